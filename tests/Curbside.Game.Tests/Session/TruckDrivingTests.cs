/*
 * Drives trucks over flat ground in a headless host and measures how they speed up, brake, turn,
 * coast, reverse and hold on the hand brake. A test gets its host from TruckFixture, directly or
 * through UpTo, lets the truck settle for 1.5 s, then sets input axes or buttons and steps
 * simulated time while reading TruckController and the truck's transform. The top-speed test takes
 * its limits from TruckCatalog; the others use fixed numbers. An axis or button stays as set until
 * it is set again, so the order of the input calls decides what a phase measures.
 */
using System.Numerics;
using Curbside.Game.Catalogs;
using Curbside.Platform.Scene;
using Curbside.Platform.Vehicles;
using Xunit.Abstractions;

namespace Curbside.Game.Tests.Session;

public class TruckDrivingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Truck numbers count from 1 here, as TruckCatalog.Default and TruckFixture.Host take them,
    /// while TruckModels is indexed from 0.
    /// </summary>
    public static TheoryData<int> AllTrucks => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(AllTrucks))]
    public void ReachesTopSpeedStopsAndTurnsUpright(int n)
    {
        var def = TruckCatalog.Default[n];
        using var host = TruckFixture.Host(n, out var truck);
        var vc = truck.GetComponent<TruckController>()!;
        // The fixture sets the truck down 0.1 m above the ground, so it needs a moment to drop
        // onto its wheels before anything is measured.
        host.Advance(1.5);
        Assert.True(vc.RearWheels[0].IsGrounded && vc.FrontWheels[0].IsGrounded, "truck is not standing on its wheels");

        host.Input.SetAxis("Vertical", 1f);
        double t0 = host.Time.TimeSinceStart;
        // The catalogue's AccelTimeS is the time limit of the wait, so a truck that accelerates
        // too slowly ends it with false.
        bool reached = host.RunUntil(() => vc.SpeedKmh >= def.TopSpeedKmh * 0.95f, def.AccelTimeS);
        double accel = host.Time.TimeSinceStart - t0;
        Assert.True(reached, $"truck {n}: {vc.SpeedKmh:F1} km/h after {def.AccelTimeS} s, wanted 95 % of {def.TopSpeedKmh}");
        // Four more seconds at full throttle let the speed level off, so the range below checks
        // that the truck holds its top speed and does not overshoot it: for 80 km/h, 76 to 81.6.
        host.Advance(4);
        float top = vc.SpeedKmh;
        Assert.InRange(top, def.TopSpeedKmh * 0.95f, def.TopSpeedKmh * 1.02f);

        var start = truck.Transform.Position;
        host.Input.SetAxis("Vertical", -1f); // pulling back at speed is the brake
        // The wait ends at the first frame below 0.5 km/h and the axis is let go right after,
        // because holding it back at rest would put the truck into reverse and spoil the distance.
        Assert.True(host.RunUntil(() => vc.SpeedKmh < 0.5f, 20));
        float stop = Vector3.Distance(start, truck.Transform.Position);
        host.Input.SetAxis("Vertical", 0f);
        Assert.True(stop <= def.StopDistanceM, $"truck {n} needed {stop:F1} m to stop, allowed {def.StopDistanceM}");

        host.Input.SetAxis("Vertical", 0.5f);
        host.Input.SetAxis("Horizontal", 1f);
        float heading = 0f, last = truck.Transform.EulerAngles.Y, maxTilt = 0f, speed = 0f;
        // 400 frames of 0.02 s make 8 s of turning at half throttle and full lock.
        for (int i = 0; i < 400; i++)
        {
            host.Frames(1);
            float now = truck.Transform.EulerAngles.Y;
            // Yaw jumps where the circle closes, so the signed step is wrapped before it is
            // summed: from 359° to 2° adds 3, not -357. The sum must end above +90, so a turn the
            // wrong way fails too.
            heading += MathUtil.Wrap180(now - last);
            last = now;
            maxTilt = Math.Max(maxTilt, MathUtil.Angle(truck.Transform.Up, Vector3.UnitY));
            speed = Math.Max(speed, vc.SpeedKmh);
        }
        output.WriteLine($"truck {n} {def.Name}: 95% of {def.TopSpeedKmh} km/h in {accel:F1} s, held {top:F1}; stop {stop:F1} m; turn {heading:F0}° at up to {speed:F1} km/h, tilt {maxTilt:F2}°");
        Assert.True(heading > 90f, $"truck {n} turned only {heading:F0}°");
        Assert.True(maxTilt < 5f, $"truck {n} tilted {maxTilt:F1}°");
    }

    [Theory]
    [MemberData(nameof(AllTrucks))]
    public void HandBrakeHoldKeepsItStillUnderFullThrottle(int n)
    {
        using var host = TruckFixture.Host(n, out var truck);
        var input = truck.GetComponent<TruckInput>()!;
        host.Advance(1.5);
        // Set before the throttle, so no frame runs with power and without the brake.
        input.HandBrakeHold = true;
        var start = truck.Transform.Position;
        host.Input.SetAxis("Vertical", 1f);
        host.Advance(5);
        float moved = Vector3.Distance(start, truck.Transform.Position);
        Assert.True(moved < 0.15f, $"truck {n} crept {moved:F2} m");
        // Released, it drives off.
        input.HandBrakeHold = false;
        // The distance is still taken from the first start point, so the few centimetres allowed
        // while held count towards the 3 m.
        host.Advance(3);
        Assert.True(Vector3.Distance(start, truck.Transform.Position) > 3f);
    }

    [Theory]
    [MemberData(nameof(AllTrucks))]
    public void Off_the_throttle_the_engine_slows_the_truck_to_a_stop(int n)
    {
        using var host = TruckFixture.Host(n, out var truck);
        var vc = truck.GetComponent<TruckController>()!;
        host.Advance(1.5);
        host.Input.SetAxis("Vertical", 1f);
        Assert.True(host.RunUntil(() => vc.SpeedKmh >= 30f, 20));
        host.Input.SetAxis("Vertical", 0f);
        var start = truck.Transform.Position;
        // Both the 4 s below and the wait for rest fall after this moment, so the printed time
        // covers the whole roll.
        double t0 = host.Time.TimeSinceStart;
        host.Advance(4);
        // Clearly slower a few seconds after letting go, as a driver lifting off expects ...
        Assert.True(vc.SpeedKmh < 25f, $"truck {n} still at {vc.SpeedKmh:F1} km/h 4 s after letting go of 30 km/h");
        // ... and at rest well inside a city block, without touching the brake.
        Assert.True(host.RunUntil(() => vc.SpeedKmh < 1f, 25), $"truck {n} still rolls at {vc.SpeedKmh:F1} km/h");
        float rolled = Vector3.Distance(start, truck.Transform.Position);
        output.WriteLine($"truck {n}: rolled {rolled:F0} m in {host.Time.TimeSinceStart - t0:F1} s from 30 km/h");
        Assert.True(rolled < 80f, $"truck {n} rolled {rolled:F0} m");
    }

    /// <summary>Drives truck <paramref name="n"/> up to <paramref name="kmh"/> on the flat ground.</summary>
    private static Curbside.Platform.Hosting.HeadlessHost UpTo(int n, float kmh, out TruckController vc, out Curbside.Platform.Scene.GameObject truck)
    {
        var host = TruckFixture.Host(n, out truck);
        vc = truck.GetComponent<TruckController>()!;
        host.Advance(1.5);
        host.Input.SetAxis("Vertical", 1f);
        // A lambda cannot capture an out parameter, so the condition reads the controller through
        // this local copy.
        var c = vc;
        Assert.True(host.RunUntil(() => c.SpeedKmh >= kmh, 30));
        // The throttle is still fully pressed on return: a caller has to set the Vertical axis
        // itself before it measures anything, and it owns the host and disposes it.
        return host;
    }

    [Theory]
    [InlineData(1, 30f)]
    [InlineData(1, 50f)]
    [InlineData(5, 30f)]
    [InlineData(8, 50f)]
    public void Down_brakes_to_rest_holds_there_and_reverses_only_after_a_hold_or_a_fresh_press(int n, float kmh)
    {
        using var host = UpTo(n, kmh, out var vc, out _);
        host.Input.SetAxis("Vertical", -1f);
        Assert.True(host.RunUntil(() => vc.SpeedKmh < 0.6f, 10), $"truck {n} still at {vc.SpeedKmh:F1} km/h");
        // Still held: at rest, in no reverse gear, for a moment a player can judge.
        for (int i = 0; i < 10; i++)
        {
            // Ten frames of 0.02 s check the first 0.2 s at rest. Gear -1 is reverse, and the
            // speed may dip to -0.6 km/h without counting as backing off.
            host.Frames(1);
            Assert.True(vc.Gear >= 0 && vc.SpeedKmh > -0.6f, $"truck {n} backed off {0.02 * (i + 1):F2} s after coming to rest");
        }
        // Held on, it backs up.
        Assert.True(host.RunUntil(() => vc.SpeedKmh < -3f, 2), "holding back at rest never reversed");
        Assert.Equal(-1, vc.Gear);

        // Stopped again with the brake released, a fresh press reverses at once.
        host.Input.SetAxis("Vertical", 1f);
        // The throttle carries the truck from backing up through zero into forward motion. The
        // stop that follows uses the hand brake and not the back axis, so that the later pull back
        // is a new press.
        Assert.True(host.RunUntil(() => vc.SpeedKmh > 0.2f, 5));
        host.Input.SetAxis("Vertical", 0f);
        host.Input.SetButton(Curbside.Platform.Input.InputNames.Handbrake, true);
        Assert.True(host.RunUntil(() => MathF.Abs(vc.SpeedKmh) < 0.3f, 5));
        host.Input.SetButton(Curbside.Platform.Input.InputNames.Handbrake, false);
        host.Frames(5);
        host.Input.SetAxis("Vertical", -1f);
        // Three frames are 0.06 s, well inside the 0.2 s during which the held axis had to stay
        // out of reverse, so only a press that skips the hold can pass.
        host.Frames(3);
        Assert.Equal(-1, vc.Gear);
    }

    [Theory]
    [MemberData(nameof(AllTrucks))]
    public void The_hand_brake_stops_the_truck_from_30_kmh_in_under_two_seconds(int n)
    {
        using var host = UpTo(n, 30f, out var vc, out _);
        host.Input.SetAxis("Vertical", 0f);
        host.Input.SetButton(Curbside.Platform.Input.InputNames.Handbrake, true);
        double t0 = host.Time.TimeSinceStart;
        // The wait allows 4 s, twice the limit, so a truck that is somewhat too slow still gets
        // its time printed before the last check fails.
        Assert.True(host.RunUntil(() => vc.SpeedKmh < 0.6f, 4));
        double took = host.Time.TimeSinceStart - t0;
        output.WriteLine($"truck {n}: hand brake from 30 km/h to rest in {took:F2} s");
        Assert.True(took < 2.0, $"truck {n} took {took:F2} s");
    }
}
