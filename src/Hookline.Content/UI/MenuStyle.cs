using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Content.UI;

/// <summary>The look of the menus: colours, sizes and the widget builders every screen uses.</summary>
public static class MenuStyle
{
    public static readonly Color BackdropColor = new(0.09f, 0.12f, 0.17f);
    public static readonly Color Panel = new(0.15f, 0.19f, 0.26f, 1f);
    public static readonly Color PanelLight = new(0.22f, 0.27f, 0.35f);
    public static readonly Color Accent = new(0.98f, 0.71f, 0.13f);
    public static readonly Color AccentDark = new(0.80f, 0.50f, 0.05f);
    public static readonly Color Primary = new(0.16f, 0.52f, 0.86f);
    public static readonly Color Secondary = new(0.30f, 0.36f, 0.45f);
    public static readonly Color Danger = new(0.82f, 0.26f, 0.22f);
    public static readonly Color Success = new(0.22f, 0.66f, 0.36f);
    public static readonly Color TextLight = new(0.96f, 0.97f, 0.99f);
    public static readonly Color TextDim = new(0.70f, 0.75f, 0.82f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.6f);

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so (0, 0) is the bottom left and (1,
    /// 1) the top right. Placement.At uses the same point as the pivot, which makes a widget at Top
    /// hang from its own top edge.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>A screen canvas that adapts to any window, with a full backdrop when given a colour.</summary>
    public static Canvas Screen(string name, Color? backdrop = null, int sortingOrder = 0)
    {
        var canvas = UIFactory.CreateCanvas(name, sortingOrder);
        // Sets the reference resolution to suit the window and checks again each frame, so layouts
        // under this canvas can count on the sizes ResponsiveCanvas promises.
        canvas.GameObject.AddComponent<ResponsiveCanvas>();
        if (backdrop is { } colour)
        {
            // Added before the caller can add anything, so it is the first child and later
            // siblings draw over it.
            Backdrop(canvas.Transform, colour);
        }

        return canvas;
    }

    /// <summary>A full-size image under <paramref name="parent"/>.</summary>
    public static Image Backdrop(Transform parent, Color colour, string name = "Backdrop")
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        // RaycastTarget is left at its default; NativeKitView relies on this for a shade that
        // catches the pointer.
        var image = go.AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>().Place(anchor, size, position, pivot);
    }

    public static Image Box(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Color colour, Vector2? pivot = null)
    {
        var image = Rect(name, parent, anchor, size, position, pivot).GameObject.AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    /// <summary>
    /// Takes no anchor or box: the rectangle is whatever UIFactory.CreateText gives it. Use the
    /// other overload when the text needs a place of its own.
    /// </summary>
    public static Text Label(string name, Transform parent, string content, float size, Color? colour = null, TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var text = UIFactory.CreateText(name, parent, content, size, colour ?? TextLight, alignment);
        text.FontStyle = style;
        return text;
    }

    /// <summary>A label in its own rectangle.</summary>
    public static Text Label(string name, Transform parent, string content, float size, Vector2 anchor, Vector2 box, Vector2 position, Color? colour = null, TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var rt = Rect(name, parent, anchor, box, position);
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = colour ?? TextLight;
        text.Alignment = alignment;
        text.FontStyle = style;
        return text;
    }

    /// <summary>A flat button with a centred bold label; <paramref name="onClick"/> is its first action.</summary>
    public static Button Button(string name, Transform parent, string label, Vector2 anchor, Vector2 size, Vector2 position, Color? colour = null, Action? onClick = null, Vector2? pivot = null)
    {
        var button = UIFactory.CreateButton(name, parent, label, anchor, size, position, colour ?? Primary);
        if (pivot is { } p)
        {
            // Changes which point of the button sits at the position, for example (1, 1) to hang
            // it by its top right corner.
            button.RectTransform.Pivot = p;
        }

        // The label is created inside UIFactory.CreateButton, so it has to be looked up among the
        // children; a button without one simply skips the styling.
        if (button.GameObject.GetComponentInChildren<Text>() is { } text)
        {
            text.FontStyle = FontStyle.Bold;
            // The text takes 40% of the button's height up to a cap of 44: a height of 90 gives
            // 36, and from 110 upwards it stays at 44.
            text.FontSize = MathF.Min(size.Y * 0.4f, 44f);
            text.Color = TextLight;
        }

        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }

    /// <summary>
    /// Height kept free of buttons at the bottom of the menu screens: the network banner (100 units
    /// in its standard and smart sizes) stays there from the main menu until the loading screen.
    /// </summary>
    public const float BannerClearance = 120f;

    /// <summary>Portrait windows put the corner buttons above the title: it moves down this far.</summary>
    public const float PortraitTitleDrop = 110f;

    /// <summary>
    /// A heading at the top centre, <paramref name="y"/> below the edge in landscape and lower in
    /// portrait, where the narrow screen puts the corner buttons beside it.
    /// </summary>
    public static Text Heading(string name, Transform parent, string content, float size, Vector2 box, float y, Color? colour = null, FontStyle style = FontStyle.Bold, float portraitDrop = PortraitTitleDrop)
    {
        var text = Label(name, parent, content, size, Top, box, new Vector2(0f, y), colour, style: style);
        var layout = parent.GameObject.GetComponent<OrientationLayout>() ?? parent.GameObject.AddComponent<OrientationLayout>();
        layout.Add(text.RectTransform, Placement.At(Top, box, new Vector2(0f, y)), Placement.At(Top, box, new Vector2(0f, y - portraitDrop)));
        return text;
    }

    /// <summary>A filled bar (0..1) on a dark track; returns the fill image.</summary>
    public static Image Bar(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Color fill)
    {
        var track = Box(name, parent, anchor, size, position, new Color(0f, 0f, 0f, 0.45f));
        var go = new GameObject("Fill", track.Transform);
        // The inset of 4 on each side leaves a rim of the dark track visible around the fill.
        go.AddComponent<RectTransform>().Stretch(4f, 4f, 4f, 4f);
        var image = go.AddComponent<Image>();
        image.Color = fill;
        // FillAmount only has an effect on a filled image. The bar starts empty and the caller
        // sets the amount on the returned image, 0.25 for a quarter. That image is the child, so
        // moving or hiding the whole bar means going through its parent.
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0f;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A frame of four edge bars filling its parent (a highlight that leaves the middle clear).</summary>
    public static RectTransform Frame(string name, Transform parent, Color colour, float thickness)
    {
        var root = new GameObject(name, parent).AddComponent<RectTransform>().Stretch();
        // Top and bottom run the full width and the sides the full height, so the bars overlap in
        // the corners and leave no notch.
        Edge(root, "Top", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, thickness), colour);
        Edge(root, "Bottom", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, thickness), colour);
        Edge(root, "Left", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(thickness, 0f), colour);
        Edge(root, "Right", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(thickness, 0f), colour);
        return root;
    }

    /// <summary>
    /// Lays one bar along a side of the parent. The anchors span that side and the size is added to
    /// the span: for the top, (0, thickness) means full width and just the thickness in height. The
    /// pivot lies on the side itself, so the bar grows inwards and stays inside the parent at any
    /// size.
    /// </summary>
    private static void Edge(RectTransform parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Color colour)
    {
        var go = new GameObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = Vector2.Zero;
        var image = go.AddComponent<Image>();
        image.Color = colour;
        // The frame lies over what it highlights, so its bars must let presses through.
        image.RaycastTarget = false;
    }
}
