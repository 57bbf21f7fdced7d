/*
 * Runs the admin's start page, which adds projects and saves the server-wide answers. Both post
 * handlers check their input in turn, stop at the first fault with a message on the same page, and
 * otherwise write to the store and redirect, so that reloading the page does not post again.
 */
using System.Globalization;
using Microsoft.AspNetCore.Mvc;

namespace Hookline.ProjectServer.Pages.Admin;

public sealed class IndexModel : AdminPage
{
    public IndexModel(IServiceProvider services)
        : base(services)
    {
    }

    public void OnGet(string? done) => Message = done;

    public async Task<IActionResult> OnPostAddAsync(string? newId, string? newName)
    {
        // The digit and length checks make the parse below unable to fail or overflow.
        if (newId is null || newId.Length is 0 or > 9 || newId.AsSpan().ContainsAnyExceptInRange('0', '9'))
        {
            Fail("The project id must be a whole number (digits only).");
            return Page();
        }

        var id = int.Parse(newId, CultureInfo.InvariantCulture);
        // Compares the parsed number, so "007" collides with project 7.
        if (Data.Projects.Any(p => p.ProjectId == id))
        {
            Fail($"Project {id} is already on this server.");
            return Page();
        }

        var name = (newName ?? "").Trim();
        if (name.Length is 0 or > 200)
        {
            Fail("The project needs a name of at most 200 characters.");
            return Page();
        }

        await SaveAsync(new ProjectEntry { ProjectId = id, Name = name });
        return Redirect($"/admin/project?id={id}");
    }

    public async Task<IActionResult> OnPostServerAsync(string? region, bool probe, string? listKey)
    {
        // TryParse also accepts numbers such as "99"; IsDefined refuses those that name no answer.
        if (!Enum.TryParse<RegionAnswer>(region, ignoreCase: false, out var answer) || !Enum.IsDefined(answer))
        {
            Fail("Choose one of the region answers.");
            return Page();
        }

        if (listKey is not ("Id" or "Project"))
        {
            Fail("The key of promoted-project records is Id or Project.");
            return Page();
        }

        await Store.SaveServerAsync(answer, probe, listKey, HttpContext.RequestAborted);
        // Must follow the save, so that the forced refresh reads the new settings.
        await State.RefreshAsync(force: true, HttpContext.RequestAborted);
        return Redirect("/admin?done=Saved.");
    }
}
