/*
 * Parses and formats the text that admin pages exchange with their forms. Records splits a text
 * area into lines and fields, and the number parsers then check single fields, independent of the
 * server's culture.
 */
using System.Globalization;

namespace Hookline.ProjectServer.Pages.Admin;

/// <summary>The admin's list fields: one record a line, values split by commas; each fault named by its line.</summary>
internal static class FormText
{
    /// <summary>
    /// Runs lazily, so a caller that stops at its first fault parses no further lines.
    /// </summary>
    public static IEnumerable<(int Line, string[] Fields)> Records(string? text)
    {
        var lines = (text ?? "").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length > 0)
            {
                yield return (i + 1, [.. line.Split(',').Select(f => f.Trim())]);
            }
        }
    }

    public static bool Whole(string? text, out int value) =>
        int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public static bool Id(string? text, out int value)
    {
        value = 0;
        var t = text?.Trim() ?? "";
        // Nine digits at most means 999999999, which fits an int; signs and inner spaces are
        // refused.
        return t.Length is > 0 and <= 9 && !t.AsSpan().ContainsAnyExceptInRange('0', '9')
            && int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// The finite check refuses NaN and infinity, which the parse itself can accept.
    /// </summary>
    public static bool Number(string? text, out float value) =>
        float.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public static string OneOf(IEnumerable<string> names) => string.Join(", ", names);

    public static string Join<T>(IEnumerable<T> items, Func<T, string> line) => string.Join("\n", items.Select(line));

    public static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
