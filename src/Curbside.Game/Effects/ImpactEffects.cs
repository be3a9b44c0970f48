using System.Numerics;
using Curbside.Game.Session;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.Effects;

/// <summary>
/// Sparks and a puff of dust where the truck hits something solid, as many and as fast as the
/// impact was hard (the thud and the camera shake come from <see cref="ImpactFeedback"/>).
/// </summary>
public sealed partial class ImpactEffects : Component
{
    public ImpactFeedback? Impact;

    /// <summary>Sparks of the hardest impact; a soft knock throws a few.</summary>
    public int MostSparks = 40;
    public int MostDust = 12;

    private double _seenAt = double.NegativeInfinity;
    private float _seenStrength;

    /// <summary>Sparks and puffs thrown since the truck was built.</summary>
    public int Thrown { get; private set; }

    private static readonly Color Spark = new(1f, 0.72f, 0.3f, 1f);
    private static readonly Color Dust = new(0.55f, 0.5f, 0.44f, 0.45f);

    protected override void LateUpdate()
    {
        var impact = Impact;
        if (impact == null || impact.LastAt <= double.NegativeInfinity) return;
        // The same crash reported harder counts again: the stronger report throws the difference.
        if (impact.LastAt == _seenAt && impact.LastStrength <= _seenStrength) return;
        float before = impact.LastAt == _seenAt ? _seenStrength : 0f;
        _seenAt = impact.LastAt;
        _seenStrength = impact.LastStrength;
        var fields = Host.Render.Particles;
        if (fields.Count == 0 || !Host.Render.Quality.Effects) return;
        Throw(fields[^1], impact.LastPoint, impact.LastNormal, impact.LastStrength, before);
    }

    private void Throw(ParticleField field, Vector3 at, Vector3 normal, float k, float before)
    {
        var n = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(normal.X, 0, normal.Z)) : Vector3.UnitY;
        int sparks = (int)MathF.Round(MostSparks * (k - before) + 4);
        int dust = (int)MathF.Round(MostDust * (k - before) + 2);
        float speed = 2.5f + 7f * k;
        for (int i = 0; i < sparks; i++)
        {
            var dir = Vector3.Normalize(n + new Vector3(field.Next() - 0.5f, field.Next() * 0.9f, field.Next() - 0.5f) * 1.6f);
            if (field.Emit(at, dir * speed * (0.5f + field.Next()), Spark, 0.3f + 0.4f * field.Next(), 0.05f + 0.04f * k, -0.05f, ParticleLook.Glow)) Thrown++;
        }
        for (int i = 0; i < dust; i++)
        {
            var dir = n + new Vector3(field.Next() - 0.5f, field.Next() * 0.4f, field.Next() - 0.5f);
            var p = new Vector3(at.X, MathF.Max(0.3f, at.Y * 0.5f), at.Z);
            if (field.Emit(p, dir * (0.8f + 1.5f * k), Dust, 1.0f + 0.6f * field.Next(), 0.35f + 0.3f * k, 0.9f + 0.6f * k, ParticleLook.Dust)) Thrown++;
        }
    }
}
