using Curbside.Game.Progress;
using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;
using Curbside.Platform.Services.Ads;
using Curbside.Platform.Timing;

namespace Curbside.Game.Ads;

/// <summary>
/// The one ad wrapper of a run: initialises the ad network with the stored consent, keeps track of
/// the banner slot that shows, delays every banner request by a real-time wait (so banners change
/// while the game is stopped), and hides and restores the banner around app-open ads.
/// </summary>
public sealed partial class AdsWrapper : Component, IAdNetworkListener
{
    /// <summary>The progress key of the consent answer.</summary>
    public static readonly string ConsentValue = ProgressKeys.SetConsent;

    /// <summary>Status line of the test paths; a text widget shows it when one is wired.</summary>
    public string _txtStatus = "";

    /// <summary>Show the banner that an app-open ad hid again once that ad is dismissed.</summary>
    public bool RespawnPreviousBanner = true;

    public CurrentBanner _currentBanner;
    public CurrentBanner _previousBanner;
    public AdSize _prevoisAdSize = AdSize.Banner;
    public AdPosition _prevoisAdPos = AdPosition.Top;

    public static AdsWrapper? Instance => GameHost.CurrentOrNull?.State.Get<AdsStatics>().AdsWrapper;

    protected override void Start()
    {
        var statics = Host.State.Get<AdsStatics>();
        if (statics.AdsWrapper is { } other && other != this && !other.GameObject.IsDestroyed)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        statics.AdsWrapper = this;
        GameObject.DontDestroyOnLoad(GameObject);
        AdNetwork.Of(Host).Listener = this;
        int consent = Host.Store.GetInt(ConsentValue, 0);
        QuillAdsManager.InitializeAds(consent == 1, OnAdsInitialized);
    }

    private void OnAdsInitialized() =>
        Log.Info("Initialized with consent : " + Host.Store.GetInt(ConsentValue, 0));

    protected override void OnDestroy()
    {
        var statics = Host.State.Get<AdsStatics>();
        if (statics.AdsWrapper == this) statics.AdsWrapper = null;
    }

    // Banners ------------------------------------------------------------------------------------

    /// <summary>Hides both slots now and shows the small banner 0.11 real seconds later.</summary>
    public void ShowBanner(AdSize size, AdPosition position)
    {
        HideAllBanner();
        WaitForSecondsAndExecuteRealTime(0.11f, () =>
        {
            QuillAdsManager.ShowBannerAd(size, position);
            _currentBanner = CurrentBanner.Smart;
            _prevoisAdSize = size;
            _prevoisAdPos = position;
        });
    }

    /// <summary>Shows the large banner 0.2 real seconds later; the small one stays as it is.</summary>
    public void ShowBigBanner(AdSize size, AdPosition position)
    {
        WaitForSecondsAndExecuteRealTime(0.2f, () =>
        {
            QuillAdsManager.ShowRectBanner(size, position);
            _currentBanner = CurrentBanner.Big;
            _prevoisAdSize = size;
            _prevoisAdPos = position;
        });
    }

    public void HideBanner()
    {
        QuillAdsManager.HideBannerAd();
        _currentBanner = CurrentBanner.Nothing;
    }

    public void HideBigBanner()
    {
        QuillAdsManager.HideLargeBanner();
        _currentBanner = CurrentBanner.Nothing;
    }

    /// <summary>The small banner now, the large one 0.05 real seconds later.</summary>
    public void HideAllBanner()
    {
        HideBanner();
        _currentBanner = CurrentBanner.Nothing;
        WaitForSecondsAndExecuteRealTime(0.05f, HideBigBanner);
    }

    /// <summary>The ad network calls this when the app returns to the foreground, before an app-open ad.</summary>
    public void HideCurrentBanner()
    {
        switch (_currentBanner)
        {
            case CurrentBanner.Nothing:
                _previousBanner = CurrentBanner.Nothing;
                HideAllBanner();
                break;
            case CurrentBanner.Smart:
                _previousBanner = CurrentBanner.Smart;
                HideBanner();
                break;
            case CurrentBanner.Big:
                _previousBanner = CurrentBanner.Big;
                HideBigBanner();
                break;
        }
        _currentBanner = CurrentBanner.Nothing;
    }

    /// <summary>The ad network calls this when an app-open ad is dismissed.</summary>
    public void ShowPreviousCurrentBanner()
    {
        if (!RespawnPreviousBanner) return;
        switch (_previousBanner)
        {
            case CurrentBanner.Nothing:
                Log.Info("No Ad to show");
                break;
            case CurrentBanner.Smart:
                ShowBanner(_prevoisAdSize, _prevoisAdPos);
                break;
            case CurrentBanner.Big:
                ShowBigBanner(_prevoisAdSize, _prevoisAdPos);
                break;
        }
        Log.Info("we will show their ads again");
    }

    // Full-screen ads ------------------------------------------------------------------------------

    public void ShowInterstitial() => QuillAdsManager.ShowInterstitialAd();

    /// <summary>Test path; the game's rewards go through the rewarded ads manager.</summary>
    public void ShowRewardedAd()
    {
        // Without a video-ad handler there is no unit id to report; say so instead of failing.
        Log.Info("id utha b paya kia? : " + (VideoAdsHandler.Instance?.Rewarded_ID ?? ""));
        if (!AdNetwork.Of(Host).IsRewardedReady)
        {
            _txtStatus = "Show rewarded video not available popup";
            return;
        }
        QuillAdsManager.ShowRewardedAd(RewardedAdSuccessCalled);
    }

    public void RewardedAdSuccessCalled()
    {
        Log.Info("RewardedAdSuccessCalled");
        _txtStatus = "Implement your reward here OR call from here";
    }

    public void RewardedAdNotAvailable() => Log.Info("rewarded ad not available, show UI accordingly");

    // Test controls ----------------------------------------------------------------------------------

    public void TestingBannerButton() => ShowBanner(AdSize.Banner, AdPosition.Top);

    public void TestingBigBannerButton() => ShowBigBanner(AdSize.MediumRectangle, AdPosition.Top);

    public void ThoraAlagSeCallKAro() => QuillAdsManager.ShowRectBanner(AdSize.MediumRectangle, AdPosition.Top);

    /// <summary>Waits <paramref name="waitTime"/> real seconds, then runs <paramref name="action"/>. Never cancelled.</summary>
    public SequenceHandle WaitForSecondsAndExecuteRealTime(float waitTime, Action action) =>
        StartSequence(nameof(WaitForSecondsAndExecuteRealTime), WaitRealTime(waitTime, action));

    private static IEnumerator<Wait> WaitRealTime(float waitTime, Action action)
    {
        yield return Wait.Realtime(waitTime);
        action();
    }
}
