/*
 * Tests named accounts by sending requests to a running server and then looking at its store.
 * ServerAsync starts a server whose configured password belongs to the first owner; OwnerAsync
 * signs that owner in, while PersonAsync creates an invite in the store and takes it up over HTTP.
 * The returned clients keep their own sessions, so several people can act on one server in the
 * same test. Changes are then checked through the store's export, account list, audit log and
 * history, or through the replies a game would get. The migration test builds its own older
 * database first and only then starts a server on it.
 */
using System.Net;
using System.Text;
using Hookline.ProjectServer.Admin;
using Hookline.ProjectServer.Storage;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;

namespace Hookline.ProjectServer.Tests;

/// <summary>Named admin accounts over HTTP: roles checked on the server, invites, revocation, the audit log, the history.</summary>
public sealed class AdminPeopleTests : InstancesTestBase
{
    private const string OwnerPassword = "people-test-owner-1";
    private const string Password = "people-test-person-1";

    /// <summary>
    /// Only the data directory and password are set, so the database is the SQLite file in DataDir
    /// that ReadSqliteAsync later opens.
    /// </summary>
    private async Task<ProjectServerHost> ServerAsync() =>
        await StartAsync(new ProjectServerOptions { DataDirectory = DataDir, AdminPassword = OwnerPassword });

    /// <summary>A person invited with <paramref name="role"/> who took up the invite, signed in.</summary>
    private async Task<AdminClient> PersonAsync(ProjectServerHost host, string name, AdminRole role)
    {
        // The invite is made directly in the store, so no owner has to sign in first. A null token
        // means that no invite was made.
        var token = await AdminAccess.InviteAsync(host.Store, name, role, DateTimeOffset.UtcNow, CancellationToken.None);
        Assert.NotNull(token);
        var client = new AdminClient(host.BaseUrl);
        // The client is returned to the caller, so it cannot be disposed here; its disposal is
        // registered to run later instead.
        Later(() => { client.Dispose(); return Task.CompletedTask; });
        var joined = await client.JoinAsync(token, Password);
        Assert.Equal(HttpStatusCode.Redirect, joined.StatusCode);
        return client;
    }

    /// <summary>
    /// The owner already exists and is only signed in, while other roles are invited under a name
    /// built from the role, such as "viewer-person".
    /// </summary>
    private async Task<AdminClient> SignedInAsync(ProjectServerHost host, AdminRole role) =>
        role == AdminRole.Owner ? await OwnerAsync(host) : await PersonAsync(host, role.ToString().ToLowerInvariant() + "-person", role);

    private async Task<AdminClient> OwnerAsync(ProjectServerHost host)
    {
        var owner = new AdminClient(host.BaseUrl);
        Later(() => { owner.Dispose(); return Task.CompletedTask; });
        Assert.Equal(HttpStatusCode.Redirect, (await owner.SignInAsync(AdminAccess.FirstOwner, OwnerPassword)).StatusCode);
        return owner;
    }

    /// <summary>
    /// The game's request for cross promotion as project 1001. Its reply contains the promo lines
    /// of project 2003, which is why the tests below edit 2003 and look for the result here.
    /// </summary>
    private static Task<string> PromoRepliesAsync(ProjectServerHost host) =>
        PostAsync(host.BaseUrl, ProjectServerPaths.CrossPromoProjects,
            ("ProjectId", "1001"), ("Signature", ServerTestBase.SignatureA), ("Platform", "Google"));

    [Theory]
    [InlineData(AdminRole.Viewer, "/admin", HttpStatusCode.OK)]
    [InlineData(AdminRole.Viewer, "/admin/history", HttpStatusCode.OK)]
    [InlineData(AdminRole.Viewer, "/admin/export", HttpStatusCode.Forbidden)]
    [InlineData(AdminRole.Viewer, "/admin/people", HttpStatusCode.Forbidden)]
    [InlineData(AdminRole.Viewer, "/admin/audit", HttpStatusCode.Forbidden)]
    [InlineData(AdminRole.Editor, "/admin/export", HttpStatusCode.OK)]
    [InlineData(AdminRole.Editor, "/admin/people", HttpStatusCode.Forbidden)]
    [InlineData(AdminRole.Editor, "/admin/audit", HttpStatusCode.Forbidden)]
    [InlineData(AdminRole.Owner, "/admin/people", HttpStatusCode.OK)]
    [InlineData(AdminRole.Owner, "/admin/audit", HttpStatusCode.OK)]
    public async Task Each_role_reads_only_its_pages(AdminRole role, string path, HttpStatusCode expected)
    {
        var host = await ServerAsync();
        var person = await SignedInAsync(host, role);

        using var reply = await person.GetAsync(path);

        Assert.Equal(expected, reply.StatusCode);
    }

