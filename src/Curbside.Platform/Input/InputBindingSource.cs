namespace Curbside.Platform.Input;

public enum BoundDevice { Key, Gamepad }

/// <summary>
/// One control bound to an action, by name: a key ("W", "Up", "Space"), a gamepad button ("A",
/// "Start", "DpadUp") or a stick or trigger direction ("LeftX+", "LeftX-", "RT"). <see cref="Sign"/>
/// is the direction it pushes an axis.
/// </summary>
public readonly record struct BoundControl(string Action, BoundDevice Device, string Control, float Sign)
{
    /// <summary>Reads "-S" as the control "S" pushing its axis negative.</summary>
    public static BoundControl Parse(string action, BoundDevice device, string text)
    {
        float sign = 1f;
        if (text.Length > 1 && text[0] == '-')
        {
            sign = -1f;
            text = text[1..];
        }
        return new BoundControl(action, device, text, sign);
    }
}

/// <summary>
/// The player's bindings as the host's device feeder reads them. The feeder re-reads
/// <see cref="Controls"/> whenever <see cref="Version"/> changes; names it does not know are skipped.
/// </summary>
public interface IInputBindingSource
{
    int Version { get; }
    float DeadZone { get; }
    IReadOnlyList<BoundControl> Controls { get; }
}
