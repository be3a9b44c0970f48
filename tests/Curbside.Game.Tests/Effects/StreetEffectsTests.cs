/*
 * Drives the truck through a full gameplay fixture and reads what it leaves in the renderer: tyre
 * marks on the road, and particles at a crash. Each test starts the level, lets it settle and
 * removes traffic, then places the truck itself. Marks are checked through the truck's own
 * counter, the renderer's store and the triangles drawn from it. Crash stages one collision and
 * returns numbers, so that collisions at different speeds can be compared.
 */
using System.Numerics;
using Curbside.Game.Effects;
using Curbside.Game.Session;
using Curbside.Game.Tests.Session;
using Curbside.Game.World;
using Curbside.Platform.Input;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.Tests.Effects;

/// <summary>What the streets keep of the truck's driving: tyre marks, and sparks and dust at a crash.</summary>
public class StreetEffectsTests
{
    /// <summary>
    /// Switches off the traffic bodies active at this moment, so that a car does not stop the truck
    /// or cause an impact of its own.
    /// </summary>
    private static void ClearTraffic(GameplayFixture f)
    {
        foreach (var b in f.Host.Scenes.ActiveScene.FindComponents<Curbside.Platform.Physics.RigidBody>())
            if (b.GameObject.Layer == Layers.Traffic && b.GameObject.ActiveSelf) b.GameObject.SetActive(false);
    }

    [Theory]
    [InlineData("cruise", false)]
    [InlineData("brake", true)]
    [InlineData("slide", true)]
    public void Tyre_marks_are_laid_where_the_truck_brakes_hard_or_slides_and_fade_away(string how, bool marked)
    {
        using var f = new GameplayFixture(1);
        f.StartLevel();
        f.Host.Advance(0.5);
        ClearTraffic(f);
        // The longest road gives the most room to get up to speed and then brake or slide.
        var road = f.Refs.Layout.Roads.OrderByDescending(r => r.Centre.Length).First();
        var d = road.Centre.Direction;
        // Taking X before Z in Atan2 gives a yaw measured from +Z: a road along +Z gives 0° and
        // one along +X gives 90°.
        f.PlaceTruck(road.Centre.PointAt(0.05f), MathF.Atan2(d.X, d.Z) * 180f / MathF.PI);
        var tyres = f.Gc.currentBus.GetComponent<TyreMarks>()!;
        var marks = f.Host.Render.Marks!;
        var input = f.Host.Input;
        input.SetAxis(InputNames.Vertical, 1f);
        Assert.True(f.Host.RunUntil(() => f.Gc.currentBus.vc!.SpeedKmh > 35f, 10), "the truck never got up to speed");
        // Pulling away at full throttle leaves nothing.
        Assert.Equal(0, tyres.Laid);

        switch (how)
        {
            case "cruise": f.Host.Advance(1.0); break;
            case "brake": input.SetAxis(InputNames.Vertical, -1f); f.Host.Advance(1.5); break;
            case "slide":
                var body = f.Body;
                // Adds 6 m/s along the truck's own X axis. On top of 35 km/h, about 9.7 m/s, that
                // turns its path some 32° away from its heading.
                body.Velocity += Vector3.Transform(Vector3.UnitX, body.Rotation) * 6f;
                f.Host.Advance(0.6);
                break;
        }
        input.SetAxis(InputNames.Vertical, 0f);
        Assert.Equal(marked, tyres.Laid > 0);
        Assert.Equal(marked, marks.Count > 0);
        // Leaves room for six vertices, two triangles, for each mark the store can hold.
        var strips = new GroundTriangles(SkidMarks.Capacity * 6);
        var truck = f.Gc.currentBus.Transform.Position;
        marks.Fill(strips, truck, ShadowSet.Reach);
        Assert.Equal(marked, strips.Count > 0);
        // Only the marked cases go on; cruising has nothing whose height or fading could be
        // checked.
        if (!marked) return;

        // The marks lie on the road behind the truck, along its way.
        for (int i = 0; i < strips.Count; i++) Assert.InRange(strips.Positions[i].Y, 0f, 0.1f);
        // They stay a while, paling, and are gone after their time.
        float fresh = strips.Darkness[0];
        // The two waits add up to 1.05 lifetimes: at 0.85 the marks must still be there but paler,
        // and after another 0.2 they must be gone. The truck position taken earlier is used again,
        // so each Fill looks at the same place.
        f.FrameTimeFor(() => f.Host.Advance(marks.Lifetime * 0.85));
        marks.Fill(strips, truck, ShadowSet.Reach);
        Assert.True(strips.Count > 0, "the marks were gone too soon");
        // Only the first Count entries belong to the latest Fill, hence the Take.
        Assert.True(strips.Darkness.Take(strips.Count).Max() < fresh, "the marks did not pale");
        f.FrameTimeFor(() => f.Host.Advance(marks.Lifetime * 0.2));
        marks.Fill(strips, truck, ShadowSet.Reach);
        Assert.Equal(0, strips.Count);
    }

