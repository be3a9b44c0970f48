/*
 * Builds the gameplay canvas and wires it up: the driving HUD, the four dialogs, the cinematic
 * bars, the flash, the cross-promotion spot and the fade. BuildUi creates the widgets and stores
 * them in the UIController, the GameplayRefs and small helper components, while Modal makes the
 * scrim and panel the dialogs share. Later siblings cover earlier ones, so widgets are created
 * from back to front. Build calls BuildUi while the GameController's object is still inactive and
 * reads the refs afterwards. MinimapPicture then keeps the map image and its camera in step, and
 * CrossPromo paints the promotion pictures.
 */
using System.Numerics;
using Curbside.Game.Ads;
using Curbside.Game.Art;
using Curbside.Game.Session;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Scenes;

public static partial class GameplayScene
{
    /// <summary>
    /// The refs fields set here must be filled before returning: Build reads refs.Wheel and
    /// refs.MinimapPicture straight afterwards, and the levels are built from the same refs. Build
    /// and ApplyPlayerSettings also look up "NextStop", "Distance", "MinimapFrame/EdgeDistance",
    /// "Text" and "Speedometer" by name under InGame, so renaming or moving one of those nodes
    /// means changing its lookup too.
    /// </summary>
    private static UIController BuildUi(Scene scene, GameplayRefs refs, GameController gc, GameplayOptions options, SoundBank sounds)
    {
        var canvas = UiKit.Canvas(scene, "GameUI", 10);
        refs.Canvas = canvas;
        var root = canvas.GameObject;
        var uiGo = root;
        // The UIController sits on the canvas object and not on InGame, so it stays active while
        // the HUD is hidden.
        var uic = uiGo.AddComponent<UIController>();
        refs.Ui = uic;
        uic.gm = gc;
        var rewards = uiGo.AddComponent<RewardedAdsManager>();
        // ApplyPlayerSettings fetches PauseKey from the canvas object to set pausing on focus
        // loss, so it has to stay on this object.
        uiGo.AddComponent<PauseKey>().gc = gc;

        // In-game HUD ---------------------------------------------------------------------------
        var inGame = UiKit.Fill(root, "InGame").GameObject;
        uic.InGame = inGame;
        inGame.SetActive(false); // shown when the player starts the level from the brief

        // With the picture's 6-unit inset taken off each side, 196 x 173 leaves 184 x 161. That is
        // the same 8:7 shape as the 256 x 224 texture Build gives the picture, so resize both
        // together to keep the map undistorted.
        var mapFrame = UiKit.Panel(inGame, "MinimapFrame", UiKit.TopLeft, new Vector2(6, 57), new Vector2(196, 173), UiTheme.PanelDark, 10f);
        // The map's picture lives in the HUD, so panels, the brief and the cut-scene bars cover it.
        var mapPicture = UiKit.Fill(mapFrame.GameObject, "MinimapPicture", 6f).GameObject.AddComponent<Image>();
        mapPicture.RaycastTarget = false;
        refs.MinimapPicture = mapPicture;
        // The far stop's distance, on a dark tab beside its edge icon so the route line does not hide it.
        var edgeBadge = UiKit.Panel(mapFrame.GameObject, "EdgeDistance", UiKit.Center, Vector2.Zero, new Vector2(58, 20), UiTheme.PanelDark.WithAlpha(0.85f), 8f);
        edgeBadge.Shadow = false;
        edgeBadge.RaycastTarget = false;
        // On their own dark backing these read without a drop shadow: each text pass is a draw.
        UiKit.Label(edgeBadge.GameObject, "Text", "", UiTheme.SmallSize, UiKit.Center, Vector2.Zero, new Vector2(58, 20), bold: true, color: UiTheme.Coin).Shadow = false;
        // Hidden until there is a distance to show; Build hands the badge and its label to the
        // RouteGuide.
        edgeBadge.GameObject.SetActive(false);
        // The left column stacks downwards: counter 10 to 50, map 57 to 230, this strip 236 to
        // 270. Making one of them taller means moving those below it.
        var nextStop = UiKit.Panel(inGame, "NextStop", UiKit.TopLeft, new Vector2(6, 236), new Vector2(196, 34), UiTheme.Panel.WithAlpha(0.88f), 12f);
        UiKit.Label(nextStop.GameObject, "Caption", "Next stop", UiTheme.SmallSize, UiKit.Left, new Vector2(12, 0), new Vector2(90, 30), TextAlign.Left, UiTheme.TextMuted).Shadow = false;
        var distance = UiKit.Label(nextStop.GameObject, "Distance", "", UiTheme.BodySize, UiKit.Right, new Vector2(-12, 0), new Vector2(100, 30), TextAlign.Right, UiTheme.Coin, bold: true);
        distance.Shadow = false;
        nextStop.GameObject.SetActive(false);

        var objective = UiKit.Panel(inGame, "Objective", UiKit.Top, new Vector2(0, 10), new Vector2(520, 46), UiTheme.Panel.WithAlpha(0.88f), 12f);
        uic.hintText = UiKit.Label(objective.GameObject, "Hint", "", UiTheme.BodySize, UiKit.Center, Vector2.Zero, new Vector2(500, 40), bold: true);
        var counterBox = UiKit.Panel(inGame, "Counter", UiKit.TopLeft, new Vector2(6, 10), new Vector2(196, 40), UiTheme.Panel.WithAlpha(0.88f), 12f);
        // BriefInfo is given this same counter further down, so it must exist before the brief
        // panel is built.
        var counter = counterBox.GameObject.AddComponent<StopCounter>();
        counter.Label = UiKit.Label(counterBox.GameObject, "Label", "Bins 0 / 0", UiTheme.BodySize, UiKit.Center, Vector2.Zero, new Vector2(190, 36), bold: true, color: UiTheme.Coin);

        var timerBg = UiKit.Panel(inGame, "TimerBack", UiKit.Top, new Vector2(0, 62), new Vector2(150, 40), UiTheme.PanelDark.WithAlpha(0.9f), 12f);
        // A sibling of its backing and not a child, created after it so that the digits draw on
        // top.
        uic.timerText = UiKit.Label(inGame, "Timer", "--:--:--", UiTheme.HeadingSize, UiKit.Top, new Vector2(0, 63), new Vector2(146, 38), bold: true, color: UiTheme.Accent);
        uic.timerText.GameObject.SetActive(false);
        // The level shows the timer text; its backing comes and goes with it.
        var timerShow = inGame.AddComponent<FollowActive>();
        timerShow.Source = uic.timerText.GameObject;
        timerShow.Target = timerBg.GameObject;

        var pause = UiKit.RoundButton(inGame, "Pause", "II", UiTheme.Neutral, UiKit.TopRight, new Vector2(-12, 12), 56f, 22f);
        // The target is passed in beside a static lambda, so the handler captures nothing; the
        // other buttons follow the same pattern.
        pause.OnClick.Add(uic, static u => u.GamePause(true));

        // Speedometer: a ring gauge with the number in the middle.
        var speedo = UiKit.Node(inGame, "Speedometer", UiKit.BottomRight, new Vector2(-206, -14), new Vector2(132, 132)).GameObject;
        var dial = UiKit.Shape(speedo, "Dial", UiKit.Center, Vector2.Zero, new Vector2(132, 132), UiTheme.PanelDark.WithAlpha(0.92f), ImageShape.Circle);
        dial.Shadow = true;
        // The 120-unit ring inside the 132-unit dial leaves a dark rim of 6 units all round.
        var gauge = UiKit.Shape(speedo, "Gauge", UiKit.Center, Vector2.Zero, new Vector2(120, 120), UiTheme.Accent, ImageShape.Ring);
        gauge.RingThickness = 0.14f;
        gauge.FillMethod = FillMethod.Radial;
        var sp = speedo.AddComponent<Speedometer>();
        sp.Gauge = gauge;
        // A starting value: ApplyPlayerSettings replaces it with the saved speed unit before the
        // controller is woken.
        sp.Mph = options.Mph;
        sp.gc = gc;
        sp.Value = UiKit.Label(speedo, "Value", "0", 40f, UiKit.Center, new Vector2(0, -6), new Vector2(120, 48), bold: true);
        sp.Unit = UiKit.Label(speedo, "Unit", "km/h", UiTheme.SmallSize, UiKit.Center, new Vector2(0, 28), new Vector2(100, 22), color: UiTheme.TextMuted);
        sp.Gear = UiKit.Label(speedo, "Gear", "R", UiTheme.HeadingSize, UiKit.Center, new Vector2(0, -40), new Vector2(40, 30), bold: true, color: UiTheme.Danger);
        sp.Gear.Shadow = false;
        sp.Gear.GameObject.SetActive(false);

        // Pedals and buttons.
        var accel = UiKit.Button(inGame, "Accelerate", "GO", ButtonStyle.Go, UiKit.BottomRight, new Vector2(-14, -14), new Vector2(78, 150), 22f);
        // The driving controls are kept out of focus navigation, so moving the selection with keys
        // or a stick does not land on a pedal.
        accel.Navigable = false;
        uic.Acceleration_btn = accel.GameObject;
        var brakeBtn = UiKit.Button(inGame, "Brake", "BRAKE", ButtonStyle.Close, UiKit.BottomRight, new Vector2(-104, -150), new Vector2(96, 64), 18f);
        brakeBtn.Navigable = false;
        uic.Brake_btn = brakeBtn.GameObject;
        var hand = UiKit.Button(inGame, "HandBrake", "P", ButtonStyle.Neutral, UiKit.BottomRight, new Vector2(-350, -22), new Vector2(64, 64), 28f);
        hand.Navigable = false;
        uic.HandBrake_btn = hand.GameObject;
        var horn = UiKit.RoundButton(inGame, "Horn", "HORN", UiTheme.AccentDeep, UiKit.BottomRight, new Vector2(-350, -100), 64f, 14f);
        horn.Navigable = false;
        horn.OnClick.Add(gc, static g => g.BusHorn());
        // GO, BRAKE and P get no click handler, unlike the horn; DriveButtons is given the buttons
        // themselves. It sits on inGame, so it goes inactive with the HUD, which the steering
        // wheel component does not.
        var drive = inGame.AddComponent<DriveButtons>();
        drive.Accelerate = accel;
        drive.BrakePedal = brakeBtn;
        drive.HandBrake = hand;
        drive.gc = gc;

        // Steering wheel. It turns about its centre; the component lives beside the panels, not on
        // the HUD, so keys and the stick steer while the HUD is hidden (the action zones' slow motion).
        var wheelRt = UiKit.Node(inGame, "SteeringWheel", UiKit.BottomLeft, new Vector2(22 + 88, -18 - 88), new Vector2(176, 176));
        wheelRt.Pivot = new Vector2(0.5f, 0.5f);
        var wheelImg = wheelRt.GameObject.AddComponent<Image>();
        wheelImg.Shape = ImageShape.Ring;
        wheelImg.RingThickness = 0.2f;
        wheelImg.Color = Color.FromHex("#2A2F38");
        wheelImg.Outline = new Color(1, 1, 1, 0.25f);
        wheelImg.Shadow = true;
        UiKit.Shape(wheelRt.GameObject, "SpokeH", UiKit.Center, Vector2.Zero, new Vector2(150, 16), Color.FromHex("#3A414D"), ImageShape.RoundedRect, 6f);
        UiKit.Shape(wheelRt.GameObject, "SpokeV", UiKit.Center, new Vector2(0, 30), new Vector2(16, 70), Color.FromHex("#3A414D"), ImageShape.RoundedRect, 6f);
        UiKit.Shape(wheelRt.GameObject, "Hub", UiKit.Center, Vector2.Zero, new Vector2(50, 50), UiTheme.Accent, ImageShape.Circle);
        // The spokes, hub and mark are children of the wheel, so they turn with it; this mark
        // shows which way is up.
        UiKit.Shape(wheelRt.GameObject, "TopMark", UiKit.Top, new Vector2(0, 2), new Vector2(12, 22), UiTheme.Accent, ImageShape.RoundedRect, 4f);
        var wheel = root.AddComponent<SteeringWheel>();
        wheel.UI_Element = wheelImg;
        // Build makes this the steering source of every truck, and ApplyPlayerSettings sets its
        // sensitivity and dead zone.
        refs.Wheel = wheel;

        // The stand-still filler shared by the stops.
        // Over the road ahead, under the objective and the timer: low down it met the horn and the
        // speedometer once they grew with the HUD size.
        var fillerBg = UiKit.Panel(inGame, "StopFiller", UiKit.Center, new Vector2(0, -100), new Vector2(220, 74), UiTheme.PanelDark.WithAlpha(0.9f), 14f);
        fillerBg.RaycastTarget = false;
        UiKit.Label(fillerBg.GameObject, "Label", "Hold still to pick up", UiTheme.SmallSize, UiKit.Top, new Vector2(0, 8), new Vector2(210, 24), color: UiTheme.TextMuted);
        UiKit.Shape(fillerBg.GameObject, "Track", UiKit.Bottom, new Vector2(0, -14), new Vector2(180, 18), UiTheme.PanelLight, ImageShape.RoundedRect, 9f);
        // Same place and size as the track and created after it, so the fill grows over it: at 0
        // only the track shows, at 0.5 the fill covers 90 of the 180 units.
        var filler = UiKit.Shape(fillerBg.GameObject, "Fill", UiKit.Bottom, new Vector2(0, -14), new Vector2(180, 18), UiTheme.Go, ImageShape.RoundedRect, 9f);
        filler.FillMethod = FillMethod.Horizontal;
        filler.FillAmount = 0f;
        fillerBg.GameObject.SetActive(false);
        refs.StopFiller = filler;
        refs.StopFillerBg = fillerBg;

        // Built after every HUD widget it sizes.
        refs.HudScale = root.AddComponent<HudScale>();
        // Only inGame is bound, so the bars, panels and fade under the canvas root lie outside the
        // HUD scaling.
        refs.HudScale.Bind(inGame);

        // Cinematic bars and the flash ------------------------------------------------------------
        var barTop = UiKit.Shape(root, "BarTop", UiKit.Top, Vector2.Zero, new Vector2(1024, 64), Color.Black);
        var barBottom = UiKit.Shape(root, "BarBottom", UiKit.Bottom, Vector2.Zero, new Vector2(1024, 64), Color.Black);
        // Each bar slides by its own height of 64, the top one up and the bottom one down, so a
        // closed bar is just off the screen. Change height and slide together, or a strip stays
        // visible or the bar travels too far.
        uic.ActionBars =
        [
            UiKit.Toggle(barTop.GameObject, false, 0.45f, fade: false, closedScale: 1f, slide: new Vector2(0, -64)),
            UiKit.Toggle(barBottom.GameObject, false, 0.45f, fade: false, closedScale: 1f, slide: new Vector2(0, 64)),
        ];
        var flash = UiKit.Cover(root, "ActionFlash", new Color(1, 1, 1, 0f), blocks: false);
        var flashToggle = flash.GameObject.AddComponent<OpenCloseToggle>();
        flashToggle.Fade = false;
        flashToggle.ClosedScale = 1f;
        // FlashPulse sits on this same object, so closing the toggle must not deactivate it. With
        // no fade and a closed scale of 1 the toggle changes nothing visible itself, and the cover
        // starts fully transparent.
        flashToggle.DeactivateWhenClosed = false;
        var pulse = flash.GameObject.AddComponent<FlashPulse>();
        pulse.Toggle = flashToggle;
        pulse.Image = flash;
        uic.ActionFlash = flashToggle;

        // Panels ----------------------------------------------------------------------------------
        var (briefHolder, brief) = Modal(root, "BriefPanel", "", new Vector2(600, 360));
        var title = UiKit.Label(brief, "Title", "Level", UiTheme.TitleSize, UiKit.Top, new Vector2(0, 18), new Vector2(560, 50), bold: true, color: UiTheme.Accent);
        uic.levelBriefText = UiKit.Label(brief, "Brief", "", UiTheme.BodySize, UiKit.Top, new Vector2(0, 86), new Vector2(540, 150));
        var facts = UiKit.Label(brief, "Facts", "", UiTheme.SmallSize, UiKit.Bottom, new Vector2(0, -96), new Vector2(540, 26), color: UiTheme.TextMuted);
        var info = brief.AddComponent<BriefInfo>();
        info.gc = gc;
        info.Counter = counter;
        info.Title = title;
        info.Facts = facts;
        var start = UiKit.Button(brief, "Start", "START", ButtonStyle.Go, UiKit.Bottom, new Vector2(0, -22), new Vector2(240, UiTheme.ButtonHeight));
        // Start goes through BriefInfo, not straight to the UIController as the other dialogs'
        // main buttons do.
        start.OnClick.Add(info, static i => i.StartLevel());
        info.StartButton = start;
        uic.BriefPanel = briefHolder;

        var (pauseHolder, pausePanel) = Modal(root, "PausePanel", "Paused", new Vector2(420, 330));
        var resume = UiKit.Button(pausePanel, "Resume", "RESUME", ButtonStyle.Go, UiKit.Top, new Vector2(0, 90), new Vector2(260, UiTheme.ButtonHeight));
        // The same GamePause call serves both ways: the HUD button passes true, this one false.
        resume.OnClick.Add(uic, static u => u.GamePause(false));
        resume.IsCancel = true;
        UiKit.Button(pausePanel, "Restart", "RESTART", ButtonStyle.Primary, UiKit.Top, new Vector2(0, 160), new Vector2(260, UiTheme.ButtonHeight))
            .OnClick.Add(uic, static u => u.RestartLevel());
        UiKit.Button(pausePanel, "MainMenu", "MAIN MENU", ButtonStyle.Neutral, UiKit.Top, new Vector2(0, 230), new Vector2(260, UiTheme.ButtonHeight))
            .OnClick.Add(uic, static u => u.GoToMM());
        uic.PausePanel = pauseHolder;

        // Raised a little: the cross-promotion picture sits below it.
        var (completeHolder, complete) = Modal(root, "LevelComplete", "Level Complete!", new Vector2(520, 456), new Vector2(0, -42));
        UiKit.Label(complete, "CoinsCaption", "Coins earned", UiTheme.BodySize, UiKit.Top, new Vector2(0, 68), new Vector2(400, 26), color: UiTheme.TextMuted);
        uic.levelRewardText = UiKit.Label(complete, "Reward", "+0", 54f, UiKit.Top, new Vector2(0, 92), new Vector2(440, 60), bold: true, color: UiTheme.Coin);
        uic.levelBalanceText = UiKit.Label(complete, "Balance", "", UiTheme.BodySize, UiKit.Top, new Vector2(0, 152), new Vector2(440, 26), color: UiTheme.Text);
        // Time and best form one line about the middle: boxes 200 wide centred at -106 and 106 end
        // at -6 and begin at 6. Right and left alignment draw the two texts together across that
        // 12-unit gap.
        uic.levelTimeText = UiKit.Label(complete, "Time", "", UiTheme.BodySize, UiKit.Top, new Vector2(-106, 186), new Vector2(200, 30), TextAlign.Right, UiTheme.Text);
        uic.levelBestText = UiKit.Label(complete, "Best", "", UiTheme.HeadingSize, UiKit.Top, new Vector2(106, 184), new Vector2(200, 34), TextAlign.Left, UiTheme.Coin, bold: true);
        var rewardBtn = UiKit.Button(complete, "RewardVideo", "WATCH VIDEO  +500", ButtonStyle.Primary, UiKit.Top, new Vector2(0, 230), new Vector2(300, 48), 20f);
        // The figure in the button's label is plain text and does not follow LevelCompleteCoins,
        // so check the label whenever the reward changes.
        rewardBtn.OnClick.Add(rewards, static r => r.CallReward(RewardedAdsManager.LevelCompleteCoins));
        rewardBtn.GameObject.SetActive(false);
        uic.RewardBtn = rewardBtn.GameObject;
        UiKit.Button(complete, "Next", "NEXT", ButtonStyle.Go, UiKit.Bottom, new Vector2(0, -80), new Vector2(260, UiTheme.ButtonHeight))
            .OnClick.Add(uic, static u => u.LoadNextLevel());
        // Three buttons 150 wide at -162, 0 and 162 leave gaps of 12 and a margin of 23 inside the
        // 520-wide panel. The row ends 66 above the panel's bottom, 14 below NEXT.
        UiKit.Button(complete, "Restart", "REPLAY", ButtonStyle.Neutral, UiKit.Bottom, new Vector2(-162, -16), new Vector2(150, 50), 20f)
            .OnClick.Add(uic, static u => u.RestartLevel());
        UiKit.Button(complete, "MainMenu", "MAIN MENU", ButtonStyle.Neutral, UiKit.Bottom, new Vector2(0, -16), new Vector2(150, 50), 20f)
            .OnClick.Add(uic, static u => u.GoToMM());
        // Rating is asked for where the player has just had a good moment.
        UiKit.Button(complete, "Rate", "RATE US", ButtonStyle.Neutral, UiKit.Bottom, new Vector2(162, -16), new Vector2(150, 50), 20f)
            .OnClick.Add(gc, static g => g.RateUs());
        uic.LevelComplete = completeHolder;

        var (failedHolder, failed) = Modal(root, "LevelFailed", "Level Failed", new Vector2(520, 330));
        // Wide enough for the out-of-time reason on one line: wrapped, it broke "Try / Again".
        uic.levelFailedText = UiKit.Label(failed, "Reason", "", UiTheme.BodySize, UiKit.Top, new Vector2(0, 100), new Vector2(490, 60), color: UiTheme.Text);
        UiKit.Button(failed, "Restart", "TRY AGAIN", ButtonStyle.Go, UiKit.Bottom, new Vector2(0, -88), new Vector2(260, UiTheme.ButtonHeight), FailedButtonText)
            .OnClick.Add(uic, static u => u.RestartLevel());
        UiKit.Button(failed, "MainMenu", "MAIN MENU", ButtonStyle.Neutral, UiKit.Bottom, new Vector2(0, -22), new Vector2(260, 52), FailedButtonText)
            .OnClick.Add(uic, static u => u.GoToMM());
        uic.LevelFailed = failedHolder;

        // The cross-promotion picture goes over the panels' scrims, which would otherwise swallow its clicks.
        var adContainer = UiKit.Node(root, "AdContainer", UiKit.Bottom, new Vector2(0, -4), new Vector2(300, 80)).GameObject;
        // The same 236 x 72 as CrossPromo.Picture paints, so the picture keeps its proportions.
        var banner = UiKit.Node(adContainer, "CrossPromo", UiKit.Center, Vector2.Zero, new Vector2(236, 72)).GameObject.AddComponent<Image>();
        banner.Shape = ImageShape.RoundedRect;
        banner.CornerRadius = 10f;
        banner.Shadow = true;
        banner.GameObject.AddComponent<Button>().OnClick.Add(uic, static u => u.IconClick());
        adContainer.SetActive(false);
        uic.AdContainer = adContainer;
        uic.banner = banner;
        // Keep the pictures in the order of the links: kind 0 is "more games" and kind 1 is
        // "news", as in the default CrossPromoLinks.
        uic.bannerSprites = [CrossPromo.Picture(0), CrossPromo.Picture(1)];
        uic.links = options.CrossPromoLinks;

        // The fade covers everything and starts closed over the scene.
        var fade = UiKit.Cover(root, "Fade", UiTheme.Fade);
        // Here true means the cover is showing at the start, while the dialogs and bars pass false
        // to start hidden.
        uic.fadePanel = UiKit.Toggle(fade.GameObject, true, 0.6f, fade: true, closedScale: 1f);
        return uic;
    }

