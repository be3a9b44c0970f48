using System.Numerics;
using Curbside.Game.Art;
using Curbside.Game.Frontend;
using Curbside.Platform.Animation;
using Curbside.Platform.Audio;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;
using static Curbside.Game.Scenes.MenuWidgets;
using PScene = Curbside.Platform.Scene.Scene;

namespace Curbside.Game.Scenes;

/// <summary>What the menu scene is built with beyond its fixed layout.</summary>
public sealed class MenuSceneOptions
{
    /// <summary>The game's synthesised sounds; null builds a silent menu (tests).</summary>
    public SoundBank? Sounds { get; set; }

    /// <summary>Build the eight turntable models (off for tests that never look at them).</summary>
    public bool TruckModels { get; set; } = true;

    /// <summary>Build the ad objects (wrapper, facade, rewarded videos, video network); off for tests of the screens alone.</summary>
    public bool Ads { get; set; } = true;

    /// <summary>Changes the ad objects after they are made (tests set fill and timings there).</summary>
    public Action<PScene>? ConfigureAds { get; set; }
}

/// <summary>The consent dialog's widgets, handed to whoever owns the consent logic.</summary>
public sealed record ConsentWidgets(GameObject Popup, GameObject Dialog, Button Yes, Button No, Button Decline, Button Privacy, GameObject? LaterNote = null);

/// <summary>
/// Scene 0: the splash with its disclaimer, the main menu, level selection, showroom, daily reward,
/// settings, the loading overlay with hints, the consent pop-up and the fade panel. Everything here
/// is scene data; the behaviour lives in Frontend and Reward.
/// </summary>
public static partial class MenuScene
{
    public const int BuildIndex = 0;
    public const string Name = "Menu";

    /// <summary>Coins for day 1 … 7 of the calendar.</summary>
    public static readonly int[] DailyCoins = [100, 200, 300, 400, 500, 750, 1500];

    public static readonly string[] Hints =
    [
        "Stop fully inside the green zone: the arm only lifts a bin while the truck stands still.",
        "Hold the hand brake to pivot the heavy trucks round tight corners.",
        "Pedestrians cross without looking. Slow down near the crossings.",
        "Cars brake for you, but not instantly: leave them room.",
        "A timed level fails when the clock runs out. Plan the shortest route on the minimap.",
        "Coins from levels and the daily reward buy bigger, faster trucks.",
        "Watch a video on a locked truck to drive it once for free.",
    ];

    public static void Register(SceneManager scenes, MenuSceneOptions? options = null) =>
        scenes.Register(BuildIndex, Name, scene => Build(scene, options));

    public static void Build(PScene scene, MenuSceneOptions? options = null)
    {
        options ??= new MenuSceneOptions();
        var menuCanvas = MakeCanvas(scene, "MenuCanvas", 0);
        var splashCanvas = MakeCanvas(scene, "SplashCanvas", 10);
        var fadeCanvas = MakeCanvas(scene, "FadeCanvas", 50);
        fadeCanvas.Navigation = false;
        var consentCanvas = MakeCanvas(scene, "ConsentCanvas", 60);
        var noticeCanvas = MakeCanvas(scene, "NoticeCanvas", 70);

        // The main menu object, hidden until the splash shows it.
        var main = new GameObject("MainMenu", menuCanvas.Transform);
        main.AddComponent<RectTransform>().Stretch();
        main.SetActive(false);
        var mmc = main.AddComponent<MainMenuController>();
        if (options.Sounds != null)
        {
            var click = main.AddComponent<AudioSource>();
            click.Clip = options.Sounds.ButtonClick;
            mmc.buttonSound = click;
            var music = new GameObject("Music", main.Transform).AddComponent<AudioSource>();
            music.Clip = options.Sounds.MenuMusic;
            music.Loop = true;
            music.PlayOnAwake = true;
            music.Channel = AudioChannel.Music;
            music.Volume = 0.6f;
        }

        BuildShowroomStage(scene, mmc, options);
        var backdrop = BuildBackdropStage(scene, mmc, options);
        BuildMainMenu(main.Transform, mmc, backdrop);
        BuildLevelSelection(main.Transform, mmc, backdrop);
        BuildShowroom(main.Transform, mmc);
        BuildDailyReward(main.Transform, mmc, backdrop);
        var settings = BuildSettings(main.Transform, mmc);
        BuildNotEnoughCoins(main.Transform, mmc);
        BuildLoadingOverlay(main.Transform, mmc, backdrop);
        backdrop.ShowroomPanel = mmc.BSPanel;

        // The fade panel starts covering; every move toggles it an even number of times.
        var fade = Full("FadePanel", fadeCanvas.Transform);
        Fill(fade, UiTheme.Fade);
        var fadeToggle = fade.AddComponent<OpenCloseToggle>();
        fadeToggle.Duration = 0.45f;
        fadeToggle.ClosedScale = 1f;
        fade.AddComponent<PlayUIAnim>();
        mmc.FadePanel = fade;

        var consent = BuildConsent(consentCanvas.Transform, mmc);
        BuildNotice(noticeCanvas);
        settings.Consent = consent.GetComponent<Ads.ConsentScript>();
        BuildSplash(splashCanvas.Transform, main, fade, consent);

        if (options.Ads) BuildAdObjects(scene, mmc);
        options.ConfigureAds?.Invoke(scene);
        AddMenuAids(scene, mmc, menuCanvas, consentCanvas, noticeCanvas);
    }

