using Curbside.Game.Progress;
using Curbside.Platform.Hosting;
using Curbside.Platform.Services.Ads;
using Curbside.Platform.UI;

namespace Curbside.Game.Frontend;

/// <summary>What a menu run ended with: the gameplay scene on its way, or why not.</summary>
public readonly record struct MenuAutoplayResult(bool Started, string? Error)
{
    public static MenuAutoplayResult Fail(string error) => new(false, error);
}

/// <summary>
/// Drives the menu scene to a level the way a player with a mouse would: answers the consent
/// dialog (No), claims and closes the daily reward of a first start, closes full-screen ads once
/// they can be closed, then play → level → truck → go. Every step is a click through the UI
/// driver on a real frame, so a hidden, covered or locked control refuses it.
/// </summary>
public sealed class MenuAutoplay
{
    private readonly HeadlessHost _host;
    private readonly UiDriver _ui;

    public MenuAutoplay(HeadlessHost host)
    {
        _host = host;
        _ui = new UiDriver(host);
    }

    /// <summary>Seconds of the unscaled clock each stage may take before the run gives up.</summary>
    public double StageLimit { get; set; } = 30;

    /// <summary>Whether <paramref name="level"/> can be chosen with the stored progress.</summary>
    public static bool IsLevelPlayable(GameHost host, int level)
    {
        var s = host.Store;
        if (level < 1 || level > 10) return false;
        if (level <= Math.Max(1, s.GetInt(ProgressKeys.LevelsUnlocked, 1))) return true;
        return s.GetInt(ProgressKeys.LevelWatched(level), 0) == 1 && s.GetInt(ProgressKeys.TrialPlayed(level), 0) == 0;
    }

    /// <summary>Whether <paramref name="truck"/> can be driven with the stored progress.</summary>
    public static bool IsTruckDrivable(GameHost host, int truck)
    {
        var s = host.Store;
        if (truck < 1 || truck > MainMenuController.TruckCount) return false;
        if (truck == 1 || s.GetInt(ProgressKeys.JetSki(truck), 0) != 0) return true;
        return s.GetInt(ProgressKeys.JetSkiWatched(truck), 0) == 1 && s.GetInt(ProgressKeys.JetSkiTrialPlayed(truck), 0) == 0;
    }

    /// <summary>From wherever the menu stands (splash, main menu or level selection) to the gameplay scene's load.</summary>
    public MenuAutoplayResult Run(int level, int truck = 1)
    {
        using var _ = _host.Enter();
        if (!IsLevelPlayable(_host, level))
            return MenuAutoplayResult.Fail($"level {level} is locked for this save (levels unlocked: {_host.Store.GetInt(ProgressKeys.LevelsUnlocked, 1)}, no one-time try granted)");
        if (!IsTruckDrivable(_host, truck))
            return MenuAutoplayResult.Fail($"truck {truck} is neither owned nor on a one-time try for this save");

        string levelButton = $"MainMenu/LSPanel/Levels/Level{level}";
        if (!Until(() => _ui.IsClickable("MainMenu/MMPanel/Play") || _ui.IsClickable(levelButton), handleInterruptions: true))
            return MenuAutoplayResult.Fail("the main menu never became usable");
        if (!_ui.IsClickable(levelButton))
        {
            if (!ClickWhenReady("MainMenu/MMPanel/Play")) return MenuAutoplayResult.Fail("could not press play");
            if (!Until(() => _ui.IsClickable(levelButton), handleInterruptions: true))
                return MenuAutoplayResult.Fail($"level {level} never became choosable on the level selection");
        }
        if (!ClickWhenReady(levelButton)) return MenuAutoplayResult.Fail($"could not choose level {level}");
        if (!Until(() => _ui.IsClickable("MainMenu/BSPanel/Next"), handleInterruptions: true))
            return MenuAutoplayResult.Fail("the showroom never opened");
        var menu = _host.Scenes.ActiveScene.FindComponent<MainMenuController>()!;
        for (int i = 0; i < MainMenuController.TruckCount && menu.BoatSelected != truck; i++)
            if (!ClickWhenReady("MainMenu/BSPanel/Next")) return MenuAutoplayResult.Fail("could not step through the trucks");
        if (menu.BoatSelected != truck) return MenuAutoplayResult.Fail($"truck {truck} never came up in the showroom");
        if (!ClickWhenReady("MainMenu/BSPanel/Go")) return MenuAutoplayResult.Fail($"the go button refused truck {truck}");
        int loads = _host.Scenes.LoadCount;
        if (!Until(() => _host.Scenes.LoadCount > loads, handleInterruptions: false))
            return MenuAutoplayResult.Fail("the gameplay scene was never loaded");
        return new MenuAutoplayResult(true, null);
    }

    /// <summary>After a level: waits until the menu is back on the level selection, and stops there.</summary>
    public bool WaitForLevelSelection()
    {
        using var _ = _host.Enter();
        return Until(() => _host.Scenes.ActiveScene.BuildIndex == 0 && _ui.IsClickable("MainMenu/LSPanel/Levels/Level1"), handleInterruptions: true);
    }

    private bool ClickWhenReady(string path) =>
        Until(() => _ui.IsClickable(path), handleInterruptions: true) && _ui.Click(path);

    /// <summary>Runs frames until <paramref name="done"/>, dealing with what can come in the way.</summary>
    private bool Until(Func<bool> done, bool handleInterruptions)
    {
        double end = _host.Time.UnscaledTimeSinceStart + StageLimit;
        while (!done())
        {
            if (_host.Time.UnscaledTimeSinceStart > end || _host.QuitRequested) return false;
            if (handleInterruptions && HandleInterruption()) continue;
            _host.Frame(_host.CurrentFrameTime);
        }
        return true;
    }

    private bool HandleInterruption()
    {
        foreach (SimulatedAdNetwork ads in new SimulatedAdNetwork[] { AdNetwork.Of(_host), VideoAdNetwork.Of(_host) })
        {
            if (!ads.IsShowing) continue;
            if (!ads.CanClose) return false;
            var at = ads.CloseButtonArea.Center;
            _host.Input.SetPointer(at, true);
            _host.Input.SetPointer(at, false);
            _host.Frame(_host.CurrentFrameTime);
            _host.Frame(_host.CurrentFrameTime);
            return true;
        }
        if (_ui.IsClickable("ConsentPopup/Dialog/Box/No")) return _ui.Click("ConsentPopup/Dialog/Box/No");
        if (_ui.IsClickable("MainMenu/DRPanel/Offer/Claim")) return _ui.Click("MainMenu/DRPanel/Offer/Claim");
        var dr = _host.Scenes.ActiveScene.Find("MenuCanvas/MainMenu/DRPanel");
        if (dr is { ActiveInHierarchy: true } && _ui.IsShown("MainMenu/DRPanel/Offer/NextReward") && _ui.IsClickable("MainMenu/DRPanel/Close"))
            return _ui.Click("MainMenu/DRPanel/Close");
        return false;
    }
}
