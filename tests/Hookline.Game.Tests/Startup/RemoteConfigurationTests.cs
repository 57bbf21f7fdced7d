/*
 * Drives the start-up chain of BRX_Initializer against a local server: a connectivity probe, the
 * project record, then the ad placements and mediation requests. Each test arranges BRXSettings or
 * a reply override first and starts the chain afterwards, so the first request already meets the
 * arranged state. WaitUntil then steps the engine until a request or log line appears. Results are
 * read from the requests the server recorded, the log and the shared BRXSettings values. Where
 * nothing further should happen, several tests step on for two seconds before they assert an
 * absence.
 */
using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.Startup;
using Hookline.Game.Tests.Ads;
using Hookline.ProjectServer;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.Startup;

public class RemoteConfigurationTests : ProjectServerTestBase
{
    private const string ProbeFailed = "Could not connect to server. Please check your internet connection. Trying again after 1 minute.";
    private const string Online = "Internet connection is available. Initializing the framework !";

    /// <summary>
    /// Settings and reply overrides must be in place before this call. The facade is created ahead
    /// of the initializer because FacadeInitializedFromHere reads Zephra.Instance without a null
    /// check.
    /// </summary>
    private BRX_Initializer StartChain()
    {
        CreateFacade();
        return new GameObject("Initializer").AddComponent<BRX_Initializer>();
    }

    /// <summary>
    /// Initialization is inferred from the ZP_PrivacyConsent component on the facade's object. The
    /// tests that expect false depend on CreateFacade not adding that component by itself.
    /// </summary>
    private bool FacadeInitializedFromHere => Zephra.Instance!.GetComponent<ZP_PrivacyConsent>() is not null;

    /// <summary>
    /// The count has to equal one, so two requests arriving together would leave the wait unmet
    /// instead of slipping through.
    /// </summary>
    private void WaitForProjectRecord() => WaitUntil(() => RequestsTo(ProjectServerPaths.ProjectRecord).Count == 1, "the project record request");

    // Connectivity probe --------------------------------------------------------------------------

    [Fact]
    public void The_probe_retries_every_60_real_seconds_until_it_succeeds_and_only_then_asks_for_the_record()
    {
        // Hits are numbered from 1: the first two get a 503 and the third a normal reply, which
        // gives the sequence fail, fail, succeed.
        using var probe = new LoopbackHttpServer((_, n) => n <= 2 ? LoopbackReply.Text("down", 503) : LoopbackReply.Text("up"));
        BRXSettings.Instance.ConnectivityProbeURL = probe.BaseUrl + "/probe";
        // At this scale a 60 second wait in game time would take 60 / 0.01 = 6000 real seconds, so
        // the 60 to 61 second windows below only hold if the retry counts real time.
        Time.TimeScale = 0.01f;
        StartChain();

        WaitUntil(() => LogCount(ProbeFailed) == 1, "the first probe to fail");
        var failedAt = Time.RealTime;
        // Stops one second short of the retry, where a second hit would mean the pause is too
        // short.
        StepSeconds(59f);
        Assert.Equal(1, probe.Hits);

        WaitUntil(() => probe.Hits == 2, "the second probe");
        // The pause is measured from the moment the failure was logged, not from when the probe
        // was sent. The extra second leaves room for stepping and for the request itself.
        Assert.InRange(Time.RealTime - failedAt, 60.0, 61.0);
        WaitUntil(() => LogCount(ProbeFailed) == 2, "the second probe to fail");
        // The clock starts again at the second failure because each failure begins its own pause.
        failedAt = Time.RealTime;
        Assert.Empty(RequestsTo(ProjectServerPaths.ProjectRecord));

        WaitUntil(() => probe.Hits == 3, "the third probe");
        Assert.InRange(Time.RealTime - failedAt, 60.0, 61.0);
        WaitForProjectRecord();
        Assert.Equal(1, LogCount(Online));
    }

