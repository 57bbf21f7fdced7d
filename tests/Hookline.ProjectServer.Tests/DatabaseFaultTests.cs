/*
 * Starts servers, breaks their database in different ways and checks what the admin pages, the
 * analytics intake and the games get to see. Most tests take the ad placements reply before the
 * damage and compare it afterwards, because games must get the same answer without a working
 * database. Admin saves and analytics must instead fail with 503 and a reason. FileSystem.Run
 * calls the system tools that lock files and mount small disks, and FileSystemTheoryAttribute
 * tries the same tools first, so that a machine without those rights skips the tests. Changes to
 * the file system are undone by actions handed to Later.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Hookline.ProjectServer.Storage;
using Npgsql;

namespace Hookline.ProjectServer.Tests;

/// <summary>A theory that changes what the file system lets through (chattr, a small tmpfs); skipped with the reason where it cannot.</summary>
public sealed class FileSystemTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Lazy runs the probe once and shares the answer between all uses of the attribute, since the
    /// probe starts several processes.
    /// </summary>
    private static readonly Lazy<string?> Unavailable = new(Probe);

    /// <summary>
    /// A null Skip lets the theory run; a text skips it and becomes the shown reason.
    /// </summary>
    public FileSystemTheoryAttribute() => Skip = Unavailable.Value;

    private static string? Probe()
    {
        var folder = Path.Combine(Path.GetTempPath(), "hookline-fs-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "f");
            File.WriteAllText(file, "x");
            // Run returns an empty text on success, so the pattern matches failures only and keeps
            // the message for the skip reason.
            if (FileSystem.Run("chattr", "+i", file) is { Length: > 0 } chattr)
            {
                return "no way to make a file read-only for root here: " + chattr;
            }

            // The flag has to come off before the folder is deleted below, because an immutable
            // file cannot be removed, not even by root.
            FileSystem.Run("chattr", "-i", file);
            if (FileSystem.Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder) is { Length: > 0 } mount)
            {
                return "no small file system can be mounted here: " + mount;
            }

            // A folder that is still a mount point cannot be deleted, so it is unmounted before
            // the finally block runs.
            FileSystem.Run("umount", folder);
            return null;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>
/// Failures come back as text and not as exceptions. The probe turns that text into a skip reason,
/// and the tests compare it with an empty text, so a failed assertion shows the tool's own message.
/// </summary>
internal static class FileSystem
{
    /// <summary>Runs a tool; empty when it succeeded, else what went wrong.</summary>
    public static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            // ArgumentList passes each item on as one argument, so a path with spaces needs no
            // quoting.
            psi.ArgumentList.Add(a);
        }

        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? "" : $"{tool} exit {p.ExitCode}: {err.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this when the tool is missing or may not be executed, which has
            // to lead to a skipped test and not to a broken one.
            return $"{tool} cannot be run: {e.Message}";
        }
    }
}

/// <summary>Databases that cannot be written, vanish, fill up or go down: no edit is lost unsaid, no bare 500, the games still answered.</summary>
public sealed class DatabaseFaultTests : InstancesTestBase
{
    private const string Password = "fault-test-password-1";

    /// <summary>
    /// Sends one valid event, so a refusal comes from the database and not from the batch. The
    /// Retry-After value is returned too, as clients need it to know when to send again.
    /// </summary>
    private static Task<(HttpStatusCode Status, string Body, string? RetryAfter)> SendEventsAsync(string baseUrl) =>
        SendAsync(baseUrl, AnalyticsIntake.Path, [.. RecordForm,
            ("Events", $$"""{"time":"{{DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)}}","event":"progression","status":"Start","progression1":"1"}""")]);

    private static async Task<HttpResponseMessage> SavePlacementsAsync(AdminClient admin, string placements) =>
        await admin.PostFormAsync("/admin/project?id=1001", "/admin/project?id=1001",
        [
            new("Id", "1001"), new("Name", "Hookline"), new("Signature", ServerTestBase.SignatureA),
            new("Platforms[0].Platform", "Google"), new("Platforms[0].Has", "true"), new("Platforms[0].Placements", placements),
        ]);

    public static TheoryData<string> ReadOnlyCases => ["the database file", "the data folder, before any database"];

    [FileSystemTheory]
    [MemberData(nameof(ReadOnlyCases))]
    public async Task A_server_does_not_start_on_a_database_it_cannot_write_and_says_why(string what)
    {
        // With the file locked, the server finds a database that it cannot write; with the folder
        // locked, it cannot create one in the first place.
        var locked = what == "the database file" ? Path.Combine(DataDir, ProjectStore.SqliteFileName) : DataDir;
        if (what == "the database file")
        {
            // Starting and disposing a server once leaves a complete, closed database file to
            // lock.
            await (await ProjectServerHost.StartAsync(new ProjectServerOptions { DataDirectory = DataDir, AdminPassword = Password })).DisposeAsync();
        }

        // The immutable flag stops root as well, which ordinary permission bits would not. The
        // undo is registered right after it, because a locked folder could not be cleaned up.
        Assert.Equal("", FileSystem.Run("chattr", "+i", locked));
        Later(() => Task.FromResult(FileSystem.Run("chattr", "-i", locked)));

        // Run as a process of its own, since the exit code and the printed text are what is
        // tested. Port 0 lets the system pick a free port.
        var (exitCode, output) = await ServerProcess.RunToEndAsync(["--data", DataDir, "--urls", "http://127.0.0.1:0"]);

        Assert.Equal(1, exitCode);
        Assert.Contains("Project server not started: The database " + Path.Combine(DataDir, ProjectStore.SqliteFileName) + " cannot be written", output, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> LostCases => new()
    {
        { "removed", "was removed while the server ran" },
        { "replaced", "was replaced while the server ran" },
    };

    [Theory]
    [MemberData(nameof(LostCases))]
    public async Task A_database_file_removed_or_replaced_under_the_server_refuses_edits_and_the_games_are_still_answered(string what, string said)
    {
        var host = await StartAsync(new ProjectServerOptions { DataDirectory = DataDir, AdminPassword = Password });
        using var admin = new AdminClient(host.BaseUrl);
        await admin.SignInAsync(Password);
        var before = await PostAsync(host.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm);
        var file = Path.Combine(DataDir, ProjectStore.SqliteFileName);
        // In WAL mode SQLite keeps recent writes in "-wal" and an index of them in "-shm", so the
        // three belong together. File.Delete ignores a file that is not there. On Unix a deleted
        // file still accepts writes through an open handle, so an edit could seem saved and be
        // lost unless the server notices.
        foreach (var part in new[] { file, file + "-wal", file + "-shm" })
        {
            File.Delete(part);
        }

        if (what == "replaced")
        {
            // Another database in its place, as a restore copied over a running server.
            var other = ServerTestBase.CreateDataDirectory();
            // The other server is disposed before the copy, so that the file is complete and no
            // longer in use. It comes from a different data folder but has the same structure, so
            // the tables alone do not give the swap away.
            await (await ProjectServerHost.StartAsync(new ProjectServerOptions { DataDirectory = other, AdminPassword = Password })).DisposeAsync();
            File.Copy(Path.Combine(other, ProjectStore.SqliteFileName), file);
            Directory.Delete(other, recursive: true);
        }

        var saved = await SavePlacementsAsync(admin, "LevelComplete, Both, 1");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, saved.StatusCode);
        var message = AdminClient.MessageOf(await saved.Content.ReadAsStringAsync());
        Assert.Contains(said, message, StringComparison.Ordinal);
        // The page must return what was typed, so that the edit can be sent again later.
        Assert.Contains("Your input is kept below", message, StringComparison.Ordinal);

        var events = await SendEventsAsync(host.BaseUrl);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, events.Status);
        Assert.Equal("30", events.RetryAfter);
        var reply = await SendAsync(host.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm);
        // Equal to the reply from before the loss, so answering games must not depend on the file.
        Assert.Equal((HttpStatusCode.OK, before), (reply.Status, reply.Body));
    }

    /// <summary>
    /// A theory needs at least one row of data; the single value here is used only in the failure
    /// message below.
    /// </summary>
    [FileSystemTheory]
    [InlineData("full")]
    public async Task A_full_disk_answers_analytics_with_503_and_retry_after_and_admin_saves_with_a_page_that_says_so(string what)
    {
        // The data folder on a file system of its own, which is then filled.
        var small = Path.Combine(Path.GetTempPath(), "hookline-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(small);
        // 8 MB leaves enough room for the server to create its database before the disk is filled.
        Assert.Equal("", FileSystem.Run("mount", "-t", "tmpfs", "-o", "size=8m", "tmpfs", small));
        Later(() =>
        {
            // The lazy option detaches the disk even while files on it are still open. It must
            // come before the delete, which would otherwise meet a mount point.
            FileSystem.Run("umount", "-l", small);
            Directory.Delete(small, recursive: true);
            return Task.CompletedTask;
        });
        // Only the data file is copied, so the server creates its database on the small disk.
        File.Copy(Path.Combine(DataDir, ProjectServerData.FileName), Path.Combine(small, ProjectServerData.FileName));
        var host = await StartAsync(new ProjectServerOptions { DataDirectory = small, AdminPassword = Password });
        using var admin = new AdminClient(host.BaseUrl);
        await admin.SignInAsync(Password);
        var before = await PostAsync(host.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm);
        var filler = Path.Combine(small, "filler");
        await using (var fill = File.Create(filler))
        {
            var block = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    fill.Write(block);
                    // Flushing in each round hands the block to the system, so a full disk raises
                    // its IOException inside this try and ends the loop.
                    fill.Flush();
                }
            }
            catch (IOException)
            {
                // Full.
            }
        }

        (HttpStatusCode Status, string Body, string? RetryAfter) events = default;
        // The database may still have free space inside its own files, so the first events can
        // succeed on a full disk. Up to 200 are sent until one gets 503, and anything other than
        // 200 or 503 on the way fails the test.
        for (var i = 0; i < 200 && events.Status != HttpStatusCode.ServiceUnavailable; i++)
        {
            events = await SendEventsAsync(host.BaseUrl);
            Assert.True(events.Status is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, $"{what}: {events.Status} {events.Body}");
        }

        Assert.Equal((HttpStatusCode.ServiceUnavailable, AnalyticsIntake.NotStored, "30"), events);
        var saved = await SavePlacementsAsync(admin, "LevelComplete, Both, 1");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, saved.StatusCode);
        Assert.StartsWith("Not saved. " + Admin.AdminText.DatabaseUnavailable, AdminClient.MessageOf(await saved.Content.ReadAsStringAsync()), StringComparison.Ordinal);
        Assert.Equal(before, await PostAsync(host.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm));

        File.Delete(filler);
        // The same server stores events again once there is room, without a restart.
        Assert.Equal(HttpStatusCode.OK, (await SendEventsAsync(host.BaseUrl)).Status);
    }

    [Theory]
    [PostgresDatabase]
    public async Task PostgreSQL_going_down_gives_pages_that_say_so_and_503s_that_say_when_to_try_again(DatabaseProvider provider)
    {
        var db = Database(provider);
        var host = await StartAsync(db.Options(DataDir, Password));
        using var admin = new AdminClient(host.BaseUrl);
        await admin.SignInAsync(Password);
        // The form is read while the database still works, because the page could not be opened
        // afterwards. It stands for an editor who has the page open when the database goes down.
        var page = await admin.ReadAsync("/admin/project?id=1001");
        var before = await PostAsync(host.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm);

        // The database refuses every connection from now on, and drops those it has.
        var name = new NpgsqlConnectionStringBuilder(db.ConnectionString).Database!;
        // Connects to another database than the one being closed: PostgreSQL does not let a
        // session disallow connections to its own database, and the second statement would end
        // this session too.
        await using (var control = new NpgsqlConnection(TestDatabase.PostgresConnection))
        {
            await control.OpenAsync();
            // New connections are forbidden before the existing ones are ended; the other way
            // round, the server could reconnect in between.
            await using var refuse = new NpgsqlCommand($"ALTER DATABASE \"{name}\" WITH ALLOW_CONNECTIONS false; SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'", control);
            await refuse.ExecuteNonQueryAsync();
        }

        // The server runs in this process and shares the Npgsql pools. Emptying them makes the
        // next request open a new connection and be refused, and not trip over one that was cut
        // off.
        NpgsqlConnection.ClearAllPools();
        var saved = await admin.PostFormFromAsync(page, "/admin/project?id=1001",
            [new("Id", "1001"), new("Name", "Kept name"), new("Platforms[0].Platform", "Google"), new("Platforms[0].Has", "true")]);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, saved.StatusCode);
        var html = await saved.Content.ReadAsStringAsync();
        Assert.Contains(Admin.AdminText.DatabaseUnavailable, AdminClient.MessageOf(html), StringComparison.Ordinal);
        foreach (var path in new[] { "/admin/dashboard", "/admin" })
        {
            using var shown = await admin.GetAsync(path);
            Assert.True(shown.StatusCode == HttpStatusCode.ServiceUnavailable, path + ": " + shown.StatusCode);
            Assert.Equal(Admin.AdminText.DatabaseUnavailable, AdminClient.MessageOf(await shown.Content.ReadAsStringAsync()));
        }

        // A fresh client without a session, since signing in needs the database as well and must
        // give 503, not the answer for a wrong password.
        using var signIn = new AdminClient(host.BaseUrl);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await signIn.SignInAsync(Password)).StatusCode);
        var events = await SendEventsAsync(host.BaseUrl);
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "30"), (events.Status, events.RetryAfter));
        Assert.Equal(before, await PostAsync(host.BaseUrl, ProjectServerPaths.AdPlacements, RecordForm));

        // Allows connections again, so that the database can be reached for whatever follows the
        // test.
        await using (var control = new NpgsqlConnection(TestDatabase.PostgresConnection))
        {
            await control.OpenAsync();
            await using var allow = new NpgsqlCommand($"ALTER DATABASE \"{name}\" WITH ALLOW_CONNECTIONS true", control);
            await allow.ExecuteNonQueryAsync();
        }
    }
}
