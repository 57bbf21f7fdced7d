/*
 * Answers the game's HTTP requests from the project data: five form posts, creative downloads, a
 * connectivity probe and a region lookup. Map binds the paths; the posts go through Signed, which
 * reads the form, lets a forced reply take precedence, and otherwise passes the form and one
 * Snapshot to a handler. The handler checks the signature and returns a refusal sentence or a
 * reply. Four handlers keep the built reply in the snapshot's Replies, keyed by path, project id
 * and a third part (platform, day or nothing); the creatives list is built on each request.
 * Refused posts mostly go out as plain text with status 200, because the game tells them from data
 * by words in the body.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Hookline.ProjectServer;

/// <summary>Paths the server answers.</summary>
public static class ProjectServerPaths
{
    /// <summary>
    /// The post paths serve as route, as name for recording and forced replies, and, where replies
    /// are cached, as the first part of the cache key. Using the constant in all these places keeps
    /// them in step.
    /// </summary>
    public const string ProjectRecord = "/brx/fetchproject.php";
    public const string AdPlacements = "/brx/fetchadplacements.php";
    public const string MediationData = "/zp/fetchServerAdIds.php";
    public const string CrossPromoProjects = "/tallowads/scripts/fetchcpproject.php";
    public const string CrossPromoCreatives = "/tallowads/scripts/fetchcpadurl.php";
    /// <summary>
    /// Must end in a slash: Map appends the catch-all route parameter directly to it.
    /// </summary>
    public const string CreativeFiles = "/tallowads/ads/";
    public const string Probe = "/probe";
    public const string Region = "/region";
}

/// <summary>The plain sentences a refused request is answered with.</summary>
public static class Refusals
{
    /// <summary>
    /// The wording is part of the protocol: the game finds refusals by marker words such as
    /// "invalid", "sorry" and "mismatch". The mediation markers are matched with case, so the
    /// capital in "Invalid" counts too.
    /// </summary>
    public const string NotAForm = "Invalid request: expected a form-encoded post.";
    /// <summary>
    /// Signed compares the form reader's reason with this text to choose status 413, so the two
    /// must stay equal.
    /// </summary>
    public const string TooLarge = "Invalid request: the form is too large (at most 64 KiB, 256 fields of 16 KiB each).";
    public const string BadProjectId = "Invalid request: ProjectId is missing or not a number.";
    public const string BadPlatform = "Invalid platform: expected Google, Apple, Amazon or UDP.";
    public const string UnknownSignature = "Invalid signature: no project on this server has this signature.";
    public const string BadCount = "Invalid request: Count is missing or not a number.";
    public const string CountMismatch = "Invalid request: the ProjectId fields do not match Count.";
    /// <summary>
    /// Also listed in MediationMarkers, so that real mediation data containing the same words is
    /// warned about.
    /// </summary>
    public const string NoMediationData = "No Data";
    public const string NoPromoMessage = "No Promo Message Synced";

    public static string UnknownProject(int projectId) => $"Invalid project id: project {projectId} is not on this server.";

    public static string SignatureMismatch(int projectId) => $"Invalid signature: signature mismatch for project {projectId}.";

    /// <summary>
    /// Opens with "Sorry", which is not among the mediation markers; that is no conflict, as the
    /// mediation handler stops at TrySigned and never looks up a platform record.
    /// </summary>
    public static string NoPlatformRecord(int projectId, string platform) =>
        $"Sorry, project {projectId} has no record for platform {platform}.";

    /// <summary>
    /// Positions count from 1, as the form fields do: 2 yields "ProjectId2 is missing or not a
    /// number."
    /// </summary>
    public static string BadNumberedProjectId(int position) =>
        $"Invalid request: ProjectId{position} is missing or not a number.";
}

internal static class ProjectServerEndpoints
{
    // The game reads replies as raw text with its own error tests; a reply that would trip them is
    // served as it is, with a warning that names the marker.
    private static readonly string[] AnyCaseMarkers = ["failed", "sorry", "invalid", "mismatch"];
    private static readonly string[] PlacementMarkers = ["sorry", "invalid", "mismatch"];
    /// <summary>
    /// Matched with case, unlike the other two sets: "Failed" in a key trips it, "failed" does not.
    /// </summary>
    private static readonly string[] MediationMarkers = ["Failed", "Invalid", "No Data"];

    /// <summary>
    /// One shared instance, as the serializer caches its type metadata in the options. No naming
    /// policy is set, so the member names of the reply records are the JSON keys the game reads;
    /// renaming a member changes the wire format.
    /// </summary>
    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        // Replies are read by the game, never embedded in a page: keep promo texts readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    /// <summary>How long a cache (a CDN, the game's downloader) may use a creative before asking again.</summary>
    public const string CreativeCacheControl = "public, max-age=300";

    private sealed record ProjectRecordReply(
        bool TestAds, bool ShowAds, bool ShowCrossPromo, bool EnableLog, int CampaignType, int CampaignOverride);

    /// <summary>
    /// Wraps a list as {"Data":[...]}; an empty list still gives {"Data":[]}.
    /// </summary>
    private sealed record DataReply<T>(IReadOnlyList<T> Data);

    /// <summary>
    /// Project is the promoted project the line belongs to, not the one that asked.
    /// </summary>
    private sealed record PromoTextRecord(int Project, string PromoMessage);

    private sealed record CreativeRecord(string Name, int Project, int AdType, string FileLink, string DownloadLink);

    /// <summary>
    /// The "property:" target puts the name on the generated property, where the serializer looks
    /// for it.
    /// </summary>
    private sealed record RegionReply([property: JsonPropertyName("is_request_in_eea_or_unknown")] bool InEeaOrUnknown);

    /// <summary>
    /// ServerState is bound from the service container on each request, so it must be registered
    /// there before these endpoints can work.
    /// </summary>
    public static void Map(WebApplication app)
    {
        // One logger for every request: making one takes the factory's lock.
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Hookline.ProjectServer");
        app.MapPost(ProjectServerPaths.ProjectRecord, (HttpContext c, ServerState s) =>
            Signed(c, s, log, ProjectServerPaths.ProjectRecord, ProjectRecord));
        app.MapPost(ProjectServerPaths.AdPlacements, (HttpContext c, ServerState s) =>
            Signed(c, s, log, ProjectServerPaths.AdPlacements, AdPlacements));
        app.MapPost(ProjectServerPaths.MediationData, (HttpContext c, ServerState s) =>
            Signed(c, s, log, ProjectServerPaths.MediationData, MediationData));
        app.MapPost(ProjectServerPaths.CrossPromoProjects, (HttpContext c, ServerState s) =>
            Signed(c, s, log, ProjectServerPaths.CrossPromoProjects, CrossPromoProjects));
        app.MapPost(ProjectServerPaths.CrossPromoCreatives, (HttpContext c, ServerState s) =>
            Signed(c, s, log, ProjectServerPaths.CrossPromoCreatives, CrossPromoCreatives));
        // The double-star parameter takes slashes as well, so a path such as "12/icon.png" reaches
        // CreativeFile whole.
        app.MapMethods(ProjectServerPaths.CreativeFiles + "{**link}", [HttpMethods.Get, HttpMethods.Head], CreativeFile);
        app.MapGet(ProjectServerPaths.Probe, Probe);
        app.MapGet(ProjectServerPaths.Region, Region);
    }

    /// <summary>
    /// The common shape that lets Signed run any of the post handlers; some of them leave a
    /// parameter unused for that reason.
    /// </summary>
    private delegate IResult FormHandler(FormFields form, ServerState state, Snapshot snap, ILogger log);

    /// <summary>
    /// The steps shared by the signed posts. It does not check the signature itself: each handler
    /// must do so before it answers with data.
    /// </summary>
    private static async Task<IResult> Signed(
        HttpContext context, ServerState state, ILogger log, string path, FormHandler handler)
    {
        var (form, unread) = await FormFields.ReadAsync(context.Request, context.RequestAborted);
        if (state.RecordRequests)
        {
            // Recorded ahead of any refusal, so refused posts show up too; a form that could not
            // be read is recorded with no fields.
            state.Record(new ProjectServerRequest("POST", path, form?.Redacted() ?? []));
        }

        // A forced reply wins over everything below, even for an unreadable form or a wrong
        // signature, and goes out as plain text whatever it holds.
        if (state.ReplyOverride(path) is { } forced)
        {
            return Text(forced);
        }

        if (form is null)
        {
            // Only an oversized form gets an error status; any other unreadable form gets a
            // sentence with status 200, like the handlers' refusals.
            return unread == Refusals.TooLarge
                ? Results.Text(unread, "text/plain", Encoding.UTF8, StatusCodes.Status413PayloadTooLarge)
                : Text(unread ?? Refusals.NotAForm);
        }

        // Current is read once here, so the handler checks the signature and builds its reply from
        // the same snapshot, even if the data is replaced meanwhile.
        return handler(form, state, state.Current, log);
    }

    /// <summary>
    /// The project named by "ProjectId" when "Signature" is its own, and the "Platform" the form
    /// names; otherwise the refusal.
    /// </summary>
    private static bool TrySigned(
        FormFields form,
        Snapshot state,
        bool mediation,
        [NotNullWhen(true)] out ProjectEntry? project,
        [NotNullWhen(true)] out string? platform,
        [NotNullWhen(false)] out string? refusal)
    {
        project = null;
        platform = null;
        // The checks run in a fixed order: id, project, signature, platform. The first that fails
        // decides the refusal, so a form with both a wrong signature and a bad platform is told of
        // the signature.
        if (form.Integer("ProjectId") is not { } id)
        {
            refusal = Refusals.BadProjectId;
            return false;
        }

        if (!state.ProjectsById.TryGetValue(id, out var named))
        {
            refusal = Refusals.UnknownProject(id);
            return false;
        }

        // Mediation requests are checked against the project's own mediation signature if it has
        // one; the general signature is then not accepted for them.
        var expected = mediation ? named.MediationSignature ?? named.Signature : named.Signature;
        if (!SignatureMatches(expected, form.Single("Signature")))
        {
            refusal = Refusals.SignatureMismatch(id);
            return false;
        }

        // Checked for mediation requests too, although that handler discards the platform: a form
        // without a valid one is refused there as well.
        if (Platform(form) is not { } name)
        {
            refusal = Refusals.BadPlatform;
            return false;
        }

        (project, platform, refusal) = (named, name, null);
        return true;
    }

    /// <summary>As <see cref="TrySigned"/>, with the project's record for that platform.</summary>
    private static bool TrySignedRecord(
        FormFields form,
        Snapshot state,
        [NotNullWhen(true)] out ProjectEntry? project,
        [NotNullWhen(true)] out PlatformEntry? record,
        [NotNullWhen(true)] out string? platform,
        [NotNullWhen(false)] out string? refusal)
    {
        // An out parameter must be set before the early return below.
        record = null;
        if (!TrySigned(form, state, mediation: false, out project, out platform, out refusal))
        {
            return false;
        }

        if (!project.Platforms.TryGetValue(platform, out record))
        {
            // TrySigned has already filled project and platform, so they are cleared again: on
            // failure the caller gets nothing but the refusal, as the NotNullWhen attributes
            // promise.
            refusal = Refusals.NoPlatformRecord(project.ProjectId, platform);
            project = null;
            platform = null;
            return false;
        }

        return true;
    }

    private static bool SignatureMatches(string? expected, string? given)
    {
        // A project without a signature matches nothing, so it can be promoted but can never sign
        // a request.
        if (string.IsNullOrEmpty(expected) || given is null)
        {
            return false;
        }

        // FixedTimeEquals takes the same time wherever two inputs of equal length differ, so the
        // timing does not tell how many leading characters were right. Inputs of different length
        // give false.
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));
    }

    /// <summary>
    /// Compares with exact case: "Google" passes, "google" gives null and so a refusal.
    /// </summary>
    private static string? Platform(FormFields form) =>
        form.Single("Platform") is { } name && ProjectDataLoader.PlatformNames.Contains(name, StringComparer.Ordinal) ? name : null;

    private static IResult ProjectRecord(FormFields form, ServerState state, Snapshot snap, ILogger log)
    {
        if (!TrySignedRecord(form, snap, out var project, out var record, out var platform, out var refusal))
        {
            return Text(refusal);
        }

        // The third key part is the platform, because the record differs per platform. No marker
        // check is needed: the reply consists of flags, numbers and fixed key names, with no text
        // from the data file.
        return Send(snap.Replies.GetOrAdd((ProjectServerPaths.ProjectRecord, project.ProjectId, platform), static (_, record) =>
            new CachedReply(
                JsonSerializer.Serialize(
                    new ProjectRecordReply(record.TestAds, record.ShowAds, record.ShowCrossPromo, record.EnableLog,
                        record.CampaignType, record.CampaignOverride),
                    WriteOptions),
                Json: true),
            record));
    }

    private static IResult AdPlacements(FormFields form, ServerState state, Snapshot snap, ILogger log)
    {
        if (!TrySignedRecord(form, snap, out var project, out var record, out var platform, out var refusal))
        {
            return Text(refusal);
        }

        // The factory's state travels as an argument: a hit allocates nothing.
        return Send(snap.Replies.GetOrAdd((ProjectServerPaths.AdPlacements, project.ProjectId, platform), static (key, s) =>
        {
            // This runs when the reply is built, not on a cache hit, so the warning below is not
            // repeated for each request.
            var reply = JsonSerializer.Serialize(new DataReply<PlacementRecord>(s.Record.Placements), WriteOptions);
            // "LevelFailed" is a placement name; the game does not look for "failed" in this reply.
            WarnIfMarked(reply, PlacementMarkers, StringComparison.OrdinalIgnoreCase, "placements", key.ProjectId, s.Log);
            return new CachedReply(reply, Json: true);
        }, (Record: record, Log: log)));
    }

    private static IResult MediationData(FormFields form, ServerState state, Snapshot snap, ILogger log)
    {
        // The one caller that passes mediation: true, which switches the expected signature.
        if (!TrySigned(form, snap, mediation: true, out var project, out _, out var refusal))
        {
            return Text(refusal);
        }

        // Every platform's records go out (the game picks its own, and a build for one store may
        // run on the keys of another), so one reply serves every platform.
        return Send(snap.Replies.GetOrAdd((ProjectServerPaths.MediationData, project.ProjectId, ""), static (_, s) =>
        {
            var (project, log) = s;
            var mediation = project.Mediation;
            // The refusal needs both lists to be empty; if just one is, its half goes out as
            // {"Data":[]}.
            if (mediation.Banners.Count == 0 && mediation.AdIds.Count == 0)
            {
                return new CachedReply(Refusals.NoMediationData, Json: false);
            }

            // Two JSON documents parted by a newline, banners first and ids second. The body as a
            // whole is therefore not valid JSON and is sent as plain text.
            var reply = JsonSerializer.Serialize(new DataReply<BannerRecord>(mediation.Banners), WriteOptions)
                + "\n"
                + JsonSerializer.Serialize(new DataReply<AdIdRecord>(mediation.AdIds), WriteOptions);
            WarnIfMarked(reply, MediationMarkers, StringComparison.Ordinal, "mediation data", project.ProjectId, log);
            return new CachedReply(reply, Json: false);
        }, (project, log)));
    }

    private static IResult CrossPromoProjects(FormFields form, ServerState state, Snapshot snap, ILogger log)
    {
        if (!TrySigned(form, snap, mediation: false, out var project, out _, out var refusal))
        {
            return Text(refusal);
        }

        // Campaigns start and end with a day: the reply is made once a day (and data version).
        var (today, dayKey) = state.Today;
        // The day and its key come from a single read of Today, so a reply built around midnight
        // cannot be stored under the other day's key.
        return Send(snap.Replies.GetOrAdd(
            (ProjectServerPaths.CrossPromoProjects, project.ProjectId, dayKey),
            static (_, s) => PromotedReply(s.Project, s.Snap, s.Today, s.Log), (Project: project, Snap: snap, Today: today, Log: log)));
    }

    /// <summary>The promoted projects whose campaign runs on <paramref name="today"/>, heaviest first, equal weights in the listed order.</summary>
    internal static List<int> ActivePromoted(ProjectEntry project, Snapshot snap, DateOnly today) =>
        [.. project.PromotedProjects
            .Select(id => (Id: id, Campaign: snap.ProjectsById.GetValueOrDefault(id)?.Campaign))
            .Where(p => p.Campaign?.IsActiveOn(today) ?? true)
            .OrderByDescending(p => p.Campaign?.Weight ?? 0)
            .Select(p => p.Id)];

    /// <summary>
    /// A project without a campaign counts as running; otherwise both end days are included.
    /// </summary>
    private static bool IsActive(ProjectEntry promoted, DateOnly today) => promoted.Campaign?.IsActiveOn(today) ?? true;

    private static CachedReply PromotedReply(ProjectEntry project, Snapshot snap, DateOnly today, ILogger log)
    {
        // With promoted ids 5, 9 and 7 of weights 0, 10 and 0, this gives 9, 5, 7: the sort is
        // stable, so 5 stays ahead of 7.
        var promoted = ActivePromoted(project, snap, today);
        var messages = new List<PromoTextRecord>();
        foreach (var id in promoted)
        {
            // An id missing from the data has no messages to add, but it stays in the promoted
            // list and is still sent below.
            if (snap.ProjectsById.TryGetValue(id, out var other))
            {
                messages.AddRange(other.PromoMessages.Select(m => new PromoTextRecord(id, m)));
            }
        }

        // Without a single promo line the whole reply becomes the refusal, even when promoted
        // projects are active; their ids are not sent.
        if (messages.Count == 0)
        {
            return new CachedReply(Refusals.NoPromoMessage, Json: false);
        }

        var key = snap.Data.ProjectListKey;
        // Dictionaries rather than a record, because the key name comes from the data file. With
        // key "Id" and projects 9 and 5 the first line is {"Data":[{"Id":9},{"Id":5}]}; the promo
        // texts follow on the second.
        var ids = promoted.Select(id => new Dictionary<string, int> { [key] = id }).ToList();
        var reply = JsonSerializer.Serialize(new DataReply<Dictionary<string, int>>(ids), WriteOptions)
            + "\n"
            + JsonSerializer.Serialize(new DataReply<PromoTextRecord>(messages), WriteOptions);
        WarnIfMarked(reply, AnyCaseMarkers, StringComparison.OrdinalIgnoreCase, "promoted projects", project.ProjectId, log);
        // The game also looks for this sentence, so a promo text that contains it gets its own
        // warning.
        WarnIfMarked(reply, [Refusals.NoPromoMessage], StringComparison.Ordinal, "promoted projects", project.ProjectId, log);
        return new CachedReply(reply, Json: false);
    }

    private static IResult CrossPromoCreatives(FormFields form, ServerState state, Snapshot snap, ILogger log)
    {
        // This request names the promoted projects only, so the signature must be one the server knows.
        var signature = form.Single("Signature");
        // Any project's general signature will do; mediation signatures are not considered.
        if (!snap.Data.Projects.Any(p => SignatureMatches(p.Signature, signature)))
        {
            return Text(Refusals.UnknownSignature);
        }

        if (Platform(form) is not { } platform)
        {
            return Text(Refusals.BadPlatform);
        }

        if (form.Integer("Count") is not { } count || count < 0)
        {
            return Text(Refusals.BadCount);
        }

        // Count must equal the number of numbered fields actually posted. This also bounds the
        // loop below: a huge Count with two fields is refused before it starts.
        var numbered = form.Pairs.Count(p => IsNumberedProjectId(p.Key));
        if (numbered != count)
        {
            return Text(Refusals.CountMismatch);
        }

        var requested = new List<int>();
        // The fields must run from 1 to Count without gaps: with Count 2, ProjectId1 and
        // ProjectId3 pass the count check but are refused at position 2.
        for (var position = 1; position <= count; position++)
        {
            if (form.Integer("ProjectId" + position.ToString(CultureInfo.InvariantCulture)) is not { } id)
            {
                return Text(Refusals.BadNumberedProjectId(position));
            }

            // Repeated ids are dropped and the order of first mention is kept: 7, 4, 7 becomes 7,
            // 4.
            if (!requested.Contains(id))
            {
                requested.Add(id);
            }
        }

        // Not cached like the other replies: it depends on the posted ids and on which files exist
        // at this moment. Count 0 yields an empty Data list.
        var records = new List<CreativeRecord>();
        var today = state.Today.Day;
        foreach (var id in requested)
        {
            // A campaign not running today offers no creatives either.
            if (!snap.ProjectsById.TryGetValue(id, out var promoted) || !IsActive(promoted, today))
            {
                continue;
            }

            // A project without a store page for this platform is still offered, with an empty
            // DownloadLink.
            var downloadLink = promoted.DownloadLinks.GetValueOrDefault(platform, "");
            // Only files that are on disk are offered; a listed file that is missing would only
            // fail the game's download.
            records.AddRange(promoted.Creatives
                .Where(c => state.Creatives.Exists(id, c.File))
                .Select(c => new CreativeRecord(promoted.Name, id, c.AdType, CreativeFiles.LinkOf(id, c), downloadLink)));
        }

        var reply = JsonSerializer.Serialize(new DataReply<CreativeRecord>(records), WriteOptions);
        // The form does not name the asking project, so the warning carries the first requested
        // id, or 0 if none was requested.
        WarnIfMarked(reply, AnyCaseMarkers, StringComparison.OrdinalIgnoreCase, "creatives", requested.FirstOrDefault(), log);
        return Json(reply);
    }

    /// <summary>
    /// "ProjectId12" counts; plain "ProjectId" and "ProjectIdX" do not. The length test comes first
    /// because an empty remainder would pass the digit test.
    /// </summary>
    private static bool IsNumberedProjectId(string key) =>
        key.Length > "ProjectId".Length
        && key.StartsWith("ProjectId", StringComparison.Ordinal)
        && key.AsSpan("ProjectId".Length).ContainsAnyExceptInRange('0', '9') is false;

    private static IResult CreativeFile(string? link, HttpContext context, ServerState state)
    {
        if (state.RecordRequests)
        {
            state.Record(new ProjectServerRequest(context.Request.Method, context.Request.Path.Value ?? "", []));
        }

        // Resolve decides which links lead to a file; whatever it turns down becomes a 404 and
        // goes no further.
        if (state.Creatives.Resolve(link) is not { } file)
        {
            return Results.NotFound();
        }

        if (!ContentTypes.TryGetContentType(file, out var contentType))
        {
            contentType = "application/octet-stream";
        }

        // Uploads replace a file whole (a new write time), so size and time name one version of it;
        // caches keep a copy for a few minutes and then ask again with it.
        var info = new FileInfo(file);
        // An entity tag must include its quotes. Both parts are hexadecimal, so a file of 4096
        // bytes gets a tag that starts with "1000-", followed by the write time in ticks.
        var tag = new EntityTagHeaderValue(string.Create(
            CultureInfo.InvariantCulture, $"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\""));
        var headers = context.Response.Headers;
        headers.CacheControl = CreativeCacheControl;
        // A creative is what its extension says, never what a browser might sniff it to be.
        headers.XContentTypeOptions = "nosniff";
        // Only byte ranges are served; a range of another unit is no range at all (RFC 9110 14.2).
        var range = context.Request.Headers.Range;
        // No Range header, or a single one such as "bytes=0-99", leaves range processing on. With
        // "items=0-5" or several Range headers it is off and the whole file is sent.
        var ranges = range.Count == 0 || (range.Count == 1 && range[0]!.TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase));
        // Given the tag and the write time, Results.File answers conditional requests itself, with
        // 304 when the cached copy is still current.
        return Results.File(file, contentType, lastModified: info.LastWriteTimeUtc, entityTag: tag, enableRangeProcessing: ranges);
    }

    /// <summary>
    /// State is read on each request, so a change of the switch shows in the next answer.
    /// </summary>
    private static IResult Probe(ServerState state) =>
        state.ProbeAvailable
            ? Results.Text("Hookline project server is reachable.", "text/plain", Encoding.UTF8)
            : Results.Text("Probe switched off.", "text/plain", Encoding.UTF8, StatusCodes.Status503ServiceUnavailable);

    /// <summary>
    /// The last arm takes Fail and any value without an arm of its own, so an unexpected setting
    /// reads as an outage rather than as a region.
    /// </summary>
    private static IResult Region(ServerState state) => state.Region switch
    {
        RegionAnswer.InEEA => Json(JsonSerializer.Serialize(new RegionReply(true), WriteOptions)),
        RegionAnswer.NotInEEA => Json(JsonSerializer.Serialize(new RegionReply(false), WriteOptions)),
        RegionAnswer.EmptyReply => Results.Text("", "application/json", Encoding.UTF8),
        _ => Results.Text("Region lookup unavailable.", "text/plain", Encoding.UTF8, StatusCodes.Status503ServiceUnavailable),
    };

    /// <summary>
    /// Only logs, once for each marker found; the reply is sent unchanged. A promo text "Sorry,
    /// sold out" trips "sorry" in the any-case set and is named in the log.
    /// </summary>
    private static void WarnIfMarked(
        string reply, string[] markers, StringComparison comparison, string what, int projectId, ILogger log)
    {
        foreach (var marker in markers)
        {
            if (reply.Contains(marker, comparison))
            {
                log.LogWarning(
                    "The {What} reply for project {ProjectId} contains \"{Marker}\"; the game will take it for a refusal. Change the data file.",
                    what, projectId, marker);
            }
        }
    }

    /// <summary>
    /// The Json flag stored with the reply picks just the content type; the body goes out exactly
    /// as it was cached.
    /// </summary>
    private static IResult Send(CachedReply reply) => reply.Json ? Json(reply.Body) : Text(reply.Body);

    /// <summary>
    /// Sets no status, so refusals sent through here have status 200 and the game must recognise
    /// them by their words.
    /// </summary>
    private static IResult Text(string text) => Results.Text(text, "text/plain", Encoding.UTF8);

    private static IResult Json(string json) => Results.Text(json, "application/json", Encoding.UTF8);
}
