/*
 * Follows a level from its end, or from a pause, through the panels to the next scene. The tests
 * end or pause a level in a GameplayFixture, step the host until a button is clickable or the time
 * scale reaches zero, then check the panel texts, the store, the analytics and the scene loaded.
 * Durations are read from the scaled clock while a panel runs and from the unscaled clock once
 * time is stopped, since the scaled one stands still then. Both exit tests take their panel and
 * button pairs from Exits. After a reload the fixture's Gc is the new scene's controller, so a
 * test that compares the two keeps the old one first.
 */
using Curbside.Game.Frontend;
using Curbside.Game.Progress;
using Curbside.Game.Scenes;
using Curbside.Game.Session;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Input;

namespace Curbside.Game.Tests.Session;

/// <summary>The panels after the level: count-up, stopping time, the three exits, the pause key, and the analytics of a session.</summary>
public class PanelFlowTests
{
    /// <summary>
    /// Each row gives the level, the levels unlocked before, the starting balance and the sum paid.
    /// For the first row the steps are 75 coins, so the reward text runs from +75 to +1500 and the
    /// balance from 275 to 1700.
    /// </summary>
    [Theory]
    [InlineData(6, 6, 200, 1500)]  // a first clear paying more than 1000
    [InlineData(2, 5, 200, 1000)]  // a replay
    [InlineData(1, 1, 0, 500)]     // the first level's first clear
    public void The_count_up_shows_what_was_paid_and_ends_on_the_saved_balance_then_the_panel_stops_time(int level, int unlocked, int start, int paid)
    {
        using var f = new GameplayFixture(level, seedStore: h =>
        {
            h.Store.SetInt(ProgressKeys.LevelsUnlocked, unlocked);
            h.Store.SetInt(ProgressKeys.EarnedCoins, start);
        });
        f.StartLevel();
        var ui = f.Refs.Ui;
        var text = ui.levelRewardText!;
        var balance = ui.levelBalanceText!;
        var seen = new List<(string Text, double Scaled, double Real)>();
        var balances = new List<string>();
        // Minus one means not seen yet. Each moment is stored the first time its condition holds,
        // and the hiding of the button is looked for only after it has been shown.
        double rewardShownAt = -1, rewardHiddenAt = -1, completedEventAt = -1;

        f.Gc.LevelComplete();
        double s0 = f.Host.Time.TimeSinceStart;
        // The texts standing right after completion are the baseline, so only later changes are
        // collected.
        string last = text.Value, lastBalance = balance.Value;
        // The panel ends by setting the time scale to zero, which ends the loop. Running a single
        // frame per pass catches every text that lasts at least one frame.
        while (f.Host.Time.TimeScale > 0f)
        {
            // The cap turns a panel that never stops time into a failure instead of an endless
            // loop.
            Assert.True(f.Host.Time.TimeSinceStart - s0 < 20, "the panel never stopped time");
            f.Host.Frame(f.Host.CurrentFrameTime);
            double scaled = f.Host.Time.TimeSinceStart - s0;
            // The text is kept with both clocks, because the start of the count-up is checked in
            // scaled time and its pace in real time.
            if (text.Value != last) seen.Add((last = text.Value, scaled, f.Host.Time.UnscaledTimeSinceStart));
            if (balance.Value != lastBalance) balances.Add(lastBalance = balance.Value);
            if (rewardShownAt < 0 && ui.RewardBtn!.ActiveSelf) rewardShownAt = scaled;
            if (rewardShownAt >= 0 && rewardHiddenAt < 0 && !ui.RewardBtn!.ActiveSelf) rewardHiddenAt = scaled;
            if (completedEventAt < 0 && f.Host.Analytics.Recorded.Any(e => e.Param == "Completed")) completedEventAt = scaled;
        }
        double endedAt = f.Host.Time.TimeSinceStart - s0;

        // Twenty steps up to what was paid, never past it; the balance climbs with it to what was saved.
        int saved = f.Host.Store.GetInt(ProgressKeys.EarnedCoins);
        Assert.Equal(start + paid, saved);
        // Multiplying before dividing makes the last step exactly the sum paid: for 500 the steps
        // are 25, 50 and so on up to 500.
        var steps = Enumerable.Range(1, 20).Select(i => paid * i / 20).ToList();
        Assert.Equal(steps.Select(c => "+" + c).ToList(), seen.Select(x => x.Text).ToList());
        Assert.Equal(steps.Select(c => "Balance " + (start + c).ToString(System.Globalization.CultureInfo.InvariantCulture)).Distinct().ToList(), balances);
        Assert.Equal("+" + paid, text.Value);
        Assert.Equal("Balance " + saved.ToString(System.Globalization.CultureInfo.InvariantCulture), balance.Value);
        // The count-up begins about two seconds after the completion, with a little room for frame
        // rounding.
        Assert.InRange(seen[0].Scaled, 1.98, 2.03);
        // Twenty real-time steps of 0.05 s.
        Assert.InRange(seen[^1].Real - seen[0].Real, 0.93, 0.99);
        // The button appears one 0.05 s step after the last number, the progression event about
        // 0.7 s after the button, and the panel stops time about ten seconds after that event.
        Assert.InRange(rewardShownAt, seen[^1].Scaled + 0.04, seen[^1].Scaled + 0.06);
        Assert.InRange(completedEventAt - rewardShownAt, 0.69, 0.74);
        // The button goes at the very moment time stops, so both are seen in the same pass of the
        // loop.
        Assert.Equal(endedAt, rewardHiddenAt, 0.001);
        Assert.InRange(endedAt - completedEventAt, 9.98, 10.03);
        Assert.True(f.Ui.IsShown("LevelComplete/Panel"));
        Assert.False(f.Ui.IsShown("InGame"));
        Assert.False(f.Gc.minimap!.Enabled);
        Assert.Equal("Level" + level, f.Host.Analytics.Recorded.Single(e => e.Param == "Completed").Value);
    }

