/*
 * Shows and edits one project's house-ad campaign. A GET looks the project up by Id and fills the
 * form fields from it; the three POST handlers save the texts and schedule, upload a creative, or
 * remove a creative's record. Each POST looks the project up first, checks the input, builds a
 * changed copy of the project and passes it to SaveAsync, then redirects with a done message that
 * the next GET shows. A refusal sets a message and returns the page instead. An upload also writes
 * a file under the data directory before its record is saved.
 */
using Hookline.ProjectServer.Admin;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.Logging;

namespace Hookline.ProjectServer.Pages.Admin;

/// <summary>A promoted project's house-ad campaign: promo lines, store links and creatives.</summary>
[RequestSizeLimit(CreativeUploads.MaxReadBytes)]
[RequestFormLimits(MultipartBodyLengthLimit = CreativeUploads.MaxUploadBytes)]
[UploadSizeFilter]
public sealed class CampaignModel : AdminPage
{
    public CampaignModel(IServiceProvider services)
        : base(services)
    {
    }

    [BindProperty(SupportsGet = true)]
    public string? Id { get; set; }

    /// <summary>One promo line a line.</summary>
    [BindProperty]
    public string PromoMessages { get; set; } = "";

    /// <summary>"Platform, URL" a line.</summary>
    [BindProperty]
    public string DownloadLinks { get; set; } = "";

    /// <summary>First day the campaign runs (UTC, yyyy-MM-dd); empty: from now.</summary>
    [BindProperty]
    public string? Start { get; set; }

    /// <summary>Last day the campaign runs (UTC, yyyy-MM-dd); empty: no end.</summary>
    [BindProperty]
    public string? End { get; set; }

    [BindProperty]
    public string? Weight { get; set; }

    public ProjectEntry? Project { get; private set; }

    /// <summary>Whether the campaign runs today, for the page to say so.</summary>
    public bool RunsToday => Project?.Campaign?.IsActiveOn(State.Today.Day) ?? true;

    /// <summary>
    /// Needs Project to be set, so call it only after Find has found the project; the same holds
    /// for IsOnDisk.
    /// </summary>
    public string CreativePath(CreativeEntry c) => ProjectServerPaths.CreativeFiles + CreativeFiles.LinkOf(Project!.ProjectId, c);

    /// <summary>
    /// Looks at the disk, not the records: a record can exist while its file does not.
    /// </summary>
    public bool IsOnDisk(CreativeEntry c) => State.Creatives.Exists(Project!.ProjectId, c.File);

    public IActionResult OnGet(string? done, string? tooLarge)
    {
        if (Find() is not { } project)
        {
            return NotFound("No such project.");
        }

        Fill(project);
        ShowVersionOf(project);
        Message = done;
        // NumberStyles.None takes digits only, so a missing value, a sign or a space in the query
        // shows no size message.
        if (long.TryParse(tooLarge, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var size))
        {
            Fail(CreativeUploads.TooLarge(size));
        }

        return Page();
    }

    public async Task<IActionResult> OnPostAsync()
    {
        if (Find() is not { } project)
        {
            return NotFound("No such project.");
        }

        KeepPostedVersion();
        var messages = new List<string>();
        // Browsers post line ends as CRLF: the split leaves a trailing \r that Trim takes off.
        // Blank lines are dropped; order and repeated lines are kept.
        foreach (var line in PromoMessages.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0))
        {
            // The length is counted after trimming. A refusal here does not call Fill, so the page
            // returns with the text as posted and nothing typed is lost.
            if (line.Length > 500)
            {
                Fail("A promo line has at most 500 characters.");
                return Page();
            }

            messages.Add(line);
        }

