/*
 * Checks how AdsManager chooses between a house interstitial, a network one and nothing for a
 * placement. A test brings up the save and facade, usually through ReadyForAds, installs a single
 * placement with Rule, then calls Ask, which infers the source from the log lines the call added.
 * The rotation used by placements of type Both keeps its counter in SaveData, so the save has to
 * be loaded before such a call. The remaining tests cover missing or uninitialised facades,
 * banners and rewarded videos.
 */
using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Ads;

public class PlacementPolicyTests : ProjectServerTestBase
{
    /// <summary>
    /// Ask matches these prefixes against the log, so rewording the policy's messages makes it
    /// report Nothing even when an ad was served.
    /// </summary>
    private const string HouseShown = "Show CrossPromo Interstitial Called ----------> Placement Name : ";
    private const string NetworkAsked = "Show Advertisement Called ----------> Placement Name : ";

    /// <summary>
    /// Network means that the policy asked the facade for a network ad, not that one appeared: the
    /// facade can still hold it back.
    /// </summary>
    private enum Served
    {
        Nothing,
        House,
        Network,
    }

    /// <summary>
    /// The rotation counter lives in the save, so this comes before a test reads SaveData.Instance.
    /// </summary>
    private static void LoadSave()
    {
        GameManager.Instance.InitializeGame();
    }

    /// <summary>Facade ready, gate open, a house interstitial ready, network interstitial loaded.</summary>
    private Zephra ReadyForAds(bool houseReady = true)
    {
        LoadSave();
        var facade = StartFacade();
        // The interstitial gate is closed right after the start; stepping the clock opens it.
        StepSeconds(20f);
        if (houseReady)
        {
            ShowableHouseAds.Prepare(facade._TallowAds!);
        }
        else
        {
            // Clears the flag explicitly, so the outcome does not depend on what the facade loaded
            // during its start.
            facade._TallowAds!.isInterstitialAdReady = false;
        }

        return facade;
    }

    /// <summary>
    /// Installs a list of one entry, so after this call any other placement counts as undefined.
    /// </summary>
    private static void Rule(PlacementNames name, PlacementTypes type, bool use = true) =>
        BRXSettings.OverridePlacements([new AdPlacements(use, name, type)]);

    /// <summary>Which source one call served, read from the policy's own log lines.</summary>
    private static Served Ask(PlacementNames name, out bool defined)
    {
        // Remembers the log length so that lines from earlier calls are not mistaken for this
        // one's. The house line is looked for first, so it would win if a call logged both.
        var before = Log.Entries.Count;
        defined = AdsManager.ShowAds(name);
        var lines = Log.Entries.Skip(before).Select(e => e.Text).ToList();
        if (lines.Any(l => l.Contains(HouseShown + name, StringComparison.Ordinal)))
        {
            return Served.House;
        }

        return lines.Any(l => l.Contains(NetworkAsked + name, StringComparison.Ordinal)) ? Served.Network : Served.Nothing;
    }

    private static Served Ask(PlacementNames name) => Ask(name, out _);

    [Fact]
    public void Seven_rotation_requests_from_a_new_save_serve_house_four_network_house_network()
    {
        ReadyForAds();
        Rule(PlacementNames.LevelComplete, PlacementTypes.Both);
        var served = Enumerable.Range(0, 7).Select(_ => Ask(PlacementNames.LevelComplete)).ToList();
        // On a new save the first call goes to the house. The next six calls form the repeating
        // cycle, N N N N H N, which puts the second house ad at call 6.
        Assert.Equal([Served.House, Served.Network, Served.Network, Served.Network, Served.Network, Served.House, Served.Network], served);
        // The first call moves the counter from 0 to 1, and the six-call cycle after it brings the
        // counter back to 1.
        Assert.Equal(1, SaveData.Instance!.TallowAdsConditionalCounter);
        Assert.Equal(5, Sdk.Count("ShowInterstitial"));

        // The counter is in the save file.
        var saved = File.ReadAllText(Path.Combine(DataDir, BRX_SaveSystem.FileName));
        // Compares raw text, so the space after the colon in the saved JSON matters.
        Assert.Contains("\"TallowAdsConditionalCounter\": 1", saved);
    }

    [Fact]
    public void After_the_first_cycle_each_six_calls_hold_one_house_ad_in_fifth_place()
    {
        ReadyForAds();
        Rule(PlacementNames.MainMenu, PlacementTypes.Both);
        // Uses up the opening call and one full cycle. The calls measured next are 8 to 13, with
        // the house ad at call 12, six after the one at call 6.
        for (var i = 0; i < 7; i++)
        {
            Ask(PlacementNames.MainMenu);
        }

        var cycle = Enumerable.Range(0, 6).Select(_ => Ask(PlacementNames.MainMenu)).ToList();
        Assert.Equal([Served.Network, Served.Network, Served.Network, Served.Network, Served.House, Served.Network], cycle);
        Assert.Equal(1, SaveData.Instance!.TallowAdsConditionalCounter);
    }

