/*
 * Drives the menu's level selection on a headless MenuFixture and checks what each level button
 * shows, what a choice stores and how a rewarded video changes the grid. A test first writes
 * progress numbers into a MemoryProgressStore, because the menu scene is loaded from that store;
 * InLevelSelection then loads the scene and walks to the grid. From there the tests click by
 * object path, let the host's time run, and read back the store, the recorded analytics or the
 * objects on screen. Only the time format is checked without a scene.
 */
using Curbside.Game.Frontend;
using Curbside.Platform.Storage;

namespace Curbside.Game.Tests.Frontend;

public class LevelSelectionTests
{
    /// <summary>
    /// Progress values must be in the store before this call, since the fixture loads the menu
    /// scene in its constructor. Settle lets the opening fade clear so that Play can be clicked,
    /// and three more seconds cover the move to the grid. The caller disposes the returned fixture.
    /// </summary>
    private static MenuFixture InLevelSelection(MemoryProgressStore store)
    {
        var f = new MenuFixture(store);
        f.Settle();
        f.Click("MainMenu/MMPanel/Play");
        f.Host.Advance(3);
        return f;
    }

    /// <summary>
    /// Progress outranks the try: with 5 unlocked the button plays whatever the other two numbers
    /// say. With 4 unlocked, watched decides whether the lock goes away and played decides whether
    /// the open button still works.
    /// </summary>
    [Theory]
    // unlocked, watched, played → chooseable, lock shown
    [InlineData(5, 0, 0, true, false)]   // unlocked by progress
    [InlineData(4, 1, 0, true, false)]   // try granted, not used
    [InlineData(4, 1, 1, false, false)]  // try used: no lock, no second try
    [InlineData(4, 0, 0, false, true)]   // locked, never tried
    [InlineData(4, 0, 1, false, true)]   // left once without a try: still offered
    [InlineData(5, 1, 1, true, false)]   // tried, then unlocked by progress
    public void Button_state_of_level_five(int unlocked, int watched, int played, bool chooseable, bool lockShown)
    {
        var store = MenuFixture.Returning();
        store.SetInt("LevelsUnlocked", unlocked);
        store.SetInt("LevelWatched5", watched);
        store.SetInt("TrialPlayed5", played);
        using var f = InLevelSelection(store);
        Assert.Equal(chooseable, f.Ui.IsClickable("MainMenu/LSPanel/Levels/Level5"));
        Assert.Equal(lockShown, f.Shown("MainMenu/LSPanel/Levels/Level5/Lock"));
        Assert.Equal(lockShown, f.Ui.IsClickable("MainMenu/LSPanel/Levels/Level5/Lock/Try"));
        // The neighbours catch an off-by-one: each row unlocks at least four levels, so four must
        // play, and no row unlocks more than five, so six must not.
        Assert.True(f.Ui.IsClickable("MainMenu/LSPanel/Levels/Level4"));
        Assert.False(f.Ui.IsClickable("MainMenu/LSPanel/Levels/Level6"));
    }

    [Fact]
    public void First_start_offers_only_level_one_and_check_levels_holds_zero()
    {
        var store = new MemoryProgressStore();
        // These two marks keep the consent dialog and the daily reward from covering the menu.
        // LevelsUnlocked stays unset, which is the case under test.
        store.SetInt("FirstTime", 1);
        store.SetInt("showConsent", 1);
        using var f = InLevelSelection(store);
        Assert.True(f.Ui.IsClickable("MainMenu/LSPanel/Levels/Level1"));
        for (int n = 2; n <= 10; n++) Assert.False(f.Ui.IsClickable($"MainMenu/LSPanel/Levels/Level{n}"));
        // The menu's count is 0 here although level one can be played, so the field is not the
        // number of playable levels when nothing is stored.
        Assert.Equal(0, f.Menu.LevelsUnlocked);
    }

