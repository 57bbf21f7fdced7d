/*
 * Drives the Zephra facade from Initialize through consent, the mediation data request and the
 * start of the ad SDK, and then through banners, interstitials, rewarded videos and pausing. The
 * base class supplies the project server and Sdk, a test double that records calls by name and
 * lets a test decide fills, closes and skips. Consent and metadata must reach the SDK before Init,
 * and the first ad requests and the analytics bridge follow about three seconds later.
 * Interstitials also pass a real-time gate, so tests that show one first step past it.
 */
using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.HouseAds;
using Hookline.Game.Platform;
using Hookline.Game.Startup;
using Hookline.ProjectServer;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.Ads;

public class MediationFacadeTests : ProjectServerTestBase
{
    /// <summary>
    /// The 30 is fixed wording in the log line; the same text appears while the gate is counting 20
    /// seconds.
    /// </summary>
    private const string GateClosed = "Cannot show interstitial before 30 seconds !";

    // Mediation data ------------------------------------------------------------------------------

    [Fact]
    public void The_servers_mediation_data_fills_the_settings_and_initialises_the_sdk_with_the_platforms_key()
    {
        var facade = StartFacade();
        var request = RequestsTo(ProjectServerPaths.MediationData).Single();
        // Compares the names as a sequence, so adding or reordering a form field fails here.
        Assert.Equal(["Signature", "ProjectId", "Platform"], request.Form.Select(f => f.Key));
        Assert.Equal(("1001", "Google"), (request.Field("ProjectId"), request.Field("Platform")));

        Assert.Equal(GoogleKey, Sdk.AppKey);
        Assert.Equal(GoogleKey, ZPSettings.GetMediationKey_Google());
        // The server's 45 replaces the 20 seconds that apply when no mediation data arrives.
        Assert.Equal(45f, facade.AdTimer);
        Assert.Equal((SdkBannerSize.Large, SdkBannerPosition.Top), (Sdk.BannerSize, Sdk.BannerPosition));
        Assert.Equal(["ga-game", string.Empty], AnalyticsSdkSettings.Instance.GameKeys);
        Assert.Equal("100100", SocialSdkSettings.Instance.AppIds[0]);
        Assert.True(Log.Contains("Mediation data fetched from server !"));
        Assert.NotNull(facade._TallowAds);
    }

    [Fact]
    public void An_apple_build_initialises_with_the_apple_key()
    {
        // A reply has two lines of JSON: banner and timer settings first, ad keys second. An empty
        // settings list is accepted, and of the two ISKey entries the one for the build's platform
        // is used.
        Server.SetReplyOverride(ProjectServerPaths.MediationData,
            "{\"Data\":[]}\n{\"Data\":[{\"Platform\":\"Apple\",\"Network\":\"ISKey\",\"AdKey\":\"apple-key\"},{\"Platform\":\"Google\",\"Network\":\"ISKey\",\"AdKey\":\"g\"}]}");
        // The platform has to be set before Initialize, which sends it with the request and picks
        // the key by it.
        BRXSettings.Instance.Platform = Platforms.Apple;
        var facade = CreateFacade();
        facade.Initialize();
        WaitUntil(() => facade.IsInitialized, "mediation initialised");
        Assert.Equal("apple-key", Sdk.AppKey);
        Assert.Equal("Apple", RequestsTo(ProjectServerPaths.MediationData).Single().Field("Platform"));
    }

    /// <summary>
    /// One reply uses CRLF and ends with a line break, the other uses LF and has none at the end.
    /// Both must yield the same key and timer.
    /// </summary>
    [Theory]
    [InlineData("{\"Data\":[{\"Platform\":\"Google\",\"BannerSize\":3,\"BannerPosition\":2,\"AdTimer\":30}]}\r\n{\"Data\":[{\"Platform\":\"Google\",\"Network\":\"ISKey\",\"AdKey\":\"crlf-key\"}]}\r\n")]
    [InlineData("{\"Data\":[{\"Platform\":\"Google\",\"BannerSize\":3,\"BannerPosition\":2,\"AdTimer\":30}]}\n{\"Data\":[{\"Platform\":\"Google\",\"Network\":\"ISKey\",\"AdKey\":\"crlf-key\"}]}")]
    public void A_two_line_reply_is_read_whatever_its_line_ends(string reply)
    {
        Server.SetReplyOverride(ProjectServerPaths.MediationData, reply);
        var facade = CreateFacade();
        facade.Initialize();
        WaitUntil(() => facade.IsInitialized, "mediation initialised");
        Assert.Equal("crlf-key", Sdk.AppKey);
        Assert.Equal(30f, facade.AdTimer);
    }

