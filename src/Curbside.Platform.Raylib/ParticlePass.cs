/*
 * Turns the live specks of all active particle fields into camera-facing quads and draws them
 * blended over the picture already there. Each frame Draw resets both batches, sorts every speck
 * by its look into one of them, and then lets each non-empty batch upload its arrays and draw
 * once. The two batches share a shader and material and differ only in the blend factors set round
 * their draw. Vertices are built in world space from the camera's right and up axes, so the meshes
 * are drawn with an identity transform.
 */
using System.Numerics;
using Curbside.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Curbside.Platform.Raylib;

/// <summary>
/// Draws the scene's sparks and dust as small round faces turned to the camera, filled into one
/// mesh per look each frame: sparks add their light, dust is laid over as a soft veil; at most two
/// draw calls, none when nothing flies.
/// </summary>
internal sealed unsafe class ParticlePass : IDisposable
{
    /// <summary>
    /// Six vertices make one face of two triangles, so each batch has room for twice
    /// ParticleField.Capacity faces, shared by all fields.
    /// </summary>
    private const int MaxVertices = ParticleField.Capacity * 6 * 2;

    private readonly Shader _shader;
    private RlMaterial _material;
    private readonly Batch _glow = new(), _dust = new();

    public ParticlePass()
    {
        _shader = RaylibRenderer.Compile(Vertex, Fragment, "the sparks'");
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Draws every live speck of <paramref name="fields"/> for a camera with these axes; returns the draw calls made.</summary>
    public int Draw(IReadOnlyList<ParticleField> fields, Vector3 right, Vector3 up)
    {
        // Only the counts are reset; old vertices stay in the arrays until overwritten and are not
        // drawn.
        _glow.Count = _dust.Count = 0;
        for (int f = 0; f < fields.Count; f++)
        {
            var field = fields[f];
            if (!field.IsActiveAndEnabled) continue;
            for (int i = 0; i < field.Count; i++)
                (field.LookOf(i) == ParticleLook.Glow ? _glow : _dust).Add(field.PositionOf(i), field.SizeOf(i), field.ColorOf(i), right, up);
        }
        if (_glow.Count == 0 && _dust.Count == 0) return 0;
        int calls = 0;
        // Flushes what raylib has queued, so that it is drawn with the depth and culling state it
        // was queued under.
        Rlgl.DrawRenderBatchActive();
        // Specks write no depth, so overlapping ones blend instead of cutting each other out.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Dust goes first, because a veil laid over the glow would dim it.
        if (_dust.Count > 0)
        {
            // A veil over the colour; the alpha, the surface's brightness for the pools, kept.
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 0, 1, 0x8006, 0x8006);
            // The factors must be set before this call, which is what applies them.
            BeginBlendMode(BlendMode.CustomSeparate);
            calls += _dust.Draw(_material);
            EndBlendMode();
        }
        if (_glow.Count > 0)
        {
            // Light added: GL_SRC_ALPHA, GL_ONE; the alpha kept.
            Rlgl.SetBlendFactorsSeparate(0x0302, 1, 0, 1, 0x8006, 0x8006);
            BeginBlendMode(BlendMode.CustomSeparate);
            calls += _glow.Draw(_material);
            EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return calls;
    }

    /// <summary>The program once, for the rasteriser to build its code.</summary>
    public void WarmUp(RlMesh quad) => DrawMesh(quad, _material, Matrix4x4.Identity);

    public void Dispose()
    {
        _glow.Dispose();
        _dust.Dispose();
        UnloadShader(_shader);
    }

    private sealed class Batch : IDisposable
    {
        /// <summary>
        /// Counted in faces, not vertices.
        /// </summary>
        public int Count;
        private RlMesh _mesh;
        private readonly float[] _pos = new float[MaxVertices * 3];
        private readonly float[] _uv = new float[MaxVertices * 2];
        private readonly byte[] _color = new byte[MaxVertices * 4];

        public Batch()
        {
            _mesh = ShadowPass.Allocate(MaxVertices);
            // Uploaded as dynamic at full size, so later frames only rewrite the front of the
            // buffers.
            UploadMesh(ref _mesh, true);
        }

        public void Add(Vector3 p, float size, Rendering.Color c, Vector3 right, Vector3 up)
        {
            // A speck that finds the batch full is dropped without notice.
            if ((Count + 1) * 6 > MaxVertices) return;
            // Size is half the face's width: the corners lie at p ± r ± u.
            var r = right * size;
            var u = up * size;
            int v = Count * 6;
            Put(v, p - r - u, -1, -1, c); Put(v + 1, p + r - u, 1, -1, c); Put(v + 2, p + r + u, 1, 1, c);
            Put(v + 3, p - r - u, -1, -1, c); Put(v + 4, p + r + u, 1, 1, c); Put(v + 5, p - r + u, -1, 1, c);
            Count++;
        }

        private void Put(int v, Vector3 p, float fu, float fv, Rendering.Color c)
        {
            _pos[v * 3] = p.X; _pos[v * 3 + 1] = p.Y; _pos[v * 3 + 2] = p.Z;
            _uv[v * 2] = fu; _uv[v * 2 + 1] = fv;
            _color[v * 4] = c.R8; _color[v * 4 + 1] = c.G8; _color[v * 4 + 2] = c.B8;
            // Clamped before the cast, as an alpha of 1.2 would give 306, too much for a byte.
            _color[v * 4 + 3] = (byte)Math.Clamp(c.A * 255f, 0f, 255f);
        }

        public int Draw(RlMaterial material)
        {
            int n = Count * 6;
            // Only the used front part is sent: 10 specks are 60 vertices, or 720 bytes of
            // positions.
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

    /// <summary>
    /// The texture coordinates carry the place on the face, -1 to 1, not a picture lookup. The
    /// fragment shader squares its distance from the middle: halfway to an edge gives 0.25 and
    /// keeps about 0.93 of the alpha, while an edge's middle (1) and a corner (2) give none, which
    /// makes the square look round.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 falloff;
        out vec4 tint;
        void main()
        {
            falloff = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Round, brightest in the middle.
    private const string Fragment = """
        #version 330
        in vec2 falloff;
        in vec4 tint;
        out vec4 finalColor;
        void main()
        {
            float a = tint.a * (1.0 - smoothstep(0.1, 1.0, dot(falloff, falloff)));
            finalColor = vec4(tint.rgb, a);
        }
        """;
}
