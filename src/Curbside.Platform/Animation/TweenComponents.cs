using System.Numerics;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Platform.Animation;

/// <summary>
/// A tween set up in scene data and played forward (in) or backward (out) on request, as the
/// menu screens do with their items. It runs on unscaled time unless told otherwise, so menus
/// animate while the game is stopped. Its object shows the start value from the first time it is
/// shown or played, until it plays.
/// </summary>
public abstract partial class TweenComponent : Component
{
    private Tween? _tween;

    public float Duration { get; set; } = 0.4f;
    public float Delay { get; set; }
    public Ease Ease { get; set; } = Easing.Default;
    public bool UnscaledTime { get; set; } = true;

    public event Action? Finished;

    public bool IsPlaying => _tween is { IsPlaying: true };

    /// <summary>0 at the start value, 1 at the end value.</summary>
    public float Progress => _tween?.Progress ?? 0f;

    public void PlayForward() => Play(true);

    public void PlayBackward() => Play(false);

    /// <summary>Forward when <paramref name="forward"/>, else backward; from wherever it stands.</summary>
    public void Play(bool forward)
    {
        var tw = Ensure();
        Configure(tw.SetDuration(Duration));
        tw.SetEase(Ease).SetDelay(Delay).SetUnscaled(UnscaledTime);
        if (forward) tw.PlayForward();
        else tw.PlayBackward();
    }

    /// <summary>Back to the start value at once.</summary>
    public void ResetToBeginning()
    {
        var tw = Ensure();
        Configure(tw.SetDuration(Duration));
        tw.Rewind();
    }

    protected override void Awake() => Ensure();

    protected override void OnCloned(Component original)
    {
        _tween = null;
        Finished = null;
    }

    protected override void OnDestroy() => _tween?.Kill();

    private Tween Ensure()
    {
        if (_tween != null) return _tween;
        _tween = Create().SetAutoKill(false).SetEase(Ease).SetUnscaled(UnscaledTime).OnComplete(() => Finished?.Invoke());
        _tween.Rewind();
        return _tween;
    }

    /// <summary>The reusable tween with its start and end values.</summary>
    protected abstract Tween Create();

    /// <summary>Copies the current start and end values into the tween (scene code may change them after creation).</summary>
    protected abstract void Configure(Tween tween);
}

/// <summary>Moves the local position (for UI: the anchored position) between two points.</summary>
public sealed partial class PositionTween : TweenComponent
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }

    protected override Tween Create() => Tween.LocalPosition(Transform, To, Duration).From(From);
    protected override void Configure(Tween tween) => tween.From(From).To(To);
}

/// <summary>Scales uniformly between two sizes.</summary>
public sealed partial class ScaleTween : TweenComponent
{
    public float From { get; set; }
    public float To { get; set; } = 1f;

    protected override Tween Create() => Tween.Scale(Transform, To, Duration).From(From);
    protected override void Configure(Tween tween) => tween.From(From).To(To);
}

/// <summary>Fades the subtree through a canvas group (added when missing).</summary>
public sealed partial class AlphaTween : TweenComponent
{
    public float From { get; set; }
    public float To { get; set; } = 1f;

    protected override Tween Create()
    {
        var group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        return Tween.Alpha(group, To, Duration).From(From);
    }

    protected override void Configure(Tween tween) => tween.From(From).To(To);
}

/// <summary>
/// Turns its object while enabled: continuously at <see cref="DegreesPerSecond"/>, or back and forth
/// between <see cref="FromAngle"/> and <see cref="ToAngle"/> when <see cref="PingPong"/> is set (the
/// spinning reward rays, the coin pick-ups of the city, which markers switch on and off).
/// </summary>
public sealed partial class RotationTween : Component
{
    private Quaternion _base = Quaternion.Identity;
    private bool _hasBase;
    private float _angle;
    private float _phase;

    /// <summary>Axis in local space; zero picks the screen normal for UI and up for 3-D objects.</summary>
    public Vector3 Axis { get; set; }
    public float DegreesPerSecond { get; set; } = 90f;
    public bool PingPong { get; set; }
    public float FromAngle { get; set; } = -15f;
    public float ToAngle { get; set; } = 15f;
    /// <summary>Seconds for one swing from one end to the other.</summary>
    public float Duration { get; set; } = 1f;
    public Ease Ease { get; set; } = Ease.InOutSine;
    public bool UnscaledTime { get; set; }

    /// <summary>The angle turned from the rest rotation, in degrees.</summary>
    public float Angle => _angle;

    protected override void OnEnable()
    {
        if (_hasBase) return;
        _base = Transform.LocalRotation;
        _hasBase = true;
    }

    protected override void OnCloned(Component original)
    {
        _hasBase = false;
        _angle = 0f;
        _phase = 0f;
    }

    protected override void Update()
    {
        float dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime;
        if (PingPong)
        {
            float d = MathF.Max(1e-4f, Duration);
            _phase = (_phase + dt / d) % 2f;
            float t = _phase <= 1f ? _phase : 2f - _phase;
            _angle = FromAngle + (ToAngle - FromAngle) * Easing.Evaluate(Ease, t);
        }
        else _angle = MathUtil.Wrap360(_angle + DegreesPerSecond * dt);
        var axis = Axis == Vector3.Zero ? (GetComponent<RectTransform>() != null ? Vector3.UnitZ : Vector3.UnitY) : Vector3.Normalize(Axis);
        Transform.LocalRotation = _base * Quaternion.CreateFromAxisAngle(axis, _angle * MathUtil.Deg2Rad);
    }
}
