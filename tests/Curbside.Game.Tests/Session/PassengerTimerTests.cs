/*
 * Checks the countdown tick by tick: LevelWithLimit sets a limit on level 3, StartLevel begins the
 * count, and NextTick runs frames until the timer text changes. A level fails on the tick after
 * zero, when the text reaches -01, so a limit of n seconds fails n + 1 seconds after the start.
 * Times are taken from TimeSinceStart, which stands still during a pause.
 */
using Curbside.Game.Session;

namespace Curbside.Game.Tests.Session;

/// <summary>The level's countdown: its texts, its failure, and that it counts scaled time.</summary>
public class PassengerTimerTests
{
    /// <summary>Level 3 with its limit replaced before the level starts.</summary>
    private static GameplayFixture LevelWithLimit(int seconds)
    {
        // The limit must be in place before StartLevel, which is left to the caller; the caller
        // also disposes the fixture.
        var f = new GameplayFixture(3);
        f.Gc.CurrentLevel.TimeToDrop = seconds;
        return f;
    }

    /// <summary>Runs until the timer text changes; the text and the scaled seconds since <paramref name="t0"/>.</summary>
    private static (string Text, double At) NextTick(GameplayFixture f, double t0, double limit = 5)
    {
        var text = f.Refs.Ui.timerText!;
        string before = text.Value;
        // A tick is known only by its new text, so one that left the text unchanged would go
        // unseen and run into the limit.
        Assert.True(f.Host.RunUntil(() => text.Value != before, limit), $"the timer stayed at {before}");
        return (text.Value, f.Host.Time.TimeSinceStart - t0);
    }

    [Fact]
    public void Sixty_seconds_count_down_to_zero_and_fail_a_second_later()
    {
        using var f = LevelWithLimit(60);
        f.StartLevel();
        double t0 = f.Host.Time.TimeSinceStart;
        Assert.True(f.Ui.IsShown("InGame/Timer"));

        for (int k = 1; k <= 60; k++)
        {
            // t0 stays at the start, so the allowed 0.03 s does not add up over the ticks: the
            // sixtieth must still fall at 60 s.
            var (text, at) = NextTick(f, t0);
            Assert.Equal($"00:00:{60 - k:D2}", text);
            Assert.InRange(at, k - 0.03, k + 0.03);
            Assert.False(f.Gc.IsFailed, $"failed at {text}");
        }
        var (last, lastAt) = NextTick(f, t0);
        Assert.Equal("00:00:-01", last);
        Assert.InRange(lastAt, 60.97, 61.03);
        Assert.True(f.Gc.IsFailed);

        f.Host.Advance(3.5);
        Assert.Equal("00:00:-01", f.Refs.Ui.timerText!.Value);
        Assert.Equal(LevelManager.OutOfTime, f.Refs.Ui.levelFailedText!.Value);
        // Pins the wording itself; the line above would still pass if the constant changed.
        Assert.Equal("You ran out of time ! Try Again ... ", f.Refs.Ui.levelFailedText.Value);
        Assert.True(f.Ui.IsShown("LevelFailed/Panel"));
        Assert.Contains(f.Host.Analytics.Recorded, e => e.Name == "Level Failed : 3 => Reason : You ran out of time ! Try Again ... ");
    }

    /// <summary>
    /// 3725 s are 1 h 2 min 5 s, so the first tick reads 01:02:04. A limit of 0 goes straight to -1
    /// and fails; a limit of 1 only reaches 0 and has one more tick to go.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:-01", true)]
    [InlineData(3725, "01:02:04", false)]
    [InlineData(1, "00:00:00", false)]
    public void The_first_tick_shows_the_limit_less_one_second(int limit, string firstText, bool failsAtOnce)
    {
        using var f = LevelWithLimit(limit);
        f.StartLevel();
        double t0 = f.Host.Time.TimeSinceStart;
        var (text, at) = NextTick(f, t0);
        Assert.Equal(firstText, text);
        Assert.InRange(at, 0.97, 1.03);
        Assert.Equal(failsAtOnce, f.Gc.IsFailed);
    }

    [Fact]
    public void Pausing_freezes_the_countdown_for_any_length_of_real_time()
    {
        using var f = LevelWithLimit(60);
        f.StartLevel();
        double t0 = f.Host.Time.TimeSinceStart;
        f.Host.Advance(10.5);
        Assert.Equal("00:00:50", f.Refs.Ui.timerText!.Value);

        Assert.True(f.Ui.Click("InGame/Pause"));
        Assert.Equal(0f, f.Host.Time.TimeScale);
        double pausedAt = f.Host.Time.TimeSinceStart;
        f.Host.FrameTime = 0.1f;
        f.Host.Advance(120);
        f.Host.FrameTime = 0.01f;
        Assert.Equal("00:00:50", f.Refs.Ui.timerText.Value);
        Assert.Equal(10, f.Gc.CurrentLevel.SecondsCounted);
        Assert.Equal(pausedAt, f.Host.Time.TimeSinceStart);

        Assert.True(f.Host.RunUntil(() => f.Ui.IsClickable("PausePanel/Panel/Resume"), 2));
        Assert.True(f.Ui.Click("PausePanel/Panel/Resume"));
        Assert.Equal(1f, f.Host.Time.TimeScale);
        // The half second counted before the pause is kept: the next tick comes 0.5 s after
        // resuming, at 11 s of scaled time.
        var (text, at) = NextTick(f, t0);
        Assert.Equal("00:00:49", text);
        Assert.InRange(at, 10.97, 11.03);
        Assert.False(f.Gc.IsFailed);
    }

    [Fact]
    public void A_level_without_a_timer_shows_none_and_never_fails()
    {
        using var f = new GameplayFixture(1);
        Assert.False(f.Gc.CurrentLevel.hasTime);
        f.StartLevel();
        f.Host.FrameTime = 0.05f;
        f.Host.Advance(20);
        Assert.False(f.Ui.IsShown("InGame/Timer"));
        Assert.False(f.Ui.IsShown("InGame/TimerBack"));
        Assert.False(f.Gc.IsFailed);
        Assert.Equal(0, f.Gc.CurrentLevel.SecondsCounted);
        Assert.DoesNotContain(f.Host.Analytics.Recorded, e => e.Name.StartsWith("Level Failed", StringComparison.Ordinal));
    }
}