    /// <summary>Sends the truck at <paramref name="speed"/> m/s square into a building's side; returns the sparks and the puffs flying just after.</summary>
    private static (int Sparks, int Dust, float FastestSpark) Crash(GameplayFixture f, float speed)
    {
        var feedback = f.Gc.currentBus.GetComponent<ImpactFeedback>()!;
        // The size limits pick a building with a broad, tall wall, so the truck meets a flat side
        // and not a corner or a low edge.
        var building = f.Refs.Layout.Solids.First(s => s.Kind == SolidKind.Building && s.Size.X > 12f && s.Size.Z > 12f && s.Size.Y > 6f);
        var toward = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, building.Yaw, 0));
        // The truck starts 7 m short of the wall: for a building 20 m deep that is 17 m from its
        // centre.
        var start = building.Center - toward * (building.Size.Z / 2f + 7f);
        f.PlaceTruck(new Vector3(start.X, 0, start.Z), building.Yaw);
        f.FrameTimeFor(() => f.Host.Advance(3));
        // Placed a second time because the truck may have shifted during the wait. The wait itself
        // lets particles from an earlier crash die, which the zero count below confirms.
        f.PlaceTruck(new Vector3(start.X, 0, start.Z), building.Yaw);
        f.Host.Frames(1);
        var field = f.Host.Render.Particles[^1];
        Assert.Equal(0, field.Count);
        int before = feedback.Impacts;
        for (int i = 0; i < 150 && feedback.Impacts == before; i++)
        {
            // The velocity is set anew each frame so that the truck arrives at the chosen speed
            // instead of slowing on the way. The loop ends at the first new impact, or after 150
            // frames without one.
            f.Body.Velocity = toward * speed;
            f.Host.Frames(1);
        }
        f.Host.Frames(2);
        int sparks = 0, dust = 0;
        for (int i = 0; i < field.Count; i++)
        {
            if (field.LookOf(i) == ParticleLook.Glow) sparks++;
            else dust++;
        }
        // How far the fastest spark got in those frames from the point of impact.
        float fastest = 0f;
        // Distance from the impact point after the same few frames stands in for speed, so results
        // compare only between calls of this method.
        for (int i = 0; i < field.Count; i++)
            if (field.LookOf(i) == ParticleLook.Glow) fastest = MathF.Max(fastest, Vector3.Distance(field.PositionOf(i), feedback.LastPoint));
        return (sparks, dust, fastest);
    }

    [Fact]
    public void A_crash_throws_sparks_and_dust_by_how_hard_it_hit_and_they_die_away()
    {
        using var f = new GameplayFixture(1);
        f.StartLevel();
        f.Host.Advance(0.5);
        ClearTraffic(f);
        var soft = Crash(f, 3f);
        var hard = Crash(f, 11f);
        Assert.True(soft.Sparks > 0 && soft.Dust > 0, $"soft {soft}");
        Assert.True(hard.Sparks > soft.Sparks * 2, $"soft {soft}, hard {hard}");
        Assert.True(hard.Dust > soft.Dust, $"soft {soft}, hard {hard}");
        Assert.True(hard.FastestSpark > soft.FastestSpark, $"soft {soft}, hard {hard}");
        var field = f.Host.Render.Particles[^1];
        f.Host.Advance(2.5);
        Assert.Equal(0, field.Count);

        // With effects switched off a crash throws nothing.
        f.Host.Render.Quality.Effects = false;
        // Crash also returns normally when nothing flies, so this checks the counts alone.
        var off = Crash(f, 11f);
        Assert.Equal((0, 0), (off.Sparks, off.Dust));
    }
}
