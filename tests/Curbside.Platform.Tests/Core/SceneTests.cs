/*
 * Covers scene loading, copying of object trees and the transform and rotation maths. The loading
 * and copying tests build scenes through registered callbacks and check which objects, references
 * and hooks survive. The maths tests create objects directly in an entered host, or call MathUtil
 * alone, and compare vectors through AssertNear. Linker carries one field of each kind that a copy
 * has to treat differently.
 */
using System.Numerics;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;

namespace Curbside.Platform.Tests.Core;

public partial class SceneTests
{
    [Fact]
    public void Loading_a_scene_destroys_the_old_one_at_the_end_of_the_frame_and_keeps_persistent_objects()
    {
        var lines = new List<string>();
        GameObject keep = null!, gone = null!;
        using var host = new Hosting.HeadlessHost(1) { FrameTime = 0.01f };
        host.Scenes.Register(0, "menu", s =>
        {
            gone = s.Create("gone");
            var j = gone.AddComponent<Journal>(); j.Tag = "gone"; j.Lines = lines;
            keep = s.Create("keep");
            var k = keep.AddComponent<Journal>(); k.Tag = "keep"; k.Lines = lines;
            // Taken out of the scene's ownership, this object must outlive the load, while its
            // neighbour "gone" must not.
            GameObject.DontDestroyOnLoad(keep);
        });
        host.Scenes.Register(1, "play", s => s.Create("new"));
        host.LoadScene(0);
        host.Frames(1);
        // Drops the lines from the first scene's start, so that only what the load causes is
        // checked.
        lines.Clear();

        using (host.Enter()) host.Scenes.LoadScene(1);
        Assert.Same(gone.Scene, host.Scenes.ActiveScene); // not yet: the load waits for the frame's end
        // The requested load is carried out at the end of this frame, so the old scene still gets
        // a last frame.
        host.Frames(1);

        Assert.True(gone.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Contains("gone.OnDestroy", lines);
        Assert.DoesNotContain("keep.OnDestroy", lines);
        Assert.Equal(1, host.Scenes.ActiveScene.BuildIndex);
        Assert.NotNull(host.Scenes.ActiveScene.Find("new"));
        host.Frames(1);
        Assert.Contains("keep.Update", lines);
    }

    [Fact]
    public void Instantiate_copies_fields_and_remaps_references_inside_the_copied_tree()
    {
        GameObject template = null!, outside = null!;
        using var host = TestScenes.Start(s =>
        {
            outside = s.Create("outside");
            template = s.Create("car");
            var wheel = s.Create("wheel", template.Transform);
            wheel.Transform.LocalPosition = new Vector3(1, 0, 2);
            var link = template.AddComponent<Linker>();
            link.Speed = 7;
            // This reference points inside the copied tree and must lead to the copy's own wheel;
            // the next one points outside and must stay as it is.
            link.Wheel = wheel.Transform;
            link.Outside = outside;
            // The static lambda captures nothing and receives its target as an argument. That lets
            // a copy redirect the event to itself; a captured link would still raise the source's
            // counter.
            link.Events.Add(link, static l => l.Fired++);
            // An inactive template never runs Awake. Its copy does so once it is activated, which
            // the last two checks tell apart.
            template.SetActive(false);
        });
        GameObject copy;
        using (host.Enter()) copy = GameObject.Instantiate(template, null);
        copy.SetActive(true);
        var l2 = copy.GetComponent<Linker>()!;
        var l1 = template.GetComponent<Linker>()!;
        Assert.Equal(7, l2.Speed);
        Assert.Same(copy.Transform.GetChild(0), l2.Wheel);
        Assert.Same(outside, l2.Outside);
        Assert.Equal(new Vector3(1, 0, 2), l2.Wheel!.LocalPosition);
        l2.Events.Invoke();
        Assert.Equal(1, l2.Fired);
        Assert.Equal(0, l1.Fired);
        Assert.True(l2.WasAwoken);
        Assert.False(l1.WasAwoken);
    }

    [Fact]
    public void Transforms_compose_through_parents()
    {
        using var host = TestScenes.Start(_ => { });
        // The objects below are created without naming a scene, so the host stays entered for the
        // whole test.
        using var _ = host.Enter();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Yaw 90 turns forward (+Z) to the right (+X).
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        // Undoes the parent: (11, 0, 0) less (10, 0, 0) is (1, 0, 0), and turning back by 90°
        // gives (0, 0, 1).
        AssertNear(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(11, 0, 0)));
        // Setting a world position has to work back to a local one: the offset (0, 0, −3) from the
        // parent, turned back by 90°, is (3, 0, 0).
        child.Transform.Position = new Vector3(10, 0, -3);
        AssertNear(new Vector3(3, 0, 0), child.Transform.LocalPosition);
        Assert.Same(child.Transform, parent.Transform.Find("c"));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 135, 0)]
    [InlineData(0, 0, 45)]
    [InlineData(20, 250, 10)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        var q1 = MathUtil.Euler(x, y, z);
        var q2 = MathUtil.Euler(back);
        // Rotations are compared instead of angles, since different angles can describe the same
        // rotation. The absolute value is needed because q and −q are the same rotation too.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{back}");
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        using var host = TestScenes.Start(_ => { });
        using var _ = host.Enter();
        var cam = new GameObject("cam");
        cam.Transform.Position = new Vector3(0, 5, -10);
        cam.Transform.LookAt(Vector3.Zero);
        AssertNear(Vector3.Normalize(new Vector3(0, -5, 10)), cam.Transform.Forward);
        // Forward alone would also fit a rolled or upside-down camera; Right close to +X rules
        // that out.
        Assert.True(cam.Transform.Right.X > 0.99f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    private sealed partial class Linker : Component
    {
        public int Speed;
        public Transform? Wheel;
        public GameObject? Outside;
        public EventList Events = new();
        public int Fired;
        public bool WasAwoken;
        protected override void Awake() => WasAwoken = true;
    }
}
