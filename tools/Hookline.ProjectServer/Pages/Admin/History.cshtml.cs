using System.Globalization;
using Hookline.ProjectServer.Admin;
using Hookline.ProjectServer.Storage;
using Microsoft.AspNetCore.Mvc;

namespace Hookline.ProjectServer.Pages.Admin;

/// <summary>Every version of every project and of the server answers: who saved what when, and putting one back.</summary>
public sealed class HistoryModel : AdminPage
{
    public const int MaxVersionsShown = 200;
    public const int MaxLinesShown = 40;

    public HistoryModel(IServiceProvider services)
        : base(services)
    {
    }

    /// <summary>A project id, "answers", or nothing for everything.</summary>
    [BindProperty(SupportsGet = true)]
    public string? Id { get; set; }

    public int? ProjectId { get; private set; }

    public bool Answers { get; private set; }

    public ProjectEntry? Project { get; private set; }

    public List<(HistoryVersion Version, List<DiffLine> Changes)> Versions { get; } = [];

    public async Task OnGetAsync(string? done)
    {
        Message = done;
        await ListAsync();
    }

    public async Task<IActionResult> OnPostRestoreAsync(long versionId)
    {
        if (await Store.HistoryVersionAsync(versionId, HttpContext.RequestAborted) is not { } version || !CanRestore(version))
        {
            Fail("No such version to put back.");
            await ListAsync();
            return Page();
        }

        var what = Subject(version);
        var restored = await RestoreAsync(version, what);
        await ListAsync();
        if (!restored)
        {
            return Page();
        }

        await AuditAsync(AuditActions.Restore, $"{what}: version {version.Id}");
        return Redirect($"/admin/history?id={Uri.EscapeDataString(Id ?? "")}&done=" + Uri.EscapeDataString($"Version {version.Id} of {what} is put back as a new version."));
    }

    private async Task<bool> RestoreAsync(HistoryVersion version, string what)
    {
        try
        {
            await Store.RestoreAsync(version, ReadVersion, PersonName, HttpContext.RequestAborted);
            await State.RefreshAsync(force: true, HttpContext.RequestAborted);
            return true;
        }
        catch (EditConflictException)
        {
            await State.RefreshAsync(force: true, HttpContext.RequestAborted);
            Response.StatusCode = Microsoft.AspNetCore.Http.StatusCodes.Status409Conflict;
            // The list shown below now holds the save that came between.
            Fail($"Not put back: {what} was saved by someone else after you opened this page. The list below shows that save at the top; put version {version.Id} back again if you still want it.");
            return false;
        }
        catch (Exception e) when (StoreFailures.Is(e))
        {
            Unavailable(e);
            return false;
        }
    }

    /// <summary>What a version is of: a project (by its name then) or the server answers.</summary>
    public string Subject(HistoryVersion v) => v.ProjectId is { } id
        ? $"project {id.ToString(CultureInfo.InvariantCulture)} {v.Project?.Name}"
        : "the server answers";

    /// <summary>A deletion's snapshot is the project before it: putting it back undoes the deletion.</summary>
    public bool CanRestore(HistoryVersion v) => v.ProjectId is null || v.Project is not null;

    /// <summary>The version a restore of <paramref name="v"/> must find its project at: what this page shows now (-1: deleted).</summary>
    public long CurrentVersionOf(HistoryVersion v) => v.ProjectId is { } id
        ? State.ProjectsById.TryGetValue(id, out var now) ? now.Version : -1
        : Data.AnswersVersion;

    private async Task ListAsync()
    {
        Answers = Id == "answers";
        ProjectId = FormText.Id(Id, out var id) ? id : null;
        Project = ProjectId is { } p && State.ProjectsById.TryGetValue(p, out var found) ? found : null;
        Versions.Clear();
        foreach (var (version, before) in await Store.HistoryAsync(ProjectId, Answers, MaxVersionsShown, HttpContext.RequestAborted))
        {
            Versions.Add((version, HistoryDiff.Changes(version, before)));
        }
    }
}