    /// <summary>The ad singletons live on from the first menu load; later copies step aside by themselves.</summary>
    private static void BuildAdObjects(PScene scene, MainMenuController mmc)
    {
        scene.Create("AdsWrapper").AddComponent<Ads.AdsWrapper>();
        scene.Create("AdsMaster").AddComponent<Ads.AdsMaster>();
        scene.Create("VideoAdsHandler").AddComponent<Ads.VideoAdsHandler>();
        var rewards = scene.Create("RewardedAds").AddComponent<Ads.RewardedAdsManager>();
        rewards.mmc = mmc;
    }

    private static Canvas MakeCanvas(PScene scene, string name, int order)
    {
        var go = scene.Create(name);
        var c = go.AddComponent<Canvas>();
        c.SortOrder = order;
        return c;
    }

    /// <summary>
    /// A screen's backdrop: the menu's 3-D picture (the chosen truck turning), a tint of the screen's
    /// colour over it so the controls stay readable, and the road stripes along the bottom.
    /// </summary>
    private static void Backdrop(Transform parent, Color top, MenuBackdrop? stage)
    {
        var bg = Full("Backdrop", parent);
        Fill(bg, UiTheme.PanelDark);
        if (stage?.Camera?.TargetTexture is { } picture)
        {
            var view = Full("World", bg.Transform);
            var image = view.AddComponent<Image>();
            image.RenderTexture = picture;
            image.RaycastTarget = false;
            stage.Pictures.Add(image);
            var shade = Full("Shade", bg.Transform);
            Fill(shade, UiTheme.PanelDark.WithAlpha(0.35f)).RaycastTarget = false;
        }
        var band = Node("Band", bg.Transform, Top, Vector2.Zero, new Vector2(1024f, 300f));
        band.GetComponent<RectTransform>()!.Pivot = Top;
        Fill(band, top.WithAlpha(stage != null ? 0.35f : 0.55f));
        // Road stripes along the bottom: the game's motif.
        var road = Node("Road", bg.Transform, Bottom, Vector2.Zero, new Vector2(1024f, 86f));
        road.GetComponent<RectTransform>()!.Pivot = Bottom;
        Fill(road, Color.FromHex("#23262E").WithAlpha(stage != null ? 0.85f : 1f));
        for (int i = 0; i < 9; i++)
        {
            var dash = Node("Dash" + i, road.Transform, Left, new Vector2(24f + i * 120f, 0f), new Vector2(64f, 8f));
            dash.GetComponent<RectTransform>()!.Pivot = Left;
            Fill(dash, UiTheme.Accent.WithAlpha(0.8f), ImageShape.RoundedRect, 4f);
        }
    }

    /// <summary>Where the backdrop's stage stands: far from the showroom, so neither camera sees the other's.</summary>
    public static readonly Vector3 BackdropStage = new(400f, 0f, 0f);