    [Fact]
    public void The_coin_video_on_the_complete_panel_adds_to_what_the_panel_shows_as_paid()
    {
        // Level 2 with five levels unlocked is a replay, which pays 1000 and takes the balance
        // from 40 to 1040 before the video adds its 500.
        using var f = new GameplayFixture(2, seedStore: h =>
        {
            h.Store.SetInt(ProgressKeys.LevelsUnlocked, 5);
            h.Store.SetInt(ProgressKeys.EarnedCoins, 40);
        });
        f.StartLevel();
        f.Gc.LevelComplete();
        Assert.True(f.Host.RunUntil(() => f.Ui.IsClickable("LevelComplete/Panel/RewardVideo"), 6));
        Assert.Equal("+1000", f.Refs.Ui.levelRewardText!.Value);
        // What the coin video's grant does once watched (the ad network is not part of this fixture).
        f.Host.Store.SetInt(ProgressKeys.EarnedCoins, f.Host.Store.GetInt(ProgressKeys.EarnedCoins) + 500);
        f.Refs.Ui.HideRewardButton();
        f.Refs.Ui.UIUpdatecoins();
        // The panel's sum follows the stored balance: 1540 less the 40 held before the level is
        // 1500, so the video's coins are shown as part of what was paid.
        Assert.Equal("+1500", f.Refs.Ui.levelRewardText.Value);
        Assert.Equal("Balance 1540", f.Refs.Ui.levelBalanceText!.Value);
    }

    [Fact]
    public void The_rate_button_on_the_complete_panel_opens_the_store_page_and_marks_the_app_rated()
    {
        using var f = new GameplayFixture(1);
        f.StartLevel();
        // Read before the click, so the 1 found afterwards can only come from the button.
        Assert.Equal(0, f.Host.Store.GetInt(ProgressKeys.AppRated));
        f.Gc.LevelComplete();
        Assert.True(f.Host.RunUntil(() => f.Ui.IsClickable("LevelComplete/Panel/Rate"), 6), "no rate button on the complete panel");
        Assert.True(f.Ui.Click("LevelComplete/Panel/Rate"));
        Assert.Equal(1, f.Host.Store.GetInt(ProgressKeys.AppRated));
        // The list must hold exactly this one address, so a page opened twice would fail too.
        Assert.Equal([f.Gc.StorePageUrl], f.Host.Urls.Opened);
    }

