using System.Numerics;
using System.Runtime.Intrinsics;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Rendering;

/// <summary>
/// Solid boxes that hide what stands behind them (a city's buildings). The renderer leaves out
/// small things that one of them hides completely from the camera; it only saves drawing, and
/// visibility (which cameras "see" a renderer) is not affected. The boxes are in world space and
/// do not move.
/// </summary>
public sealed partial class Occluders : Component
{
    private Bounds[] _boxes = [];

    public IReadOnlyList<Bounds> Boxes => _boxes;

    /// <summary>How far inside the drawn surfaces the boxes lie (they are kept a little small, to be safe).</summary>
    public float SurfaceInset { get; set; }

    public void SetBoxes(Bounds[] worldBoxes)
    {
        _boxes = worldBoxes;
        if (HookEnabled) Host.Render.Occlusion.Changed();
    }

    protected override void OnEnable() => Host.Render.Occlusion.Add(this);

    protected override void OnDisable() => Host.Render.Occlusion.Remove(this);
}

/// <summary>
/// Answers "does one occluder box hide this box from this eye?" through a grid over the ground
/// plane, so a query only looks at the boxes along the line of sight. An occluder is convex, so
/// the space it shadows from a point is convex too: when the sight lines to all eight corners of a
/// box pass through the same occluder, the whole box is hidden. Boxes hidden only by several
/// occluders together (a gap between them might show them) are never reported hidden.
/// </summary>
public sealed class OcclusionSet
{
    private const float CellSize = 24f;
    private const int MaxCellsWalked = 64;
    private readonly List<Occluders> _sets = new();
    private Bounds[] _boxes = [];
    private float[] _insets = [];
    private int[] _stamp = [];
    private int _query;
    private int[][] _cells = [];
    private int _nx, _nz;
    private Vector2 _origin;
    private bool _dirty;

    /// <summary>Occluder boxes in use.</summary>
    public int Count
    {
        get { Rebuild(); return _boxes.Length; }
    }

    internal void Add(Occluders o)
    {
        if (_sets.Contains(o)) return;
        _sets.Add(o);
        _dirty = true;
    }

    internal void Remove(Occluders o)
    {
        if (_sets.Remove(o)) _dirty = true;
    }

    internal void Changed() => _dirty = true;

    /// <summary>
    /// True when one occluder hides all of <paramref name="box"/> from <paramref name="eye"/>.
    /// <paramref name="hint"/> remembers which did, so the next frame tries it first.
    /// </summary>
    public bool Hides(Vector3 eye, in Bounds box, ref int hint)
    {
        Rebuild();
        if (_boxes.Length == 0) return false;
        if ((uint)hint < (uint)_boxes.Length && HiddenBy(eye, box, _boxes[hint])) return true;
        _query++;
        if (_query == int.MaxValue) { Array.Clear(_stamp); _query = 1; }
        // Walk the grid cells the sight line to the box's centre crosses, eye first.
        var a = new Vector2(eye.X, eye.Z) - _origin;
        var b = new Vector2(box.Center.X, box.Center.Z) - _origin;
        int cx = (int)MathF.Floor(a.X / CellSize), cz = (int)MathF.Floor(a.Y / CellSize);
        int tx = (int)MathF.Floor(b.X / CellSize), tz = (int)MathF.Floor(b.Y / CellSize);
        var d = b - a;
        int sx = Math.Sign(d.X), sz = Math.Sign(d.Y);
        float nextX = d.X != 0 ? ((cx + (sx > 0 ? 1 : 0)) * CellSize - a.X) / d.X : float.PositiveInfinity;
        float nextZ = d.Y != 0 ? ((cz + (sz > 0 ? 1 : 0)) * CellSize - a.Y) / d.Y : float.PositiveInfinity;
        float stepX = d.X != 0 ? CellSize / MathF.Abs(d.X) : float.PositiveInfinity;
        float stepZ = d.Y != 0 ? CellSize / MathF.Abs(d.Y) : float.PositiveInfinity;
        for (int n = 0; n < MaxCellsWalked; n++)
        {
            if (cx >= 0 && cz >= 0 && cx < _nx && cz < _nz)
            {
                var cell = _cells[cz * _nx + cx];
                for (int k = 0; k < cell.Length; k++)
                {
                    int i = cell[k];
                    if (_stamp[i] == _query) continue;
                    _stamp[i] = _query;
                    if (HiddenBy(eye, box, _boxes[i])) { hint = i; return true; }
                }
            }
            if (cx == tx && cz == tz) break;
            if (nextX < nextZ) { if (nextX > 1f) break; cx += sx; nextX += stepX; }
            else { if (nextZ > 1f) break; cz += sz; nextZ += stepZ; }
        }
        return false;
    }

