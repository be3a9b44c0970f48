using System.Numerics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Platform.Animation;

public enum TweenProperty
{
    Position, LocalPosition, LocalX, LocalY, AnchoredPosition, Scale,
    GraphicAlpha, GraphicColor, GroupAlpha, FillAmount, Value,
}

/// <summary>
/// One animated value: a property of a scene object moved from a start to an end value over a
/// duration, after a delay, with an easing, on scaled or unscaled time. Start one with the
/// factory methods (<see cref="LocalX"/>, <see cref="Scale"/>, …); it starts from the property's
/// value when its delay ends unless <see cref="From(float)"/> set one. A tween of an object that is
/// inactive in the hierarchy holds still until the object is shown; one of a destroyed object ends.
/// <para>
/// Fire-and-forget tweens return to a pool when they end, so do not keep them. A tween kept with
/// <see cref="SetAutoKill"/>(false) is reusable: <see cref="PlayForward"/> and
/// <see cref="PlayBackward"/> run it either way from where it stands.
/// </para>
/// </summary>
public sealed class Tween
{
    private TweenSystem _system = null!;
    private Transform? _transform;
    private Component? _component;
    private Action<float>? _onValue;
    private Action? _onComplete;
    private Vector4 _from, _to;
    private bool _hasFrom;
    private bool _started;
    private float _time;
    private float _delayLeft;

    internal bool InList;
    internal bool PendingRecycle;
    internal bool Pooled;

    internal Tween() { }

    public TweenProperty Property { get; private set; }
    public GameObject? Owner { get; private set; }
    public float Duration { get; private set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Easing.Default;
    public bool UnscaledTime { get; private set; }
    public bool AutoKill { get; private set; } = true;
    public bool IsPlaying { get; private set; }
    /// <summary>+1 playing forward, -1 backward.</summary>
    public int Direction { get; private set; } = 1;

    /// <summary>Position along the tween, 0 (start) … 1 (end), before easing.</summary>
    public float Progress => Duration <= 0f ? (_time > 0f ? 1f : 0f) : _time / Duration;

    // Factories -------------------------------------------------------------------------------

    public static Tween Position(Transform t, Vector3 to, float duration) =>
        Make(t.GameObject, TweenProperty.Position, duration, new Vector4(to, 0f)).WithTransform(t);

    public static Tween LocalPosition(Transform t, Vector3 to, float duration) =>
        Make(t.GameObject, TweenProperty.LocalPosition, duration, new Vector4(to, 0f)).WithTransform(t);

    public static Tween LocalX(Transform t, float to, float duration) =>
        Make(t.GameObject, TweenProperty.LocalX, duration, new Vector4(to, 0f, 0f, 0f)).WithTransform(t);

    public static Tween LocalY(Transform t, float to, float duration) =>
        Make(t.GameObject, TweenProperty.LocalY, duration, new Vector4(to, 0f, 0f, 0f)).WithTransform(t);

    public static Tween AnchoredPosition(RectTransform rt, Vector2 to, float duration) =>
        Make(rt.GameObject, TweenProperty.AnchoredPosition, duration, new Vector4(to, 0f, 0f)).WithTransform(rt.Transform, rt);

    /// <summary>Uniform scale.</summary>
    public static Tween Scale(Transform t, float to, float duration) =>
        Make(t.GameObject, TweenProperty.Scale, duration, new Vector4(to, 0f, 0f, 0f)).WithTransform(t);

    /// <summary>Alpha of an image or a text.</summary>
    public static Tween Alpha(Graphic g, float to, float duration) =>
        Make(g.GameObject, TweenProperty.GraphicAlpha, duration, new Vector4(to, 0f, 0f, 0f)).WithComponent(g);

    public static Tween Color(Graphic g, Color to, float duration) =>
        Make(g.GameObject, TweenProperty.GraphicColor, duration, to.ToVector4()).WithComponent(g);

    public static Tween Alpha(CanvasGroup group, float to, float duration) =>
        Make(group.GameObject, TweenProperty.GroupAlpha, duration, new Vector4(to, 0f, 0f, 0f)).WithComponent(group);

    public static Tween FillAmount(Image image, float to, float duration) =>
        Make(image.GameObject, TweenProperty.FillAmount, duration, new Vector4(to, 0f, 0f, 0f)).WithComponent(image);

    /// <summary>
    /// A float from <paramref name="from"/> to <paramref name="to"/> handed to <paramref name="onValue"/>
    /// each frame. <paramref name="owner"/> (may be null) is held still while inactive and ends it when destroyed.
    /// </summary>
    public static Tween Value(GameObject? owner, float from, float to, float duration, Action<float> onValue)
    {
        var tw = Make(owner, TweenProperty.Value, duration, new Vector4(to, 0f, 0f, 0f));
        tw._onValue = onValue;
        return tw.From(from);
    }

    /// <summary>Ends every tween of <paramref name="target"/>'s object; with <paramref name="complete"/> they jump to their end first.</summary>
    public static int Kill(GameObject target, bool complete = false) => TweenSystem.For(target.Host).Kill(target, complete);

    public static int Kill(Component target, bool complete = false) => Kill(target.GameObject, complete);

    public static int Kill(Transform target, bool complete = false) => Kill(target.GameObject, complete);

    private static Tween Make(GameObject? owner, TweenProperty property, float duration, Vector4 to)
    {
        var host = owner?.Host ?? Hosting.GameHost.Current;
        var sys = TweenSystem.For(host);
        var tw = sys.Rent();
        tw._system = sys;
        tw.Owner = owner;
        tw.Property = property;
        tw.Duration = MathF.Max(0f, duration);
        tw._to = to;
        tw.Direction = 1;
        tw.IsPlaying = true;
        sys.Enlist(tw);
        return tw;
    }

    private Tween WithTransform(Transform t, Component? c = null)
    {
        _transform = t;
        _component = c;
        return this;
    }

    private Tween WithComponent(Component c)
    {
        _component = c;
        return this;
    }

    // Settings (chainable) --------------------------------------------------------------------

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <summary>Changes the length; a running tween keeps its place in seconds, up to the new end.</summary>
    public Tween SetDuration(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        _time = MathF.Min(_time, Duration);
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0f, seconds);
        if (!_started) _delayLeft = Delay;
        return this;
    }

