/*
 * Breaks the start-up requests of the game one endpoint at a time and checks what start-up does
 * next. A test arranges its fault with Break or a closed port before StartAndReachMenu, because
 * the requests go out while the game starts. It then steps frames until a log line, a request
 * count or the SDK's key shows the outcome, and asserts after that, since an absence checked too
 * early would prove nothing. The settings singletons, the log and the SDK are shared state that
 * the helpers and the game both use.
 */
using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.Startup;
using Hookline.ProjectServer;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.Faults;

/// <summary>
/// The start-up requests (probe, project record, placements, mediation data, region lookup) get
/// every kind of bad reply: the step that got it ends with nothing of the reply applied, and the
/// game reaches its menus with the progress it had.
/// </summary>
public class StartupFaultTests : FaultTestBase
{
    /// <summary>
    /// The rows are names of replies, not replies; a test turns its name into a reply with
    /// BadReplies.For. It is public and static because MemberData looks it up by name.
    /// </summary>
    public static TheoryData<string> AllReplies => BadReplies.Table(BadReplies.All);

    /// <summary>
    /// Has to match the game's log line exactly, with the space before the exclamation mark, as the
    /// tests read it as the sign that the probe succeeded.
    /// </summary>
    private const string Online = "Internet connection is available. Initializing the framework !";

    /// <summary>Lines written after the first line containing <paramref name="marker"/>.</summary>
    private static IEnumerable<LogEntry> After(string marker) =>
        Log.Entries.SkipWhile(e => !e.Text.Contains(marker, StringComparison.Ordinal)).Skip(1);

    [Fact]
    public void With_nothing_listening_on_the_server_port_the_game_plays_offline_and_keeps_probing()
    {
        PointGameAt(LoopbackHttpServer.ClosedPortUrl());
        StartAndReachMenu();
        StepUntilSettled(() => Log.Count(ProbeFailed) == 1, "the first probe to fail");
        // One second past the minute, so that one more probe has fallen due and the count of
        // failures goes from 1 to 2.
        StepSeconds(61f);
        StepUntilSettled(() => Log.Count(ProbeFailed) == 2, "the probe a minute later");

        Assert.Equal(0, Log.Count(Online));
        Assert.DoesNotContain(Server.Requests, r => r.Method == "POST");
        AssertGameGoesOn();
    }

    [Theory]
    [MemberData(nameof(AllReplies))]
    public void A_probe_of_the_project_server_counts_as_online_whenever_the_server_answered(string kind)
    {
        Break(ProjectServerPaths.Probe, BadReplies.For(kind));
        StartAndReachMenu();
        // The sum ends the wait on either outcome, so answered and unanswered kinds share this
        // step.
        StepUntilSettled(() => Log.Count(ProbeFailed) + Log.Count(Online) > 0, "the probe's outcome");

        // Any status counts, with any body, even a flood cut off unread or an error page; only no
        // answer at all (dropped, broken off, timed out) is offline.
        var answered = BadReplies.Garbage.Contains(kind) || kind.StartsWith("flood", StringComparison.Ordinal) || kind is "404" or "500" or "503";
        if (answered)
        {
            // The record request follows a successful probe, so it has to be waited for. For "404"
            // one request is forwarded; for a dropped connection the other branch finds one logged
            // failure and no request.
            StepUntilSettled(() => Forwarded(ProjectServerPaths.ProjectRecord) == 1, "the project record after the probe");
        }
        else
        {
            Assert.Equal(1, Log.Count(ProbeFailed));
            Assert.Equal(0, Forwarded(ProjectServerPaths.ProjectRecord));
        }

        AssertGameGoesOn();
    }

    [Theory]
    [MemberData(nameof(AllReplies))]
    public void A_bad_project_record_applies_nothing_and_asks_for_no_placements(string kind)
    {
        Break(ProjectServerPaths.ProjectRecord, BadReplies.For(kind));
        StartAndReachMenu();
        SettleFault(ProjectServerPaths.ProjectRecord);
        // Looking only after the online line keeps a prefixed line or warning from before the
        // probe's success from ending the wait.
        StepUntilSettled(
            () => After(Online).Any(e => e.Text.StartsWith(SharedUtils.PrefixBRX, StringComparison.Ordinal) || e.Level == LogLevel.Warning),
            "the project record's outcome");

        // One hit shows that the bad reply was really delivered and that the request had not been
        // repeated by this point.
        Assert.Equal(1, FaultHits(ProjectServerPaths.ProjectRecord));
        Assert.Equal(0, Log.Count("Project record fetched"));
        if (kind.StartsWith("flood", StringComparison.Ordinal))
        {
            Assert.True(Log.Contains($"larger than the limit of {ServerRequest.MaxReplyBytes} bytes", LogLevel.Warning));
        }

        Assert.Equal(CampaignType.UniversalCampaign, BRXSettings.Instance.GetReceiveUniversalAds());
        Assert.Equal(0, Forwarded(ProjectServerPaths.AdPlacements));
        AssertGameGoesOn();
    }