    /// <summary>
    /// Except for inviting and deleting, which pair editor with owner, the rows pair viewer with
    /// editor. Each action is thus tried with a role that is just too low and with one that is
    /// enough.
    /// </summary>
    public static TheoryData<AdminRole, string, bool> Posts => new()
    {
        { AdminRole.Viewer, "save a campaign", false },
        { AdminRole.Editor, "save a campaign", true },
        { AdminRole.Viewer, "add a project", false },
        { AdminRole.Editor, "add a project", true },
        { AdminRole.Editor, "delete a project", false },
        { AdminRole.Owner, "delete a project", true },
        { AdminRole.Editor, "invite someone", false },
        { AdminRole.Owner, "invite someone", true },
    };

    /// <summary>The pages hide what a role may not do; a post made by hand is refused all the same, and changes nothing.</summary>
    [Theory]
    [MemberData(nameof(Posts))]
    public async Task Every_post_is_checked_against_the_role_on_the_server(AdminRole role, string what, bool allowed)
    {
        var host = await ServerAsync();
        var person = await SignedInAsync(host, role);
        var before = await host.Store.ExportAsync();
        // Accounts are counted apart from the export, so that a new invite is noticed even if the
        // export stays the same.
        var accountsBefore = (await host.Store.AccountsAsync()).Count;
        // Picks the page to read, the address to post to and the fields. The last arm serves
        // "invite someone": an editor may not open the People page, so the editor's token comes
        // from /admin instead. The first arm spells out its array type because the bracketed lists
        // in the other arms have no type of their own and take it from there.
        var (page, action, fields) = what switch
        {
            "save a campaign" => ("/admin/campaign?id=2003", "/admin/campaign?id=2003",
                new KeyValuePair<string, string>[] { new("Id", "2003"), new("PromoMessages", "A new line"), new("DownloadLinks", "") }),
            "add a project" => ("/admin", "/admin?handler=Add", [new("newId", "4242"), new("newName", "New")]),
            "delete a project" => ("/admin/project?id=1002", "/admin/project?id=1002&handler=Delete", [new("Id", "1002"), new("confirmName", "Bare")]),
            _ => (role == AdminRole.Owner ? "/admin/people" : "/admin", "/admin/people?handler=Invite", [new("name", "newcomer"), new("role", "Viewer")]),
        };
        // The person's own page (its token is theirs), whatever forms it leaves out: the post is made by hand.
        var html = await person.ReadAsync(page);

        using var reply = await person.PostFormFromAsync(html, action, fields);

        if (allowed)
        {
            Assert.True(reply.StatusCode is HttpStatusCode.Redirect or HttpStatusCode.OK, $"{what}: {reply.StatusCode}");
            // A good status alone is not enough: either the exported data or the number of
            // accounts must have changed.
            Assert.True(before != await host.Store.ExportAsync() || (await host.Store.AccountsAsync()).Count > accountsBefore, what);
        }
        else
        {
            Assert.Equal(HttpStatusCode.Forbidden, reply.StatusCode);
            Assert.Contains("Refused: this needs the role", WebUtility.HtmlDecode(await reply.Content.ReadAsStringAsync()), StringComparison.Ordinal);
            // Both checks are needed to show that the refusal came before anything was written,
            // whichever of the two the action would have altered.
            Assert.Equal(before, await host.Store.ExportAsync());
            Assert.Equal(accountsBefore, (await host.Store.AccountsAsync()).Count);
        }
    }

