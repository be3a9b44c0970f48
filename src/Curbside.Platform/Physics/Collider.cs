using Curbside.Platform.Scene;

namespace Curbside.Platform.Physics;

/// <summary>Base of every collider; the physics world fills in shapes and bodies.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}

/// <summary>What a collision notification tells: the other collider and how hard they met.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public System.Numerics.Vector3 RelativeVelocity { get; internal set; }
    public System.Numerics.Vector3 ContactPoint { get; internal set; }
}
