using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>
/// An on-screen driving button. Holding it (<see cref="Press"/> … <see cref="Release"/>) ramps
/// <see cref="InputValue"/> up to 1 and letting go ramps it back to 0; an analogue control may set
/// the value directly instead.
/// </summary>
public sealed class VehiclePressButton : Component
{
    private float _value;
    private bool _ramping;

    /// <summary>Rise per second while held.</summary>
    public float Sensitivity = 5f;

    /// <summary>Fall per second once let go.</summary>
    public float Gravity = 5f;

    public bool IsPressed { get; private set; }

    /// <summary>0 … 1.</summary>
    public float InputValue
    {
        get => _value;
        set
        {
            _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            _ramping = false;
        }
    }

    public void Press()
    {
        IsPressed = true;
        _ramping = true;
    }

    public void Release()
    {
        IsPressed = false;
        _ramping = true;
    }

    protected override void Update()
    {
        if (_ramping)
        {
            _value = IsPressed
                ? MathUtil.MoveTowards(_value, 1f, Sensitivity * Time.UnscaledDeltaTime)
                : MathUtil.MoveTowards(_value, 0f, Gravity * Time.UnscaledDeltaTime);
        }
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        _value = 0f;
    }
}
