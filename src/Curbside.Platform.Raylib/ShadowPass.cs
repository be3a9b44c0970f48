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

    // Solid shadows (the sun's, tyre marks) need no per-pixel work and keep the rasteriser's early
    // depth test; soft ones fade per pixel and leave out what they do not darken.
    private readonly Program _solid, _soft;
    private readonly GroundTriangles _movingSolid = new(MovingVertices), _movingSoft = new(MovingVertices);
    private readonly DynamicTriangles _movingSolidMesh = new(MovingVertices), _movingSoftMesh = new(MovingVertices);
    private readonly GroundTriangles _marks = new(SkidMarks.Capacity * 6);
    private readonly DynamicTriangles _marksMesh = new(SkidMarks.Capacity * 6);

    private StaticMesh _staticSolid, _staticSoft;
    private (int Version, Vector3 Sun, bool Sunny, TimeOfDay Tod, float Plane) _staticKey = (-1, default, false, TimeOfDay.Day, 0f);
    private readonly bool _stencil;
    private int _mark;

    public ShadowPass()
    {
        _solid = new Program(Fragment(soft: false));
        _soft = new Program(Fragment(soft: true));
        // Where a framebuffer has no stencil, the test passes everywhere: shadows may then stack, nothing worse.
        _stencil = GlNative.CanStencil;
    }

    /// <summary>Draws the tyre marks and the shadows seen from <paramref name="camPos"/>; returns the draw calls made.</summary>
    public int Draw(ShadowSet set, SkidMarks? marks, EnvironmentSettings env, QualitySettings q, Vector3 camPos, Vector2 fogRange, bool fog, float plane)
    {
        bool sun = q.Shadows == ShadowQuality.Sun;
        var key = (set.Version, env.SunDirection, sun, env.TimeOfDay, plane);
        if (key != _staticKey) Rebuild(set, env, sun, plane, key);
        set.FillMoving(_movingSolid, _movingSoft, camPos, env, sun);
        if (marks != null && q.Effects) marks.Fill(_marks, camPos, ShadowSet.Reach);
        else _marks.Clear();
        if (!_staticSolid.Has && !_staticSoft.Has && _movingSolid.Count == 0 && _movingSoft.Count == 0 && _marks.Count == 0) return 0;

        Rlgl.DrawRenderBatchActive();
        var range = fog ? fogRange : new Vector2(1e9f, 2e9f);
        _solid.SetView(camPos, range);
        _soft.SetView(camPos, range);
        // Darken the colour by the shadow's alpha, keep the alpha: GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA; GL_ZERO, GL_ONE.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 0, 1, 0x8006, 0x8006);
        BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        int calls = 0;
        // Marks are stains on the road: under the shadows, and free to overlap one another.
        if (_marks.Count > 0) calls += _marksMesh.Draw(_marks, _solid.Material);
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
        // The sun's first, then the contact shadows: where both fall, the ground is darkened once.
        calls += _staticSolid.Draw(_solid.Material);
        calls += _movingSolidMesh.Draw(_movingSolid, _solid.Material);
        calls += _staticSoft.Draw(_soft.Material);
        calls += _movingSoftMesh.Draw(_movingSoft, _soft.Material);
        Rlgl.DrawRenderBatchActive();
        if (_stencil) GlNative.StopStencil();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        EndBlendMode();
        return calls;
    }

    /// <summary>Both programs once, for the rasteriser to build their code.</summary>
    public void WarmUp(RlMesh quad)
    {
        DrawMesh(quad, _solid.Material, Matrix4x4.Identity);
        DrawMesh(quad, _soft.Material, Matrix4x4.Identity);
    }

    private void Rebuild(ShadowSet set, EnvironmentSettings env, bool sun, float plane, (int, Vector3, bool, TimeOfDay, float) key)
    {
        _staticKey = key;
        _staticSolid.Free();
        _staticSoft.Free();
        // Sized to what the casters need: a hull fan of at most 6 triangles per box, a patch of 2 per spot.
        int boxes = 0, spots = 0;
        for (int i = 0; i < set.Statics.Count; i++) { boxes += set.Statics[i].Boxes.Count; spots += set.Statics[i].Spots.Count; }
        if (boxes + spots == 0) return;
        var solid = new GroundTriangles(Math.Max(3, boxes * 6 * 3));
        var soft = new GroundTriangles(Math.Max(3, spots * 2 * 3));
        set.FillStatic(solid, soft, env, sun, plane);
        _staticSolid = StaticMesh.Of(solid);
        _staticSoft = StaticMesh.Of(soft);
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
        _movingSolidMesh.Dispose();
        _movingSoftMesh.Dispose();
        _marksMesh.Dispose();
        _staticSolid.Free();
        _staticSoft.Free();
        _solid.Dispose();
        _soft.Dispose();
    }

    /// <summary>Shadows that do not move, uploaded once.</summary>
    private struct StaticMesh
    {
        private RlMesh _mesh;
        public bool Has;

        public static StaticMesh Of(GroundTriangles t)
        {
            int n = t.Count;
            if (n == 0) return default;
            var pos = new float[n * 3];
            var uv = new float[n * 2];
            var col = new byte[n * 4];
            Fill(t, pos, uv, col);
            var m = Allocate(n);
            new Span<float>(pos).CopyTo(new Span<float>(m.Vertices, n * 3));
            new Span<float>(uv).CopyTo(new Span<float>(m.TexCoords, n * 2));
            new Span<byte>(col).CopyTo(new Span<byte>(m.Colors, n * 4));
            UploadMesh(ref m, false);
            return new StaticMesh { _mesh = m, Has = true };
        }

        public readonly int Draw(RlMaterial material)
        {
            if (!Has) return 0;
            DrawMesh(_mesh, material, Matrix4x4.Identity);
            return 1;
        }

        public void Free()
        {
            if (Has) UnloadMesh(_mesh);
            this = default;
        }
    }

    private sealed class Program : IDisposable
    {
        public readonly Shader Shader;
        public RlMaterial Material;
        private readonly int _camPos, _fogRange;

        public Program(string fragment)
        {
            Shader = RaylibRenderer.Compile(Vertex, fragment, "the shadows'");
            _camPos = GetShaderLocation(Shader, "camPos");
            _fogRange = GetShaderLocation(Shader, "fogRange");
            Material = LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void SetView(Vector3 camPos, Vector2 fogRange)
        {
            SetShaderValue(Shader, _camPos, &camPos, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, _fogRange, &fogRange, ShaderUniformDataType.Vec2);
        }

        public void Dispose() => UnloadShader(Shader);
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
    private static string Fragment(bool soft) => soft ? """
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
        """ : """
        #version 330
        in vec2 falloff;
        in float darkness;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(0.0, 0.0, 0.0, darkness);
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
