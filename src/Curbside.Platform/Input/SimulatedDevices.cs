namespace Curbside.Platform.Input;

/// <summary>
/// A keyboard and gamepad made of names, for the headless host: a test holds "W" or taps "Escape"
/// and the player's bindings turn it into actions exactly as the window's devices would. Attach it
/// with <see cref="Input.Devices"/>; every name is a control the bindings may use.
/// </summary>
public sealed class SimulatedDevices : IInputDevices
{
    private readonly List<(BoundDevice Device, string Name)> _controls = new();
    private readonly List<float> _values = new();
    private readonly List<bool> _tapped = new();
    private Input? _input;

    internal void AttachTo(Input input) => _input = input;

    /// <summary>Holds a key or pad control at <paramref name="value"/> until <see cref="Release"/>; a press reported to rebinding.</summary>
    public void Hold(BoundDevice device, string name, float value = 1f)
    {
        int h = Handle(device, name);
        if (_values[h] <= 0f && value > 0f) _input?.ReportRawPress(device, name);
        _values[h] = Math.Clamp(value, 0f, 1f);
    }

    public void Release(BoundDevice device, string name) => _values[Handle(device, name)] = 0f;

    /// <summary>Down for one frame, then up.</summary>
    public void Tap(BoundDevice device, string name)
    {
        Hold(device, name);
        _tapped[Handle(device, name)] = true;
    }

    public void HoldKey(string key) => Hold(BoundDevice.Key, key);
    public void ReleaseKey(string key) => Release(BoundDevice.Key, key);
    public void TapKey(string key) => Tap(BoundDevice.Key, key);
    public void TapPad(string control) => Tap(BoundDevice.Gamepad, control);

    public int Resolve(BoundDevice device, string control) => Handle(device, control);

    public float Read(int handle) => handle >= 0 && handle < _values.Count ? _values[handle] : 0f;

    public bool IsAnalog(int handle) =>
        handle >= 0 && handle < _controls.Count && _controls[handle].Device == BoundDevice.Gamepad && ControlLabels.IsAnalogPadControl(_controls[handle].Name);

    public InputDevice DeviceOf(int handle) =>
        handle >= 0 && handle < _controls.Count && _controls[handle].Device == BoundDevice.Gamepad ? InputDevice.Gamepad : InputDevice.Keyboard;

    /// <summary>Taps end after the frame that read them.</summary>
    internal void EndFrame()
    {
        for (int i = 0; i < _tapped.Count; i++)
        {
            if (!_tapped[i]) continue;
            _tapped[i] = false;
            _values[i] = 0f;
        }
    }

    private int Handle(BoundDevice device, string name)
    {
        for (int i = 0; i < _controls.Count; i++)
            if (_controls[i].Device == device && string.Equals(_controls[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        _controls.Add((device, name));
        _values.Add(0f);
        _tapped.Add(false);
        return _controls.Count - 1;
    }
}