    /// <summary>The stage behind the menus, drawn into a picture the size of the window at a quarter of the frame rate.</summary>
    private static MenuBackdrop BuildBackdropStage(PScene scene, MainMenuController mmc, MenuSceneOptions options)
    {
        var stage = scene.Create("MenuBackdrop");
        stage.Transform.Position = BackdropStage;
        var backdrop = stage.AddComponent<MenuBackdrop>();
        var camGo = scene.Create("BackdropCam", stage.Transform);
        camGo.Transform.Position = BackdropStage + new Vector3(3.5f, 2.4f, -10.5f);
        camGo.Transform.LookAt(BackdropStage + new Vector3(-1.2f, 2.3f, 0f));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 46f;
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = Color.FromHex("#1C2748");
        cam.UseFog = false;
        // As sharp as the window: the picture fills the screen behind the menus.
        cam.TargetTexture = new RenderTexture(1024, 576) { MatchesCanvas = true };
        cam.RenderEvery = 4;
        cam.Enabled = false;
        backdrop.Camera = cam;
        backdrop.ShowroomCamera = mmc.MMCam;

        var key = scene.Create("KeyLight", stage.Transform);
        key.Transform.Position = BackdropStage + new Vector3(-6f, 7f, -7f);
        var l1 = key.AddComponent<Light>();
        l1.Color = new Color(1f, 0.86f, 0.68f);
        l1.Intensity = 1.5f;
        l1.Range = 30f;
        var rim = scene.Create("RimLight", stage.Transform);
        rim.Transform.Position = BackdropStage + new Vector3(7f, 4f, 6f);
        var l2 = rim.AddComponent<Light>();
        l2.Color = UiTheme.FocusRing;
        l2.Intensity = 1.2f;
        l2.Range = 26f;

        var floor = scene.Create("Floor", stage.Transform);
        floor.Transform.Position = BackdropStage;
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = ModelKit.Cached("showroom:floor", b =>
        {
            b.AddCylinder(new Vector3(0f, -0.25f, 0f), 7.5f, 0.25f, 48, Color.FromHex("#2A3D66"), capColor: Color.FromHex("#33497A"));
            b.AddCylinder(new Vector3(0f, -0.4f, 0f), 8.2f, 0.15f, 48, UiTheme.Accent);
            b.AddPlane(new Vector3(0f, -0.42f, 0f), 60f, 60f, Color.FromHex("#10182B"));
            return true;
        });
        fr.Material = ModelKit.Plain;

        var turntable = scene.Create("Turntable", stage.Transform);
        turntable.Transform.Position = BackdropStage;
        var spin = turntable.AddComponent<RotationTween>();
        spin.DegreesPerSecond = 9f;
        spin.UnscaledTime = true;
        backdrop.Turntable = turntable.Transform;
        if (options.TruckModels)
            backdrop.BuildTruck = static (parent, index) =>
            {
                var holder = new GameObject("Model", parent);
                Art.TruckModels.Build(holder.Transform, index);
                FitOnTurntable(holder, ShowroomTruckRadius);
                // It stands on the stage's floor on a soft shadow, as it would in the street.
                var def = Catalogs.TruckCatalog.Default[index + 1];
                var shadow = holder.AddComponent<ShadowCaster>();
                shadow.Size = new Vector3(def.WidthM, def.HeightM, def.LengthM) * holder.Transform.LocalScale.X;
                shadow.Sun = false;
                shadow.Darkness = 0.65f;
                return holder;
            };
        return backdrop;
    }

    // Settings ------------------------------------------------------------------------------------

    private static SettingsPanel BuildSettings(Transform main, MainMenuController mmc)
    {
        // Both pages sit below the menu's banner at the top.
        var (root, box) = Popup("SettingsPanel", main, new Vector2(620f, 520f), "Settings");
        box.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 26f);
        var toggle = root.AddComponent<OpenCloseToggle>();
        toggle.Duration = 0.25f;
        root.SetActive(false);
        mmc.SettingsPanel = root;
        var view = root.AddComponent<SettingsPanel>();
        view.Build(box.Transform, mmc);
        var close = RoundButton("Close", box.Transform, "X", ButtonStyle.Close, TopRight, new Vector2(-12f, 12f), 44f, mmc.Settings);
        close.GetComponent<RectTransform>()!.Pivot = TopRight;
        close.IsCancel = true;

