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

/// <summary>A typeface by family name (resolved on the system by the backend) or by TrueType file.</summary>
public sealed class Font : EngineObject
{
    public Font(string family, string? path = null)
    {
        Name = family;
        Path = path;
    }

    /// <summary>A TrueType file to use instead of looking the family up.</summary>
    public string? Path { get; }
}

/// <summary>Measures text for wrapping; the backend installs one that uses the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of <paramref name="text"/> (a part of a string) at <paramref name="pixelSize"/>, in pixels.</summary>
    float Measure(ReadOnlySpan<char> text, float pixelSize, FontStyle style);
}

/// <summary>The text measurer in use; headless, an estimate of half an em per character.</summary>
public static class TextMetrics
{
    private static readonly ITextMeasurer Estimate = new EstimateMeasurer();

    static TextMetrics() => StaticState.Register(() => Measurer = Estimate);

    public static ITextMeasurer Measurer { get; set; } = Estimate;

    /// <summary>Bumped when the measurer changes, so cached layouts are redone.</summary>
    internal static int Version { get; private set; }

    public static void Use(ITextMeasurer measurer)
    {
        Measurer = measurer;
        Version++;
    }

    private sealed class EstimateMeasurer : ITextMeasurer
    {
        public float Measure(ReadOnlySpan<char> text, float pixelSize, FontStyle style) =>
            text.Length * pixelSize * ((style & FontStyle.Bold) != 0 ? 0.58f : 0.52f);
    }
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

/// <summary>Line breaking at spaces (and inside words longer than a line).</summary>
public static class TextLayout
{
    public static void Break(string text, float maxWidth, float pixelSize, FontStyle style, ITextMeasurer measurer, List<string> into)
    {
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            BreakParagraph(paragraph, maxWidth, pixelSize, style, measurer, into);
        }
    }

    private static void BreakParagraph(string p, float maxWidth, float size, FontStyle style, ITextMeasurer m, List<string> into)
    {
        if (p.Length == 0 || float.IsPositiveInfinity(maxWidth) || m.Measure(p, size, style) <= maxWidth)
        {
            into.Add(p);
            return;
        }

        var start = 0;
        while (start < p.Length)
        {
            while (start < p.Length && p[start] == ' ')
            {
                start++;
            }

            if (start >= p.Length)
            {
                break;
            }

            var end = start;
            var lastFit = -1;
            // Grow word by word while the line fits.
            while (end < p.Length)
            {
                var next = p.IndexOf(' ', end + 1);
                if (next < 0)
                {
                    next = p.Length;
                }

                if (m.Measure(p.AsSpan(start, next - start), size, style) > maxWidth)
                {
                    break;
                }

                lastFit = next;
                end = next;
                if (next >= p.Length)
                {
                    break;
                }
            }

            if (lastFit < 0)
            {
                // A single word wider than the line: cut it where it stops fitting.
                var cut = start + 1;
                while (cut < p.Length && p[cut] != ' ' && m.Measure(p.AsSpan(start, cut - start + 1), size, style) <= maxWidth)
                {
                    cut++;
                }

                lastFit = cut;
            }

            into.Add(p[start..lastFit].TrimEnd());
            start = lastFit;
        }
    }
}
