using System.Numerics;
using Curbside.Platform.Rendering;

namespace Curbside.Platform.Tests.Rendering;

/// <summary>The sky's gradient is worked out at the dome's vertices, so the dome must be whole and its rings fine where the colour bends.</summary>
public sealed class SkyDomeTests
{
    private static readonly Mesh Dome = SkyDome.Build();

    [Fact]
    public void The_dome_is_a_closed_unit_sphere_with_no_degenerate_triangles()
    {
        Assert.All(Dome.Positions, p => Assert.Equal(1f, p.Length(), 4));
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var idx = Dome.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = Dome.Positions[idx[t]];
            var b = Dome.Positions[idx[t + 1]];
            var c = Dome.Positions[idx[t + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Length() > 1e-6f, $"triangle {t / 3} has no area");
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                // Vertices are compared by place: the seam's first and last columns coincide.
                var (kp, kq) = (Key(p), Key(q));
                var key = (kp.X, kp.Y, kp.Z).CompareTo((kq.X, kq.Y, kq.Z)) < 0 ? (kp, kq) : (kq, kp);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // Every edge borders exactly two triangles: no gap a pixel of the clear colour could show through.
        Assert.All(edges, e => Assert.Equal(2, e.Value));
    }

    private static Vector3 Key(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));

    [Theory]
    [InlineData(0f)]
    [InlineData(SkyDome.FogBandTop)]
    [InlineData(-SkyDome.GroundBelow)]
    public void There_is_a_ring_where_the_gradient_has_a_kink(float y) =>
        Assert.Contains(Dome.Positions, p => MathF.Abs(p.Y - y) < 1e-5f);

    [Fact]
    public void Rings_are_finest_just_above_the_horizon()
    {
        var rings = SkyDome.Rings;
        Assert.Equal(-1f, rings[0]);
        Assert.Equal(1f, rings[^1]);
        for (int i = 1; i < rings.Length; i++)
        {
            float gap = rings[i] - rings[i - 1];
            Assert.True(gap > 0f, "rings run from the bottom up");
            // The gradient bends as height^0.55 and the fog band ends a quarter up: steps stay small there.
            if (rings[i] > 0f && rings[i] <= SkyDome.FogBandTop) Assert.True(gap <= 0.0601f, $"gap {gap} below {rings[i]}");
        }
        Assert.True(rings[Array.IndexOf(rings, 0f) + 1] <= 0.01f);
    }

    private static HashSet<(Vector3, Vector3, Vector3)> Triangles(Mesh m)
    {
        var set = new HashSet<(Vector3, Vector3, Vector3)>();
        for (int t = 0; t < m.Indices.Length; t += 3)
            set.Add((Key(m.Positions[m.Indices[t]]), Key(m.Positions[m.Indices[t + 1]]), Key(m.Positions[m.Indices[t + 2]])));
        return set;
    }

    [Fact]
    public void The_dome_above_the_ground_is_the_dome_less_only_its_bottom()
    {
        var upper = SkyDome.Build(withBottom: false);
        var whole = Triangles(Dome);
        var above = Triangles(upper);
        Assert.Subset(whole, above);
        foreach (var tri in whole)
        {
            bool high = MathF.Min(tri.Item1.Y, MathF.Min(tri.Item2.Y, tri.Item3.Y)) >= -SkyDome.GroundBelow - 1e-4f;
            Assert.Equal(high, above.Contains(tri));
        }
        // The horizon and the band under it, where the ground can fall short of the view, stay.
        Assert.Contains(above, t => MathF.Min(t.Item1.Y, MathF.Min(t.Item2.Y, t.Item3.Y)) < -0.1f);
    }

    [Theory]
    // A driving camera a few metres up: the ground reaches every ray steeper than the band.
    [InlineData(6f, 600f, true)]
    [InlineData(100f, 600f, true)]
    // An aerial view high over a far plane of 900 m: rays just under the band run past the ground's end.
    [InlineData(180f, 900f, false)]
    // Under the ground, or a scene whose ground is not known.
    [InlineData(-1f, 600f, false)]
    [InlineData(6f, 0f, false)]
    public void The_ground_hides_the_bottom_only_when_it_reaches_every_steeper_ray(float height, float reach, bool hides)
    {
        Assert.Equal(hides, SkyDome.GroundHidesBottom(height, reach));
        if (hides) Assert.True(height / SkyDome.GroundBelow <= reach, "the shallowest hidden ray meets the ground within reach");
    }
}
