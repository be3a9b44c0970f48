/*
 * Checks how TruckInput turns axes, buttons, pedals and a steering source into the controller's
 * throttle, brake, handbrake and steering values. Both tests run a real car from VehicleRig and
 * read the controller after a couple of frames. The private fakes stand in for on-screen controls,
 * and their values can be changed while the host runs.
 */
using System.Numerics;
using Curbside.Platform.Vehicles;
using static Curbside.Platform.Tests.Physics.PhysicsFixture;

namespace Curbside.Platform.Tests.Vehicles;

public class TruckInputTests
{
    private sealed class Pedals : IPedalSource
    {
        public float Throttle { get; set; }
        public float Brake { get; set; }
        public bool Active { get; set; }
    }

    private sealed class Wheel : ISteeringSource
    {
        public float Value;
        public float GetClampedValue() => Value;
    }

    [Fact]
    public void PullingBackBrakesWhileRollingThenReverses()
    {
        TruckController tc = null!;
        using var host = Host(s => { Ground(s, 2000); tc = VehicleRig.Build(s, VehicleRig.Car, new Vector3(0, 0.2f, 0)).Controller; });
        host.Advance(1);
        host.Input.SetAxis("Vertical", 1f);
        host.Advance(4);
        Assert.True(tc.SpeedKmh > 30f);
        host.Input.SetAxis("Vertical", -1f);
        host.Frames(2);
        // The same pull means brake while the car rolls forward and reverse throttle once it has
        // nearly stopped. The brake is reported as a positive amount.
        Assert.Equal((0f, 1f), (tc.ThrottleInput, tc.BrakeInput));
        Assert.True(host.RunUntil(() => tc.ThrottleInput == -1f, 15), "never switched to reverse");
        Assert.True(tc.SpeedKmh < 2f);
        host.Advance(3);
        Assert.True(tc.SpeedKmh < -5f, $"not backing up: {tc.SpeedKmh}");
        Assert.Equal(-1, tc.Gear);
        // Reverse speed is negative, so its limit is a lower bound, with 1 km/h of slack.
        Assert.True(tc.SpeedKmh >= -tc.ReverseTopSpeedKmh - 1f);
        // Forward again while backing up: brake first, then drive.
        host.Input.SetAxis("Vertical", 0.5f);
        host.Frames(2);
        Assert.Equal((0f, 0.5f), (tc.ThrottleInput, tc.BrakeInput));
        Assert.True(host.RunUntil(() => tc.ThrottleInput == 0.5f, 10));
    }

    [Fact]
    public void PedalsSteeringSourceHoldAndLock()
    {
        TruckController tc = null!;
        TruckInput input = null!;
        var pedals = new Pedals();
        var wheel = new Wheel { Value = -0.5f };
        bool useWheel = false;
        using var host = Host(s =>
        {
            Ground(s, 2000);
            (_, tc, input) = VehicleRig.Build(s, VehicleRig.Car, new Vector3(0, 0.2f, 0));
            input.Pedals = pedals;
            input.SteeringSource = wheel;
            // The delegate reads the captured local, so setting useWheel later switches the source
            // without touching the input again.
            input.UseSteeringSource = () => useWheel;
        });
        host.Input.SetAxis("Vertical", 1f);
        host.Input.SetAxis("Horizontal", 0.25f);
        host.Frames(2);
        // Neither source is in use yet, so the axes win although the wheel already holds -0.5.
        Assert.Equal((1f, 0.25f), (tc.ThrottleInput, tc.SteerInput));

        pedals.Active = true;
        pedals.Throttle = 0.7f;
        useWheel = true;
        host.Frames(2);
        // The axes still stand at 1 and 0.25, which shows that active pedals and the chosen
        // steering source replace them rather than add to them.
        Assert.Equal((0.7f, -0.5f), (tc.ThrottleInput, tc.SteerInput));

        Assert.Equal(0f, tc.HandbrakeInput);
        host.Input.SetButton("Handbrake", true);
        host.Frames(2);
        Assert.Equal(1f, tc.HandbrakeInput);
        // The button has to be let go first, or its full value would hide what the axis does.
        host.Input.SetButton("Handbrake", false);
        host.Input.SetAxis("Handbrake", 3f);
        host.Frames(2);
        // An axis value of 3 is limited to 1.
        Assert.Equal(1f, tc.HandbrakeInput);
        host.Input.SetAxis("Handbrake", 0.3f);
        host.Frames(2);
        Assert.Equal(0.3f, tc.HandbrakeInput, 3);
        input.HandBrakeHold = true;
        host.Frames(2);
        // The hold outranks the axis, which is still at 0.3.
        Assert.Equal(1f, tc.HandbrakeInput);

        input.Locked = true;
        host.Frames(2);
        // Pedals and wheel still give 0.7 and -0.5, so the zeros come from the lock alone.
        Assert.Equal((0f, 0f, 0f), (tc.ThrottleInput, tc.BrakeInput, tc.SteerInput));
    }
}
