using System.Numerics;
using Curbside.Platform.Rendering;

namespace Curbside.Platform.Tests.Rendering;

public class PoolFootprintTests
{
    [Fact]
    public void A_street_lamp_lights_a_square_round_its_foot_as_far_as_its_range_reaches_the_ground()
    {
        // 6 m up, 10 m of range: the ground is reached 8 m out.
        Assert.True(PoolFootprint.Of(new Vector3(3, 6, -2), Vector3.UnitZ, LightType.Point, 10f, 0f, 0f, out var min, out var max));
        Assert.Equal(new Vector2(-5, -10), min);
        Assert.Equal(new Vector2(11, 6), max);
    }

    [Theory]
    [InlineData(12f)]   // higher than its range
    [InlineData(-1f)]   // under the ground
    public void A_light_that_cannot_reach_the_ground_throws_no_pool(float height) =>
        Assert.False(PoolFootprint.Of(new Vector3(0, height, 0), Vector3.UnitZ, LightType.Point, 10f, 0f, 0f, out _, out _));

    [Fact]
    public void A_headlamp_lights_the_road_ahead_of_it_not_behind()
    {
        // A lamp 1 m up looking ahead and a little down, a 40 degree cone, 20 m of range.
        var down = Vector3.Normalize(new Vector3(0, -0.2f, 1));
        Assert.True(PoolFootprint.Of(new Vector3(0, 1, 0), down, LightType.Spot, 20f, 40f, 0f, out var min, out var max));
        Assert.True(min.Y > 0f, $"starts {min.Y} m ahead");
        Assert.True(max.Y > 10f && max.Y <= 20f, $"ends {max.Y} m ahead");
        Assert.True(MathF.Abs(min.X + max.X) < 1e-3f, "symmetric across the lamp");
        // Pointing up, it lights no ground at all.
        Assert.False(PoolFootprint.Of(new Vector3(0, 1, 0), Vector3.UnitY, LightType.Spot, 20f, 40f, 0f, out _, out _));
    }
}

public class PoolOutlineTests
{
    public static TheoryData<string> Cases() => new() { "lamp over the road", "lamp by a narrow wall", "headlamp on the road", "lamp in a corner of a yard", "lamp beside a tall wall" };

