using Curbside.Platform.Input;
using Raylib_cs;

namespace Curbside.Platform.Raylib;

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

    public InputDevice Device => Source switch
    {
        BindingSource.Key => InputDevice.Keyboard,
        BindingSource.MouseButton => InputDevice.Mouse,
        _ => InputDevice.Gamepad,
    };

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

    public List<Binding> Bindings { get; } = new();
    public float DeadZone { get; set; } = 0.15f;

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
        Bindings.RemoveAll(b => b.Action == action && b.Device == replacement.Device && b.Sign == replacement.Sign);
        Bindings.Add(replacement with { Action = action });
    }

    public static InputBindings Default()
    {
        var b = new InputBindings();
        void Key(string a, KeyboardKey k, float sign = 1f) => b.Bindings.Add(new Binding(a, BindingSource.Key, (int)k, sign));
        void Pad(string a, GamepadButton g, float sign = 1f) => b.Bindings.Add(new Binding(a, BindingSource.GamepadButton, (int)g, sign));
        void Axis(string a, GamepadAxis x, bool positive, float sign) =>
            b.Bindings.Add(new Binding(a, positive ? BindingSource.GamepadAxisPositive : BindingSource.GamepadAxisNegative, (int)x, sign));

        Key(InputNames.Vertical, KeyboardKey.W); Key(InputNames.Vertical, KeyboardKey.Up);
        Key(InputNames.Vertical, KeyboardKey.S, -1); Key(InputNames.Vertical, KeyboardKey.Down, -1);
        Key(InputNames.Horizontal, KeyboardKey.D); Key(InputNames.Horizontal, KeyboardKey.Right);
        Key(InputNames.Horizontal, KeyboardKey.A, -1); Key(InputNames.Horizontal, KeyboardKey.Left, -1);
        Key(InputNames.Handbrake, KeyboardKey.Space);
        Key(InputNames.Horn, KeyboardKey.H);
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

/// <summary>Turns the player's bindings, written with device names, into raylib codes.</summary>
internal static class BindingNames
{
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

    /// <summary>The bindings the player set; mouse bindings of the defaults are kept. Unknown names are skipped.</summary>
    public static InputBindings From(IInputBindingSource source, Action<string>? unknown = null)
    {
        var b = new InputBindings { DeadZone = source.DeadZone };
        foreach (var c in source.Controls)
        {
            if (c.Device == BoundDevice.Key)
            {
                if (Enum.TryParse<KeyboardKey>(c.Control, ignoreCase: true, out var key) && key != KeyboardKey.Null)
                    b.Bindings.Add(new Binding(c.Action, BindingSource.Key, (int)key, c.Sign));
                else unknown?.Invoke(c.Control);
                continue;
            }
            if (Buttons.TryGetValue(c.Control, out var button))
                b.Bindings.Add(new Binding(c.Action, BindingSource.GamepadButton, (int)button, c.Sign));
            else if (c.Control.Equals("RT", StringComparison.OrdinalIgnoreCase))
                b.Bindings.Add(new Binding(c.Action, BindingSource.GamepadAxisPositive, (int)GamepadAxis.RightTrigger, c.Sign));
            else if (c.Control.Equals("LT", StringComparison.OrdinalIgnoreCase))
                b.Bindings.Add(new Binding(c.Action, BindingSource.GamepadAxisPositive, (int)GamepadAxis.LeftTrigger, c.Sign));
            else if (c.Control.Length > 1 && (c.Control[^1] is '+' or '-') && Sticks.TryGetValue(c.Control[..^1], out var axis))
                b.Bindings.Add(new Binding(c.Action, c.Control[^1] == '+' ? BindingSource.GamepadAxisPositive : BindingSource.GamepadAxisNegative, (int)axis, c.Sign));
            else unknown?.Invoke(c.Control);
        }
        foreach (var d in InputBindings.Default().Bindings)
            if (d.Source == BindingSource.MouseButton) b.Bindings.Add(d);
        return b;
    }
}
