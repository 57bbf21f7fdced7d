/*
 * Checks that the project server's HTTP replies follow its database through seeding, edits,
 * restarts, exports and several servers at work together. A test usually starts a host on a
 * database and the shared DataDir, changes something through the host's Store or the data file,
 * and compares replies as exact JSON text. Starting again with the same database object and folder
 * plays the part of a restart, so the earlier host is disposed first. After a save, a test calls
 * RefreshAsync or polls until the change shows, because the reply comes from data the host has
 * already loaded.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hookline.ProjectServer.Storage;
using Microsoft.EntityFrameworkCore;

namespace Hookline.ProjectServer.Tests;

/// <summary>The database behind the replies, on SQLite and on PostgreSQL: seeding, edits, export, several servers.</summary>
public sealed class StorageTests : InstancesTestBase
{
    /// <summary>
    /// Takes the options from the database object, so hosts started this way look for changes every
    /// 200 ms and use the test's own DataDir.
    /// </summary>
    private Task<ProjectServerHost> StartAsync(TestDatabase db, string? adminPassword = null) => StartAsync(db.Options(DataDir, adminPassword));

    /// <summary>
    /// Asks at least once, then about every 50 ms until the reply satisfies the condition. When
    /// time runs out it returns the last reply instead of throwing, so the caller's assert fails
    /// with the text the server really gave. Callers must therefore still assert on the result.
    /// </summary>
    private static async Task<string> WaitForAsync(Func<Task<string>> ask, Func<string, bool> done)
    {
        // The limit is checked only between attempts, so a slow request can run past the 20
        // seconds.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        string reply;
        do
        {
            reply = await ask();
            if (done(reply))
            {
                return reply;
            }

            await Task.Delay(50);
        }
        while (DateTime.UtcNow < deadline);
        return reply;
    }

    /// <summary>
    /// Builds a changed copy for SaveProjectAsync and leaves the project it was given as it is,
    /// since that one belongs to the host's loaded data. The platform must already be present,
    /// because its old entry is read first.
    /// </summary>
    private static ProjectEntry WithPlacements(ProjectEntry p, string platform, List<PlacementRecord> placements)
    {
        var old = p.Platforms[platform];
        // The dictionary is copied and one key overwritten, which keeps the other platforms. The
        // entry's settings are carried over by hand: a property added to PlatformEntry has to be
        // added here too, or saving through this helper would reset it.
        return p.With(platforms: new Dictionary<string, PlatformEntry>(p.Platforms)
        {
            [platform] = new PlatformEntry
            {
                TestAds = old.TestAds, ShowAds = old.ShowAds, ShowCrossPromo = old.ShowCrossPromo, EnableLog = old.EnableLog,
                CampaignType = old.CampaignType, CampaignOverride = old.CampaignOverride, Placements = placements,
            },
        });
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task An_empty_database_is_seeded_from_the_data_file_and_answers_as_the_file_says(DatabaseProvider provider)
    {
        var host = await StartAsync(Database(provider));

        var record = await PostAsync(host.BaseUrl, ProjectServerPaths.ProjectRecord, RecordForm);
        // The whole text is compared, so the order of the fields and the number form of the
        // enum-like values count as well.
        Assert.Equal("""{"TestAds":true,"ShowAds":true,"ShowCrossPromo":true,"EnableLog":true,"CampaignType":1,"CampaignOverride":3}""", record);
        var placements = await PostAsync(host.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm);
        Assert.Equal(
            """{"Data":[{"Placement":"MainMenu","PlacementType":"Both","Use":1},{"Placement":"LevelFailed","PlacementType":"Network","Use":0},{"Placement":"PauseScreen","PlacementType":"CrossPromo","Use":2}]}""",
            placements);
        var mediation = await PostAsync(host.BaseUrl, ProjectServerPaths.MediationData, RecordForm);
        // A value with a fraction shows that the timer is not cut to a whole number on its way
        // through the database.
        Assert.Contains("\"AdTimer\":45.5", mediation, StringComparison.Ordinal);
        // The comparison is by sequence: the promoted projects must come back in this order, not
        // merely as the same set.
        Assert.Equal([2001, 2002, 2003], host.Data.Projects.Single(p => p.ProjectId == 1001).PromotedProjects);
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task An_edit_is_in_the_next_reply_and_survives_a_restart(DatabaseProvider provider)
    {
        var db = Database(provider);
        var host = await StartAsync(db);
        var project = host.Data.Projects.Single(p => p.ProjectId == 1001);

        // Replaces the platform's seeded list of placements with a single one, so the reply below
        // also proves that the old rows are gone.
        await host.Store.SaveProjectAsync(WithPlacements(project, "Google", [new("LevelComplete", "CrossPromo", 5)]));
        // Loads the edit now; without this the next request could be answered from the data read
        // before the save.
        await host.RefreshAsync();

        const string Edited = """{"Data":[{"Placement":"LevelComplete","PlacementType":"CrossPromo","Use":5}]}""";
        Assert.Equal(Edited, await PostAsync(host.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm));
        await host.DisposeAsync();

        // The data file is unchanged, but the database has been edited since it was seeded: it stays.
        var again = await StartAsync(db);
        Assert.Equal(Edited, await PostAsync(again.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm));
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task A_changed_data_file_reseeds_a_database_nobody_edited(DatabaseProvider provider)
    {
        var db = Database(provider);
        var host = await StartAsync(db);
        await host.DisposeAsync();

        // The file is changed only after the first host has seeded from it and stopped, so the
        // next start meets a database made from older contents.
        var file = Path.Combine(DataDir, ProjectServerData.FileName);
        var data = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // Changes one value in place and keeps the rest of the file. The first project in the file
        // has to be the one RecordForm asks about, or the assert below would look at another
        // project.
        data["Projects"]![0]!["Platforms"]!["Google"]!["CampaignType"] = 7;
        File.WriteAllText(file, data.ToJsonString());

        var again = await StartAsync(db);
        Assert.Contains("\"CampaignType\":7", await PostAsync(again.BaseUrl, ProjectServerPaths.ProjectRecord, RecordForm), StringComparison.Ordinal);
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task The_export_seeds_another_server_that_gives_the_same_replies(DatabaseProvider provider)
    {
        var host = await StartAsync(Database(provider));
        var json = await host.Store.ExportAsync();
        // Parsing is the check: malformed JSON throws here, before the text is used as a seed. The
        // document is disposed at once because nothing reads it.
        using (JsonDocument.Parse(json))
        {
        }

        var copy = ServerTestBase.CreateDataDirectory();
        try
        {
            File.WriteAllText(Path.Combine(copy, ProjectServerData.FileName), json);
            // Started from the folder alone, without the first server's options, so it makes its
            // own SQLite database there. In the PostgreSQL row the export thus crosses from one
            // database kind to the other. Being declared inside the try, the host is disposed
            // before the finally block deletes its folder.
            await using var other = await ProjectServerHost.StartAsync(copy);
            foreach (var path in new[] { ProjectServerPaths.ProjectRecord, ProjectServerPaths.AdPlacements, ProjectServerPaths.MediationData, ProjectServerPaths.CrossPromoProjects })
            {
                Assert.Equal(await PostAsync(host.BaseUrl, path, RecordForm), await PostAsync(other.BaseUrl, path, RecordForm));
            }

            (string, string)[] creatives = [("Signature", ServerTestBase.SignatureA), ("Platform", "Google"), ("Count", "2"), ("ProjectId1", "2001"), ("ProjectId2", "2002")];
            Assert.Equal(
                await PostAsync(host.BaseUrl, ProjectServerPaths.CrossPromoCreatives, creatives),
                await PostAsync(other.BaseUrl, ProjectServerPaths.CrossPromoCreatives, creatives));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task A_campaigns_days_and_weight_survive_a_restart_and_can_be_cleared(DatabaseProvider provider)
    {
        var db = Database(provider);
        var host = await StartAsync(db);
        var campaign = new CampaignSchedule(new DateOnly(2026, 12, 31), new DateOnly(2099, 1, 1), 9);
        // There is no refresh after this save: the host is stopped next, and the restarted one has
        // to read the campaign from the database.
        await host.Store.SaveProjectAsync(host.Data.Projects.Single(p => p.ProjectId == 2002).WithCampaign(campaign));
        await host.DisposeAsync();

        var again = await StartAsync(db);
        // The two objects come from different places, so this holds only while CampaignSchedule
        // compares by value.
        Assert.Equal(campaign, again.Data.Projects.Single(p => p.ProjectId == 2002).Campaign);
        // The project is taken from the restarted host, not from the copy read before the first
        // save, which is out of date by now. Null removes the campaign.
        await again.Store.SaveProjectAsync(again.Data.Projects.Single(p => p.ProjectId == 2002).WithCampaign(null));
        await again.RefreshAsync();
        Assert.Null(again.Data.Projects.Single(p => p.ProjectId == 2002).Campaign);
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task A_replaced_creatives_revision_is_in_its_link_and_survives_a_restart_and_the_export(DatabaseProvider provider)
    {
        var db = Database(provider);
        var host = await StartAsync(db);
        var crane = host.Data.Projects.Single(p => p.ProjectId == 2001);
        // Only the record's Revision changes; the image on disk is left alone. The other creatives
        // pass through unchanged and in their old order.
        await host.Store.SaveProjectAsync(crane.With(creatives: [.. crane.Creatives.Select(c => c.File == "icon.png" ? c with { Revision = 2 } : c)]));
        await host.RefreshAsync();
        (string, string)[] ask = [("Signature", ServerTestBase.SignatureA), ("Platform", "Google"), ("Count", "1"), ("ProjectId1", "2001")];

        var reply = await PostAsync(host.BaseUrl, ProjectServerPaths.CrossPromoCreatives, ask);
        // The revision appears as a path segment of its own: 2001/icon.png at revision 2 becomes
        // 2001/~2/icon.png, while the untouched interstitial keeps its plain link.
        Assert.Contains("\"FileLink\":\"2001/~2/icon.png\"", reply, StringComparison.Ordinal);
        Assert.Contains("\"FileLink\":\"2001/interstitial1.png\"", reply, StringComparison.Ordinal);
        using (var http = new HttpClient())
        {
            // The revision belongs to the address only: the link with ~2 must deliver the bytes
            // stored at 2001/icon.png, with no such folder on disk.
            Assert.Equal(
                File.ReadAllBytes(Path.Combine(DataDir, ProjectServerData.CreativesFolderName, "2001", "icon.png")),
                await http.GetByteArrayAsync(host.BaseUrl + ProjectServerPaths.CreativeFiles + "2001/~2/icon.png"));
        }

        var json = await host.Store.ExportAsync();
        await host.DisposeAsync();
        var again = await StartAsync(db);
        Assert.Equal(reply, await PostAsync(again.BaseUrl, ProjectServerPaths.CrossPromoCreatives, ask));
        // Only the replaced file says so; every other creative is written as before.
        Assert.Single(JsonNode.Parse(json)!["Projects"]!.AsArray().SelectMany(p => p!["Creatives"]!.AsArray()), c => c!["Revision"] is not null);

        var copy = ServerTestBase.CreateDataDirectory();
        try
        {
            File.WriteAllText(Path.Combine(copy, ProjectServerData.FileName), json);
            // This server knows the revision only from the exported file, so an export that
            // dropped it would give the plain link and fail the comparison below.
            await using var other = await ProjectServerHost.StartAsync(copy);
            Assert.Equal(reply, await PostAsync(other.BaseUrl, ProjectServerPaths.CrossPromoCreatives, ask));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Two_server_processes_on_one_database_give_the_same_replies_and_see_each_others_edits(DatabaseProvider provider)
    {
        var db = Database(provider);
        // Seeded once, with an admin password, before the two processes start.
        await (await StartAsync(db, adminPassword: "two-processes-pass")).DisposeAsync();
        // For SQLite, Arguments() is empty and the processes meet through the shared data folder;
        // for PostgreSQL it adds the provider and the connection string.
        string[] args = ["--data", DataDir, .. db.Arguments()];
        var a = Later(await ServerProcess.StartAsync(args));
        var b = Later(await ServerProcess.StartAsync(args));

        foreach (var path in new[] { ProjectServerPaths.ProjectRecord, ProjectServerPaths.AdPlacements, ProjectServerPaths.MediationData, ProjectServerPaths.CrossPromoProjects })
        {
            Assert.Equal(await PostAsync(a.BaseUrl, path, RecordForm), await PostAsync(b.BaseUrl, path, RecordForm));
        }

        using var admin = new AdminClient(a.BaseUrl);
        // The redirect is visible because AdminClient does not follow redirects.
        Assert.Equal(HttpStatusCode.Redirect, (await admin.SignInAsync("two-processes-pass")).StatusCode);
        // The client first reads /admin for the antiforgery token and the version the page was
        // read at, then posts both with these fields. The edit goes to the first process only.
        var saved = await admin.PostFormAsync("/admin", "/admin?handler=Server", [new("region", "InEEA"), new("probe", "true"), new("listKey", "Project")]);
        Assert.Equal(HttpStatusCode.Redirect, saved.StatusCode);

        using var http = new HttpClient();
        // The second process learns of the edit through the database, at a moment the test cannot
        // know, so it is polled. The loose condition ends the wait; the exact reply is asserted
        // afterwards.
        var region = await WaitForAsync(() => http.GetStringAsync(b.BaseUrl + ProjectServerPaths.Region), r => r.Contains("true", StringComparison.Ordinal));
        Assert.Equal("""{"is_request_in_eea_or_unknown":true}""", region);
        // The posted listKey shows up as the field name in this reply, so waiting for
        // "Project":2001 waits for that setting to arrive.
        var promoted = await WaitForAsync(() => PostAsync(b.BaseUrl, ProjectServerPaths.CrossPromoProjects, RecordForm), r => r.Contains("\"Project\":2001", StringComparison.Ordinal));
        Assert.StartsWith("""{"Data":[{"Project":2001}""", promoted, StringComparison.Ordinal);
        // The first process handled the post itself, so it is asked once, without polling.
        Assert.Equal(promoted, await PostAsync(a.BaseUrl, ProjectServerPaths.CrossPromoProjects, RecordForm));
    }

    [Fact]
    public async Task A_database_that_cannot_be_opened_in_the_data_folder_stops_the_start_unless_read_only_data_is_allowed()
    {
        // A folder in the database's place cannot be opened, as a file in a folder without write rights.
        Directory.CreateDirectory(Path.Combine(DataDir, ProjectStore.SqliteFileName));

        // ThrowsAsync accepts only this exact exception type, so another failure during the start
        // does not pass for the refusal.
        var refused = await Assert.ThrowsAsync<DatabaseUnavailableException>(() => ProjectServerHost.StartAsync(DataDir));
        Assert.Contains("cannot be written", refused.Message, StringComparison.Ordinal);

        // The game's own server (an installed, read-only folder) still answers, and takes no edit.
        await using var host = await ProjectServerHost.StartAsync(new ProjectServerOptions { DataDirectory = DataDir, AllowReadOnlyData = true });
        // With no database to open, this answer can only come from the data file.
        Assert.Contains("\"CampaignType\":1", await PostAsync(host.BaseUrl, ProjectServerPaths.ProjectRecord, RecordForm), StringComparison.Ordinal);
        // Reading works in this mode, but a save must fail loudly instead of being dropped. The
        // project is saved unchanged, so the refusal does not depend on what was edited.
        await Assert.ThrowsAsync<DatabaseUnavailableException>(() => host.Store.SaveProjectAsync(host.Data.Projects[0]));
    }

    [Fact]
    public async Task The_quick_start_looks_for_the_newest_migration()
    {
        // GetMigrations lists the migrations defined in the assembly, not those applied, so the
        // database need not have been created or migrated.
        await using var db = new ProjectStore(DatabaseProvider.Sqlite, ProjectStore.SqliteConnectionString(DataDir)).Open();

        // Adding a migration without updating the LatestSqliteMigration constant fails here.
        Assert.Equal(ProjectStore.LatestSqliteMigration, db.Database.GetMigrations().Last());
    }

    [Fact]
    public async Task A_first_start_serves_the_file_at_once_and_makes_the_database_behind_it_and_the_next_start_reads_it_quickly()
    {
        // Before the first start there is no database: version 0 and no id. A missing database
        // still counts as being the same as the file, since the file is what it would be seeded
        // from.
        Assert.Equal(new SqlitePeek(SameAsFile: true, Missing: true, Version: 0, DatabaseId: null, Unwritable: null), ProjectStore.PeekSqlite(DataDir));
        await using (var first = await ProjectServerHost.StartAsync(DataDir))
        {
            Assert.Contains("\"CampaignType\":1", await PostAsync(first.BaseUrl, ProjectServerPaths.ProjectRecord, RecordForm), StringComparison.Ordinal);
            // Version 1 shows that the seed has been written, which the peek after this host's end
            // relies on.
            Assert.Equal(1, await first.Store.VersionAsync());
        }

        var peek = ProjectStore.PeekSqlite(DataDir);
        // Four members are compared instead of the whole record, which leaves DatabaseId out of
        // the check.
        Assert.Equal((true, false, 1L, null), (peek.SameAsFile, peek.Missing, peek.Version, peek.Unwritable));

        // Once edited, the database no longer says what the file says: it is read, not the file.
        var store = new ProjectStore(DatabaseProvider.Sqlite, ProjectStore.SqliteConnectionString(DataDir));
        // Edits through a store of its own while no host is running. Deleting takes the version
        // the project was read at, so it is loaded just before.
        await store.DeleteProjectAsync(1002, (await store.LoadAsync()).Data.Projects.Single(p => p.ProjectId == 1002).Version);
        Assert.False(ProjectStore.PeekSqlite(DataDir).SameAsFile);
        await using var again = await ProjectServerHost.StartAsync(DataDir);
        // The data file still lists project 1002, so its absence proves that this start read the
        // database.
        Assert.DoesNotContain(again.Data.Projects, p => p.ProjectId == 1002);
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Servers_started_together_on_a_fresh_or_a_changed_data_folder_all_start_and_agree(DatabaseProvider provider)
    {
        var db = Database(provider);
        // Round 0 starts on an empty database; round 1 starts on the one round 0 left behind, with
        // the data file changed in between.
        for (var round = 0; round < 2; round++)
        {
            if (round == 1)
            {
                // Every server finds the seed out of date and seeds again, at the same moment.
                var file = Path.Combine(DataDir, ProjectServerData.FileName);
                var data = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
                data["Projects"]![0]!["Platforms"]!["Google"]!["CampaignOverride"] = 9;
                File.WriteAllText(file, data.ToJsonString());
            }

            // Six starts run at the same time against one database and one folder, so they compete
            // to create and seed it. WhenAll throws if one of them fails.
            var hosts = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => ProjectServerHost.StartAsync(db.Options(DataDir))));
            try
            {
                foreach (var host in hosts)
                {
                    Assert.Contains(round == 0 ? "\"CampaignOverride\":3" : "\"CampaignOverride\":9",
                        await PostAsync(host.BaseUrl, ProjectServerPaths.ProjectRecord, RecordForm), StringComparison.Ordinal);
                    // The number itself is not used. The call makes each host go to its database,
                    // which a reply served from the file would not show to be working.
                    await host.Store.VersionAsync();
                }
            }
            finally
            {
                // The hosts must be gone before the next round rewrites the file, so that round is
                // a true restart.
                foreach (var host in hosts)
                {
                    await host.DisposeAsync();
                }
            }
        }

        // A store opened apart from the hosts counts what is really saved. The seed has six
        // projects, and twelve starts over two rounds must leave six, neither doubled nor partly
        // missing. That six servers start per round is a coincidence.
        Assert.Equal(6, (await db.Store(DataDir).LoadAsync()).Data.Projects.Count);
    }

    [Theory]
    [PostgresDatabase]
    public async Task On_postgresql_an_edit_is_announced_to_the_other_servers_at_once(DatabaseProvider provider)
    {
        var db = Database(provider);
        // No polling that could stand in for the announcement within the test.
        var hourly = new ProjectServerOptions
        {
            DataDirectory = DataDir, Database = provider, ConnectionString = db.ConnectionString, RefreshInterval = TimeSpan.FromHours(1),
        };
        var a = await StartAsync(hourly);
        var b = await StartAsync(hourly);

        var project = a.Data.Projects.Single(p => p.ProjectId == 1001);
        // Neither host is told to refresh: the second one must pick up the change by itself.
        await a.Store.SaveProjectAsync(WithPlacements(project, "Google", [new("MainMenu", "CrossPromo", 3)]));

        // The seeded placements have Use values 1, 0 and 2, so a 3 can only come from the edit.
        // The wait gives up after 20 seconds, far short of the hourly refresh.
        var reply = await WaitForAsync(() => PostAsync(b.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm), r => r.Contains("\"Use\":3", StringComparison.Ordinal));
        Assert.Equal("""{"Data":[{"Placement":"MainMenu","PlacementType":"CrossPromo","Use":3}]}""", reply);
    }
}
