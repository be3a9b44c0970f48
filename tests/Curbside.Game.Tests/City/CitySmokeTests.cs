/*
 * Runs the default city for 20 simulated seconds and prints timings, counts and car positions for
 * a person to read. It asserts nothing, so it fails only when something throws. Each second it
 * lists the active cars that OffRoad finds away from the street grid.
 */
using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;

namespace Curbside.Game.Tests.City;

public class CitySmokeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Takes the distance to the nearest grid line on each axis; a point is off the road only if
    /// both exceed 5.2. X = 2.5 gives 212.5 % 70 = 2.5, so it is on a road whatever Z is.
    /// </summary>
    private static bool OffRoad(CityFixture f, Vector3 p)
    {
        // On a road when within half a road width of a grid line.
        float pitch = 70f;
        // The remainder keeps the sign of its operand, so a pitch is added and the remainder taken
        // again: X = -220 gives -10, then 60, which is 10 from the nearest line.
        float mx = MathF.Abs(((p.X + 210f) % pitch + pitch) % pitch);
        float mz = MathF.Abs(((p.Z + 210f) % pitch + pitch) % pitch);
        float dx = MathF.Min(mx, pitch - mx), dz = MathF.Min(mz, pitch - mz);
        return dx > 5.2f && dz > 5.2f;
    }

    [Fact]
    public void Explore()
    {
        var sw = Stopwatch.StartNew();
        using var f = new CityFixture();
        output.WriteLine($"build {sw.ElapsedMilliseconds} ms, nodes {f.Pop.AllNodes.Count}, traffic nodes {f.Pop.TrafficNodes.Count}, loops {f.Pop.TrafficLoops}, objects {f.Host.Scenes.ActiveScene.Objects.Count}");
        f.Look(new Vector3(2.5f, 4f, -150f), new Vector3(2.5f, 2f, 0f));
        // Restarted so that the first frame is timed apart from the build.
        sw.Restart();
        f.Host.Frames(1);
        output.WriteLine($"first frame {sw.ElapsedMilliseconds} ms");
        for (int s = 0; s < 20; s++)
        {
            f.Host.Advance(1.0);
            int astray = 0;
            foreach (var n in f.Pop.TrafficNodes)
                foreach (var c in n.pooled_Vehicles)
                    if (c != null && c.GameObject.ActiveSelf && OffRoad(f, c.Transform.Position)) { astray++; output.WriteLine($"  astray {c.Name} {c.Transform.Position} wp {c.waypoint?.Name} steer {c.wheelFL.SteerAngle:0}"); }
            output.WriteLine($"astray={astray} t={s + 1} traffic={f.Wm.currentTrafficCars}/{f.LiveCars()} peds={f.Wm.currentPedestrians}/{f.LivePedestrians()} step_ms={f.Host.Stats.Last.StepMs:0.000} triggers={f.Host.Physics.TriggerCount} bodies={f.Host.Physics.BodyCount}");
        }
        foreach (var n in f.Pop.TrafficNodes)
            foreach (var c in n.pooled_Vehicles)
                if (c != null && c.GameObject.ActiveSelf)
                    output.WriteLine($"{c.Name} at {c.Transform.Position} speed {c.currentSpeed:0.0} wp {c.waypoint?.Name} kin {c.rg.IsKinematic}");
    }
}
