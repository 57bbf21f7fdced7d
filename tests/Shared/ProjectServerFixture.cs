using System.Text.Json.Nodes;

namespace Hookline.Tests.Shared;

/// <summary>A placement rule of a project's platform: its name, "Network", "CrossPromo" or "Both", and whether it is used.</summary>
public readonly record struct PlacementRule(string Placement, string Type, int Use);

/// <summary>A banner of the mediation data: the platform, its size and position codes and the ad gate in seconds.</summary>
public readonly record struct BannerRule(string Platform, int Size, int Position, double Timer);

/// <summary>A mediation key of a platform's ad network.</summary>
public readonly record struct AdKey(string Platform, string Network, string Key);

/// <summary>A creative file of a promoted project: its ad type number and its file name.</summary>
public readonly record struct Creative(int AdType, string File);

/// <summary>
/// The data file of the reference project server (projects.json: the region answer and the
/// projects) as the tests write it, built from records so each test base says only what its
/// projects have, and the data folder it goes into with the creative files beside it.
/// </summary>
public static class ProjectServerFixture
{
    /// <summary>The data file's name (Hookline.ProjectServer.ProjectServerData.FileName).</summary>
    public const string DataFileName = "projects.json";

    /// <summary>The creative files' folder beside it (ProjectServerData.CreativesFolderName).</summary>
    public const string CreativesFolderName = "Creatives";

    /// <summary>The whole file: the region lookup's answer and the projects.</summary>
    public static JsonObject Data(string region, params JsonObject[] projects) => new()
    {
        ["Region"] = region,
        ["Projects"] = new JsonArray([.. projects]),
    };

    /// <summary>A game's own project: its platforms' records, its mediation data and the projects it promotes.</summary>
    public static JsonObject Project(int id, string name, string signature, JsonObject platforms, JsonObject? mediation = null, IEnumerable<int>? promoted = null)
    {
        var project = new JsonObject
        {
            ["ProjectId"] = id,
            ["Name"] = name,
            ["Signature"] = signature,
            ["Platforms"] = platforms,
        };
        if (mediation is not null)
        {
            project["Mediation"] = mediation;
        }

        if (promoted is not null)
        {
            project["PromotedProjects"] = new JsonArray([.. promoted.Select(p => (JsonNode?)p)]);
        }

        return project;
    }

    /// <summary>Platform records by platform name ("Google", "Apple", ...).</summary>
    public static JsonObject Platforms(params (string Platform, JsonObject Record)[] platforms)
    {
        var all = new JsonObject();
        foreach (var (platform, record) in platforms)
        {
            all[platform] = record;
        }

        return all;
    }

    /// <summary>One platform's project record; a switch left null is left out of the file (the server's default).</summary>
    public static JsonObject Platform(
        IEnumerable<PlacementRule>? placements,
        bool? testAds = true,
        bool? showAds = true,
        bool? showCrossPromo = true,
        bool? enableLog = true,
        int? campaignType = null,
        int? campaignOverride = null)
    {
        var record = new JsonObject();
        Put(record, "TestAds", testAds);
        Put(record, "ShowAds", showAds);
        Put(record, "ShowCrossPromo", showCrossPromo);
        Put(record, "EnableLog", enableLog);
        Put(record, "CampaignType", campaignType);
        Put(record, "CampaignOverride", campaignOverride);
        if (placements is not null)
        {
            record["Placements"] = new JsonArray([.. placements.Select(p => (JsonNode?)new JsonObject
            {
                ["Placement"] = p.Placement,
                ["PlacementType"] = p.Type,
                ["Use"] = p.Use,
            })]);
        }

        return record;
    }

    /// <summary>The mediation data: banners and network keys per platform.</summary>
    public static JsonObject Mediation(IEnumerable<BannerRule> banners, IEnumerable<AdKey>? keys = null)
    {
        var mediation = new JsonObject
        {
            ["Banners"] = new JsonArray([.. banners.Select(b => (JsonNode?)new JsonObject
            {
                ["Platform"] = b.Platform,
                ["BannerSize"] = b.Size,
                ["BannerPosition"] = b.Position,
                ["AdTimer"] = b.Timer,
            })]),
        };
        if (keys is not null)
        {
            mediation["AdIds"] = new JsonArray([.. keys.Select(k => (JsonNode?)new JsonObject
            {
                ["Platform"] = k.Platform,
                ["Network"] = k.Network,
                ["AdKey"] = k.Key,
            })]);
        }

        return mediation;
    }

    /// <summary>A promoted project: its name, promo lines, store links by platform and creative files (none left out: null).</summary>
    public static JsonObject Promoted(int id, string name, IEnumerable<string> messages, IReadOnlyDictionary<string, string>? links = null, IEnumerable<Creative>? creatives = null)
    {
        var project = new JsonObject
        {
            ["ProjectId"] = id,
            ["Name"] = name,
            ["PromoMessages"] = new JsonArray([.. messages.Select(m => (JsonNode?)m)]),
        };
        if (links is not null)
        {
            var all = new JsonObject();
            foreach (var (platform, link) in links)
            {
                all[platform] = link;
            }

            project["DownloadLinks"] = all;
        }

        if (creatives is not null)
        {
            project["Creatives"] = new JsonArray([.. creatives.Select(c => (JsonNode?)new JsonObject { ["AdType"] = c.AdType, ["File"] = c.File })]);
        }

        return project;
    }

    /// <summary>
    /// Writes <paramref name="data"/> as the data file of the folder <paramref name="dir"/> (made if
    /// missing) with the creatives folder, holding <paramref name="creatives"/> by link ("2001/icon.png").
    /// </summary>
    public static string WriteDataFolder(string dir, JsonObject data, IReadOnlyDictionary<string, byte[]>? creatives = null)
    {
        Directory.CreateDirectory(Path.Combine(dir, CreativesFolderName));
        File.WriteAllText(Path.Combine(dir, DataFileName), data.ToJsonString());
        foreach (var (link, bytes) in creatives ?? new Dictionary<string, byte[]>())
        {
            var path = Path.Combine(dir, CreativesFolderName, link);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        return dir;
    }

    private static void Put(JsonObject record, string key, bool? value)
    {
        if (value is { } v)
        {
            record[key] = v;
        }
    }

    private static void Put(JsonObject record, string key, int? value)
    {
        if (value is { } v)
        {
            record[key] = v;
        }
    }
}
