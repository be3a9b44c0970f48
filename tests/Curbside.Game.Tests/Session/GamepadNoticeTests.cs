/*
 * Checks that a gamepad coming or going is announced through the host's Notices, and what a
 * disconnect does to a level in progress. The tests report the pad straight to the host's input,
 * run a frame or two so the game reacts, then compare the notice text, the pause state and the
 * recorded analytics events.
 */
using Curbside.Game.Tests.Frontend;
using Curbside.Platform.Services;

namespace Curbside.Game.Tests.Session;

/// <summary>A gamepad coming or going: told on screen everywhere; gone mid-drive, the level pauses as Esc would pause it.</summary>
public class GamepadNoticeTests
{
    public enum When { Driving, AlreadyPaused, LevelOver }

    [Theory]
    [InlineData(When.Driving, true)]
    [InlineData(When.AlreadyPaused, true)] // stays paused: a disconnect never resumes
    [InlineData(When.LevelOver, false)]    // the same rule as the pause key: nothing to pause
    public void A_pad_pulled_out_in_play_pauses_through_the_pause_path_and_is_told(When when, bool paused)
    {
        // Level 3 is also the number in the analytics event name counted below; change both
        // together.
        using var f = new GameplayFixture(3);
        var input = f.Host.Input;
        input.ReportPad(true, "Test Pad");
        f.StartLevel();
        f.Host.Advance(0.5);
        var notices = Notices.For(f.Host);
        Assert.Contains("Gamepad connected: Test Pad", notices.Told);
        if (when == When.AlreadyPaused)
        {
            input.Tap(Curbside.Platform.Input.InputNames.Pause);
            f.Host.Frames(2);
            Assert.True(f.Refs.Ui.IsPaused);
        }
        if (when == When.LevelOver) f.Gc.LevelFailed("x");
        // Taken after the setup, so a pause made by the key in AlreadyPaused is in the baseline
        // and only what the disconnect adds is measured.
        int pausesBefore = f.Host.Analytics.Recorded.Count(e => e.Name == "Game Paused Level : 3");

        input.ReportPad(false);
        f.Host.Frames(2);

        Assert.Equal(paused, f.Refs.Ui.IsPaused);
        Assert.Equal(paused ? 0f : f.Host.Time.TimeScale, f.Host.Time.TimeScale);
        Assert.Equal("Gamepad disconnected", notices.Current);
        // Only Driving adds an event: an already paused level must not be recorded as paused a
        // second time.
        int expectedPauses = pausesBefore + (when == When.Driving ? 1 : 0);
        Assert.Equal(expectedPauses, f.Host.Analytics.Recorded.Count(e => e.Name == "Game Paused Level : 3"));

        // Plugged back in: told, and the pause stays until the player resumes.
        input.ReportPad(true);
        // Reported without a name this time, so the notice has no ": Test Pad" ending.
        f.Host.Frames(2);
        Assert.Equal("Gamepad connected", notices.Current);
        Assert.Equal(paused, f.Refs.Ui.IsPaused);
    }

    [Fact]
    public void In_the_menus_a_pad_coming_and_going_is_told_each_time_and_nothing_else_changes()
    {
        using var f = new MenuFixture(MenuFixture.Returning());
        f.Settle();
        var notices = Notices.For(f.Host);
        // Two rounds, so a notice whose text was already told once must still be told again.
        for (int i = 0; i < 2; i++)
        {
            f.Host.Input.ReportPad(true, "Pad");
            f.Host.Frames(1);
            Assert.Equal("Gamepad connected: Pad", notices.Current);
            f.Host.Input.ReportPad(false);
            f.Host.Frames(1);
            Assert.Equal("Gamepad disconnected", notices.Current);
        }
        Assert.Equal(2, notices.Told.Count(t => t == "Gamepad disconnected"));
        Assert.Equal(1f, f.Host.Time.TimeScale);
    }
}
