using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;
using Curbside.Platform.Services.Ads;
using Curbside.Platform.Timing;

namespace Curbside.Game.Ads;

/// <summary>
/// The video-ad network's handler: initialises it at start-up, loads an ad unit when asked and shows
/// it the moment it has loaded, stops the game's time while it plays, and allows app-open ads again
/// 3 seconds after it ends. Every start on which the network initialises shows one interstitial.
/// </summary>
public sealed partial class VideoAdsHandler : Component, IVideoAdsInitializationListener, IVideoAdsLoadListener, IVideoAdsShowListener
{
    public string _androidGameId = "curbside-desktop";
    public string _iOSGameId = "curbside-ios";
    public string _gameId = "";
    public bool _testMode = true;
    public string Rewarded_ID = "Rewarded_Android";
    public string Interstitial_ID = "Interstitial_Android";

    /// <summary>Declared for a status widget; nothing writes it.</summary>
    public string _rewardedReadyStatus = "";

    // The network keeps calling a copy that destroyed itself, as it would a real listener, so the
    // callbacks reach the host without going through the (possibly detached) object.
    private GameHost _host = null!;

    public static VideoAdsHandler? Instance => GameHost.CurrentOrNull?.State.Get<AdsStatics>().VideoAdsHandler;

    /// <summary>A second copy switched itself off when it was created.</summary>
    public bool IsDiscarded { get; private set; }

    private VideoAdNetwork Network => VideoAdNetwork.Of(_host);

    protected override void Awake()
    {
        _host = Host;
        var statics = _host.State.Get<AdsStatics>();
        if (statics.VideoAdsHandler == null)
        {
            statics.VideoAdsHandler = this;
            GameObject.DontDestroyOnLoad(GameObject);
        }
        else
        {
            IsDiscarded = true;
            Enabled = false;
        }

        if (Network.IsInitialized)
        {
            Log.Info("Advertisement is Initialized");
            return;
        }
        InitializeAds();
    }

    public void InitializeAds()
    {
        _gameId = OperatingSystem.IsIOS() ? _iOSGameId : _androidGameId;
        Network.Initialize(_gameId, _testMode, this);
    }

    public void OnInitializationComplete()
    {
        _host.Log.Info("Video ads initialisation complete.");
        LoadInerstitialAd();
    }

    public void OnInitializationFailed(VideoAdsInitializationError error, string message) =>
        _host.Log.Info($"Video ads initialisation failed: {error} - {message}");

    public void LoadInerstitialAd()
    {
        try
        {
            Network.Load(Interstitial_ID, this);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            _host.Log.Info("Problem loading " + Interstitial_ID + ": " + e.Message);
        }
    }

    public void LoadRewardedAd()
    {
        AdNetwork.Of(_host).AppOpenEnabled = false;
        try
        {
            Network.Load(Rewarded_ID, this);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            _host.Log.Info("Problem loading Rewarded_Android");
        }
    }

    public void LoadBannerAd() { }

    public void OnBannerLoaded() { }

    public void OnBannerError(string message) { }

    public void OnAdLoaded(string placementId)
    {
        AdNetwork.Of(_host).AppOpenEnabled = false;
        _host.Log.Info("Video ad loaded: " + placementId);
        Network.Show(placementId, this);
    }

    public void OnAdFailedToLoad(string placementId, VideoAdsLoadError error, string message) =>
        _host.Log.Info("Error showing Ad Unit " + placementId + ": " + error + " - " + message);

    public void OnShowFailure(string placementId, VideoAdsShowError error, string message) =>
        _host.Log.Info($"Video ad {placementId} failed to show: {error} - {message}");

    public void OnShowStart(string placementId)
    {
        _host.Log.Info("Video ad show started: " + placementId);
        _host.Time.TimeScale = 0f;
    }

    public void OnShowClick(string placementId) => _host.Log.Info("Video ad clicked: " + placementId);

    public void OnShowComplete(string placementId, VideoAdsShowCompletionState state)
    {
        _host.Log.Info("Video ad show complete: " + state);
        if (placementId == Rewarded_ID && state == VideoAdsShowCompletionState.Completed)
        {
            _host.Log.Info("rewared Player");
            AdsWrapper.Instance?.RewardedAdSuccessCalled();
        }
        _host.Time.TimeScale = 1f;
        ScheduleLateee();
    }

    private void ScheduleLateee()
    {
        // The primary handler's object outlives scene loads; a discarded copy may have lost its object.
        var owner = Instance ?? this;
        if (owner.GameObject.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Lateee();
            return;
        }
        owner.StartSequence(nameof(Lateee), LateeeAfter(owner, 3f));
    }

    private static IEnumerator<Wait> LateeeAfter(VideoAdsHandler handler, float scaledSeconds)
    {
        yield return Wait.Seconds(scaledSeconds);
        handler.Lateee();
    }

    /// <summary>Allows the ad network's app-open ads again.</summary>
    public void Lateee() => AdNetwork.Of(_host).AppOpenEnabled = true;
}