    /// <summary>
    /// The first two replies are logged as they came, while "No Data" is turned into a fuller
    /// message. In all three cases start-up goes on with the key already in the settings.
    /// </summary>
    [Theory]
    [InlineData("Invalid signature: signature mismatch for project 1001.", "Invalid signature: signature mismatch for project 1001.")]
    [InlineData("Request Failed", "Request Failed")]
    [InlineData("No Data", "Mediation data is not available on the server for this project!")]
    public void A_refusal_is_logged_and_mediation_starts_with_the_keys_already_held(string reply, string logged)
    {
        Server.SetReplyOverride(ProjectServerPaths.MediationData, reply);
        ZPSettings.Instance.MEDKEY_Google = "authored-key";
        var facade = CreateFacade();
        facade.Initialize();
        WaitUntil(() => facade.IsInitialized, "mediation initialised");
        Assert.True(Log.Contains(SharedUtils.PrefixZP + logged));
        Assert.Equal("authored-key", Sdk.AppKey);
        // 20 is the timer's value when the server has supplied none.
        Assert.Equal(20f, facade.AdTimer);
        Assert.NotNull(facade._TallowAds);
    }

    /// <summary>
    /// The replies fail in different ways: a single line, a second line that is not JSON, Data as
    /// an object instead of an array, a first line without Data, and no text at all. "request
    /// failed" differs from the known refusal "Request Failed" only in case, so refusals are
    /// matched exactly.
    /// </summary>
    [Theory]
    [InlineData("one line only {\"Data\":[]}")]
    [InlineData("{\"Data\":[]}\nnot json")]
    [InlineData("{\"Data\":[]}\n{\"Data\":{}}")]
    [InlineData("{\"Banners\":[]}\n{\"Data\":[]}")]
    [InlineData("request failed")]
    [InlineData("")]
    public void An_unreadable_reply_stops_before_initialisation(string reply)
    {
        Server.SetReplyOverride(ProjectServerPaths.MediationData, reply);
        // A usable key is present, so it is the unreadable reply that stops start-up, not a
        // missing key.
        ZPSettings.Instance.MEDKEY_Google = "authored-key";
        var facade = CreateFacade();
        facade.Initialize();
        WaitUntil(() => Log.Contains("The mediation data from the server", LogLevel.Warning), "the rejection");
        // Four seconds outlast the three-second delay, so a bridge that had been scheduled would
        // exist by now.
        StepSeconds(4f);
        Assert.False(facade.IsInitialized);
        Assert.Null(facade._TallowAds);
        Assert.Equal(0, Sdk.Count("Init"));
        Assert.Null(facade.Analytics);
    }

    /// <summary>
    /// 0 stands for a port nobody listens on, and 503 for a server that answers with an error
    /// status.
    /// </summary>
    [Theory]
    [InlineData(503)]
    [InlineData(0)]
    public void A_transport_fault_is_logged_and_mediation_starts_with_the_keys_already_held(int status)
    {
        using var faulty = new LoopbackHttpServer(LoopbackReply.Text("broken", status == 0 ? 200 : status));
        BRXSettings.Instance.ServerURL = status == 0 ? LoopbackHttpServer.ClosedPortUrl() : faulty.BaseUrl;
        // ServerURL now points at the failing address, so the region lookup is directed to the
        // working server and only the mediation request fails.
        ZPSettings.Instance.RegionLookupURL = Server.BaseUrl + ProjectServerPaths.Region;
        ZPSettings.Instance.MEDKEY_Google = "authored-key";
        var facade = CreateFacade();
        facade.Initialize();
        WaitUntil(() => facade.IsInitialized, "mediation initialised");
        Assert.Equal("authored-key", Sdk.AppKey);
        // Only an HTTP reply has a status line to look for; the closed port gives none.
        if (status != 0)
        {
            Assert.True(Log.Contains(SharedUtils.PrefixZP + "HTTP/1.1 503"));
        }
    }

