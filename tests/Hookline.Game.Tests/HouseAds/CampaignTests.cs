/*
 * Tests how the house ads turn two server replies into campaigns: the first lists the promoted
 * projects with their promo messages, the second the creatives of those projects. StartHouseAds
 * publishes the files, starts the facade and waits for initialisation; tests of a failure start
 * the facade themselves, since that wait would not end. Reply overrides have to be set before the
 * start to reach the first request. Lists such as IconAds hold indexes into adData, not project
 * ids, so the tests use IndexOf or rely on the reply order.
 */
using Hookline.Engine;
using Hookline.Game.HouseAds;
using Hookline.Game.Startup;
using Hookline.ProjectServer;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.HouseAds;

/// <summary>
/// Unless a test overrides a reply, project 1001 promotes 2001, 2002 and 2003, which become indexes
/// 0, 1 and 2 of adData.
/// </summary>
public class CampaignTests : HouseAdsTestBase
{
    /// <summary>
    /// The second line of a projects reply; a test puts its project list and a line break in front.
    /// It has no message for 2003 or 2004, which gives the cases without promo text.
    /// </summary>
    private const string PromoLine = "{\"Data\":[{\"Project\":2001,\"PromoMessage\":\"Lift!\"},{\"Project\":2002,\"PromoMessage\":\"Haul!\"}]}";

    /// <summary>
    /// Builds one record of the creatives reply. The link goes in without JSON escaping, so it must
    /// not contain quotes or backslashes. In the fixture, type 1 is an icon, 2 an interstitial
    /// image, 4 a video and 7 an interstitial video.
    /// </summary>
    private static string Creative(int project, int adType, string link) =>
        $"{{\"Name\":\"Game {project}\",\"Project\":{project},\"AdType\":{adType},\"FileLink\":\"{link}\",\"DownloadLink\":\"https://play.example/{project}\"}}";

    /// <summary>
    /// Without records this gives an empty Data array, which is still valid JSON.
    /// </summary>
    private static string CreativesReply(params string[] records) => "{\"Data\":[" + string.Join(",", records) + "]}";

    /// <summary>
    /// Takes an index into adData, not a project id.
    /// </summary>
    private static bool InAnyList(TallowAds house, int index) =>
        new[] { house.IconAds, house.BannerAds, house.InterstitialAds, house.InterstitialVideoAds, house.VideoAds, house.NativeAds, house.NativeVideoAds }
            .Any(list => list.Contains(index));

    // Requests ------------------------------------------------------------------------------------

    [Fact]
    public void The_projects_request_names_the_project_and_the_creatives_request_numbers_its_projects_from_one()
    {
        var house = StartHouseAds();

        var projects = RequestsTo(ProjectServerPaths.CrossPromoProjects).Single();
        // Compares the keys as a sequence, so the order of the form fields counts as well as their
        // names.
        Assert.Equal(["ProjectId", "Signature", "Platform", "Brand", "Category"], projects.Form.Select(f => f.Key));
        Assert.Equal(("1001", "Google", "Orvano", "Simulation"),
            (projects.Field("ProjectId"), projects.Field("Platform"), projects.Field("Brand"), projects.Field("Category")));

        var creatives = RequestsTo(ProjectServerPaths.CrossPromoCreatives).Single();
        Assert.Equal(["ProjectId1", "ProjectId2", "ProjectId3", "Signature", "Platform", "Count"], creatives.Form.Select(f => f.Key));
        // The numbered fields follow the order of the projects reply, and Count has to agree with
        // how many there are.
        Assert.Equal(["2001", "2002", "2003"], creatives.Form.Take(3).Select(f => f.Value));
        Assert.Equal("3", creatives.Field("Count"));
        Assert.Equal([2001, 2002, 2003], house.projects!);
    }

    [Theory]
    [InlineData("Id")]
    [InlineData("Project")]
    public void Projects_listed_under_Id_or_Project_give_the_same_campaigns(string key)
    {
        // The ids come in the order 2002, 2001 while the promo line starts with 2001. This shows
        // that campaigns keep the reply order and that messages are matched by project id, not by
        // position.
        Server.SetReplyOverride(ProjectServerPaths.CrossPromoProjects, $"{{\"Data\":[{{\"{key}\":2002}},{{\"{key}\":2001}}]}}\n" + PromoLine);
        var house = StartHouseAds();

        Assert.Equal([2002, 2001], house.projects!);
        Assert.Equal([2002, 2001], house.adData.Select(a => a.project));
        Assert.Equal(["Harbor Haul", "Crane Crew"], house.adData.Select(a => a.name));
        Assert.Equal(["Haul!"], house.adData[0].promoMessage!);
    }

