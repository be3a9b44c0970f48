using Curbside.Game.Art;
using Curbside.Game.Frontend;
using Curbside.Game.Reward;
using Curbside.Game.Scenes;
using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;
using Curbside.Platform.Services.Ads;
using Curbside.Platform.Storage;
using Curbside.Platform.Timing;
using Curbside.Platform.UI;

namespace Curbside.Game.Tests.Frontend;

/// <summary>
/// The real menu scene on a headless host at 100 frames a second, with a store and a wall clock the
/// test controls. Calls run inside the host's scope, as game code does.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public static readonly DateTimeOffset Monday = new(2026, 3, 2, 9, 0, 0, TimeSpan.Zero);

    private readonly GameHost.Scope _scope;
    public readonly HeadlessHost Host;
    public readonly IProgressStore Store;
    public readonly ManualClock Clock;
    public readonly UiDriver Ui;
    public bool GameplayLoaded;

    public MenuFixture(IProgressStore? store = null, ManualClock? clock = null, Action<HeadlessHost>? beforeLoad = null, bool load = true, bool truckModels = false)
    {
        Store = store ?? new MemoryProgressStore();
        Clock = clock ?? new ManualClock(Monday);
        Host = new HeadlessHost(new GameHostOptions { Seed = 5, Store = Store, WallClock = Clock, RethrowExceptions = true }) { FrameTime = 0.01f };
        _scope = Host.Enter();
        MenuScene.Register(Host.Scenes, new MenuSceneOptions { TruckModels = truckModels });
        Host.Scenes.Register(1, "Gameplay", s => { GameplayLoaded = true; s.Create("GameplayStub"); });
        Ui = new UiDriver(Host);
        // The video network's start-up interstitial would stop the menu's time in every test.
        var ads = AdSettings.Of(Host);
        ads.VideoFill = 0f;
        ads.LoadSeconds = 0.1f;
        ads.RewardedSeconds = 1f;
        ads.InterstitialSeconds = 1f;
        beforeLoad?.Invoke(Host);
        if (load) Host.LoadScene(0);
    }

    public MainMenuController Menu => Host.Scenes.ActiveScene.FindComponent<MainMenuController>()!;
    public DailyRewared Daily => Host.Scenes.ActiveScene.FindComponent<DailyRewared>()!;
    public GameObject Obj(string path) => Ui.Find(path) ?? Host.Scenes.ActiveScene.Find(path) ?? throw new InvalidOperationException("no object " + path);
    public bool Shown(string path) => Ui.IsShown(path);

    /// <summary>The player who has been here before: consent answered, daily reward seen.</summary>
    public static MemoryProgressStore Returning()
    {
        var s = new MemoryProgressStore();
        s.SetInt("FirstTime", 1);
        s.SetInt("showConsent", 1);
        return s;
    }

    /// <summary>Runs until the fade has cleared and every move is over.</summary>
    public void Settle(double seconds = 6) => Host.Advance(seconds);

    /// <summary>From the main menu to the showroom, through the level selection, as a player goes.</summary>
    public void OpenShowroom()
    {
        Click("MainMenu/MMPanel/Play");
        Host.Advance(3);
        Click("MainMenu/LSPanel/Levels/Level1");
        Host.Advance(3);
        Assert.True(Obj("MainMenu/BSPanel").ActiveSelf);
    }

    public void Click(string path) => Assert.True(Ui.Click(path), "could not click " + path);

    public AdNetwork Ads => AdNetwork.Of(Host);

    /// <summary>Waits until the ad network has a rewarded video, so a request shows one.</summary>
    public void WaitForRewarded() => Assert.True(Host.RunUntil(() => Ads.IsRewardedReady, 5), "no rewarded video loaded");

    /// <summary>The showing rewarded video, watched to its end and closed; the reward lands in the next frame.</summary>
    public void WatchRewardedToTheEnd()
    {
        Assert.True(Ads.IsShowing, "no video is showing");
        Host.Advance(AdSettings.Of(Host).RewardedSeconds + 0.05);
        ClickAt(Ads.CloseButtonArea.Center);
        Assert.False(Ads.IsShowing);
        Host.Frames(1);
    }

    /// <summary>A mouse click at a canvas point, delivered over two frames.</summary>
    public void ClickAt(System.Numerics.Vector2 at)
    {
        Host.Input.MovePointer(at);
        Host.Input.SetPointer(at, true);
        Host.Frames(1);
        Host.Input.SetPointer(at, false);
        Host.Frames(1);
    }

    public void Dispose()
    {
        _scope.Dispose();
        Host.Dispose();
    }
}
