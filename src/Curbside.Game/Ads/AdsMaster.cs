using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;
using Curbside.Platform.Services.Ads;

namespace Curbside.Game.Ads;

/// <summary>
/// The ad facade the screens of both scenes call. The first one created stays <see cref="Instance"/>
/// for the whole run; every call does nothing while no ad wrapper exists.
/// </summary>
public partial class AdsMaster : Component
{
    public enum RewardedVideoType
    {
        None = 0,
        OneEnergy = 1,
        Coin2xReward = 2,
        Plus2Gems = 3,
        Plus100Coins = 4,
        Plus5Coins = 5,
        Coins500 = 6,
        RewardedVideo = 7,
        TryOnce = 8,
    }

    public RewardedVideoType rewardedVideoType;

    public static AdsMaster? Instance => GameHost.CurrentOrNull?.State.Get<AdsStatics>().AdsMaster;

    protected override void Awake()
    {
        var statics = Host.State.Get<AdsStatics>();
        if (statics.AdsMaster != null) return;
        statics.AdsMaster = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    /// <summary>The standard banner at the top, through the large-banner slot.</summary>
    public void ShowBanner() => AdsWrapper.Instance?.ShowBigBanner(AdSize.Banner, AdPosition.Top);

    /// <summary>The medium rectangle at the top right.</summary>
    public void ShowBigBanner() => AdsWrapper.Instance?.ShowBigBanner(AdSize.MediumRectangle, AdPosition.TopRight);

    public void HideAllBanner()
    {
        var w = AdsWrapper.Instance;
        if (w == null) return;
        w.HideBanner();
        w.HideBigBanner();
    }

    public void ShowInterstitia() => AdsWrapper.Instance?.ShowInterstitial();

    public void ShowReward() { }

    public void GiveReward() { }
}
