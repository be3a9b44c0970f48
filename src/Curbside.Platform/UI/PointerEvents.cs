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

/// <summary>
/// Pointer events as C# events carrying the pointer's canvas position, for wiring without a subclass
/// (the steering wheel). <see cref="Last"/> has the full event data of the latest one.
/// </summary>
public sealed partial class PointerEvents : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
{
    public event Action<Vector2>? Down;
    public event Action<Vector2>? Drag;
    public event Action<Vector2>? Up;
    public event Action<Vector2>? Click;

    public PointerEventData? Last { get; private set; }

    public void OnPointerDown(PointerEventData e) { Last = e; Down?.Invoke(e.Position); }
    public void OnDrag(PointerEventData e) { Last = e; Drag?.Invoke(e.Position); }
    public void OnPointerUp(PointerEventData e) { Last = e; Up?.Invoke(e.Position); }
    public void OnPointerClick(PointerEventData e) { Last = e; Click?.Invoke(e.Position); }

    protected override void OnCloned(Component original)
    {
        // Handlers belong to whoever wired the template.
        Down = null; Drag = null; Up = null; Click = null; Last = null;
    }
}
