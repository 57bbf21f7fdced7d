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
/// server's event intake, each within the intake's limits. A server that is down, busy or cut off
/// keeps its events waiting and is asked again less and less often (back-off with jitter, its
/// Retry-After honoured); only a definite refusal drops them, with the reason in the log. The file
/// keeps every event either way. Events before <see cref="Initialize"/> are dropped. Keys are
/// never written to the file.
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

    /// <summary>The most events the intake takes in one batch; a longer backlog goes in several.</summary>
    public const int MaxBatchEvents = 200;

    /// <summary>The most event text (UTF-8, the lines with the line breaks between them) the intake takes in one batch.</summary>
    public const int MaxBatchBytes = 64 * 1024;

    /// <summary>Events kept for a server that cannot be reached; older ones are dropped (the file still has them).</summary>
    public const int MaxWaiting = 1000;

    public static readonly TimeSpan SendInterval = TimeSpan.FromSeconds(5);

    /// <summary>The wait after the first failed send; it doubles with each further failure, up to <see cref="MaxRetryDelay"/>.</summary>
    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromMinutes(5);

    /// <summary>A server's Retry-After is honoured up to this; a longer one is taken as this.</summary>
    public static readonly TimeSpan MaxRetryAfter = TimeSpan.FromHours(1);

    private static readonly List<string> Waiting = [];
    private static Random _jitter = new();
    private static bool _writeFailed;
    private static bool _outageNoted;
    private static bool _overflowNoted;
    private static WebRequest? _sending;
    private static int _sendingCount;
    private static double _lastSend;
    private static double _retryAt;
    private static int _failures;
    private static int _batchLimit = MaxBatchEvents;

    static AnalyticsSdk() => StaticState.Register(() =>
    {
        IsInitialized = false;
        _writeFailed = false;
        _outageNoted = false;
        _overflowNoted = false;
        Waiting.Clear();
        _jitter = new Random();
        _sending = null;
        _sendingCount = 0;
        _lastSend = 0;
        _retryAt = 0;
        _failures = 0;
        _batchLimit = MaxBatchEvents;
    });

    /// <summary>Events written but not yet taken by the server.</summary>
    public static int WaitingCount => Waiting.Count;

    /// <summary>Whether a batch is on its way to the server.</summary>
    internal static bool IsSending => _sending is not null;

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
#pragma warning disable RS0030 // an analytics event carries the time it happened
            w.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
