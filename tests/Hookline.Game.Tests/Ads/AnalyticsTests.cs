/*
 * Follows analytics events from AdsManager and the Zephra facade through the analytics bridge to
 * AnalyticsSdk, which writes one JSON line per event to a file and, when online, also sends events
 * to the project server's intake. The bridge appears three seconds after mediation is initialised;
 * until then the facade holds events in a bounded queue, which it hands over in order. The tests
 * raise events and read the file back, so the order of its lines matters.
 */
using System.Text.Json;
using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Ads;

public class AnalyticsTests : ProjectServerTestBase
{
    /// <summary>
    /// Returns the events of one kind in file order. A missing file means nothing has been written
    /// yet and gives an empty list.
    /// </summary>
    private static List<JsonElement> Events(string kind)
    {
        if (!File.Exists(AnalyticsSdk.FilePath))
        {
            return [];
        }

        // Clone detaches each element from the JsonDocument it was parsed from, so it can outlive
        // it.
        return [.. File.ReadAllLines(AnalyticsSdk.FilePath)
            .Select(line => JsonDocument.Parse(line).RootElement.Clone())
            .Where(e => e.GetProperty("event").GetString() == kind)];
    }

    /// <summary>
    /// A null result stands for a field that is absent or written as JSON null. GetString throws on
    /// other JSON types, so a boolean such as keys has to be read directly.
    /// </summary>
    private static string? Field(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetString() : null;

    /// <summary>
    /// Returns once the bridge exists, so events raised afterwards are not queued.
    /// </summary>
    private Zephra StartWithAnalytics()
    {
        var facade = StartFacade();
        StepUntil(() => facade.Analytics is not null, "the analytics bridge");
        return facade;
    }

    [Fact]
    public void The_bridge_starts_three_seconds_after_mediation_with_the_sdks_object_under_it()
    {
        var facade = CreateFacade();
        facade.Initialize();
        WaitUntil(() => facade.IsInitialized, "mediation");
        // 2.9 seconds and then 0.2 more bracket the three-second delay: no bridge at 2.9, a bridge
        // at 3.1.
        StepSeconds(2.9f);
        Assert.Null(facade.Analytics);
        StepSeconds(0.2f);
        var bridge = facade.Analytics!;
        Assert.NotNull(bridge.AnalyticsTemplate);
        Assert.NotNull(bridge.GameObject.Transform.Find(AnalyticsSdkTemplate.ObjectName)?.GameObject.GetComponent<AnalyticsSdkObject>());
        var init = Assert.Single(Events("initialize"));
        Assert.Equal("Google", Field(init, "platform"));
        Assert.True(init.GetProperty("keys").GetBoolean());
    }

    [Fact]
    public void Level_and_scene_events_become_progression_events()
    {
        StartWithAnalytics();
        AdsManager.SceneLoadEvent("MainMenu");
        AdsManager.LevelStartEvent(7);
        AdsManager.LevelCompletedEvent(7);
        AdsManager.LevelFailedEvent(8);
        // The optional number lands in progression2 as text, while the calls without one leave
        // that field null. Scene loads and level starts share the status Start.
        Zephra.Instance!.SceneLoadEvent("GamePlay", 3);

        var seen = Events("progression").Select(e => (Field(e, "status"), Field(e, "progression1"), Field(e, "progression2"))).ToList();
        Assert.Equal(
            [("Start", "MainMenu", null), ("Start", "7", null), ("Complete", "7", null), ("Fail", "8", null), ("Start", "GamePlay", "3")],
            seen);
        Assert.True(Log.Contains(SharedUtils.PrefixZP + AnalyticsSdk.SdkName + ": progression event Complete, 7"));
    }

    /// <summary>
    /// Seven house ad types fold into four SDK types, so the name has to tell them apart: ICON and
    /// BANNER are both Banner, but one is tallowadicon and the other tallowadbanner.
    /// </summary>
    [Theory]
    [InlineData(AdTypes.ICON, "Banner", "tallowadicon")]
    [InlineData(AdTypes.BANNER, "Banner", "tallowadbanner")]
    [InlineData(AdTypes.INTERSTITIAL, "Interstitial", "tallowadinterstitial")]
    [InlineData(AdTypes.INTERSTITIALVIDEO, "Interstitial", "tallowadinterstitialvideo")]
    [InlineData(AdTypes.NATIVE, "OfferWall", "tallowadnative")]
    [InlineData(AdTypes.NATIVEVIDEO, "OfferWall", "tallowadnativevideo")]
    [InlineData(AdTypes.VIDEO, "Video", "tallowadvideo")]
    public void House_ad_events_carry_the_sdk_ad_type_and_name(AdTypes adType, string sdkType, string sdkName)
    {
        var facade = StartWithAnalytics();
        facade.CrossPromoAdDisplayed(adType, "Racer");
        facade.CrossPromoAdClicked(adType, "Racer");
        var ads = Events("ad");
        Assert.Equal(
            [("Show", sdkType, sdkName, "Racer"), ("Clicked", sdkType, sdkName, "Racer")],
            ads.Select(e => (Field(e, "action"), Field(e, "adType"), Field(e, "adSdkName"), Field(e, "adPlacement"))));
    }

    [Fact]
    public void A_rewarded_house_ad_is_only_logged()
    {
        var facade = StartWithAnalytics();
        facade.CrossPromoAdDisplayed(AdTypes.REWARDED, "Racer");
        // 42 lies outside the types used here; it must neither throw nor reach the file.
        facade.CrossPromoAdDisplayed((AdTypes)42, "Racer");
        Assert.Empty(Events("ad"));
        Assert.True(Log.Contains("REWARDED of Racer (tallowadrewarded) on Google, not sent"));
    }

    [Fact]
    public void Events_before_the_bridge_exists_are_kept_and_sent_in_order_when_it_starts()
    {
        // Events are raised at three stages: before mediation, after mediation but before the
        // bridge, and once the bridge runs.
        var facade = CreateFacade();

        // Before mediation is initialised the policy still starts it and keeps the event.
        AdsManager.SceneLoadEvent("MainMenu");
        Assert.True(Log.Contains("Zephra Instance Not Initialized !"));
        WaitUntil(() => facade.IsInitialized, "mediation");
        AdsManager.LevelCompletedEvent(1);
        facade.CrossPromoAdClicked(AdTypes.ICON, "Racer");

        // Straight to the SDK before its initialisation: dropped, as by the SDK itself.
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Start, "direct");
        Assert.False(File.Exists(AnalyticsSdk.FilePath));

        StepUntil(() => facade.Analytics is not null, "the analytics bridge");
        // The queue is already empty when the bridge becomes visible, so held events cannot end up
        // behind newer ones.
        Assert.Equal(0, facade.PendingAnalyticsCount);
        Assert.Equal(
            [("Start", "MainMenu"), ("Complete", "1")],
            Events("progression").Select(e => (Field(e, "status"), Field(e, "progression1"))));
        Assert.Equal("tallowadicon", Field(Assert.Single(Events("ad")), "adSdkName"));
        var lines = File.ReadAllLines(AnalyticsSdk.FilePath);
        // Initialisation has to be the first line: the SDK drops events that reach it earlier, as
        // it did with "direct", so the queue may only be emptied afterwards.
        Assert.Contains("\"initialize\"", lines[0], StringComparison.Ordinal);

        // Once it runs, events go straight through.
        AdsManager.LevelStartEvent(2);
        Assert.Equal(("Start", "2"), Events("progression").Select(e => (Field(e, "status"), Field(e, "progression1"))).Last());
    }

