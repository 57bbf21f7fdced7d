using System.Data.Common;
using System.Net;
using Hookline.ProjectServer.Admin;
using Hookline.ProjectServer.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Data.Sqlite;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hookline.ProjectServer;

/// <summary>How to start a project server.</summary>
public sealed class ProjectServerOptions
{
    /// <summary>Folder holding <c>projects.json</c> and the <c>Creatives</c> folder.</summary>
    public string DataDirectory { get; init; } = ProjectServerHost.SampleDataDirectory;

    /// <summary>Address to listen on: http on a loopback address; port 0 picks a free port.</summary>
    public string Url { get; init; } = ProjectServerHost.DefaultUrl;

    /// <summary>Lowest level that is logged; warnings only unless asked.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Database kind of <see cref="ConnectionString"/>.</summary>
    public DatabaseProvider Database { get; init; } = DatabaseProvider.Sqlite;

    /// <summary>The database; none means the SQLite file in the data folder.</summary>
    public string? ConnectionString { get; init; }

    /// <summary>Sets the admin page's password (its hash is stored); without one ever set, the admin page is off.</summary>
    public string? AdminPassword { get; init; }

    /// <summary>Keeps the most recent requests for <see cref="ProjectServerHost.Requests"/> (tests, the game's own checks); a standalone server does not.</summary>
    public bool RecordRequests { get; init; } = true;

    /// <summary>How often the server looks whether another process has edited the data; zero never.</summary>
    public TimeSpan RefreshInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Reverse proxies whose <c>X-Forwarded-For</c> and <c>X-Forwarded-Proto</c> are believed; from
    /// anyone else (the default: no one) those headers are ignored, so no client can name its own
    /// address to the sign-in brake or the analytics cap.
    /// </summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>
    /// Serves a data folder whose database cannot be written (the game's own server in an installed,
    /// read-only folder): the replies only, with every edit and analytics batch refused (503).
    /// Otherwise such a database stops the start, as edits made on it would be lost.
    /// </summary>
    public bool AllowReadOnlyData { get; init; }

    /// <summary>The clock of sessions, sign-in brakes and campaign days; tests move it.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>A running project server, started in-process on a loopback address.</summary>
public sealed class ProjectServerHost : IAsyncDisposable
{
    public const string DefaultUrl = "http://127.0.0.1:0";

    private const long MaxRequestBodyBytes = 64 * 1024;

    private readonly WebApplication _app;
    private readonly ServerState _state;
    private readonly CancellationTokenSource _stopping = new();
    private readonly IDisposable? _keepAlive;
    private Task _refreshing = Task.CompletedTask;
    private int _disposed;

    private ProjectServerHost(WebApplication app, ServerState state, Uri baseAddress, string dataDirectory, IDisposable? keepAlive)
    {
        _app = app;
        _state = state;
        _keepAlive = keepAlive;
        BaseAddress = baseAddress;
        DataDirectory = dataDirectory;
    }

    /// <summary>The sample data set shipped beside the server's assembly.</summary>
    public static string SampleDataDirectory => Path.Combine(AppContext.BaseDirectory, "SampleData");

    /// <summary>Bound address with a trailing slash, for example http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Bound address without a trailing slash, ready to prefix the request paths.</summary>
    public string BaseUrl => BaseAddress.GetLeftPart(UriPartial.Authority);

    public string DataDirectory { get; }

    /// <summary>The data the replies are made of now.</summary>
    public ProjectServerData Data => _state.Data;

    /// <summary>Whether an admin password was set when the server started (the pages open once one is, from any server).</summary>
    public bool AdminEnabled { get; private init; }

    /// <summary>The database behind the replies.</summary>
    public ProjectStore Store => _state.Store;

    /// <summary>Reads the database again at once, as after an edit made elsewhere.</summary>
    public Task RefreshAsync(CancellationToken cancellationToken = default) => _state.RefreshAsync(force: true, cancellationToken);

    /// <summary>What the region lookup answers from now on.</summary>
    public RegionAnswer Region
    {
        get => _state.Region;
        set => _state.Region = value;
    }

