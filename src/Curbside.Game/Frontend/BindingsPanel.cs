/*
 * Builds the rows of control slots and runs the exchange that gives a slot a new control. Build
 * lays out two columns and records every slot in one list, whose indexes the click handlers and
 * the waiting state share. Choose starts a capture on Input, and Update polls it each frame until
 * it ends with a press or with nothing. A press goes through Rebinding.Assign inside a settings
 * change, after which the labels are redrawn from the current settings. Paths that abandon a wait
 * from outside Update cancel the capture first and then clear the waiting slot.
 */
using System.Numerics;
using Curbside.Platform.Input;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Frontend;

/// <summary>
/// The bindings page: every action with its two keyboard keys and its gamepad control. Choosing a
/// slot asks for a key (or a pad control); Esc cancels, and so does a click on any slot. A
/// control another action of the same group uses swaps with it, and the line under the rows says
/// so. Every change is saved at once and is in force in play without a restart.
/// </summary>
public sealed partial class BindingsPanel : Component
{
    /// <summary>
    /// A slot's position here is its identity: click handlers and _waiting hold indexes into it, so
    /// entries must not be removed or reordered.
    /// </summary>
    private readonly List<(BindingRow Row, BoundDevice Device, int Slot, Button Button, Text Label)> _slots = new();
    private Text? _status;
    /// <summary>
    /// Index into _slots of the slot awaiting a press, or -1 when none waits.
    /// </summary>
    private int _waiting = -1;
    /// <summary>
    /// Unscaled time, so the wait still runs out when the game's time scale is zero.
    /// </summary>
    private double _waitingSince;

    /// <summary>Real seconds a slot waits for a press before it gives up (a pad player with no Esc at hand).</summary>
    public const double WaitSeconds = 8;

    /// <summary>
    /// Exactly holds a row: the caption's 146, then slots at 150, 246 and 342, the last ending at
    /// 342 + 98 = 440.
    /// </summary>
    public const float ColumnWidth = 440f;
    public const float FirstRowY = 90f;
    public const float RowStep = 41f;

    /// <summary>The line under the rows: what to press, or what the last change did.</summary>
    public string Status => _status?.Value ?? "";

    /// <summary>The slot waiting for a press, as "Horn/Key1"; null when none waits.</summary>
    public string? WaitingFor => _waiting >= 0 ? _slots[_waiting].Row.Name + "/" + SlotName(_slots[_waiting].Device, _slots[_waiting].Slot) : null;

    /// <summary>
    /// Appends to _slots, so it must run only once per panel. Slot labels stay unset here; Refresh
    /// fills them.
    /// </summary>
    internal void Build(Transform box)
    {
        Header(box, "Driving", 0);
        Header(box, "Menus", 1);
        int left = 0, right = 0;
        foreach (var row in BindingRow.All)
        {
            bool menus = row.Group == BindingGroup.Menus;
            int column = menus || row.Name == "DebugOverlay" ? 1 : 0;
            // Only the chosen column's counter advances, so each column fills from the top without
            // gaps. The third row of a column gets index 2 and y = 90 + 2 * 41 = 172.
            int index = column == 0 ? left++ : right++;
            // The debug overlay sits apart, under the menu rows.
            float y = FirstRowY + index * RowStep + (row.Name == "DebugOverlay" ? 8f : 0f);
            var go = new GameObject(row.Name, box);
            go.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(24f + column * (ColumnWidth + 12f), y), new Vector2(ColumnWidth, 38f));
            var caption = new GameObject("Caption", go.Transform);
            caption.AddComponent<RectTransform>().Set(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(146f, 0f));
            var t = caption.AddComponent<Text>();
            t.Value = row.Caption;
            t.FontSize = UiTheme.SmallSize;
            t.Color = UiTheme.TextMuted;
            t.Align = TextAlign.Left;
            AddSlot(go.Transform, row, BoundDevice.Key, 0, 150f, 92f);
            AddSlot(go.Transform, row, BoundDevice.Key, 1, 246f, 92f);
            AddSlot(go.Transform, row, BoundDevice.Gamepad, 0, 342f, 98f);
        }

