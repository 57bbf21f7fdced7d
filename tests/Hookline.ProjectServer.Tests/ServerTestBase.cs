using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hookline.ProjectServer.Tests;

/// <summary>A fresh data folder and a real server on a free loopback port for every test.</summary>
public abstract class ServerTestBase : IAsyncLifetime
{
    public const string SignatureA = "TEST-A-0123456789abcdef0123456789abcdef01";
    public const string SignatureB = "TEST-B-0123456789abcdef0123456789abcdef02";
    public const string SignatureC = "TEST-C-0123456789abcdef0123456789abcdef03";
    public const string MediationSignatureC = "TEST-M-0123456789abcdef0123456789abcdef04";

    /// <summary>A file beside the creatives folder that no creative request may reach.</summary>
    public const string SecretText = "not-a-creative-secret";

    protected ProjectServerHost Host { get; private set; } = null!;

    protected HttpClient Http { get; private set; } = null!;

    protected string DataDir { get; private set; } = null!;

    public static string TestDataJson => """
        {
          "Region": "NotInEEA",
          "Projects": [
            {
              "ProjectId": 1001,
              "Name": "Hookline",
              "Signature": "TEST-A-0123456789abcdef0123456789abcdef01",
              "Platforms": {
                "Google": {
                  "TestAds": true, "ShowAds": true, "ShowCrossPromo": true, "EnableLog": true,
                  "CampaignType": 1, "CampaignOverride": 3,
                  "Placements": [
                    { "Placement": "MainMenu", "PlacementType": "Both", "Use": 1 },
                    { "Placement": "LevelFailed", "PlacementType": "Network", "Use": 0 },
                    { "Placement": "PauseScreen", "PlacementType": "CrossPromo", "Use": 2 }
                  ]
                },
                "Apple": {
                  "ShowAds": false,
                  "Placements": []
                }
              },
              "Mediation": {
                "Banners": [
                  { "Platform": "Google", "BannerSize": 4, "BannerPosition": 2, "AdTimer": 20 },
                  { "Platform": "Apple", "BannerSize": 3, "BannerPosition": 1, "AdTimer": 45.5 }
                ],
                "AdIds": [
                  { "Platform": "Google", "Network": "ISKey", "AdKey": "google-key" },
                  { "Platform": "UDP", "Network": "ISKey", "AdKey": "udp-key" }
                ]
              },
              "PromotedProjects": [ 2001, 2002, 2003 ]
            },
            {
              "ProjectId": 1002,
              "Name": "Bare",
              "Signature": "TEST-B-0123456789abcdef0123456789abcdef02",
              "Platforms": { "Google": {} }
            },
            {
              "ProjectId": 1003,
              "Name": "Own mediation signature",
              "Signature": "TEST-C-0123456789abcdef0123456789abcdef03",
              "MediationSignature": "TEST-M-0123456789abcdef0123456789abcdef04",
              "Platforms": { "Google": {} },
              "Mediation": { "Banners": [ { "Platform": "Google", "BannerSize": 1, "BannerPosition": 1, "AdTimer": 30 } ] },
              "PromotedProjects": [ 2002 ]
            },
            {
              "ProjectId": 2001,
              "Name": "Crane Crew",
              "PromoMessages": [ "Lift the beams!", "Build high." ],
              "DownloadLinks": { "Google": "https://store.example/crane" },
              "Creatives": [
                { "AdType": 1, "File": "icon.png" },
                { "AdType": 2, "File": "interstitial1.png" },
                { "AdType": 4, "File": "video.mp4" },
                { "AdType": 2, "File": "interstitial2.jpg" }
              ]
            },
            {
              "ProjectId": 2002,
              "Name": "Harbor Haul",
              "PromoMessages": [],
              "Creatives": [ { "AdType": 7, "File": "clip.mp4" } ]
            },
            {
              "ProjectId": 2003,
              "Name": "Snowline",
              "PromoMessages": [ "Clear the pass." ]
            }
          ]
        }
        """;

    /// <summary>Bytes of the creative files written into the test data folder (video.mp4 of 2001 is left missing on purpose).</summary>
    public static IReadOnlyDictionary<string, byte[]> CreativeBytes { get; } = new Dictionary<string, byte[]>
    {
        ["2001/icon.png"] = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3],
        ["2001/interstitial1.png"] = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 4, 5, 6],
        ["2001/interstitial2.jpg"] = [0xFF, 0xD8, 0xFF, 0xE0, 7, 8],
        ["2002/clip.mp4"] = [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p'],
    };

    /// <summary>Writes a data folder with <see cref="TestDataJson"/> (after <paramref name="edit"/>), the creatives and a secret file.</summary>
    public static string CreateDataDirectory(Action<JsonObject>? edit = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hookline-server-tests", Guid.NewGuid().ToString("N"));
        var data = JsonNode.Parse(TestDataJson)!.AsObject();
        edit?.Invoke(data);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, ProjectServerData.FileName), data.ToJsonString());
        File.WriteAllText(Path.Combine(dir, "secret.txt"), SecretText);
        foreach (var (link, bytes) in CreativeBytes)
        {
            var path = Path.Combine(dir, ProjectServerData.CreativesFolderName, link);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        File.WriteAllText(Path.Combine(dir, ProjectServerData.CreativesFolderName, "2001", ".hidden"), SecretText);
        return dir;
    }

    /// <summary>The server's clock.</summary>
    protected virtual TimeProvider Time => TimeProvider.System;

    /// <summary>Changes to the test data made by a test class before its server starts.</summary>
    protected virtual void EditData(JsonObject data)
    {
    }

    public async Task InitializeAsync()
    {
        DataDir = CreateDataDirectory(EditData);
        Host = await ProjectServerHost.StartAsync(new ProjectServerOptions { DataDirectory = DataDir, Time = Time });
        Http = new HttpClient { BaseAddress = Host.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        Directory.Delete(DataDir, recursive: true);
    }

    protected async Task<string> PostAsync(string path, params (string Key, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await Http.PostAsync(path.TrimStart('/'), content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    protected Task<string> FetchProjects(int projectId, string signature) =>
        PostAsync(ProjectServerPaths.CrossPromoProjects,
            ("ProjectId", projectId.ToString(CultureInfo.InvariantCulture)), ("Signature", signature),
            ("Platform", "Google"), ("Brand", "Orvano"), ("Category", "Simulation"));

    public static string[] Keys(JsonElement element) => [.. element.EnumerateObject().Select(p => p.Name)];

    /// <summary>The array under "Data" of a reply that is exactly one object with that one key.</summary>
    public static JsonElement[] DataArray(string json)
    {
        using var document = JsonDocument.Parse(json);
        Assert.Equal(["Data"], Keys(document.RootElement));
        return [.. document.RootElement.GetProperty("Data").EnumerateArray().Select(e => e.Clone())];
    }

    /// <summary>The game's general error test: lower-cased, looking for the four markers.</summary>
    public static bool IsRefusal(string reply, bool ignoreFailed = false)
    {
        var text = reply.ToLowerInvariant();
        return (!ignoreFailed && text.Contains("failed", StringComparison.Ordinal))
            || text.Contains("sorry", StringComparison.Ordinal)
            || text.Contains("invalid", StringComparison.Ordinal)
            || text.Contains("mismatch", StringComparison.Ordinal);
    }

    /// <summary>The mediation request's error test: exact case.</summary>
    public static bool IsMediationRefusal(string reply) =>
        reply.Contains("Failed", StringComparison.Ordinal) || reply.Contains("Invalid", StringComparison.Ordinal);
}
