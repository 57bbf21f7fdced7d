using System.Globalization;
using Hookline.ProjectServer.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hookline.ProjectServer.Pages.Admin;

/// <summary>
/// What every admin page shares: the data as served now, and edits that the next game request
/// sees. Every form carries the version (and the marks) of what it showed, so a save from an
/// older page is refused instead of silently undoing another maker's edit.
/// </summary>
public abstract class AdminPage : PageModel
{
    // The server's state is its own business: pages reach it through the container.
    protected AdminPage(IServiceProvider services)
    {
        State = services.GetRequiredService<ServerState>();
        Log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Hookline.ProjectServer.Admin");
    }

    private protected ServerState State { get; }

    private protected ILogger Log { get; }

    public ProjectServerData Data => State.Data;

    public ProjectStore Store => State.Store;

    public string? Message { get; protected set; }

    /// <summary>Who is signed in, as the history and the audit log name them.</summary>
    public string PersonName => Hookline.ProjectServer.Admin.AdminSession.NameOf(User);

    public Hookline.ProjectServer.Admin.AdminRole Role => Hookline.ProjectServer.Admin.AdminSession.RoleOf(User) ?? Hookline.ProjectServer.Admin.AdminRole.Viewer;

    /// <summary>Whether this person may change projects (the server checks it again on every post).</summary>
    public bool CanEdit => Role >= Hookline.ProjectServer.Admin.AdminRole.Editor;

    public bool IsOwner => Role == Hookline.ProjectServer.Admin.AdminRole.Owner;

    /// <summary>An edit made by the person signed in.</summary>
    protected Edit ByPerson(string? kind = null, string note = "") => new(PersonName, kind, note);

    /// <summary>Notes in the audit log what the person signed in did.</summary>
    protected Task AuditAsync(string action, string detail) =>
        Store.AuditAsync(PersonName, action, detail, Hookline.ProjectServer.Admin.AdminAccess.AddressOf(HttpContext.Connection.RemoteIpAddress),
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), HttpContext.RequestAborted);

    public bool Failed { get; protected set; }

    /// <summary>The version of what the posted form showed (a hidden field of every form).</summary>
    [BindProperty(Name = "readVersion")]
    public string? PostedVersion { get; set; }

    /// <summary>The marks of what the posted form showed (see <see cref="ProjectSections"/>).</summary>
    [BindProperty(Name = "readMarks")]
    public string? PostedMarks { get; set; }

    /// <summary>The version the forms of this page carry.</summary>
    public long FormVersion { get; protected set; }

    public string FormMarks { get; protected set; } = "";

    /// <summary>The version a form was read at; one without it (or garbled) matches none.</summary>
    protected long ReadVersion => long.TryParse(PostedVersion, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1;

    /// <summary>The project named by an id field (digits only), or none.</summary>
    protected ProjectEntry? FindProject(string? id) =>
        FormText.Id(id, out var projectId) && State.ProjectsById.TryGetValue(projectId, out var found) ? found : null;

    protected void Fail(string message)
    {
        Message = message;
        Failed = true;
    }

    /// <summary>The forms carry what <paramref name="project"/> is now.</summary>
    protected void ShowVersionOf(ProjectEntry project)
    {
        FormVersion = project.Version;
        FormMarks = ProjectSections.Marks(project);
    }

    /// <summary>The forms carry again what the posted form carried (a refusal for a fault in the input).</summary>
    protected void KeepPostedVersion()
    {
        FormVersion = ReadVersion;
        FormMarks = PostedMarks ?? "";
    }

    /// <summary>
    /// Saves <paramref name="project"/> (at the version its form was read at) and reads the data
    /// again, so the next request is answered from it. False when refused: the message says why,
    /// the status is set (409 stale, 503 no database), and the page shows the maker's input.
    /// </summary>
    protected Task<bool> SaveAsync(ProjectEntry project, string done = "saved", string again = "save") =>
        EditAsync(project.ProjectId, done, again, () => Store.SaveProjectAsync(project.With(version: ReadVersion), ByPerson(), HttpContext.RequestAborted));

    /// <summary>Runs an edit of project <paramref name="projectId"/> ("saved", "save"; "deleted", "delete"; …); false when refused, as <see cref="SaveAsync"/>.</summary>
    protected async Task<bool> EditAsync(int projectId, string done, string again, Func<Task> edit)
    {
        try
        {
            await edit();
            await State.RefreshAsync(force: true, HttpContext.RequestAborted);
            return true;
        }
        catch (EditConflictException)
        {
            await StaleAsync(projectId, done, again);
            return false;
        }
        catch (Exception e) when (StoreFailures.Is(e))
        {
            Unavailable(e);
            return false;
        }
    }

    /// <summary>The posted form was read before another save of the project: 409, naming what that save changed.</summary>
    protected async Task StaleAsync(int projectId, string done, string again)
    {
        try
        {
            await State.RefreshAsync(force: true, HttpContext.RequestAborted);
        }
        catch (Exception e) when (StoreFailures.Is(e))
        {
            // The conflict is told from the data read before.
        }

        Response.StatusCode = StatusCodes.Status409Conflict;
        if (State.ProjectsById.TryGetValue(projectId, out var now))
        {
            Fail($"Not {done}: project {projectId} was saved by someone else after you opened this page. Changed since then: "
                + $"{ProjectSections.Changed(PostedMarks, now)}. Your input is kept below: {again} again to put it in place of those changes, or reload the page to see them.");
            ShowVersionOf(now);
        }
        else
        {
            Fail($"Not {done}: project {projectId} was deleted by someone else after you opened this page. Your input is kept below.");
            KeepPostedVersion();
        }
    }

    /// <summary>The database could not take the edit: 503, the reason, the maker's input kept.</summary>
    protected void Unavailable(Exception e)
    {
        Log.LogWarning("An admin edit was not saved, the database is unavailable: {Message}", e.Message);
        Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        Response.Headers.RetryAfter = Hookline.ProjectServer.Admin.AdminSetup.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        var why = e is DatabaseUnavailableException ? e.Message : Hookline.ProjectServer.Admin.AdminText.DatabaseUnavailable;
        Fail("Not saved. " + why + " Your input is kept below.");
        KeepPostedVersion();
    }

}
