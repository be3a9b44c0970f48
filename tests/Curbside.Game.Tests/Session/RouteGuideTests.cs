using System.Numerics;
using Curbside.Game.Session;
using Curbside.Game.World;

namespace Curbside.Game.Tests.Session;

/// <summary>The way to the next stop on the minimap and in the HUD, in level 2 of the real scene.</summary>
public class RouteGuideTests
{
    /// <summary>Truck placements: a road (junction to junction), how far along it, and a heading offset.</summary>
    public static TheoryData<int, int, int, int, float> Placements => new()
    {
        { 3, 2, 3, 3, 0.15f }, // the level's spawn, the road before the stop's
        { 3, 3, 3, 4, 0.2f },  // on the stop's own road, short of it
        { 3, 3, 3, 4, 0.85f }, // on the stop's own road, past it
        { 0, 0, 1, 0, 0.5f },  // far corner of the city
        { 5, 5, 5, 6, 0.3f },  // the other side
        { 1, 3, 2, 3, 0.9f },  // a cross street
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_route_runs_along_roads_by_the_shortest_way(int ax, int az, int bx, int bz, float along)
    {
        using var f = new GameplayFixture(2);
        f.StartLevel();
        f.Host.Advance(0.3);
        var grid = f.Refs.Grid;
        var route = f.Refs.Route;
        var (stop, address) = f.Refs.StopsByLevel[1][0];
        Assert.Same(stop, route.Target);

        Assert.True(grid.HasRoad(ax, az, bx, bz));
        var truck = Vector3.Lerp(grid.Junction(ax, az), grid.Junction(bx, bz), along) + RoadGrid.RightOf(grid.Junction(bx, bz) - grid.Junction(ax, az)) * 2.5f;
        f.PlaceTruck(truck, RoadGrid.HeadingOf(grid.Junction(ax, az), grid.Junction(bx, bz)));
        f.Host.Frames(3);
        var at = f.Gc.currentBus.Transform.Position;
        route.Plan(at);

        var points = route.Points.ToArray();
        var junctions = route.Junctions.ToArray();
        Assert.Equal(junctions.Length + 2, points.Length);
        // The first point is the truck's place on the road it is on; the last the stop on its road.
        var (startA, startB) = (grid.Junction(ax, az), grid.Junction(bx, bz));
        Assert.True(DistanceToSegment(points[0], startA, startB) < 0.01f, $"the route starts at {points[0]}, off the truck's road");
        Assert.True(Flat(points[0] - at).Length() < 3.5f, "the route starts away from the truck");
        var stopCentre = Vector3.Lerp(grid.Junction(address.From[0], address.From[1]), grid.Junction(address.To[0], address.To[1]), address.At);
        Assert.True(Flat(points[^1] - stopCentre).Length() < 0.01f);

        // Junction to junction, every step is a road of the grid.
        int size = grid.Size;
        for (int i = 0; i + 1 < junctions.Length; i++)
        {
            int j = junctions[i], k = junctions[i + 1];
            Assert.True(grid.HasRoad(j % size, j / size, k % size, k / size), $"no road between junctions {j} and {k}");
            Assert.Equal(grid.Junction(j % size, j / size), points[i + 1]);
        }
        // Entering and leaving the junctions: the first from an end of the truck's road, the last onto the stop's road.
        int f0 = address.From[0] + address.From[1] * size, t0 = address.To[0] + address.To[1] * size;
        if (junctions.Length > 0)
        {
            Assert.Contains(junctions[0], new[] { ax + az * size, bx + bz * size });
            Assert.Contains(junctions[^1], new[] { f0, t0 });
        }

        float expected = ShortestLength(grid, ax + az * size, bx + bz * size, along, f0, t0, address.At);
        Assert.Equal(expected, route.PlannedLength, 0.05f);
        float polyline = 0f;
        for (int i = 0; i + 1 < points.Length; i++) polyline += Flat(points[i + 1] - points[i]).Length();
        Assert.Equal(polyline, route.PlannedLength, 0.05f);
    }

    [Fact]
    public void The_route_is_planned_again_when_the_truck_leaves_it_and_the_distance_counts_down()
    {
        using var f = new GameplayFixture(2);
        f.StartLevel();
        f.Host.Advance(0.5);
        var grid = f.Refs.Grid;
        var route = f.Refs.Route;
        int plans = route.Plans;
        float first = route.RemainingMetres;
        Assert.True(f.Ui.IsShown("InGame/NextStop"));
        Assert.Equal(route.DistanceLabel(first), f.Ui.TextOf("InGame/NextStop/Distance"));

        // Along the route: no new plan, and less to drive.
        var from = grid.Junction(3, 2);
        var to = grid.Junction(3, 3);
        var dir = Vector3.Normalize(to - from);
        float ahead = Vector3.Dot(Vector3.Lerp(from, to, 0.6f) - f.Gc.currentBus.Transform.Position, dir);
        f.PlaceTruck(Vector3.Lerp(from, to, 0.6f) + RoadGrid.RightOf(to - from) * 2.5f, RoadGrid.HeadingOf(from, to));
        f.Host.Frames(3);
        Assert.Equal(plans, route.Plans);
        Assert.Equal(first - ahead, route.RemainingMetres, 1.5f);

        // Onto another street: planned again from there.
        var away = Vector3.Lerp(grid.Junction(0, 5), grid.Junction(1, 5), 0.5f);
        f.PlaceTruck(away, 90f);
        f.Host.Frames(3);
        Assert.Equal(plans + 1, route.Plans);
        Assert.True(Flat(route.Points[0] - away).Length() < 3f);
        Assert.Equal(route.PlannedLength, route.RemainingMetres, 3f);
        f.Host.Frames(5);
        Assert.Equal(plans + 1, route.Plans);
        Assert.Equal(route.DistanceLabel(route.RemainingMetres), f.Ui.TextOf("InGame/NextStop/Distance"));
        // Far beyond the radar's circle: the map's edge icon carries the distance too.
        Assert.True(f.Ui.IsShown("InGame/MinimapFrame/EdgeDistance"));
        Assert.Equal(route.DistanceLabel(route.RemainingMetres), f.Ui.TextOf("InGame/MinimapFrame/EdgeDistance/Text"));
    }

    [Theory]
    [InlineData(false, 3f, "5 m")]
    [InlineData(false, 47.6f, "50 m")]
    [InlineData(false, 236f, "240 m")]
    [InlineData(false, 1234f, "1,230 m")]
    [InlineData(true, 30f, "100 ft")]
    [InlineData(true, 400f, "1,300 ft")]
    public void Distances_read_in_metres_or_feet(bool mph, float metres, string shown)
    {
        var guide = new RouteGuide { Mph = mph };
        Assert.Equal(shown, guide.DistanceLabel(metres));
        // Each text is made once and reused.
        Assert.Same(guide.DistanceLabel(metres), guide.DistanceLabel(metres));
    }

    /// <summary>Floyd–Warshall over the junctions, then the partial roads at both ends.</summary>
    private static float ShortestLength(RoadGrid g, int a, int b, float along, int f, int t, float at)
    {
        int size = g.Size, n = size * size;
        var d = new float[n, n];
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
            d[i, j] = i == j ? 0f : g.HasRoad(i % size, i / size, j % size, j / size) ? g.Spacing : float.PositiveInfinity;
        for (int k = 0; k < n; k++)
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
            if (d[i, k] + d[k, j] < d[i, j]) d[i, j] = d[i, k] + d[k, j];
        float s = g.Spacing;
        float best = float.PositiveInfinity;
        foreach (var (start, toStart) in new[] { (a, along * s), (b, (1 - along) * s) })
        foreach (var (end, fromEnd) in new[] { (f, at * s), (t, (1 - at) * s) })
            best = MathF.Min(best, toStart + d[start, end] + fromEnd);
        if ((a == f && b == t) || (a == t && b == f)) best = MathF.Min(best, MathF.Abs((a == f ? along : 1 - along) - at) * s);
        return best;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        p = Flat(p); a = Flat(a); b = Flat(b);
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
