/*
 * Shapes linear progress into eased progress; a tween's Apply passes elapsed time over duration to
 * Evaluate and blends its start and end values by the result.
 */
namespace Curbside.Platform.Animation;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutBack, OutBounce, InOutSine }

public static class Easing
{
    /// <summary>The easing used when a tween names none.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>Maps progress 0 … 1 to eased progress; 0 → 0 and 1 → 1 for every curve (out-back overshoots between).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Out-of-range progress is pinned, so the ends are exact despite rounding in the formulas.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutBack:
            {
                // Sets the overshoot: the curve peaks near 1.1 at t ≈ 0.58, then settles back to
                // 1.
                const float s = 1.70158f;
                float u = t - 1f;
                return 1f + u * u * ((s + 1f) * u + s);
            }
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutSine: return 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        // Since n equals d squared, each parabola meets the next at 1; the added constant is that
        // arc's low point, such as 0.75 at t ≈ 0.545.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
