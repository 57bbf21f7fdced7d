using System.Net;
using Hookline.ProjectServer.Storage;

namespace Hookline.ProjectServer.Tests;

/// <summary>
/// A fresh data folder for each test, and the databases, in-process servers and server processes
/// it starts on it, all undone afterwards in the reverse order.
/// </summary>
public abstract class InstancesTestBase : IAsyncLifetime
{
    /// <summary>The signed form of project 1001's requests for Google.</summary>
    protected static readonly (string Key, string Value)[] RecordForm =
        [("ProjectId", "1001"), ("Signature", ServerTestBase.SignatureA), ("Platform", "Google")];

    private readonly List<IAsyncDisposable> _cleanup = [];

    protected string DataDir { get; private set; } = null!;

    public Task InitializeAsync()
    {
        DataDir = ServerTestBase.CreateDataDirectory();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        for (var i = _cleanup.Count - 1; i >= 0; i--)
        {
            await _cleanup[i].DisposeAsync();
        }

        Directory.Delete(DataDir, recursive: true);
    }

    /// <summary>Undone with the test (after everything started later).</summary>
    protected T Later<T>(T started) where T : IAsyncDisposable
    {
        _cleanup.Add(started);
        return started;
    }

    /// <summary>Runs <paramref name="undo"/> with the test's cleanup.</summary>
    protected void Later(Func<Task> undo) => _cleanup.Add(new Undo(undo));

    protected TestDatabase Database(DatabaseProvider provider) => Later(TestDatabase.Create(provider));

    protected async Task<ProjectServerHost> StartAsync(ProjectServerOptions options) => Later(await ProjectServerHost.StartAsync(options));

    /// <summary>A server process on the data folder and <paramref name="db"/>, as a maker runs it.</summary>
    protected async Task<ServerProcess> ProcessAsync(TestDatabase db, params string[] more) =>
        Later(await ServerProcess.StartAsync(["--data", DataDir, .. db.Arguments(), .. more]));

    /// <summary>Seeds <paramref name="db"/> from the data folder with an admin password, as a first start does.</summary>
    protected async Task SeedAsync(TestDatabase db, string adminPassword) =>
        await (await ProjectServerHost.StartAsync(db.Options(DataDir, adminPassword))).DisposeAsync();

    /// <summary>A form post as the game sends it: status, body and Retry-After.</summary>
    protected static async Task<(HttpStatusCode Status, string Body, string? RetryAfter)> SendAsync(
        string baseUrl, string path, params (string Key, string Value)[] fields)
    {
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var reply = await http.PostAsync(path, content);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync(), reply.Headers.RetryAfter?.ToString());
    }

    protected static async Task<string> PostAsync(string baseUrl, string path, params (string Key, string Value)[] fields) =>
        (await SendAsync(baseUrl, path, fields)).Body;

    private sealed class Undo(Func<Task> undo) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync() => await undo();
    }
}
