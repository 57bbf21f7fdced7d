using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text.RegularExpressions;
using Hookline.ProjectServer.Storage;
using Npgsql;
using Xunit.Sdk;

namespace Hookline.ProjectServer.Tests;

/// <summary>Rows of a theory over the database kinds: SQLite always, PostgreSQL when one is given.</summary>
public sealed class SqliteDatabaseAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[DatabaseProvider.Sqlite]];
}

/// <summary>The PostgreSQL row: skipped, with the reason, when no server is given in HOOKLINE_TEST_POSTGRES.</summary>
public sealed class PostgresDatabaseAttribute : DataAttribute
{
    public PostgresDatabaseAttribute()
    {
        if (TestDatabase.PostgresConnection is null)
        {
            Skip = SkipReason.Missing($"no PostgreSQL: set {TestDatabase.PostgresVariable} to a connection string (.ci/postgres.sh starts one)");
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[DatabaseProvider.Postgres]];
}

/// <summary>A fresh, empty database of one kind for one test; a PostgreSQL one is dropped afterwards.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string PostgresVariable = "HOOKLINE_TEST_POSTGRES";

    /// <summary>
    /// Null for SQLite, which tells DisposeAsync that there is nothing to drop.
    /// </summary>
    private readonly string? _databaseName;

    private TestDatabase(DatabaseProvider provider, string? connectionString, string? databaseName)
    {
        Provider = provider;
        ConnectionString = connectionString;
        _databaseName = databaseName;
    }