    [Fact]
    public void An_empty_key_leaves_mediation_off_but_still_starts_house_ads_and_asks_for_ads_later()
    {
        // The key is three spaces, so a key of nothing but whitespace counts as empty.
        Server.SetReplyOverride(ProjectServerPaths.MediationData, "{\"Data\":[]}\n{\"Data\":[{\"Platform\":\"Google\",\"Network\":\"ISKey\",\"AdKey\":\"   \"}]}");
        var facade = CreateFacade();
        facade.Initialize();
        WaitUntil(() => Log.Contains("Mediation key is empty. Aborting initialization !"), "the empty-key line");
        Assert.False(facade.IsInitialized);
        Assert.NotNull(facade.GetComponent<TallowAds>());
        Assert.Equal(0, Sdk.Count("Init"));
        // The start-up stops before consent is passed on, not just before Init.
        Assert.Equal(0, Sdk.Count("SetConsent"));

        // The delayed step still runs without mediation: after 3.1 seconds both load requests have
        // gone out and the bridge exists.
        StepSeconds(3.1f);
        Assert.Equal(1, Sdk.Count("LoadBanner"));
        Assert.Equal(1, Sdk.Count("LoadInterstitial"));
        Assert.NotNull(facade.Analytics);
        StepSeconds(1f);
        // A load request to an SDK that was never initialised comes to nothing, even after another
        // second.
        Assert.False(facade.IsBannerLoaded);
        Assert.Equal(TestBannerState.None, Sdk.Banner);
    }

    [Fact]
    public void Initialize_runs_once_even_when_called_again()
    {
        // StartFacade has already initialised it, so these are the second and third calls. Neither
        // may add a consent component or send another request.
        var facade = StartFacade();
        facade.Initialize();
        facade.Initialize();
        StepSeconds(1f);
        Assert.Single(facade.GameObject.GetComponents<ZP_PrivacyConsent>());
        Assert.Single(RequestsTo(ProjectServerPaths.MediationData));
    }

    [Fact]
    public void Two_overlapping_mediation_requests_start_the_sdk_once()
    {
        const string reply = "{\"Data\":[]}\n{\"Data\":[{\"Platform\":\"Google\",\"Network\":\"ISKey\",\"AdKey\":\"slow-key\"}]}";
        // The 300 ms delay holds the first reply back long enough for the second request to go out
        // while the first is still pending.
        using var slow = new LoopbackHttpServer(LoopbackReply.Text(reply) with { Delay = TimeSpan.FromMilliseconds(300) });
        BRXSettings.Instance.ServerURL = slow.BaseUrl;
        ZPSettings.Instance.RegionLookupURL = Server.BaseUrl + ProjectServerPaths.Region;
        var facade = CreateFacade();
        var started = 0;
        Zephra.OnMediationInitialized += () => started++;
        facade.Initialize();
        WaitUntil(() => slow.Hits == 1, "the first request");
        // Closing the consent dialogue also leads to a mediation request, which makes this the
        // second way into start-up.
        facade.HideConsentDialogue();
        WaitUntil(() => slow.Hits == 2, "the second request");
        WaitUntil(() => facade.IsInitialized, "mediation initialised");
        // Gives the second reply time to arrive and the delayed loads time to run. A second start
        // would show up as another Init, event or LoadBanner.
        StepSeconds(4f);
        Assert.Equal(1, Sdk.Count("Init"));
        Assert.Equal(1, started);
        Assert.Equal(1, Sdk.Count("LoadBanner"));
    }

    // Consent and metadata -------------------------------------------------------------------------

    [Fact]
    public void Consent_and_the_four_metadata_flags_reach_the_sdk_before_init()
    {
        // Adds the ValidateIntegration call to the expected sequence; without the setting it is
        // not made.
        ZPSettings.Instance.Validation = true;
        StartFacade();
        var calls = Sdk.Calls.ToList();
        // Every call recorded before Init is compared, in order. If Init were missing, the index
        // would be -1 and Take would return nothing, so the comparison would still fail.
        var init = calls.IndexOf("Init");
        Assert.Equal(
            ["SetConsent(True)", "SetMetaData(do_not_sell=false)", "SetMetaData(is_child_directed=false)", "SetMetaData(AdColony_COPPA=false)",
             "SetMetaData(AppLovin_AgeRestrictedUser=false)", "ValidateIntegration"],
            calls.Take(init));
        Assert.True(Sdk.Consent);
    }