    [Fact]
    public async Task A_viewer_sees_a_project_without_its_signatures_or_save_button()
    {
        var host = await ServerAsync();
        var viewer = await PersonAsync(host, "vera", AdminRole.Viewer);

        var html = await viewer.ReadAsync("/admin/project?id=1001");

        Assert.DoesNotContain(ServerTestBase.SignatureA, html, StringComparison.Ordinal);
        Assert.DoesNotContain("id=\"save\"", html, StringComparison.Ordinal);
        Assert.DoesNotContain("id=\"delete\"", html, StringComparison.Ordinal);
        // The page is decoded first because the middle dot may be written as a character reference
        // in the HTML.
        Assert.Contains("vera · viewer", WebUtility.HtmlDecode(html), StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases include "admin" and "ADMIN", so the name is matched without regard to case.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("admin")]
    [InlineData("ADMIN")]
    public async Task The_single_password_start_signs_in_as_the_first_owner(string name)
    {
        var host = await ServerAsync();
        using var owner = new AdminClient(host.BaseUrl);

        Assert.Equal(HttpStatusCode.Redirect, (await owner.SignInAsync(name, OwnerPassword)).StatusCode);
        // Opening the People page proves the role as well as the sign-in, because only an owner
        // gets OK there.
        Assert.Equal(HttpStatusCode.OK, (await owner.GetAsync("/admin/people")).StatusCode);
    }

    [Fact]
    public async Task An_invite_works_once_and_is_kept_only_as_a_hash()
    {
        var host = await ServerAsync();
        var token = await AdminAccess.InviteAsync(host.Store, "ed", AdminRole.Editor, DateTimeOffset.UtcNow, CancellationToken.None);
        Assert.NotNull(token);
        // Searches the raw database content for the token. The token is plain URL text, so it
        // would still be readable after decoding, even though most of the file is not text.
        var db = Encoding.UTF8.GetString(await ReadSqliteAsync());
        Assert.DoesNotContain(token, db, StringComparison.Ordinal);

        using var first = new AdminClient(host.BaseUrl);
        using var second = new AdminClient(host.BaseUrl);
        // The second visitor opens the form while the invite is still good. The refusal below
        // therefore comes from the post itself and not from opening a used link.
        var page = await second.ReadAsync("/admin/invite?token=" + token);
        Assert.Equal(HttpStatusCode.Redirect, (await first.JoinAsync(token, Password)).StatusCode);
        using var again = await second.PostFormFromAsync(page, "/admin/invite?token=" + token,
            [new("token", token), new("password", "another-password-9"), new("again", "another-password-9")]);

        Assert.Equal(HttpStatusCode.NotFound, again.StatusCode);
        Assert.Equal(AdminText.InviteGone, AdminClient.MessageOf(await again.Content.ReadAsStringAsync()));
        // The pair of sign-ins shows whose password was kept: the late post's password fails and
        // the first visitor's works.
        Assert.Equal(HttpStatusCode.Unauthorized, (await second.SignInAsync("ed", "another-password-9")).StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await second.SignInAsync("ed", Password)).StatusCode);
    }

    [Fact]
    public async Task An_expired_invite_opens_nothing()
    {
        var host = await ServerAsync();
        // The issue time is moved back by the whole lifetime plus one minute, so the invite ran
        // out one minute ago. No waiting or fake clock is needed.
        var token = await AdminAccess.InviteAsync(host.Store, "late", AdminRole.Editor,
            DateTimeOffset.UtcNow - AdminAccess.InviteLifetime - TimeSpan.FromMinutes(1), CancellationToken.None);
        using var late = new AdminClient(host.BaseUrl);

        using var reply = await late.GetAsync("/admin/invite?token=" + token);

        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        Assert.Equal(AdminText.InviteGone, AdminClient.MessageOf(await reply.Content.ReadAsStringAsync()));
    }

    [Fact]
    public async Task A_revoked_person_is_signed_out_at_once_and_cannot_sign_in_again()
    {
        var host = await ServerAsync();
        var editor = await PersonAsync(host, "ed", AdminRole.Editor);
        var owner = await OwnerAsync(host);
        var id = (await host.Store.AccountsAsync()).Single(a => a.Name == "ed").Id;
        // Proves that the session works before the revocation, so the redirect afterwards can only
        // come from the revocation.
        Assert.Equal(HttpStatusCode.OK, (await editor.GetAsync("/admin")).StatusCode);

        Assert.Equal(HttpStatusCode.Redirect, (await owner.PostFormAsync("/admin/people", "/admin/people?handler=Revoke", [new("accountId", $"{id}")])).StatusCode);

        // The editor's client still holds the session it had before. Being sent to the login page
        // shows that the session is checked against the account on the next request, not only at
        // sign-in.
        using (var after = await editor.GetAsync("/admin"))
        {
            Assert.Equal(HttpStatusCode.Redirect, after.StatusCode);
            Assert.Equal("/admin/login", after.Headers.Location?.AbsolutePath);
        }

        // A correct password no longer helps once the account is revoked.
        Assert.Equal(HttpStatusCode.Unauthorized, (await editor.SignInAsync("ed", Password)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await owner.GetAsync("/admin")).StatusCode);
    }

