/*
 * Handles the admin page on which one project's promo lines, store links and creatives are edited.
 * Each handler first calls Find, which looks up the project by the bound Id and sets Project for
 * the view. Changes are made on a copy from project.With and go through SaveAsync, which also
 * refreshes the served data. Success ends in a redirect carrying a "done" text that OnGet shows,
 * so reloading does not post again; a refusal redraws the page with a message.
 */
using Hookline.ProjectServer.Admin;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;

namespace Hookline.ProjectServer.Pages.Admin;

/// <summary>A promoted project's house-ad campaign: promo lines, store links and creatives.</summary>
[RequestSizeLimit(MaxUploadBytes)]
[RequestFormLimits(MultipartBodyLengthLimit = MaxUploadBytes)]
public sealed class CampaignModel : AdminPage
{
    /// <summary>
    /// The extra 64 KiB leaves room for the other form fields and the multipart framing, so a video
    /// of exactly 64 MiB still gets through.
    /// </summary>
    private const long MaxUploadBytes = CreativeUploads.MaxVideoBytes + 64 * 1024;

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

    /// <summary>
    /// Null until Find succeeds; CreativePath and IsOnDisk rely on it being set.
    /// </summary>
    public ProjectEntry? Project { get; private set; }

    public string CreativePath(CreativeEntry c) => ProjectServerPaths.CreativeFiles + CreativeFiles.LinkOf(Project!.ProjectId, c.File);

    public bool IsOnDisk(CreativeEntry c) => State.Creatives.Exists(Project!.ProjectId, c.File);

    public IActionResult OnGet(string? done)
    {
        if (Find() is not { } project)
        {
            return NotFound("No such project.");
        }

        Fill(project);
        Message = done;
        return Page();
    }

    public async Task<IActionResult> OnPostAsync()
    {
        if (Find() is not { } project)
        {
            return NotFound("No such project.");
        }

        // Fill is not called before the checks, so after a refusal the posted text stays in the
        // boxes to be corrected.
        var messages = new List<string>();
        foreach (var line in PromoMessages.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0))
        {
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
            // The length test guards f[0] and f[1]. A second line for the same platform is
            // refused, and so is an absolute address of another scheme, such as "file:".
            if (f.Length != 2 || !ProjectDataLoader.PlatformNames.Contains(f[0], StringComparer.Ordinal) || links.ContainsKey(f[0])
                || !Uri.TryCreate(f[1], UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            {
                Fail($"Store links, line {line}: write \"Platform, https://…\", one line per platform of {FormText.OneOf(ProjectDataLoader.PlatformNames)}.");
                return Page();
            }

            links[f[0]] = f[1];
        }

        // Reached only when both boxes have passed, so a bad line leaves the project unchanged.
        await SaveAsync(project.With(promoMessages: messages, downloadLinks: links));
        return Redirect($"/admin/campaign?id={project.ProjectId}&done=Saved.");
    }

    public async Task<IActionResult> OnPostUploadAsync(IFormFile? file, string? adType, string? fileName)
    {
        if (Find() is not { } project)
        {
            return NotFound("No such project.");
        }

        // The texts are not saved by this handler, so they are reset to the stored ones before any
        // refusal redraws the page.
        Fill(project);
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

        // A typed name wins; otherwise any folder part sent with the upload is cut off. CheckAsync
        // judges the result either way.
        var name = string.IsNullOrWhiteSpace(fileName) ? Path.GetFileName(file.FileName) : fileName.Trim();
        // Checking and writing each read the content from the start, which needs a seekable copy.
        await using var content = new MemoryStream();
        await file.CopyToAsync(content, HttpContext.RequestAborted);
        content.Position = 0;
        if (await CreativeUploads.CheckAsync(name, content, content.Length, HttpContext.RequestAborted) is { } refused)
        {
            Fail(refused);
            return Page();
        }

        // For project 7, LinkOf gives "7/" and the slice leaves "7", the folder in which
        // CreativeFiles looks the link up.
        var target = Path.Combine(State.DataDirectory, ProjectServerData.CreativesFolderName, CreativeFiles.LinkOf(project.ProjectId, "")[..^1], name);
        // The file is written before its record, so a failed write leaves no new record pointing
        // at nothing.
        await CreativeUploads.WriteAtomicallyAsync(target, content, HttpContext.RequestAborted);
        // A record with the same name and ad type is replaced. One with the same name and another
        // type stays, and it now refers to the new content because both share one file.
        var creatives = project.Creatives.Where(c => !(c.File == name && c.AdType == type)).Append(new CreativeEntry(type, name)).ToList();
        await SaveAsync(project.With(creatives: creatives));
        return Redirect($"/admin/campaign?id={project.ProjectId}&done=Uploaded {name}.");
    }

    public async Task<IActionResult> OnPostRemoveAsync(string? file, string? adType)
    {
        if (Find() is not { } project)
        {
            return NotFound("No such project.");
        }

        // An ad type that does not parse matches nothing, so the count stays equal and the request
        // is refused.
        var kept = project.Creatives.Where(c => !(c.File == file && FormText.Whole(adType, out var t) && c.AdType == t)).ToList();
        if (kept.Count == project.Creatives.Count)
        {
            Fill(project);
            Fail("No such creative.");
            return Page();
        }

        // The file stays on disk: another record may use it, and an old game may still fetch it.
        await SaveAsync(project.With(creatives: kept));
        return Redirect($"/admin/campaign?id={project.ProjectId}&done=Removed {file}.");
    }

    private ProjectEntry? Find() => Project = FindProject(Id);

    /// <summary>
    /// Writes the links in the same "Platform, URL" form that OnPostAsync reads back.
    /// </summary>
    private void Fill(ProjectEntry p)
    {
        PromoMessages = string.Join("\n", p.PromoMessages);
        DownloadLinks = FormText.Join(p.DownloadLinks, l => $"{l.Key}, {l.Value}");
    }
}
