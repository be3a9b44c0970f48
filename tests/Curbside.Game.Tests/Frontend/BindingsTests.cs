/*
 * Tests key and pad rebinding by clicking through the real menu while SimulatedDevices plays the
 * keyboard and pad. OnThePage loads the menu and opens the bindings page. A test then clicks a
 * slot, which starts a wait for the next press, taps a key or control, and runs some frames so the
 * press is picked up. The outcome is checked in the page's text, in the current settings, in the
 * saved file, or in what the input then does. The last test carries a rebound key on into
 * gameplay.
 */
using Curbside.Game.Frontend;
using Curbside.Platform.Input;
using Curbside.Platform.UI;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Tests.Frontend;

/// <summary>The bindings page through the real menu, with a keyboard and pad made of names.</summary>
public sealed class BindingsTests : IDisposable
{
    /// <summary>
    /// Ends in a slash, so a row and slot can be added directly, as in Page + "Horn/Key1".
    /// </summary>
    private const string Page = "MainMenu/BindingsPanel/Box/";
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own folder and settings
    /// file. Dispose removes both, and no test sees keys that another has bound.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("curbside-bindings-").FullName;
    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Opens the menu and clicks through to the bindings page. The settings file and the simulated
    /// devices are put in place before the scene loads, so the menu starts with them. Each half
    /// second of host time after a click lets the next panel come up.
    /// </summary>
    private MenuFixture OnThePage(out SimulatedDevices devices)
    {
        // A local is needed because a lambda can't capture an out parameter.
        var keys = new SimulatedDevices();
        var f = new MenuFixture(MenuFixture.Returning(), beforeLoad: h =>
        {
            SettingsService.Load(h, FilePath);
            h.Input.Devices = keys;
        });
        devices = keys;
        f.Settle();
        f.Click("MainMenu/MMPanel/Links/Settings");
        f.Host.Advance(0.5);
        f.Click("MainMenu/SettingsPanel/Box/Controls/Open");
        f.Host.Advance(0.5);
        Assert.True(f.Shown(Page + "Horn/Key1"));
        return f;
    }

    /// <summary>
    /// Goes through the service on each call, so a check made after a change reads the bindings in
    /// force at that moment.
    /// </summary>
    private static ControlBindings Bindings(MenuFixture f) => SettingsService.For(f.Host).Current.Bindings;

    [Fact]
    public void Every_action_is_listed_with_its_keys_and_pad_control_in_the_devices_own_words()
    {
        using var f = OnThePage(out _);
        foreach (var row in BindingRow.All)
            Assert.True(f.Shown(Page + row.Name + "/Pad"), row.Name + " has no row");
        Assert.Equal("W", f.Ui.TextOf(Page + "Throttle/Key1"));
        Assert.Equal("Up", f.Ui.TextOf(Page + "Throttle/Key2"));
        Assert.Equal("RT", f.Ui.TextOf(Page + "Throttle/Pad"));
        Assert.Equal("S", f.Ui.TextOf(Page + "Brake/Key1"));
        Assert.Equal("LT", f.Ui.TextOf(Page + "Brake/Pad"));
        Assert.Equal("L stick left", f.Ui.TextOf(Page + "SteerLeft/Pad"));
        // The page shows its own short label: the key is called Escape when it is tapped, and Esc
        // here. An empty slot shows a dash, as the horn's second key does below.
        Assert.Equal("Esc", f.Ui.TextOf(Page + "Pause/Key1"));
        Assert.Equal("LB", f.Ui.TextOf(Page + "Horn/Pad"));
        Assert.Equal("-", f.Ui.TextOf(Page + "Horn/Key2"));
    }

