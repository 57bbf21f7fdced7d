/*
 * Keeps a local reminder scheduled through NativeNotifications. Start runs
 * InitNotificationManager, which clears pending notifications and asks for the current settings;
 * the rest happens in callbacks. The settings callback may open the permission request and then
 * schedules the reminder, and a granted request schedules it from its own callback too. Both paths
 * use the same notification id and the same interval, taken from TimeValue.
 */
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Platform;

namespace Hookline.Game.Startup;

/// <summary>
/// Brings players back with one repeating reminder: every start cancels the old ones, asks for
/// permission while the user has not decided, and schedules a reminder with a random message.
/// </summary>
public class BRX_NotificationManager : Component
{
    public const string NotificationId = "notification-default";

    private static BRX_NotificationManager? _instance;

    static BRX_NotificationManager() => StaticState.Register(() => _instance = null);

    public static BRX_NotificationManager? Instance => Singleton.Live(_instance);

    /// <summary>Hours until the reminder and between its repeats.</summary>
    public double TimeValue = 24;

    public string Title = string.Empty;

    public string[] Messages = [];

    protected override void Awake()
    {
        // Only a component whose claim succeeds is kept across scene changes.
        if (Singleton.Claim(ref _instance, this))
        {
            EngineObject.DontDestroyOnLoad(GameObject);
        }
    }

    protected override void Start() => InitNotificationManager();

    /// <summary>Authoring aid: the title follows the product name.</summary>
    public void UpdateTitleValue() => Title = Application.ProductName;

    public void InitNotificationManager()
    {
        // Cancelling comes first, so a reminder left pending by an earlier run is gone before the
        // new one is scheduled and the countdown starts afresh.
        NativeNotifications.CancelAllPendingNotifications();
        NativeNotifications.GetNotificationSettings(settings =>
        {
            if (settings.PermissionStatus == NotificationPermissionStatus.NotDetermined)
            {
                RequestNotificationPermission();
            }

            // Hours to seconds: the default 24 gives 86400. This call does not depend on the
            // answer to the permission request above.
            CreateAndScheduleNotification(TimeValue * 3600);
        });
    }

    public void RequestNotificationPermission()
    {
        const NotificationAuthorizationOptions options = NotificationAuthorizationOptions.Badge | NotificationAuthorizationOptions.Sound
            | NotificationAuthorizationOptions.Alert | NotificationAuthorizationOptions.ProvidesAppNotificationSettings;
        // Schedules on Authorized; with any other status the result is logged and nothing more is
        // done here.
        NativeNotifications.RequestPermission(options, usePrePermissionDialog: true, (status, _) =>
        {
            SharedUtils.ShowMessage_BRX("Request for access finished.");
            SharedUtils.ShowMessage_BRX("Notification access status: " + status);
            if (status == NotificationPermissionStatus.Authorized)
            {
                CreateAndScheduleNotification(TimeValue * 3600);
            }
        });
    }

    /// <summary>Schedules the reminder with a random message, first due <paramref name="interval"/> seconds from now and then repeating.</summary>
    public void CreateAndScheduleNotification(double interval)
    {
        // The pattern fails for null as well as for an empty array. The draw below relies on that:
        // Next(0, 0) returns 0, which would index past the end of an empty array.
        if (Messages is not { Length: > 0 })
        {
            Log.Error("BRX_NotificationManager has no reminder messages; no reminder is scheduled.");
            return;
        }

#pragma warning disable CA5394 // A reminder text needs no cryptographic randomness.
#pragma warning disable RS0030 // the reminder text is drawn by a generator seeded from the clock, as the design asks
        // Ticks is a long, so the unchecked cast keeps its low 32 bits, the fastest changing ones,
        // as the seed. The upper bound is exclusive: three messages give an index of 0, 1 or 2.
        var index = new Random(unchecked((int)DateTime.Now.Ticks)).Next(0, Messages.Length);
#pragma warning restore RS0030
#pragma warning restore CA5394
        var notification = NativeNotifications.CreateNotification(
            NotificationId,
            Application.ProductName,
            Messages[index] ?? string.Empty,
            new NotificationTimeIntervalTrigger(interval, Repeats: true));
        // The outcome arrives in this callback, so a failure is logged here and not returned to
        // the caller.
        NativeNotifications.ScheduleNotification(notification, error =>
        {
            if (error is not null)
            {
                SharedUtils.ShowMessage_BRX("Request to schedule notification failed with error. Error: " + error.Description);
            }
            else
            {
                SharedUtils.ShowMessage_BRX("Request to schedule notification finished successfully.");
            }
        });
    }
}
