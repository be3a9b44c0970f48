using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Curbside.Platform.Physics;

/// <summary>A collider's primitive placed in its body's frame (the body origin is the centre of mass).</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape primitive, JVector translation, JMatrix rotation)
        : base(primitive, translation, rotation)
    {
        Owner = owner;
    }

    public Collider Owner { get; private set; }

    /// <summary>
    /// The collider is gone for good. The engine may still hold this shape in lists it empties
    /// lazily (what moved in its last step); without its owner it no longer leads back to the
    /// scene. No query meets it again: it is in no body and no tree.
    /// </summary>
    public void Release() => Owner = null!;

    /// <summary>
    /// The shape for <paramref name="c"/> at <paramref name="localPos"/>/<paramref name="localRot"/> in
    /// the body frame. The collider keeps the one it had last: a pooled car or walker switched on
    /// again gets its old shape set to the same numbers a new one would have, not a new one.
    /// </summary>
    public static ColliderShape For(Collider c, Vector3 localPos, Quaternion localRot)
    {
        var scale = c.WorldScale;
        var cached = c.State.CachedShape;
        if (cached != null && cached.RigidBody != null) cached = null; // still on a body: never shared
        var extra = Quaternion.Identity;
        RigidBodyShape? made = null;
        switch (c)
        {
            case BoxCollider b:
                var size = (b.Size * scale).ToJ();
                if (cached?.OriginalShape is BoxShape box) box.Size = size;
                else made = new BoxShape(size);
                break;
            case SphereCollider sc:
                float radius = sc.Radius * MaxComponent(scale);
                if (cached?.OriginalShape is SphereShape sphere) sphere.Radius = radius;
                else made = new SphereShape(radius);
                break;
            case CapsuleCollider cap:
                var (r, length) = CapsuleOf(cap, scale, out extra);
                if (cached?.OriginalShape is CapsuleShape capsule) { capsule.Radius = r; capsule.Length = length; }
                else made = new CapsuleShape(r, length);
                break;
            default:
                throw new NotSupportedException($"collider type {c.GetType().Name}");
        }
        var (translation, rotation) = Placement(c, scale, localPos, localRot, extra);
        if (made == null)
        {
            cached!.Translation = translation;
            cached.Transformation = rotation;
            return cached;
        }
        var shape = new ColliderShape(c, made, translation, rotation);
        c.State.CachedShape = shape;
        return shape;
    }

    private static (float Radius, float Length) CapsuleOf(CapsuleCollider cap, Vector3 scale, out Quaternion extra)
    {
        // The engine's capsule runs along Y; turn it onto the asked axis.
        float axisScale = cap.Direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        float radialScale = cap.Direction switch
        {
            0 => Math.Max(scale.Y, scale.Z),
            2 => Math.Max(scale.X, scale.Y),
            _ => Math.Max(scale.X, scale.Z),
        };
        float r = cap.Radius * radialScale;
        float length = Math.Max(0f, cap.Height * axisScale - 2f * r);
        extra = cap.Direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        return (r, length);
    }

    private static (JVector Translation, JMatrix Rotation) Placement(Collider c, Vector3 scale, Vector3 localPos, Quaternion localRot, Quaternion extra)
    {
        var center = Vector3.Transform(c.Center * scale, localRot);
        var rot = Quaternion.Normalize(localRot * extra);
        return ((localPos + center).ToJ(), rot.ToJMatrix());
    }

    private static float MaxComponent(Vector3 v) => Math.Max(v.X, Math.Max(v.Y, v.Z));
}
