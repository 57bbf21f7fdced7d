using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Content.Driving;

/// <summary>
/// Names a piece of the driving HUD so outside drivers and tests can tell what is on screen: a
/// widget counts as visible while its object is active and its groups leave it opaque.
/// </summary>
public sealed class HudWidget : Component
{
    private static readonly List<HudWidget> Live = [];

    static HudWidget() => StaticState.Register(Live.Clear);

    public string WidgetName = string.Empty;

    /// <summary>Extra condition on top of being shown (the route: only while there is one).</summary>
    public Func<bool>? ShownWhen;

    public bool IsVisible
    {
        get
        {
            if (!IsActiveAndEnabled || !GameObject.ActiveInHierarchy || (ShownWhen is { } when && !when()))
            {
                return false;
            }

            CanvasGroup.Resolve(GameObject, out var alpha, out _, out _);
            return alpha > 0.01f;
        }
    }

    /// <summary>Adds the names of the visible widgets, in the order they were built.</summary>
    public static void AddVisible(List<string> into)
    {
        foreach (var w in Live)
        {
            if (w.IsAlive() && w.IsVisible)
            {
                into.Add(w.WidgetName);
            }
        }
    }

    protected override void Awake()
    {
        if (!Live.Contains(this))
        {
            Live.Add(this);
        }
    }

    protected override void OnDestroy() => Live.Remove(this);
}
