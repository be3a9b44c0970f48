/*
 * Holds the player's truck at chosen distances from the first stop and measures the resulting
 * picture through the camera's own projection and its list of visible renderers. Each test builds
 * its own Rig, which starts the level and freezes the truck's body; HoldAt then moves the truck
 * and lets time run before anything is read, so that camera, arrow and beam have reacted. The
 * helpers at the end turn boxes and lines into distances or fractions of the view. The settings
 * test places no truck: it compares follow distances across a scene load.
 */
using System.Numerics;
using Curbside.Game.Frontend;
using Curbside.Game.Scenes;
using Curbside.Game.Session;
using Curbside.Game.World;
using Curbside.Platform.Input;
using Curbside.Platform.Physics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Tests.Session;

/// <summary>What the driving camera shows of a stop and of the road, in level 1 of the real scene.</summary>
public class StopAndCameraTests
{
    private sealed class Rig : IDisposable
    {
        public readonly GameplayFixture F = new(1);
        public readonly GarbageStop Stop;
        public readonly StopGuide Guide;
        public readonly Camera Eye;

        public Rig()
        {
            F.StartLevel();
            F.Host.Advance(0.3);
            Stop = F.Refs.StopsByLevel[0][0].Stop;
            Guide = Stop.GetComponent<StopGuide>()!;
            Eye = F.Gc.PlayerCamComponent;
            // Kinematic, so gravity, tyres and brakes do not carry the truck off between HoldAt
            // placing it and the test measuring.
            F.Body.IsKinematic = true;
        }