    /// <summary>The failed panel's two buttons share one text size.</summary>
    public const float FailedButtonText = 22f;

    /// <summary>A centred panel on a scrim, closed at first; its toggle opens and closes it.</summary>
    private static (GameObject Holder, GameObject Panel) Modal(GameObject root, string name, string title, Vector2 size, Vector2 offset = default)
    {
        // The holder fills the canvas and carries the scrim, which takes clicks meant for whatever
        // lies behind the dialog.
        var holder = UiKit.Fill(root, name).GameObject;
        var scrim = holder.AddComponent<Image>();
        scrim.Color = UiTheme.Scrim;
        var panel = UiKit.Panel(holder, "Panel", UiKit.Center, offset, size);
        // An empty title adds no label, leaving the top of the panel to the caller. Otherwise the
        // label is 40 narrower than the panel, 20 on each side.
        if (title.Length > 0)
            UiKit.Label(panel.GameObject, "Title", title, UiTheme.TitleSize, UiKit.Top, new Vector2(0, 18), new Vector2(size.X - 40, 50), bold: true, color: UiTheme.Accent);
        // The toggle goes on the holder, not the panel, so the scrim and the panel open and close
        // together.
        UiKit.Toggle(holder, false, 0.3f);
        return (holder, panel.GameObject);
    }
}

