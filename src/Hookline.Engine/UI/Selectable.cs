namespace Hookline.Engine.UI;

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Disabled = 3,
}

/// <summary>Tints of a selectable's graphic in each state.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>Base of widgets the pointer operates: interactable flag and visible normal, hover, pressed and disabled states.</summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _target;

    /// <summary>False: the widget shows disabled and ignores the pointer.</summary>
    public bool Interactable { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by the state; by default the graphic on this object.</summary>
    public Graphic? TargetGraphic
    {
        get => _target.IsAlive() ? _target : _target = GetComponent<Graphic>();
        set => _target = value;
    }

    public bool IsHovered { get; private set; }

    /// <summary>Takes the focus first when the keyboard or the pad starts moving through its layer.</summary>
    public bool IsDefault { get; set; }

    /// <summary>Esc or pad B presses it while its layer is on top (a dialog's close, no or back).</summary>
    public bool CancelsLayer { get; set; }

    /// <summary>Whether the keyboard or the pad has put the focus here, showing.</summary>
    public bool HasVisibleFocus => EventSystem.Current is { FocusVisible: true } es && es.Selected == this;

    /// <summary>Held down by a pointer (it may have moved off).</summary>
    public bool IsPointerDown { get; private set; }

    public SelectionState State
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (IsPointerDown && IsHovered)
            {
                return SelectionState.Pressed;
            }

            return IsHovered || HasVisibleFocus ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Whether the widget and every group above it allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!Interactable)
        {
            return false;
        }

        CanvasGroup.Resolve(GameObject, out _, out var groupsAllow, out _);
        return groupsAllow;
    }

    public virtual void OnPointerEnter(PointerEventData e) => IsHovered = true;

    public virtual void OnPointerExit(PointerEventData e) => IsHovered = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable())
        {
            IsPointerDown = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData e) => IsPointerDown = false;

    protected override void OnDisable()
    {
        IsHovered = false;
        IsPointerDown = false;
        ApplyTint();
    }

    protected override void LateUpdate() => ApplyTint();

    private void ApplyTint()
    {
        var g = TargetGraphic;
        if (g.IsAlive())
        {
            g.StateTint = Colors.For(State);
        }
    }
}