    [Fact]
    public void Calling_Initialize_after_initialisation_sends_no_request()
    {
        var house = StartHouseAds();
        house.Initialize();
        house.Initialize();
        // Leaves time for a stray request to reach the server before the requests are counted.
        StepSeconds(2f);
        Assert.Single(RequestsTo(ProjectServerPaths.CrossPromoProjects));
        Assert.Single(RequestsTo(ProjectServerPaths.CrossPromoCreatives));
    }

    [Fact]
    public void A_second_Initialize_before_the_reply_builds_the_campaigns_once()
    {
        // The facade is started by hand here, so the files StartHouseAds would publish have to be
        // put on the server first.
        PublishCreatives();
        var facade = CreateFacade();
        facade.Initialize();
        WaitUntil(() => facade._TallowAds is not null, "the house ads added");
        // Called before the first chain is answered, so isInitialized does not stop it and a
        // second chain runs beside the first.
        facade._TallowAds!.Initialize();
        // The first creatives reply is enough to set isInitialized, so the request count is needed
        // to be sure that both chains got this far.
        WaitUntil(() => RequestsTo(ProjectServerPaths.CrossPromoCreatives).Count == 2 && facade._TallowAds.isInitialized, "both creatives requests");

        // The later reply arrives and is dropped (every request answered, the downloads too).
        Host.StepUntilRequestsAnswered("the later reply");

        Assert.True(facade._TallowAds.isInitialized);
        // Had the later reply been added as well, there would be six campaigns and repeated
        // indexes in the lists.
        Assert.Equal(3, facade._TallowAds.adData.Count);
        Assert.Equal([0, 1, 2], facade._TallowAds.IconAds.Order());
    }

    // Campaign records --------------------------------------------------------------------------------

    [Fact]
    public void Every_campaign_holds_its_names_links_and_promo_lines_in_reply_order()
    {
        var house = StartHouseAds();

        var crane = house.adData[IndexOf(2001)];
        Assert.Equal("Crane Crew", crane.name);
        Assert.Equal("https://play.example/store/apps/details?id=game2001", crane.downloadLink);
        Assert.Equal(["Play 2001 now!", "The best of 2001."], crane.promoMessage!);
        Assert.Equal("2001/icon.png", crane.iconFileLink);
        // Several creatives of one type are collected in reply order, while the icon is a single
        // link.
        Assert.Equal(["2001/interstitial1.png", "2001/interstitial2.png"], crane.interstitialFileLink!);
        Assert.Equal(["2001/video.mp4"], crane.videoFileLink!);
        Assert.Equal(["2001/interstitialvideo.mp4"], crane.interstitialVideoLink!);

        // 2003 has no interstitial video: it takes no part in the two kinds that need one.
        var plows = IndexOf(2003);
        // The list is there but empty, not null.
        Assert.Empty(house.adData[plows].interstitialVideoLink!);
        Assert.DoesNotContain(plows, house.InterstitialVideoAds);
        Assert.DoesNotContain(plows, house.NativeVideoAds);
        Assert.Contains(plows, house.VideoAds);
    }

    [Fact]
    public void A_promoted_project_without_creatives_gets_a_blank_campaign_in_no_list()
    {
        // The server knows no project 2004, so the creatives reply has nothing for it.
        Server.SetReplyOverride(ProjectServerPaths.CrossPromoProjects, "{\"Data\":[{\"Id\":2001},{\"Id\":2004}]}\n" + PromoLine);
        var house = StartHouseAds();

        Assert.Equal([2001, 2004], house.adData.Select(a => a.project));
        // The blank campaign keeps its place in adData, so indexes still line up with the promoted
        // projects.
        var blank = house.adData[1];
        Assert.Equal((null, null, null, null), (blank.name, blank.downloadLink, blank.iconFileLink, blank.promoMessage));
        Assert.Equal((-1, -1, -1), (blank.interstitialFileCounter, blank.videoFileCounter, blank.interstitialVideoCounter));
        Assert.Null(blank.interstitialFileLink);
        Assert.False(InAnyList(house, 1));
        // Shows that the helper does find a campaign with creatives, so the check before it means
        // something.
        Assert.True(InAnyList(house, 0));
    }

