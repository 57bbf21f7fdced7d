/*
 * Appends analytics events to a local file, one JSON object per line. Initialize opens the gate by
 * setting IsInitialized and writes the first event; the progression and ad methods and the scene
 * object's pause callback then go through Write, which returns without writing while the flag is
 * false. Callers pass only the event name and a callback for its own fields, and Write adds the
 * time stamps, the line end and the failure handling.
 */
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

/// <summary>The SDK's scene object; it marks the session's end in the event file.</summary>
public sealed class AnalyticsSdkObject : Component
{
    /// <summary>
    /// Runs on pause and on resume alike; the boolean in the line tells the two apart.
    /// </summary>
    protected override void OnApplicationPause(bool paused) => AnalyticsSdk.Write("session", w => w.WriteBoolean("paused", paused));
}

/// <summary>
/// The analytics SDK stand-in: events appended as JSON lines to "analytics.jsonl" in the data
/// folder, one object per line. Events before <see cref="Initialize"/> are dropped. Keys are never
/// written to the file.
/// </summary>
public static class AnalyticsSdk
{
    private static readonly UTF8Encoding NoBom = new(false);

    public const string FileName = "analytics.jsonl";
    public const string SdkName = "Analytics SDK";

    private static bool _writeFailed;

    /// <summary>
    /// The registered callback closes the gate again and re-arms the write warning, so Initialize
    /// has to be called once more after a reset.
    /// </summary>
    static AnalyticsSdk() => StaticState.Register(() =>
    {
        IsInitialized = false;
        _writeFailed = false;
    });

    public static bool IsInitialized { get; private set; }

    public static string FilePath => Path.Combine(Storage.PersistentDataPath, FileName);

    public static AnalyticsSdkTemplate LoadTemplate() => new();

    public static void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        // Slot 1 holds the Apple keys and slot 0 serves every other platform, so both key arrays
        // need an entry at the slot in use.
        var slot = SharedUtils.Platform == Platforms.Apple ? 1 : 0;
        var keyed = AnalyticsSdkSettings.Instance.GameKeys[slot].Length > 0 && AnalyticsSdkSettings.Instance.SecretKeys[slot].Length > 0;
        // Must be set before the call below, because Write would otherwise drop the initialize
        // event.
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
            // A null second level leaves the property out altogether, while a null first level is
            // written as an empty string.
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

    /// <summary>
    /// The callback runs while the JSON object is open, so it may only add complete properties and
    /// must not close the object.
    /// </summary>
    internal static void Write(string kind, Action<Utf8JsonWriter> fields)
    {
        if (!IsInitialized)
        {
            return;
        }

        using var buffer = new MemoryStream();
        // Disposing the writer at the end of this block flushes it into the buffer; reading the
        // buffer earlier could give an incomplete line.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            // Three decimals are kept, so 12.34567 becomes 12.346.
            w.WriteNumber("realTime", Math.Round(Time.RealTime, 3));
            w.WriteString("event", kind);
            fields(w);
            w.WriteEndObject();
        }

        var line = NoBom.GetString(buffer.ToArray()) + "\n";
        try
        {
            // Inside the try so that a folder that cannot be created is handled like a failed
            // append; other exception types still reach the caller.
            Directory.CreateDirectory(Storage.PersistentDataPath);
            // No byte-order mark: every line of the file is a JSON document of its own.
            File.AppendAllText(FilePath, line, NoBom);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only the first failure is logged until a reset, but later events still try the file.
            if (!_writeFailed)
            {
                _writeFailed = true;
                Log.Warning($"Analytics events could not be written to {FilePath}: {ex.Message}");
            }
        }
    }
}
