/*
 * Lets MenuAutoplay work the menu in place of a player and checks where it ends up. A test
 * prepares the save, builds a MenuFixture on it and hands the host to the autoplay, which moves
 * time on itself. Run answers through Started and Error, while the fixture's GameplayLoaded tells
 * whether the level scene was really entered.
 */
using Curbside.Game.Frontend;
using Curbside.Platform.Storage;
using Curbside.Platform.Services.Ads;

namespace Curbside.Game.Tests.Frontend;

public class MenuAutoplayTests
{
    [Fact]
    public void First_start_answers_consent_claims_the_reward_and_reaches_the_level_with_the_truck()
    {
        var store = new MemoryProgressStore();
        store.SetInt("LevelsUnlocked", 2);
        store.SetInt("JetSki3", 1);
        // The video network's start-up ad is left on here: the run must close it.
        using var f = new MenuFixture(store, beforeLoad: h => AdSettings.Of(h).VideoFill = 1f);
        var result = new MenuAutoplay(f.Host).Run(level: 2, truck: 3);
        Assert.True(result.Started, result.Error);
        Assert.True(f.GameplayLoaded);
        Assert.Equal(2, store.GetInt("LevelNo", 0));
        Assert.Equal(3, store.GetInt("SelectedBoat", 0));
        Assert.Equal(1, store.GetInt("showConsent", 0));
        // The -1 default tells a stored 0 from an answer that was not written at all.
        Assert.Equal(0, store.GetInt("setConsent", -1));
        Assert.Equal(Curbside.Game.Scenes.MenuScene.DailyCoins[0], store.GetInt("EarnedCoins", 0));
    }

    /// <summary>
    /// Each row breaks one rule only: the returning save has neither level 3 unlocked nor truck 5
    /// owned, while the other value in the row is allowed.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "level 3 is locked")]
    [InlineData(1, 5, "truck 5 is neither owned")]
    public void A_level_or_truck_the_save_does_not_allow_is_a_clear_error(int level, int truck, string error)
    {
        using var f = new MenuFixture(MenuFixture.Returning());
        var result = new MenuAutoplay(f.Host).Run(level, truck);
        Assert.False(result.Started);
        Assert.Contains(error, result.Error);
        Assert.False(f.GameplayLoaded);
    }

    [Fact]
    public void Back_from_a_level_it_waits_on_the_level_selection()
    {
        using var f = new MenuFixture(MenuFixture.Returning(), beforeLoad: _ => loading.GP_T_LS = true);
        Assert.True(new MenuAutoplay(f.Host).WaitForLevelSelection());
        Assert.InRange(f.Host.Time.UnscaledTimeSinceStart, 4, 7);
    }
}
