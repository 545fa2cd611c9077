using System.Numerics;

namespace PillHunt.Engine.UI;

/// <summary>A pointer's press on the user interface: the mouse (id -1) or a finger (id 0 and up).</summary>
public sealed class PointerEventData
{
    public const int MouseId = -1;

    public int PointerId { get; internal init; }
    public bool IsMouse => PointerId == MouseId;

    /// <summary>Pixels, origin bottom left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal init; }

    /// <summary>The object that received the pointer-down (it also receives the pointer-up).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that receives the drags.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The topmost object under the pointer at this event.</summary>
    public GameObject? PointerCurrent { get; internal set; }

    /// <summary>The pointer moved far enough from where it went down that releasing it is not a click.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Wheel notches for a scroll event.</summary>
    public float ScrollDelta { get; internal set; }
}

/// <summary>A pointer went down on the object (or on a child that does not take it itself).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>The pointer that went down on the object was released, wherever it is now.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>A pointer went down and up on the object without dragging away.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>The pointer that went down on the object moved (sent once a frame while it moves).</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>The mouse wheel turned over the object.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