    [Fact]
    public void Two_icon_records_put_the_project_in_the_icon_and_banner_lists_once_with_the_later_link()
    {
        Server.SetReplyOverride(ProjectServerPaths.CrossPromoProjects, "{\"Data\":[{\"Id\":2001}]}\n" + PromoLine);
        // The second icon comes after a record of another type, so the repeat is not simply next
        // to the first. The index has to be added once while the link is overwritten.
        Server.SetReplyOverride(ProjectServerPaths.CrossPromoCreatives, CreativesReply(
            Creative(2001, 1, "2001/icon.png"), Creative(2001, 2, "2001/interstitial1.png"), Creative(2001, 1, "2001/icon2.png")));
        var house = StartHouseAds();

        Assert.Equal([0], house.IconAds);
        Assert.Equal([0], house.BannerAds);
        Assert.Equal("2001/icon2.png", house.adData[0].iconFileLink);
    }

    [Fact]
    public void An_empty_image_link_is_kept_in_the_image_list_and_the_other_link_enlists_the_project()
    {
        Server.SetReplyOverride(ProjectServerPaths.CrossPromoProjects, "{\"Data\":[{\"Id\":2001},{\"Id\":2002}]}\n" + PromoLine);
        // 2001 has an empty image link followed by a usable one; 2002 has an empty one and a
        // record of type 9.
        Server.SetReplyOverride(ProjectServerPaths.CrossPromoCreatives, CreativesReply(
            Creative(2001, 1, "2001/icon.png"), Creative(2001, 2, string.Empty), Creative(2001, 2, "2001/interstitial1.png"),
            Creative(2002, 1, "2002/icon.png"), Creative(2002, 2, string.Empty), Creative(2002, 9, "2002/other.png")));
        var house = StartHouseAds();

        // The empty link stays at position 0, so code that walks this list has to expect empty
        // entries.
        Assert.Equal([string.Empty, "2001/interstitial1.png"], house.adData[0].interstitialFileLink!);
        Assert.Contains(0, house.InterstitialAds);
        Assert.Contains(0, house.NativeAds);

        // Only empty image links, and a kind that is never shown: no image list membership.
        Assert.Equal([string.Empty], house.adData[1].interstitialFileLink!);
        Assert.DoesNotContain(1, house.InterstitialAds);
        Assert.DoesNotContain(1, house.NativeAds);
        Assert.Contains(1, house.IconAds);
    }

    [Fact]
    public void Promo_messages_of_a_project_without_any_are_absent_and_its_promo_line_is_empty()
    {
        Server.SetReplyOverride(ProjectServerPaths.CrossPromoProjects, "{\"Data\":[{\"Id\":2001},{\"Id\":2003}]}\n" + PromoLine);
        var house = StartHouseAds();

        var plows = IndexOf(2003);
        // No messages means null here, not an empty list; GetPromoText turns that into an empty
        // string, so its callers get no null.
        Assert.Null(house.adData[plows].promoMessage!);
        // The messages passed in belong to 2001, so asking for 2003 matches none of them.
        Assert.Null(TallowAds.GetPromoMessages(2003, [new PromoText { Project = 2001, PromoMessage = "x" }]));
        Assert.Equal(string.Empty, house.GetPromoText(plows));
        Assert.Equal("Lift!", house.GetPromoText(IndexOf(2001)));
    }

