/*
 * Builds the hidden level selection page: ten level tiles in a grid, a button that offers a video
 * for the next level, and a bottom bar with Back and the coin balance. Each tile holds a lock
 * overlay and a face, and a LevelButtonView keeps references to the parts that change. This code
 * only sets the starting look; MainMenuController.RefreshLevelGrid runs whenever the page is
 * enabled, working from the lists and references filled here. Clicks go back to the controller
 * with the tile's level number.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Game.Catalogs;
using Curbside.Game.Frontend;
using Curbside.Platform.Animation;
using Curbside.Platform.Audio;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;
using static Curbside.Game.Scenes.MenuWidgets;

namespace Curbside.Game.Scenes;

/// <summary>The level selection screen.</summary>
public static partial class MenuScene
{
    private static void BuildLevelSelection(Transform main, MainMenuController mmc, MenuBackdrop backdrop)
    {
        var panel = Full("LSPanel", main);
        panel.SetActive(false);
        mmc.LSPanel = panel;
        // Progress can change while the menu runs (a video, a try): the grid is redrawn on every showing.
        panel.AddComponent<CallOnEnable>().OnEnabled.Add(mmc, static m => m.RefreshLevelGrid());
        Backdrop(panel.Transform, Color.FromHex("#1F4F3A"), backdrop);
        var heading = Label("Title", panel.Transform, "Select a level", UiTheme.TitleSize, Top, new Vector2(0f, 58f), new Vector2(600f, 50f), UiTheme.Text, bold: true);
        heading.GetComponent<RectTransform>()!.Pivot = Top;
        PopIn(heading.GameObject, 0.35f);
        mmc.LSItems.Add(heading.GameObject);

        var grid = Node("Levels", panel.Transform, Center, new Vector2(0f, 20f), new Vector2(800f, 300f));
        for (int n = 1; n <= 10; n++)
        {
            // The loop variable is shared by all passes, so the lambdas need their own copy.
            // Capturing n directly would make every tile ask for level 11, its value once the loop
            // ends.
            int level = n;
            // Five tiles to a row, filled left to right. Level 7 gives col 6 % 5 = 1 and row 6 / 5
            // = 1, so its centre is at (-160, 76), in the lower row because Y grows downward.
            int col = (n - 1) % 5, row = (n - 1) / 5;
            var pos = new Vector2(-320f + col * 160f, -74f + row * 150f);
            var go = Node("Level" + n, grid.Transform, Center, pos, new Vector2(132f, 128f));
            var img = Fill(go, UiTheme.PanelLight, ImageShape.RoundedRect, UiTheme.PanelRadius, shadow: true);
            img.Outline = UiTheme.PanelBorder;
            var button = go.AddComponent<Button>();
            // Tiles start unclickable, in line with the lock overlay that is visible after the
            // build.
            button.Interactable = false;
            button.OnClick.Add(() => mmc.LevelSelect(level));

            // Child 0: the lock overlay with the one-time try offer.
            var lockOverlay = Full("Lock", go.Transform);
            Fill(lockOverlay, UiTheme.PanelDark.WithAlpha(0.82f), ImageShape.RoundedRect, UiTheme.PanelRadius);
            Label("Padlock", lockOverlay.Transform, "LOCKED", UiTheme.SmallSize, Top, new Vector2(0f, 12f), new Vector2(120f, 22f), UiTheme.TextMuted, bold: true)
                .GetComponent<RectTransform>()!.Pivot = Top;
            Label("Number", lockOverlay.Transform, n.ToString(CultureInfo.InvariantCulture), 34f, Center, new Vector2(0f, -6f), new Vector2(120f, 40f), UiTheme.Disabled, bold: true);
            // The try button lies on the overlay, so it is hidden along with the lock. It passes
            // the level with the request, since the reward name is the same for every tile.
            var tryButton = TextButton("Try", lockOverlay.Transform, "Try once", ButtonStyle.Primary, Bottom, new Vector2(0f, -10f), new Vector2(112f, 32f),
                () => RequestReward(mmc, "LevelPlayedReward", level: level), UiTheme.SmallSize);
            tryButton.GetComponent<RectTransform>()!.Pivot = Bottom;

            // The face is painted after the lock, so it steps aside while the lock is shown.
            var face = Full("Face", go.Transform);
            var caption = Label("Caption", face.Transform, "LEVEL", UiTheme.SmallSize, Top, new Vector2(0f, 12f), new Vector2(120f, 22f), UiTheme.TextMuted, bold: true);
            caption.GetComponent<RectTransform>()!.Pivot = Top;
            var number = Label("Number", face.Transform, n.ToString(CultureInfo.InvariantCulture), 46f, Center, new Vector2(0f, -2f), new Vector2(120f, 54f), UiTheme.Accent, bold: true);
            // Best and "Try used" occupy the same place at the foot of the face, so both start
            // hidden and only one can be shown legibly at a time.
            var best = Label("Best", face.Transform, "", UiTheme.SmallSize, Bottom, new Vector2(0f, -10f), new Vector2(124f, 22f), UiTheme.Coin, bold: true);
            best.GetComponent<RectTransform>()!.Pivot = Bottom;
            best.GameObject.SetActive(false);
            var used = Label("TryUsed", face.Transform, "Try used", UiTheme.SmallSize, Bottom, new Vector2(0f, -10f), new Vector2(124f, 22f), UiTheme.TextMuted, bold: true);
            used.GetComponent<RectTransform>()!.Pivot = Bottom;
            used.GameObject.SetActive(false);
            var badge = Node("TryBadge", face.Transform, TopRight, new Vector2(6f, -8f), new Vector2(58f, 24f));
            badge.GetComponent<RectTransform>()!.Pivot = TopRight;
            Fill(badge, UiTheme.Go, ImageShape.RoundedRect, 12f).RaycastTarget = false;
            Caption(badge.Transform, "1 try", UiTheme.SmallSize - 2f, UiTheme.Text);
            badge.SetActive(false);
            // The view is given direct references, so the face's children can be reordered without
            // breaking it. The lock is not handed over and is reached by its place as child 0 of
            // the tile.
            var view = go.AddComponent<LevelButtonView>();
            view.Face = face;
            view.Caption = caption;
            view.Number = number;
            view.Best = best;
            view.TryBadge = badge;
            view.TryUsed = used;
            view.Background = img;
            // Hidden last, once its parts are built, so a new tile shows the lock alone.
            face.SetActive(false);

            // Tiles pop in one by one, from 0.03 s for level 1 to 0.3 s for level 10.
            PopIn(go, 0.35f, 0.03f * n);
            mmc.LSItems.Add(go);
            // Added in level order, so level n is at index n - 1.
            mmc.allLevels.Add(go);
        }

        // This control has no reward name: the video's own callback opens the next level.
        Action unlock = mmc.UnlockLevel_OnRewardedVideo;
        var watch = TextButton("WatchVideo", panel.Transform, "Watch a video: unlock the next level", ButtonStyle.Go, Top, new Vector2(0f, 112f), new Vector2(400f, 44f),
            () =>
            {
                MenuNotice.SayWhenNoVideo(mmc);
                Curbside.Game.Ads.QuillAdsManager.ShowRewardedAd(unlock);
            }, UiTheme.BodySize);
        watch.GetComponent<RectTransform>()!.Pivot = Top;
        // The controller holds this button twice: here by itself, and in LSItems among the
        // animated items.
        mmc.watchVideo = watch.GameObject;
        PopIn(watch.GameObject, 0.35f, 0.1f);
        mmc.LSItems.Add(watch.GameObject);

        var bar = Node("BottomBar", panel.Transform, Bottom, Vector2.Zero, new Vector2(1024f, 80f));
        bar.GetComponent<RectTransform>()!.Pivot = Bottom;
        Fill(bar, UiTheme.Panel.WithAlpha(0.95f));
        var back = TextButton("Back", bar.Transform, "< Back", ButtonStyle.Neutral, Left, new Vector2(24f, 0f), new Vector2(150f, 50f), mmc.BackToMM, UiTheme.BodySize);
        back.GetComponent<RectTransform>()!.Pivot = Left;
        back.IsCancel = true;
        var coins = CoinPill("Coins", bar.Transform, Right, new Vector2(-24f, 0f));
        // The returned label sits inside the pill, so its parent gets the right-hand pivot and the
        // offset of -24 counts from the pill's right edge.
        coins.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Pivot = Right;
        mmc.coinCountItems.Add(coins);
        SlideIn(bar, new Vector2(0f, 120f), 0.45f);
        // The bar has its own field on the controller and, unlike the heading, tiles and video
        // button, is not put into LSItems.
        mmc.bottomBar = bar;
    }
}