    [Fact]
    public void Without_consent_the_sdk_is_told_not_to_sell()
    {
        // The region must be set before Initialize, because its answer decides whether the consent
        // dialog opens.
        Server.Region = RegionAnswer.InEEA;
        var facade = CreateFacade();
        facade.Initialize();
        WaitUntil(() => facade.Privacy?.ConsentDialogue?.ActiveSelf == true, "the consent dialog");
        // Closing the dialog without agreeing counts as a refusal: consent is passed as false, and
        // do_not_sell becomes its opposite, true.
        facade.Privacy!._consent!.CloseConsentDialogue();
        WaitUntil(() => facade.IsInitialized, "mediation initialised");
        Assert.False(Sdk.Consent);
        Assert.Equal("true", Sdk.MetaData["do_not_sell"]);
        Assert.Equal(0, Sdk.Count("ValidateIntegration"));
        Assert.False(facade.ConsentGiven);
    }

    // Gate ------------------------------------------------------------------------------------

    [Fact]
    public void The_gate_holds_interstitials_for_20_seconds_at_start_then_for_the_servers_45_after_each_close()
    {
        // Read before the facade exists, because its first 20 seconds include the time spent
        // starting up.
        var startedAt = Time.RealTime;
        var facade = StartFacade();
        // The gate counts real time. At this scale 20 real seconds are only 0.2 seconds of game
        // time, so a gate on scaled time would still be shut when the test expects it open.
        Time.TimeScale = 0.01f;
        // Steps only what is left up to the 10 second mark, since start-up has already used part
        // of it.
        StepSeconds((float)(10 - (Time.RealTime - startedAt)));
        Assert.False(facade.ShowInterstitial());
        Assert.True(Log.Contains(SharedUtils.PrefixZP + GateClosed));
        Assert.Equal(0, Sdk.Count("ShowInterstitial"));
        Assert.False(Zephra.CanShowAd());

        StepSeconds((float)(20.05 - (Time.RealTime - startedAt)));
        Assert.True(Zephra.CanShowAd());
        Assert.True(facade.ShowInterstitial());
        Assert.Equal(TestInterstitialState.Showing, Sdk.Interstitial);

        Sdk.CloseInterstitial();
        var closedAt = Time.RealTime;
        Assert.False(Zephra.CanShowAd());
        // ShowInterstitial also returns false when no ad is loaded. Waiting for the load first
        // makes the gate the only reason for the refusal at 44.9 seconds.
        StepUntil(() => facade.IsInterstitialLoaded, "the next interstitial");
        StepSeconds((float)(44.9 - (Time.RealTime - closedAt)));
        Assert.False(facade.ShowInterstitial());
        // Moves from 44.9 to 45.1 seconds after the close, just past the server's limit.
        StepSeconds(0.2f);
        Assert.True(facade.ShowInterstitial());
    }

    [Fact]
    public void A_disabled_timer_leaves_the_gate_open()
    {
        // Set before the facade is created, as the gate is checked right after that. Restarting
        // the timer must not close the gate either.
        ZPSettings.Instance.EnableTimer = false;
        var facade = CreateFacade();
        Assert.True(Zephra.CanShowAd());
        facade.ResetAdTimer();
        Assert.True(Zephra.CanShowAd());
    }

    [Fact]
    public void House_interstitials_are_held_by_the_gate_too_and_shown_when_ready()
    {
        var facade = StartFacade();
        // The house ads are made ready first, so the two refusals come from the gate and not from
        // missing ads.
        ShowableHouseAds.Prepare(facade._TallowAds!);
        Assert.False(facade.ShowCrosspromoInterstitial());
        Assert.False(facade.ShowCrosspromoInterstitialVideo());
        Assert.True(Log.Contains("Cannot show crosspromo interstitial before 30 seconds !"));
        StepSeconds(20f);
        Assert.True(facade.ShowCrosspromoInterstitial());
        Assert.False(facade.ShowCrosspromoInterstitialVideo());
    }

    // Banner and interstitial state -----------------------------------------------------------------

