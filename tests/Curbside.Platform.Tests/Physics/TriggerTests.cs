/*
 * Checks when trigger volumes report enter and exit, and to which objects. The tests build a scene
 * with the fixture, then move a body, switch something off or change a layer, and step the host.
 * They compare the whole event list of a ContactRecorder, so a missing, repeated or misordered
 * notification fails. Several tests first let a body come to rest or settle inside a volume,
 * because later changes must be noticed without any movement of the body.
 */
using System.Numerics;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;
using static Curbside.Platform.Tests.Physics.PhysicsFixture;

namespace Curbside.Platform.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void DynamicBodySlidingThroughVolumeEntersAndExitsOnce()
    {
        ContactRecorder zone = null!, mover = null!;
        RigidBody body = null!;
        using var host = Host(s =>
        {
            // The zone spans z = 8 to 12 and the mover reaches 0.5 ahead of its centre, so they
            // overlap while the mover's centre is between 7.5 and 12.5.
            zone = TriggerBox(s, "Zone", new Vector3(0, 1, 10), new Vector3(4, 2, 4)).Rec;
            var b = Box(s, "Mover", new Vector3(0, 1, 0), Vector3.One);
            body = b.Body;
            body.UseGravity = false;
            mover = b.Go.AddComponent<ContactRecorder>();
        });
        host.Frames(1);
        body.Velocity = new Vector3(0, 0, 10);
        host.Advance(3);
        Assert.Equal(new[] { "enter:Mover", "exit:Mover" }, zone.Events);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, mover.Events);
        // At 10 units per second the body would be near z = 30 after three seconds. Passing 20
        // puts it well beyond the zone's far face at 12.
        Assert.True(body.Position.Z > 20f, "trigger must not stop the body");
    }

    /// <summary>
    /// A walker moved by transform writes (swept over the step) or by body position writes (placed
    /// at once, in steps small or large) meets a volume once each way, and a ray finds it where it
    /// was just put.
    /// </summary>
    [Theory]
    [InlineData(false, 0.1f)]
    [InlineData(true, 0.03f)]
    [InlineData(true, 0.4f)]
    public void KinematicWalkerEntersAndExitsOnce(bool byBodyPosition, float stride)
    {
        ContactRecorder zone = null!;
        GameObject ped = null!;
        RigidBody body = null!;
        using var host = Host(s =>
        {
            // The zone spans x = 4 to 6. With a radius of 0.3 the walker overlaps it from x = 3.7
            // to 6.3, so even the 0.4 stride lands inside several times.
            zone = TriggerBox(s, "Zone", new Vector3(5, 1, 0), new Vector3(2, 2, 2)).Rec;
            ped = s.Create("Ped");
            ped.Transform.Position = new Vector3(0, 1, 0);
            var cap = ped.AddComponent<CapsuleCollider>();
            cap.Radius = 0.3f; cap.Height = 1.8f;
            body = ped.AddComponent<RigidBody>();
            body.IsKinematic = true;
        });
        // The count is rounded up so the walk covers at least about 10 units and ends clear of the
        // zone: a stride of 0.03 takes 334 steps, one of 0.4 takes 25.
        int steps = (int)MathF.Ceiling(10f / stride);
        for (int i = 0; i < steps; i++)
        {
            using (host.Enter())
            {
                if (byBodyPosition)
                {
                    body.Position += new Vector3(stride, 0, 0);
                    var at = body.Position;
                    // The ray is cast before the next frame, so it only hits if writing the body's
                    // position takes effect at once. It starts 5 units away and meets the
                    // capsule's side at 5 − 0.3 = 4.7. The zone does not block it, since rays skip
                    // triggers unless asked.
                    Assert.True(host.Physics.Raycast(at + new Vector3(0, 0, -5), Vector3.UnitZ, 10f, Layers.Everything, out var hit));
                    Assert.Equal(4.7f, hit.Distance, 2);
                }
                else ped.Transform.Position += new Vector3(stride, 0, 0);
            }
            host.Frames(1);
        }
        // A few idle frames give a late or repeated notification the chance to show up before the
        // list is compared.
        host.Frames(5);
        Assert.Equal(new[] { "enter:Ped", "exit:Ped" }, zone.Events);
    }

    [Fact]
    public void BodyThatFallsAsleepInsideGetsNoFalseExit()
    {
        ContactRecorder zone = null!;
        RigidBody crate = null!;
        using var host = Host(s =>
        {
            Ground(s);
            zone = TriggerBox(s, "Stop", new Vector3(0, 1, 0), new Vector3(6, 2, 6)).Rec;
            // The crate starts 0.1 above its resting height and already inside the volume, so it
            // settles and sleeps without ever leaving.
            crate = Box(s, "Crate", new Vector3(0, 0.6f, 0), Vector3.One, 100f).Body;
        });
        Assert.True(host.RunUntil(() => crate.IsSleeping, 10), "crate never slept");
        // The body must stay asleep through this time; a sleeping body that dropped out of the
        // overlap check would produce an exit here.
        host.Advance(3);
        Assert.True(crate.IsSleeping);
        Assert.Equal(new[] { "enter:Crate" }, zone.Events);
    }

    [Fact]
    public void TriggerMeetingTriggerIsReportedToBoth()
    {
        ContactRecorder range = null!, node = null!;
        GameObject car = null!;
        using var host = Host(s =>
        {
            node = TriggerBox(s, "Node", new Vector3(0, 1, 0), new Vector3(2, 2, 2)).Rec;
            car = s.Create("Car");
            car.Transform.Position = new Vector3(0, 1, -20);
            var rb = car.AddComponent<RigidBody>();
            rb.IsKinematic = true;
            // The car itself has a kinematic body but no collider. Its child carries the trigger
            // sphere, so events name Range and not Car.
            var detector = s.Create("Range", car.Transform);
            detector.Transform.LocalPosition = new Vector3(0, 0, 3);
            var sc = detector.AddComponent<SphereCollider>();
            sc.Radius = 1.5f;
            sc.IsTrigger = true;
            range = detector.AddComponent<ContactRecorder>();
        });
        // A hundred moves of 0.4 take the sphere from z = −17 to 23. It overlaps the node while
        // its centre is between −2.5 and 2.5, so it passes right through.
        for (int i = 0; i < 100; i++)
        {
            car.Transform.Position += new Vector3(0, 0, 0.4f);
            host.Frames(1);
        }
        Assert.Equal(new[] { "enter:Range", "exit:Range" }, node.Events);
        Assert.Equal(new[] { "enter:Node", "exit:Node" }, range.Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisablingTheTriggerOrItsObjectReportsNoExit(bool deactivateObject)
    {
        ContactRecorder zone = null!;
        GameObject zoneGo = null!;
        using var host = Host(s =>
        {
            var t = TriggerBox(s, "Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
            zone = t.Rec;
            zoneGo = t.Go;
            // The truck is kinematic and starts inside the zone, so nothing but the switching
            // below can change the overlap.
            var b = Box(s, "Truck", new Vector3(0, 1, 0), Vector3.One, kinematic: true);
        });
        host.Frames(3);
        Assert.Equal(new[] { "enter:Truck" }, zone.Events);
        if (deactivateObject) zoneGo.SetActive(false);
        else zoneGo.GetComponent<BoxCollider>()!.Enabled = false;
        host.Frames(3);
        // Switching the trigger off ends the overlap silently, whether through the object or
        // through the collider alone.
        Assert.Equal(new[] { "enter:Truck" }, zone.Events);
        // Back on with the body still inside: a fresh enter, as for a new volume.
        if (deactivateObject) zoneGo.SetActive(true);
        else zoneGo.GetComponent<BoxCollider>()!.Enabled = true;
        host.Frames(3);
        // There are two enters with no exit between them, so a listener that pairs enters with
        // exits will not balance across a switch-off.
        Assert.Equal(new[] { "enter:Truck", "enter:Truck" }, zone.Events);
    }

    [Fact]
    public void NotificationsReachTheBodyObjectOfAChildCollider()
    {
        ContactRecorder onBody = null!, onChild = null!;
        RigidBody rb = null!;
        using var host = Host(s =>
        {
            TriggerBox(s, "Zone", new Vector3(0, 1, 10), new Vector3(4, 2, 4));
            var truck = s.Create("Truck");
            truck.Transform.Position = new Vector3(0, 1, 0);
            rb = truck.AddComponent<RigidBody>();
            rb.UseGravity = false;
            // The body is on the parent and the collider on the child. One recorder sits on each,
            // and both must get the same events.
            onBody = truck.AddComponent<ContactRecorder>();
            var mesh = s.Create("Mesh", truck.Transform);
            mesh.AddComponent<BoxCollider>();
            onChild = mesh.AddComponent<ContactRecorder>();
        });
        host.Frames(1);
        rb.Velocity = new Vector3(0, 0, 10);
        host.Advance(2);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, onChild.Events);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, onBody.Events);
    }

    [Fact]
    public void IgnoredLayersNeitherTouchNorTrigger()
    {
        ContactRecorder zone = null!;
        RigidBody falling = null!;
        using var host = Host(s =>
        {
            // The falling box is on Traffic, so these two rules cut it off from the sensor and
            // from the ground it would otherwise land on.
            s.Host.Physics.IgnoreLayerCollision(Layers.Sensor, Layers.Traffic);
            s.Host.Physics.IgnoreLayerCollision(Layers.Default, Layers.Traffic);
            Ground(s);
            var t = TriggerBox(s, "Sensor", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
            t.Go.Layer = Layers.Sensor;
            zone = t.Rec;
            var b = Box(s, "Car", new Vector3(0, 3, 0), Vector3.One);
            b.Go.Layer = Layers.Traffic;
            falling = b.Body;
        });
        host.Advance(2);
        Assert.Empty(zone.Events);
        // The ground slab ends at y = −1, so a height below −5 means the box went through it, and
        // through the sensor above, without a touch.
        Assert.True(falling.Position.Y < -5f, "car should fall through a ground it ignores");
    }

    /// <summary>
    /// Names the one thing that Apply changes to end and then restore the overlap.
    /// </summary>
    public enum Change { TriggerMoved, TriggerResized, BodyLayer, TriggerLayer, LayerRule }

    /// <summary>
    /// A body at rest keeps its overlaps with fixed volumes from step to step; whatever else changes
    /// the answer (the volume, either layer, the layer rules) must still enter and exit.
    /// </summary>
    [Theory]
    [InlineData(Change.TriggerMoved)]
    [InlineData(Change.TriggerResized)]
    [InlineData(Change.BodyLayer)]
    [InlineData(Change.TriggerLayer)]
    [InlineData(Change.LayerRule)]
    public void A_resting_body_still_sees_volumes_change_around_it(Change change)
    {
        ContactRecorder zone = null!;
        GameObject zoneGo = null!, crateGo = null!;
        RigidBody crate = null!;
        using var host = Host(s =>
        {
            Ground(s);
            var t = TriggerBox(s, "Stop", new Vector3(0, 1, 0), new Vector3(6, 2, 6));
            (zone, zoneGo) = (t.Rec, t.Go);
            // The volume gets a layer of its own so that a rule can separate it from the crate
            // without separating the crate from the ground.
            zoneGo.Layer = Layers.Trigger;
            (crateGo, crate) = Box(s, "Crate", new Vector3(0, 0.6f, 0), Vector3.One, 100f);
        });
        Assert.True(host.RunUntil(() => crate.IsSleeping, 10), "crate never slept");
        Assert.Equal(new[] { "enter:Crate" }, zone.Events);

        // With apart set, the chosen change ends the overlap; without it, the same setting is put
        // back. The scope from Enter lasts until the function returns.
        void Apply(bool apart)
        {
            using var scope = host.Enter();
            switch (change)
            {
                // At x = 20 the volume spans 17 to 23, far from the crate near 0.
                case Change.TriggerMoved: zoneGo.Transform.Position = new Vector3(apart ? 20 : 0, 1, 0); break;
                // Only the collider's local centre moves here. The transform stays as it was, so
                // the change has to be noticed on the collider itself.
                case Change.TriggerResized: zoneGo.GetComponent<BoxCollider>()!.Center = new Vector3(apart ? 20 : 0, 0, 0); break;
                case Change.BodyLayer: crateGo.Layer = apart ? Layers.Pedestrian : Layers.Default; break;
                case Change.TriggerLayer: zoneGo.Layer = apart ? Layers.Traffic : Layers.Trigger; break;
                case Change.LayerRule: host.Physics.IgnoreLayerCollision(Layers.Trigger, Layers.Default, apart); break;
            }
        }

        // These rules make the two layer swaps in Apply lead to an ignored pair. Neither covers
        // the current pair of Trigger and Default, so they cause no exit by themselves.
        host.Physics.IgnoreLayerCollision(Layers.Trigger, Layers.Pedestrian);
        host.Physics.IgnoreLayerCollision(Layers.Traffic, Layers.Default);
        Apply(apart: true);
        // The crate was asleep before the change, so the exit has to come from the change and not
        // from the crate's own motion.
        host.Frames(3);
        Assert.Equal(new[] { "enter:Crate", "exit:Crate" }, zone.Events);
        Apply(apart: false);
        host.Frames(3);
        Assert.Equal(new[] { "enter:Crate", "exit:Crate", "enter:Crate" }, zone.Events);
    }
}
