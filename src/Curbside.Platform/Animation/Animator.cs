using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;

namespace Curbside.Platform.Animation;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays named states of keyframed child transforms, with events at set times. Advanced once a
/// frame after the timed sequences; a disabled animator, or one on an inactive object, holds still.
/// Each event fires exactly once per pass of its clip, also when one frame jumps over its time or
/// over several loops. <see cref="Play"/> restarts the state from its beginning.
/// </summary>
public partial class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, Transform?[]> _bindings = new();
    private AnimatorState? _state;
    private float _time;
    private int _eventCursor;
    private int _playVersion;
    private bool _playing;
    private bool _defaultApplied;
    internal int SystemSlot = -1;

    public AnimatorController? Controller { get; set; }
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;
    public float Speed { get; set; } = 1f;

    public string? CurrentState { get; private set; }

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => _time;

    /// <summary>Time as a fraction of the clip's length (for a looping clip, within the current pass).</summary>
    public float NormalizedTime
    {
        get
        {
            float len = _state?.Clip?.Length ?? 0f;
            return len <= 0f ? 1f : _time / len;
        }
    }

    /// <summary>False once a non-looping clip has reached its end.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Completed passes of a looping clip since it was last played.</summary>
    public int Passes { get; private set; }

    /// <summary>Adds a state, creating the controller if there is none yet.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        Controller ??= new AnimatorController();
        return Controller.AddState(name, clip);
    }

    /// <summary>Plays a state from its beginning; an unknown state is logged and leaves the pose as it is.</summary>
    public virtual void Play(string state)
    {
        CurrentState = state;
        _state = Controller?.Find(state);
        _time = 0f;
        _eventCursor = 0;
        Passes = 0;
        _playVersion++;
        _defaultApplied = true;
        _playing = _state != null;
        if (_state == null && Controller != null) Log.Warning($"animator on '{Name}' has no state '{state}'");
        if (_state?.Clip != null) Sample(_state.Clip, 0f);
    }

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    protected override void OnEnable() => AnimatorSystem.For(Host).Add(this);

    /// <summary>Binds every state's clip now, so a pooled animator's first play finds its transforms without allocating.</summary>
    internal override void Prewarm()
    {
        if (Controller == null) return;
        foreach (var state in Controller.States)
            if (state.Clip != null && state.Clip.Curves.Count > 0) Bind(state.Clip);
    }

    protected override void OnDisable() => AnimatorSystem.For(Host).Remove(this);

    protected override void OnCloned(Component original)
    {
        SystemSlot = -1;
        _state = null;
        CurrentState = null;
        _playing = false;
        _defaultApplied = false;
    }

    /// <summary>One frame of the system.</summary>
    internal void Advance(float scaledDt, float unscaledDt)
    {
        if (Controller == null) return;
        if (!_defaultApplied)
        {
            _defaultApplied = true;
            if (CurrentState == null && Controller.DefaultState != null) Play(Controller.DefaultState);
        }
        ApplyTransitions();
        if (!_playing || _state?.Clip == null) return;

        var clip = _state.Clip;
        float dt = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDt : scaledDt) * Speed * _state.Speed;
        if (dt < 0f) dt = 0f;
        float length = clip.Length;
        float t = _time + dt;
        int version = _playVersion;

        if (clip.Loop && length > 0f)
        {
            // A long frame may cover several passes: every pass fires its events once.
            int guard = 0;
            while (t >= length && guard++ < 1000)
            {
                Sample(clip, length);
                if (!FireUpTo(clip, length, version)) return;
                t -= length;
                _eventCursor = 0;
                Passes++;
            }
            _time = t;
            Sample(clip, t);
            FireUpTo(clip, t, version);
            return;
        }

        bool ended = t >= length;
        _time = ended ? length : t;
        Sample(clip, _time);
        if (!FireUpTo(clip, _time, version)) return;
        if (!ended) return;
        _playing = false;
        Passes = 1;
        if (_state.Next != null) Play(_state.Next);
    }

    /// <summary>Fires the events due up to <paramref name="time"/>; false when one of them played another state.</summary>
    private bool FireUpTo(AnimationClip clip, float time, int version)
    {
        var events = clip.Events;
        while (_eventCursor < events.Count && events[_eventCursor].Time <= time)
        {
            var e = events[_eventCursor++];
            try { e.Fire(this); }
            catch (Exception ex) when (ex is not GameCodeException) { Safe.Report(this, ex); }
            if (version != _playVersion || !IsActiveAndEnabled) return false;
        }
        return true;
    }

    private void ApplyTransitions()
    {
        var list = Controller!.Transitions;
        for (int i = 0; i < list.Count; i++)
        {
            var tr = list[i];
            if (tr.To == CurrentState) continue;
            if (tr.From != null && tr.From != CurrentState) continue;
            if (GetBool(tr.Parameter) != tr.Value) continue;
            Play(tr.To);
            return;
        }
    }

    private void Sample(AnimationClip clip, float time)
    {
        var curves = clip.Curves;
        if (curves.Count == 0) return;
        var targets = Bind(clip);
        for (int i = 0; i < curves.Count; i++)
        {
            var target = targets[i];
            if (target == null) continue;
            var c = curves[i];
            var v = c.Evaluate(time);
            switch (c.Property)
            {
                case CurveProperty.LocalPosition: target.LocalPosition = v; break;
                case CurveProperty.LocalEulerAngles: target.LocalRotation = MathUtil.Euler(v); break;
                case CurveProperty.LocalScale: target.LocalScale = v; break;
            }
        }
    }

    private Transform?[] Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var found)) return found;
        var curves = clip.Curves;
        var targets = new Transform?[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            targets[i] = curves[i].Path.Length == 0 ? Transform : Transform.Find(curves[i].Path);
            if (targets[i] == null) Log.Warning($"animator on '{Name}': clip '{clip.Name}' animates missing '{curves[i].Path}'");
        }
        _bindings[clip] = targets;
        return targets;
    }

    /// <summary>Forgets the transforms the clips were bound to (after the rig was rebuilt).</summary>
    public void Rebind() => _bindings.Clear();
}

/// <summary>Advances the enabled animators of one host once a frame.</summary>
public sealed class AnimatorSystem : IFrameSystem
{
    private readonly List<Animator?> _items = new();
    private bool _ticking;
    private int _holes;

    private AnimatorSystem() { }

    public static AnimatorSystem For(GameHost host)
    {
        var slot = host.State.Get<Slot>();
        if (slot.System == null)
        {
            slot.System = new AnimatorSystem();
            host.AddSystem(slot.System);
        }
        return slot.System;
    }

    public int Count => _items.Count - _holes;

    internal void Add(Animator a)
    {
        if (a.SystemSlot >= 0) return;
        a.SystemSlot = _items.Count;
        _items.Add(a);
    }

    internal void Remove(Animator a)
    {
        int slot = a.SystemSlot;
        if (slot < 0) return;
        a.SystemSlot = -1;
        _items[slot] = null;
        _holes++;
        if (!_ticking) Compact();
    }

    public void Tick(Time time)
    {
        _ticking = true;
        float scaled = time.FrameDeltaTime, unscaled = time.UnscaledDeltaTime;
        try
        {
            for (int i = 0; i < _items.Count; i++) _items[i]?.Advance(scaled, unscaled);
        }
        finally
        {
            _ticking = false;
        }
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var a = _items[r];
            if (a == null) continue;
            a.SystemSlot = w;
            _items[w++] = a;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    internal sealed class Slot
    {
        public AnimatorSystem? System;
    }
}