    [Fact]
    public void A_banner_loads_hidden_shows_on_request_and_is_replaced_by_a_fresh_hidden_one_on_hide()
    {
        var facade = CreateFacade();
        facade.Initialize();
        // Waits for initialisation only. The automatic banner request comes about three seconds
        // later, so the ShowBanner call below meets an SDK with no banner yet.
        WaitUntil(() => facade.IsInitialized, "mediation initialised");
        var loaded = 0;
        Zephra.OnBannerAdLoaded += () => loaded++;

        // Asked for before any banner has loaded: only requested.
        facade.ShowBanner();
        Assert.Equal(TestBannerState.Loading, Sdk.Banner);
        Assert.Equal(0, Sdk.Count("DisplayBanner"));
        StepUntil(() => facade.IsBannerLoaded, "the banner");
        // The earlier ShowBanner is not remembered: the loaded banner stays hidden until
        // ShowBanner is called again.
        Assert.Equal(TestBannerState.Hidden, Sdk.Banner);
        Assert.Equal(1, loaded);

        facade.ShowBanner();
        Assert.Equal(TestBannerState.Displayed, Sdk.Banner);

        facade.HideBanner();
        // Hiding gives up the displayed banner at once and requests a new one, so a ShowBanner
        // straight after it has nothing to display.
        Assert.False(facade.IsBannerLoaded);
        Assert.Equal(TestBannerState.Loading, Sdk.Banner);
        StepUntil(() => facade.IsBannerLoaded, "the fresh banner");
        Assert.Equal(TestBannerState.Hidden, Sdk.Banner);
    }

    [Fact]
    public void A_banner_that_fails_to_load_is_only_asked_for_again_when_needed()
    {
        Sdk.BannerFill = false;
        var facade = StartFacadeWithoutBanner();
        Assert.True(Log.Contains("Banner Failed to load: code: 606, description: No fill"));
        // Counted after the failure, so the five seconds that follow would reveal an automatic
        // retry.
        var loads = Sdk.Count("LoadBanner");
        StepSeconds(5f);
        Assert.Equal(loads, Sdk.Count("LoadBanner"));
        // The availability check has a side effect: finding no banner, it sends the next load
        // request.
        Assert.False(facade.IsBannerAvailable());
        Assert.Equal(loads + 1, Sdk.Count("LoadBanner"));
    }

    /// <summary>
    /// Waits for the failure to be logged, because with fills turned off there is no loaded banner
    /// to wait for.
    /// </summary>
    private Zephra StartFacadeWithoutBanner()
    {
        var facade = CreateFacade();
        facade.Initialize();
        WaitUntil(() => facade.IsInitialized, "mediation initialised");
        StepUntil(() => Log.Contains("Banner Failed to load"), "the banner failure");
        return facade;
    }

    [Fact]
    public void An_interstitial_not_loaded_is_requested_instead_of_shown()
    {
        Sdk.InterstitialFill = false;
        var facade = CreateFacade();
        facade.Initialize();
        WaitUntil(() => facade.IsInitialized, "mediation initialised");
        // Gets past the 20 second gate, so the refusal below is due to the missing ad. The refused
        // call sends one new load request and never reaches the SDK's show call.
        StepSeconds(20f);
        Assert.False(facade.IsInterstitialLoaded);
        var loads = Sdk.Count("LoadInterstitial");
        Assert.False(facade.ShowInterstitial());
        Assert.Equal(loads + 1, Sdk.Count("LoadInterstitial"));
        Assert.False(facade.IsInterstitialAvailable());
        Assert.Equal(0, Sdk.Count("ShowInterstitial"));
    }

    [Fact]
    public void A_closed_interstitial_is_replaced_by_a_new_request()
    {
        var facade = StartFacade();
        StepSeconds(20f);
        Assert.True(facade.ShowInterstitial());
        var loads = Sdk.Count("LoadInterstitial");
        Sdk.CloseInterstitial();
        Assert.False(facade.IsInterstitialLoaded);
        // No step lies between the close and this check, so the new request is made while the
        // close is being handled.
        Assert.Equal(loads + 1, Sdk.Count("LoadInterstitial"));
        StepUntil(() => facade.IsInterstitialLoaded, "the next interstitial");
    }

    // Rewarded video and pause --------------------------------------------------------------------

