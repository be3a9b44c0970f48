using System.Numerics;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Rendering;

/// <summary>
/// Tyre marks on the road: strips laid where a wheel slid or braked hard, kept for
/// <see cref="Lifetime"/> seconds of game time and fading out over the last third of it. A fixed
/// ring of strips: when it is full the oldest goes first.
/// </summary>
public sealed partial class SkidMarks : Component
{
    public const int Capacity = 768;

    /// <summary>Seconds a mark stays.</summary>
    public float Lifetime = 30f;

    /// <summary>How dark a fresh mark is, 0 … 1.</summary>
    public float Darkness = 0.55f;

    private readonly Vector3[] _from = new Vector3[Capacity];
    private readonly Vector3[] _to = new Vector3[Capacity];
    private readonly float[] _width = new float[Capacity];
    private readonly float[] _strength = new float[Capacity];
    private readonly double[] _born = new double[Capacity];
    private int _next, _count;

    /// <summary>Marks laid and not yet pushed out of the ring (some may have faded).</summary>
    public int Count => _count;

    /// <summary>Lays a strip from <paramref name="from"/> to <paramref name="to"/> on the ground, <paramref name="strength"/> 0 … 1 of the full darkness.</summary>
    public void Add(Vector3 from, Vector3 to, float width, float strength)
    {
        if (Vector3.DistanceSquared(from, to) < 1e-4f) return;
        _from[_next] = from;
        _to[_next] = to;
        _width[_next] = width;
        _strength[_next] = Math.Clamp(strength, 0f, 1f);
        _born[_next] = Time.TimeSinceStart;
        _next = (_next + 1) % Capacity;
        if (_count < Capacity) _count++;
    }

    /// <summary>How dark the mark <paramref name="age"/> seconds old is.</summary>
    public float DarknessAt(double age, float strength)
    {
        if (age < 0 || age >= Lifetime) return 0f;
        float fade = (float)Math.Clamp((Lifetime - age) / (Lifetime / 3f), 0.0, 1.0);
        return Darkness * strength * fade;
    }

    /// <summary>The marks within <paramref name="reach"/> of <paramref name="focus"/> still to be seen, as strips lifted just off the road.</summary>
    public void Fill(GroundTriangles into, Vector3 focus, float reach)
    {
        into.Clear();
        double now = Time.TimeSinceStart;
        float reach2 = reach * reach;
        var lift = new Vector3(0, ShadowSet.Lift * 0.5f, 0);
        for (int k = 0; k < _count; k++)
        {
            float d = DarknessAt(now - _born[k], _strength[k]);
            if (d <= 0.01f) continue;
            var a = _from[k];
            var b = _to[k];
            if (Vector3.DistanceSquared(a, focus) > reach2) continue;
            var along = b - a;
            var side = Vector3.Normalize(new Vector3(-along.Z, 0, along.X)) * (_width[k] * 0.5f);
            // Solid across its width: falloff (0, 0) throughout.
            into.Triangle(a - side + lift, b - side + lift, b + side + lift, Vector2.Zero, Vector2.Zero, Vector2.Zero, d);
            into.Triangle(a - side + lift, b + side + lift, a + side + lift, Vector2.Zero, Vector2.Zero, Vector2.Zero, d);
        }
    }

    protected override void OnEnable() => Host.Render.AddMarks(this);

    protected override void OnDisable() => Host.Render.RemoveMarks(this);
}
