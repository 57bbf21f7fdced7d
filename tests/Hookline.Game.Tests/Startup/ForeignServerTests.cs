/*
 * Runs the start-up chain over real HTTP against a loopback server that answers four documented
 * POST endpoints and gives 404 for the rest. The constructor points the settings at that server,
 * each test adjusts them further, and StartChain then sets off the connectivity probe, project
 * record, consent and mediation. Progress is followed through the server's request list, the log
 * and the SDK's app key. Settings must be in place before StartChain.
 */
using Hookline.Content.Views;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.Platform;
using Hookline.Game.Startup;
using Hookline.ProjectServer;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.Startup;

/// <summary>
/// The start-up chain against another maker's server of the protocol: one that serves only the
/// documented endpoints (no probe page, no region lookup), on 127.0.0.1.
/// </summary>
public sealed class ForeignServerTests : EngineTestBase, IAsyncLifetime
{
    /// <summary>
    /// Served by Answer and later expected as the SDK's app key, so a match shows that the key
    /// travelled the whole chain.
    /// </summary>
    private const string ForeignKey = "foreign-google-key";
    private const string Online = "Internet connection is available. Initializing the framework !";
    private const string ProbeFailed = "Could not connect to server. Please check your internet connection. Trying again after 1 minute.";

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own server and
    /// the hit counts start at zero.
    /// </summary>
    private readonly LoopbackHttpServer _server = new((request, _) => Answer(request));

    private static DesktopMediationSdk Sdk => MediationSdk.Desktop!;

    public ForeignServerTests()
    {
        BRXSettings.Instance.ServerURL = _server.BaseUrl;
        BRXSettings.Instance.EnableLogs = true;
        ConsentDialogViews.Register();
        Sdk.LoadDelay = 0.25f;
    }

    /// <summary>
    /// Nothing to prepare; the interface is there for DisposeAsync, which closes the server after
    /// each test.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        _server.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>What the project server's README says a server of the protocol must answer, and nothing else.</summary>
    private static LoopbackReply Answer(LoopbackRequest request) => (request.Method, request.Path) switch
    {
        ("POST", ProjectServerPaths.ProjectRecord) => LoopbackReply.Text("{\"TestAds\":true,\"ShowAds\":true,\"ShowCrossPromo\":false,\"EnableLog\":true,\"CampaignType\":0,\"CampaignOverride\":0}"),
        ("POST", ProjectServerPaths.AdPlacements) => LoopbackReply.Text("{\"Data\":[{\"Placement\":\"MainMenu\",\"PlacementType\":0}]}"),
        ("POST", ProjectServerPaths.MediationData) => LoopbackReply.Text("{\"Data\":[]}\n{\"Data\":[{\"Platform\":\"Google\",\"Network\":\"ISKey\",\"AdKey\":\"" + ForeignKey + "\"}]}"),
        ("POST", ProjectServerPaths.CrossPromoProjects) => LoopbackReply.Text(Refusals.NoPromoMessage),
        _ => LoopbackReply.Text("<html>Not Found</html>", 404),
    };

    /// <summary>
    /// Counts requests by path alone, whatever their method, including those answered with 404.
    /// </summary>
    private int Hits(string path) => _server.Requests.Count(r => r.Path == path);

    /// <summary>
    /// Reading Instance brings up the game manager before the initializer component is added.
    /// </summary>
    private void StartChain()
    {
        _ = GameManager.Instance;
        new GameObject("Initializer").AddComponent<BRX_Initializer>();
    }

    /// <summary>
    /// Replies arrive over a real socket, so the wait goes through the host's reply-aware stepping.
    /// </summary>
    private void WaitUntil(Func<bool> condition, string what) => Host.StepUntilReplied(condition, what);

