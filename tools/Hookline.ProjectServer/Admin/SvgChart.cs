/*
 * Builds a horizontal bar chart as one SVG string, moving a running y down the picture bar by bar.
 * The result is an HtmlString, which Razor writes without encoding, so caller text has to pass
 * through Enc on its way in.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Html;

namespace Hookline.ProjectServer.Admin;

/// <summary>Bar charts drawn on the server as SVG: no script, no browser build.</summary>
public static class SvgChart
{
    /// <summary>
    /// Legend and bars pick by the same series index, and a seventh series starts again at the
    /// first colour.
    /// </summary>
    private static readonly string[] Colors = ["#3b6fb6", "#4caf50", "#e0533d", "#f0a030", "#8e5ab5", "#3aa6a6"];

    /// <summary>
    /// One group of bars per label, one bar per series, with a legend; every value is written
    /// beside its bar so the numbers can be read without hovering.
    /// </summary>
    public static IHtmlContent Bars(string id, string title, IReadOnlyList<string> series, IReadOnlyList<(string Label, int[] Values)> groups)
    {
        const int labelWidth = 180, barHeight = 16, gap = 10, width = 720, legendHeight = 24;
        // At least 1, so a chart of zeros or without groups does not divide by zero.
        var max = Math.Max(1, groups.SelectMany(g => g.Values).DefaultIfEmpty(0).Max());
        // Three groups of two series give 24 + 30 + 3 × (2 × 16 + 10) = 180. With no groups, the
        // room of one is kept for the message.
        var height = legendHeight + 30 + Math.Max(1, groups.Count) * (series.Count * barHeight + gap);
        var svg = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        svg.Append(inv, $"<svg id=\"{Enc(id)}\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" role=\"img\" aria-label=\"{Enc(title)}\" font-family=\"sans-serif\" font-size=\"12\">");
        svg.Append(inv, $"<title>{Enc(title)}</title><text x=\"0\" y=\"14\" font-weight=\"bold\">{Enc(title)}</text>");
        for (var s = 0; s < series.Count; s++)
        {
            var x = labelWidth + s * 120;
            svg.Append(inv, $"<rect x=\"{x}\" y=\"22\" width=\"10\" height=\"10\" fill=\"{Colors[s % Colors.Length]}\"/><text x=\"{x + 14}\" y=\"31\">{Enc(series[s])}</text>");
        }

        if (groups.Count == 0)
        {
            svg.Append(inv, $"<text x=\"0\" y=\"{legendHeight + 30}\">No events yet.</text>");
        }

        var y = legendHeight + 20;
        foreach (var (label, values) in groups)
        {
            svg.Append(inv, $"<text x=\"0\" y=\"{y + barHeight - 3}\" class=\"label\">{Enc(label)}</text>");
            for (var s = 0; s < series.Count; s++)
            {
                // A group with fewer values than series shows 0 for the rest.
                var value = s < values.Length ? values[s] : 0;
                // The largest value gets 720 - 180 - 60 = 480 pixels, the 60 being room for its
                // number; 25 of a maximum of 100 gets 120.
                var length = (int)Math.Round((width - labelWidth - 60) * (double)value / max);
                svg.Append(inv, $"<rect x=\"{labelWidth}\" y=\"{y}\" width=\"{length}\" height=\"{barHeight - 2}\" fill=\"{Colors[s % Colors.Length]}\" data-series=\"{Enc(series[s])}\" data-label=\"{Enc(label)}\" data-value=\"{value}\"/>");
                svg.Append(inv, $"<text x=\"{labelWidth + length + 4}\" y=\"{y + barHeight - 4}\">{value}</text>");
                y += barHeight;
            }

            y += gap;
        }

        svg.Append("</svg>");
        return new HtmlString(svg.ToString());
    }

    /// <summary>
    /// Quotes are encoded too, which the attribute values above depend on.
    /// </summary>
    private static string Enc(string text) => WebUtility.HtmlEncode(text);
}