    [Fact]
    public void Choosing_a_level_stores_it_logs_it_and_the_go_button_loads_the_gameplay_scene()
    {
        var store = MenuFixture.Returning();
        store.SetInt("LevelsUnlocked", 10);
        using var f = InLevelSelection(store);
        // With ten levels unlocked there is no next one for a video to open, so the control is
        // hidden.
        Assert.False(f.Obj("MainMenu/LSPanel/WatchVideo").ActiveSelf);
        f.Click("MainMenu/LSPanel/Levels/Level10");
        Assert.Equal(10, store.GetInt("LevelNo", 0));
        Assert.Equal(10, store.GetInt("currentLevel", 0));
        var events = f.Host.Analytics.Recorded;
        int sel = events.ToList().FindIndex(e => e.Name == "10 Selected");
        int started = events.ToList().FindIndex(e => e.Name == "LevelProgression" && e.Param == "Started" && e.Value == "Level10");
        // FindIndex gives -1 for a missing event, so this one condition fails if either event is
        // absent or if the start is logged before the selection.
        Assert.True(sel >= 0 && started > sel);
        f.Host.Advance(3);
        f.Click("MainMenu/BSPanel/Go");
        double clicked = f.Host.Time.UnscaledTimeSinceStart;
        // The limit of 4 seconds only ends a run that never loads the scene. The range below does
        // the timing, with 0.05 seconds of slack each way, which is five frames at the fixture's
        // 0.01.
        Assert.True(f.Host.RunUntil(() => f.GameplayLoaded, 4));
        // Cover, loading overlay, cover again: three seconds from the press.
        Assert.InRange(f.Host.Time.UnscaledTimeSinceStart - clicked, 2.95, 3.05);
    }

    [Fact]
    public void The_watch_video_control_unlocks_the_next_level_and_its_button_shows_it_open_at_once()
    {
        var store = MenuFixture.Returning();
        store.SetInt("LevelsUnlocked", 3);
        using var f = InLevelSelection(store);
        f.WaitForRewarded();
        f.Click("MainMenu/LSPanel/WatchVideo");
        // Nothing is granted while the video plays.
        Assert.Equal(3, store.GetInt("LevelsUnlocked", 0));
        f.WatchRewardedToTheEnd();
        Assert.Equal(4, store.GetInt("LevelsUnlocked", 0));
        Assert.Contains(f.Host.Analytics.Recorded, e => e.Name == "RewardedVideo_Success Level 4");
        // Drawn open at once: no lock, its face, clickable; the next one still locked with its offer.
        Assert.False(f.Shown("MainMenu/LSPanel/Levels/Level4/Lock"));
        Assert.True(f.Shown("MainMenu/LSPanel/Levels/Level4/Face/Number"));
        Assert.Equal(LevelButtonState.Open, f.Obj("MainMenu/LSPanel/Levels/Level4").GetComponent<LevelButtonView>()!.State);
        Assert.True(f.Ui.IsClickable("MainMenu/LSPanel/Levels/Level4"));
        Assert.True(f.Ui.IsClickable("MainMenu/LSPanel/Levels/Level5/Lock/Try"));
        f.Click("MainMenu/LSPanel/Levels/Level4");
        Assert.Equal(4, store.GetInt("LevelNo", 0));
    }

    [Fact]
    public void A_try_granted_by_its_video_shows_the_one_try_badge_at_once_and_the_button_plays()
    {
        var store = MenuFixture.Returning();
        // Levels 3 to 6 are locked here, so the try is asked for on a level well past the next one
        // in line.
        store.SetInt("LevelsUnlocked", 2);
        using var f = InLevelSelection(store);
        f.WaitForRewarded();
        f.Click("MainMenu/LSPanel/Levels/Level6/Lock/Try");
        f.WatchRewardedToTheEnd();
        Assert.Equal(1, store.GetInt("LevelWatched6", 0));
        Assert.True(f.Shown("MainMenu/LSPanel/Levels/Level6/Face/TryBadge"));
        Assert.Equal("1 try", f.Ui.TextOf("MainMenu/LSPanel/Levels/Level6/Face/TryBadge"));
        Assert.False(f.Shown("MainMenu/LSPanel/Levels/Level6/Lock"));
        Assert.True(f.Ui.IsClickable("MainMenu/LSPanel/Levels/Level6"));
        // Leaving and coming back redraws the grid from the store: still the same state.
        f.Click("MainMenu/LSPanel/BottomBar/Back");
        f.Host.Advance(3);
        f.Click("MainMenu/MMPanel/Play");
        f.Host.Advance(3);
        Assert.True(f.Shown("MainMenu/LSPanel/Levels/Level6/Face/TryBadge"));
    }

