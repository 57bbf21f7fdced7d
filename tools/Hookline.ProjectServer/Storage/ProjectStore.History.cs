using System.Text.Json;
using Microsoft.EntityFrameworkCore;

namespace Hookline.ProjectServer.Storage;

/// <summary>Who made an edit, and what the history calls it (null: what the operation is).</summary>
public sealed record Edit(string Author, string? Kind = null, string Note = "");

/// <summary>What the history calls each kind of edit.</summary>
public static class VersionKinds
{
    public const string Seeded = "Seeded";
    public const string BeforeHistory = "Before history";
    public const string Saved = "Saved";
    public const string Added = "Added";
    public const string Deleted = "Deleted";
    public const string Restored = "Restored";
}

/// <summary>The server-wide answers as the history keeps them.</summary>
public sealed record ServerAnswers(RegionAnswer Region, bool ProbeAvailable, string ProjectListKey);

/// <summary>One version in the history: the whole project (or the answers) as that edit left it.</summary>
public sealed record HistoryVersion(
    long Id, long DataVersion, int? ProjectId, string Kind, string Author, DateTimeOffset At, string Note, string Snapshot)
{
    public ProjectEntry? Project => ProjectId is null ? null : JsonSerializer.Deserialize<ProjectEntry>(Snapshot);

    public ServerAnswers? Answers => ProjectId is null ? JsonSerializer.Deserialize<ServerAnswers>(Snapshot) : null;
}

public sealed partial class ProjectStore
{
    /// <summary>The author of edits made by the server itself (a test, a tool) rather than a person.</summary>
    public const string ServerAuthor = "server";

    public const string DataFileAuthor = "data file";

    private static string Snapshot<T>(T value) => JsonSerializer.Serialize(value, ExportOptions);

    private static void Record(ProjectDb db, long version, int? projectId, string kind, Edit edit, string snapshot) =>
        db.Versions.Add(new VersionRow
        {
            DataVersion = version,
            ProjectId = projectId,
            Kind = kind,
            Author = Cut(edit.Author, 64),
            AtMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            Snapshot = snapshot,
            Note = Cut(edit.Note, 200),
        });

    /// <summary>
    /// A database written before the history began has no version to compare the first edit
    /// with: the state before it is kept first, so that edit's change can be shown and undone.
    /// </summary>
    private static async Task KeepBaselineAsync(ProjectDb db, int? projectId, CancellationToken cancellationToken)
    {
        if (await db.Versions.AnyAsync(v => v.ProjectId == projectId, cancellationToken))
        {
            return;
        }

        string? snapshot;
        long version;
        if (projectId is { } id)
        {
            var before = (await ReadProjectsAsync(db, id, cancellationToken)).SingleOrDefault();
            snapshot = before is null ? null : Snapshot(before);
            version = before?.Version ?? 0;
        }
        else
        {
            var server = await db.Server.AsNoTracking().SingleAsync(cancellationToken);
            snapshot = Snapshot(new ServerAnswers(server.Region, server.ProbeAvailable, server.ProjectListKey));
            version = server.AnswersVersion;
        }

        if (snapshot is not null)
        {
            Record(db, version, projectId, VersionKinds.BeforeHistory, new Edit(ServerAuthor), snapshot);
            await db.SaveChangesAsync(cancellationToken);
        }
    }

    private static HistoryVersion ToVersion(VersionRow r) =>
        new(r.Id, r.DataVersion, r.ProjectId, r.Kind, r.Author, DateTimeOffset.FromUnixTimeMilliseconds(r.AtMs), r.Note, r.Snapshot);

    /// <summary>
    /// The newest <paramref name="take"/> versions (of one project, of the server answers with
    /// <paramref name="answersOnly"/>, or of everything), newest first, each with the version of
    /// the same project before it (to show what it changed), or null for a first one.
    /// </summary>
    public async Task<List<(HistoryVersion Version, HistoryVersion? Before)>> HistoryAsync(
        int? projectId, bool answersOnly, int take, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenReadyAsync();
        var rows = db.Versions.AsNoTracking();
        if (projectId is { } id)
        {
            rows = rows.Where(v => v.ProjectId == id);
        }
        else if (answersOnly)
        {
            rows = rows.Where(v => v.ProjectId == null);
        }

        var shown = await rows.OrderByDescending(v => v.Id).Take(take).ToListAsync(cancellationToken);
        var result = new List<(HistoryVersion, HistoryVersion?)>();
        foreach (var row in shown)
        {
            var before = shown.Where(v => v.ProjectId == row.ProjectId && v.Id < row.Id).MaxBy(v => v.Id)
                ?? await db.Versions.AsNoTracking().Where(v => v.ProjectId == row.ProjectId && v.Id < row.Id)
                    .OrderByDescending(v => v.Id).FirstOrDefaultAsync(cancellationToken);
            result.Add((ToVersion(row), before is null ? null : ToVersion(before)));
        }

        return result;
    }

    public async Task<HistoryVersion?> HistoryVersionAsync(long id, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenReadyAsync();
        var row = await db.Versions.AsNoTracking().SingleOrDefaultAsync(v => v.Id == id, cancellationToken);
        return row is null ? null : ToVersion(row);
    }

    /// <summary>The versions of a project made after data version <paramref name="after"/>, oldest first.</summary>
    public async Task<List<HistoryVersion>> VersionsSinceAsync(int? projectId, long after, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenReadyAsync();
        var rows = await db.Versions.AsNoTracking().Where(v => v.ProjectId == projectId && v.DataVersion > after)
            .OrderBy(v => v.Id).ToListAsync(cancellationToken);
        return [.. rows.Select(ToVersion)];
    }

    /// <summary>
    /// The version before data version <paramref name="atOrBefore"/>'s edits: what a form read
    /// at that version showed.
    /// </summary>
    public async Task<HistoryVersion?> VersionAtAsync(int? projectId, long atOrBefore, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenReadyAsync();
        var row = await db.Versions.AsNoTracking().Where(v => v.ProjectId == projectId && v.DataVersion <= atOrBefore && v.Kind != VersionKinds.Deleted)
            .OrderByDescending(v => v.Id).FirstOrDefaultAsync(cancellationToken);
        return row is null ? null : ToVersion(row);
    }

    /// <summary>
    /// Puts version <paramref name="version"/> back as a new version: over the project when it is
    /// still at <paramref name="readVersion"/> (what the history page showed), or as the project
    /// again when it was deleted. <see cref="EditConflictException"/> when it moved since.
    /// </summary>
    public async Task RestoreAsync(HistoryVersion version, long readVersion, string author, CancellationToken cancellationToken = default)
    {
        var edit = new Edit(author, VersionKinds.Restored, $"version {version.Id} put back");
        if (version.Answers is { } answers)
        {
            await SaveServerAsync(answers.Region, answers.ProbeAvailable, answers.ProjectListKey, readVersion, edit, cancellationToken);
            return;
        }

        var project = version.Project ?? throw new InvalidDataException($"Version {version.Id} holds no project.");
        if (readVersion < 0)
        {
            await AddProjectAsync(project, edit, cancellationToken);
        }
        else
        {
            await SaveProjectAsync(project.With(version: readVersion), edit, cancellationToken);
        }
    }
}
