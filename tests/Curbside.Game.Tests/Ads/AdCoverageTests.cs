using Curbside.Game.Content;
using Curbside.Game.Frontend;
using Curbside.Game.Progress;
using Curbside.Game.Tests.Frontend;
using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;
using Curbside.Platform.Services.Ads;
using Curbside.Platform.UI;

namespace Curbside.Game.Tests.Ads;

/// <summary>
/// No banner ever sits over a control a player could press: checked on every screen of both
/// scenes where the game shows one. The canvas is letterboxed into the window, so canvas geometry
/// is the same at every window size.
/// </summary>
public class AdCoverageTests
{
    private static void NothingCovered(GameHost host, string where)
    {
        var ads = AdNetwork.Of(host);
        var areas = new List<RectF>();
        if (ads.SmallBanner.IsShowing) areas.Add(ads.SmallBanner.Area);
        if (ads.LargeBanner.IsShowing) areas.Add(ads.LargeBanner.Area);
        Assert.True(areas.Count > 0, $"{where}: no banner shows, so nothing was checked");
        var ui = UiSystem.For(host);
        var buttons = new List<Button>();
        host.Scenes.ActiveScene.FindComponents(buttons, includeInactive: false);
        int checkedButtons = 0;
        foreach (var b in buttons)
        {
            if (!ui.IsClickable(b)) continue;
            checkedButtons++;
            var r = b.GetComponent<RectTransform>()!.CanvasRect;
            foreach (var a in areas)
            {
                bool overlaps = r.X < a.Right && a.X < r.Right && r.Y < a.Bottom && a.Y < r.Bottom;
                Assert.False(overlaps, $"{where}: the ad at {a} covers {b.GameObject.Name} at {r}");
            }
        }
        Assert.True(checkedButtons > 0, where + ": no control to check");
    }

    /// <summary>The rectangle sits beside the panel: none of it over the panel itself.</summary>
    private static void BesideThePanel(GameHost host, UiDriver ui, string panel)
    {
        var a = AdNetwork.Of(host).LargeBanner.Area;
        var r = ui.Find(panel)!.GetComponent<RectTransform>()!.CanvasRect;
        bool overlaps = r.X < a.Right && a.X < r.Right && r.Y < a.Bottom && a.Y < r.Bottom;
        Assert.False(overlaps, $"the ad at {a} lies over {panel} at {r}");
    }

    private static HeadlessHost Game(out UiDriver ui)
    {
        var host = new HeadlessHost(new GameHostOptions { Seed = 8, Store = MenuFixture.Returning(), RethrowExceptions = true }) { FrameTime = 0.01f };
        var ads = AdSettings.Of(host);
        ads.SetFill(0f);
        ads.BannerFill = 1f;
        CurbsideGame.Install(host);
        ui = new UiDriver(host);
        return host;
    }

    [Fact]
    public void The_menus_banner_covers_no_menu_control()
    {
        using var host = Game(out var ui);
        using var scope = host.Enter();
        host.Store.SetInt(ProgressKeys.LevelsUnlocked, 3);
        host.LoadScene(CurbsideGame.MenuScene);
        Assert.True(host.RunUntil(() => ui.IsClickable("MainMenu/MMPanel/Play"), 10));
        host.Advance(1);
        NothingCovered(host, "main menu");
        Assert.True(ui.Click("MainMenu/MMPanel/Links/Settings"));
        host.Advance(0.5);
        NothingCovered(host, "settings");
        Assert.True(ui.Click("MainMenu/SettingsPanel/Box/Controls/Open"));
        host.Advance(0.5);
        NothingCovered(host, "bindings");
        Assert.True(ui.Click("MainMenu/BindingsPanel/Box/Done"));
        host.Advance(0.5);
        Assert.True(ui.Click("MainMenu/SettingsPanel/Box/Privacy/Open"));
        host.Frames(2);
        NothingCovered(host, "consent dialog");
        Assert.True(ui.Click("ConsentPopup/Dialog/Box/No"));
        Assert.True(ui.Click("MainMenu/SettingsPanel/Box/Close"));
        host.Advance(0.5);
        Assert.True(ui.Click("MainMenu/MMPanel/DailyReward"));
        host.Advance(3);
        NothingCovered(host, "daily reward");
        Assert.True(ui.Click("MainMenu/DRPanel/Close"));
        host.Advance(3);
        Assert.True(ui.Click("MainMenu/MMPanel/Play"));
        host.Advance(3);
        NothingCovered(host, "level selection");
        Assert.True(ui.Click("MainMenu/LSPanel/Levels/Level1"));
        host.Advance(3);
        NothingCovered(host, "showroom");
        Assert.True(ui.Click("MainMenu/BSPanel/Next"));
        NothingCovered(host, "showroom, a locked truck");
    }

    [Fact]
    public void The_rectangle_beside_the_pause_complete_and_failed_panels_covers_none_of_their_buttons()
    {
        using var host = Game(out var ui);
        using var scope = host.Enter();
        host.LoadScene(CurbsideGame.MenuScene);
        host.Advance(1);
        host.Store.SetInt(ProgressKeys.LevelNo, 1);
        host.Store.SetInt(ProgressKeys.SelectedBoat, 1);

        host.LoadScene(CurbsideGame.GameplaySceneIndex);
        Assert.True(host.RunUntil(() => ui.IsClickable("BriefPanel/Panel/Start"), 5));
        Assert.True(ui.Click("BriefPanel/Panel/Start"));
        host.Advance(1);
        var refs = CurbsideGame.Of(host)!.LastGameplay!;
        refs.Ui.GamePause(true);
        host.Advance(0.6);
        Assert.True(ui.IsClickable("PausePanel/Panel/Resume"));
        NothingCovered(host, "pause");
        BesideThePanel(host, ui, "PausePanel/Panel");
        Assert.True(ui.Click("PausePanel/Panel/Resume"));
        host.Advance(0.6);

        refs.Controller.LevelFailed("You ran out of time ! Try Again ... ");
        Assert.True(host.RunUntil(() => host.Time.TimeScale == 0f && AdNetwork.Of(host).LargeBanner.IsShowing, 10));
        host.Advance(0.5);
        NothingCovered(host, "level failed");
        BesideThePanel(host, ui, "LevelFailed/Panel");

        host.LoadScene(CurbsideGame.GameplaySceneIndex);
        Assert.True(host.RunUntil(() => ui.IsClickable("BriefPanel/Panel/Start"), 5));
        Assert.True(ui.Click("BriefPanel/Panel/Start"));
        // Past the in-game UI's own banner hiding, three seconds after it starts.
        host.Advance(3);
        CurbsideGame.Of(host)!.LastGameplay!.Controller.LevelComplete();
        Assert.True(host.RunUntil(() => host.Time.TimeScale == 0f, 20));
        host.Advance(0.5);
        Assert.True(ui.IsClickable("LevelComplete/Panel/Next"));
        NothingCovered(host, "level complete");
        BesideThePanel(host, ui, "LevelComplete/Panel");
    }
}
