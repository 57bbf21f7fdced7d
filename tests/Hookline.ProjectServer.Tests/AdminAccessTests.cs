/*
 * Starts servers on a shared database and checks over HTTP who is let into the admin pages, as
 * seen in status codes and redirects. Tests of shared state let one server act and ask another, so
 * they fail if sessions, the password or failed guesses are held in one server's memory. The tests
 * of the brake send wrong passwords, many of them at once through GuessTogetherAsync, and count
 * how many were checked (401) and how many turned away (429).
 */
using System.Net;
using Hookline.ProjectServer.Storage;

namespace Hookline.ProjectServer.Tests;

/// <summary>Who gets into the admin pages, on every server of one database: sessions, the sign-in brake, forwarded headers.</summary>
public sealed class AdminAccessTests : InstancesTestBase
{
    private const string Password = "access-test-password-1";

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task A_sign_out_ends_every_session_and_every_copy_of_its_cookie_on_every_server(DatabaseProvider provider)
    {
        var db = Database(provider);
        // The password is stored before either server starts, so both work from the same one.
        await SeedAsync(db, Password);
        var a = await ProcessAsync(db);
        var b = await ProcessAsync(db);
        using var maker = new AdminClient(a.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect, (await maker.SignInAsync(Password)).StatusCode);
        // Someone copied the cookie (it carries access to the signatures) and uses it on the other server.
        using var copy = new AdminClient(b.BaseUrl, cookiesOf: maker, cookieServer: a.BaseUrl);
        // Shows that the copied cookie is good on the other server; otherwise the redirects after
        // the sign-out would prove nothing.
        Assert.Equal(HttpStatusCode.OK, (await copy.GetAsync("/admin/export")).StatusCode);

        Assert.Equal(HttpStatusCode.Redirect, (await maker.PostFormAsync("/admin", "/admin/logout", [])).StatusCode);

        // Covers the copy on server b, where nobody signed out, as well as the client that did.
        // AbsolutePath leaves any query on the login address out of the comparison.
        foreach (var (client, path) in new[] { (copy, "/admin"), (copy, "/admin/export"), (maker, "/admin/export") })
        {
            using var reply = await client.GetAsync(path);
            Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
            Assert.Equal("/admin/login", reply.Headers.Location?.AbsolutePath);
        }
    }

    [Fact]
    public async Task A_new_password_ends_the_sessions_signed_in_under_the_old_one()
    {
        var db = Database(DatabaseProvider.Sqlite);
        var first = await StartAsync(db.Options(DataDir, Password));
        using var maker = new AdminClient(first.BaseUrl);
        await maker.SignInAsync(Password);
        Assert.Equal(HttpStatusCode.OK, (await maker.GetAsync("/admin")).StatusCode);

        // Another server of the database is started with a new password.
        await StartAsync(db.Options(DataDir, "a-new-password-2"));

        // The first server was not restarted, yet it turns the old cookie away, answers 401 to the
        // old password and takes the new one.
        Assert.Equal(HttpStatusCode.Redirect, (await maker.GetAsync("/admin")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await maker.SignInAsync(Password)).StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await maker.SignInAsync("a-new-password-2")).StatusCode);
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task A_server_started_before_any_password_opens_its_admin_pages_once_another_server_sets_one(DatabaseProvider provider)
    {
        var db = Database(provider);
        // Started with no password, so its admin pages answer 404 with the text for being switched
        // off.
        var early = await StartAsync(db.Options(DataDir));
        using var http = new HttpClient { BaseAddress = early.BaseAddress };
        using (var off = await http.GetAsync("admin"))
        {
            Assert.Equal(HttpStatusCode.NotFound, off.StatusCode);
            Assert.Equal(Admin.AdminText.Off, await off.Content.ReadAsStringAsync());
        }

        await StartAsync(db.Options(DataDir, Password));

        // Signs in on the early server, which has to notice the stored password while it runs.
        using var maker = new AdminClient(early.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect, (await maker.SignInAsync(Password)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await maker.GetAsync("/admin")).StatusCode);
    }