#pragma warning restore RS0030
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
                if (_sending is not null && _sendingCount > 0)
                {
                    // The dropped event was the first of the batch on its way; its reply covers one fewer.
                    _sendingCount--;
                }

                if (!_overflowNoted)
                {
                    _overflowNoted = true;
                    Log.Warning($"More than {MaxWaiting} analytics events wait for the project server; the oldest are no longer sent, and stay in {FileName}.");
                }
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

    /// <summary>
    /// Sends the waiting events when a batch is full or the interval has passed, one batch at a
    /// time, and not before the back-off of a failed send has run out.
    /// </summary>
    public static void SendIfDue()
    {
        var now = Time.RealTime;
        if (_sending is not null || Waiting.Count == 0 || ServerAddress.Offline || now < _retryAt
            || (Waiting.Count < BatchSize && now - _lastSend < SendInterval.TotalSeconds))
        {
            return;
        }

        var url = ServerAddress.ForPath(IntakePath);
        if (url is null)
        {
            return;
        }

        var count = BatchLength();
        if (count == 0)
        {
            return;
        }

        _lastSend = now;
        _sendingCount = count;
        var form = new WebForm
        {
            { "ProjectId", BRXSettings.GetProjectID().ToString(CultureInfo.InvariantCulture) },
            { "Signature", BRXSettings.GetSignature() },
            { "Platform", BRXSettings.GetPlatform().ToString() },
            { "Events", string.Join("\n", Waiting.GetRange(0, count)) },
        };
        var request = ServerRequest.Post(url, form);
        _sending = request;
        request.SendWebRequest().Completed += _ => Sent(request);
    }

    /// <summary>
    /// How many of the first waiting events fit one batch: at most the intake's count and its
    /// bytes. An event too large for any batch could never be sent and is dropped (the file has it).
    /// </summary>
    private static int BatchLength()
    {
        while (Waiting.Count > 0 && NoBom.GetByteCount(Waiting[0]) > MaxBatchBytes)
        {
            Log.Warning($"An analytics event of {NoBom.GetByteCount(Waiting[0])} bytes is larger than a batch may be ({MaxBatchBytes} bytes); it is not sent, and stays in {FileName}.");
            Waiting.RemoveAt(0);
        }

        var count = 0;
        var bytes = 0;
        while (count < Waiting.Count && count < _batchLimit)
        {
            var next = NoBom.GetByteCount(Waiting[count]) + (count > 0 ? 1 : 0);
            if (bytes + next > MaxBatchBytes)
            {
                break;
            }

            bytes += next;
            count++;
        }

        return count;
    }

    private enum Reply
    {
        Taken,
        Refused,
        TooLarge,
        Later,
    }

    private static void Sent(WebRequest request)
    {
        if (!ReferenceEquals(request, _sending))
        {
            request.Dispose();
            return;
        }

        _sending = null;
        var count = Math.Min(_sendingCount, Waiting.Count);
        var reason = Reason(request);
        switch (Classify(request))
        {
            case Reply.Taken:
                Waiting.RemoveRange(0, count);
                _failures = 0;
                _retryAt = 0;
                if (_outageNoted)
                {
                    _outageNoted = false;
                    Log.Message("Analytics events are taken by the project server again.");
                }

                break;
            case Reply.TooLarge when count > 1:
                // A server with a smaller limit than ours: smaller batches from now on.
                _batchLimit = Math.Max(1, count / 2);
                Log.Warning($"The project server took no batch of {count} analytics events ({reason}); batches of at most {_batchLimit} follow.");
                break;
            case Reply.Refused:
            case Reply.TooLarge:
                // A definite no: the same events would be refused again.
                Waiting.RemoveRange(0, count);
                Log.Warning($"The project server refused {count} analytics events ({reason}); they are not sent again, and stay in {FileName}.");
                break;
            default:
                _failures++;
                var wait = Backoff(_failures);
                if (request.RetryAfter is { } asked)
                {
                    wait = Math.Max(wait, Math.Min(asked.TotalSeconds, MaxRetryAfter.TotalSeconds));
                }

                _retryAt = Time.RealTime + wait;
                if (!_outageNoted)
                {
                    _outageNoted = true;
                    Log.Warning($"Analytics events were not taken by the project server ({reason}); they wait and are sent again later, less often while it lasts, and stay in {FileName}.");
                }

                break;
        }

        request.Dispose();
    }

    /// <summary>What a reply means for the batch: taken, refused for good, too large, or to be sent again.</summary>
    private static Reply Classify(WebRequest request)
    {
        if (request.Result == WebRequestResult.Success)
        {
            // The intake answers its refusals with a sentence, as the other requests do; any other
            // text is not the intake speaking (a portal page, a proxy) and proves nothing.
            return request.Text.StartsWith("Stored", StringComparison.Ordinal) ? Reply.Taken
                : SharedUtils.HasError_BRX(request.Text, false) ? Reply.Refused
                : Reply.Later;
        }

        return request.ResponseCode switch
        {
            413 => Reply.TooLarge,
            408 or 425 or 429 => Reply.Later,
            >= 400 and < 500 => Reply.Refused,
            _ => Reply.Later,
        };
    }

    /// <summary>Seconds to wait after the <paramref name="failures"/>-th failure in a row: doubling, jittered, 1 s to 5 min.</summary>
    internal static double Backoff(int failures)
    {
        var ceiling = Math.Min(MaxRetryDelay.TotalSeconds, FirstRetryDelay.TotalSeconds * Math.Pow(2, Math.Min(failures - 1, 30)));

        // Spread over the upper half, so games cut off together do not all come back together.
        return Math.Max(FirstRetryDelay.TotalSeconds, ceiling * (0.5 + (0.5 * _jitter.NextDouble())));
    }

    private static string Reason(WebRequest request)
    {
        // One line of the log, however the reply is laid out.
        var text = request.Text.ReplaceLineEndings(" ").Trim();
        var said = text.Length > 200 ? text[..200] + "…" : text;
        return request.Result switch
        {
            WebRequestResult.Success => said,
            WebRequestResult.ConnectionError => request.Error ?? "no reply",
            _ => said.Length > 0 ? $"{request.Error}: {said}" : request.Error ?? "no reply",
        };
    }
}
