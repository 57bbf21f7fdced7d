namespace Hookline.Engine.UI;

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
