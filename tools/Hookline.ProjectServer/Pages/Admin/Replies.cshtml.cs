/*
 * Builds the form fields a game of this project would send, asks each endpoint and lists status
 * and body. For the published project the requests go over HTTP to this server's own address; for
 * a draft the project endpoints are answered by ProjectServerEndpoints.PreviewAsync instead. The
 * choice between project and draft is made first, because platform, signatures and promoted ids
 * are all taken from the chosen entry.
 */
using System.Globalization;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.DependencyInjection;

namespace Hookline.ProjectServer.Pages.Admin;

/// <summary>For each endpoint, the reply a game of this project gets now: asked of this server itself, as the game asks.</summary>
public sealed class RepliesModel : AdminPage
{
    private readonly IHttpClientFactory _clients;
    private readonly IServer _server;

    public RepliesModel(IServiceProvider services)
        : base(services)
    {
        _clients = services.GetRequiredService<IHttpClientFactory>();
        _server = services.GetRequiredService<IServer>();
    }

    [BindProperty(SupportsGet = true)]
    public string? Id { get; set; }

    [BindProperty(SupportsGet = true)]
    public string? Platform { get; set; }

    public ProjectEntry? Project { get; private set; }

    /// <summary>With "draft", the replies the project's draft would get once published.</summary>
    [BindProperty(SupportsGet = true)]
    public string? Of { get; set; }

    public bool OfDraft { get; private set; }

    public bool HasDraft { get; private set; }

    /// <summary>
    /// In the order asked: the five project endpoints first, then the probe and the region lookup,
    /// whose Form is empty.
    /// </summary>
    public List<(string Path, string Form, int Status, string Body)> Replies { get; } = [];

    public async Task<IActionResult> OnGetAsync()
    {
        Project = FindProject(Id);
        if (Project is null)
        {
            return NotFound("No such project.");
        }

        ProjectEntry? draft = null;
        try
        {
            // Null when the project has no draft. A store failure also leaves it null, and the
            // page goes on with the published project below the message.
            draft = (await Store.DraftAsync(Project.ProjectId, HttpContext.RequestAborted))?.Project;
        }
        catch (Exception e) when (Storage.StoreFailures.Is(e))
        {
            Fail("Unpublished changes cannot be read now: " + Hookline.ProjectServer.Admin.AdminText.DatabaseUnavailable);
        }

        HasDraft = draft is not null;
        // Asking for a draft that does not exist shows the published replies; OfDraft tells the
        // page which of the two it got.
        if (Of == "draft" && draft is not null)
        {
            OfDraft = true;
            Project = draft;
        }

        // Takes the platform asked for if its name matches exactly, else the first known platform
        // the project has a record for, else Google. So "google" in the query is ignored, not
        // refused.
        var platform = Platform is not null && ProjectDataLoader.PlatformNames.Contains(Platform, StringComparer.Ordinal)
            ? Platform
            : Project.Platforms.Keys.FirstOrDefault(k => ProjectDataLoader.PlatformNames.Contains(k, StringComparer.Ordinal)) ?? "Google";
        Platform = platform;
        // The first address the server reports to listen on; without one there is nowhere to send
        // the requests.
        var self = _server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (self is null)
        {
            Fail("This server does not know its own address.");
            return Page();
        }

        var projectId = Project.ProjectId.ToString(CultureInfo.InvariantCulture);
        var signature = Project.Signature ?? "";
        var signed = new List<KeyValuePair<string, string>> { new("ProjectId", projectId), new("Signature", signature), new("Platform", platform) };
        // Mediation has a signature of its own; a project without one sends the ordinary signature
        // here.
        var mediation = new List<KeyValuePair<string, string>> { new("ProjectId", projectId), new("Signature", Project.MediationSignature ?? signature), new("Platform", platform) };
        // This form names the promoted projects and not the project itself. Promoted ids 7 and 3
        // give Count=2, ProjectId1=7 and ProjectId2=3; the numbering starts at 1.
        var creatives = new List<KeyValuePair<string, string>> { new("Signature", signature), new("Platform", platform), new("Count", Project.PromotedProjects.Count.ToString(CultureInfo.InvariantCulture)) };
        creatives.AddRange(Project.PromotedProjects.Select((p, i) =>
            new KeyValuePair<string, string>("ProjectId" + (i + 1).ToString(CultureInfo.InvariantCulture), p.ToString(CultureInfo.InvariantCulture))));

        using var http = _clients.CreateClient();
        http.BaseAddress = new Uri(self);
        // Applies to each request by itself, not to the whole list.
        http.Timeout = TimeSpan.FromSeconds(10);
        foreach (var (path, form) in new[]
        {
            (ProjectServerPaths.ProjectRecord, signed),
            (ProjectServerPaths.AdPlacements, signed),
            (ProjectServerPaths.MediationData, mediation),
            (ProjectServerPaths.CrossPromoProjects, signed),
            (ProjectServerPaths.CrossPromoCreatives, creatives),
        })
        {
            // The form lists were built after the switch to the draft, so a preview is asked with
            // the draft's own signatures and ids.
            var (status, body) = OfDraft
                ? await ProjectServerEndpoints.PreviewAsync(path, form, Project, State, HttpContext, Log)
                : await AskAsync(http, path, form);
            // The signature is a secret of the project: the page shows that it was sent, not what it is.
            var shown = string.Join("&", form.Select(f => f.Key + "=" + (f.Key == "Signature" && f.Value.Length > 0 ? "(signature)" : f.Value)));
            Replies.Add((path, shown, status, body));
        }

        // These two take no project data, so they are asked over HTTP even when a draft is shown.
        foreach (var path in new[] { ProjectServerPaths.Probe, ProjectServerPaths.Region })
        {
            using var reply = await http.GetAsync(path, HttpContext.RequestAborted);
            Replies.Add((path, "", (int)reply.StatusCode, await reply.Content.ReadAsStringAsync(HttpContext.RequestAborted)));
        }

        return Page();
    }

    /// <summary>
    /// Posts the fields URL-encoded, while the page shows them unencoded. An error status does not
    /// throw: a refusal is a reply like any other and is listed with its status.
    /// </summary>
    private async Task<(int Status, string Body)> AskAsync(HttpClient http, string path, List<KeyValuePair<string, string>> form)
    {
        using var reply = await http.PostAsync(path, new FormUrlEncodedContent(form), HttpContext.RequestAborted);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync(HttpContext.RequestAborted));
    }
}