        var status = new GameObject("Status", box);
        status.AddComponent<RectTransform>().Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(880f, 26f));
        _status = status.AddComponent<Text>();
        _status.FontSize = UiTheme.SmallSize;
        _status.Color = UiTheme.Accent;
        _status.Bold = true;
        _status.Value = "Choose a control to change it.";

        var reset = SettingsPanel.Small(box, "Reset", "Reset to defaults", Vector2.Zero, ResetToDefaults, 220f);
        reset.GetComponent<RectTransform>()!.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -16f), new Vector2(220f, 40f));
        var done = SettingsPanel.Small(box, "Done", "Done", Vector2.Zero, Close, 160f);
        done.GetComponent<RectTransform>()!.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-24f, -16f), new Vector2(160f, 40f));
        done.IsCancel = true;
    }

    /// <summary>
    /// The offsets repeat those of the slots below: "Keys" spans both key slots, from 150 to 246 +
    /// 92 = 338, and "Pad" sits over the gamepad slot.
    /// </summary>
    private static void Header(Transform box, string title, int column)
    {
        var go = new GameObject(title + "Header", box);
        go.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(24f + column * (ColumnWidth + 12f), 62f), new Vector2(ColumnWidth, 24f));
        void Label(string text, float x, float w, TextAlign align)
        {
            var l = new GameObject(text, go.Transform);
            l.AddComponent<RectTransform>().Set(Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, new Vector2(x, 0f), new Vector2(w, 0f));
            var t = l.AddComponent<Text>();
            t.Value = text;
            t.FontSize = UiTheme.SmallSize;
            t.Bold = true;
            t.Color = UiTheme.Text;
            t.Align = align;
        }
        Label(title, 0f, 146f, TextAlign.Left);
        Label("Keys", 150f, 188f, TextAlign.Center);
        Label("Pad", 342f, 98f, TextAlign.Center);
    }

    /// <summary>
    /// Slots count from 0 but names from 1, so key slot 0 is "Key1"; the gamepad has one slot and
    /// its number is ignored.
    /// </summary>
    private static string SlotName(BoundDevice device, int slot) => device == BoundDevice.Key ? "Key" + (slot + 1) : "Pad";

    private void AddSlot(Transform row, BindingRow binding, BoundDevice device, int slot, float x, float width)
    {
        var go = new GameObject(SlotName(device, slot), row);
        go.AddComponent<RectTransform>().Set(Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, new Vector2(x, 0f), new Vector2(width, 0f));
        var img = go.AddComponent<Image>();
        img.Color = UiTheme.Neutral;
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = 9f;
        var b = go.AddComponent<Button>();
        // Taken before the Add below, so it equals the position this slot is about to get. The
        // local also fixes the value for the click handler.
        int index = _slots.Count;
        b.OnClick.Add(() => Choose(index));
        var text = new GameObject("Label", go.Transform);
        text.AddComponent<RectTransform>().Stretch(2f);
        var t = text.AddComponent<Text>();
        t.FontSize = UiTheme.SmallSize;
        t.Bold = true;
        t.Color = UiTheme.Text;
        t.Wrap = false;
        _slots.Add((binding, device, slot, b, t));
    }

    protected override void OnEnable() => Refresh();

    /// <summary>
    /// A capture left running would take a press meant for something else once the panel is gone.
    /// </summary>
    protected override void OnDisable()
    {
        if (_waiting >= 0) Input.CancelCapture();
        StopWaiting();
    }

    protected override void Update()
    {
        if (_waiting < 0) return;
        // A timeout takes the same way out as Esc: the capture ends without a press, and the code
        // below reports that nothing changed.
        if (Input.IsWaitingForPress && Time.UnscaledTimeSinceStart - _waitingSince > WaitSeconds) Input.CancelCapture();
        if (Input.IsWaitingForPress) return;
        // Read before StopWaiting, which sets the index to -1.
        var (row, device, slot, _, _) = _slots[_waiting];
        StopWaiting();
        if (Input.Captured is not { } press)
        {
            SetStatus("Nothing changed.");
            return;
        }
        // Assigned inside the lambda, so it needs a value first; the message below relies on
        // Change having run the lambda by the time it returns.
        RebindResult result = default;
        SettingsService.For(Host).Change(s => result = Rebinding.Assign(s.Bindings, row, device, slot, press.Control));
        SetStatus(result.Message);
        // Redraws every slot, not just this one, because a swap also alters another slot's
        // control.
        Refresh();
    }

    /// <summary>A slot was chosen: wait for its device's next press. While one waits, a click on any slot only cancels.</summary>
    private void Choose(int index)
    {
        if (_waiting >= 0)
        {
            // _waiting stays set on purpose: Update then sees the capture over, clears the
            // highlight and writes the status.
            Input.CancelCapture();
            return;
        }
        var (row, device, _, button, _) = _slots[index];
        _waiting = index;
        _waitingSince = Time.UnscaledTimeSinceStart;
        button.Selected = true;
        Input.BeginCapture(device);
        SetStatus(device == BoundDevice.Key
            ? $"Press a key for {row.Caption}. Esc cancels."
            : $"Press a pad control for {row.Caption}. Back or Esc cancels.");
    }

    /// <summary>
    /// Clears only the panel's own state; a caller that interrupts a running capture must cancel it
    /// on Input first, while _waiting still tells that one is running.
    /// </summary>
    private void StopWaiting()
    {
        if (_waiting >= 0) _slots[_waiting].Button.Selected = false;
        _waiting = -1;
    }

    /// <summary>
    /// The wait is dropped first, so a press arriving later cannot be assigned on top of the fresh
    /// defaults.
    /// </summary>
    public void ResetToDefaults()
    {
        if (_waiting >= 0) Input.CancelCapture();
        StopWaiting();
        SettingsService.For(Host).Change(s => s.Bindings = ControlBindings.Default());
        SetStatus("Every control is back to its default.");
        Refresh();
    }

    private void Close()
    {
        if (_waiting >= 0) Input.CancelCapture();
        StopWaiting();
        var toggle = GetComponent<OpenCloseToggle>();
        // Toggle flips the state, so calling it on a closed panel would open it.
        if (toggle != null && toggle.IsOpen) toggle.Toggle();
    }

    private void Refresh()
    {
        // Fetched anew each time, since a reset replaces the whole Bindings object and a kept
        // reference would go stale.
        var bindings = SettingsService.For(Host).Current.Bindings;
        foreach (var (row, device, slot, _, label) in _slots) label.Value = row.Label(bindings, device, slot);
    }

    private void SetStatus(string text)
    {
        if (_status != null) _status.Value = text;
    }
}
