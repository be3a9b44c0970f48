/*
 * Plays video ads over the real menu and a real level, and checks how each one ends: the logged
 * result, the reward and the time scale. Simulated devices are attached to the host's input, so
 * Esc and pad B arrive as a player's presses would. The press that ends a video must not also act
 * on the menu or level behind it. Showing a video stops game time, so the waits are measured in
 * unscaled time.
 */
using Curbside.Game.Ads;
using Curbside.Game.Frontend;
using Curbside.Game.Progress;
using Curbside.Platform.Input;
using Curbside.Platform.Services.Ads;

namespace Curbside.Game.Tests.Frontend;

/// <summary>The video-ad network's videos through the real menu: skippable after two seconds, reported as skipped.</summary>
public class SkippableVideoTests
{
    public enum Way { EscKey, PadB, SkipButton }

    private static MenuFixture WithStartUpVideo(out SimulatedDevices devices)
    {
        // Kept in a local because a lambda cannot capture an out parameter.
        var keys = new SimulatedDevices();
        var f = new MenuFixture(MenuFixture.Returning(), beforeLoad: h =>
        {
            SettingsService.Load(h, null);
            h.Input.Devices = keys;
            var ads = AdSettings.Of(h);
            // A fill of 1 makes the start-up video available; it lasts six seconds and can be
            // skipped after two.
            ads.VideoFill = 1f;
            ads.VideoSeconds = 6f;
            ads.VideoSkipAfter = 2f;
        });
        devices = keys;
        var video = VideoAdNetwork.Of(f.Host);
        Assert.True(f.Host.RunUntil(() => video.IsShowing, 3), "the start-up video never showed");
        return f;
    }

    private static void Skip(MenuFixture f, SimulatedDevices keys, Way way)
    {
        switch (way)
        {
            // A tap is only seen when frames run, hence the two frames after it.
            case Way.EscKey: keys.TapKey("Escape"); f.Host.Frames(2); break;
            case Way.PadB: keys.TapPad("B"); f.Host.Frames(2); break;
            // The button is clicked by position, at the centre of the area the ad network reports.
            default: f.ClickAt(VideoAdNetwork.Of(f.Host).CloseButtonArea.Center); break;
        }
    }

    [Theory]
    [InlineData(Way.EscKey)]
    [InlineData(Way.PadB)]
    [InlineData(Way.SkipButton)]
    public void The_start_up_video_can_be_skipped_after_two_seconds_and_is_reported_as_skipped(Way way)
    {
        using var f = WithStartUpVideo(out var keys);
        var video = VideoAdNetwork.Of(f.Host);
        Assert.Equal(0f, f.Host.Time.TimeScale);
        double shownAt = f.Host.Time.UnscaledTimeSinceStart;

        f.Host.Advance(1.0);
        // This attempt comes too early, after about one second, and must be ignored.
        Skip(f, keys, way);
        Assert.True(video.IsShowing, "skipped before its two seconds");

        // The early attempt used up some frames, so only the remainder to 2.05 s is added: if 1.02
        // s have passed, that is 1.03 s more.
        f.Host.Advance(2.05 - (f.Host.Time.UnscaledTimeSinceStart - shownAt));
        Skip(f, keys, way);
        Assert.False(video.IsShowing);
        Assert.True(f.Host.Log.Contains("Video ad show complete: Skipped"));
        // The spelling has to match the logged text exactly; a corrected word here would make this
        // check pass whatever happened.
        Assert.False(f.Host.Log.Contains("rewared Player"));
        Assert.Equal(1f, f.Host.Time.TimeScale);
        // The key that skipped did nothing else: the splash goes on to the main menu.
        f.Settle();
        Assert.True(f.Ui.IsClickable("MainMenu/MMPanel/Play"));
    }

    [Fact]
    public void Watched_to_the_end_it_is_reported_as_completed()
    {
        using var f = WithStartUpVideo(out _);
        var video = VideoAdNetwork.Of(f.Host);
        // Just past the six seconds. The video stays up until its button is pressed, and only the
        // time watched makes the result Completed.
        f.Host.Advance(6.1);
        f.ClickAt(video.CloseButtonArea.Center);
        Assert.False(video.IsShowing);
        Assert.True(f.Host.Log.Contains("Video ad show complete: Completed"));
    }

    [Fact]
    public void A_rewarded_video_skipped_by_esc_grants_nothing_and_watched_to_the_end_grants_its_reward()
    {
        var keys = new SimulatedDevices();
        var store = MenuFixture.Returning();
        store.SetInt(ProgressKeys.EarnedCoins, 100);
        using var f = new MenuFixture(store, beforeLoad: h =>
        {
            SettingsService.Load(h, null);
            h.Input.Devices = keys;
            AdSettings.Of(h).RewardedSeconds = 3f;
        });
        f.Settle();
        f.WaitForRewarded();
        f.Click("MainMenu/MMPanel/CoinsVideo");
        Assert.True(f.Ads.IsShowing);
        f.Host.Advance(1);
        keys.TapKey("Escape");
        f.Host.Frames(2);
        Assert.False(f.Ads.IsShowing);
        // Leaves a second for a late grant to arrive before the balance is checked.
        f.Host.Advance(1);
        Assert.Equal(100, store.GetInt(ProgressKeys.EarnedCoins, 0));
        // The Esc went to the video, not to the menu behind it.
        Assert.True(f.Ui.IsClickable("MainMenu/MMPanel/Play"));

        // The first ad has been used up, so another must be ready before the button is pressed
        // again.
        f.WaitForRewarded();
        f.Click("MainMenu/MMPanel/CoinsVideo");
        f.WatchRewardedToTheEnd();
        // The skipped video left the balance at 100, so the completed one added 500.
        Assert.Equal(600, store.GetInt(ProgressKeys.EarnedCoins, 0));
    }

    [Fact]
    public void Esc_that_skips_a_video_during_a_level_does_not_pause_it()
    {
        using var game = new WholeGame(4, ads =>
        {
            ads.VideoSeconds = 6f;
            ads.VideoSkipAfter = 2f;
        });
        var host = game.Host;
        game.OpenMenu();
        game.StartLevel();
        host.Advance(1);
        var uic = game.Gameplay.Ui;

        // WholeGame sets the ad fill to zero before the callback runs, and the callback leaves it
        // there, so no video interrupts the menu or the level's start. It is raised only now, with
        // the level running.
        AdSettings.Of(host).VideoFill = 1f;
        var video = VideoAdNetwork.Of(host);
        VideoAdsHandler.Instance!.LoadInerstitialAd();
        Assert.True(host.RunUntil(() => video.IsShowing, 2));
        Assert.Equal(0f, host.Time.TimeScale);
        host.Advance(2.1);
        game.Keys.TapKey("Escape");
        // Runs a few frames so that a pause arriving a frame late would still be caught.
        host.Frames(3);
        Assert.False(video.IsShowing);
        Assert.True(host.Log.Contains("Video ad show complete: Skipped"));
        Assert.False(uic.IsPaused, "the Esc that skipped the video also paused the level");
        Assert.Equal(1f, host.Time.TimeScale);

        // With the video gone, Esc pauses as it always does.
        game.Keys.TapKey("Escape");
        host.Frames(3);
        Assert.True(uic.IsPaused);
    }
}
