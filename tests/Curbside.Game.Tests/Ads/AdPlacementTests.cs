/*
 * Pins down which banner slot is filled, hidden or restored, and when, for calls made through the
 * facade (Master) or straight to the wrapper. The tests start an AdsGame, make calls and advance
 * the host by steps that land before or after the delayed hides and shows. They compare the
 * wrapper's record, _currentBanner, with what the SmallBanner and LargeBanner slots show, because
 * the record and the slots can change at different moments. The rest covers app-open ads, a second
 * scene load, a missing wrapper and the wrapper's rewarded video path.
 */
using Curbside.Game.Ads;
using Curbside.Platform.Services.Ads;

namespace Curbside.Game.Tests.Ads;

public class AdPlacementTests
{
    /// <summary>
    /// Written out as a literal, so a change to the logged prefix fails the tests that search for
    /// it.
    /// </summary>
    private const string Tag = "Quill Plugin:: QuillAdsManager:: ";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pause_then_resume_within_a_fifth_of_a_second_still_ends_with_the_big_banner(bool resumeThroughWrapper)
    {
        using var game = AdsGame.Start();
        game.Host.Time.TimeScale = 0f; // pause stops the game; the banner waits count real time
        game.Master.ShowBigBanner();
        game.Host.Advance(0.1);
        // The hide arrives 0.1 s into the wait of the show. It sets the record to Nothing but does
        // not cancel the pending show, so the large slot is filled by 0.25 s with no new request.
        if (resumeThroughWrapper) game.Wrapper.HideAllBanner();
        else game.Master.HideAllBanner();
        game.Host.Time.TimeScale = 1f;
        Assert.Equal(CurrentBanner.Nothing, game.Wrapper._currentBanner);
        Assert.False(game.Ads.LargeBanner.IsShowing);

        game.Host.Advance(0.15);
        Assert.True(game.Ads.LargeBanner.IsShowing);
        Assert.Equal(AdSize.MediumRectangle, game.Ads.LargeBanner.Size);
        Assert.Equal(AdPosition.TopRight, game.Ads.LargeBanner.Position);
        Assert.Equal(CurrentBanner.Big, game.Wrapper._currentBanner);
        Assert.True(game.Host.Log.Contains(Tag + "ShowLargeBanner Called"));
    }

    [Fact]
    public void ShowBanner_while_the_big_banner_shows_hides_both_then_fills_the_small_slot()
    {
        using var game = AdsGame.Start();
        game.Wrapper.ShowBigBanner(AdSize.MediumRectangle, AdPosition.TopRight);
        game.Host.Advance(0.25);
        Assert.True(game.Ads.LargeBanner.IsShowing);

        // The record becomes Nothing at once, while the slots follow later. Counted from this
        // call, the large banner still shows at 0.04 s and is gone at 0.06 s; the small one is
        // absent at 0.09 s and up at 0.12 s.
        game.Wrapper.ShowBanner(AdSize.Banner, AdPosition.Top);
        Assert.Equal(1, game.Ads.SmallBanner.HideCount);
        Assert.Equal(CurrentBanner.Nothing, game.Wrapper._currentBanner);
        game.Host.Advance(0.04);
        Assert.True(game.Ads.LargeBanner.IsShowing);
        game.Host.Advance(0.02);
        Assert.False(game.Ads.LargeBanner.IsShowing);
        game.Host.Advance(0.03);
        Assert.False(game.Ads.SmallBanner.IsShowing);
        game.Host.Advance(0.03);
        Assert.True(game.Ads.SmallBanner.IsShowing);
        Assert.Equal(CurrentBanner.Smart, game.Wrapper._currentBanner);
        Assert.Equal((AdSize.Banner, AdPosition.Top), (game.Wrapper._prevoisAdSize, game.Wrapper._prevoisAdPos));
    }

