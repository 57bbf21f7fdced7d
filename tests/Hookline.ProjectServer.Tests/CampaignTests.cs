/*
 * Checks the two replies that house ads are built from: the promoted projects with their promo
 * texts, and the creatives of the projects asked for. FetchCreatives builds the numbered form that
 * the creatives request expects, and the tests compare the returned records in order, since the
 * order is part of the reply. One theory calls the admin page's WithUpload directly, without a
 * request, to check how revisions move. The second class starts the server with changed data to
 * show that the key of the first reply line is configurable.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Hookline.ProjectServer.Tests;

/// <summary>The promoted-projects and creatives requests of the house ads.</summary>
public sealed class CampaignTests : ServerTestBase
{
    /// <summary>
    /// Compared as a sequence, so a change in the order of the keys fails the tests as well as a
    /// missing one.
    /// </summary>
    private static readonly string[] CreativeKeys = ["Name", "Project", "AdType", "FileLink", "DownloadLink"];

    /// <summary>
    /// Numbers the ids from 1 and sends their count last: 2002 and 2001 become ProjectId1=2002,
    /// ProjectId2=2001 and Count=2. No ids at all gives Count=0 without any ProjectId field.
    /// </summary>
    private Task<string> FetchCreatives(string platform, params int[] projects) =>
        PostAsync(ProjectServerPaths.CrossPromoCreatives,
        [
            .. projects.Select((id, i) => ("ProjectId" + (i + 1).ToString(CultureInfo.InvariantCulture), id.ToString(CultureInfo.InvariantCulture))),
            ("Signature", SignatureA),
            ("Platform", platform),
            ("Count", projects.Length.ToString(CultureInfo.InvariantCulture)),
        ]);

    [Fact]
    public async Task Promoted_projects_reply_is_an_Id_line_and_a_promo_text_line()
    {
        var reply = await FetchProjects(1001, SignatureA);

        Assert.False(IsRefusal(reply), reply);
        var lines = reply.Split('\n');
        Assert.Equal(2, lines.Length);
        var ids = DataArray(lines[0]);
        Assert.All(ids, r => Assert.Equal(["Id"], Keys(r)));
        Assert.Equal([2001, 2002, 2003], ids.Select(r => r.GetProperty("Id").GetInt32()));

        // The game renames "Id" to "Project" in the first line before reading it.
        Assert.Equal([2001, 2002, 2003], DataArray(lines[0].Replace("Id", "Project", StringComparison.Ordinal)).Select(r => r.GetProperty("Project").GetInt32()));

        var texts = DataArray(lines[1]);
        Assert.All(texts, r => Assert.Equal(["Project", "PromoMessage"], Keys(r)));
        // 2001 has two records, one per message, and 2002 has none although it is in the Id line,
        // so the two lines cannot be matched up by position.
        Assert.Equal(
            [(2001, "Lift the beams!"), (2001, "Build high."), (2003, "Clear the pass.")],
            texts.Select(r => (r.GetProperty("Project").GetInt32(), r.GetProperty("PromoMessage").GetString())));
    }

    /// <summary>
    /// The plain sentence replaces both lines. For 1003 this means that the Id line is left out
    /// too, even though a project is promoted.
    /// </summary>
    [Theory]
    [InlineData(1002, SignatureB)] // promotes nothing
    [InlineData(1003, SignatureC)] // promotes only a project without promo messages
    public async Task A_project_with_nothing_to_promote_answers_No_Promo_Message_Synced(int projectId, string signature)
    {
        var reply = await FetchProjects(projectId, signature);

        Assert.Equal("No Promo Message Synced", reply);
    }

    /// <summary>
    /// A project asked for twice is listed once. A project without creatives (2003) and an unknown
    /// one (4242) add nothing and do not turn the reply into a refusal; the same goes for an empty
    /// request.
    /// </summary>
    public static TheoryData<int[], string[]> CreativeCases() => new()
    {
        // 2001's video.mp4 is listed in the data file but not on disk.
        { [2001], ["2001/icon.png", "2001/interstitial1.png", "2001/interstitial2.jpg"] },
        { [2002, 2001], ["2002/clip.mp4", "2001/icon.png", "2001/interstitial1.png", "2001/interstitial2.jpg"] },
        { [2001, 2001], ["2001/icon.png", "2001/interstitial1.png", "2001/interstitial2.jpg"] },
        { [2003, 4242], [] },
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(CreativeCases))]
    public async Task Creatives_are_listed_for_the_requested_projects_in_request_order(int[] projects, string[] links)
    {
        var reply = await FetchCreatives("Google", projects);

        Assert.False(IsRefusal(reply), reply);
        var records = DataArray(reply);
        Assert.All(records, r => Assert.Equal(CreativeKeys, Keys(r)));
        Assert.Equal(links, records.Select(r => r.GetProperty("FileLink").GetString()));
        foreach (var record in records)
        {
            // The first folder of the link must be the record's own project: "2002/clip.mp4" has
            // to come with Project 2002. This catches records whose links were mixed up between
            // projects.
            var link = record.GetProperty("FileLink").GetString()!;
            Assert.Equal(int.Parse(link.Split('/')[0], CultureInfo.InvariantCulture), record.GetProperty("Project").GetInt32());
        }
    }

    [Fact]
    public async Task Creative_records_carry_name_type_and_the_platforms_store_link()
    {
        var google = DataArray(await FetchCreatives("Google", 2001));
        var apple = DataArray(await FetchCreatives("Apple", 2001));

        Assert.Equal([1, 2, 2], google.Select(r => r.GetProperty("AdType").GetInt32()));
        Assert.All(google, r => Assert.Equal("Crane Crew", r.GetProperty("Name").GetString()));
        Assert.All(google, r => Assert.Equal("https://store.example/crane", r.GetProperty("DownloadLink").GetString()));
        // 2001 has no store link for Apple; the key is still sent, with an empty text, so the
        // record keeps the same shape on both platforms.
        Assert.All(apple, r => Assert.Equal("", r.GetProperty("DownloadLink").GetString()));
    }

    // Creatives written "type:file:revision".
    [Theory]
    [InlineData("1:icon.png:0", 2, "fresh.png", false, "1:icon.png:0 2:fresh.png:0")]
    [InlineData("1:icon.png:0 2:inter.png:0", 1, "icon.png", true, "2:inter.png:0 1:icon.png:1")]
    [InlineData("1:icon.png:1 2:icon.png:1 2:inter.png:0", 1, "icon.png", true, "2:icon.png:2 2:inter.png:0 1:icon.png:2")]
    [InlineData("2:inter.png:0", 1, "icon.png", true, "2:inter.png:0 1:icon.png:1")]
    [InlineData("1:icon.png:3", 1, "icon.png", false, "1:icon.png:3")]
    public void An_upload_that_replaces_a_file_moves_every_record_of_it_to_a_new_revision(
        string before, int type, string name, bool replaced, string after)
    {
        // Anything other than three parts separated by colons throws, so a typing error in a case
        // does not pass as a different creative.
        static CreativeEntry Parse(string text) =>
            text.Split(':') is [var t, var f, var r] ? new CreativeEntry(int.Parse(t, CultureInfo.InvariantCulture), f) { Revision = int.Parse(r, CultureInfo.InvariantCulture) } : throw new FormatException(text);

        // In the third case icon.png has revision 1 under types 1 and 2 and is replaced as type 1.
        // The type 1 record moves to the end and both icon records go to 2, while inter.png stays
        // at 0. A replaced file that had no record starts at 1, and an upload that replaces
        // nothing leaves the revision as it was.
        var result = Pages.Admin.CampaignModel.WithUpload([.. before.Split(' ').Select(Parse)], type, name, replaced);

        Assert.Equal(after, string.Join(' ', result.Select(c => $"{c.AdType}:{c.File}:{c.Revision}")));
    }

    [Fact]
    public async Task A_creative_dropped_into_the_folder_is_listed_without_a_restart()
    {
        // The data file already lists this video, and only the file on disk was missing. Nothing
        // is refreshed after the write, so the server must look at the folder again by the time of
        // the request. Three arbitrary bytes are enough, because the listing does not depend on
        // valid video content.
        File.WriteAllBytes(Path.Combine(DataDir, ProjectServerData.CreativesFolderName, "2001", "video.mp4"), [1, 2, 3]);

        var records = DataArray(await FetchCreatives("Google", 2001));

        Assert.Contains(records, r => r.GetProperty("FileLink").GetString() == "2001/video.mp4" && r.GetProperty("AdType").GetInt32() == 4);
    }

    [Fact]
    public async Task The_creatives_request_is_recorded_in_sent_order_with_the_signature_redacted()
    {
        await FetchCreatives("Google", 2002, 2001);

        // Single also fails if the request was recorded twice.
        var request = Assert.Single(Host.Requests, r => r.Path == ProjectServerPaths.CrossPromoCreatives);
        Assert.Equal(
            [("ProjectId1", "2002"), ("ProjectId2", "2001"), ("Signature", ProjectServerRequest.Redacted), ("Platform", "Google"), ("Count", "2")],
            request.Form.Select(p => (p.Key, p.Value)));
        // Looks through the values of all recorded requests, so a signature left readable under
        // another field name would be found too.
        Assert.DoesNotContain(Host.Requests, r => r.Form.Any(p => p.Value.Contains(SignatureA, StringComparison.Ordinal)));
    }
}

/// <summary>The same server writing the promoted-project key as "Project".</summary>
public sealed class CampaignProjectKeyTests : ServerTestBase
{
    /// <summary>
    /// Changes the JSON behind this class's server, which is why the test needs a class of its own
    /// and cannot share the one above.
    /// </summary>
    protected override void EditData(JsonObject data) => data["ProjectListKey"] = "Project";

    [Fact]
    public async Task The_promoted_project_key_follows_the_data_file()
    {
        var lines = (await FetchProjects(1001, SignatureA)).Split('\n');

        var ids = DataArray(lines[0]);
        Assert.All(ids, r => Assert.Equal(["Project"], Keys(r)));
        Assert.Equal([2001, 2002, 2003], ids.Select(r => r.GetProperty("Project").GetInt32()));
    }
}