    [Fact]
    public void The_rotation_advances_whether_or_not_an_ad_appeared_and_falls_back_to_the_network()
    {
        ReadyForAds(houseReady: false);
        Rule(PlacementNames.MainMenu, PlacementTypes.Both);
        // The first call on a new save is the house's turn. Nothing is ready, so the network steps
        // in, yet the turn is spent and the counter moves to 1.
        Assert.Equal(Served.Network, Ask(PlacementNames.MainMenu));
        Assert.Equal(1, SaveData.Instance!.TallowAdsConditionalCounter);
    }

    [Fact]
    public void A_rotation_placement_with_house_ads_off_always_serves_the_network_and_keeps_the_counter()
    {
        ReadyForAds();
        // A house interstitial is ready and the first turn would be the house's, so a network
        // result can come only from this switch.
        BRXSettings.Instance.EnableCrossPromo = false;
        Rule(PlacementNames.MainMenu, PlacementTypes.Both);
        Assert.All(Enumerable.Range(0, 3).Select(_ => Ask(PlacementNames.MainMenu)), s => Assert.Equal(Served.Network, s));
        Assert.Equal(0, SaveData.Instance!.TallowAdsConditionalCounter);
    }

    [Fact]
    public void A_house_placement_without_a_ready_house_interstitial_shows_the_network_one()
    {
        ReadyForAds(houseReady: false);
        Rule(PlacementNames.PlayerSelection, PlacementTypes.CrossPromo);
        Assert.Equal(Served.Network, Ask(PlacementNames.PlayerSelection));
        // Ask sees only the request in the log; the SDK state confirms that the interstitial
        // really opened.
        Assert.Equal(TestInterstitialState.Showing, Sdk.Interstitial);
    }

    [Fact]
    public void A_ready_house_interstitial_whose_picture_is_broken_gives_way_to_the_network_one()
    {
        ReadyForAds();

        // Damaged on disk after it arrived: ready, yet it cannot be shown.
        File.WriteAllText(Path.Combine(DataDir, "2001", "interstitial1.png"), "not a picture any more");
        Rule(PlacementNames.PlayerSelection, PlacementTypes.CrossPromo);

        Assert.Equal(Served.Network, Ask(PlacementNames.PlayerSelection));
        Assert.Equal(TestInterstitialState.Showing, Sdk.Interstitial);
        // The failed house attempt must not leave its interstitial object behind in the scene.
        Assert.Empty(EngineObject.FindObjectsOfType<Hookline.Game.HouseAds.TallowAdsInterstitial>());
    }

    [Fact]
    public void A_house_interstitial_takes_the_banner_down_and_a_fresh_one_is_prepared()
    {
        var facade = ReadyForAds();
        facade.ShowBanner();
        Assert.Equal(TestBannerState.Displayed, Sdk.Banner);
        Rule(PlacementNames.PauseScreen, PlacementTypes.CrossPromo);
        Assert.Equal(Served.House, Ask(PlacementNames.PauseScreen));
        Assert.True(Log.Contains("Hide Banner Called ---------->"));
        // Loading rather than Displayed shows that the old banner is gone and a replacement has
        // been requested.
        Assert.Equal(TestBannerState.Loading, Sdk.Banner);
        // House ads are drawn by the game itself, so the SDK receives no interstitial call.
        Assert.Equal(0, Sdk.Count("ShowInterstitial"));
    }

    [Fact]
    public void The_house_interstitial_video_is_preferred_over_the_image()
    {
        var facade = ReadyForAds();
        // ReadyForAds has already prepared the image, so the policy now has both kinds to choose
        // from.
        ShowableHouseAds.Prepare(facade._TallowAds!, video: true);
        Rule(PlacementNames.PauseScreen, PlacementTypes.CrossPromo);
        // Calls the policy directly because the video has its own log line, which Ask does not
        // recognise and would report as Nothing.
        AdsManager.ShowAds(PlacementNames.PauseScreen);
        Assert.True(Log.Contains("Show CrossPromo Interstitial Video Called ----------> Placement Name : PauseScreen"));
        Assert.False(Log.Contains(HouseShown));
    }