    /// <summary>The <paramref name="index"/>th box and how far inside the drawn surfaces it lies.</summary>
    public Bounds Box(int index, out float surfaceInset)
    {
        surfaceInset = _insets[index];
        return _boxes[index];
    }

    /// <summary>Writes the indices of the boxes within <paramref name="radius"/> of <paramref name="p"/> (on the ground plane) into <paramref name="into"/>; returns how many.</summary>
    public int Near(Vector3 p, float radius, Span<int> into)
    {
        Rebuild();
        if (_boxes.Length == 0) return 0;
        _query++;
        if (_query == int.MaxValue) { Array.Clear(_stamp); _query = 1; }
        int x0 = Math.Max(0, (int)MathF.Floor((p.X - radius - _origin.X) / CellSize)), x1 = Math.Min(_nx - 1, (int)MathF.Floor((p.X + radius - _origin.X) / CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((p.Z - radius - _origin.Y) / CellSize)), z1 = Math.Min(_nz - 1, (int)MathF.Floor((p.Z + radius - _origin.Y) / CellSize));
        int n = 0;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var cell = _cells[z * _nx + x];
                for (int k = 0; k < cell.Length && n < into.Length; k++)
                {
                    int i = cell[k];
                    if (_stamp[i] == _query) continue;
                    _stamp[i] = _query;
                    var b = _boxes[i];
                    float dx = MathF.Max(0f, MathF.Abs(p.X - b.Center.X) - b.Extents.X), dz = MathF.Max(0f, MathF.Abs(p.Z - b.Center.Z) - b.Extents.Z);
                    if (dx * dx + dz * dz <= radius * radius) into[n++] = i;
                }
            }
        return n;
    }

    /// <summary>
    /// Whether any box comes within <paramref name="radius"/> of the segment from
    /// <paramref name="from"/> to <paramref name="to"/> (measured as a box round it): a clear line
    /// of sight that dissolves the building round such a box shows what the box would hide.
    /// </summary>
    public bool AnyWithin(Vector3 from, Vector3 to, float radius)
    {
        Rebuild();
        var pad = new Vector3(radius);
        for (int i = 0; i < _boxes.Length; i++)
            if (SegmentHits(from, to, new Bounds(_boxes[i].Center, _boxes[i].Extents + pad))) return true;
        return false;
    }

    /// <summary>The sight lines from <paramref name="eye"/> to all eight corners of <paramref name="box"/> pass through <paramref name="occluder"/>.</summary>
    public static bool HiddenBy(Vector3 eye, in Bounds box, in Bounds occluder)
    {
        if (occluder.Contains(eye) || occluder.Intersects(box)) return false;
        // The centre first: most boxes that are not hidden fail here.
        if (!SegmentHits(eye, box.Center, occluder)) return false;
        // Most boxes that pass are hidden (a street's worth of the city behind a building each
        // frame): their eight sight lines go through the slabs side by side.
        return Vector256.IsHardwareAccelerated ? CornersHidden8(eye, box, occluder) : CornersHidden(eye, box, occluder);
    }

    /// <summary>All eight corner sight lines meet the occluder, one line at a time.</summary>
    internal static bool CornersHidden(Vector3 eye, in Bounds box, in Bounds occluder)
    {
        var min = box.Min;
        var max = box.Max;
        for (int c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            if (!SegmentHits(eye, p, occluder)) return false;
        }
        return true;
    }