    [Theory]
    [MemberData(nameof(AllReplies))]
    public void Bad_placements_leave_the_authored_ones_and_mediation_still_starts(string kind)
    {
        // Taken before start-up, so that the identity check below can tell whether the list was
        // swapped for another.
        var authored = BRXSettings.Instance.AdPlacement;
        Break(ProjectServerPaths.AdPlacements, BadReplies.For(kind));
        StartAndReachMenu();
        SettleFault(ProjectServerPaths.AdPlacements);
        // The server's key reaching the SDK proves that the chain went on past the failed
        // placements.
        StepUntilSettled(() => Sdk.AppKey == GoogleKey, "mediation with the server's key");

        Assert.Equal(0, Log.Count("Project ad placements fetched"));
        Assert.Same(authored, BRXSettings.Instance.AdPlacement);
        // The same list could still have been changed in place; the count catches entries added or
        // dropped.
        Assert.Equal(7, authored.Count);
        AssertGameGoesOn();
    }

    [Theory]
    [MemberData(nameof(AllReplies))]
    public void Bad_mediation_data_never_starts_the_network_with_a_key_from_it(string kind)
    {
        Break(ProjectServerPaths.MediationData, BadReplies.For(kind));
        StartAndReachMenu();
        SettleFault(ProjectServerPaths.MediationData);
        // Nothing signals that a start did not happen, so four seconds pass to give a wrong one
        // time to show.
        StepSeconds(4f);

        Assert.Equal(0, Log.Count("Mediation data fetched from server !"));
        // Rules out the server's key alone; the SDK may hold another key or none.
        Assert.NotEqual(GoogleKey, Sdk.AppKey);
        AssertGameGoesOn();
    }

    [Theory]
    [MemberData(nameof(AllReplies))]
    [InlineData("down")]
    public void A_failed_region_lookup_asks_the_consent_question_and_mediation_follows_the_answer(string kind)
    {
        // "down" is not a kind of reply: only the region lookup is sent to a closed port, while
        // the project server keeps answering.
        if (kind == "down")
        {
            ZPSettings.Instance.RegionLookupURL = LoopbackHttpServer.ClosedPortUrl() + ProjectServerPaths.Region;
        }
        else
        {
            Break(ProjectServerPaths.Region, BadReplies.For(kind));
        }

        StartAndReachMenu();
        StepUntilSettled(() => Log.Contains("Region Status : "), "the region's outcome");
        var privacy = Zephra.Instance!.GetComponent<ZP_PrivacyConsent>()!;
        StepUntilSettled(() => privacy.ConsentDialogue.IsAlive(), "the consent decision");

        // Not known to be outside the EEA: nothing is presumed, the user is asked.
        Assert.Equal(EEARegionStatus.Unknown, privacy.Region);
        Assert.Equal(ZP_PrivacyConsent.NotAnsweredValue, Preferences.GetInt(ZP_PrivacyConsent.ConsentKey));
        Assert.True(privacy.ConsentDialogue!.ActiveSelf);
        Assert.Equal(ZP_PrivacyConsent.DialogTimeScale, Time.TimeScale);
        Assert.NotEqual(GoogleKey, Sdk.AppKey);

        // The answer is what releases mediation: it is stored, passed to the SDK, and time returns
        // from the dialogue's scale to 1.
        privacy._consent!.AcceptConsentStatus();
        StepUntilSettled(() => Sdk.AppKey == GoogleKey, "mediation with the server's key");
        Assert.Equal(ZP_PrivacyConsent.ConsentGivenValue, Preferences.GetInt(ZP_PrivacyConsent.ConsentKey));
        Assert.True(Sdk.Consent);
        Assert.Equal(1f, Time.TimeScale);
        AssertGameGoesOn();
    }

    [Fact]
    public void The_request_time_out_is_a_setting_and_a_bad_value_falls_back_to_the_default()
    {
        BRXSettings.Instance.RequestTimeout = 2.5f;
        Assert.Equal(TimeSpan.FromSeconds(2.5), ServerRequest.Get("http://127.0.0.1/").Timeout);
        // NaN is listed because it fails ordered comparisons, so a plain test for zero or less
        // would let it through, and TimeSpan.FromSeconds throws for it and for infinity.
        foreach (var bad in new[] { 0f, -1f, float.NaN, float.PositiveInfinity })
        {
            BRXSettings.Instance.RequestTimeout = bad;
            Assert.Equal(TimeSpan.FromSeconds(BRXSettings.DefaultRequestTimeout), BRXSettings.GetRequestTimeout());
        }
    }
}
