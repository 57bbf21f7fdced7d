using Hookline.ProjectServer.Storage;
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.Logging;

namespace Hookline.ProjectServer.Pages.Admin;

public sealed class PlatformForm
{
    public string Platform { get; set; } = "";
    public bool Has { get; set; }
    public bool TestAds { get; set; }
    public bool ShowAds { get; set; }
    public bool ShowCrossPromo { get; set; }
    public bool EnableLog { get; set; }
    public string CampaignType { get; set; } = "0";
    public string CampaignOverride { get; set; } = "0";

    /// <summary>"Placement, PlacementType, Use" a line.</summary>
    public string Placements { get; set; } = "";
}

/// <summary>A project's signatures, platform records, placements, mediation and the projects it promotes.</summary>
public sealed class ProjectModel : AdminPage
{
    public ProjectModel(IServiceProvider services)
        : base(services)
    {
    }

    [BindProperty(SupportsGet = true)]
    public string? Id { get; set; }

    [BindProperty]
    public string Name { get; set; } = "";

    [BindProperty]
    public string? Signature { get; set; }

    [BindProperty]
    public string? MediationSignature { get; set; }

    [BindProperty]
    public List<PlatformForm> Platforms { get; set; } = [];

    /// <summary>"Platform, BannerSize, BannerPosition, AdTimer" a line.</summary>
    [BindProperty]
    public string Banners { get; set; } = "";

    /// <summary>"Platform, Network, AdKey" a line.</summary>
    [BindProperty]
    public string AdIds { get; set; } = "";

    /// <summary>Promoted project ids, comma-separated, in the order they are sent.</summary>
    [BindProperty]
    public string Promoted { get; set; } = "";

    /// <summary>The project as the form shows it: its draft, or the published version when it has none (or when asked).</summary>
    public ProjectEntry? Project { get; private set; }

    /// <summary>The version games get.</summary>
    public ProjectEntry? Published { get; private set; }

    public ProjectDraft? Draft { get; private set; }

    /// <summary>With a draft, the published version is shown (read only) instead of it.</summary>
    [BindProperty(SupportsGet = true)]
    public string? Show { get; set; }

    public bool ShowsPublished => Draft is not null && Show == "published";

    /// <summary>The database could not say whether there is a draft: nothing is taken from this page.</summary>
    public bool DraftUnreadable { get; private set; }

    public bool ReadOnly => !CanEdit || ShowsPublished || DraftUnreadable;

    /// <summary>What publishing the draft would change.</summary>
    public List<Hookline.ProjectServer.Admin.DiffLine> Unpublished { get; private set; } = [];

    public async Task<IActionResult> OnGetAsync(string? saved, string? published, string? discarded)
    {
        if (Find() is not { } project)
        {
            return NotFound("No such project.");
        }

        await ReadDraftAsync(project);
        Fill(Project!);
        if (!CanEdit)
        {
            // Signatures let anyone ask as the game: viewers read the rest.
            Signature = Signature is null ? null : "(hidden)";
            MediationSignature = MediationSignature is null ? null : "(hidden)";
        }

        ShowVersionOf(Project!);
        Message ??= saved is not null ? "Saved as a draft. Games get the published version until you publish it."
            : published is not null ? "Published. The next request of a game gets the new replies."
            : discarded is not null ? "The draft is discarded: the page shows the published version, the one games get."
            : null;
        return Page();
    }

    public async Task<IActionResult> OnPostAsync()
    {
        if (Find() is not { } project)
        {
            return Deleted();
        }

        KeepPostedVersion();
        // The campaign page's parts always come from the published project (see ProjectStore.PublishAsync).
        if (Build(project) is not { } edited)
        {
            await ReadDraftAsync(project);
            return Page();
        }

        if (!await EditAsync(project.ProjectId, "saved", "save", () => Store.SaveDraftAsync(edited.With(version: ReadVersion), ByPerson(), HttpContext.RequestAborted)))
        {
            await ReadDraftAsync(FindProject(Id) ?? project);
            return Page();
        }

        return Redirect($"/admin/project?id={project.ProjectId}&saved=1");
    }

