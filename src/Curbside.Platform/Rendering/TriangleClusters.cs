using System.Numerics;

namespace Curbside.Platform.Rendering;

/// <summary>
/// A mesh's triangles grouped by the cell of a coarse ground grid their middle lies in, with the
/// box round each group. A block of the city is one mesh whose box holds the whole street; this
/// says whether a thin tube through that street comes near any of its triangles, and which of its
/// triangles a view can hold at all (<see cref="Gather"/>): the software rasteriser's main thread
/// pays for every vertex sent, in view or not. It keeps the grouped indices and the boxes of the
/// groups, and reads the mesh's own positions.
/// </summary>
public sealed class TriangleClusters
{
    /// <summary>Side of a grid cell, metres.</summary>
    public const float Cell = 8f;

    private readonly Vector3[] _positions;
    private readonly Bounds[] _groups;
    // Triangles of group g are the triangles _start[g] .. _start[g + 1] of _indices.
    private readonly int[] _start;
    private readonly ushort[] _indices;
    // Per group: which occluder hid it last (tried first next time), and whether the last gather took it.
    private readonly int[] _hints;
    private readonly bool[] _taken;
    private int _gathers;

    /// <summary>Gathers between two asks whether a building hides a group that was in sight.</summary>
    public const int RecheckEvery = 4;

    private TriangleClusters(Vector3[] positions, Bounds[] groups, int[] start, ushort[] indices)
    {
        _positions = positions;
        _groups = groups;
        _start = start;
        _indices = indices;
        _hints = new int[groups.Length];
        Array.Fill(_hints, -1);
        _taken = new bool[groups.Length];
    }

    /// <summary>The mesh's triangles (three indices each) in group order: the same triangles, each group's together.</summary>
    public ReadOnlySpan<ushort> GroupedIndices => _indices;

    /// <summary>Groups in the mesh.</summary>
    public int GroupCount => _groups.Length;

    public static TriangleClusters Of(Mesh mesh)
    {
        var p = mesh.Positions;
        var idx = mesh.Indices;
        int count = idx.Length / 3;
        var keys = new long[count];
        var order = new int[count];
        for (int t = 0; t < count; t++)
        {
            var box = BoxOf(p, idx, t);
            long x = (long)MathF.Floor(box.Center.X / Cell), z = (long)MathF.Floor(box.Center.Z / Cell);
            keys[t] = (x << 32) ^ (z & 0xFFFFFFFF);
            order[t] = t;
        }
        // A stable order within a cell: triangles keep the order they were built in.
        Array.Sort(order, (a, b) => keys[a] != keys[b] ? keys[a].CompareTo(keys[b]) : a.CompareTo(b));
        var indices = new ushort[count * 3];
        var groups = new List<Bounds>();
        var start = new List<int>();
        for (int k = 0; k < count; k++)
        {
            int t = order[k];
            indices[k * 3] = idx[t * 3];
            indices[k * 3 + 1] = idx[t * 3 + 1];
            indices[k * 3 + 2] = idx[t * 3 + 2];
            var box = BoxOf(p, idx, t);
            if (k == 0 || keys[t] != keys[order[k - 1]])
            {
                start.Add(k);
                groups.Add(box);
            }
            else groups[^1] = groups[^1].Encapsulate(box);
        }
        start.Add(count);
        return new TriangleClusters(p, groups.ToArray(), start.ToArray(), indices);
    }

