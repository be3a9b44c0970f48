/*
 * Takes the whole game to screens where a banner shows and compares the ad's canvas rectangle with
 * those of the clickable buttons. One test walks the menu table; the other takes a running game
 * through pause, failure and completion. Both call NothingCovered at each stop, and the second
 * also compares the ad with the panel as a whole. The steps build on each other: a click works
 * only on the screen that the steps before it left open, so their order matters.
 */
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
    /// <summary>
    /// Collects the areas of the banners showing now and tests each clickable button of the active
    /// scene against them. Both counts must be above zero, so a screen with no ad or no usable
    /// button fails instead of passing with nothing compared.
    /// </summary>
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
            // A button the UI does not report as clickable is neither compared nor counted.
            if (!ui.IsClickable(b)) continue;
            checkedButtons++;
            var r = b.GetComponent<RectTransform>()!.CanvasRect;
            foreach (var a in areas)
            {
                // The comparisons are strict, so rectangles that only share an edge do not
                // overlap. With a button spanning X 0 to 100 and an ad starting at X 100, a.X <
                // r.Right is 100 < 100, which is false.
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

    /// <summary>
    /// Banner fill is set to 1 because NothingCovered fails on a screen where no banner came.
    /// </summary>
    private static WholeGame Game() => new(8, ads => ads.BannerFill = 1f);

    /// <summary>Every menu screen the banner shows over: what to press to get there, how long it takes, its name.</summary>
    private static readonly (string Click, double Wait, string? Screen)[] MenuTour =
    [
        ("", 1, "main menu"),
        ("MainMenu/MMPanel/Links/Settings", 0.5, "settings"),
        ("MainMenu/SettingsPanel/Box/Controls/Open", 0.5, "bindings"),
        ("MainMenu/BindingsPanel/Box/Done", 0.5, null),
        ("MainMenu/SettingsPanel/Box/Privacy/Open", 0.05, "consent dialog"),
        ("ConsentPopup/Dialog/Box/No", 0, null),
        ("MainMenu/SettingsPanel/Box/Close", 0.5, null),
        ("MainMenu/MMPanel/DailyReward", 3, "daily reward"),
        ("MainMenu/DRPanel/Close", 3, null),
        ("MainMenu/MMPanel/Play", 3, "level selection"),
        ("MainMenu/LSPanel/Levels/Level1", 3, "showroom"),
        ("MainMenu/BSPanel/Next", 0, "showroom, a locked truck"),
    ];

    [Fact]
    public void The_menus_banner_covers_no_menu_control()
    {
        using var game = Game();
        game.Host.Store.SetInt(ProgressKeys.LevelsUnlocked, 3);
        game.OpenMenu();
        // An empty click stays on the screen already open, and a null name marks a step that only
        // travels, such as closing a dialog, and is not checked.
        foreach (var (click, wait, screen) in MenuTour)
        {
            if (click.Length > 0) game.Click(click);
            game.Host.Advance(wait);
            if (screen != null) NothingCovered(game.Host, screen);
        }
    }

    [Fact]
    public void The_rectangle_beside_the_pause_complete_and_failed_panels_covers_none_of_their_buttons()
    {
        using var game = Game();
        var host = game.Host;
        game.OpenMenu();
        game.StartLevel();
        host.Advance(1);
        game.Gameplay.Ui.GamePause(true);
        host.Advance(0.6);
        // Proves that the panel is up; without this, NothingCovered could pass on other buttons in
        // the scene.
        Assert.True(game.Ui.IsClickable("PausePanel/Panel/Resume"));
        NothingCovered(host, "pause");
        BesideThePanel(host, game.Ui, "PausePanel/Panel");
        game.Click("PausePanel/Panel/Resume");
        host.Advance(0.6);

        game.Gameplay.Controller.LevelFailed("You ran out of time ! Try Again ... ");
        Assert.True(host.RunUntil(() => host.Time.TimeScale == 0f && AdNetwork.Of(host).LargeBanner.IsShowing, 10));
        host.Advance(0.5);
        NothingCovered(host, "level failed");
        BesideThePanel(host, game.Ui, "LevelFailed/Panel");

        game.StartLevel();
        // Past the in-game UI's own banner hiding, three seconds after it starts.
        host.Advance(3);
        game.Gameplay.Controller.LevelComplete();
        Assert.True(host.RunUntil(() => host.Time.TimeScale == 0f, 20));
        // The wait above ends when time stops, which says nothing of the banner. This half second
        // lets it come up before NothingCovered demands one.
        host.Advance(0.5);
        Assert.True(game.Ui.IsClickable("LevelComplete/Panel/Next"));
        NothingCovered(host, "level complete");
        BesideThePanel(host, game.Ui, "LevelComplete/Panel");
    }
}
