/*
 * Posts form-encoded batches of newline-separated JSON events to a running server and checks the
 * reply together with how many events the store then holds. The line builders make the event text,
 * SendAsync wraps it in a form and StoredAsync reads the total back. Refusals that must leave
 * nothing behind are checked both ways, because the reply alone would not show a half-stored
 * batch. The limits come from the constants of AnalyticsIntake, so the tests move with them.
 */
using System.Globalization;
using System.Net;

namespace Hookline.ProjectServer.Tests;

/// <summary>The analytics intake: signed like the other requests, capped in size and rate, stored only whole.</summary>
public sealed class AnalyticsIntakeTests : ServerTestBase
{
    private static string Line(string status, string level) =>
        $$"""{"time":"{{DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)}}","realTime":1,"event":"progression","status":"{{status}}","progression1":"{{level}}"}""";

    /// <summary>
    /// The project id is text, not a number, so that malformed ids such as "+1001" can be sent too.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> SendAsync(string signature, string events, string projectId = "1001")
    {
        using var content = new FormUrlEncodedContent(
            [new("ProjectId", projectId), new("Signature", signature), new("Platform", "Google"), new("Events", events)]);
        // Without its leading slash the path is resolved relative to the client's base address.
        using var reply = await Http.PostAsync(AnalyticsIntake.Path.TrimStart('/'), content);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    private async Task<int> StoredAsync() => (await Host.Store.AnalyticsCountsAsync(null)).Sum(c => c.Count);

    /// <summary>
    /// SignatureA belongs to project 1001, so the other ids must not pass with it. "+1001" would
    /// parse as the number 1001 under lenient rules, yet it is refused as a bad id and not looked
    /// up.
    /// </summary>
    [Theory]
    [InlineData("1001", SignatureB, "Invalid signature: signature mismatch for project 1001.")]
    [InlineData("1001", "", "Invalid signature: signature mismatch for project 1001.")]
    [InlineData("2001", SignatureA, "Invalid signature: signature mismatch for project 2001.")]
    [InlineData("+1001", SignatureA, Refusals.BadProjectId)]
    [InlineData("4242", SignatureA, "Invalid project id: project 4242 is not on this server.")]
    public async Task A_batch_without_the_projects_own_signature_is_refused_and_not_stored(string projectId, string signature, string refusal)
    {
        Assert.Equal(refusal, (await SendAsync(signature, Line("Start", "1"), projectId)).Body);
        Assert.Equal(0, await StoredAsync());
    }

    [Fact]
    public async Task A_signed_batch_is_stored_whole()
    {
        Assert.Equal("Stored 2 events.", (await SendAsync(SignatureA, Line("Start", "1") + "\n" + Line("Fail", "1"))).Body);
        Assert.Equal(2, await StoredAsync());
    }

    /// <summary>
    /// The number is the one-based line that the refusal must name. Where a valid event comes
    /// first, an empty store proves that the lines before the bad one were not kept either.
    /// </summary>
    public static TheoryData<string, string, int> BadBatches => new()
    {
        { "an event without its time", Line("Start", "1") + "\n{\"event\":\"progression\"}", 2 },
        { "no JSON", "not json", 1 },
        // A lone surrogate parses as JSON but is no text; empty lines still count as lines.
        { "a lone surrogate", Line("Start", "1") + "\n\n" + Line("Start", "\\ud800"), 3 },
    };

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task A_batch_with_a_line_that_is_no_event_is_refused_whole_naming_the_line(string what, string events, int line)
    {
        var (status, body) = await SendAsync(SignatureA, events);

        Assert.True(status == HttpStatusCode.BadRequest, what);
        Assert.Equal(AnalyticsIntake.BadLine(line), body);
        Assert.Equal(0, await StoredAsync());
    }

    /// <summary>
    /// A house-ad click as the game writes it, the longest kind of its events: the time to the
    /// tick, hours of real time, the longest ad type and SDK name, a promoted game's name.
    /// </summary>
    private static string GameSizedLine(int i) =>
        $$"""{"time":"{{new DateTime(2026, 12, 31, 23, 59, 59, DateTimeKind.Utc).AddTicks(1234567 + i).ToString("O", CultureInfo.InvariantCulture)}}","realTime":86399.999,"event":"ad","action":"Clicked","adType":"Interstitial","adSdkName":"tallowadinterstitialvideo","adPlacement":"Tow Truck Simulator: City Rescue {{i:D3}}"}""";

    [Theory]
    [InlineData(1, true)]
    [InlineData(AnalyticsIntake.MaxEventsPerBatch - 1, true)]
    [InlineData(AnalyticsIntake.MaxEventsPerBatch, true)]
    [InlineData(AnalyticsIntake.MaxEventsPerBatch + 1, false)]
    public async Task A_batch_of_up_to_the_documented_number_of_game_sized_events_is_stored_and_one_more_is_refused(int count, bool stored)
    {
        // The index goes into both the ticks and the placement name, so no two events of a batch
        // are equal and none could be dropped as a duplicate unnoticed.
        var lines = string.Join("\n", Enumerable.Range(0, count).Select(GameSizedLine));
        var (status, body) = await SendAsync(SignatureA, lines);

        // Too many events is answered with status 200 as well; the body and the stored count tell
        // the two outcomes apart.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(stored ? (count == 1 ? "Stored 1 event." : $"Stored {count} events.") : AnalyticsIntake.TooManyEvents, body);
        Assert.Equal(stored ? count : 0, await StoredAsync());
    }

    /// <summary>Events whose text is <paramref name="bytes"/> UTF-8 bytes, nearly all of it characters that form encoding triples.</summary>
    private static string EventsOfBytes(int bytes, int lines)
    {
        var frame = Line("Start", "").Length;
        // The newlines between the lines are taken off before dividing. For 1000 bytes in 3 lines:
        // 998 / 3 gives 332 per line, and the last line takes the remaining 2, so 332 + 332 + 334
        // + 2 newlines = 1000. The share must be at least the frame length, or the string
        // constructor throws on a negative count.
        var each = (bytes - (lines - 1)) / lines;
        var all = Enumerable.Range(0, lines).Select(i => Line("Start", new string('%', each - frame))).ToList();
        all[^1] = Line("Start", new string('%', each - frame + (bytes - (lines - 1) - (each * lines))));
        var text = string.Join("\n", all);
        // Checks the helper itself: a miscount here would move the limit tests off their boundary
        // without a sign.
        Assert.Equal(bytes, System.Text.Encoding.UTF8.GetByteCount(text));
        return text;
    }

    [Theory]
    [InlineData(AnalyticsIntake.MaxBatchBytes, true)]
    [InlineData(AnalyticsIntake.MaxBatchBytes + 1, false)]
    public async Task A_batch_of_up_to_the_documented_size_of_event_text_is_stored_however_it_encodes(int bytes, bool stored)
    {
        // With the full number of events the batch sits on both limits at once, so the single
        // extra byte is what tips it over. The encoded body is nearly three times as long, so the
        // limit has to be counted on the decoded text.
        var (status, body) = await SendAsync(SignatureA, EventsOfBytes(bytes, AnalyticsIntake.MaxEventsPerBatch));

        Assert.Equal(stored ? HttpStatusCode.OK : HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal(stored ? $"Stored {AnalyticsIntake.MaxEventsPerBatch} events." : AnalyticsIntake.TooMuchText, body);
        Assert.Equal(stored ? AnalyticsIntake.MaxEventsPerBatch : 0, await StoredAsync());
    }

    [Fact]
    public async Task A_body_far_over_the_batch_size_is_refused_as_too_large_without_being_read()
    {
        // The text is no event at all, yet the refusal is about size, so size is judged before the
        // lines are.
        var (status, body) = await SendAsync(SignatureA, new string('%', 4 * AnalyticsIntake.MaxBatchBytes));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal(AnalyticsIntake.TooMuchText, body);
    }

    [Fact]
    public async Task Batches_beyond_the_rate_cap_are_refused_until_the_next_minute()
    {
        // The cap counts batches per minute; a window that turns over during the test would let one more through.
        while (DateTime.UtcNow.Second > 50)
        {
            await Task.Delay(500);
        }

        for (var i = 0; i < AnalyticsIntake.MaxBatchesPerMinute; i++)
        {
            Assert.Equal("Stored 1 event.", (await SendAsync(SignatureA, Line("Start", "1"))).Body);
        }

        var refused = await SendAsync(SignatureA, Line("Start", "1"));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal(AnalyticsIntake.TooOften, refused.Body);
        // A count equal to the cap shows that the refused batch was not stored.
        Assert.Equal(AnalyticsIntake.MaxBatchesPerMinute, await StoredAsync());
    }
}
