using System.Numerics;

namespace Hookline.Engine.UI;

/// <summary>An on-screen stick: pressing and dragging inside it gives two axes of −1..1; letting go centres it.</summary>
public sealed class Joystick : Component, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The knob, moved with the stick (optional).</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>Fraction of the half-size the knob can travel.</summary>
    public float HandleRange { get; set; } = 1f;

    /// <summary>Deflections below this read as 0.</summary>
    public float DeadZone { get; set; }

    public Vector2 Direction { get; private set; }

    public float Horizontal => Direction.X;

    public float Vertical => Direction.Y;

    public bool IsPressed { get; private set; }

    public void OnPointerDown(PointerEventData e)
    {
        if (!Allowed())
        {
            return;
        }

        IsPressed = true;
        Follow(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsPressed && Allowed())
        {
            Follow(e.Position);
        }
    }

    public void OnPointerUp(PointerEventData e) => Centre();

    protected override void OnDisable() => Centre();

    private bool Allowed()
    {
        CanvasGroup.Resolve(GameObject, out _, out var interactable, out _);
        return interactable;
    }

    private void Follow(Vector2 screenPoint)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null)
        {
            return;
        }

        var rect = rt.Rect;
        var local = rt.ScreenToLocal(screenPoint) - rect.Center;
        var radius = new Vector2(MathF.Max(1f, rect.Width * 0.5f * HandleRange), MathF.Max(1f, rect.Height * 0.5f * HandleRange));
        var dir = local / radius;
        if (dir.LengthSquared() > 1f)
        {
            dir = Vector2.Normalize(dir);
        }

        Direction = dir.Length() < DeadZone ? Vector2.Zero : dir;
        if (Handle.IsAlive())
        {
            Handle.AnchoredPosition = dir * radius;
        }
    }

    private void Centre()
    {
        IsPressed = false;
        Direction = Vector2.Zero;
        if (Handle.IsAlive())
        {
            Handle.AnchoredPosition = Vector2.Zero;
        }
    }
}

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
