using System.Collections.Concurrent;
using Hookline.ProjectServer.Storage;

namespace Hookline.ProjectServer;

/// <summary>One request as the server received it; the signature's value is never kept.</summary>
/// <param name="Method">HTTP method.</param>
/// <param name="Path">Request path as routed.</param>
/// <param name="Form">Form fields in the order they were sent, "Signature" redacted.</param>
public sealed record ProjectServerRequest(string Method, string Path, IReadOnlyList<KeyValuePair<string, string>> Form)
{
    /// <summary>Value kept in place of a non-empty signature.</summary>
    public const string Redacted = "(redacted)";

    /// <summary>The value of the first field named <paramref name="name"/>, or null.</summary>
    public string? Field(string name)
    {
        foreach (var (key, value) in Form)
        {
            if (key == name)
            {
                return value;
            }
        }

        return null;
    }
}

/// <summary>The data as read from the database at one version, with the replies made from it so far.</summary>
internal sealed class Snapshot
{
    public Snapshot(ProjectServerData data, long version)
    {
        Data = data;
        Version = version;
        ProjectsById = data.Projects.ToDictionary(p => p.ProjectId);
    }

    public ProjectServerData Data { get; }

    public long Version { get; }

    public IReadOnlyDictionary<int, ProjectEntry> ProjectsById { get; }

    /// <summary>Replies by endpoint, project and platform; dropped whole with the snapshot on the next edit.</summary>
    public ConcurrentDictionary<(string Path, int ProjectId, string Platform), CachedReply> Replies { get; } = new();
}

/// <summary>A reply body and whether it goes out as JSON.</summary>
internal sealed record CachedReply(string Body, bool Json);

/// <summary>Everything the endpoints share: the data and the switches tests change at run time.</summary>
internal sealed class ServerState : IDisposable
{
    private const int MaxRecordedRequests = 1000;

    private readonly Lock _requestsLock = new();
    private readonly Queue<ProjectServerRequest> _requests = new();
    private readonly ConcurrentDictionary<string, string> _replyOverrides = new(StringComparer.OrdinalIgnoreCase);
    private readonly SemaphoreSlim _reloading = new(1, 1);
    private volatile Snapshot _current;
    private RegionAnswer? _region;
    private bool? _probeAvailable;

    public ServerState(Snapshot snapshot, ProjectStore store, string dataDirectory)
    {
        _current = snapshot;
        Store = store;
        DataDirectory = dataDirectory;
        Creatives = new CreativeFiles(Path.Combine(dataDirectory, ProjectServerData.CreativesFolderName));
    }

    public ProjectStore Store { get; }

    public string DataDirectory { get; }

    public Snapshot Current => _current;

    public ProjectServerData Data => _current.Data;

    public IReadOnlyDictionary<int, ProjectEntry> ProjectsById => _current.ProjectsById;

    public CreativeFiles Creatives { get; }

    public TimeProvider Time { get; init; } = TimeProvider.System;

    private (int DayNumber, string Key) _today = (-1, "");

    /// <summary>The UTC day campaigns are judged by, and its text (a key of replies that depend on it).</summary>
    public (DateOnly Day, string Key) Today
    {
        get
        {
            var day = DateOnly.FromDateTime(Time.GetUtcNow().UtcDateTime);
            var known = _today;
            if (known.DayNumber != day.DayNumber)
            {
                known = (day.DayNumber, day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
                _today = known;
            }

            return (day, known.Key);
        }
    }

    /// <summary>The stored answer unless a caller of the host set one for this run.</summary>
    public RegionAnswer Region
    {
        get => _region ?? _current.Data.Region;
        set => _region = value;
    }

    public bool ProbeAvailable
    {
        get => _probeAvailable ?? _current.Data.ProbeAvailable;
        set => _probeAvailable = value;
    }

    /// <summary>Reads the data again when the database has moved on (or always, after an edit here).</summary>
    public async Task RefreshAsync(bool force, CancellationToken cancellationToken = default)
    {
        await _reloading.WaitAsync(cancellationToken);
        try
        {
            if (!force && await Store.VersionAsync(cancellationToken) == _current.Version)
            {
                return;
            }

            var (data, version) = await Store.LoadAsync(cancellationToken);
            _current = new Snapshot(data, version);
        }
        finally
        {
            _reloading.Release();
        }
    }

    public void Dispose() => _reloading.Dispose();

    public void SetReplyOverride(string path, string? reply)
    {
        if (reply is null)
        {
            _replyOverrides.TryRemove(path, out _);
        }
        else
        {
            _replyOverrides[path] = reply;
        }
    }

    public string? ReplyOverride(string path) => _replyOverrides.TryGetValue(path, out var reply) ? reply : null;

    public bool RecordRequests { get; init; } = true;

    public void Record(ProjectServerRequest request)
    {
        if (!RecordRequests)
        {
            return;
        }

        lock (_requestsLock)
        {
            _requests.Enqueue(request);
            while (_requests.Count > MaxRecordedRequests)
            {
                _requests.Dequeue();
            }
        }
    }

    public IReadOnlyList<ProjectServerRequest> Requests()
    {
        lock (_requestsLock)
        {
            return [.. _requests];
        }
    }

    public void ClearRequests()
    {
        lock (_requestsLock)
        {
            _requests.Clear();
        }
    }
}
