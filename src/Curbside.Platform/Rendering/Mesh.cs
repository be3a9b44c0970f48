using System.Numerics;

namespace Curbside.Platform.Rendering;

/// <summary>
/// Triangles with per-vertex normals, colours (RGBA8) and texture coordinates. At most 65 535
/// vertices, because the graphics backend indexes with 16 bits; <see cref="MeshBuilder"/> splits
/// larger geometry into several meshes.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;
    private static int _nextId;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, byte[] colors, Vector2[] uvs, ushort[] indices)
    {
        if (positions.Length > MaxVertices) throw new ArgumentException($"{positions.Length} vertices; a mesh holds at most {MaxVertices}");
        if (normals.Length != positions.Length || uvs.Length != positions.Length || colors.Length != positions.Length * 4)
            throw new ArgumentException("vertex streams differ in length");
        if (indices.Length % 3 != 0) throw new ArgumentException("index count is not a multiple of 3");
        foreach (var i in indices)
            if (i >= positions.Length) throw new ArgumentException($"index {i} past the last vertex");
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Uvs = uvs;
        Indices = indices;
        Id = Interlocked.Increment(ref _nextId);
        if (positions.Length == 0) LocalBounds = new Bounds(Vector3.Zero, Vector3.Zero);
        else
        {
            Vector3 min = positions[0], max = positions[0];
            foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            LocalBounds = Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>
    /// The triangles of this mesh that face up at all, as a mesh of their own: what a camera
    /// looking straight down sees of it (walls are edge-on to it, and faces turned down are
    /// culled). Null when there are none.
    /// </summary>
    public Mesh? FacingUp(string name)
    {
        var remap = new int[Positions.Length];
        Array.Fill(remap, -1);
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<byte>();
        var u = new List<Vector2>();
        var idx = new List<ushort>();
        for (int t = 0; t + 2 < Indices.Length; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], d = Indices[t + 2];
            // Front faces wind so that cross(b - a, c - a) points into the surface: up-facing
            // ones have it pointing down. Walls come out at zero, give or take rounding.
            var cross = Vector3.Cross(Positions[b] - Positions[a], Positions[d] - Positions[a]);
            if (cross.Y >= -1e-4f * cross.Length()) continue;
            foreach (int v in (ReadOnlySpan<int>)[a, b, d])
            {
                if (remap[v] < 0)
                {
                    remap[v] = p.Count;
                    p.Add(Positions[v]);
                    n.Add(Normals[v]);
                    c.Add(Colors[v * 4]); c.Add(Colors[v * 4 + 1]); c.Add(Colors[v * 4 + 2]); c.Add(Colors[v * 4 + 3]);
                    u.Add(Uvs[v]);
                }
                idx.Add((ushort)remap[v]);
            }
        }
        return idx.Count == 0 ? null : new Mesh(name, p.ToArray(), n.ToArray(), c.ToArray(), u.ToArray(), idx.ToArray());
    }

    public string Name { get; }
    /// <summary>Stable identity for sorting draws into batches.</summary>
    public int Id { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    /// <summary>RGBA8, four bytes per vertex.</summary>
    public byte[] Colors { get; }
    public Vector2[] Uvs { get; }
    public ushort[] Indices { get; }
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    public Bounds LocalBounds { get; }

    private float _largestEdge = -1f;

    /// <summary>The longest triangle edge: how big a face gets, for choosing per-pixel or per-vertex shading.</summary>
    public float LargestEdge
    {
        get
        {
            if (_largestEdge >= 0f) return _largestEdge;
            float m = 0f;
            for (int i = 0; i + 2 < Indices.Length; i += 3)
            {
                var a = Positions[Indices[i]];
                var b = Positions[Indices[i + 1]];
                var c = Positions[Indices[i + 2]];
                m = MathF.Max(m, MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a))));
            }
            return _largestEdge = MathF.Sqrt(m);
        }
    }

    /// <summary>Meshes with at least this many triangles keep <see cref="Clusters"/>.</summary>
    public const int ClusteredFrom = 64;

    private TriangleClusters? _clusters;

    /// <summary>
    /// Where the triangles of a big mesh lie (built the first time it is asked for); null for a
    /// mesh under <see cref="ClusteredFrom"/> triangles, whose box is as good.
    /// </summary>
    public TriangleClusters? Clusters => TriangleCount < ClusteredFrom ? null : _clusters ??= TriangleClusters.Of(this);

    /// <summary>Backend data (an uploaded mesh); owned by the renderer.</summary>
    internal object? BackendHandle { get; set; }

    public override string ToString() => $"{Name} ({VertexCount} vertices)";
}
