/*
 * Creates the reminder manager on its own object and fills in its delay value and message list.
 */
using Hookline.Engine;
using Hookline.Game.Startup;

namespace Hookline.Content.Startup;

/// <summary>The reminder manager of the first scene and its texts.</summary>
public static class NotificationContent
{
    public const double ReminderHours = 24;

    public static readonly string[] Messages =
    [
        "A car broke down on Main Street. Your tow truck is needed!",
        "New roadside jobs are waiting in town.",
        "The garage is open. Ready for another tow?",
        "Someone has a flat tyre. Time to help out!",
    ];

    public static BRX_NotificationManager Create()
    {
        // The deferral lasts until the method returns, so the values below are in place before the
        // manager awakes. UpdateTitleValue comes after both assignments.
        using var _ = EngineCore.DeferAwake();
        var manager = new GameObject("NotificationManager").AddComponent<BRX_NotificationManager>();
        manager.TimeValue = ReminderHours;
        manager.Messages = Messages;
        manager.UpdateTitleValue();
        return manager;
    }
}