    public Task<IActionResult> OnPostPublishAsync() =>
        DraftEditAsync("published", "publish", Hookline.ProjectServer.Admin.AuditActions.Publish, id => Store.PublishAsync(id, ReadVersion, ByPerson(Storage.VersionKinds.Published), HttpContext.RequestAborted));

    public Task<IActionResult> OnPostDiscardAsync() =>
        DraftEditAsync("discarded", "discard it", Hookline.ProjectServer.Admin.AuditActions.Discard, id => Store.DiscardDraftAsync(id, ReadVersion, HttpContext.RequestAborted));

    private async Task<IActionResult> DraftEditAsync(string done, string again, string audit, Func<int, Task> edit)
    {
        if (Find() is not { } project)
        {
            return Deleted();
        }

        if (!await EditAsync(project.ProjectId, done, again, () => edit(project.ProjectId)))
        {
            // The page shows the project as it is now (these forms have no input of their own).
            await ShowNowAsync(FindProject(Id) ?? project);
            return Page();
        }

        await AuditAsync(audit, FormText.Invariant($"project {project.ProjectId}"));
        return Redirect($"/admin/project?id={project.ProjectId}&{done}=1");
    }

    [Hookline.ProjectServer.Admin.Needs(Hookline.ProjectServer.Admin.AdminRole.Owner)]
    public async Task<IActionResult> OnPostDeleteAsync(string? confirmName)
    {
        if (Find() is not { } project)
        {
            return Deleted();
        }

        if ((confirmName ?? "").Trim() != project.Name)
        {
            await ShowNowAsync(project);
            Response.StatusCode = Microsoft.AspNetCore.Http.StatusCodes.Status422UnprocessableEntity;
            Fail($"Not deleted: the name typed does not match. Type the project's name, {project.Name}, to delete it.");
            return Page();
        }

        if (!await EditAsync(project.ProjectId, "deleted", "delete", () => Store.DeleteProjectAsync(project.ProjectId, ReadVersion, ByPerson(), HttpContext.RequestAborted)))
        {
            if (FindProject(Id) is { } now)
            {
                await ShowNowAsync(now);
            }

            return Page();
        }

        await AuditAsync(Hookline.ProjectServer.Admin.AuditActions.Delete, FormText.Invariant($"project {project.ProjectId} ({project.Name})"));
        return Redirect($"/admin?done=Project {project.ProjectId} deleted.");
    }

    protected override async Task<ProjectEntry?> CurrentAsync(int projectId)
    {
        if (!State.ProjectsById.TryGetValue(projectId, out var published))
        {
            return null;
        }

        return (await Store.DraftAsync(projectId, HttpContext.RequestAborted))?.Project ?? published;
    }

    /// <summary>Reads the draft of <paramref name="published"/>; when the database cannot be read, the page shows the published version, read only, and says so.</summary>
    private async Task ReadDraftAsync(ProjectEntry published)
    {
        Published = published;
        Project = published;
        try
        {
            Draft = await Store.DraftAsync(published.ProjectId, HttpContext.RequestAborted);
        }
        catch (Exception e) when (StoreFailures.Is(e))
        {
            Log.LogWarning("The draft of project {ProjectId} could not be read, the database is unavailable: {Message}", published.ProjectId, e.Message);
            DraftUnreadable = true;
            if (!Failed)
            {
                Response.StatusCode = Microsoft.AspNetCore.Http.StatusCodes.Status503ServiceUnavailable;
                Fail("Unpublished changes cannot be read now, so the page shows the published version and takes no edits. "
                    + Hookline.ProjectServer.Admin.AdminText.DatabaseUnavailable);
            }

            return;
        }

        if (Draft is { } draft)
        {
            Unpublished = Hookline.ProjectServer.Admin.HistoryDiff.Changes(
                Hookline.ProjectServer.Admin.HistoryDiff.Lines(published), Hookline.ProjectServer.Admin.HistoryDiff.Lines(Publishable(draft.Project, published)));
            Project = ShowsPublished ? published : draft.Project;
        }
    }

