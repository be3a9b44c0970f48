using Curbside.Platform.Storage;

namespace Curbside.Game.Tests.Frontend;

public class LevelSelectionTests
{
    private static MenuFixture InLevelSelection(MemoryProgressStore store)
    {
        var f = new MenuFixture(store);
        f.Settle();
        f.Click("MainMenu/MMPanel/Play");
        f.Host.Advance(3);
        return f;
    }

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
        Assert.True(f.Ui.IsClickable("MainMenu/LSPanel/Levels/Level4"));
        Assert.False(f.Ui.IsClickable("MainMenu/LSPanel/Levels/Level6"));
    }

    [Fact]
    public void First_start_offers_only_level_one_and_check_levels_holds_zero()
    {
        var store = new MemoryProgressStore();
        store.SetInt("FirstTime", 1);
        store.SetInt("showConsent", 1);
        using var f = InLevelSelection(store);
        Assert.True(f.Ui.IsClickable("MainMenu/LSPanel/Levels/Level1"));
        for (int n = 2; n <= 10; n++) Assert.False(f.Ui.IsClickable($"MainMenu/LSPanel/Levels/Level{n}"));
        Assert.Equal(0, f.Menu.LevelsUnlocked);
    }

    [Fact]
    public void Choosing_a_level_stores_it_logs_it_and_the_go_button_loads_the_gameplay_scene()
    {
        var store = MenuFixture.Returning();
        store.SetInt("LevelsUnlocked", 10);
        using var f = InLevelSelection(store);
        Assert.False(f.Obj("MainMenu/LSPanel/WatchVideo").ActiveSelf);
        f.Click("MainMenu/LSPanel/Levels/Level10");
        Assert.Equal(10, store.GetInt("LevelNo", 0));
        Assert.Equal(10, store.GetInt("currentLevel", 0));
        var events = f.Host.Analytics.Recorded;
        int sel = events.ToList().FindIndex(e => e.Name == "10 Selected");
        int started = events.ToList().FindIndex(e => e.Name == "LevelProgression" && e.Param == "Started" && e.Value == "Level10");
        Assert.True(sel >= 0 && started > sel);
        f.Host.Advance(3);
        f.Click("MainMenu/BSPanel/Go");
        double clicked = f.Host.Time.UnscaledTimeSinceStart;
        Assert.True(f.Host.RunUntil(() => f.GameplayLoaded, 4));
        // Cover, loading overlay, cover again: three seconds from the press.
        Assert.InRange(f.Host.Time.UnscaledTimeSinceStart - clicked, 2.95, 3.05);
    }

    [Fact]
    public void Unlock_by_video_opens_the_next_button_at_once_but_leaves_its_lock_until_the_next_start()
    {
        var store = MenuFixture.Returning();
        store.SetInt("LevelsUnlocked", 3);
        using var f = InLevelSelection(store);
        f.Menu.CheckLevels();
        f.Menu.UnlockLevel_OnRewardedVideo();
        Assert.Equal(4, store.GetInt("LevelsUnlocked", 0));
        Assert.True(f.Menu.allLevels[3].GetComponent<Curbside.Platform.UI.Button>()!.Interactable);
        Assert.True(f.Shown("MainMenu/LSPanel/Levels/Level4/Lock"));
        Assert.Contains(f.Host.Analytics.Recorded, e => e.Name == "RewardedVideo_Success Level 4");
    }
}
