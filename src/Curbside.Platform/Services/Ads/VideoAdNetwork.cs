/*
 * Simulates a video-ad network that is driven by calls from the game and by the host's frame tick.
 * Initialize and Load only record a request; BeforeTick, which the base class runs at the start of
 * its tick, settles them and calls the listeners. A filled load puts its placement in a list, and
 * Show takes it out again and hands a FullScreenAd to the base class, which times, paints and
 * closes it. Closing leads to OnClosed, which reports the result. The working order is therefore
 * Initialize, Load, wait for OnAdLoaded, then Show.
 */
using Curbside.Platform.Hosting;

namespace Curbside.Platform.Services.Ads;

/// <summary>
/// VideoAdNetwork reports only InvalidArgument, for a null or blank game id.
/// </summary>
public enum VideoAdsInitializationError { Unknown, InternalError, InvalidArgument }

/// <summary>
/// VideoAdNetwork reports NotInitialized, InvalidArgument for an empty placement, and NoFill.
/// </summary>
public enum VideoAdsLoadError { Unknown, NotInitialized, InternalError, InvalidArgument, NoFill }

/// <summary>
/// VideoAdNetwork reports NotInitialized, AlreadyShowing and NotReady, tested in that order.
/// </summary>
public enum VideoAdsShowError { Unknown, NotInitialized, NotReady, AlreadyShowing, InternalError }

/// <summary>How a show ended: the player skipped it, or watched it to the end.</summary>
public enum VideoAdsShowCompletionState { Skipped = 0, Completed = 1 }

/// <summary>
/// One of the two is called per settled request, from the frame tick and not from inside
/// Initialize.
/// </summary>
public interface IVideoAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(VideoAdsInitializationError error, string message);
}

public interface IVideoAdsLoadListener
{
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, VideoAdsLoadError error, string message);
}

/// <summary>
/// A refused show gets OnShowFailure alone. An accepted one gets OnShowStart, an OnShowClick for
/// each click on the body, and OnShowComplete once the ad is closed.
/// </summary>
public interface IVideoAdsShowListener
{
    void OnShowFailure(string placementId, VideoAdsShowError error, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, VideoAdsShowCompletionState state);
}

/// <summary>
/// The second, video-ad network of one host: initialise with a game id, load an ad unit, show it.
/// Initialisation and loads answer through their listeners from this network's per-frame update;
/// a show answers at once (start) and when the player closes it (complete, skipped or completed).
/// There is no cache beyond what was loaded and not yet shown.
/// </summary>
public sealed class VideoAdNetwork : SimulatedAdNetwork
{
    /// <summary>
    /// Loads still waiting for an answer; each entry leaves the list before its listener is called.
    /// </summary>
    private readonly List<PendingLoad> _loads = new();
    private readonly List<string> _loaded = new();
    private IVideoAdsInitializationListener? _initListener;
    private bool _initPending;
    private IVideoAdsShowListener? _showListener;

    /// <summary>
    /// Private, so that Of is the only way in: the base constructor registers the object as a frame
    /// system and canvas layer, and a second one would tick and paint too. The seed is read here
    /// once, so changing Settings.Seed later does not alter the rolls.
    /// </summary>
    private VideoAdNetwork(GameHost host) : base(host, 1001, 7919)
    {
    }

    public static VideoAdNetwork Of(GameHost host)
    {
        var slot = host.State.Get<Holder>();
        return slot.Network ??= new VideoAdNetwork(host);
    }

    /// <summary>
    /// Null until Of has been called for this host; asking here does not create or register a
    /// network.
    /// </summary>
    public static VideoAdNetwork? Existing(GameHost host) => host.State.Get<Holder>().Network;

    public bool IsInitialized { get; private set; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public int InitializeCount { get; private set; }

    /// <summary>Ad units loaded and not yet shown.</summary>
    public IReadOnlyList<string> LoadedPlacements => _loaded;

    /// <summary>
    /// Turns false once the load is answered, filled or not; with the same placement requested
    /// twice, it stays true until both are answered.
    /// </summary>
    public bool IsLoading(string placementId)
    {
        foreach (var l in _loads) if (l.Placement == placementId) return true;
        return false;
    }

    /// <summary>
    /// A second call before the next tick replaces the id and listener of the first, so only the
    /// later listener is answered.
    /// </summary>
    public void Initialize(string gameId, bool testMode, IVideoAdsInitializationListener? listener)
    {
        InitializeCount++;
        GameId = gameId;
        TestMode = testMode;
        _initListener = listener;
        _initPending = true;
    }

    /// <summary>Starts loading <paramref name="placementId"/>; the answer comes through <paramref name="listener"/>.</summary>
    public void Load(string placementId, IVideoAdsLoadListener? listener)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        // The wait is fixed at the moment of the call. With 0.5 seconds and ticks of 0.2 the
        // answer comes on the third tick.
        _loads.Add(new PendingLoad(placementId, listener, Settings.LoadSeconds));
    }

