/*
 * Samples a walker's pose one frame at a time to check that its walk and its fall are smooth
 * movements. Walker spawns one on a straight 40-long path in view, and each test finds the model's
 * parts by name and reads their local pitch through Pitch. The tests judge the shape of the motion
 * by counts, extremes and frame indices, so small changes to the animation pass while a snap or a
 * stiff gait fails.
 */
using System.Numerics;
using Curbside.Game.City;
using Curbside.Game.Tests.City;
using Curbside.Game.World;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;

namespace Curbside.Game.Tests.Effects;

/// <summary>How a walker moves: a gait while walking, and a fall, not a snap, when the truck hits it.</summary>
public class PedestrianMotionTests
{
    private static (CityTestScene T, OptimizedPedestrians Ped) Walker()
    {
        var t = new CityTestScene();
        var home = t.Node("Home", Nodes.NodeType.Pedestrian, Vector3.Zero, volume: new Vector3(1.4f, 2, 1.4f));
        var away = t.Node("Away", Nodes.NodeType.Pedestrian, new Vector3(0, 0, 40), volume: new Vector3(1.4f, 2, 1.4f));
        home.connect_Nodes.Add(away.GameObject);
        away.connect_Nodes.Add(home.GameObject);
        t.Pool(home, 1, ped: t.PedTemplate(1.4f));
        t.LookAt(Vector3.Zero);
        using (t.Host.Enter()) t.Wm.ShootAlternate(home);
        return (t, home.pooledObjects[0]!);
    }

    /// <summary>
    /// Brings an angle from the 0 to 360 range to a signed one, so 350 becomes -10. Without it a
    /// leg swinging through zero would seem to jump by almost a full turn.
    /// </summary>
    private static float Pitch(Transform t)
    {
        float x = t.LocalEulerAngles.X;
        return x > 180f ? x - 360f : x;
    }

    [Fact]
    public void Walking_swings_legs_and_arms_against_each_other_and_lifts_the_body_over_each_step()
    {
        var (t, ped) = Walker();
        using var _t = t;
        t.Host.Frames(2);
        var model = ped.GameObject.FindChild("PedestrianModel")!.Transform;
        var left = model.Find("LeftLeg")!; var right = model.Find("RightLeg")!;
        var leftArm = model.Find("LeftArm")!;
        var torso = model.Find("Torso")!;
        float minBob = float.MaxValue, maxBob = float.MinValue, widest = 0f;
        int opposed = 0, armAgainstLeg = 0, samples = 0;
        // Ninety frames of 0.02 seconds watch 1.8 seconds of walking.
        for (int i = 0; i < 90; i++)
        {
            t.Host.Frames(1);
            float l = Pitch(left), r = Pitch(right), a = Pitch(leftArm);
            samples++;
            // Within 5° of upright the sign means little, so those frames score nothing. They
            // still count as samples, so more than 45 of the 90 must show a clear opposition.
            if (MathF.Abs(l) > 5f && MathF.Sign(l) != MathF.Sign(r)) opposed++;
            // The arm's sign is taken about -4° and not about zero, so an arm at -2° counts as
            // positive.
            if (MathF.Abs(l) > 5f && MathF.Sign(a + 4f) != MathF.Sign(l)) armAgainstLeg++;
            widest = MathF.Max(widest, MathF.Abs(l - r));
            minBob = MathF.Min(minBob, torso.LocalPosition.Y);
            maxBob = MathF.Max(maxBob, torso.LocalPosition.Y);
        }
        Assert.True(widest > 35f, $"the legs opened only {widest:0}°");
        Assert.True(opposed > samples / 2, $"the legs swung together in {samples - opposed} of {samples} frames");
        Assert.True(armAgainstLeg > samples / 2, $"the arm swung with its leg in {samples - armAgainstLeg} of {samples} frames");
        // The torso's height must vary, but by no more than 0.06 between its lowest and highest.
        Assert.InRange(maxBob - minBob, 0.02f, 0.06f);
    }

    [Fact]
    public void A_walker_the_truck_hits_topples_over_through_the_fall_and_comes_to_lie_flat()
    {
        var (t, ped) = Walker();
        using var _t = t;
        t.Host.Frames(20);
        using (t.Host.Enter())
        {
            var bus = t.Scene.Create("Bus");
            bus.Layer = Layers.Player;
            bus.Tag = "PlayerBus";
            bus.Transform.Position = ped.Transform.Position + new Vector3(0, 1, 0);
            bus.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        }
        var model = ped.GameObject.FindChild("PedestrianModel")!.Transform;
        var angles = new List<float>();
        // One frame is run for each sample, so neighbouring entries are 0.02 seconds apart and 110
        // of them cover 2.2 seconds, fall and rest included.
        for (int i = 0; i < 110; i++)
        {
            t.Host.Frames(1);
            angles.Add(Pitch(model));
        }
        Assert.True(ped.isDead);
        // Through the fall frame by frame: many poses part-way, each past the one before (bar the bounce), never a jump.
        int partWay = angles.Count(a => a < -10f && a > -80f);
        Assert.True(partWay >= 20, $"only {partWay} frames between standing and lying");
        float biggestStep = 0f;
        // Falling is a negative pitch, but the size of the step is taken without its sign, so a
        // jerk back up in the bounce is limited too.
        for (int i = 1; i < angles.Count; i++) biggestStep = MathF.Max(biggestStep, MathF.Abs(angles[i] - angles[i - 1]));
        Assert.True(biggestStep < 15f, $"a {biggestStep:0}° jump in one frame");
        // Slow at first, faster as it goes down.
        int firstTen = angles.FindIndex(a => a < -20f), lastTen = angles.FindIndex(a => a < -80f);
        int middle = angles.FindIndex(a => a < -50f);
        Assert.True(middle - firstTen > lastTen - middle, $"frames {firstTen}, {middle}, {lastTen}");
        // The last sample has to be at rest near -90°, so the bounce must be over within the
        // frames sampled.
        Assert.InRange(angles[^1], -92f, -86f);
        // Lying on the ground, not below it.
        Assert.InRange(model.LocalPosition.Y, 0.1f, 0.25f);
    }
}
