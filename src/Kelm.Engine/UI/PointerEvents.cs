// Pointer events for UI components. The event system sends each event to the first component on the hit
// object or one of its ancestors that implements the event's interface (so a press on a button's label
// reaches the button).
using System.Numerics;

namespace Kelm.Engine;

/// <summary>One pointer's state as the event system sees it. A single instance is reused, so handlers must
/// not keep it.</summary>
public sealed class PointerEventData
{
    /// <summary>Position in screen pixels (origin bottom-left, y up).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object the press went to (the one that gets the click).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object receiving the drag.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The topmost raycast target under the pointer when it went down.</summary>
    public SceneObject? PointerPressRaycast { get; internal set; }

    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }

    /// <summary>Canvas of the pressed element (for converting pixels to canvas units).</summary>
    public Canvas? Canvas { get; internal set; }
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }

/// <summary>A focused control pressed from the keyboard or a pad (Enter, Space, pad south).</summary>
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(); }

/// <summary>A focused control that takes some directions itself (a slider along its axis, a choice left and right)
/// instead of moving the focus. Returns false to let the focus move.</summary>
public interface INavigationStepHandler : IEventSystemHandler { bool OnNavigateStep(NavMove move); }
