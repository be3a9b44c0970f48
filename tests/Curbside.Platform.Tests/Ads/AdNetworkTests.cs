/*
 * Exercises AdNetwork on a headless host: banners, interstitials, rewarded videos, app-open ads
 * and their painting. Start shortens the ad times, attaches a recording listener and by default
 * initialises the network and waits for the first loads. The tests then show ads, advance time in
 * steps around the countdowns, and click or close. Results are read from the network's state, its
 * events and the order of the listener's calls.
 */
using System.Numerics;
using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;
using Curbside.Platform.Services.Ads;

namespace Curbside.Platform.Tests.Ads;

public class AdNetworkTests
{
    /// <summary>
    /// Keeps the calls in order, because the tests check that a banner is hidden before it is
    /// restored.
    /// </summary>
    private sealed class Listener : IAdNetworkListener
    {
        public readonly List<string> Calls = new();
        public void RewardedAdNotAvailable() => Calls.Add("not available");
        public void HideCurrentBanner() => Calls.Add("hide");
        public void ShowPreviousCurrentBanner() => Calls.Add("restore");
    }

    /// <summary>
    /// The caller's changes to the settings run before the network is fetched and initialised, so
    /// they hold for the first loads too. The 0.2 s wait covers the 0.1 s load time. The caller has
    /// to dispose the returned host.
    /// </summary>
    private static (HeadlessHost Host, AdNetwork Ads, Listener Listener) Start(Action<AdSettings>? configure = null, bool initialise = true)
    {
        var host = new HeadlessHost(3) { FrameTime = 0.01f };
        var settings = AdSettings.Of(host);
        settings.LoadSeconds = 0.1f;
        settings.InterstitialSeconds = 1f;
        settings.RewardedSeconds = 2f;
        configure?.Invoke(settings);
        var ads = AdNetwork.Of(host);
        var listener = new Listener();
        ads.Listener = listener;
        if (initialise)
        {
            ads.Initialize(true, null);
            host.Advance(0.2);
        }
        return (host, ads, listener);
    }

    /// <summary>
    /// Runs one frame with the pointer down, then sets it up without running another. The release
    /// is therefore seen in the caller's next frame, which lets a test look at the state right
    /// after the press.
    /// </summary>
    private static void Click(HeadlessHost host, Vector2 at)
    {
        host.Input.SetPointer(at, true);
        host.Frames(1);
        host.Input.SetPointer(at, false);
    }

    [Fact]
    public void The_network_is_one_per_host_and_hooks_itself_into_the_overlays()
    {
        using var a = new HeadlessHost(1);
        using var b = new HeadlessHost(1);
        // Existing only looks the network up; it is Of that creates it and adds it to the host's
        // canvas layers.
        Assert.Null(AdNetwork.Existing(a));
        var ads = AdNetwork.Of(a);
        Assert.Same(ads, AdNetwork.Of(a));
        Assert.NotSame(ads, AdNetwork.Of(b));
        Assert.Contains(ads, a.CanvasLayers);
        Assert.DoesNotContain(ads, b.CanvasLayers);
    }

