using Curbside.Platform.Animation;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;
using Curbside.Platform.UI;

namespace Curbside.Game.Frontend;

/// <summary>
/// Tweens lists of elements to given scales and local positions when its object first starts. The
/// "delay" lists hold durations: every tween of a list starts at the same moment.
/// </summary>
public sealed partial class MainMenuAnim : Component
{
    public List<GameObject> scaleElements = new();
    public List<GameObject> posXElements = new();
    public List<GameObject> posYElements = new();
    public List<float> scaleEndValue = new();
    public List<float> scaleDelayValue = new();
    public List<float> posXEndValue = new();
    public List<float> posXDelayValue = new();
    public List<float> posYEndValue = new();
    public List<float> posYDelayValue = new();

    protected override void Start()
    {
        StartSequence(nameof(ScaleAnimation), ScaleAnimation());
        StartSequence(nameof(PositionXAnimation), PositionXAnimation());
        StartSequence(nameof(PositionYAnimation), PositionYAnimation());
    }

    public void ResetTween() => StartSequence(nameof(Reseting), Reseting());

    private IEnumerator<Wait> ScaleAnimation()
    {
        yield return Wait.Seconds(0.2f);
        for (int i = 0; i < scaleElements.Count; i++)
            Tween.Scale(scaleElements[i].Transform, scaleEndValue[i], scaleDelayValue[i]).SetUnscaled();
    }

    private IEnumerator<Wait> PositionXAnimation()
    {
        yield return Wait.Seconds(0.2f);
        for (int i = 0; i < posXElements.Count; i++)
            Tween.LocalX(posXElements[i].Transform, posXEndValue[i], posXDelayValue[i]).SetUnscaled();
    }

    private IEnumerator<Wait> PositionYAnimation()
    {
        yield return Wait.Seconds(0.2f);
        for (int i = 0; i < posYElements.Count; i++)
            Tween.LocalY(posYElements[i].Transform, posYEndValue[i], posYDelayValue[i]).SetUnscaled();
    }

    private IEnumerator<Wait> Reseting()
    {
        yield return Wait.Seconds(0.2f);
        for (int i = 0; i < posYElements.Count; i++)
            Tween.LocalY(posYElements[i].Transform, posYEndValue[i], posYDelayValue[i]);
        yield return Wait.Seconds(1.6f);
        GameObject.SetActive(false);
    }
}

/// <summary>Toggles its own object's open/close animation: on request, and at start when set to.</summary>
public sealed partial class PlayUIAnim : Component
{
    public float delay;
    public bool playAutomatically;

    protected override void Start()
    {
        if (playAutomatically) StartSequence("PlayAutomatically", PlayLater());
    }

    private IEnumerator<Wait> PlayLater()
    {
        yield return Wait.Seconds(delay);
        PlayAnim();
    }

    public void PlayAnim() => GetComponent<OpenCloseToggle>()?.Toggle();
}

/// <summary>Toggles its own object's open/close animation once, a delay after it first starts.</summary>
public sealed partial class PlayUIAnimDelay : Component
{
    public float delay;

    protected override void Start() => StartSequence(nameof(PlayAnim), PlayAnim());

    private IEnumerator<Wait> PlayAnim()
    {
        yield return Wait.Seconds(delay);
        GetComponent<OpenCloseToggle>()?.Toggle();
    }
}

/// <summary>Scene wiring: fires its calls every time its object is shown (starts the hint cycle, resets the day panels).</summary>
public sealed partial class CallOnEnable : Component
{
    public EventList OnEnabled { get; set; } = new();

    protected override void OnEnable() => OnEnabled.Invoke();
}
