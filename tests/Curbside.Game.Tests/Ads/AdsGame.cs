/*
 * Builds a small menu scene with the ad objects on a headless host, so an ad test can step time by
 * frames and see what a reward did. Start picks the options and the store; the constructor then
 * shortens the ad timings, registers Build as scene 0, enters the host's scope, loads the scene
 * and runs one frame. Build fills the public fields according to the options. The fakes write down
 * the calls they get, in order, and Restart carries only the store over to a new game.
 */
using Curbside.Game.Ads;
using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;
using Curbside.Platform.Services.Ads;
using Curbside.Platform.Storage;

namespace Curbside.Game.Tests.Ads;

/// <summary>Stands in for the main menu and the daily reward screen; notes what a grant asks of them.</summary>
internal sealed partial class FakeMenu : Component, IMainMenuRewards, IDailyRewardOffer
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Tests may change these two numbers; BoatSelected and OfferedDayCoins read them anew on each
    /// call.
    /// </summary>
    public int Displayed = 1;
    public int Offered = 300;
    public void Updatecoins() => Calls.Add("Updatecoins");
    public void OpenLevelForOneTry(int level) => Calls.Add($"OpenLevel{level}");
    public void OpenTruckForOneTry(int truck) => Calls.Add($"OpenTruck{truck}");
    public int BoatSelected => Displayed;
    public int OfferedDayCoins => Offered;
}

internal sealed partial class FakeLevelPanel : Component, ILevelCompleteRewards
{
    public readonly List<string> Calls = new();
    public void HideRewardButton() => Calls.Add("HideRewardButton");
    public void UIUpdatecoins() => Calls.Add("UIUpdatecoins");
}

/// <summary>
/// A menu scene with the ad objects, on a headless host whose store outlives <see cref="Restart"/>,
/// as the save file outlives the app. Calls made by a test run inside the host's scope.
/// </summary>
internal sealed class AdsGame : IDisposable
{
    public sealed class Options
    {
        /// <summary>
        /// Without this, Build adds no VideoAdsHandler and the constructor sets the video fill to
        /// 0.
        /// </summary>
        public bool Video;
        public bool Consent;
        public bool Menu = true;
        /// <summary>
        /// When false, the Wrapper field stays null although its type says otherwise, so a test
        /// using this option must not touch it.
        /// </summary>
        public bool Wrapper = true;
        public Action<AdSettings>? Settings;
    }

    /// <summary>
    /// Entered in the constructor and held until Dispose.
    /// </summary>
    private GameHost.Scope _scope;
    private readonly Options _options;

    public readonly MemoryProgressStore Store;
    public readonly HeadlessHost Host;
    public AdsWrapper Wrapper = null!;
    public AdsMaster Master = null!;
    public RewardedAdsManager Rewards = null!;
    public VideoAdsHandler? Video;
    public ConsentScript? Consent;
    public GameObject? Dialog;
    public FakeMenu? Menu;
    public FakeLevelPanel? Panel;

    private AdsGame(Options options, MemoryProgressStore store)
    {
        _options = options;
        Store = store;
        // At 0.01 s a frame, the 0.1 s load below takes about 10 frames and a 1 s ad about 100.
        Host = new HeadlessHost(new GameHostOptions { Seed = 11, Store = store, RethrowExceptions = true }) { FrameTime = 0.01f };
        var s = AdSettings.Of(Host);
        s.LoadSeconds = 0.1f;
        s.RetrySeconds = 0.2f;
        s.InterstitialSeconds = 1f;
        s.RewardedSeconds = 1f;
        s.AppOpenSeconds = 1f;
        s.VideoSeconds = 1f;
        s.VideoSkipAfter = 0.5f;
        s.VideoFill = options.Video ? 1f : 0f;
        // Runs after the defaults above, so a test's own values win, and before the scene loads,
        // so the ad objects are created with them already in place.
        options.Settings?.Invoke(s);
        Host.Scenes.Register(0, "menu", Build);
        _scope = Host.Enter();
        Host.LoadScene(0);
        Host.Frames(1);
    }

    public static AdsGame Start(Options? options = null, MemoryProgressStore? store = null) =>
        new(options ?? new Options(), store ?? new MemoryProgressStore());

    public AdNetwork Ads => AdNetwork.Of(Host);
    public VideoAdNetwork VideoAds => VideoAdNetwork.Of(Host);

    private void Build(Scene scene)
    {
        if (_options.Wrapper) Wrapper = scene.Create("AdsWrapper").AddComponent<AdsWrapper>();
        Master = scene.Create("AdsMaster").AddComponent<AdsMaster>();
        Rewards = scene.Create("RewardedAds").AddComponent<RewardedAdsManager>();
        if (_options.Video) Video = scene.Create("VideoAds").AddComponent<VideoAdsHandler>();
        if (_options.Menu)
        {
            Menu = scene.Create("MainMenu").AddComponent<FakeMenu>();
            Panel = scene.Create("LevelComplete").AddComponent<FakeLevelPanel>();
        }
        if (_options.Consent)
        {
            var popup = scene.Create("ConsentPopup");
            Dialog = scene.Create("Dialog", popup.Transform);
            // Hidden before the script is added, so a dialog found active later was opened after
            // this point.
            Dialog.SetActive(false);
            Consent = popup.AddComponent<ConsentScript>();
            Consent.dialog = Dialog;
        }
    }

    /// <summary>Quits and starts the app again on the same save.</summary>
    public AdsGame Restart(Options? options = null)
    {
        // The old game must leave its scope before the new one enters its own. With no options
        // given the first ones are used again, including their Settings action, which runs on the
        // new host. Callers go on with the returned game, as this one is finished.
        Dispose();
        return new AdsGame(options ?? _options, Store);
    }

    /// <summary>Waits until the ad network has a rewarded video ready.</summary>
    public void WaitForRewarded() => Assert.True(Host.RunUntil(() => Ads.IsRewardedReady, 2), "no rewarded video became ready");

    public void Click(System.Numerics.Vector2 at)
    {
        // The press lasts one frame. The release is only set here, so the game sees it in the next
        // frame the caller runs.
        Host.Input.SetPointer(at, true);
        Host.Frames(1);
        Host.Input.SetPointer(at, false);
    }

    private bool _disposed;

    public void Dispose()
    {
        // A game that was restarted is already disposed, so a second call from the test's own
        // using block does nothing.
        if (_disposed) return;
        _disposed = true;
        _scope.Dispose();
        Host.Dispose();
    }
}
