/*
 * Shows one project as an editable form, saves the edited form and deletes the project. Fill turns
 * the stored entry into form fields and text lines, and Build parses and checks them back into a
 * new entry, so the two must agree on every format. A save goes through Find, KeepPostedVersion,
 * Build and SaveAsync, and redirects only when all succeed. Deleting needs the owner role and the
 * project's name typed in. Pages filled from the store call ShowVersionOf, while pages that keep
 * the posted input call KeepPostedVersion.
 */
using Microsoft.AspNetCore.Mvc;

namespace Hookline.ProjectServer.Pages.Admin;

public sealed class PlatformForm
{
    public string Platform { get; set; } = "";
    /// <summary>
    /// Whether the project has a record for this platform. When false, Build leaves the platform
    /// out and does not look at the other fields.
    /// </summary>
    public bool Has { get; set; }
    public bool TestAds { get; set; }
    public bool ShowAds { get; set; }
    public bool ShowCrossPromo { get; set; }
    public bool EnableLog { get; set; }
    /// <summary>
    /// Text and not a number, so that Build can answer a bad entry with its own message and the
    /// page can show it as typed.
    /// </summary>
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

    /// <summary>
    /// Set by Find, and null after it when the id matches no project; Deleted then gives it an
    /// entry made from the posted id and name.
    /// </summary>
    public ProjectEntry? Project { get; private set; }

    public IActionResult OnGet(string? saved)
    {
        if (Find() is not { } project)
        {
            return NotFound("No such project.");
        }

        // Must come before the signatures are hidden below, since it writes the stored ones into
        // the same properties.
        Fill(project);
        if (!CanEdit)
        {
            // Signatures let anyone ask as the game: viewers read the rest.
            Signature = Signature is null ? null : "(hidden)";
            MediationSignature = MediationSignature is null ? null : "(hidden)";
        }

        ShowVersionOf(project);
        // Any value of saved brings the message; OnPostAsync sends 1.
        Message = saved is null ? null : "Saved. The next request of a game gets the new replies.";
        return Page();
    }

    public async Task<IActionResult> OnPostAsync()
    {
        if (Find() is not { } project)
        {
            return Deleted();
        }

        // Comes before Build, so that a form refused for a fault still carries the version it was
        // posted with.
        KeepPostedVersion();
        if (Build(project) is not { } edited)
        {
            return Page();
        }

        // Fill is not called on this path, so a refused save shows the input as posted.
        if (!await SaveAsync(edited))
        {
            return Page();
        }

        // A redirect after the save means that reloading the page does not post the form again.
        return Redirect($"/admin/project?id={project.ProjectId}&saved=1");
    }

    [Hookline.ProjectServer.Admin.Needs(Hookline.ProjectServer.Admin.AdminRole.Owner)]
    public async Task<IActionResult> OnPostDeleteAsync(string? confirmName)
    {
        if (Find() is not { } project)
        {
            return Deleted();
        }

        // The typed name is trimmed but otherwise compared exactly: for a project "Space Run", "
        // Space Run " is accepted and "space run" is not.
        if ((confirmName ?? "").Trim() != project.Name)
        {
            Fill(project);
            ShowVersionOf(project);
            Fail($"Not deleted: type the project's name, {project.Name}, to delete it.");
            return Page();
        }

        // The delete is passed as a function, so ReadVersion and ByPerson are read when EditAsync
        // runs it.
        if (!await EditAsync(project.ProjectId, "deleted", "delete", () => Store.DeleteProjectAsync(project.ProjectId, ReadVersion, ByPerson(), HttpContext.RequestAborted)))
        {
            // The form shows the project as it is now (the delete form has no input of its own).
            if (FindProject(Id) is { } now)
            {
                Project = now;
                Fill(now);
            }

            return Page();
        }

        return Redirect($"/admin?done=Project {project.ProjectId} deleted.");
    }

    // A form of a project that is gone (deleted from another page): its input stays on the page.
    private IActionResult Deleted()
    {
        // Without a valid id there is no project to name in the message, so the answer is a plain
        // 404. A valid id gets the page back with a 409.
        if (!FormText.Id(Id, out var id))
        {
            return NotFound("No such project.");
        }

        // Find has left Project null, and the page is about to be shown. This entry lives only for
        // this response and is not stored.
        Project = new ProjectEntry { ProjectId = id, Name = Name };
        KeepPostedVersion();
        Response.StatusCode = Microsoft.AspNetCore.Http.StatusCodes.Status409Conflict;
        Fail($"Not saved: project {id} is no longer on this server (deleted after you opened this page). Your input is kept below.");
        return Page();
    }

    /// <summary>
    /// Sets Project and returns it in one step, so a handler that goes on after a null test also
    /// has Project set for the page.
    /// </summary>
    private ProjectEntry? Find() => Project = FindProject(Id);

    private void Fill(ProjectEntry p)
    {
        Name = p.Name;
        Signature = p.Signature;
        MediationSignature = p.MediationSignature;
        // Gives one form for each known platform, in the order of PlatformNames, also for those
        // without a record. These start with Has false and ShowAds true, so ticking such a
        // platform begins with ads shown.
        Platforms = [.. ProjectDataLoader.PlatformNames.Select(name => p.Platforms.TryGetValue(name, out var r)
            ? new PlatformForm
            {
                Platform = name, Has = true, TestAds = r.TestAds, ShowAds = r.ShowAds, ShowCrossPromo = r.ShowCrossPromo, EnableLog = r.EnableLog,
                CampaignType = FormText.Invariant($"{r.CampaignType}"), CampaignOverride = FormText.Invariant($"{r.CampaignOverride}"),
                Placements = FormText.Join(r.Placements, x => FormText.Invariant($"{x.Placement}, {x.PlacementType}, {x.Use}")),
            }
            : new PlatformForm { Platform = name, ShowAds = true })];
        // Numbers are written in the invariant culture, so a decimal comma cannot be taken for the
        // comma between fields.
        Banners = FormText.Join(p.Mediation.Banners, b => FormText.Invariant($"{b.Platform}, {b.BannerSize}, {b.BannerPosition}, {b.AdTimer}"));
        AdIds = FormText.Join(p.Mediation.AdIds, a => $"{a.Platform}, {a.Network}, {a.AdKey}");
        // Keeps the order of the list, which Build reads back the same way: 7 then 3 becomes "7,
        // 3".
        Promoted = string.Join(", ", p.PromotedProjects);
    }

