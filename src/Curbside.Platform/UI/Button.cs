using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.Timing;

namespace Curbside.Platform.UI;

/// <summary>
/// A clickable control. A click is a press and release on the button while it is interactable;
/// <see cref="IsHeld"/> stays true from the press until the release, which the drive pedals read.
/// Its image is tinted for hover, press and disabled states; the keyboard focus ring is drawn by
/// the canvas.
/// </summary>
public sealed partial class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _interactable = true;
    private bool _held;
    private bool _hovered;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) _held = false;
        }
    }

    /// <summary>Whether keyboard and gamepad navigation may focus it (the drive pedals say no).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>
    /// The current choice of a set (graphics quality, the slot waiting for a key): drawn in the
    /// selected colour and never greyed, even while it is not interactable.
    /// </summary>
    public bool Selected { get; set; }

    /// <summary>Where the keyboard and gamepad focus lands first on its screen (the showroom's GO), before reading order.</summary>
    public bool DefaultFocus { get; set; }

    /// <summary>Esc / the gamepad's back button clicks this one when it is on top (back and close buttons).</summary>
    public bool IsCancel { get; set; }

    /// <summary>The calls wired in scene data; fired before <see cref="Clicked"/>.</summary>
    public EventList OnClick { get; set; } = new();

    public event Action? Clicked;

    /// <summary>The image that shows the state; the one on the same object when unset.</summary>
    public Image? TargetGraphic { get; set; }

    /// <summary>Clicks delivered so far; lets a driver check that its click landed.</summary>
    public int ClickCount { get; private set; }

    /// <summary>Interactable, and no canvas group above it forbids interaction.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!_interactable) return false;
            for (var t = GameObjectOrNullTransform(); t != null; t = t.Parent)
            {
                var g = t.GameObject.GetComponent<CanvasGroup>();
                if (g != null && g.Enabled && !g.Interactable) return false;
            }
            return true;
        }
    }

    /// <summary>True while the pointer that pressed this button is held, the button is shown and it is interactable.</summary>
    public bool IsHeld => _held && IsActiveAndEnabled && IsInteractable;

    /// <summary>Pressed and the pointer still over it: the "pressed" look.</summary>
    public bool IsPressed => IsHeld && _hovered;

    public bool IsHovered => _hovered && IsActiveAndEnabled;

    internal void SetHovered(bool value) => _hovered = value;

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        _held = true;
    }

    public void OnPointerUp(PointerEventData e) => _held = false;

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) InvokeClick();
    }

    /// <summary>Runs the click as a press would; used by pointer and Submit.</summary>
    internal void InvokeClick()
    {
        ClickCount++;
        OnClick.Invoke();
        Clicked?.Invoke();
    }

    protected override void OnDisable()
    {
        _held = false;
        _hovered = false;
    }

    protected override void OnCloned(Component original)
    {
        Clicked = null;
        _held = false;
        _hovered = false;
        ClickCount = 0;
    }

    /// <summary>The colour its target graphic shows for the current state.</summary>
    public Color Tint(Color baseColor)
    {
        if (Selected) return IsInteractable && _hovered ? UiTheme.Lighten(UiTheme.Selected, UiTheme.HoverLighten) : UiTheme.Selected.WithAlpha(baseColor.A);
        if (!IsInteractable) return UiTheme.Desaturate(baseColor);
        if (IsPressed) return UiTheme.Darken(baseColor, UiTheme.PressedDarken);
        if (_hovered) return UiTheme.Lighten(baseColor, UiTheme.HoverLighten);
        return baseColor;
    }

    /// <summary>Drawn greyed out: not interactable and not the selected choice.</summary>
    public bool LooksDisabled => !IsInteractable && !Selected;

    internal Image? ResolveTarget() => TargetGraphic ?? GetComponent<Image>();

    private Transform? GameObjectOrNullTransform() => GameObjectOrNull?.Transform;
}
