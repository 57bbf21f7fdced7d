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

    /// <summary>
    /// Project 1001 with placements, mediation for two platforms and three promoted projects; 1002
    /// bare; 1003 with its own mediation signature; the promoted 2001 (four creatives), 2002 (one
    /// video) and 2003 (none).
    /// </summary>
    public static JsonObject TestData() => ProjectServerFixture.Data("NotInEEA",
        ProjectServerFixture.Project(1001, "Hookline", SignatureA,
            ProjectServerFixture.Platforms(
                ("Google", ProjectServerFixture.Platform(
                    [
                        new("MainMenu", "Both", 1),
                        new("LevelFailed", "Network", 0),
                        new("PauseScreen", "CrossPromo", 2),
                    ],
                    campaignType: 1,
                    campaignOverride: 3)),
                ("Apple", ProjectServerFixture.Platform([], testAds: null, showAds: false, showCrossPromo: null, enableLog: null))),
            ProjectServerFixture.Mediation(
                [new("Google", 4, 2, 20), new("Apple", 3, 1, 45.5)],
                [new("Google", "ISKey", "google-key"), new("UDP", "ISKey", "udp-key")]),
            [2001, 2002, 2003]),
        ProjectServerFixture.Project(1002, "Bare", SignatureB, ProjectServerFixture.Platforms(("Google", []))),
        WithMediationSignature(
            ProjectServerFixture.Project(1003, "Own mediation signature", SignatureC,
                ProjectServerFixture.Platforms(("Google", [])),
                ProjectServerFixture.Mediation([new("Google", 1, 1, 30)]),
                [2002]),
            MediationSignatureC),
        ProjectServerFixture.Promoted(2001, "Crane Crew", ["Lift the beams!", "Build high."],
            new Dictionary<string, string> { ["Google"] = "https://store.example/crane" },
            [new(1, "icon.png"), new(2, "interstitial1.png"), new(4, "video.mp4"), new(2, "interstitial2.jpg")]),
        ProjectServerFixture.Promoted(2002, "Harbor Haul", [], creatives: [new(7, "clip.mp4")]),
        ProjectServerFixture.Promoted(2003, "Snowline", ["Clear the pass."]));

    private static JsonObject WithMediationSignature(JsonObject project, string signature)
    {
        project["MediationSignature"] = signature;
        return project;
    }

    /// <summary>Bytes of the creative files written into the test data folder (video.mp4 of 2001 is left missing on purpose).</summary>
    public static IReadOnlyDictionary<string, byte[]> CreativeBytes { get; } = new Dictionary<string, byte[]>
    {
        ["2001/icon.png"] = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3],
        ["2001/interstitial1.png"] = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 4, 5, 6],
        ["2001/interstitial2.jpg"] = [0xFF, 0xD8, 0xFF, 0xE0, 7, 8],
        ["2002/clip.mp4"] = [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p'],
    };

    /// <summary>Writes a data folder with <see cref="TestData"/> (after <paramref name="edit"/>), the creatives and a secret file.</summary>
    public static string CreateDataDirectory(Action<JsonObject>? edit = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hookline-server-tests", Guid.NewGuid().ToString("N"));
        var data = TestData();
        edit?.Invoke(data);
        ProjectServerFixture.WriteDataFolder(dir, data, CreativeBytes);
        File.WriteAllText(Path.Combine(dir, "secret.txt"), SecretText);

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