    [Fact]
    public void A_chosen_slot_takes_the_next_key_saves_it_at_once_and_puts_it_in_force()
    {
        using var f = OnThePage(out var keys);
        f.Click(Page + "Horn/Key1");
        Assert.Contains("Press a key for Horn", f.Ui.TextOf(Page + "Status"));
        Assert.True(f.Obj(Page + "Horn/Key1").GetComponent<Button>()!.Selected);
        keys.TapKey("J");
        f.Host.Frames(2);
        Assert.Equal("J", f.Ui.TextOf(Page + "Horn/Key1"));
        Assert.Equal(["J"], Bindings(f)["Horn"].Keys);
        // No save button is pressed in between, so the file must have been written by the capture
        // itself.
        Assert.Contains("\"J\"", File.ReadAllText(FilePath));
        Assert.False(f.Obj(Page + "Horn/Key1").GetComponent<Button>()!.Selected);

        // In force: J blows the horn, H does nothing any more.
        keys.HoldKey("J");
        f.Host.Frames(1);
        Assert.True(f.Host.Input.GetButton(InputNames.Horn));
        // J has to be let go first, or the horn would still sound and say nothing about H.
        keys.ReleaseKey("J");
        keys.HoldKey("H");
        f.Host.Frames(1);
        Assert.False(f.Host.Input.GetButton(InputNames.Horn));
    }

    [Fact]
    public void A_key_another_action_uses_swaps_with_it_and_the_page_says_so()
    {
        using var f = OnThePage(out var keys);
        f.Click(Page + "Horn/Key1");
        keys.TapKey("Space");
        f.Host.Frames(2);
        Assert.Equal("Space", f.Ui.TextOf(Page + "Horn/Key1"));
        // Space was the hand brake's key, so that action receives H, the key the horn has just
        // given up.
        Assert.Equal("H", f.Ui.TextOf(Page + "Handbrake/Key1"));
        Assert.Contains("Swapped: Hand brake now uses H", f.Ui.TextOf(Page + "Status"));
        Assert.Equal(["Space"], Bindings(f)["Horn"].Keys);
        Assert.Equal(["H"], Bindings(f)["Handbrake"].Keys);

        // Brake's S onto throttle: both halves of the one axis trade, with their signs.
        f.Click(Page + "Throttle/Key1");
        keys.TapKey("S");
        f.Host.Frames(2);
        // Throttle and brake are one binding, and the brake's keys carry a minus sign. Swapping W
        // and S turns W, Up, -S, -Down into S, Up, -W, -Down: the keys change places while the
        // signs stay with their slots.
        Assert.Equal(["S", "Up", "-W", "-Down"], Bindings(f)["Vertical"].Keys);

        // A menu key may also drive: Up stays on both throttle and menu up.
        Assert.Contains("Up", Bindings(f)["Up"].Keys);
    }

    [Fact]
    public void Esc_cancels_the_wait_without_closing_the_page_and_changes_nothing()
    {
        using var f = OnThePage(out var keys);
        // There may be no file yet, and an empty string then stands for that. Reading it the same
        // way afterwards also catches a file that the cancelled wait created.
        string before = File.Exists(FilePath) ? File.ReadAllText(FilePath) : "";
        f.Click(Page + "Pause/Key2");
        keys.TapKey("Escape");
        f.Host.Frames(3);
        Assert.Equal("Nothing changed.", f.Ui.TextOf(Page + "Status"));
        Assert.Equal("P", f.Ui.TextOf(Page + "Pause/Key2"));
        Assert.True(f.Shown(Page + "Pause/Key2"));
        Assert.Equal(before, File.Exists(FilePath) ? File.ReadAllText(FilePath) : "");
        // Not waiting any more: Esc is back, and closes the page.
        keys.TapKey("Escape");
        f.Host.Advance(0.5);
        Assert.False(f.Shown(Page + "Pause/Key2"));
        Assert.True(f.Shown("MainMenu/SettingsPanel/Box/Controls/Open"));
    }

