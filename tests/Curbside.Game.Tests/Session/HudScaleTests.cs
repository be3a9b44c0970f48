/*
 * Checks the HUD size setting on the gameplay scene's real widgets. The main test measures the
 * widgets' canvas rectangles, changes the setting, runs a frame and measures again, then compares
 * size, edge gap, screen bounds and overlap. The others cover a size stored before the scene
 * loads, with the steering wheel dragged by pointer, and the parsing of stored values.
 */
using System.Numerics;
using Curbside.Game.Frontend;
using Curbside.Game.Session;
using Curbside.Platform.Rendering;
using Curbside.Platform.UI;

namespace Curbside.Game.Tests.Session;

/// <summary>The HUD size setting in the real gameplay scene: corner clusters grow about their corners, nothing meets.</summary>
public class HudScaleTests
{
    /// <summary>
    /// Paths of the widgets that are measured; all of them must be visible once the level has
    /// started.
    /// </summary>
    private static readonly string[] Shown =
    [
        "InGame/MinimapFrame", "InGame/Objective", "InGame/Counter", "InGame/Pause", "InGame/Speedometer",
        "InGame/Accelerate", "InGame/Brake", "InGame/HandBrake", "InGame/Horn", "InGame/SteeringWheel",
    ];

    [Theory]
    [InlineData(0.75f)]
    [InlineData(1.2f)]
    public void Corner_widgets_scale_about_their_corner_and_never_overlap(float scale)
    {
        using var f = new GameplayFixture(1);
        f.StartLevel();
        f.Host.Advance(0.3);
        // Taken at the default size, which serves as scale 1 in the comparisons below.
        var before = Rects(f);

        SettingsService.For(f.Host).Change(s => s.UiScale = scale);
        f.Host.Frames(1);
        var after = Rects(f);

        var screen = new RectF(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        foreach (var path in Shown)
        {
            var (b, a) = (before[path], after[path]);
            Assert.True(Inside(screen, a), $"{path} leaves the screen at {scale}: {a}");
            // The objective does not follow the setting, so its rectangle must stay exactly the
            // same.
            if (path == "InGame/Objective")
            {
                Assert.Equal(b, a);
                continue;
            }
            Assert.Equal(b.Width * scale, a.Width, 0.5f);
            Assert.Equal(b.Height * scale, a.Height, 0.5f);
            // Its gap to the nearest screen edges scales with it.
            float bx = b.Center.X < 512 ? b.X : screen.Width - (b.X + b.Width);
            // 512 splits left from right, and the gap is taken to the nearer side. At 1.2, a
            // widget 100 wide and 20 from the edge must become 120 wide and 24 from it.
            float ax = a.Center.X < 512 ? a.X : screen.Width - (a.X + a.Width);
            Assert.Equal(bx * scale, ax, 0.5f);
        }
        // Starting j after i tests each pair once: ten widgets give 45 pairs. The unscaled
        // objective takes part, as a grown neighbour could run into it.
        for (int i = 0; i < Shown.Length; i++)
            for (int j = i + 1; j < Shown.Length; j++)
                Assert.False(Overlap(after[Shown[i]], after[Shown[j]]), $"{Shown[i]} meets {Shown[j]} at {scale}");
    }

    [Fact]
    public void A_stored_size_is_used_from_the_start_and_the_wheel_still_steers_by_mouse()
    {
        // The fixture runs seedStore before it loads the scene, so the HUD is built with the size
        // already stored.
        using var f = new GameplayFixture(1, seedStore: h => SettingsService.For(h).Change(s => s.UiScale = 1.2f));
        f.StartLevel();
        f.Host.Advance(0.3);
        Assert.Equal(1.2f, f.Refs.HudScale.Applied);
        var wheel = f.Refs.Wheel;
        var centre = wheel.rectT!.WorldCenter;
        // A drag a quarter turn round the enlarged wheel's rim turns it by a quarter turn.
        var input = f.Host.Input;
        // The pointer goes from (0, -100) to (100, 0) about the centre in ten-degree steps, a
        // frame each, so the wheel can follow the drag.
        for (int deg = 0; deg <= 90; deg += 10)
        {
            float a = deg * MathF.PI / 180f;
            input.SetPointer(centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 100f, true);
            f.Host.Frames(1);
        }
        Assert.Equal(90f, wheel.wheelAngle, 1f);
        input.SetPointer(centre, false);
        f.Host.Frames(1);
    }

    /// <summary>
    /// An out-of-range 3 falls back to 1 and is not clamped to the nearest limit.
    /// </summary>
    [Theory]
    [InlineData("{\"uiScale\": 3}", 1f)]
    [InlineData("{\"uiScale\": 0.8}", 0.8f)]
    public void The_stored_size_is_read_within_its_range(string json, float expected)
    {
        var log = new Curbside.Platform.Diagnostics.Log();
        Assert.Equal(expected, GameSettings.Parse(json, log).UiScale, 3);
    }

    /// <summary>
    /// Fails on a hidden widget, so a rectangle is only ever compared for something on screen.
    /// </summary>
    private static Dictionary<string, RectF> Rects(GameplayFixture f)
    {
        var d = new Dictionary<string, RectF>();
        foreach (var p in Shown)
        {
            Assert.True(f.Ui.IsShown(p), $"{p} is not shown");
            d[p] = f.Ui.Find<RectTransform>(p)!.CanvasRect;
        }
        return d;
    }

    /// <summary>
    /// Allows half a unit for rounding. Width and Height serve as the far edges, which holds for an
    /// outer rectangle that starts at 0, 0.
    /// </summary>
    private static bool Inside(RectF outer, RectF r) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.X + r.Width <= outer.Width + 0.5f && r.Y + r.Height <= outer.Height + 0.5f;

    /// <summary>
    /// The strict comparisons let widgets touch: one ending at x = 10 does not overlap one starting
    /// there.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
