using System.Numerics;
using Curbside.Platform.Animation;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;

namespace Curbside.Platform.UI;

/// <summary>
/// Opens and closes its object with a short animation (fade, pop in scale, slide), and is used only
/// as a toggle: each <see cref="Toggle"/> first shows the object, then plays the opposite of its last
/// state. Until the first toggle the state is the object's own active flag, so a panel built hidden
/// opens on its first toggle and the fade panels, built shown (covering), clear on theirs. A closed
/// object is hidden when the closing animation ends. Runs on unscaled time by default: the pause
/// panel opens while the game's time is stopped.
/// </summary>
public sealed partial class OpenCloseToggle : Component
{
    private Tween? _tween;
    private bool? _open;
    private bool _baseKnown;
    private Vector3 _baseScale = Vector3.One;
    private Vector3 _basePosition;
    private float _openness;

    public float Duration { get; set; } = 0.3f;
    /// <summary>Fade the subtree in and out (through a canvas group).</summary>
    public bool Fade { get; set; } = true;
    /// <summary>Scale when closed, as a fraction of the built scale; 1 for no pop.</summary>
    public float ClosedScale { get; set; } = 0.85f;
    /// <summary>Offset from the built position when closed (cinematic bars slide in from off-screen).</summary>
    public Vector2 SlideOffset { get; set; }
    public Ease Ease { get; set; } = Ease.OutQuad;
    public bool UnscaledTime { get; set; } = true;
    /// <summary>Hide the object once it has closed; keep it shown (but faded) otherwise.</summary>
    public bool DeactivateWhenClosed { get; set; } = true;

    public EventList OnOpened { get; set; } = new();
    public EventList OnClosed { get; set; } = new();
    public event Action? Opened;
    public event Action? Closed;

    /// <summary>The state the last toggle asked for (the object's active flag before the first).</summary>
    public bool IsOpen => _open ?? GameObject.ActiveSelf;

    /// <summary>Whether an opening or closing is still playing.</summary>
    public bool IsAnimating => _tween is { IsPlaying: true };

    /// <summary>How open it looks, 0 … 1 (before easing).</summary>
    public float Openness => _openness;

    /// <summary>Shows the object and plays the opposite of the last state.</summary>
    public void Toggle()
    {
        bool open = !IsOpen;
        GameObject.SetActive(true);
        Play(open);
    }

    /// <summary>Snaps to a state without animating (scene set-up).</summary>
    public void SetOpenImmediately(bool open)
    {
        CaptureBase();
        _open = open;
        Ensure().Goto(open ? 1f : 0f);
        if (!open && DeactivateWhenClosed) GameObject.SetActive(false);
        else GameObject.SetActive(true);
    }

    private void Play(bool open)
    {
        CaptureBase();
        var tw = Ensure();
        if (_open == null) tw.Goto(open ? 0f : 1f);
        _open = open;
        tw.SetEase(Ease).SetUnscaled(UnscaledTime);
        if (open) tw.PlayForward();
        else tw.PlayBackward();
    }

    private void CaptureBase()
    {
        if (_baseKnown) return;
        _baseKnown = true;
        _baseScale = Transform.LocalScale;
        _basePosition = Transform.LocalPosition;
    }

    private Tween Ensure()
    {
        if (_tween != null) return _tween;
        _tween = Tween.Value(GameObject, 0f, 1f, Duration, Apply).SetAutoKill(false).OnComplete(Finish);
        _tween.Kill();
        return _tween;
    }

    private void Apply(float k)
    {
        _openness = _tween?.Progress ?? k;
        float eased = k;
        if (Fade)
        {
            var group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
            group.Alpha = Math.Clamp(eased, 0f, 1f);
        }
        if (ClosedScale != 1f)
        {
            float s = ClosedScale + (1f - ClosedScale) * eased;
            Transform.LocalScale = _baseScale * s;
        }
        if (SlideOffset != Vector2.Zero)
        {
            var off = SlideOffset * (1f - eased);
            Transform.LocalPosition = _basePosition + new Vector3(off.X, off.Y, 0f);
        }
    }

    private void Finish()
    {
        if (_open == true)
        {
            OnOpened.Invoke();
            Opened?.Invoke();
        }
        else
        {
            if (DeactivateWhenClosed) GameObject.SetActive(false);
            OnClosed.Invoke();
            Closed?.Invoke();
        }
    }

    protected override void OnCloned(Component original)
    {
        _tween = null;
        _open = null;
        _baseKnown = false;
        Opened = null;
        Closed = null;
    }

    protected override void OnDestroy() => _tween?.Kill();
}
