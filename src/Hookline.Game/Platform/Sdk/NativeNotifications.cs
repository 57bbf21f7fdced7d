using System.Globalization;
using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>What the user decided about notifications.</summary>
public enum NotificationPermissionStatus
{
    NotDetermined,
    Denied,
    Authorized,
    Provisional,
}

/// <summary>What a permission request asks for.</summary>
[Flags]
public enum NotificationAuthorizationOptions
{
    None = 0,
    Badge = 1,
    Sound = 2,
    Alert = 4,
    ProvidesAppNotificationSettings = 8,
}

/// <summary>The notification settings the kit reports.</summary>
public sealed record NotificationSettings(NotificationPermissionStatus PermissionStatus);

/// <summary>A failure reported by the kit.</summary>
public sealed record NotificationError(string Description)
{
    public override string ToString() => Description;
}

/// <summary>Fires after a number of seconds, optionally again and again at that interval.</summary>
public sealed record NotificationTimeIntervalTrigger(double TimeInterval, bool Repeats);

/// <summary>A notification built and ready to be scheduled.</summary>
public sealed record LocalNotification(string Identifier, string Title, string Body, NotificationTimeIntervalTrigger Trigger);

/// <summary>One pending notification as the schedule file keeps it.</summary>
public sealed class ScheduledNotification
{
    public string Identifier = string.Empty;
    public string Title = string.Empty;
    public string Body = string.Empty;
    public double IntervalSeconds;
    public bool Repeats;

    /// <summary>When it is next due, as an ISO 8601 UTC time.</summary>
    public string NextDue = string.Empty;

    public DateTimeOffset NextDueTime =>
        DateTimeOffset.TryParse(NextDue, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t) ? t : DateTimeOffset.MinValue;
}

/// <summary>The schedule file: the permission state and the pending notifications.</summary>
public sealed class NotificationSchedule
{
    public string Permission = nameof(NotificationPermissionStatus.NotDetermined);
    public List<ScheduledNotification> Pending = [];

    public NotificationPermissionStatus PermissionStatus =>
        Enum.TryParse<NotificationPermissionStatus>(Permission, out var s) && Enum.IsDefined(s) ? s : NotificationPermissionStatus.NotDetermined;
}

/// <summary>
/// Local notifications of the desktop. They are kept in a schedule file in the data folder with
/// the permission state; while the game runs a due one is shown as a desktop notification
/// (notify-send) when that program exists, otherwise as an in-game toast. Results of the
/// asynchronous calls arrive on the main thread in a later frame.
/// </summary>
public static class NativeNotifications
{
    public const string FileName = "notifications.json";
    public const string PermissionTitle = "Allow notifications?";
    public const string Allow = "Allow";
    public const string DontAllow = "Don't Allow";

    private static NotificationSchedule? _schedule;

    static NativeNotifications() => StaticState.Register(() =>
    {
        _schedule = null;
        Clock = MachineClock;
        UseDesktopNotifier = null;
        Delivered.Clear();
    });

    /// <summary>The wall clock; replaced by tests.</summary>
    public static Func<DateTimeOffset> Clock { get; set; } = MachineClock;

#pragma warning disable RS0030 // reminders fall due at times of the day; tests replace the clock
    private static DateTimeOffset MachineClock() => DateTimeOffset.UtcNow;
#pragma warning restore RS0030

    /// <summary>Forces (true) or forbids (false) notify-send; none decides by the session (never in headless runs).</summary>
    public static bool? UseDesktopNotifier { get; set; }

    /// <summary>Notifications shown while this engine ran, in order.</summary>
    public static List<ScheduledNotification> Delivered { get; } = [];

    public static string SchedulePath => Path.Combine(Storage.PersistentDataPath, FileName);

    /// <summary>The schedule as it is now (read from the file on first use).</summary>
    public static NotificationSchedule Schedule => _schedule ??= Load();

    public static IReadOnlyList<ScheduledNotification> GetPendingNotifications() => Schedule.Pending;

    public static void CancelAllPendingNotifications()
    {
        Schedule.Pending.Clear();
        Save();
    }

    public static void GetNotificationSettings(Action<NotificationSettings> callback)
    {
        var status = Schedule.PermissionStatus;
        NativeKitModule.Post(() => callback(new NotificationSettings(status)));
    }

    /// <summary>
    /// Asks the user (an in-game dialog) whether the game may notify. An answer already given is
    /// reported without asking again, as phones do.
    /// </summary>
    public static void RequestPermission(NotificationAuthorizationOptions options, bool usePrePermissionDialog, Action<NotificationPermissionStatus, NotificationError?> callback)
    {
        var current = Schedule.PermissionStatus;
        if (current != NotificationPermissionStatus.NotDetermined)
        {
            NativeKitModule.Post(() => callback(current, null));
            return;
        }

        // The explanatory text is what a pre-permission dialog adds before the plain question.
        var message = usePrePermissionDialog
            ? $"{Application.ProductName} would like to remind you now and then that new tow jobs are waiting."
            : $"{Application.ProductName} would like to send you notifications.";
        void Answer(NotificationPermissionStatus status)
        {
            SetPermission(status);
            Log.Message($"Notification permission ({options}): {status}");
            NativeKitModule.Post(() => callback(status, null));
        }

        NativeAlerts.Show(PermissionTitle, message,
            new AlertButton(Allow, () => Answer(NotificationPermissionStatus.Authorized)),
            new AlertButton(DontAllow, () => Answer(NotificationPermissionStatus.Denied)));
    }

