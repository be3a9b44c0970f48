/*
 * Holds the table of which device controls feed which named actions and translates its entries
 * between raylib codes and text names. InputBindings owns a mutable list of Binding records, which
 * Default fills, Rebind edits, and For and LabelFor query by action. BindingNames.TryParse turns a
 * device and control name into a source and code, while ToSource goes the other way and turns the
 * whole list into named controls. ToSource works on the list as it stands when called, so
 * rebinding has to come before it to show up in the result.
 */
using Curbside.Platform.Input;
using Raylib_cs;

namespace Curbside.Platform.Raylib;

/// <summary>
/// Says how Binding.Code is to be read, since the same number means different things as a key, a
/// pad button or a pad axis. An axis has one value per direction, so the two halves of a stick can
/// be bound separately.
/// </summary>
public enum BindingSource { Key, GamepadButton, GamepadAxisPositive, GamepadAxisNegative, MouseButton }

/// <summary>One device control feeding an action: a key, a pad button or one direction of a pad axis.</summary>
public sealed record Binding(string Action, BindingSource Source, int Code, float Sign = 1f)
{
    /// <summary>What a prompt shows for it, in the device's own words.</summary>
    public string Label => Source switch
    {
        BindingSource.Key => KeyLabel((KeyboardKey)Code),
        BindingSource.GamepadButton => PadLabel((GamepadButton)Code),
        BindingSource.GamepadAxisPositive or BindingSource.GamepadAxisNegative => AxisLabel((GamepadAxis)Code, Source == BindingSource.GamepadAxisPositive),
        BindingSource.MouseButton => Code == 0 ? "Left click" : Code == 1 ? "Right click" : "Middle click",
        _ => "?",
    };

    /// <summary>
    /// Both axis sources and the pad button reach the last arm, so LabelFor and Rebind treat
    /// sticks, triggers and buttons as one device.
    /// </summary>
    public InputDevice Device => Source switch
    {
        BindingSource.Key => InputDevice.Keyboard,
        BindingSource.MouseButton => InputDevice.Mouse,
        _ => InputDevice.Gamepad,
    };

    /// <summary>
    /// Function keys are numbered by their distance from F1, so F3 gives 2 + 1 and reads "F3". Keys
    /// without an arm show their enum name, as W does.
    /// </summary>
    private static string KeyLabel(KeyboardKey k) => k switch
    {
        KeyboardKey.Up => "↑", KeyboardKey.Down => "↓", KeyboardKey.Left => "←", KeyboardKey.Right => "→",
        KeyboardKey.Space => "Space", KeyboardKey.Enter => "Enter", KeyboardKey.Escape => "Esc",
        KeyboardKey.Backspace => "Backspace", KeyboardKey.Tab => "Tab", KeyboardKey.LeftShift => "Shift",
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => "F" + (k - KeyboardKey.F1 + 1),
        _ => k.ToString(),
    };

    private static string PadLabel(GamepadButton b) => b switch
    {
        GamepadButton.RightFaceDown => "A", GamepadButton.RightFaceRight => "B",
        GamepadButton.RightFaceLeft => "X", GamepadButton.RightFaceUp => "Y",
        GamepadButton.MiddleRight => "Start", GamepadButton.MiddleLeft => "Back",
        GamepadButton.LeftFaceUp => "D-pad ↑", GamepadButton.LeftFaceDown => "D-pad ↓",
        GamepadButton.LeftFaceLeft => "D-pad ←", GamepadButton.LeftFaceRight => "D-pad →",
        GamepadButton.LeftTrigger1 => "LB", GamepadButton.RightTrigger1 => "RB",
        GamepadButton.LeftTrigger2 => "LT", GamepadButton.RightTrigger2 => "RT",
        _ => b.ToString(),
    };