/// <summary>
/// Shows the minimap's picture in the HUD while the controller's minimap switch is on, and runs the
/// map camera only while its picture is on screen (not under the brief, a panel or a cut-scene).
/// </summary>
public sealed partial class MinimapPicture : Component
{
    /// <summary>
    /// Build puts this component on the GameController's object, outside the HUD. It therefore
    /// keeps running while the HUD is inactive and can still turn the map camera off then.
    /// </summary>
    public GUIManager? Switch;
    public Image? Picture;
    public Camera? MapCamera;

    protected override void LateUpdate()
    {
        // Without a switch or a picture nothing is touched, the camera included; a missing camera
        // alone still lets the picture follow the switch.
        if (Switch == null || Picture == null) return;
        if (Picture.Enabled != Switch.Enabled) Picture.Enabled = Switch.Enabled;
        // The two conditions differ while the HUD is hidden: with the switch on and InGame
        // inactive, the picture stays enabled but shown is false, so the camera stops rendering a
        // map nobody sees. When the HUD returns, the camera is turned on again.
        bool shown = Switch.Enabled && Picture.GameObject.ActiveInHierarchy;
        if (MapCamera != null && MapCamera.Enabled != shown) MapCamera.Enabled = shown;
    }
}

/// <summary>Pictures for the in-game cross-promotion spot, painted in code.</summary>
public static class CrossPromo
{
    /// <summary>
    /// Kind 0 gives a green card with an orange truck towards the right; any other value gives a
    /// blue card with a yellow truck towards the left. Each call paints a new texture. Within a
    /// pixel the later tests overwrite the earlier ones, so their order is the paint order:
    /// background, stripes, road, dashes, body, window, wheels.
    /// </summary>
    public static ImageTexture Picture(int kind)
    {
        const int w = 236, h = 72;
        var px = new byte[w * h * 4];
        var a = kind == 0 ? Color.FromHex("#2FBF62") : Color.FromHex("#2F6DB5");
        var b = kind == 0 ? Color.FromHex("#1E7D40") : Color.FromHex("#1B3F73");
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Runs from 0 at the first pixel to just under 1 at the last: (235 + 42.6) / 279.2 is
            // about 0.994, so the blend stays between the two colours.
            float t = (x + y * 0.6f) / (w + h * 0.6f);
            var c = Color.Lerp(a, b, t);
            // Diagonal stripes and a road along the bottom.
            if (((x + y) / 14) % 2 == 0) c = c * 1.06f;
            if (y > h - 18) c = Color.FromHex("#3A3D42");
            // Only row 63 passes both tests, giving a centre line one pixel high with dashes 16 on
            // and 16 off.
            if (y > h - 10 && y < h - 8 && (x / 16) % 2 == 0) c = Color.White;
            // A little truck on the road.
            int tx = kind == 0 ? 150 : 30;
            // The body is 60 x 26 pixels, rows 28 to 53, standing on the road's upper edge. The
            // window below sits near its right end, so the truck faces right.
            if (x >= tx && x < tx + 60 && y >= h - 44 && y < h - 18) c = kind == 0 ? Color.FromHex("#F07A1A") : Color.FromHex("#F2C230");
            if (x >= tx + 44 && x < tx + 58 && y >= h - 40 && y < h - 30) c = Color.FromHex("#9FD3F2");
            // Two wheels centred 12 pixels in from either end of the body, at row 54. Comparing
            // the squared distance with 49 keeps pixels less than 7 away without a square root: 6
            // above the centre gives 36 and is painted, 7 gives 49 and is not.
            if (((x - tx - 12) * (x - tx - 12) + (y - (h - 18)) * (y - (h - 18)) < 49) || ((x - tx - 48) * (x - tx - 48) + (y - (h - 18)) * (y - (h - 18)) < 49))
                c = Color.FromHex("#1E2024");
            // Rows are stored one after another at four bytes a pixel, so x = 0, y = 1 starts at
            // byte 944. The fourth byte is fixed at 255, which makes the picture opaque.
            int i = (y * w + x) * 4;
            px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = 255;
        }
        return new ImageTexture(kind == 0 ? "promo-more-games" : "promo-news", w, h, px);
    }
}
