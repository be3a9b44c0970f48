using System.Numerics;
using Curbside.Game.Session;
using Curbside.Platform.Input;
using Curbside.Platform.Physics;
using Curbside.Platform.UI;

namespace Curbside.Game.Tests.Session;

/// <summary>
/// The stop of level 1 in the real scene: the stand-still fill, leaving and re-entering, and the
/// 14 s pick-up during which the truck cannot be driven.
/// </summary>
public class GarbageStopTests
{
    /// <summary>Level 1 started, its stop shown, and counters on the stop's events.</summary>
    private sealed class StopRig : IDisposable
    {
        public readonly GameplayFixture F = new(1);
        public readonly GarbageStop Stop;
        public readonly RigidBody Body;
        public int Enters, Exits, WaitCompleted, Done;
        public double EnteredAt = -1, WaitCompletedAt = -1, DoneAt = -1;

        public StopRig()
        {
            F.StartLevel();
            Stop = F.Refs.StopsByLevel[0][0].Stop;
            Body = F.Gc.currentBus.GetComponent<RigidBody>()!;
            Stop.TriggerEnter.Add(() => { Enters++; EnteredAt = Now; });
            Stop.TriggerExit.Add(() => Exits++);
            Stop.WaitCompleted.Add(() => { WaitCompleted++; WaitCompletedAt = Now; });
            Stop.OnPickDropCompleted.Add(() => { Done++; DoneAt = Now; });
            // Let the truck settle on its wheels at the spawn point.
            F.Host.Advance(0.5);
            Assert.True(Stop.GameObject.ActiveInHierarchy);
        }

        public double Now => F.Host.Time.TimeSinceStart;
        public Vector3 Forward => Stop.Transform.Forward;

        /// <summary>Puts the truck at rest <paramref name="along"/> metres from the stop's centre along the road.</summary>
        public void Place(float along)
        {
            var p = Stop.Transform.Position + Forward * along;
            Body.Rotation = Stop.Transform.Rotation;
            Body.Position = new Vector3(p.X, Body.Position.Y, p.Z);
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }

        public void Enter()
        {
            int before = Enters;
            Place(0f);
            Assert.True(F.Host.RunUntil(() => Enters > before, 0.5), "the truck's entry was not reported");
        }

        public void Leave()
        {
            int before = Exits;
            Place(-40f);
            Assert.True(F.Host.RunUntil(() => Exits > before, 0.5), "the truck's exit was not reported");
        }

        /// <summary>Keeps the truck rolling along the road at 2 m/s for <paramref name="seconds"/>.</summary>
        public void Roll(double seconds)
        {
            double end = F.Host.Time.UnscaledTimeSinceStart + seconds;
            while (F.Host.Time.UnscaledTimeSinceStart < end - 0.005)
            {
                Body.Velocity = Forward * 2f;
                F.Host.Frame(F.Host.CurrentFrameTime);
            }
            Body.Velocity = Vector3.Zero;
        }

        public bool Running => Stop.PickUpRunning;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Standing_still_fills_in_twenty_ticks_and_starts_the_pick_up()
    {
        using var r = new StopRig();
        r.Enter();
        Assert.True(r.F.Ui.IsShown("InGame/StopFiller"));
        r.F.Host.Advance(0.5);
        Assert.InRange(r.Stop.FillAmount, 0.44f, 0.56f);
        Assert.False(r.Running);

        Assert.True(r.F.Host.RunUntil(() => r.Running, 2));
        Assert.InRange(r.Now - r.EnteredAt, 0.99, 1.04);
        Assert.Equal(0f, r.Stop.FillAmount);
        Assert.False(r.F.Ui.IsShown("InGame/StopFiller"));
        Assert.True(r.Stop.isWaitDone);
    }

    [Fact]
    public void Moving_pauses_the_fill_and_it_resumes_where_it_was()
    {
        using var r = new StopRig();
        r.Enter();
        r.F.Host.Advance(0.5);
        float before = r.Stop.FillAmount;
        Assert.InRange(before, 0.44f, 0.56f);

        r.Roll(0.6);
        Assert.Equal(before, r.Stop.FillAmount);
        Assert.Equal(0, r.Exits);

        double stoppedAt = r.Now;
        Assert.True(r.F.Host.RunUntil(() => r.Running, 2));
        // The remaining slow ticks only: not a fresh second.
        double rest = (1f - before) / 0.05f * 0.05f;
        Assert.InRange(r.Now - stoppedAt, rest - 0.06, rest + 0.06);
    }

