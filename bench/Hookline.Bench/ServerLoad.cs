/*
 * Starts one or more server processes on loopback ports, loads each endpoint in turn from
 * concurrent clients and turns the request times into rates and percentiles. ServerLoad.Measure
 * owns everything made for a set-up: it copies the data, starts the servers, calls Run twice per
 * endpoint (warm-up, then the counted run) and tears it all down in a finally block. ServerBench
 * prints the results for each set-up. Clients within a run share one HttpClient and an error
 * counter, while each keeps its own list of latencies.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Hookline.ProjectServer;

namespace Hookline.Bench;

/// <summary>Requests a second and latency of one endpoint under load.</summary>
internal readonly record struct EndpointLoad(string Endpoint, double PerSecond, double P50Ms, double P99Ms, long Requests, long Errors);

/// <summary>One server set-up: its database and how many server processes share it.</summary>
internal readonly record struct ServerSetup(string Database, int Processes, string? ConnectionString);

/// <summary>
/// The reference project server run as its own processes (as a maker runs it) with a copy of the
/// sample data, and concurrent clients on 127.0.0.1 asking one endpoint at a time for a bounded
/// time; with two processes the clients take turns between them.
/// </summary>
internal static class ServerLoad
{
    private const string Signature = "Hk7Qm2Xp9Lr4Tz6Wb1Nc8Vd3Fs5Gh0Jk2Mn7Pq4X";

    /// <summary>Concurrent clients: enough to keep a server busy, few enough that the clients do not starve it.</summary>
    public const int Clients = 16;

    /// <summary>
    /// A null form means a GET, anything else a POST of that text. Results come back in this order,
    /// and the table benchmark takes the first as the project record, so that entry must stay
    /// first.
    /// </summary>
    private static readonly (string Name, string Path, string? Form)[] Endpoints =
    [
        ("project record", ProjectServerPaths.ProjectRecord, $"ProjectId=1001&Signature={Signature}&Version=1.0.0&Platform=Google"),
        ("placements", ProjectServerPaths.AdPlacements, $"ProjectId=1001&Signature={Signature}&Version=1.0.0&Platform=Google"),
        ("mediation", ProjectServerPaths.MediationData, $"ProjectId=1001&Signature={Signature}&Platform=Google"),
        ("creative", ProjectServerPaths.CreativeFiles + "2001/icon.png", null),
    ];

    /// <summary>The set-ups to measure: SQLite always, PostgreSQL when a connection string is given.</summary>
    public static List<ServerSetup> Setups(bool withPostgres)
    {
        var setups = new List<ServerSetup> { new("SQLite", 1, null), new("SQLite", 2, null) };
        var postgres = Environment.GetEnvironmentVariable("HOOKLINE_BENCH_POSTGRES") ?? Environment.GetEnvironmentVariable("HOOKLINE_TEST_POSTGRES");
        // A missing or empty connection string leaves just the two SQLite set-ups, which callers
        // can detect from the list.
        if (withPostgres && !string.IsNullOrEmpty(postgres))
        {
            setups.Add(new("PostgreSQL", 1, postgres));
            setups.Add(new("PostgreSQL", 2, postgres));
        }

        return setups;
    }

    /// <summary>
    /// Measures each endpoint in sequence against the same servers. It needs at least one process
    /// and one client, since clients pick their server by a remainder of the server count.
    /// </summary>
    public static List<EndpointLoad> Measure(ServerSetup setup, int clients, TimeSpan perEndpoint)
    {
        var data = Path.Combine(Path.GetTempPath(), "hookline-bench-server-" + Guid.NewGuid().ToString("N"));
        // The servers work on this copy, so a run leaves the sample folder as it was; all
        // processes of a set-up are given the same copy.
        CopyFolder(ProjectServerHost.SampleDataDirectory, data);
        // A database of its own per run, dropped afterwards.
        var ownDatabase = setup.ConnectionString is { } cs ? WithDatabase(cs, "hookline_bench_" + Guid.NewGuid().ToString("N")) : null;
        var servers = new List<(Process Process, string Url)>();
        try
        {
            for (var i = 0; i < setup.Processes; i++)
            {
                // StartServer returns once the server is listening. Adding each to the list at
                // once lets the finally block stop the earlier ones if a later start fails.
                servers.Add(StartServer(data, ownDatabase));
            }

            // One connection per client means none waits for another's, and the unlimited lifetime
            // avoids reconnecting in the middle of a run. The proxy is off so requests go straight
            // to loopback.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan, UseProxy = false };
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
            var results = new List<EndpointLoad>();
            foreach (var endpoint in Endpoints)
            {
                // A short warm-up so start-up work (JIT, first reads) is not counted.
                Run(http, servers, endpoint, clients, TimeSpan.FromSeconds(2));
                results.Add(Run(http, servers, endpoint, clients, perEndpoint));
            }

            return results;
        }
        finally
        {
            // The servers must be gone before the database is dropped and the folder deleted,
            // because they may hold connections and files open in both. Kill does not wait for the
            // exit, hence the bounded wait after it.
            foreach (var (process, _) in servers)
            {
                try
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(10_000);
                }
                catch (InvalidOperationException)
                {
                }

                process.Dispose();
            }

            if (ownDatabase is not null)
            {
                // Connects with the original string, not the run's own, because PostgreSQL refuses
                // to drop the database a session is connected to.
                DropDatabase(setup.ConnectionString!, ownDatabase);
            }

            // A folder that cannot be removed is left in the temp directory, so it does not hide
            // the measured results.
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static EndpointLoad Run(HttpClient http, List<(Process Process, string Url)> servers, (string Name, string Path, string? Form) endpoint, int clients, TimeSpan duration)
    {
        // The body is encoded once and the bytes are reused, but each request wraps them in new
        // content, because disposing a request disposes its content too.
        var form = endpoint.Form is null ? null : Encoding.ASCII.GetBytes(endpoint.Form);
        var formType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        var urls = servers.Select(s => new Uri(s.Url + endpoint.Path)).ToArray();
        var latencies = new List<long>[clients];
        var errors = 0L;
        var stop = Stopwatch.StartNew();
        var end = duration.TotalSeconds;
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Each client writes to its own slot and list, so recording a latency needs no lock.
            // Room for 65,536 entries up front keeps list growth out of most runs.
            var own = latencies[c] = new List<long>(1 << 16);
            // With 16 clients and two servers, even-numbered clients use the first and
            // odd-numbered the second, eight each.
            var url = urls[c % urls.Length];
            // The time is checked only between requests, so one begun just before the end still
            // finishes and is counted.
            while (stop.Elapsed.TotalSeconds < end)
            {
                var t0 = Stopwatch.GetTimestamp();
                try
                {
                    using var request = new HttpRequestMessage(form is null ? HttpMethod.Get : HttpMethod.Post, url);
                    if (form is not null)
                    {
                        request.Content = new ByteArrayContent(form);
                        request.Content.Headers.ContentType = formType;
                    }

                    // Waits for the full body, so the latency covers the download and not just the
                    // headers.
                    using var reply = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
                    if (reply.StatusCode != HttpStatusCode.OK)
                    {
                        Interlocked.Increment(ref errors);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    Interlocked.Increment(ref errors);
                }

                // Failed requests are recorded too, so the request count, the rate and the
                // percentiles include them.
                own.Add(Stopwatch.GetTimestamp() - t0);
            }
        })).ToArray();
        Task.WaitAll(tasks);
        // Taken after the last client is done, so the rate is divided by the real duration,
        // including requests that ran past the end.
        var elapsed = stop.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Picks a sorted sample by rank and turns stopwatch ticks into milliseconds. With 1,000
        // samples, 0.50 takes index 500; the clamp keeps the index in the array, and no samples
        // give 0.
        double Ms(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))] * 1000.0 / Stopwatch.Frequency;
        return new EndpointLoad(endpoint.Name, all.Length / elapsed, Ms(0.50), Ms(0.99), all.Length, errors);
    }

    private static (Process Process, string Url) StartServer(string data, string? connectionString)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Hookline.ProjectServer.dll");
        int port;
        // Binding to port 0 makes the system choose a free port. The listener is closed at the end
        // of the block so the server can bind the same number.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        var url = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { dll, "--data", data, "--urls", url })
        {
            psi.ArgumentList.Add(arg);
        }

        if (connectionString is not null)
        {
            psi.ArgumentList.Add("--database");
            psi.ArgumentList.Add("postgres");
            // Handed over in the child's environment, so the connection string does not appear on
            // its command line.
            psi.Environment["HOOKLINE_CONNECTION_STRING"] = connectionString;
        }

        // The child inherits this process's environment; removing the variable makes the server
        // start without it, whatever the caller has set.
        psi.Environment.Remove("HOOKLINE_ADMIN_PASSWORD");
        psi.Environment["DOTNET_gcServer"] = "1";
        var process = Process.Start(psi)!;
        var listening = new TaskCompletionSource();
        // Readiness is recognised by this text in the server's output, so a change to that message
        // would make each start time out. Data is null when the stream ends, and TrySetResult
        // tolerates a repeated line.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("listening on", StringComparison.Ordinal) == true)
            {
                listening.TrySetResult();
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                Console.Error.WriteLine("  server: " + line);
            }
        };
        // Both streams are read for as long as the server lives; a full pipe that nobody reads
        // would block it.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("The project server process did not start.");
        }

        return (process, url);
    }

    /// <summary>
    /// Swaps only the database name; host, credentials and other options stay as given.
    /// </summary>
    private static string WithDatabase(string connectionString, string database) =>
        new Npgsql.NpgsqlConnectionStringBuilder(connectionString) { Database = database }.ConnectionString;

    /// <summary>
    /// The second argument is a full connection string, from which the name is read back. Clearing
    /// the pools closes this process's idle connections, and FORCE ends sessions still open on the
    /// database.
    /// </summary>
    private static void DropDatabase(string connectionString, string ownDatabase)
    {
        Npgsql.NpgsqlConnection.ClearAllPools();
        using var connection = new Npgsql.NpgsqlConnection(connectionString);
        connection.Open();
        var name = new Npgsql.NpgsqlConnectionStringBuilder(ownDatabase).Database;
        using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", connection);
        drop.ExecuteNonQuery();
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            // The paths are relative to the root, so this skips top-level names with these
            // prefixes, "hookline.db-wal" for example, but not the same name in a subfolder.
            if (relative.StartsWith("hookline.db", StringComparison.Ordinal) || relative.StartsWith("DataProtection", StringComparison.Ordinal))
            {
                continue;
            }

            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Does not overwrite, so the destination must be a fresh folder.
            File.Copy(file, target);
        }
    }
}

/// <summary>The server's load figures per set-up and endpoint.</summary>
internal sealed class ServerBench : IBench
{
    public string Name => "server";

    public string Description => "the reference project server under concurrent clients on 127.0.0.1: req/s and p50/p99 per endpoint, SQLite and PostgreSQL, one and two processes";

    public int Run(string[] args)
    {
        var quick = args.Contains("--quick");
        var seconds = quick ? 1.0 : 5.0;
        const int Clients = ServerLoad.Clients;
        Console.WriteLine(F($"{Clients} clients, {seconds:0.#} s per endpoint after 2 s of warm-up"));
        Console.WriteLine("| Set-up | Endpoint | req/s | p50 ms | p99 ms | errors |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var setup in ServerLoad.Setups(withPostgres: true))
        {
            foreach (var e in ServerLoad.Measure(setup, Clients, TimeSpan.FromSeconds(seconds)))
            {
                Console.WriteLine(F($"| {setup.Database}, {setup.Processes} process{(setup.Processes > 1 ? "es" : "")} | {e.Endpoint} | {e.PerSecond:0} | {e.P50Ms:0.00} | {e.P99Ms:0.00} | {e.Errors} |"));
            }
        }

        // Repeats the set-up query to learn whether PostgreSQL was available, and says how to
        // enable it if not.
        if (ServerLoad.Setups(withPostgres: true).All(s => s.Database == "SQLite"))
        {
            Console.WriteLine("PostgreSQL rows skipped: set HOOKLINE_BENCH_POSTGRES (or HOOKLINE_TEST_POSTGRES) to a connection string; .ci/postgres.sh starts a private server.");
        }

        // Errors and slow figures are only reported; this benchmark sets no limit that would
        // change the exit code.
        return 0;
    }

    private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