    /// <summary>True: runs on real time, so it moves while the game's time scale is 0.</summary>
    public Tween SetUnscaled(bool unscaled = true) { UnscaledTime = unscaled; return this; }

    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }

    public Tween OnComplete(Action? action) { _onComplete = action; return this; }

    public Tween From(float value) => From(new Vector4(value, 0f, 0f, 0f));
    public Tween From(Vector2 value) => From(new Vector4(value, 0f, 0f));
    public Tween From(Vector3 value) => From(new Vector4(value, 0f));

    public Tween From(Vector4 value)
    {
        _from = value;
        _hasFrom = true;
        return this;
    }

    /// <summary>Changes the end value (for a reusable tween whose target moved).</summary>
    public Tween To(Vector4 value) { _to = value; return this; }
    public Tween To(float value) => To(new Vector4(value, 0f, 0f, 0f));
    public Tween To(Vector2 value) => To(new Vector4(value, 0f, 0f));
    public Tween To(Vector3 value) => To(new Vector4(value, 0f));

    // Control -----------------------------------------------------------------------------------

    /// <summary>Plays toward the end from where it stands (the delay counts again when it is at the start).</summary>
    public void PlayForward() => Play(1);

    /// <summary>Plays back toward the start from where it stands.</summary>
    public void PlayBackward() => Play(-1);

    private void Play(int direction)
    {
        if (PendingRecycle || Pooled) throw new InvalidOperationException("this tween has ended and gone back to the pool; keep tweens with SetAutoKill(false)");
        Direction = direction;
        if (direction > 0 && _time <= 0f) _delayLeft = Delay;
        else _delayLeft = 0f;
        IsPlaying = true;
        _system.Enlist(this);
    }

    /// <summary>Stops where it stands; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (Pooled) return;
        if (complete && IsPlaying)
        {
            EnsureStarted();
            _time = Direction > 0 ? Duration : 0f;
            Apply();
            IsPlaying = false;
            _onComplete?.Invoke();
        }
        IsPlaying = false;
        if (AutoKill) PendingRecycle = true;
    }

    /// <summary>Puts a reusable tween back at its start value without playing.</summary>
    public void Rewind()
    {
        EnsureStarted();
        _time = 0f;
        IsPlaying = false;
        Apply();
    }

    /// <summary>Jumps to a point (0 … 1) and applies the value there.</summary>
    public void Goto(float progress)
    {
        EnsureStarted();
        _time = Math.Clamp(progress, 0f, 1f) * Duration;
        Apply();
    }

    // Running -----------------------------------------------------------------------------------

    /// <summary>Advances one frame; false once it no longer needs ticking.</summary>
    internal bool Advance(float scaledDt, float unscaledDt)
    {
        if (!IsPlaying) return false;
        if (Owner != null)
        {
            if (Owner.IsDestroyed) { IsPlaying = false; if (AutoKill) PendingRecycle = true; return false; }
            if (!Owner.ActiveInHierarchy) return true; // held until shown
        }
        float dt = UnscaledTime ? unscaledDt : scaledDt;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return true;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        EnsureStarted();
        _time += dt * Direction;
        bool done = Direction > 0 ? _time >= Duration : _time <= 0f;
        _time = Math.Clamp(_time, 0f, Duration);
        Apply();
        if (!done) return true;
        IsPlaying = false;
        if (AutoKill) PendingRecycle = true;
        _onComplete?.Invoke();
        return false;
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        if (!_hasFrom) _from = Read();
    }

    private Vector4 Read()
    {
        switch (Property)
        {
            case TweenProperty.Position: return new Vector4(_transform!.Position, 0f);
            case TweenProperty.LocalPosition: return new Vector4(_transform!.LocalPosition, 0f);
            case TweenProperty.LocalX: return new Vector4(_transform!.LocalPosition.X, 0f, 0f, 0f);
            case TweenProperty.LocalY: return new Vector4(_transform!.LocalPosition.Y, 0f, 0f, 0f);
            case TweenProperty.AnchoredPosition: return new Vector4(((RectTransform)_component!).AnchoredPosition, 0f, 0f);
            case TweenProperty.Scale: return new Vector4(_transform!.LocalScale.X, 0f, 0f, 0f);
            case TweenProperty.GraphicAlpha: return new Vector4(((Graphic)_component!).Color.A, 0f, 0f, 0f);
            case TweenProperty.GraphicColor: return ((Graphic)_component!).Color.ToVector4();
            case TweenProperty.GroupAlpha: return new Vector4(((CanvasGroup)_component!).Alpha, 0f, 0f, 0f);
            case TweenProperty.FillAmount: return new Vector4(((Image)_component!).FillAmount, 0f, 0f, 0f);
            default: return _from;
        }
    }

    private void Apply()
    {
        float k = Duration <= 0f ? (_time > 0f || Direction > 0 ? 1f : 0f) : Easing.Evaluate(Ease, _time / Duration);
        var v = _from + (_to - _from) * k;
        switch (Property)
        {
            case TweenProperty.Position: _transform!.Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalPosition: _transform!.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenProperty.LocalX:
            {
                var p = _transform!.LocalPosition;
                _transform.LocalPosition = new Vector3(v.X, p.Y, p.Z);
                break;
            }
            case TweenProperty.LocalY:
            {
                var p = _transform!.LocalPosition;
                _transform.LocalPosition = new Vector3(p.X, v.X, p.Z);
                break;
            }
            case TweenProperty.AnchoredPosition: ((RectTransform)_component!).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenProperty.Scale: _transform!.LocalScale = new Vector3(v.X, v.X, v.X); break;
            case TweenProperty.GraphicAlpha: ((Graphic)_component!).Alpha = v.X; break;
            case TweenProperty.GraphicColor: ((Graphic)_component!).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenProperty.GroupAlpha: ((CanvasGroup)_component!).Alpha = v.X; break;
            case TweenProperty.FillAmount: ((Image)_component!).FillAmount = v.X; break;
            case TweenProperty.Value: _onValue?.Invoke(v.X); break;
        }
    }

    internal void Reset()
    {
        _transform = null;
        _component = null;
        _onValue = null;
        _onComplete = null;
        _from = _to = default;
        _hasFrom = false;
        _started = false;
        _time = 0f;
        _delayLeft = 0f;
        Owner = null;
        Duration = 0f;
        Delay = 0f;
        Ease = Easing.Default;
        UnscaledTime = false;
        AutoKill = true;
        IsPlaying = false;
        Direction = 1;
        PendingRecycle = false;
    }
}