        var links = new Dictionary<string, string>();
        foreach (var (line, f) in FormText.Records(DownloadLinks))
        {
            // A record needs exactly two fields, a platform name in its exact case, no earlier
            // line for that platform, and an absolute http or https address. One bad line refuses
            // the whole form, so links are never saved in part.
            if (f.Length != 2 || !ProjectDataLoader.PlatformNames.Contains(f[0], StringComparer.Ordinal) || links.ContainsKey(f[0])
                || !Uri.TryCreate(f[1], UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            {
                Fail($"Store links, line {line}: write \"Platform, https://…\", one line per platform of {FormText.OneOf(ProjectDataLoader.PlatformNames)}.");
                return Page();
            }

            links[f[0]] = f[1];
        }

        // ReadCampaign has already set the message when it returns null.
        if (ReadCampaign() is not { } campaign)
        {
            return Page();
        }

        if (!await SaveAsync(project.With(promoMessages: messages, downloadLinks: links).WithCampaign(campaign)))
        {
            // Reads the project again, as it may have changed since; if it is gone by now, the
            // copy found at the start still gives the page something to show. The form fields keep
            // what was posted.
            Project = FindProject(Id) ?? project;
            return Page();
        }

        return Redirect($"/admin/campaign?id={project.ProjectId}&done=Saved.");
    }

    public async Task<IActionResult> OnPostUploadAsync(IFormFile? file, string? adType, string? fileName)
    {
        if (Find() is not { } project)
        {
            return NotFound("No such project.");
        }

        // Shows the stored campaign around the upload form, so a refusal below does not return a
        // page with empty campaign fields.
        Fill(project);
        KeepPostedVersion();
        if (file is null || file.Length == 0)
        {
            Fail("Choose a file to upload.");
            return Page();
        }

        if (!FormText.Whole(adType, out var type) || type is < 1 or > 8)
        {
            Fail("Choose the ad type of the creative (1 to 8).");
            return Page();
        }

        // A stale page is refused before its file replaces one on disk.
        if (ReadVersion != project.Version)
        {
            await StaleAsync(project.ProjectId, "uploaded", "upload");
            Project = FindProject(Id) ?? project;
            return Page();
        }

        // A typed name wins over the uploaded file's own name, from which any folder part is cut.
        var name = string.IsNullOrWhiteSpace(fileName) ? Path.GetFileName(file.FileName) : fileName.Trim();
        await using var content = new MemoryStream();
        await file.CopyToAsync(content, HttpContext.RequestAborted);
        // Copying leaves the stream at its end; without this step the check would start reading
        // there and find no content.
        content.Position = 0;
        if (await CreativeUploads.CheckAsync(name, content, content.Length, HttpContext.RequestAborted) is { } refused)
        {
            Fail(refused);
            return Page();
        }

        // Gets the project's folder from LinkOf, with an empty file name and the last character of
        // the result cut off, so the naming of folders stays in one place.
        var folder = Path.Combine(State.DataDirectory, ProjectServerData.CreativesFolderName, CreativeFiles.LinkOf(project.ProjectId, "")[..^1]);
        if (CreativeUploads.NameTaken(folder, name) is { } taken)
        {
            Response.StatusCode = StatusCodes.Status409Conflict;
            Fail(taken);
            return Page();
        }

        // Must be asked before the write, after which the file would exist in either case. The
        // answer decides whether WithUpload raises the revision.
        var replaced = System.IO.File.Exists(Path.Combine(folder, name));
        // The file is written before the record is saved, so that a saved record does not point to
        // a file still to be written. A non-null result is the reason it failed.
        if (await CreativeUploads.WriteAtomicallyAsync(folder, name, content, HttpContext.RequestAborted) is { } notWritten)
        {
            // A full disk or missing rights: the server's trouble, for a while.
            Log.LogWarning("Creative {Name} of project {ProjectId} not written: {Message}", name, project.ProjectId, notWritten);
            Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            Fail(notWritten);
            return Page();
        }

        var creatives = WithUpload(project.Creatives, type, name, replaced);
        if (!await SaveAsync(project.With(creatives: creatives), "uploaded", "upload"))
        {
            Project = FindProject(Id) ?? project;
            return Page();
        }

        // Reached only once both the file and its record are saved, so a refused upload leaves no
        // entry from here.
        await AuditAsync(AuditActions.Upload, $"{CreativeFiles.LinkOf(project.ProjectId, name)} ({content.Length} bytes, ad type {type})");
        return Redirect($"/admin/campaign?id={project.ProjectId}&done=Uploaded {name}.");
    }

    public async Task<IActionResult> OnPostRemoveAsync(string? file, string? adType)
    {
        if (Find() is not { } project)
        {
            return NotFound("No such project.");
        }

        KeepPostedVersion();
        // File and ad type must both match: with a.png recorded as types 1 and 3, removing type 3
        // leaves type 1. An ad type that is not a number matches nothing, which the count check
        // below reports as no such creative.
        var kept = project.Creatives.Where(c => !(c.File == file && FormText.Whole(adType, out var t) && c.AdType == t)).ToList();
        if (kept.Count == project.Creatives.Count)
        {
            Fill(project);
            Fail("No such creative.");
            return Page();
        }

        // The file stays on disk: another record may use it, and an old game may still fetch it.
        if (!await SaveAsync(project.With(creatives: kept), "removed", "remove it"))
        {
            Project = FindProject(Id) ?? project;
            // Fills from the project just read again, so the form shows the data as it stands
            // after the refused save.
            Fill(Project);
            return Page();
        }

        return Redirect($"/admin/campaign?id={project.ProjectId}&done=Removed {file}.");
    }

    /// <summary>
    /// The creatives after an upload of <paramref name="name"/> as <paramref name="type"/>. A file
    /// that replaced one on disk moves every record of it to a new revision (a new link), whichever
    /// ad type each shows it as.
    /// </summary>
    internal static List<CreativeEntry> WithUpload(IReadOnlyList<CreativeEntry> creatives, int type, string name, bool replaced)
    {
        // Starts from the highest revision among the records of this name, 0 if there are none.
        // With a.png at revisions 1 and 2, replacing the file gives 2 + 1 = 3 for all its records;
        // a first upload gives 0. A file left on disk with no record gives 0 + 1 = 1.
        var revision = creatives.Where(c => c.File == name).Select(c => c.Revision).DefaultIfEmpty(0).Max() + (replaced ? 1 : 0);
        // Drops the record with the same name and type before appending the new one, so an upload
        // repeated for one type does not add a second record. The new record goes last; the others
        // keep their order.
        return [.. creatives
            .Where(c => !(c.File == name && c.AdType == type))
            .Select(c => c.File == name ? c with { Revision = revision } : c)
            .Append(new CreativeEntry(type, name) { Revision = revision })];
    }

    /// <summary>
    /// Reads Start, End and Weight as posted. Null means that a field was refused and Fail was
    /// called, so the caller only has to return the page.
    /// </summary>
    private CampaignSchedule? ReadCampaign()
    {
        // Empty text is valid and gives null, an open end. On a bad date the day is not null but
        // the default date, so use it only when the result is true.
        static bool Day(string? text, out DateOnly? day)
        {
            day = null;
            if (string.IsNullOrWhiteSpace(text))
            {
                return true;
            }

            var ok = DateOnly.TryParseExact(text.Trim(), "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var parsed);
            day = parsed;
            return ok;
        }

        if (!Day(Start, out var start) || !Day(End, out var end))
        {
            Fail("Campaign days are written yyyy-MM-dd (or left empty).");
            return null;
        }

        // Compared only when both days are given. Equal days pass, as the last day is included:
        // that campaign runs for one day.
        if (start is { } s && end is { } e && e < s)
        {
            Fail("The campaign's last day is before its first day.");
            return null;
        }

        // An empty weight field stays at 0 and is no error.
        var weight = 0;
        if (!string.IsNullOrWhiteSpace(Weight) && (!FormText.Whole(Weight.Trim(), out weight) || weight is < 0 or > CampaignSchedule.MaxWeight))
        {
            Fail($"The weight is a whole number from 0 to {CampaignSchedule.MaxWeight}.");
            return null;
        }

        return new CampaignSchedule(start, end, weight);
    }

    /// <summary>
    /// Also sets Project, which the page's helpers read, so every handler calls this first.
    /// </summary>
    private ProjectEntry? Find() => Project = FindProject(Id);

    /// <summary>
    /// Writes the fields in the form OnPostAsync reads back, so saving an untouched form gives the
    /// same values. A project without a campaign shows empty days and weight 0.
    /// </summary>
    private void Fill(ProjectEntry p)
    {
        PromoMessages = string.Join("\n", p.PromoMessages);
        DownloadLinks = FormText.Join(p.DownloadLinks, l => $"{l.Key}, {l.Value}");
        Start = p.Campaign?.Start?.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        End = p.Campaign?.End?.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        Weight = (p.Campaign?.Weight ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
