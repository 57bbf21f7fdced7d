/*
 * Checks that an admin form posted from an out-of-date page is refused, and that the refusal
 * leaves stored data as it was. Each test seeds a database, starts one or more servers on it,
 * signs makers in and has them read a page before somebody else saves. The old page text is then
 * posted with PostFormFromAsync, while PostFormAsync, given a page address, makes the saves that
 * come in between. The order matters: a page read after the other save would no longer be stale.
 * Results are judged by status code, by the message on the page and by what the store or the game
 * endpoints return.
 */
using System.Net;
using Hookline.ProjectServer.Storage;

namespace Hookline.ProjectServer.Tests;

/// <summary>Admin edits from pages read earlier: refused with 409, naming what changed, never undoing another edit.</summary>
public sealed class AdminEditTests : InstancesTestBase
{
    private const string Password = "edit-test-password-1";

    /// <summary>
    /// Seeds with the same password that SignedInAsync uses, so every server started on this
    /// database accepts that sign-in.
    /// </summary>
    private async Task<TestDatabase> SeededAsync(DatabaseProvider provider)
    {
        var db = Database(provider);
        await SeedAsync(db, Password);
        return db;
    }

    private Task<ProjectServerHost> StartAsync(TestDatabase db) => StartAsync(db.Options(DataDir));

    private static async Task<AdminClient> SignedInAsync(string baseUrl)
    {
        var admin = new AdminClient(baseUrl);
        Assert.Equal(HttpStatusCode.Redirect, (await admin.SignInAsync(Password)).StatusCode);
        return admin;
    }

    /// <summary>
    /// The posted form for project 1001, with Google as the only platform entry. The placements
    /// text is one "name, type, number" line, so "MainMenu, Both, 1" is served to the game as
    /// Placement MainMenu, PlacementType Both, Use 1. What the form leaves out matters too: saving
    /// it also alters the Apple record, banners and network ids.
    /// </summary>
    private static KeyValuePair<string, string>[] ProjectForm(string name, string googlePlacements) =>
    [
        new("Id", "1001"), new("Name", name), new("Signature", ServerTestBase.SignatureA),
        new("Platforms[0].Platform", "Google"), new("Platforms[0].Has", "true"), new("Platforms[0].ShowAds", "true"),
        new("Platforms[0].CampaignType", "1"), new("Platforms[0].CampaignOverride", "3"), new("Platforms[0].Placements", googlePlacements),
        new("Promoted", "2001, 2002, 2003"),
    ];

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task A_save_from_a_page_read_before_another_save_is_refused_naming_what_changed_and_keeping_the_input(DatabaseProvider provider)
    {
        var db = await SeededAsync(provider);
        // Two makers on two servers of one database, both with project 1001 open.
        var a = await StartAsync(db);
        var b = await StartAsync(db);
        using var makerA = await SignedInAsync(a.BaseUrl);
        using var makerB = await SignedInAsync(b.BaseUrl);
        // Both pages are read before either maker saves, so both start from the same state of the
        // project.
        var pageA = await makerA.ReadAsync("/admin/project?id=1001");
        var pageB = await makerB.ReadAsync("/admin/project?id=1001");

        var savedA = await makerA.PostFormFromAsync(pageA, "/admin/project?id=1001", ProjectForm("Hookline", "LevelComplete, CrossPromo, 4"));
        Assert.Equal(HttpStatusCode.Redirect, savedA.StatusCode);
        // The served form of A's line "LevelComplete, CrossPromo, 4". It is compared again after
        // B's refused post to show that A's edit survived.
        const string EditOfA = """{"Data":[{"Placement":"LevelComplete","PlacementType":"CrossPromo","Use":4}]}""";

        var savedB = await makerB.PostFormFromAsync(pageB, "/admin/project?id=1001", ProjectForm("Hookline Renamed", "MainMenu, Both, 1"));
        var page = WebUtility.HtmlDecode(await savedB.Content.ReadAsStringAsync());

        Assert.Equal(HttpStatusCode.Conflict, savedB.StatusCode);
        // A's form had no Apple record, banners or network ids: its save changed those too.
        Assert.StartsWith("Not saved: project 1001 was saved by someone else after you opened this page. "
            + "Changed since then: Google record and placements, Apple record and placements, banners, network ids. Your input is kept below",
            AdminClient.MessageOf(page), StringComparison.Ordinal);
        // B's own name and placements must come back in the refused page, although neither was
        // stored.
        Assert.Contains("value=\"Hookline Renamed\"", page, StringComparison.Ordinal);
        Assert.Contains("MainMenu, Both, 1", page, StringComparison.Ordinal);
        Assert.Equal(EditOfA, await PostAsync(a.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm));
        // Server b has to take up what was saved through server a before its reply and its Data
        // can be compared with A's edit.
        await b.RefreshAsync();
        Assert.Equal(EditOfA, await PostAsync(b.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm));
        // B also tried to rename the project, so the old name shows that no part of the refused
        // form was stored.
        Assert.Equal("Hookline", b.Data.Projects.Single(p => p.ProjectId == 1001).Name);

        // Told what changed, the maker saves again from the page the refusal showed: now it counts.
        var again = await makerB.PostFormFromAsync(page, "/admin/project?id=1001", ProjectForm("Hookline Renamed", "MainMenu, Both, 1"));
        Assert.Equal(HttpStatusCode.Redirect, again.StatusCode);
        Assert.Equal("""{"Data":[{"Placement":"MainMenu","PlacementType":"Both","Use":1}]}""", await PostAsync(b.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm));
    }

