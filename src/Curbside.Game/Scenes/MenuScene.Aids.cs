/*
 * Adds two aids to the menu: a text size component on the canvases passed in, and a demo overlay
 * run by AttractMode, which gets the controller, the same canvases and its own banner canvas. It
 * also builds the accessibility page, whose contents come from SettingsPanel.BuildAids and whose
 * open state is held by an OpenCloseToggle.
 */
using System.Numerics;
using Curbside.Game.Frontend;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;
using static Curbside.Game.Scenes.MenuWidgets;

namespace Curbside.Game.Scenes;

public static partial class MenuScene
{
    /// <summary>The player's text size on the menu's screens and dialogs, and the demo that plays when the main menu is left alone.</summary>
    private static void AddMenuAids(Platform.Scene.Scene scene, MainMenuController mmc, params Canvas[] canvases)
    {
        foreach (var c in canvases) c.GameObject.AddComponent<TextSize>();

        var demoCanvas = scene.Create("DemoCanvas").AddComponent<Canvas>();
        // Over the menus, under the fade.
        demoCanvas.SortOrder = 40;
        demoCanvas.Navigation = false;
        var label = Panel("Label", demoCanvas.Transform, Bottom, new Vector2(0f, -36f), new Vector2(420f, 56f), UiTheme.PanelDark.WithAlpha(0.85f));
        label.GetComponent<RectTransform>()!.Pivot = Bottom;
        Label("Text", label.Transform, AttractMode.Label, UiTheme.HeadingSize, Center, Vector2.Zero, new Vector2(400f, 50f), UiTheme.Text, bold: true);
        var attract = scene.Create("AttractMode").AddComponent<AttractMode>();
        attract.mmc = mmc;
        attract.MenuCanvases = canvases;
        attract.DemoCanvas = demoCanvas;
        // mmc.MMPanel must be set before this runs. If the panel, its "Play" child or the Button
        // on it is missing, the chain yields null and the probe stays empty without an exception.
        attract.MainMenuProbe = mmc.MMPanel?.FindChild("Play")?.GetComponent<Button>();
        // With no game found for the host, the demo city uses seed 1.
        attract.CitySeed = CurbsideGame.Of(scene.Host)?.Gameplay.CitySeed ?? 1;
    }

    /// <summary>The accessibility page: opens over the settings and goes back to them.</summary>
    private static GameObject BuildAidsPage(Transform main, SettingsPanel settings)
    {
        var (page, box) = Popup("AidsPanel", main, new Vector2(340f, 410f), "Accessibility");
        box.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 26f);
        var toggle = page.AddComponent<OpenCloseToggle>();
        toggle.Duration = 0.2f;
        page.SetActive(false);
        settings.BuildAids(box.Transform);
        var back = TextButton("Back", box.Transform, "< Back", ButtonStyle.Neutral, Bottom, new Vector2(0f, -16f), new Vector2(150f, 44f),
            () => { if (toggle.IsOpen) toggle.Toggle(); }, UiTheme.BodySize);
        back.GetComponent<RectTransform>()!.Pivot = Bottom;
        back.IsCancel = true;
        return page;
    }
}
