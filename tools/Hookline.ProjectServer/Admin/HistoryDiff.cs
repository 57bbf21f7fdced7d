/*
 * Renders stored state as flat text lines and compares the text, so an edit shows up only if it
 * alters some line. The Lines overloads do the rendering, one Changes overload compares any two
 * lists of lines, and the HistoryVersion overload chooses which two renderings to hand it. Nothing
 * is kept between calls. A new project field has to be added to Lines, or edits to it leave no
 * trace in the result.
 */
using System.Globalization;
using Hookline.ProjectServer.Storage;

namespace Hookline.ProjectServer.Admin;

/// <summary>One line of a readable difference: kept, taken out or put in.</summary>
public sealed record DiffLine(char Sign, string Text);

/// <summary>
/// A project (or the server answers) as lines a maker reads, and what changed between two of them,
/// line by line. Signatures show only their last characters.
/// </summary>
public static class HistoryDiff
{
    public static List<string> Lines(ProjectEntry? p)
    {
        if (p is null)
        {
            return [];
        }

        var inv = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            $"Name: {p.Name}",
            $"Signature: {Hidden(p.Signature)}",
            $"Mediation signature: {Hidden(p.MediationSignature)}",
        };
        // Sorting by place in PlatformNames keeps a mere reordering of the collection from reading
        // as a change. A platform not listed there gets index -1 and comes first.
        foreach (var (platform, r) in p.Platforms.OrderBy(x => Array.IndexOf(ProjectDataLoader.PlatformNames, x.Key)))
        {
            lines.Add($"{platform}: TestAds {OnOff(r.TestAds)}, ShowAds {OnOff(r.ShowAds)}, ShowCrossPromo {OnOff(r.ShowCrossPromo)}, EnableLog {OnOff(r.EnableLog)}");
            lines.Add($"{platform}: CampaignType {AdminLabels.Label(AdminLabels.CampaignTypes, r.CampaignType)}, CampaignOverride {AdminLabels.Label(AdminLabels.CampaignTypes, r.CampaignOverride)}");
            // The position is part of the text, so putting a placement in front of two others
            // renumbers them: two lines go and three come.
            lines.AddRange(r.Placements.Select((x, i) => $"{platform} placement {(i + 1).ToString(inv)}: {x.Placement}, {x.PlacementType}, {AdminLabels.Use(x.Use)}"));
        }

        lines.AddRange(p.Mediation.Banners.Select(b =>
            $"Banner {b.Platform}: {AdminLabels.Label(AdminLabels.BannerSizes, b.BannerSize)}, {AdminLabels.Label(AdminLabels.BannerPositions, b.BannerPosition)}, AdTimer {b.AdTimer.ToString(inv)} s"));
        lines.AddRange(p.Mediation.AdIds.Select(a => $"Network id {a.Platform} {a.Network}: {a.AdKey}"));
        // All promoted projects share one line, so adding or dropping one replaces the whole line.
        if (p.PromotedProjects.Count > 0)
        {
            lines.Add("Promotes: " + string.Join(", ", p.PromotedProjects));
        }

        lines.AddRange(p.PromoMessages.Select(m => $"Promo line: {m}"));
        lines.AddRange(p.DownloadLinks.Select(l => $"Store link {l.Key}: {l.Value}"));
        if (p.Campaign is { } c)
        {
            // A missing start or end day reads "open".
            string Day(DateOnly? d) => d?.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) ?? "open";
            lines.Add($"Campaign days: {Day(c.Start)} to {Day(c.End)}");
            lines.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Campaign weight: {c.Weight}"));
        }

        // A replaced file is a change of its own, though its name and type stay.
        lines.AddRange(p.Creatives.Select(c => $"Creative: {c.File}, {AdminLabels.Label(AdminLabels.AdTypes, c.AdType)}"
            + (c.Revision > 0 ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $", file revision {c.Revision}") : "")));
        return lines;
    }

    /// <summary>
    /// Null gives no lines, so comparing null with real answers marks every line as put in.
    /// </summary>
    public static List<string> Lines(ServerAnswers? a) => a is null
        ? []
        : [$"Region lookup: {a.Region}", $"Probe answers: {OnOff(a.ProbeAvailable)}", $"Key of promoted-project records: {a.ProjectListKey}"];

    /// <summary>The lines of <paramref name="after"/> against <paramref name="before"/>: what went ('-') and came ('+'), in order, with nothing unchanged.</summary>
    public static List<DiffLine> Changes(IReadOnlyList<string> before, IReadOnlyList<string> after)
    {
        // Longest common subsequence: small lists (a project is some dozens of lines).
        var n = before.Count;
        var m = after.Count;
        // common[i, j] is the length of the longest common subsequence of before from i on and
        // after from j on. The extra row and column stand for an empty rest and stay 0.
        var common = new int[n + 1, m + 1];
        // Filled from the end, because each cell needs its neighbours at i + 1 and j + 1.
        for (var i = n - 1; i >= 0; i--)
        {
            for (var j = m - 1; j >= 0; j--)
            {
                common[i, j] = before[i] == after[j] ? common[i + 1, j + 1] + 1 : Math.Max(common[i + 1, j], common[i, j + 1]);
            }
        }

        var changes = new List<DiffLine>();
        int x = 0, y = 0;
        while (x < n || y < m)
        {
            if (x < n && y < m && before[x] == after[y])
            {
                x++;
                y++;
            }
            else if (x < n && (y == m || common[x + 1, y] >= common[x, y + 1]))
            {
                // On a tie the old line goes first, so a replaced line reads '-' then '+': [A, B]
                // against [A, C] gives -B, +C. The test of y == m comes before the table lookup,
                // which would otherwise run past the last column.
                changes.Add(new DiffLine('-', before[x++]));
            }
            else
            {
                // Reached only while after still has lines: with y == m and x < n the branch above
                // is taken.
                changes.Add(new DiffLine('+', after[y++]));
            }
        }

        return changes;
    }

    /// <summary>
    /// Without a ProjectId the version holds server answers. A deletion lists its own project as
    /// taken out and ignores before; a version with no predecessor, or following a deletion, shows
    /// the whole project as put in.
    /// </summary>
    public static List<DiffLine> Changes(HistoryVersion version, HistoryVersion? before) =>
        version.ProjectId is null
            ? Changes(Lines(before?.Answers), Lines(version.Answers))
            : version.Kind == VersionKinds.Deleted
                ? Changes(Lines(version.Project), [])
                : Changes(before is null || before.Kind == VersionKinds.Deleted ? [] : Lines(before.Project), Lines(version.Project));

    private static string OnOff(bool on) => on ? "on" : "off";

    /// <summary>
    /// A value of four characters or fewer reads only "set", since its last four would be all of
    /// it; "abcdefgh" reads "…efgh".
    /// </summary>
    private static string Hidden(string? secret) => secret is null ? "none" : secret.Length <= 4 ? "set" : "…" + secret[^4..];
}