    [Fact]
    public void A_store_page_the_desktop_cannot_open_is_told_in_play_with_its_address()
    {
        using var f = new GameplayFixture(1);
        f.StartLevel();
        // With launching switched on and a launcher that returns false, the click meets a desktop
        // that refuses the page at once.
        f.Host.Urls.Launch = true;
        f.Host.Urls.Launcher = _ => false;
        f.Gc.LevelComplete();
        Assert.True(f.Host.RunUntil(() => f.Ui.IsClickable("LevelComplete/Panel/Rate"), 6));
        Assert.True(f.Ui.Click("LevelComplete/Panel/Rate"));
        var notices = Curbside.Platform.Services.Notices.For(f.Host);
        Assert.Contains(f.Gc.StorePageUrl, notices.Current);

        // And a browser that gives up after its opener started, a frame later; every time it happens.
        f.Host.Urls.Launcher = a => { f.Host.Urls.ReportLaterFailure(a, 3); return true; };
        // The notice on show already contains the address from the first refusal, so its text
        // alone could not prove a second one. The count of notices told has to rise by one.
        int told = notices.Told.Count;
        Assert.True(f.Ui.Click("LevelComplete/Panel/Rate"));
        f.Host.Frames(2);
        Assert.Equal(told + 1, notices.Told.Count);
        Assert.Contains(f.Gc.StorePageUrl, notices.Current);
    }

