/*
 * Posts form-encoded event batches to the running server and checks the reply text, adding the
 * stored total where storage matters. Line builds one JSON event, SendAsync posts one or more of
 * them joined by newlines, and StoredAsync reads back how many events the store holds. Http, Host
 * and the signatures come from ServerTestBase. SignatureA is the one accepted for project 1001,
 * the default project of SendAsync.
 */
using System.Globalization;
using System.Net;

namespace Hookline.ProjectServer.Tests;

/// <summary>The analytics intake: signed like the other requests, capped in size and rate, stored only whole.</summary>
public sealed class AnalyticsIntakeTests : ServerTestBase
{
    /// <summary>
    /// With two dollar signs, single braces are literal JSON and doubled braces interpolate. The
    /// arguments go in unescaped, so a quote or backslash in either one would break the JSON.
    /// </summary>
    private static string Line(string status, string level) =>
        $$"""{"time":"{{DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)}}","realTime":1,"event":"progression","status":"{{status}}","progression1":"{{level}}"}""";

    private async Task<(HttpStatusCode Status, string Body)> SendAsync(string signature, string events, string projectId = "1001")
    {
        using var content = new FormUrlEncodedContent(
            [new("ProjectId", projectId), new("Signature", signature), new("Platform", "Google"), new("Events", events)]);
        using var reply = await Http.PostAsync(AnalyticsIntake.Path.TrimStart('/'), content);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    private async Task<int> StoredAsync() => (await Host.Store.AnalyticsCountsAsync(null)).Sum(c => c.Count);

    /// <summary>
    /// Another project's signature and an empty one get the same refusal. "+1001" comes with the
    /// signature that is right for 1001, yet is refused as a bad id, although a default integer
    /// parse would read it as 1001.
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

    [Fact]
    public async Task A_batch_with_a_line_that_is_no_event_is_refused_whole()
    {
        // The first line is a valid event and only the second is bad, so the stored total of 0
        // below proves that good lines are not kept from a refused batch.
        Assert.Equal(AnalyticsIntake.BadEvents, (await SendAsync(SignatureA, Line("Start", "1") + "\n{\"event\":\"progression\"}")).Body);
        Assert.Equal(AnalyticsIntake.BadEvents, (await SendAsync(SignatureA, "not json")).Body);
        Assert.Equal(0, await StoredAsync());
    }

    [Fact]
    public async Task A_batch_of_too_many_events_is_refused()
    {
        // One line more than the cap. Bare "{}" lines are not usable events either, so the reply
        // also shows that the count refusal takes precedence over BadEvents.
        var lines = string.Join("\n", Enumerable.Range(0, AnalyticsIntake.MaxEventsPerBatch + 1).Select(i => "{}"));
        Assert.Equal(AnalyticsIntake.TooManyEvents, (await SendAsync(SignatureA, lines)).Body);
    }

    [Fact]
    public async Task Batches_beyond_the_rate_cap_are_refused_until_the_next_minute()
    {
        // The cap counts batches per minute; a window that turns over during the test would let one more through.
        while (DateTime.UtcNow.Second > 50)
        {
            // Once the loop ends at least nine seconds of the minute remain for the batches below.
            await Task.Delay(500);
        }

        for (var i = 0; i < AnalyticsIntake.MaxBatchesPerMinute; i++)
        {
            Assert.Equal("Stored 1 event.", (await SendAsync(SignatureA, Line("Start", "1"))).Body);
        }

        // Identical to the batches just accepted, so only the rate can explain the refusal. Each
        // accepted batch held one event, hence the stored total equals the batch cap.
        var refused = await SendAsync(SignatureA, Line("Start", "1"));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal(AnalyticsIntake.TooOften, refused.Body);
        Assert.Equal(AnalyticsIntake.MaxBatchesPerMinute, await StoredAsync());
    }
}