    // The draft as publishing would make it: the campaign page's parts stay as published.
    private static ProjectEntry Publishable(ProjectEntry draft, ProjectEntry published) =>
        draft.With(promoMessages: published.PromoMessages, downloadLinks: published.DownloadLinks, creatives: published.Creatives).WithCampaign(published.Campaign);

    /// <summary>The forms show the project (its draft, if any) as it is now.</summary>
    private async Task ShowNowAsync(ProjectEntry published)
    {
        await ReadDraftAsync(published);
        Fill(Project!);
        ShowVersionOf(Project!);
    }

    // A form of a project that is gone (deleted from another page): its input stays on the page.
    private IActionResult Deleted()
    {
        if (!FormText.Id(Id, out var id))
        {
            return NotFound("No such project.");
        }

        Project = new ProjectEntry { ProjectId = id, Name = Name };
        KeepPostedVersion();
        Response.StatusCode = Microsoft.AspNetCore.Http.StatusCodes.Status409Conflict;
        Fail($"Not saved: project {id} is no longer on this server (deleted after you opened this page). Your input is kept below.");
        return Page();
    }

    private ProjectEntry? Find() => Project = FindProject(Id);

    private void Fill(ProjectEntry p)
    {
        Name = p.Name;
        Signature = p.Signature;
        MediationSignature = p.MediationSignature;
        Platforms = [.. ProjectDataLoader.PlatformNames.Select(name => p.Platforms.TryGetValue(name, out var r)
            ? new PlatformForm
            {
                Platform = name, Has = true, TestAds = r.TestAds, ShowAds = r.ShowAds, ShowCrossPromo = r.ShowCrossPromo, EnableLog = r.EnableLog,
                CampaignType = FormText.Invariant($"{r.CampaignType}"), CampaignOverride = FormText.Invariant($"{r.CampaignOverride}"),
                Placements = FormText.Join(r.Placements, x => FormText.Invariant($"{x.Placement}, {x.PlacementType}, {x.Use}")),
            }
            : new PlatformForm { Platform = name, ShowAds = true })];
        Banners = FormText.Join(p.Mediation.Banners, b => FormText.Invariant($"{b.Platform}, {b.BannerSize}, {b.BannerPosition}, {b.AdTimer}"));
        AdIds = FormText.Join(p.Mediation.AdIds, a => $"{a.Platform}, {a.Network}, {a.AdKey}");
        Promoted = string.Join(", ", p.PromotedProjects);
    }

