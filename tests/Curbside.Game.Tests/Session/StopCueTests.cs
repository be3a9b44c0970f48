using System.Numerics;
using Curbside.Game.Session;
using Xunit.Abstractions;

namespace Curbside.Game.Tests.Session;

/// <summary>
/// The "stop here" cue on level 1's pad, through the real scene: the truck comes along its lane at
/// a speed, the driver brakes in full where the cue is read, and where the truck comes to rest
/// agrees with what the cue said.
/// </summary>
public class StopCueTests(ITestOutputHelper output)
{
    [Theory]
    // truck, km/h, metres from the pad's centre to the truck's centre when braking starts, what the cue says then
    [InlineData(1, 30f, 7.5f, StopCueState.Inside)]
    [InlineData(1, 30f, 1.5f, StopCueState.Beyond)]
    [InlineData(1, 30f, 20f, StopCueState.Short)]
    [InlineData(1, 50f, 19f, StopCueState.Inside)]
    [InlineData(1, 50f, 9f, StopCueState.Beyond)]
    [InlineData(1, 50f, 32f, StopCueState.Short)]
    // A longer, heavier truck: its own brakes and a shorter window on the pad.
    [InlineData(5, 30f, 8f, StopCueState.Inside)]
    [InlineData(5, 30f, 4f, StopCueState.Beyond)]
    public void The_cue_lights_only_where_braking_now_brings_the_truck_to_rest_on_the_pad(int truck, float kmh, float before, StopCueState expected)
    {
        using var f = new GameplayFixture(1, truck: truck, traffic: false);
        f.StartLevel();
        f.Host.Advance(0.5);
        var stop = f.Refs.StopsByLevel[0][0].Stop;
        var cue = stop.GetComponent<StopCue>()!;
        var fwd = stop.Transform.Forward;
        int filled = 0;
        stop.GaugeFilled.Add(() => filled++);

        // Driven up the straight behind the stop, through the junction before it, and held at the
        // speed (in the free part of the lane, clear of the parked cars at the kerb) to the braking point.
        var right = Curbside.Game.World.RoadGrid.RightOf(fwd);
        float inward = MathF.Min(f.Refs.Grid.LaneOffset, 1.6f) - f.Refs.Grid.LaneOffset;
        f.PlaceTruck(stop.Transform.Position - fwd * 100f + right * inward, stop.Transform.EulerAngles.Y);
        var vc = f.Gc.currentBus.vc!;
        bool reached = f.Host.RunUntil(() =>
        {
            f.Host.Input.SetAxis("Vertical", vc.SpeedKmh < kmh ? 1f : 0f);
            return Along(f, stop.Transform.Position, fwd) >= -before;
        }, 30);
        Assert.True(reached, "the truck never reached the braking point");
        Assert.InRange(vc.SpeedKmh, kmh - 1.5f, kmh + 1.5f);

        var state = cue.State;
        var predicted = cue.PredictedRest;
        bool lit = cue.Ticks.All(t => t.Enabled);
        // Shape as well as brightness: the corners and short posts give way to the outline and the gate.
        Assert.All(cue.Outline.Concat(cue.Gate), t => Assert.Equal(lit, Shown(t)));
        Assert.All(cue.Corners.Concat(cue.Posts), t => Assert.Equal(!lit, Shown(t)));
        float speed = vc.SpeedKmh;
        f.Host.Input.SetAxis("Vertical", -1f);
        Assert.True(f.Host.RunUntil(() => f.Body.Velocity.Length() < 0.1f, 8), "the truck did not stop");
        // Let go before a held Down would engage reverse, as a driver on the pad does.
        f.Host.Input.SetAxis("Vertical", 0f);
        f.Host.Advance(0.5);
        float rest = Along(f, stop.Transform.Position, fwd);
        float predictedAlong = Vector3.Dot(predicted - stop.Transform.Position, fwd);
        output.WriteLine($"truck {truck} {kmh} km/h braking {before} m before the pad's centre (at {speed:F1} km/h): cue {state}, predicted rest {predictedAlong:F2} m, came to rest {rest:F2} m; gauge filled {filled}");

        Assert.Equal(expected, state);
        Assert.Equal(expected == StopCueState.Inside, lit);
        // The prediction is the truck's own brakes and engine: where it really stops, give or take a step.
        Assert.InRange(rest - predictedAlong, -0.5f, 0.5f);
        float window = cue.PadHalf.Y - cue.Footprint.Y / 2f + cue.EndSlack;
        switch (expected)
        {
            case StopCueState.Inside:
                Assert.InRange(rest, -window, window);
                Assert.True(filled == 1 || f.Host.RunUntil(() => filled == 1, 2), "resting on the lit pad never filled the gauge");
                // At rest on the pad the cue stays lit: this is the place.
                Assert.Equal(StopCueState.Inside, cue.State);
                break;
            case StopCueState.Short:
                Assert.True(rest < -window, $"rested {rest:F2} m, inside the pad");
                Assert.DoesNotContain(cue.Ticks, t => t.Enabled);
                break;
            case StopCueState.Beyond:
                Assert.True(rest > window, $"rested {rest:F2} m, inside the pad");
                Assert.DoesNotContain(cue.Ticks, t => t.Enabled);
                break;
        }
    }

    [Fact]
    public void The_footprint_is_the_trucks_own_and_lies_on_the_pad()
    {
        using var f = new GameplayFixture(1, truck: 5, traffic: false);
        f.StartLevel();
        f.Host.Advance(0.2);
        var cue = f.Refs.StopsByLevel[0][0].Stop.GetComponent<StopCue>()!;
        var size = Curbside.Game.Catalogs.TruckCatalog.Default[5];
        Assert.InRange(cue.Footprint.X, size.WidthM, size.WidthM + 0.1f);
        Assert.InRange(cue.Footprint.Y, size.LengthM, size.LengthM + 0.1f);
        Assert.True(cue.Footprint.Y / 2f + 0.5f + 0.55f / 2f < cue.PadHalf.Y, "the stop bar lies off the pad");
        // Far off, the corners show and the solid outline does not.
        Assert.Equal(StopCueState.Away, cue.State);
        Assert.All(cue.Corners.Concat(cue.Posts), c => Assert.True(Shown(c)));
        Assert.All(cue.Outline.Concat(cue.Gate), c => Assert.False(Shown(c)));
        Assert.Equal(2, cue.Ticks.Length);
        Assert.DoesNotContain(cue.Ticks, t => t.Enabled);
        // The posts and boards stand off the pad, where the truck cannot hide or meet them.
        Assert.All(cue.Gate.Concat(cue.Posts), t => Assert.True(MathF.Abs(t.LocalPosition.X) - t.LocalScale.X / 2f >= cue.PadHalf.X, $"{t.GameObject.Name} at {t.LocalPosition.X:F2}"));
    }


    private static bool Shown(Curbside.Platform.Scene.Transform t) => t.GameObject.GetComponent<Curbside.Platform.Rendering.MeshRenderer>()!.Enabled;

    private static float Along(GameplayFixture f, Vector3 centre, Vector3 fwd) => Vector3.Dot(f.Body.Position - centre, fwd);
}
