/*
 * Turns a pointer's position over a rectangle into a direction no longer than 1, which game code
 * reads by polling. A press sets IsPressed and calls Follow, each drag calls Follow again, and
 * release or disabling goes through Centre, which zeroes everything. A press refused by Allowed
 * leaves IsPressed false, so its later drags are ignored too.
 */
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

    /// <summary>
    /// The event system turns the threshold back on at each press, so it has to be switched off
    /// here every time.
    /// </summary>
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
        // At least 1 per axis, so an empty rectangle or a zero HandleRange cannot divide by zero.
        var radius = new Vector2(MathF.Max(1f, rect.Width * 0.5f * HandleRange), MathF.Max(1f, rect.Height * 0.5f * HandleRange));
        var dir = local / radius;
        if (dir.LengthSquared() > 1f)
        {
            // With a radius of 100, a point 150 to the right gives 1.5, which is cut to 1.
            dir = Vector2.Normalize(dir);
        }

        // Only the reading is zeroed in the dead zone; the knob still follows the pointer.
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