    /// <summary>
    /// Returns the status of one wrong guess per client, in client order; forwardedFor gives the
    /// address a client claims, or null for none.
    /// </summary>
    private static async Task<HttpStatusCode[]> GuessTogetherAsync(string baseUrl, int count, Func<int, string?> forwardedFor)
    {
        // ToList creates the clients once. A lazy Select would make new ones in each pass below,
        // and the pages would not belong to the clients that post.
        var clients = Enumerable.Range(0, count).Select(i => new AdminClient(baseUrl, forwardedFor(i))).ToList();
        try
        {
            // Each reads its page first, so the guesses themselves go out together.
            var pages = await Task.WhenAll(clients.Select(c => c.ReadAsync("/admin/login")));
            var replies = await Task.WhenAll(clients.Select((c, i) => c.PostFormFromAsync(pages[i], "/admin/login", [new("password", "guess-" + i)])));
            return [.. replies.Select(r => r.StatusCode)];
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task Guesses_sent_together_from_one_address_are_checked_only_five_times(DatabaseProvider provider)
    {
        // With a limit of five, 60 guesses must split into exactly 5 checked and 55 turned away.
        // Guesses counted only after their check would let more than 5 through.
        var host = await StartAsync(Database(provider).Options(DataDir, Password));

        var statuses = await GuessTogetherAsync(host.BaseUrl, 60, _ => null);

        Assert.Equal(Admin.AdminAccess.MaxFailures, statuses.Count(s => s == HttpStatusCode.Unauthorized));
        Assert.Equal(60 - Admin.AdminAccess.MaxFailures, statuses.Count(s => s == HttpStatusCode.TooManyRequests));
    }

    [Fact]
    public async Task A_forwarded_address_from_a_client_that_is_no_trusted_proxy_does_not_count()
    {
        var host = await StartAsync(Database(DatabaseProvider.Sqlite).Options(DataDir, Password));

        // Every client claims another address. If the claim counted, each address would have one
        // failure and none would reach the limit.
        var statuses = await GuessTogetherAsync(host.BaseUrl, 30, i => $"198.51.100.{i + 1}");

        Assert.Equal(Admin.AdminAccess.MaxFailures, statuses.Count(s => s == HttpStatusCode.Unauthorized));
    }

    [Fact]
    public async Task Behind_a_trusted_proxy_guesses_from_many_addresses_meet_the_brake_of_the_whole_server()
    {
        var options = Database(DatabaseProvider.Sqlite).Options(DataDir, Password);
        var host = await StartAsync(new ProjectServerOptions
        {
            DataDirectory = options.DataDirectory, AdminPassword = Password, TrustedProxies = [IPAddress.Loopback],
        });

        // Here the claims count, as loopback is listed as a proxy, so no address has more than one
        // failure and the limit for the whole server is what stops the guesses.
        var statuses = await GuessTogetherAsync(host.BaseUrl, 60, i => $"198.51.100.{i + 1}");

        Assert.Equal(Admin.AdminAccess.MaxFailuresOverall, statuses.Count(s => s == HttpStatusCode.Unauthorized));
        // An address that made no guess, with the right password: it is still refused, with the
        // message of the overall limit.
        using var maker = new AdminClient(host.BaseUrl, "198.51.100.200");
        var closed = await maker.SignInAsync(Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, closed.StatusCode);
        Assert.Equal(Admin.AdminText.TooManyAttemptsOverall, AdminClient.MessageOf(await closed.Content.ReadAsStringAsync()));
    }

    [Theory]
    [SqliteDatabase]
    [PostgresDatabase]
    public async Task The_brake_counts_the_guesses_made_on_every_server_of_the_database(DatabaseProvider provider)
    {
        var db = Database(provider);
        await SeedAsync(db, Password);
        var a = await ProcessAsync(db);
        var b = await ProcessAsync(db);
        using var onA = new AdminClient(a.BaseUrl);
        using var onB = new AdminClient(b.BaseUrl);

        // Even guesses go to a, odd ones to b. With a limit of five that is three and two, so
        // neither server reaches the limit by itself.
        for (var i = 0; i < Admin.AdminAccess.MaxFailures; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await (i % 2 == 0 ? onA : onB).SignInAsync("guess-" + i)).StatusCode);
        }

        Assert.Equal(HttpStatusCode.TooManyRequests, (await onA.SignInAsync(Password)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await onB.SignInAsync(Password)).StatusCode);
    }
}