    /// <summary>Whether the connectivity probe answers 200 (true) or 503 (false) from now on.</summary>
    public bool ProbeAvailable
    {
        get => _state.ProbeAvailable;
        set => _state.ProbeAvailable = value;
    }

    /// <summary>The most recent requests (up to 1000), oldest first, signatures redacted.</summary>
    public IReadOnlyList<ProjectServerRequest> Requests => _state.Requests();

    public static Task<ProjectServerHost> StartAsync(
        string dataDirectory, string url = DefaultUrl, CancellationToken cancellationToken = default) =>
        StartAsync(new ProjectServerOptions { DataDirectory = dataDirectory, Url = url }, cancellationToken);

    /// <summary>
    /// Loads the data and starts listening. Throws <see cref="InvalidDataException"/> for an unusable
    /// data file and <see cref="ArgumentException"/> for an address that is not http on loopback.
    /// </summary>
    public static async Task<ProjectServerHost> StartAsync(ProjectServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var endpoint = ParseLoopbackUrl(options.Url);
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        var opened = await OpenDataAsync(options, dataDirectory, cancellationToken);
        var app = BuildApp(options, endpoint, dataDirectory, opened);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            opened.KeepAlive?.Dispose();
            throw;
        }

        var host = new ProjectServerHost(app, app.Services.GetRequiredService<ServerState>(), BoundAddress(app), dataDirectory, opened.KeepAlive)
        {
            AdminEnabled = opened.PasswordSet,
        };
        host.StartBackgroundWork(opened, options.RefreshInterval);
        return host;
    }

    /// <summary>What a start has read before it listens: the first replies, the database behind them and what is left to do.</summary>
    private sealed record OpenedData(
        Snapshot Snapshot, ProjectStore Store, IDisposable? KeepAlive, Func<Action<string>, Task>? MakeDatabase, bool PasswordSet);

    private static async Task<OpenedData> OpenDataAsync(ProjectServerOptions options, string dataDirectory, CancellationToken cancellationToken)
    {
        using var loggers = LoggerFactory.Create(b => b
            .AddSimpleConsole(o => o.SingleLine = true)
            .SetMinimumLevel(options.MinimumLogLevel));
        var log = loggers.CreateLogger("Hookline.ProjectServer");
        void Warn(string message) => log.LogWarning("{Message}", message);
        var quick = options.ConnectionString is null && options.AdminPassword is null;
        // The look into the database (loading SQLite) and the read of the file overlap.
        var peeking = quick ? Task.Run(() => ProjectStore.PeekSqlite(dataDirectory), cancellationToken) : null;
        var fileWarnings = new List<string>();
        ProjectServerData? fileData = null;
        Exception? fileFault = null;
        if (quick)
        {
            try
            {
                fileData = ProjectDataLoader.Load(dataDirectory, fileWarnings.Add);
            }
            catch (InvalidDataException e)
            {
                fileFault = e;
            }
        }

        var peek = peeking is null ? SqlitePeek.ReadWhole : await peeking;
        if (peek.Unwritable is { } why && !options.AllowReadOnlyData)
        {
            throw new DatabaseUnavailableException(Unwritable(dataDirectory, why));
        }

        if (!peek.SameAsFile)
        {
            var (store, keepAlive) = await OpenDatabaseAsync(options, dataDirectory, Warn, cancellationToken);
            var (data, version) = await store.LoadAsync(cancellationToken);
            var passwordSet = store.Unwritable is null
                ? await AdminAccess.SetUpAsync(store, options.AdminPassword, cancellationToken)
                : await store.AnyAccountAsync(cancellationToken);
            return new OpenedData(new Snapshot(data, version), store, keepAlive, null, passwordSet);
        }

        // The database says just what the data file says, or is not made yet: the file is served
        // at once and the database made behind it, so a start (the game's own, with the sample
        // data) costs no more than reading the file.
        if (fileFault is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fileFault);
        }

