using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hookline.ProjectServer;

/// <summary>What the region lookup answers.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<RegionAnswer>))]
public enum RegionAnswer
{
    /// <summary>200 with <c>{"is_request_in_eea_or_unknown":false}</c>.</summary>
    NotInEEA,

    /// <summary>200 with <c>{"is_request_in_eea_or_unknown":true}</c>.</summary>
    InEEA,

    /// <summary>200 with an empty body (the client reads no record).</summary>
    EmptyReply,

    /// <summary>503, as a lookup service that is down.</summary>
    Fail,
}

/// <summary>The whole data file, <c>projects.json</c> in the data folder.</summary>
public sealed class ProjectServerData
{
    public const string FileName = "projects.json";
    public const string CreativesFolderName = "Creatives";

    /// <summary>Answer of the region lookup at start.</summary>
    public RegionAnswer Region { get; init; } = RegionAnswer.NotInEEA;

    /// <summary>Whether the connectivity probe answers 200 at start.</summary>
    public bool ProbeAvailable { get; init; } = true;

    /// <summary>Key of the promoted-project records: "Id" (as the maker's server writes it) or "Project".</summary>
    public string ProjectListKey { get; init; } = "Id";

    public List<ProjectEntry> Projects { get; init; } = [];

    /// <summary>The data version the server-wide answers were last saved at (not part of the data file).</summary>
    [JsonIgnore]
    public long AnswersVersion { get; init; }

    /// <summary>This data as a database seeded from it at <paramref name="version"/> holds it: every part written at that version.</summary>
    public ProjectServerData AtVersion(long version) => new()
    {
        Region = Region,
        ProbeAvailable = ProbeAvailable,
        ProjectListKey = ProjectListKey,
        AnswersVersion = version,
        Projects = [.. Projects.Select(p => p.With(version: version))],
    };
}

/// <summary>One project: a game that asks the server, a game that is promoted, or both.</summary>
public sealed class ProjectEntry
{
    public int ProjectId { get; init; }

    /// <summary>Display name, sent as <c>Name</c> of its creative records.</summary>
    public string Name { get; init; } = "";

    /// <summary>Developer signature the signed requests must carry; without one the project is only promoted.</summary>
    public string? Signature { get; init; }

    /// <summary>Signature of the mediation-data request when the mediation settings carry their own; defaults to <see cref="Signature"/>.</summary>
    public string? MediationSignature { get; init; }

    /// <summary>Project record and placements per store platform, keyed by platform name.</summary>
    public Dictionary<string, PlatformEntry> Platforms { get; init; } = [];

    public MediationEntry Mediation { get; init; } = new();

    /// <summary>Ids of the projects this project promotes, in the order they are sent.</summary>
    public List<int> PromotedProjects { get; init; } = [];

    /// <summary>Promo lines shown with this project when another project promotes it.</summary>
    public List<string> PromoMessages { get; init; } = [];

    /// <summary>Store page per platform name, sent as <c>DownloadLink</c>.</summary>
    public Dictionary<string, string> DownloadLinks { get; init; } = [];

    /// <summary>Creative files of this project, under <c>Creatives/&lt;ProjectId&gt;/</c>.</summary>
    public List<CreativeEntry> Creatives { get; init; } = [];

    /// <summary>When this project is promoted and how far up; none: always, in the promoting project's order.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public CampaignSchedule? Campaign { get; init; }

    /// <summary>
    /// The data version this project was read at (not part of the data file); a save of an entry
    /// read at an older version is refused, so no edit silently undoes another.
    /// </summary>
    [JsonIgnore]
    public long Version { get; init; }

    /// <summary>A copy with the given parts in place of this one's; the rest is shared, as a served entry is never changed.</summary>
    public ProjectEntry With(
        Dictionary<string, PlatformEntry>? platforms = null,
        List<string>? promoMessages = null,
        Dictionary<string, string>? downloadLinks = null,
        List<CreativeEntry>? creatives = null,
        long? version = null) => new()
    {
        ProjectId = ProjectId,
        Version = version ?? Version,
        Name = Name,
        Signature = Signature,
        MediationSignature = MediationSignature,
        Platforms = platforms ?? Platforms,
        Mediation = Mediation,
        PromotedProjects = PromotedProjects,
        PromoMessages = promoMessages ?? PromoMessages,
        DownloadLinks = downloadLinks ?? DownloadLinks,
        Creatives = creatives ?? Creatives,
        Campaign = Campaign,
    };

