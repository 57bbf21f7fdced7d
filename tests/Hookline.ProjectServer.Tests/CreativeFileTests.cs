/*
 * Downloads creatives by link and checks that a good link returns the file's bytes and type, while
 * other links get 404. Links may carry a revision as a "~number" folder after the project id,
 * which does not change the file that is served. The refused links are sent exactly as written,
 * and the symbolic links are made on disk, so both the text of a link and the place it really
 * leads to are tested.
 */
using System.Net;

namespace Hookline.ProjectServer.Tests;

/// <summary>Creative downloads: files of the creatives folder and nothing else.</summary>
public sealed class CreativeFileTests : ServerTestBase
{
    [Theory]
    [InlineData("2001/icon.png", "image/png")]
    [InlineData("2001/interstitial2.jpg", "image/jpeg")]
    [InlineData("2002/clip.mp4", "video/mp4")]
    [InlineData("2001/~1/icon.png", "image/png")]
    [InlineData("2001/~4294967/interstitial2.jpg", "image/jpeg")]
    public async Task A_creative_is_served_with_its_bytes_and_type(string link, string contentType)
    {
        using var response = await Http.GetAsync("tallowads/ads/" + link);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
        // A revision in the link names the file as it is now.
        var file = System.Text.RegularExpressions.Regex.Replace(link, "^([0-9]+)/~[0-9]+/", "$1/");
        // For "2001/~1/icon.png" the pattern drops "~1/", and the bytes of "2001/icon.png" are
        // expected, whatever the number says.
        Assert.Equal(CreativeBytes[file], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Covers dot segments, plain and percent-encoded, backslashes, hidden names, absolute paths
    /// and malformed revisions. "%252e" becomes "%2e" after one decoding, so it would leave the
    /// folder only if the server decoded twice. {DATA} is filled in by the test, since this list is
    /// static and the data folder belongs to the test instance.
    /// </summary>
    public static TheoryData<string> RefusedLinks() =>
    [
        "2001/video.mp4", // listed in the data file, not on disk
        "2001",
        "",
        "../secret.txt",
        "2001/../../secret.txt",
        "..%2fsecret.txt",
        "..%2Fsecret.txt",
        "%2e%2e/secret.txt",
        "%2e%2e%2fsecret.txt",
        "2001%2f..%2f..%2fsecret.txt",
        "%252e%252e%252fsecret.txt",
        "..%5csecret.txt",
        "..\\secret.txt",
        "2001\\..\\..\\secret.txt",
        "%2fsecret.txt",
        "2001/.hidden",
        "2001/%2ehidden",
        "2001//icon.png",
        "2001/icon.png%20",
        "C:%5csecret.txt",
        "{DATA}/secret.txt",
        "/{DATA}/secret.txt",
        "%2f{DATA}%2fsecret.txt",
        "2001/~/icon.png",
        "2001/~1x/icon.png",
        "2001/~-1/icon.png",
        "2001/~1/~1/icon.png",
        "2001/~1",
        "~1/2001/icon.png",
        "2001/~1/../../secret.txt",
        "2001/~1/%2e%2e/%2e%2e/secret.txt",
    ];

    [Theory]
    [MemberData(nameof(RefusedLinks))]
    public async Task A_link_that_is_missing_or_leaves_the_creatives_folder_gets_404(string link)
    {
        // The slash is taken off because the cases write their own, plain or as %2f, in front of
        // the path.
        var data = DataDir.TrimStart('/');
        var raw = Host.BaseUrl + ProjectServerPaths.CreativeFiles + link.Replace("{DATA}", data, StringComparison.Ordinal);
        // Sent as written: the client must not tidy the dots away before the server sees them.
        var uri = new Uri(raw, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        using var response = await Http.GetAsync(uri);
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // Checked apart from the status, so that a 404 whose body carried the file's text would
        // still fail.
        Assert.DoesNotContain(SecretText, body);
    }

    [Fact]
    public async Task A_link_with_an_encoded_NUL_is_rejected_before_routing()
    {
        var uri = new Uri(Host.BaseUrl + ProjectServerPaths.CreativeFiles + "2001/icon.png%00",
            new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });

        using var response = await Http.GetAsync(uri);

        // Kestrel turns the request away as malformed (400) before any endpoint sees it.
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Links_inside_the_folder_that_point_outside_are_refused()
    {
        // Both links have ordinary names, so their text gives nothing away; the server has to find
        // out where they lead. The folder link goes to the data folder, where secret.txt does
        // exist, so following it would return a real file.
        var creatives = Path.Combine(DataDir, ProjectServerData.CreativesFolderName);
        File.CreateSymbolicLink(Path.Combine(creatives, "2001", "linked.png"), Path.Combine(DataDir, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(creatives, "9999"), DataDir);

        using var file = await Http.GetAsync("tallowads/ads/2001/linked.png");
        using var folder = await Http.GetAsync("tallowads/ads/9999/secret.txt");

        Assert.Equal(HttpStatusCode.NotFound, file.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, folder.StatusCode);
    }
}
