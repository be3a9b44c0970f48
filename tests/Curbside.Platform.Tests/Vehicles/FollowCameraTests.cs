/*
 * Checks that the follow camera settles behind its target, comes in front of an obstacle and
 * follows a moved target smoothly. One scene goes through three stages in order, and each starts
 * from where the last one left the camera.
 */
using System.Numerics;
using Curbside.Platform.Scene;
using Curbside.Platform.Vehicles;
using static Curbside.Platform.Tests.Physics.PhysicsFixture;

namespace Curbside.Platform.Tests.Vehicles;

public class FollowCameraTests
{
    [Fact]
    public void TrailsBehindAndIsPulledInFrontOfAWall()
    {
        GameObject target = null!, wall = null!;
        FollowCamera cam = null!;
        using var host = Host(s =>
        {
            Ground(s);
            target = s.Create("Truck");
            wall = s.Create("Wall");
            // One unit thick around z = -6, the wall fills -6.5 to -5.5, between the target at the
            // origin and the camera's place at -10. It stays inactive until the free position has
            // been checked.
            wall.Transform.Position = new Vector3(0, 5, -6);
            wall.AddComponent<Curbside.Platform.Physics.BoxCollider>().Size = new Vector3(20, 10, 1);
            wall.SetActive(false);
            cam = s.Create("Camera").AddComponent<FollowCamera>();
            cam.Distance = 10f;
        });
        cam.SetTarget(target.Transform);
        host.Frames(10);
        Assert.Equal(-10f, cam.Transform.Position.Z, 1);
        Assert.False(cam.Obstructed);
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.UnitZ) > 0.8f, "camera should look at the target");

        wall.SetActive(true);
        host.Frames(2);
        Assert.True(cam.Obstructed);
        Assert.True(cam.Transform.Position.Z > -5.5f, $"camera inside or behind the wall: z={cam.Transform.Position.Z}");

        // Target drives on: the camera follows with damping, not in one jump.
        wall.SetActive(false);
        target.Transform.Position = new Vector3(0, 0, 20);
        host.Frames(1);
        float z1 = cam.Transform.Position.Z;
        host.Frames(100);
        // The new resting place is 20 - 10 = 10, so a camera below 9 after one frame has not
        // jumped there.
        Assert.True(z1 < 9f, "camera jumped instead of damping");
        Assert.Equal(10f, cam.Transform.Position.Z, 0);
    }
}
