/*
 * Drives the truck of level 4 into its slow-motion zone and measures what happens in real seconds
 * while game time runs at a quarter speed. ZoneRig starts the level and moves the truck by hand;
 * the tests then watch the time scale, the physics step, the zone's collider and the in-game
 * controls. The zone shares the time scale and the controls with the result panels, so later tests
 * check that the end of slow motion does not undo what a panel has set.
 */
using System.Numerics;
using Curbside.Game.Session;
using Curbside.Platform.Physics;

namespace Curbside.Game.Tests.Session;

/// <summary>Level 4's slow-motion zone in the real scene.</summary>
public class ActionCamTests
{
    private sealed class ZoneRig : IDisposable
    {
        public readonly GameplayFixture F = new(4);
        public readonly ActionCam Zone;
        public readonly RigidBody Body;

        public ZoneRig()
        {
            // The level has to be started before the current truck is fetched; the zones are
            // indexed from 0, so level 4 is at 3.
            F.StartLevel();
            Zone = Assert.Single(F.Refs.ZonesByLevel[3]);
            Body = F.Gc.currentBus.GetComponent<RigidBody>()!;
            F.Host.Advance(0.3);
        }

        /// <summary>
        /// Unscaled time, because the scaled clock itself slows down in the zone and could not
        /// measure its length.
        /// </summary>
        public double Real => F.Host.Time.UnscaledTimeSinceStart;

        /// <summary>Puts the truck at rest in the zone (0) or well away from it (any other offset).</summary>
        public void Place(float along)
        {
            // Moves along the zone's own forward axis but keeps the truck's height. Both
            // velocities are cleared so that it stays where it is put.
            var p = Zone.Transform.Position + Zone.Transform.Forward * along;
            Body.Rotation = Zone.Transform.Rotation;
            Body.Position = new Vector3(p.X, Body.Position.Y, p.Z);
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }

