using Hookline.ProjectServer.Storage;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.DependencyInjection;

namespace Hookline.ProjectServer.Pages.Admin;

/// <summary>What every admin page shares: the data as served now, and edits that the next game request sees.</summary>
public abstract class AdminPage : PageModel
{
    // The server's state is its own business: pages reach it through the container.
    protected AdminPage(IServiceProvider services)
    {
        State = services.GetRequiredService<ServerState>();
    }

    private protected ServerState State { get; }

    public ProjectServerData Data => State.Data;

    public ProjectStore Store => State.Store;

    public string? Message { get; protected set; }

    public bool Failed { get; protected set; }

    /// <summary>The project named by an id field (digits only), or none.</summary>
    protected ProjectEntry? FindProject(string? id) =>
        FormText.Id(id, out var projectId) && State.ProjectsById.TryGetValue(projectId, out var found) ? found : null;

    protected void Fail(string message)
    {
        Message = message;
        Failed = true;
    }

    /// <summary>Saves <paramref name="project"/> and reads the data again, so the next request is answered from it.</summary>
    protected async Task SaveAsync(ProjectEntry project)
    {
        await Store.SaveProjectAsync(project, HttpContext.RequestAborted);
        await State.RefreshAsync(force: true, HttpContext.RequestAborted);
    }
}
