using System.Numerics;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Physics;

/// <summary>Axes a body may not move along or turn about (world space).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body. Its colliders are the enabled colliders on its object and on children that
/// have no body of their own. After each physics step a dynamic body writes its pose to the
/// transform; a transform written by game code moves the body (a kinematic body sweeps there over
/// the step, so it still pushes and still meets triggers on the way).
/// </summary>
public sealed partial class RigidBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;
    private Vector3 _centerOfMass;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngularVelocity;

    internal readonly BodyState State = new();

    public float Mass
    {
        get => _mass;
        set { _mass = Math.Max(1e-4f, value); if (State.Body != null) Host.Physics.RefreshBody(this, shapes: true); }
    }

    /// <summary>Linear damping per second: without other forces speed falls by e^(−Drag·t).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = Math.Max(0f, value); State.DampingDt = -1f; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0f, value); State.DampingDt = -1f; }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; if (State.Body != null) Host.Physics.RefreshBody(this, shapes: false); }
    }

    /// <summary>
    /// Whether the engine may put the body to sleep when it rests. The player's vehicle stays awake:
    /// a sleeping body ignores the wheel forces that would wake it.
    /// </summary>
    public bool CanSleep
    {
        get => _canSleep;
        set { _canSleep = value; if (State.Body != null) Host.Physics.RefreshBody(this, shapes: false); }
    }
    private bool _canSleep = true;

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (State.Body != null) Host.Physics.RefreshBody(this, shapes: false); }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (State.Body != null) Host.Physics.RefreshBody(this, shapes: false); }
    }

    /// <summary>Centre of mass in the body object's local space.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set { _centerOfMass = value; if (State.Body != null) Host.Physics.RefreshBody(this, shapes: true); }
    }

    public Vector3 Velocity
    {
        get => State.Body != null ? State.Body.Velocity.ToN() : _pendingVelocity;
        set
        {
            _pendingVelocity = value;
            if (State.Body != null && !_isKinematic) { State.Body.Velocity = value.ToJ(); State.Body.SetActivationState(true); }
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => State.Body != null ? State.Body.AngularVelocity.ToN() : _pendingAngularVelocity;
        set
        {
            _pendingAngularVelocity = value;
            if (State.Body != null && !_isKinematic) { State.Body.AngularVelocity = value.ToJ(); State.Body.SetActivationState(true); }
        }
    }

    /// <summary>World position of the body object (the transform's origin, not the centre of mass).</summary>
    public Vector3 Position
    {
        get => State.Body != null ? State.Body.Position.ToN() - Vector3.Transform(_centerOfMass, Rotation) : Transform.Position;
        set { Transform.Position = value; if (State.Body != null) Host.Physics.PushPose(this, teleport: true, 0f); }
    }

    public Quaternion Rotation
    {
        get => State.Body != null ? State.Body.Orientation.ToN() : Transform.Rotation;
        set { Transform.Rotation = value; if (State.Body != null) Host.Physics.PushPose(this, teleport: true, 0f); }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => State.Body != null ? State.Body.Position.ToN() : Transform.TransformPoint(_centerOfMass);

    public bool IsSleeping => State.Body != null && !State.Body.IsActive;

    public void WakeUp() => State.Body?.SetActivationState(true);

    public void Sleep() => State.Body?.SetActivationState(false);

    /// <summary>Adds a force (newtons) for the next step, at the centre of mass.</summary>
    public void AddForce(Vector3 force)
    {
        if (State.Body == null || _isKinematic) return;
        var f = force.ToJ();
        State.Body.AddForce(f, true);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (State.Body == null || _isKinematic) return;
        var f = force.ToJ();
        var p = worldPoint.ToJ();
        State.Body.AddForce(f, p, true);
    }

    /// <summary>Velocity of the body at a world point (linear plus angular part).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (State.Body == null) return Vector3.Zero;
        var b = State.Body;
        return b.Velocity.ToN() + Vector3.Cross(b.AngularVelocity.ToN(), worldPoint - b.Position.ToN());
    }

    internal Vector3 PendingVelocity => _pendingVelocity;
    internal Vector3 PendingAngularVelocity => _pendingAngularVelocity;

    protected override void OnEnable() => Host.Physics.AddBody(this);

    protected override void OnDisable() => Host.Physics.RemoveBody(this);

    internal override void Released() => Host.Physics.ForgetBody(this);

    internal override void Prewarm() => Host.Physics.PrewarmBody(this);
}

internal sealed class BodyState
{
    public Jitter2.Dynamics.RigidBody? Body;
    /// <summary>The engine body kept while the component is off, to be taken back when it is on again.</summary>
    public Jitter2.Dynamics.RigidBody? Spare;
    /// <summary>Counted in the world's room for prewarmed bodies until the component goes.</summary>
    public bool Prewarmed;
    public readonly List<Collider> Colliders = new();
    public readonly List<WheelCollider> Wheels = new();
    public int Index = -1;
    public int SyncedVersion = -1;
    public bool KinematicSweep;
    public float DampingDt = -1f;
    public Action<Jitter2.Dynamics.Arbiter>? OnBegin, OnEnd;
}
