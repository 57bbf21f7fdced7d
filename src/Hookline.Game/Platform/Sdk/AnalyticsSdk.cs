using System.Globalization;
using System.Text;
using System.Text.Json;
using Hookline.Engine;
using Hookline.Game.Startup;

namespace Hookline.Game.Platform;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

public enum AdAction
{
    Show,
    Clicked,
}

/// <summary>Ad types of the analytics SDK.</summary>
public enum AnalyticsAdType
{
    Banner,
    Interstitial,
    OfferWall,
    Video,
}

/// <summary>The analytics SDK's object template: the object it needs in the scene.</summary>
public sealed class AnalyticsSdkTemplate
{
    public const string ObjectName = "AnalyticsSdk";

    public GameObject Instantiate(Transform parent)
    {
        var made = new GameObject(ObjectName, parent);
        made.AddComponent<AnalyticsSdkObject>();
        return made;
    }
}

/// <summary>The SDK's scene object; it marks the session's end in the event file and sends waiting events in time.</summary>
public sealed class AnalyticsSdkObject : Component
{
    protected override void OnApplicationPause(bool paused) => AnalyticsSdk.Write("session", w => w.WriteBoolean("paused", paused));

    protected override void Update() => AnalyticsSdk.SendIfDue();
}

/// <summary>
/// The analytics SDK stand-in: events appended as JSON lines to "analytics.jsonl" in the data
/// folder, one object per line, and, unless the run is offline, sent in batches to the project
/// server's event intake. Events before <see cref="Initialize"/> are dropped. Keys are never
/// written to the file.
/// </summary>
public static class AnalyticsSdk
{
    private static readonly UTF8Encoding NoBom = new(false);

    public const string FileName = "analytics.jsonl";
    public const string SdkName = "Analytics SDK";

    /// <summary>The project server's event intake.</summary>
    public const string IntakePath = "/analytics/events.php";

    /// <summary>Events sent at once when this many wait; fewer wait at most <see cref="SendInterval"/>.</summary>
    public const int BatchSize = 20;

    /// <summary>Events kept for a server that cannot be reached; older ones are dropped (the file still has them).</summary>
    public const int MaxWaiting = 1000;

    public static readonly TimeSpan SendInterval = TimeSpan.FromSeconds(5);

    private static readonly List<string> Waiting = [];
    private static bool _writeFailed;
    private static bool _sendFailedNoted;
    private static WebRequest? _sending;
    private static int _sendingCount;
    private static double _lastSend;

    static AnalyticsSdk() => StaticState.Register(() =>
    {
        IsInitialized = false;
        _writeFailed = false;
        _sendFailedNoted = false;
        Waiting.Clear();
        _sending = null;
        _sendingCount = 0;
        _lastSend = 0;
    });

    /// <summary>Events written but not yet taken by the server.</summary>
    public static int WaitingCount => Waiting.Count;

    public static bool IsInitialized { get; private set; }

    public static string FilePath => Path.Combine(Storage.PersistentDataPath, FileName);

    public static AnalyticsSdkTemplate LoadTemplate() => new();

    public static void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        var slot = SharedUtils.Platform == Platforms.Apple ? 1 : 0;
        var keyed = AnalyticsSdkSettings.Instance.GameKeys[slot].Length > 0 && AnalyticsSdkSettings.Instance.SecretKeys[slot].Length > 0;
        IsInitialized = true;
        Write("initialize", w =>
        {
            w.WriteString("platform", SharedUtils.Platform.ToString());
            w.WriteBoolean("keys", keyed);
            w.WriteString("product", Application.ProductName);
            w.WriteString("version", Application.Version);
        });
    }

    public static void AddProgressionEvent(ProgressionStatus status, string progression1, string? progression2 = null) =>
        Write("progression", w =>
        {
            w.WriteString("status", status.ToString());
            w.WriteString("progression1", progression1 ?? string.Empty);
            if (progression2 is not null)
            {
                w.WriteString("progression2", progression2);
            }
        });

    public static void AddAdEvent(AdAction action, AnalyticsAdType adType, string adSdkName, string adPlacement) =>
        Write("ad", w =>
        {
            w.WriteString("action", action.ToString());
            w.WriteString("adType", adType.ToString());
            w.WriteString("adSdkName", adSdkName ?? string.Empty);
            w.WriteString("adPlacement", adPlacement ?? string.Empty);
        });

    internal static void Write(string kind, Action<Utf8JsonWriter> fields)
    {
        if (!IsInitialized)
        {
            return;
        }

        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteNumber("realTime", Math.Round(Time.RealTime, 3));
            w.WriteString("event", kind);
            fields(w);
            w.WriteEndObject();
        }

        var json = NoBom.GetString(buffer.ToArray());
        var line = json + "\n";
        if (!ServerAddress.Offline)
        {
            if (Waiting.Count >= MaxWaiting)
            {
                Waiting.RemoveAt(0);
            }

            Waiting.Add(json);
            if (Waiting.Count >= BatchSize)
            {
                SendIfDue();
            }
        }

        try
        {
            Directory.CreateDirectory(Storage.PersistentDataPath);
            // No byte-order mark: every line of the file is a JSON document of its own.
            File.AppendAllText(FilePath, line, NoBom);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed)
            {
                _writeFailed = true;
                Log.Warning($"Analytics events could not be written to {FilePath}: {ex.Message}");
            }
        }
    }

    /// <summary>Sends the waiting events when a batch is full or the interval has passed, one batch at a time.</summary>
    public static void SendIfDue()
    {
        if (_sending is not null || Waiting.Count == 0 || ServerAddress.Offline
            || (Waiting.Count < BatchSize && Time.RealTime - _lastSend < SendInterval.TotalSeconds))
        {
            return;
        }

        var url = ServerAddress.ForPath(IntakePath);
        if (url is null)
        {
            return;
        }

        _lastSend = Time.RealTime;
        _sendingCount = Math.Min(Waiting.Count, BatchSize * 10);
        var form = new WebForm
        {
            { "ProjectId", BRXSettings.GetProjectID().ToString(CultureInfo.InvariantCulture) },
            { "Signature", BRXSettings.GetSignature() },
            { "Platform", BRXSettings.GetPlatform().ToString() },
            { "Events", string.Join("\n", Waiting.GetRange(0, _sendingCount)) },
        };
        var request = ServerRequest.Post(url, form);
        _sending = request;
        request.SendWebRequest().Completed += _ => Sent(request);
    }

    private static void Sent(WebRequest request)
    {
        if (!ReferenceEquals(request, _sending))
        {
            request.Dispose();
            return;
        }

        _sending = null;
        var taken = request.Result == WebRequestResult.Success && request.Text.StartsWith("Stored", StringComparison.Ordinal);
        // A refusal would come again for the same events: they are dropped; a server that cannot be
        // reached or cannot store them now (5xx) gets them again later.
        var refused = !taken && request.Result != WebRequestResult.ConnectionError && request.ResponseCode is < 500;
        if (taken || refused)
        {
            Waiting.RemoveRange(0, Math.Min(_sendingCount, Waiting.Count));
        }

        if (!taken && !_sendFailedNoted)
        {
            _sendFailedNoted = true;
            Log.Warning($"Analytics events were not taken by the project server ({request.Error ?? request.Text}); they stay in {FileName}.");
        }

        request.Dispose();
    }
}
