using System.Numerics;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Rendering;

/// <summary>
/// Something that stands on the ground and so has a shadow: a soft dark patch under its footprint
/// (day and night), and where the quality asks for sun shadows and <see cref="Sun"/> is set, the
/// shape its box throws along the sun onto the ground.
/// </summary>
public sealed partial class ShadowCaster : Component
{
    /// <summary>The box's size in the object's own axes: width (x), height (y), length (z).</summary>
    public Vector3 Size = new(1f, 1f, 1f);

    /// <summary>The middle of the box's base, in the object's own axes (the base stands on the ground).</summary>
    public Vector3 Offset;

    /// <summary>Throws a sun shadow as well as its contact shadow.</summary>
    public bool Sun = true;

    /// <summary>The contact shadow's darkness, 0 … 1.</summary>
    public float Darkness = 0.55f;

    protected override void OnEnable() => Host.Render.Shadows.Add(this);

    protected override void OnDisable() => Host.Render.Shadows.Remove(this);
}

/// <summary>
/// The shadows of what never moves (buildings, trees, lamp posts), given once when the scene is
/// built: boxes that throw sun shadows, and spots that take a contact shadow.
/// </summary>
public sealed partial class StaticShadowCasters : Component
{
    private Bounds[] _boxes = [];
    private Vector4[] _spots = [];

    public IReadOnlyList<Bounds> Boxes => _boxes;

    /// <summary>Contact shadows: x, y, z the middle on the ground, w the radius.</summary>
    public IReadOnlyList<Vector4> Spots => _spots;

    public void Set(Bounds[] boxes, Vector4[] spots)
    {
        _boxes = boxes;
        _spots = spots;
        if (HookEnabled) Host.Render.Shadows.Changed();
    }

    protected override void OnEnable() => Host.Render.Shadows.Add(this);

    protected override void OnDisable() => Host.Render.Shadows.Remove(this);
}

/// <summary>
/// Triangles laid on the ground, in world space: each vertex has a position, a falloff coordinate
/// (a contact shadow fades from its middle, (0, 0), to its rim, length 1; solid shadows are (0, 0)
/// throughout) and a darkness. Filled into arrays made once; full means further triangles are
/// left out.
/// </summary>
public sealed partial class GroundTriangles
{
    public readonly Vector3[] Positions;
    public readonly Vector2[] Falloff;
    public readonly float[] Darkness;

    public GroundTriangles(int maxVertices)
    {
        Positions = new Vector3[maxVertices];
        Falloff = new Vector2[maxVertices];
        Darkness = new float[maxVertices];
    }

    public int Count { get; private set; }
    public int Capacity => Positions.Length;

    public void Clear() => Count = 0;

    public bool Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 fa, Vector2 fb, Vector2 fc, float darkness)
    {
        if (Count + 3 > Positions.Length) return false;
        Put(a, fa, darkness);
        Put(b, fb, darkness);
        Put(c, fc, darkness);
        return true;
    }

    private void Put(Vector3 p, Vector2 f, float d)
    {
        Positions[Count] = p;
        Falloff[Count] = f;
        Darkness[Count] = d;
        Count++;
    }

    /// <summary>A soft patch: a quad at <paramref name="centre"/> with half sizes along <paramref name="right"/> and <paramref name="forward"/> (unit, level).</summary>
    public void Patch(Vector3 centre, Vector3 right, Vector3 forward, float halfWidth, float halfLength, float darkness)
    {
        var r = right * halfWidth;
        var f = forward * halfLength;
        Vector3 a = centre - r - f, b = centre + r - f, c = centre + r + f, d = centre - r + f;
        Triangle(a, d, c, new(-1, -1), new(-1, 1), new(1, 1), darkness);
        Triangle(a, c, b, new(-1, -1), new(1, 1), new(1, -1), darkness);
    }

    /// <summary>A solid convex polygon (points in order round it, at one height), as a fan.</summary>
    public void Polygon(ReadOnlySpan<Vector3> outline, float darkness)
    {
        for (int i = 1; i + 1 < outline.Length; i++)
            Triangle(outline[0], outline[i], outline[i + 1], Vector2.Zero, Vector2.Zero, Vector2.Zero, darkness);
    }
}

/// <summary>
/// Every shadow caster of the scenes loaded now, and the ground geometry of their shadows for a
/// view: solid sun shadows first, then the soft contact shadows. The renderer draws each pixel of
/// them once, so where shadows overlap the ground is not darkened twice.
/// </summary>
public sealed partial class ShadowSet
{
    /// <summary>Shadows farther from the view than this are not worked out.</summary>
    public const float Reach = 90f;

