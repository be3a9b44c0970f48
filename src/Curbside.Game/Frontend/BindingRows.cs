using Curbside.Platform.Input;

namespace Curbside.Game.Frontend;

/// <summary>Controls within one group must differ; the same key may drive in play and move in menus.</summary>
public enum BindingGroup { Driving, Menus }

/// <summary>
/// One line of the bindings page: an action as the player thinks of it. The drive axes split in two
/// (throttle is "Vertical" pushed up, brake is it pushed down), each with its own keys.
/// </summary>
public sealed record BindingRow(string Name, string Caption, string Action, float Sign, BindingGroup Group)
{
    public const int KeySlots = 2;
    public const int PadSlots = 1;

    public static readonly BindingRow[] All =
    [
        new("Throttle", "Throttle", InputNames.Vertical, 1f, BindingGroup.Driving),
        new("Brake", "Brake / reverse", InputNames.Vertical, -1f, BindingGroup.Driving),
        new("SteerLeft", "Steer left", InputNames.Horizontal, -1f, BindingGroup.Driving),
        new("SteerRight", "Steer right", InputNames.Horizontal, 1f, BindingGroup.Driving),
        new("Handbrake", "Hand brake", InputNames.Handbrake, 1f, BindingGroup.Driving),
        new("Horn", "Horn", InputNames.Horn, 1f, BindingGroup.Driving),
        new("Pause", "Pause", InputNames.Pause, 1f, BindingGroup.Driving),
        new("Camera", "Camera near / far", InputNames.Camera, 1f, BindingGroup.Driving),
        new("Confirm", "Confirm", InputNames.Submit, 1f, BindingGroup.Menus),
        new("Back", "Back", InputNames.Cancel, 1f, BindingGroup.Menus),
        new("MenuUp", "Menu up", InputNames.Up, 1f, BindingGroup.Menus),
        new("MenuDown", "Menu down", InputNames.Down, 1f, BindingGroup.Menus),
        new("MenuLeft", "Menu left", InputNames.Left, 1f, BindingGroup.Menus),
        new("MenuRight", "Menu right", InputNames.Right, 1f, BindingGroup.Menus),
        new("Next", "Next control", InputNames.Next, 1f, BindingGroup.Menus),
        new("DebugOverlay", "Debug overlay", InputNames.DebugOverlay, 1f, BindingGroup.Driving),
    ];

    public static int Slots(BoundDevice device) => device == BoundDevice.Key ? KeySlots : PadSlots;

    /// <summary>The row's controls on one device, in the order they are stored (without the minus sign).</summary>
    public List<string> ControlsOf(ControlBindings bindings, BoundDevice device)
    {
        var list = new List<string>();
        foreach (var entry in Entries(bindings, device))
        {
            var c = BoundControl.Parse(Action, device, entry);
            if (c.Sign == Sign) list.Add(c.Control);
        }
        return list;
    }

    private List<string> Entries(ControlBindings bindings, BoundDevice device)
    {
        var b = bindings[Action];
        return device == BoundDevice.Key ? b.Keys : b.Pad;
    }

    private string Stored(string control) => Sign < 0 ? "-" + control : control;

    /// <summary>Puts <paramref name="control"/> in slot <paramref name="slot"/> (replacing what was there, or adding it).</summary>
    internal void SetSlot(ControlBindings bindings, BoundDevice device, int slot, string control)
    {
        var binding = bindings[Action].Clone();
        var entries = device == BoundDevice.Key ? binding.Keys : binding.Pad;
        int seen = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            if (BoundControl.Parse(Action, device, entries[i]).Sign != Sign) continue;
            if (seen++ != slot) continue;
            entries[i] = Stored(control);
            bindings[Action] = binding;
            return;
        }
        entries.Add(Stored(control));
        bindings[Action] = binding;
    }

    /// <summary>Takes <paramref name="control"/> off this row on <paramref name="device"/>.</summary>
    internal void Remove(ControlBindings bindings, BoundDevice device, string control)
    {
        var binding = bindings[Action].Clone();
        var entries = device == BoundDevice.Key ? binding.Keys : binding.Pad;
        entries.RemoveAll(e => { var c = BoundControl.Parse(Action, device, e); return c.Sign == Sign && Same(c.Control, control); });
        bindings[Action] = binding;
    }

    public string Label(ControlBindings bindings, BoundDevice device, int slot)
    {
        var list = ControlsOf(bindings, device);
        return slot < list.Count ? ControlLabels.For(device, list[slot]) : "-";
    }

    internal static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}

/// <summary>What a rebinding did, for the line the page shows.</summary>
public readonly record struct RebindResult(bool Changed, string Message);

/// <summary>Rebinding by rows: a control that another row of the same group already uses swaps with it.</summary>
public static class Rebinding
{
    public static BindingRow? Row(string name) => Array.Find(BindingRow.All, r => r.Name == name);

    /// <summary>
    /// Binds <paramref name="control"/> to slot <paramref name="slot"/> of <paramref name="row"/>. When
    /// another row of the same group has it, that row takes this slot's old control instead (or loses
    /// it when the slot was empty); within the row, two slots simply trade places.
    /// </summary>
    public static RebindResult Assign(ControlBindings bindings, BindingRow row, BoundDevice device, int slot, string control)
    {
        var mine = row.ControlsOf(bindings, device);
        string? old = slot < mine.Count ? mine[slot] : null;
        string label = ControlLabels.For(device, control);
        if (old != null && BindingRow.Same(old, control)) return new RebindResult(false, $"{label} already does {row.Caption}.");

        int inRow = mine.FindIndex(c => BindingRow.Same(c, control));
        if (inRow >= 0)
        {
            if (old == null) return new RebindResult(false, $"{label} already does {row.Caption}.");
            row.SetSlot(bindings, device, inRow, old);
            row.SetSlot(bindings, device, slot, control);
            return new RebindResult(true, $"{row.Caption}: {label} and {ControlLabels.For(device, old)} swapped places.");
        }

        string message = $"{row.Caption}: {label}.";
        foreach (var other in BindingRow.All)
        {
            if (other == row || other.Group != row.Group) continue;
            var theirs = other.ControlsOf(bindings, device);
            int at = theirs.FindIndex(c => BindingRow.Same(c, control));
            if (at < 0) continue;
            if (old != null && !theirs.Exists(c => BindingRow.Same(c, old)))
            {
                other.SetSlot(bindings, device, at, old);
                message = $"{row.Caption}: {label}. Swapped: {other.Caption} now uses {ControlLabels.For(device, old)}.";
            }
            else
            {
                other.Remove(bindings, device, control);
                message = $"{row.Caption}: {label}. Taken from {other.Caption}.";
            }
            break;
        }
        row.SetSlot(bindings, device, slot, control);
        return new RebindResult(true, message);
    }
}