    [Fact]
    public void GetPromoText_draws_each_message_of_the_project()
    {
        var house = StartHouseAds();
        // A fixed seed makes the draws the same on each run, so the test cannot fail by chance.
        Rng.InitState(7);
        var seen = Enumerable.Range(0, 60).Select(_ => house.GetPromoText(IndexOf(2001))).ToHashSet();
        // A set has no order of its own, so the messages are sorted before they are compared.
        Assert.Equal(["Play 2001 now!", "The best of 2001."], seen.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void OnAdsInitialized_is_raised_once_when_campaigns_arrive()
    {
        var raised = 0;
        // The event is static, so the handler can be attached before the house ads exist and
        // cannot miss the first raise.
        TallowAds.OnAdsInitialized += () => raised++;
        StartHouseAds();
        // Another second gives a repeated raise the chance to show up in the count.
        StepSeconds(1f);
        Assert.Equal(1, raised);
    }

    // Failures ------------------------------------------------------------------------------------------

    [Fact]
    public void No_promo_message_synced_leaves_the_system_uninitialised_without_a_creatives_request()
    {
        // The refusal comes as plain text in place of the two JSON lines, so the chain stops
        // before the creatives request and projects stays null.
        Server.SetReplyOverride(ProjectServerPaths.CrossPromoProjects, "No Promo Message Synced");
        var failed = 0;
        TallowAds.OnAdsInitializeFailed += () => failed++;
        var facade = CreateFacade();
        facade.Initialize();
        WaitUntil(() => failed == 1, "the refusal taken in");
        // Runs on after the failure, so a late creatives request or a second failure event would
        // be noticed.
        StepSeconds(1f);

        Assert.False(facade._TallowAds!.isInitialized);
        Assert.Empty(RequestsTo(ProjectServerPaths.CrossPromoCreatives));
        Assert.Equal(1, failed);
        Assert.Null(facade._TallowAds.projects);
    }

    /// <summary>
    /// The rows cover a refused request, a reply of one line, two lines that are not JSON, and both
    /// kinds of failure in the creatives reply. A null in the last place means that the refusal
    /// must not appear in the log.
    /// </summary>
    [Theory]
    [InlineData(ProjectServerPaths.CrossPromoProjects, "Invalid signature: signature mismatch for project 1001.", null)]
    [InlineData(ProjectServerPaths.CrossPromoProjects, "{\"Data\":[{\"Id\":2001}]}", "The promoted projects reply of the server is not two lines")]
    [InlineData(ProjectServerPaths.CrossPromoProjects, "not json\nnot json either", "could not be read")]
    [InlineData(ProjectServerPaths.CrossPromoCreatives, "Invalid request: Count is missing or not a number.", "Coinwell: Invalid request: Count is missing or not a number.")]
    [InlineData(ProjectServerPaths.CrossPromoCreatives, "{\"Data\":7}", "The creatives reply of the server could not be read")]
    public void A_refused_or_unreadable_reply_leaves_the_system_uninitialised(string path, string reply, string? logged)
    {
        Server.SetReplyOverride(path, reply);
        var failed = 0;
        TallowAds.OnAdsInitializeFailed += () => failed++;
        var facade = CreateFacade();
        facade.Initialize();
        WaitUntil(() => failed == 1, "the refusal taken in");
        StepSeconds(1f);

        var house = facade._TallowAds!;
        Assert.False(house.isInitialized);
        Assert.Empty(house.adData);
        // Creative files are fetched for campaigns, and a failed chain leaves none.
        Assert.Empty(Downloads());
        if (logged is not null)
        {
            Assert.True(Log.Contains(logged), logged);
        }
        else
        {
            Assert.False(Log.Contains("signature mismatch"));
        }

        // A request of any kind then starts the chain again.
        house.RequestIconAd();
        // The count includes the first chain. The override still stands, so the test asks for a
        // new request, not for success.
        WaitUntil(() => RequestsTo(ProjectServerPaths.CrossPromoProjects).Count == 2, "a second chain");
    }

    [Fact]
    public void Without_a_project_id_nothing_is_requested()
    {
        // Has to be set before Initialize, which reads it to decide whether a request can be made.
        BRXSettings.Instance.ProjectID = -1;
        var facade = CreateFacade();
        facade.Initialize();
        // The house ads object is still created without a project id; it is the request that is
        // held back.
        WaitUntil(() => facade._TallowAds is not null, "the house ads added");
        StepSeconds(1f);
        Assert.True(Log.Contains("Coinwell: Project Id Not Created. Sync Project First"));
        Assert.Empty(RequestsTo(ProjectServerPaths.CrossPromoProjects));
        Assert.False(facade._TallowAds!.isInitialized);
    }

    [Fact]
    public void A_reply_with_no_campaign_initialises_with_empty_lists_and_asks_for_no_ad()
    {
        // Both lines are valid but list nothing, which counts as a successful start and not as a
        // failure.
        Server.SetReplyOverride(ProjectServerPaths.CrossPromoProjects, "{\"Data\":[]}\n{\"Data\":[]}");
        var raised = 0;
        TallowAds.OnAdsInitialized += () => raised++;
        // StartHouseAds returns once isInitialized is true, so reaching the next line already
        // proves the start succeeded.
        var house = StartHouseAds();

        Assert.True(Log.Contains("Coinwell: No Ids Fetched. Please check the server"));
        Assert.Empty(house.adData);
        // The event announces campaigns, so an initialisation that brings none does not raise it.
        Assert.Equal(0, raised);
        Assert.Empty(Downloads());
        Assert.False(house.isIconAdReady);
    }
}
