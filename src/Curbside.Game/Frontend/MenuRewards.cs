using Curbside.Platform.Scene;

namespace Curbside.Game.Frontend;

/// <summary>
/// The menu's rewarded-video controls ask through here: it names the level or truck of a try to
/// the reward manager and asks for the video under the control's reward name.
/// </summary>
public static class MenuRewards
{
    public static void Request(MainMenuController mmc, string rewardName, int level = 0, int truck = 0)
    {
        mmc.Log.Info("rewarded video asked for: " + rewardName);
        RequestHook?.Invoke(mmc.GameObject.Scene, rewardName, level, truck);
    }

    /// <summary>Until the ad layer is wired in, the request only logs.</summary>
    public static Action<Scene, string, int, int>? RequestHook;
}