    // The light, its reach, and the rectangle: origin, u, v.
    private static (Vector3 L, float Reach, Vector3 O, Vector3 U, Vector3 V) Case(string name)
    {
        switch (name)
        {
            case "lamp over the road":
                Assert.True(PoolFootprint.Of(new Vector3(3, 6, -2), Vector3.UnitZ, LightType.Point, 12.8f, 0f, 0.2f, out var min, out var max));
                return (new Vector3(3, 6, -2), 12.8f, new Vector3(min.X, 0.2f, min.Y), new Vector3(max.X - min.X, 0, 0), new Vector3(0, 0, max.Y - min.Y));
            case "lamp by a narrow wall":
                // 1.5 m in front of a wall 8 m wide and 10 m high: its bottom corners are lit.
                return (new Vector3(2, 5, 1.5f), 12.8f, new Vector3(0, 0.2f, 0), new Vector3(8, 0, 0), new Vector3(0, 10, 0));
            case "headlamp on the road":
                var ahead = Vector3.Normalize(new Vector3(0, -0.2f, 1));
                Assert.True(PoolFootprint.Of(new Vector3(0, 1, 0), ahead, LightType.Spot, 24f, 50f, 0.2f, out min, out max));
                return (new Vector3(0, 1, 0), 24f, new Vector3(min.X, 0.2f, min.Y), new Vector3(max.X - min.X, 0, 0), new Vector3(0, 0, max.Y - min.Y));
            case "lamp in a corner of a yard":
                return (new Vector3(0.5f, 4, 0.5f), 10f, new Vector3(0, 0.2f, 0), new Vector3(30, 0, 0), new Vector3(0, 0, 30));
            default:
                // 4 m out from a wall along z, 12 m up it: the disc is cut by the ground and runs past the top.
                return (new Vector3(5, 12, 4), 12.8f, new Vector3(-20, 0.2f, 0), new Vector3(40, 0, 0), new Vector3(0, 16, 0));
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_outline_holds_every_point_the_light_reaches_and_stays_on_the_rectangle(string name)
    {
        var (l, reach, o, u, v) = Case(name);
        var outline = new Vector3[PoolOutline.Points];
        Assert.True(PoolOutline.Of(l, reach, o, u, v, outline, out var centre));
        var du = Vector3.Normalize(u);
        var dv = Vector3.Normalize(v);
        Vector2 Flat(Vector3 p) => new(Vector3.Dot(p - o, du), Vector3.Dot(p - o, dv));
        var poly = outline.Select(Flat).ToArray();
        var c = Flat(centre);
        float lu = u.Length(), lv = v.Length();
        foreach (var q in poly)
        {
            Assert.InRange(q.X, -1e-3f, lu + 1e-3f);
            Assert.InRange(q.Y, -1e-3f, lv + 1e-3f);
        }
        // Round the middle in one turning direction: a fan that never folds back.
        for (int k = 0; k < poly.Length; k++)
            Assert.True(Cross(poly[k] - c, poly[(k + 1) % poly.Length] - c) >= -1e-4f, $"{name}: the fan folds at {k}");

        int reached = 0, left = 0;
        const int grid = 100;
        for (int i = 0; i <= grid; i++)
            for (int j = 0; j <= grid; j++)
            {
                var p = o + u * (i / (float)grid) + v * (j / (float)grid);
                bool inside = Inside(poly, Flat(p));
                if ((p - l).Length() < reach)
                {
                    reached++;
                    Assert.True(inside, $"{name}: point ({i}, {j}) within reach is outside the outline");
                }
                else if (!inside) left++;
            }
        Assert.True(reached > 50, $"{name}: only {reached} points within reach");
        // Where the rectangle runs well past the light's reach, the outline leaves that out (a
        // headlamp's rectangle is already its cone's, and a narrow wall is lit to its edges).
        if (name is not ("lamp by a narrow wall" or "headlamp on the road")) Assert.True(left > (grid + 1) * (grid + 1) / 10, $"{name}: the outline leaves out only {left} points");
    }

    [Fact]
    public void A_lamp_over_open_ground_is_outlined_as_the_polygon_round_its_disc()
    {
        var (l, reach, o, u, v) = Case("lamp over the road");
        var outline = new Vector3[PoolOutline.Points];
        Assert.True(PoolOutline.Of(l, reach, o, u, v, outline, out var centre));
        float r2 = reach * reach - (l.Y - 0.2f) * (l.Y - 0.2f);
        float area = 0f;
        for (int k = 0; k < outline.Length; k++)
        {
            var a = outline[k] - centre;
            var b = outline[(k + 1) % outline.Length] - centre;
            area += Cross(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) / 2f;
        }
        // A 16-sided polygon round a disc is 2.6 % bigger than it; the square round it 27 %.
        Assert.InRange(MathF.Abs(area) / (MathF.PI * r2), 1.0f, 1.03f);
        Assert.Equal(l.X, centre.X, 0.05f);
        Assert.Equal(l.Z, centre.Z, 0.05f);
    }

    [Fact]
    public void A_light_that_reaches_none_of_the_rectangle_has_no_outline()
    {
        var outline = new Vector3[PoolOutline.Points];
        // A wall 20 m away, out of reach.
        Assert.False(PoolOutline.Of(new Vector3(0, 5, 20), 12f, Vector3.Zero, new Vector3(10, 0, 0), new Vector3(0, 10, 0), outline, out _));
        // Near enough to the wall's plane but off its end.
        Assert.False(PoolOutline.Of(new Vector3(30, 5, 2), 12f, Vector3.Zero, new Vector3(10, 0, 0), new Vector3(0, 10, 0), outline, out _));
        // Too short a buffer.
        Assert.False(PoolOutline.Of(new Vector3(5, 2, 3), 24f, Vector3.Zero, new Vector3(10, 0, 0), new Vector3(0, 10, 0), new Vector3[4], out _));
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        for (int k = 0; k < poly.Length; k++)
        {
            var a = poly[k];
            var b = poly[(k + 1) % poly.Length];
            if ((b - a).LengthSquared() < 1e-10f) continue;
            if (Cross(b - a, p - a) < -1e-3f * (b - a).Length()) return false;
        }
        return true;
    }
}
