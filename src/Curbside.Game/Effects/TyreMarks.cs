using System.Numerics;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;

namespace Curbside.Game.Effects;

/// <summary>
/// Lays tyre marks on the road under each wheel that touches it while the truck brakes hard
/// (its speed falls faster than <see cref="HardBraking"/>) or slides (a tyre moves sideways faster
/// than <see cref="SlideSpeed"/>). Worked out per fixed step, where the body's speed changes.
/// </summary>
public sealed partial class TyreMarks : Component
{
    public WheelCollider[] Wheels = [];
    public RigidBody? Body;

    /// <summary>Deceleration (m/s²) from which braking leaves marks.</summary>
    public float HardBraking = 4.5f;

    /// <summary>Sideways speed of a tyre on the road (m/s) from which it leaves a mark.</summary>
    public float SlideSpeed = 2.2f;

    /// <summary>Slower than this (m/s) nothing marks the road.</summary>
    public float MinSpeed = 2.5f;

    public float Width = 0.32f;

    /// <summary>A mark is laid in pieces at least this long (m).</summary>
    public float Piece = 0.35f;

    private Vector3[] _last = [];
    private bool[] _laying = [];
    private Vector3 _lastVelocity;
    private float _decel;
    private bool _started;

    /// <summary>Pieces laid since the truck was built.</summary>
    public int Laid { get; private set; }

    /// <summary>Whether some wheel is laying a mark now.</summary>
    public bool Marking { get; private set; }

    protected override void Start()
    {
        _last = new Vector3[Wheels.Length];
        _laying = new bool[Wheels.Length];
    }

    protected override void FixedUpdate()
    {
        if (Body == null || _last.Length != Wheels.Length) return;
        float dt = Time.FixedDeltaTime;
        var v = Body.Velocity;
        if (!_started) { _lastVelocity = v; _started = true; }
        var fwd = Body.Transform.Forward;
        float along = Vector3.Dot(v, fwd);
        // Deceleration along the way the truck rolls, smoothed over a few steps: one step's jolt is no braking.
        float a = -Vector3.Dot(v - _lastVelocity, fwd) / dt * MathF.Sign(along);
        _lastVelocity = v;
        _decel += (a - _decel) * 0.35f;
        float speed = new Vector2(v.X, v.Z).Length();
        var marks = Host.Render.Marks;
        bool braking = speed > MinSpeed && _decel > HardBraking;
        Marking = false;
        for (int i = 0; i < Wheels.Length; i++)
        {
            var w = Wheels[i];
            if (marks == null || !w.IsGrounded || speed < MinSpeed) { _laying[i] = false; continue; }
            w.GetWorldPose(out var pos, out var rot);
            var contact = new Vector3(pos.X, pos.Y - w.Radius, pos.Z);
            float side = MathF.Abs(Vector3.Dot(v, Vector3.Transform(Vector3.UnitX, rot)));
            bool sliding = side > SlideSpeed;
            if (!braking && !sliding) { _laying[i] = false; continue; }
            Marking = true;
            float strength = MathF.Max(braking ? 0.45f + (_decel - HardBraking) * 0.08f : 0f, sliding ? 0.45f + (side - SlideSpeed) * 0.12f : 0f);
            if (!_laying[i])
            {
                _laying[i] = true;
                _last[i] = contact;
                continue;
            }
            if (Vector3.DistanceSquared(_last[i], contact) < Piece * Piece) continue;
            marks.Add(_last[i], contact, Width, MathF.Min(strength, 1f));
            _last[i] = contact;
            Laid++;
        }
    }
}