    [Fact]
    public void A_rewarded_video_plays_its_count_down_and_then_raises_the_reward()
    {
        var facade = StartFacade();
        var rewards = 0;
        Zephra.OnRewardedVideoCompleted += () => rewards++;
        StepUntil(() => facade.IsRewardedVideoAvailable(), "a rewarded video");
        Assert.True(facade.RewardedVideoAvailable);
        facade.ShowRewardedVideo();
        Assert.True(Sdk.RewardedPlaying);
        // Stops half a second before the video ends, when no reward is due. The next step of one
        // second ends half a second past it.
        StepSeconds(Sdk.RewardedDuration - 0.5f);
        Assert.Equal(0, rewards);
        StepSeconds(1f);
        Assert.Equal(1, rewards);
        Assert.True(Log.Contains("RewardedVideo completed."));
        // Another video becomes available with no request from the test.
        StepUntil(() => facade.IsRewardedVideoAvailable(), "the next rewarded video");
    }

    [Fact]
    public void A_skipped_rewarded_video_grants_nothing_and_a_throwing_subscriber_stops_nothing()
    {
        var facade = StartFacade();
        var rewards = 0;
        // The throwing subscriber is added first. A plain event call would stop at it and never
        // reach the counter, so subscribers have to be called one by one with each exception
        // caught and logged.
        Zephra.OnRewardedVideoCompleted += () => throw new InvalidOperationException("store broke");
        Zephra.OnRewardedVideoCompleted += () => rewards++;
        StepUntil(() => facade.IsRewardedVideoAvailable(), "a rewarded video");
        facade.ShowRewardedVideo();
        Sdk.SkipRewardedVideo();
        // Runs beyond the full length of the skipped video, so a reward from a countdown still
        // running would be noticed.
        StepSeconds(Sdk.RewardedDuration + 1f);
        Assert.Equal(0, rewards);

        StepUntil(() => facade.IsRewardedVideoAvailable(), "the next rewarded video");
        facade.ShowRewardedVideo();
        StepSeconds(Sdk.RewardedDuration + 0.5f);
        Assert.Equal(1, rewards);
        Assert.True(Log.Contains("store broke", LogLevel.Error));
    }

    [Fact]
    public void Pause_reaches_the_sdk_only_once_mediation_is_initialised()
    {
        var facade = CreateFacade();
        EngineCore.SetApplicationPaused(true);
        // Paused is null until the SDK has been told something, which sets "never told" apart from
        // "told false".
        Assert.Null(Sdk.Paused);
        facade.Initialize();
        WaitUntil(() => facade.IsInitialized, "mediation initialised");
        // The pause from before initialisation is not passed on later, so it has to be raised
        // again to reach the SDK.
        EngineCore.SetApplicationPaused(true);
        Assert.True(Sdk.Paused);
        EngineCore.SetApplicationPaused(false);
        Assert.False(Sdk.Paused);
    }

    // Lifetime --------------------------------------------------------------------------------

    [Fact]
    public void A_second_facade_destroys_itself_and_the_first_survives_scene_changes()
    {
        var facade = CreateFacade();
        var second = new GameObject("Zephra").AddComponent<Zephra>();
        // No step has run, so the duplicate is gone by the time AddComponent returns, and Instance
        // still points to the first facade.
        Assert.False(second.IsAlive());
        Assert.Same(facade, Zephra.Instance);

        SceneManager.Register("Other", () => new GameObject("Thing"));
        SceneManager.LoadScene("Other");
        // Lets the scene change take effect; the facade must still be there afterwards.
        Step(2);
        Assert.Same(facade, Zephra.Instance);
    }

    [Fact]
    public void House_ad_and_analytics_calls_before_their_components_exist_are_dropped()
    {
        // Initialize is not called, so the house ad, consent and analytics components do not
        // exist. Calls without a result must simply return, those with one answer false, and the
        // level event must not create the event file.
        var facade = CreateFacade();
        facade.ShowCrosspromoIcon();
        facade.HideCrosspromoVideo();
        Assert.False(facade.ShowCrosspromoNativeAd());
        Assert.False(facade.IsCrossPromoInitialized());
        facade.LevelWinEvent(3);
        facade.ShowConsentDialogue();
        Assert.False(File.Exists(AnalyticsSdk.FilePath));
    }
}