        fileWarnings.ForEach(Warn);
        // Stamped as the database holds (or, made now, will hold) it: seeded at one version.
        var fromFile = fileData!.AtVersion(peek.Missing ? 1 : peek.Version);
        var fileStore = new ProjectStore(DatabaseProvider.Sqlite, ProjectStore.SqliteConnectionString(dataDirectory));
        Func<Action<string>, Task>? makeDatabase = null;
        if (peek.Unwritable is { } readOnly)
        {
            Warn(ReadOnlyServed(dataDirectory, readOnly));
            fileStore.RefuseWrites(ReadOnlyServed(dataDirectory, readOnly));
        }
        else if (peek.Missing)
        {
            makeDatabase = warn => fileStore.InitializeAsync(dataDirectory, warn, fromFile, CancellationToken.None);
        }
        else
        {
            fileStore.Adopt(peek.DatabaseId!);
        }

        return new OpenedData(new Snapshot(fromFile, peek.Version), fileStore, null, makeDatabase, PasswordSet: false);
    }

    private static WebApplication BuildApp(ProjectServerOptions options, IPEndPoint endpoint, string dataDirectory, OpenedData opened)
    {
        // An empty builder: no appsettings.json or environment variables of the hosting process
        // (the game's, a test runner's) can add endpoints or change the address.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(ProjectServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // Request-start lines carry the full URL with its query; nothing the game sends needs one,
        // and a signature put there by mistake must not reach the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        // The key folder lies in the data folder, whose file rights protect it (see docs/server.md).
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            kestrel.Listen(endpoint);
        });
        builder.Services.AddRouting();
        builder.Services.AddSingleton(new ServerState(opened.Snapshot, opened.Store, dataDirectory) { RecordRequests = options.RecordRequests, Time = options.Time });
        builder.Services.AddSingleton(opened.Store);
        builder.Services.AddSingleton(options.Time);
        builder.Services.AddSingleton<AnalyticsIntake>();
        // The admin pages are always there: a password set later (here or by another server of the
        // same database) opens them without a restart.
        AdminSetup.AddServices(builder, dataDirectory);

        var app = builder.Build();
        UseTrustedProxies(app, options.TrustedProxies);
        app.UseRouting();
        AdminSetup.Use(app);
        ProjectServerEndpoints.Map(app);
        AnalyticsIntake.Map(app);
        AdminSetup.Map(app);
        return app;
    }

    private static void UseTrustedProxies(WebApplication app, IReadOnlyList<IPAddress> proxies)
    {
        if (proxies.Count == 0)
        {
            return;
        }

        // Only the proxies named say who the client is and whether it came over https; the
        // headers of anyone else (any process on this machine can connect) are ignored.
        var forwarded = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
        };
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in proxies)
        {
            forwarded.KnownProxies.Add(proxy);
        }

        app.UseForwardedHeaders(forwarded);
    }

    private static Uri BoundAddress(WebApplication app)
    {
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The project server reported no bound address.");
        return new Uri(bound.EndsWith('/') ? bound : bound + "/");
    }

    // The database made behind a quick start, the poll for other processes' edits and the
    // database's own change notices.
    private void StartBackgroundWork(OpenedData opened, TimeSpan refreshInterval)
    {
        var serverLog = _app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Hookline.ProjectServer");
        var ready = Task.CompletedTask;
        if (opened.MakeDatabase is { } make)
        {
            ready = Task.Run(() => MakeDatabaseAsync(make, serverLog), CancellationToken.None);
            opened.Store.ReadyAfter(ready);
        }

        var polling = refreshInterval > TimeSpan.Zero
            ? RefreshLoopAsync(ready, refreshInterval, serverLog)
            : ready;
        var listening = opened.Store.ListenAsync(
            () => _state.RefreshAsync(force: false, _stopping.Token),
            message => serverLog.LogWarning("{Message}", message),
            _stopping.Token);
        _refreshing = Task.WhenAll(polling, listening);
    }

    private async Task MakeDatabaseAsync(Func<Action<string>, Task> make, ILogger log)
    {
        try
        {
            await make(message => log.LogWarning("{Message}", message));
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Replies still come from the data file; only edits and analytics need the database.
            log.LogWarning("The database in {DataDirectory} could not be made ({Message}); serving the data file as it is.", DataDirectory, e.Message);
            throw;
        }
    }

    private static async Task<(ProjectStore Store, IDisposable? KeepAlive)> OpenDatabaseAsync(
        ProjectServerOptions options, string dataDirectory, Action<string> warn, CancellationToken cancellationToken)
    {
        if (options.ConnectionString is { } connectionString)
        {
            var named = new ProjectStore(options.Database, connectionString);
            await named.InitializeAsync(dataDirectory, warn, cancellationToken: cancellationToken);
            return (named, null);
        }

        var store = new ProjectStore(DatabaseProvider.Sqlite, ProjectStore.SqliteConnectionString(dataDirectory));
        try
        {
            await store.InitializeAsync(dataDirectory, warn, cancellationToken: cancellationToken);
            return (store, null);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_CANTOPEN or SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_PERM)
        {
            if (!options.AllowReadOnlyData)
            {
                throw new DatabaseUnavailableException(Unwritable(dataDirectory, e.Message), e);
            }

            // The data file is served from memory, and every edit refused: none would last.
            var served = ReadOnlyServed(dataDirectory, e.Message);
            warn(served);
            var (memory, keepAlive) = ProjectStore.InMemory();
            await memory.InitializeAsync(dataDirectory, warn, cancellationToken: cancellationToken);
            memory.RefuseWrites(served);
            return (memory, keepAlive);
        }
    }

    private static string Unwritable(string dataDirectory, string why) =>
        $"The database {Path.Combine(dataDirectory, ProjectStore.SqliteFileName)} cannot be written ({why}). " +
        $"The server does not start on it: edits and analytics would be lost. Give the server's user write access to {dataDirectory} and the file in it, or name another data folder or database.";

    private static string ReadOnlyServed(string dataDirectory, string why) =>
        $"The database in {dataDirectory} cannot be written ({why}): the data file is served as it is, and edits and analytics are refused.";

    // Edits made by another server process on the same database reach this one within an interval.
    private async Task RefreshLoopAsync(Task ready, TimeSpan interval, ILogger log)
    {
        try
        {
            await ready;
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return;
        }

        using var timer = new PeriodicTimer(interval);
        var failing = false;
        try
        {
            var lost = _state.Store.Unwritable is not null;
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                try
                {
                    if (lost)
                    {
                        // The replies read before are served as they are; nothing can reload them.
                        continue;
                    }

                    await _state.Store.CheckWritableAsync(_stopping.Token);
                    await _state.RefreshAsync(force: false, _stopping.Token);
                    failing = false;
                }
                catch (DatabaseUnavailableException e)
                {
                    lost = true;
                    log.LogWarning("{Message}", e.Message);
                }
                catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
                {
                    if (!failing)
                    {
                        log.LogWarning("The database could not be read, still serving the data read before: {Message}", e.Message);
                    }

                    failing = true;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Answers every later request to <paramref name="path"/> with <paramref name="reply"/> as it is, 200; null restores normal answers.</summary>
    public void SetReplyOverride(string path, string? reply) => _state.SetReplyOverride(path, reply);

    public void ClearRequests() => _state.ClearRequests();

    /// <summary>Completes when the server stops (Ctrl+C in a standalone run, or disposal).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        await _stopping.CancelAsync();
        try
        {
            await _refreshing;
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Logged when it happened.
        }

        await _app.StopAsync();
        await _app.DisposeAsync();
        _keepAlive?.Dispose();
        _stopping.Dispose();
        _state.Dispose();
    }

    /// <summary>The listen endpoint of an http URL on a loopback address (127.0.0.0/8, ::1 or localhost).</summary>
    internal static IPEndPoint ParseLoopbackUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp
            || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.UserInfo.Length > 0)
        {
            throw new ArgumentException($"Not an http address without a path: {url}", nameof(url));
        }

        IPAddress? address = uri.IsLoopback && uri.HostNameType == UriHostNameType.Dns ? IPAddress.Loopback : null;
        if (address is null && !IPAddress.TryParse(uri.Host.Trim('[', ']'), out address))
        {
            throw new ArgumentException($"Not a loopback address: {url}", nameof(url));
        }

        // The server carries developer signatures: it is never reachable from another machine.
        if (!IPAddress.IsLoopback(address))
        {
            throw new ArgumentException($"The project server listens on loopback only, not on {uri.Host}.", nameof(url));
        }

        return new IPEndPoint(address, uri.Port);
    }
}