        // The bindings page opens over the settings and goes back to them.
        var (page, pageBox) = Popup("BindingsPanel", main, new Vector2(930f, 512f), "Controls");
        pageBox.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 24f);
        var pageToggle = page.AddComponent<OpenCloseToggle>();
        pageToggle.Duration = 0.2f;
        page.SetActive(false);
        page.AddComponent<BindingsPanel>().Build(pageBox.Transform);
        view.BindingsPage = page;
        view.AidsPage = BuildAidsPage(main, view);
        return view;
    }

    // Loading overlay, splash, consent ------------------------------------------------------------

    private static void BuildLoadingOverlay(Transform main, MainMenuController mmc, MenuBackdrop backdrop)
    {
        var overlay = Full("Loading", main);
        Fill(overlay, UiTheme.PanelDark);
        Backdrop(overlay.Transform, UiTheme.Panel, backdrop);
        Label("Title", overlay.Transform, "Loading...", UiTheme.TitleSize, Center, new Vector2(0f, -80f), new Vector2(500f, 50f), UiTheme.Text, bold: true);
        var spinner = Node("Spinner", overlay.Transform, Center, new Vector2(0f, 0f), new Vector2(64f, 64f));
        var ring = Fill(spinner, UiTheme.Accent, ImageShape.Ring);
        ring.FillMethod = FillMethod.Radial;
        ring.FillAmount = 0.7f;
        ring.RingThickness = 0.3f;
        var spin = spinner.AddComponent<RotationTween>();
        spin.DegreesPerSecond = 300f;
        spin.UnscaledTime = true;
        var hint = Label("Hint", overlay.Transform, Hints[0], UiTheme.BodySize, Center, new Vector2(0f, 90f), new Vector2(700f, 60f), UiTheme.TextMuted);
        var hints = overlay.AddComponent<hintLoading>();
        hints.hints.AddRange(Hints);
        hints.hint_text = hint.GameObject;
        hints.isLinear = true;
        overlay.AddComponent<CallOnEnable>().OnEnabled.Add(hints, static h => h.ShowHints());
        overlay.SetActive(false);
        mmc.loading = overlay;
    }

    private static void BuildSplash(Transform canvas, GameObject main, GameObject fade, GameObject consent)
    {
        var splash = Full("Splash", canvas);
        Fill(splash, Color.FromHex("#0E1628"));
        var logo = Node("Logo", splash.Transform, Center, new Vector2(0f, -50f), new Vector2(600f, 200f));
        var badge = Node("Badge", logo.Transform, Top, Vector2.Zero, new Vector2(110f, 110f));
        badge.GetComponent<RectTransform>()!.Pivot = Top;
        Fill(badge, UiTheme.Go, ImageShape.RoundedRect, 28f);
        Label("Glyph", badge.Transform, "C", 72f, Center, Vector2.Zero, new Vector2(110f, 110f));
        Label("Name", logo.Transform, "CURBSIDE", 60f, Bottom, Vector2.Zero, new Vector2(600f, 70f), UiTheme.Accent, bold: true)
            .GetComponent<RectTransform>()!.Pivot = Bottom;
        var disclaimer = Node("Disclaimer", splash.Transform, Bottom, new Vector2(0f, -30f), new Vector2(820f, 90f));
        disclaimer.GetComponent<RectTransform>()!.Pivot = Bottom;
        Label("Text", disclaimer.Transform,
              "Disclaimer: this is a game. Drive carefully in real life, follow traffic rules, and never use a phone or a computer while driving.",
              UiTheme.SmallSize, Center, Vector2.Zero, new Vector2(820f, 90f), UiTheme.TextMuted);
        var l = splash.AddComponent<loading>();
        l.Mainmenu = main;
        l.fadePanel = fade;
        l.disclaimer = disclaimer;
        l.ConsentPOp = consent;
    }

    private static GameObject BuildConsent(Transform canvas, MainMenuController mmc)
    {
        var popup = Full("ConsentPopup", canvas);
        popup.SetActive(false);
        // Hidden until the consent logic finds the dialog due.
        var dialog = Full("Dialog", popup.Transform);
        dialog.SetActive(false);
        Fill(dialog, UiTheme.Scrim);
        var box = Panel("Box", dialog.Transform, Center, Vector2.Zero, new Vector2(640f, 330f));
        Label("Title", box.Transform, "Your privacy", UiTheme.HeadingSize, Top, new Vector2(0f, 20f), new Vector2(580f, 36f), UiTheme.Accent, bold: true)
            .GetComponent<RectTransform>()!.Pivot = Top;
        Label("Body", box.Transform,
              "Curbside shows ads to stay free. May the ad partner use data about this device to show ads that suit you? You can change your answer later.",
              UiTheme.BodySize, Top, new Vector2(0f, 70f), new Vector2(570f, 100f), UiTheme.Text)
            .GetComponent<RectTransform>()!.Pivot = Top;
        var yes = TextButton("Yes", box.Transform, "Yes", ButtonStyle.Go, Bottom, new Vector2(-190f, -70f), new Vector2(170f, 54f), static () => { });
        var no = TextButton("No", box.Transform, "No", ButtonStyle.Neutral, Bottom, new Vector2(0f, -70f), new Vector2(170f, 54f), static () => { });
        var decline = TextButton("Decline", box.Transform, "Not now", ButtonStyle.Close, Bottom, new Vector2(190f, -70f), new Vector2(170f, 54f), static () => { });
        foreach (var b in new[] { yes, no, decline }) b.GetComponent<RectTransform>()!.Pivot = Bottom;
        decline.IsCancel = true;
        var privacy = TextButton("Privacy", box.Transform, "Read the privacy policy", ButtonStyle.Neutral, Bottom, new Vector2(0f, -16f), new Vector2(280f, 40f), static () => { }, UiTheme.SmallSize);
        privacy.GetComponent<RectTransform>()!.Pivot = Bottom;
        var later = Label("Later", box.Transform, "A new answer takes effect the next time the game starts.", UiTheme.SmallSize, Top,
                          new Vector2(0f, 172f), new Vector2(570f, 26f), UiTheme.Accent, bold: true);
        later.GetComponent<RectTransform>()!.Pivot = Top;
        later.GameObject.SetActive(false);
        var widgets = new ConsentWidgets(popup, dialog, yes, no, decline, privacy, later.GameObject);
        foreach (var b in new[] { yes, no, decline, privacy }) b.OnClick.Clear();
        ConsentHook.Wire(widgets, mmc.PrivacyPolicyUrl);
        return popup;
    }

    /// <summary>The note for links the desktop cannot open and videos not ready: a small panel at the bottom, above everything.</summary>
    private static void BuildNotice(Canvas canvas)
    {
        var holder = canvas.GameObject;
        var notice = holder.AddComponent<MenuNotice>();
        var box = Panel("Notice", holder.Transform, Bottom, new Vector2(0f, -10f), new Vector2(640f, 92f), UiTheme.PanelDark.WithAlpha(0.97f));
        box.GetComponent<RectTransform>()!.Pivot = Bottom;
        box.GetComponent<Image>()!.Outline = UiTheme.Accent;
        var text = Label("Message", box.Transform, "", UiTheme.SmallSize + 1f, Left, new Vector2(18f, 0f), new Vector2(500f, 84f), UiTheme.Text, TextAlign.Left);
        text.GetComponent<RectTransform>()!.Pivot = Left;
        // Not a back button: Esc keeps going back on the screen under the note, which closes by itself.
        var ok = TextButton("Ok", box.Transform, "OK", ButtonStyle.Primary, Right, new Vector2(-14f, 0f), new Vector2(96f, 48f), notice.Close, UiTheme.BodySize);
        ok.GetComponent<RectTransform>()!.Pivot = Right;
        box.SetActive(false);
        notice.Box = box;
        notice.Message = text;
    }

    /// <summary>A rewarded-video request from a menu control, through the ad layer's reward manager.</summary>
    private static void RequestReward(MainMenuController mmc, string rewardName, int level = 0, int truck = 0) =>
        MenuRewards.Request(mmc, rewardName, level, truck);
}