    [Fact]
    public void ShowBigBanner_while_the_small_banner_shows_leaves_both_up()
    {
        using var game = AdsGame.Start();
        game.Wrapper.TestingBannerButton();
        game.Host.Advance(0.15);
        // A big request does not clear the small slot, whereas ShowBanner hides both. The record
        // holds a single value, so it names only Big while two banners show.
        game.Wrapper.ShowBigBanner(AdSize.MediumRectangle, AdPosition.TopRight);
        game.Host.Advance(0.25);
        Assert.True(game.Ads.SmallBanner.IsShowing);
        Assert.True(game.Ads.LargeBanner.IsShowing);
        Assert.Equal(CurrentBanner.Big, game.Wrapper._currentBanner);
    }

    [Fact]
    public void The_menu_banner_goes_through_the_large_slot_and_is_hidden_with_it()
    {
        using var game = AdsGame.Start();
        // Unlike the wrapper's method of the same name, the facade's ShowBanner fills the large
        // slot, only with the Banner size. The record therefore says Big, and HideBigBanner is the
        // call that takes it down.
        game.Master.ShowBanner();
        game.Host.Advance(0.25);
        Assert.False(game.Ads.SmallBanner.IsShowing);
        Assert.True(game.Ads.LargeBanner.IsShowing);
        Assert.Equal((AdSize.Banner, AdPosition.Top), (game.Ads.LargeBanner.Size, game.Ads.LargeBanner.Position));
        Assert.Equal(CurrentBanner.Big, game.Wrapper._currentBanner);
        game.Wrapper.HideBigBanner();
        Assert.False(game.Ads.LargeBanner.IsShowing);
        Assert.True(game.Host.Log.Contains(Tag + "HideLargeBanner Called"));
    }

    [Theory]
    [InlineData(CurrentBanner.Nothing)]
    [InlineData(CurrentBanner.Smart)]
    [InlineData(CurrentBanner.Big)]
    public void An_app_open_ad_hides_the_current_banner_and_its_dismissal_brings_it_back(CurrentBanner showing)
    {
        using var game = AdsGame.Start();
        game.Host.Advance(0.3); // the app-open ad has loaded
        if (showing == CurrentBanner.Smart) game.Wrapper.ShowBanner(AdSize.Banner, AdPosition.Top);
        if (showing == CurrentBanner.Big) game.Wrapper.ShowBigBanner(AdSize.MediumRectangle, AdPosition.TopRight);
        game.Host.Advance(0.3);
        Assert.Equal(showing, game.Wrapper._currentBanner);

        // Losing and regaining focus plays the part of leaving the app and coming back; the return
        // is what brings up the app-open ad.
        game.Host.Input.HasFocus = false;
        game.Host.Frames(3);
        game.Host.Input.HasFocus = true;
        game.Host.Frames(1);
        Assert.Equal(FullScreenKind.AppOpen, game.Ads.Showing?.Kind);
        Assert.Equal(showing, game.Wrapper._previousBanner);
        Assert.Equal(CurrentBanner.Nothing, game.Wrapper._currentBanner);
        // The record has changed already, but a hide can reach the large slot some hundredths of a
        // second later, so the slots are checked after a wait.
        game.Host.Advance(0.1);
        Assert.False(game.Ads.SmallBanner.IsShowing);
        Assert.False(game.Ads.LargeBanner.IsShowing);

        game.Click(game.Ads.CloseButtonArea.Center);
        Assert.False(game.Ads.IsShowing);
        Assert.True(game.Host.Log.Contains("we will show their ads again"));
        // The log line is expected only in the Nothing case, where the dismissal has no banner to
        // restore; for Smart and Big it must be absent.
        Assert.Equal(showing == CurrentBanner.Nothing, game.Host.Log.Contains("No Ad to show"));
        game.Host.Advance(0.25);
        Assert.Equal(showing, game.Wrapper._currentBanner);
        Assert.Equal(showing == CurrentBanner.Smart, game.Ads.SmallBanner.IsShowing);
        Assert.Equal(showing == CurrentBanner.Big, game.Ads.LargeBanner.IsShowing);
        // Restoring reads _previousBanner without clearing it, so it still names the banner that
        // is showing again.
        Assert.Equal(showing, game.Wrapper._previousBanner);
    }