    [Fact]
    public void A_network_placement_asks_the_facade_which_holds_it_back_while_the_gate_is_closed()
    {
        LoadSave();
        // No time is stepped after the start, so the gate is still closed.
        StartFacade();
        Rule(PlacementNames.LevelFailed, PlacementTypes.Network);
        // The policy logs its request before the facade refuses it, hence Network here together
        // with zero SDK calls below.
        Assert.Equal(Served.Network, Ask(PlacementNames.LevelFailed));
        Assert.True(Log.Contains("Cannot show interstitial before 30 seconds !"));
        Assert.Equal(0, Sdk.Count("ShowInterstitial"));
    }

    [Fact]
    public void With_advertising_off_no_placement_shows_but_banners_still_do()
    {
        var facade = ReadyForAds();
        BRXSettings.Instance.EnableAdvertisements = false;
        Rule(PlacementNames.MainMenu, PlacementTypes.Network);
        Assert.Equal(Served.Nothing, Ask(PlacementNames.MainMenu, out var defined));
        // The return value tells whether the placement is in the list, not whether an ad was
        // shown.
        Assert.True(defined);
        Assert.True(Log.Contains("Ads are turned off for this Project !"));
        // The banner path does not look at the advertising switch.
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        Assert.Equal(TestBannerState.Displayed, Sdk.Banner);
        Assert.True(facade.IsBannerLoaded);
    }

    [Fact]
    public void A_placement_switched_off_or_missing_shows_nothing()
    {
        ReadyForAds();
        Rule(PlacementNames.MainMenu, PlacementTypes.Network, use: false);
        Assert.Equal(Served.Nothing, Ask(PlacementNames.MainMenu, out var defined));
        Assert.True(defined);
        Assert.True(Log.Contains("Ads are turned off for this Placement !"));

        // Rule installed only MainMenu, so LoadingScreen is missing rather than switched off, and
        // the result turns from true to false.
        Assert.Equal(Served.Nothing, Ask(PlacementNames.LoadingScreen, out defined));
        Assert.False(defined);
        Assert.True(Log.Contains("Placement not defined for LoadingScreen in BRXSettings !"));
    }

    [Fact]
    public void Without_a_facade_every_operation_only_warns()
    {
        BRXSettings.OverrideSharedData();
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        AdsManager.LevelStartEvent(1);
        // Returns true because the placement is defined, even though there is no facade to show
        // anything.
        Assert.True(AdsManager.ShowAds(PlacementNames.LevelFailed));
        Assert.True(Log.Contains("Zephra Instance Not Available !"));
        Assert.Empty(Sdk.Calls);
    }

    [Fact]
    public void A_call_before_the_facade_is_initialised_starts_its_initialisation()
    {
        LoadSave();
        var facade = CreateFacade();
        // CreateFacade does not initialise, so this event is the first policy call to find the
        // facade unready, and it has to start the work itself.
        AdsManager.SceneLoadEvent(nameof(Scenes.MainMenu));
        Assert.True(Log.Contains("Zephra Instance Not Initialized !"));
        Assert.NotNull(facade.Privacy);
        Rule(PlacementNames.MainMenu, PlacementTypes.Both);
        AdsManager.ShowAds(PlacementNames.MainMenu);
        // A request made while the facade is still starting must not use up a rotation turn.
        Assert.Equal(0, SaveData.Instance!.TallowAdsConditionalCounter);
        WaitUntil(() => facade.IsInitialized, "mediation started by the policy");
        // Two policy calls arrived before initialisation ended; a second start would have added
        // another consent component.
        Assert.Single(facade.GameObject.GetComponents<ZP_PrivacyConsent>());
    }

    [Fact]
    public void Banner_operations_reach_the_facade()
    {
        var facade = ReadyForAds();
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        Assert.True(Log.Contains("Show Banner Called ----------> Placement Name : MainMenu"));
        Assert.Equal(TestBannerState.Displayed, Sdk.Banner);
        AdsManager.HideBanner();
        Assert.Equal(TestBannerState.Loading, Sdk.Banner);
        // Hiding discards the shown banner and loads a new one, which needs some stepped time to
        // arrive.
        StepUntil(() => facade.IsBannerLoaded, "the fresh banner");
    }

    [Fact]
    public void The_rewarded_video_for_the_store_plays_through_the_policy()
    {
        var facade = ReadyForAds();
        var rewards = 0;
        Zephra.OnRewardedVideoCompleted += () => rewards++;
        StepUntil(AdsManager.IsRewardedVideoAvailable, "a rewarded video");
        AdsManager.ShowRewardedVideo();
        // Starting the video uses it up, so availability drops at once, before the reward.
        Assert.False(AdsManager.IsRewardedVideoAvailable());
        // The reward comes when the video ends; the extra 0.1 seconds carries the clock past that
        // point.
        StepSeconds(Sdk.RewardedDuration + 0.1f);
        Assert.Equal(1, rewards);
        Assert.True(facade.IsInitialized);
    }
}
