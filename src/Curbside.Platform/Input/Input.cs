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

    /// <summary>Axes sum their controls into −1 … 1; every other action is a button.</summary>
    public static bool IsAxis(string action) => action is Horizontal or Vertical;
}

/// <summary>One press of a device control, by its binding name, for the bindings page to capture.</summary>
public readonly record struct RawPress(BoundDevice Device, string Control);

/// <summary>
/// The input snapshot of one host: axes, named buttons and the pointer, fed by the host (or a test)
/// and latched once per frame, so a press and release between two frames is still seen as a press.
/// Pointer coordinates are in canvas units (1024 × 576).
/// <para>While an overlay holds the input (a full-screen ad), the game reads every axis and button as
/// released, up to the end of the frame in which the overlay lets go, so the key that closed the ad
/// does nothing else. A capture (the bindings page asking for a key) takes the next device press.</para>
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

    /// <summary>
    /// Something was pressed, held, moved or scrolled in the last snapshot: any key, pad control or
    /// axis, or the pointer. Idle timers (the menu's demo) read it.
    /// </summary>
    public bool AnyInput { get; private set; }

    /// <summary>The device that last gave input, so prompts can show its labels.</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Keyboard;

    private readonly BindingResolver _resolver = new();
    private readonly List<RawPress> _rawPending = new();
    private readonly List<RawPress> _rawThisFrame = new();
    private SimulatedDevices? _devices;
    private bool _overlay, _overlayEndedThisFrame;
    private BoundDevice? _captureFor;
    private bool _captureEndedThisFrame;

    /// <summary>Named devices for a host without real ones (tests); the player's bindings map them each frame.</summary>
    public SimulatedDevices? Devices
    {
        get => _devices;
        set
        {
            _devices = value;
            value?.AttachTo(this);
        }
    }

    /// <summary>An overlay owns the keys and buttons: the game reads them as released.</summary>
    public bool Blocked => _overlay || _overlayEndedThisFrame;

    private bool Live => HasFocus && !Blocked;

    public float GetAxis(string name) => Live && _axes.TryGetValue(name, out var v) ? v : 0f;

    public void SetAxis(string name, float value) => _axes[name] = Math.Clamp(value, -1f, 1f);

    public bool GetButton(string name) => Live && _buttons.TryGetValue(name, out var b) && b.Held;
    public bool GetButtonDown(string name) => Live && _buttons.TryGetValue(name, out var b) && b.Down;
    public bool GetButtonUp(string name) => Live && _buttons.TryGetValue(name, out var b) && b.Up;

    /// <summary>For the overlay that holds the input: the button went down this frame, whoever else is blocked.</summary>
    public bool OverlayButtonDown(string name) => HasFocus && _buttons.TryGetValue(name, out var b) && b.Down;

    /// <summary>An overlay takes (true) or gives back (false) the keys and buttons; giving back still blocks the rest of this frame.</summary>
    public void SetOverlay(bool active)
    {
        if (_overlay && !active) _overlayEndedThisFrame = true;
        _overlay = active;
    }

    // Device presses and capture ---------------------------------------------------------------

    /// <summary>Device controls pressed since the last frame, by binding name; hosts report them.</summary>
    public IReadOnlyList<RawPress> RawPresses => _rawThisFrame;

    /// <summary>A host's device feeder reports a control that went down; seen at the next snapshot.</summary>
    public void ReportRawPress(BoundDevice device, string control) => _rawPending.Add(new RawPress(device, control));

    /// <summary>
    /// Waits for the next press of a <paramref name="device"/> control. Esc (or the pad's Back, for
    /// a pad capture) cancels. Menu navigation keys are left alone while it waits and in the frame
    /// that ends it, so the captured key does not also click something.
    /// </summary>
    public void BeginCapture(BoundDevice device)
    {
        _captureFor = device;
        Captured = null;
        CaptureCancelled = false;
    }

    public void CancelCapture()
    {
        if (_captureFor == null) return;
        _captureFor = null;
        CaptureCancelled = true;
        _captureEndedThisFrame = true;
    }

    /// <summary>Waiting for a press, or the frame in which the wait ended.</summary>
    public bool IsCapturing => _captureFor != null || _captureEndedThisFrame;

    public bool IsWaitingForPress => _captureFor != null;

    /// <summary>The press the last capture took; null while waiting or when it was cancelled.</summary>
    public RawPress? Captured { get; private set; }

    public bool CaptureCancelled { get; private set; }

    private void TakeCapture()
    {
        if (_captureFor is not BoundDevice want) return;
        for (int i = 0; i < _rawThisFrame.Count; i++)
        {
            var p = _rawThisFrame[i];
            bool cancel = (p.Device == BoundDevice.Key && p.Control.Equals("Escape", StringComparison.OrdinalIgnoreCase)) ||
                          (want == BoundDevice.Gamepad && p.Device == BoundDevice.Gamepad &&
                           (p.Control.Equals("Back", StringComparison.OrdinalIgnoreCase) || p.Control.Equals("Select", StringComparison.OrdinalIgnoreCase)));
            if (cancel)
            {
                CancelCapture();
                return;
            }
            if (p.Device != want) continue;
            Captured = p;
            _captureFor = null;
            _captureEndedThisFrame = true;
            return;
        }
    }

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

    // The first gamepad, as the host last saw it ------------------------------------------------

    private bool _padRaw;
    private string? _padNameRaw;

    /// <summary>A gamepad is connected.</summary>
    public bool PadConnected { get; private set; }

    /// <summary>The connected pad's name, as its driver gives it; null when it gave none.</summary>
    public string? PadName { get; private set; }

    /// <summary>The pad came in since the last frame.</summary>
    public bool PadConnectedThisFrame { get; private set; }

    /// <summary>The pad went away since the last frame.</summary>
    public bool PadDisconnectedThisFrame { get; private set; }

    /// <summary>The host's word on the first gamepad; it holds until the host says otherwise.</summary>
    public void ReportPad(bool connected, string? name = null)
    {
        _padRaw = connected;
        _padNameRaw = connected ? name : null;
    }

    internal void Snapshot()
    {
        PadConnectedThisFrame = _padRaw && !PadConnected;
        PadDisconnectedThisFrame = !_padRaw && PadConnected;
        PadConnected = _padRaw;
        PadName = _padRaw ? _padNameRaw : null;
        _overlayEndedThisFrame = false;
        _captureEndedThisFrame = false;
        _rawThisFrame.Clear();
        _rawThisFrame.AddRange(_rawPending);
        _rawPending.Clear();
        if (!HasFocus) _rawThisFrame.Clear();
        TakeCapture();
        if (_devices != null && Bindings != null) _resolver.Apply(this, Bindings, _devices);
        _devices?.EndFrame();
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
        AnyInput = HasFocus && (_rawThisFrame.Count > 0 || p || PointerUp || PointerDelta != Vector2.Zero || ScrollDelta != 0f || AnyHeld());
    }

    private bool AnyHeld()
    {
        for (int i = 0; i < _buttonList.Count; i++)
            if (_buttonList[i].Held || _buttonList[i].Up) return true;
        foreach (var v in _axes.Values)
            if (v != 0f) return true;
        return false;
    }

    private sealed class Button
    {
        public bool Raw, Latch, Held, Down, Up;
    }
}

public enum InputDevice { Keyboard, Mouse, Gamepad }
