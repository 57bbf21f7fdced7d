/*
 * Runs the server on a clock that the test can move, gives projects campaigns through the store
 * and reads the result from the replies a game would get. SetCampaignsAsync saves and refreshes,
 * then PromotedAsync and CreativesOfAsync ask the server what it promotes. The clock and Today
 * must name the same UTC day, since the campaign days are offsets from Today. The last two tests
 * leave the requests aside and check how campaigns are exported and loaded from a data file.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Hookline.ProjectServer.Tests;

/// <summary>Campaign days and weights: only running campaigns are promoted, heaviest first.</summary>
public sealed class CampaignScheduleTests : ServerTestBase
{
    /// <summary>
    /// One minute before midnight UTC, so that a step of two minutes crosses into 11 March. As a
    /// field initializer it runs before the base constructor, so Time is already set should the
    /// base read it there.
    /// </summary>
    private readonly MovableClock _clock = new(new DateTimeOffset(2027, 3, 10, 23, 59, 0, TimeSpan.Zero));

    private static readonly DateOnly Today = new(2027, 3, 10);

    protected override TimeProvider Time => _clock;

    private async Task SetCampaignsAsync(params (int Project, CampaignSchedule Campaign)[] campaigns)
    {
        foreach (var (id, campaign) in campaigns)
        {
            // Looked up afresh in each round, after the refresh of the round before. Single throws
            // if the id is not in the data.
            var project = Host.Data.Projects.Single(p => p.ProjectId == id);
            await Host.Store.SaveProjectAsync(project.WithCampaign(campaign));
            await Host.RefreshAsync();
        }
    }

    /// <summary>
    /// Needs a reply of two lines, so at least one project with promo messages must still be
    /// promoted; the tests that switch 2001 off still have 2003. Distinct is there because a
    /// project has a record for each of its messages.
    /// </summary>
    private async Task<(int[] Ids, int[] WithMessages)> PromotedAsync()
    {
        var lines = (await FetchProjects(1001, SignatureA)).Split('\n');
        return ([.. DataArray(lines[0]).Select(r => r.GetProperty("Id").GetInt32())],
            [.. DataArray(lines[1]).Select(r => r.GetProperty("Project").GetInt32()).Distinct()]);
    }

    private async Task<int> CreativesOfAsync(int project) =>
        DataArray(await PostAsync(ProjectServerPaths.CrossPromoCreatives,
            ("ProjectId1", project.ToString(CultureInfo.InvariantCulture)), ("Signature", SignatureA), ("Platform", "Google"), ("Count", "1"))).Length;

    // Days from today (UTC); none: open.
    [Theory]
    [InlineData(null, null, true)]
    [InlineData(0, 0, true)]
    [InlineData(-3, null, true)]
    [InlineData(null, 0, true)]
    [InlineData(1, 5, false)]
    [InlineData(-5, -1, false)]
    public async Task Only_a_campaign_running_today_is_promoted_with_its_lines_and_creatives(int? first, int? last, bool served)
    {
        // A null offset leaves that end open. Offsets 0 and 0 make a campaign that starts and ends
        // on 10 March and must be served, so both end days count as running; -5 and -1 end on 9
        // March and must not.
        await SetCampaignsAsync((2001, new CampaignSchedule(
            first is { } f ? Today.AddDays(f) : null, last is { } l ? Today.AddDays(l) : null, Weight: 1)));

        var (ids, withMessages) = await PromotedAsync();

        Assert.Equal(served, ids.Contains(2001));
        Assert.Equal(served, withMessages.Contains(2001));
        // 2002 has no campaign of its own here and stays promoted, so the filter must touch 2001
        // alone.
        Assert.Contains(2002, ids);
        Assert.Equal(served ? 3 : 0, await CreativesOfAsync(2001));
    }

    /// <summary>
    /// With weights 4, 0 and 4, projects 2001 and 2003 tie and keep their listed order, and 2002
    /// follows. A sort that is not stable could swap the two.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, new[] { 2001, 2002, 2003 })]
    [InlineData(0, 0, 5, new[] { 2003, 2001, 2002 })]
    [InlineData(1, 3, 2, new[] { 2002, 2003, 2001 })]
    [InlineData(4, 0, 4, new[] { 2001, 2003, 2002 })]
    public async Task Promoted_projects_are_sent_heaviest_first_and_equal_weights_in_the_listed_order(int w1, int w2, int w3, int[] order)
    {
        await SetCampaignsAsync((2001, new(Weight: w1)), (2002, new(Weight: w2)), (2003, new(Weight: w3)));

        Assert.Equal(order, (await PromotedAsync()).Ids);
    }

    [Fact]
    public async Task A_campaign_starting_tomorrow_is_promoted_once_the_day_comes_without_an_edit()
    {
        await SetCampaignsAsync((2001, new CampaignSchedule(Start: Today.AddDays(1))));
        Assert.DoesNotContain(2001, (await PromotedAsync()).Ids);

        // The time is now 00:01 on 11 March. Nothing is saved or refreshed in between, so the
        // server has to compare the days with the clock by itself.
        _clock.Now += TimeSpan.FromMinutes(2);

        Assert.Contains(2001, (await PromotedAsync()).Ids);
        Assert.Equal(3, await CreativesOfAsync(2001));
    }

    [Fact]
    public async Task The_days_and_weight_are_saved_exported_and_read_back_from_a_data_file()
    {
        var campaign = new CampaignSchedule(Today, Today.AddDays(30), 7);
        await SetCampaignsAsync((2003, campaign));

        var exported = JsonNode.Parse(await Host.Store.ExportAsync())!["Projects"]!.AsArray();
        Assert.Equal("""{"Start":"2027-03-10","End":"2027-04-09","Weight":7}""", exported.Single(p => (int)p!["ProjectId"]! == 2003)!["Campaign"]!.ToJsonString());
        Assert.All(exported.Where(p => (int)p!["ProjectId"]! != 2003), p => Assert.Null(p!["Campaign"]));

        // A JsonNode can have one parent only, and the array still belongs to the parsed export,
        // so assigning it without a clone would throw.
        var copy = CreateDataDirectory(data => data["Projects"] = exported.DeepClone());
        try
        {
            var loaded = ProjectDataLoader.Load(copy, _ => { });
            Assert.Equal(campaign, loaded.Projects.Single(p => p.ProjectId == 2003).Campaign);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Fact]
    public void A_data_file_campaign_that_ends_before_it_starts_is_named_in_a_warning()
    {
        var dir = CreateDataDirectory(data => data["Projects"]!.AsArray().Single(p => (int)p!["ProjectId"]! == 2003)!["Campaign"] = JsonNode.Parse("""{"Start":"2027-03-10","End":"2027-03-01"}"""));
        try
        {
            var warnings = new List<string>();
            // The loader reports through the callback and is expected to return normally; an
            // exception here would fail the test.
            ProjectDataLoader.Load(dir, warnings.Add);
            Assert.Contains(warnings, w => w.Contains("campaign ends (2027-03-01) before it starts (2027-03-10)", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Moves the reading of UTC time alone. Timers and timestamps still come from the system
    /// through the base class, so setting Now does not make a timer fire.
    /// </summary>
    private sealed class MovableClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
