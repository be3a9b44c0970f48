using System.Numerics;
using Curbside.Platform.Input;
using Curbside.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Curbside.Platform.Raylib;

/// <summary>
/// Reads keyboard, mouse and the first gamepad once a frame into the host's named input, through
/// the player's bindings (the shared <see cref="BindingResolver"/>, the same one the headless host's
/// simulated devices use), and reports every key and pad press by name for rebinding.
/// </summary>
internal sealed class InputFeeder : IInputDevices
{
    private readonly BindingResolver _resolver = new();
    private readonly List<(BindingSource Source, int Code)> _handles = new();
    private readonly Dictionary<(BoundDevice, string), int> _handleOf = new();
    private readonly Dictionary<int, string> _keyNames = new();
    private readonly (GamepadButton Button, string Name)[] _padButtons;
    private readonly (GamepadAxis Axis, bool Positive, string Name)[] _padAxes;
    private readonly bool[] _axisWasOut;
    private InputBindings _bindings = InputBindings.Default();
    private IInputBindingSource _fallback;

    public InputFeeder()
    {
        foreach (var k in Enum.GetValues<KeyboardKey>())
            if (k != KeyboardKey.Null) _keyNames.TryAdd((int)k, k.ToString());
        _padButtons = BindingNames.ButtonList();
        _padAxes =
        [
            (GamepadAxis.LeftX, false, "LeftX-"), (GamepadAxis.LeftX, true, "LeftX+"),
            (GamepadAxis.LeftY, false, "LeftY-"), (GamepadAxis.LeftY, true, "LeftY+"),
            (GamepadAxis.RightX, false, "RightX-"), (GamepadAxis.RightX, true, "RightX+"),
            (GamepadAxis.RightY, false, "RightY-"), (GamepadAxis.RightY, true, "RightY+"),
            (GamepadAxis.LeftTrigger, true, "LT"), (GamepadAxis.RightTrigger, true, "RT"),
        ];
        _axisWasOut = new bool[_padAxes.Length];
        _fallback = BindingNames.ToSource(_bindings);
    }

    /// <summary>The controls used when the game has set no bindings of its own.</summary>
    public InputBindings Bindings
    {
        get => _bindings;
        set
        {
            _bindings = value;
            _fallback = BindingNames.ToSource(value);
        }
    }

    private bool _padWas;

    /// <summary>Tells the input when the first gamepad comes or goes (focused or not); its name is read only then.</summary>
    public void FeedPad(Input.Input input)
    {
        bool now = IsGamepadAvailable(0);
        if (now == _padWas) return;
        _padWas = now;
        input.ReportPad(now, now ? GetGamepadName_(0) : null);
    }

    public void Feed(Input.Input input, RectF canvasArea, float canvasScale)
    {
        _resolver.Apply(input, input.Bindings ?? _fallback, this);
        ReportPresses(input);

        var mouse = GetMousePosition();
        var canvas = new Vector2((mouse.X - canvasArea.X) / canvasScale, (mouse.Y - canvasArea.Y) / canvasScale);
        bool held = IsMouseButtonDown(MouseButton.Left);
        if (held || GetMouseDelta() != Vector2.Zero) input.LastDevice = InputDevice.Mouse;
        input.SetPointer(canvas, held);
        float wheel = GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
    }

    /// <summary>Keys and pad controls that went down since the last frame, by the names the bindings use.</summary>
    private void ReportPresses(Input.Input input)
    {
        for (int key = GetKeyPressed(); key != 0; key = GetKeyPressed())
            if (_keyNames.TryGetValue(key, out var name)) input.ReportRawPress(BoundDevice.Key, name);
        if (!IsGamepadAvailable(0)) return;
        for (int i = 0; i < _padButtons.Length; i++)
            if (IsGamepadButtonPressed(0, _padButtons[i].Button)) input.ReportRawPress(BoundDevice.Gamepad, _padButtons[i].Name);
        for (int i = 0; i < _padAxes.Length; i++)
        {
            // A stick or trigger counts as pressed when it crosses half way out.
            bool outNow = AxisValue(_padAxes[i].Axis, _padAxes[i].Positive) > 0.5f;
            if (outNow && !_axisWasOut[i]) input.ReportRawPress(BoundDevice.Gamepad, _padAxes[i].Name);
            _axisWasOut[i] = outNow;
        }
    }

    // The devices, as the resolver reads them -------------------------------------------------------

    public int Resolve(BoundDevice device, string control)
    {
        if (_handleOf.TryGetValue((device, control), out int known)) return known;
        if (!BindingNames.TryParse(device, control, out var source, out int code)) return -1;
        _handles.Add((source, code));
        int h = _handles.Count - 1;
        _handleOf[(device, control)] = h;
        return h;
    }

    public float Read(int handle)
    {
        var (source, code) = _handles[handle];
        switch (source)
        {
            case BindingSource.Key: return IsKeyDown((KeyboardKey)code) ? 1f : 0f;
            case BindingSource.MouseButton: return IsMouseButtonDown((MouseButton)code) ? 1f : 0f;
            case BindingSource.GamepadButton: return IsGamepadAvailable(0) && IsGamepadButtonDown(0, (GamepadButton)code) ? 1f : 0f;
            default:
                if (!IsGamepadAvailable(0)) return 0f;
                return AxisValue((GamepadAxis)code, source == BindingSource.GamepadAxisPositive);
        }
    }

    public bool IsAnalog(int handle) => _handles[handle].Source is BindingSource.GamepadAxisPositive or BindingSource.GamepadAxisNegative;

    public InputDevice DeviceOf(int handle) => _handles[handle].Source switch
    {
        BindingSource.Key => InputDevice.Keyboard,
        BindingSource.MouseButton => InputDevice.Mouse,
        _ => InputDevice.Gamepad,
    };

    private static float AxisValue(GamepadAxis axis, bool positive)
    {
        float raw = GetGamepadAxisMovement(0, axis);
        // Triggers rest at −1 and reach +1 when squeezed.
        if (axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger) return Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
        return Math.Clamp(positive ? raw : -raw, 0f, 1f);
    }
}
