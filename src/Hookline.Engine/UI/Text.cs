namespace Hookline.Engine.UI;

public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = Bold | Italic,
}

/// <summary>A text label: string, size, colour, alignment, wrapping and style.</summary>
public sealed class Text : Graphic
{
    private readonly List<string> _lines = [];
    private string _content = string.Empty;
    private int _layoutKey;
    private bool _layoutValid;

    public Text()
    {
        // Labels usually sit on buttons and panels; they should not swallow the pointer.
        RaycastTarget = false;
        Color = Color.Black;
    }

    public string Content
    {
        get => _content;
        set => _content = value ?? string.Empty;
    }

    public Font? Font { get; set; }

    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Break lines at the rectangle's width (otherwise only at new lines).</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>
    /// The lines as drawn for a rectangle <paramref name="widthPixels"/> wide at
    /// <paramref name="pixelSize"/>; cached until something that changes them changes.
    /// </summary>
    public IReadOnlyList<string> GetLines(float widthPixels, float pixelSize)
    {
        var key = HashCode.Combine(_content, widthPixels, pixelSize, FontStyle, Wrap, TextMetrics.Version, TextMetrics.Measurer);
        if (_layoutValid && key == _layoutKey)
        {
            return _lines;
        }

        _lines.Clear();
        TextLayout.Break(_content, Wrap ? widthPixels : float.PositiveInfinity, pixelSize, FontStyle, TextMetrics.Measurer, _lines);
        _layoutKey = key;
        _layoutValid = true;
        return _lines;
    }

    /// <summary>Width the text needs on one line, in canvas units.</summary>
    public float PreferredWidth => TextMetrics.Measurer.Measure(_content, FontSize, FontStyle);
}
