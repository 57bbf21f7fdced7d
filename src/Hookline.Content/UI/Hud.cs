/*
 * Builds the basic widgets of the framework's screens in one shared set of colours. Each builder
 * creates its object under the given parent, sets it up and returns the component, so a caller can
 * keep adjusting it. Most builders go through UIFactory, while the dim layer is put together by
 * hand because it stretches over its parent instead of taking an anchor and size. An omitted
 * colour falls back to the matching default here.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Content.UI;

/// <summary>The look of the framework's screens and small builders for their widgets.</summary>
public static class Hud
{
    /// <summary>Dialog boxes: opaque, so the screen under a dialog never shows through it.</summary>
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 1f);
    public static readonly Color DimColor = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Accent = new(0.98f, 0.7f, 0.1f);
    public static readonly Color ButtonColor = new(0.2f, 0.45f, 0.85f);
    public static readonly Color GoodColor = new(0.2f, 0.65f, 0.3f);
    public static readonly Color BadColor = new(0.8f, 0.22f, 0.2f);
    public static readonly Color TextColor = new(0.95f, 0.96f, 0.98f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A panel: a coloured rectangle placed at <paramref name="anchor"/>.</summary>
    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Color? color = null, Vector2? pivot = null)
    {
        var image = UIFactory.CreateImage(name, parent, anchor, size, position, color ?? PanelColor);
        if (pivot is { } p)
        {
            // Without a pivot argument, the one the factory gave the rectangle stays.
            image.RectTransform.Pivot = p;
        }

        return image;
    }

    /// <summary>A screen-filling dim layer that also keeps clicks off what lies underneath.</summary>
    public static Image Dim(string name, Transform parent, Color? color = null)
    {
        var go = new GameObject(name, parent);
        // Stretched to the parent, so it fills the screen only when the parent does.
        go.AddComponent<RectTransform>().Stretch();
        var image = go.AddComponent<Image>();
        image.Color = color ?? DimColor;
        return image;
    }

    /// <summary>A text label in a rectangle of its own.</summary>
    public static Text Label(string name, Transform parent, string content, float fontSize, Vector2 anchor, Vector2 size, Vector2 position, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = UIFactory.CreateRect(name, parent, anchor, size, position);
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color ?? TextColor;
        text.Alignment = alignment;
        // Keeps the words from taking pointer hits meant for a control beneath them.
        text.RaycastTarget = false;
        return text;
    }

    public static Button Button(string name, Transform parent, string label, Vector2 anchor, Vector2 size, Vector2 position, Action onClick, Color? color = null)
    {
        var button = UIFactory.CreateButton(name, parent, label, anchor, size, position, color ?? ButtonColor);
        button.OnClick.AddListener(onClick);
        return button;
    }

    public static Slider Slider(string name, Transform parent, string caption, float y, float min, float max, Action onChange)
    {
        // With centred pivots the caption spans x -450 to -150 and the slider -110 to 350, leaving
        // a 40 unit gap.
        Label(name + " Caption", parent, caption, 34f, Center, new Vector2(300f, 60f), new Vector2(-300f, y), alignment: TextAnchor.MiddleLeft);
        var slider = UIFactory.CreateSlider(name, parent, Center, new Vector2(460f, 36f), new Vector2(120f, y), min, max, min);
        // Attached after creation, so setup in the factory can't reach onChange. The new value is
        // dropped, so the callback must read it from the returned slider.
        slider.OnValueChanged.AddListener(_ => onChange());
        return slider;
    }
}