    /// <summary>
    /// A positive LeftY reads as down because raylib's stick Y grows downwards. Triggers ignore the
    /// direction, and the right stick falls through to its bare enum name.
    /// </summary>
    private static string AxisLabel(GamepadAxis a, bool positive) => a switch
    {
        GamepadAxis.LeftX => positive ? "Left stick →" : "Left stick ←",
        GamepadAxis.LeftY => positive ? "Left stick ↓" : "Left stick ↑",
        GamepadAxis.RightTrigger => "RT",
        GamepadAxis.LeftTrigger => "LT",
        _ => a.ToString(),
    };
}

/// <summary>
/// Which device controls feed which named axes and buttons. Replace entries to rebind; axes sum
/// their sources (keys give ±1, sticks and triggers their deflection past the dead zone).
/// </summary>
public sealed class InputBindings
{
    /// <summary>Actions that are axes; every other action is a button.</summary>
    public static readonly string[] Axes = [InputNames.Horizontal, InputNames.Vertical];

    /// <summary>
    /// Order matters for display: LabelFor joins labels in list order.
    /// </summary>
    public List<Binding> Bindings { get; } = new();
    public float DeadZone { get; set; } = 0.15f;

    /// <summary>
    /// Runs lazily over the live list and matches the action name exactly, including case. Finish
    /// the enumeration or copy it before calling Rebind, because changing the list midway makes the
    /// next step throw. An unbound action yields nothing, so its label is an empty string.
    /// </summary>
    public IEnumerable<Binding> For(string action)
    {
        foreach (var b in Bindings) if (b.Action == action) yield return b;
    }

    /// <summary>Labels of the controls bound to <paramref name="action"/> on one device, e.g. "W / ↑".</summary>
    public string LabelFor(string action, InputDevice device) =>
        string.Join(" / ", For(action).Where(b => b.Device == device).Select(b => b.Label));

    /// <summary>Moves <paramref name="action"/> on the binding's device to exactly that control.</summary>
    public void Rebind(string action, Binding replacement)
    {
        // Matching the sign as well keeps the opposite direction of an axis. Rebinding Vertical to
        // a key with sign 1 removes W and Up but leaves S and Down, and pad bindings stay because
        // their device differs.
        Bindings.RemoveAll(b => b.Action == action && b.Device == replacement.Device && b.Sign == replacement.Sign);
        // The action argument overrides whatever action the replacement carries, and the caller's
        // record is left unchanged.
        Bindings.Add(replacement with { Action = action });
    }

