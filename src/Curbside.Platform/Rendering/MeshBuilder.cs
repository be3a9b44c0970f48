using System.Numerics;

namespace Curbside.Platform.Rendering;

[Flags]
public enum BoxFaces
{
    None = 0,
    Left = 1, Right = 2, Bottom = 4, Top = 8, Back = 16, Front = 32,
    All = Left | Right | Bottom | Top | Back | Front,
    /// <summary>Everything but the underside nobody sees (buildings, kerbs).</summary>
    NoBottom = All & ~Bottom,
}

/// <summary>
/// Collects primitives (boxes, cylinders, spheres, cones, quads, other meshes) under a transform
/// stack and bakes them into as few meshes as the 65 535-vertex limit allows. A primitive never
/// straddles two meshes. Build-time only: it allocates freely.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Chunk> _chunks = new() { new Chunk() };
    private readonly Stack<(Matrix4x4 M, Matrix4x4 N)> _stack = new();
    private Matrix4x4 _m = Matrix4x4.Identity;
    private Matrix4x4 _n = Matrix4x4.Identity;
    private Chunk _cur;
    private bool _mirrored;

    public MeshBuilder() => _cur = _chunks[0];

    public int VertexCount { get { int n = 0; foreach (var c in _chunks) n += c.P.Count; return n; } }
    public bool IsEmpty => _chunks.Count == 1 && _chunks[0].P.Count == 0;

    /// <summary>When set, every vertex gets this texture coordinate (picks one texel of an atlas, e.g. a glowing one).</summary>
    public Vector2? ConstantUv { get; set; }

    /// <summary>
    /// Boxes whose middle side is shorter than this are left out: a simpler hull of the same model
    /// (grilles, mirrors, lamps and trims go; panels, however thin, stay). 0 keeps everything.
    /// </summary>
    public float SmallestDetail { get; set; }

    /// <summary>Added to the texture coordinates of boxes and planes, so neighbours do not repeat one pattern.</summary>
    public Vector2 UvOffset { get; set; }

    /// <summary>The transform applied to everything added; local positions are multiplied by it.</summary>
    public Matrix4x4 Transform => _m;

    public void PushTransform(in Matrix4x4 local)
    {
        _stack.Push((_m, _n));
        _m = local * _m;
        _n = NormalMatrix(_m);
        _mirrored = _m.GetDeterminant() < 0;
    }

    public void PushTransform(Vector3 position, Quaternion rotation, Vector3? scale = null) =>
        PushTransform(Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public void PopTransform()
    {
        (_m, _n) = _stack.Pop();
        _mirrored = _m.GetDeterminant() < 0;
    }

    private static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        var r = m with { M41 = 0, M42 = 0, M43 = 0 };
        return Matrix4x4.Invert(r, out var inv) ? Matrix4x4.Transpose(inv) : r;
    }

    // Primitives -------------------------------------------------------------------------------

    /// <summary>A box; <paramref name="uvScale"/> repeats a texture every 1/uvScale metres on each face (0: no mapping).</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null, BoxFaces faces = BoxFaces.All, float uvScale = 0f)
    {
        if (SmallestDetail > 0f && Middle(size) < SmallestDetail) return;
        var h = size * 0.5f;
        int faceCount = System.Numerics.BitOperations.PopCount((uint)(faces & BoxFaces.All));
        Reserve(faceCount * 4);
        bool pushed = rotation.HasValue || center != Vector3.Zero;
        if (pushed) PushTransform(center, rotation ?? Quaternion.Identity);
        // Each face: outward normal, and the in-plane axes u (right) and v (up) seen from outside.
        if ((faces & BoxFaces.Right) != 0) Face(new Vector3(h.X, 0, 0), Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), color, uvScale);
        if ((faces & BoxFaces.Left) != 0) Face(new Vector3(-h.X, 0, 0), -Vector3.UnitX, new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0), color, uvScale);
        if ((faces & BoxFaces.Front) != 0) Face(new Vector3(0, 0, h.Z), Vector3.UnitZ, new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0), color, uvScale);
        if ((faces & BoxFaces.Back) != 0) Face(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), color, uvScale);
        if ((faces & BoxFaces.Top) != 0) Face(new Vector3(0, h.Y, 0), Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), color, uvScale);
        if ((faces & BoxFaces.Bottom) != 0) Face(new Vector3(0, -h.Y, 0), -Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), color, uvScale);
        if (pushed) PopTransform();
    }

    private static float Middle(Vector3 s) => MathF.Max(MathF.Min(s.X, s.Y), MathF.Min(MathF.Max(s.X, s.Y), s.Z));

    private void Face(Vector3 c, Vector3 n, Vector3 u, Vector3 v, Color color, float uvScale)
    {
        float uw = u.Length() * 2f * uvScale, vh = v.Length() * 2f * uvScale;
        AddQuad(c - u - v, c + u - v, c + u + v, c - u + v, n, color,
            new Vector2(0, vh), new Vector2(uw, vh), new Vector2(uw, 0), new Vector2(0, 0));
    }

    /// <summary>A flat quad a-b-c-d (in order around it) facing along <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color,
        Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default, Vector2 uvD = default)
    {
        Reserve(4);
        int i0 = Vertex(a, normal, color, uvA);
        Vertex(b, normal, color, uvB);
        Vertex(c, normal, color, uvC);
        Vertex(d, normal, color, uvD);
        Tri(i0, i0 + 1, i0 + 2, a, b, c, normal);
        Tri(i0, i0 + 2, i0 + 3, a, c, d, normal);
        _cur.ClearLocal();
    }

    /// <summary>A horizontal rectangle facing up, centred on <paramref name="center"/>.</summary>
    public void AddPlane(Vector3 center, float sizeX, float sizeZ, Color color, float uvScale = 0f)
    {
        float hx = sizeX / 2, hz = sizeZ / 2;
        AddQuad(center + new Vector3(-hx, 0, -hz), center + new Vector3(hx, 0, -hz), center + new Vector3(hx, 0, hz),
            center + new Vector3(-hx, 0, hz), Vector3.UnitY, color,
            new Vector2(0, 0), new Vector2(sizeX * uvScale, 0), new Vector2(sizeX * uvScale, sizeZ * uvScale), new Vector2(0, sizeZ * uvScale));
    }

    /// <summary>
    /// A horizontal rectangle cut into cells of at most <paramref name="cell"/> metres, facing up:
    /// a big ground whose fog, worked out per vertex, stays right near the camera.
    /// </summary>
    public void AddGrid(Vector3 center, float sizeX, float sizeZ, float cell, Color color)
    {
        int nx = Math.Max(1, (int)MathF.Ceiling(sizeX / cell)), nz = Math.Max(1, (int)MathF.Ceiling(sizeZ / cell));
        var xs = new float[nx + 1];
        var zs = new float[nz + 1];
        for (int x = 0; x <= nx; x++) xs[x] = center.X - sizeX / 2 + x * (sizeX / nx);
        for (int z = 0; z <= nz; z++) zs[z] = center.Z - sizeZ / 2 + z * (sizeZ / nz);
        AddGrid(xs, zs, center.Y, color, static (_, _) => true);
    }

    /// <summary>
    /// A horizontal grid facing up over the lines <paramref name="xs"/> and <paramref name="zs"/>
    /// (each ascending) at height <paramref name="y"/>, leaving out the cells
    /// <paramref name="keep"/> turns down. Neighbouring cells share their corners, so no crack
    /// opens between them and no corner is shaded twice.
    /// </summary>
    public void AddGrid(IReadOnlyList<float> xs, IReadOnlyList<float> zs, float y, Color color, Func<int, int, bool> keep)
    {
        int nx = xs.Count - 1, nz = zs.Count - 1;
        if (nx < 1 || nz < 1) return;
        Reserve((nx + 1) * (nz + 1));
        var corners = new int[(nx + 1) * (nz + 1)];
        Array.Fill(corners, -1);
        int Corner(int x, int z)
        {
            ref int i = ref corners[z * (nx + 1) + x];
            if (i < 0) i = Vertex(new Vector3(xs[x], y, zs[z]), Vector3.UnitY, color, new Vector2(xs[x] - xs[0], zs[z] - zs[0]));
            return i;
        }
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                if (!keep(x, z)) continue;
                int a = Corner(x, z), b = Corner(x + 1, z), c = Corner(x + 1, z + 1), d = Corner(x, z + 1);
                Vector3 pa = new(xs[x], y, zs[z]), pb = new(xs[x + 1], y, zs[z]), pc = new(xs[x + 1], y, zs[z + 1]), pd = new(xs[x], y, zs[z + 1]);
                Tri(a, b, c, pa, pb, pc, Vector3.UnitY);
                Tri(a, c, d, pa, pc, pd, Vector3.UnitY);
            }
        _cur.ClearLocal();
    }

    /// <summary>A cylinder along local +Y from <paramref name="baseCenter"/>, flat-shaded caps, smooth sides.</summary>
    public void AddCylinder(Vector3 baseCenter, float radius, float height, int segments, Color color, Quaternion? rotation = null, bool caps = true, Color? capColor = null)
    {
        segments = Math.Max(3, segments);
        PushTransform(baseCenter, rotation ?? Quaternion.Identity);
        Reserve((segments + 1) * 2);
        int start = _cur.P.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Vertex(dir * radius, dir, color, new Vector2(s / (float)segments, 1));
            Vertex(dir * radius + new Vector3(0, height, 0), dir, color, new Vector2(s / (float)segments, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            int i = start + s * 2;
            var p0 = _cur.LocalP[i - start]; var p1 = _cur.LocalP[i - start + 2]; var p2 = _cur.LocalP[i - start + 3];
            var n = _cur.LocalN[i - start];
            Tri(i, i + 2, i + 3, p0, p1, p2, n);
            Tri(i, i + 3, i + 1, p0, p2, _cur.LocalP[i - start + 1], n);
        }
        _cur.ClearLocal();
        if (caps)
        {
            AddDisc(Vector3.Zero, radius, segments, -Vector3.UnitY, capColor ?? color);
            AddDisc(new Vector3(0, height, 0), radius, segments, Vector3.UnitY, capColor ?? color);
        }
        PopTransform();
    }

    /// <summary>A filled circle in the plane through <paramref name="center"/> perpendicular to local Y.</summary>
    public void AddDisc(Vector3 center, float radius, int segments, Vector3 normal, Color color)
    {
        Reserve(segments + 1);
        int c = Vertex(center, normal, color, new Vector2(0.5f, 0.5f));
        for (int s = 0; s < segments; s++)
        {
            float a = s * MathF.Tau / segments;
            Vertex(center + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius, normal, color, new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = c + 1 + s, b = c + 1 + (s + 1) % segments;
            Tri(c, a, b, _cur.LocalP[0], _cur.LocalP[1 + s], _cur.LocalP[1 + (s + 1) % segments], normal);
        }
        _cur.ClearLocal();
    }

    /// <summary>A cone along local +Y with its base at <paramref name="baseCenter"/>.</summary>
    public void AddCone(Vector3 baseCenter, float radius, float height, int segments, Color color, Quaternion? rotation = null, bool cap = true)
    {
        segments = Math.Max(3, segments);
        PushTransform(baseCenter, rotation ?? Quaternion.Identity);
        Reserve(segments * 3);
        float slope = radius / height;
        for (int s = 0; s < segments; s++)
        {
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments, am = (a0 + a1) / 2;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var nm = Vector3.Normalize(new Vector3(MathF.Cos(am), slope, MathF.Sin(am)));
            var p0 = d0 * radius; var p1 = d1 * radius; var top = new Vector3(0, height, 0);
            int i = Vertex(p0, Vector3.Normalize(new Vector3(d0.X, slope, d0.Z)), color, default);
            Vertex(p1, Vector3.Normalize(new Vector3(d1.X, slope, d1.Z)), color, default);
            Vertex(top, nm, color, default);
            Tri(i, i + 1, i + 2, p0, p1, top, nm);
        }
        _cur.ClearLocal();
        if (cap) AddDisc(Vector3.Zero, radius, segments, -Vector3.UnitY, color);
        PopTransform();
    }

    /// <summary>A UV sphere; <paramref name="scale"/> squashes it into an ellipsoid.</summary>
    public void AddSphere(Vector3 center, float radius, int rings, int segments, Color color, Vector3? scale = null)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        PushTransform(center, Quaternion.Identity, scale);
        Reserve((rings + 1) * (segments + 1));
        int start = _cur.P.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                Vertex(n * radius, n, color, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                var na = _cur.LocalN[a] + _cur.LocalN[d];
                if (r != 0) Tri(start + a, start + b, start + d, _cur.LocalP[a], _cur.LocalP[b], _cur.LocalP[d], na);
                if (r != rings - 1) Tri(start + a, start + d, start + c, _cur.LocalP[a], _cur.LocalP[d], _cur.LocalP[c], na);
            }
        _cur.ClearLocal();
        PopTransform();
    }

    /// <summary>Copies <paramref name="mesh"/> under <paramref name="transform"/> (and the current one), tinting its colours.</summary>
    public void Append(Mesh mesh, in Matrix4x4 transform, Color? tint = null)
    {
        PushTransform(transform);
        Reserve(mesh.VertexCount);
        int start = _cur.P.Count;
        var t = tint ?? Color.White;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var c = mesh.Colors;
            var col = new Color(c[i * 4] / 255f * t.R, c[i * 4 + 1] / 255f * t.G, c[i * 4 + 2] / 255f * t.B, c[i * 4 + 3] / 255f * t.A);
            Vertex(mesh.Positions[i], mesh.Normals[i], col, mesh.Uvs[i]);
        }
        // A mirroring transform turns triangles inside out; keep them facing out.
        bool flip = _mirrored;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = start + mesh.Indices[i], b = start + mesh.Indices[i + 1], c = start + mesh.Indices[i + 2];
            if (flip) (b, c) = (c, b);
            _cur.I.Add(a); _cur.I.Add(b); _cur.I.Add(c);
        }
        _cur.ClearLocal();
        PopTransform();
    }

    public void Append(MeshBuilder other)
    {
        foreach (var m in other.Build("part")) Append(m, Matrix4x4.Identity);
    }

    // Baking -----------------------------------------------------------------------------------

    /// <summary>The geometry as meshes of at most <see cref="Mesh.MaxVertices"/> vertices each.</summary>
    public Mesh[] Build(string name)
    {
        var list = new List<Mesh>();
        for (int k = 0; k < _chunks.Count; k++)
        {
            var c = _chunks[k];
            if (c.P.Count == 0) continue;
            var idx = new ushort[c.I.Count];
            for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)c.I[i];
            list.Add(new Mesh(_chunks.Count == 1 ? name : $"{name}#{k}", c.P.ToArray(), c.N.ToArray(), c.C.ToArray(), c.U.ToArray(), idx));
        }
        return list.ToArray();
    }

    /// <summary>The geometry as one mesh; throws when it needs more than one.</summary>
    public Mesh BuildSingle(string name)
    {
        var meshes = Build(name);
        if (meshes.Length > 1) throw new InvalidOperationException($"'{name}' needs {meshes.Length} meshes");
        return meshes.Length == 1 ? meshes[0] : new Mesh(name, [], [], [], [], []);
    }

    // Internals --------------------------------------------------------------------------------

    private void Reserve(int vertices)
    {
        if (vertices > Mesh.MaxVertices) throw new ArgumentException($"one primitive of {vertices} vertices exceeds a mesh");
        if (_cur.P.Count + vertices <= Mesh.MaxVertices) return;
        _cur = new Chunk();
        _chunks.Add(_cur);
    }

    private int Vertex(Vector3 localPos, Vector3 localNormal, Color color, Vector2 uv)
    {
        _cur.LocalP.Add(localPos);
        _cur.LocalN.Add(localNormal);
        _cur.P.Add(Vector3.Transform(localPos, _m));
        var n = Vector3.TransformNormal(localNormal, _n);
        _cur.N.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
        _cur.C.Add(color.R8); _cur.C.Add(color.G8); _cur.C.Add(color.B8); _cur.C.Add(color.A8);
        _cur.U.Add(ConstantUv ?? uv + UvOffset);
        return _cur.P.Count - 1;
    }

    // Front faces wind counter-clockwise on screen; in this left-handed world that means the
    // cross product of the first two edges points into the surface.
    private void Tri(int a, int b, int c, Vector3 pa, Vector3 pb, Vector3 pc, Vector3 outward)
    {
        var cross = Vector3.Cross(pb - pa, pc - pa);
        if (Vector3.Dot(cross, outward) > 0) (b, c) = (c, b);
        if (_mirrored) (b, c) = (c, b);
        _cur.I.Add(a); _cur.I.Add(b); _cur.I.Add(c);
    }

    private sealed class Chunk
    {
        public readonly List<Vector3> P = new(), N = new();
        public readonly List<byte> C = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();
        // The local positions of the primitive being written, for winding checks.
        public readonly List<Vector3> LocalP = new(), LocalN = new();
        public void ClearLocal() { LocalP.Clear(); LocalN.Clear(); }
    }
}
