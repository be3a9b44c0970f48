/*
 * Checks which reward a player gets for watching a video, and when. A test starts an AdsGame,
 * waits until a video is ready, passes a reward name to CallReward and closes the video through
 * Watch, then reads the coins, the stored keys and the calls recorded by the menu and panel. The
 * grant comes in the frame after the close, so a test must run at least one frame before it looks
 * for the result. The pending name is read from RewardedAdsManager itself rather than from an
 * instance.
 */
using Curbside.Game.Ads;
using Curbside.Game.Progress;

namespace Curbside.Game.Tests.Ads;

public class RewardedAdsTests
{
    /// <summary>
    /// Plays 1.05 s before clicking close, which is long enough to earn the reward; the early-close
    /// test stops at 0.9 s and earns nothing. No frame is run after the click, so callers can still
    /// observe the state before the grant.
    /// </summary>
    private static void Watch(AdsGame game)
    {
        game.Host.Advance(1.05);
        game.Click(game.Ads.CloseButtonArea.Center);
        Assert.False(game.Ads.IsShowing);
    }

    /// <summary>
    /// Coin rows add to 1200, so 1700 means a grant of 500 and 1500 a grant of 300. The last row
    /// differs from the first only in letter case and must grant nothing, which pins the name match
    /// as case-sensitive.
    /// </summary>
    public static TheoryData<string, int, string, string> Grants => new()
    {
        // name, coins after (from 1200), keys written, screen calls
        { "MainMenuCoins", 1700, "", "Updatecoins" },
        { "DailyRewardCoins", 1500, "", "Updatecoins" },
        { "LevelCompleteCoins", 1700, "", "HideRewardButton,UIUpdatecoins" },
        { "LevelPlayedReward", 1200, "LevelWatched4=1", "OpenLevel4" },
        { "WeaponPlayedReward", 1200, "SelectedBoat=6,JetSkiWatched6=1,JetSki6=1", "OpenTruck6" },
        { "mainmenucoins", 1200, "", "" },
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void Each_reward_name_grants_its_reward_in_the_frame_after_the_video_closes(string name, int coinsAfter, string keys, string calls)
    {
        using var game = AdsGame.Start();
        game.Store.SetInt(ProgressKeys.EarnedCoins, 1200);
        game.Menu!.Offered = 300;
        game.Menu.Displayed = 6;
        game.WaitForRewarded();

        // Level 4 and truck 6 are selected for every row, so the coin rows also prove that a
        // selection alone stores nothing.
        game.Rewards.SelectUnlockedLevelToPlayOnce(4);
        game.Rewards.SelectUnlockedWeaponToPlayOnce(6);
        game.Rewards.CallReward(name);
        Assert.Equal(name, RewardedAdsManager.RewardName);
        Assert.True(game.Ads.IsShowing);
        Assert.False(game.Ads.AppOpenEnabled);
        Watch(game);
        // The video is closed but the balance has not moved yet; the single frame below is what
        // pays it.
        Assert.Equal(1200, game.Store.GetInt(ProgressKeys.EarnedCoins));
        game.Host.Frames(1);

        Assert.Equal(coinsAfter, game.Store.GetInt(ProgressKeys.EarnedCoins));
        foreach (var kv in keys.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // The fallback of -1 makes a key that was never written fail the comparison instead of
            // passing as some default.
            var parts = kv.Split('=');
            Assert.Equal(int.Parse(parts[1]), game.Store.GetInt(parts[0], -1));
        }
        if (keys == "") Assert.False(game.Store.HasKey(ProgressKeys.LevelWatched(4)) || game.Store.HasKey(ProgressKeys.JetSki(6)));
        // Menu calls are placed before panel calls whatever their real order, so a row naming
        // calls from both screens would have to list the menu's first.
        var screenCalls = game.Menu.Calls.Concat(game.Panel!.Calls).ToList();
        Assert.Equal(calls.Split(',', StringSplitOptions.RemoveEmptyEntries), screenCalls);
        Assert.Equal(name == "WeaponPlayedReward", game.Host.Log.Contains("Watch weapon clicked: 6"));

        // Another second of frames shows that the grant is not repeated.
        game.Host.Advance(1);
        Assert.Equal(coinsAfter, game.Store.GetInt(ProgressKeys.EarnedCoins));
    }

    /// <summary>
    /// Displayed and requested trucks differ on purpose: the try is stored under the requested 5,
    /// while the selection becomes the displayed 3. In the table above both are 6, so only this
    /// case tells them apart.
    /// </summary>
    [Fact]
    public void The_truck_try_selects_the_displayed_truck_not_the_requested_one()
    {
        using var game = AdsGame.Start();
        game.Menu!.Displayed = 3;
        game.WaitForRewarded();
        game.Rewards.SelectUnlockedWeaponToPlayOnce(5);
        game.Rewards.CallReward(RewardedAdsManager.WeaponPlayedReward);
        Watch(game);
        game.Host.Frames(1);
        Assert.Equal(3, game.Store.GetInt(ProgressKeys.SelectedBoat));
        Assert.Equal(1, game.Store.GetInt(ProgressKeys.JetSki(5)));
        Assert.Equal(0, game.Store.GetInt(ProgressKeys.JetSki(3)));
    }

    [Fact]
    public void Requests_while_no_video_is_ready_only_change_the_name_so_the_grant_follows_the_latest()
    {
        // With a fill of 0 no video becomes ready, so both requests below reach CallReward with
        // nothing to show.
        using var game = AdsGame.Start(new AdsGame.Options { Settings = s => s.RewardedFill = 0f });
        game.Store.SetInt(ProgressKeys.EarnedCoins, 100);
        game.Host.Advance(0.5);
        game.Rewards.CallReward(RewardedAdsManager.LevelPlayedReward);
        game.Rewards.CallReward(RewardedAdsManager.WeaponPlayedReward);
        Assert.False(game.Ads.IsShowing);
        Assert.Equal(RewardedAdsManager.WeaponPlayedReward, RewardedAdsManager.RewardName);
        // Two idle seconds show that the remembered name does not pay out by itself.
        game.Host.Advance(2);
        Assert.Empty(game.Menu!.Calls);

        game.Ads.Settings.RewardedFill = 1f;
        game.WaitForRewarded();
        game.Rewards.CallReward(RewardedAdsManager.MainMenuCoins);
        // A request made while that video plays changes what it pays.
        game.Host.Advance(0.5);
        game.Rewards.CallReward(RewardedAdsManager.DailyRewardCoins);
        Watch(game);
        game.Host.Frames(1);
        // 100 + 300 is the daily reward; the main menu reward first asked for would have given
        // 600.
        Assert.Equal(400, game.Store.GetInt(ProgressKeys.EarnedCoins));
        // Nothing was selected in this test, so the keys for index 0 are the ones checked for a
        // stray level or truck grant.
        Assert.False(game.Store.HasKey(ProgressKeys.JetSki(0)));
        Assert.False(game.Store.HasKey(ProgressKeys.LevelWatched(0)));
    }

    [Fact]
    public void Closing_the_video_early_grants_nothing()
    {
        using var game = AdsGame.Start();
        game.WaitForRewarded();
        game.Rewards.CallReward(RewardedAdsManager.MainMenuCoins);
        // Just short of the watch time: the close button already works at 0.9 s, but the reward is
        // not yet earned.
        game.Host.Advance(0.9);
        game.Click(game.Ads.CloseButtonArea.Center);
        Assert.False(game.Ads.IsShowing);
        game.Host.Advance(1);
        Assert.Equal(0, game.Store.GetInt(ProgressKeys.EarnedCoins));
        Assert.Empty(game.Menu!.Calls);
    }

    [Fact]
    public void The_request_survives_a_scene_load_and_is_granted_in_the_new_scene()
    {
        using var game = AdsGame.Start();
        game.WaitForRewarded();
        game.Rewards.CallReward(RewardedAdsManager.MainMenuCoins);
        // The load is requested while the video is open, so both the video and the pending name
        // have to outlive the old scene.
        game.Host.Scenes.LoadScene(0);
        Watch(game);
        game.Host.Frames(1);
        Assert.Equal(500, game.Store.GetInt(ProgressKeys.EarnedCoins));
        Assert.Equal(["Updatecoins"], game.Menu!.Calls);
    }
}