    /// <summary>
    /// Builds a new object on each call, so rebinding one set leaves others untouched.
    /// </summary>
    public static InputBindings Default()
    {
        var b = new InputBindings();
        void Key(string a, KeyboardKey k, float sign = 1f) => b.Bindings.Add(new Binding(a, BindingSource.Key, (int)k, sign));
        void Pad(string a, GamepadButton g, float sign = 1f) => b.Bindings.Add(new Binding(a, BindingSource.GamepadButton, (int)g, sign));
        // Here positive picks which half of the physical axis is read, while sign is what that
        // half contributes to the action. The two are independent, as the left trigger shows:
        // positive half, sign -1.
        void Axis(string a, GamepadAxis x, bool positive, float sign) =>
            b.Bindings.Add(new Binding(a, positive ? BindingSource.GamepadAxisPositive : BindingSource.GamepadAxisNegative, (int)x, sign));

        Key(InputNames.Vertical, KeyboardKey.W); Key(InputNames.Vertical, KeyboardKey.Up);
        Key(InputNames.Vertical, KeyboardKey.S, -1); Key(InputNames.Vertical, KeyboardKey.Down, -1);
        Key(InputNames.Horizontal, KeyboardKey.D); Key(InputNames.Horizontal, KeyboardKey.Right);
        Key(InputNames.Horizontal, KeyboardKey.A, -1); Key(InputNames.Horizontal, KeyboardKey.Left, -1);
        Key(InputNames.Handbrake, KeyboardKey.Space);
        Key(InputNames.Horn, KeyboardKey.H);
        // Escape is listed under both Pause and Cancel, as the arrow keys are under an axis and a
        // menu direction, so one key can feed two actions.
        Key(InputNames.Pause, KeyboardKey.Escape); Key(InputNames.Pause, KeyboardKey.P);
        Key(InputNames.Camera, KeyboardKey.C);
        Key(InputNames.Submit, KeyboardKey.Enter); Key(InputNames.Submit, KeyboardKey.KpEnter);
        Key(InputNames.Cancel, KeyboardKey.Backspace); Key(InputNames.Cancel, KeyboardKey.Escape);
        Key(InputNames.Up, KeyboardKey.Up); Key(InputNames.Down, KeyboardKey.Down);
        Key(InputNames.Left, KeyboardKey.Left); Key(InputNames.Right, KeyboardKey.Right);
        Key(InputNames.Next, KeyboardKey.Tab);
        Key(InputNames.DebugOverlay, KeyboardKey.F3);

        Axis(InputNames.Horizontal, GamepadAxis.LeftX, true, 1); Axis(InputNames.Horizontal, GamepadAxis.LeftX, false, -1);
        Axis(InputNames.Vertical, GamepadAxis.RightTrigger, true, 1); Axis(InputNames.Vertical, GamepadAxis.LeftTrigger, true, -1);
        Pad(InputNames.Submit, GamepadButton.RightFaceDown);
        Pad(InputNames.Cancel, GamepadButton.RightFaceRight);
        Pad(InputNames.Pause, GamepadButton.MiddleRight);
        Pad(InputNames.Handbrake, GamepadButton.RightFaceLeft);
        Pad(InputNames.Horn, GamepadButton.LeftTrigger1);
        Pad(InputNames.Camera, GamepadButton.RightFaceUp);
        Pad(InputNames.Up, GamepadButton.LeftFaceUp); Pad(InputNames.Down, GamepadButton.LeftFaceDown);
        Pad(InputNames.Left, GamepadButton.LeftFaceLeft); Pad(InputNames.Right, GamepadButton.LeftFaceRight);
        Pad(InputNames.Next, GamepadButton.RightTrigger1);
        return b;
    }
}

/// <summary>Between the binding names the player's settings use and raylib's codes.</summary>
internal static class BindingNames
{
    /// <summary>
    /// Lookup ignores case. "Back" and "Select" share one button, so parsing accepts either, but a
    /// reverse lookup by code yields a single name. The analogue triggers are absent because
    /// TryParse reads LT and RT as axes.
    /// </summary>
    private static readonly Dictionary<string, GamepadButton> Buttons = new(StringComparer.OrdinalIgnoreCase)
    {
        ["A"] = GamepadButton.RightFaceDown, ["B"] = GamepadButton.RightFaceRight,
        ["X"] = GamepadButton.RightFaceLeft, ["Y"] = GamepadButton.RightFaceUp,
        ["Start"] = GamepadButton.MiddleRight, ["Back"] = GamepadButton.MiddleLeft, ["Select"] = GamepadButton.MiddleLeft,
        ["LB"] = GamepadButton.LeftTrigger1, ["RB"] = GamepadButton.RightTrigger1,
        ["LS"] = GamepadButton.LeftThumb, ["RS"] = GamepadButton.RightThumb,
        ["DpadUp"] = GamepadButton.LeftFaceUp, ["DpadDown"] = GamepadButton.LeftFaceDown,
        ["DpadLeft"] = GamepadButton.LeftFaceLeft, ["DpadRight"] = GamepadButton.LeftFaceRight,
    };

