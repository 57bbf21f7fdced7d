using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Content.UI;

/// <summary>
/// A panel of the gameplay screen (the timer, the objective, the minimap, a button row) that the
/// world markers and the labels in the world keep clear of, so they never cover what it shows.
/// </summary>
public sealed class HudPanel : Component
{
    private static readonly List<HudPanel> Live = [];

    static HudPanel() => StaticState.Register(Live.Clear);

    private RectTransform? _rect;

    /// <summary>Marks <paramref name="rect"/> as a panel to keep clear of.</summary>
    public static HudPanel Mark(RectTransform rect) => rect.GameObject.GetComponent<HudPanel>() ?? rect.GameObject.AddComponent<HudPanel>();

    /// <summary>Adds the screen rectangles (pixels, origin top left) of the panels on screen now.</summary>
    public static void AddShown(List<Rect> into)
    {
        var screen = new Rect(0f, 0f, Screen.Width, Screen.Height);
        foreach (var panel in Live)
        {
            if (panel.IsAlive() && panel.TryGetShownRect(screen, out var rect))
            {
                into.Add(rect);
            }
        }
    }

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        if (!Live.Contains(this))
        {
            Live.Add(this);
        }
    }

    protected override void OnDestroy() => Live.Remove(this);

    private bool TryGetShownRect(Rect screen, out Rect rect)
    {
        rect = default;
        if (_rect is null || !GameObject.ActiveInHierarchy)
        {
            return false;
        }

        CanvasGroup.Resolve(GameObject, out var alpha, out _, out _);
        if (alpha <= 0.01f)
        {
            return false;
        }

        rect = _rect.GetScreenRect();
        var onScreen = rect.Intersect(screen);
        return onScreen.Width > 1f && onScreen.Height > 1f;
    }
}