    /// <summary>The project as the form says, or null with the first fault in <see cref="AdminPage.Message"/>.</summary>
    private ProjectEntry? Build(ProjectEntry old)
    {
        var name = Name.Trim();
        if (name.Length is 0 or > 200)
        {
            Fail("The name must have 1 to 200 characters.");
            return null;
        }

        string? signature = string.IsNullOrWhiteSpace(Signature) ? null : Signature.Trim();
        string? mediationSignature = string.IsNullOrWhiteSpace(MediationSignature) ? null : MediationSignature.Trim();
        foreach (var (what, value) in new[] { ("signature", signature), ("mediation signature", mediationSignature) })
        {
            // The game's settings take signatures of 35 to 55 characters.
            if (value is not null && (value.Length is < 35 or > 55 || value.Any(char.IsWhiteSpace)))
            {
                Fail($"The {what} must have 35 to 55 characters and no spaces (it has {value.Length}).");
                return null;
            }
        }

        var platforms = new Dictionary<string, PlatformEntry>();
        foreach (var form in Platforms)
        {
            if (!ProjectDataLoader.PlatformNames.Contains(form.Platform, StringComparer.Ordinal))
            {
                Fail($"\"{form.Platform}\" is not a platform.");
                return null;
            }

            if (!form.Has)
            {
                continue;
            }

            if (!FormText.Whole(form.CampaignType, out var campaignType) || campaignType is < 0 or > 255
                || !FormText.Whole(form.CampaignOverride, out var campaignOverride) || campaignOverride is < 0 or > 255)
            {
                Fail($"{form.Platform}: campaign type and override are whole numbers from 0 to 255.");
                return null;
            }

            var placements = new List<PlacementRecord>();
            foreach (var (line, f) in FormText.Records(form.Placements))
            {
                if (f.Length != 3 || !ProjectDataLoader.PlacementNames.Contains(f[0], StringComparer.Ordinal)
                    || !ProjectDataLoader.PlacementTypeNames.Contains(f[1], StringComparer.Ordinal)
                    || !FormText.Whole(f[2], out var use))
                {
                    Fail($"{form.Platform} placements, line {line}: write \"Placement, Type, Use\" with a placement of {FormText.OneOf(ProjectDataLoader.PlacementNames)}, a type of {FormText.OneOf(ProjectDataLoader.PlacementTypeNames)} and a whole number.");
                    return null;
                }

                placements.Add(new PlacementRecord(f[0], f[1], use));
            }

            platforms[form.Platform] = new PlatformEntry
            {
                TestAds = form.TestAds, ShowAds = form.ShowAds, ShowCrossPromo = form.ShowCrossPromo, EnableLog = form.EnableLog,
                CampaignType = campaignType, CampaignOverride = campaignOverride, Placements = placements,
            };
        }

        var banners = new List<BannerRecord>();
        foreach (var (line, f) in FormText.Records(Banners))
        {
            if (f.Length != 4 || !ProjectDataLoader.PlatformNames.Contains(f[0], StringComparer.Ordinal)
                || !FormText.Whole(f[1], out var size) || !FormText.Whole(f[2], out var position)
                || !FormText.Number(f[3], out var timer) || timer < 0)
            {
                Fail($"Banners, line {line}: write \"Platform, BannerSize, BannerPosition, AdTimer\" with a platform of {FormText.OneOf(ProjectDataLoader.PlatformNames)}, two whole numbers and a time in seconds.");
                return null;
            }

            banners.Add(new BannerRecord(f[0], size, position, timer));
        }

        var adIds = new List<AdIdRecord>();
        foreach (var (line, f) in FormText.Records(AdIds))
        {
            if (f.Length != 3 || !ProjectDataLoader.PlatformNames.Contains(f[0], StringComparer.Ordinal)
                || !ProjectDataLoader.NetworkNames.Contains(f[1], StringComparer.Ordinal) || f[2].Length is 0 or > 500)
            {
                Fail($"Mediation ids, line {line}: write \"Platform, Network, Key\" with a platform of {FormText.OneOf(ProjectDataLoader.PlatformNames)} and a network of {FormText.OneOf(ProjectDataLoader.NetworkNames)}.");
                return null;
            }

            adIds.Add(new AdIdRecord(f[0], f[1], f[2]));
        }

        var promoted = new List<int>();
        foreach (var part in Promoted.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!FormText.Id(part, out var id) || !State.ProjectsById.ContainsKey(id))
            {
                Fail($"Promoted projects: \"{part}\" is not the id of a project on this server.");
                return null;
            }

            promoted.Add(id);
        }

        return new ProjectEntry
        {
            ProjectId = old.ProjectId,
            Name = name,
            Signature = signature,
            MediationSignature = mediationSignature,
            Platforms = platforms,
            Mediation = new MediationEntry { Banners = banners, AdIds = adIds },
            PromotedProjects = promoted,
            PromoMessages = old.PromoMessages,
            DownloadLinks = old.DownloadLinks,
            Creatives = old.Creatives,
            Campaign = old.Campaign,
        };
    }
}
