/*
 * Advances a host's listed tweens once per tick and recycles those that are done. Tick walks
 * _active while tweens enlisted meanwhile wait in _added; Keep then sorts both lists into _next,
 * which swaps places with _active. A tween marked PendingRecycle therefore stays listed until the
 * end of a tick, when Keep resets it and returns it to the pool.
 */
using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;

namespace Curbside.Platform.Animation;

/// <summary>
/// Runs one host's tweens once a frame, after the timed sequences. Tween objects come from a pool
/// made up front, so running and starting tweens allocates nothing once the pool is warm.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    private const int InitialPool = 64;
    private readonly Stack<Tween> _pool = new(InitialPool);
    private List<Tween> _active = new(InitialPool);
    private List<Tween> _next = new(InitialPool);
    private readonly List<Tween> _added = new();
    private bool _ticking;

    private TweenSystem()
    {
        for (int i = 0; i < InitialPool; i++) _pool.Push(new Tween { Pooled = true });
    }

    /// <summary>
    /// The first call for a host creates the system and registers it for ticking; later calls find
    /// it in the host's slot.
    /// </summary>
    public static TweenSystem For(GameHost host)
    {
        var slot = host.State.Get<Slot>();
        if (slot.System == null)
        {
            slot.System = new TweenSystem();
            host.AddSystem(slot.System);
        }
        return slot.System;
    }

    /// <summary>Tweens that are playing now (held ones included).</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (_active[i].IsPlaying) n++;
            for (int i = 0; i < _added.Count; i++) if (_added[i].IsPlaying) n++;
            return n;
        }
    }

    public int PooledCount => _pool.Count;

    internal Tween Rent()
    {
        var tw = _pool.Count > 0 ? _pool.Pop() : new Tween();
        tw.Pooled = false;
        return tw;
    }

    internal void Enlist(Tween tw)
    {
        // A tween listed twice would advance twice per frame.
        if (tw.InList) return;
        tw.InList = true;
        // Appending to _active during the walk would let the new tween advance in the same tick.
        if (_ticking) _added.Add(tw);
        else _active.Add(tw);
    }

    internal int Kill(GameObject target, bool complete)
    {
        int n = 0;
        n += KillIn(_active, target, complete);
        n += KillIn(_added, target, complete);
        return n;
    }

    private static int KillIn(List<Tween> list, GameObject target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var tw = list[i];
            // Tweens already waiting for recycling are left out of the count.
            if (tw.Owner != target || tw.Pooled || tw.PendingRecycle) continue;
            tw.Kill(complete);
            n++;
        }
        return n;
    }

    public void Tick(Time time)
    {
        _ticking = true;
        float scaled = time.FrameDeltaTime, unscaled = time.UnscaledDeltaTime;
        try
        {
            for (int i = 0; i < _active.Count; i++)
            {
                var tw = _active[i];
                if (tw.PendingRecycle) continue;
                // A failing tween is killed and logged so the rest still advance; a
                // GameCodeException passes through to the caller.
                try { tw.Advance(scaled, unscaled); }
                catch (Exception e) when (e is not GameCodeException)
                {
                    tw.Kill();
                    GameHost.Current.Log.Error($"tween on '{tw.Owner?.Name}' failed: {e}");
                }
            }
        }
        finally
        {
            // Must run even when an exception escapes, or later tweens would keep going to _added.
            _ticking = false;
        }
        // Keep what still plays; the order of survivors is kept so later tweens still win.
        _next.Clear();
        for (int i = 0; i < _active.Count; i++) Keep(_active[i]);
        // With A, B, C active, B finished and D added, the new order is A, C, D.
        for (int i = 0; i < _added.Count; i++) Keep(_added[i]);
        _added.Clear();
        (_active, _next) = (_next, _active);
        _next.Clear();
    }

    private void Keep(Tween tw)
    {
        if (tw.IsPlaying && !tw.PendingRecycle) { _next.Add(tw); return; }
        // A stopped tween not marked for recycling leaves the list unpooled, and can be enlisted
        // again.
        tw.InList = false;
        if (tw.PendingRecycle)
        {
            tw.Reset();
            tw.Pooled = true;
            _pool.Push(tw);
        }
    }

    /// <summary>
    /// AppState needs a parameterless constructor it can call, which TweenSystem keeps private.
    /// </summary>
    internal sealed class Slot
    {
        public TweenSystem? System;
    }
}