    [Fact]
    public void A_probe_to_a_closed_port_fails_and_is_tried_again_a_minute_later()
    {
        // Nothing listens on this port, so the connection itself fails and no HTTP status comes
        // back. With no server to count hits, the test counts failure lines in the log instead.
        BRXSettings.Instance.ConnectivityProbeURL = LoopbackHttpServer.ClosedPortUrl() + "/probe";
        StartChain();
        WaitUntil(() => LogCount(ProbeFailed) == 1, "the first probe to fail");
        StepSeconds(59.5f);
        Assert.Equal(1, LogCount(ProbeFailed));
        WaitUntil(() => LogCount(ProbeFailed) == 2, "the second probe to fail");
        Assert.Empty(RequestsTo(ProjectServerPaths.ProjectRecord));
    }

    [Fact]
    public void The_reference_servers_probe_page_answers_and_the_whole_chain_runs()
    {
        StartChain();
        WaitUntil(() => RequestsTo(ProjectServerPaths.AdPlacements).Count == 1, "the placements request");
        // The server records a request before the client has applied the reply, so the request
        // count alone would be too early. Waiting for both the stored placement and the log line
        // makes the later assertions stable.
        WaitUntil(() => BRXSettings.GetPlacementByName(PlacementNames.LevelFailed) is not null && LogCount("Project ad placements fetched") == 1, "the placements");
        Assert.True(FacadeInitializedFromHere);

        var record = RequestsTo(ProjectServerPaths.ProjectRecord).Single();
        // Comparing the key lists pins the order of the form fields as well as their names.
        // Version belongs to the record request only; the placements form below has three fields.
        Assert.Equal(["ProjectId", "Signature", "Version", "Platform"], record.Form.Select(f => f.Key));
        Assert.Equal(("1001", Application.Version, "Google"), (record.Field("ProjectId"), record.Field("Version"), record.Field("Platform")));
        var placements = RequestsTo(ProjectServerPaths.AdPlacements).Single();
        Assert.Equal(["ProjectId", "Signature", "Platform"], placements.Form.Select(f => f.Key));

        // The server answered the record itself, so the signature it was sent matched.
        Assert.Equal(1, LogCount("Project record fetched from server for Project ID: 1001 - Platform: Google"));
        Assert.True(BRXSettings.Instance.EnableTestAds);
        Assert.Equal(CampaignType.BrandCampaign, BRXSettings.Instance.GetCampaignType());
    }

    // Project record ----------------------------------------------------------------------------

    [Fact]
    public void An_empty_project_record_switches_advertising_on_and_everything_else_off()
    {
        // An empty object is a valid record in which each field is missing, so what gets applied
        // are the defaults for absent fields.
        Server.SetReplyOverride(ProjectServerPaths.ProjectRecord, "{}");
        var s = BRXSettings.Instance;
        (s.EnableAdvertisements, s.EnableCrossPromo, s.EnableTestAds) = (false, true, true);
        StartChain();
        WaitUntil(() => RequestsTo(ProjectServerPaths.AdPlacements).Count == 1, "the placements request");

        Assert.True(s.EnableAdvertisements);
        Assert.False(s.EnableCrossPromo);
        Assert.False(s.EnableTestAds);
        Assert.False(s.EnableLogs);
        // The switch is checked in the shared copy too, because logging reads SharedUtils and not
        // the settings record.
        Assert.False(SharedUtils.EnableLogs);
        Assert.Equal(CampaignType.LocalCampaign, s.GetCampaignType());
        Assert.Equal(CampaignType.LocalCampaign, s.GetReceiveUniversalAds());
        Assert.True(FacadeInitializedFromHere);
    }

    /// <summary>
    /// The second case is well-formed JSON that would turn advertising off, yet the word in its
    /// Note field makes the whole reply an error. Advertising staying on shows that the error check
    /// wins over the parsed values, whatever the case of the word.
    /// </summary>
    [Theory]
    [InlineData("Sorry, project 1001 has no record for platform Google.")]
    [InlineData("{\"ShowAds\":false,\"TestAds\":true,\"Note\":\"SORRY\"}")]
    [InlineData("Invalid signature: signature mismatch for project 1001.")]
    public void A_project_record_with_an_error_word_applies_nothing_and_ends_the_chain(string reply)
    {
        Server.SetReplyOverride(ProjectServerPaths.ProjectRecord, reply);
        StartChain();
        WaitForProjectRecord();
        WaitUntil(() => LogCount("Project record not synced to server for Project ID: 1001 - Platform: Google") == 1, "the error line");
        // The error line alone does not prove that the chain stopped. These two seconds give a
        // wrongly sent placements request time to arrive.
        StepSeconds(2f);

        Assert.True(BRXSettings.IsAdvertisementsEnabled());
        Assert.Empty(RequestsTo(ProjectServerPaths.AdPlacements));
        Assert.False(FacadeInitializedFromHere);
    }