    /// <summary>
    /// Each row holds a label for failure messages, the page to read, the address to post to and
    /// the fields as "key=value" text. The first four rows act on project 2001 and the last on the
    /// server answers, which the test has to tell apart when it checks the message.
    /// </summary>
    public static TheoryData<string, string, string, string[]> StaleForms => new()
    {
        { "the project form", "/admin/project?id=2001", "/admin/project?id=2001", ["Id=2001", "Name=Crane Crew Two"] },
        { "deleting the project", "/admin/project?id=2001", "/admin/project?id=2001&handler=Delete", ["Id=2001", "confirmName=Crane Crew"] },
        { "the campaign's texts", "/admin/campaign?id=2001", "/admin/campaign?id=2001", ["Id=2001", "PromoMessages=Old line", "DownloadLinks="] },
        { "removing a creative", "/admin/campaign?id=2001", "/admin/campaign?id=2001&handler=Remove", ["Id=2001", "file=icon.png", "adType=1"] },
        { "the server answers", "/admin", "/admin?handler=Server", ["region=Fail", "probe=true", "listKey=Id"] },
    };

    [Theory]
    [MemberData(nameof(StaleForms))]
    public async Task Every_admin_form_read_before_another_save_is_refused_and_changes_nothing(string what, string page, string action, string[] fields)
    {
        var db = await SeededAsync(DatabaseProvider.Sqlite);
        var host = await StartAsync(db);
        using var maker = await SignedInAsync(host.BaseUrl);
        var open = await maker.ReadAsync(page);

        // Meanwhile another maker changes the project's promo lines and the region answer.
        using var other = await SignedInAsync(host.BaseUrl);
        // Both saves are needed: this one makes the four project 2001 rows stale, and the region
        // save after it makes the server answers row stale.
        Assert.Equal(HttpStatusCode.Redirect, (await other.PostFormAsync("/admin/campaign?id=2001", "/admin/campaign?id=2001",
            [new("Id", "2001"), new("PromoMessages", "New line"), new("DownloadLinks", "Google, https://store.example/crane")])).StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await other.PostFormAsync("/admin", "/admin?handler=Server",
            [new("region", "InEEA"), new("probe", "true"), new("listKey", "Id")])).StatusCode);
        // Taken after the other maker's two saves, so the later comparison isolates what the
        // refused post did.
        var before = await host.Store.ExportAsync();

        // Splitting into at most two parts cuts at the first equals sign only. "Name=Crane Crew
        // Two" gives Name and "Crane Crew Two", and "DownloadLinks=" gives that key with an empty
        // value.
        var reply = await maker.PostFormFromAsync(open, action, fields.Select(f => f.Split('=', 2)).Select(f => new KeyValuePair<string, string>(f[0], f[1])));

        Assert.True(reply.StatusCode == HttpStatusCode.Conflict, $"{what}: {reply.StatusCode}");
        // The message names only what changed in the thing being edited: the region for the server
        // answers, promo lines for project 2001, even though both were changed.
        Assert.Contains(what == "the server answers" ? "Changed since then: region lookup." : "Changed since then: promo lines.",
            AdminClient.MessageOf(await reply.Content.ReadAsStringAsync()), StringComparison.Ordinal);
        Assert.Equal(before, await host.Store.ExportAsync());
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Concurrent_saves_of_one_project_on_two_server_processes_give_one_save_and_conflicts_never_a_500(DatabaseProvider provider)
    {
        var db = await SeededAsync(provider);
        // Separate processes share nothing but the database, so a lock held inside one server
        // could not settle this race.
        var a = await ProcessAsync(db);
        var b = await ProcessAsync(db);

        // Twenty makers, half on each server, all with the same page open, press save together.
        var makers = new List<(AdminClient Client, string Page)>();
        // Sign-in and reading are finished for all twenty before the first post, so every page
        // shows the same version. Even indexes go to server a and odd ones to b, ten each.
        for (var i = 0; i < 20; i++)
        {
            var client = await SignedInAsync(i % 2 == 0 ? a.BaseUrl : b.BaseUrl);
            makers.Add((client, await client.ReadAsync("/admin/project?id=1001")));
        }

        try
        {
            // The index goes into the placement line, from "MainMenu, Both, 0" to "MainMenu, Both,
            // 19", so the twenty forms all differ and none repeats another's content.
            var replies = await Task.WhenAll(makers.Select((m, i) =>
                m.Client.PostFormFromAsync(m.Page, "/admin/project?id=1001", ProjectForm("Hookline", $"MainMenu, Both, {i}"))));

            Assert.All(replies, r => Assert.True(r.StatusCode is HttpStatusCode.Redirect or HttpStatusCode.Conflict, r.StatusCode.ToString()));
            // Together with the check above this fixes the outcome: one redirect and nineteen
            // conflicts.
            Assert.Single(replies, r => r.StatusCode == HttpStatusCode.Redirect);
        }
        finally
        {
            // The clients live in a list rather than in using declarations, so they are disposed
            // here even when an assertion fails.
            makers.ForEach(m => m.Client.Dispose());
        }
    }
}
