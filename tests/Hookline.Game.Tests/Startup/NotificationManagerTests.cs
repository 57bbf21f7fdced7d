/*
 * Checks the reminder that the notification manager schedules, from the permission question to
 * delivery, on a clock the tests move by hand. StartManager creates the manager with its interval
 * and messages, Answer presses a button on the open alert, and the results are read from the
 * pending list, the schedule file and the log. The static clock hook reads _now, so advancing that
 * field makes a reminder due without waiting. After RestartGame the hook has to be set again with
 * UseClock.
 */
using System.Text.Json.Nodes;
using Hookline.Engine;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Startup;

public class NotificationManagerTests : ContentTestBase
{
    private static readonly string[] Texts = ["Your tow truck misses you!", "A car broke down on Main Street.", "New jobs are waiting."];
    /// <summary>
    /// The lambda in UseClock reads this field on each call, so assigning it moves the time for the
    /// notification code at once.
    /// </summary>
    private DateTimeOffset _now = new(2025, 3, 1, 9, 0, 0, TimeSpan.Zero);

    public NotificationManagerTests() => UseClock();

    /// <summary>
    /// Called by the constructor and again after each RestartGame, before the next manager starts.
    /// </summary>
    private void UseClock()
    {
        NativeNotifications.Clock = () => _now;
        SharedUtils.EnableLogs = true;
    }

    private BRX_NotificationManager StartManager(double hours = 24)
    {
        var go = new GameObject("Notifications");
        // Holds back Awake until the scope ends, so the manager wakes with its hours and messages
        // already set.
        using (EngineCore.DeferAwake())
        {
            var m = go.AddComponent<BRX_NotificationManager>();
            m.TimeValue = hours;
            m.Messages = Texts;
        }

        Step(3);
        return go.GetComponent<BRX_NotificationManager>()!;
    }