    /// <summary>The project as the form says, or null with the first fault in <see cref="AdminPage.Message"/>.</summary>
    private ProjectEntry? Build(ProjectEntry old)
    {
        // The length is checked after trimming, so a name of spaces alone is refused, 200
        // characters pass and 201 do not.
        var name = Name.Trim();
        if (name.Length is 0 or > 200)
        {
            Fail("The name must have 1 to 200 characters.");
            return null;
        }

        // A blank field means no signature, so clearing it removes the stored one. The "(hidden)"
        // shown to viewers has 8 characters and would fail the length check below if it were
        // posted.
        string? signature = string.IsNullOrWhiteSpace(Signature) ? null : Signature.Trim();
        string? mediationSignature = string.IsNullOrWhiteSpace(MediationSignature) ? null : MediationSignature.Trim();
        // Both signatures follow one rule and a missing one passes. The message gives the length
        // and not the value.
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
            // Checked before Has, so an unknown platform name is refused even when its box is not
            // ticked.
            if (!ProjectDataLoader.PlatformNames.Contains(form.Platform, StringComparer.Ordinal))
            {
                Fail($"\"{form.Platform}\" is not a platform.");
                return null;
            }

            // Skipped before the numbers and placements are read, so a mistake in an unticked
            // platform does not block the save; what was typed there is not saved.
            if (!form.Has)
            {
                continue;
            }

            // Both numbers must lie in 0 to 255: 255 passes, 256 and -1 are refused.
            if (!FormText.Whole(form.CampaignType, out var campaignType) || campaignType is < 0 or > 255
                || !FormText.Whole(form.CampaignOverride, out var campaignOverride) || campaignOverride is < 0 or > 255)
            {
                Fail($"{form.Platform}: campaign type and override are whole numbers from 0 to 255.");
                return null;
            }

            var placements = new List<PlacementRecord>();
            // Records gives each record with its line number, which the message uses to point at
            // the faulty line. The first fault ends the whole build, so nothing is saved in part.
            foreach (var (line, f) in FormText.Records(form.Placements))
            {
                // The field count is tested first because the tests after it read f[0] to f[2].
                // Names must match in case too: "google" is not "Google".
                if (f.Length != 3 || !ProjectDataLoader.PlacementNames.Contains(f[0], StringComparer.Ordinal)
                    || !ProjectDataLoader.PlacementTypeNames.Contains(f[1], StringComparer.Ordinal)
                    || !FormText.Whole(f[2], out var use))
                {
                    Fail($"{form.Platform} placements, line {line}: write \"Placement, Type, Use\" with a placement of {FormText.OneOf(ProjectDataLoader.PlacementNames)}, a type of {FormText.OneOf(ProjectDataLoader.PlacementTypeNames)} and a whole number.");
                    return null;
                }

                placements.Add(new PlacementRecord(f[0], f[1], use));
            }

            // Set by key, so if a platform is posted twice, the last form wins.
            platforms[form.Platform] = new PlatformEntry
            {
                TestAds = form.TestAds, ShowAds = form.ShowAds, ShowCrossPromo = form.ShowCrossPromo, EnableLog = form.EnableLog,
                CampaignType = campaignType, CampaignOverride = campaignOverride, Placements = placements,
            };
        }

        var banners = new List<BannerRecord>();
        foreach (var (line, f) in FormText.Records(Banners))
        {
            // The timer may be 0 but not negative; size and position may be any whole number that
            // FormText.Whole accepts.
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
            // The key is only checked for a length of 1 to 500 characters, while platform and
            // network must be known names.
            if (f.Length != 3 || !ProjectDataLoader.PlatformNames.Contains(f[0], StringComparer.Ordinal)
                || !ProjectDataLoader.NetworkNames.Contains(f[1], StringComparer.Ordinal) || f[2].Length is 0 or > 500)
            {
                Fail($"Mediation ids, line {line}: write \"Platform, Network, Key\" with a platform of {FormText.OneOf(ProjectDataLoader.PlatformNames)} and a network of {FormText.OneOf(ProjectDataLoader.NetworkNames)}.");
                return null;
            }

            adIds.Add(new AdIdRecord(f[0], f[1], f[2]));
        }

        var promoted = new List<int>();
        // Empty parts are dropped and the order is kept, so "7, ,3," gives 7 and then 3.
        foreach (var part in Promoted.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // The id must belong to a project in the current State, so a project has to exist
            // before another can promote it.
            if (!FormText.Id(part, out var id) || !State.ProjectsById.ContainsKey(id))
            {
                Fail($"Promoted projects: \"{part}\" is not the id of a project on this server.");
                return null;
            }

            promoted.Add(id);
        }

        // Promo messages, download links, creatives and campaign are carried over from the stored
        // entry because this form has no fields for them. A new property of ProjectEntry must be
        // set here too, or saving this form resets it to its default.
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
