/*
 * Drives the admin pages and the game's endpoint over HTTP to pin down when a saved project form
 * starts to reach games. Each test prepares a database, starts one or two in-process servers on
 * it, signs in through SignedInAsync, saves a draft with ProjectForm and then checks what is
 * served or held around a publish or discard. The base class undoes databases and hosts after each
 * test, while the tests dispose their admin clients themselves. An admin password has to be in
 * place before any sign-in, either from the server's options or from an earlier seeding start.
 */
using System.Net;
using Hookline.ProjectServer.Storage;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;

namespace Hookline.ProjectServer.Tests;

/// <summary>Drafts over HTTP on both databases: what games get before and after publishing, and what a publish keeps.</summary>
public sealed class DraftTests : InstancesTestBase
{
    private const string Password = "draft-test-password-1";

    /// <summary>
    /// Asserts the redirect here, so a failed sign-in shows up as such and not as a puzzling status
    /// in a later step. The caller owns the returned client and disposes it.
    /// </summary>
    private static async Task<AdminClient> SignedInAsync(string baseUrl)
    {
        var admin = new AdminClient(baseUrl);
        Assert.Equal(HttpStatusCode.Redirect, (await admin.SignInAsync(Password)).StatusCode);
        return admin;
    }

    /// <summary>
    /// The placements text holds one placement as "name, type, use": "LevelComplete, CrossPromo, 4"
    /// is later served as Placement LevelComplete, PlacementType CrossPromo, Use 4. The other
    /// fields repeat the project's identity, including the signature that RecordForm signs with.
    /// </summary>
    private static KeyValuePair<string, string>[] ProjectForm(string placements) =>
    [
        new("Id", "1001"), new("Name", "Hookline"), new("Signature", ServerTestBase.SignatureA),
        new("Platforms[0].Platform", "Google"), new("Platforms[0].Has", "true"), new("Platforms[0].ShowAds", "true"),
        new("Platforms[0].Placements", placements),
    ];

    /// <summary>A database of the server before drafts, holding project 1001 with one placement.</summary>
    private async Task<TestDatabase> OldDatabaseAsync(DatabaseProvider provider)
    {
        var db = Database(provider);
        await using var context = db.Store(DataDir).Open();
        // Migrating to this named migration stops the schema there; a plain migrate would go on to
        // the newest one and leave no old database to test.
        await context.GetService<IMigrator>().MigrateAsync("CampaignSchedules");
        // The rows go in as raw SQL, so only the columns named here are touched, not whatever the
        // current entity model maps. ExecuteSqlAsync turns each hole into a parameter, which lets
        // each provider store the booleans in its own way.
        await context.Database.ExecuteSqlAsync(
            $"""INSERT INTO "Server" ("Id", "Region", "ProbeAvailable", "ProjectListKey", "Version", "SeedVersion", "AnswersVersion", "DatabaseId") VALUES (1, 'NotInEEA', {true}, 'Id', 3, -1, 3, 'old')""");
        await context.Database.ExecuteSqlAsync(
            $"""INSERT INTO "Projects" ("ProjectId", "Name", "Signature", "Version", "CampaignWeight") VALUES (1001, 'Hookline', {ServerTestBase.SignatureA}, 3, 0)""");
        await context.Database.ExecuteSqlAsync(
            $"""INSERT INTO "Platforms" ("ProjectId", "Position", "Platform", "TestAds", "ShowAds", "ShowCrossPromo", "EnableLog", "CampaignType", "CampaignOverride") VALUES (1001, 0, 'Google', {false}, {true}, {false}, {false}, 0, 0)""");
        // The platform's key is generated by the database, so it is read back for the placement's
        // foreign key. Selecting just the Id keeps other mapped columns out of the query on this
        // older schema.
        var platform = await context.Platforms.Select(p => p.Id).SingleAsync();
        await context.Database.ExecuteSqlAsync(
            $"""INSERT INTO "Placements" ("PlatformRowId", "Position", "Placement", "PlacementType", "Use") VALUES ({platform}, 0, 'MainMenu', 'Both', 1)""");
        return db;
    }

