/*
 * Posts signed form requests for the project record, the placements and the mediation data, and
 * compares the replies with the projects that ServerTestBase.TestData sets up. Replies are first
 * run through IsRefusal or IsMediationRefusal where a refusal could be mistaken for data, then
 * parsed and compared by key order, record order and value. The expected values repeat those in
 * TestData, so a change there has to be made here as well.
 */
using System.Text.Json;

namespace Hookline.ProjectServer.Tests;

/// <summary>Project record, placements and mediation data as the game reads them.</summary>
public sealed class ProjectConfigurationTests : ServerTestBase
{
    /// <summary>
    /// Compared as a sequence against the keys of the reply, so a reordered, missing or extra field
    /// fails the test.
    /// </summary>
    private static readonly string[] ProjectRecordKeys = ["TestAds", "ShowAds", "ShowCrossPromo", "EnableLog", "CampaignType", "CampaignOverride"];

    /// <summary>
    /// The last two rows cover unset values. Apple on 1001 is built with null for TestAds,
    /// ShowCrossPromo and EnableLog, and Google on 1002 is an empty record. The replies must still
    /// hold real booleans, since GetBoolean throws on a JSON null: unset flags read false, except
    /// ShowAds on 1002, which reads true, and the campaign numbers read 0.
    /// </summary>
    [Theory]
    [InlineData(1001, SignatureA, "Google", true, true, true, true, 1, 3)]
    [InlineData(1001, SignatureA, "Apple", false, false, false, false, 0, 0)]
    [InlineData(1002, SignatureB, "Google", false, true, false, false, 0, 0)]
    public async Task Project_record_has_the_six_fields_in_order(
        int projectId, string signature, string platform,
        bool testAds, bool showAds, bool showCrossPromo, bool enableLog, int campaignType, int campaignOverride)
    {
        var reply = await PostAsync(ProjectServerPaths.ProjectRecord,
            ("ProjectId", projectId.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("Signature", signature), ("Version", "1.0.0"), ("Platform", platform));

        Assert.False(IsRefusal(reply), reply);
        using var document = JsonDocument.Parse(reply);
        var root = document.RootElement;
        Assert.Equal(ProjectRecordKeys, Keys(root));
        Assert.Equal(testAds, root.GetProperty("TestAds").GetBoolean());
        Assert.Equal(showAds, root.GetProperty("ShowAds").GetBoolean());
        Assert.Equal(showCrossPromo, root.GetProperty("ShowCrossPromo").GetBoolean());
        Assert.Equal(enableLog, root.GetProperty("EnableLog").GetBoolean());
        Assert.Equal(campaignType, root.GetProperty("CampaignType").GetInt32());
        Assert.Equal(campaignOverride, root.GetProperty("CampaignOverride").GetInt32());
    }

    [Fact]
    public async Task Placements_come_as_Data_records_in_data_file_order()
    {
        var reply = await PostAsync(ProjectServerPaths.AdPlacements,
            ("ProjectId", "1001"), ("Signature", SignatureA), ("Platform", "Google"));

        // The placement name LevelFailed is why the game skips "failed" in this reply.
        Assert.False(IsRefusal(reply, ignoreFailed: true), reply);
        Assert.True(IsRefusal(reply, ignoreFailed: false));
        var records = DataArray(reply);
        Assert.All(records, r => Assert.Equal(["Placement", "PlacementType", "Use"], Keys(r)));
        // Both sides are sequences of tuples, so this checks the count and order of the records
        // along with their values.
        Assert.Equal(
            [("MainMenu", "Both", 1), ("LevelFailed", "Network", 0), ("PauseScreen", "CrossPromo", 2)],
            records.Select(r => (r.GetProperty("Placement").GetString(), r.GetProperty("PlacementType").GetString(), r.GetProperty("Use").GetInt32())));
    }

    [Fact]
    public async Task A_platform_without_placements_gets_an_empty_Data_array()
    {
        var reply = await PostAsync(ProjectServerPaths.AdPlacements,
            ("ProjectId", "1001"), ("Signature", SignatureA), ("Platform", "Apple"));

        // DataArray parses the reply and insists on the single key Data, so an empty body or a
        // refusal sentence fails here too; only an object with an empty array passes.
        Assert.Empty(DataArray(reply));
    }

    /// <summary>
    /// The expected records are the same for the three platforms: the request's platform must be
    /// accepted but does not filter the reply. UDP shows this best, as project 1001 has mediation
    /// records for it but no platform record.
    /// </summary>
    [Theory]
    [InlineData("Google")]
    [InlineData("Apple")]
    [InlineData("UDP")]
    public async Task Mediation_data_is_two_Data_lines_with_every_platforms_records(string platform)
    {
        var reply = await PostAsync(ProjectServerPaths.MediationData,
            ("Signature", SignatureA), ("ProjectId", "1001"), ("Platform", platform));

        Assert.False(IsMediationRefusal(reply), reply);
        Assert.DoesNotContain("No Data", reply);
        // The reply is two JSON documents joined by a line feed, banners first and ad keys second.
        // It can't be parsed as a whole, so each line goes to DataArray by itself.
        var lines = reply.Split('\n');
        Assert.Equal(2, lines.Length);

        var banners = DataArray(lines[0]);
        Assert.All(banners, b => Assert.Equal(["Platform", "BannerSize", "BannerPosition", "AdTimer"], Keys(b)));
        // Exact comparison of the timers works because 20 and 45.5 have exact float values.
        Assert.Equal(
            [("Google", 4, 2, 20f), ("Apple", 3, 1, 45.5f)],
            banners.Select(b => (b.GetProperty("Platform").GetString(), b.GetProperty("BannerSize").GetInt32(),
                b.GetProperty("BannerPosition").GetInt32(), b.GetProperty("AdTimer").GetSingle())));

        var ids = DataArray(lines[1]);
        Assert.All(ids, i => Assert.Equal(["Platform", "Network", "AdKey"], Keys(i)));
        Assert.Equal(
            [("Google", "ISKey", "google-key"), ("UDP", "ISKey", "udp-key")],
            ids.Select(i => (i.GetProperty("Platform").GetString(), i.GetProperty("Network").GetString(), i.GetProperty("AdKey").GetString())));
    }

    [Fact]
    public async Task A_project_without_mediation_records_answers_No_Data()
    {
        var reply = await PostAsync(ProjectServerPaths.MediationData,
            ("Signature", SignatureB), ("ProjectId", "1002"), ("Platform", "Google"));

        // This sentence contains neither Failed nor Invalid, so IsMediationRefusal does not take
        // it for a refusal: the request was accepted, there was just nothing to send.
        Assert.Equal("No Data", reply);
    }

    [Fact]
    public async Task Mediation_request_is_checked_against_the_mediation_signature_where_the_project_has_one()
    {
        // Project 1003 has two signatures, and the three requests cross them: its mediation
        // signature opens mediation data, its project signature does not, and the mediation
        // signature does not open the project record.
        var withOwn = await PostAsync(ProjectServerPaths.MediationData,
            ("Signature", MediationSignatureC), ("ProjectId", "1003"), ("Platform", "Google"));
        var withProjects = await PostAsync(ProjectServerPaths.MediationData,
            ("Signature", SignatureC), ("ProjectId", "1003"), ("Platform", "Google"));
        var recordWithMediations = await PostAsync(ProjectServerPaths.ProjectRecord,
            ("ProjectId", "1003"), ("Signature", MediationSignatureC), ("Version", "1"), ("Platform", "Google"));

        var lines = withOwn.Split('\n');
        // 1003 has one banner and no ad keys. The second line must still be there with an empty
        // Data array, or lines[1] would be out of range.
        Assert.Single(DataArray(lines[0]));
        Assert.Empty(DataArray(lines[1]));
        Assert.True(IsMediationRefusal(withProjects), withProjects);
        Assert.True(IsRefusal(recordWithMediations), recordWithMediations);
    }
}
