/*
 * Drives the consent decision at start-up against a test server: the region it reports and the
 * stored preference settle whether consent is recorded silently or a dialog holds the game, and
 * mediation waits for the outcome. Tests set the region, preference or orientation first, then
 * call StartConsent, and then answer through the dialog and wait for mediation. The preference
 * reads 1 once consent is given and 2 while it is not, even after the dialog has been closed. The
 * time scale drops while the dialog is up and is back at 1 after accepting.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Startup;
using Hookline.ProjectServer;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.Ads;

/// <summary>
/// The base class supplies the server, the mediation SDK and the stepping helpers; settings changed
/// by a test have to be in place before the facade is initialised, since the decision is made from
/// there.
/// </summary>
public class PrivacyConsentTests : ProjectServerTestBase
{
    private const string Key = ZP_PrivacyConsent.ConsentKey;

    /// <summary>
    /// Returns once the dialog object exists, which is the sign of a decision even where the dialog
    /// stays hidden. Without a template that object does not appear, so tests of that case
    /// initialise the facade themselves and wait for something else. Pass a facade when the test
    /// needs to reopen the dialog later.
    /// </summary>
    private ZP_PrivacyConsent StartConsent(Zephra? facade = null)
    {
        facade ??= CreateFacade();
        facade.Initialize();
        var privacy = facade.Privacy!;
        WaitUntil(() => privacy.ConsentDialogue is not null, "the consent decision");
        return privacy;
    }

    /// <summary>
    /// Needs an existing dialog, so call it after StartConsent; a hidden dialog gives false, a
    /// missing one would throw.
    /// </summary>
    private bool DialogShown(ZP_PrivacyConsent privacy) => privacy.ConsentDialogue!.ActiveSelf;

    /// <summary>
    /// Counts the requests for mediation data that reached the server, so 0 means that mediation
    /// has been held back and 2 that it was tried twice.
    /// </summary>
    private int MediationRequests => RequestsTo(ProjectServerPaths.MediationData).Count;

    [Fact]
    public void Outside_the_EEA_consent_is_recorded_and_mediation_starts_at_once()
    {
        Server.Region = RegionAnswer.NotInEEA;
        var privacy = StartConsent();
        Assert.Equal(EEARegionStatus.NotInEEA, privacy.Region);
        Assert.Equal(1, Preferences.GetInt(Key));
        Assert.False(DialogShown(privacy));
        Assert.Equal(1f, Time.TimeScale);
        WaitUntil(() => Zephra.Instance!.IsInitialized, "mediation");
        Assert.True(Sdk.Consent);
        Assert.True(Zephra.Instance!.ConsentGiven);
        Assert.True(Log.Contains(SharedUtils.PrefixZP + "Region Status : NotInEEA"));
    }

    /// <summary>
    /// An empty reply and a 503 differ in what is logged, but both must end as Unknown and be
    /// treated like a region inside the EEA.
    /// </summary>
    [Theory]
    [InlineData(RegionAnswer.EmptyReply, "Unknown")]
    [InlineData(RegionAnswer.Fail, "Validate EEA region status via Google service error: HTTP/1.1 503")]
    public void When_the_region_is_unknown_the_user_is_asked_and_nothing_is_presumed(RegionAnswer answer, string logged)
    {
        Server.Region = answer;
        var privacy = StartConsent();
        Assert.Equal(EEARegionStatus.Unknown, privacy.Region);
        Assert.Equal(2, Preferences.GetInt(Key));
        Assert.True(DialogShown(privacy));
        Assert.Equal(ZP_PrivacyConsent.DialogTimeScale, Time.TimeScale);
        // Gives a request that should not be made the time to arrive before the count is checked.
        StepSeconds(2f);
        Assert.Equal(0, MediationRequests);
        Assert.True(Log.Contains(SharedUtils.PrefixZP + "Region Status : " + logged));

        // Closed without an answer: mediation starts without consent.
        privacy._consent!.CloseConsentDialogue();
        // Closing leaves the 2 in place: mediation may run, but a missing answer does not turn
        // into consent.
        Assert.Equal(2, Preferences.GetInt(Key));
        WaitUntil(() => Zephra.Instance!.IsInitialized, "mediation");
        Assert.False(Sdk.Consent);
        Assert.False(Zephra.Instance!.ConsentGiven);
    }

    [Fact]
    public void An_offline_run_neither_asks_nor_presumes_consent()
    {
        ServerAddress.Offline = true;
        // The server would answer InEEA, so the Unknown below shows that its answer plays no part
        // in an offline run. Unlike an unknown region online, this one brings up no dialog.
        Server.Region = RegionAnswer.InEEA;
        var privacy = StartConsent();
        Assert.Equal(EEARegionStatus.Unknown, privacy.Region);
        Assert.Equal(2, Preferences.GetInt(Key));
        Assert.False(DialogShown(privacy));
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Zephra.Instance!.ConsentGiven);
    }

    [Fact]
    public void Without_a_dialog_to_show_the_time_scale_of_the_screen_behind_is_left_alone()
    {
        Server.Region = RegionAnswer.InEEA;
        // The path stays registered but yields null, so there is a template entry and still no
        // dialog to create.
        Resources.Register(ConsentDialogTemplatePathForTest(), () => null);
        // Differs from both the normal 1 and the dialog's 0.001, so setting either of them would
        // be noticed.
        Time.TimeScale = 0.01f;
        CreateFacade().Initialize();
        // The warning marks the decision here, because the dialog object that StartConsent waits
        // for does not come.
        WaitUntil(() => Log.Contains("There is no consent dialog to show", LogLevel.Warning), "the consent decision without a dialog");
        Assert.Equal(0.01f, Time.TimeScale);
    }

    /// <summary>
    /// Builds the path from the current orientation, ending for example in "Consent-Dialogue
    /// (Landscape)", so the test replaces the template the game will ask for.
    /// </summary>
    private static string ConsentDialogTemplatePathForTest() =>
        "TallowInteractive/Zephra/Privacy/Prefabs/Consent-Dialogue (" + SharedUtils.GameOrientation + ")";

    [Theory]
    [InlineData("closed")]
    [InlineData("garbage")]
    public void A_lookup_that_cannot_be_reached_or_read_counts_as_unknown_and_asks(string fault)
    {
        using var garbage = new LoopbackHttpServer(LoopbackReply.Text("<html>not json</html>"));
        // One case has nothing listening on the port, the other gets a reply with status 200 whose
        // body is HTML; a successful status alone must not count as an answer.
        ZPSettings.Instance.RegionLookupURL = (fault == "closed" ? LoopbackHttpServer.ClosedPortUrl() : garbage.BaseUrl) + "/region";
        var privacy = StartConsent();
        Assert.Equal(EEARegionStatus.Unknown, privacy.Region);
        Assert.Equal(2, Preferences.GetInt(Key));
        Assert.True(DialogShown(privacy));
    }

    /// <summary>Only a reply that answers the question tells the region: anything else asks, and records nothing.</summary>
    [Theory]
    [InlineData("""{"is_request_in_eea_or_unknown":false}""", EEARegionStatus.NotInEEA)]
    [InlineData("""{"is_request_in_eea_or_unknown":true}""", EEARegionStatus.InEEA)]
    [InlineData("""{"status":"ok"}""", EEARegionStatus.Unknown)]
    [InlineData("""{}""", EEARegionStatus.Unknown)]
    [InlineData("""{"is_request_in_eea_or_unknown":null}""", EEARegionStatus.Unknown)]
    [InlineData("""{"Is_Request_In_EEA_Or_Unknown":false}""", EEARegionStatus.Unknown)]
    [InlineData("""[{"is_request_in_eea_or_unknown":false}]""", EEARegionStatus.Unknown)]
    [InlineData("""{"is_request_in_eea_or_unknown":0}""", EEARegionStatus.Unknown)]
    public void Consent_is_recorded_without_asking_only_on_an_explicit_not_in_the_EEA(string reply, EEARegionStatus region)
    {
        // The key must match in case, sit in the top-level object and hold a JSON boolean. A
        // missing key, null, the number 0 or an array around the object all give Unknown, although
        // a lenient reader could take several of them for false and record consent.
        using var lookup = new LoopbackHttpServer(new LoopbackReply(200, System.Text.Encoding.UTF8.GetBytes(reply), "application/json"));
        ZPSettings.Instance.RegionLookupURL = lookup.BaseUrl + "/region";
        var privacy = StartConsent();
        Assert.Equal(region, privacy.Region);
        var outside = region == EEARegionStatus.NotInEEA;
        // InEEA and Unknown share one outcome, 2 with the dialog shown; NotInEEA alone gives 1
        // without it.
        Assert.Equal(outside ? 1 : 2, Preferences.GetInt(Key));
        Assert.Equal(!outside, DialogShown(privacy));
    }

    [Fact]
    public void Inside_the_EEA_without_an_answer_the_dialog_holds_the_game_until_accepted()
    {
        Server.Region = RegionAnswer.InEEA;
        // With no key at the start, the 2 read below was written by the decision itself, before
        // the user has answered.
        Assert.False(Preferences.HasKey(Key));
        var privacy = StartConsent();
        Assert.Equal(2, Preferences.GetInt(Key));
        Assert.True(DialogShown(privacy));
        Assert.Equal(0.001f, Time.TimeScale);
        StepSeconds(2f);
        Assert.Equal(0, MediationRequests);

        privacy._consent!.AcceptConsentStatus();
        Assert.Equal(1, Preferences.GetInt(Key));
        Assert.False(DialogShown(privacy));
        Assert.Equal(1f, Time.TimeScale);
        WaitUntil(() => Zephra.Instance!.IsInitialized, "mediation");
        Assert.True(Sdk.Consent);
        // The SDK gets this flag as text and not as a bool; with consent given it reads "false".
        Assert.Equal("false", Sdk.MetaData["do_not_sell"]);
    }

    [Fact]
    public void Closing_without_an_answer_starts_mediation_without_consent_and_asks_again_next_start()
    {
        Server.Region = RegionAnswer.InEEA;
        var privacy = StartConsent();
        privacy._consent!.CloseConsentDialogue();
        Assert.Equal(2, Preferences.GetInt(Key));
        WaitUntil(() => Zephra.Instance!.IsInitialized, "mediation");
        Assert.False(Sdk.Consent);

        // The next start of the game, same data folder.
        EngineCore.Reset();
        // The address has to be set again after the reset and before the new facade starts. The
        // data folder still holds the 2 from the first run, which must not pass for an answer, so
        // the dialog returns.
        PointAt(Server.BaseUrl);
        var again = StartConsent();
        Assert.True(DialogShown(again));
    }

    [Fact]
    public void Inside_the_EEA_an_earlier_answer_skips_the_dialog()
    {
        Server.Region = RegionAnswer.InEEA;
        // The counterpart of the stored 2: a 1 is an answer, so the dialog stays hidden although
        // the region would call for it.
        Preferences.SetInt(Key, 1);
        var privacy = StartConsent();
        Assert.False(DialogShown(privacy));
        WaitUntil(() => Zephra.Instance!.IsInitialized, "mediation");
        Assert.True(Sdk.Consent);
    }

    [Fact]
    public void A_user_who_closed_without_an_answer_and_starts_outside_the_EEA_gets_consent_recorded()
    {
        // No region is set here, so the server's default answer applies, which the outcome shows
        // to be outside the EEA. The earlier 2 is then overwritten with 1.
        Preferences.SetInt(Key, 2);
        var privacy = StartConsent();
        Assert.Equal(1, Preferences.GetInt(Key));
        Assert.False(DialogShown(privacy));
    }

    [Fact]
    public void Reopening_from_the_menu_after_mediation_started_stores_the_answer_without_a_second_start()
    {
        Server.Region = RegionAnswer.InEEA;
        // Created here because the test reopens the dialog through the facade after StartConsent
        // has returned.
        var facade = CreateFacade();
        var privacy = StartConsent(facade);
        privacy._consent!.CloseConsentDialogue();
        WaitUntil(() => facade.IsInitialized, "mediation");
        Assert.False(facade.ConsentGiven);

        // Mediation is already running, so from here on the answer may change the stored consent
        // and the time scale, but must not start it again.
        facade.ShowConsentDialogue();
        Assert.True(DialogShown(privacy));
        Assert.Equal(0.001f, Time.TimeScale);
        privacy._consent.AcceptConsentStatus();
        Assert.True(facade.ConsentGiven);
        Assert.Equal(1f, Time.TimeScale);
        StepSeconds(2f);
        // The one request is from closing the dialog the first time; the two seconds before would
        // have let a second one show.
        Assert.Equal(1, MediationRequests);
    }

    [Fact]
    public void Each_closing_while_mediation_is_not_initialised_asks_for_the_mediation_data_again()
    {
        // Without usable data mediation stays uninitialised, which is the condition for a closing
        // to ask again.
        Server.SetReplyOverride(ProjectServerPaths.MediationData, "No Data");
        var facade = CreateFacade();
        StartConsent(facade);
        // Waits for the logged failure as well as the request, so that the first attempt is over
        // before the dialog is closed again.
        WaitUntil(() => MediationRequests == 1 && Log.Contains("Mediation key is empty"), "the first mediation attempt");

        facade.ShowConsentDialogue();
        // Hiding through the facade and closing through the dialog itself must both trigger a new
        // attempt, taking the count from 1 to 2 and then to 3.
        facade.HideConsentDialogue();
        WaitUntil(() => MediationRequests == 2, "the second mediation request");
        facade.ShowConsentDialogue();
        facade.Privacy!._consent!.CloseConsentDialogue();
        WaitUntil(() => MediationRequests == 3, "the third mediation request");
        Assert.False(facade.IsInitialized);
    }

    [Theory]
    [InlineData(Orientation.Landscape, "Consent-Dialogue (Landscape)")]
    [InlineData(Orientation.Portrait, "Consent-Dialogue (Portrait)")]
    public void The_dialog_of_the_games_orientation_is_created_under_the_facade(Orientation orientation, string name)
    {
        // The template is chosen while the facade initialises, so a later change would not reach
        // this dialog.
        BRXSettings.Instance.ProjectOrientation = orientation;
        var facade = CreateFacade();
        var privacy = StartConsent(facade);
        Assert.Equal(name, privacy.ConsentDialogue!.Name);
        Assert.Same(facade.Transform, privacy.ConsentDialogue.Transform.Parent);
        // The dialog needs this link back to pass the user's answer on.
        Assert.Same(privacy, privacy._consent!._Privacy);
    }

    [Fact]
    public void Without_a_dialog_template_the_game_is_not_held_and_mediation_starts()
    {
        Server.Region = RegionAnswer.InEEA;
        // Removing the landscape template is enough because the test keeps the default
        // orientation. With no dialog to answer, the game must go on at normal speed and mediation
        // must start without consent.
        Resources.Unregister(ZP_PrivacyConsent.LandscapeTemplate);
        var facade = CreateFacade();
        facade.Initialize();
        WaitUntil(() => facade.IsInitialized, "mediation");
        Assert.True(Log.Contains("consent dialog template", LogLevel.Error));
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(facade.ConsentGiven);
    }

    [Theory]
    [InlineData(Brands.Orvano, "https://orvano.example/privacy-policy", "https://orvano.example/terms-of-service")]
    [InlineData(Brands.Wexmoor, "https://wexmoor.example/privacy-policy", "https://wexmoor.example/terms-of-service")]
    public void The_policy_links_open_the_brands_pages(Brands brand, string privacyUrl, string termsUrl)
    {
        ZPSettings.SetBrand(brand);
        // A bare component will do, since the links depend on the chosen brand and not on a
        // running consent decision.
        var dialog = new GameObject("d").AddComponent<ConsentDialogue>();
        dialog.OpenPrivacyURL();
        dialog.OpenTermsofServiceURL();
        Assert.Equal([privacyUrl, termsUrl], OpenedUrls);
    }

    [Fact]
    public void A_brand_without_configured_links_opens_nothing_and_a_bad_link_is_refused()
    {
        // Replaces the whole list with one entry, so Quenby has no links at all, while Taldris has
        // one with a scheme that is refused and one that is empty.
        ZPSettings.Instance.BrandPolicyLinks = [new BrandPolicyLinks { Brand = Brands.Taldris, PrivacyPolicyURL = "javascript:alert(1)", TermsOfServiceURL = "" }];
        ZPSettings.SetBrand(Brands.Quenby);
        var dialog = new GameObject("d").AddComponent<ConsentDialogue>();
        dialog.OpenPrivacyURL();
        ZPSettings.SetBrand(Brands.Taldris);
        dialog.OpenPrivacyURL();
        dialog.OpenTermsofServiceURL();
        Assert.Empty(OpenedUrls);
    }

    // The dialog's view -------------------------------------------------------------------------

    private static Button ButtonOf(ZP_PrivacyConsent privacy, string name) =>
        privacy.ConsentDialogue!.GetComponentsInChildren<Button>().Single(b => b.Name == name);

    [Fact]
    public void Pressing_accept_on_the_dialog_records_consent_and_starts_mediation()
    {
        Screen.SetSize(1920, 1080);
        Server.Region = RegionAnswer.InEEA;
        var privacy = StartConsent();
        // Goes through the pointer instead of calling AcceptConsentStatus, so the button's wiring
        // is covered too.
        UiPointer.Click(Host, ButtonOf(privacy, "Accept"));
        Assert.Equal(1, Preferences.GetInt(Key));
        Assert.False(DialogShown(privacy));
        WaitUntil(() => Zephra.Instance!.IsInitialized, "mediation");
        Assert.True(Sdk.Consent);
    }

    [Fact]
    public void Pressing_close_leaves_the_question_open_and_the_links_open_the_brands_pages()
    {
        Screen.SetSize(1280, 720);
        Server.Region = RegionAnswer.InEEA;
        var privacy = StartConsent();
        UiPointer.Click(Host, ButtonOf(privacy, "Privacy Policy"));
        UiPointer.Click(Host, ButtonOf(privacy, "Terms of Service"));
        Assert.Equal(["https://orvano.example/privacy-policy", "https://orvano.example/terms-of-service"], OpenedUrls);
        // Reading the policies is not an answer: the dialog has to stay up after both links.
        Assert.True(DialogShown(privacy));

        UiPointer.Click(Host, ButtonOf(privacy, "Close"));
        Assert.Equal(2, Preferences.GetInt(Key));
        WaitUntil(() => Zephra.Instance!.IsInitialized, "mediation");
        Assert.False(Sdk.Consent);
    }

    [Fact]
    public void The_dim_behind_the_dialog_keeps_the_pointer_from_the_game()
    {
        Screen.SetSize(1920, 1080);
        var clicked = 0;
        var gameCanvas = UIFactory.CreateCanvas("Menu");
        var corner = UIFactory.CreateButton("Corner", gameCanvas.Transform, "Play", new Vector2(0f, 0f), new Vector2(200f, 100f), new Vector2(0f, 0f));
        corner.OnClick.AddListener(() => clicked++);
        Server.Region = RegionAnswer.InEEA;
        StartConsent();
        // Aims at the game's button while the dialog is up; a count of 0 means that the click did
        // not get through to it.
        UiPointer.Click(Host, corner);
        Assert.Equal(0, clicked);
    }

    [Theory]
    [InlineData(Orientation.Landscape, 1920, 1080)]
    [InlineData(Orientation.Portrait, 1080, 1920)]
    public void Both_templates_keep_their_four_buttons_on_the_panel_and_apart(Orientation orientation, int width, int height)
    {
        Screen.SetSize(width, height);
        BRXSettings.Instance.ProjectOrientation = orientation;
        Server.Region = RegionAnswer.InEEA;
        var privacy = StartConsent();
        // Looks the panel up by name under the dialog, so renaming it in a template breaks this
        // test.
        var panel = privacy.ConsentDialogue!.Transform.Find("Panel")!.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        var screen = new Rect(0, 0, width, height);
        Assert.True(Inside(panel, screen));
        var buttons = privacy.ConsentDialogue.GetComponentsInChildren<Button>().Select(b => b.GetComponent<RectTransform>()!.GetScreenRect()).ToList();
        // Accept, Close, Privacy Policy and Terms of Service.
        Assert.Equal(4, buttons.Count);
        Assert.All(buttons, b => Assert.True(Inside(b, panel)));
        for (var i = 0; i < buttons.Count; i++)
        {
            // Starting after i compares each pair once and no button with itself: six checks for
            // four buttons.
            for (var j = i + 1; j < buttons.Count; j++)
            {
                Assert.False(buttons[i].Overlaps(buttons[j]), $"buttons {i} and {j} overlap");
            }
        }
    }

    /// <summary>
    /// Allows half a pixel on every side for rounding in the layout: against an outer edge at 0, an
    /// inner one at -0.3 still counts as inside and one at -0.6 does not.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;
}
