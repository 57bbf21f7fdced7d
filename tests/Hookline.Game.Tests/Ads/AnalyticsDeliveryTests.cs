using System.Globalization;
using System.Text;
using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.Platform;
using Hookline.Game.Startup;
using Hookline.Game.Tests.Faults;
using Hookline.ProjectServer;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.Ads;

/// <summary>
/// Analytics events on their way to the real intake through a front that can take the intake
/// down: nothing is lost to an outage, a busy server is not hammered, a definite refusal is the
/// only thing that drops events, and every batch fits what the intake takes.
/// </summary>
public sealed class AnalyticsDeliveryTests : ProjectServerTestBase
{
    private const string Intake = AnalyticsSdk.IntakePath;

    private FaultFront _front = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        _front = await FaultFront.StartAsync(Server.BaseUrl);
        PointAt(_front.BaseUrl);
    }

    public override async Task DisposeAsync()
    {
        await _front.DisposeAsync();
        await base.DisposeAsync();
    }

    /// <summary>The facade with its analytics bridge running, and nothing waiting to be sent.</summary>
    private Zephra StartAnalytics()
    {
        var facade = StartFacade();
        StepUntil(() => facade.Analytics is not null, "the analytics bridge");
        WaitUntil(() => AnalyticsSdk.WaitingCount == 0 && !AnalyticsSdk.IsSending, "the first events taken");
        Server.ClearRequests();
        return facade;
    }

    /// <summary>Events as a long session makes them: level starts and ends, house ads shown and clicked.</summary>
    private static void Play(Zephra facade, int events)
    {
        for (var i = 0; i < events; i++)
        {
            switch (i % 4)
            {
                case 0:
                    facade.LevelStartEvent(i);
                    break;
                case 1:
                    facade.LevelWinEvent(i);
                    break;
                case 2:
                    facade.CrossPromoAdDisplayed(AdTypes.INTERSTITIALVIDEO, "Tow Truck Simulator: City Rescue");
                    break;
                default:
                    facade.CrossPromoAdClicked(AdTypes.NATIVEVIDEO, "Tow Truck Simulator: City Rescue");
                    break;
            }
        }
    }

    /// <summary>
    /// Steps <paramref name="seconds"/> of game time as a machine whose every reply comes back
    /// within a few frames: the worst case for a game that sends again as soon as it can.
    /// </summary>
    private void LiveThrough(float seconds)
    {
        var end = Time.RealTime + seconds;
        while (Time.RealTime < end)
        {
            Step();
            if (AnalyticsSdk.IsSending)
            {
                WaitUntil(() => !AnalyticsSdk.IsSending, "the intake's reply");
            }
        }
    }

    private static int FileLines() => File.ReadAllLines(AnalyticsSdk.FilePath).Length;

    private async Task<int> StoredAsync() => (await Server.Store.AnalyticsCountsAsync(1001)).Sum(c => c.Count);

    private IReadOnlyList<string> SentBatches() => [.. RequestsTo(Intake).Select(r => r.Field("Events") ?? "")];

    public static TheoryData<string> Outages => new() { "503", "503 with Retry-After", "429", "connection dropped" };

    private static LoopbackReply Outage(string kind) => kind switch
    {
        "503" => LoopbackReply.Text("Service Unavailable", 503),
        "503 with Retry-After" => LoopbackReply.Text(AnalyticsIntake.NotStored, 503) with { Headers = [new("Retry-After", "20")] },
        "429" => LoopbackReply.Text(AnalyticsIntake.TooOften, 429),
        _ => new LoopbackReply(200, []) { Drop = true },
    };

    [Theory]
    [MemberData(nameof(Outages))]
    public async Task Through_an_outage_events_wait_the_intake_is_asked_less_and_less_often_and_then_gets_them_all(string kind)
    {
        var facade = StartAnalytics();
        var before = await StoredAsync();
        _front.Break(Intake, _ => Outage(kind));

        // More than a batch's worth waits through two minutes of outage.
        Play(facade, 450);
        LiveThrough(120f);

        var asked = _front.FaultHits(Intake);
        Assert.InRange(asked, 3, 10);
        Assert.Equal(450, AnalyticsSdk.WaitingCount);
        Assert.Equal(1, Log.Count("Analytics events were not taken by the project server", LogLevel.Warning));
        Assert.Empty(RequestsTo(Intake));

        // Back: the next try (at most five minutes on) takes everything, in batches the intake takes whole.
        _front.Mend(Intake);
        LiveThrough(5 * 60f + 5f);

        Assert.Equal(0, AnalyticsSdk.WaitingCount);
        Assert.Equal(before + 450, await StoredAsync());
        var batches = SentBatches();
        Assert.InRange(batches.Count, 3, 4);
        Assert.All(batches, b =>
        {
            Assert.InRange(b.Split('\n').Length, 1, AnalyticsIntake.MaxEventsPerBatch);
            Assert.InRange(Encoding.UTF8.GetByteCount(b), 1, AnalyticsIntake.MaxBatchBytes);
        });
        Assert.Equal(before + 450, FileLines());
        Assert.False(Log.Contains("refused"));
        Assert.True(Log.Contains("Analytics events are taken by the project server again."));
    }

    [Fact]
    public void The_game_splits_its_batches_at_the_limits_the_intake_takes()
    {
        Assert.Equal(AnalyticsIntake.MaxEventsPerBatch, AnalyticsSdk.MaxBatchEvents);
        Assert.Equal(AnalyticsIntake.MaxBatchBytes, AnalyticsSdk.MaxBatchBytes);
    }

    [Fact]
    public void The_wait_after_each_failure_doubles_with_jitter_from_a_second_to_five_minutes()
    {
        for (var failures = 1; failures <= 40; failures++)
        {
            var ceiling = Math.Min(300, Math.Pow(2, failures - 1));
            var waits = Enumerable.Range(0, 200).Select(_ => AnalyticsSdk.Backoff(failures)).ToList();
            Assert.All(waits, w => Assert.InRange(w, Math.Max(1, ceiling / 2), ceiling));
            if (ceiling >= 4)
            {
                Assert.True(waits.Distinct().Count() > 100, $"the waits after {failures} failures are spread");
            }
        }
    }

    [Theory]
    [InlineData("seconds")]
    [InlineData("a date")]
    public void A_busy_intakes_retry_after_is_honoured(string form)
    {
        var facade = StartAnalytics();
        _front.Break(Intake, _ => LoopbackReply.Text(AnalyticsIntake.NotStored, 503) with
        {
            Headers = [new("Retry-After", form == "seconds" ? "40" : DateTimeOffset.UtcNow.AddSeconds(40).ToString("R", CultureInfo.InvariantCulture))],
        });

        Play(facade, AnalyticsSdk.BatchSize);
        LiveThrough(1f);
        Assert.Equal(1, _front.FaultHits(Intake));

        // A date is whole seconds and travels through two clocks; it is honoured to within them.
        LiveThrough(form == "seconds" ? 38.5f : 37f);
        Assert.Equal(1, _front.FaultHits(Intake));
        _front.Mend(Intake);
        LiveThrough(4f);
        Assert.Equal(0, AnalyticsSdk.WaitingCount);
        Assert.Single(RequestsTo(Intake));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "a 403 of a proxy in front of the intake", "HTTP/1.1 403 Forbidden: Forbidden here" },
        { "the intake's own refusal of the signature", "Invalid signature: signature mismatch for project 1001." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Only_a_definite_refusal_drops_the_batch_and_the_log_says_why(string refusal, string reason)
    {
        var facade = StartAnalytics();
        if (refusal.StartsWith("a 403", StringComparison.Ordinal))
        {
            _front.Break(Intake, _ => LoopbackReply.Text("Forbidden here", 403));
        }
        else
        {
            BRXSettings.Instance.UserSignature = "not-the-projects-signature";
        }

        var lines = FileLines();
        Play(facade, AnalyticsSdk.BatchSize);
        LiveThrough(2f);

        Assert.Equal(0, AnalyticsSdk.WaitingCount);
        var line = Assert.Single(LogEntries, e => e.Text.Contains("refused", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains($"refused {AnalyticsSdk.BatchSize} analytics events ({reason})", line.Text, StringComparison.Ordinal);
        Assert.Equal(lines + AnalyticsSdk.BatchSize, FileLines());

        // Refused is not banned: later events go as soon as they are due.
        _front.Mend(Intake);
        BRXSettings.Instance.UserSignature = Signature;
        Server.ClearRequests();
        Play(facade, AnalyticsSdk.BatchSize);
        LiveThrough(1f);
        Assert.Equal(0, AnalyticsSdk.WaitingCount);
        Assert.Equal(AnalyticsSdk.BatchSize, Assert.Single(SentBatches()).Split('\n').Length);
    }

    [Fact]
    public async Task A_server_with_a_smaller_limit_gets_smaller_batches_and_every_event()
    {
        var facade = StartAnalytics();
        var before = await StoredAsync();
        _front.Limit(Intake, 8 * 1024);

        Play(facade, 300);
        LiveThrough(10f);

        Assert.Equal(0, AnalyticsSdk.WaitingCount);
        Assert.Equal(before + 300, await StoredAsync());
        Assert.True(_front.FaultHits(Intake) > 0);
        Assert.False(Log.Contains("refused"));
    }
}
