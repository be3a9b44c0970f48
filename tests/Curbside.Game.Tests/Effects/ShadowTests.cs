using System.Numerics;
using Curbside.Game.Tests.Session;
using Curbside.Platform.Rendering;

namespace Curbside.Game.Tests.Effects;

public class ShadowTests
{
    /// <summary>Whether some triangle of <paramref name="t"/> covers the ground point (x, z) darker than <paramref name="atLeast"/>.</summary>
    private static bool Covers(GroundTriangles t, Vector3 p, float atLeast = 0.05f, bool solidOnly = false)
    {
        for (int i = 0; i + 2 < t.Count; i += 3)
        {
            if (t.Darkness[i] < atLeast) continue;
            if (solidOnly && t.Falloff[i] != Vector2.Zero) continue;
            Vector2 a = new(t.Positions[i].X, t.Positions[i].Z), b = new(t.Positions[i + 1].X, t.Positions[i + 1].Z), c = new(t.Positions[i + 2].X, t.Positions[i + 2].Z);
            Vector2 q = new(p.X, p.Z);
            float d1 = Side(q, a, b), d2 = Side(q, b, c), d3 = Side(q, c, a);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    private static float Side(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_truck_and_the_walkers_stand_on_a_shadow_and_on_high_the_sun_throws_theirs_and_the_buildings(bool high)
    {
        using var f = new GameplayFixture(seedStore: h => { if (high) h.Render.Quality.SetHigh(); else h.Render.Quality.SetLow(); });
        f.StartLevel();
        f.Host.Frames(100);
        var shadows = f.Host.Render.Shadows;
        var env = f.Host.Render.Environment;
        var truck = f.Gc.currentBus.Transform.Position;
        var moving = new GroundTriangles(8192);
        var contact = new GroundTriangles(8192);
        shadows.FillMoving(moving, contact, truck, env, sun: f.Host.Render.Quality.Shadows == ShadowQuality.Sun);

        // A contact shadow under the truck, and under every walker near it.
        Assert.True(Covers(contact, truck), "no shadow under the truck");
        var walkers = shadows.Casters.Where(c => c.IsActiveAndEnabled && c.GameObject.Layer == Curbside.Platform.Scene.Layers.Pedestrian &&
                                                 Vector3.Distance(c.Transform.Position, truck) < ShadowSet.Reach).ToList();
        Assert.NotEmpty(walkers);
        Assert.All(walkers, w => Assert.True(Covers(contact, w.Transform.Position), $"no shadow under {w.GameObject.Name}"));

        // The sun's shadow of the truck's roof falls beside it, down the sun; only on high.
        var dir = ShadowSet.ThrowDirection(env.SunDirection);
        float h = 3f;
        var thrown = truck + new Vector3(dir.X, 0, dir.Z) * (h / -dir.Y);
        Assert.Equal(high, Covers(moving, thrown, solidOnly: true));

        // Each building throws its shadow beside its wall facing away from the sun (high), none on low.
        var statics = new GroundTriangles(200000);
        var spots = new GroundTriangles(200000);
        shadows.FillStatic(statics, spots, env, sun: high, plane: 0.17f);
        // Lamp posts and trees stand on a contact shadow whatever the quality.
        Assert.All(f.Refs.Layout.StreetLamps.Take(20).Concat(f.Refs.Layout.Trees.Take(20)), p => Assert.True(Covers(spots, p), $"no shadow at {p}"));
        var box = Assert.Single(shadows.Statics).Boxes.OrderByDescending(b => b.Max.Y).First();
        var beside = box.Center + new Vector3(MathF.Sign(dir.X) * (box.Extents.X + 1f), 0, MathF.Sign(dir.Z) * (box.Extents.Z + 1f));
        Assert.Equal(high, Covers(statics, beside, solidOnly: true));
    }
}
