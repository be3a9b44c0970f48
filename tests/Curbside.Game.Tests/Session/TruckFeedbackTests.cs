/*
 * Checks what the driver sees and hears of the truck in a running level from GameplayFixture: the
 * R on the speedometer while it backs up, and the thud and camera shake after a crash. Crash puts
 * the truck in front of a building, drives it in at a given speed and returns the readings as a
 * Hit. The crash test calls it three times on one fixture, so Crash first waits out the last shake
 * and then takes a new baseline for impacts and sounds.
 */
using System.Numerics;
using Curbside.Game.Session;
using Curbside.Game.World;
using Curbside.Platform.Input;
using Curbside.Platform.Scene;

namespace Curbside.Game.Tests.Session;

/// <summary>What the driver is told about the truck: reverse on the speedometer, and knocks against the city.</summary>
public class TruckFeedbackTests
{
    [Fact]
    public void The_speedometer_shows_R_while_reversing()
    {
        using var f = new GameplayFixture(1);
        f.StartLevel();
        f.Host.Advance(0.5);
        var speedo = f.Ui.Find<Speedometer>("InGame/Speedometer")!;
        var input = f.Host.Input;
        Assert.False(speedo.ShowsReverse);

        input.SetAxis(InputNames.Vertical, -1f);
        f.Host.Advance(1.5);
        Assert.True(f.Gc.currentBus.vc!.SpeedKmh < -2f, "the truck did not back up");
        Assert.True(speedo.ShowsReverse);
        Assert.True(f.Ui.IsShown("InGame/Speedometer/Gear"));
        Assert.Equal("R", f.Ui.TextOf("InGame/Speedometer/Gear"));

        // Rolling back with nothing pressed is still reverse; driving forward again is not.
        input.SetAxis(InputNames.Vertical, 0f);
        // The axis is at zero while the truck still rolls back, so the sign cannot simply follow
        // the pressed key.
        f.Host.Frames(5);
        Assert.True(speedo.ShowsReverse);
        input.SetAxis(InputNames.Vertical, 1f);
        Assert.True(f.Host.RunUntil(() => f.Gc.currentBus.vc!.SpeedKmh > 2f, 5));
        Assert.False(speedo.ShowsReverse);
        Assert.False(f.Ui.IsShown("InGame/Speedometer/Gear"));
    }

    /// <summary>
    /// Impacts and Thuds count from the start of this crash, Shake is the peak seen after it, and
    /// What reads "name@layer position" of the object hit, or is empty when there was none.
    /// </summary>
    private sealed record Hit(int Impacts, float Speed, float Strength, float Shake, float ThudVolume, int Thuds, string What);

    /// <summary>Sends the truck at <paramref name="speed"/> m/s square into the side of a building.</summary>
    private static Hit Crash(GameplayFixture f, float speed)
    {
        var feedback = f.Gc.currentBus.GetComponent<ImpactFeedback>()!;
        // A building over 12 m on both sides and over 6 m tall gives a broad wall that a truck
        // aimed at its middle will meet squarely.
        var building = f.Refs.Layout.Solids.First(s => s.Kind == SolidKind.Building && s.Size.X > 12f && s.Size.Z > 12f && s.Size.Y > 6f);
        // The building's yaw turns +Z into the driving direction. With yaw 0, centre Z 100 and
        // depth 20, the near face is at Z 90 and the truck starts at Z 83, facing it.
        var toward = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, building.Yaw, 0));
        var face = building.Center - toward * (building.Size.Z / 2f);
        var start = face - toward * 7f;
        f.PlaceTruck(new Vector3(start.X, 0, start.Z), building.Yaw);
        // Clear of the last crash: the shake has died away and it no longer counts as the same one.
        f.Host.Advance(1);
        // Placed again to undo any movement during that second. The sound record and the impact
        // count are reset only after one more frame, so the placing itself is not counted.
        f.PlaceTruck(new Vector3(start.X, 0, start.Z), building.Yaw);
        f.Host.Frames(1);
        f.Host.Audio.ClearRecord();
        int before = feedback.Impacts;
        float maxShake = 0f;
        var body = f.Body;
        for (int i = 0; i < 150 && feedback.Impacts == before; i++)
        {
            // Velocity is forced anew before a frame so that friction cannot slow the approach.
            // Forcing stops with the first impact, and a nudge that never registers runs through
            // all 150 frames.
            body.Velocity = toward * speed;
            f.Host.Frames(1);
        }
        for (int i = 0; i < 30; i++)
        {
            // Shake is read as the peak over 30 frames, and a second impact in that time would
            // still show in the count.
            f.Host.Frames(1);
            maxShake = MathF.Max(maxShake, f.Gc.PlayerCamera.ShakeStrength);
        }
        var thud = f.Host.Scenes.ActiveScene.FindComponents<Curbside.Platform.Audio.AudioSource>().Single(a => a.GameObject.Name == "Thud");
        return new Hit(feedback.Impacts - before, feedback.LastImpactSpeed, feedback.LastStrength, maxShake, thud.Volume, f.Host.Audio.CountPlayed("Thud"),
            feedback.LastHit is { } c ? c.GameObject.Name + "@" + c.GameObject.Layer + " " + c.Transform.Position : "");
    }

    [Fact]
    public void Hitting_a_building_thuds_and_shakes_the_camera_by_how_hard_it_hit()
    {
        using var f = new GameplayFixture(1);
        f.StartLevel();
        f.Host.Advance(0.5);
        // Only the building is to be hit: the traffic (and the city bus) is taken off the streets.
        foreach (var b in f.Host.Scenes.ActiveScene.FindComponents<Curbside.Platform.Physics.RigidBody>())
            if (b.GameObject.Layer == Layers.Traffic && b.GameObject.ActiveSelf) b.GameObject.SetActive(false);
        var soft = Crash(f, 3f);
        var hard = Crash(f, 11f);
        foreach (var (hit, speed) in new[] { (soft, 3f), (hard, 11f) })
        {
            Assert.True(hit.Impacts == 1, $"{hit}");
            Assert.StartsWith("Solid@" + Layers.City, hit.What);
            Assert.Equal(1, hit.Thuds);
            // The measured speed may differ from the set one: for 11 m/s, 7.7 to 13.2 passes.
            Assert.InRange(hit.Speed, speed * 0.7f, speed * 1.2f);
            Assert.True(hit.Shake > 0f);
        }
        // The speeds are 3 and 11 m/s, a ratio of about 3.7, so more than double leaves room for a
        // curve that is not linear.
        Assert.True(hard.Strength > soft.Strength * 2f, $"strength {soft.Strength:0.00} then {hard.Strength:0.00}");
        Assert.True(hard.Shake > soft.Shake * 2f, $"shake {soft.Shake:0.00} then {hard.Shake:0.00}");
        Assert.True(hard.ThudVolume > soft.ThudVolume + 0.3f, $"volume {soft.ThudVolume:0.00} then {hard.ThudVolume:0.00}");

        // A nudge is no crash.
        var nudge = Crash(f, 0.8f);
        Assert.True(nudge.Impacts == 0, $"nudge {nudge}");
        Assert.Equal(0, nudge.Thuds);
    }
}
