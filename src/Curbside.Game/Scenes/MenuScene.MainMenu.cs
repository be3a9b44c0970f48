/*
 * Builds the main menu screen as a hidden panel under the menu root and wires its controls to the
 * MainMenuController. The build is one pass from the title down to the coin counter: a group is
 * made, given a slide-in and added to mmc.MMItems, so the controller can reach the groups without
 * looking them up by name. Clicks go to the controller's methods, except the video offer, which
 * goes through RequestReward. Build must have made the controller and the backdrop stage first,
 * because both are used here at once.
 */
using System.Numerics;
using Curbside.Game.Catalogs;
using Curbside.Game.Frontend;
using Curbside.Platform.Animation;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;
using static Curbside.Game.Scenes.MenuWidgets;

namespace Curbside.Game.Scenes;

/// <summary>The main menu screen.</summary>
public static partial class MenuScene
{
    private static void BuildMainMenu(Transform main, MainMenuController mmc, MenuBackdrop backdrop)
    {
        var panel = Full("MMPanel", main);
        panel.SetActive(false);
        mmc.MMPanel = panel;
        // Needs the backdrop's camera to have its target texture already; without one, Backdrop
        // leaves out the 3-D picture and draws flat colours.
        Backdrop(panel.Transform, UiTheme.PanelLight, backdrop);

        var title = Node("Title", panel.Transform, Top, new Vector2(0f, 62f), new Vector2(560f, 110f));
        // The pivot matches the anchor, so the offset runs from the panel's top edge to the
        // title's own top edge. Positive Y points down: the title covers 62 to 172.
        title.GetComponent<RectTransform>()!.Pivot = Top;
        Label("Name", title.Transform, "CURBSIDE", 64f, Top, Vector2.Zero, new Vector2(560f, 72f), UiTheme.Accent, bold: true)
            .GetComponent<RectTransform>()!.Pivot = Top;
        Label("Tagline", title.Transform, "City garbage truck", UiTheme.BodySize, Bottom, Vector2.Zero, new Vector2(560f, 28f), UiTheme.TextMuted)
            .GetComponent<RectTransform>()!.Pivot = Bottom;
        SlideIn(title, new Vector2(0f, -220f), 0.5f);
        mmc.MMItems.Add(title);

        var play = TextButton("Play", panel.Transform, "PLAY", ButtonStyle.Primary, Center, new Vector2(0f, 10f), new Vector2(300f, 76f), mmc.PlayButton, 34f);
        SlideIn(play.GameObject, new Vector2(0f, 420f), 0.5f, 0.05f);
        mmc.MMItems.Add(play.GameObject);

        var daily = TextButton("DailyReward", panel.Transform, "Daily reward", ButtonStyle.Go, Center, new Vector2(0f, 104f), new Vector2(300f, 56f), mmc.Dailyreward_Button);
        SlideIn(daily.GameObject, new Vector2(0f, 420f), 0.5f, 0.1f);
        mmc.MMItems.Add(daily.GameObject);

        // The click sends just the reward's name, with level and truck left at 0. The 500 is
        // caption text, so it has to be kept equal to the amount paid by hand.
        var coinsVideo = TextButton("CoinsVideo", panel.Transform, "Watch a video: +500 coins", ButtonStyle.Neutral, Center, new Vector2(0f, 174f), new Vector2(300f, 46f),
            () => RequestReward(mmc, Ads.RewardedAdsManager.MainMenuCoins), UiTheme.SmallSize + 2f);
        SlideIn(coinsVideo.GameObject, new Vector2(0f, 420f), 0.5f, 0.12f);
        mmc.MMItems.Add(coinsVideo.GameObject);

        // Left column: the small links.
        var links = Node("Links", panel.Transform, Left, new Vector2(36f, 40f), new Vector2(200f, 260f));
        links.GetComponent<RectTransform>()!.Pivot = Left;
        TextButton("Settings", links.Transform, "Settings", ButtonStyle.Neutral, Top, new Vector2(0f, 0f), new Vector2(200f, 50f), mmc.Settings, UiTheme.BodySize);
        TextButton("Rate", links.Transform, "Rate us", ButtonStyle.Neutral, Top, new Vector2(0f, 64f), new Vector2(200f, 50f), mmc.Rate, UiTheme.BodySize);
        TextButton("More", links.Transform, "More games", ButtonStyle.Neutral, Top, new Vector2(0f, 128f), new Vector2(200f, 50f), mmc.More, UiTheme.BodySize);
        TextButton("Privacy", links.Transform, "Privacy", ButtonStyle.Neutral, Top, new Vector2(0f, 192f), new Vector2(200f, 50f), mmc.PrivacyPolicy, UiTheme.BodySize);
        // Runs after the four buttons exist, since it reaches direct children present at that
        // moment. With top pivots the offsets are top edges: 50-high buttons 64 apart leave gaps
        // of 14, and Privacy ends at 242 of the column's 260.
        foreach (var child in links.Transform.Children) child.GameObject.GetComponent<RectTransform>()!.Pivot = Top;
        SlideIn(links, new Vector2(-320f, 0f), 0.5f, 0.1f);
        mmc.MMItems.Add(links);

        // Right column: the cross-promotion icon and exit.
        const string crossUrl = "https://curbside.example/games/recycle-rush";
        var cross = Node("CrossPromo", panel.Transform, Right, new Vector2(-40f, -10f), new Vector2(150f, 170f));
        cross.GetComponent<RectTransform>()!.Pivot = Right;
        Fill(cross, UiTheme.Panel, ImageShape.RoundedRect, UiTheme.PanelRadius, shadow: true).Outline = UiTheme.Go;
        var crossButton = cross.AddComponent<Button>();
        // AdsButton takes the address as an argument, so a lambda supplies it.
        crossButton.OnClick.Add(() => mmc.AdsButton(crossUrl));
        var icon = Node("Icon", cross.Transform, Top, new Vector2(0f, 14f), new Vector2(96f, 96f));
        icon.GetComponent<RectTransform>()!.Pivot = Top;
        Fill(icon, UiTheme.Go, ImageShape.RoundedRect, 22f);
        Label("Glyph", icon.Transform, "RR", 44f, Center, Vector2.Zero, new Vector2(96f, 96f));
        Label("Caption", cross.Transform, "Recycle Rush", UiTheme.SmallSize, Bottom, new Vector2(0f, -12f), new Vector2(140f, 24f), UiTheme.Text, bold: true)
            .GetComponent<RectTransform>()!.Pivot = Bottom;
        // The swing is on the icon and the slide-in on the card around it, so the two animations
        // move different objects. Unscaled time keeps it swinging when game time is stopped.
        var pulse = icon.AddComponent<RotationTween>();
        pulse.PingPong = true;
        pulse.FromAngle = -6f;
        pulse.ToAngle = 6f;
        pulse.Duration = 1.2f;
        pulse.UnscaledTime = true;
        SlideIn(cross, new Vector2(320f, 0f), 0.5f, 0.1f);
        mmc.MMItems.Add(cross);

        var exit = TextButton("Exit", panel.Transform, "Exit", ButtonStyle.Close, BottomRight, new Vector2(-40f, -110f), new Vector2(150f, 48f), mmc.ExitApplication, UiTheme.BodySize);
        exit.GetComponent<RectTransform>()!.Pivot = BottomRight;
        SlideIn(exit.GameObject, new Vector2(320f, 0f), 0.5f, 0.15f);
        mmc.MMItems.Add(exit.GameObject);

        // CoinPill returns the text inside the pill. Pivot, slide-in and MMItems therefore use its
        // parent, the pill itself, while coinCountItems takes the text.
        var coins = CoinPill("Coins", panel.Transform, TopRight, new Vector2(-24f, 20f));
        coins.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Pivot = TopRight;
        SlideIn(coins.Transform.Parent.GameObject, new Vector2(0f, -120f), 0.5f);
        mmc.MMItems.Add(coins.Transform.Parent.GameObject);
        mmc.coinCountItems.Add(coins);
    }
}
