using System.Numerics;
using Curbside.Platform.Scene;

namespace Curbside.Platform.UI;

/// <summary>One pointer's state, reused for every event (nothing is allocated per event).</summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is, in canvas units.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, in canvas units.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object that received the pointer-down, or null.</summary>
    public GameObject? PressTarget { get; internal set; }
    /// <summary>The raycast target under the pointer when the event was sent.</summary>
    public GameObject? Hovered { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>Receives moves while the pointer is held after going down on this object (or a child).</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>Receives the release of a press that began on this object, wherever the pointer is then.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Down and up on the same object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>Pointer events as C# events, for wiring in scene data without a subclass.</summary>
public sealed class PointerEvents : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
{
    public event Action<PointerEventData>? Down;
    public event Action<PointerEventData>? Drag;
    public event Action<PointerEventData>? Up;
    public event Action<PointerEventData>? Click;

    public void OnPointerDown(PointerEventData e) => Down?.Invoke(e);
    public void OnDrag(PointerEventData e) => Drag?.Invoke(e);
    public void OnPointerUp(PointerEventData e) => Up?.Invoke(e);
    public void OnPointerClick(PointerEventData e) => Click?.Invoke(e);

    protected internal override void OnCloned(Component original)
    {
        // Handlers belong to whoever wired the template.
        Down = null; Drag = null; Up = null; Click = null;
    }
}