    [Fact]
    public void A_pad_slot_takes_the_next_pad_control_and_ignores_keys()
    {
        using var f = OnThePage(out var keys);
        f.Click(Page + "Camera/Pad");
        Assert.Contains("Press a pad control for Camera", f.Ui.TextOf(Page + "Status"));
        keys.TapKey("K");
        f.Host.Frames(2);
        // The K was passed over without ending the wait, so the slot still takes the pad control
        // tapped next.
        Assert.True(f.Host.Input.IsWaitingForPress);
        // A stick direction is named by its axis and sign. The binding stores that name, while the
        // page shows it in words.
        keys.Tap(BoundDevice.Gamepad, "RightY+");
        f.Host.Frames(2);
        Assert.Equal("R stick down", f.Ui.TextOf(Page + "Camera/Pad"));
        Assert.Equal(["RightY+"], Bindings(f)["Camera"].Pad);
        // Filling the pad slot leaves the action's keyboard key alone.
        Assert.Equal(["C"], Bindings(f)["Camera"].Keys);
    }

    [Fact]
    public void The_page_is_driven_by_the_keyboard_alone_and_reset_restores_every_default()
    {
        using var f = OnThePage(out var keys);
        // Focus the first slot and choose it with Enter, as a keyboard player would.
        keys.TapKey("Tab");
        f.Host.Frames(2);
        var focused = UiSystem.For(f.Host).Focused;
        Assert.NotNull(focused);
        // The focused object is a slot button, and its parent is the row, which carries the
        // action's name.
        Assert.Equal("Throttle", focused!.GameObject.Transform.Parent!.GameObject.Name);
        keys.TapKey("Enter");
        f.Host.Frames(2);
        Assert.True(f.Host.Input.IsWaitingForPress);
        // Enter pressed again is the captured key, not a second click.
        keys.TapKey("I");
        f.Host.Frames(2);
        Assert.Equal("I", f.Ui.TextOf(Page + "Throttle/Key1"));
        Assert.False(f.Host.Input.IsWaitingForPress);

        f.Click(Page + "Reset");
        Assert.Equal("W", f.Ui.TextOf(Page + "Throttle/Key1"));
        // Compares every action with a fresh set of defaults, pad controls included, so the reset
        // is checked beyond the one key changed here.
        var defaults = ControlBindings.Default();
        foreach (var (action, binding) in defaults.Actions)
        {
            Assert.Equal(binding.Keys, Bindings(f)[action].Keys);
            Assert.Equal(binding.Pad, Bindings(f)[action].Pad);
        }
    }

    [Fact]
    public void A_rebound_throttle_drives_the_truck_in_the_gameplay_scene_and_the_old_key_does_not()
    {
        // Runs menu and gameplay on one host with this test's own settings file, so the key bound
        // in the menu has to survive the change of scene.
        using var game = new WholeGame(3, settingsFile: FilePath);
        var (host, keys) = (game.Host, game.Keys);
        game.OpenMenu();
        game.Click("MainMenu/MMPanel/Links/Settings");
        host.Advance(0.5);
        game.Click("MainMenu/SettingsPanel/Box/Controls/Open");
        host.Advance(0.5);
        game.Click(Page + "Throttle/Key1");
        keys.TapKey("I");
        host.Frames(2);
        Assert.Equal("I", game.Ui.TextOf(Page + "Throttle/Key1"));

        game.StartLevel();
        var truck = game.Gameplay.Controller.currentBus.GetComponent<TruckController>()!;
        // Gives the level time to start and the truck time to settle before its speed is judged.
        host.Advance(1.5);
        keys.HoldKey("W");
        host.Advance(2);
        // Allows a little movement under 1 km/h, so a truck rocking on its springs is not taken
        // for one being driven.
        Assert.True(truck.SpeedKmh < 1f, $"W still drives: {truck.SpeedKmh:F1} km/h");
        keys.ReleaseKey("W");
        keys.HoldKey("I");
        host.Advance(3);
        Assert.True(truck.SpeedKmh > 5f, $"I does not drive: {truck.SpeedKmh:F1} km/h");
        keys.ReleaseKey("I");
    }
}
