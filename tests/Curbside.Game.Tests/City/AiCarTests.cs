/*
 * Checks how AI traffic cars steer, drive, brake, stop for the player and leave the world once
 * unseen. Most tests get a car already on its way from Driving, which builds a short chain of
 * nodes in a CityTestScene and spawns one car at its start. They then run frames until the car
 * reaches a state, and read its wheels, body and flags. Objects meant to meet the car are added
 * inside Host.Enter, and the tag and layer they carry decide how it reacts.
 */
using System.Numerics;
using Curbside.Game.City;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;

namespace Curbside.Game.Tests.City;

public class AiCarTests
{
    /// <summary>
    /// The expected angle is 45 times the sideways offset divided by the distance: for (10, 10)
    /// that is 45 * 10 / 14.14 = 31.82. A target straight behind has no sideways offset, so it
    /// gives 0 and not a full turn.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f)]      // ahead
    [InlineData(10f, 0f, 45f)]     // 90° right
    [InlineData(-10f, 0f, -45f)]   // 90° left
    [InlineData(0f, -10f, 0f)]     // behind
    [InlineData(10f, 10f, 31.82f)] // 45° right: sin 45° of the limit
    public void Steering_is_the_sine_of_the_bearing_times_the_limit(float x, float z, float expected)
    {
        using var t = new CityTestScene();
        var frame = t.Scene.Create("Car");
        // The car is moved and turned away from the origin so that mixing up world and local
        // coordinates would change the result.
        frame.Transform.Position = new Vector3(5, 0, 5);
        frame.Transform.Rotation = MathUtil.Euler(0, 90, 0); // facing +X: its right is -Z
        var world = frame.Transform.TransformPoint(new Vector3(x, 0, z));
        Assert.Equal(expected, CarScript.SteerAngleTo(frame.Transform, world, 45f), 1);
    }

    /// <summary>
    /// Spawns one car at the origin, heading for a node 60 units along +Z that links to nodes at z
    /// = 200. Next0 lies at x = -30, Next1 at 0 and Next2 at 30, so the first link is not the
    /// straight one. The caller owns the returned scene and must dispose it.
    /// </summary>
    private static (CityTestScene T, Nodes Spawn, CarScript Car) Driving(float maxSpeed = 100f, int connections = 1)
    {
        var t = new CityTestScene();
        var spawn = t.Node("Spawn", Nodes.NodeType.Traffic, Vector3.Zero);
        var ahead = t.Node("Ahead", Nodes.NodeType.Traffic, new Vector3(0, 0, 60));
        spawn.connect_Nodes.Add(ahead.GameObject);
        for (int i = 0; i < connections; i++)
            ahead.connect_Nodes.Add(t.Node($"Next{i}", Nodes.NodeType.Traffic, new Vector3(i * 30 - 30, 0, 200)).GameObject);
        // Set before Pool, which fills the slots from this template; the torque checks of 80 and
        // 150 rest on these values.
        var template = t.CarTemplate();
        // The component's own defaults.
        template.maxSteerAngle = 45f; template.maxMotorTorque = 80f; template.maxBrakeTorque = 150f; template.maxSpeed = maxSpeed;
        t.Pool(spawn, 1, car: template);
        t.LookAt(Vector3.Zero);
        // The camera is already on the spawn point when the car is sent out, and the pool has one
        // slot, so slot 0 is the car.
        using (t.Host.Enter()) t.Wm.ShootV(spawn.GameObject, true);
        return (t, spawn, spawn.pooled_Vehicles[0]!);
    }

    [Fact]
    public void Motor_drives_the_front_wheels_below_the_limit_and_cuts_at_it_and_brakes_hold_the_rear()
    {
        var (t, _, car) = Driving(maxSpeed: 6f);
        // A deconstructed tuple cannot be declared with using, so a second variable takes over
        // disposal.
        using var _t = t;
        t.Host.Frames(3);
        Assert.Equal(80f, car.wheelFL.MotorTorque);
        Assert.Equal(80f, car.wheelFR.MotorTorque);
        Assert.Equal(0f, car.wheelRL.MotorTorque);
        Assert.True(t.Host.RunUntil(() => car.currentSpeed >= 6f, 20), "the car never reached its limit");
        t.Host.Frames(1);
        // The speed may have dropped below the limit again within that frame, and then torque is
        // allowed, so the cut is checked only while the car is still at the limit.
        if (car.currentSpeed >= 6f) Assert.Equal(0f, car.wheelFL.MotorTorque);
        car.isBraking = true;
        // The flag is turned into wheel torques by the car's own step, so one frame has to pass
        // before the wheels are read.
        t.Host.Frames(1);
        Assert.Equal(0f, car.wheelFL.MotorTorque);
        Assert.Equal(0f, car.wheelFR.MotorTorque);
        Assert.Equal(150f, car.wheelRL.BrakeTorque);
        Assert.Equal(150f, car.wheelRR.BrakeTorque);
        Assert.Equal(0f, car.wheelFL.BrakeTorque);
    }