    private static Bounds BoxOf(Vector3[] p, ReadOnlySpan<ushort> idx, int t)
    {
        var a = p[idx[t * 3]];
        var b = p[idx[t * 3 + 1]];
        var c = p[idx[t * 3 + 2]];
        return Bounds.FromMinMax(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
    }

    /// <summary>
    /// The indices of the groups whose box, moved by <paramref name="shift"/> (where the mesh is
    /// placed), <paramref name="view"/> meets and none of <paramref name="occluders"/> hides from
    /// <paramref name="eye"/>, in group order, written into <paramref name="into"/> (room for all of
    /// them) unless they are the set <paramref name="held"/> names; returns how many.
    /// <paramref name="key"/> names the set (never 0, which stands for all of them), so an
    /// unchanged set need not be written or sent again.
    /// <para>
    /// A group the last gather took is asked whether a building hides it only every
    /// <see cref="RecheckEvery"/> gathers (groups by turns): the question is dearest for groups in
    /// sight, and leaving out a hidden group a few frames late only costs drawing it. A group that
    /// was left out is asked every time, so it shows the moment it comes into sight.
    /// </para>
    /// </summary>
    public int Gather(in Frustum view, Vector3 shift, OcclusionSet? occluders, Vector3 eye, Span<ushort> into, ulong held, out ulong key)
    {
        int n = 0;
        ulong h = 14695981039346656037UL;
        int turn = _gathers;
        _gathers = (_gathers + 1) % RecheckEvery;
        for (int g = 0; g < _groups.Length; g++)
        {
            var box = new Bounds(_groups[g].Center + shift, _groups[g].Extents);
            _taken[g] = view.Intersects(box) &&
                        (occluders == null || (_taken[g] && g % RecheckEvery != turn) || !occluders.Hides(eye, box, ref _hints[g]));
            if (!_taken[g]) continue;
            n += (_start[g + 1] - _start[g]) * 3;
            h = (h ^ (ulong)g) * 1099511628211UL;
        }
        key = (h ^ (ulong)n) | 1UL;
        if (key == held || n == 0) return n;
        int at = 0;
        for (int g = 0; g < _groups.Length; g++)
        {
            if (!_taken[g]) continue;
            int from = _start[g] * 3, length = (_start[g + 1] - _start[g]) * 3;
            _indices.AsSpan(from, length).CopyTo(into[at..]);
            at += length;
        }
        return n;
    }

    /// <summary>
    /// Whether the box round any triangle reaches into the tube of <paramref name="radius"/> round
    /// the segment from <paramref name="from"/> to <paramref name="to"/>: the segment, thickened by
    /// the radius on every side, meets the box, and some of the box lies between the segment's
    /// ends (<see cref="Tube.Spans"/>).
    /// </summary>
    public bool Meets(Vector3 from, Vector3 to, float radius)
    {
        for (int g = 0; g < _groups.Length; g++)
        {
            if (!Tube.Reaches(from, to, radius, _groups[g])) continue;
            for (int t = _start[g]; t < _start[g + 1]; t++)
            {
                var box = BoxOf(_positions, _indices, t);
                if (Tube.Reaches(from, to, radius, box)) return true;
            }
        }
        return false;
    }
}

/// <summary>
/// A camera's clear line of sight: the points within a radius of the segment from the camera to a
/// point short of its target, between the segment's two ends (its ends are flat, as the
/// see-through program cuts them).
/// </summary>
public static class Tube
{
    /// <summary>Whether some of <paramref name="box"/> may lie inside the tube; never false where it does.</summary>
    public static bool Reaches(Vector3 from, Vector3 to, float radius, in Bounds box) =>
        Spans(from, to, box) && OcclusionSet.SegmentHits(from, to, new Bounds(box.Center, box.Extents + new Vector3(radius)));

    /// <summary>Whether some point of <paramref name="box"/> lies strictly between the planes through the segment's ends across it.</summary>
    public static bool Spans(Vector3 from, Vector3 to, in Bounds box)
    {
        var ab = to - from;
        float len2 = ab.LengthSquared();
        // No length to measure along: say yes, as the program's own guard may keep pixels near the camera.
        if (len2 < 1e-8f) return true;
        float mid = Vector3.Dot(box.Center - from, ab);
        float half = Vector3.Dot(box.Extents, Vector3.Abs(ab));
        return mid - half < len2 && mid + half > 0f;
    }
}
