/*
 * Starts the project server from the command line, or does one job on its database and exits. Main
 * answers --help first, then lets TryParse turn arguments and environment variables into options,
 * and goes on to ExportAsync, InviteAsync or the running host. The two jobs open a ProjectStore
 * themselves and start no host. The exit code is 0 on success, 1 when the work failed and 2 when
 * the arguments were wrong.
 */
using System.Data.Common;
using Hookline.ProjectServer.Admin;
using Hookline.ProjectServer.Storage;
using Microsoft.Extensions.Logging;

namespace Hookline.ProjectServer;

internal static class Program
{
    public const string AdminPasswordVariable = "HOOKLINE_ADMIN_PASSWORD";
    public const string ConnectionStringVariable = "HOOKLINE_CONNECTION_STRING";

    public const string Usage = """
        Usage: Hookline.ProjectServer [options]
          --data DIR              data folder: projects.json (seeds an empty database), Creatives/, and
                                  hookline.db when no other database is named (default: the sample data)
          --urls URL              address to listen on, http on loopback (default http://127.0.0.1:5080)
          --region ANSWER         region lookup answer: NotInEEA, InEEA, EmptyReply or Fail
          --database KIND         sqlite or postgres (default sqlite)
          --connection STRING     the database's connection string (or HOOKLINE_CONNECTION_STRING)
          --admin-password PW     sets the admin page's password (or HOOKLINE_ADMIN_PASSWORD);
                                  without one ever set, the admin page says so and lets no one in
          --trusted-proxy ADDR    a reverse proxy on this machine whose X-Forwarded-For and
                                  X-Forwarded-Proto are believed (repeatable; default: none)
          --export FILE           writes the database out as a projects.json file and exits
          --invite NAME ROLE      invites a person (ROLE: owner, editor or viewer) and prints the
                                  one-time link (valid 7 days, on the address of --urls), then exits
          --verbose               logs every request
          --help                  prints this and exits
        """;

    private static async Task<int> Main(string[] args)
    {
        // Looked for anywhere in the arguments and before they are parsed, so help is printed even
        // when another argument is wrong.
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            Console.WriteLine(Usage);
            return 0;
        }

        if (!TryParse(args, out var options, out var region, out var export, out var invite, out var error))
        {
            await Console.Error.WriteLineAsync(error);
            await Console.Error.WriteLineAsync(Usage);
            return 2;
        }

        // Tested before the invite: with both options given, the export runs and no one is
        // invited.
        if (export is not null)
        {
            return await ExportAsync(options, export);
        }

        if (invite is { } person)
        {
            return await InviteAsync(options, person.Name, person.Role);
        }

        ProjectServerHost host;
        try
        {
            // The kinds of exception listed below end in one line and exit code 1; any other kind
            // is not caught here.
            host = await ProjectServerHost.StartAsync(options);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or DbException or InvalidOperationException or DatabaseUnavailableException)
        {
            await Console.Error.WriteLineAsync("Project server not started: " + e.Message);
            return 1;
        }

        await using (host)
        {
            // Set once the host has started, and only when --region was given, so without the
            // option the host keeps the answer it has.
            if (region is { } answer)
            {
                host.Region = answer;
            }

            Console.WriteLine($"Hookline project server listening on {host.BaseUrl} (data: {host.DataDirectory}). Ctrl+C stops it.");
            Console.WriteLine(host.AdminEnabled
                ? $"Admin page: {host.BaseUrl}/admin"
                : AdminText.Off);
            // Holds a text when the store cannot be written. It is printed as a notice and the
            // server goes on running.
            if (host.Store.Unwritable is { } readOnly)
            {
                Console.WriteLine(readOnly);
            }
            // Waits inside the using block, so the host is disposed only after shutdown.
            await host.WaitForShutdownAsync();
        }

