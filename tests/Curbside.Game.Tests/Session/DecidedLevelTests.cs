using System.Numerics;
using Curbside.Game.Session;
using Curbside.Platform.Input;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Tests.Session;

/// <summary>
/// Once a level is decided it stays decided and leaves the player a way out: no pick-up over the
/// result panel, no fade left on it, no truck rolling on behind it, no failure after the last gauge
/// is full, and no pause or resume once an exit has begun.
/// </summary>
public class DecidedLevelTests
{
    /// <summary>Puts the truck at rest on a stop's centre, heading its way.</summary>
    private static void OnStop(GameplayFixture f, GarbageStop stop)
    {
        f.PlaceTruck(stop.Transform.Position, stop.Transform.EulerAngles.Y);
    }

    public enum Moment { BeforeThePickUp, InItsFirstSecond, InItsLastSecond }

    [Theory]
    [InlineData(Moment.BeforeThePickUp)]
    [InlineData(Moment.InItsFirstSecond)]
    [InlineData(Moment.InItsLastSecond)]
    public void A_failure_that_meets_a_pick_up_leaves_the_failed_panel_on_top_and_usable(Moment moment)
    {
        using var f = new GameplayFixture(3);
        f.StartLevel();
        f.Host.Advance(0.5);
        var stop = f.Refs.StopsByLevel[2][0].Stop;
        var fade = f.Refs.Ui.fadePanel;
        if (moment == Moment.BeforeThePickUp)
        {
            f.Gc.LevelFailed(LevelManager.OutOfTime);
            OnStop(f, stop);
        }
        else
        {
            OnStop(f, stop);
            Assert.True(f.Host.RunUntil(() => stop.PickUpRunning, 3), "the pick-up never started");
            double started = f.Host.Time.TimeSinceStart;
            double into = moment == Moment.InItsFirstSecond ? 0.5 : 13.5;
            Assert.True(f.Host.RunUntil(() => f.Host.Time.TimeSinceStart - started >= into, 15));
            f.Gc.LevelFailed(LevelManager.OutOfTime);
        }

        // Past the moment the panel stops time, and a while more.
        f.Host.Advance(5);
        Assert.Equal(0f, f.Host.Time.TimeScale);
        Assert.False(fade.IsOpen, "the fade is left dark over the failed panel");
        Assert.True(fade.Openness < 0.01f, $"the fade still covers {fade.Openness:P0} of the panel");
        Assert.True(f.Ui.IsClickable("LevelFailed/Panel/Restart"), "TRY AGAIN cannot be clicked");
        Assert.True(f.Ui.IsClickable("LevelFailed/Panel/MainMenu"), "MAIN MENU cannot be clicked");
        if (moment == Moment.BeforeThePickUp)
        {
            Assert.False(stop.isWaitDone || stop.PickUpRunning, "a pick-up started after the level was decided");
            Assert.False(f.Refs.StopFillerBg.GameObject.ActiveSelf, "the stand-still gauge shows over the result");
        }

        // A video ending behind the panel sets time going again: the pick-up may finish, but never darkens it.
        f.Host.Time.TimeScale = 1f;
        for (int i = 0; i < 400; i++)
        {
            f.Host.Frames(1);
            Assert.True(fade.Openness < 0.01f, $"the fade came back over the failed panel {i * 0.01:F2} s after time ran again");
        }

        // The keys reach the panel's buttons too: the first Enter takes the focus, the second presses.
        f.RecordMenuLoads();
        f.Host.Input.Tap(InputNames.Submit);
        f.Host.Frames(2);
        f.Host.Input.Tap(InputNames.Submit);
        Assert.True(f.Host.RunUntil(() => f.Refs.Ui.IsLeaving, 1), "Enter reached no button of the failed panel");
    }

    [Fact]
    public void Behind_a_result_panel_the_truck_cannot_be_driven_into_a_stop()
    {
        using var f = new GameplayFixture(1);
        f.StartLevel();
        f.Host.Advance(1);
        var stop = f.Refs.StopsByLevel[0][0].Stop;
        // Just short of the stop, facing it.
        f.PlaceTruck(stop.Transform.Position - stop.Transform.Forward * 14f, stop.Transform.EulerAngles.Y);
        f.Host.Advance(0.3);
        f.Gc.LevelFailed("test");
        f.Host.Advance(3.5);
        Assert.Equal(0f, f.Host.Time.TimeScale);
        f.Host.Time.TimeScale = 1f;
        var start = f.Body.Position;
        f.Host.Input.SetAxis(InputNames.Vertical, 1f);
        f.Host.Advance(4);
        f.Host.Input.SetAxis(InputNames.Vertical, 0f);
        Assert.True(Vector3.Distance(start, f.Body.Position) < 0.3f, $"the truck moved {Vector3.Distance(start, f.Body.Position):F1} m behind the failed panel");
        Assert.True(f.Gc.currentBus.GetComponent<TruckInput>()!.Locked);
        Assert.False(stop.isWaitDone);
    }

