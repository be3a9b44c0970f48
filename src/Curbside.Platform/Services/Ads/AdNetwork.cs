using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;

namespace Curbside.Platform.Services.Ads;

public enum BannerSlot
{
    Small,
    Large,
}

/// <summary>One of the two banner slots of the ad network.</summary>
public sealed class BannerView
{
    internal BannerView(BannerSlot slot) => Slot = slot;

    public BannerSlot Slot { get; }
    public bool IsShowing { get; internal set; }

    /// <summary>A creative has filled this slot; cleared by destroy.</summary>
    public bool IsLoaded { get; internal set; }
    public AdSize Size { get; internal set; } = AdSize.Banner;
    public AdPosition Position { get; internal set; }
    public HouseCreative Creative { get; internal set; }
    public RectF Area => AdLayout.Banner(Size, Position);

    /// <summary>How many show requests were carried out; tests read it to see a request land.</summary>
    public int ShowCount { get; internal set; }
    public int HideCount { get; internal set; }
}

/// <summary>
/// The ad network of one host, simulated on the machine: two banner slots, interstitials, rewarded
/// videos and app-open ads, all house ads painted in-game. Everything runs on the main thread; the
/// rewarded callback is run from this network's own per-frame update in the frame after the video
/// closed, and only when the video was watched to its end.
/// </summary>
public sealed class AdNetwork : SimulatedAdNetwork
{
    private readonly Loader _interstitial = new(AdFormat.Interstitial);
    private readonly Loader _rewarded = new(AdFormat.Rewarded);
    private readonly Loader _appOpen = new(AdFormat.AppOpen);
    private readonly List<Action> _initCallbacks = new();
    private readonly List<Action> _initCallbacksRunning = new();
    private Action? _rewardCallback;
    private Action? _earnedReward;
    private long _earnedOnFrame;
    private bool _hadFocus = true;
    private bool _initPending;

    private AdNetwork(GameHost host) : base(host, 1000, 0)
    {
        SmallBanner = new BannerView(BannerSlot.Small);
        LargeBanner = new BannerView(BannerSlot.Large);
    }

    /// <summary>The host's ad network; created (and hooked into the frame and the overlays) on first use.</summary>
    public static AdNetwork Of(GameHost host)
    {
        var slot = host.State.Get<Holder>();
        return slot.Network ??= new AdNetwork(host);
    }

    /// <summary>The host's ad network if anything has used it yet.</summary>
    public static AdNetwork? Existing(GameHost host) => host.State.Get<Holder>().Network;