    public void Show(string placementId, IVideoAdsShowListener? listener)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        if (!IsInitialized) { listener?.OnShowFailure(placementId, VideoAdsShowError.NotInitialized, "not initialised"); return; }
        if (IsShowing) { listener?.OnShowFailure(placementId, VideoAdsShowError.AlreadyShowing, "another ad is showing"); return; }
        int i = _loaded.IndexOf(placementId);
        if (i < 0) { listener?.OnShowFailure(placementId, VideoAdsShowError.NotReady, placementId + " is not loaded"); return; }
        // Each load pays for one show: the placement must be loaded again before the next.
        _loaded.RemoveAt(i);
        _showListener = listener;
        // With the default settings the video lasts 5 seconds and can be skipped after 2.
        Present(new FullScreenAd(FullScreenKind.Video, placementId, Settings.VideoSeconds, Settings.VideoSkipAfter, NextCreative()));
        Host.Log.Info($"video ads: showing {placementId}");
        listener?.OnShowStart(placementId);
    }

    private protected override void OnBodyClicked(FullScreenAd ad) => _showListener?.OnShowClick(ad.Placement);

    private protected override void OnClosed(FullScreenAd ad)
    {
        // Cleared before the callback because the listener may call Show again from
        // OnShowComplete, and that call stores its own listener. The base class has already set
        // Showing to null, so such a call is not refused as AlreadyShowing.
        var listener = _showListener;
        _showListener = null;
        // Reaching the end does not close the ad, so the state is judged at closing: closed at 3
        // of 5 seconds is Skipped, at 5 is Completed.
        var state = ad.Finished ? VideoAdsShowCompletionState.Completed : VideoAdsShowCompletionState.Skipped;
        Host.Log.Info($"video ads: {ad.Placement} closed ({state})");
        listener?.OnShowComplete(ad.Placement, state);
    }

    private protected override void BeforeTick(float realDt)
    {
        // Settled before the loads, so Initialize and Load called in the same frame work together
        // whichever came first.
        if (_initPending)
        {
            _initPending = false;
            if (string.IsNullOrWhiteSpace(GameId))
            {
                _initListener?.OnInitializationFailed(VideoAdsInitializationError.InvalidArgument, "no game id");
            }
            else
            {
                IsInitialized = true;
                _initListener?.OnInitializationComplete();
            }
        }

        for (int i = 0; i < _loads.Count; i++)
        {
            var l = _loads[i];
            l.Timer -= realDt;
            // Without initialisation a load fails on the next tick, without waiting out its timer.
            if (IsInitialized && l.Timer > 0f) continue;
            // Removed before the callback, so a listener that throws is not called again for the
            // same load. Stepping i back makes the loop visit the entry that moved into this
            // place.
            _loads.RemoveAt(i--);
            if (!IsInitialized)
                l.Listener?.OnAdFailedToLoad(l.Placement, VideoAdsLoadError.NotInitialized, "not initialised");
            else if (l.Placement.Length == 0)
                l.Listener?.OnAdFailedToLoad(l.Placement, VideoAdsLoadError.InvalidArgument, "empty ad unit");
            else if (!Random.Chance(Settings.VideoFill))
                l.Listener?.OnAdFailedToLoad(l.Placement, VideoAdsLoadError.NoFill, "no ad to fill the request");
            else
            {
                // Two filled loads of one placement each call their listener but leave a single
                // entry, good for one show.
                if (!_loaded.Contains(l.Placement)) _loaded.Add(l.Placement);
                l.Listener?.OnAdLoaded(l.Placement);
            }
        }
    }

    /// <summary>
    /// Must stay a class: BeforeTick counts Timer down through a local reference, and with a struct
    /// the change would be lost.
    /// </summary>
    private sealed class PendingLoad(string placement, IVideoAdsLoadListener? listener, float timer)
    {
        public readonly string Placement = placement;
        public readonly IVideoAdsLoadListener? Listener = listener;
        public float Timer = timer;
    }

    /// <summary>
    /// The slot kept in the host's state, which lets Existing tell "not created" from "created".
    /// </summary>
    private sealed class Holder
    {
        public VideoAdNetwork? Network;
    }
}
