/*
 * Starts ProjectServerHost directly, so that each test can choose its own data directory and
 * address. The DataDir helper creates a directory, optionally with edited data, and remembers it
 * in _dirs for Dispose to delete. xUnit builds a new instance for each test case, so that list is
 * not shared between tests. Tests that get a running host dispose it in their own body, before the
 * directories are removed.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Hookline.ProjectServer.Tests;

/// <summary>Starting, addressing and stopping the in-process server, and what it makes of its data file.</summary>
public sealed class HostTests : IDisposable
{
    private readonly List<string> _dirs = [];

    /// <summary>
    /// Runs after the test whether it passed or failed. The delete is recursive because a data
    /// directory holds subfolders.
    /// </summary>
    public void Dispose()
    {
        foreach (var dir in _dirs)
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The edit receives the data file's JSON as an object to change in place; without one the
    /// standard test data is used.
    /// </summary>
    private string DataDir(Action<JsonObject>? edit = null)
    {
        var dir = ServerTestBase.CreateDataDirectory(edit);
        _dirs.Add(dir);
        return dir;
    }

    [Fact]
    public async Task Two_servers_on_port_0_bind_different_free_loopback_ports_and_free_them_on_dispose()
    {
        // Both servers share one directory, so the data must be readable by two hosts at once.
        var dir = DataDir();
        var first = await ProjectServerHost.StartAsync(dir);
        // Declared outside the block because the port is probed again after both servers are gone.
        int firstPort;
        // The second server runs only inside this block, while the first is still up. Port 0 asks
        // the system for a free port, so two overlapping servers cannot get the same one.
        await using (var second = await ProjectServerHost.StartAsync(dir))
        {
            firstPort = first.BaseAddress.Port;
            Assert.Equal("127.0.0.1", first.BaseAddress.Host);
            Assert.NotEqual(0, firstPort);
            Assert.NotEqual(firstPort, second.BaseAddress.Port);
            Assert.Equal($"http://127.0.0.1:{firstPort}", first.BaseUrl);
        }

        // Disposing twice must not throw.
        await first.DisposeAsync();
        await first.DisposeAsync();

        using var http = new HttpClient();
        // A refused connection surfaces as HttpRequestException, which shows that nothing listens
        // on the port any more.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync($"http://127.0.0.1:{firstPort}/probe"));
    }

    /// <summary>
    /// Covers wildcard addresses, a network address, a foreign host name, https, a path after the
    /// port and a missing scheme.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://192.168.1.5:0")]
    [InlineData("http://[::]:0")]
    [InlineData("http://example.com:0")]
    [InlineData("https://127.0.0.1:0")]
    [InlineData("http://127.0.0.1:0/sub")]
    [InlineData("127.0.0.1:0")]
    public async Task Only_plain_http_on_a_loopback_address_is_accepted(string url)
    {
        // The data directory is valid, so the URL is the only cause of failure. ThrowsAsync wants
        // exactly ArgumentException; a derived type would fail the test.
        await Assert.ThrowsAsync<ArgumentException>(() => ProjectServerHost.StartAsync(DataDir(), url));
    }

    [Fact]
    public async Task Localhost_binds_to_the_loopback_address()
    {
        await using var host = await ProjectServerHost.StartAsync(DataDir(), "http://localhost:0");
        using var http = new HttpClient { BaseAddress = host.BaseAddress };

        // IPAddress.Parse throws on a name, so this also requires BaseAddress to hold the numeric
        // address and not "localhost".
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(host.BaseAddress.Host)));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("probe")).StatusCode);
    }

    /// <summary>
    /// Each pair is a label and the full text of the data file. The misspelt key shows that unknown
    /// keys are an error and are not skipped. The null cases place null at several depths, so that
    /// it is caught at start and not while answering a request.
    /// </summary>
    public static TheoryData<string, string> BadDataFiles() => new()
    {
        { "not JSON", "{ \"Projects\": [ " },
        { "misspelt key", """{ "Projcts": [] }""" },
        { "duplicate project id", """{ "Projects": [ { "ProjectId": 5 }, { "ProjectId": 5 } ] }""" },
        { "negative project id", """{ "Projects": [ { "ProjectId": -1 } ] }""" },
        { "unknown project-list key", """{ "ProjectListKey": "Key" }""" },
        { "unknown region answer", """{ "Region": "Mars" }""" },
        { "placement without a type", """{ "Projects": [ { "ProjectId": 5, "Platforms": { "Google": { "Placements": [ { "Placement": "MainMenu", "Use": 1 } ] } } } ] }""" },
        { "null placement name", """{ "Projects": [ { "ProjectId": 5, "Platforms": { "Google": { "Placements": [ { "Placement": null, "PlacementType": "Both", "Use": 1 } ] } } } ] }""" },
        { "null project", """{ "Projects": [ null ] }""" },
        { "null platform record", """{ "Projects": [ { "ProjectId": 5, "Platforms": { "Google": null } } ] }""" },
        { "null creative", """{ "Projects": [ { "ProjectId": 5, "Creatives": [ null ] } ] }""" },
    };

    [Theory]
    [MemberData(nameof(BadDataFiles))]
    public async Task An_unusable_data_file_stops_the_start_with_a_clear_error(string caseName, string json)
    {
        // The directory starts out valid and only its data file is overwritten, so the error can
        // be put down to that text.
        var dir = DataDir();
        File.WriteAllText(Path.Combine(dir, ProjectServerData.FileName), json);

        var error = await Assert.ThrowsAsync<InvalidDataException>(() => ProjectServerHost.StartAsync(dir));

        Assert.Contains(ProjectServerData.FileName, error.Message);
        // The label serves to identify the case in test output; this assertion is its only use in
        // the body.
        Assert.False(string.IsNullOrEmpty(caseName));
    }

    [Fact]
    public async Task A_missing_data_file_stops_the_start_with_a_clear_error()
    {
        var dir = DataDir();
        File.Delete(Path.Combine(dir, ProjectServerData.FileName));

        // An absent file must give the same exception type as an unusable one, not a
        // FileNotFoundException, so callers have one type to handle.
        var error = await Assert.ThrowsAsync<InvalidDataException>(() => ProjectServerHost.StartAsync(dir));

        Assert.Contains("not found", error.Message);
    }

    [Fact]
    public async Task A_creative_whose_file_name_is_a_path_is_left_out_of_the_creatives_reply()
    {
        var dir = DataDir(d =>
        {
            // Single throws unless project 2001 occurs exactly once, so changed test data fails
            // here and not in a later assertion.
            var creatives = d["Projects"]!.AsArray().Single(p => (int)p!["ProjectId"]! == 2001)!["Creatives"]!.AsArray();
            // From the project's creatives folder, two levels up is the data directory. The second
            // entry is rooted, and Path.Combine discards the folder in front of a rooted path.
            creatives.Add(new JsonObject { ["AdType"] = 1, ["File"] = "../../secret.txt" });
            creatives.Add(new JsonObject { ["AdType"] = 1, ["File"] = "/etc/hostname" });
        });
        // Unlike the bad data files above, such file names do not stop the start; the entries are
        // just left out of the reply.
        await using var host = await ProjectServerHost.StartAsync(dir);
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["ProjectId1"] = "2001", ["Signature"] = ServerTestBase.SignatureA, ["Platform"] = "Google", ["Count"] = "1",
        });

        var reply = await (await http.PostAsync("tallowads/scripts/fetchcpadurl.php", form)).Content.ReadAsStringAsync();

        // The three left are the icon and the two interstitials; video.mp4 is in the data file but
        // not on disk.
        Assert.Equal(3, ServerTestBase.DataArray(reply).Length);
        Assert.DoesNotContain("secret", reply);
        Assert.DoesNotContain("hostname", reply);
    }

    [Fact]
    public async Task A_placement_name_the_game_does_not_know_is_served_as_written()
    {
        // The new placement is appended last, and the check on the last record relies on the reply
        // keeping the file's order. An unknown name is passed through, whereas a placement without
        // a type stops the start.
        var dir = DataDir(d => d["Projects"]!.AsArray().Single(p => (int)p!["ProjectId"]! == 1001)!
            ["Platforms"]!["Google"]!["Placements"]!.AsArray()
            .Add(new JsonObject { ["Placement"] = "Shop", ["PlacementType"] = "Network", ["Use"] = 1 }));
        await using var host = await ProjectServerHost.StartAsync(dir);
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["ProjectId"] = "1001", ["Signature"] = ServerTestBase.SignatureA, ["Platform"] = "Google",
        });

        var reply = await (await http.PostAsync("brx/fetchadplacements.php", form)).Content.ReadAsStringAsync();

        Assert.Equal("Shop", ServerTestBase.DataArray(reply)[^1].GetProperty("Placement").GetString());
    }

    [Fact]
    public async Task A_reply_override_is_served_verbatim_until_cleared()
    {
        await using var host = await ProjectServerHost.StartAsync(DataDir());
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        // Builds a new form on each call, so that each request has its own content to dispose.
        FormUrlEncodedContent Form() => new(new Dictionary<string, string>
        {
            ["ProjectId"] = "1001", ["Signature"] = ServerTestBase.SignatureA, ["Version"] = "1", ["Platform"] = "Google",
        });

        // The override is set per path on the running host, and passing null brings the normal
        // reply back without a restart.
        host.SetReplyOverride(ProjectServerPaths.ProjectRecord, "{}");
        using var forcedForm = Form();
        var forced = await (await http.PostAsync("brx/fetchproject.php", forcedForm)).Content.ReadAsStringAsync();
        host.SetReplyOverride(ProjectServerPaths.ProjectRecord, null);
        using var normalForm = Form();
        var normal = await (await http.PostAsync("brx/fetchproject.php", normalForm)).Content.ReadAsStringAsync();

        Assert.Equal("{}", forced);
        Assert.StartsWith("""{"TestAds":true""", normal);
        // Both requests count, so a request answered by an override is recorded like any other.
        Assert.Equal(2, host.Requests.Count(r => r.Path == ProjectServerPaths.ProjectRecord));
    }
}