    [Fact]
    public void Without_a_probe_page_the_servers_answer_counts_and_an_unknown_region_asks_for_consent()
    {
        StartChain();
        // The placements request comes after the probe and the project record, so the counts below
        // can be read once it has arrived.
        WaitUntil(() => Hits(ProjectServerPaths.AdPlacements) == 1, "the placements request");
        Assert.Equal(1, Log.Count(Online));
        Assert.Equal(0, Log.Count(ProbeFailed));
        // The probe path falls through to the 404 reply, and the chain still went online: any
        // answer from the game's own server counts as a connection.
        Assert.Equal(1, Hits(ProjectServerPaths.Probe));
        Assert.Equal(1, Hits(ProjectServerPaths.ProjectRecord));
        Assert.True(BRXSettings.Instance.EnableTestAds);

        // The region lookup found nothing there: the question is asked, nothing is presumed.
        var privacy = Zephra.Instance!.Privacy!;
        WaitUntil(() => privacy.ConsentDialogue.IsAlive(), "the consent decision");
        Assert.Equal(EEARegionStatus.Unknown, privacy.Region);
        Assert.True(privacy.ConsentDialogue!.ActiveSelf);
        Assert.Equal(ZP_PrivacyConsent.NotAnsweredValue, Preferences.GetInt(ZP_PrivacyConsent.ConsentKey));
        // Mediation data is not requested while the consent question is open.
        Assert.Equal(0, Hits(ProjectServerPaths.MediationData));

        privacy._consent!.AcceptConsentStatus();
        // The key is in the second JSON line of the mediation reply, so both lines have to be read
        // to get here.
        WaitUntil(() => Sdk.AppKey == ForeignKey, "mediation with the foreign server's key");
        Assert.True(Sdk.Consent);
    }

    [Fact]
    public void A_probe_page_and_a_region_lookup_of_their_own_are_asked_instead_of_the_server()
    {
        using var probe = new LoopbackHttpServer(LoopbackReply.Text("up"));
        using var region = new LoopbackHttpServer(LoopbackReply.Text("{\"is_request_in_eea_or_unknown\":false}"));
        // Each replacement server answers any path alike, so the recorded paths are what prove
        // that the configured address was used, once each.
        BRXSettings.Instance.ConnectivityProbeURL = probe.BaseUrl + "/generate_204";
        ZPSettings.Instance.RegionLookupURL = region.BaseUrl + "/lookup";
        StartChain();
        WaitUntil(() => Sdk.AppKey == ForeignKey, "mediation with the foreign server's key");

        Assert.Equal(["/generate_204"], probe.Requests.Select(r => r.Path));
        Assert.Equal(["/lookup"], region.Requests.Select(r => r.Path));
        Assert.Equal(0, Hits(ProjectServerPaths.Probe) + Hits(ProjectServerPaths.Region));
        Assert.Equal(EEARegionStatus.NotInEEA, Zephra.Instance!.Privacy!.Region);
        // No dialog is answered in this test: outside the EEA, consent is stored as given without
        // asking.
        Assert.Equal(ZP_PrivacyConsent.ConsentGivenValue, Preferences.GetInt(ZP_PrivacyConsent.ConsentKey));
    }

    /// <summary>
    /// Stricter than for the game's own server, where a 404 still counts: here the same status
    /// means offline.
    /// </summary>
    [Fact]
    public void A_probe_page_of_its_own_must_answer_with_success()
    {
        using var probe = new LoopbackHttpServer(LoopbackReply.Text("gone", 404));
        BRXSettings.Instance.ConnectivityProbeURL = probe.BaseUrl + "/generate_204";
        StartChain();
        WaitUntil(() => Log.Count(ProbeFailed) == 1, "the probe to fail");
        // The log promises a retry after a minute, so two seconds show that the chain stays
        // stopped meanwhile.
        StepSeconds(2f);
        Assert.Equal(0, Hits(ProjectServerPaths.ProjectRecord));
    }

    [Fact]
    public void A_server_that_does_not_answer_is_still_offline()
    {
        // Replaces the address set by the constructor. The loopback server keeps running, and its
        // empty request list shows that it was not contacted.
        BRXSettings.Instance.ServerURL = LoopbackHttpServer.ClosedPortUrl();
        StartChain();
        WaitUntil(() => Log.Count(ProbeFailed) == 1, "the probe to fail");
        Assert.Equal(0, Log.Count(Online));
        Assert.Empty(_server.Requests);
    }
}
