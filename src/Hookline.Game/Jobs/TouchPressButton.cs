using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Platform;

namespace Hookline.Game.Jobs;

/// <summary>
/// Lets a touch (or the mouse in touch mode) hold a driving button: pressing the widget presses the
/// vehicle package's button on the same object, lifting or leaving it lets go.
/// <para>
/// A pedal with <see cref="SlideLeft"/> and <see cref="SlideRight"/> also steers while held: the
/// thumb slid sideways from where it pressed turns the wheel (full lock at <see cref="SlideRange"/>),
/// so one thumb can drive. Such a pedal stays held until the thumb lifts, even when it slides off.
/// </para>
/// </summary>
public class TouchPressButton : Component, IPointerEnterHandler, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IInitializePotentialDragHandler, IDragHandler
{
    public VehiclePressButton? Button;

    /// <summary>The steering buttons a slide writes into (both or neither).</summary>
    public VehiclePressButton? SlideLeft;

    public VehiclePressButton? SlideRight;

    public const float DefaultSlideRange = 60f;

    public const float DefaultSlideDeadZone = 6f;

    /// <summary>Canvas units of sideways slide for full lock.</summary>
    public float SlideRange = DefaultSlideRange;

    /// <summary>Canvas units of slide that still read as straight ahead (a thumb never rests still).</summary>
    public float SlideDeadZone = DefaultSlideDeadZone;

    private float _pressX;
    private bool _sliding;

    private bool Slides => SlideLeft.IsAlive() && SlideRight.IsAlive();

    protected override void Awake() => Button ??= GetComponent<VehiclePressButton>();

    /// <summary>Nothing on entering; the event system tells leaving only to what heard the entry.</summary>
    public void OnPointerEnter(PointerEventData e)
    {
    }

    public void OnPointerDown(PointerEventData e)
    {
        _pressX = e.Position.X;
        if (Button.IsAlive())
        {
            Button.Press();
        }
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = !Slides;

    public void OnDrag(PointerEventData e)
    {
        if (!Slides || !Button.IsAlive() || !Button.IsPressed)
        {
            return;
        }

        var scale = MathF.Max(0.0001f, GetComponent<RectTransform>()?.ScaleFactor ?? 1f);
        var slide = (e.Position.X - _pressX) / scale;
        var steer = MathF.Abs(slide) <= SlideDeadZone
            ? 0f
            : Math.Clamp((slide - (MathF.Sign(slide) * SlideDeadZone)) / MathF.Max(1f, SlideRange - SlideDeadZone), -1f, 1f);
        _sliding = true;
        SlideRight!.InputValue = MathF.Max(steer, 0f);
        SlideLeft!.InputValue = MathF.Max(-steer, 0f);
    }

    public void OnPointerUp(PointerEventData e) => Release();

    public void OnPointerExit(PointerEventData e)
    {
        if (!Slides)
        {
            Release();
        }
    }

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (Button.IsAlive() && Button.IsPressed)
        {
            Button.Release();
        }

        if (_sliding)
        {
            // Letting go of the pedal lets go of the wheel it was steering.
            _sliding = false;
            if (SlideLeft.IsAlive())
            {
                SlideLeft.InputValue = 0f;
            }

            if (SlideRight.IsAlive())
            {
                SlideRight.InputValue = 0f;
            }
        }
    }
}
