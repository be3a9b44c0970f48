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

    public Collider Owner { get; }

    /// <summary>Makes the primitive for <paramref name="c"/> at <paramref name="localPos"/>/<paramref name="localRot"/> in the body frame.</summary>
    public static ColliderShape Create(Collider c, Vector3 localPos, Quaternion localRot)
    {
        var scale = c.WorldScale;
        RigidBodyShape primitive;
        Quaternion extra = Quaternion.Identity;
        switch (c)
        {
            case BoxCollider b:
                primitive = new BoxShape((b.Size * scale).ToJ());
                break;
            case SphereCollider s:
                primitive = new SphereShape(s.Radius * MaxComponent(scale));
                break;
            case CapsuleCollider cap:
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
                primitive = new CapsuleShape(r, length);
                if (cap.Direction == 0) extra = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                else if (cap.Direction == 2) extra = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            }
            default:
                throw new NotSupportedException($"collider type {c.GetType().Name}");
        }
        var center = Vector3.Transform(c.Center * scale, localRot);
        var rot = Quaternion.Normalize(localRot * extra);
        return new ColliderShape(c, primitive, (localPos + center).ToJ(), rot.ToJMatrix());
    }

    private static float MaxComponent(Vector3 v) => Math.Max(v.X, Math.Max(v.Y, v.Z));
}
