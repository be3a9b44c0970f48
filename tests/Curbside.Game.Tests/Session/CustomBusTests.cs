using System.Globalization;
using Curbside.Game.Session;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Tests.Session;

public class CustomBusTests
{
    /// <summary>
    /// Each step sets the controller's inputs and runs a frame: "t-1" throttle −1, "b0.99" brake,
    /// "d1" SetUnsetDump(1). Then: how often the reverse and air-brake sounds started, whether the
    /// reverse sound still plays, whether the brake lights show, and the bin's parent.
    /// </summary>
    [Theory]
    [InlineData("t-0.5 t-0.5 t0 t1", 0, 0, false, false, "Truck1")]
    [InlineData("t-1 t-1 t-1", 1, 0, true, false, "Truck1")]
    [InlineData("t-1 t0", 1, 0, false, false, "Truck1")]
    [InlineData("t-1 t0 t1", 1, 1, false, false, "Truck1")]
    [InlineData("t-1 t0 t1 t0 t1 t0.5", 1, 1, false, false, "Truck1")]
    [InlineData("t-1 t1", 1, 1, false, false, "Truck1")]
    [InlineData("t-1 t1 t-1 t1", 2, 2, false, false, "Truck1")]
    [InlineData("t-0.5 t1", 0, 0, false, false, "Truck1")]
    [InlineData("b0.99", 0, 0, false, false, "Truck1")]
    [InlineData("b1", 0, 0, false, true, "Truck1")]
    [InlineData("b1 b0.99", 0, 0, false, false, "Truck1")]
    [InlineData("d1", 0, 0, false, false, "DumpsterArc")]
    [InlineData("d1 d0", 0, 0, false, false, "Truck1")]
    [InlineData("d1 d2", 0, 0, false, false, "DumpsterArc")]
    [InlineData("d2", 0, 0, false, false, "Truck1")]
    public void SoundsLightsAndBin(string steps, int reversePlays, int airBrakePlays, bool reversePlaying, bool lights, string binParent)
    {
        using var host = TruckFixture.Host(1, out var truck);
        var bus = truck.GetComponent<CustomBus>()!;
        var vc = bus.vc!;
        truck.GetComponent<TruckInput>()!.Enabled = false; // the test drives the inputs itself
        host.Advance(1.2); // sounds come on after one second
        Assert.True(bus.AudioParent!.ActiveSelf);
        host.Audio.ClearRecord();
        var binWorld = bus.Dumpster!.Transform.Position;

        foreach (var step in steps.Split(' '))
        {
            float value = float.Parse(step[1..], CultureInfo.InvariantCulture);
            switch (step[0])
            {
                case 't': vc.ThrottleInput = value; break;
                case 'b': vc.BrakeInput = value; break;
                case 'd': bus.SetUnsetDump((int)value); break;
            }
            host.Frames(1);
        }

        Assert.Equal(reversePlays, host.Audio.CountPlayed("ReverseBeep"));
        Assert.Equal(airBrakePlays, host.Audio.CountPlayed("AirBrakes"));
        Assert.Equal(reversePlaying, bus.Reverse!.IsPlaying);
        Assert.Equal(lights, bus.brakeLights!.ActiveSelf);
        Assert.Equal(binParent, bus.Dumpster.Transform.Parent!.GameObject.Name);
        // Moving the bin between parents keeps it where it is.
        Assert.True(System.Numerics.Vector3.Distance(binWorld, bus.Dumpster.Transform.Position) < 0.05f);
    }

    [Fact]
    public void SoundsComeOnOneScaledSecondAfterStart()
    {
        using var host = TruckFixture.Host(1, out var truck);
        var bus = truck.GetComponent<CustomBus>()!;
        host.Time.TimeScale = 0.5f;
        host.Advance(1.9);
        Assert.False(bus.AudioParent!.ActiveSelf);
        // A full reverse before then starts no sound but still arms the air brakes.
        bus.vc!.ThrottleInput = -1f;
        truck.GetComponent<TruckInput>()!.Enabled = false;
        host.Frames(1);
        Assert.Equal(0, host.Audio.CountPlayed("ReverseBeep"));
        Assert.True(bus.AirBrakeActive);
        host.Advance(0.3);
        Assert.True(bus.AudioParent.ActiveSelf);
    }
}
