/*
 * Covers behaviour outside the normal game requests. The command-line tests run the server as a
 * separate process through ServerProcess and judge its exit code and output, while the others talk
 * to the server that ServerTestBase starts for each test. Form tests here build their bodies by
 * hand, because PostAsync would encode the values again and insists on status 200. The creative
 * tests follow HTTP caching rules, and one of them rewrites a file in the test's own data folder.
 */
using System.Net;
using System.Text;

namespace Hookline.ProjectServer.Tests;

/// <summary>What an operator or an odd client meets at the edges: usage, oversized forms, HEAD and caching of creatives, strict ids.</summary>
public sealed class ServerEdgeTests : ServerTestBase
{
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Help_prints_the_usage_and_exits_cleanly(string arg)
    {
        var (exitCode, output) = await ServerProcess.RunToEndAsync([arg]);

        // Asking for help is a success, so it exits with 0, whereas the bad arguments in the tests
        // below exit with 2.
        Assert.Equal(0, exitCode);
        Assert.Contains("Usage: Hookline.ProjectServer", output, StringComparison.Ordinal);
        Assert.Contains("--admin-password", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unknown_argument_still_fails_with_the_usage()
    {
        var (exitCode, output) = await ServerProcess.RunToEndAsync(["--bogus"]);

        Assert.Equal(2, exitCode);
        Assert.Contains("Unknown argument: --bogus", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// One value is a host name and the other has a last part above 255, so neither is an IP
    /// address. The message must repeat the value given.
    /// </summary>
    [Theory]
    [InlineData("localhost")]
    [InlineData("10.0.0.300")]
    public async Task A_trusted_proxy_that_is_no_address_fails_with_the_usage(string proxy)
    {
        var (exitCode, output) = await ServerProcess.RunToEndAsync(["--trusted-proxy", proxy]);

        Assert.Equal(2, exitCode);
        Assert.Contains($"--trusted-proxy needs an IP address, not {proxy}.", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second and third rows each break a single limit: 17 KiB in one value stays under 64 KiB
    /// in total, and 300 fields such as f0=1 come to about 2 KB. The first row's 70 KiB sits in one
    /// value, so it exceeds the value limit as well.
    /// </summary>
    public static TheoryData<string, string> TooLargeBodies => new()
    {
        { "body over 64 KiB", "ProjectId=1001&Platform=Google&Signature=" + new string('x', 70 * 1024) },
        { "value over 16 KiB", "ProjectId=1001&Platform=Google&Junk=" + new string('x', 17 * 1024) },
        { "over 256 fields", string.Join("&", Enumerable.Range(0, 300).Select(i => $"f{i}=1")) },
    };

    [Theory]
    [MemberData(nameof(TooLargeBodies))]
    public async Task A_too_large_form_is_answered_with_a_sentence_that_says_so(string what, string body)
    {
        using var content = new StringContent(body, Encoding.ASCII, "application/x-www-form-urlencoded");
        using var reply = await Http.PostAsync(ProjectServerPaths.ProjectRecord.TrimStart('/'), content);

        // Size is an exception to answering refusals with 200: the status is 413, though the body
        // still carries a sentence.
        Assert.True(reply.StatusCode == HttpStatusCode.RequestEntityTooLarge, what);
        Assert.Equal(Refusals.TooLarge, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Decoded, these are 1001 with a trailing NUL, a plus or minus sign, a space before or after,
    /// a decimal part, a full-width digit one, and nothing at all. A lenient integer parser would
    /// accept some of them as 1001.
    /// </summary>
    [Theory]
    [InlineData("1001%00")]
    [InlineData("%2B1001")]
    [InlineData("-1001")]
    [InlineData("%201001")]
    [InlineData("1001%20")]
    [InlineData("1001.0")]
    [InlineData("%EF%BC%91001")]
    [InlineData("")]
    public async Task A_project_id_that_is_not_plain_digits_is_refused(string encodedId)
    {
        // The id is placed in the body as written. FormUrlEncodedContent would turn %00 into
        // %2500, and the server would then see the text %00 instead of a NUL.
        using var content = new StringContent(
            $"ProjectId={encodedId}&Signature={SignatureA}&Platform=Google", Encoding.ASCII, "application/x-www-form-urlencoded");
        using var reply = await Http.PostAsync(ProjectServerPaths.ProjectRecord.TrimStart('/'), content);

        Assert.Equal(Refusals.BadProjectId, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The first row has a good id and a Count of +1, the second a good Count and an id ending in
    /// NUL. The expected sentences differ, which shows that the right field was blamed, and the
    /// second names ProjectId1.
    /// </summary>
    [Theory]
    [InlineData("Count", "%2B1", "ProjectId1", "2001", Refusals.BadCount)]
    [InlineData("Count", "1", "ProjectId1", "2001%00", "Invalid request: ProjectId1 is missing or not a number.")]
    public async Task Counts_and_numbered_ids_of_the_creatives_request_are_read_strictly_too(
        string countKey, string count, string idKey, string id, string expected)
    {
        using var content = new StringContent(
            $"Signature={SignatureA}&Platform=Google&{countKey}={count}&{idKey}={id}", Encoding.ASCII, "application/x-www-form-urlencoded");
        using var reply = await Http.PostAsync(ProjectServerPaths.CrossPromoCreatives.TrimStart('/'), content);

        Assert.Equal(expected, await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Head_of_a_creative_gives_its_headers_without_the_body()
    {
        using var head = new HttpRequestMessage(HttpMethod.Head, ProjectServerPaths.CreativeFiles.TrimStart('/') + "2001/icon.png");
        using var reply = await Http.SendAsync(head);

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // The length is that of the file, 11 bytes for this icon, although no body follows.
        Assert.Equal(CreativeBytes["2001/icon.png"].Length, reply.Content.Headers.ContentLength);
        Assert.Empty(await reply.Content.ReadAsByteArrayAsync());
        Assert.NotNull(reply.Headers.ETag);
    }

    [Fact]
    public async Task A_creative_carries_an_etag_and_cache_control_and_is_not_sent_again_to_a_cache_that_has_it()
    {
        var path = ProjectServerPaths.CreativeFiles.TrimStart('/') + "2001/icon.png";
        using var first = await Http.GetAsync(path);
        Assert.Equal(CreativeBytes["2001/icon.png"], await first.Content.ReadAsByteArrayAsync());
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);
        // Caches may reuse the file for 300 seconds without asking; after that the tag lets them
        // ask cheaply.
        Assert.Equal("public, max-age=300", first.Headers.CacheControl?.ToString());

        // A request message can be sent only once, so each conditional request needs a new one.
        using var again = new HttpRequestMessage(HttpMethod.Get, path);
        again.Headers.IfNoneMatch.Add(tag);
        using var notModified = await Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

        // A replaced file is a new version: the old tag no longer matches.
        var file = Path.Combine(DataDir, ProjectServerData.CreativesFolderName, "2001", "icon.png");
        // The new content is 12 bytes where the old was 11, so the size differs as well as the
        // bytes.
        File.WriteAllBytes(file, [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 9, 9, 9, 9]);
        // The write time is pushed a minute ahead so that it surely differs from the first
        // version's, even when both writes fall close together.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        using var changed = new HttpRequestMessage(HttpMethod.Get, path);
        changed.Headers.IfNoneMatch.Add(tag);
        using var fresh = await Http.SendAsync(changed);
        Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
        Assert.NotEqual(tag, fresh.Headers.ETag);
    }

    [Fact]
    public async Task The_admin_page_is_off_without_a_password_and_says_so()
    {
        // ServerTestBase starts the server with only a data directory and a clock, so no admin
        // password is set.
        using var reply = await Http.GetAsync("admin");

        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        Assert.Equal(Admin.AdminText.Off, await reply.Content.ReadAsStringAsync());
        Assert.False(Host.AdminEnabled);
    }
}
