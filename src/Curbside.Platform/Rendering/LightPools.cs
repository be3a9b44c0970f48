using System.Numerics;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Rendering;

/// <summary>
/// Says the scene stands on flat ground at <see cref="GroundHeight"/>: the renderer then shows the
/// local lights near the camera as pools of light on that ground, drawn only where a pool falls
/// (High quality), instead of working every light out for every pixel of every big face. Walls and
/// everything else take local light per vertex.
/// </summary>
public sealed partial class LightPools : Component
{
    /// <summary>The ground's height; pools lie just above it (and above kerbs up to <see cref="Lift"/>).</summary>
    public float GroundHeight;

    /// <summary>How far above the ground the pools lie, to cover raised pavements too.</summary>
    public float Lift = 0.2f;

    /// <summary>
    /// How far the ground stretches round every camera of the scene, in metres (0 when that is not
    /// known). Where it hides the sky below the horizon, the sky there is not drawn.
    /// </summary>
    public float GroundReach;

    /// <summary>The plane the pools lie in.</summary>
    public float PlaneHeight => GroundHeight + Lift;

    protected override void OnEnable() => Host.Render.AddPools(this);

    protected override void OnDisable() => Host.Render.RemovePools(this);
}

/// <summary>Where on the ground a light's pool falls.</summary>
public static class PoolFootprint
{
    /// <summary>
    /// The ground rectangle (x, z) a light lights on the plane at <paramref name="plane"/>: a point
    /// light's disc of reach, a spot light's cone cut by that disc. False when it reaches no ground.
    /// </summary>
    public static bool Of(Vector3 position, Vector3 forward, LightType type, float range, float spotAngle, float plane, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        float h = position.Y - plane;
        if (h <= 0f || h >= range) return false;
        float reach = MathF.Sqrt(range * range - h * h);
        var centre = new Vector2(position.X, position.Z);
        var discMin = centre - new Vector2(reach);
        var discMax = centre + new Vector2(reach);
        if (type == LightType.Point)
        {
            min = discMin;
            max = discMax;
            return true;
        }
        // A spot: the cone's edge rays where they meet the ground, or where they run out of range.
        var axis = Vector3.Normalize(forward);
        var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(axis.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY, axis));
        var up = Vector3.Cross(axis, side);
        float half = Math.Clamp(spotAngle, 1f, 179f) * 0.5f * Scene.MathUtil.Deg2Rad;
        float c = MathF.Cos(half), s = MathF.Sin(half);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        bool hits = false;
        void Add(Vector3 dir)
        {
            Vector3 p;
            if (dir.Y < -1e-4f && h / -dir.Y <= range) { p = position + dir * (h / -dir.Y); hits = true; }
            else p = position + dir * range;
            var q = new Vector2(p.X, p.Z);
            lo = Vector2.Min(lo, q);
            hi = Vector2.Max(hi, q);
        }
        Add(axis);
        for (int k = 0; k < 16; k++)
        {
            float a = k * MathF.Tau / 16f;
            Add(axis * c + (side * MathF.Cos(a) + up * MathF.Sin(a)) * s);
        }
        // The ground right under the lamp is lit when the cone holds the straight-down ray.
        if (Vector3.Dot(-Vector3.UnitY, axis) >= c) { lo = Vector2.Min(lo, centre); hi = Vector2.Max(hi, centre); hits = true; }
        if (!hits) return false;
        min = Vector2.Max(lo, discMin);
        max = Vector2.Min(hi, discMax);
        return min.X < max.X && min.Y < max.Y;
    }
}

/// <summary>
/// The outline of what a light can reach on a rectangle of a flat surface: the rectangle cut down
/// to the polygon round the disc of reach where the light's ball meets the surface, so a pool
/// covers only the pixels its light reaches (a disc, cut by the surface's edges) rather than the
/// whole rectangle round them.
/// </summary>
public static class PoolOutline
{
    /// <summary>Sides of the polygon drawn round the disc.</summary>
    public const int Sides = 16;

    /// <summary>Points on the outline <see cref="Of"/> gives (the last point repeated when the shape has fewer).</summary>
    public const int Points = Sides + 4;

    /// <summary>
    /// Fills <paramref name="outline"/> (at least <see cref="Points"/> long) with the outline, in
    /// order round <paramref name="centre"/>, of the part of the rectangle <paramref name="origin"/>
    /// + s·<paramref name="u"/> + t·<paramref name="v"/> (s, t in 0..1, u and v at right angles)
    /// that lies within <paramref name="reach"/> of <paramref name="light"/>, widened to the
    /// polygon drawn round its disc (so no lit point is left out). False when the light reaches
    /// none of it.
    /// </summary>
    public static bool Of(Vector3 light, float reach, Vector3 origin, Vector3 u, Vector3 v, Span<Vector3> outline, out Vector3 centre)
    {
        centre = default;
        float lu = u.Length(), lv = v.Length();
        if (lu <= 0f || lv <= 0f || reach <= 0f || outline.Length < Points) return false;
        var du = u / lu;
        var dv = v / lv;
        var rel = light - origin;
        float h = Vector3.Dot(rel, Vector3.Cross(du, dv));
        if (MathF.Abs(h) >= reach) return false;
        var foot = new Vector2(Vector3.Dot(rel, du), Vector3.Dot(rel, dv));
        float r = MathF.Sqrt(reach * reach - h * h);

        Span<Vector2> a = stackalloc Vector2[Points + 1];
        Span<Vector2> b = stackalloc Vector2[Points + 1];
        a[0] = Vector2.Zero; a[1] = new Vector2(lu, 0f); a[2] = new Vector2(lu, lv); a[3] = new Vector2(0f, lv);
        int n = 4;
        // Each side of the polygon round the disc is a line at distance r from the foot: keep what is on the foot's side.
        for (int k = 0; k < Sides && n > 0; k++)
        {
            float angle = (k + 0.5f) * MathF.Tau / Sides;
            var normal = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float limit = Vector2.Dot(foot, normal) + r;
            n = Clip(a[..n], b, normal, limit);
            b[..n].CopyTo(a);
        }
        if (n < 3) return false;
        var sum = Vector2.Zero;
        for (int i = 0; i < n; i++) sum += a[i];
        var c = sum / n;
        centre = origin + du * c.X + dv * c.Y;
        for (int i = 0; i < Points; i++)
        {
            var q = a[Math.Min(i, n - 1)];
            outline[i] = origin + du * q.X + dv * q.Y;
        }
        return true;
    }

    /// <summary>The part of the convex polygon <paramref name="from"/> where p·normal ≤ limit, into <paramref name="into"/>; returns its corners.</summary>
    private static int Clip(ReadOnlySpan<Vector2> from, Span<Vector2> into, Vector2 normal, float limit)
    {
        int n = 0;
        for (int i = 0; i < from.Length; i++)
        {
            var p = from[i];
            var q = from[(i + 1) % from.Length];
            float dp = Vector2.Dot(p, normal) - limit, dq = Vector2.Dot(q, normal) - limit;
            if (dp <= 0f) into[n++] = p;
            if ((dp < 0f && dq > 0f) || (dp > 0f && dq < 0f)) into[n++] = p + (q - p) * (dp / (dp - dq));
        }
        return n;
    }
}