    /// <summary>
    /// The exact reply body for the placement inserted by OldDatabaseAsync; it is compared as text,
    /// so property order and spacing count.
    /// </summary>
    private const string OldPlacements = """{"Data":[{"Placement":"MainMenu","PlacementType":"Both","Use":1}]}""";

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task A_database_from_before_drafts_serves_what_it_held_and_its_edits_reach_games_only_when_published(DatabaseProvider provider)
    {
        var db = await OldDatabaseAsync(provider);
        var host = await StartAsync(db.Options(DataDir, Password));
        Assert.Equal(OldPlacements, await PostAsync(host.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm));

        using var editor = await SignedInAsync(host.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect,
            (await editor.PostFormAsync("/admin/project?id=1001", "/admin/project?id=1001", ProjectForm("LevelComplete, CrossPromo, 4"))).StatusCode);
        Assert.Equal(OldPlacements, await PostAsync(host.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm));

        // A second server of the same database sees the draft as a draft too.
        var other = await StartAsync(db.Options(DataDir, Password));
        Assert.Equal(OldPlacements, await PostAsync(other.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm));

        // Publishing goes through the first server only, which is why that one is asked directly
        // while the other is refreshed first.
        Assert.Equal(HttpStatusCode.Redirect, (await editor.PublishAsync(1001)).StatusCode);
        const string Edited = """{"Data":[{"Placement":"LevelComplete","PlacementType":"CrossPromo","Use":4}]}""";
        Assert.Equal(Edited, await PostAsync(host.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm));
        await other.RefreshAsync();
        Assert.Equal(Edited, await PostAsync(other.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm));
        var history = await host.Store.HistoryAsync(1001, answersOnly: false, take: 5);
        // Newest first. Asking for up to five leaves room for extra entries, so this also proves
        // that saving the draft made no version of its own.
        Assert.Equal([VersionKinds.Published, VersionKinds.BeforeHistory], history.Select(h => h.Version.Kind));
        Assert.Null(await host.Store.DraftAsync(1001));
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Publishing_an_older_draft_keeps_the_campaign_saved_while_it_waited(DatabaseProvider provider)
    {
        var db = Database(provider);
        // The password is stored by this first start; the host below is started without one and
        // the sign-in still works.
        await SeedAsync(db, Password);
        var host = await StartAsync(db.Options(DataDir));
        using var editor = await SignedInAsync(host.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect,
            (await editor.PostFormAsync("/admin/project?id=1001", "/admin/project?id=1001", ProjectForm("LevelComplete, CrossPromo, 4"))).StatusCode);
        // This save has to come after the draft's: the draft then predates the campaign text, and
        // a publish that wrote back its whole older copy would lose "Tow it today!".
        Assert.Equal(HttpStatusCode.Redirect, (await editor.PostFormAsync("/admin/campaign?id=1001", "/admin/campaign?id=1001",
            [new("Id", "1001"), new("PromoMessages", "Tow it today!"), new("DownloadLinks", "")])).StatusCode);

        Assert.Equal(HttpStatusCode.Redirect, (await editor.PublishAsync(1001)).StatusCode);

        var project = host.Data.Projects.Single(p => p.ProjectId == 1001);
        Assert.Equal(["Tow it today!"], project.PromoMessages);
        Assert.Equal("LevelComplete", project.Platforms["Google"].Placements.Single().Placement);
    }

    /// <summary>
    /// Each value is used as the handler name in the posted address, so one test covers both
    /// buttons of the page.
    /// </summary>
    public static TheoryData<string> StaleDraftActions => ["Publish", "Discard"];

    [Theory]
    [MemberData(nameof(StaleDraftActions))]
    public async Task A_publish_or_discard_from_a_page_showing_an_older_draft_is_refused_and_changes_nothing(string handler)
    {
        var db = Database(DatabaseProvider.Sqlite);
        await SeedAsync(db, Password);
        var host = await StartAsync(db.Options(DataDir));
        using var editor = await SignedInAsync(host.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect,
            (await editor.PostFormAsync("/admin/project?id=1001", "/admin/project?id=1001", ProjectForm("LevelComplete, CrossPromo, 4"))).StatusCode);
        // Keeps the page as it was with the first draft. The later post is made from this text
        // instead of a freshly read page, which is what makes it stale.
        var open = await editor.ReadAsync("/admin/project?id=1001");

        // Meanwhile another maker saves the draft again.
        using var other = await SignedInAsync(host.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect,
            (await other.PostFormAsync("/admin/project?id=1001", "/admin/project?id=1001", ProjectForm("LevelFailed, Network, 0"))).StatusCode);
        var before = await PostAsync(host.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm);

        var reply = await editor.PostFormFromAsync(open, "/admin/project?id=1001&handler=" + handler, [new("Id", "1001")]);

        Assert.Equal(HttpStatusCode.Conflict, reply.StatusCode);
        Assert.StartsWith("Not ", AdminClient.MessageOf(await reply.Content.ReadAsStringAsync()), StringComparison.Ordinal);
        Assert.Equal(before, await PostAsync(host.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm));
        // The second maker's draft must survive: a discard would have left null here, and a
        // publish would have changed the answer compared above.
        Assert.Equal("LevelFailed", (await host.Store.DraftAsync(1001))!.Project.Platforms["Google"].Placements.Single().Placement);
    }
}
