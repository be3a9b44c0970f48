using System.Numerics;
using Curbside.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Curbside.Platform.Raylib;

/// <summary>
/// Draws the shadows of <see cref="ShadowSet"/> over the finished opaque picture: the static ones
/// (buildings, trees, lamp posts) from a mesh kept until the casters or the light change, the
/// moving ones from a mesh refilled each pass; two draw calls. Each pixel is darkened once (a
/// stencil mark per pass), so overlapping shadows do not stack; the alpha channel, which holds the
/// surface's brightness for the pools of light, is left as it is.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    private const int MovingVertices = 6144;
    internal const int Positions = 0, TexCoords = 1, Colors = 3;

    private readonly Shader _shader;
    private readonly int _camPos, _fogRange;
    private RlMaterial _material;
    private readonly GroundTriangles _moving = new(MovingVertices);
    private readonly DynamicTriangles _movingMesh = new(MovingVertices);
    private readonly GroundTriangles _marks = new(SkidMarks.Capacity * 6);
    private readonly DynamicTriangles _marksMesh = new(SkidMarks.Capacity * 6);

    private RlMesh _staticMesh;
    private bool _hasStatic;
    private (int Version, Vector3 Sun, bool Sunny, TimeOfDay Tod, float Plane) _staticKey = (-1, default, false, TimeOfDay.Day, 0f);
    private readonly bool _stencil;
    private int _mark;

    public ShadowPass()
    {
        _shader = RaylibRenderer.Compile(Vertex, Fragment, "the shadows'");
        _camPos = GetShaderLocation(_shader, "camPos");
        _fogRange = GetShaderLocation(_shader, "fogRange");
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        // Where a framebuffer has no stencil, the test passes everywhere: shadows may then stack, nothing worse.
        _stencil = GlNative.CanStencil;
    }

    /// <summary>Whether overlapping shadows are kept from stacking (the window has a stencil).</summary>
    public bool DrawsOnce => _stencil;

    /// <summary>Draws the tyre marks and the shadows seen from <paramref name="camPos"/>; returns the draw calls made.</summary>
    public int Draw(ShadowSet set, SkidMarks? marks, EnvironmentSettings env, QualitySettings q, Vector3 camPos, Vector2 fogRange, bool fog, float plane)
    {
        bool sun = q.Shadows == ShadowQuality.Sun;
        var key = (set.Version, env.SunDirection, sun, env.TimeOfDay, plane);
        if (key != _staticKey) Rebuild(set, env, sun, plane, key);
        set.FillMoving(_moving, camPos, env, sun);
        if (marks != null && q.Effects) marks.Fill(_marks, camPos, ShadowSet.Reach);
        else _marks.Clear();
        if (!_hasStatic && _moving.Count == 0 && _marks.Count == 0) return 0;

        Rlgl.DrawRenderBatchActive();
        SetShaderValue(_shader, _camPos, &camPos, ShaderUniformDataType.Vec3);
        var range = fog ? fogRange : new Vector2(1e9f, 2e9f);
        SetShaderValue(_shader, _fogRange, &range, ShaderUniformDataType.Vec2);
        // Darken the colour by the shadow's alpha, keep the alpha: GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA; GL_ZERO, GL_ONE.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 0, 1, 0x8006, 0x8006);
        BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        int calls = 0;
        // Marks are stains on the road: under the shadows, and free to overlap one another.
        if (_marks.Count > 0) calls += _marksMesh.Draw(_marks, _material);
        if (_stencil)
        {
            _mark = _mark % 255 + 1;
            if (_mark == 1)
            {
                Rlgl.DisableScissorTest();
                GlNative.ClearStencil();
                Rlgl.EnableScissorTest();
            }
            GlNative.DrawOncePerPixel(_mark);
        }
        if (_hasStatic) { DrawMesh(_staticMesh, _material, Matrix4x4.Identity); calls++; }
        if (_moving.Count > 0) calls += _movingMesh.Draw(_moving, _material);
        Rlgl.DrawRenderBatchActive();
        if (_stencil) GlNative.StopStencil();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        EndBlendMode();
        return calls;
    }

    /// <summary>The program once, for the rasteriser to build its code.</summary>
    public void WarmUp(RlMesh quad) => DrawMesh(quad, _material, Matrix4x4.Identity);

    private void Rebuild(ShadowSet set, EnvironmentSettings env, bool sun, float plane, (int, Vector3, bool, TimeOfDay, float) key)
    {
        _staticKey = key;
        if (_hasStatic) UnloadMesh(_staticMesh);
        _hasStatic = false;
        // Sized to what the casters need: a hull fan of at most 6 triangles per box, a patch of 2 per spot.
        int boxes = 0, spots = 0;
        for (int i = 0; i < set.Statics.Count; i++) { boxes += set.Statics[i].Boxes.Count; spots += set.Statics[i].Spots.Count; }
        int cap = (boxes * 6 + spots * 2) * 3;
        if (cap == 0) return;
        var tris = new GroundTriangles(cap);
        set.FillStatic(tris, env, sun, plane);
        int n = tris.Count;
        if (n == 0) return;
        var pos = new float[n * 3];
        var uv = new float[n * 2];
        var col = new byte[n * 4];
        Fill(tris, pos, uv, col);
        _staticMesh = Allocate(n);
        new Span<float>(pos).CopyTo(new Span<float>(_staticMesh.Vertices, n * 3));
        new Span<float>(uv).CopyTo(new Span<float>(_staticMesh.TexCoords, n * 2));
        new Span<byte>(col).CopyTo(new Span<byte>(_staticMesh.Colors, n * 4));
        UploadMesh(ref _staticMesh, false);
        _hasStatic = true;
    }

    internal static RlMesh Allocate(int vertices)
    {
        var m = new RlMesh(vertices, vertices / 3);
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocColors();
        return m;
    }

    internal static int Fill(GroundTriangles t, float[] pos, float[] uv, byte[] col)
    {
        int n = t.Count;
        for (int i = 0; i < n; i++)
        {
            var p = t.Positions[i];
            pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
            var f = t.Falloff[i];
            uv[i * 2] = f.X; uv[i * 2 + 1] = f.Y;
            col[i * 4] = col[i * 4 + 1] = col[i * 4 + 2] = 0;
            col[i * 4 + 3] = (byte)Math.Clamp(t.Darkness[i] * 255f, 0f, 255f);
        }
        return n;
    }

    public void Dispose()
    {
        _movingMesh.Dispose();
        _marksMesh.Dispose();
        if (_hasStatic) UnloadMesh(_staticMesh);
        UnloadShader(_shader);
    }

    // The fog takes the shadow with it: a shadow fades as the ground under it does.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 camPos;
        uniform vec2 fogRange;
        out vec2 falloff;
        out float darkness;
        void main()
        {
            falloff = vertexTexCoord;
            float fog = clamp((length(vertexPosition - camPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            darkness = vertexColor.a * (1.0 - fog);
            // Pulled a little towards the eye, so the shadow wins the depth test against the
            // surface it lies on however coarse the depth buffer, and still loses to anything
            // standing in front of it.
            vec3 toEye = camPos - vertexPosition;
            gl_Position = mvp * vec4(vertexPosition + toEye * min(0.25 / max(length(toEye), 0.001), 0.5), 1.0);
        }
        """;

    // A contact shadow is darkest under its middle and fades out by its rim; pixels it does not
    // darken are left unmarked, so a neighbour's shadow still falls there.
    private const string Fragment = """
        #version 330
        in vec2 falloff;
        in float darkness;
        out vec4 finalColor;
        void main()
        {
            float r = dot(falloff, falloff);
            float a = darkness * (1.0 - smoothstep(0.2, 1.0, r));
            if (a < 0.015) discard;
            finalColor = vec4(0.0, 0.0, 0.0, a);
        }
        """;
}

/// <summary>A mesh of ground triangles refilled each frame: positions, falloff and darkness (as the colour's alpha).</summary>
internal sealed unsafe class DynamicTriangles : IDisposable
{
    private RlMesh _mesh;
    private readonly float[] _pos, _uv;
    private readonly byte[] _color;

    public DynamicTriangles(int vertices)
    {
        _pos = new float[vertices * 3];
        _uv = new float[vertices * 2];
        _color = new byte[vertices * 4];
        _mesh = ShadowPass.Allocate(vertices);
        UploadMesh(ref _mesh, true);
    }

    /// <summary>Uploads <paramref name="t"/> and draws it with <paramref name="material"/>; returns the draw calls made.</summary>
    public int Draw(GroundTriangles t, RlMaterial material)
    {
        int n = ShadowPass.Fill(t, _pos, _uv, _color);
        if (n == 0) return 0;
        fixed (float* p = _pos) UpdateMeshBuffer(_mesh, ShadowPass.Positions, p, n * 3 * sizeof(float), 0);
        fixed (float* p = _uv) UpdateMeshBuffer(_mesh, ShadowPass.TexCoords, p, n * 2 * sizeof(float), 0);
        fixed (byte* p = _color) UpdateMeshBuffer(_mesh, ShadowPass.Colors, p, n * 4, 0);
        _mesh.VertexCount = n;
        _mesh.TriangleCount = n / 3;
        DrawMesh(_mesh, material, Matrix4x4.Identity);
        return 1;
    }

    public void Dispose() => UnloadMesh(_mesh);
}