    private static readonly Dictionary<string, GamepadAxis> Sticks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["LeftX"] = GamepadAxis.LeftX, ["LeftY"] = GamepadAxis.LeftY, ["RightX"] = GamepadAxis.RightX, ["RightY"] = GamepadAxis.RightY,
    };

    /// <summary>Every pad button once, under its main name ("Back", not "Select").</summary>
    public static (GamepadButton Button, string Name)[] ButtonList() =>
        Buttons.Where(kv => kv.Key != "Select").Select(kv => (kv.Value, kv.Key)).ToArray();

    /// <summary>The raylib source and code of a named control; false for a name raylib has no control for.</summary>
    public static bool TryParse(BoundDevice device, string control, out BindingSource source, out int code)
    {
        // Out values must be set on every path. After a failure they still read as Key and 0, so
        // callers have to check the result first.
        source = BindingSource.Key;
        code = 0;
        if (device == BoundDevice.Key)
        {
            // Enum.TryParse also accepts numeric text, so IsDefined rejects numbers that match no
            // key. Null is a defined member and needs its own test.
            if (!Enum.TryParse<KeyboardKey>(control, ignoreCase: true, out var key) || key == KeyboardKey.Null || !Enum.IsDefined(key)) return false;
            code = (int)key;
            return true;
        }
        if (Buttons.TryGetValue(control, out var button))
        {
            source = BindingSource.GamepadButton;
            code = (int)button;
            return true;
        }
        if (control.Equals("RT", StringComparison.OrdinalIgnoreCase) || control.Equals("LT", StringComparison.OrdinalIgnoreCase))
        {
            source = BindingSource.GamepadAxisPositive;
            // Only RT and LT get this far, so the first letter decides: "rt" gives the right
            // trigger.
            code = (int)(char.ToUpperInvariant(control[0]) == 'R' ? GamepadAxis.RightTrigger : GamepadAxis.LeftTrigger);
            return true;
        }
        // Stick names need a trailing direction: "LeftX-" splits into LeftX and the negative half,
        // while plain "LeftX" fails. The length test protects the index from an empty string.
        if (control.Length > 1 && (control[^1] is '+' or '-') && Sticks.TryGetValue(control[..^1], out var axis))
        {
            source = control[^1] == '+' ? BindingSource.GamepadAxisPositive : BindingSource.GamepadAxisNegative;
            code = (int)axis;
            return true;
        }
        return false;
    }

    /// <summary>Code-level bindings as names, so they go through the same resolver as the player's.</summary>
    public static IInputBindingSource ToSource(InputBindings bindings)
    {
        var controls = new List<BoundControl>();
        foreach (var b in bindings.Bindings)
        {
            // Produces names TryParse can read back. A button or stick missing from the tables
            // gives a default pair whose key is null; mouse buttons and the negative half of a
            // trigger also end up null.
            string? name = b.Source switch
            {
                BindingSource.Key => ((KeyboardKey)b.Code).ToString(),
                BindingSource.GamepadButton => Buttons.FirstOrDefault(kv => (int)kv.Value == b.Code).Key,
                BindingSource.GamepadAxisPositive when b.Code == (int)GamepadAxis.RightTrigger => "RT",
                BindingSource.GamepadAxisPositive when b.Code == (int)GamepadAxis.LeftTrigger => "LT",
                BindingSource.GamepadAxisPositive or BindingSource.GamepadAxisNegative =>
                    Sticks.FirstOrDefault(kv => (int)kv.Value == b.Code).Key is { } stick ? stick + (b.Source == BindingSource.GamepadAxisPositive ? "+" : "-") : null,
                _ => null,
            };
            // Controls without a name are left out of the result silently.
            if (name == null) continue;
            var device = b.Source == BindingSource.Key ? BoundDevice.Key : BoundDevice.Gamepad;
            controls.Add(new BoundControl(b.Action, device, name, b.Sign));
        }
        return new FixedSource(controls, bindings.DeadZone);
    }

    /// <summary>
    /// Version can stay constant because the list is built once in ToSource and not changed
    /// afterwards, and the dead zone is a copied value.
    /// </summary>
    private sealed class FixedSource(List<BoundControl> controls, float deadZone) : IInputBindingSource
    {
        public int Version => 0;
        public float DeadZone => deadZone;
        public IReadOnlyList<BoundControl> Controls => controls;
    }
}