    /// <summary>
    /// An empty variable counts as unset, so it leads to a skip and not to a failed connection.
    /// </summary>
    public static string? PostgresConnection =>
        Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } c ? c : null;

    public DatabaseProvider Provider { get; }

    /// <summary>None for SQLite: the server's own file in the data folder.</summary>
    public string? ConnectionString { get; }

    /// <summary>
    /// Only works out names and connection strings; it opens no connection and creates nothing on
    /// the PostgreSQL server. For PostgreSQL it needs PostgresConnection to be set, which the skip
    /// in PostgresDatabaseAttribute ensures for theories.
    /// </summary>
    public static TestDatabase Create(DatabaseProvider provider)
    {
        if (provider == DatabaseProvider.Sqlite)
        {
            return new TestDatabase(provider, null, null);
        }

        // A new name each time keeps parallel tests and runs apart. The prefix has 14 characters
        // and the identifier 32, so the 46 together stay below PostgreSQL's limit of 63 bytes for
        // a name.
        var name = "hookline_test_" + Guid.NewGuid().ToString("N");
        // Keeps the host, user and other settings given and replaces only the database.
        var builder = new NpgsqlConnectionStringBuilder(PostgresConnection) { Database = name };
        return new TestDatabase(provider, builder.ConnectionString, name);
    }

    /// <summary>
    /// The short refresh interval lets servers that share a database see each other's edits soon,
    /// well within the time a test waits for them.
    /// </summary>
    public ProjectServerOptions Options(string dataDirectory, string? adminPassword = null) => new()
    {
        DataDirectory = dataDirectory,
        Database = Provider,
        ConnectionString = ConnectionString,
        AdminPassword = adminPassword,
        RefreshInterval = TimeSpan.FromMilliseconds(200),
    };

    /// <summary>
    /// SQLite has no connection string here, so the path is derived from the data folder, which
    /// must be the one the server uses.
    /// </summary>
    public ProjectStore Store(string dataDirectory) =>
        new(Provider, ConnectionString ?? ProjectStore.SqliteConnectionString(dataDirectory));

    /// <summary>The arguments that point a server process at this database.</summary>
    public IEnumerable<string> Arguments() => Provider == DatabaseProvider.Sqlite
        ? []
        : ["--database", "postgres", "--connection", ConnectionString!];

    public async ValueTask DisposeAsync()
    {
        if (_databaseName is null)
        {
            return;
        }

        // Closes the idle connections this process still keeps to the database. It affects the
        // pools of the whole process, not just this test's.
        NpgsqlConnection.ClearAllPools();
        // Connects to the database named in the variable, because PostgreSQL cannot drop the one a
        // session is connected to.
        await using var connection = new NpgsqlConnection(PostgresConnection);
        await connection.OpenAsync();
        // FORCE ends sessions that are still open, and IF EXISTS covers a test that failed before
        // the database was made. A name cannot be sent as a parameter, so it is quoted in the
        // text; it holds only the fixed prefix and hexadecimal digits.
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{_databaseName}\" WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}

/// <summary>The reference server run as its own process, as a maker runs it.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly ChildProcess _process;

    private ServerProcess(ChildProcess process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public string Output => _process.Output;

    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Hookline.ProjectServer.dll");

    /// <summary>Runs the server with <paramref name="arguments"/> to its end; exit code and everything it printed.</summary>
    public static Task<(int ExitCode, string Output)> RunToEndAsync(IEnumerable<string> arguments, IDictionary<string, string>? environment = null) =>
        Task.Run(() => ChildProcess.Run(StartInfo(arguments, environment), StartTimeout));

    /// <summary>Starts the server on a free port and waits for its "listening" line.</summary>
    public static async Task<ServerProcess> StartAsync(IEnumerable<string> arguments, IDictionary<string, string>? environment = null)
    {
        var url = $"http://127.0.0.1:{FreePort().ToString(CultureInfo.InvariantCulture)}";
        var server = new ServerProcess(ChildProcess.Start(StartInfo(["--urls", url, .. arguments], environment)), url);
        if (!await Task.Run(() => server._process.WaitFor("listening on", StartTimeout)))
        {
            var output = server.Output;
            await server.DisposeAsync();
            throw new InvalidOperationException("The server process did not start:\n" + output);
        }

        return server;
    }

    /// <summary>The server's own settings from the test's environment are left out; <paramref name="environment"/> adds the test's.</summary>
    private static System.Diagnostics.ProcessStartInfo StartInfo(IEnumerable<string> arguments, IDictionary<string, string>? environment) =>
        ChildProcess.DotnetStartInfo(ServerDll, arguments,
        [
            new("HOOKLINE_ADMIN_PASSWORD", null),
            new("HOOKLINE_CONNECTION_STRING", null),
            .. (environment ?? new Dictionary<string, string>()).Select(e => KeyValuePair.Create(e.Key, (string?)e.Value)),
        ]);

    private static int FreePort()
    {
        // Port 0 lets the system pick a free one. The number is read while the listener is open,
        // and the port is released on return so that the server can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Sends the process a signal by name ("TERM"), as a service manager stopping it.</summary>
    public void Signal(string name) => _process.Signal(name);

    /// <summary>Waits until the server takes no new connection.</summary>
    public async Task WaitForListenerGoneAsync()
    {
        var uri = new Uri(BaseUrl);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync(uri.Host, uri.Port);
            }
            catch (SocketException)
            {
                return;
            }

            await Task.Delay(20);
        }

        throw new TimeoutException("The server still takes connections after " + 30 + " s.");
    }

    public async Task<int> ExitCodeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await _process.Process.WaitForExitAsync(timeout.Token);
        return _process.Process.ExitCode;
    }

    public ValueTask DisposeAsync()
    {
        _process.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>Signs in to the admin pages over HTTP and posts their forms with the tokens they carry.</summary>
public sealed partial class AdminClient : IDisposable
{
    private readonly HttpClient _http;

    private readonly CookieContainer _cookies = new();

    /// <param name="forwardedFor">The client address a reverse proxy in front would name, if any.</param>
    /// <param name="cookiesOf">Another client whose cookies (for <paramref name="cookieServer"/>) this one starts with, as a copied cookie.</param>
    public AdminClient(string baseUrl, string? forwardedFor = null, AdminClient? cookiesOf = null, string? cookieServer = null)
    {
        _http = new HttpClient(new HttpClientHandler { CookieContainer = _cookies, AllowAutoRedirect = false })
        {
            BaseAddress = new Uri(baseUrl),
        };
        if (cookiesOf is not null)
        {
            foreach (Cookie cookie in cookiesOf._cookies.GetCookies(new Uri(new Uri(cookieServer ?? baseUrl), "/admin")))
            {
                _cookies.Add(new Uri(baseUrl), new Cookie(cookie.Name, cookie.Value, cookie.Path));
            }
        }

        if (forwardedFor is not null)
        {
            _http.DefaultRequestHeaders.Add("X-Forwarded-For", forwardedFor);
        }
    }

    /// <summary>
    /// Returns the reply without judging it; the caller decides from the status whether the sign-in
    /// worked.
    /// </summary>
    public async Task<HttpResponseMessage> SignInAsync(string password) =>
        await PostFormAsync("/admin/login", "/admin/login", [new("password", password)]);

    public async Task<HttpResponseMessage> SignInAsync(string name, string password) =>
        await PostFormAsync("/admin/login", "/admin/login", [new("name", name), new("password", password)]);

    /// <summary>Takes up the invite of <paramref name="token"/> with <paramref name="password"/>, as its link's page does.</summary>
    public async Task<HttpResponseMessage> JoinAsync(string token, string password)
    {
        var page = "/admin/invite?token=" + token;
        return await PostFormAsync(page, page, [new("token", token), new("password", password), new("again", password)]);
    }

    /// <summary>Reads <paramref name="page"/> for its antiforgery token and posts <paramref name="fields"/> with it to <paramref name="action"/>.</summary>
    public async Task<HttpResponseMessage> PostFormAsync(string page, string action, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var html = await _http.GetStringAsync(page);
        return await PostFormFromAsync(html, action, fields);
    }

    /// <summary>
    /// Posts <paramref name="fields"/> to <paramref name="action"/> as a form of the page
    /// <paramref name="html"/> would: with its antiforgery token and, unless given, the version it
    /// was read at (as a page read earlier and sent later, by a maker who left it open).
    /// </summary>
    public async Task<HttpResponseMessage> PostFormFromAsync(string html, string action, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var token = Token().Match(html).Groups[1].Value;
        Assert.NotEmpty(token);
        using var content = new FormUrlEncodedContent([.. FormOf(html, fields), new("__RequestVerificationToken", token)]);
        return await _http.PostAsync(action, content);
    }

    /// <summary>The message a page shows (its #message), decoded; empty when none.</summary>
    public static string MessageOf(string html) =>
        WebUtility.HtmlDecode(Message().Match(html).Groups[1].Value).Trim();

    /// <summary>The page at <paramref name="page"/> as a browser would have it open.</summary>
    public Task<string> ReadAsync(string page) => _http.GetStringAsync(page);

    private static List<KeyValuePair<string, string>> FormOf(string html, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var list = fields.ToList();
        foreach (var (name, pattern) in new[] { ("readVersion", ReadVersion()), ("readMarks", ReadMarks()) })
        {
            if (!list.Any(f => f.Key == name) && pattern.Match(html) is { Success: true } found)
            {
                list.Add(new(name, found.Groups[1].Value));
            }
        }

        return list;
    }

    /// <summary>As <see cref="PostFormAsync"/>, as a multipart form with one file.</summary>
    public async Task<HttpResponseMessage> PostFileAsync(
        string page, string action, IEnumerable<KeyValuePair<string, string>> fields, string fileField, string fileName, byte[] bytes)
    {
        var html = await _http.GetStringAsync(page);
        var token = Token().Match(html).Groups[1].Value;
        Assert.NotEmpty(token);
        using var content = new MultipartFormDataContent();
        foreach (var (key, value) in FormOf(html, fields).Append(new("__RequestVerificationToken", token)))
        {
            content.Add(new StringContent(value), key);
        }

        content.Add(new ByteArrayContent(bytes), fileField, fileName);
        return await _http.PostAsync(action, content);
    }

    public Task<HttpResponseMessage> GetAsync(string path) => _http.GetAsync(path);

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Expects the attributes in exactly this order, and group 1 takes the value up to the next
    /// quote: value="abc" gives abc.
    /// </summary>
    [GeneratedRegex("name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex Token();

    [GeneratedRegex("id=\"message\">([^<]*)<")]
    private static partial Regex Message();

    [GeneratedRegex("name=\"readVersion\" value=\"([^\"]*)\"")]
    private static partial Regex ReadVersion();

    [GeneratedRegex("name=\"readMarks\" value=\"([^\"]*)\"")]
    private static partial Regex ReadMarks();
}
