/*
 * Checks which of two ad networks serves a full-screen ad and what that does to game time.
 * ShowInterstitia takes a ready interstitial from the main network and otherwise turns to the
 * video handler, if the scene has one. The main network's interstitial leaves TimeScale alone,
 * while a video sets it to 0 and its end sets it to 1. Several tests hold VideoFill at 0 to keep
 * the handler's start-up video away, then raise it to 1 so that the next request succeeds.
 */
using Curbside.Game.Ads;
using Curbside.Platform.Services.Ads;

namespace Curbside.Game.Tests.Ads;

public class InterstitialTests
{
    [Fact]
    public void A_ready_interstitial_comes_from_the_ad_network_and_leaves_time_alone()
    {
        // With no video fill the start-up video cannot appear, so an ad on screen can only come
        // from the call below.
        using var game = AdsGame.Start(new AdsGame.Options { Video = true, Settings = s => s.VideoFill = 0f });
        game.Host.Advance(0.3);
        game.Master.ShowInterstitia();
        Assert.Equal(FullScreenKind.Interstitial, game.Ads.Showing?.Kind);
        Assert.False(game.VideoAds.IsShowing);
        // The video network is not even loading, so it serves as a fallback and not as a second
        // request made alongside.
        Assert.False(game.VideoAds.IsLoading("Interstitial_Android"));
        Assert.Equal(1f, game.Host.Time.TimeScale);
        Assert.True(game.Host.Log.Contains(QuillAdsManager.TAG + "InterstitialAd Called"));
    }

    [Fact]
    public void Every_start_shows_one_video_interstitial_that_stops_time_until_the_player_closes_it()
    {
        using var game = AdsGame.Start(new AdsGame.Options { Video = true });
        // The test makes no request: the handler asks for this video itself when it starts.
        Assert.True(game.Host.RunUntil(() => game.VideoAds.IsShowing, 1));
        Assert.Equal("Interstitial_Android", game.VideoAds.Showing!.Placement);
        Assert.Equal(0f, game.Host.Time.TimeScale);
        Assert.False(game.Ads.AppOpenEnabled);
        Assert.True(AdOverlays.IsBlockingInput(game.Host));

        game.Click(game.VideoAds.CloseButtonArea.Center);
        Assert.True(game.VideoAds.IsShowing); // not skippable yet
        // The 0.6 s passes the 0.5 s skip point but not the 1 s length, so the same click now
        // closes the video and it ends as Skipped, not Completed.
        game.Host.Advance(0.6);
        game.Click(game.VideoAds.CloseButtonArea.Center);
        Assert.False(game.VideoAds.IsShowing);
        Assert.Equal(1f, game.Host.Time.TimeScale);
        Assert.True(game.Host.Log.Contains("Video ad show complete: Skipped"));

        // App-open ads come back 3 scaled seconds after the video.
        game.Host.Advance(2.9);
        Assert.False(game.Ads.AppOpenEnabled);
        game.Host.Advance(0.2);
        Assert.True(game.Ads.AppOpenEnabled);
    }

    [Fact]
    public void With_no_interstitial_ready_the_failed_panel_gets_a_video_whose_end_restarts_time_behind_it()
    {
        using var game = AdsGame.Start(new AdsGame.Options
        {
            Video = true,
            Settings = s => { s.InterstitialFill = 0f; s.VideoFill = 0f; },
        });
        game.Host.Advance(0.5);
        Assert.True(game.Host.Log.Contains("Error showing Ad Unit Interstitial_Android: NoFill - "));
        Assert.False(game.VideoAds.IsShowing);
        // The start-up request has failed by now, as the log shows, so the new fill affects only
        // the request made below.
        game.Ads.Settings.VideoFill = 1f;

        // The failed panel stops the game, then asks for an interstitial.
        game.Host.Time.TimeScale = 0f;
        game.Master.ShowInterstitia();
        Assert.False(game.Ads.IsShowing);
        Assert.True(game.Host.RunUntil(() => game.VideoAds.IsShowing, 1));
        Assert.Equal(0f, game.Host.Time.TimeScale);
        game.Host.Advance(1.05);
        Assert.True(game.VideoAds.CloseShowing());
        Assert.True(game.Host.Log.Contains("Video ad show complete: Completed"));
        // The end of the video sets time to 1 and does not restore the earlier value, which was 0
        // before the video began.
        Assert.Equal(1f, game.Host.Time.TimeScale);
        // This log line belongs to the rewarded placement, so even an interstitial watched to its
        // end must not produce it.
        Assert.False(game.Host.Log.Contains("rewared Player"));
    }

    [Fact]
    public void Without_a_video_handler_a_missing_interstitial_is_skipped()
    {
        using var game = AdsGame.Start(new AdsGame.Options { Settings = s => s.InterstitialFill = 0f });
        game.Host.Advance(0.5);
        game.Master.ShowInterstitia();
        game.Host.Advance(1);
        Assert.False(game.Ads.IsShowing);
        Assert.Null(VideoAdNetwork.Existing(game.Host));
        Assert.Equal(1f, game.Host.Time.TimeScale);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_rewarded_video_of_the_video_network_calls_the_wrapper_only_when_completed(bool watchToEnd, bool success)
    {
        using var game = AdsGame.Start(new AdsGame.Options { Video = true, Settings = s => s.VideoFill = 0f });
        game.Host.Advance(0.5);
        game.Ads.Settings.VideoFill = 1f;
        // This one call both loads and shows: the video appears once loaded, with no separate
        // request. App-open ads go off at the call, before anything is on screen.
        game.Video!.LoadRewardedAd();
        Assert.False(game.Ads.AppOpenEnabled);
        Assert.True(game.Host.RunUntil(() => game.VideoAds.IsShowing, 1));
        Assert.Equal("Rewarded_Android", game.VideoAds.Showing!.Placement);
        // A video lasts 1 s and can be skipped after 0.5 s. At 1.05 s it has completed and the
        // reward is called; at 0.6 s it can be closed but pays nothing.
        game.Host.Advance(watchToEnd ? 1.05 : 0.6);
        Assert.True(game.VideoAds.CloseShowing());
        Assert.Equal(success, game.Host.Log.Contains("rewared Player"));
        Assert.Equal(success, game.Host.Log.Contains("RewardedAdSuccessCalled"));
        Assert.Equal(1f, game.Host.Time.TimeScale);
    }

    [Fact]
    public void A_second_handler_switches_itself_off_but_the_network_stays_initialised_once()
    {
        using var game = AdsGame.Start(new AdsGame.Options { Video = true, Settings = s => s.VideoFill = 0f });
        var first = game.Video;
        game.Host.Advance(0.3);
        // Builds a second handler and points game.Video at it. The newcomer marks itself discarded
        // and switches off while Instance stays the first, and the count of 1 shows that it did
        // not initialise the network again.
        game.Host.Scenes.LoadScene(0);
        game.Host.Frames(2);
        Assert.NotSame(first, game.Video);
        Assert.True(game.Video!.IsDiscarded);
        Assert.False(game.Video.Enabled);
        Assert.Same(first, VideoAdsHandler.Instance);
        Assert.True(game.Host.Log.Contains("Advertisement is Initialized"));
        Assert.Equal(1, game.VideoAds.InitializeCount);
    }
}
