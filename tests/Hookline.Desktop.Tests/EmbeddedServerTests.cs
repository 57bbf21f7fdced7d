/*
 * Checks where the game's requests go: to a reference server on loopback, to a server given by
 * address, or nowhere in an offline run. EmbeddedServer.Start sets this up, and the tests see the
 * result through the shared BRXSettings and ServerAddress while the returned handle is open;
 * disposing the handle stops the reference server. The theories cover which server addresses are
 * accepted and how the command line passes them on.
 */
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Startup;

namespace Hookline.Desktop.Tests;

public class EmbeddedServerTests : EngineTestBase
{
    /// <summary>
    /// Accepts null because ServerAddress.Resolve answers null when there is nowhere to send, which
    /// then fails here as a plain assertion. The caller owns the returned request and disposes it.
    /// </summary>
    private WebRequest Fetch(string? url)
    {
        Assert.NotNull(url);
        var request = WebRequest.Get(url);
        request.SendWebRequest();
        // The host is stepped until the request is done, and a failed connection counts as done
        // too, which the check after shutdown relies on.
        Host.StepUntilReplied(() => request.IsDone, url);
        return request;
    }

    [Fact]
    public void By_default_the_reference_server_runs_on_loopback_and_the_settings_point_at_it()
    {
        using (EmbeddedServer.Start(serverUrl: null, offline: false))
        {
            var server = new Uri(BRXSettings.GetServerURL());
            Assert.Equal("127.0.0.1", server.Host);
            Assert.NotEqual(5080, server.Port);
            using var probe = Fetch(ServerAddress.Resolve(BRXSettings.GetConnectivityProbeURL()));
            Assert.Equal(WebRequestResult.Success, probe.Result);
            using var region = Fetch(ServerAddress.Resolve(Hookline.Game.Ads.ZPSettings.GetRegionLookupURL()));
            Assert.Contains("is_request_in_eea_or_unknown", region.Text);
        }

        // Stopped with the run.
        using var after = Fetch(ServerAddress.Resolve(BRXSettings.GetConnectivityProbeURL()));
        // The settings still name the stopped server, so Resolve gives an address and the failure
        // comes from the connection itself.
        Assert.Equal(WebRequestResult.ConnectionError, after.Result);
    }

    [Fact]
    public void A_given_server_is_used_as_it_is_and_offline_sends_nothing()
    {
        using (EmbeddedServer.Start("https://projects.example.com/", offline: false))
        {
            // The trailing slash of the given address is gone from the setting.
            Assert.Equal("https://projects.example.com", BRXSettings.GetServerURL());
            Assert.Equal("https://projects.example.com/probe", ServerAddress.Resolve("/probe"));
        }

        using (EmbeddedServer.Start(serverUrl: null, offline: true))
        {
            // With the offline switch on, Resolve returns null before it looks at the path or the
            // server address; ForPath is the same call.
            Assert.Null(ServerAddress.Resolve("/probe"));
            Assert.Null(ServerAddress.ForPath("/brx/fetchproject.php"));
        }
    }

    [Theory]
    [InlineData("https://projects.example.com", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080/", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://projects.example.com", false)]
    [InlineData("https://projects.example.com/brx?x=1", false)]
    [InlineData("https://user:pw@projects.example.com", false)]
    [InlineData("file:///etc", false)]
    [InlineData("projects.example.com", false)]
    public void Only_https_or_loopback_http_servers_are_accepted(string url, bool accepted)
    {
        Assert.Equal(accepted, EmbeddedServer.IsAcceptable(url, out var why));
        // The reason is empty text, not null, for an accepted address, and must be filled for a
        // refused one.
        Assert.Equal(accepted, why.Length == 0);
    }

    /// <summary>
    /// The last column is null when parsing must succeed; otherwise it is a piece of the expected
    /// message, and the server and offline columns are not compared.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--server", "https://projects.example.com" }, "https://projects.example.com", false, null)]
    [InlineData(new[] { "--offline" }, null, true, null)]
    [InlineData(new[] { "--server", "http://projects.example.com" }, null, false, "plain http")]
    [InlineData(new[] { "--server" }, null, false, "needs an address")]
    [InlineData(new[] { "--server", "https://a.example", "--offline" }, null, false, "exclude")]
    public void The_command_line_takes_server_and_offline(string[] args, string? server, bool offline, string? error)
    {
        var parsed = CommandLine.TryParse(args, out var options, out var message);
        if (error is null)
        {
            Assert.True(parsed, message);
            Assert.Equal((server, offline), (options.Server, options.Offline));
        }
        else
        {
            Assert.False(parsed);
            Assert.Contains(error, message);
        }
    }
}
