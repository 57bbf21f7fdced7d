/*
 * Starts a server on the sample data directory and checks over HTTP that project 1001 gets the
 * ads, placements, mediation and promoted projects expected of it. The class implements
 * IAsyncLifetime itself, since ServerTestBase would start on generated test data, and borrows only
 * that class's static reply helpers. InitializeAsync must run before a test body, as it sets the
 * server, the client and the signature that the requests are signed with. The asserts pin the
 * content of the sample data, so editing that data can fail them.
 */
using System.Globalization;
using System.Text.Json;

namespace Hookline.ProjectServer.Tests;

/// <summary>The shipped sample data set serves the project the game is built for.</summary>
public sealed class SampleDataTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync from the loaded data; the empty string only lasts until then.
    /// </summary>
    private string _signature = "";

    // Owned and disposed through the test lifetime, like the other test classes' servers.
    private ProjectServerHost Host { get; set; } = null!;

    private HttpClient Http { get; set; } = null!;

    public async Task InitializeAsync()
    {
        // This is the sample folder itself and not a temporary copy, so the tests must not write
        // to it, and DisposeAsync does not delete it.
        Host = await ProjectServerHost.StartAsync(ProjectServerHost.SampleDataDirectory);
        Http = new HttpClient { BaseAddress = Host.BaseAddress };
        // Reading the signature from the data avoids repeating it here. Single throws if 1001 is
        // missing or listed twice, which stops the test before its first request.
        _signature = Host.Data.Projects.Single(p => p.ProjectId == 1001).Signature!;
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
    }

    /// <summary>
    /// Unlike PostAsync in ServerTestBase, this does not check the status, so an error reply shows
    /// up only when its body is parsed or tested. The leading slash is trimmed to make the path
    /// relative to BaseAddress.
    /// </summary>
    private async Task<string> Post(string path, params (string Key, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await Http.PostAsync(path.TrimStart('/'), content);
        return await response.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task Project_1001_on_Google_has_ads_house_ads_test_ads_and_logs_on()
    {
        Assert.Equal(40, _signature.Length);

        var reply = await Post(ProjectServerPaths.ProjectRecord,
            ("ProjectId", "1001"), ("Signature", _signature), ("Version", "1.0.0"), ("Platform", "Google"));

        using var record = JsonDocument.Parse(reply);
        // The flag name is the assert message, so a failure tells which of the four is off.
        foreach (var flag in new[] { "TestAds", "ShowAds", "ShowCrossPromo", "EnableLog" })
        {
            Assert.True(record.RootElement.GetProperty(flag).GetBoolean(), flag);
        }
    }

    [Fact]
    public async Task Every_placement_is_set_all_three_types_are_named_and_only_the_menu_and_the_job_end_show_ads()
    {
        var reply = await Post(ProjectServerPaths.AdPlacements, ("ProjectId", "1001"), ("Signature", _signature), ("Platform", "Google"));

        var placements = ServerTestBase.DataArray(reply);
        Assert.False(ServerTestBase.IsRefusal(reply, ignoreFailed: true), reply);
        // Sorting both sides by ordinal order leaves the order in the data file free, while a
        // missing, extra or repeated placement still fails.
        Assert.Equal(
            ["LevelComplete", "LevelFailed", "LevelSelection", "LoadingScreen", "MainMenu", "PauseScreen", "PlayerSelection"],
            placements.Select(p => p.GetProperty("Placement").GetString()).Order(StringComparer.Ordinal));
        // Distinct comes first because several of the seven placements share a type; the three
        // names must each occur at least once.
        Assert.Equal(["Both", "CrossPromo", "Network"], placements.Select(p => p.GetProperty("PlacementType").GetString()).Distinct().Order(StringComparer.Ordinal));

        // A new player's rhythm: the main menu and the end of a job, spaced by the gate; nothing on the
        // way to the first job, on pausing or after a failure.
        Assert.Equal(["LevelComplete", "MainMenu"], placements.Where(p => p.GetProperty("Use").GetInt32() != 0).Select(p => p.GetProperty("Placement").GetString()).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Google_mediation_has_an_ISKey_and_a_90_second_ad_timer()
    {
        var reply = await Post(ProjectServerPaths.MediationData, ("Signature", _signature), ("ProjectId", "1001"), ("Platform", "Google"));

        Assert.False(ServerTestBase.IsMediationRefusal(reply), reply);
        var lines = reply.Split('\n');
        // Exactly one Google banner is required; banners for other platforms may stand beside it.
        var banner = Assert.Single(ServerTestBase.DataArray(lines[0]), b => b.GetProperty("Platform").GetString() == "Google");
        Assert.Equal(90f, banner.GetProperty("AdTimer").GetSingle());
        var key = Assert.Single(ServerTestBase.DataArray(lines[1]), i =>
            i.GetProperty("Platform").GetString() == "Google" && i.GetProperty("Network").GetString() == "ISKey");
        // Only the presence of a key is checked, so its value can change freely.
        Assert.False(string.IsNullOrWhiteSpace(key.GetProperty("AdKey").GetString()));
    }

    [Fact]
    public async Task At_least_three_promoted_projects_each_with_promo_texts_and_creative_entries()
    {
        var reply = await Post(ProjectServerPaths.CrossPromoProjects,
            ("ProjectId", "1001"), ("Signature", _signature), ("Platform", "Google"), ("Brand", "Orvano"), ("Category", "Simulation"));

        Assert.False(ServerTestBase.IsRefusal(reply), reply);
        var lines = reply.Split('\n');
        // The first line lists the promoted projects by Id and the second their texts, which point
        // back through Project. The loop below joins the two on that number.
        var promoted = ServerTestBase.DataArray(lines[0]).Select(r => r.GetProperty("Id").GetInt32()).ToArray();
        var texts = ServerTestBase.DataArray(lines[1]);
        Assert.True(promoted.Length >= 3);
        Assert.All(promoted, id =>
        {
            Assert.Contains(texts, t => t.GetProperty("Project").GetInt32() == id);
            // Creatives and links are checked in the server's loaded data, not in a reply. Single
            // also proves that a promoted id belongs to exactly one project entry.
            var entry = Host.Data.Projects.Single(p => p.ProjectId == id);
            Assert.Contains(entry.Creatives, c => c.AdType == 1);
            // Only the Google key has to exist; the link behind it is not examined.
            Assert.True(entry.DownloadLinks.ContainsKey("Google"), id.ToString(CultureInfo.InvariantCulture));
        });
    }
}
