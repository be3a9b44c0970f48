/*
 * Checks an Animator by playing a one-second clip on a small truck hierarchy in a headless host,
 * then reading back the events, the arm's pose and the state clock. Truck builds the host, the
 * objects and the clip; a test then calls Play or changes a setting, steps frames and compares
 * what the Dumpster recorded. The host comes back undisposed, so each test that calls Truck puts
 * it in a using. The curve test evaluates TransformCurve directly and needs no host.
 */
using System.Numerics;
using Curbside.Platform.Animation;
using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Tests.Animation;

public partial class AnimatorTests
{
    /// <summary>Stands in for the truck's bin helper: records the animation events it gets.</summary>
    private sealed partial class Dumpster : Component
    {
        /// <summary>
        /// Each entry holds the argument as well as the event, in order of arrival, so one list
        /// comparison checks which events fired, with what value and in what order.
        /// </summary>
        public readonly List<string> Calls = new();
        public void SetUnsetDump(int val) => Calls.Add($"dump{val}");
        public void SetTrashPile(int val) => Calls.Add($"pile{val}");
        public void Say(string s) => Calls.Add(s);
    }

    /// <summary>Whole frames for <paramref name="seconds"/>, so float sums cannot add a frame.</summary>
    private static void Run(HeadlessHost host, double seconds) => host.Frames((int)Math.Round(seconds / host.CurrentFrameTime));

