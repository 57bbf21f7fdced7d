/*
 * Checks replies in unusual cases, mostly against real servers over HTTP. The creative test uses
 * the client and server of the base class, the admin tests start their own host through
 * AdminHostAsync on the same data folder, and the stop test runs a separate process so that it can
 * be sent a signal. One test reads the server documentation instead and holds it to exact
 * settings. Admin tests post through AdminClient and judge the status, the message shown and what
 * was left on disk or in the project data.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hookline.ProjectServer.Tests;

/// <summary>Small replies at the edges: creatives' headers and ranges, cookies behind a proxy, odd return addresses, odd uploads.</summary>
public sealed class EdgeReplyTests : ServerTestBase
{
    private const string Password = "edge-test-password-1";

    /// <summary>
    /// With no addresses given the trusted list is empty, so forwarded headers from the test client
    /// carry no weight. The caller disposes the host.
    /// </summary>
    private async Task<ProjectServerHost> AdminHostAsync(params IPAddress[] trusted) =>
        await ProjectServerHost.StartAsync(new ProjectServerOptions { DataDirectory = DataDir, AdminPassword = Password, TrustedProxies = trusted });

    /// <summary>
    /// A null range sends no header at all. Units other than bytes are ignored, giving the whole
    /// file with 200 and not an error.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.OK)]
    [InlineData("bytes=0-1", HttpStatusCode.PartialContent)]
    [InlineData("items=0-1", HttpStatusCode.OK)]
    [InlineData("pages=1-2", HttpStatusCode.OK)]
    public async Task A_creative_is_never_sniffed_and_only_byte_ranges_are_served_as_ranges(string? range, HttpStatusCode status)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "tallowads/ads/2001/icon.png");
        if (range is not null)
        {
            // Added without validation so that the client's own header parsing has no say in what
            // reaches the server.
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        using var reply = await Http.SendAsync(request);

        Assert.Equal(status, reply.StatusCode);
        Assert.Equal(["nosniff"], reply.Headers.GetValues("X-Content-Type-Options"));
        var bytes = await reply.Content.ReadAsByteArrayAsync();
        // Both ends of a byte range are inclusive, so "bytes=0-1" means two bytes, the same as the
        // slice [..2].
        Assert.Equal(status == HttpStatusCode.OK ? CreativeBytes["2001/icon.png"] : CreativeBytes["2001/icon.png"][..2], bytes);
    }

    [Theory]
    [InlineData(true, "https", true)]
    [InlineData(true, "http", false)]
    [InlineData(false, "https", false)]
    public async Task The_admin_cookies_are_secure_exactly_when_a_trusted_proxy_says_the_client_came_over_https(bool trusted, string scheme, bool secure)
    {
        // The test connects from the loopback address, so listing that address makes the client
        // itself count as the proxy.
        await using var host = await AdminHostAsync(trusted ? [IPAddress.Loopback] : []);
        // The connection is plain HTTP in all three cases; only the forwarded scheme and the trust
        // in its sender differ. Redirects stay off so that the headers read are those of the login
        // reply itself.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = host.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, "admin/login");
        request.Headers.Add("X-Forwarded-Proto", scheme);
        using var reply = await http.SendAsync(request);

        var cookies = reply.Headers.GetValues("Set-Cookie").ToList();
        var antiforgery = Assert.Single(cookies, c => c.StartsWith(Admin.AdminSetup.AntiforgeryCookieName + "=", StringComparison.Ordinal));
        Assert.Equal(secure, antiforgery.Contains("; secure", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The addresses are written percent-encoded to keep them readable and are unescaped before
    /// posting: "/admin%01" is posted as "/admin" followed by the character U+0001. The last one
    /// holds a line break and header text, which must not end up in the Location header.
    /// </summary>
    [Theory]
    [InlineData("/admin%01")]
    [InlineData("/admin/project%0A?id=1001")]
    [InlineData("/admin%09x")]
    [InlineData("/admin%7F")]
    [InlineData("/admin/%0D%0ASet-Cookie:x=1")]
    public async Task A_return_address_with_a_control_character_signs_in_to_the_admin_start_page(string returnUrl)
    {
        await using var host = await AdminHostAsync();
        using var admin = new AdminClient(host.BaseUrl);

        var reply = await admin.PostFormAsync("/admin/login", "/admin/login", [new("password", Password), new("returnUrl", Uri.UnescapeDataString(returnUrl))]);

        Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
        Assert.Equal("/admin", reply.Headers.Location?.OriginalString);
        // A redirect alone would not prove the sign-in worked, so a page behind it is opened too.
        Assert.Equal(HttpStatusCode.OK, (await admin.GetAsync("/admin")).StatusCode);
    }

    [Fact]
    public async Task An_upload_onto_a_name_that_is_a_folder_is_refused_with_a_message()
    {
        await using var host = await AdminHostAsync();
        // A folder with a file's name makes the target path exist without being a file that could
        // be replaced.
        Directory.CreateDirectory(Path.Combine(DataDir, ProjectServerData.CreativesFolderName, "2001", "taken.png"));
        using var admin = new AdminClient(host.BaseUrl);
        await admin.SignInAsync(Password);
        // A genuine sample picture, so that the refusal can only be about the name and not the
        // content.
        var picture = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "SampleData", "Creatives", "2001", "icon.png"));

        var reply = await admin.PostFileAsync("/admin/campaign?id=2001", "/admin/campaign?id=2001&handler=upload",
            [new("Id", "2001"), new("adType", "1"), new("fileName", "taken.png")], "file", "icon.png", picture);

        Assert.Equal(HttpStatusCode.Conflict, reply.StatusCode);
        Assert.Equal("\"taken.png\" is a folder among the creatives on the server; upload under another name.", AdminClient.MessageOf(await reply.Content.ReadAsStringAsync()));
        Assert.DoesNotContain(host.Data.Projects.Single(p => p.ProjectId == 2001).Creatives, c => c.File == "taken.png");
    }

    /// <summary>
    /// One size lies just above the limit and one far above it: 33 MiB is 34,603,008 bytes against
    /// 33,554,432 for 32 MiB. Both must end in the same kind of message.
    /// </summary>
    [Theory]
    [InlineData(33, "33")]
    [InlineData(70, "70")]
    public async Task An_upload_over_the_games_own_video_limit_is_told_its_size_and_the_limit(int mebibytes, string said)
    {
        await using var host = await AdminHostAsync();
        using var admin = new AdminClient(host.BaseUrl);
        await admin.SignInAsync(Password);
        var page = await admin.ReadAsync("/admin/campaign?id=2001");
        Assert.Contains("videos up to 32 MiB", page, StringComparison.Ordinal);

        var reply = await admin.PostFileAsync("/admin/campaign?id=2001", "/admin/campaign?id=2001&handler=upload",
            [new("Id", "2001"), new("adType", "4"), new("fileName", "big.mp4")], "file", "big.mp4", new byte[mebibytes * 1024 * 1024]);
        // The refusal may come in the reply itself or on the page it redirects to, so the message
        // is read from whichever applies.
        var shown = reply.StatusCode == HttpStatusCode.Redirect ? await admin.GetAsync(reply.Headers.Location!.OriginalString) : reply;
        var message = AdminClient.MessageOf(await shown.Content.ReadAsStringAsync());

        Assert.StartsWith($"The upload is {said}", message, StringComparison.Ordinal);
        Assert.Contains("at most 32 MiB are taken for a video", message, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(DataDir, ProjectServerData.CreativesFolderName, "2001", "big.mp4")));
        // The game and the server each have their own constant; changing one without the other
        // would let makers upload videos the game does not take, or refuse ones it does.
        Assert.Equal(Game.HouseAds.TallowAds.MaxVideoBytes, Admin.CreativeUploads.MaxVideoBytes);
    }

    /// <summary>
    /// Matches literal text, so rewording these settings in the document fails here. Without
    /// non_idempotent, nginx does not pass a POST on to another server once it has been sent. The
    /// 33m body size leaves one mebibyte above the 32 MiB video limit for the rest of the form.
    /// </summary>
    [Fact]
    public void The_documented_proxy_set_up_retries_a_stopped_instance_and_trusts_only_its_own_proxy()
    {
        var docs = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "server.md"));

        Assert.Contains("proxy_next_upstream error timeout non_idempotent;", docs, StringComparison.Ordinal);
        Assert.Contains("--trusted-proxy 127.0.0.1", docs, StringComparison.Ordinal);
        Assert.Contains("client_max_body_size 33m;", docs, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_graceful_stop_answers_the_request_in_flight_and_takes_no_new_one()
    {
        var process = await ServerProcess.StartAsync(["--data", DataDir]);
        await using var _ = process;
        var uri = new Uri(process.BaseUrl);
        // A raw socket is used because the request has to stop halfway through its body, which
        // HttpClient gives no simple control over.
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        var stream = client.GetStream();
        var body = Encoding.ASCII.GetBytes($"ProjectId=1001&Signature={SignatureA}&Platform=Google");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST {ProjectServerPaths.ProjectRecord} HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n"));
        // Sends just "ProjectId=", the first ten bytes, while the header promises the full length,
        // so the server is left waiting for the rest.
        await stream.WriteAsync(body.AsMemory(0, 10));
        // Gives the server time to take up the request; signalled sooner, it might not yet count
        // it as in flight.
        await Task.Delay(200);

        process.Signal("TERM");
        // The rest of the body goes out only once the listener is gone, so the reply proves that
        // an accepted request outlives the refusal of new ones.
        await process.WaitForListenerGoneAsync();
        await stream.WriteAsync(body.AsMemory(10));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // Returns only when the server closes the connection, so a connection kept alive would
        // leave the test waiting here.
        var reply = await reader.ReadToEndAsync();

        Assert.StartsWith("HTTP/1.1 200 OK", reply, StringComparison.Ordinal);
        Assert.Contains("Connection: close", reply, StringComparison.Ordinal);
        Assert.EndsWith("""{"TestAds":true,"ShowAds":true,"ShowCrossPromo":true,"EnableLog":true,"CampaignType":1,"CampaignOverride":3}""", reply, StringComparison.Ordinal);
        Assert.Equal(0, await process.ExitCodeAsync());
    }

    /// <summary>
    /// The documentation is read from the checkout, so tests run from a copied build folder with no
    /// checkout above it throw instead of passing unnoticed.
    /// </summary>
    private static string RepositoryRoot() =>
        RepositoryFolder.Find() ?? throw new InvalidOperationException("No checkout above " + AppContext.BaseDirectory);
}
