using System.Numerics;
using Curbside.Platform.Input;
using Curbside.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Curbside.Platform.Raylib;

/// <summary>Reads keyboard, mouse and the first gamepad once a frame into the host's named input.</summary>
internal sealed class InputFeeder
{
    private InputBindings _bindings = InputBindings.Default();
    private string[] _actions = [];
    private bool[] _isAxis = [];
    private float[] _values = [];
    private int[] _slot = [];

    public InputFeeder() => Index();

    public InputBindings Bindings
    {
        get => _bindings;
        set { _bindings = value; Index(); }
    }

    /// <summary>Call after editing <see cref="Bindings"/> in place.</summary>
    public void Index()
    {
        var actions = new List<string>();
        foreach (var b in _bindings.Bindings) if (!actions.Contains(b.Action)) actions.Add(b.Action);
        _actions = actions.ToArray();
        _isAxis = _actions.Select(a => InputBindings.Axes.Contains(a)).ToArray();
        _values = new float[_actions.Length];
        _slot = _bindings.Bindings.Select(b => actions.IndexOf(b.Action)).ToArray();
    }

    private IInputBindingSource? _source;
    private int _sourceVersion = -1;

    public void Feed(Input.Input input, RectF canvasArea, float canvasScale)
    {
        // The player's bindings, re-read whenever they change.
        if (input.Bindings is { } src && (src != _source || src.Version != _sourceVersion))
        {
            _source = src;
            _sourceVersion = src.Version;
            Bindings = BindingNames.From(src);
        }
        Array.Clear(_values);
        bool pad = IsGamepadAvailable(0);
        var list = _bindings.Bindings;
        float dead = _bindings.DeadZone;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            float v = 0f;
            switch (b.Source)
            {
                case BindingSource.Key:
                    if (IsKeyDown((KeyboardKey)b.Code)) { v = 1f; input.LastDevice = InputDevice.Keyboard; }
                    break;
                case BindingSource.MouseButton:
                    if (IsMouseButtonDown((MouseButton)b.Code)) v = 1f;
                    break;
                case BindingSource.GamepadButton:
                    if (pad && IsGamepadButtonDown(0, (GamepadButton)b.Code)) { v = 1f; input.LastDevice = InputDevice.Gamepad; }
                    break;
                default:
                    if (!pad) break;
                    var axis = (GamepadAxis)b.Code;
                    float raw = GetGamepadAxisMovement(0, axis);
                    // Triggers rest at −1 and reach +1 when squeezed.
                    if (axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger) raw = (raw + 1f) * 0.5f;
                    else if (b.Source == BindingSource.GamepadAxisNegative) raw = -raw;
                    if (raw > dead) { v = (raw - dead) / (1f - dead); input.LastDevice = InputDevice.Gamepad; }
                    break;
            }
            if (v != 0f) _values[_slot[i]] += v * b.Sign;
        }
        for (int a = 0; a < _actions.Length; a++)
        {
            if (_isAxis[a]) input.SetAxis(_actions[a], _values[a]);
            else input.SetButton(_actions[a], _values[a] > 0.5f);
        }

        var mouse = GetMousePosition();
        var canvas = new Vector2((mouse.X - canvasArea.X) / canvasScale, (mouse.Y - canvasArea.Y) / canvasScale);
        bool held = IsMouseButtonDown(MouseButton.Left);
        if (held || GetMouseDelta() != Vector2.Zero) input.LastDevice = InputDevice.Mouse;
        input.SetPointer(canvas, held);
        float wheel = GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
    }
}
