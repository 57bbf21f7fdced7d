/*
 * Flips a stored flag on click and shows it by enabling or disabling a separate graphic, raising
 * the change event only through the IsOn setter.
 */
namespace Hookline.Engine.UI;

/// <summary>An on/off switch; its check mark graphic shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public UIEvent<bool> OnValueChanged { get; } = new();

    private Graphic? _graphic;

    /// <summary>The check mark, shown only while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            UpdateVisual();
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            // Assigning the current value raises nothing, so a listener may write the same state
            // back without looping.
            if (_isOn == value)
            {
                return;
            }

            _isOn = value;
            // The check mark is updated first, so listeners run with state and graphic already in
            // step.
            UpdateVisual();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        UpdateVisual();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    protected override void OnEnable() => UpdateVisual();

    private void UpdateVisual()
    {
        if (_graphic.IsAlive())
        {
            _graphic.Enabled = _isOn;
        }
    }
}
