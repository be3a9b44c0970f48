/*
 * Drives whole vehicles from VehicleRig over flat ground in a headless host and checks speed,
 * braking, stability and sleeping. The callback given to Host builds the scene and fills the
 * captured locals, which are therefore set once Host returns. Tests then set input axes, let
 * simulated time pass and read the controller. Measured figures go to the test output to help when
 * tuning.
 */
using System.Numerics;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;
using Curbside.Platform.Vehicles;
using Xunit.Abstractions;
using static Curbside.Platform.Tests.Physics.PhysicsFixture;

namespace Curbside.Platform.Tests.Vehicles;

public class DrivingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Names passed to TuningOf, which treats anything but "car" as the truck. A third rig needs a
    /// branch there too, or it would quietly run as a truck.
    /// </summary>
    public static TheoryData<string> Rigs => new() { "car", "truck" };

    private static VehicleRig.Tuning TuningOf(string rig) => rig == "car" ? VehicleRig.Car : VehicleRig.Truck;

    [Theory]
    [MemberData(nameof(Rigs))]
    public void DrivenWheelRpmMatchesGroundSpeed(string rig)
    {
        TruckController tc = null!;
        using var host = Host(s => { Ground(s, 2000); tc = VehicleRig.Build(s, TuningOf(rig), new Vector3(0, 0.2f, -800)).Controller; });
        // The vehicle starts 0.2 above the ground and gets a second to drop and settle before it
        // is driven.
        host.Advance(1);
        host.Input.SetAxis("Vertical", 0.6f);
        host.Advance(8);
        host.Input.SetAxis("Vertical", 0f);
        // Under power a driven tyre may slip, so the throttle is released before wheel speed and
        // ground speed are compared.
        host.Advance(1); // rolling freely
        var w = tc.RearWheels[0];
        // Circumference in metres times turns per minute, times 60 and over 1000, gives km/h. For
        // the car's 0.33 radius, 500 rpm is about 2.07 * 500 * 0.06 = 62 km/h.
        float fromRpm = w.Radius * 2f * MathF.PI * w.Rpm * 60f / 1000f;
        output.WriteLine($"{rig}: speed {tc.SpeedKmh:F2} km/h, wheel {fromRpm:F2} km/h ({w.Rpm:F1} rpm)");
        Assert.True(tc.SpeedKmh > 20f, $"too slow: {tc.SpeedKmh}");
        Assert.InRange(fromRpm, tc.SpeedKmh * 0.97f, tc.SpeedKmh * 1.03f);
        Assert.True(w.IsGrounded);
    }

    [Theory]
    [MemberData(nameof(Rigs))]
    public void AcceleratesBrakesAndTurnsUpright(string rig)
    {
        TruckController tc = null!;
        GameObject go = null!;
        using var host = Host(s => { Ground(s, 3000); (go, tc, _) = VehicleRig.Build(s, TuningOf(rig), new Vector3(0, 0.2f, -1200)); });
        host.Advance(1);
        host.Input.SetAxis("Vertical", 1f);
        float t0 = (float)host.Time.TimeSinceStart;
        // Waits for 97% of top speed, which is 116.4 for the car and 87.3 for the truck, because
        // the approach to the limit can be very slow.
        bool reached = host.RunUntil(() => tc.SpeedKmh >= tc.TopSpeedKmh * 0.97f, 90);
        output.WriteLine($"{rig}: top {tc.SpeedKmh:F1} after {host.Time.TimeSinceStart - t0:F1}s gear {tc.Gear} rpm {tc.Rpm:F0}");
        Assert.True(reached, $"top speed not reached: {tc.SpeedKmh}");
        host.Advance(3);
        // After three more seconds the speed must hold near the limit, which catches overshoot as
        // well as a drop: 114 to 123.6 for the car.
        Assert.InRange(tc.SpeedKmh, tc.TopSpeedKmh * 0.95f, tc.TopSpeedKmh * 1.03f);
        var start = go.Transform.Position;
        host.Input.SetAxis("Vertical", -1f);
        host.RunUntil(() => tc.SpeedKmh < 0.5f, 30);
        float dist = Vector3.Distance(start, go.Transform.Position);
        output.WriteLine($"{rig}: stopped in {dist:F1} m");
        // Released as soon as the vehicle has stopped, because a pull held at standstill would go
        // on to select reverse.
        host.Input.SetAxis("Vertical", 0f);
        Assert.True(dist < 120f);

        host.Input.SetAxis("Vertical", 0.6f);
        host.Input.SetAxis("Horizontal", 1f);
        float maxRoll = 0f;
        float yaw = 0f, last = go.Transform.EulerAngles.Y;
        for (int i = 0; i < 600; i++)
        {
            host.Frames(1);
            var up = go.Transform.Up;
            // The angle between the vehicle's up and world up, so pitching counts towards the
            // limit as well as rolling.
            maxRoll = Math.Max(maxRoll, MathUtil.Angle(up, Vector3.UnitY));
            float now = go.Transform.EulerAngles.Y;
            // Summing wrapped steps carries the yaw past a full turn: from 359 to 2 the raw
            // difference is -357, which wraps to 3.
            yaw += MathUtil.Wrap180(now - last);
            last = now;
        }
        output.WriteLine($"{rig}: turning speed {tc.SpeedKmh:F1} tilt max {maxRoll:F1} yaw change {yaw:F0}");
        Assert.True(maxRoll < 8f);
    }

    /// <summary>
    /// A car left standing settles on its springs and falls asleep, wheels still on the ground, so a
    /// street of parked cars costs nothing; the throttle wakes it. A body that may not sleep (the
    /// player's truck) stays awake.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StandingCarDozesOffOnItsWheelsAndTheThrottleWakesIt(bool canSleep)
    {
        TruckController tc = null!;
        GameObject go = null!;
        RigidBody body = null!;
        using var host = Host(s =>
        {
            Ground(s, 400);
            (go, tc, _) = VehicleRig.Build(s, VehicleRig.Car, new Vector3(0, 0.2f, 0));
            body = go.GetComponent<RigidBody>()!;
            body.CanSleep = canSleep;
        });
        // When sleep is not allowed, this has to run to its limit and return false.
        bool slept = host.RunUntil(() => body.IsSleeping, 6);
        Assert.Equal(canSleep, slept);
        // Checks that the state lasts, so a body that dozes off and wakes again by itself fails.
        host.Advance(2);
        Assert.Equal(canSleep, body.IsSleeping);
        var rest = go.Transform.Position;
        // Standing on its springs, not sunk onto the bump stops.
        Assert.All(tc.FrontWheels.Concat(tc.RearWheels), w =>
        {
            Assert.True(w.IsGrounded);
            // With the rig's 0.3 of travel this allows 0.01 to 0.27: the springs carry some load
            // but are not pressed to the end.
            Assert.InRange(w.Compression, 0.01f, w.SuspensionDistance * 0.9f);
        });

        host.Input.SetAxis("Vertical", 0.6f);
        host.Advance(3);
        output.WriteLine($"canSleep={canSleep}: rest y {rest.Y:F3}, after throttle {tc.SpeedKmh:F1} km/h");
        Assert.False(body.IsSleeping);
        Assert.True(tc.SpeedKmh > 5f, $"did not drive off: {tc.SpeedKmh}");
    }
}