    /// <summary>A sun lower than this (sine of its height) throws shadows as long as a sun this high.</summary>
    private const float LowestSun = 0.3f;

    /// <summary>Contact shadows lie this far above what they stand on, clear of its surface.</summary>
    public const float Lift = 0.03f;

    private readonly List<ShadowCaster> _casters = new();
    private readonly List<StaticShadowCasters> _statics = new();

    /// <summary>Bumped when the static casters change, so a renderer rebuilds what it keeps of them.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<ShadowCaster> Casters => _casters;
    public IReadOnlyList<StaticShadowCasters> Statics => _statics;

    internal void Add(ShadowCaster c) { if (!_casters.Contains(c)) _casters.Add(c); }
    internal void Remove(ShadowCaster c) => _casters.Remove(c);
    internal void Add(StaticShadowCasters s) { if (!_statics.Contains(s)) { _statics.Add(s); Version++; } }
    internal void Remove(StaticShadowCasters s) { if (_statics.Remove(s)) Version++; }
    internal void Changed() => Version++;

    /// <summary>How dark the sun's shadows are under this light: none at night or with no sun.</summary>
    public static float SunDarkness(EnvironmentSettings env)
    {
        if (env.TimeOfDay == TimeOfDay.Night) return 0f;
        var c = env.SunColor;
        float lum = c.R * 0.3f + c.G * 0.5f + c.B * 0.2f;
        return Math.Clamp(lum * 0.55f, 0f, 0.5f);
    }

    /// <summary>The direction shadows are thrown, its fall steepened to at least <see cref="LowestSun"/>.</summary>
    public static Vector3 ThrowDirection(Vector3 sun)
    {
        var d = sun.LengthSquared() > 1e-8f ? Vector3.Normalize(sun) : -Vector3.UnitY;
        if (d.Y > -LowestSun)
        {
            var flat = new Vector2(d.X, d.Z);
            float len = flat.Length();
            float h = MathF.Sqrt(1f - LowestSun * LowestSun);
            flat = len > 1e-5f ? flat / len * h : Vector2.Zero;
            d = new Vector3(flat.X, -LowestSun, flat.Y);
        }
        return d;
    }

    /// <summary>
    /// The moving casters' shadows within <see cref="Reach"/> of <paramref name="focus"/>: their sun
    /// shadows (when <paramref name="sun"/>) into <paramref name="solid"/>, their contact shadows into
    /// <paramref name="soft"/>. Solid shadows are drawn first and need no fading per pixel.
    /// </summary>
    public void FillMoving(GroundTriangles solid, GroundTriangles soft, Vector3 focus, EnvironmentSettings env, bool sun)
    {
        solid.Clear();
        soft.Clear();
        float sunDark = sun ? SunDarkness(env) : 0f;
        var dir = ThrowDirection(env.SunDirection);
        float reach2 = Reach * Reach;
        Span<Vector3> hull = stackalloc Vector3[8];
        if (sunDark > 0f)
        {
            for (int i = 0; i < _casters.Count; i++)
            {
                var c = _casters[i];
                if (!c.Sun || !c.IsActiveAndEnabled) continue;
                var t = c.Transform;
                if (Vector3.DistanceSquared(t.Position, focus) > reach2) continue;
                Basis(t, c, out var centre, out var right, out var forward);
                int n = ThrownBox(centre, right * (c.Size.X * 0.5f), forward * (c.Size.Z * 0.5f), c.Size.Y, dir, centre.Y + Lift, hull);
                solid.Polygon(hull[..n], sunDark);
            }
        }
        for (int i = 0; i < _casters.Count; i++)
        {
            var c = _casters[i];
            if (!c.IsActiveAndEnabled) continue;
            var t = c.Transform;
            if (Vector3.DistanceSquared(t.Position, focus) > reach2) continue;
            Basis(t, c, out var centre, out var right, out var forward);
            // A little wider than the footprint: the shadow's soft rim falls outside it.
            soft.Patch(centre + new Vector3(0, Lift, 0), right, forward, c.Size.X * 0.5f + 0.35f, c.Size.Z * 0.5f + 0.35f, c.Darkness);
        }
    }

