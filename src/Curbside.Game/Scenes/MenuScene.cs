using System.Globalization;
using System.Numerics;
using Curbside.Game.Art;
using Curbside.Game.Catalogs;
using Curbside.Game.Frontend;
using Curbside.Game.Reward;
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
public static class MenuScene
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

    /// <summary>The stage behind the menus, drawn into a small picture at a quarter of the frame rate.</summary>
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
        cam.TargetTexture = new RenderTexture(512, 288);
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
                return holder;
            };
        return backdrop;
    }

    // Main menu -----------------------------------------------------------------------------------

    private static void BuildMainMenu(Transform main, MainMenuController mmc, MenuBackdrop backdrop)
    {
        var panel = Full("MMPanel", main);
        panel.SetActive(false);
        mmc.MMPanel = panel;
        Backdrop(panel.Transform, UiTheme.PanelLight, backdrop);

        var title = Node("Title", panel.Transform, Top, new Vector2(0f, 62f), new Vector2(560f, 110f));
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
        foreach (var child in links.Transform.Children) child.GameObject.GetComponent<RectTransform>()!.Pivot = Top;
        SlideIn(links, new Vector2(-320f, 0f), 0.5f, 0.1f);
        mmc.MMItems.Add(links);

        // Right column: the cross-promotion icon and exit.
        const string crossUrl = "https://curbside.example/games/recycle-rush";
        var cross = Node("CrossPromo", panel.Transform, Right, new Vector2(-40f, -10f), new Vector2(150f, 170f));
        cross.GetComponent<RectTransform>()!.Pivot = Right;
        Fill(cross, UiTheme.Panel, ImageShape.RoundedRect, UiTheme.PanelRadius, shadow: true).Outline = UiTheme.Go;
        var crossButton = cross.AddComponent<Button>();
        crossButton.OnClick.Add(() => mmc.AdsButton(crossUrl));
        var icon = Node("Icon", cross.Transform, Top, new Vector2(0f, 14f), new Vector2(96f, 96f));
        icon.GetComponent<RectTransform>()!.Pivot = Top;
        Fill(icon, UiTheme.Go, ImageShape.RoundedRect, 22f);
        Label("Glyph", icon.Transform, "RR", 44f, Center, Vector2.Zero, new Vector2(96f, 96f));
        Label("Caption", cross.Transform, "Recycle Rush", UiTheme.SmallSize, Bottom, new Vector2(0f, -12f), new Vector2(140f, 24f), UiTheme.Text, bold: true)
            .GetComponent<RectTransform>()!.Pivot = Bottom;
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

        var coins = CoinPill("Coins", panel.Transform, TopRight, new Vector2(-24f, 20f));
        coins.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Pivot = TopRight;
        SlideIn(coins.Transform.Parent.GameObject, new Vector2(0f, -120f), 0.5f);
        mmc.MMItems.Add(coins.Transform.Parent.GameObject);
        mmc.coinCountItems.Add(coins);
    }

    // Level selection -----------------------------------------------------------------------------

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
            int level = n;
            int col = (n - 1) % 5, row = (n - 1) / 5;
            var pos = new Vector2(-320f + col * 160f, -74f + row * 150f);
            var go = Node("Level" + n, grid.Transform, Center, pos, new Vector2(132f, 128f));
            var img = Fill(go, UiTheme.PanelLight, ImageShape.RoundedRect, UiTheme.PanelRadius, shadow: true);
            img.Outline = UiTheme.PanelBorder;
            var button = go.AddComponent<Button>();
            button.Interactable = false;
            button.OnClick.Add(() => mmc.LevelSelect(level));

            // Child 0: the lock overlay with the one-time try offer.
            var lockOverlay = Full("Lock", go.Transform);
            Fill(lockOverlay, UiTheme.PanelDark.WithAlpha(0.82f), ImageShape.RoundedRect, UiTheme.PanelRadius);
            Label("Padlock", lockOverlay.Transform, "LOCKED", UiTheme.SmallSize, Top, new Vector2(0f, 12f), new Vector2(120f, 22f), UiTheme.TextMuted, bold: true)
                .GetComponent<RectTransform>()!.Pivot = Top;
            Label("Number", lockOverlay.Transform, n.ToString(CultureInfo.InvariantCulture), 34f, Center, new Vector2(0f, -6f), new Vector2(120f, 40f), UiTheme.Disabled, bold: true);
            var tryButton = TextButton("Try", lockOverlay.Transform, "Try once", ButtonStyle.Primary, Bottom, new Vector2(0f, -10f), new Vector2(112f, 32f),
                () => RequestReward(mmc, "LevelPlayedReward", level: level), UiTheme.SmallSize);
            tryButton.GetComponent<RectTransform>()!.Pivot = Bottom;

            // The face is painted after the lock, so it steps aside while the lock is shown.
            var face = Full("Face", go.Transform);
            var caption = Label("Caption", face.Transform, "LEVEL", UiTheme.SmallSize, Top, new Vector2(0f, 12f), new Vector2(120f, 22f), UiTheme.TextMuted, bold: true);
            caption.GetComponent<RectTransform>()!.Pivot = Top;
            var number = Label("Number", face.Transform, n.ToString(CultureInfo.InvariantCulture), 46f, Center, new Vector2(0f, -2f), new Vector2(120f, 54f), UiTheme.Accent, bold: true);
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
            var view = go.AddComponent<LevelButtonView>();
            view.Face = face;
            view.Caption = caption;
            view.Number = number;
            view.Best = best;
            view.TryBadge = badge;
            view.TryUsed = used;
            view.Background = img;
            face.SetActive(false);

            PopIn(go, 0.35f, 0.03f * n);
            mmc.LSItems.Add(go);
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
        coins.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Pivot = Right;
        mmc.coinCountItems.Add(coins);
        SlideIn(bar, new Vector2(0f, 120f), 0.45f);
        mmc.bottomBar = bar;
    }

    // Showroom ------------------------------------------------------------------------------------

    private static void BuildShowroomStage(PScene scene, MainMenuController mmc, MenuSceneOptions options)
    {
        var stage = scene.Create("Showroom");
        var camGo = scene.Create("MMCam", stage.Transform);
        camGo.Transform.Position = new Vector3(-1.5f, 4.4f, -16.5f);
        camGo.Transform.LookAt(new Vector3(-3.4f, 1.3f, 0f));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = Color.FromHex("#141D33");
        cam.UseFog = false;
        cam.Enabled = false;
        mmc.MMCam = cam;

        var key = scene.Create("KeyLight", stage.Transform);
        key.Transform.Position = new Vector3(-5f, 7f, -6f);
        var l1 = key.AddComponent<Light>();
        l1.Color = new Color(1f, 0.95f, 0.85f);
        l1.Intensity = 1.6f;
        l1.Range = 30f;
        var rim = scene.Create("RimLight", stage.Transform);
        rim.Transform.Position = new Vector3(6f, 5f, 6f);
        var l2 = rim.AddComponent<Light>();
        l2.Color = UiTheme.FocusRing;
        l2.Intensity = 1.1f;
        l2.Range = 26f;

        var floor = scene.Create("Floor", stage.Transform);
        var mesh = ModelKit.Cached("showroom:floor", b =>
        {
            b.AddCylinder(new Vector3(0f, -0.25f, 0f), 7.5f, 0.25f, 48, Color.FromHex("#2A3D66"), capColor: Color.FromHex("#33497A"));
            b.AddCylinder(new Vector3(0f, -0.4f, 0f), 8.2f, 0.15f, 48, UiTheme.Accent);
            b.AddPlane(new Vector3(0f, -0.42f, 0f), 60f, 60f, Color.FromHex("#10182B"));
            return true;
        });
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = mesh;
        fr.Material = ModelKit.Plain;

        var turntable = scene.Create("Turntable", stage.Transform);
        var spin = turntable.AddComponent<RotationTween>();
        spin.DegreesPerSecond = 18f;
        spin.UnscaledTime = true;
        for (int n = 1; n <= MainMenuController.TruckCount; n++)
        {
            var holder = scene.Create("Truck" + n, turntable.Transform);
            if (options.TruckModels)
            {
                Art.TruckModels.Build(holder.Transform, n - 1);
                FitOnTurntable(holder, ShowroomTruckRadius);
            }
            holder.SetActive(false);
            mmc.allJetSki.Add(holder);
        }
    }

    /// <summary>Metres from the turntable's axis that a truck may reach as it turns; keeps it clear of the ‹ › arrows.</summary>
    public const float ShowroomTruckRadius = 4.1f;

    /// <summary>
    /// Centres a model on the turntable's axis and shrinks it, if it must, so that its footprint
    /// turns inside <paramref name="radius"/>: the long trucks would otherwise sweep over the arrows.
    /// </summary>
    public static void FitOnTurntable(GameObject holder, float radius)
    {
        var renderers = new List<Renderer>();
        holder.GetComponentsInChildren(renderers, includeInactive: true);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        var corners = new List<Vector3>();
        foreach (var r in renderers)
        {
            var b = r.LocalBounds;
            if (b.Extents == Vector3.Zero) continue;
            for (int c = 0; c < 8; c++)
            {
                var local = b.Center + new Vector3((c & 1) == 0 ? -b.Extents.X : b.Extents.X, (c & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (c & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                var p = holder.Transform.InverseTransformPoint(r.Transform.TransformPoint(local));
                corners.Add(p);
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            }
        }
        if (corners.Count == 0) return;
        var centre = new Vector3((minX + maxX) * 0.5f, 0f, (minZ + maxZ) * 0.5f);
        float reach = 0f;
        foreach (var p in corners) reach = MathF.Max(reach, new Vector2(p.X - centre.X, p.Z - centre.Z).Length());
        float scale = reach > radius ? radius / reach : 1f;
        holder.Transform.LocalScale = new Vector3(scale);
        holder.Transform.LocalPosition = -centre * scale;
    }

    private static void BuildShowroom(Transform main, MainMenuController mmc)
    {
        var panel = Full("BSPanel", main);
        panel.SetActive(false);
        mmc.BSPanel = panel;
        var catalog = TruckCatalog.Default;

        var top = Node("TopBar", panel.Transform, Top, Vector2.Zero, new Vector2(1024f, 70f));
        top.GetComponent<RectTransform>()!.Pivot = Top;
        Fill(top, UiTheme.PanelDark.WithAlpha(0.88f));
        var back = TextButton("Back", top.Transform, "< Back", ButtonStyle.Neutral, Left, new Vector2(20f, 0f), new Vector2(140f, 48f), mmc.BackToLS, UiTheme.BodySize);
        back.GetComponent<RectTransform>()!.Pivot = Left;
        back.IsCancel = true;
        Label("Title", top.Transform, "Choose your truck", UiTheme.HeadingSize, Center, Vector2.Zero, new Vector2(420f, 40f), UiTheme.Text, bold: true);
        var coins = CoinPill("Coins", top.Transform, Right, new Vector2(-20f, 0f));
        coins.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Pivot = Right;
        mmc.earnedCoinsText = coins;

        for (int n = 1; n <= MainMenuController.TruckCount; n++)
        {
            var t = catalog[n];
            var card = Panel("Stats" + n, panel.Transform, Left, new Vector2(20f, 20f), new Vector2(320f, 330f), UiTheme.Panel.WithAlpha(0.94f));
            card.GetComponent<RectTransform>()!.Pivot = Left;
            Label("Index", card.Transform, $"TRUCK {n} / {MainMenuController.TruckCount}", UiTheme.SmallSize, TopLeft, new Vector2(20f, 16f), new Vector2(280f, 20f), UiTheme.TextMuted, TextAlign.Left, bold: true)
                .GetComponent<RectTransform>()!.Pivot = TopLeft;
            Label("Name", card.Transform, t.Name, UiTheme.HeadingSize, TopLeft, new Vector2(20f, 38f), new Vector2(280f, 34f), UiTheme.Accent, TextAlign.Left, bold: true)
                .GetComponent<RectTransform>()!.Pivot = TopLeft;
            StatBar(card.Transform, "Speed", t.SpeedStat, 84f, UiTheme.Danger);
            StatBar(card.Transform, "Handling", t.HandlingStat, 124f, UiTheme.FocusRing);
            StatBar(card.Transform, "Braking", t.BrakingStat, 164f, UiTheme.Go);
            StatBar(card.Transform, "Capacity", t.CapacityStat, 204f, UiTheme.Accent);
            string facts = string.Create(CultureInfo.InvariantCulture,
                $"{t.TopSpeedKmh:0} km/h | {t.EngineTorqueNm:0} N·m | {t.Gears} gears\n{t.MassKg / 1000f:0.0} t | {t.Axles} axles | {t.LengthM:0.0} m long");
            var details = Label("Details", card.Transform, facts, UiTheme.SmallSize, BottomLeft, new Vector2(20f, -16f), new Vector2(280f, 50f), UiTheme.TextMuted, TextAlign.Left);
            details.GetComponent<RectTransform>()!.Pivot = BottomLeft;
            card.SetActive(false);
            mmc.stats.Add(card);

            // The buy control; its first child is the one-time try.
            int truck = n, price = t.Price;
            var buy = Node("Buy" + n, panel.Transform, BottomRight, new Vector2(-250f, -28f), new Vector2(260f, 120f));
            buy.GetComponent<RectTransform>()!.Pivot = BottomRight;
            var tryIt = TextButton("Try", buy.Transform, "Drive once free", ButtonStyle.Go, Top, Vector2.Zero, new Vector2(260f, 46f),
                () => RequestReward(mmc, "WeaponPlayedReward", truck: truck), UiTheme.BodySize);
            tryIt.GetComponent<RectTransform>()!.Pivot = Top;
            var buyButton = TextButton("Price", buy.Transform, $"Buy  {price.ToString("N0", CultureInfo.InvariantCulture)}", ButtonStyle.Primary, Bottom, Vector2.Zero, new Vector2(260f, 58f),
                () => mmc.BuyJetSki(price));
            buyButton.GetComponent<RectTransform>()!.Pivot = Bottom;
            buy.SetActive(false);
            mmc.JetSki_BuyButton.Add(buy);
        }

        var prev = RoundButton("Previous", panel.Transform, "<", ButtonStyle.Neutral, Center, new Vector2(-120f, 40f), 64f, mmc.PreviousBoat);
        var next = RoundButton("Next", panel.Transform, ">", ButtonStyle.Neutral, Right, new Vector2(-40f, 40f), 64f, mmc.NextBoat);
        next.GetComponent<RectTransform>()!.Pivot = Right;
        _ = prev;

        var badge = Node("Selected", panel.Transform, Top, new Vector2(160f, 92f), new Vector2(220f, 40f));
        badge.GetComponent<RectTransform>()!.Pivot = Top;
        mmc.selected = Fill(badge, UiTheme.Go, ImageShape.RoundedRect, 20f);
        Caption(badge.Transform, "Selected", UiTheme.BodySize, UiTheme.Text);
        badge.SetActive(false);

        var go = TextButton("Go", panel.Transform, "GO >", ButtonStyle.Go, BottomRight, new Vector2(-24f, -28f), new Vector2(200f, 76f), mmc.StartRace, 34f);
        go.GetComponent<RectTransform>()!.Pivot = BottomRight;
        mmc.GoButton = go.GameObject;
        var reason = Panel("GoReason", panel.Transform, BottomRight, new Vector2(-24f, -112f), new Vector2(220f, 58f), UiTheme.PanelDark.WithAlpha(0.9f));
        reason.GetComponent<RectTransform>()!.Pivot = BottomRight;
        reason.GetComponent<Image>()!.RaycastTarget = false;
        var why = Label("Text", reason.Transform, "", UiTheme.SmallSize, Center, Vector2.Zero, new Vector2(204f, 54f), UiTheme.Text);
        reason.SetActive(false);
        mmc.goReason = why;
    }

    private static void BuildNotEnoughCoins(Transform main, MainMenuController mmc)
    {
        var (root, box) = Popup("NotEnoughCoins", main, new Vector2(440f, 240f), "Not enough coins");
        Label("Body", box.Transform, "Finish levels, claim the daily reward or watch a video to earn more.", UiTheme.BodySize, Center,
              new Vector2(0f, -6f), new Vector2(380f, 70f), UiTheme.TextMuted);
        var ok = TextButton("Ok", box.Transform, "OK", ButtonStyle.Primary, Bottom, new Vector2(0f, -22f), new Vector2(180f, 52f), mmc.CloseNotEnoughCoins);
        ok.GetComponent<RectTransform>()!.Pivot = Bottom;
        ok.IsCancel = true;
        root.SetActive(false);
        mmc.NotEnoughCoins = root;
    }

    // Daily reward --------------------------------------------------------------------------------

    private static void BuildDailyReward(Transform main, MainMenuController mmc, MenuBackdrop backdrop)
    {
        var panel = Full("DRPanel", main);
        panel.SetActive(false);
        mmc.DRPanel = panel;
        // Resets the day panels' ribbons before the reward check of the same enable.
        var reset = panel.AddComponent<CallOnEnable>();
        var dr = panel.AddComponent<DailyRewared>();
        reset.OnEnabled.Add(dr, static d => d.ButtonsSetting());
        dr._DailyRewardPAttern = DailyRewaredPattern.System_3;
        dr.Coins.AddRange(DailyCoins);
        for (int d = 1; d <= 7; d++) dr.rewardBigImages.Add(CoinPicture("DailyReward" + d, d));

        Backdrop(panel.Transform, Color.FromHex("#5A3A12"), backdrop);
        var title = Label("Title", panel.Transform, "Daily reward", UiTheme.TitleSize, Top, new Vector2(0f, 56f), new Vector2(600f, 50f), UiTheme.Accent, bold: true);
        title.GetComponent<RectTransform>()!.Pivot = Top;
        SlideIn(title.GameObject, new Vector2(0f, -160f), 0.45f);
        mmc.DRItems.Add(title.GameObject);

        var close = RoundButton("Close", panel.Transform, "X", ButtonStyle.Close, TopRight, new Vector2(-22f, 20f), 52f, mmc.DailyRToMM);
        close.GetComponent<RectTransform>()!.Pivot = TopRight;
        close.IsCancel = true;

        var row = Node("Days", panel.Transform, Top, new Vector2(0f, 112f), new Vector2(980f, 150f));
        row.GetComponent<RectTransform>()!.Pivot = Top;
        for (int d = 1; d <= 7; d++)
        {
            int day = d;
            var card = Node("Day" + d, row.Transform, Left, new Vector2((d - 1) * 140f, 0f), new Vector2(128f, 146f));
            card.GetComponent<RectTransform>()!.Pivot = Left;
            Fill(card, d == 7 ? Color.FromHex("#3B2A5C") : UiTheme.Panel, ImageShape.RoundedRect, UiTheme.PanelRadius, shadow: true).Outline = d == 7 ? UiTheme.Accent : UiTheme.PanelBorder;
            var cardButton = card.AddComponent<Button>();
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
            Label("Coins", card.Transform, DailyCoins[d - 1].ToString("N0", CultureInfo.InvariantCulture), UiTheme.BodySize, Bottom, new Vector2(0f, -14f), new Vector2(120f, 26f), UiTheme.Coin, bold: true)
                .GetComponent<RectTransform>()!.Pivot = Bottom;
            var glow = Full("Glow", card.Transform, -4f);
            var gi = Fill(glow, Color.Clear, ImageShape.RoundedRect, UiTheme.PanelRadius + 4f);
            gi.Outline = UiTheme.Accent;
            gi.RaycastTarget = false;
            glow.SetActive(false);
            _ = day;
            SlideIn(card, new Vector2(0f, -420f), 0.45f, 0.04f * d);
            mmc.DRItems.Add(card);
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
        dr.remainingTimetxt = Label("Time", nextTime.Transform, "--:--:--", UiTheme.TitleSize, Bottom, Vector2.Zero, new Vector2(320f, 48f), UiTheme.Text, bold: true);
        dr.remainingTimetxt.GetComponent<RectTransform>()!.Pivot = Bottom;
        nextTime.SetActive(false);
        dr.nextRewardTime = nextTime;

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
        pill.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Pivot = TopLeft;
        mmc.coinCountItems.Add(pill);
        var end = Node("To", pill.Transform.Parent, Left, new Vector2(25f, 0f), new Vector2(10f, 10f));
        dr.coinsFinalPos = end.GetComponent<RectTransform>();
        var coin = Node("FlyingCoin", flight.Transform, Center, Vector2.Zero, new Vector2(34f, 34f));
        var ci = Fill(coin, UiTheme.Coin, ImageShape.Circle);
        ci.Outline = UiTheme.AccentDeep;
        ci.RaycastTarget = false;
        coin.SetActive(false);
        dr.coins = coin;
        dr.CoinsImg = ci;
        dr.coinsParent = flight.GetComponent<RectTransform>();

        var (popup, box) = Popup("RewardedPopup", panel.Transform, new Vector2(420f, 220f), "Reward doubled!");
        dr.remaingTimeTextInPopup = Label("Time", box.Transform, "", UiTheme.BodySize, Center, new Vector2(0f, 4f), new Vector2(360f, 30f), UiTheme.TextMuted);
        var ok = TextButton("Ok", box.Transform, "Great", ButtonStyle.Go, Bottom, new Vector2(0f, -20f), new Vector2(180f, 50f), dr.CloseRewaredPopup);
        ok.GetComponent<RectTransform>()!.Pivot = Bottom;
        ok.IsCancel = true;
        popup.SetActive(false);
        dr._rewarededPanel = popup;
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
