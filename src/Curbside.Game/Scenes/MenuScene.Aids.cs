using System.Numerics;
using Curbside.Game.Frontend;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;
using static Curbside.Game.Scenes.MenuWidgets;

namespace Curbside.Game.Scenes;

public static partial class MenuScene
{
    /// <summary>The player's text size on the menu's screens and dialogs.</summary>
    private static void AddMenuAids(Platform.Scene.Scene scene, MainMenuController mmc, params Canvas[] canvases)
    {
        foreach (var c in canvases) c.GameObject.AddComponent<TextSize>();
        _ = scene;
        _ = mmc;
    }

    /// <summary>The accessibility page: opens over the settings and goes back to them.</summary>
    private static GameObject BuildAidsPage(Transform main, SettingsPanel settings)
    {
        var (page, box) = Popup("AidsPanel", main, new Vector2(340f, 360f), "Accessibility");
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