        /// <summary>The truck held <paramref name="along"/> metres from the stop's centre, in its lane, facing its way; the camera settled.</summary>
        public void HoldAt(float along, double settle = 1.0)
        {
            // A negative distance lies before the stop, since it is measured along the stop's
            // forward direction: -60 puts the truck 60 m short, with the stop ahead of it.
            F.PlaceTruck(Stop.Transform.Position + Stop.Transform.Forward * along, Stop.Transform.EulerAngles.Y);
            F.Host.Advance(settle);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void From_sixty_metres_the_stop_is_drawn_and_its_beam_stands_over_every_roof()
    {
        using var r = new Rig();
        r.HoldAt(-60f);
        var beam = r.Guide.Beam!;
        var pad = r.Stop.GameObject.FindChild("Markers/Pad")!.GetComponent<MeshRenderer>()!;
        var rim = r.Stop.GameObject.FindChild("Markers/Rim")!.GetComponent<MeshRenderer>()!;
        foreach (var m in new[] { beam, pad, rim })
        {
            Assert.True(m.IsActiveAndEnabled, m.Name + " is not shown");
            Assert.Contains(m, r.Eye.VisibleRenderers);
            // A DrawDistance of 0 counts as no limit. Otherwise the nearest point of the box, not
            // its centre, must be closer than the limit.
            Assert.True(m.DrawDistance == 0 || Distance(r.Eye.Transform.Position, m.WorldBounds) < m.DrawDistance, m.Name + " is past its draw distance");
        }
        Assert.True(r.Guide.BeamMaterial!.Color.A > 0.5f, "the beam is faded out at 60 m");
        Assert.True(pad.Material!.Transparent && pad.Material.Color.A is > 0.15f and < 0.6f, "the pad is not a see-through fill");
        Assert.False(rim.Material!.Transparent);

        float roofs = r.F.Refs.Layout.Solids.Where(s => s.Kind == SolidKind.Building).Max(s => s.Center.Y + s.Size.Y / 2f);
        Assert.True(beam.WorldBounds.Max.Y > roofs + 10f, $"the beam ends at {beam.WorldBounds.Max.Y:0} m, the roofs reach {roofs:0} m");
        // Its foot is on screen, ahead.
        var foot = r.Eye.WorldToViewportPoint(r.Stop.Transform.Position + new Vector3(0, 1, 0));
        Assert.InRange(foot.X, 0.3f, 0.7f);
        Assert.InRange(foot.Y, 0.1f, 0.9f);
        // Needed beside the two ranges: a point behind the camera can project into them as well,
        // and only its depth tells.
        Assert.True(foot.Z > 0);
    }

    [Fact]
    public void Driving_through_the_stop_its_arrow_and_beam_never_fill_the_view()
    {
        using var r = new Rig();
        var arrow = r.Guide.Arrow!;
        var beam = r.Guide.Beam!;
        float tallest = 0f, widest = 0f;
        bool arrowSeen = false;
        // 44 positions, 2 m apart, from 70 m before the stop to 16 m past it, so the peaks cover
        // approach, passing and leaving.
        for (float along = -70f; along <= 16f; along += 2f)
        {
            r.HoldAt(along, 0.2);
            if (arrow.IsActiveAndEnabled && r.Eye.VisibleRenderers.Contains(arrow))
            {
                arrowSeen = true;
                tallest = MathF.Max(tallest, ScreenExtent(r.Eye, arrow.WorldBounds).Y);
            }
            if (beam.IsActiveAndEnabled && r.Eye.VisibleRenderers.Contains(beam))
            {
                widest = MathF.Max(widest, ScreenExtent(r.Eye, beam.WorldBounds).X);
                Assert.True(r.Guide.EyeDistance > r.Guide.BeamHiddenWithin, $"the beam is drawn with the camera {r.Guide.EyeDistance:0.0} m away");
            }
        }
        // Without this the height limit would pass on an arrow that was not drawn at any position,
        // as tallest would still be 0.
        Assert.True(arrowSeen);
        Assert.True(tallest < 0.25f, $"the arrow covered {tallest:P0} of the view's height");
        Assert.True(widest < 0.15f, $"the beam covered {widest:P0} of the view's width");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_chase_camera_shows_the_road_ahead_over_the_truck(bool far)
    {
        using var r = new Rig();
        if (far)
        {
            r.F.Host.Input.Tap(InputNames.Camera);
            r.F.Host.Frames(2);
        }
        r.HoldAt(-60f, 1.5);
        var truck = r.F.Gc.currentBus.Transform;
        var outline = truck.GameObject.FindChild("MeshCollider")!.GetComponent<BoxCollider>()!;
        var roofFront = outline.Transform.TransformPoint(outline.Center + new Vector3(0, outline.Size.Y / 2f, outline.Size.Z / 2f));
        var roof = r.Eye.WorldToViewportPoint(roofFront);
        // From a few truck lengths ahead of its centre on, the road shows over the roof.
        foreach (float ahead in new[] { 17f, 30f, 50f })
        {
            var p = truck.Position + truck.Forward * ahead;
            var road = r.Eye.WorldToViewportPoint(new Vector3(p.X, 0f, p.Z));
            // Viewport Y grows downwards here, so a smaller value is higher in the picture: with
            // the roof edge at 0.60, the road point must come out under 0.58 to show above it.
            Assert.True(road.Y < roof.Y - 0.02f, $"the road {ahead} m ahead is hidden behind the truck (at {road.Y:0.00}, roof at {roof.Y:0.00})");
            Assert.InRange(road.Y, 0.05f, 0.95f);
        }
        // The truck itself stays in the lower half, whole.
        Assert.InRange(roof.Y, 0.4f, 0.8f);
    }

    [Fact]
    public void The_camera_choice_is_kept_in_the_settings()
    {
        using var r = new Rig();
        var settings = SettingsService.For(r.F.Host);
        var follow = r.F.Gc.PlayerCamera;
        int saves = settings.Saves;
        Assert.Equal(Curbside.Game.Frontend.CameraDistance.Near, settings.Current.CameraDistance);
        float near = follow.Distance;

        r.F.Host.Input.Tap(InputNames.Camera);
        r.F.Host.Frames(2);
        Assert.Equal(Curbside.Game.Frontend.CameraDistance.Far, settings.Current.CameraDistance);
        Assert.Equal(saves + 1, settings.Saves);
        Assert.True(follow.Distance > near);
        float farDistance = follow.Distance;

        // The next level starts with the camera the player left.
        r.F.Host.LoadScene(CurbsideGame.GameplaySceneIndex);
        r.F.Host.Frames(2);
        // Read again through the fixture rather than from follow, which was fetched before the
        // scene was loaded.
        Assert.Equal(farDistance, r.F.Gc.PlayerCamera.Distance);

        r.F.Host.Input.Tap(InputNames.Camera);
        r.F.Host.Frames(2);
        Assert.Equal(Curbside.Game.Frontend.CameraDistance.Near, settings.Current.CameraDistance);
        Assert.Equal(near, r.F.Gc.PlayerCamera.Distance);
    }

    [Fact]
    public void Nothing_is_drawn_on_the_line_of_sight_to_the_truck_but_the_truck_and_the_road_are()
    {
        using var r = new Rig();
        r.HoldAt(-40f, 1.5);
        var eye = r.Eye;
        var cam = eye.Transform.Position;
        var truck = r.F.Gc.currentBus.Transform;
        var outline = truck.GameObject.FindChild("MeshCollider")!.GetComponent<BoxCollider>()!;
        Assert.True(eye.SeeThroughRadius >= 1.5f);
        var end = eye.SeeThroughTo;

        // A lamp post half way along the line is inside the clear tube.
        var mid = Vector3.Lerp(cam, end, 0.5f);
        Assert.True(DistanceToSegment(mid + new Vector3(0.5f, 0, 0), cam, end) < eye.SeeThroughRadius);
        // The truck is not: the tube stops short of its back, whatever the truck's length.
        var back = outline.Transform.TransformPoint(outline.Center - new Vector3(0, 0, outline.Size.Z / 2f));
        // Measured from the truck's centre, so the limit grows with its length: a box 8 m long
        // needs more than 4.5 m.
        Assert.True(Vector3.Distance(end, truck.Position) > outline.Size.Z / 2f + 0.5f);
        // Negative when the truck's back and the camera lie on opposite sides of the tube's end.
        // With the back at 0, the end at 1 and the camera at 10 on one line, it is -1 * 9 = -9; an
        // end at -1, inside the truck, gives 1 * 11 = 11 and fails.
        Assert.True(Vector3.Dot(back - end, cam - end) < 0f, "the clear tube reaches into the truck");
        // ... but only just: a lamp post right behind the truck is cut away too.
        var gap = back - end;
        Assert.True(MathF.Sqrt(gap.X * gap.X + gap.Z * gap.Z) < 1.5f, $"the clear tube ends {MathF.Sqrt(gap.X * gap.X + gap.Z * gap.Z):0.0} m short of the truck (stop short {r.F.Gc.PlayerCamera.SeeThroughStopShort:0.0}, outline {outline.Size.Z})");
        // Nor the road under the line of sight.
        for (float t = 0f; t <= 1f; t += 0.1f)
        {
            var p = Vector3.Lerp(cam, end, t);
            var ground = new Vector3(p.X, 0.15f, p.Z);
            Assert.True(DistanceToSegment(ground, cam, end) > eye.SeeThroughRadius, $"the road at {t:0.0} of the way is cut away");
        }
        // Only the driving camera looks through things; the map and the stop cameras do not.
        Assert.All(r.F.Host.Scenes.ActiveScene.FindComponents<Camera>().Where(c => c != eye), c => Assert.Equal(0f, c.SeeThroughRadius));
    }

    private static float Distance(Vector3 p, Bounds b)
    {
        // Per axis, what sticks out beyond the half size, with negative parts cut to 0, so a point
        // inside the box gives 0. A half size of 2 and an offset of 5 leave 3.
        var d = Vector3.Max(Vector3.Abs(p - b.Center) - b.Extents, Vector3.Zero);
        return d.Length();
    }

    /// <summary>Width and height of the box's picture as fractions of the view, cut to the view.</summary>
    private static Vector2 ScreenExtent(Camera cam, Bounds b)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the side on X, Y and Z: i = 5 (binary 101) gives +1,
            // -1, +1.
            var c = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var v = cam.WorldToViewportPoint(c);
            if (v.Z <= 0.05f) return Vector2.One; // a corner behind the camera: the box wraps the view
            // Clamped before the extremes are taken, so what lies outside the view adds nothing:
            // corners at X -0.2 and 0.3 make a width of 0.3.
            var p = Vector2.Clamp(new Vector2(v.X, v.Y), Vector2.Zero, Vector2.One);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return max - min;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // The clamp keeps the nearest point between the ends: on a line from 0 to 10, a point at
        // 13 gives t = 1.3, cut to 1, and a distance of 3. The ends must differ, because their
        // squared distance is the divisor.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }
}
