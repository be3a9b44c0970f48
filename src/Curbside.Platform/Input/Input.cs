using System.Numerics;

namespace Curbside.Platform.Input;

/// <summary>Names of the axes and buttons the game reads; hosts map devices onto them.</summary>
public static class InputNames
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Handbrake = "Handbrake";
    public const string Horn = "Horn";
    public const string Pause = "Pause";
    public const string Camera = "Camera";
    public const string Submit = "Submit";
    public const string Cancel = "Cancel";
    public const string Up = "Up";
    public const string Down = "Down";
    public const string Left = "Left";
    public const string Right = "Right";
    public const string Next = "Next";
    public const string Previous = "Previous";
    public const string DebugOverlay = "DebugOverlay";
}

/// <summary>
/// The input snapshot of one host: axes, named buttons and the pointer, fed by the host (or a test)
/// and latched once per frame, so a press and release between two frames is still seen as a press.
/// Pointer coordinates are in canvas units (1024 × 576).
/// </summary>
public sealed class Input
{
    private readonly Dictionary<string, Button> _buttons = new(StringComparer.Ordinal);
    private readonly List<Button> _buttonList = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private bool _pointerRaw, _pointerLatch, _pointerPrev;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    private Vector2 _pointerRawPos;

    /// <summary>Pressed this frame.</summary>
    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>Released this frame.</summary>
    public bool PointerUp { get; private set; }
    public float ScrollDelta { get; private set; }
    private float _scrollRaw;

    /// <summary>The window has focus; input is ignored while it does not.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>The player's bindings, when the game set them; the host's feeder maps devices through them.</summary>
    public IInputBindingSource? Bindings { get; set; }

    /// <summary>The device that last gave input, so prompts can show its labels.</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Keyboard;

    public float GetAxis(string name) => HasFocus && _axes.TryGetValue(name, out var v) ? v : 0f;

    public void SetAxis(string name, float value) => _axes[name] = Math.Clamp(value, -1f, 1f);

    public bool GetButton(string name) => HasFocus && _buttons.TryGetValue(name, out var b) && b.Held;
    public bool GetButtonDown(string name) => HasFocus && _buttons.TryGetValue(name, out var b) && b.Down;
    public bool GetButtonUp(string name) => HasFocus && _buttons.TryGetValue(name, out var b) && b.Up;

    /// <summary>Sets a button's raw state; seen at the next frame's snapshot.</summary>
    public void SetButton(string name, bool held)
    {
        if (!_buttons.TryGetValue(name, out var b))
        {
            b = new Button();
            _buttons[name] = b;
            _buttonList.Add(b);
        }
        b.Raw = held;
        if (held) b.Latch = true;
    }

    /// <summary>A press and release that a test or a host delivers within one frame.</summary>
    public void Tap(string name)
    {
        SetButton(name, true);
        SetButton(name, false);
    }

    public void SetPointer(Vector2 canvasPosition, bool held)
    {
        _pointerRawPos = canvasPosition;
        _pointerRaw = held;
        if (held) _pointerLatch = true;
    }

    public void MovePointer(Vector2 canvasPosition) => _pointerRawPos = canvasPosition;

    public void AddScroll(float delta) => _scrollRaw += delta;

    /// <summary>Releases everything; hosts call it when the window loses focus.</summary>
    public void ReleaseAll()
    {
        foreach (var b in _buttonList) { b.Raw = false; b.Latch = false; }
        foreach (var key in _axes.Keys) _axesToClear.Add(key);
        foreach (var key in _axesToClear) _axes[key] = 0f;
        _axesToClear.Clear();
        _pointerRaw = false;
        _pointerLatch = false;
    }

    private readonly List<string> _axesToClear = new();

    internal void Snapshot()
    {
        for (int i = 0; i < _buttonList.Count; i++)
        {
            var b = _buttonList[i];
            bool pressed = b.Raw || b.Latch;
            b.Down = pressed && !b.Held;
            b.Up = !pressed && b.Held;
            // A tap inside one frame is held for this frame and released in the next.
            b.Held = pressed;
            b.Latch = false;
        }
        bool p = _pointerRaw || _pointerLatch;
        PointerDown = p && !_pointerPrev;
        PointerUp = !p && _pointerPrev;
        PointerHeld = p;
        _pointerPrev = p;
        _pointerLatch = false;
        PointerDelta = _pointerRawPos - PointerPosition;
        PointerPosition = _pointerRawPos;
        ScrollDelta = _scrollRaw;
        _scrollRaw = 0f;
    }

    private sealed class Button
    {
        public bool Raw, Latch, Held, Down, Up;
    }
}

public enum InputDevice { Keyboard, Mouse, Gamepad }