    [Fact]
    public void A_node_gives_its_first_connection_and_a_dead_end_freezes_the_car()
    {
        var (t, spawn, car) = Driving(maxSpeed: 40f, connections: 3);
        using var _t = t;
        var ahead = spawn.connect_Nodes[0].GetComponent<Nodes>()!;
        // A changed waypoint is the sign that the car touched the node and took a link from it.
        Assert.True(t.Host.RunUntil(() => car.waypoint != ahead.GameObject, 30), "the car never reached the node");
        Assert.Same(ahead.connect_Nodes[0], car.waypoint);

        // Now a dead end straight ahead.
        var end = car.waypoint!.GetComponent<Nodes>()!;
        // The links of the node now ahead are removed before the car gets there, leaving it no
        // next waypoint.
        end.connect_Nodes.Clear();
        Assert.True(t.Host.RunUntil(() => car.rg.IsKinematic, 40), "the car never stopped at the dead end");
        var at = car.Transform.Position;
        t.Host.Frames(50);
        Assert.Equal(at, car.Transform.Position);
        // Freezing makes the body kinematic but does not take the car off the update list.
        Assert.Contains(car, t.Gl._updateableObjects.OfType<CarScript>());
    }

    [Fact]
    public void Contact_with_the_Player_freezes_the_car_and_the_end_of_contact_releases_it()
    {
        var (t, _, car) = Driving(maxSpeed: 20f);
        using var _t = t;
        t.Host.Frames(10);
        GameObject player;
        using (t.Host.Enter())
        {
            player = t.Scene.Create("Truck");
            player.Layer = Layers.Player;
            player.Tag = "Player";
            // The box centre is 3.95 ahead and the box is 1 deep, so its near face starts 3.45
            // from the car's origin and the car has to drive into it. World +Z serves as forward
            // because the car is heading for the node on that axis.
            player.Transform.Position = car.Transform.Position + new Vector3(0, 0.8f, 2.45f + 1.5f);
            player.AddComponent<BoxCollider>().Size = new Vector3(3, 1.5f, 1f);
            player.AddComponent<RigidBody>().Mass = 6000f;
        }
        Assert.True(t.Host.RunUntil(() => car.rg.IsKinematic, 5), "contact did not freeze the car");
        // Moving the truck 50 units on ends the contact without destroying the object.
        using (t.Host.Enter()) player.GetComponent<RigidBody>()!.Position += new Vector3(0, 0, 50);
        Assert.True(t.Host.RunUntil(() => !car.rg.IsKinematic, 5), "the end of contact did not release the car");
    }

    /// <summary>
    /// Entering and leaving follow different tags: a PlayerBus makes the car brake, but its exit
    /// leaves the car braking, and a PlayerCar exit is needed to let go. Drag goes with the flag, 5
    /// while braking and 0.05 after.
    /// </summary>
    [Fact]
    public void Detection_range_brakes_for_the_truck_and_only_a_PlayerCar_exit_releases()
    {
        var (t, _, car) = Driving(maxSpeed: 20f);
        using var _t = t;
        t.Host.Frames(5);
        GameObject Collider(string tag, Vector3 offset)
        {
            using var _ = t.Host.Enter();
            var go = t.Scene.Create(tag);
            go.Layer = Layers.Player;
            go.Tag = tag;
            go.Transform.Position = car.Transform.Position + offset;
            go.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
            return go;
        }
        var bus = Collider("PlayerBus", car.Transform.Forward * 6f + new Vector3(0, 1.5f, 0));
        Assert.True(t.Host.RunUntil(() => car.isBraking, 2));
        Assert.Equal(5f, car.rg.Drag);
        // Lifting the box by 40 takes it out of the detection range, which counts as an exit.
        using (t.Host.Enter()) bus.Transform.Position += new Vector3(0, 40, 0);
        t.Host.Frames(10);
        Assert.True(car.isBraking, "a PlayerBus leaving must not release the car");
        var playerCar = Collider("PlayerCar", car.Transform.Forward * 6f + new Vector3(0, 1.5f, 0));
        // The entry has to be noticed before the box moves away, or there would be no exit to
        // react to.
        t.Host.Frames(5);
        using (t.Host.Enter()) playerCar.Transform.Position += new Vector3(0, 40, 0);
        Assert.True(t.Host.RunUntil(() => !car.isBraking, 2));
        Assert.Equal(0.05f, car.rg.Drag);
    }

    /// <summary>
    /// The two absences last 4.0 and 4.9 s, 8.9 s in all, so a count that carried on after the
    /// return would have switched the car off. The final 0.3 s brings the second absence to 5.2 s,
    /// past the limit of 5.
    /// </summary>
    [Fact]
    public void Out_of_view_a_car_is_switched_off_after_five_seconds_and_coming_back_restarts_the_count()
    {
        var (t, _, car) = Driving(maxSpeed: 5f);
        using var _t = t;
        t.Host.Frames(3);
        t.LookAway();
        t.Host.Advance(4.0);
        t.LookAt(car.Transform.Position);
        t.Host.Frames(2);
        Assert.False(car.activateTimer);
        t.LookAway();
        t.Host.Advance(4.9);
        Assert.True(car.GameObject.ActiveSelf, "the count must start afresh from 5 s");
        t.Host.Advance(0.3);
        Assert.False(car.GameObject.ActiveSelf);
        // Switching off must also give back the car's place in the traffic count and on the update
        // list.
        Assert.Equal(0, t.Wm.currentTrafficCars);
        Assert.DoesNotContain(car, t.Gl._updateableObjects.OfType<CarScript>());
    }
}
