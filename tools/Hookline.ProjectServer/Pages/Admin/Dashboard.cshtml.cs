/*
 * Turns the analytics counts of one project, or of no particular project, into the tables of the
 * admin dashboard. OnGetAsync reads the id from the query, asks the store once for the counts and
 * then fills the lists from that one result, splitting "progression" rows into scenes and levels
 * and "ad" rows by subject and by placement. The lists start empty with the request and are only
 * appended to, so the handler is meant to run once per instance.
 */
using Hookline.ProjectServer.Storage;
using Microsoft.AspNetCore.Mvc;

namespace Hookline.ProjectServer.Pages.Admin;

/// <summary>What players do, from the analytics events the games sent.</summary>
public sealed class DashboardModel : AdminPage
{
    public DashboardModel(IServiceProvider services)
        : base(services)
    {
    }

    [BindProperty(SupportsGet = true)]
    public string? Id { get; set; }

    public int? ProjectId { get; private set; }

    public List<(string Label, int[] Values)> SceneStartsPerDay { get; } = [];

    public List<(string Label, int[] Values)> Levels { get; } = [];

    public List<(string Label, int[] Values)> HouseAdKinds { get; } = [];

    public List<(string Label, int[] Values)> HouseAdPlacements { get; } = [];

    public int Total { get; private set; }

    public async Task OnGetAsync()
    {
        // An id that is missing or not 1 to 9 digits becomes null, not an error.
        ProjectId = FormText.Id(Id, out var id) ? id : null;
        var counts = await Store.AnalyticsCountsAsync(ProjectId, HttpContext.RequestAborted);
        Total = counts.Sum(c => c.Count);

        // Level starts carry the level number; every other start is a scene's.
        static bool IsLevel(AnalyticsCount c) => c.Subject.Length > 0 && !c.Subject.AsSpan().ContainsAnyExceptInRange('0', '9');

        var progression = counts.Where(c => c.Event == "progression").ToList();
        // An empty subject is not a level, so its starts count here too.
        SceneStartsPerDay.AddRange(progression.Where(c => c.Action == "Start" && !IsLevel(c))
            .GroupBy(c => c.Day).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (g.Key, new[] { g.Sum(c => c.Count) })));
        // Keys sort as numbers, so level 2 comes before level 10; digits too long for an int sort
        // last.
        Levels.AddRange(progression.Where(IsLevel)
            .GroupBy(c => c.Subject).OrderBy(g => int.TryParse(g.Key, out var n) ? n : int.MaxValue)
            .Select(g => ("Level " + g.Key, new[] { Sum(g, "Start"), Sum(g, "Complete"), Sum(g, "Fail") })));
        var ads = counts.Where(c => c.Event == "ad").ToList();
        HouseAdKinds.AddRange(ads.GroupBy(c => c.Subject).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (g.Key, new[] { Sum(g, "Show"), Sum(g, "Clicked") })));
        HouseAdPlacements.AddRange(ads.GroupBy(c => c.Placement).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (g.Key, new[] { Sum(g, "Show"), Sum(g, "Clicked") })));
    }

    /// <summary>
    /// An action with no rows gives 0, so each table row keeps its full set of columns.
    /// </summary>
    private static int Sum(IEnumerable<AnalyticsCount> counts, string action) => counts.Where(c => c.Action == action).Sum(c => c.Count);
}