    [Fact]
    public async Task The_last_owner_cannot_be_revoked_or_made_less()
    {
        var host = await ServerAsync();
        var owner = await OwnerAsync(host);
        // This server has just one account, so the first owner is also the last one.
        var id = (await host.Store.AccountsAsync()).Single(a => a.Name == AdminAccess.FirstOwner).Id;

        using var revoke = await owner.PostFormAsync("/admin/people", "/admin/people?handler=Revoke", [new("accountId", $"{id}")]);
        // Making the owner an editor would leave the server without an owner just as revoking
        // would, so both must end in a conflict.
        using var demote = await owner.PostFormAsync("/admin/people", "/admin/people?handler=Role", [new("accountId", $"{id}"), new("role", "Editor")]);

        Assert.Equal(HttpStatusCode.Conflict, revoke.StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, demote.StatusCode);
        // The same session still opens an owner's page, so neither request took away the role or
        // the sign-in.
        Assert.Equal(HttpStatusCode.OK, (await owner.GetAsync("/admin/people")).StatusCode);
    }

    [Fact]
    public async Task The_audit_log_names_who_signed_in_failed_uploaded_and_exported()
    {
        var host = await ServerAsync();
        var editor = await PersonAsync(host, "ed", AdminRole.Editor);
        // An unknown name is used, so the failed attempt must be logged under the name that was
        // typed, with no account to match it.
        using (var stranger = new AdminClient(host.BaseUrl))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.SignInAsync("mallory", "guess-1")).StatusCode);
        }

        var picture = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "SampleData", "Creatives", "2001", "icon.png"));
        // The file is sent as icon.png but asks to be stored as new-icon.png. The audit check
        // below expects "2001/new-icon", which is the project id and the chosen name, not the name
        // of the uploaded file.
        Assert.Equal(HttpStatusCode.Redirect, (await editor.PostFileAsync("/admin/campaign?id=2001", "/admin/campaign?id=2001&handler=upload",
            [new("Id", "2001"), new("adType", "1"), new("fileName", "new-icon.png")], "file", "icon.png", picture)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await editor.GetAsync("/admin/export")).StatusCode);
        // The owner signs in before the log is read, because that sign-in is one of the expected
        // entries.
        var owner = await OwnerAsync(host);

        var log = await host.Store.AuditLogAsync(100);
        Assert.Contains(log, e => e.Person == "ed" && e.Action == AuditActions.Joined);
        // The client reaches the server over loopback, which gives this address.
        Assert.Contains(log, e => e.Person == "mallory" && e.Action == AuditActions.SignInFailed && e.Address == "127.0.0.1");
        Assert.Contains(log, e => e.Person == "ed" && e.Action == AuditActions.Upload && e.Detail.StartsWith("2001/new-icon", StringComparison.Ordinal));
        Assert.Contains(log, e => e.Person == "ed" && e.Action == AuditActions.Export);
        Assert.Contains(log, e => e.Person == AdminAccess.FirstOwner && e.Action == AuditActions.SignIn);
        var page = WebUtility.HtmlDecode(await owner.ReadAsync("/admin/audit"));
        Assert.Contains("mallory", page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_history_names_the_author_shows_what_changed_and_a_restore_is_a_new_version()
    {
        var host = await ServerAsync();
        var editor = await PersonAsync(host, "ed", AdminRole.Editor);
        // Kept from before the edit, so the restore can be checked against the exact earlier
        // reply.
        var original = await PromoRepliesAsync(host);
        Assert.Equal(HttpStatusCode.Redirect, (await editor.PostFormAsync("/admin/campaign?id=2003", "/admin/campaign?id=2003",
            [new("Id", "2003"), new("PromoMessages", "Plough the pass."), new("DownloadLinks", "")])).StatusCode);
        Assert.Contains("Plough the pass.", await PromoRepliesAsync(host), StringComparison.Ordinal);

        var history = await host.Store.HistoryAsync(2003, answersOnly: false, take: 10);
        // History comes newest first, each version paired with the one before it. Index 0 is
        // therefore the editor's save together with the state it replaced.
        var (saved, before) = history[0];
        Assert.Equal(("ed", VersionKinds.Saved), (saved.Author, saved.Kind));
        // A changed line appears as a removal followed by an addition, in that order.
        Assert.Equal(
            [new DiffLine('-', "Promo line: Clear the pass."), new DiffLine('+', "Promo line: Plough the pass.")],
            HistoryDiff.Changes(saved, before));
        var page = WebUtility.HtmlDecode(await editor.ReadAsync("/admin/history?id=2003"));
        Assert.Contains("+ Promo line: Plough the pass.", page, StringComparison.Ordinal);

        // versionId names the older state to bring back, while readVersion is the project's
        // current version. If readVersion were behind, the restore would be refused as stale.
        Assert.Equal(HttpStatusCode.Redirect, (await editor.PostFormAsync("/admin/history?id=2003", "/admin/history?id=2003&handler=Restore",
            [new("versionId", $"{before!.Id}"), new("id", "2003"), new("readVersion", $"{host.Data.Projects.Single(p => p.ProjectId == 2003).Version}")])).StatusCode);

        Assert.Equal(original, await PromoRepliesAsync(host));
        // A restore is stored as a new newest version, credited to the person who did it, so the
        // edit it undoes stays in the history.
        var (restored, _) = (await host.Store.HistoryAsync(2003, answersOnly: false, take: 1))[0];
        Assert.Equal(("ed", VersionKinds.Restored), (restored.Author, restored.Kind));
    }

    [Fact]
    public async Task A_deleted_project_is_put_back_from_the_history()
    {
        var host = await ServerAsync();
        var owner = await OwnerAsync(host);
        Assert.Equal(HttpStatusCode.Redirect, (await owner.PostFormAsync("/admin/project?id=1002", "/admin/project?id=1002&handler=Delete",
            [new("Id", "1002"), new("confirmName", "Bare")])).StatusCode);
        // The same request is sent after the deletion and after the restore, so only the state of
        // the project can change the answer.
        var record = new[] { ("ProjectId", "1002"), ("Signature", ServerTestBase.SignatureB), ("Platform", "Google") };
        Assert.Contains("not on this server", await PostAsync(host.BaseUrl, ProjectServerPaths.ProjectRecord, record), StringComparison.Ordinal);
        // The deletion is itself the newest version of the project, and restoring that entry
        // brings the project back.
        var (deleted, _) = (await host.Store.HistoryAsync(1002, answersOnly: false, take: 1))[0];
        Assert.Equal(VersionKinds.Deleted, deleted.Kind);

        // A deleted project has no current version to name, so the form sends -1, and the restore
        // is accepted with it.
        Assert.Equal(HttpStatusCode.Redirect, (await owner.PostFormAsync("/admin/history?id=1002", "/admin/history?id=1002&handler=Restore",
            [new("versionId", $"{deleted.Id}"), new("id", "1002"), new("readVersion", "-1")])).StatusCode);

        Assert.StartsWith("{\"TestAds\":false", await PostAsync(host.BaseUrl, ProjectServerPaths.ProjectRecord, record), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_restore_from_a_page_read_before_another_save_is_refused()
    {
        var host = await ServerAsync();
        var editor = await PersonAsync(host, "ed", AdminRole.Editor);
        // Nothing has been saved yet, so the newest version here is the seeded one.
        var (seeded, _) = (await host.Store.HistoryAsync(2003, answersOnly: false, take: 1))[0];
        var stale = await editor.ReadAsync("/admin/history?id=2003");
        Assert.Equal(HttpStatusCode.Redirect, (await editor.PostFormAsync("/admin/campaign?id=2003", "/admin/campaign?id=2003",
            [new("Id", "2003"), new("PromoMessages", "Meanwhile."), new("DownloadLinks", "")])).StatusCode);

        // Takes the readVersion out of the restore form that belongs to the seeded version. The
        // pattern relies on the three hidden inputs standing in the order versionId, id,
        // readVersion with only white space between them. If that markup changes, nothing matches
        // and the value becomes an empty string, so the pattern has to be kept in step with the
        // page.
        var readVersion = System.Text.RegularExpressions.Regex.Match(stale, $"name=\"versionId\" value=\"{seeded.Id}\" />\\s*<input type=\"hidden\" name=\"id\" value=\"2003\" />\\s*<input type=\"hidden\" name=\"readVersion\" value=\"(\\d+)\"").Groups[1].Value;
        using var reply = await editor.PostFormFromAsync(stale, "/admin/history?id=2003&handler=Restore",
            [new("versionId", $"{seeded.Id}"), new("id", "2003"), new("readVersion", readVersion)]);

        Assert.Equal(HttpStatusCode.Conflict, reply.StatusCode);
        // The save made in between is still what the game gets.
        Assert.Contains("Meanwhile.", await PromoRepliesAsync(host), StringComparison.Ordinal);
    }

    /// <summary>A database of the server before named accounts: its password is the first owner's, and its projects get a history.</summary>
    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task A_database_of_the_single_password_server_migrates_with_its_password_as_the_first_owner(DatabaseProvider provider)
    {
        var db = Database(provider);
        var old = db.Store(DataDir);
        await using (var context = old.Open())
        {
            // Stops at this migration, so the schema is the one from before named accounts. The
            // two inserts below must fit those columns and not the current model.
            await context.GetService<IMigrator>().MigrateAsync("StampsAndSignInBrake");
            // The password is hashed in the form the server verifies, so signing in with the plain
            // text must work after the upgrade.
            var hash = new PasswordHasher<string>().HashPassword("admin", "the-old-password-1");
            // ExecuteSqlAsync turns the values in braces into parameters, so each database writes
            // the boolean in its own way. The quoted names keep their capitals on PostgreSQL,
            // which would otherwise fold them to lower case.
            await context.Database.ExecuteSqlAsync(
                $"""INSERT INTO "Server" ("Id", "Region", "ProbeAvailable", "ProjectListKey", "Version", "SeedVersion", "AdminPasswordHash", "AdminSessionStamp", "AnswersVersion") VALUES (1, 'NotInEEA', {true}, 'Id', 3, -1, {hash}, 'OLDSTAMP', 3)""");
            await context.Database.ExecuteSqlAsync(
                $"""INSERT INTO "Projects" ("ProjectId", "Name", "Signature", "Version") VALUES (1001, 'Hookline', {ServerTestBase.SignatureA}, 3)""");
        }

        // Starting a server on the same database applies the remaining migrations. The context
        // used for the old schema is already closed by then.
        var host = await StartAsync(db.Options(DataDir));
        using var owner = new AdminClient(host.BaseUrl);
        // Signs in with the password alone, as before the upgrade, and the account reached has to
        // be the owner's.
        Assert.Equal(HttpStatusCode.Redirect, (await owner.SignInAsync("the-old-password-1")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await owner.GetAsync("/admin/people")).StatusCode);

        // The first edit keeps what was there before it, so it can be shown and undone.
        Assert.Equal(HttpStatusCode.Redirect, (await owner.PostFormAsync("/admin/campaign?id=1001", "/admin/campaign?id=1001",
            [new("Id", "1001"), new("PromoMessages", "Tow it!"), new("DownloadLinks", "")])).StatusCode);
        var history = await host.Store.HistoryAsync(1001, answersOnly: false, take: 5);
        // Newest first: the save, then the state from before it. One edit thus leaves two entries
        // for a project that had no history.
        Assert.Equal([VersionKinds.Saved, VersionKinds.BeforeHistory], history.Select(h => h.Version.Kind));
        // The inserted project had no promo lines, so the change is a single addition with no
        // removed line.
        Assert.Equal([new DiffLine('+', "Promo line: Tow it!")], HistoryDiff.Changes(history[0].Version, history[0].Before));
    }

    /// <summary>
    /// Returns the database file followed by its write-ahead log. SQLite may keep recent commits
    /// only in the "-wal" file, so the main file alone could miss the invite just written. A file
    /// that does not exist is skipped.
    /// </summary>
    private async Task<byte[]> ReadSqliteAsync()
    {
        var path = Path.Combine(DataDir, ProjectStore.SqliteFileName);
        var bytes = new List<byte>();
        foreach (var part in new[] { path, path + "-wal" }.Where(File.Exists))
        {
            // The running server has the database open, so this handle must allow others to read,
            // write and delete; a stricter share mode could fail to open it.
            await using var file = new FileStream(part, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var memory = new MemoryStream();
            await file.CopyToAsync(memory);
            bytes.AddRange(memory.ToArray());
        }

        return [.. bytes];
    }
}
