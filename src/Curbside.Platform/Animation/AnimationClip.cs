using System.Numerics;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Animation;

public enum CurveProperty { LocalPosition, LocalEulerAngles, LocalScale }

public enum Interpolation
{
    Linear,
    /// <summary>Eases in and out of every key (no overshoot).</summary>
    Smooth,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>Keyframes of one property of one transform, addressed by its path below the animator ("" is the animator's own object).</summary>
public sealed class TransformCurve
{
    private readonly Keyframe[] _keys;

    public TransformCurve(string path, CurveProperty property, Interpolation interpolation, Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        Path = path;
        Property = property;
        Interpolation = interpolation;
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public string Path { get; }
    public CurveProperty Property { get; }
    public Interpolation Interpolation { get; }
    public IReadOnlyList<Keyframe> Keys => _keys;
    public float EndTime => _keys[^1].Time;

    public Vector3 Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.Time - a.Time;
        float t = span <= 0f ? 1f : (time - a.Time) / span;
        t = Interpolation switch
        {
            Interpolation.Step => 0f,
            Interpolation.Smooth => t * t * (3f - 2f * t),
            _ => t,
        };
        return Vector3.Lerp(a.Value, b.Value, t);
    }
}

/// <summary>A call made when a clip's time passes <see cref="Time"/>, once per pass of the clip.</summary>
public sealed class AnimationEvent
{
    private readonly Action<Animator, AnimationEvent> _call;

    internal AnimationEvent(float time, int intArg, string? stringArg, string description, Action<Animator, AnimationEvent> call)
    {
        Time = time;
        IntArgument = intArg;
        StringArgument = stringArg;
        Description = description;
        _call = call;
    }

    public float Time { get; }
    public int IntArgument { get; }
    public string? StringArgument { get; }
    /// <summary>What it calls, for logs.</summary>
    public string Description { get; }

    internal void Fire(Animator animator) => _call(animator, this);
}

/// <summary>
/// One animation: keyframed child transforms and timed events. A clip holds no scene references,
/// so copied trucks share it: event targets are found on the playing animator's object when the
/// event fires (the truck's <c>SetUnsetDump(1)</c> reaches the component on that truck).
/// </summary>
public sealed class AnimationClip
{
    private readonly List<TransformCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length = -1f;

    public AnimationClip(string name) => Name = name;

    public string Name { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds; the last key or event when unset.</summary>
    public float Length
    {
        get
        {
            if (_length >= 0f) return _length;
            float end = 0f;
            foreach (var c in _curves) end = MathF.Max(end, c.EndTime);
            foreach (var e in _events) end = MathF.Max(end, e.Time);
            return end;
        }
        set => _length = MathF.Max(0f, value);
    }

    public IReadOnlyList<TransformCurve> Curves => _curves;

    /// <summary>Events sorted by time (ties keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddCurve(string path, CurveProperty property, Interpolation interpolation, params Keyframe[] keys)
    {
        _curves.Add(new TransformCurve(path, property, interpolation, keys));
        return this;
    }

    /// <summary>At <paramref name="time"/>, calls <paramref name="call"/> on the <typeparamref name="T"/> of the animator's object (or its children) with an int.</summary>
    public AnimationClip AddEvent<T>(float time, Action<T, int> call, int argument) where T : class =>
        Insert(new AnimationEvent(time, argument, null, $"{typeof(T).Name}({argument})", (a, e) =>
        {
            var target = Resolve<T>(a);
            if (target != null) call(target, e.IntArgument);
            else a.Log.Warning($"animation event at {e.Time}s of '{Name}': no {typeof(T).Name} on '{a.Name}'");
        }));

    public AnimationClip AddEvent<T>(float time, Action<T, string> call, string argument) where T : class =>
        Insert(new AnimationEvent(time, 0, argument, $"{typeof(T).Name}(\"{argument}\")", (a, e) =>
        {
            var target = Resolve<T>(a);
            if (target != null) call(target, e.StringArgument!);
            else a.Log.Warning($"animation event at {e.Time}s of '{Name}': no {typeof(T).Name} on '{a.Name}'");
        }));

    public AnimationClip AddEvent<T>(float time, Action<T> call) where T : class =>
        Insert(new AnimationEvent(time, 0, null, typeof(T).Name, (a, e) =>
        {
            var target = Resolve<T>(a);
            if (target != null) call(target);
            else a.Log.Warning($"animation event at {e.Time}s of '{Name}': no {typeof(T).Name} on '{a.Name}'");
        }));

    /// <summary>An event that gets the playing animator itself.</summary>
    public AnimationClip AddEvent(float time, Action<Animator, AnimationEvent> call, int intArgument = 0, string? stringArgument = null) =>
        Insert(new AnimationEvent(time, intArgument, stringArgument, "callback", call));

    private static T? Resolve<T>(Animator a) where T : class =>
        a.GameObject.GetComponent<T>() ?? a.GameObject.GetComponentInChildren<T>(includeInactive: true);

    private AnimationClip Insert(AnimationEvent e)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
        return this;
    }
}

/// <summary>A named state: a clip played at a speed, optionally handing over to another state at its end.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; set; } = 1f;
    /// <summary>Played when a non-looping clip ends; null holds the last pose.</summary>
    public string? Next { get; set; }
}

/// <summary>Switches to <see cref="To"/> while a bool parameter holds a value (from any state, or from one).</summary>
public sealed record BoolTransition(string Parameter, bool Value, string To, string? From = null);

/// <summary>The states and transitions an animator plays; copied objects get their own table sharing the clips.</summary>
public sealed class AnimatorController : IDeepCloneable
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<BoolTransition> _transitions = new();

    public string? DefaultState { get; set; }
    public IReadOnlyCollection<AnimatorState> States => _states.Values;
    public IReadOnlyList<BoolTransition> Transitions => _transitions;

    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        var s = new AnimatorState(name, clip);
        _states[name] = s;
        DefaultState ??= name;
        return s;
    }

    public AnimatorController AddTransition(BoolTransition t)
    {
        _transitions.Add(t);
        return this;
    }

    public AnimatorState? Find(string name) => _states.TryGetValue(name, out var s) ? s : null;

    public object CloneFor(Func<object?, object?> remap)
    {
        var copy = new AnimatorController { DefaultState = DefaultState };
        foreach (var kv in _states) copy._states[kv.Key] = kv.Value;
        copy._transitions.AddRange(_transitions);
        return copy;
    }
}
