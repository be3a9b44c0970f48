/*
 * Checks when sequences, iterators that yield waits, start, resume and end on a component.
 * Runner's iterator logs each step with the frame it ran in, and most tests get a host and runner
 * from Setup, start sequences, advance the host and read the trace or the handle's IsRunning. The
 * host's default frame time of 0.01 seconds is what the waits and frame counts are matched to.
 */
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;

namespace Curbside.Platform.Tests.Timing;

public partial class SequenceTests
{
    private sealed partial class Runner : Component
    {
        public readonly List<string> Trace = new();

        /// <summary>
        /// Logs before each wait and once after the last: Steps("a", w) leaves a0, a1 and aend,
        /// each followed by @ and the frame number.
        /// </summary>
        public IEnumerator<Wait> Steps(string name, Wait wait, int count = 2)
        {
            for (int i = 0; i < count; i++)
            {
                Trace.Add($"{name}{i}@{Host.Time.FrameCount}");
                yield return wait;
            }
            Trace.Add($"{name}end@{Host.Time.FrameCount}");
        }
    }

    private static (Hosting.HeadlessHost, Runner) Setup()
    {
        Runner r = null!;
        var host = TestScenes.Start(s => r = s.Create("r").AddComponent<Runner>());
        host.Frames(1);
        return (host, r);
    }

    [Fact]
    public void The_first_step_runs_at_once()
    {
        var (host, r) = Setup();
        using var _ = host;
        // No frame follows this call, so the logged step must have run inside StartSequence
        // itself.
        r.StartSequence("s", r.Steps("a", Wait.Seconds(1)));
        Assert.Equal(["a0@1"], r.Trace);
    }

    /// <summary>
    /// Two seconds at scale zero finish the realtime wait and add nothing to the scaled one. Back
    /// at scale one, 0.49 seconds falls short of 0.5 and 0.03 more passes it.
    /// </summary>
    [Fact]
    public void A_scaled_wait_stalls_at_time_scale_zero_while_a_realtime_wait_runs_on()
    {
        var (host, r) = Setup();
        using var _ = host;
        host.Time.TimeScale = 0;
        var scaled = r.StartSequence("scaled", r.Steps("s", Wait.Seconds(0.5f), 1));
        var real = r.StartSequence("real", r.Steps("r", Wait.Realtime(0.5f), 1));
        host.Advance(2);
        Assert.True(scaled.IsRunning);
        Assert.False(real.IsRunning);
        host.Time.TimeScale = 1;
        host.Advance(0.49);
        Assert.True(scaled.IsRunning);
        host.Advance(0.03);
        Assert.False(scaled.IsRunning);
    }

    /// <summary>
    /// At 0.01 seconds a frame, 0.1 seconds takes ten: still running after nine, ended by the
    /// tenth.
    /// </summary>
    [Fact]
    public void Waits_end_on_the_first_frame_at_or_after_their_time()
    {
        var (host, r) = Setup();
        using var _ = host;
        var h = r.StartSequence("s", r.Steps("a", Wait.Seconds(0.1f), 1));
        host.Frames(9);
        Assert.True(h.IsRunning);
        host.Frames(1);
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void A_zero_second_wait_and_a_frame_wait_resume_in_the_next_frame_not_the_same_one()
    {
        var (host, r) = Setup();
        using var _ = host;
        r.StartSequence("z", r.Steps("z", Wait.Seconds(0), 1));
        r.StartSequence("f", r.Steps("f", Wait.Frame, 1));
        host.Frames(1);
        // Both waits end in frame 2, and the sequences resume in the order they were started.
        Assert.Equal(["z0@1", "f0@1", "zend@2", "fend@2"], r.Trace);
    }

    [Fact]
    public void Stopping_by_name_stops_every_copy_of_that_name_only()
    {
        var (host, r) = Setup();
        using var _ = host;
        var a1 = r.StartSequence("timer", r.Steps("a", Wait.Seconds(1)));
        var a2 = r.StartSequence("timer", r.Steps("b", Wait.Seconds(1)));
        var other = r.StartSequence("other", r.Steps("c", Wait.Seconds(1)));
        r.StopSequence("timer");
        Assert.False(a1.IsRunning);
        Assert.False(a2.IsRunning);
        Assert.True(other.IsRunning);
        // Three seconds outlast the two one-second waits, so a sequence left alive would have
        // logged its second step by now.
        host.Advance(3);
        Assert.DoesNotContain(r.Trace, l => l.StartsWith("a1") || l.StartsWith("b1"));
        Assert.Contains(r.Trace, l => l.StartsWith("cend"));
    }

    [Fact]
    public void Deactivating_the_object_ends_its_sequences_but_disabling_the_component_does_not()
    {
        var (host, r) = Setup();
        using var _ = host;
        var h = r.StartSequence("s", r.Steps("a", Wait.Seconds(0.1f), 3));
        r.Enabled = false;
        // Passes the first wait of 0.1 seconds but not the second, so a1 is logged and the
        // sequence is still waiting when the object goes inactive.
        host.Advance(0.15);
        Assert.True(h.IsRunning);
        Assert.Contains(r.Trace, l => l.StartsWith("a1"));
        r.GameObject.SetActive(false);
        Assert.False(h.IsRunning);
        // Reactivation must not revive the ended sequence, even with a full second for a2 to
        // appear.
        r.GameObject.SetActive(true);
        host.Advance(1);
        Assert.DoesNotContain(r.Trace, l => l.StartsWith("a2"));
    }

    [Fact]
    public void Deactivating_a_parent_ends_the_sequences_of_components_below_it()
    {
        Runner child = null!;
        GameObject root = null!;
        using var host = TestScenes.Start(s =>
        {
            root = s.Create("root");
            child = s.Create("child", root.Transform).AddComponent<Runner>();
        });
        var h = child.StartSequence("s", child.Steps("a", Wait.Realtime(1)));
        root.SetActive(false);
        Assert.False(h.IsRunning);
    }

    /// <summary>
    /// The caller still gets a handle, already stopped, and not even the first step runs.
    /// </summary>
    [Fact]
    public void A_sequence_cannot_start_on_an_inactive_object()
    {
        var (host, r) = Setup();
        using var _ = host;
        r.GameObject.SetActive(false);
        var h = r.StartSequence("s", r.Steps("a", Wait.Frame));
        Assert.False(h.IsRunning);
        Assert.Empty(r.Trace);
    }

    /// <summary>
    /// Time scale is zero throughout: 0.45 seconds is short of the delay, and 0.55 in total passes
    /// it and fires once.
    /// </summary>
    [Fact]
    public void Delayed_actions_count_real_time()
    {
        var (host, r) = Setup();
        using var _ = host;
        int fired = 0;
        host.Time.TimeScale = 0;
        r.Delayed(0.5f, () => fired++);
        host.Advance(0.45);
        Assert.Equal(0, fired);
        host.Advance(0.1);
        Assert.Equal(1, fired);
    }
}