    [Fact]
    public void Coming_back_with_no_app_open_ad_hides_the_banner_until_a_new_request()
    {
        using var game = AdsGame.Start(new AdsGame.Options { Settings = s => s.AppOpenFill = 0f });
        game.Master.ShowBigBanner();
        game.Host.Advance(0.3);
        game.Host.Input.HasFocus = false;
        game.Host.Frames(1);
        // The return hides the banner and records it as previous even though no ad follows. With
        // no ad there is no dismissal, and so nothing brings the banner back.
        game.Host.Input.HasFocus = true;
        game.Host.Advance(1);
        Assert.False(game.Ads.IsShowing);
        Assert.False(game.Ads.LargeBanner.IsShowing);
        Assert.Equal(CurrentBanner.Big, game.Wrapper._previousBanner);
        Assert.False(game.Host.Log.Contains("we will show their ads again"));

        // With this flag false, ShowPreviousCurrentBanner leaves the slot empty although Big is
        // still recorded as the previous banner.
        game.Wrapper.RespawnPreviousBanner = false;
        game.Wrapper.ShowPreviousCurrentBanner();
        game.Host.Advance(0.3);
        Assert.False(game.Ads.LargeBanner.IsShowing);
    }

    [Fact]
    public void A_second_menu_load_keeps_the_first_wrapper_and_facade_and_initialises_once()
    {
        using var game = AdsGame.Start();
        var wrapper = game.Wrapper;
        var master = game.Master;
        // Loading again runs the scene builder again, which points game.Wrapper and game.Master at
        // new components; the locals above keep the first ones for comparison. The new wrapper's
        // object is destroyed, the new facade's object stays, and both Instance values remain the
        // first.
        game.Host.Scenes.LoadScene(0);
        game.Host.Frames(3);
        Assert.NotSame(wrapper, game.Wrapper);
        Assert.True(game.Wrapper.GameObject.IsDestroyed);
        Assert.Same(wrapper, AdsWrapper.Instance);
        Assert.False(wrapper.GameObject.IsDestroyed);
        Assert.Same(master, AdsMaster.Instance);
        Assert.False(game.Master.GameObject.IsDestroyed);
        Assert.Equal(1, game.Ads.InitializeCount);

        // The surviving wrapper still serves the new scene's facade calls.
        game.Master.ShowBigBanner();
        game.Host.Advance(0.25);
        Assert.Equal(CurrentBanner.Big, wrapper._currentBanner);
    }

    [Fact]
    public void Without_a_wrapper_the_facade_does_nothing()
    {
        using var game = AdsGame.Start(new AdsGame.Options { Wrapper = false });
        game.Master.ShowBanner();
        game.Master.ShowBigBanner();
        game.Master.HideAllBanner();
        game.Master.ShowInterstitia();
        game.Host.Advance(0.5);
        // Null shows that none of the four calls brought an ad network into being for this host.
        // The check uses Existing, not the Ads property, which goes through AdNetwork.Of.
        Assert.Null(AdNetwork.Existing(game.Host));
    }

    [Fact]
    public void The_test_path_of_the_wrapper_reports_a_missing_video_and_pays_through_its_own_callback()
    {
        using var game = AdsGame.Start(new AdsGame.Options { Settings = s => s.RewardedFill = 0f });
        game.Host.Advance(0.5);
        Assert.True(game.Host.Log.Contains("rewarded ad not available, show UI accordingly"));
        game.Wrapper.ShowRewardedAd();
        Assert.Equal("Show rewarded video not available popup", game.Wrapper._txtStatus);
        Assert.True(game.Host.Log.Contains("id utha b paya kia? : "));

        // The new fill applies to later load attempts. With a retry time of 0.2 s and a load time
        // of 0.1 s, a video is ready well within the 2 s that WaitForRewarded allows.
        game.Ads.Settings.RewardedFill = 1f;
        game.WaitForRewarded();
        game.Wrapper.ShowRewardedAd();
        // Just past the 1 s that AdsGame sets for a rewarded video, so closing it counts as
        // watched and the callback pays.
        game.Host.Advance(1.05);
        Assert.True(game.Ads.CloseShowing());
        game.Host.Frames(1);
        Assert.Equal("Implement your reward here OR call from here", game.Wrapper._txtStatus);
        Assert.True(game.Host.Log.Contains("RewardedAdSuccessCalled"));
    }
}
