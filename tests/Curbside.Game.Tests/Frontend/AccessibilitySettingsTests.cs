/*
 * Checks the accessibility choices from the settings file to the screen: parsing, the menu page
 * that edits them, and their effect on render quality and text size. Tests that touch the file
 * load the settings service with a path in a temporary folder, before the menu scene loads, so the
 * menu works on that file. The page is driven by clicks on object paths, and results are read both
 * from the labels shown and by parsing the saved file again. The text size test measures with a
 * painter that draws nothing, so it needs no real font.
 */
using System.Numerics;
using Curbside.Game.Frontend;
using Curbside.Platform.Hosting;
using Curbside.Platform.Input;
using Curbside.Platform.Rendering;
using Curbside.Platform.UI;

namespace Curbside.Game.Tests.Frontend;

public sealed class AccessibilitySettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder and Dispose
    /// removes only that one.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("curbside-aids-").FullName;
    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    // field, value in the file, whether it is kept
    [InlineData("ghost", "false", true)]
    [InlineData("ghost", "\"no\"", false)]
    [InlineData("colourVision", "\"BlueYellow\"", true)]
    [InlineData("colourVision", "\"Sepia\"", false)]
    [InlineData("captions", "true", true)]
    [InlineData("reduceMotion", "true", true)]
    [InlineData("menuTextSize", "1.25", true)]
    [InlineData("menuTextSize", "1.75", false)]
    [InlineData("menuTextSize", "0.5", false)]
    [InlineData("onScreenControls", "\"Never\"", true)]
    [InlineData("onScreenControls", "\"Sometimes\"", false)]
    public void Each_choice_is_read_from_the_file_and_a_bad_one_falls_back_with_a_log_line(string field, string value, bool kept)
    {
        // The value goes in as raw JSON, which is why text values in the rows carry their own
        // quotes and numbers and booleans do not.
        File.WriteAllText(FilePath, $"{{ \"{field}\": {value} }}");
        using var host = new HeadlessHost();
        var s = SettingsService.Load(host, FilePath).Current;
        var defaults = new GameSettings();
        // Turns the one field under test into text so that a single comparison serves every type.
        // The size is written in the invariant culture, so 1.25 does not depend on the machine's
        // decimal sign.
        string Read(GameSettings g) => field switch
        {
            "ghost" => g.Ghost.ToString(),
            "colourVision" => g.ColourVision.ToString(),
            "captions" => g.Captions.ToString(),
            "reduceMotion" => g.ReduceMotion.ToString(),
            "menuTextSize" => g.MenuTextSize.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => g.OnScreenControls.ToString(),
        };
        // A kept value is recognised by differing from the default, so each kept row must name a
        // value that is not the default.
        Assert.Equal(kept, Read(s) != Read(defaults));
        // The space after the field name stops a longer name with the same beginning from
        // matching.
        Assert.Equal(!kept, host.Log.Contains($"settings: {field} "));
        Assert.False(host.Log.Contains("is not a setting"));
        // Written back and read again, the choice is the same.
        var again = GameSettings.Parse(s.ToJson(), host.Log);
        // For a rejected value this compares the default it fell back to, so both kinds of row
        // must survive being written and read.
        Assert.Equal(Read(s), Read(again));
    }

    [Fact]
    public void The_accessibility_page_opens_from_the_settings_changes_and_saves_each_choice_and_goes_back()
    {
        // The service has to be loaded with this path before the scene, or the clicks below would
        // not be saved to the file read at the end.
        using var f = new MenuFixture(MenuFixture.Returning(), beforeLoad: h => SettingsService.Load(h, FilePath));
        f.Settle();
        f.Click("MainMenu/MMPanel/Links/Settings");
        // Gives the panel half a second to change before the next click; the later waits after
        // opening or closing a page do the same.
        f.Host.Advance(0.5);
        f.Click("MainMenu/SettingsPanel/Box/Ghost/Switch");
        f.Click("MainMenu/SettingsPanel/Box/Accessibility/Open");
        f.Host.Advance(0.5);
        Assert.True(f.Shown("MainMenu/AidsPanel"));
        f.Click("MainMenu/AidsPanel/Box/Colourvision/Plus");
        f.Click("MainMenu/AidsPanel/Box/Captions/Switch");
        f.Click("MainMenu/AidsPanel/Box/Reducemotion/Switch");
        f.Click("MainMenu/AidsPanel/Box/Menutextsize/Plus");
        f.Click("MainMenu/AidsPanel/Box/On-screencontrols/Minus");
        Assert.Equal("Red-green", f.Ui.TextOf("MainMenu/AidsPanel/Box/Colourvision/Value"));
        Assert.Equal("125 %", f.Ui.TextOf("MainMenu/AidsPanel/Box/Menutextsize/Value"));
        Assert.Equal("Never", f.Ui.TextOf("MainMenu/AidsPanel/Box/On-screencontrols/Value"));
        // Nothing is pressed to save, so the file is right only if the clicks themselves wrote it.
        var saved = GameSettings.Parse(File.ReadAllText(FilePath), new Platform.Diagnostics.Log { Echo = null });
        // Ghost was switched on the settings page, before the accessibility page opened, and must
        // not be lost when that page saves.
        Assert.False(saved.Ghost);
        Assert.Equal(ColourVision.RedGreen, saved.ColourVision);
        Assert.True(saved.Captions);
        Assert.True(saved.ReduceMotion);
        Assert.Equal(1.25f, saved.MenuTextSize);
        Assert.Equal(OnScreenControls.Never, saved.OnScreenControls);

        // The keyboard reaches the page's rows and takes it back to the settings.
        f.Host.Input.Tap(InputNames.Next);
        f.Host.Frames(2);
        var focused = UiSystem.For(f.Host).Focused;
        Assert.NotNull(focused);
        // Focus must lie inside the page just opened, not on a control of the panel behind it.
        Assert.True(IsUnder(focused!.GameObject, f.Obj("MainMenu/AidsPanel")));
        // Cancel steps back one level only: the settings panel shows again, not the main menu.
        f.Host.Input.Tap(InputNames.Cancel);
        f.Host.Advance(0.5);
        Assert.False(f.Shown("MainMenu/AidsPanel"));
        Assert.True(f.Shown("MainMenu/SettingsPanel"));
    }

    [Fact]
    public void Smooth_edges_is_a_choice_on_top_of_high_quality_off_until_chosen_and_never_on_low()
    {
        using var f = new MenuFixture(MenuFixture.Returning(), beforeLoad: h => SettingsService.Load(h, FilePath));
        f.Settle();
        var quality = f.Host.Render.Quality;
        Assert.True(quality.High);
        Assert.False(quality.SmoothEdges);
        f.Click("MainMenu/MMPanel/Links/Settings");
        f.Host.Advance(0.5);
        f.Click("MainMenu/SettingsPanel/Box/Accessibility/Open");
        f.Host.Advance(0.5);
        f.Click("MainMenu/AidsPanel/Box/Smoothedges/Switch");
        Assert.Equal("On", f.Ui.TextOf("MainMenu/AidsPanel/Box/Smoothedges/Switch"));
        Assert.True(quality.SmoothEdges);
        Assert.True(GameSettings.Parse(File.ReadAllText(FilePath), new Platform.Diagnostics.Log { Echo = null }).SmoothEdges);

        // Looks under the main menu first, inactive objects included, and falls back to a search
        // of the whole scene.
        var mmc = f.Obj("MainMenu").GetComponentInChildren<MainMenuController>(includeInactive: true)
                  ?? f.Host.Scenes.ActiveScene.FindComponents<MainMenuController>()[0];
        // Low quality turns the effect off but keeps the choice, so HighQ brings it back without
        // another click on the switch.
        mmc.LowQ();
        Assert.False(quality.SmoothEdges);
        mmc.HighQ();
        Assert.True(quality.SmoothEdges);
    }

    /// <summary>
    /// Climbs from the object through its parents. The object itself counts as under the root, and
    /// running out of parents gives false.
    /// </summary>
    private static bool IsUnder(Platform.Scene.GameObject go, Platform.Scene.GameObject root)
    {
        for (var t = go.Transform; t != null; t = t.Parent) if (t.GameObject == root) return true;
        return false;
    }

    /// <summary>Glyphs as wide as 0.56 of the size, about DejaVu Sans's average; draws nothing.</summary>
    private sealed class MeasuringPainter : ICanvasPainter
    {
        /// <summary>
        /// Drawing calls do nothing; only MeasureText returns something, which is what sizing a
        /// label needs.
        /// </summary>
        public void FillRect(RectF rect, Color color) { }
        public void FillRoundedRect(RectF rect, float radius, Color color) { }
        public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) { }
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void Line(Vector2 from, Vector2 to, float thickness, Color color) { }
        public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) { }
        /// <summary>
        /// Ten characters at size 20 measure 112 wide and 20 high. Width grows evenly with both
        /// length and size, so the fit can be worked out by hand.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.56f, size);
        public void Texture(RenderTexture texture, RectF destination, Color tint) { }
        public void Image(ImageTexture texture, RectF destination, Color tint) { }
        public void PushTransform(Vector2 pivot, float rotationDegrees, float scale) { }
        public void PopTransform() { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }

    /// <summary>
    /// One size below 1 and one above it, because the two follow different rules: shrinking always
    /// reaches the exact size, growing stops where the box ends.
    /// </summary>
    [Theory]
    [InlineData(0.75f)]
    [InlineData(1.5f)]
    public void Menu_text_takes_the_chosen_size_and_every_label_still_fits_its_box(float size)
    {
        // The size is set before the scene loads, so the menu is built with it already in force.
        using var f = new MenuFixture(MenuFixture.Returning(), beforeLoad: h => SettingsService.For(h).Current.MenuTextSize = size);
        f.Settle();
        var painter = new MeasuringPainter();
        int grew = 0, shrank = 0;
        foreach (var screen in new[] { "MainMenu/MMPanel", "MainMenu/SettingsPanel", "MainMenu/AidsPanel", "MainMenu/LSPanel" })
        {
            // The main panel is already showing; the others have to be switched on, since the
            // search below skips inactive objects.
            if (screen != "MainMenu/MMPanel") f.Obj(screen).SetActive(true);
            f.Host.Frames(1);
            foreach (var t in f.Obj(screen).GetComponentsInChildren(new List<Text>(), includeInactive: false))
            {
                if (t.Value.Length == 0) continue;
                var rect = t.GetComponent<RectTransform>()!.Rect;
                float used = t.SizeFor(painter, rect.Width, rect.Height);
                Assert.Equal(size, t.SizeScale);
                // A shrunken label has to match the scaled size to within 0.01, and the growth
                // checks below do not apply to it.
                if (size < 1f) { Assert.Equal(t.FontSize * size, used, 0.01f); shrank++; continue; }
                // With a scale of 1.5, a label of size 20 may end anywhere from 20 to 30, but
                // never smaller than it was designed.
                Assert.InRange(used, t.FontSize, t.FontSize * size + 0.01f);
                // Growth of half a unit or less is not counted, so rounding cannot satisfy the
                // total at the end.
                if (used > t.FontSize + 0.5f) grew++;
                if (used > t.FontSize)
                {
                    // Grown only as far as its box allows.
                    float lines = t.Lines.Count;
                    // The first line takes the full size and each further one the size times the
                    // line spacing: three lines at 20 with a spacing of 1.2 need 20 + 48 = 68.
                    Assert.True(used + used * t.LineSpacing * (lines - 1) <= rect.Height + 0.5f, $"'{t.Value}' at {used} does not fit {rect}");
                }
            }
        }
        // Requires more than 20 labels to have really changed, so the test cannot pass on empty
        // panels or on labels that all stayed as they were.
        Assert.True(size < 1f ? shrank > 20 : grew > 20, $"grew {grew}, shrank {shrank}");
    }
}