    [Fact]
    public void The_countdown_stops_when_the_last_gauge_is_full_so_the_closing_cut_scene_cannot_fail_the_level()
    {
        using var f = new GameplayFixture(3);
        var level = f.Gc.CurrentLevel;
        // Time for the first stop's 14 s pick-up and a second's fill at each stop, not for the last pick-up.
        level.TimeToDrop = 20;
        f.StartLevel();
        f.Host.Advance(0.5);
        var stops = f.Refs.StopsByLevel[2];
        OnStop(f, stops[0].Stop);
        Assert.True(f.Host.RunUntil(() => stops[1].Stop.GameObject.ActiveInHierarchy, 20), "the first pick-up never finished");
        Assert.True(f.Host.RunUntil(() => f.Ui.IsClickable("InGame/Pause"), 2));
        // After an earlier stop control is back: the throttle drives the truck on.
        var left = f.Body.Position;
        f.Host.Input.SetAxis(InputNames.Vertical, 1f);
        f.Host.Advance(1);
        f.Host.Input.SetAxis(InputNames.Vertical, 0f);
        Assert.True(Vector3.Distance(left, f.Body.Position) > 0.5f, "the truck stayed frozen after the first pick-up");
        OnStop(f, stops[1].Stop);
        Assert.True(f.Host.RunUntil(() => stops[1].Stop.isWaitDone, 3));
        int counted = level.SecondsCounted;
        string shown = f.Refs.Ui.timerText!.Value;
        Assert.True(counted < level.TimeToDrop, $"the gauge filled after the time ran out ({counted} s)");

        Assert.True(f.Host.RunUntil(() => f.Gc.IsCompleted || f.Gc.IsFailed, 20));
        Assert.True(f.Gc.IsCompleted, "the level failed during the last pick-up");
        Assert.False(f.Gc.IsFailed);
        Assert.Equal(counted, level.SecondsCounted);
        Assert.Equal(shown, f.Refs.Ui.timerText.Value);
    }

    [Fact]
    public void The_countdown_still_runs_through_an_earlier_pick_up()
    {
        using var f = new GameplayFixture(3);
        f.Gc.CurrentLevel.TimeToDrop = 6;
        f.StartLevel();
        f.Host.Advance(0.5);
        OnStop(f, f.Refs.StopsByLevel[2][0].Stop);
        Assert.True(f.Host.RunUntil(() => f.Gc.IsFailed, 12), "the countdown stopped at the first stop");
        Assert.True(f.Host.RunUntil(() => f.Ui.IsClickable("LevelFailed/Panel/Restart"), 6));
    }

    public enum Exit { Restart, MainMenu }

    [Theory]
    [InlineData(Exit.Restart)]
    [InlineData(Exit.MainMenu)]
    public void Once_an_exit_from_the_pause_panel_has_begun_escape_and_the_pause_key_do_nothing(Exit exit)
    {
        using var f = new GameplayFixture(3);
        f.Gc.CurrentLevel.TimeToDrop = 3;
        var menu = f.RecordMenuLoads();
        f.StartLevel();
        f.Host.Advance(1);
        var input = f.Host.Input;
        input.Tap(InputNames.Pause);
        f.Host.Frames(2);
        Assert.True(f.Refs.Ui.IsPaused);
        Assert.True(f.Host.RunUntil(() => f.Ui.IsClickable("PausePanel/Panel/Resume"), 2));
        var first = f.Gc;
        Assert.True(f.Ui.Click(exit == Exit.Restart ? "PausePanel/Panel/Restart" : "PausePanel/Panel/MainMenu"));
        f.Host.Frames(5);
        // Escape (the pause panel's cancel is resume), then the pause key (the pad's Start is the same button).
        input.Tap(InputNames.Cancel);
        f.Host.Frames(3);
        input.Tap(InputNames.Pause);
        f.Host.Frames(3);
        Assert.Equal(0f, f.Host.Time.TimeScale);
        Assert.True(f.Ui.IsShown("PausePanel/Panel") || f.Refs.Ui.fadePanel.IsOpen);
        Assert.True(f.Host.RunUntil(() => menu.Count > 0 || f.Gc != first, 3), "the exit never finished");
        Assert.False(first.IsFailed, "the level failed after the player left it");
        Assert.DoesNotContain(f.Host.Analytics.Recorded, e => e.Name.StartsWith("Level Failed", StringComparison.Ordinal));
    }
}