    public IAdNetworkListener? Listener { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The consent flag of the last initialisation: personalised ads allowed.</summary>
    public bool Consent { get; private set; }

    public int InitializeCount { get; private set; }

    public BannerView SmallBanner { get; }
    public BannerView LargeBanner { get; }

    /// <summary>
    /// Banners are kept out of sight and out of reach without being hidden or shown again: nothing
    /// is asked of the network, and the slots come back as they were when this is cleared.
    /// </summary>
    public bool BannersHeld { get; set; }

    /// <summary>While false, no app-open ad is shown.</summary>
    public bool AppOpenEnabled { get; set; } = true;

    public bool IsInterstitialReady => IsInitialized && _interstitial.Ready;
    public bool IsRewardedReady => IsInitialized && _rewarded.Ready;
    public bool IsAppOpenReady => IsInitialized && _appOpen.Ready;

    /// <summary>A reward has been earned and waits for the next per-frame update.</summary>
    public bool HasPendingReward => _earnedReward != null;

    public event Action<FullScreenKind>? AdShown;
    public event Action<FullScreenKind>? AdClosed;

    public override bool IsShown => base.IsShown || (!BannersHeld && (SmallBanner.IsShowing || LargeBanner.IsShowing));

    /// <summary>Initialises with the consent flag; <paramref name="onInitialized"/> runs in the next frame's update.</summary>
    public void Initialize(bool consent, Action? onInitialized)
    {
        Consent = consent;
        InitializeCount++;
        if (onInitialized != null) _initCallbacks.Add(onInitialized);
        _initPending = true;
        Host.Log.Info($"ads: initialising (consent={(consent ? "true" : "false")}, test mode={(Settings.TestMode ? "on" : "off")})");
    }

    // Banners ----------------------------------------------------------------------------------

    public void ShowSmallBanner(AdSize size, AdPosition position) => ShowBannerIn(SmallBanner, size, position);
    public void HideSmallBanner() => HideBannerIn(SmallBanner);
    public void DestroySmallBanner() => DestroyBannerIn(SmallBanner);
    public void ShowLargeBanner(AdSize size, AdPosition position) => ShowBannerIn(LargeBanner, size, position);
    public void HideLargeBanner() => HideBannerIn(LargeBanner);
    public void DestroyLargeBanner() => DestroyBannerIn(LargeBanner);

    private void ShowBannerIn(BannerView view, AdSize size, AdPosition position)
    {
        view.ShowCount++;
        view.Size = size;
        view.Position = position;
        if (!view.IsLoaded)
        {
            if (!Random.Chance(Settings.BannerFill))
            {
                Host.Log.Info($"ads: no fill for the {SlotName(view)} banner");
                return;
            }
            view.IsLoaded = true;
            view.Creative = NextCreative();
        }
        view.IsShowing = true;
    }

    private static void HideBannerIn(BannerView view)
    {
        view.HideCount++;
        view.IsShowing = false;
    }

    private static void DestroyBannerIn(BannerView view)
    {
        view.IsShowing = false;
        view.IsLoaded = false;
    }

    private static string SlotName(BannerView v) => v.Slot == BannerSlot.Small ? "small" : "large";

    /// <summary>True when <paramref name="canvasPoint"/> is over a banner that shows.</summary>
    public bool IsOverBanner(System.Numerics.Vector2 canvasPoint) => !BannersHeld &&
        ((SmallBanner.IsShowing && SmallBanner.Area.Contains(canvasPoint)) ||
        (LargeBanner.IsShowing && LargeBanner.Area.Contains(canvasPoint)));

    // Full-screen formats --------------------------------------------------------------------------

    /// <summary>Shows the loaded interstitial; false when none is ready or another ad shows.</summary>
    public bool ShowInterstitial()
    {
        if (!IsInterstitialReady || IsShowing) return false;
        _interstitial.State = LoadState.Idle;
        Present(new FullScreenAd(FullScreenKind.Interstitial, "interstitial", Settings.InterstitialSeconds, Settings.InterstitialSeconds, NextCreative()));
        Host.Log.Info("ads: interstitial shown");
        AdShown?.Invoke(FullScreenKind.Interstitial);
        return true;
    }

    /// <summary>
    /// Shows the loaded rewarded video. <paramref name="onEarned"/> runs once, on the main thread,
    /// in the frame after the video closed, and only when it was watched to the end.
    /// </summary>
    public bool ShowRewarded(Action onEarned)
    {
        ArgumentNullException.ThrowIfNull(onEarned);
        if (!IsRewardedReady || IsShowing)
        {
            Listener?.RewardedAdNotAvailable();
            return false;
        }
        _rewarded.State = LoadState.Idle;
        _rewardCallback = onEarned;
        Present(new FullScreenAd(FullScreenKind.Rewarded, "rewarded", Settings.RewardedSeconds, 0f, NextCreative()));
        Host.Log.Info("ads: rewarded video shown");
        AdShown?.Invoke(FullScreenKind.Rewarded);
        return true;
    }

    /// <summary>The app came back to the foreground; the host's focus change calls this through the frame.</summary>
    public void AppReturnedToForeground()
    {
        if (!AppOpenEnabled) return;
        Listener?.HideCurrentBanner();
        if (!IsAppOpenReady || IsShowing) return;
        _appOpen.State = LoadState.Idle;
        Present(new FullScreenAd(FullScreenKind.AppOpen, "app-open", Settings.AppOpenSeconds, 0f, NextCreative()));
        Host.Log.Info("ads: app-open ad shown");
        AdShown?.Invoke(FullScreenKind.AppOpen);
    }

    private protected override bool IsTopmost() => !(VideoAdNetwork.Existing(Host)?.IsShowing ?? false);

    private protected override void OnFinished(FullScreenAd ad)
    {
        if (ad.Kind != FullScreenKind.Rewarded || _rewardCallback == null) return;
        // Earned now; handed over only after the player closes the video.
        Host.Log.Info("ads: reward earned");
    }

    private protected override void OnClosed(FullScreenAd ad)
    {
        Host.Log.Info($"ads: {ad.Kind} closed{(ad.Kind == FullScreenKind.Rewarded && !ad.Finished ? " early, no reward" : "")}");
        switch (ad.Kind)
        {
            case FullScreenKind.Interstitial:
                BeginLoad(_interstitial);
                break;
            case FullScreenKind.Rewarded:
                if (ad.Finished && _rewardCallback != null)
                {
                    _earnedReward = _rewardCallback;
                    _earnedOnFrame = Host.Time.FrameCount;
                }
                _rewardCallback = null;
                BeginLoad(_rewarded);
                break;
            case FullScreenKind.AppOpen:
                BeginLoad(_appOpen);
                break;
        }
        AdClosed?.Invoke(ad.Kind);
        if (ad.Kind == FullScreenKind.AppOpen) Listener?.ShowPreviousCurrentBanner();
    }

    private protected override void BeforeTick(float realDt)
    {
        if (_initPending)
        {
            _initPending = false;
            bool first = !IsInitialized;
            IsInitialized = true;
            if (first)
            {
                BeginLoad(_interstitial);
                BeginLoad(_rewarded);
                BeginLoad(_appOpen);
            }
            Host.Log.Info("ads: initialised");
            _initCallbacksRunning.AddRange(_initCallbacks);
            _initCallbacks.Clear();
            for (int i = 0; i < _initCallbacksRunning.Count; i++) _initCallbacksRunning[i]();
            _initCallbacksRunning.Clear();
        }

        if (_earnedReward != null && Host.Time.FrameCount > _earnedOnFrame)
        {
            var reward = _earnedReward;
            _earnedReward = null;
            reward();
        }

        bool focus = Host.Input.HasFocus;
        if (focus && !_hadFocus) AppReturnedToForeground();
        _hadFocus = focus;
    }

    private protected override void AfterTick(float realDt)
    {
        TickLoader(_interstitial, Settings.InterstitialFill, realDt);
        TickLoader(_rewarded, Settings.RewardedFill, realDt);
        TickLoader(_appOpen, Settings.AppOpenFill, realDt);
    }

    private void BeginLoad(Loader loader) => loader.Begin(Settings.LoadSeconds);

    private void TickLoader(Loader loader, float fill, float dt)
    {
        if (!loader.Tick(dt)) return;
        if (loader.State == LoadState.Retry)
        {
            BeginLoad(loader);
            return;
        }
        if (Random.Chance(fill))
        {
            loader.State = LoadState.Ready;
            return;
        }
        loader.State = LoadState.Retry;
        loader.Timer = Settings.RetrySeconds;
        if (loader.Format == AdFormat.Rewarded) Listener?.RewardedAdNotAvailable();
    }

    private protected override void PaintBehind(ICanvasPainter painter)
    {
        if (SmallBanner.IsShowing && !BannersHeld) HouseAdArt.Banner(painter, SmallBanner.Area, SmallBanner.Creative, Settings.TestMode);
        if (LargeBanner.IsShowing && !BannersHeld) HouseAdArt.Banner(painter, LargeBanner.Area, LargeBanner.Creative, Settings.TestMode);
    }

    private sealed class Holder
    {
        public AdNetwork? Network;
    }
}