    [Theory]
    // unlocked, watched, played → state, what the button shows
    [InlineData(5, 0, 0, LevelButtonState.Open, "Face/Number")]
    [InlineData(4, 1, 0, LevelButtonState.TryGranted, "Face/TryBadge")]
    [InlineData(4, 1, 1, LevelButtonState.TryUsed, "Face/TryUsed")]
    [InlineData(4, 0, 0, LevelButtonState.Locked, "Lock/Try")]
    public void Each_button_state_shows_its_own_mark_and_no_other(int unlocked, int watched, int played, LevelButtonState state, string mark)
    {
        var store = MenuFixture.Returning();
        store.SetInt("LevelsUnlocked", unlocked);
        store.SetInt("LevelWatched5", watched);
        store.SetInt("TrialPlayed5", played);
        using var f = InLevelSelection(store);
        const string button = "MainMenu/LSPanel/Levels/Level5/";
        // The constant ends in a slash so that child paths can be appended; the button object
        // itself is found without it.
        Assert.Equal(state, f.Obj(button.TrimEnd('/')).GetComponent<LevelButtonView>()!.State);
        foreach (var m in new[] { "Face/Number", "Face/TryBadge", "Face/TryUsed", "Lock/Try" })
        {
            // The number stays on the face beside the badge or the used mark, so those two states
            // expect two marks. Open expects the number alone, and Locked only the offer on its
            // lock.
            bool expected = m == mark || (m == "Face/Number" && state is LevelButtonState.TryGranted or LevelButtonState.TryUsed);
            // The message prints the negated expectation because a failure means that the screen
            // showed exactly that.
            Assert.True(expected == f.Shown(button + m), $"{m} shown: {!expected}");
        }
        if (state == LevelButtonState.TryUsed) Assert.Equal("LOCKED", f.Ui.TextOf(button + "Face/Caption"));
    }

    /// <summary>
    /// Tenths are cut off, not rounded: 59,999 ms stays 0:59.9 where rounding would give 1:00.0.
    /// Seconds are padded to two digits and minutes are not, so 4,321 ms reads 0:04.3.
    /// </summary>
    [Theory]
    [InlineData(83_456, "1:23.4")]
    [InlineData(59_999, "0:59.9")]
    [InlineData(600_000, "10:00.0")]
    [InlineData(4_321, "0:04.3")]
    public void Best_times_read_as_minutes_seconds_and_tenths(int ms, string shown) =>
        Assert.Equal(shown, LevelButtonView.FormatTime(ms));

    [Fact]
    public void A_completed_level_shows_its_best_time_and_an_uncompleted_one_none()
    {
        var store = MenuFixture.Returning();
        store.SetInt("LevelsUnlocked", 4);
        // Levels 2 and 3 get a stored time, while 1 and 4 are unlocked without one. Being open is
        // therefore not enough to show a best time; 125,000 ms is 2 minutes and 5 seconds.
        store.SetInt("BestTime2", 83_456);
        store.SetInt("BestTime3", 125_000);
        using var f = InLevelSelection(store);
        Assert.Equal("Best 1:23.4", f.Ui.TextOf("MainMenu/LSPanel/Levels/Level2/Face/Best"));
        Assert.True(f.Shown("MainMenu/LSPanel/Levels/Level2/Face/Best"));
        Assert.Equal("Best 2:05.0", f.Ui.TextOf("MainMenu/LSPanel/Levels/Level3/Face/Best"));
        Assert.False(f.Shown("MainMenu/LSPanel/Levels/Level1/Face/Best"));
        Assert.False(f.Shown("MainMenu/LSPanel/Levels/Level4/Face/Best"));
    }
}