    /// <summary>
    /// The Animator and the Dumpster sit on the same object and the arm is its child, which is the
    /// layout the clip's event type and its "Arm" path rely on.
    /// </summary>
    private static (HeadlessHost Host, Animator Anim, Dumpster Target, Transform Arm) Truck(bool loop, float frameTime = 0.02f)
    {
        var host = new HeadlessHost { FrameTime = frameTime };
        var truck = new GameObject("Truck", host.Scenes.ActiveScene);
        var arm = new GameObject("Arm", host.Scenes.ActiveScene, truck.Transform);
        // The arm rises 2 units in 1 s on a linear curve, so its local Y is twice the state time:
        // 0.7 s gives 1.4.
        var clip = new AnimationClip("Open") { Loop = loop, Length = 1f }
            .AddCurve("Arm", CurveProperty.LocalPosition, Interpolation.Linear,
                new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(0, 2, 0)))
            .AddEvent<Dumpster>(0f, static (d, v) => d.SetTrashPile(v), 0)
            .AddEvent<Dumpster>(0.5f, static (d, v) => d.SetUnsetDump(v), 1)
            .AddEvent<Dumpster>(1f, static (d, s) => d.Say(s), "end");
        var target = truck.AddComponent<Dumpster>();
        var anim = truck.AddComponent<Animator>();
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime; // long frames are not capped on real time
        // A state without a clip: it gives a finished state somewhere to go without moving the arm
        // or firing events.
        anim.AddState("Idle", null);
        anim.AddState("Open", clip);
        return (host, anim, target, arm.Transform);
    }

    // Clip of 1 s with events at 0 s ("pile0"), 0.5 s ("dump1") and 1 s ("end").
    [Theory]
    [InlineData(0.02f, false, 60, 1, 1, 1)]   // small steps to past the end
    [InlineData(0.7f, false, 1, 1, 1, 0)]     // 0.5 s jumped over: fires once all the same
    [InlineData(0.7f, false, 2, 1, 1, 1)]     // clamped at the end: the end event once
    [InlineData(5f, false, 1, 1, 1, 1)]       // one frame covers the whole clip
    [InlineData(0.02f, true, 160, 4, 3, 3)]   // 3.2 s of a loop: three whole passes, a fourth begun
    [InlineData(2.3f, true, 2, 5, 5, 4)]      // 4.6 s in two frames: every pass still fires each event
    public void Events_fire_once_per_pass_whatever_the_frame_length(float frameTime, bool loop, int frames, int pile, int dump, int end)
    {
        var (host, anim, target, _) = Truck(loop, frameTime);
        using var _h = host;
        anim.Play("Open");
        host.Frames(frames);

        Assert.Equal(pile, target.Calls.Count(c => c == "pile0"));
        Assert.Equal(dump, target.Calls.Count(c => c == "dump1"));
        Assert.Equal(end, target.Calls.Count(c => c == "end"));
        // A pass counts once it has reached its end, so the counter must match the end events. Two
        // frames of 2.3 s make 4.6 s: four ends, and a fifth pass 0.6 s in that has already fired
        // the events at 0 s and 0.5 s, hence 5, 5 and 4.
        if (loop) Assert.Equal(end, anim.Passes);
    }

    [Fact]
    public void Events_fire_in_time_order_with_the_end_event_at_the_clip_end()
    {
        var (host, anim, target, arm) = Truck(loop: false);
        using var _ = host;
        anim.Play("Open");
        // The stops avoid the event times: 23 frames of 0.02 s reach 0.46 s, 20 more reach 0.86 s
        // and 10 more reach 1.06 s, past the end.
        Run(host, 0.46);
        Assert.Equal(new[] { "pile0" }, target.Calls);
        Run(host, 0.4);
        Assert.Equal(new[] { "pile0", "dump1" }, target.Calls);
        Assert.True(anim.IsPlaying);
        Run(host, 0.2);
        Assert.Equal(new[] { "pile0", "dump1", "end" }, target.Calls);
        Assert.False(anim.IsPlaying);
        Assert.Equal(new Vector3(0, 2, 0), arm.LocalPosition); // holds the last pose
        // A further second would show a clip that starts over or repeats its end event.
        Run(host, 1);
        Assert.Equal(3, target.Calls.Count);
    }

    [Fact]
    public void Play_restarts_the_state_and_its_events()
    {
        var (host, anim, target, arm) = Truck(loop: false);
        using var _ = host;
        anim.Play("Open");
        Run(host, 0.7);
        Assert.Equal(0.7f, anim.StateTime, 2);
        // At 0.7 s the arm should be at 1.4; the lower limit allows for a frame or so of
        // difference.
        Assert.True(arm.LocalPosition.Y > 1.3f);

        anim.Play("Open");
        // No frame has run since Play, so Play itself has to reset the clock and apply the first
        // pose.
        Assert.Equal(0f, anim.StateTime);
        Assert.Equal(0f, arm.LocalPosition.Y); // the first pose at once
        Run(host, 0.6);
        // The two passes last 0.7 s and 0.6 s, so both cross the event at 0.5 s and neither
        // reaches "end".
        Assert.Equal(new[] { "pile0", "dump1", "pile0", "dump1" }, target.Calls);
        Assert.Equal("Open", anim.CurrentState);
    }

    [Fact]
    public void An_inactive_object_holds_still_and_carries_on_when_shown()
    {
        var (host, anim, target, arm) = Truck(loop: false);
        using var _ = host;
        anim.Play("Open");
        Run(host, 0.3);
        anim.GameObject.SetActive(false);
        // Two seconds are longer than the whole clip: a clock that ran on while the object was
        // hidden would have fired the other two events.
        Run(host, 2);
        Assert.Equal(0.3f, anim.StateTime, 2);
        Assert.Single(target.Calls);

        anim.GameObject.SetActive(true);
        Run(host, 0.3);
        Assert.Equal(0.6f, anim.StateTime, 2);
        Assert.Equal(new[] { "pile0", "dump1" }, target.Calls);

        anim.Enabled = false; // a disabled animator holds too
        Run(host, 0.2);
        Assert.Equal(0.6f, anim.StateTime, 2);
    }

    [Fact]
    public void Scaled_animators_stop_with_the_time_scale()
    {
        var (host, anim, _, _) = Truck(loop: true);
        using var _h = host;
        // Truck sets UnscaledTime, under which the time scale would have no effect on the clip.
        anim.UpdateMode = AnimatorUpdateMode.Normal;
        anim.Play("Open");
        Run(host, 0.2);
        host.Time.TimeScale = 0f;
        Run(host, 1);
        Assert.Equal(0.2f, anim.StateTime, 2);
    }

    [Fact]
    public void Smooth_keys_ease_and_linear_keys_do_not()
    {
        var lin = new TransformCurve("", CurveProperty.LocalPosition, Interpolation.Linear,
            new[] { new Keyframe(0, Vector3.Zero), new Keyframe(1, Vector3.One) });
        // The keys are given latest first, so the values below come out right only if the curve
        // orders them by time.
        var smooth = new TransformCurve("", CurveProperty.LocalPosition, Interpolation.Smooth,
            new[] { new Keyframe(1, Vector3.One), new Keyframe(0, Vector3.Zero) });
        var step = new TransformCurve("", CurveProperty.LocalScale, Interpolation.Step,
            new[] { new Keyframe(0, Vector3.One), new Keyframe(1, Vector3.Zero) });
        Assert.Equal(0.25f, lin.Evaluate(0.25f).X, 4);
        // Smooth easing follows 3t² − 2t³: at 0.25 that is 0.1875 − 0.03125 = 0.15625, against
        // 0.25 on the linear curve. The two meet at 0.5.
        Assert.Equal(0.15625f, smooth.Evaluate(0.25f).X, 4);
        Assert.Equal(0.5f, smooth.Evaluate(0.5f).X, 4);
        // A step curve holds the earlier key's value right up to the next key.
        Assert.Equal(1f, step.Evaluate(0.99f).X);
        // Past the last key the curve holds its value instead of extrapolating to 7.
        Assert.Equal(Vector3.One, lin.Evaluate(7f));
    }

    [Fact]
    public void Bool_parameters_switch_states_and_a_finished_state_hands_over_to_its_next()
    {
        var (host, anim, _, _) = Truck(loop: false);
        using var _h = host;
        anim.Controller!.Find("Open")!.Next = "Idle";
        anim.AddState("Dead", null);
        // The transition names only its target, so it has to work from whichever state is current,
        // here "Idle".
        anim.Controller.AddTransition(new BoolTransition("isDead", true, "Dead"));

        anim.Play("Open");
        // 1.1 s runs past the 1 s clip; as it does not loop, the state finishes and Next takes
        // over.
        Run(host, 1.1);
        Assert.Equal("Idle", anim.CurrentState);

        anim.SetBool("isDead", true);
        host.Frames(1);
        Assert.Equal("Dead", anim.CurrentState);
        Assert.True(anim.GetBool("isDead"));
    }

    [Fact]
    public void A_copied_truck_fires_its_events_on_its_own_components()
    {
        var (host, anim, target, _) = Truck(loop: false);
        using var _h = host;
        var copy = GameObject.Instantiate(anim.GameObject);
        var copyAnim = copy.GetComponent<Animator>()!;
        var copyTarget = copy.GetComponent<Dumpster>()!;
        // With a shared controller, playing the copy would change the state of the source truck
        // too.
        Assert.NotSame(anim.Controller, copyAnim.Controller);

        copyAnim.Play("Open");
        Run(host, 0.6);
        Assert.Empty(target.Calls);
        Assert.Equal(new[] { "pile0", "dump1" }, copyTarget.Calls);
        // At 0.6 s the copy's arm is near 1.2, while the source's arm has not moved. The curve is
        // therefore bound to the arm below the animator that plays it.
        Assert.True(copy.Transform.Find("Arm")!.LocalPosition.Y > 1f);
        Assert.Equal(0f, anim.Transform.Find("Arm")!.LocalPosition.Y);
    }
}
