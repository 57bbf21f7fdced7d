/*
 * Turns pointer positions and assigned numbers into a value within a range, and mirrors it in the
 * anchors of a fill and a handle. A press or drag becomes a fraction of the track in
 * SetFromPointer, then passes through NormalizedValue and Value to SetValue, the one place that
 * writes the stored value. SetValue also redraws and, if asked, raises the change event.
 */
using System.Numerics;

namespace Hookline.Engine.UI;

public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>A value between a minimum and a maximum, set by dragging along the track.</summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>Stretched from the track's start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value along the track.</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            SetValue(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            // A new bound can move the value and so raise the event: 8 becomes 5 when the maximum
            // drops from 10 to 5.
            _max = value;
            SetValue(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => MathUtil.InverseLerp(_min, _max, _value);
        set => Value = MathUtil.Lerp(_min, _max, MathUtil.Clamp01(value));
    }

    /// <summary>Sets the value without running the change actions (loading stored settings).</summary>
    public void SetValueWithoutNotify(float value) => SetValue(value, notify: false);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable())
        {
            SetFromPointer(e.Position);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable())
        {
            SetFromPointer(e.Position);
        }
    }

    protected override void OnEnable() => UpdateVisuals();

    private void SetValue(float value, bool notify)
    {
        // The bounds may be set in reverse, and Math.Clamp throws when its minimum exceeds its
        // maximum.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        // NaN would pass through the clamp; infinities of either sign also land on the lower
        // bound.
        if (!float.IsFinite(value))
        {
            value = lo;
        }

        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
        {
            // Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4.
            value = MathF.Round(value);
        }

        // An equal value still redraws, because a changed bound shifts its fraction: 5 sits at 0.5
        // of 0–10 but at 0.25 of 0–20.
        if (value == _value)
        {
            UpdateVisuals();
            return;
        }

        // Stored and drawn before the event, so listeners that read Value see the new one.
        _value = value;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        var track = TrackRect().GetScreenRect();
        // Screen y grows downward, so BottomToTop measures from YMax. Dividing by at least 1 keeps
        // a collapsed track from dividing by zero. With X 100 and width 200, a pointer at 150
        // gives 0.25.
        float n = Direction switch
        {
            SliderDirection.LeftToRight => (screenPoint.X - track.X) / MathF.Max(1f, track.Width),
            SliderDirection.RightToLeft => (track.XMax - screenPoint.X) / MathF.Max(1f, track.Width),
            SliderDirection.BottomToTop => (track.YMax - screenPoint.Y) / MathF.Max(1f, track.Height),
            _ => (screenPoint.Y - track.Y) / MathF.Max(1f, track.Height),
        };
        NormalizedValue = MathUtil.Clamp01(n);
    }

    private RectTransform TrackRect()
    {
        // The parent is measured because the fill and handle themselves move with the value.
        var parent = (FillRect ?? HandleRect)?.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        return parent ?? RectTransform;
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect.IsAlive())
        {
            if (horizontal)
            {
                // Reversed fills grow from the far edge: at 0.25 the anchors span 0.75 to 1.
                FillRect.AnchorMin = new Vector2(reverse ? 1f - n : 0f, 0f);
                FillRect.AnchorMax = new Vector2(reverse ? 1f : n, 1f);
            }
            else
            {
                FillRect.AnchorMin = new Vector2(0f, reverse ? 1f - n : 0f);
                FillRect.AnchorMax = new Vector2(1f, reverse ? 1f : n);
            }
        }

        if (HandleRect.IsAlive())
        {
            // Both anchors meet at this point along the track and span the full range across it.
            var at = reverse ? 1f - n : n;
            HandleRect.AnchorMin = horizontal ? new Vector2(at, 0f) : new Vector2(0f, at);
            HandleRect.AnchorMax = horizontal ? new Vector2(at, 1f) : new Vector2(1f, at);
        }
    }
}
