using Curbside.Game.Ads;

namespace Curbside.Game.Frontend;

/// <summary>
/// The menu's rewarded-video controls ask through here: it names the level or truck of a try to
/// the reward manager of the scene and asks for the video under the control's reward name.
/// </summary>
public static class MenuRewards
{
    public static void Request(MainMenuController mmc, string rewardName, int level = 0, int truck = 0)
    {
        var rewards = mmc.GameObject.Scene.FindComponent<RewardedAdsManager>();
        if (rewards == null)
        {
            mmc.Log.Warning("no rewarded-video manager in the menu scene; " + rewardName + " not asked for");
            return;
        }
        MenuNotice.SayWhenNoVideo(mmc);
        if (level > 0) rewards.SelectUnlockedLevelToPlayOnce(level);
        if (truck > 0) rewards.SelectUnlockedWeaponToPlayOnce(truck);
        rewards.CallReward(rewardName);
    }
}