    /// <summary>
    /// Times are in milliseconds and the run lasts about 5000, so a record of 2000 stands, while
    /// one of 999999 is beaten. A missing record and a negative one both give way to the new time.
    /// </summary>
    [Theory]
    [InlineData(null, true)]        // the level's first completion
    [InlineData(2000, false)]       // a better time is on record
    [InlineData(999_999, true)]     // a slower one is
    [InlineData(-5, true)]          // a damaged record is replaced
    public void The_best_time_counts_game_time_from_the_start_without_pauses_and_is_kept_only_when_beaten(int? stored, bool newBest)
    {
        using var f = new GameplayFixture(2, seedStore: h =>
        {
            // A null row leaves the key out of the store altogether, which is not the same as
            // storing zero.
            if (stored is int ms) h.Store.SetInt(ProgressKeys.BestTime(2), ms);
        });
        f.StartLevel();
        f.Host.Advance(3);
        var input = f.Host.Input;
        input.Tap(InputNames.Pause);
        f.Host.Frames(2);
        Assert.True(f.Refs.Ui.IsPaused);
        // The pause lasts 30 s, far more than the play around it, so any of it leaking into the
        // result would break the range below. Longer frames keep the step count down.
        f.FrameTimeFor(() => f.Host.Advance(30), 0.1f);
        input.Tap(InputNames.Pause);
        f.Host.Frames(2);
        Assert.False(f.Refs.Ui.IsPaused);
        f.Host.Advance(2);
        f.Gc.LevelComplete();

        int played = f.Gc.PlayedMilliseconds;
        // 3 s before the pause and 2 s after it make 5000 ms; the margin covers the frames run
        // around the key presses.
        Assert.InRange(played, 4990, 5080);
        int expected = newBest ? played : stored!.Value;
        Assert.Equal(expected, f.Host.Store.GetInt(ProgressKeys.BestTime(2)));
        Assert.Equal(newBest, f.Gc.IsNewBest);
        // Only a negative record is reported in the log. A null does not match the pattern, so a
        // first completion must leave no such line.
        Assert.Equal(stored is < 0, f.Host.Log.Contains("BestTime2"));

        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("LevelComplete/Panel/Best"), 4));
        Assert.Equal("Time " + UIController.FormatTime(played), f.Ui.TextOf("LevelComplete/Panel/Time"));
        // The only row that keeps its old record is the one with 2000 ms, hence the fixed text
        // 0:02.0.
        Assert.Equal(newBest ? "New best!" : "Best 0:02.0", f.Ui.TextOf("LevelComplete/Panel/Best"));

        // A failure records nothing.
        f.Host.LoadScene(CurbsideGame.GameplaySceneIndex);
        f.StartLevel();
        f.Host.Advance(1);
        f.Gc.LevelFailed("x");
        f.Host.Advance(1);
        Assert.Equal(expected, f.Host.Store.GetInt(ProgressKeys.BestTime(2)));
    }

    [Fact]
    public void The_failed_panel_shows_the_reason_and_stops_time_three_seconds_after_the_failure()
    {
        using var f = new GameplayFixture(2);
        f.StartLevel();
        f.Gc.LevelFailed("Crashed");
        double s0 = f.Host.Time.TimeSinceStart;
        Assert.False(f.Ui.IsShown("InGame"));
        Assert.Equal("Crashed", f.Refs.Ui.levelFailedText!.Value);
        Assert.True(f.Host.RunUntil(() => f.Host.Time.TimeScale == 0f, 5));
        // Three seconds of game time from the failure to the stop, with a small margin for frame
        // rounding.
        Assert.InRange(f.Host.Time.TimeSinceStart - s0, 2.98, 3.03);
        Assert.Equal("Level2", f.Host.Analytics.Recorded.Single(e => e.Param == "Failed").Value);
        f.Host.Advance(1);
        Assert.True(f.Ui.IsShown("LevelFailed/Panel"));
    }

    /// <summary>
    /// Next exists here only for the complete panel, so the seven rows are two exits each for pause
    /// and failure and three for completion.
    /// </summary>
    public static TheoryData<string, string> Exits => new()
    {
        { "PausePanel", "Restart" },
        { "PausePanel", "MainMenu" },
        { "LevelFailed", "Restart" },
        { "LevelFailed", "MainMenu" },
        { "LevelComplete", "Next" },
        { "LevelComplete", "Restart" },
        { "LevelComplete", "MainMenu" },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void Every_exit_works_with_time_stopped_and_sets_the_right_flag(string panel, string button)
    {
        // Truck 2 on a one-time try, level 3 already unlocked.
        using var f = new GameplayFixture(3, 2, seedStore: h =>
        {
            h.Store.SetInt(ProgressKeys.LevelsUnlocked, 5);
            h.Store.SetInt(ProgressKeys.JetSki(2), 1);
            h.Store.SetInt(ProgressKeys.JetSkiWatched(2), 1);
        });
        // The recorder is set up before any exit is taken, so the flags the menu scene is entered
        // with are caught on its load.
        var menu = f.RecordMenuLoads();
        // The scene and the controller are kept from before the exit. A restart loads the same
        // build index, so only a different instance proves that the scene was really reloaded.
        var firstScene = f.Host.Scenes.ActiveScene;
        var firstGc = f.Gc;
        f.StartLevel();
        f.Host.Advance(1);
        switch (panel)
        {
            case "PausePanel": Assert.True(f.Ui.Click("InGame/Pause")); break;
            case "LevelFailed": f.Gc.LevelFailed("x"); break;
            case "LevelComplete": f.Gc.LevelComplete(); break;
        }
        // Each panel must have stopped time before its button is used. An exit that waited on
        // scaled time would then never load a scene, and the 5 s wait below would fail.
        Assert.True(f.Host.RunUntil(() => f.Host.Time.TimeScale == 0f, 20));
        string path = panel + "/Panel/" + button;
        Assert.True(f.Host.RunUntil(() => f.Ui.IsClickable(path), 3), path + " never became clickable");
        Assert.True(f.Ui.Click(path));
        // Measured on the unscaled clock because the scaled one does not move now. The load count
        // is taken after the click, which is early enough, since the load comes a second or more
        // later.
        double clickedAt = f.Host.Time.UnscaledTimeSinceStart;
        int loadsBefore = f.Host.Scenes.LoadCount;
        Assert.True(f.Host.RunUntil(() => f.Host.Scenes.LoadCount > loadsBefore, 5), "no scene was loaded");
        double took = f.Host.Time.UnscaledTimeSinceStart - clickedAt;

        var store = f.Host.Store;
        bool toMenu = button != "Restart";
        Assert.Equal(toMenu ? CurbsideGame.MenuScene : CurbsideGame.GameplaySceneIndex, f.Host.Scenes.ActiveScene.BuildIndex);
        Assert.NotSame(firstScene, f.Host.Scenes.ActiveScene);
        // Restart loads after about one second, the two exits to the menu scene after about two.
        Assert.InRange(took, (button == "Restart" ? 1.0 : 2.0) - 0.03, (button == "Restart" ? 1.0 : 2.0) + 0.03);
        if (toMenu)
        {
            var visit = Assert.Single(menu);
            // The two flags tell the menu scene how it was reached: MainMenu sets only isLS, and
            // Next sets only GoToLevelSelection. A restart must leave both false.
            Assert.Equal(button == "MainMenu", visit.IsLS);
            Assert.Equal(button == "Next", visit.GoToLevelSelection);
        }
        else
        {
            Assert.Empty(menu);
            using (f.Host.Enter())
            {
                Assert.False(MainMenuController.isLS);
                Assert.False(loading.GP_T_LS);
            }
            // The reloaded scene starts from the store again, with time running.
            Assert.Equal(1f, f.Host.Time.TimeScale);
            Assert.NotSame(firstGc, f.Gc);
            Assert.False(f.Gc.IsCompleted || f.Gc.IsFailed);
        }
        // Leaving by MainMenu marks level 3's try as played from any of the three panels, although
        // no watched flag was seeded for the level. Restart and Next leave it unset.
        Assert.Equal(button == "MainMenu" ? 1 : 0, store.GetInt(ProgressKeys.TrialPlayed(3)));
        // The truck's try is used up by completing the level, whatever the exit, or by leaving for
        // the main menu. A restart from the pause or failed panel keeps the truck.
        bool truckTryUsed = button == "MainMenu" || panel == "LevelComplete";
        Assert.Equal(truckTryUsed ? 0 : 1, store.GetInt(ProgressKeys.JetSki(2)));
        Assert.Equal(truckTryUsed ? 1 : 0, store.GetInt(ProgressKeys.JetSkiTrialPlayed(2)));
        // MainMenu records no Restart or Next event. The other two record exactly one, which
        // carries the level's name.
        string expectedEvent = button == "MainMenu" ? "" : button;
        var exits = f.Host.Analytics.Recorded.Where(e => e.Param is "Restart" or "Next").Select(e => e.Param + "=" + e.Value).ToList();
        Assert.Equal(expectedEvent.Length == 0 ? [] : [expectedEvent + "=Level3"], exits);
    }

    [Theory]
    [MemberData(nameof(Exits))]
    public void No_exit_leaves_the_level_it_leaves_held(string panel, string button)
    {
        // The window host collects after each load and names a scene still held; nothing the
        // level touched on its way out (the pause key, the panel's buttons, the last hit, the
        // moving walkers) may keep it.
        using var f = new GameplayFixture(3, 1, seedStore: h => h.Store.SetInt(ProgressKeys.LevelsUnlocked, 5));
        // Switched on before the level starts, so the load made by the exit is followed by the
        // collection that reports a held scene.
        f.Host.CollectAfterLoads = true;
        f.StartLevel();
        f.Host.Advance(1);
        EndTheLevel(f, panel);
        // The wait is for the button only, not for stopped time, so the complete and failed panels
        // may be left while their sequence is still running.
        string path = panel + "/Panel/" + button;
        Assert.True(f.Host.RunUntil(() => f.Ui.IsClickable(path), 20), path + " never became clickable");
        Assert.True(f.Ui.Click(path));
        int loadsBefore = f.Host.Scenes.LoadCount;
        Assert.True(f.Host.RunUntil(() => f.Host.Scenes.LoadCount > loadsBefore, 5), "no scene was loaded");
        // The test's own driver lets go of the old canvases once it looks at the new scene.
        f.Ui.Find(path);
        // The check on the old scene comes after the load, so a few frames are run before the log
        // is searched.
        f.Host.Frames(3);
        // On failure the message lists the log lines above Info level, which name what was held.
        Assert.False(f.Host.Log.Contains("still held"), string.Join("\n", f.Host.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Line)));
    }

    // On its own, so no reference to the level's controller stays in the test's own frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void EndTheLevel(GameplayFixture f, string panel)
    {
        // The pause is made with the key here, where the exit test above clicks the button, so the
        // key's handler is among the things that must let go of the level.
        switch (panel)
        {
            case "PausePanel": f.Host.Input.Tap(InputNames.Pause); break;
            case "LevelFailed": f.Gc.LevelFailed("x"); break;
            case "LevelComplete": f.Gc.LevelComplete(); break;
        }
    }

    [Fact]
    public void The_pause_key_pauses_and_resumes_and_escape_does_not_undo_itself()
    {
        using var f = new GameplayFixture(3);
        f.StartLevel();
        f.Host.Advance(0.5);
        var input = f.Host.Input;
        // Escape is bound to both Pause and Cancel, so both are tapped before the same frame. If
        // each were handled on its own, the second would undo the first and the state would not
        // change.
        void Escape() { input.Tap(InputNames.Pause); input.Tap(InputNames.Cancel); f.Host.Frames(2); }
        void P() { input.Tap(InputNames.Pause); f.Host.Frames(2); }

        Escape();
        Assert.Equal(0f, f.Host.Time.TimeScale);
        Assert.True(f.Refs.Ui.IsPaused);
        Escape();
        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.False(f.Refs.Ui.IsPaused);
        P();
        Assert.True(f.Refs.Ui.IsPaused);
        P();
        Assert.False(f.Refs.Ui.IsPaused);
        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.True(f.Ui.IsShown("InGame"));
        // Two pauses were made, one by Escape and one by P. The two resumes must not add to the
        // count.
        Assert.Equal(2, f.Host.Analytics.Recorded.Count(e => e.Name == "Game Paused Level : 3"));

        // Not once the level is over.
        f.Gc.LevelFailed("x");
        // The time scale is not checked here, since the failed panel's own sequence governs it
        // now. Only the paused flag has to stay false.
        P();
        Assert.False(f.Refs.Ui.IsPaused);
    }

    [Fact]
    public void A_scripted_session_reports_its_events_in_order()
    {
        using var f = new GameplayFixture(3);
        var menu = f.RecordMenuLoads();
        // A limit this short lets the level fail through its own countdown, so the recorded reason
        // is the game's text and not one passed in by the test.
        f.Gc.CurrentLevel.TimeToDrop = 4;
        f.StartLevel();
        f.Host.Advance(1.5);
        Assert.True(f.Ui.Click("InGame/Pause"));
        // The level is paused for these 2 s. The Resume button must become clickable although time
        // is stopped.
        f.Host.Advance(2);
        Assert.True(f.Host.RunUntil(() => f.Ui.IsClickable("PausePanel/Panel/Resume"), 2));
        Assert.True(f.Ui.Click("PausePanel/Panel/Resume"));
        Assert.True(f.Host.RunUntil(() => f.Gc.IsFailed, 10));
        Assert.True(f.Host.RunUntil(() => f.Ui.IsClickable("LevelFailed/Panel/Restart"), 6));
        Assert.True(f.Ui.Click("LevelFailed/Panel/Restart"));
        var first = f.Gc;
        // The restart is finished only when the fixture hands out a different controller. Starting
        // the level earlier would act on the old scene.
        Assert.True(f.Host.RunUntil(() => f.Gc != first, 3));

        f.StartLevel();
        f.Host.Advance(1);
        f.Gc.LevelComplete();
        // The button can be clicked before the Completed progression event is recorded. Waiting
        // for time to stop as well puts that event ahead of Next in the list.
        Assert.True(f.Host.RunUntil(() => f.Ui.IsClickable("LevelComplete/Panel/Next") && f.Host.Time.TimeScale == 0f, 20));
        Assert.True(f.Ui.Click("LevelComplete/Panel/Next"));
        Assert.True(f.Host.RunUntil(() => menu.Count > 0, 3));
        f.Host.Frames(2);

        string[] expected =
        [
            "custom Level Started : 3",
            "custom Game Paused Level : 3",
            "custom Level Failed : 3 => Reason : You ran out of time ! Try Again ... ",
            "event LevelProgression Failed=Level3",
            "event LevelProgression Restart=Level3",
            "custom Level Started : 3",
            "custom Level Completed : 3",
            "event LevelProgression Completed=Level3",
            "event LevelProgression Next=Level3",
        ];
        // Events without a parameter are written as kind and name only, the others with the
        // parameter and its value. The whole list is compared, so an extra, missing or misplaced
        // event fails the test.
        var actual = f.Host.Analytics.Recorded
            .Select(e => e.Param == null ? $"{e.Sdk} {e.Name}" : $"{e.Sdk} {e.Name} {e.Param}={e.Value}")
            .ToList();
        Assert.Equal(expected, actual);
    }
}
