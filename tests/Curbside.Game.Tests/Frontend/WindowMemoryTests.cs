/*
 * Drives WindowMemory with a scripted window on a headless host and checks what reaches a settings
 * file in a temporary folder. Start reads the saved settings, loads the service and attaches the
 * window, so a second Start on the same folder plays the next launch of the program. The tests
 * change the fake window's properties, advance the host's clock and then look at the save count,
 * the current settings, the file or the recorded moves. xUnit builds a new instance for each case,
 * so no case sees another's folder.
 */
using Curbside.Game.Frontend;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Hosting;

namespace Curbside.Game.Tests.Frontend;

/// <summary>The window's place and size, a dragged size included, kept across starts.</summary>
public sealed class WindowMemoryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("curbside-window-").FullName;
    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A desktop of two monitors side by side, 1920 × 1080 each, and a window on it.</summary>
    private sealed class FakeWindow : IWindowPlacement
    {
        public (int X, int Y) Position { get; set; } = (448, 252);
        public (int Width, int Height) Size { get; set; } = (1024, 576);
        public bool IsPlainWindow { get; set; } = true;
        public int MonitorCount => 2;
        public (int X, int Y, int Width, int Height) Monitor(int index) => (index * 1920, 0, 1920, 1080);
        public List<(int, int)> Moves { get; } = new();

        /// <summary>
        /// Only placements made through this method are recorded. The tests set Position directly
        /// to play the player's drag, so a drag never shows up in Moves.
        /// </summary>
        public void Move(int x, int y)
        {
            Moves.Add((x, y));
            Position = (x, y);
        }
    }

    /// <summary>
    /// Without an argument the window is new and stands at its default place, so a second call
    /// knows only what the file kept. The caller disposes the host.
    /// </summary>
    private (HeadlessHost Host, FakeWindow Window) Start(FakeWindow? window = null)
    {
        var host = new HeadlessHost(new GameHostOptions { Log = new Log() });
        window ??= new FakeWindow();
        var saved = GameSettings.Peek(FilePath, host.Log);
        SettingsService.Load(host, FilePath);
        WindowMemory.Attach(host, window, saved);
        return (host, window);
    }

    [Fact]
    public void A_moved_and_dragged_window_is_remembered_once_it_holds_still_and_put_back_at_the_next_start()
    {
        var (host, window) = Start();
        using (host)
        {
            host.Frames(3);
            Assert.False(File.Exists(FilePath), "nothing changed, nothing written");

            // A drag: many small moves; nothing is saved while it goes on.
            for (int i = 1; i <= 20; i++)
            {
                // The last step, i = 20, leaves the window at (2000 + 100, 100 + 20) = (2100, 120)
                // and sized 1300 × 760, the numbers asserted below.
                window.Position = (2000 + i * 5, 100 + i);
                window.Size = (1100 + i * 10, 700 + i * 3);
                host.Advance(0.1);
            }
            Assert.False(File.Exists(FilePath));
            host.Advance(WindowMemory.SettleSeconds + 0.1);

            var s = SettingsService.For(host).Current;
            Assert.Equal((2100, 120), s.WindowPosition);
            Assert.Equal((1300, 760), (s.WindowWidth, s.WindowHeight)); // the settings page shows the real size
            Assert.Equal((1300, 760), WindowSizes.Of(host).Current);
            // One save for the whole drag: place and size land together once the window has
            // settled.
            Assert.Equal(1, SettingsService.For(host).Saves);
        }

        // The new window starts at (448, 252), so the single move to (2100, 120), on the second
        // monitor, can come only from the file.
        var (again, placed) = Start();
        using (again)
        {
            Assert.Equal([(2100, 120)], placed.Moves);
            Assert.Equal((1300, 760), (SettingsService.For(again).Current.WindowWidth, SettingsService.For(again).Current.WindowHeight));
        }
    }

    /// <summary>
    /// The monitors cover x from 0 to 3839. A window 1024 wide at -900 still reaches x = 124, so a
    /// strip on a monitor is not enough; at 1500 it reaches 2524, across the seam at 1920.
    /// </summary>
    [Theory]
    [InlineData("[5000, 100]", false)]  // the monitor it was on is gone
    [InlineData("[-900, 50]", false)]   // its title bar would be off every monitor
    [InlineData("[1500, 40]", true)]    // across two monitors, title bar on one: fine
    [InlineData("\"left\"", false)]     // not a place at all: the desktop places it
    public void A_saved_place_is_used_only_when_the_window_lands_on_a_monitor(string place, bool moved)
    {
        // The place goes in as raw JSON, which lets one case put a string where an array belongs.
        File.WriteAllText(FilePath, $$"""{ "windowWidth": 1024, "windowHeight": 576, "windowPosition": {{place}} }""");
        var (host, window) = Start();
        using (host)
        {
            // Checked before any frame runs: the move, if there is one, is made within Start.
            Assert.Equal(moved, window.Moves.Count == 1);
            host.Frames(2);
            Assert.Equal(0, SettingsService.For(host).Saves);
        }
    }

    [Fact]
    public void Full_screen_is_not_remembered_as_the_window()
    {
        var (host, window) = Start();
        using (host)
        {
            // No frame runs between these three changes, so the host never sees the full-screen
            // size on a plain window.
            window.IsPlainWindow = false;
            window.Position = (0, 0);
            window.Size = (1920, 1080);
            host.Advance(2);
            Assert.Equal(0, SettingsService.For(host).Saves);
            Assert.Null(SettingsService.For(host).Current.WindowPosition);
        }
    }

    [Fact]
    public void The_open_settings_page_shows_the_size_the_window_was_dragged_to()
    {
        var window = new FakeWindow();
        using var f = new MenuFixture(MenuFixture.Returning(), beforeLoad: h =>
        {
            SettingsService.Load(h, FilePath);
            WindowMemory.Attach(h, window, new GameSettings());
        });
        f.Settle();
        f.Click("MainMenu/MMPanel/Links/Settings");
        f.Host.Advance(0.5);
        Assert.Equal("1024 x 576", f.Ui.TextOf("MainMenu/SettingsPanel/Box/Window/Value"));

        window.Size = (1210, 650);
        // Nothing is clicked from here on, so the open page has to refresh its own text.
        f.Host.Advance(WindowMemory.SettleSeconds + 0.2);

        Assert.Equal("1210 x 650", f.Ui.TextOf("MainMenu/SettingsPanel/Box/Window/Value"));
        Assert.Contains("\"windowWidth\": 1210", File.ReadAllText(FilePath));
    }
}
