using System.Numerics;

namespace Curbside.Platform.Rendering;

/// <summary>
/// A mesh's triangles grouped by the cell of a coarse ground grid their middle lies in, with the
/// box round each group and round each of its triangles. A block of the city is one mesh whose box
/// holds the whole street; this says whether a thin tube through that street comes near any of
/// its triangles.
/// </summary>
public sealed class TriangleClusters
{
    /// <summary>Side of a grid cell, metres.</summary>
    public const float Cell = 8f;

    private readonly Bounds[] _groups;
    // Triangles of group g are _triangles[_start[g] .. _start[g + 1]).
    private readonly int[] _start;
    private readonly Bounds[] _triangles;

    private TriangleClusters(Bounds[] groups, int[] start, Bounds[] triangles)
    {
        _groups = groups;
        _start = start;
        _triangles = triangles;
    }

    /// <summary>Groups in the mesh.</summary>
    public int GroupCount => _groups.Length;

    public static TriangleClusters Of(Mesh mesh)
    {
        var p = mesh.Positions;
        var idx = mesh.Indices;
        int count = idx.Length / 3;
        var keys = new long[count];
        var boxes = new Bounds[count];
        for (int t = 0; t < count; t++)
        {
            var a = p[idx[t * 3]];
            var b = p[idx[t * 3 + 1]];
            var c = p[idx[t * 3 + 2]];
            var box = Bounds.FromMinMax(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
            boxes[t] = box;
            long x = (long)MathF.Floor(box.Center.X / Cell), z = (long)MathF.Floor(box.Center.Z / Cell);
            keys[t] = (x << 32) ^ (z & 0xFFFFFFFF);
        }
        Array.Sort(keys, boxes);
        var groups = new List<Bounds>();
        var start = new List<int>();
        for (int t = 0; t < count; t++)
        {
            if (t == 0 || keys[t] != keys[t - 1])
            {
                start.Add(t);
                groups.Add(boxes[t]);
            }
            else groups[^1] = groups[^1].Encapsulate(boxes[t]);
        }
        start.Add(count);
        return new TriangleClusters(groups.ToArray(), start.ToArray(), boxes);
    }

    /// <summary>
    /// Whether the segment from <paramref name="from"/> to <paramref name="to"/>, thickened by
    /// <paramref name="radius"/> on every side, meets the box round any triangle.
    /// </summary>
    public bool Meets(Vector3 from, Vector3 to, float radius)
    {
        var pad = new Vector3(radius);
        for (int g = 0; g < _groups.Length; g++)
        {
            if (!OcclusionSet.SegmentHits(from, to, new Bounds(_groups[g].Center, _groups[g].Extents + pad))) continue;
            for (int t = _start[g]; t < _start[g + 1]; t++)
                if (OcclusionSet.SegmentHits(from, to, new Bounds(_triangles[t].Center, _triangles[t].Extents + pad))) return true;
        }
        return false;
    }
}
