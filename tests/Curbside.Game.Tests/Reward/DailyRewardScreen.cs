using Curbside.Game.Tests.Frontend;
using Curbside.Platform.Storage;
using Curbside.Platform.Timing;

namespace Curbside.Game.Tests.Reward;

/// <summary>The real daily reward screen, opened from the main menu as a returning player would.</summary>
internal static class DailyRewardScreen
{
    public static MenuFixture Open(IProgressStore store, ManualClock? clock = null)
    {
        var f = new MenuFixture(store, clock);
        f.Settle();
        f.Click("MainMenu/MMPanel/DailyReward");
        f.Host.Advance(3.5);
        Assert.True(f.Obj("MainMenu/DRPanel").ActiveSelf);
        return f;
    }

    /// <summary>Hides and shows the screen again, which runs its check afresh.</summary>
    public static void Reopen(MenuFixture f)
    {
        f.Obj("MainMenu/DRPanel").SetActive(false);
        f.Obj("MainMenu/DRPanel").SetActive(true);
        f.Host.Frames(2);
    }
}
