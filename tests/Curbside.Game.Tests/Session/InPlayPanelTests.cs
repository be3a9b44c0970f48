/*
 * Plays levels through a GameplayFixture and checks the panels and HUD drawn over them. Each test
 * builds its own fixture, steps the host by frames or seconds, and reads the result from the shown
 * UI, the time scale or the ad overlay. The two coin video tests go through ThroughTheMenus first,
 * because their complete panel needs an interstitial that was loaded in the menu scene. The gauge
 * test instead compares canvas rectangles over a grid of HUD scales and screen sizes.
 */
using Curbside.Game.Frontend;
using Curbside.Game.Progress;
using Curbside.Game.Scenes;
using Curbside.Platform.Services.Ads;
using Curbside.Platform.Input;
using Curbside.Platform.UI;

namespace Curbside.Game.Tests.Session;

/// <summary>The in-play panels: one Enter starts the brief, the failed panel's buttons match, the stand-still gauge keeps off the controls.</summary>
public class InPlayPanelTests
{
    [Fact]
    public void One_press_of_enter_starts_the_level_from_the_brief()
    {
        using var f = new GameplayFixture(2);
        Assert.True(f.Host.RunUntil(() => f.Ui.IsClickable("BriefPanel/Panel/Start"), 5));
        // The key is tapped once only, after the Start button is clickable, so a start that needed
        // a second press would leave InGame hidden and fail below.
        f.Host.Frames(2);
        f.Host.Input.Tap(InputNames.Submit);
        f.Host.Frames(2);
        Assert.True(f.Ui.IsShown("InGame"), "one Enter did not start the level");
        Assert.False(f.Gc.currentBus.GetComponent<Curbside.Platform.Vehicles.TruckInput>()!.Locked);
    }

    /// <summary>Level 2 reached through the menus, as a player comes: they set up the ad network the panels ask.</summary>
    private static GameplayFixture ThroughTheMenus(float interstitialSeconds) => new(2, seedStore: h =>
    {
        // The values are seeded before the menu scene loads. The short load time lets an
        // interstitial become ready well inside the 8 s wait, and its length is the caller's,
        // since each test has to outlast it before closing.
        h.Store.SetInt("FirstTime", 1);
        h.Store.SetInt("showConsent", 1);
        h.Store.SetInt(ProgressKeys.LevelsUnlocked, 5);
        var ads = AdSettings.Of(h);
        ads.VideoFill = 0f;
        ads.LoadSeconds = 0.1f;
        ads.InterstitialSeconds = interstitialSeconds;
    }, beforeLoad: h =>
    {
        h.LoadScene(CurbsideGame.MenuScene);
        Assert.True(h.RunUntil(() => AdNetwork.Of(h).IsInterstitialReady, 8), "no interstitial loaded in the menus");
    });

    [Fact]
    public void The_coin_video_button_is_on_screen_for_ten_seconds_after_the_interstitial_closes()
    {
        using var f = ThroughTheMenus(interstitialSeconds: 2f);
        f.StartLevel();
        var button = f.Refs.Ui.RewardBtn!;
        f.Gc.LevelComplete();
        Assert.True(f.Host.RunUntil(() => AdOverlays.IsShowing(f.Host), 8), "the complete panel showed no interstitial");
        Assert.True(button.ActiveSelf, "the coin video button was not up under the interstitial");

        // The player waits out the interstitial's count and closes it.
        f.Host.Advance(2.2);
        Assert.True(AdOverlays.IsShowing(f.Host));
        Assert.True(AdOverlays.CloseShowing(f.Host));
        // Taken at the close, not when the button appeared. The button was already up for at least
        // 2.2 s under the overlay, so a countdown started at its appearance would leave under 7.8
        // s and miss the range checked below.
        double closedAt = f.Host.Time.TimeSinceStart;
        f.Host.Frames(2);
        Assert.False(AdOverlays.IsShowing(f.Host));
        Assert.True(f.Ui.IsClickable("LevelComplete/Panel/RewardVideo"), "no coin video button once the interstitial closed");

        // Ten seconds from the close, then it goes, and time stops behind the panel.
        Assert.True(f.Host.RunUntil(() => !button.ActiveSelf, 12), "the coin video button never went");
        Assert.InRange(f.Host.Time.TimeSinceStart - closedAt, 9.95, 10.1);
        // One more frame is run before the time scale is read, so the stop may come just after the
        // button goes.
        f.Host.Frames(1);
        Assert.Equal(0f, f.Host.Time.TimeScale);
    }

