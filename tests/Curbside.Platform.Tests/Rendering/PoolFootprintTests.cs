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
