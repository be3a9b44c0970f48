/*
 * Runs a host's components through their per-frame hooks, with one list per hook. A queued
 * component waits until RunStarts has called its Start and added it to the lists its Hooks mask
 * names; the Run methods then walk those lists in order. Component.HookSlots ties both sides
 * together: entry k is the component's index in list k, or -1 when it isn't there, so removal
 * needs no search.
 */
namespace Curbside.Platform.Scene;

/// <summary>
/// The per-frame hook lists of one host. Removal leaves a hole that is closed after the walk, so a
/// component may disable itself or others in its own hook; additions join at the end.
/// </summary>
internal sealed class HookLists
{
    /// <summary>
    /// A list's position here must equal its HookMask value, since that number indexes both _lists
    /// and Component.HookSlots.
    /// </summary>
    private readonly Slots[] _lists = { new(HookMask.Update), new(HookMask.LateUpdate), new(HookMask.FixedUpdate), new(HookMask.Gui) };
    private List<Component> _startQueue = new();
    private List<Component> _startWork = new();

    public void QueueStart(Component c) => _startQueue.Add(c);

    public void Add(Component c)
    {
        for (int k = 0; k < _lists.Length; k++)
            if (c.Hooks.Has(k)) _lists[k].Add(c);
    }

    public void Remove(Component c)
    {
        for (int k = 0; k < _lists.Length; k++)
            if (c.HookSlots[k] >= 0) _lists[k].Remove(c);
    }

    /// <summary>Start for everything enabled since the last frame, including what those Starts enable.</summary>
    public void RunStarts()
    {
        // The swap lets a Start queue more components without changing the list being walked;
        // passes repeat until one queues nothing.
        while (_startQueue.Count > 0)
        {
            (_startQueue, _startWork) = (_startWork, _startQueue);
            for (int i = 0; i < _startWork.Count; i++)
            {
                var c = _startWork[i];
                c.HookStartQueued = false;
                if (c.HookStarted || !c.HookEnabled) continue;
                // Set before the call, so a component queued again from its own Start is skipped,
                // not started twice.
                c.HookStarted = true;
                Safe.Call(c, static x => x.CallStart());
                if (c.HookEnabled) Add(c);
            }
            _startWork.Clear();
        }
    }

    public void RunUpdate() => _lists[HookMask.Update].Run(static c => c.CallUpdate());
    public void RunLateUpdate() => _lists[HookMask.LateUpdate].Run(static c => c.CallLateUpdate());
    public void RunFixedUpdate() => _lists[HookMask.FixedUpdate].Run(static c => c.CallFixedUpdate());

    public void RunGui(Rendering.IGui gui)
    {
        var list = _lists[HookMask.Gui];
        // Same contract as Slots.Run: while Walking is above zero, Remove leaves holes instead of
        // shifting items under the loop.
        list.Walking++;
        try
        {
            for (int i = 0; i < list.Items.Count; i++)
            {
                var c = list.Items[i];
                if (c == null) continue;
                try { c.CallOnGui(gui); }
                catch (Exception e) { Safe.Report(c, e); }
            }
        }
        finally { list.EndWalk(); }
    }

    public int Count(int hook) => _lists[hook].Live;

    private sealed class Slots
    {
        public readonly List<Component?> Items = new();
        private readonly int _hook;
        public int Walking;
        private int _holes;
        public int Live => Items.Count - _holes;

        public Slots(int hook) => _hook = hook;

        public void Add(Component c)
        {
            if (c.HookSlots[_hook] >= 0) return;
            c.HookSlots[_hook] = Items.Count;
            Items.Add(c);
        }

        public void Remove(Component c)
        {
            int slot = c.HookSlots[_hook];
            if (slot < 0) return;
            c.HookSlots[_hook] = -1;
            // With A, B, C in slots 0 to 2, B removing itself at i = 1 leaves A, null, C, and the
            // walk still meets C at 2. Closing the gap at once would move C to 1 and skip it this
            // frame.
            Items[slot] = null;
            _holes++;
            if (Walking == 0) Compact();
        }

        public void Run(Action<Component> hook)
        {
            Walking++;
            try
            {
                // Count is read again at each step, so a component added during the walk still
                // gets its hook in this walk.
                for (int i = 0; i < Items.Count; i++)
                {
                    var c = Items[i];
                    if (c != null) Safe.Call(c, hook);
                }
            }
            finally { EndWalk(); }
        }

        public void EndWalk()
        {
            // Walks can nest; only the outermost one may move items.
            if (--Walking == 0 && _holes > 0) Compact();
        }

        private void Compact()
        {
            int w = 0;
            for (int r = 0; r < Items.Count; r++)
            {
                var c = Items[r];
                if (c == null) continue;
                // The stored slot must follow the item, or a later Remove would clear another
                // component's entry.
                c.HookSlots[_hook] = w;
                Items[w++] = c;
            }
            Items.RemoveRange(w, Items.Count - w);
            _holes = 0;
        }
    }
}
