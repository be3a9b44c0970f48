using Curbside.Platform.Physics;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Vehicles;

/// <summary>Puts a visible wheel where its <see cref="WheelCollider"/> is, every frame after the updates.</summary>
public sealed partial class WheelVisual : Component
{
    public WheelCollider? Wheel;
    public Transform? Target;

    protected override void LateUpdate()
    {
        var w = Wheel;
        var t = Target;
        if (w == null || t == null) return;
        w.GetWorldPose(out var pos, out var rot);
        t.Position = pos;
        t.Rotation = rot;
    }
}
