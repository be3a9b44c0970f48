using Curbside.Platform.Hosting;
using Curbside.Platform.Services.Ads;

namespace Curbside.Game.Ads;

/// <summary>
/// Passes each ad request to the ad network with a log line, and falls back to the video-ad network
/// when no interstitial is ready. Static, as the screens call it from anywhere; its fields live in
/// the running host's state.
/// </summary>
public static class QuillAdsManager
{
    public const string TAG = "Quill Plugin:: QuillAdsManager:: ";

    private static GameHost Host => GameHost.Current;
    private static AdsStatics Statics => Host.State.Get<AdsStatics>();
    private static AdNetwork Sdk => AdNetwork.Of(Host);

    /// <summary>The consent flag given at initialisation.</summary>
    public static bool m_consent
    {
        get => Statics.m_consent;
        private set => Statics.m_consent = value;
    }

    /// <summary>Never set by this layer; kept for callers that read it.</summary>
    public static bool IsInitialized => Statics.isInitialized;

    public static void log(string msg) => Host.Log.Info(TAG + msg);

    public static void InitializeAds(bool consent, Action callback)
    {
        m_consent = consent;
        Sdk.Initialize(consent, callback);
    }

    public static void ShowBannerAd(AdSize size, AdPosition position)
    {
        log("ShowBanner Called");
        Sdk.ShowSmallBanner(size, position);
    }

    public static void HideBannerAd()
    {
        log("HideBanner Called");
        Sdk.HideSmallBanner();
    }

    public static void ShowRectBanner(AdSize size, AdPosition position)
    {
        log("ShowLargeBanner Called");
        Sdk.ShowLargeBanner(size, position);
    }

    public static void HideLargeBanner()
    {
        log("HideLargeBanner Called");
        Sdk.HideLargeBanner();
    }

    /// <summary>The ad network's interstitial when it has one; else the video-ad network loads one and shows it once loaded.</summary>
    public static void ShowInterstitialAd()
    {
        log("InterstitialAd Called");
        var sdk = Sdk;
        if (sdk.IsInterstitialReady) sdk.ShowInterstitial();
        else VideoAdsHandler.Instance?.LoadInerstitialAd();
    }

    /// <summary>Shows a rewarded video when one is ready; otherwise nothing at all happens.</summary>
    public static void ShowRewardedAd(Action callback)
    {
        log("RewardedAd Called");
        var sdk = Sdk;
        if (!sdk.IsRewardedReady) return;
        sdk.ShowRewarded(callback);
        sdk.AppOpenEnabled = false;
    }
}
