/*
 * Builds the hidden daily reward page and wires it to a DailyRewared component, which receives the
 * cards, amounts, buttons, timer labels and coin flight objects as references. The page is laid
 * out once, in a set order: seven day cards, the offer panel, the video button, the coin flight
 * and the doubled-reward popup. Opening it runs ButtonsSetting through CallOnEnable, and claims
 * from a card or from the big button both go to ClaimRewared. MainMenuController keeps the panel,
 * the animated items and the coin balance label.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Game.Catalogs;
using Curbside.Game.Frontend;
using Curbside.Game.Reward;
using Curbside.Platform.Audio;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;
using static Curbside.Game.Scenes.MenuWidgets;

namespace Curbside.Game.Scenes;

/// <summary>The daily reward calendar.</summary>
public static partial class MenuScene
{
    private static void BuildDailyReward(Transform main, MainMenuController mmc, MenuBackdrop backdrop)
    {
        var panel = Full("DRPanel", main);
        // Switched off before the components are added, so the lists and references below are
        // filled while the page is hidden.
        panel.SetActive(false);
        mmc.DRPanel = panel;
        // Resets the day panels' ribbons before the reward check of the same enable.
        var reset = panel.AddComponent<CallOnEnable>();
        var dr = panel.AddComponent<DailyRewared>();
        reset.OnEnabled.Add(dr, static d => d.ButtonsSetting());
        dr._DailyRewardPAttern = DailyRewaredPattern.System_3;
        dr.Coins.AddRange(DailyCoins);
        // Pictures are added in day order, so day 1 sits at index 0 and day 7 at index 6, in step
        // with the day cards added further down.
        for (int d = 1; d <= 7; d++) dr.rewardBigImages.Add(CoinPicture("DailyReward" + d, d));

        Backdrop(panel.Transform, Color.FromHex("#5A3A12"), backdrop);
        var title = Label("Title", panel.Transform, "Daily reward", UiTheme.TitleSize, Top, new Vector2(0f, 56f), new Vector2(600f, 50f), UiTheme.Accent, bold: true);
        title.GetComponent<RectTransform>()!.Pivot = Top;
        SlideIn(title.GameObject, new Vector2(0f, -160f), 0.45f);
        mmc.DRItems.Add(title.GameObject);

        // Y grows downward on these screens: 20 from a top anchor moves the button down, while the
        // negative offsets on bottom anchors move things up. Matching the pivot to the anchor
        // makes the offset count from the control's own corner.
        var close = RoundButton("Close", panel.Transform, "X", ButtonStyle.Close, TopRight, new Vector2(-22f, 20f), 52f, mmc.DailyRToMM);
        close.GetComponent<RectTransform>()!.Pivot = TopRight;
        close.IsCancel = true;

        var row = Node("Days", panel.Transform, Top, new Vector2(0f, 112f), new Vector2(980f, 150f));
        row.GetComponent<RectTransform>()!.Pivot = Top;
        for (int d = 1; d <= 7; d++)
        {
            int day = d;
            // Cards are 128 wide at a step of 140, which leaves gaps of 12. Day 1 starts at 0 and
            // day 7 at 840, ending at 968 inside the 980 wide row.
            var card = Node("Day" + d, row.Transform, Left, new Vector2((d - 1) * 140f, 0f), new Vector2(128f, 146f));
            card.GetComponent<RectTransform>()!.Pivot = Left;
            Fill(card, d == 7 ? Color.FromHex("#3B2A5C") : UiTheme.Panel, ImageShape.RoundedRect, UiTheme.PanelRadius, shadow: true).Outline = d == 7 ? UiTheme.Accent : UiTheme.PanelBorder;
            var cardButton = card.AddComponent<Button>();
            // Cards start unclickable, and nothing in this method turns them on. A click, once
            // allowed, claims through the component without passing a day, so the card does not
            // choose which reward is given.
            cardButton.Interactable = false;
            cardButton.OnClick.Add(dr, static r => r.ClaimRewared());
            // Children by index: 0 claimed mark, 1 day caption, 2 "start here" ribbon, 3 coins, 4 glow.
            var claimed = Full("Claimed", card.Transform);
            Fill(claimed, UiTheme.Go.WithAlpha(0.85f), ImageShape.RoundedRect, UiTheme.PanelRadius);
            Caption(claimed.Transform, "Got it", 24f, UiTheme.Text);
            claimed.SetActive(false);
            Label("Day", card.Transform, "Day " + d, UiTheme.BodySize, Top, new Vector2(0f, 10f), new Vector2(120f, 26f), UiTheme.Text, bold: true)
                .GetComponent<RectTransform>()!.Pivot = Top;
            var ribbon = Node("StartHere", card.Transform, Bottom, new Vector2(0f, 14f), new Vector2(116f, 24f));
            Fill(ribbon, UiTheme.Accent, ImageShape.RoundedRect, 12f);
            Caption(ribbon.Transform, "Start here", UiTheme.SmallSize, UiTheme.TextOnAccent);
            ribbon.SetActive(false);
            // Day d reads entry d - 1, so DailyCoins needs at least seven entries or the build
            // throws. The component's Coins list is filled from the same source, which keeps the
            // printed amounts and the list in agreement.
            Label("Coins", card.Transform, DailyCoins[d - 1].ToString(CultureInfo.InvariantCulture), UiTheme.BodySize, Bottom, new Vector2(0f, -14f), new Vector2(120f, 26f), UiTheme.Coin, bold: true)
                .GetComponent<RectTransform>()!.Pivot = Bottom;
            // Glow has to remain the fifth child, so a new child belongs after it. The -4 margin
            // goes with a corner radius 4 larger, which keeps the outline parallel to the card's
            // edge. Only the outline is visible, and raycasts are off so that clicks reach the
            // card.
            var glow = Full("Glow", card.Transform, -4f);
            var gi = Fill(glow, Color.Clear, ImageShape.RoundedRect, UiTheme.PanelRadius + 4f);
            gi.Outline = UiTheme.Accent;
            gi.RaycastTarget = false;
            glow.SetActive(false);
            _ = day;
            // The delay grows with the day, from 0.04 s for day 1 to 0.28 s for day 7, so the
            // cards drop in one after another from above.
            SlideIn(card, new Vector2(0f, -420f), 0.45f, 0.04f * d);
            mmc.DRItems.Add(card);
            // Order matters here too: index d - 1 holds the card of day d.
            dr._dailyPanels.Add(card.Transform);
        }

        var stage = Panel("Offer", panel.Transform, Bottom, new Vector2(0f, -96f), new Vector2(560f, 200f), UiTheme.Panel.WithAlpha(0.95f));
        stage.GetComponent<RectTransform>()!.Pivot = Bottom;
        SlideIn(stage, new Vector2(0f, 400f), 0.45f, 0.2f);
        mmc.DRItems.Add(stage);
        var big = Node("BigPicture", stage.Transform, Left, new Vector2(20f, 0f), new Vector2(160f, 160f));
        big.GetComponent<RectTransform>()!.Pivot = Left;
        var bigImage = big.AddComponent<Image>();
        bigImage.PreserveAspect = true;
        dr.rewardBigImage = bigImage;

        // Claim and the "Next reward in" block share the same anchor and offset on the offer
        // panel. Both start hidden, and showing them together would make them overlap.
        var claim = TextButton("Claim", stage.Transform, "CLAIM", ButtonStyle.Go, Right, new Vector2(-24f, -30f), new Vector2(300f, 70f), dr.ClaimRewared, 32f);
        claim.GetComponent<RectTransform>()!.Pivot = Right;
        claim.GameObject.SetActive(false);
        dr.Claimbtn = claim.GameObject;

        var counter = Label("CoinCounter", stage.Transform, "", UiTheme.HeadingSize, Right, new Vector2(-24f, 50f), new Vector2(300f, 40f), UiTheme.Coin, bold: true);
        counter.GetComponent<RectTransform>()!.Pivot = Right;
        dr.txt_rewaredquantity = counter;

        var nextTime = Node("NextReward", stage.Transform, Right, new Vector2(-24f, -30f), new Vector2(320f, 80f));
        nextTime.GetComponent<RectTransform>()!.Pivot = Right;
        Label("Caption", nextTime.Transform, "Next reward in", UiTheme.BodySize, Top, Vector2.Zero, new Vector2(320f, 28f), UiTheme.TextMuted)
            .GetComponent<RectTransform>()!.Pivot = Top;
        // The dashes are a placeholder until the component writes a time. This label of 48 and the
        // caption of 28 fit in the block's height of 80.
        dr.remainingTimetxt = Label("Time", nextTime.Transform, "--:--:--", UiTheme.TitleSize, Bottom, Vector2.Zero, new Vector2(320f, 48f), UiTheme.Text, bold: true);
        dr.remainingTimetxt.GetComponent<RectTransform>()!.Pivot = Bottom;
        nextTime.SetActive(false);
        dr.nextRewardTime = nextTime;

        // The button covers 30 to 86 units above the bottom edge, so it clears the offer panel,
        // which begins at 96. The reward is asked for by name, with no level attached.
        var rewardBtn = TextButton("DoubleReward", panel.Transform, "Watch a video: claim again", ButtonStyle.Primary, Bottom, new Vector2(0f, -30f), new Vector2(380f, 56f),
            () => RequestReward(mmc, "DailyRewardCoins"), UiTheme.BodySize);
        rewardBtn.GetComponent<RectTransform>()!.Pivot = Bottom;
        rewardBtn.GameObject.SetActive(false);
        dr.rewardBtn = rewardBtn.GameObject;

        // The coin flight: from the claim button to the balance in the corner.
        var flight = Full("CoinFlight", panel.Transform);
        dr.dailyRewardParent = flight;
        var start = Node("From", flight.Transform, Center, new Vector2(130f, 160f), new Vector2(10f, 10f));
        dr.coinsInitialPos = start.GetComponent<RectTransform>();
        var pill = CoinPill("Coins", panel.Transform, TopLeft, new Vector2(24f, 24f));
        // CoinPill hands back the inner label, so the pivot is set on its parent, the pill itself.
        // The label is what goes into coinCountItems.
        pill.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Pivot = TopLeft;
        mmc.coinCountItems.Add(pill);
        // The flight's end hangs under the pill and its start under the flight layer. Their
        // offsets are relative to different parents and cannot be compared directly.
        var end = Node("To", pill.Transform.Parent, Left, new Vector2(25f, 0f), new Vector2(10f, 10f));
        dr.coinsFinalPos = end.GetComponent<RectTransform>();
        var coin = Node("FlyingCoin", flight.Transform, Center, Vector2.Zero, new Vector2(34f, 34f));
        var ci = Fill(coin, UiTheme.Coin, ImageShape.Circle);
        ci.Outline = UiTheme.AccentDeep;
        ci.RaycastTarget = false;
        // The coin stays hidden after the build, and the component gets the object, its image and
        // its parent rect separately.
        coin.SetActive(false);
        dr.coins = coin;
        dr.CoinsImg = ci;
        dr.coinsParent = flight.GetComponent<RectTransform>();

        // Created last, so it is painted over its earlier siblings on the page.
        var (popup, box) = Popup("RewardedPopup", panel.Transform, new Vector2(420f, 220f), "Reward doubled!");
        dr.remaingTimeTextInPopup = Label("Time", box.Transform, "", UiTheme.BodySize, Center, new Vector2(0f, 4f), new Vector2(360f, 30f), UiTheme.TextMuted);
        var ok = TextButton("Ok", box.Transform, "Great", ButtonStyle.Go, Bottom, new Vector2(0f, -20f), new Vector2(180f, 50f), dr.CloseRewaredPopup);
        ok.GetComponent<RectTransform>()!.Pivot = Bottom;
        ok.IsCancel = true;
        popup.SetActive(false);
        dr._rewarededPanel = popup;
    }
}
