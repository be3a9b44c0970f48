using System.Numerics;
using Curbside.Game.Catalogs;
using Curbside.Platform.Scene;

namespace Curbside.Game.Tests.Session;

/// <summary>Every objective line of every level, against the route the minimap draws from where the truck is.</summary>
public class ObjectiveHintTests
{
    public static TheoryData<int> AllLevels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    /// <summary>What a driver does first along the drawn route, worked out from headings: the words the line must start with.</summary>
    private static string Expected(ReadOnlySpan<Vector3> points, float truckHeading)
    {
        float Heading(Vector3 a, Vector3 b) => MathF.Atan2(b.X - a.X, b.Z - a.Z) * 180f / MathF.PI;
        Assert.True(points.Length >= 2, "no route is drawn");
        if (MathF.Abs(MathUtil.Wrap180(Heading(points[0], points[1]) - truckHeading)) > 90f) return "Turn round";
        for (int i = 1; i + 1 < points.Length; i++)
        {
            float turn = MathUtil.Wrap180(Heading(points[i], points[i + 1]) - Heading(points[i - 1], points[i]));
            if (MathF.Abs(turn) < 45f) continue;
            // Headings grow clockwise seen from above: a positive change is a right turn.
            string side = turn > 0 ? "right" : "left";
            string[] nth = ["", "", "second", "third", "fourth", "fifth"];
            return i == 1 ? "Turn " + side : $"Take the {nth[i]} {side}";
        }
        return "Straight on";
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Each_hint_names_the_first_turn_of_the_route_from_where_it_is_shown(int n)
    {
        // No moving traffic: the truck is set down on each stop in turn, where a car could be passing.
        using var f = new GameplayFixture(n, traffic: false);
        var def = LevelCatalog.Levels[n - 1];
        f.StartLevel();
        f.Host.Frames(3);
        var stops = f.Refs.StopsByLevel[n - 1];
        var seen = new List<string>();
        for (int i = 0; i < stops.Count; i++)
        {
            var stop = stops[i].Stop;
            Assert.True(f.Host.RunUntil(() => f.Refs.Route.Target == stop, 2), $"level {n}: the route never led to stop {i + 1}");
            var truck = f.Gc.currentBus.Transform;
            string hint = f.Refs.Ui.hintText!.Value;
            seen.Add(hint);
            string expected = Expected(f.Refs.Route.Points, truck.EulerAngles.Y);
            Assert.True(hint == expected + " for " + def.Stops[i].Objective,
                $"level {n} stop {i + 1}: the line says \"{hint}\", the route from here starts with \"{expected}\"");
            foreach (var compass in new[] { "north", "south", "east", "west" })
                Assert.DoesNotContain(compass, hint, StringComparison.OrdinalIgnoreCase);

            f.PlaceTruck(stop.Transform.Position, stop.Transform.EulerAngles.Y);
            f.FrameTimeFor(() => Assert.True(f.Host.RunUntil(() => stop.isWaitDone && !stop.PickUpRunning, 20), $"level {n}: no pick-up at stop {i + 1}"));
        }
        Assert.Equal("Round complete!", f.Refs.Ui.hintText!.Value);
        Assert.Equal(stops.Count, seen.Count);
    }
}
