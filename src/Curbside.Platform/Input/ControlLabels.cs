using System.Globalization;

namespace Curbside.Platform.Input;

/// <summary>
/// What a prompt or the bindings page shows for a control, in the device's own words and in
/// characters the UI font draws (no arrow glyphs): "W", "Up", "Esc", "D-pad up", "L stick left".
/// </summary>
public static class ControlLabels
{
    /// <summary>The gamepad controls a binding may name, in the order a page lists them.</summary>
    public static readonly string[] PadControls =
    [
        "A", "B", "X", "Y", "LB", "RB", "LT", "RT", "Start", "Back", "LS", "RS",
        "DpadUp", "DpadDown", "DpadLeft", "DpadRight",
        "LeftX-", "LeftX+", "LeftY-", "LeftY+", "RightX-", "RightX+", "RightY-", "RightY+",
    ];

    private static readonly Dictionary<string, string> Keys = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Escape"] = "Esc", ["Enter"] = "Enter", ["KpEnter"] = "Num Enter", ["Space"] = "Space",
        ["Backspace"] = "Backspace", ["Tab"] = "Tab", ["Up"] = "Up", ["Down"] = "Down", ["Left"] = "Left", ["Right"] = "Right",
        ["LeftShift"] = "L Shift", ["RightShift"] = "R Shift", ["LeftControl"] = "L Ctrl", ["RightControl"] = "R Ctrl",
        ["LeftAlt"] = "L Alt", ["RightAlt"] = "R Alt", ["LeftSuper"] = "L Super", ["RightSuper"] = "R Super",
        ["PageUp"] = "Page Up", ["PageDown"] = "Page Down", ["CapsLock"] = "Caps Lock", ["ScrollLock"] = "Scroll Lock",
        ["NumLock"] = "Num Lock", ["PrintScreen"] = "Print", ["KbMenu"] = "Menu",
        ["Zero"] = "0", ["One"] = "1", ["Two"] = "2", ["Three"] = "3", ["Four"] = "4",
        ["Five"] = "5", ["Six"] = "6", ["Seven"] = "7", ["Eight"] = "8", ["Nine"] = "9",
        ["Apostrophe"] = "'", ["Comma"] = ",", ["Minus"] = "-", ["Period"] = ".", ["Slash"] = "/", ["Semicolon"] = ";",
        ["Equal"] = "=", ["LeftBracket"] = "[", ["Backslash"] = "\\", ["RightBracket"] = "]", ["Grave"] = "`",
        ["KpDecimal"] = "Num .", ["KpDivide"] = "Num /", ["KpMultiply"] = "Num *", ["KpSubtract"] = "Num -",
        ["KpAdd"] = "Num +", ["KpEqual"] = "Num =",
    };

    private static readonly Dictionary<string, string> Pad = new(StringComparer.OrdinalIgnoreCase)
    {
        ["DpadUp"] = "D-pad up", ["DpadDown"] = "D-pad down", ["DpadLeft"] = "D-pad left", ["DpadRight"] = "D-pad right",
        ["LeftX-"] = "L stick left", ["LeftX+"] = "L stick right", ["LeftY-"] = "L stick up", ["LeftY+"] = "L stick down",
        ["RightX-"] = "R stick left", ["RightX+"] = "R stick right", ["RightY-"] = "R stick up", ["RightY+"] = "R stick down",
        ["LS"] = "L stick press", ["RS"] = "R stick press", ["Select"] = "Back",
    };

    public static string For(BoundDevice device, string control)
    {
        if (string.IsNullOrEmpty(control)) return "-";
        if (device == BoundDevice.Gamepad) return Pad.TryGetValue(control, out var p) ? p : control;
        if (Keys.TryGetValue(control, out var k)) return k;
        // Kp0 … Kp9 are the number pad's digits.
        if (control.Length == 3 && control.StartsWith("Kp", StringComparison.OrdinalIgnoreCase) && char.IsDigit(control[2]))
            return "Num " + control[2].ToString(CultureInfo.InvariantCulture);
        return control;
    }

    /// <summary>Stick directions and triggers: controls with a deflection, not just on or off.</summary>
    public static bool IsAnalogPadControl(string control) =>
        control.Equals("LT", StringComparison.OrdinalIgnoreCase) || control.Equals("RT", StringComparison.OrdinalIgnoreCase) ||
        (control.Length > 1 && control[^1] is '+' or '-');
}