    [Fact]
    public void A_bridge_that_never_starts_keeps_only_a_bounded_number_of_events()
    {
        var facade = CreateFacade();
        // No frame is stepped here, so the bridge cannot start and nothing drains the queue. The
        // 50 events above the limit are discarded and together produce one log line.
        for (var i = 0; i < Zephra.PendingAnalyticsLimit + 50; i++)
        {
            facade.LevelStartEvent(i);
        }

        Assert.Equal(Zephra.PendingAnalyticsLimit, facade.PendingAnalyticsCount);
        Assert.Equal(1, LogCount("events beyond the first"));
    }

    [Fact]
    public void The_event_file_holds_no_keys()
    {
        StartWithAnalytics();
        AdsManager.LevelStartEvent(1);
        // The whole text is searched, so a key would be found in any field of any line.
        var text = File.ReadAllText(AnalyticsSdk.FilePath);
        Assert.DoesNotContain("ga-secret", text);
        Assert.DoesNotContain("ga-game", text);
        Assert.DoesNotContain(Signature, text);
    }

    [Fact]
    public async Task Events_go_to_the_project_servers_intake_and_stay_in_the_file()
    {
        var facade = StartWithAnalytics();
        AdsManager.LevelStartEvent(7);
        AdsManager.LevelCompletedEvent(7);
        facade.CrossPromoAdDisplayed(AdTypes.INTERSTITIAL, "Racer");

        // An empty waiting list alone does not prove a delivery, as the offline test also ends
        // with zero, so a request must have arrived too.
        WaitUntil(() => AnalyticsSdk.WaitingCount == 0 && RequestsTo(AnalyticsSdk.IntakePath).Count > 0, "the events taken by the server");

        var sent = RequestsTo(AnalyticsSdk.IntakePath)[0];
        Assert.Equal("1001", sent.Field("ProjectId"));
        Assert.Equal("Google", sent.Field("Platform"));
        var counts = await Server.Store.AnalyticsCountsAsync(1001);
        Assert.Contains(counts, c => c is { Event: "progression", Action: "Complete", Subject: "7", Count: 1 });
        Assert.Contains(counts, c => c is { Event: "ad", Action: "Show", Subject: "interstitial", Placement: "Racer", Count: 1 });
        // Four lines: the initialisation, the level start, the level completion and the ad.
        // Sending does not remove them from the file.
        Assert.Equal(4, File.ReadAllLines(AnalyticsSdk.FilePath).Length);
    }

    [Fact]
    public void An_offline_run_keeps_its_events_in_the_file_only()
    {
        // Set before Initialize, so the SDK is offline from its first event.
        ServerAddress.Offline = true;
        AnalyticsSdk.Initialize();
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Start, "5");
        AnalyticsSdk.SendIfDue();
        // SendIfDue is called both at once and six seconds later, so an immediate send and a
        // delayed one would both show up as requests.
        StepSeconds(6);
        AnalyticsSdk.SendIfDue();

        Assert.Equal(0, AnalyticsSdk.WaitingCount);
        Assert.Empty(RequestsTo(AnalyticsSdk.IntakePath));
        // Two lines: the initialisation and the one progression event.
        Assert.Equal(2, File.ReadAllLines(AnalyticsSdk.FilePath).Length);
    }
}
