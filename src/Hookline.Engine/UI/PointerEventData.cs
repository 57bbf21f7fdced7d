using System.Numerics;

namespace Hookline.Engine.UI;

/// <summary>What the event system knows about one pointer (the mouse or a finger) at an event.</summary>
public sealed class PointerEventData
{
    /// <summary>−1 for the mouse, otherwise the finger id.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Pixels from the window's top left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that took the press, if any.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object being dragged, if any.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The object under the pointer.</summary>
    public GameObject? PointerEnter { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Set false in <see cref="IInitializePotentialDragHandler"/> to drag from the first pixel.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool EligibleForClick { get; internal set; }

    public bool IsPressed { get; internal set; }
}
