using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Hookline.ProjectServer.Pages.Admin;

/// <summary>
/// A short mark of each part of a project (or of the server answers) as a page showed it. A form
/// carries the marks beside its version, so a save refused as stale can say which parts another
/// save changed since. The version alone decides; the marks only name.
/// </summary>
internal static class ProjectSections
{
    private static readonly (string Label, Func<ProjectEntry, object?> Part)[] Parts =
    [
        ("name", p => p.Name),
        ("signature", p => p.Signature),
        ("mediation signature", p => p.MediationSignature),
        .. ProjectDataLoader.PlatformNames.Select(name =>
            ($"{name} record and placements", (Func<ProjectEntry, object?>)(p => p.Platforms.GetValueOrDefault(name)))),
        ("banners", p => p.Mediation.Banners),
        ("network ids", p => p.Mediation.AdIds),
        ("promoted projects", p => p.PromotedProjects),
        ("promo lines", p => p.PromoMessages),
        ("store links", p => p.DownloadLinks),
        ("creatives", p => p.Creatives),
    ];

    private static readonly (string Label, Func<ProjectServerData, object?> Part)[] AnswerParts =
    [
        ("region lookup", d => d.Region.ToString()),
        ("probe", d => d.ProbeAvailable),
        ("key of promoted-project records", d => d.ProjectListKey),
    ];

    public static string Marks(ProjectEntry project) => string.Join(".", Parts.Select(p => Mark(p.Part(project))));

    public static string Marks(ProjectServerData data) => string.Join(".", AnswerParts.Select(p => Mark(p.Part(data))));

    /// <summary>The parts of <paramref name="now"/> whose marks differ from <paramref name="read"/>.</summary>
    public static string Changed(string? read, ProjectEntry now) => Changed(read, Parts.Select(p => (p.Label, Mark(p.Part(now)))));

    public static string Changed(string? read, ProjectServerData now) => Changed(read, AnswerParts.Select(p => (p.Label, Mark(p.Part(now)))));

    private static string Changed(string? read, IEnumerable<(string Label, string Mark)> now)
    {
        var marks = (read ?? "").Split('.');
        var changed = now.Where((part, i) => i >= marks.Length || marks[i] != part.Mark).Select(part => part.Label).ToList();
        return changed.Count == 0 ? "nothing you can see on this page (it was saved unchanged)" : string.Join(", ", changed);
    }

    private static string Mark(object? part) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(part))), 0, 4).ToLowerInvariant();
}
