/*
 * Exercises VideoAdNetwork through its listener calls, its skip rules and what it paints. Start
 * sets a 0.1 s load, a 3 s video and a skip point at 1 s, then initialises with a listener that
 * shows each placement as soon as it has loaded. A test therefore loads a placement, advances time
 * to a chosen point of the video, and skips, clicks, paints or presses a key there.
 */
using Curbside.Platform.Hosting;
using Curbside.Platform.Services.Ads;

namespace Curbside.Platform.Tests.Ads;

public class VideoAdNetworkTests
{
    /// <summary>
    /// One object takes all three listener roles, so a single list shows the order across
    /// initialising, loading and showing.
    /// </summary>
    private sealed class Listener : IVideoAdsInitializationListener, IVideoAdsLoadListener, IVideoAdsShowListener
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// When set, Network has to be set as well, because OnAdLoaded calls Show on it from inside
        /// the callback.
        /// </summary>
        public bool ShowWhenLoaded;
        public VideoAdNetwork? Network;
        public void OnInitializationComplete() => Calls.Add("init");
        public void OnInitializationFailed(VideoAdsInitializationError error, string message) => Calls.Add($"init failed {error}");
        public void OnAdLoaded(string id)
        {
            Calls.Add($"loaded {id}");
            if (ShowWhenLoaded) Network!.Show(id, this);
        }
        public void OnAdFailedToLoad(string id, VideoAdsLoadError error, string message) => Calls.Add($"load failed {id} {error}");
        public void OnShowFailure(string id, VideoAdsShowError error, string message) => Calls.Add($"show failed {id} {error}");
        public void OnShowStart(string id) => Calls.Add($"start {id}");
        public void OnShowClick(string id) => Calls.Add($"click {id}");
        public void OnShowComplete(string id, VideoAdsShowCompletionState state) => Calls.Add($"complete {id} {state}");
    }

    private static (HeadlessHost, VideoAdNetwork, Listener) Start(float fill = 1f)
    {
        var host = new HeadlessHost(5) { FrameTime = 0.01f };
        var s = AdSettings.Of(host);
        s.VideoFill = fill;
        s.LoadSeconds = 0.1f;
        s.VideoSeconds = 3f;
        s.VideoSkipAfter = 1f;
        var net = VideoAdNetwork.Of(host);
        var l = new Listener { Network = net, ShowWhenLoaded = true };
        net.Initialize("game", true, l);
        // The answer to Initialize arrives in a frame, so "init" is the first entry in the list
        // before a test starts its own steps.
        host.Frames(1);
        return (host, net, l);
    }

    [Fact]
    public void A_video_skipped_after_its_skip_point_completes_as_skipped()
    {
        var (host, net, l) = Start();
        using var _h = host;
        net.Load("Interstitial_Android", l);
        // Covers the 0.1 s load, so the video is about 0.05 s old, well short of the skip point.
        host.Advance(0.15);
        Assert.Equal(["init", "loaded Interstitial_Android", "start Interstitial_Android"], l.Calls);
        Assert.False(net.Skip());
        // Brings the video to about 1.15 s, past the skip point at 1 s.
        host.Advance(1.1);
        Assert.True(net.Skip());
        Assert.Equal("complete Interstitial_Android Skipped", l.Calls[^1]);
        // Showing uses the placement up, so it has to be loaded again before another show.
        Assert.Empty(net.LoadedPlacements);
    }

    [Fact]
    public void A_video_watched_to_the_end_completes_as_completed_and_a_click_on_it_is_reported()
    {
        var (host, net, l) = Start();
        using var _h = host;
        net.Load("Rewarded_Android", l);
        // The video has been running for about 0.4 s, so the click falls in the middle of it.
        host.Advance(0.5);
        host.Input.SetPointer(net.BodyArea.Center, true);
        host.Frames(1);
        host.Input.SetPointer(net.BodyArea.Center, false);
        Assert.Contains("click Rewarded_Android", l.Calls);
        // Past the 3 s of the video. It stays up at the end, and closing it is what reports
        // Completed.
        host.Advance(3);
        Assert.True(net.CloseShowing());
        Assert.Equal("complete Rewarded_Android Completed", l.Calls[^1]);
    }

    [Fact]
    public void Failures_come_through_the_listeners()
    {
        var (host, net, l) = Start(fill: 0f);
        using var _h = host;
        l.ShowWhenLoaded = false;
        net.Load("Interstitial_Android", l);
        // Show is called while the load is still under way, so it fails with NotReady first and
        // the load's own failure follows about 0.1 s later.
        net.Show("Interstitial_Android", l);
        host.Advance(0.2);
        Assert.Equal(["init", "show failed Interstitial_Android NotReady", "load failed Interstitial_Android NoFill"], l.Calls);
        // A null placement is an error by the caller and throws instead of going to the listener.
        Assert.Throws<ArgumentNullException>(() => net.Load(null!, l));

        using var fresh = new HeadlessHost(1);
        var other = VideoAdNetwork.Of(fresh);
        var l2 = new Listener { Network = other };
        // A load asked for before initialisation is not answered on the spot. Its failure comes in
        // the next frame, after the failed initialisation.
        other.Load("x", l2);
        other.Initialize("", true, l2);
        fresh.Frames(1);
        Assert.Equal(["init failed InvalidArgument", "load failed x NotInitialized"], l2.Calls);
    }

    [Theory]
    // placement, seconds in → what the skip control says
    [InlineData("Interstitial_Android", 0.5, "Skip soon")]
    [InlineData("Interstitial_Android", 1.2, "Skip video  >")]
    [InlineData("Rewarded_Android", 1.2, "Skip: no reward")]
    [InlineData("Interstitial_Android", 3.2, "Close  X")]
    public void The_skip_control_says_when_it_works_and_what_skipping_a_rewarded_video_costs(string placement, double after, string label)
    {
        var (host, net, l) = Start();
        using var _h = host;
        net.Load(placement, l);
        // The extra 0.15 s covers loading, so the video is about 0.05 s older than the row says:
        // 0.55 s is before the skip point, 1.25 s after it, and 3.25 s past the end.
        host.Advance(0.15 + after);
        var painter = new RecordingPainter();
        net.Paint(painter);
        Assert.Contains(label, painter.Texts);
        // The exact close button rectangle must be among the painted boxes, so the label sits
        // where clicks are taken.
        Assert.Contains(AdLayout.CloseButton, painter.Bounds);
    }

    [Theory]
    [InlineData("Cancel")]
    [InlineData("Pause")]
    public void The_back_or_pause_key_skips_once_skipping_is_allowed_and_the_game_never_sees_it(string key)
    {
        var (host, net, l) = Start();
        using var _h = host;
        net.Load("Interstitial_Android", l);
        host.Advance(0.15);
        Assert.True(net.IsShowing);
        // Too early to skip: the ad stays, and the key is still kept from the game.
        host.Input.Tap(key);
        host.Frames(1);
        Assert.True(net.IsShowing);
        Assert.True(host.Input.Blocked);
        // Brings the video to just over 1 s, so the same key now skips.
        host.Advance(1.0);
        host.Input.Tap(key);
        bool seenByGame = false;
        host.Frames(1);
        // Read after the very frame in which the key closed the ad. Input stays blocked for that
        // frame, or the game would take the same press, and it is freed in the next one.
        seenByGame |= host.Input.GetButtonDown(key);
        Assert.False(net.IsShowing);
        Assert.Equal("complete Interstitial_Android Skipped", l.Calls[^1]);
        Assert.False(seenByGame);
        host.Frames(1);
        Assert.False(host.Input.Blocked);
    }
}