    /// <summary>The static casters' shadows: their sun shadows onto the plane at <paramref name="plane"/> (when <paramref name="sun"/>) into <paramref name="solid"/>, their contact shadows into <paramref name="soft"/>.</summary>
    public void FillStatic(GroundTriangles solid, GroundTriangles soft, EnvironmentSettings env, bool sun, float plane)
    {
        solid.Clear();
        soft.Clear();
        float sunDark = sun ? SunDarkness(env) : 0f;
        var dir = ThrowDirection(env.SunDirection);
        Span<Vector3> hull = stackalloc Vector3[8];
        if (sunDark > 0f)
            for (int s = 0; s < _statics.Count; s++)
            {
                var boxes = _statics[s].Boxes;
                for (int i = 0; i < boxes.Count; i++)
                {
                    var b = boxes[i];
                    var baseCentre = new Vector3(b.Center.X, plane, b.Center.Z);
                    float height = b.Max.Y - plane;
                    if (height <= 0f) continue;
                    int n = ThrownBox(baseCentre, new Vector3(b.Extents.X, 0, 0), new Vector3(0, 0, b.Extents.Z), height, dir, plane, hull);
                    solid.Polygon(hull[..n], sunDark);
                }
            }
        for (int s = 0; s < _statics.Count; s++)
        {
            var spots = _statics[s].Spots;
            for (int i = 0; i < spots.Count; i++)
            {
                var p = spots[i];
                soft.Patch(new Vector3(p.X, p.Y + Lift, p.Z), Vector3.UnitX, Vector3.UnitZ, p.W, p.W, 0.5f);
            }
        }
    }

    private static void Basis(Transform t, ShadowCaster c, out Vector3 centre, out Vector3 right, out Vector3 forward)
    {
        var f = t.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        forward = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        right = new Vector3(forward.Z, 0, -forward.X);
        var p = t.Position;
        centre = new Vector3(p.X, p.Y, p.Z) + right * c.Offset.X + forward * c.Offset.Z + new Vector3(0, c.Offset.Y, 0);
    }

    /// <summary>
    /// The outline of the shadow a box standing at <paramref name="baseCentre"/> (half sides
    /// <paramref name="halfRight"/>, <paramref name="halfForward"/>, level) throws along
    /// <paramref name="dir"/> onto the plane at <paramref name="plane"/>: the hull of its base and
    /// its thrown top, in order round it; returns its number of points.
    /// </summary>
    public static int ThrownBox(Vector3 baseCentre, Vector3 halfRight, Vector3 halfForward, float height, Vector3 dir, float plane, Span<Vector3> hull)
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        // The top's corners slide along the sun by its height over the plane.
        float drop = baseCentre.Y + height - plane;
        var slide = dir.Y < -1e-4f ? new Vector2(dir.X, dir.Z) * (drop / -dir.Y) : Vector2.Zero;
        int k = 0;
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
            {
                var c = baseCentre + halfRight * sx + halfForward * sz;
                var g = new Vector2(c.X, c.Z);
                pts[k++] = g;
                pts[k++] = g + slide;
            }
        int n = ConvexHull(pts, out var hull2);
        for (int i = 0; i < n; i++) hull[i] = new Vector3(hull2[i].X, plane, hull2[i].Y);
        return n;
    }

    /// <summary>The convex hull of up to 8 points, in order round it (monotone chain).</summary>
    private static int ConvexHull(Span<Vector2> pts, out Hull8 hull)
    {
        hull = default;
        // Insertion sort by x then z: eight points.
        for (int i = 1; i < pts.Length; i++)
        {
            var v = pts[i];
            int j = i - 1;
            while (j >= 0 && (pts[j].X > v.X || (pts[j].X == v.X && pts[j].Y > v.Y))) { pts[j + 1] = pts[j]; j--; }
            pts[j + 1] = v;
        }
        Span<Vector2> h = stackalloc Vector2[16];
        int n = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            while (n >= 2 && Cross(h[n - 2], h[n - 1], pts[i]) >= 0f) n--;
            h[n++] = pts[i];
        }
        for (int i = pts.Length - 2, lower = n + 1; i >= 0; i--)
        {
            while (n >= lower && Cross(h[n - 2], h[n - 1], pts[i]) >= 0f) n--;
            h[n++] = pts[i];
        }
        n--;
        n = Math.Min(n, 8);
        for (int i = 0; i < n; i++) hull[i] = h[i];
        return n;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    [System.Runtime.CompilerServices.InlineArray(8)]
    private struct Hull8
    {
        private Vector2 _e;
    }
}
