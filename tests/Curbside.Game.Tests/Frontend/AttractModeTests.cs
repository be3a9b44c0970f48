/*
 * Checks when the main menu's idle demo starts, what ends it and what holds it off, using the real
 * menu scene on a headless host. OnMainMenu lets the fixture settle and hands back the store and
 * the AttractMode component, so a test begins on a clickable menu with some idle time possibly
 * counted. The tests then move simulated time on with Advance, Frames or RunUntil and read
 * demo.Running and demo.Runs. Totals taken before and after show whether the demo saved or sent
 * anything.
 */
using System.Numerics;
using Curbside.Game.Frontend;
using Curbside.Game.Scenes;
using Curbside.Platform.Hosting;
using Curbside.Platform.Input;
using Curbside.Platform.Services.Ads;
using Curbside.Platform.Storage;
using Curbside.Platform.UI;

namespace Curbside.Game.Tests.Frontend;

public class AttractModeTests
{
    /// <summary>A store that counts every write made to it.</summary>
    private sealed class CountingStore(MemoryProgressStore inner) : IProgressStore
    {
        /// <summary>
        /// Goes up once per SetInt, SetString or Write call, so storing an unchanged value counts
        /// too, and a whole batch given to Write counts as one. Reads and Limit do not touch it.
        /// </summary>
        public int Writes;
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) { Writes++; inner.SetInt(key, value); }
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) { Writes++; inner.SetString(key, value); }
        public bool HasKey(string key) => inner.HasKey(key);
        public void Write(ProgressWrites writes) { Writes++; inner.Write(writes); }
        public void Limit(string key, int min, int max) => inner.Limit(key, min, max);
        public bool IsPersistent => inner.IsPersistent;
        public bool SaveFailed => inner.SaveFailed;
        public string? Path => inner.Path;
        public IReadOnlyList<ProgressProblem> Problems => inner.Problems;
        public string? Warning => inner.Warning;
        public void Dispose() => inner.Dispose();
    }

    private static (MenuFixture F, CountingStore Store, AttractMode Demo) OnMainMenu()
    {
        var store = new CountingStore(MenuFixture.Returning());
        // Runs after the fixture's own ad settings and before the scene loads, so the menu finds
        // the banner setting in place from its first frame.
        var f = new MenuFixture(store, beforeLoad: h => AdSettings.Of(h).BannerFill = 1f);
        f.Host.Stats.ViewProbe = () => ViewTag.Of(f.Host);
        f.Settle();
        Assert.True(f.Ui.IsClickable("MainMenu/MMPanel/Play"));
        return (f, store, f.Host.Scenes.ActiveScene.FindComponent<AttractMode>()!);
    }

    [Fact]
    public void Forty_idle_seconds_on_the_main_menu_start_the_demo_inside_the_menu_scene_writing_and_sending_nothing()
    {
        var (f, store, demo) = OnMainMenu();
        using var _ = f;
        var ads = AdNetwork.Of(f.Host);
        Assert.True(f.Host.RunUntil(() => ads.LargeBanner.IsShowing, 5), "the menu's banner never showed");
        // The baselines are taken once the banner is up, so its first show is not put down to the
        // demo.
        int writes = store.Writes, events = f.Host.Analytics.Recorded.Count, loads = f.Host.Scenes.LoadCount;
        int bannerShows = ads.LargeBanner.ShowCount, bannerHides = ads.LargeBanner.HideCount;
        var scene = f.Host.Scenes.ActiveScene;
        // Idle time may have built up before this point, so the start of the wait is worked back:
        // 8 s on the clock with 7 s idle gives 1 s, and the demo is then due at 1 s plus
        // IdleSeconds.
        double idleFrom = f.Host.Time.UnscaledTimeSinceStart - demo.Idle;

        Assert.True(f.Host.RunUntil(() => demo.Running, AttractMode.IdleSeconds + 1), "the demo never started");
        Assert.InRange(f.Host.Time.UnscaledTimeSinceStart - idleFrom, AttractMode.IdleSeconds - 0.05, AttractMode.IdleSeconds + 0.05);
        var start = demo.Truck!.Position;
        f.Host.Advance(3);
        Assert.True(demo.Running);
        // More than 15 units in a straight line within 3 seconds needs an average above 5 units a
        // second, so a truck that merely settles on its wheels fails.
        Assert.True(Vector3.Distance(start, demo.Truck!.Position) > 15f, "the demo truck did not drive");
        Assert.True(f.Ui.IsShown("DemoCanvas/Label"));
        Assert.Equal(AttractMode.Label, f.Ui.TextOf("DemoCanvas/Label/Text"));
        Assert.False(f.Ui.IsShown("MainMenu/MMPanel/Play"));
        // The banner is out of sight without a hide or show asked of the network.
        Assert.False(ads.IsShown);
        Assert.Equal("attract", Platform.Hosting.StatsLine.ViewName(f.Host.Stats.Last.View));

        Assert.Same(scene, f.Host.Scenes.ActiveScene);
        Assert.Equal(loads, f.Host.Scenes.LoadCount);
        Assert.False(f.GameplayLoaded);
        Assert.Equal(writes, store.Writes);
        Assert.Equal(events, f.Host.Analytics.Recorded.Count);
        Assert.Equal(bannerShows, ads.LargeBanner.ShowCount);
        Assert.Equal(bannerHides, ads.LargeBanner.HideCount);
    }

    /// <summary>
    /// A name needs a matching case in the switch below; without one no input would be sent and the
    /// demo would still be running at the check.
    /// </summary>
    public static TheoryData<string> Inputs => ["key", "click", "pad button", "stick"];

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Any_key_click_or_pad_input_brings_the_main_menu_back_at_once_and_presses_nothing(string input)
    {
        var (f, store, demo) = OnMainMenu();
        using var _ = f;
        Assert.True(f.Host.RunUntil(() => demo.Running, AttractMode.IdleSeconds + 1));
        f.Host.Advance(1);
        int writes = store.Writes;
        var play = f.Ui.Find<Button>("MainMenu/MMPanel/Play")!;
        int clicks = play.ClickCount;
        switch (input)
        {
            case "key":
                f.Host.Input.Tap(InputNames.Submit);
                break;
            case "click":
                // Right where the play button sits under the demo.
                var at = play.GetComponent<RectTransform>()!.WorldCenter;
                f.Host.Input.SetPointer(at, true);
                f.Host.Frames(1);
                // The release is delivered by the shared frame after the switch, so a full press
                // and release lands on the button's place; the unchanged ClickCount then shows
                // that the menu did not take it.
                f.Host.Input.SetPointer(at, false);
                break;
            case "pad button":
                f.Host.Input.ReportRawPress(BoundDevice.Gamepad, "A");
                break;
            case "stick":
                f.Host.Input.SetAxis(InputNames.Horizontal, 0.6f);
                break;
        }
        f.Host.Frames(1);
        Assert.False(demo.Running);
        // The stick is centred so that no input is held while the new wait runs.
        f.Host.Input.SetAxis(InputNames.Horizontal, 0f);
        f.Host.Frames(2);
        Assert.True(f.Ui.IsClickable("MainMenu/MMPanel/Play"));
        Assert.False(f.Ui.IsShown("DemoCanvas/Label"));
        Assert.True(AdNetwork.Of(f.Host).LargeBanner.IsShowing && AdNetwork.Of(f.Host).IsShown);
        Assert.Equal(clicks, play.ClickCount);
        Assert.Equal(writes, store.Writes);
        Assert.False(f.GameplayLoaded);
        // Left alone again, it comes back after the full wait.
        f.Host.Advance(AttractMode.IdleSeconds - 2);
        Assert.False(demo.Running);
        Assert.True(f.Host.RunUntil(() => demo.Running, 3));
        Assert.Equal(2, demo.Runs);
    }

    [Fact]
    public void Input_or_an_open_panel_or_dialog_keeps_the_demo_away()
    {
        var (f, _, demo) = OnMainMenu();
        using var __ = f;
        // A key every 30 seconds: never 40 idle seconds in a row.
        for (int i = 0; i < 3; i++)
        {
            // The first stretch comes on top of the 6 seconds spent settling, about 36 idle
            // seconds at most and still under 40.
            f.Host.Advance(30);
            f.Host.Input.Tap(InputNames.Down);
            f.Host.Frames(1);
        }
        Assert.False(demo.Running);
        Assert.Equal(0, demo.Runs);
        // The settings open over the main menu: it stays as it is however long it is left.
        f.Host.Input.Tap(InputNames.Cancel);
        f.Host.Frames(1);
        f.Click("MainMenu/MMPanel/Links/Settings");
        f.Host.Advance(AttractMode.IdleSeconds * 2);
        Assert.True(f.Shown("MainMenu/SettingsPanel"));
        Assert.Equal(0, demo.Runs);
        // Closed, the wait starts over from there.
        f.Click("MainMenu/SettingsPanel/Box/Close");
        // Nothing may run at about 35 seconds after the close, and the 10 seconds allowed below
        // mean the demo must start by about 45.
        f.Host.Advance(AttractMode.IdleSeconds - 5);
        Assert.Equal(0, demo.Runs);
        Assert.True(f.Host.RunUntil(() => demo.Running, 10));
    }
}
