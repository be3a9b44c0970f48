namespace Curbside.Platform.Input;

/// <summary>
/// The devices a host reads, as the binding resolver sees them: each control name of the player's
/// bindings is resolved once to a handle, and the handle is read every frame.
/// </summary>
public interface IInputDevices
{
    /// <summary>A handle (0 or more) for <paramref name="control"/> on <paramref name="device"/>, or −1 when the device has no such control.</summary>
    int Resolve(BoundDevice device, string control);

    /// <summary>The control's deflection now: 0 or 1 for keys and buttons, 0 … 1 for a stick direction or a trigger.</summary>
    float Read(int handle);

    /// <summary>A stick direction or trigger, which the dead zone applies to.</summary>
    bool IsAnalog(int handle);

    InputDevice DeviceOf(int handle);
}

/// <summary>
/// Turns device controls into the named axes and buttons the game reads, through the player's
/// bindings. Axes sum their controls (keys give ±1, sticks and triggers their deflection past the
/// dead zone); a button is down while any of its controls is. The bindings are re-resolved only
/// when their <see cref="IInputBindingSource.Version"/> changes, so a frame allocates nothing.
/// </summary>
public sealed class BindingResolver
{
    private IInputBindingSource? _source;
    private IInputDevices? _devices;
    private int _version = -1;
    private string[] _actions = [];
    private bool[] _isAxis = [];
    private float[] _values = [];
    private int[] _handles = [];
    private int[] _slots = [];
    private float[] _signs = [];
    private bool[] _analog = [];

    /// <summary>Called once per control name that no device knows, when the bindings are read.</summary>
    public Action<BoundControl>? Unknown { get; set; }

    public void Apply(Input input, IInputBindingSource source, IInputDevices devices)
    {
        if (source != _source || devices != _devices || source.Version != _version) Resolve(source, devices);
        Array.Clear(_values);
        float dead = Math.Clamp(source.DeadZone, 0f, 0.95f);
        for (int i = 0; i < _handles.Length; i++)
        {
            float v = devices.Read(_handles[i]);
            if (_analog[i]) v = v > dead ? (v - dead) / (1f - dead) : 0f;
            if (v <= 0f) continue;
            _values[_slots[i]] += v * _signs[i];
            input.LastDevice = devices.DeviceOf(_handles[i]);
        }
        for (int a = 0; a < _actions.Length; a++)
        {
            if (_isAxis[a]) input.SetAxis(_actions[a], _values[a]);
            else input.SetButton(_actions[a], _values[a] > 0.5f);
        }
    }

    private void Resolve(IInputBindingSource source, IInputDevices devices)
    {
        _source = source;
        _devices = devices;
        _version = source.Version;
        var actions = new List<string>();
        var handles = new List<int>();
        var slots = new List<int>();
        var signs = new List<float>();
        var analog = new List<bool>();
        foreach (var c in source.Controls)
        {
            int slot = actions.IndexOf(c.Action);
            if (slot < 0)
            {
                slot = actions.Count;
                actions.Add(c.Action);
            }
            int h = devices.Resolve(c.Device, c.Control);
            if (h < 0)
            {
                Unknown?.Invoke(c);
                continue;
            }
            handles.Add(h);
            slots.Add(slot);
            signs.Add(c.Sign);
            analog.Add(devices.IsAnalog(h));
        }
        _actions = actions.ToArray();
        _isAxis = _actions.Select(InputNames.IsAxis).ToArray();
        _values = new float[_actions.Length];
        _handles = handles.ToArray();
        _slots = slots.ToArray();
        _signs = signs.ToArray();
        _analog = analog.ToArray();
    }
}
