using System.Numerics;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Rendering;

/// <summary>How a particle is drawn: light added (sparks) or a soft veil laid over (dust, smoke).</summary>
public enum ParticleLook { Glow, Dust }

/// <summary>
/// Short-lived specks (sparks, dust): a fixed pool made with the field, moved each frame by game
/// time (they fall under gravity, or rise and slow as dust does, and grow or shrink), drawn as
/// small round faces turned to the camera. A full pool drops new specks rather than old ones.
/// </summary>
public sealed partial class ParticleField : Component
{
    public const int Capacity = 384;

    private readonly Vector3[] _pos = new Vector3[Capacity];
    private readonly Vector3[] _vel = new Vector3[Capacity];
    private readonly Color[] _color = new Color[Capacity];
    private readonly float[] _age = new float[Capacity];
    private readonly float[] _life = new float[Capacity];
    private readonly float[] _size = new float[Capacity];
    private readonly float[] _grow = new float[Capacity];
    private readonly ParticleLook[] _look = new ParticleLook[Capacity];
    private int _count;
    private uint _rng = 0x9E3779B9u;

    /// <summary>Specks alive now.</summary>
    public int Count => _count;

    public Vector3 PositionOf(int i) => _pos[i];
    public ParticleLook LookOf(int i) => _look[i];
    public float SizeOf(int i) => _size[i];

    /// <summary>0 … 1 of its life gone.</summary>
    public float AgeOf(int i) => _age[i] / _life[i];

    /// <summary>Its colour now, fading with age (alpha for dust, brightness for sparks).</summary>
    public Color ColorOf(int i)
    {
        float left = 1f - AgeOf(i);
        var c = _color[i];
        return _look[i] == ParticleLook.Glow ? new Color(c.R * left, c.G * left, c.B * left, 1f) : c.WithAlpha(c.A * left);
    }

    /// <summary>A number in 0 … 1 from the field's own sequence (not the game's, so specks change no other choice).</summary>
    public float Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }

    /// <summary>A speck; false when the pool is full.</summary>
    public bool Emit(Vector3 position, Vector3 velocity, Color color, float life, float size, float grow, ParticleLook look)
    {
        if (_count == Capacity || life <= 0f) return false;
        int i = _count++;
        _pos[i] = position;
        _vel[i] = velocity;
        _color[i] = color;
        _age[i] = 0f;
        _life[i] = life;
        _size[i] = size;
        _grow[i] = grow;
        _look[i] = look;
        return true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || _count == 0) return;
        var gravity = new Vector3(0, -9.81f, 0);
        for (int i = 0; i < _count; i++)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                // The last speck takes its place; the walk looks at this slot again.
                int last = --_count;
                Move(last, i);
                i--;
                continue;
            }
            if (_look[i] == ParticleLook.Glow)
            {
                _vel[i] += gravity * dt;
                _vel[i] *= MathF.Max(0f, 1f - 0.6f * dt);
            }
            else
            {
                // Dust drifts up and slows quickly.
                _vel[i] += new Vector3(0, 0.4f, 0) * dt;
                _vel[i] *= MathF.Max(0f, 1f - 2.5f * dt);
            }
            _pos[i] += _vel[i] * dt;
            // Sparks skip off the road instead of sinking into it.
            if (_pos[i].Y < 0.02f && _vel[i].Y < 0f)
            {
                _pos[i].Y = 0.02f;
                _vel[i] = new Vector3(_vel[i].X * 0.6f, -_vel[i].Y * 0.3f, _vel[i].Z * 0.6f);
            }
            _size[i] = MathF.Max(0.01f, _size[i] + _grow[i] * dt);
        }
    }

    private void Move(int from, int to)
    {
        _pos[to] = _pos[from]; _vel[to] = _vel[from]; _color[to] = _color[from];
        _age[to] = _age[from]; _life[to] = _life[from]; _size[to] = _size[from];
        _grow[to] = _grow[from]; _look[to] = _look[from];
    }

    protected override void OnEnable() => Host.Render.AddParticles(this);

    protected override void OnDisable() => Host.Render.RemoveParticles(this);
}
