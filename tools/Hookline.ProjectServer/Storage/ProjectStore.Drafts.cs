using System.Text.Json;
using Microsoft.EntityFrameworkCore;

namespace Hookline.ProjectServer.Storage;

/// <summary>A project's unpublished edits; <see cref="ProjectEntry.Version"/> is the draft's own version.</summary>
public sealed record ProjectDraft(ProjectEntry Project, string Author, DateTimeOffset At);

public sealed partial class ProjectStore
{
    /// <summary>The unpublished edits of project <paramref name="projectId"/>, or null when it has none.</summary>
    public async Task<ProjectDraft?> DraftAsync(int projectId, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenReadyAsync();
        var row = await db.Drafts.AsNoTracking().SingleOrDefaultAsync(d => d.ProjectId == projectId, cancellationToken);
        return row is null ? null : ToDraft(row);
    }

    private static ProjectDraft ToDraft(DraftRow row)
    {
        var project = JsonSerializer.Deserialize<ProjectEntry>(row.Snapshot)
            ?? throw new InvalidDataException($"The draft of project {row.ProjectId} is empty.");
        return new ProjectDraft(project.With(version: row.Version), row.Author, DateTimeOffset.FromUnixTimeMilliseconds(row.AtMs));
    }

    /// <summary>
    /// Keeps <paramref name="project"/> as the project's draft; games still get the published version.
    /// Refused with <see cref="EditConflictException"/> unless what the page showed is still current:
    /// the draft at <see cref="ProjectEntry.Version"/>, or without a draft the published project at it.
    /// Returns the draft's new version.
    /// </summary>
    public async Task<long> SaveDraftAsync(ProjectEntry project, Edit edit, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenForWriteAsync(cancellationToken);
        await using var tx = await db.Database.BeginTransactionAsync(cancellationToken);
        // Raising the version orders this save after any other edit of the same moment.
        var version = await BumpAsync(db, cancellationToken);
        var id = project.ProjectId;
        var draft = await db.Drafts.SingleOrDefaultAsync(d => d.ProjectId == id, cancellationToken);
        var current = draft is not null
            ? draft.Version == project.Version && await db.Projects.AnyAsync(p => p.ProjectId == id, cancellationToken)
            : await db.Projects.AnyAsync(p => p.ProjectId == id && p.Version == project.Version, cancellationToken);
        if (!current)
        {
            throw new EditConflictException($"Project {id} was changed or deleted after it was read at version {project.Version}.");
        }

        if (draft is null)
        {
            draft = new DraftRow { ProjectId = id };
            db.Drafts.Add(draft);
        }

        draft.Version = version;
        draft.Author = Cut(edit.Author, 64);
        draft.AtMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        draft.Snapshot = Snapshot(project);
        await db.SaveChangesAsync(cancellationToken);
        await tx.CommitAsync(cancellationToken);
        return version;
    }

    /// <summary>
    /// Makes the draft (still at <paramref name="draftVersion"/>, what the page showed) the version
    /// games get, recorded in the history. The parts the campaign page edits are taken from the
    /// published project: they are published as they are saved (an uploaded file is served at once),
    /// so an older draft must not put back what they were. Returns the new data version.
    /// </summary>
    public async Task<long> PublishAsync(int projectId, long draftVersion, Edit edit, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenForWriteAsync(cancellationToken);
        await using var tx = await db.Database.BeginTransactionAsync(cancellationToken);
        var version = await BumpAsync(db, cancellationToken);
        var row = await db.Drafts.SingleOrDefaultAsync(d => d.ProjectId == projectId && d.Version == draftVersion, cancellationToken);
        var published = (await ReadProjectsAsync(db, projectId, cancellationToken)).SingleOrDefault();
        if (row is null || published is null)
        {
            throw new EditConflictException($"The draft of project {projectId} was changed, published or discarded after it was read at version {draftVersion}.");
        }

        var draft = ToDraft(row).Project;
        var merged = new ProjectEntry
        {
            ProjectId = projectId,
            Version = published.Version,
            Name = draft.Name,
            Signature = draft.Signature,
            MediationSignature = draft.MediationSignature,
            Platforms = draft.Platforms,
            Mediation = draft.Mediation,
            PromotedProjects = draft.PromotedProjects,
            PromoMessages = published.PromoMessages,
            DownloadLinks = published.DownloadLinks,
            Creatives = published.Creatives,
            Campaign = published.Campaign,
        };
        await KeepBaselineAsync(db, projectId, cancellationToken);
        await WriteProjectAsync(db, merged, version, VersionKinds.Published, edit, cancellationToken);
        db.Drafts.Remove(row);
        await db.SaveChangesAsync(cancellationToken);
        await tx.CommitAsync(cancellationToken);
        return version;
    }

    /// <summary>Drops the draft when it is still at <paramref name="draftVersion"/>; <see cref="EditConflictException"/> otherwise.</summary>
    public async Task DiscardDraftAsync(int projectId, long draftVersion, CancellationToken cancellationToken = default)
    {
        await using var db = await OpenForWriteAsync(cancellationToken);
        if (await db.Drafts.Where(d => d.ProjectId == projectId && d.Version == draftVersion).ExecuteDeleteAsync(cancellationToken) == 0)
        {
            throw new EditConflictException($"The draft of project {projectId} was changed, published or discarded after it was read at version {draftVersion}.");
        }
    }
}
