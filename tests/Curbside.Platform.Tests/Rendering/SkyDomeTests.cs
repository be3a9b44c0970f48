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
}