    /// <summary>
    /// The truncated object already carries ShowAds false, so a reader that applied fields as it
    /// met them would switch advertising off. A string where a boolean belongs is refused too, not
    /// converted, and an empty body counts as malformed and not as an empty record.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"ShowAds\":\"no\"}")]
    [InlineData("{\"ShowAds\":false,")]
    [InlineData("")]
    public void A_malformed_project_record_is_rejected_whole_and_ends_the_chain(string reply)
    {
        Server.SetReplyOverride(ProjectServerPaths.ProjectRecord, reply);
        StartChain();
        WaitForProjectRecord();
        WaitUntil(() => Log.Contains("project record from the server could not be read", LogLevel.Warning), "the rejection");
        StepSeconds(2f);

        Assert.True(BRXSettings.IsAdvertisementsEnabled());
        Assert.True(BRXSettings.IsCrossPromoEnabled());
        Assert.Empty(RequestsTo(ProjectServerPaths.AdPlacements));
        Assert.False(FacadeInitializedFromHere);
    }

    /// <summary>
    /// Status 0 is this test's own marker for a closed port; 500 and 404 are real replies from the
    /// faulty server.
    /// </summary>
    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    [InlineData(0)]
    public void A_transport_fault_on_the_project_record_is_logged_and_ends_the_chain(int status)
    {
        using var faulty = new LoopbackHttpServer(LoopbackReply.Text("{}", status == 0 ? 200 : status));
        // The probe keeps going to the working server, so it succeeds and only the record request
        // meets the fault.
        BRXSettings.Instance.ConnectivityProbeURL = Server.BaseUrl + ProjectServerPaths.Probe;
        BRXSettings.Instance.ServerURL = status == 0 ? LoopbackHttpServer.ClosedPortUrl() : faulty.BaseUrl;
        StartChain();
        WaitUntil(() => LogCount(Online) == 1, "the probe");
        // Only entries after the probe's success line are searched. Without this mark an earlier
        // line with the same prefix could be taken for the error line.
        var before = Log.Entries.Count;
        WaitUntil(() => Log.Entries.Skip(before).Any(e => e.Text.StartsWith(SharedUtils.PrefixBRX, StringComparison.Ordinal)), "the error line");
        StepSeconds(2f);

        var line = Log.Entries.Skip(before).First(e => e.Text.StartsWith(SharedUtils.PrefixBRX, StringComparison.Ordinal)).Text;
        // A refused connection has no HTTP status line, so the status text is checked only for the
        // cases where a server answered.
        if (status != 0)
        {
            Assert.Contains($"HTTP/1.1 {status}", line);
        }

        Assert.DoesNotContain("fetched", line);
        // In the closed port case the faulty server is running but never addressed, hence zero
        // hits. The single hit in the other cases also shows that the request is not retried.
        Assert.Equal(status == 0 ? 0 : 1, faulty.Hits);
        Assert.False(FacadeInitializedFromHere);
    }

    [Fact]
    public void An_oversized_project_record_is_refused_without_being_read_whole()
    {
        // Streams 8 * 1024 * 1024 = 8388608 bytes behind a text that begins by switching
        // advertising off. The flag still being on at the end shows that nothing from the partial
        // body was applied.
        using var flood = new LoopbackHttpServer(LoopbackReply.Text("{\"ShowAds\":false,") with { StreamBytes = 8L * 1024 * 1024 });
        BRXSettings.Instance.ConnectivityProbeURL = Server.BaseUrl + ProjectServerPaths.Probe;
        BRXSettings.Instance.ServerURL = flood.BaseUrl;
        StartChain();
        WaitUntil(() => Log.Contains("larger than the limit"), "the refusal");
        Assert.True(BRXSettings.IsAdvertisementsEnabled());
        Assert.False(FacadeInitializedFromHere);
    }