    [Fact]
    public void Initialisation_answers_in_the_next_frame_with_the_consent_it_was_given()
    {
        var (host, ads, _) = Start(initialise: false);
        using var _h = host;
        int calls = 0;
        ads.Initialize(false, () => calls++);
        // The callback must not run inside Initialize itself, so a caller can finish its own setup
        // first.
        Assert.False(ads.IsInitialized);
        Assert.Equal(0, calls);
        host.Frames(1);
        Assert.True(ads.IsInitialized);
        Assert.False(ads.Consent);
        Assert.Equal(1, calls);
        // More frames show that the callback is not repeated.
        host.Frames(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Both_banner_slots_show_at_once_with_their_own_size_and_place()
    {
        var (host, ads, _) = Start();
        using var _h = host;
        ads.ShowSmallBanner(AdSize.Banner, AdPosition.Top);
        ads.ShowLargeBanner(AdSize.MediumRectangle, AdPosition.TopRight);
        Assert.True(ads.SmallBanner.IsShowing);
        Assert.True(ads.LargeBanner.IsShowing);
        // Centred on a canvas 1024 wide: (1024 - 320) / 2 = 352.
        Assert.Equal(new RectF(352, 0, 320, 50), ads.SmallBanner.Area);
        // The medium rectangle sits in the strip right of the centred panels, below the corner buttons.
        Assert.Equal(new RectF(776, 88, 240, 200), ads.LargeBanner.Area);
        // The panel's right edge is at 512 + 260 = 772, so a rectangle starting at 776 clears it
        // by 4.
        Assert.True(ads.LargeBanner.Area.X >= 512 + 520 / 2, "the rectangle reaches a 520-wide centred panel");
        Assert.True(ads.IsShown);

        ads.HideSmallBanner();
        Assert.False(ads.SmallBanner.IsShowing);
        Assert.True(ads.LargeBanner.IsShowing);
        ads.DestroyLargeBanner();
        Assert.False(ads.LargeBanner.IsShowing);
        // Destroying drops the loaded ad as well as hiding it.
        Assert.False(ads.LargeBanner.IsLoaded);
        Assert.False(ads.IsShown);
    }

    [Fact]
    public void A_banner_without_fill_stays_hidden()
    {
        var (host, ads, _) = Start(s => s.BannerFill = 0f);
        using var _h = host;
        ads.ShowSmallBanner(AdSize.Banner, AdPosition.Top);
        Assert.False(ads.SmallBanner.IsShowing);
        // The request is counted even though there was nothing to show.
        Assert.Equal(1, ads.SmallBanner.ShowCount);
    }

    [Fact]
    public void The_interstitial_counts_real_time_while_the_game_is_stopped_and_closes_only_after_its_countdown()
    {
        var (host, ads, _) = Start();
        using var _h = host;
        int shown = 0, closed = 0;
        ads.AdShown += k => shown++;
        ads.AdClosed += k => closed++;
        Assert.True(ads.IsInterstitialReady);
        // Game time stands still from here on, so a countdown that followed it would never end.
        host.Time.TimeScale = 0f;
        Assert.True(ads.ShowInterstitial());
        Assert.False(ads.IsInterstitialReady);
        Assert.True(ads.IsBlockingInput);

        host.Advance(0.5);
        // Half of the 1 s countdown is over: neither a click nor a direct call may close the ad
        // yet.
        Click(host, ads.CloseButtonArea.Center);
        Assert.True(ads.IsShowing);
        Assert.False(ads.CloseShowing());

        // Together with the earlier 0.5 s and the frame of the click this makes about 1.11 s, just
        // past the countdown.
        host.Advance(0.6);
        Assert.True(ads.CanClose);
        Click(host, ads.CloseButtonArea.Center);
        Assert.False(ads.IsShowing);
        // The click that closed the ad is spent in this frame; the next frame frees the pointer.
        Assert.True(ads.IsBlockingInput);
        host.Frames(1);
        Assert.False(ads.IsBlockingInput);
        Assert.Equal((1, 1), (shown, closed));

        // The next one loads by itself.
        Assert.True(host.RunUntil(() => ads.IsInterstitialReady, 1));
    }

    [Fact]
    public void Nothing_fills_with_fill_off_and_a_failed_rewarded_load_is_reported()
    {
        var (host, ads, listener) = Start(s => s.FillOff = true);
        using var _h = host;
        host.Advance(1);
        Assert.False(ads.IsInterstitialReady);
        Assert.False(ads.IsRewardedReady);
        Assert.False(ads.IsAppOpenReady);
        Assert.False(ads.ShowInterstitial());
        // This entry comes from the rewarded load that failed during initialisation or the wait,
        // before any ad was asked for.
        Assert.Contains("not available", listener.Calls);
        int before = listener.Calls.Count;
        Assert.False(ads.ShowRewarded(() => { }));
        // Asking for a rewarded ad that is not there reports exactly once more.
        Assert.Equal(before + 1, listener.Calls.Count);
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_pays_once_in_the_frame_after_it_closed()
    {
        var (host, ads, _) = Start();
        using var _h = host;
        int paid = 0;
        Assert.True(ads.ShowRewarded(() => paid++));
        host.Time.TimeScale = 0f;
        // Just past the 2 s of the video. Reaching the end does not close it or pay; the player
        // still has to close it.
        host.Advance(2.05);
        Assert.True(ads.IsShowing);
        Assert.Equal(0, paid);

        Click(host, ads.CloseButtonArea.Center);
        Assert.False(ads.IsShowing);
        // Closing only marks the reward as pending, and the next frame pays it. Code that reads
        // the balance right after the close would still see the old one.
        Assert.True(ads.HasPendingReward);
        Assert.Equal(0, paid);
        host.Frames(1);
        Assert.Equal(1, paid);
        host.Frames(10);
        Assert.Equal(1, paid);
        Assert.True(host.RunUntil(() => ads.IsRewardedReady, 1));
    }

    [Fact]
    public void A_rewarded_video_closed_early_pays_nothing()
    {
        var (host, ads, _) = Start();
        using var _h = host;
        int paid = 0;
        Assert.True(ads.ShowRewarded(() => paid++));
        // A tenth of a second short of the end: skipping is allowed, but the reward is lost.
        host.Advance(1.9);
        Assert.True(ads.Skip());
        // Waits long enough for a late payment to show itself.
        host.Advance(3);
        Assert.Equal(0, paid);
        Assert.False(ads.HasPendingReward);
    }

    [Fact]
    public void Regaining_focus_hides_the_banner_first_then_shows_an_app_open_ad_whose_close_restores_it()
    {
        var (host, ads, listener) = Start(s => s.AppOpenSeconds = 1f);
        using var _h = host;
        int appOpens = 0;
        ads.AdShown += k => { if (k == FullScreenKind.AppOpen) appOpens++; };
        // The ad is triggered by the change from no focus to focus, so frames have to run in both
        // states.
        host.Input.HasFocus = false;
        host.Frames(2);
        host.Input.HasFocus = true;
        host.Frames(1);
        Assert.Equal(["hide"], listener.Calls);
        Assert.Equal(FullScreenKind.AppOpen, ads.Showing?.Kind);
        // Closes after a single frame, unlike the interstitial, which refuses while its countdown
        // runs.
        Assert.True(ads.CloseShowing());
        Assert.Equal(["hide", "restore"], listener.Calls);
        Assert.Equal(1, appOpens);

        // With the flag down, coming back does nothing at all.
        ads.AppOpenEnabled = false;
        // Ten times the load time, so that a new ad has time to load and the flag is what keeps it
        // away.
        host.Advance(1);
        host.Input.HasFocus = false;
        host.Frames(1);
        host.Input.HasFocus = true;
        host.Frames(1);
        Assert.Equal(2, listener.Calls.Count);
        Assert.False(ads.IsShowing);
    }

    [Fact]
    public void Coming_back_with_no_app_open_ad_loaded_still_hides_the_banner()
    {
        var (host, ads, listener) = Start(s => s.AppOpenFill = 0f);
        using var _h = host;
        host.Input.HasFocus = false;
        host.Frames(1);
        host.Input.HasFocus = true;
        host.Frames(1);
        // No restore follows, since that call comes with the closing of an ad and none was shown.
        Assert.Equal(["hide"], listener.Calls);
        Assert.False(ads.IsShowing);
    }

    [Fact]
    public void House_ads_paint_inside_their_own_area_with_the_ad_badge_and_countdown()
    {
        var (host, ads, _) = Start();
        using var _h = host;
        var area = new RectF(0, 0, 1024, 576);

        // Each kind of ad is painted alone with a fresh painter, so every recorded bound belongs
        // to the ad being checked.
        ads.ShowLargeBanner(AdSize.MediumRectangle, AdPosition.TopRight);
        var p = new RecordingPainter();
        ads.Paint(p);
        Assert.Contains("Ad", p.Texts);
        Assert.All(p.Bounds, b => AssertInside(ads.LargeBanner.Area, b));
        ads.HideLargeBanner();

        ads.ShowSmallBanner(AdSize.Banner, AdPosition.Top);
        p = new RecordingPainter();
        ads.Paint(p);
        Assert.All(p.Bounds, b => AssertInside(ads.SmallBanner.Area, b));
        ads.HideSmallBanner();

        ads.ShowInterstitial();
        p = new RecordingPainter();
        ads.Paint(p);
        // The countdown has just started from 1 s, so the number painted is 1.
        Assert.Contains("1", p.Texts);
        Assert.All(p.Bounds, b => AssertInside(area, b));
    }

    private static void AssertInside(RectF outer, RectF inner)
    {
        // Half a unit of tolerance keeps rounding at the edges from failing the test.
        const float slack = 0.5f;
        Assert.True(inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.Right <= outer.Right + slack && inner.Bottom <= outer.Bottom + slack,
            $"{inner} is outside {outer}");
    }
}
