using System.Globalization;
using System.Text;
using Hookline.ProjectServer.Storage;
using Microsoft.AspNetCore.Mvc;

namespace Hookline.ProjectServer.Pages.Admin;

/// <summary>One chart of the dashboard: a group of bars per label, one bar per series.</summary>
public sealed record DashboardChart(string Id, string Title, string[] Series, List<(string Label, int[] Values)> Groups, bool WithRate = false)
{
    /// <summary>Clicks per show of a group, for the charts of shows and clicks.</summary>
    public static string Rate(int[] values) =>
        values is [var shows, var clicks, ..] && shows > 0
            ? (100.0 * clicks / shows).ToString("0.0", CultureInfo.InvariantCulture) + " %"
            : "";
}

/// <summary>What players do, from the analytics events the games sent.</summary>
public sealed class DashboardModel : AdminPage
{
    public DashboardModel(IServiceProvider services)
        : base(services)
    {
    }

    [BindProperty(SupportsGet = true)]
    public string? Id { get; set; }

    /// <summary>First day shown (yyyy-MM-dd, the game's UTC day of the event); empty: from the first.</summary>
    [BindProperty(SupportsGet = true)]
    public string? From { get; set; }

    /// <summary>Last day shown, included; empty: up to the last.</summary>
    [BindProperty(SupportsGet = true)]
    public string? To { get; set; }

    public int? ProjectId { get; private set; }

    public List<DashboardChart> Charts { get; } = [];

    public int Total { get; private set; }

    /// <summary>The query of this view, for the CSV links.</summary>
    public string Query(string chart) =>
        $"?handler=csv&chart={Uri.EscapeDataString(chart)}&id={ProjectId}&from={Uri.EscapeDataString(From ?? "")}&to={Uri.EscapeDataString(To ?? "")}";

    public async Task OnGetAsync() => await LoadAsync();

    /// <summary>The data of one chart as CSV, as the page shows it.</summary>
    public async Task<IActionResult> OnGetCsvAsync(string? chart)
    {
        await LoadAsync();
        if (Charts.FirstOrDefault(c => c.Id == chart) is not { } found)
        {
            return NotFound("No such chart.");
        }

        var csv = new StringBuilder();
        var header = new List<string> { "Label" };
        header.AddRange(found.Series);
        if (found.WithRate)
        {
            header.Add("CTR");
        }

        csv.AppendLine(string.Join(',', header.Select(Cell)));
        foreach (var (label, values) in found.Groups)
        {
            var row = new List<string> { label };
            row.AddRange(values.Select(v => v.ToString(CultureInfo.InvariantCulture)));
            if (found.WithRate)
            {
                row.Add(DashboardChart.Rate(values));
            }

            csv.AppendLine(string.Join(',', row.Select(Cell)));
        }

        var name = found.Id + (ProjectId is { } id ? "-" + id.ToString(CultureInfo.InvariantCulture) : "") + ".csv";
        return File(Encoding.UTF8.GetBytes(csv.ToString()), "text/csv; charset=utf-8", name);
    }

    // Labels come from the games' events: a cell a spreadsheet would take for a formula is kept as text.
    internal static string Cell(string value)
    {
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
        {
            value = "'" + value;
        }

        return value.AsSpan().IndexOfAny(",\"\r\n") >= 0 ? "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : value;
    }

    private static bool Day(string? text, out string? day)
    {
        day = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return true;
        }

        if (!DateOnly.TryParseExact(text.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
        {
            return false;
        }

        day = parsed.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return true;
    }

    private async Task LoadAsync()
    {
        ProjectId = FormText.Id(Id, out var id) ? id : null;
        if (!Day(From, out var from) || !Day(To, out var to))
        {
            Fail("Days are written yyyy-MM-dd; showing every day.");
            (from, to, From, To) = (null, null, null, null);
        }

        var counts = await Store.AnalyticsCountsAsync(ProjectId, from, to, HttpContext.RequestAborted);
        Total = counts.Sum(c => c.Count);

        // Level starts carry the level number; every other start is a scene's.
        static bool IsLevel(AnalyticsCount c) => c.Subject.Length > 0 && !c.Subject.AsSpan().ContainsAnyExceptInRange('0', '9');

        var progression = counts.Where(c => c.Event == "progression").ToList();
        Charts.Add(new("scene-starts", "Scene starts per day", ["Starts"], [.. progression.Where(c => c.Action == "Start" && !IsLevel(c))
            .GroupBy(c => c.Day).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (g.Key, new[] { g.Sum(c => c.Count) }))]));
        Charts.Add(new("levels", "Level starts, completions and failures", ["Start", "Complete", "Fail"], [.. progression.Where(IsLevel)
            .GroupBy(c => c.Subject).OrderBy(g => int.TryParse(g.Key, out var n) ? n : int.MaxValue)
            .Select(g => ("Level " + g.Key, new[] { Sum(g, "Start"), Sum(g, "Complete"), Sum(g, "Fail") }))]));
        var ads = counts.Where(c => c.Event == "ad").ToList();
        Charts.Add(new("house-ad-kinds", "House-ad shows and clicks per kind", ["Show", "Clicked"], [.. ads.GroupBy(c => c.Subject)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (g.Key, new[] { Sum(g, "Show"), Sum(g, "Clicked") }))], WithRate: true));
        // The game's house-ad events carry the promoted game's name where a placement would stand.
        Charts.Add(new("house-ad-games", "House-ad shows and clicks per promoted game", ["Show", "Clicked"], [.. ads.GroupBy(c => c.Placement)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (g.Key, new[] { Sum(g, "Show"), Sum(g, "Clicked") }))], WithRate: true));
    }

    /// <summary>
    /// An action with no rows gives 0, so each table row keeps its full set of columns.
    /// </summary>
    private static int Sum(IEnumerable<AnalyticsCount> counts, string action) => counts.Where(c => c.Action == action).Sum(c => c.Count);
}