    [Fact]
    public void No_request_goes_out_for_an_unassigned_project()
    {
        // A ProjectID of -1 counts as unassigned, and the chain ends with an error line before the
        // record request.
        BRXSettings.Instance.ProjectID = -1;
        StartChain();
        WaitUntil(() => Log.Contains("Project Id hasn't been assigned. Please sync this project !"), "the error line");
        StepSeconds(2f);
        Assert.Empty(RequestsTo(ProjectServerPaths.ProjectRecord));
    }

    // Placements --------------------------------------------------------------------------------

    private void RunWithPlacements(string reply)
    {
        // Only the placements reply is overridden; the record keeps the server's own answer,
        // because the chain has to get past it to ask for placements. The final wait looks for the
        // words shared by the fetched, rejected and not synced lines, so callers can test any of
        // the three outcomes.
        Server.SetReplyOverride(ProjectServerPaths.AdPlacements, reply);
        StartChain();
        WaitUntil(() => RequestsTo(ProjectServerPaths.AdPlacements).Count == 1, "the placements request");
        WaitUntil(() => Log.Entries.Any(e => e.Text.Contains("ad placements", StringComparison.Ordinal)), "the placements outcome");
    }

    /// <summary>
    /// Entries are joined as raw text, so a test can slip in a broken entry or a bare null. Called
    /// without entries it gives {"Data":[]}.
    /// </summary>
    private static string Placements(params string[] entries) => "{\"Data\":[" + string.Join(",", entries) + "]}";

    private static string Entry(string placement, string type, int use) =>
        $"{{\"Placement\":\"{placement}\",\"PlacementType\":\"{type}\",\"Use\":{use}}}";

    /// <summary>
    /// LevelFailed contains a word that the stricter error check treats as a failure, so the
    /// placements path has to let it through. Use works as a number: 0 is off, while 1 and 2 are
    /// both on.
    /// </summary>
    [Fact]
    public void Placements_naming_LevelFailed_are_accepted_and_a_use_of_2_is_on()
    {
        RunWithPlacements(Placements(Entry("LevelFailed", "Network", 1), Entry("PauseScreen", "CrossPromo", 2), Entry("MainMenu", "Both", 0)));
        Assert.Equal(1, LogCount("Project ad placements fetched from server for Project ID: 1001 - Platform: Google"));
        var list = BRXSettings.Instance.AdPlacement;
        Assert.Equal(
            [(true, PlacementNames.LevelFailed, PlacementTypes.Network), (true, PlacementNames.PauseScreen, PlacementTypes.CrossPromo), (false, PlacementNames.MainMenu, PlacementTypes.Both)],
            list.Select(p => (p.Use, p.PlacementName, p.PlacementType)));
    }

    /// <summary>
    /// The list keeps both MainMenu entries in the order received, and the look-up returns the
    /// Network one because it comes first.
    /// </summary>
    [Fact]
    public void Duplicate_placements_are_both_kept_and_the_first_one_rules()
    {
        RunWithPlacements(Placements(Entry("MainMenu", "Network", 1), Entry("MainMenu", "CrossPromo", 1)));
        Assert.Equal(2, BRXSettings.Instance.AdPlacement.Count);
        Assert.Equal(PlacementTypes.Network, BRXSettings.GetPlacementByName(PlacementNames.MainMenu)!.PlacementType);
    }

    /// <summary>
    /// An empty Data array is a valid answer and clears the list, unlike a reply without Data,
    /// which leaves the list alone.
    /// </summary>
    [Fact]
    public void An_empty_placement_list_replaces_the_authored_one()
    {
        RunWithPlacements(Placements());
        Assert.Empty(BRXSettings.Instance.AdPlacement);
    }

