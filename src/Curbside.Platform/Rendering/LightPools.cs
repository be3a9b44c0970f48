using System.Numerics;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Rendering;

/// <summary>
/// Says the scene stands on flat ground at <see cref="GroundHeight"/>: the renderer then shows the
/// local lights near the camera as pools of light on that ground, drawn only where a pool falls
/// (High quality), instead of working every light out for every pixel of every big face. Walls and
/// everything else take local light per vertex.
/// </summary>
public sealed class LightPools : Component
{
    /// <summary>The ground's height; pools lie just above it (and above kerbs up to <see cref="Lift"/>).</summary>
    public float GroundHeight;

    /// <summary>How far above the ground the pools lie, to cover raised pavements too.</summary>
    public float Lift = 0.2f;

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
