/*
 * Checks how settings are read from a JSON file, applied to the host and written back.
 * SettingsService.Load ties a service to a host and a path, and Change then edits, applies and
 * saves in one go. The file tests use a bare HeadlessHost, while the panel tests call Load from
 * the fixture's beforeLoad, so that the menu opens with settings kept in the test's own file. A
 * rejected value is replaced in memory and logged, and the file stays as it was until a setting is
 * changed.
 */
using Curbside.Game.Frontend;
using Curbside.Platform.Hosting;

namespace Curbside.Game.Tests.Frontend;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each case has its own
    /// directory and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("curbside-settings-").FullName;
    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_damaged_file_falls_back_per_field_logs_each_and_is_left_alone()
    {
        // Good and bad entries are mixed so that one bad entry cannot hide what happens to its
        // neighbours. The bad ones differ in kind: a wrong type (soundVolume, Handbrake), a number
        // that is not accepted (frameCap, uiScale), an unknown value name (cameraDistance) and
        // names that are not known at all (Jump, colour).
        const string text = """
        {
          "musicVolume": 0.25,
          "soundVolume": "loud",
          "fullScreen": true,
          "frameCap": 5,
          "uiScale": 9,
          "speedUnit": "Mph",
          "cameraDistance": "Sideways",
          "steeringDeadZone": 0.3,
          "bindings": { "Horn": { "keys": ["J"], "pad": ["LB"] }, "Handbrake": 12, "Jump": { "keys": ["Q"] } },
          "colour": "teal"
        }
        """;
        File.WriteAllText(FilePath, text);
        using var host = new HeadlessHost();
        var s = SettingsService.Load(host, FilePath).Current;
        var defaults = new GameSettings();
        Assert.Equal(0.25f, s.MusicVolume);
        Assert.Equal(0.25f, host.Audio.MusicVolume);
        Assert.Equal(defaults.SoundVolume, s.SoundVolume);
        Assert.True(s.FullScreen);
        Assert.True(host.FullScreen);
        Assert.Equal(0, s.FrameCap);
        Assert.Equal(defaults.UiScale, s.UiScale);
        Assert.Equal(SpeedUnit.Mph, s.SpeedUnit);
        Assert.Equal(defaults.CameraDistance, s.CameraDistance);
        Assert.Equal(0.3f, s.SteeringDeadZone);
        Assert.Equal(["J"], s.Bindings["Horn"].Keys);
        Assert.Equal(defaults.Bindings["Handbrake"].Keys, s.Bindings["Handbrake"].Keys);
        foreach (var bad in new[] { "soundVolume", "frameCap", "uiScale", "cameraDistance", "bindings.Handbrake", "bindings.Jump", "colour" })
            Assert.True(host.Log.Contains("settings: " + bad), "no log line for " + bad);
        Assert.False(host.Log.Contains("settings: musicVolume"));
        // Loading must not write the corrected values back: the text is compared in full, and the
        // save count must still be 0.
        Assert.Equal(text, File.ReadAllText(FilePath));
        Assert.Equal(0, SettingsService.For(host).Saves);
    }

    [Fact]
    public void Not_json_at_all_gives_the_defaults_and_keeps_the_file()
    {
        File.WriteAllText(FilePath, "music=loud\n");
        using var host = new HeadlessHost();
        var s = SettingsService.Load(host, FilePath).Current;
        Assert.Equal(new GameSettings().MusicVolume, s.MusicVolume);
        Assert.True(host.Log.Contains("settings: the file is not readable JSON"));
        Assert.Equal("music=loud\n", File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_change_takes_effect_at_once_and_survives_a_restart()
    {
        using (var host = new HeadlessHost())
        {
            var svc = SettingsService.Load(host, FilePath);
            // Loading without a file gives the defaults but creates nothing; the file first
            // appears through the change below.
            Assert.False(File.Exists(FilePath));
            svc.Change(s => { s.SoundVolume = 0.4f; s.FrameCap = 30; s.Bindings["Horn"] = new ActionBinding { Keys = ["K"] }; });
            Assert.Equal(0.4f, host.Audio.SoundVolume);
            Assert.Equal(30, host.Time.TargetFrameRate);
            // The cap of 30 wins over the 60 passed in.
            Assert.Equal(30, svc.EffectiveFrameRate(60));
            // The input system must hold the very same bindings object as the settings, not an
            // equal one.
            Assert.Same(svc.Current.Bindings, host.Input.Bindings);
            Assert.Contains(host.Input.Bindings!.Controls, c => c.Action == "Horn" && c.Control == "K");
        }
        // A second host on the same path plays the part of the restart; the first is already
        // disposed, so the values can only come from the file. The missing log lines show that
        // what was saved is accepted again in full.
        using (var again = new HeadlessHost())
        {
            var s = SettingsService.Load(again, FilePath).Current;
            Assert.Equal(0.4f, s.SoundVolume);
            Assert.Equal(30, s.FrameCap);
            Assert.Equal(["K"], s.Bindings["Horn"].Keys);
            Assert.DoesNotContain(again.Log.Lines, l => l.Line.StartsWith("settings:"));
        }
    }

    [Fact]
    public void The_settings_panel_changes_and_saves_a_setting()
    {
        using var f = new MenuFixture(MenuFixture.Returning(), beforeLoad: h => SettingsService.Load(h, FilePath));
        f.Settle();
        f.Click("MainMenu/MMPanel/Links/Settings");
        f.Host.Advance(0.5);
        var before = f.Host.Audio.MusicVolume;
        f.Click("MainMenu/SettingsPanel/Box/Music/Minus");
        Assert.Equal(before - 0.1f, f.Host.Audio.MusicVolume, 3);
        // One press of Minus takes off 0.1, so 60 % here also means that the volume started at its
        // default of 0.7.
        Assert.Equal("60 %", f.Ui.TextOf("MainMenu/SettingsPanel/Box/Music/Value"));
        f.Click("MainMenu/SettingsPanel/Box/Speed/Switch");
        Assert.Equal("mph", f.Ui.TextOf("MainMenu/SettingsPanel/Box/Speed/Switch"));
        Assert.Contains("\"Mph\"", File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_saved_window_that_no_longer_fits_the_desktop_falls_back_to_the_largest_usual_size_that_does()
    {
        File.WriteAllText(FilePath, """{ "windowWidth": 1920, "windowHeight": 1080 }""");
        using var host = new HeadlessHost();
        // The desktop size has to be set before Load, because Load is what compares the saved
        // window with it: 1920x1080 is too large for 1440x900 both ways.
        Curbside.Platform.Hosting.WindowSizes.Of(host).AssumedDesktop = (1440, 900);
        var s = SettingsService.Load(host, FilePath).Current;
        // The largest usual size that fits this 16:10 desktop is its own 16:10 size.
        Assert.Equal((1440, 900), (s.WindowWidth, s.WindowHeight));
        Assert.Equal((1440, 900), Curbside.Platform.Hosting.WindowSizes.Of(host).Current);
        Assert.True(host.Log.Contains("does not fit the 1440x900 desktop; using 1440x900"));
        // The file keeps the player's wish until they choose again.
        Assert.Contains("1920", File.ReadAllText(FilePath));
        Assert.Equal(0, SettingsService.For(host).Saves);
    }

    [Fact]
    public void The_window_row_steps_through_the_sizes_that_fit_and_applies_and_keeps_each()
    {
        using var f = new MenuFixture(MenuFixture.Returning(), beforeLoad: h =>
        {
            // Set ahead of Load and of the scene, so both the loaded window size and the row's
            // choices follow this desktop.
            Curbside.Platform.Hosting.WindowSizes.Of(h).AssumedDesktop = (1600, 900);
            SettingsService.Load(h, FilePath);
        });
        f.Settle();
        f.Click("MainMenu/MMPanel/Links/Settings");
        f.Host.Advance(0.5);
        var sizes = Curbside.Platform.Hosting.WindowSizes.Of(f.Host);
        // 16:9 and 16:10 sizes that fit; the 21:9 ones are wider than this desktop.
        Assert.Equal([(1024, 576), (1152, 648), (1280, 720), (1280, 800), (1366, 768), (1440, 900), (1600, 900)], sizes.Choices());
        Assert.Equal("1024 x 576", f.Ui.TextOf("MainMenu/SettingsPanel/Box/Window/Value"));
        // Six presses lead from the first of the seven sizes to the last, so two of the eight go
        // past the end. They must not be counted up either: one Minus afterwards has to give
        // 1440x900 straight away.
        for (int i = 0; i < 8; i++) f.Click("MainMenu/SettingsPanel/Box/Window/Plus");
        // It stops at the largest that fits; nothing bigger than the desktop is offered.
        Assert.Equal("1600 x 900", f.Ui.TextOf("MainMenu/SettingsPanel/Box/Window/Value"));
        Assert.Equal((1600, 900), sizes.Current);
        f.Click("MainMenu/SettingsPanel/Box/Window/Minus");
        Assert.Equal((1440, 900), sizes.Current);
        Assert.Contains("\"windowWidth\": 1440", File.ReadAllText(FilePath));
        f.Click("MainMenu/SettingsPanel/Box/Fullscreen/Switch");
        Assert.True(f.Host.FullScreen);
        Assert.Contains("\"fullScreen\": true", File.ReadAllText(FilePath));
    }
}
