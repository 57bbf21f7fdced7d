/*
 * Builds ready-made widgets as object trees, in code instead of from scene data. CreateRect makes
 * a placed object, CreateImage adds a coloured picture to one, and the buttons, slider, dropdown
 * and joystick start from CreateImage and put their control component on that same object. Labels
 * and captions come from CreateText. A builder returns the component a caller goes on to
 * configure, with the object behind it reachable through GameObject. No state is kept between
 * calls.
 */
using System.Numerics;

namespace Hookline.Engine.UI;

/// <summary>Builds the usual widgets with their parts, for scene builders and tests.</summary>
public static class UIFactory
{
    /// <summary>A root object with a canvas filling the window.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        // No parent is passed here, so the canvas becomes a root object, unlike the other
        // builders, which take the parent to hang under.
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A plain UI object with a rectangle.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>().Place(anchor, size, position);
    }

    public static Image CreateImage(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Color color)
    {
        // The rectangle comes first through CreateRect, so the image lands on an object that is
        // already placed. Compound widgets rely on this and add their control to the returned
        // image's GameObject.
        var rt = CreateRect(name, parent, anchor, size, position);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text CreateText(string name, Transform parent, string content, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(name, parent);
        // There are no placement parameters: the text fills its parent. A caller that wants
        // margins stretches the rectangle again afterwards, as CreateDropdown does.
        go.AddComponent<RectTransform>().Stretch();
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A button: a coloured image with a centred label filling it.</summary>
    public static Button CreateButton(string name, Transform parent, string label, Vector2 anchor, Vector2 size, Vector2 position, Color? color = null)
    {
        var image = CreateImage(name, parent, anchor, size, position, color ?? new Color(0.2f, 0.45f, 0.85f));
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // The font size follows the button's height: a button 40 units high gets a label of size
        // 18.
        CreateText("Label", image.Transform, label, size.Y * 0.45f, Color.White);
        return button;
    }

    /// <summary>
    /// Put together like CreateButton, but with a HoldButton as the control, a darker, slightly
    /// see-through default colour and a smaller label: 100 units of height give a font size of 35.
    /// </summary>
    public static HoldButton CreateHoldButton(string name, Transform parent, string label, Vector2 anchor, Vector2 size, Vector2 position, Color? color = null)
    {
        var image = CreateImage(name, parent, anchor, size, position, color ?? new Color(0.25f, 0.25f, 0.3f, 0.8f));
        var button = image.GameObject.AddComponent<HoldButton>();
        button.TargetGraphic = image;
        CreateText("Label", image.Transform, label, size.Y * 0.35f, Color.White);
        return button;
    }

    /// <summary>A horizontal slider: background track, fill area with a fill, and a handle.</summary>
    public static Slider CreateSlider(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, float min = 0f, float max = 1f, float value = 0f)
    {
        var bg = CreateImage(name, parent, anchor, size, position, new Color(0.75f, 0.75f, 0.78f));
        // Fill and handle each get a stretched area of their own under the track, so each is laid
        // out relative to its area and neither depends on the other.
        var fillArea = new GameObject("Fill Area", bg.Transform).AddComponent<RectTransform>().Stretch();
        var fill = new GameObject("Fill", fillArea.Transform).AddComponent<RectTransform>().Stretch();
        fill.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.6f, 0.3f);
        var handleArea = new GameObject("Handle Slide Area", bg.Transform).AddComponent<RectTransform>().Stretch();
        var handle = new GameObject("Handle", handleArea.Transform).AddComponent<RectTransform>();
        // Both anchors sit at x = 0 while y spans 0 to 1, so the handle starts at the left end of
        // its area and is tied to the area's full height. With a track 20 high, SizeDelta becomes
        // (20, 12).
        handle.AnchorMin = new Vector2(0f, 0f);
        handle.AnchorMax = new Vector2(0f, 1f);
        handle.SizeDelta = new Vector2(size.Y, size.Y * 0.6f);
        var knob = handle.GameObject.AddComponent<Image>();
        knob.Color = Color.White;

        var slider = bg.GameObject.AddComponent<Slider>();
        // The knob, not the track, is the target graphic, whereas the buttons and the dropdown use
        // their background.
        slider.TargetGraphic = knob;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // The range is set before the value, so the value meets its final limits and not the ones
        // a new Slider starts with.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static Dropdown CreateDropdown(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, IEnumerable<string> options)
    {
        var bg = CreateImage(name, parent, anchor, size, position, Color.White);
        var caption = CreateText("Label", bg.Transform, string.Empty, size.Y * 0.5f, Color.Black, TextAnchor.MiddleLeft);
        // Replaces the full stretch from CreateText, leaving 16 units free on the left and right
        // of the caption.
        caption.RectTransform.Stretch(left: 16f, right: 16f);
        var dd = bg.GameObject.AddComponent<Dropdown>();
        dd.TargetGraphic = bg;
        dd.CaptionText = caption;
        // List rows take the closed control's height and the caption's font size, so a control 40
        // high has rows of 40 with text of size 20.
        dd.ItemHeight = size.Y;
        dd.ItemFontSize = size.Y * 0.5f;
        dd.AddOptions(options);
        return dd;
    }

    public static Joystick CreateJoystick(string name, Transform parent, Vector2 anchor, float diameter, Vector2 position)
    {
        var bg = CreateImage(name, parent, anchor, new Vector2(diameter, diameter), position, new Color(1f, 1f, 1f, 0.25f));
        // The knob starts centred on the background at 40 percent of its diameter, 80 for a
        // joystick of 200.
        var knob = CreateImage("Handle", bg.Transform, new Vector2(0.5f, 0.5f), new Vector2(diameter * 0.4f, diameter * 0.4f), Vector2.Zero, new Color(1f, 1f, 1f, 0.8f));
        // The knob lies over the background, so it must not take pointer hits itself: the Joystick
        // component sits on the background object.
        knob.RaycastTarget = false;
        var stick = bg.GameObject.AddComponent<Joystick>();
        stick.Handle = knob.RectTransform;
        stick.HandleRange = 0.6f;
        return stick;
    }

    public static LookPad CreateLookPad(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        // The pad is sized by its anchors alone. With a zero SizeDelta it covers just the region
        // between them, for instance (0.5, 0) to (1, 1) for the right half of the parent.
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = Vector2.Zero;
        // A clear image keeps the area invisible while still giving the object a graphic.
        go.AddComponent<Image>().Color = Color.Clear;
        return go.AddComponent<LookPad>();
    }
}
