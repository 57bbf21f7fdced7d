/*
 * Splits text into paragraphs at new lines, then packs each paragraph greedily into lines no wider
 * than the limit, as judged by the given measurer. Results are appended to the caller's list,
 * which is not cleared here.
 */
namespace Hookline.Engine.UI;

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
            // Spaces at a break are dropped, so a wrapped line never starts with one.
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
                // Searching from end + 1 steps over the space that ended the previous word. With
                // room for 5 equal characters, "aa bb cc" fits up to 2, then 5, fails at 8, and
                // yields "aa bb" and "cc".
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
                // The cut starts one character in, so even a too-narrow line consumes something
                // and the outer loop ends. With room for 3, "abcdef" becomes "abc" and "def".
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