    /// <summary>A copy with <paramref name="campaign"/> (none when empty) in place of this one's.</summary>
    public ProjectEntry WithCampaign(CampaignSchedule? campaign) => new()
    {
        ProjectId = ProjectId,
        Version = Version,
        Name = Name,
        Signature = Signature,
        MediationSignature = MediationSignature,
        Platforms = Platforms,
        Mediation = Mediation,
        PromotedProjects = PromotedProjects,
        PromoMessages = PromoMessages,
        DownloadLinks = DownloadLinks,
        Creatives = Creatives,
        Campaign = campaign is { IsEmpty: false } ? campaign : null,
    };
}

/// <summary>
/// The days (UTC, both included) a promoted project's campaign runs and its weight: the promoted
/// projects are sent heaviest first, equal weights in the promoting project's order.
/// </summary>
public sealed record CampaignSchedule(
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] DateOnly? Start = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] DateOnly? End = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] int Weight = 0)
{
    public const int MaxWeight = 1000;

    public bool IsActiveOn(DateOnly day) => (Start is not { } start || start <= day) && (End is not { } end || day <= end);

    [JsonIgnore]
    public bool IsEmpty => Start is null && End is null && Weight == 0;
}

/// <summary>The project record of one platform and its placements.</summary>
public sealed class PlatformEntry
{
    public bool TestAds { get; init; }
    public bool ShowAds { get; init; } = true;
    public bool ShowCrossPromo { get; init; }
    public bool EnableLog { get; init; }
    public int CampaignType { get; init; }
    public int CampaignOverride { get; init; }
    public List<PlacementRecord> Placements { get; init; } = [];
}

/// <summary>One placement as it goes over the wire; names are sent as written, so bad names can be served on purpose.</summary>
public sealed record PlacementRecord(string Placement, string PlacementType, int Use);

public sealed class MediationEntry
{
    public List<BannerRecord> Banners { get; init; } = [];
    public List<AdIdRecord> AdIds { get; init; } = [];
}

/// <summary>Banner values of one platform (wire record <c>BannerData</c>).</summary>
public sealed record BannerRecord(string Platform, int BannerSize, int BannerPosition, float AdTimer);

/// <summary>One network key of one platform (wire record <c>AdIdData</c>).</summary>
public sealed record AdIdRecord(string Platform, string Network, string AdKey);

/// <summary>One creative: its <c>AdTypes</c> value and its file name inside the project's creatives folder.</summary>
public sealed record CreativeEntry(int AdType, string File)
{
    /// <summary>
    /// How often the file was replaced by an upload: part of its link from the first replacement
    /// on, so games whose week-long cache holds the old file fetch the new one as a new file.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingDefault)]
    public int Revision { get; init; }
}