        return 0;
    }

    private static async Task<int> ExportAsync(ProjectServerOptions options, string file)
    {
        try
        {
            var dataDirectory = Path.GetFullPath(options.DataDirectory);
            // Without a connection string the database is the SQLite one of the data folder.
            // TryParse refuses postgres without a connection string, so the fallback is reached
            // for SQLite only.
            var store = new ProjectStore(options.Database, options.ConnectionString ?? ProjectStore.SqliteConnectionString(dataDirectory));
            // Messages of the store go to the error stream, which keeps standard output for the
            // result.
            await store.InitializeAsync(dataDirectory, m => Console.Error.WriteLine(m));
            var json = await store.ExportAsync();
            var full = Path.GetFullPath(file);
            // Written beside the target and then moved over it, so a write that fails halfway
            // leaves an existing export as it was. For projects.json this is projects.json.tmp in
            // the same folder, and a leftover from an earlier run is overwritten.
            var temporary = full + ".tmp";
            await File.WriteAllTextAsync(temporary, json);
            File.Move(temporary, full, overwrite: true);
            Console.WriteLine($"Exported the database to {full}.");
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or DbException or InvalidOperationException)
        {
            await Console.Error.WriteLineAsync("Export failed: " + e.Message);
            return 1;
        }
    }

    private static async Task<int> InviteAsync(ProjectServerOptions options, string name, AdminRole role)
    {
        try
        {
            var dataDirectory = Path.GetFullPath(options.DataDirectory);
            var store = new ProjectStore(options.Database, options.ConnectionString ?? ProjectStore.SqliteConnectionString(dataDirectory));
            await store.InitializeAsync(dataDirectory, m => Console.Error.WriteLine(m));
            // No token means that the name already has an account in use; nothing is printed as a
            // link and the exit code is 1.
            if (await AdminAccess.InviteAsync(store, name, role, DateTimeOffset.UtcNow, CancellationToken.None) is not { } token)
            {
                await Console.Error.WriteLineAsync($"Not invited: {name.Trim()} already has an account in use. An owner can revoke it on the People page first.");
                return 1;
            }

            // No one is signed in and there is no request, so the entry names the server as its
            // author and leaves the address empty.
            await store.AuditAsync(ProjectStore.ServerAuthor, AuditActions.Invite, $"{name.Trim()} as {role.ToString().ToLowerInvariant()} (--invite)", "",
                DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            Console.WriteLine($"Invited {name.Trim()} as {role.ToString().ToLowerInvariant()}. The link works once, for {(int)AdminAccess.InviteLifetime.TotalDays} days:");
            // Printed here for the person at the console to pass on. The slash at the end of
            // --urls is dropped because the invite path brings its own.
            Console.WriteLine(options.Url.TrimEnd('/') + AdminAccess.InvitePath(token));
            Console.WriteLine("(Behind a reverse proxy, put the public address in place of " + options.Url.TrimEnd('/') + ".)");
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or DbException or InvalidOperationException or DatabaseUnavailableException)
        {
            await Console.Error.WriteLineAsync("Invite failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Reads the arguments from left to right and stops at the first fault. On false only error has
    /// a meaning, and options holds defaults. An option given twice takes its last value, except
    /// --trusted-proxy, which adds to a list.
    /// </summary>
    private static bool TryParse(
        string[] args, out ProjectServerOptions options, out RegionAnswer? region, out string? export,
        out (string Name, AdminRole Role)? invite, out string error)
    {
        var data = ProjectServerHost.SampleDataDirectory;
        var url = "http://127.0.0.1:5080";
        var level = LogLevel.Warning;
        var database = DatabaseProvider.Sqlite;
        // An empty variable counts as not set. The arguments are read later, so --connection and
        // --admin-password override the environment.
        var connection = Environment.GetEnvironmentVariable(ConnectionStringVariable) is { Length: > 0 } c ? c : null;
        var password = Environment.GetEnvironmentVariable(AdminPasswordVariable) is { Length: > 0 } p ? p : null;
        var proxies = new List<System.Net.IPAddress>();
        region = null;
        export = null;
        invite = null;
        // The out values are set before the loop because each early return needs them assigned.
        options = new ProjectServerOptions();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg == "--verbose")
            {
                level = LogLevel.Information;
                continue;
            }

            if (arg == "--invite")
            {
                // Two more arguments must follow. With "--invite NAME" alone, i is 0 and the
                // length 2, so 2 >= 2 is a fault; with a role the length is 3 and it passes.
                if (i + 2 >= args.Length)
                {
                    error = "--invite needs a name and a role (owner, editor or viewer).";
                    return false;
                }

                var name = args[++i];
                if (AdminAccess.NameFault(name) is { } fault)
                {
                    error = "--invite: " + fault;
                    return false;
                }

                // The index has moved on to the role, so args[i] in the message below is the role
                // as typed.
                if (AdminAccess.ParseRole(args[++i]) is not { } role)
                {
                    error = $"--invite: the role is owner, editor or viewer, not {args[i]}.";
                    return false;
                }

                invite = (name, role);
                continue;
            }

            // Comes before the test for a value, so a misspelt option is called unknown and not
            // incomplete. Keep this list and the switch below in step: an option added only to the
            // switch is refused here, and one added only here ends in the default case and is read
            // as a region.
            if (arg is not ("--data" or "--urls" or "--region" or "--database" or "--connection" or "--admin-password" or "--export" or "--trusted-proxy"))
            {
                error = $"Unknown argument: {arg}";
                return false;
            }

            if (i + 1 >= args.Length)
            {
                error = $"{arg} needs a value.";
                return false;
            }

            // Taken as it stands, even if it looks like an option: "--data --verbose" names a
            // folder called --verbose.
            var value = args[++i];
            switch (arg)
            {
                case "--data":
                    data = value;
                    break;
                case "--urls":
                    // One address: the server listens on one loopback endpoint.
                    url = value;
                    break;
                case "--database":
                    if (value is not ("sqlite" or "postgres"))
                    {
                        error = $"Unknown database: {value} (sqlite or postgres).";
                        return false;
                    }

                    // Only the two names accepted above get here, so anything but sqlite is
                    // postgres.
                    database = value == "sqlite" ? DatabaseProvider.Sqlite : DatabaseProvider.Postgres;
                    break;
                case "--connection":
                    connection = value;
                    break;
                case "--admin-password":
                    password = value;
                    break;
                case "--export":
                    export = value;
                    break;
                case "--trusted-proxy":
                    if (!System.Net.IPAddress.TryParse(value, out var proxy))
                    {
                        error = $"--trusted-proxy needs an IP address, not {value}.";
                        return false;
                    }

                    proxies.Add(proxy);
                    break;
                // The only option left is --region.
                default:
                    // TryParse also accepts numbers, even those without a member, so IsDefined is
                    // needed to refuse a value such as 99. Case matters: InEEA is accepted and
                    // ineea is not.
                    if (!Enum.TryParse<RegionAnswer>(value, ignoreCase: false, out var answer) || !Enum.IsDefined(answer))
                    {
                        error = $"Unknown region answer: {value}";
                        return false;
                    }

                    region = answer;
                    break;
            }
        }

        // Tested after the loop because --connection may stand before or after --database, or come
        // from the environment.
        if (database == DatabaseProvider.Postgres && connection is null)
        {
            error = $"--database postgres needs --connection or {ConnectionStringVariable}.";
            return false;
        }

        // Built only once every argument has passed, so the caller never gets options that are
        // half filled in.
        options = new ProjectServerOptions
        {
            DataDirectory = data,
            Url = url,
            MinimumLogLevel = level,
            Database = database,
            ConnectionString = connection,
            AdminPassword = password,
            TrustedProxies = proxies,
            RecordRequests = false,
        };
        return true;
    }
}
