using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hookline.ProjectServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Hookline.ProjectServer;

/// <summary>
/// Takes the game's analytics events in batches: a signed form whose "Events" field holds the
/// events as JSON lines, the way the game writes them to its own file.
/// </summary>
public sealed class AnalyticsIntake(ProjectStore store, TimeProvider time, ILogger<AnalyticsIntake> log)
{
    public const string Path = "/analytics/events.php";
    public const int MaxEventsPerBatch = 200;

    /// <summary>The most event text one batch holds: UTF-8 bytes of the lines and the line breaks between them, before form encoding.</summary>
    public const int MaxBatchBytes = 64 * 1024;

    public const int MaxBatchesPerMinute = 60;

    // Form encoding makes a byte at most three ("%22"); the other fields are short.
    private const int MaxEncodedEventsLength = 3 * MaxBatchBytes;
    private const long MaxBodyBytes = MaxEncodedEventsLength + (4 * 1024);

    public const string Stored = "Stored";

    /// <summary>How long a game is asked to wait before sending again while the events cannot be stored.</summary>
    public const int RetryAfterSeconds = 30;

    /// <summary>The refusal of a batch with a line that is no event: which line, so the sender can find it.</summary>
    public static string BadLine(int line) =>
        $"Invalid events: line {line.ToString(CultureInfo.InvariantCulture)} is not an event; expected JSON lines, each an object with \"time\" and \"event\".";
    public static readonly string TooManyEvents = $"Invalid events: at most {MaxEventsPerBatch} events in one batch.";
    public static readonly string TooMuchText = $"Invalid events: at most {MaxEventsPerBatch} events and {MaxBatchBytes / 1024} KiB of event text in one batch.";
    public const string NotStored = "Sorry, the events could not be stored now; send them again later.";
    public const string TooOften = "Sorry, too many event batches from this address; send fewer.";

    private readonly ConcurrentDictionary<string, (long Minute, int Count)> _windows = new();

    internal static void Map(WebApplication app) =>
        app.MapPost(Path, async (HttpContext context, ServerState state, AnalyticsIntake intake) =>
        {
            // A full batch is larger than the other requests of the protocol may be.
            if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } body)
            {
                body.MaxRequestBodySize = MaxBodyBytes;
            }

            var (form, unread) = await FormFields.ReadAsync(context.Request, context.RequestAborted, MaxEncodedEventsLength);
            if (state.RecordRequests)
            {
                state.Record(new ProjectServerRequest("POST", Path, form?.Redacted() ?? []));
            }

            if (form is null)
            {
                return unread == Refusals.TooLarge
                    ? Text(TooMuchText, StatusCodes.Status413PayloadTooLarge)
                    : Text(unread ?? Refusals.NotAForm);
            }

            return await intake.TakeAsync(form, state.Current, context.Connection.RemoteIpAddress?.ToString() ?? "", context.RequestAborted);
        });

    private async Task<IResult> TakeAsync(FormFields form, Snapshot snap, string from, CancellationToken cancellationToken)
    {
        if (form.Integer("ProjectId") is not { } id)
        {
            return Text(Refusals.BadProjectId);
        }

        if (!snap.ProjectsById.TryGetValue(id, out var project))
        {
            return Text(Refusals.UnknownProject(id));
        }

        if (project.Signature is not { Length: > 0 } expected || form.Single("Signature") is not { } given
            || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given)))
        {
            return Text(Refusals.SignatureMismatch(id));
        }

        if (form.Single("Platform") is not { } platform || !ProjectDataLoader.PlatformNames.Contains(platform, StringComparer.Ordinal))
        {
            return Text(Refusals.BadPlatform);
        }

        if (!Admit(id + "|" + from))
        {
            return Text(TooOften, StatusCodes.Status429TooManyRequests);
        }

        var events = form.Single("Events") ?? "";
        if (Encoding.UTF8.GetByteCount(events) > MaxBatchBytes)
        {
            return Text(TooMuchText, StatusCodes.Status413PayloadTooLarge);
        }

        var lines = events.Split('\n')
            .Select((text, i) => (Text: text.Trim(), Number: i + 1)).Where(l => l.Text.Length > 0).ToArray();
        if (lines.Length > MaxEventsPerBatch)
        {
            return Text(TooManyEvents);
        }

        var received = time.GetUtcNow().UtcDateTime;
        var rows = new List<AnalyticsRow>(lines.Length);
        foreach (var (text, number) in lines)
        {
            if (Parse(text, id, platform, received) is not { } row)
            {
                // Sending the same batch again would be refused again: a definite refusal.
                return Text(BadLine(number), StatusCodes.Status400BadRequest);
            }

            rows.Add(row);
        }

        try
        {
            await store.AddAnalyticsAsync(rows, cancellationToken);
        }
        catch (Exception e) when (StoreFailures.Is(e) || e is IOException)
        {
            log.LogWarning("Analytics events of project {ProjectId} could not be stored: {Message}", id, e.Message);
            return new RetryLater(Text(NotStored, StatusCodes.Status503ServiceUnavailable));
        }

        log.LogInformation("Stored {Count} analytics events of project {ProjectId}.", rows.Count, id);
        return Text(rows.Count == 1 ? $"{Stored} 1 event." : $"{Stored} {rows.Count} events.");
    }

    private bool Admit(string key)
    {
        var minute = time.GetUtcNow().ToUnixTimeSeconds() / 60;
        var window = _windows.AddOrUpdate(key, (minute, 1), (_, w) => w.Minute == minute ? (minute, w.Count + 1) : (minute, 1));
        if (_windows.Count > 10_000)
        {
            foreach (var (k, w) in _windows)
            {
                if (w.Minute != minute)
                {
                    _windows.TryRemove(k, out _);
                }
            }
        }

        return window.Count <= MaxBatchesPerMinute;
    }

    /// <summary>One event line as a row; null for a line that is not an event.</summary>
    internal static AnalyticsRow? Parse(string line, int projectId, string platform, DateTime received)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("event", out var kind) || kind.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("time", out var at) || at.ValueKind != JsonValueKind.String
                || !DateTime.TryParse(at.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when))
            {
                return null;
            }

            string Field(string name) =>
                root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? Cut(v.GetString()!, 100) : "";

            var row = new AnalyticsRow
            {
                ProjectId = projectId,
                Platform = platform,
                ReceivedUtc = received,
                Day = when.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
                Event = Cut(kind.GetString()!, 32),
            };
            switch (row.Event)
            {
                case "progression":
                    row.Action = Cut(Field("status"), 32);
                    row.Subject = Field("progression1");
                    break;
                case "ad":
                    row.Action = Cut(Field("action"), 32);
                    // House-ad kinds travel in the SDK name ("tallowadinterstitial").
                    var sdk = Field("adSdkName");
                    row.Subject = sdk.StartsWith("tallowad", StringComparison.Ordinal) ? sdk["tallowad".Length..] : sdk;
                    row.Placement = Cut(Field("adPlacement"), 64);
                    break;
                default:
                    break;
            }

            return row;
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            // A string that is no text (a lone surrogate) parses, but cannot be read out.
            return null;
        }
    }

    /// <summary>A 503 that says when to try again, so a game backs off instead of losing its events.</summary>
    private sealed class RetryLater(IResult reply) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            return reply.ExecuteAsync(httpContext);
        }
    }

    private static string Cut(string text, int length) => text.Length <= length ? text : text[..length];

    private static IResult Text(string text, int status = StatusCodes.Status200OK) =>
        Results.Text(text, "text/plain", Encoding.UTF8, status);
}
