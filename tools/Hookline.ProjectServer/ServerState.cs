using System.Collections.Concurrent;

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

/// <summary>Everything the endpoints share: the data and the switches tests change at run time.</summary>
internal sealed class ServerState
{
    private const int MaxRecordedRequests = 1000;

    private readonly Lock _requestsLock = new();
    private readonly Queue<ProjectServerRequest> _requests = new();
    private readonly ConcurrentDictionary<string, string> _replyOverrides = new(StringComparer.OrdinalIgnoreCase);
    private volatile RegionAnswer _region;
    private volatile bool _probeAvailable;

    public ServerState(ProjectServerData data, string dataDirectory)
    {
        Data = data;
        Creatives = new CreativeFiles(Path.Combine(dataDirectory, ProjectServerData.CreativesFolderName));
        _region = data.Region;
        _probeAvailable = data.ProbeAvailable;
        ProjectsById = data.Projects.ToDictionary(p => p.ProjectId);
    }

    public ProjectServerData Data { get; }

    public IReadOnlyDictionary<int, ProjectEntry> ProjectsById { get; }

    public CreativeFiles Creatives { get; }

    public RegionAnswer Region
    {
        get => _region;
        set => _region = value;
    }

    public bool ProbeAvailable
    {
        get => _probeAvailable;
        set => _probeAvailable = value;
    }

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

    public void Record(ProjectServerRequest request)
    {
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
