/*
 * Measures where levels put things, using the real city that GameplayFixture loads. The first
 * class loads level 1 once and checks the spawn point of every level in its list against every
 * crossing. The second loads each level in turn and checks flat distances between its zones, its
 * stops, the road junctions and the active parked cars.
 */
using System.Numerics;
using Curbside.Game.Tests.Session;

namespace Curbside.Game.Tests.Catalogs;

/// <summary>Where the levels put the truck in the real city.</summary>
public class LevelPlacementTests
{
    [Fact]
    public void No_level_starts_the_truck_on_a_zebra_crossing()
    {
        using var f = new GameplayFixture(1);
        var crossings = f.Refs.Layout.Crossings;
        // Without crossings the loops below would check nothing and still pass.
        Assert.NotEmpty(crossings);
        // Half the longest truck (9.6 m), half a stripe's length (3.6 m) and a metre to spare.
        const float clearAlong = 4.8f + 1.8f + 1f;
        foreach (var level in f.Gc.Levels)
        {
            var at = level.SpawnPosition.Position;
            foreach (var c in crossings)
            {
                var d = at - c.Position;
                var across = Vector3.Normalize(c.Across);
                // The across direction turned a quarter turn on the ground: (1, 0, 0) becomes (0,
                // 0, -1).
                var along = new Vector3(across.Z, 0, -across.X);
                // The truck is on the crossing only if it is inside both limits. With a Length of
                // 10 the first is 6.5 m either side of the centre; the second is 7.6 m, so a spawn
                // 8 m along the road passes even when lined up with the stripes.
                bool onIt = MathF.Abs(Vector3.Dot(d, across)) < c.Length / 2 + 1.5f && MathF.Abs(Vector3.Dot(d, along)) < clearAlong;
                Assert.False(onIt, $"{level.GameObject.Name} starts the truck {Vector3.Dot(d, along):0.0} m from the crossing at {c.Position}");
            }
        }
    }
}

/// <summary>Where each level puts its stops and zones, against the road and the parked cars.</summary>
public class LevelClearanceTests
{
    public static TheoryData<int> AllLevels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    /// <summary>
    /// Distance on the ground, height ignored: (0, 5, 0) and (3, 1, 4) are 5 apart.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Zones_lie_on_clear_straight_road_and_no_parked_car_stands_near_a_zone_or_a_stop(int n)
    {
        using var f = new GameplayFixture(n);
        f.Host.Frames(3);
        var grid = f.Refs.Grid;
        // Levels count from 1, these lists from 0.
        var stops = f.Refs.StopsByLevel[n - 1].Select(s => s.Stop.Transform.Position).ToList();
        var zones = f.Refs.ZonesByLevel[n - 1].Select(z => z.Transform.Position).ToList();
        foreach (var z in zones)
        {
            foreach (var s in stops)
                Assert.True(Flat(z, s) >= 25f, $"level {n}: a zone lies {Flat(z, s):0.0} m from a stop");
            for (int x = 0; x < grid.Size; x++)
            for (int k = 0; k < grid.Size; k++)
                Assert.True(Flat(z, grid.Junction(x, k)) >= 18f, $"level {n}: a zone lies {Flat(z, grid.Junction(x, k)):0.0} m from junction {x},{k}");
        }
        // Parked cars switched off in this level don't count, but at least one must be on, or the
        // distance check below would prove nothing.
        var parked = f.Refs.Population!.ParkedNodes.Where(p => p.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(parked);
        foreach (var p in parked)
        foreach (var place in stops.Concat(zones))
            Assert.True(Flat(p.Transform.Position, place) >= 25f,
                $"level {n}: parked-car node {p.GameObject.Name} is {Flat(p.Transform.Position, place):0.0} m from a stop or zone");
    }
}