    /// <summary>
    /// Names must match exactly, including their case. The entry "3" matters because .NET enum
    /// parsing accepts numeric strings, so a plain parse would let it through. A missing name, a
    /// null entry and a boolean Use are refused as well.
    /// </summary>
    [Theory]
    [InlineData("{\"Placement\":\"Shop\",\"PlacementType\":\"Network\",\"Use\":1}")]
    [InlineData("{\"Placement\":\"MainMenu\",\"PlacementType\":\"Banner\",\"Use\":1}")]
    [InlineData("{\"Placement\":\"3\",\"PlacementType\":\"Network\",\"Use\":1}")]
    [InlineData("{\"Placement\":\"mainmenu\",\"PlacementType\":\"Network\",\"Use\":1}")]
    [InlineData("{\"PlacementType\":\"Network\",\"Use\":1}")]
    [InlineData("null")]
    [InlineData("{\"Placement\":\"MainMenu\",\"PlacementType\":\"Network\",\"Use\":true}")]
    public void One_unknown_placement_rejects_the_whole_reply_and_the_authored_placements_stay(string bad)
    {
        // Holding the reference lets Assert.Same notice a replaced list, and the count of 7
        // notices one edited in place. The good entry placed before the bad one would show up if
        // entries were applied one at a time.
        var authored = BRXSettings.Instance.AdPlacement;
        RunWithPlacements(Placements(Entry("LevelFailed", "Network", 1), bad));
        Assert.True(Log.Contains("ad placements from the server were rejected", LogLevel.Warning));
        Assert.Same(authored, BRXSettings.Instance.AdPlacement);
        Assert.Equal(7, authored.Count);
    }

    /// <summary>
    /// The cases are a bare array without its wrapper, an object without Data, and text that is not
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("[{\"Placement\":\"MainMenu\",\"PlacementType\":\"Network\",\"Use\":1}]")]
    [InlineData("{\"Items\":[]}")]
    [InlineData("MainMenu Network 1")]
    public void A_placements_reply_that_is_not_the_data_object_is_rejected(string reply)
    {
        var authored = BRXSettings.Instance.AdPlacement;
        RunWithPlacements(reply);
        Assert.Same(authored, BRXSettings.Instance.AdPlacement);
    }

    /// <summary>
    /// These replies contain error words, so they take the refusal path with its own log line and
    /// not the rejection warning for unreadable placements.
    /// </summary>
    [Theory]
    [InlineData("Sorry, project 1001 has no record for platform Google.")]
    [InlineData("Invalid signature: signature mismatch for project 1001.")]
    public void A_placements_refusal_is_logged_and_applies_nothing(string reply)
    {
        var authored = BRXSettings.Instance.AdPlacement;
        RunWithPlacements(reply);
        Assert.Equal(1, LogCount("Project ad placements were not synced to server for Project ID: 1001 - Platform: Google"));
        Assert.Same(authored, BRXSettings.Instance.AdPlacement);
    }

    // Safety --------------------------------------------------------------------------------------

    [Fact]
    public void The_signature_goes_into_requests_and_into_no_log_line()
    {
        // A server that repeats what it was sent must not get the signature into the log either.
        Server.SetReplyOverride(ProjectServerPaths.MediationData, "Invalid signature " + Signature);
        StartChain();
        WaitUntil(() => RequestsTo(ProjectServerPaths.MediationData).Count == 1, "the mediation request");
        WaitUntil(() => Log.Contains("Invalid signature ***"), "the refusal line");
        // Steps on so that lines written after the refusal are covered by the search as well.
        StepSeconds(4f);

        Assert.DoesNotContain(Log.Entries, e => e.Text.Contains(Signature, StringComparison.Ordinal));
        // Lines still held in a buffer would be missing from the file, and the check on its text
        // could then pass wrongly.
        Log.Flush();
        Assert.DoesNotContain(Signature, File.ReadAllText(Path.Combine(DataDir, Log.FileName)));
        // The recorded requests hold a redaction mark in place of the value, so this proves that
        // the field was sent, not what it contained. Single also requires exactly one request per
        // path.
        Assert.All(new[] { ProjectServerPaths.ProjectRecord, ProjectServerPaths.AdPlacements, ProjectServerPaths.MediationData },
            path => Assert.Equal(ProjectServerRequest.Redacted, RequestsTo(path).Single().Field("Signature")));
    }
}
