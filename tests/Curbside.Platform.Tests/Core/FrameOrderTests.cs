/*
 * Pins down which lifecycle hooks, fixed steps and after-load work a headless host runs, and in
 * what order. Most tests fill a scene in the callback given to TestScenes.Start, which also hands
 * the components out to the test's locals, then step frames of a chosen length and read what a
 * Journal or a Counter recorded. The small components at the end provoke one situation each:
 * garbage, late enabling or an exception. Dropper also publishes itself in a static field, so a
 * test can reach the instance that a reload created.
 */
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Tests.Core;

public partial class FrameOrderTests
{
    [Fact]
    public void Start_runs_before_the_first_update_and_fixed_steps_come_before_update()
    {
        Journal j = null!;
        using var host = TestScenes.Start(s => j = s.Create("a").AddComponent<Journal>(), frameTime: 0.02f);
        // No frame has run yet: Awake and OnEnable belong to the loading of the scene, Start to
        // the first frame.
        Assert.Equal(["Awake", "OnEnable"], j.Lines);
        host.Frames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], j.Lines);
    }

    [Theory]
    [InlineData(0.01f, 0.02f, 100, 50)]
    [InlineData(0.02f, 0.02f, 50, 50)]
    [InlineData(0.04f, 0.02f, 25, 50)]
    [InlineData(0.01f, 0.005f, 100, 200)]
    public void Fixed_steps_follow_scaled_time_not_frames(float frame, float step, int frames, int expectedSteps)
    {
        Counter c = null!;
        using var host = TestScenes.Start(s => c = s.Create("c").AddComponent<Counter>(), frameTime: frame);
        host.Time.FixedDeltaTime = step;
        host.Frames(frames);
        // 100 frames of 0.01 s make 1 s, which holds 50 steps of 0.02 s. Summed floats can end
        // just short of the last step, so one fewer is accepted.
        Assert.InRange(c.Fixed, expectedSteps - 1, expectedSteps);
        Assert.Equal(frames, c.Updates);
    }

    [Fact]
    public void No_fixed_step_runs_while_the_time_scale_is_zero_but_updates_go_on()
    {
        Counter c = null!;
        using var host = TestScenes.Start(s => c = s.Create("c").AddComponent<Counter>());
        host.Time.TimeScale = 0f;
        host.Frames(200);
        Assert.Equal(0, c.Fixed);
        Assert.Equal(200, c.Updates);
        // Now is scaled time, so it stands still although 200 frames have passed.
        Assert.Equal(0f, host.Time.Now);
        host.Time.TimeScale = 1f;
        host.Frames(10);
        // Only the ten new frames count; the time spent at scale zero must not come back as a
        // batch of steps.
        Assert.InRange(c.Fixed, 4, 5);
    }

    [Fact]
    public void A_long_stall_runs_at_most_five_fixed_steps_in_one_frame()
    {
        Counter c = null!;
        using var host = TestScenes.Start(s => c = s.Create("c").AddComponent<Counter>());
        host.Frame(0.3f);
        Assert.Equal(5, c.Fixed);
        // This frame is worth one step. Had the rest of the 0.3 s been kept, it would run several
        // more.
        host.Frame(0.02f);
        Assert.Equal(6, c.Fixed); // the backlog was dropped, not carried
    }

    [Fact]
    public void A_window_host_does_not_catch_up_the_load_and_first_frame_in_a_burst_of_steps()
    {
        Counter c = null!;
        // The builder runs again for the load below, so c then refers to the new scene's counter,
        // which starts from zero.
        using var host = TestScenes.Start(s => c = s.Create("c").AddComponent<Counter>());
        host.CalmAfterLoads = true;
        // A short step makes a burst easy to see: 0.4 s would ask for 40 steps and run into the
        // limit of five.
        host.Time.FixedDeltaTime = 0.01f;
        // The frames after a load see the load's and then the first frame's wall time.
        host.LoadScene(0);
        host.Frame(0.4f);
        host.Frame(0.07f);
        Assert.InRange(c.Fixed, 2, 4);
        // Game time moves by one calm frame for each of the two long frames, not by the 0.47 s
        // passed in.
        Assert.InRange(host.Time.Now, 2f * GameHost.CalmFrameSeconds - 1e-4f, 2f * GameHost.CalmFrameSeconds + 1e-4f);
        // Later long frames are the game's own: they are passed on as before.
        host.Frame(0.3f);
        // The count continues from the 2 to 4 above, and 0.3 s adds the full five steps of a
        // capped frame.
        Assert.InRange(c.Fixed, 7, 9);
    }

    [Fact]
    public void A_window_host_collects_what_a_load_and_the_new_scene_start_dropped_at_the_end_of_its_first_full_frame()
    {
        // Play allocates nothing and so never calls for a collection: what the load and the first
        // frame leave behind must be gone once the scene runs, or the level carries it to its end.
        using var host = TestScenes.Start(s => s.Create("d").AddComponent<Dropper>());
        host.CollectAfterLoads = true;
        host.Frames(2);
        // Only weakly held here: a strong hold on the old scene is what the warning below is for.
        var oldDropped = Dropper.Last!.Dropped!;
        host.Scenes.LoadScene(0);
        // The load is carried out at the end of this frame, so the new Dropper has been through
        // Awake but not yet Start.
        host.Frames(1);
        var fresh = Dropper.Last!;
        Assert.False(fresh.Started);
        // This is the new scene's first full frame: Start drops its array, and the collection at
        // the frame's end has to take that array along with the old scene's.
        host.Frames(1);
        Assert.True(fresh.Started);
        Assert.False(oldDropped.IsAlive, "the old scene's garbage outlived the first full frame");
        Assert.False(fresh.Dropped!.IsAlive, "what the new scene's start dropped outlived its first full frame");
        Assert.False(host.Log.Contains("still held"));

        // A lasting holder of one of its objects is named once the scene is gone.
        Dropper.Kept = fresh;
        // Kept is static and outlives the scene, so the scene stays reachable through its
        // component. The two frames carry out the load and then reach the check that logs the
        // warning.
        host.Scenes.LoadScene(0);
        host.Frames(2);
        // Left set, the field would go on holding the scene on this thread after the test.
        Dropper.Kept = null;
        Assert.Contains((LogLevel.Warning, "scene 0 'fixture' is still held after it was unloaded: something that lasts keeps one of its objects"), host.Log.Lines);
    }

    [Fact]
    public void A_component_enabled_during_a_frame_starts_next_frame_before_its_first_update()
    {
        Journal late = null!;
        Toggler t = null!;
        using var host = TestScenes.Start(s =>
        {
            var go = s.Create("late");
            late = go.AddComponent<Journal>();
            // Hooks wait until the builder has returned, so switching the component off here
            // leaves no OnDisable line.
            late.Enabled = false;
            t = s.Create("t").AddComponent<Toggler>();
            t.Target = late;
        });
        host.Frames(1);
        // The Toggler enabled it during this frame's Update. OnEnable is recorded in that same
        // frame, while Start and the update hooks wait for the next.
        Assert.Equal(["Awake", "OnEnable"], late.Lines);
        host.Frames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], late.Lines);
    }

    [Fact]
    public void Disabling_in_update_stops_later_hooks_and_reenabling_does_not_start_again()
    {
        Journal j = null!;
        using var host = TestScenes.Start(s => j = s.Create("a").AddComponent<Journal>(), frameTime: 0.02f);
        host.Frames(1);
        j.Lines.Clear();
        j.Enabled = false;
        host.Frames(2);
        Assert.Equal(["OnDisable"], j.Lines);
        j.Enabled = true;
        host.Frames(1);
        // Awake and Start are missing because they ran in the first frame; they run once in a
        // component's life, however often it is switched.
        Assert.Equal(["OnDisable", "OnEnable", "FixedUpdate", "Update", "LateUpdate"], j.Lines);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_in_order()
    {
        Journal parent = null!, child = null!;
        var lines = new List<string>();
        GameObject root = null!;
        using var host = TestScenes.Start(s =>
        {
            root = s.Create("root");
            parent = root.AddComponent<Journal>();
            // The tag and the shared list are set after AddComponent, yet the Awake lines below
            // carry them, because the hooks run only after the builder returns.
            parent.Tag = "p"; parent.Lines = lines;
            var c = s.Create("child", root.Transform);
            child = c.AddComponent<Journal>();
            child.Tag = "c"; child.Lines = lines;
        });
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], lines);
        lines.Clear();
        root.SetActive(false);
        Assert.False(child.GameObject.ActiveInHierarchy);
        // The child keeps its own flag and is inactive only through its parent, which is why
        // activating the root is enough to bring it back.
        Assert.True(child.GameObject.ActiveSelf);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], lines);
        lines.Clear();
        root.SetActive(true);
        Assert.Equal(["p.OnEnable", "c.OnEnable"], lines);
    }

    [Fact]
    public void Awake_waits_for_first_activation_of_an_object_created_inactive()
    {
        Journal j = null!;
        GameObject go = null!;
        using var host = TestScenes.Start(s =>
        {
            go = s.Create("inactive");
            go.SetActive(false);
            j = go.AddComponent<Journal>();
        });
        host.Frames(3);
        Assert.Empty(j.Lines);
        go.SetActive(true);
        // Activation runs both hooks on the spot, with no frame in between.
        Assert.Equal(["Awake", "OnEnable"], j.Lines);
    }

    [Fact]
    public void Exceptions_in_game_code_are_logged_and_counted_when_not_rethrown()
    {
        using var host = new HeadlessHost(new GameHostOptions { RethrowExceptions = false }) { FrameTime = 0.01f };
        Counter after = null!;
        host.Scenes.Register(0, "x", s =>
        {
            // The throwing component is created first, so the counter's updates show that an
            // exception does not end the frame for the components after it. It throws again in
            // each of the three frames, hence three exceptions.
            s.Create("bad").AddComponent<Thrower>();
            after = s.Create("ok").AddComponent<Counter>();
        });
        host.LoadScene(0);
        host.Frames(3);
        Assert.Equal(3, host.ExceptionCount);
        Assert.Equal(3, after.Updates);
        Assert.True(host.Log.Contains("boom"));
    }

    /// <summary>Drops a large array in its Start and keeps only a weak reference to it.</summary>
    private sealed partial class Dropper : Component
    {
        /// <summary>
        /// Each thread has its own values, so a test sees the Dropper that was woken on its own
        /// thread. This needs the host to run its scenes on the test's thread.
        /// </summary>
        [ThreadStatic] public static Dropper? Last, Kept;
        public WeakReference? Dropped;
        public bool Started;

        protected override void Awake() => Last = this;

        protected override void Start()
        {
            Dropped = Drop();
            Started = true;
        }

        /// <summary>
        /// Without inlining, the array's only strong reference lives in this method's own stack
        /// frame and is gone on return. Inlined into Start, it could linger there and keep the
        /// array alive through a collection.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private static WeakReference Drop() => new(new byte[200_000]);
    }

    private sealed partial class Counter : Component
    {
        public int Fixed, Updates;
        protected override void FixedUpdate() => Fixed++;
        protected override void Update() => Updates++;
    }

    private sealed partial class Toggler : Component
    {
        public Component? Target;
        protected override void Update()
        {
            // Clearing the target makes this happen once; otherwise each later Update would enable
            // the component again.
            if (Target != null) { Target.Enabled = true; Target = null; }
        }
    }

    private sealed partial class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