    /// <summary>
    /// The same, all eight corners at once (corner c takes max on x, y, z for bits 1, 2, 4).
    /// A direction too short to divide by is made a tiny positive one: that can only shorten the
    /// part of a line found inside, so a box is at worst drawn when it could have been left out.
    /// </summary>
    internal static bool CornersHidden8(Vector3 eye, in Bounds box, in Bounds occluder)
    {
        var min = box.Min;
        var max = box.Max;
        var px = Vector256.Create(min.X, max.X, min.X, max.X, min.X, max.X, min.X, max.X);
        var py = Vector256.Create(min.Y, min.Y, max.Y, max.Y, min.Y, min.Y, max.Y, max.Y);
        var pz = Vector256.Create(min.Z, min.Z, min.Z, min.Z, max.Z, max.Z, max.Z, max.Z);
        var omin = occluder.Min;
        var omax = occluder.Max;
        var ex = Vector256.Create(eye.X);
        var ey = Vector256.Create(eye.Y);
        var ez = Vector256.Create(eye.Z);
        var tx0 = Span(Vector256.Create(omin.X) - ex, Vector256.Create(omax.X) - ex, px - ex, out var tx1);
        var ty0 = Span(Vector256.Create(omin.Y) - ey, Vector256.Create(omax.Y) - ey, py - ey, out var ty1);
        var tz0 = Span(Vector256.Create(omin.Z) - ez, Vector256.Create(omax.Z) - ez, pz - ez, out var tz1);
        var near = Vector256.Max(Vector256.Max(tx0, ty0), Vector256.Max(tz0, Vector256<float>.Zero));
        var far = Vector256.Min(Vector256.Min(tx1, ty1), Vector256.Min(tz1, Vector256<float>.One));
        return Vector256.LessThanOrEqualAll(near, far);
    }

    /// <summary>Where along each line (0 at the eye, 1 at its corner) it enters and leaves one slab.</summary>
    private static Vector256<float> Span(Vector256<float> toMin, Vector256<float> toMax, Vector256<float> d, out Vector256<float> leave)
    {
        var tiny = Vector256.Create(1e-9f);
        d = Vector256.ConditionalSelect(Vector256.LessThan(Vector256.Abs(d), tiny), tiny, d);
        var a = toMin / d;
        var b = toMax / d;
        leave = Vector256.Max(a, b);
        return Vector256.Min(a, b);
    }

    /// <summary>The segment from <paramref name="from"/> to <paramref name="to"/> meets the box.</summary>
    public static bool SegmentHits(Vector3 from, Vector3 to, in Bounds b)
    {
        var d = to - from;
        var min = b.Min;
        var max = b.Max;
        float t0 = 0f, t1 = 1f;
        if (!Slab(from.X, d.X, min.X, max.X, ref t0, ref t1)) return false;
        if (!Slab(from.Y, d.Y, min.Y, max.Y, ref t0, ref t1)) return false;
        return Slab(from.Z, d.Z, min.Z, max.Z, ref t0, ref t1);
    }

    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= min && o <= max;
        float inv = 1f / d;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private void Rebuild()
    {
        if (!_dirty) return;
        _dirty = false;
        var all = new List<Bounds>();
        var insets = new List<float>();
        foreach (var s in _sets)
        {
            all.AddRange(s.Boxes);
            for (int i = 0; i < s.Boxes.Count; i++) insets.Add(s.SurfaceInset);
        }
        _boxes = all.ToArray();
        _insets = insets.ToArray();
        _stamp = new int[_boxes.Length];
        _query = 0;
        if (_boxes.Length == 0) { _cells = []; _nx = _nz = 0; return; }
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var b in _boxes)
        {
            lo = Vector2.Min(lo, new Vector2(b.Min.X, b.Min.Z));
            hi = Vector2.Max(hi, new Vector2(b.Max.X, b.Max.Z));
        }
        _origin = lo;
        _nx = Math.Max(1, (int)MathF.Ceiling((hi.X - lo.X) / CellSize));
        _nz = Math.Max(1, (int)MathF.Ceiling((hi.Y - lo.Y) / CellSize));
        var lists = new List<int>[_nx * _nz];
        for (int i = 0; i < _boxes.Length; i++)
        {
            var b = _boxes[i];
            int x0 = Math.Clamp((int)((b.Min.X - lo.X) / CellSize), 0, _nx - 1), x1 = Math.Clamp((int)((b.Max.X - lo.X) / CellSize), 0, _nx - 1);
            int z0 = Math.Clamp((int)((b.Min.Z - lo.Y) / CellSize), 0, _nz - 1), z1 = Math.Clamp((int)((b.Max.Z - lo.Y) / CellSize), 0, _nz - 1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    (lists[z * _nx + x] ??= new List<int>()).Add(i);
        }
        _cells = new int[lists.Length][];
        for (int i = 0; i < lists.Length; i++) _cells[i] = lists[i]?.ToArray() ?? [];
    }
}
