using System.Numerics;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Physics;

/// <summary>
/// Base of every collider. A collider under an object with a <see cref="RigidBody"/> (itself or a
/// parent) becomes part of that body; one without a body is static. Changing a shape property of a
/// live collider rebuilds its shape at once. Disabling a collider (or its object) drops its trigger
/// and contact pairs without an exit notification.
/// </summary>
public abstract partial class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.6f;

    // Runtime state lives in a readonly holder so a cloned component starts without it.
    internal readonly ColliderState State = new();

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Rebuild(); }
    }

    /// <summary>Centre of the shape in the collider object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; Rebuild(); }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = Math.Max(0f, value); Rebuild(); }
    }

    /// <summary>The body this collider is part of; null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => State.Body;

    /// <summary>True while the collider is in the physics world.</summary>
    public bool IsRegistered => State.Registered;

    /// <summary>The world-space bounds of the collider as the physics world last saw it.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => PhysicsWorld.BoundsOf(this);

    protected override void OnEnable() => Host.Physics.AddCollider(this);

    protected override void OnDisable() => Host.Physics.RemoveCollider(this);

    internal override void Released() => Host.Physics.ForgetCollider(this);

    internal override void Prewarm() => Host.Physics.PrewarmCollider(this);

    internal override void TransformMoved() => Host.Physics.StaticMoved(this);

    /// <summary>Rebuilds the shape after a property change, if the collider is live.</summary>
    protected void Rebuild()
    {
        if (State.Registered) Host.Physics.RebuildCollider(this);
    }

    /// <summary>Scale of the collider relative to the world (non-uniform scale of rotated parents is ignored).</summary>
    internal Vector3 WorldScale => Vector3.Abs(Transform.LossyScale);
}

/// <summary>A box of <see cref="Size"/> (full extents) around <see cref="Collider.Center"/>.</summary>
public sealed partial class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = Vector3.Max(value, new Vector3(1e-3f)); Rebuild(); }
    }
}

public sealed partial class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = Math.Max(1e-3f, value); Rebuild(); }
    }
}

/// <summary>A capsule of total <see cref="Height"/> along <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed partial class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { _radius = Math.Max(1e-3f, value); Rebuild(); }
    }

    public float Height
    {
        get => _height;
        set { _height = Math.Max(1e-3f, value); Rebuild(); }
    }

    public int Direction
    {
        get => _direction;
        set { _direction = Math.Clamp(value, 0, 2); Rebuild(); }
    }
}

/// <summary>
/// What a collision notification tells: the other collider and how hard they met. The world reuses
/// one instance per notification; copy what you need instead of keeping it.
/// </summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    /// <summary>Velocity of this side minus the other's when the contact began.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    public Vector3 ContactPoint { get; internal set; }
    /// <summary>Contact normal, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>How fast the two met along the contact normal, m/s (the whole relative speed when no normal is known).</summary>
    public float ImpactSpeed => Normal.LengthSquared() > 0.25f ? MathF.Abs(Vector3.Dot(RelativeVelocity, Normal)) : RelativeVelocity.Length();
}

/// <summary>The nearest hit of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;
    public readonly Transform? Transform => Collider?.Transform;
}

/// <summary>The room a prewarmed collider holds in the physics world's lists and the engine.</summary>
[Flags]
internal enum PrewarmedRoom : byte { None = 0, Shape = 1, Static = 2, Trigger = 4 }

/// <summary>Runtime link between a collider and the physics world.</summary>
internal sealed class ColliderState
{
    public bool Registered;
    public RigidBody? Body;
    public ColliderShape? Shape;
    /// <summary>The shape last made for this collider, kept for its next placement; on no body when free.</summary>
    public ColliderShape? CachedShape;
    /// <summary>The static body last made for this collider, kept shapeless while it is off.</summary>
    public Jitter2.Dynamics.RigidBody? SpareStatic;
    /// <summary>What room the world set aside for it when it was prewarmed, given back when it goes.</summary>
    public PrewarmedRoom Prewarmed;
    /// <summary>Jitter body made for a static collider (no RigidBody).</summary>
    public Jitter2.Dynamics.RigidBody? StaticBody;
    public int Id;
    /// <summary>Bumped each time the collider leaves the world, so queued notifications can tell it is gone.</summary>
    public int Generation;
    public int TriggerIndex = -1;
    public int StaticIndex = -1;
    public int StaticVersion = -1;
    /// <summary>Told by its transform when it moves (static colliders only), and queued for the next step.</summary>
    public bool Watching, MoveQueued;

    // The static triggers this collider of a moving body overlapped at its last query, and what
    // that answer depended on; a body that has not moved since (asleep, standing) reuses it.
    public readonly List<Collider> StaticHits = new();
    public int HitsVersion = -1;
    public ColliderShape? HitsShape;
    public Jitter2.LinearMath.JVector HitsPosition;
    public Jitter2.LinearMath.JQuaternion HitsOrientation;
    public int HitsLayer;
}
