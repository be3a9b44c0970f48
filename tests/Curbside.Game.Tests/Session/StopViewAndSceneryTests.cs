using System.Numerics;
using Curbside.Game.Session;
using Curbside.Game.World;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;

namespace Curbside.Game.Tests.Session;

/// <summary>The stop cameras look at the truck and the bin, and what looks solid in the city stops the truck.</summary>
public class StopViewAndSceneryTests
{
    public static TheoryData<int> AllLevels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_stop_camera_has_a_clear_line_to_the_truck_and_the_kerb_bin(int n)
    {
        using var f = new GameplayFixture(n);
        f.Host.Frames(2);
        var solid = Layers.Mask(Layers.City);
        foreach (var (stop, _) in f.Refs.StopsByLevel[n - 1])
        {
            var eye = stop.StopCamera!.Transform.Position;
            var bin = stop.GameObject.FindChild("KerbBin")!.Transform.Position + new Vector3(0, 0.6f, 0);
            foreach (var (what, from) in new[] { ("truck", stop.Transform.Position + new Vector3(0, 2f, 0)), ("bin", bin) })
            {
                var d = eye - from;
                bool hit = f.Host.Physics.Raycast(from, Vector3.Normalize(d), d.Length(), solid, out var h);
                Assert.False(hit, $"level {n} {stop.Name}: the camera's line to the {what} meets {(hit ? h.Collider.GameObject.Name : "")} at {h.Point}");
                // And from the camera's side, so a camera inside a box is found as well.
                hit = f.Host.Physics.Raycast(eye, -Vector3.Normalize(d), d.Length(), solid, out h);
                Assert.False(hit, $"level {n} {stop.Name}: the camera stands in or behind {(hit ? h.Collider.GameObject.Name : "")}");
            }
            // It looks at the stop.
            var look = Vector3.Normalize(stop.Transform.Position + new Vector3(0, 2f, 0) - eye);
            Assert.True(Vector3.Dot(stop.StopCamera.Transform.Forward, look) > 0.99f);
        }
    }

    [Theory]
    [InlineData(SolidKind.Hedge)]
    [InlineData(SolidKind.Post)]
    [InlineData(SolidKind.Bench)]
    [InlineData(SolidKind.LitterBin)]
    public void The_truck_cannot_drive_through_scenery_that_looks_solid(SolidKind kind)
    {
        using var f = new GameplayFixture(1);
        f.StartLevel();
        f.Host.Advance(0.5);
        var scenery = f.Refs.Scenery;
        // A piece with open ground on one side to run up from: nothing else within the run.
        SolidBox target = default;
        Vector3 dir = default;
        bool found = false;
        foreach (var s in scenery.Where(s => s.Kind == kind))
        {
            foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var from = s.Center - d * 14f;
                var a = new Vector3(from.X, 1f, from.Z);
                var b = new Vector3(s.Center.X, 1f, s.Center.Z) - d * (MathF.Max(s.Size.X, s.Size.Z) / 2 + 0.5f);
                bool clear = true;
                foreach (var o in scenery)
                {
                    if (o.Equals(s)) continue;
                    foreach (float side in new[] { -1.4f, 0f, 1.4f })
                    {
                        var off = RoadGrid.RightOf(d) * side;
                        if (Curbside.Game.Scenes.GameplayScene.SegmentHitsBox(a + off, b + off, o, 0.5f)) { clear = false; break; }
                    }
                    if (!clear) break;
                }
                if (!clear) continue;
                target = s; dir = d; found = true;
                break;
            }
            if (found) break;
        }
        Assert.True(found, $"no {kind} with room to run at it");

        var start = target.Center - dir * 14f;
        f.PlaceTruck(start, RoadGrid.HeadingOf(Vector3.Zero, dir));
        f.Body.Velocity = dir * (40f / 3.6f);
        f.Host.Input.SetAxis(Curbside.Platform.Input.InputNames.Vertical, 1f);
        float furthest = 0f;
        for (int i = 0; i < 150; i++)
        {
            f.Host.Frames(1);
            furthest = MathF.Max(furthest, Vector3.Dot(f.Body.Position - start, dir));
        }
        f.Host.Input.SetAxis(Curbside.Platform.Input.InputNames.Vertical, 0f);
        // The truck's centre stays short of the piece by about half its length.
        Assert.True(furthest < 14f - 2f, $"the truck went {furthest:0.0} m of the 14 m to the {kind}: through it");
        // What stopped it was that piece (a low one is met by the bumper from above, and knocks no thud).
        var impact = f.Gc.currentBus.GetComponent<ImpactFeedback>()!;
        if (impact.LastHit != null) Assert.Equal(kind.ToString(), impact.LastHit.GameObject.Name);
    }
}
