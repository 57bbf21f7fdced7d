namespace Hookline.Engine.UI;

/// <summary>A drawable widget: a rectangle with a colour that may catch the pointer.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can land on this widget (and be stopped by it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour multiplied in by a selectable's state (hover, pressed, disabled).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public RectTransform RectTransform
    {
        get
        {
            if (!_rect.IsAlive())
            {
                _rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            }

            return _rect;
        }
    }

    /// <summary>The colour drawn, before the groups' opacity.</summary>
    public Color DrawColor => Color * StateTint;

    protected override void Awake() => _ = RectTransform;

    /// <summary>Whether the point (pixels) lands on this widget's visible shape.</summary>
    public virtual bool HitTest(System.Numerics.Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);
}