        /// <summary>Drives into the zone; the real time at which the slow motion began.</summary>
        public double Enter()
        {
            Place(0f);
            Assert.True(F.Host.RunUntil(() => F.Host.Time.TimeScale == 0.25f, 0.5), "the zone did not fire");
            return Real;
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Entering_slows_time_for_five_real_seconds_and_re_arms_after_six()
    {
        using var r = new ZoneRig();
        var time = r.F.Host.Time;
        double entered = r.Enter();
        double scaledAtEntry = time.TimeSinceStart;
        // The physics step shrinks with the time scale, 0.02 * 0.25 = 0.005, so physics keeps the
        // same number of steps per real second.
        Assert.Equal(0.005f, time.FixedDeltaTime);
        Assert.True(r.Zone.isActive);
        Assert.False(r.Zone.GetComponent<Collider>()!.Enabled);
        r.F.Host.Advance(0.1);
        Assert.False(r.F.Ui.IsShown("InGame"));
        // The truck leaves now so that it is not standing in the zone when the collider is
        // switched on again.
        r.Place(-40f);

        Assert.True(r.F.Host.RunUntil(() => time.TimeScale == 1f, 6));
        Assert.InRange(r.Real - entered, 4.98, 5.03);
        Assert.Equal(0.02f, time.FixedDeltaTime);
        // Five real seconds at a quarter speed are 1.25 seconds of game time.
        Assert.InRange(time.TimeSinceStart - scaledAtEntry, 1.23, 1.27);
        r.F.Host.Frames(1);
        Assert.True(r.F.Ui.IsShown("InGame"));

        // The zone stays disarmed for one more second after time is back to normal.
        Assert.True(r.F.Host.RunUntil(() => !r.Zone.isActive, 2));
        Assert.InRange(r.Real - entered, 5.98, 6.03);
        Assert.True(r.Zone.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void A_second_entry_while_running_is_ignored_and_the_zone_fires_again_later()
    {
        using var r = new ZoneRig();
        var time = r.F.Host.Time;
        double entered = r.Enter();
        r.F.Host.Advance(1);
        r.Place(-40f);
        r.F.Host.Advance(1);
        // This second entry comes about two seconds into the run. If it restarted the slow motion,
        // the end would fall near seven seconds rather than five.
        r.Place(0f);
        r.F.Host.Advance(1);
        r.Place(-40f);

        // Still the first run: it ends five seconds after the first entry, not after the second.
        Assert.True(r.F.Host.RunUntil(() => time.TimeScale == 1f, 6));
        Assert.InRange(r.Real - entered, 4.98, 5.03);
        // Goes past the six-second mark, so the zone is armed again for the next entry.
        r.F.Host.Advance(1.2);
        Assert.Equal(1f, time.TimeScale);
        Assert.False(r.Zone.isActive);

        double again = r.Enter();
        Assert.Equal(0.005f, time.FixedDeltaTime);
        r.Place(-40f);
        Assert.True(r.F.Host.RunUntil(() => time.TimeScale == 1f, 6));
        Assert.InRange(r.Real - again, 4.98, 5.03);
    }

    [Fact]
    public void The_passenger_timer_runs_at_a_quarter_speed_in_slow_motion()
    {
        using var r = new ZoneRig();
        var text = r.F.Refs.Ui.timerText!;
        string before = text.Value;
        // Waits for the timer to change, so that the start of its current second is known.
        Assert.True(r.F.Host.RunUntil(() => text.Value != before, 1.5));
        double tick = r.Real;
        int counted = r.F.Gc.CurrentLevel.SecondsCounted;

        double entered = r.Enter();
        // What remains of that second at entry takes four times as long in slow motion: 0.9 left
        // means 3.6 real seconds. At most 1 can be left, so the change comes before the five
        // seconds are over.
        double left = 1.0 - (entered - tick);
        r.F.Host.Advance(0.1);
        r.Place(-40f);
        string slow = text.Value;
        Assert.True(r.F.Host.RunUntil(() => text.Value != slow, 6));
        Assert.InRange(r.Real - entered, left * 4 - 0.06, left * 4 + 0.06);
        Assert.Equal(counted + 1, r.F.Gc.CurrentLevel.SecondsCounted);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_result_panel_that_opens_in_slow_motion_keeps_the_screen_when_it_ends(bool failed)
    {
        using var r = new ZoneRig();
        var time = r.F.Host.Time;
        double entered = r.Enter();
        r.F.Host.Advance(0.5);
        r.Place(-40f);
        if (failed) r.F.Gc.LevelFailed("x");
        else r.F.Gc.LevelComplete();

        // Through the end of the slow motion and well past it.
        while (r.Real - entered < 9)
        {
            r.F.Host.Frames(1);
            Assert.False(r.F.Ui.IsShown("InGame"), $"the in-game controls came back at {r.Real - entered:0.00} s");
        }
        Assert.Equal(0.02f, time.FixedDeltaTime);
        Assert.False(r.Zone.isActive);
        Assert.True(r.F.Ui.IsShown(failed ? "LevelFailed/Panel" : "LevelComplete/Panel"));
        // The panel's own end still stops time, and nothing starts it again.
        Assert.True(r.F.Host.RunUntil(() => time.TimeScale == 0f, 20));
        // Longer than the zone's whole six-second cycle, so a late reset of the time scale would
        // be seen.
        r.F.Host.Advance(8);
        Assert.Equal(0f, time.TimeScale);
        Assert.False(r.F.Ui.IsShown("InGame"));
    }

    [Fact]
    public void A_zone_gives_no_slow_motion_once_the_level_is_decided()
    {
        using var r = new ZoneRig();
        var time = r.F.Host.Time;
        // The level is decided before the truck reaches the zone, so the entry below must change
        // neither the time scale nor the zone's state.
        r.F.Gc.LevelFailed("x");
        r.F.Host.Advance(1);
        r.Place(0f);
        r.F.Host.Advance(0.5);
        Assert.Equal(1f, time.TimeScale);
        Assert.False(r.Zone.isActive);
        // The failed panel still stops time on its own schedule, and it stays stopped.
        Assert.True(r.F.Host.RunUntil(() => time.TimeScale == 0f, 3));
        r.F.Host.Advance(8);
        Assert.Equal(0f, time.TimeScale);
        Assert.False(r.F.Ui.IsShown("InGame"));
    }
}
