using Curbside.Game.Frontend;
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
        f.Host.Frames(2);
        f.Host.Input.Tap(InputNames.Submit);
        f.Host.Frames(2);
        Assert.True(f.Ui.IsShown("InGame"), "one Enter did not start the level");
        Assert.False(f.Gc.currentBus.GetComponent<Curbside.Platform.Vehicles.TruckInput>()!.Locked);
    }

    [Fact]
    public void The_failed_panels_buttons_share_one_text_size()
    {
        using var f = new GameplayFixture(3);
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
        f.Host.Frames(3);
        var gauge = f.Ui.Find<RectTransform>("InGame/StopFiller")!.CanvasRect;
        foreach (var path in Controls)
        {
            Assert.True(f.Ui.IsShown(path), $"{path} is not shown");
            var r = f.Ui.Find<RectTransform>(path)!.CanvasRect;
            bool overlap = gauge.X < r.X + r.Width && r.X < gauge.X + gauge.Width && gauge.Y < r.Y + r.Height && r.Y < gauge.Y + gauge.Height;
            Assert.False(overlap, $"the gauge {gauge} covers {path} {r} at HUD {hud} in {width}x{height}");
        }
    }
}
