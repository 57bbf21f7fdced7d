namespace Hookline.Engine.UI;

/// <summary>One widget as it will be drawn this frame: where, how opaque, clipped to what, and how it takes input.</summary>
public struct UIDrawItem
{
    public Graphic Graphic;

    /// <summary>Pixels, origin at the top left.</summary>
    public Rect ScreenRect;

    /// <summary>Opacity from the groups above (the graphic's own colour alpha comes on top).</summary>
    public float Alpha;

    public bool Clipped;

    /// <summary>The masks' common rectangle, when <see cref="Clipped"/>.</summary>
    public Rect Clip;

    /// <summary>False for a mask whose own graphic is hidden: it still clips and catches the pointer.</summary>
    public bool Visible;

    public bool Interactable;

    public bool BlocksRaycasts;

    /// <summary>The canvas scale: pixels per canvas unit, for font sizes and outlines.</summary>
    public float ScaleFactor;
}

/// <summary>Walks the enabled canvases in drawing order (hierarchy order: later siblings on top).</summary>
public static class UIDrawList
{
    public static void Build(List<UIDrawItem> into)
    {
        into.Clear();
        var canvases = Canvas.Active;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRoot)
            {
                continue;
            }

            Visit(c.GameObject, 1f, true, true, false, default, c.ScaleFactor, into);
        }
    }

    private static void Visit(GameObject go, float alpha, bool interactable, bool blocks, bool clipped, Rect clip, float scaleFactor, List<UIDrawItem> into)
    {
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }

        var comps = go.Components;
        Mask? mask = null;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled && !g.IsDestroyed:
                    if (g.IgnoreParentGroups)
                    {
                        alpha = g.Alpha;
                        interactable = g.Interactable;
                        blocks = g.BlocksRaycasts;
                    }
                    else
                    {
                        alpha *= g.Alpha;
                        interactable &= g.Interactable;
                        blocks &= g.BlocksRaycasts;
                    }

                    break;
                case Mask m when m.Enabled && !m.IsDestroyed:
                    mask = m;
                    break;
            }
        }

        var ownRect = default(Rect);
        var hasRect = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled || g.IsDestroyed)
            {
                continue;
            }

            ownRect = g.RectTransform.GetScreenRect();
            hasRect = true;
            into.Add(new UIDrawItem
            {
                Graphic = g,
                ScreenRect = ownRect,
                Alpha = alpha,
                Clipped = clipped,
                Clip = clip,
                Visible = mask is null || mask.ShowMaskGraphic,
                Interactable = interactable,
                BlocksRaycasts = blocks,
                ScaleFactor = scaleFactor,
            });
        }

        if (mask is not null)
        {
            if (!hasRect)
            {
                var rt = go.GetComponent<RectTransform>();
                ownRect = rt?.GetScreenRect() ?? default;
            }

            clip = clipped ? clip.Intersect(ownRect) : ownRect;
            clipped = true;
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].GameObject, alpha, interactable, blocks, clipped, clip, scaleFactor, into);
        }
    }
}