    /// <summary>Builds a notification; it is not scheduled yet.</summary>
    public static LocalNotification CreateNotification(string identifier, string title, string body, NotificationTimeIntervalTrigger trigger) =>
        new(identifier ?? string.Empty, title ?? string.Empty, body ?? string.Empty, trigger);

    /// <summary>
    /// Schedules <paramref name="notification"/>, first due one interval from now. One with the same
    /// identifier replaces the pending one. Refused when the user denied notifications or the
    /// interval is not a positive number of seconds (a repeating one needs at least 60).
    /// </summary>
    public static void ScheduleNotification(LocalNotification notification, Action<NotificationError?> callback)
    {
        NotificationError? error = null;
        var interval = notification.Trigger.TimeInterval;
        if (Schedule.PermissionStatus == NotificationPermissionStatus.Denied)
        {
            error = new NotificationError("The user has not allowed notifications.");
        }
        else if (!double.IsFinite(interval) || interval <= 0 || interval > TimeSpan.MaxValue.TotalSeconds / 2)
        {
            error = new NotificationError($"The time interval {interval.ToString(CultureInfo.InvariantCulture)} s is not a positive number of seconds.");
        }
        else if (notification.Trigger.Repeats && interval < 60)
        {
            error = new NotificationError("A repeating time interval must be at least 60 seconds.");
        }
        else
        {
            Schedule.Pending.RemoveAll(p => p.Identifier == notification.Identifier);
            Schedule.Pending.Add(new ScheduledNotification
            {
                Identifier = notification.Identifier,
                Title = notification.Title,
                Body = notification.Body,
                IntervalSeconds = interval,
                Repeats = notification.Trigger.Repeats,
                NextDue = Format(Clock().AddSeconds(interval)),
            });
            Save();
        }

        NativeKitModule.Post(() => callback(error));
    }

    /// <summary>Shows what has come due; a repeating one moves on to its next time after now, others leave.</summary>
    public static void DeliverDue()
    {
        if (_schedule is null && !File.Exists(SchedulePath))
        {
            return;
        }

        var now = Clock();
        var changed = false;
        foreach (var n in Schedule.Pending.ToArray())
        {
            var due = n.NextDueTime;
            if (due > now)
            {
                continue;
            }

            changed = true;
            var allowed = Schedule.PermissionStatus is NotificationPermissionStatus.Authorized or NotificationPermissionStatus.Provisional;
            if (allowed)
            {
                Present(n);
            }

            if (n.Repeats && n.IntervalSeconds > 0)
            {
                // Missed repeats while the game was closed are not shown one by one.
                var missed = Math.Floor((now - due).TotalSeconds / n.IntervalSeconds) + 1;
                n.NextDue = Format(due.AddSeconds(missed * n.IntervalSeconds));
            }
            else
            {
                Schedule.Pending.Remove(n);
            }
        }

        if (changed)
        {
            Save();
        }
    }

    private static void Present(ScheduledNotification n)
    {
        Delivered.Add(n);
        Log.Message($"Notification due: {n.Title}: {n.Body}");
        if ((UseDesktopNotifier ?? !Application.IsHeadless) && DesktopPrograms.Locate("notify-send") is { } notifier)
        {
            DesktopPrograms.RunAsync(notifier, ["--app-name", Application.ProductName, "--", n.Title, n.Body], null, error =>
            {
                if (error is not null)
                {
                    Log.Warning($"notify-send failed ({error}); showing the reminder in the game.");
                    NativeToasts.Show($"{n.Title}: {n.Body}", 5f);
                }
            });
            return;
        }

        NativeToasts.Show($"{n.Title}: {n.Body}", 5f);
    }

    private static void SetPermission(NotificationPermissionStatus status)
    {
        Schedule.Permission = status.ToString();
        Save();
    }

    private static string Format(DateTimeOffset t) => t.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    private static NotificationSchedule Load()
    {
        var path = SchedulePath;
        if (!File.Exists(path))
        {
            return new NotificationSchedule();
        }

        string text;
        try
        {
            text = RegularFiles.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The notification schedule {path} could not be read ({ex.Message}); starting with none pending.");
            return new NotificationSchedule();
        }

        if (Json.TryFromJson<NotificationSchedule>(text, out var schedule, out var error) && schedule is not null)
        {
            schedule.Pending ??= [];
            schedule.Pending.RemoveAll(p => p is null);
            schedule.Permission ??= nameof(NotificationPermissionStatus.NotDetermined);
            return schedule;
        }

        // Keep the unreadable file for a look, then start over.
        var aside = path + ".bad";
        try
        {
            File.Copy(path, aside, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            aside = "(not kept)";
        }

        Log.Warning($"The notification schedule {path} is not valid ({error}); it was kept as {aside} and the schedule starts empty.");
        return new NotificationSchedule();
    }

    private static void Save()
    {
        try
        {
            Storage.WriteAllTextAtomic(SchedulePath, Json.ToJson(Schedule, pretty: true));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The notification schedule could not be written: {ex.Message}");
        }
    }
}
