using System.Numerics;

namespace Hookline.Engine.UI;

/// <summary>A touch area for looking around: dragging gives two axes from the drag's movement in this frame.</summary>
public sealed class LookPad : Component, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    private Vector2 _delta;
    private long _deltaFrame = -1;

    /// <summary>Axis units per canvas unit dragged.</summary>
    public float Sensitivity { get; set; } = 0.1f;

    public bool IsPressed { get; private set; }

    /// <summary>This frame's movement (x right, y up), zero when the finger rests or is lifted.</summary>
    public Vector2 Axes => _deltaFrame == Time.FrameCount ? _delta : Vector2.Zero;

    public float Horizontal => Axes.X;

    public float Vertical => Axes.Y;

    public void OnPointerDown(PointerEventData e)
    {
        CanvasGroup.Resolve(GameObject, out _, out var interactable, out _);
        IsPressed = interactable;
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (!IsPressed)
        {
            return;
        }

        var sf = GetComponent<RectTransform>()?.ScaleFactor ?? 1f;
        var d = new Vector2(e.Delta.X, -e.Delta.Y) / MathF.Max(0.0001f, sf) * Sensitivity;
        _delta = _deltaFrame == Time.FrameCount ? _delta + d : d;
        _deltaFrame = Time.FrameCount;
    }

    public void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        _deltaFrame = -1;
    }

    protected override void OnDisable() => OnPointerUp(null!);
}