    /// <summary>
    /// Parsed afresh on each use, so it shows what is on disk now; it throws if nothing has been
    /// saved.
    /// </summary>
    private JsonObject ScheduleFile => JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, NativeNotifications.FileName)))!.AsObject();

    /// <summary>
    /// Fails with the current alert in the message if the button is not there. The two frames let
    /// the answer be handled before the test goes on.
    /// </summary>
    private void Answer(string button)
    {
        Assert.True(NativeAlerts.PressOnCurrent(button), $"no alert with {button}: {NativeAlerts.Current}");
        Step(2);
    }

    /// <summary>
    /// Hours become seconds: 24 × 3600 = 86400 and 0.5 × 3600 = 1800.
    /// </summary>
    [Theory]
    [InlineData(24, 86400)]
    [InlineData(0.5, 1800)]
    public void The_reminder_repeats_at_the_hours_given_in_seconds(double hours, double seconds)
    {
        StartManager(hours);
        Answer(NativeNotifications.Allow);

        var pending = Assert.Single(NativeNotifications.GetPendingNotifications());
        Assert.Equal((BRX_NotificationManager.NotificationId, "Hookline", seconds, true), (pending.Identifier, pending.Title, pending.IntervalSeconds, pending.Repeats));
        // Which message is chosen is not fixed, so any of the three is accepted.
        Assert.Contains(pending.Body, Texts);
        Assert.Equal(_now.AddSeconds(seconds), pending.NextDueTime);

        var file = ScheduleFile;
        Assert.Equal("Authorized", file["Permission"]!.GetValue<string>());
        Assert.Equal(seconds, file["Pending"]![0]!["IntervalSeconds"]!.GetValue<double>());
    }

    [Fact]
    public void An_undecided_user_is_asked_and_the_reminder_is_scheduled_before_and_after_the_answer()
    {
        StartManager();
        Assert.Equal(NativeNotifications.PermissionTitle, NativeAlerts.Current!.Title);
        // The reminder is already pending while the question is still open.
        Assert.Single(NativeNotifications.GetPendingNotifications());
        Assert.Equal(1, Log.Count("Request to schedule notification finished successfully."));

        Answer(NativeNotifications.Allow);
        Assert.True(Log.Contains("Brixel: Request for access finished."));
        Assert.True(Log.Contains("Brixel: Notification access status: Authorized"));
        Assert.Equal(2, Log.Count("Request to schedule notification finished successfully."));
        // Two successful requests leave one entry: the second replaces the first instead of adding
        // to it.
        Assert.Single(NativeNotifications.GetPendingNotifications());
    }

    [Fact]
    public void A_second_start_an_hour_later_leaves_one_reminder_due_a_day_after_it()
    {
        StartManager();
        Answer(NativeNotifications.Allow);

        RestartGame();
        _now = _now.AddHours(1);
        UseClock();
        StartManager();

        // The answer from the first run was remembered, so the question is not put again.
        Assert.Null(NativeAlerts.Current);
        var pending = Assert.Single(NativeNotifications.GetPendingNotifications());
        // The first start at 9:00 and the second at 10:00 leave the reminder due at 10:00 the next
        // day, counted from the later start.
        Assert.Equal(_now.AddHours(24), pending.NextDueTime);
        Assert.Single(ScheduleFile["Pending"]!.AsArray());
    }

    [Fact]
    public void A_denied_user_gets_no_reminder_and_the_refusal_is_logged()
    {
        StartManager();
        Answer(NativeNotifications.DontAllow);
        Assert.True(Log.Contains("Notification access status: Denied"));

        RestartGame();
        UseClock();
        StartManager();
        Assert.Null(NativeAlerts.Current);
        // The entry made while the question was open is gone too, not just the one refused now.
        Assert.Empty(NativeNotifications.GetPendingNotifications());
        Assert.True(Log.Contains("Brixel: Request to schedule notification failed with error. Error: The user has not allowed notifications."));
    }

    [Fact]
    public void A_due_reminder_shows_while_the_game_runs_and_moves_on_by_its_interval()
    {
        StartManager(hours: 1);
        Answer(NativeNotifications.Allow);
        var body = NativeNotifications.GetPendingNotifications()[0].Body;

        // Due at 10:00, and the clock now says 12:01. The times missed at 10, 11 and 12 give one
        // delivery, and the next falls at 13:00, which is 59 minutes away.
        _now = _now.AddHours(3).AddMinutes(1);
        // Delivery happens while frames are running, so moving the clock is not enough on its own.
        StepSeconds(1.1f);

        var shown = Assert.Single(NativeNotifications.Delivered);
        Assert.Equal(body, shown.Body);
        Assert.Equal($"Hookline: {body}", NativeToasts.Current!.Text);
        Assert.Equal(_now.AddMinutes(59), NativeNotifications.GetPendingNotifications()[0].NextDueTime);
    }

    [Fact]
    public void On_a_desktop_session_a_due_reminder_goes_to_notify_send_as_separate_arguments()
    {
        // Stands in for the real program and writes each argument in brackets on its own line, so
        // a text split or merged on the way would show.
        var script = Path.Combine(DataDir, "fake-notify-send");
        // Written aside and renamed when whole: once "notified" exists, the program has run to its end.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do echo \"[$a]\"; done > \"{DataDir}/notified.part\" && mv \"{DataDir}/notified.part\" \"{DataDir}/notified\"\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        NativeNotifications.UseDesktopNotifier = true;
        DesktopPrograms.Locate = name => name == "notify-send" ? script : null;
        var m = StartManager(hours: 1);
        // Changed after the start but before the answer: allowing schedules the reminder again,
        // and that second request picks up this text.
        m.Messages = ["--urgency=critical; $(touch pwned)"];
        Answer(NativeNotifications.Allow);
        _now = _now.AddHours(1).AddSeconds(1);
        var notified = Path.Combine(DataDir, "notified");
        // The script is a separate process, so this deadline uses the machine's clock and not the
        // test's.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(notified) && DateTime.UtcNow < deadline)
        {
            Step();
            Thread.Sleep(5);
        }

        var lines = File.ReadAllLines(notified);
        // The "--" ends the options, so a body that starts with dashes is passed as text. The
        // $(...) arrives unexpanded, since no shell parses the arguments.
        Assert.Equal(["[--app-name]", "[Hookline]", "[--]", "[Hookline]", "[--urgency=critical; $(touch pwned)]"], lines);
        Assert.False(File.Exists(Path.Combine(DataDir, "pwned")));
        // The desktop notification takes the place of the in-game toast and is not shown in
        // addition to it.
        Assert.Null(NativeToasts.Current);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_survives_scene_changes()
    {
        var first = StartManager();
        // Added without deferring Awake, so it has already found the first manager and destroyed
        // itself when AddComponent returns.
        var second = new GameObject("again").AddComponent<BRX_NotificationManager>();
        Assert.False(second.IsAlive());
        SceneManager.Register("Next", () => { });
        SceneManager.LoadScene("Next");
        Assert.Same(first, BRX_NotificationManager.Instance);
    }

    [Fact]
    public void An_unreadable_schedule_file_is_kept_aside_and_the_start_goes_on()
    {
        // Written before the manager starts, so the damaged file is what the start finds.
        File.WriteAllText(Path.Combine(DataDir, NativeNotifications.FileName), "{ not json");
        StartManager();
        Assert.True(Log.Contains("is not valid", LogLevel.Warning));
        Assert.True(File.Exists(Path.Combine(DataDir, NativeNotifications.FileName + ".bad")));
        // A lost schedule does not stop the new reminder from being made.
        Assert.Single(NativeNotifications.GetPendingNotifications());
    }

    [Fact]
    public void No_messages_is_an_authoring_error_without_a_crash()
    {
        // Neither the messages nor the interval is set, as StartManager is not used here. The
        // manager logs the error, schedules nothing and stays alive.
        var m = new GameObject("n").AddComponent<BRX_NotificationManager>();
        Step(3);
        Assert.True(Log.Contains("no reminder messages", LogLevel.Error));
        Assert.Empty(NativeNotifications.GetPendingNotifications());
        Assert.True(m.IsAlive());
    }
}