    [Fact]
    public void Leaving_empties_the_filler_and_re_entering_starts_from_nothing()
    {
        using var r = new StopRig();
        r.Enter();
        r.F.Host.Advance(0.6);
        Assert.True(r.Stop.FillAmount > 0.5f);

        r.Leave();
        Assert.Equal(1, r.Exits);
        Assert.Equal(0f, r.Stop.FillAmount);
        Assert.Null(r.Stop.currentBus);
        Assert.False(r.F.Ui.IsShown("InGame/StopFiller"));
        r.F.Host.Advance(1.5);
        Assert.Equal(0f, r.Stop.FillAmount);
        Assert.False(r.Running);

        r.Enter();
        Assert.True(r.F.Host.RunUntil(() => r.Running, 2));
        Assert.InRange(r.Now - r.EnteredAt, 0.99, 1.04);
    }

    [Fact]
    public void One_pick_up_per_stop_even_when_the_truck_leaves_and_comes_back_during_it()
    {
        using var r = new StopRig();
        r.Enter();
        Assert.True(r.F.Host.RunUntil(() => r.Running, 2));

        // Out and back in during the first fade, then standing still for far longer than a fill.
        r.F.Host.Advance(0.2);
        r.Leave();
        r.Enter();
        r.F.Host.Advance(2.5);
        // Again once the truck is frozen in the cut-scene.
        r.Leave();
        r.Enter();
        Assert.True(r.F.Host.RunUntil(() => r.Done > 0, 20));
        r.F.Host.Advance(3);

        Assert.Equal(1, r.WaitCompleted);
        Assert.Equal(1, r.Done);
        Assert.False(r.Stop.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void The_arm_empties_the_kerb_bin_the_player_sees_and_puts_it_back()
    {
        using var r = new StopRig();
        var kerb = r.Stop.KerbBin!;
        var bus = r.F.Gc.currentBus;
        var bin = bus.Dumpster!;
        var kerbAt = kerb.Transform.Position;
        Assert.True(kerb.ActiveInHierarchy);
        Assert.False(bin.ActiveSelf);
        r.Enter();
        Assert.True(r.F.Host.RunUntil(() => r.WaitCompleted > 0, 3));
        // One bin only: the truck's own, where the kerb bin stood.
        Assert.False(kerb.ActiveSelf, "the kerb bin still stands beside the truck's bin");
        Assert.True(bin.ActiveInHierarchy);
        Assert.True(Vector3.Distance(kerbAt, bin.Transform.Position) < 0.5f, $"the truck's bin starts {Vector3.Distance(kerbAt, bin.Transform.Position):0.0} m from the kerb bin");
        // Then on the arm, and lifted with it.
        r.F.Host.Advance(GarbageStop.BinReachSeconds + 0.05);
        var arm = bus.DumpsterArc!.Transform;
        Assert.True(Vector3.Distance(bin.Transform.Position, Vector3.Transform(bus.DumpsterRestPosition, arm.LocalToWorld)) < 0.05f, "the bin never reached the arm");
        float lowAt = bin.Transform.Position.Y;
        r.F.Host.Advance(4);
        Assert.True(bin.Transform.Position.Y > lowAt + 1f, "the arm did not lift the bin");
        Assert.True(r.F.Host.RunUntil(() => r.Done > 0, 14));
        Assert.True(kerb.ActiveInHierarchy, "the emptied bin is not back on the kerb");
        Assert.Equal(kerbAt, kerb.Transform.Position);
        Assert.False(bin.ActiveSelf);
    }

    [Fact]
    public void The_truck_cannot_be_driven_during_the_pick_up()
    {
        using var r = new StopRig();
        var input = r.F.Host.Input;
        var ui = r.F.Refs.Ui;
        Button[] drive = [ui.Acceleration_btn!.GetComponent<Button>()!, ui.Brake_btn!.GetComponent<Button>()!, ui.HandBrake_btn!.GetComponent<Button>()!];
        r.Enter();
        Assert.True(r.F.Host.RunUntil(() => r.Running, 2));

        // Full throttle on the keyboard and the accelerator pedal held through the whole cut-scene.
        input.SetAxis(InputNames.Vertical, 1f);
        Assert.True(r.F.Ui.Hold("InGame/Accelerate"));
        Assert.True(r.F.Host.RunUntil(() => r.WaitCompleted > 0, 2));
        var frozenAt = r.Body.Position;
        var stop = r.Stop.Transform.Position;
        Assert.Equal(stop.X, frozenAt.X, 0.01f);
        Assert.Equal(stop.Z, frozenAt.Z, 0.01f);
        Assert.InRange(r.WaitCompletedAt - (r.EnteredAt + 1.0), 0.98, 1.06);

        while (r.Done == 0)
        {
            Assert.True(r.Body.IsKinematic, $"not frozen at {r.Now - r.WaitCompletedAt:0.00} s");
            Assert.True(Vector3.Distance(frozenAt, r.Body.Position) < 0.01f, $"moved at {r.Now - r.WaitCompletedAt:0.00} s");
            Assert.All(drive, b => Assert.False(b.Interactable));
            Assert.Equal(5f, r.Body.Drag);
            Assert.True(r.Now - r.WaitCompletedAt < 14, "the pick-up did not end");
            r.F.Host.Frame(r.F.Host.CurrentFrameTime);
        }
        // Fade plus the cut-scene: 14 s of scaled time from the start of the pick-up.
        Assert.InRange(r.DoneAt - r.WaitCompletedAt, 12.97, 13.05);
        Assert.False(r.Body.IsKinematic);
        Assert.Equal(0f, r.Body.Drag);
        Assert.All(drive, b => Assert.True(b.Interactable));
        Assert.True(r.F.Gc.IsCompleted);

        // Level 1's only stop decides the level: the held throttle must not drive the truck away
        // behind the result panel (after an earlier stop it drives on: DecidedLevelTests).
        r.F.Ui.Release();
        r.F.Host.Advance(1.5);
        Assert.True(Vector3.Distance(frozenAt, r.Body.Position) < 0.3f, "the truck drove on behind the result panel");
    }

    [Fact]
    public void Pausing_during_the_pick_up_holds_its_waits()
    {
        using var r = new StopRig();
        var input = r.F.Host.Input;
        r.Enter();
        Assert.True(r.F.Host.RunUntil(() => r.Running, 2));
        double startedAt = r.Now;
        r.F.Host.Advance(0.4);

        input.Tap(InputNames.Pause);
        r.F.Host.Frames(2);
        Assert.Equal(0f, r.F.Host.Time.TimeScale);
        r.F.Host.FrameTime = 0.1f;
        r.F.Host.Advance(30);
        r.F.Host.FrameTime = 0.01f;
        Assert.Equal(0, r.WaitCompleted);

        input.Tap(InputNames.Pause);
        r.F.Host.Frames(2);
        Assert.Equal(1f, r.F.Host.Time.TimeScale);
        Assert.True(r.F.Host.RunUntil(() => r.WaitCompleted > 0, 2));
        Assert.InRange(r.WaitCompletedAt - startedAt, 0.98, 1.04);

        // And stopping time inside the cut-scene holds it as well.
        r.F.Host.Advance(3);
        r.F.Host.Time.TimeScale = 0f;
        r.F.Host.FrameTime = 0.1f;
        r.F.Host.Advance(60);
        r.F.Host.FrameTime = 0.01f;
        Assert.Equal(0, r.Done);
        r.F.Host.Time.TimeScale = 1f;
        Assert.True(r.F.Host.RunUntil(() => r.Done > 0, 15));
        Assert.InRange(r.DoneAt - startedAt, 13.97, 14.05);
    }

    /// <summary>
    /// Every stop of a level takes its own full second of standing still, however many stops came
    /// before it, and a finished stop leaves nothing ticking behind it.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(10)]
    public void Every_stop_of_a_level_needs_its_own_twenty_ticks(int level)
    {
        using var f = new GameplayFixture(level);
        f.StartLevel();
        f.Host.Advance(0.5);
        var body = f.Gc.currentBus.GetComponent<RigidBody>()!;
        var stops = f.Refs.StopsByLevel[level - 1];
        int sequencesBefore = -1;
        for (int i = 0; i < stops.Count; i++)
        {
            var stop = stops[i].Stop;
            Assert.True(f.Host.RunUntil(() => stop.GameObject.ActiveInHierarchy, 1), $"stop {i + 1} was never shown");
            bool entered = false, done = false;
            double enteredAt = 0, startedAt = 0;
            stop.TriggerEnter.Add(() => { if (!entered) { entered = true; enteredAt = f.Host.Time.TimeSinceStart; } });
            stop.OnPickDropCompleted.Add(() => done = true);

            // Settle on the road short of the stop first, so the truck is at rest when it is put inside.
            PlaceAt(body, stop, -30f);
            f.Host.Advance(1.5);
            PlaceAt(body, stop, 0f);
            Assert.True(f.Host.RunUntil(() => entered, 0.5), $"stop {i + 1}: the truck's entry was not reported");
            Assert.Equal(0f, stop.FillAmount);
            Assert.True(f.Host.RunUntil(() => stop.PickUpRunning, 6), $"stop {i + 1}: no pick-up");
            startedAt = f.Host.Time.TimeSinceStart;
            Assert.InRange(startedAt - enteredAt, 0.99, 1.04);

            Assert.True(f.Host.RunUntil(() => done, 16), $"stop {i + 1}: the pick-up never ended");
            if (f.Gc.IsCompleted) break;
            f.Host.Advance(0.5);
            // Finished stops leave nothing running: the count after each stop is what it was after the first.
            if (sequencesBefore < 0) sequencesBefore = f.Host.Sequencer.Count;
            else Assert.Equal(sequencesBefore, f.Host.Sequencer.Count);
        }
        Assert.True(f.Gc.IsCompleted);
    }

    private static void PlaceAt(RigidBody body, GarbageStop stop, float along)
    {
        var p = stop.Transform.Position + stop.Transform.Forward * along;
        body.Rotation = stop.Transform.Rotation;
        body.Position = new Vector3(p.X, body.Position.Y, p.Z);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
