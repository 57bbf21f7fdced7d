/*
 * Lets a person add a project and change the answers the server gives for all projects. Every
 * handler first calls ShowAnswers, so the page has the stored answers to show whichever form was
 * posted. Both POST handlers check the input, write to the store, force a refresh of State so that
 * the next page sees the change, and redirect. An edit conflict returns the page with status 409
 * and other store failures go to Unavailable.
 */
using System.Globalization;
using Hookline.ProjectServer.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;

namespace Hookline.ProjectServer.Pages.Admin;

public sealed class IndexModel : AdminPage
{
    public IndexModel(IServiceProvider services)
        : base(services)
    {
    }

    [BindProperty]
    public string? NewId { get; set; }

    [BindProperty]
    public string? NewName { get; set; }

    /// <summary>The server answers the form shows: as stored, or as posted when a save was refused.</summary>
    public RegionAnswer Region { get; private set; }

    public bool Probe { get; private set; }

    public string ListKey { get; private set; } = "Id";

    public void OnGet(string? done)
    {
        Message = done;
        ShowAnswers();
    }

    public async Task<IActionResult> OnPostAddAsync()
    {
        ShowAnswers();
        // At most nine digits, so the largest id is 999999999, which fits an int, and the parse
        // below cannot overflow. Leading zeros pass: 007 becomes 7.
        if (NewId is null || NewId.Length is 0 or > 9 || NewId.AsSpan().ContainsAnyExceptInRange('0', '9'))
        {
            Fail("The project id must be a whole number (digits only).");
            return Page();
        }

        var id = int.Parse(NewId, CultureInfo.InvariantCulture);
        var name = (NewName ?? "").Trim();
        if (name.Length is 0 or > 200)
        {
            Fail("The project needs a name of at most 200 characters.");
            return Page();
        }

        // Looks only at the data already loaded. A project added in the meantime is caught below,
        // as an edit conflict from the store.
        if (Data.Projects.Any(p => p.ProjectId == id))
        {
            Fail($"Project {id} is already on this server.");
            return Page();
        }

        try
        {
            await Store.AddProjectAsync(new ProjectEntry { ProjectId = id, Name = name }, ByPerson(), HttpContext.RequestAborted);
            // Without this the redirect could reach the project page before State knows the new
            // project.
            await State.RefreshAsync(force: true, HttpContext.RequestAborted);
        }
        catch (EditConflictException)
        {
            Response.StatusCode = StatusCodes.Status409Conflict;
            Fail($"Not added: project {id} was added by someone else after you opened this page.");
            return Page();
        }
        catch (Exception e) when (StoreFailures.Is(e))
        {
            Unavailable(e);
            return Page();
        }

        return Redirect($"/admin/project?id={id}");
    }

    public async Task<IActionResult> OnPostServerAsync(string? region, bool probe, string? listKey)
    {
        ShowAnswers();
        // Comes after ShowAnswers, which sets the form's version and marks from the current data.
        KeepPostedVersion();
        // TryParse also takes numbers, even ones no member has, so IsDefined is needed to refuse
        // those. Names must match in case.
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

        try
        {
            await Store.SaveServerAsync(answer, probe, listKey, ReadVersion, ByPerson(), HttpContext.RequestAborted);
            await State.RefreshAsync(force: true, HttpContext.RequestAborted);
        }
        catch (EditConflictException)
        {
            // Refresh first: the message compares the marks posted with Data, and the new form
            // version is taken from Data too.
            await State.RefreshAsync(force: true, HttpContext.RequestAborted);
            Response.StatusCode = StatusCodes.Status409Conflict;
            Fail($"Not saved: the server answers were saved by someone else after you opened this page. Changed since then: {ProjectSections.Changed(PostedMarks, Data)}. "
                + "Your choice is kept below: save again to put it in place of those changes, or reload the page to see them.");
            (Region, Probe, ListKey) = (answer, probe, listKey);
            // Moves the form on to the version that won. If the page was opened at version 5 and
            // another save made it 6, the form now carries 6, so saving again replaces that save
            // knowingly.
            FormVersion = Data.AnswersVersion;
            FormMarks = ProjectSections.Marks(Data);
            return Page();
        }
        catch (Exception e) when (StoreFailures.Is(e))
        {
            Unavailable(e);
            (Region, Probe, ListKey) = (answer, probe, listKey);
            // The posted choice stays in the form, ready for another try.
            return Page();
        }

        return Redirect("/admin?done=Saved.");
    }

    /// <summary>
    /// Loads the answers together with their version and marks, which must belong to the same data
    /// for a later conflict check to be right.
    /// </summary>
    private void ShowAnswers()
    {
        (Region, Probe, ListKey) = (Data.Region, Data.ProbeAvailable, Data.ProjectListKey);
        FormVersion = Data.AnswersVersion;
        FormMarks = ProjectSections.Marks(Data);
    }
}
