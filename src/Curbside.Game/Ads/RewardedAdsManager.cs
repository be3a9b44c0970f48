using Curbside.Game.Frontend;
using Curbside.Game.Progress;
using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;
using Curbside.Platform.Storage;

namespace Curbside.Game.Ads;

/// <summary>
/// Takes every rewarded-video request as a reward name, asks the ad layer for the video, and grants
/// the reward named by the latest request once the ad network reports the video watched to its end.
/// The request's fields are class-level and outlive scene loads.
/// </summary>
public sealed partial class RewardedAdsManager : Component
{
    public const string MainMenuCoins = "MainMenuCoins";
    public const string DailyRewardCoins = "DailyRewardCoins";
    public const string LevelCompleteCoins = "LevelCompleteCoins";
    public const string LevelPlayedReward = "LevelPlayedReward";
    public const string WeaponPlayedReward = "WeaponPlayedReward";

    /// <summary>Coins the main-menu and level-complete videos pay.</summary>
    public const int CoinReward = 500;

    public GameObject? RewardPopup;
    public GameObject? RewardNotAvailablePopup;
    public MainMenuController? mmc;

    private Action? _grant;

    private static AdsStatics Statics => GameHost.Current.State.Get<AdsStatics>();

    /// <summary>The reward name of the latest request.</summary>
    public static string? RewardName
    {
        get => Statics.RewardName;
        set => Statics.RewardName = value;
    }

    /// <summary>The level (1-based) chosen for a level try.</summary>
    public static int LevelNo
    {
        get => Statics.LevelNo;
        set => Statics.LevelNo = value;
    }

    /// <summary>The truck (1-based) chosen for a truck try.</summary>
    public static int truckNo
    {
        get => Statics.truckNo;
        set => Statics.truckNo = value;
    }

    public void CallReward(string name)
    {
        RewardName = name;
        QuillAdsManager.ShowRewardedAd(_grant ??= RewardedVideoComplete);
    }

    public void SelectUnlockedLevelToPlayOnce(int level) => LevelNo = level;

    public void SelectUnlockedWeaponToPlayOnce(int truckno) => truckNo = truckno;

    /// <summary>The grant for the stored reward name, read now rather than at the request.</summary>
    public void RewardedVideoComplete() => Grant(GameHost.Current);

    public static void AddCoins(int amount)
    {
        ProgressRules.AddCoins(GameHost.Current.Store, amount);
    }

    internal static void Grant(GameHost host)
    {
        var store = host.Store;
        var scene = host.Scenes.ActiveScene;
        string? name = RewardName;
        // The requesting screen is normally loaded; when it is not, the stored reward is still
        // granted and only the screen update is skipped.
        var menu = scene.FindComponent<IMainMenuRewards>();
        switch (name)
        {
            case MainMenuCoins:
                AddCoins(CoinReward);
                menu?.Updatecoins();
                break;
            case DailyRewardCoins:
                var offer = scene.FindComponent<IDailyRewardOffer>();
                if (offer == null)
                {
                    host.Log.Warning("daily reward video watched with no daily reward screen loaded: nothing to pay again");
                    break;
                }
                AddCoins(offer.OfferedDayCoins);
                menu?.Updatecoins();
                break;
            case LevelCompleteCoins:
                AddCoins(CoinReward);
                var panel = scene.FindComponent<ILevelCompleteRewards>();
                panel?.HideRewardButton();
                panel?.UIUpdatecoins();
                break;
            case LevelPlayedReward:
                menu?.OpenLevelForOneTry(LevelNo);
                store.SetInt(ProgressKeys.LevelWatched(LevelNo), 1);
                break;
            case WeaponPlayedReward:
                int truck = truckNo;
                host.Log.Info("Watch weapon clicked: " + truck);
                menu?.OpenTruckForOneTry(truck);
                // One transaction: a try half granted would select a truck that cannot be driven.
                store.Write(new ProgressWrites()
                    .Int(ProgressKeys.SelectedBoat, menu?.BoatSelected ?? truck)
                    .Int(ProgressKeys.JetSkiWatched(truck), 1)
                    .Int(ProgressKeys.JetSki(truck), 1));
                break;
        }
    }
}