    [Fact]
    public void The_coin_video_button_works_once_the_interstitial_closes()
    {
        using var f = ThroughTheMenus(interstitialSeconds: 1f);
        Assert.True(f.Host.RunUntil(() => AdNetwork.Of(f.Host).IsRewardedReady, 8), "no rewarded video loaded");
        f.StartLevel();
        f.Gc.LevelComplete();
        Assert.True(f.Host.RunUntil(() => AdOverlays.IsShowing(f.Host), 8));
        f.Host.Advance(1.2);
        Assert.True(AdOverlays.CloseShowing(f.Host));
        // Three seconds is inside the ten for which the button stays up, so the click tests a
        // button that has been waiting, not one that has only just appeared.
        f.Host.Advance(3);
        // A click lands on it: the rewarded video comes up.
        Assert.True(f.Ui.Click("LevelComplete/Panel/RewardVideo"), "the coin video button took no click");
        Assert.True(f.Host.RunUntil(() => AdNetwork.Of(f.Host).IsShowing, 1), "the click showed no video");
    }

    [Fact]
    public void The_failed_panels_buttons_share_one_text_size()
    {
        using var f = new GameplayFixture(3);
        // The failed panel has not been opened here, so the text is looked up with inactive
        // children included.
        var sizes = new[] { "LevelFailed/Panel/Restart", "LevelFailed/Panel/MainMenu" }
            .Select(p => f.Ui.Find(p)!.GetComponentInChildren<Text>(includeInactive: true)!.FontSize).ToList();
        Assert.Single(sizes.Distinct());
    }

    private static readonly string[] Controls =
    [
        "InGame/MinimapFrame", "InGame/Objective", "InGame/Counter", "InGame/Pause", "InGame/Speedometer", "InGame/NextStop",
        "InGame/Accelerate", "InGame/Brake", "InGame/HandBrake", "InGame/Horn", "InGame/SteeringWheel", "InGame/TimerBack",
    ];

    public static TheoryData<float, int, int> Sizes()
    {
        var d = new TheoryData<float, int, int>();
        // Three scales by five screen sizes give 15 cases, and the last two sizes are a 4:3 and an
        // ultra-wide screen.
        foreach (float s in new[] { 0.75f, 1f, 1.2f })
        foreach (var (w, h) in new[] { (1024, 576), (1280, 720), (1920, 1080), (800, 600), (2560, 1080) })
            d.Add(s, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_hold_still_gauge_never_covers_a_control(float hud, int width, int height)
    {
        using var f = new GameplayFixture(3, seedStore: h => SettingsService.For(h).Change(s => s.UiScale = hud));
        f.StartLevel();
        f.Host.ScreenSize = (width, height);
        // Shown as a stop shows it, with everything a timed level has on screen.
        f.Refs.StopFillerBg.GameObject.SetActive(true);
        f.Ui.Find("InGame/NextStop")!.SetActive(true);
        // The new screen size and the two objects just switched on need frames to be laid out
        // before any rectangle is read.
        f.Host.Frames(3);
        var gauge = f.Ui.Find<RectTransform>("InGame/StopFiller")!.CanvasRect;
        foreach (var path in Controls)
        {
            Assert.True(f.Ui.IsShown(path), $"{path} is not shown");
            var r = f.Ui.Find<RectTransform>(path)!.CanvasRect;
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so a gauge spanning 100 to 200 beside a control starting at 200 touches it but does
            // not cover it.
            bool overlap = gauge.X < r.X + r.Width && r.X < gauge.X + gauge.Width && gauge.Y < r.Y + r.Height && r.Y < gauge.Y + gauge.Height;
            Assert.False(overlap, $"the gauge {gauge} covers {path} {r} at HUD {hud} in {width}x{height}");
        }
    }
}
