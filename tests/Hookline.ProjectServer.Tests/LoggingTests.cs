/*
 * Runs in-process servers with Console.Out redirected to a string and checks what they wrote.
 * ConsoleOutputOfExchange does this for game requests, taking the log level, an optional change to
 * the seed data and the path to post to; the test of the admin pages repeats the same steps with
 * its own requests. Console.Out is shared by the whole process, so these tests belong to a
 * collection that does not run beside others, and the writer is put back even on failure.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Hookline.ProjectServer.Tests;

/// <summary>
/// Without this, servers started by tests running at the same time would write into the captured
/// text and break the checks for empty output.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCaptureCollection
{
    public const string Name = "Console capture";
}

/// <summary>What the server writes to the console: little by default, never a signature.</summary>
[Collection(ConsoleCaptureCollection.Name)]
public sealed class LoggingTests
{
    private const string WrongSignature = "WRONG-0123456789abcdef0123456789abcdef99";

    /// <summary>Runs a signed exchange with a server at <paramref name="level"/> and returns its console output.</summary>
    private static async Task<string> ConsoleOutputOfExchange(LogLevel level, Action<JsonObject>? edit = null, string path = "brx/fetchproject.php")
    {
        var dir = ServerTestBase.CreateDataDirectory(edit);
        var original = Console.Out;
        using var captured = new StringWriter();
        // Redirected before the server starts, so that warnings given while it loads its data are
        // captured as well.
        Console.SetOut(captured);
        try
        {
            // The inner block disposes the host before the text is read, so output written up to
            // the end of its shutdown is included.
            await using (var host = await ProjectServerHost.StartAsync(new ProjectServerOptions { DataDirectory = dir, MinimumLogLevel = level }))
            {
                using var http = new HttpClient { BaseAddress = host.BaseAddress };
                foreach (var signature in new[] { ServerTestBase.SignatureA, WrongSignature })
                {
                    using var form = new FormUrlEncodedContent(new Dictionary<string, string>
                    {
                        ["ProjectId"] = "1001", ["Signature"] = signature, ["Version"] = "1", ["Platform"] = "Google",
                    });
                    // The signature travels in the address as well as in the form, so a log of
                    // request addresses would give it away too.
                    using var response = await http.PostAsync(path + "?Signature=" + Uri.EscapeDataString(signature), form);
                }
            }

            return captured.ToString();
        }
        finally
        {
            Console.SetOut(original);
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The exchange includes a refused signature, so this also holds that a refusal is not logged
    /// at Warning level.
    /// </summary>
    [Fact]
    public async Task By_default_a_clean_exchange_logs_nothing()
    {
        Assert.Equal("", await ConsoleOutputOfExchange(LogLevel.Warning));
    }

    [Fact]
    public async Task By_default_a_maker_signing_in_reading_pages_and_saving_logs_nothing()
    {
        var dir = ServerTestBase.CreateDataDirectory();
        var original = Console.Out;
        using var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            // No log level is set, so unlike the exchange above this runs with the option's own
            // default.
            await using (var host = await ProjectServerHost.StartAsync(new ProjectServerOptions { DataDirectory = dir, AdminPassword = "quiet-password-1" }))
            {
                using var admin = new AdminClient(host.BaseUrl);
                Assert.Equal(System.Net.HttpStatusCode.Redirect, (await admin.SignInAsync("quiet-password-1")).StatusCode);
                foreach (var page in new[] { "/admin", "/admin/project?id=1001", "/admin/campaign?id=2001", "/admin/dashboard", "/admin/replies?id=1001" })
                {
                    Assert.Equal(System.Net.HttpStatusCode.OK, (await admin.GetAsync(page)).StatusCode);
                }

                Assert.Equal(System.Net.HttpStatusCode.Redirect, (await admin.PostFormAsync("/admin", "/admin?handler=Server",
                    [new("region", "InEEA"), new("probe", "true"), new("listKey", "Id")])).StatusCode);
            }

            Assert.Equal("", captured.ToString());
        }
        finally
        {
            Console.SetOut(original);
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Even_at_trace_level_no_signature_reaches_the_log()
    {
        var output = await ConsoleOutputOfExchange(LogLevel.Trace);

        // Shows that the requests were really logged and captured; with empty output the two
        // checks below would pass without proving anything.
        Assert.Contains("fetchproject.php", output);
        Assert.DoesNotContain(ServerTestBase.SignatureA, output);
        Assert.DoesNotContain(WrongSignature, output);
    }

    /// <summary>
    /// The edit runs on the seed data before the server starts: it gives project 1001 a placement
    /// named "Shop" and project 2003 a promo message beginning with "Sorry".
    /// </summary>
    [Fact]
    public async Task Values_the_game_will_reject_or_misread_are_warned_about()
    {
        var output = await ConsoleOutputOfExchange(LogLevel.Warning, d =>
        {
            var projects = d["Projects"]!.AsArray();
            var hookline = projects.Single(p => (int)p!["ProjectId"]! == 1001)!;
            hookline["Platforms"]!["Google"]!["Placements"]!.AsArray().Add(new JsonObject
            {
                ["Placement"] = "Shop", ["PlacementType"] = "Network", ["Use"] = 1,
            });
            projects.Single(p => (int)p!["ProjectId"]! == 2003)!["PromoMessages"]!.AsArray().Add("Sorry, closed for winter.");
        }, "tallowads/scripts/fetchcpproject.php");

        Assert.Contains("\"Shop\"", output);
        // The message has a capital S while the warning quotes the word in lower case, so the
        // output is searched for the quoted lower-case form.
        Assert.Contains("\"sorry\"", output);
        Assert.DoesNotContain(ServerTestBase.SignatureA, output);
    }
}