/// <summary>Reads and checks the data file.</summary>
public static class ProjectDataLoader
{
    internal static readonly string[] PlatformNames = ["Google", "Apple", "Amazon", "UDP"];
    internal static readonly string[] PlacementNames =
        ["MainMenu", "LevelSelection", "PlayerSelection", "LoadingScreen", "PauseScreen", "LevelComplete", "LevelFailed"];
    internal static readonly string[] PlacementTypeNames = ["Network", "CrossPromo", "Both"];
    internal static readonly string[] NetworkNames = ["ISKey", "AdmobAppId", "FBAppId", "GAGameKey", "GASecretKey", "FPGameId", "FPAPIKey"];

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt key would otherwise silently fall back to a default.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    /// <summary>
    /// Loads <c>projects.json</c> from <paramref name="dataDirectory"/>. Faults that make the file
    /// unusable throw <see cref="InvalidDataException"/>; faults of single records are reported
    /// through <paramref name="warn"/> and the record is served as written, or left out where
    /// serving it would be unsafe.
    /// </summary>
    public static ProjectServerData Load(string dataDirectory, Action<string> warn)
    {
        var path = Path.Combine(dataDirectory, ProjectServerData.FileName);
        if (!File.Exists(path))
        {
            throw new InvalidDataException($"Project server data file not found: {path}");
        }

        ProjectServerData? data;
        try
        {
            using var stream = File.OpenRead(path);
            data = JsonSerializer.Deserialize<ProjectServerData>(stream, ReadOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Project server data file {path} is not valid: {e.Message}", e);
        }

        if (data is null)
        {
            throw new InvalidDataException($"Project server data file {path} holds no object.");
        }

        return Check(data, path, warn);
    }

    private static ProjectServerData Check(ProjectServerData data, string path, Action<string> warn)
    {
        if (data.ProjectListKey is not ("Id" or "Project"))
        {
            throw new InvalidDataException($"{path}: ProjectListKey must be \"Id\" or \"Project\", not \"{data.ProjectListKey}\".");
        }

        var ids = new HashSet<int>();
        foreach (var project in data.Projects)
        {
            if (project is null)
            {
                throw new InvalidDataException($"{path}: a project entry is null.");
            }

            if (project.ProjectId < 0)
            {
                throw new InvalidDataException($"{path}: project id {project.ProjectId} is negative.");
            }

            if (!ids.Add(project.ProjectId))
            {
                throw new InvalidDataException($"{path}: project id {project.ProjectId} appears more than once.");
            }
        }

        foreach (var project in data.Projects)
        {
            CheckNoNulls(project, path);
            CheckProject(project, ids, warn);
        }

        return data;
    }

    // Nullable annotations are not enforced inside collections, and a null there would only fail later.
    private static void CheckNoNulls(ProjectEntry project, string path)
    {
        var id = project.ProjectId;
        var nulls = project.Platforms.Values.Any(p => p is null || p.Placements.Any(x => x is null))
            || project.Mediation.Banners.Any(x => x is null)
            || project.Mediation.AdIds.Any(x => x is null)
            || project.PromoMessages.Any(x => x is null)
            || project.DownloadLinks.Values.Any(x => x is null)
            || project.Creatives.Any(x => x is null);
        if (nulls)
        {
            throw new InvalidDataException($"{path}: project {id} has a null entry in one of its lists.");
        }
    }

    private static void CheckProject(ProjectEntry project, HashSet<int> ids, Action<string> warn)
    {
        var id = project.ProjectId;
        // The game's settings accept only signatures of 35 to 55 characters.
        if (project.Signature is { } signature && (signature.Length < 35 || signature.Length > 55))
        {
            warn($"Project {id}: the signature has {signature.Length} characters; the game expects 35 to 55.");
        }

        foreach (var (platform, entry) in project.Platforms)
        {
            if (!PlatformNames.Contains(platform, StringComparer.Ordinal))
            {
                warn($"Project {id}: platform \"{platform}\" is not a platform name; no request can reach it.");
            }

            foreach (var placement in entry.Placements)
            {
                if (!PlacementNames.Contains(placement.Placement, StringComparer.Ordinal)
                    || !PlacementTypeNames.Contains(placement.PlacementType, StringComparer.Ordinal))
                {
                    warn($"Project {id}, {platform}: placement \"{placement.Placement}\" / \"{placement.PlacementType}\" is not a known name; the game will reject the placements reply.");
                }
            }
        }

        foreach (var banner in project.Mediation.Banners)
        {
            if (!PlatformNames.Contains(banner.Platform, StringComparer.Ordinal))
            {
                warn($"Project {id}: banner record for unknown platform \"{banner.Platform}\"; the game skips it.");
            }
        }

        foreach (var adId in project.Mediation.AdIds)
        {
            if (!PlatformNames.Contains(adId.Platform, StringComparer.Ordinal)
                || !NetworkNames.Contains(adId.Network, StringComparer.Ordinal))
            {
                warn($"Project {id}: mediation id \"{adId.Platform}\" / \"{adId.Network}\" is not a known platform or network; the game skips it.");
            }
        }

        foreach (var promoted in project.PromotedProjects)
        {
            if (!ids.Contains(promoted))
            {
                warn($"Project {id} promotes project {promoted}, which is not in the data file; it will have no creatives.");
            }
        }

        if (project.Campaign is { Start: { } start, End: { } end } && end < start)
        {
            warn($"Project {id}: its campaign ends ({end:yyyy-MM-dd}) before it starts ({start:yyyy-MM-dd}); it is never promoted.");
        }

        foreach (var platform in project.DownloadLinks.Keys)
        {
            if (!PlatformNames.Contains(platform, StringComparer.Ordinal))
            {
                warn($"Project {id}: download link for unknown platform \"{platform}\".");
            }
        }

        project.Creatives.RemoveAll(creative =>
        {
            if (CreativeFiles.IsSafeFileName(creative.File))
            {
                if (creative.AdType is < 1 or > 8)
                {
                    warn($"Project {id}: creative \"{creative.File}\" has AdType {creative.AdType}, which is no ad type.");
                }

                return false;
            }

            // Never hand out a link that could lead outside the creatives folder.
            warn($"Project {id}: creative file name \"{creative.File}\" is not a plain file name; left out.");
            return true;
        });
    }
}
