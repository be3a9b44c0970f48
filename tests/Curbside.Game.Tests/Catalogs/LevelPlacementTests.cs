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
                var along = new Vector3(across.Z, 0, -across.X);
                bool onIt = MathF.Abs(Vector3.Dot(d, across)) < c.Length / 2 + 1.5f && MathF.Abs(Vector3.Dot(d, along)) < clearAlong;
                Assert.False(onIt, $"{level.GameObject.Name} starts the truck {Vector3.Dot(d, along):0.0} m from the crossing at {c.Position}");
            }
        }
    }
}
