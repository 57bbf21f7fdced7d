/*
 * Tests the alerts, review prompt and text sharing that the game offers in place of a phone's own.
 * Alerts and the prompt are answered by pressing a button by its label, with no frames stepped. A
 * share answers through a callback on a later frame, so its tests step the engine until the result
 * comes, with either the game's own clipboard or a small script acting as the system's clipboard
 * program.
 */
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Platform;

public class NativeAlertTests : EngineTestBase
{
    [Fact]
    public void Alerts_show_one_at_a_time_and_a_press_closes_before_its_action_runs()
    {
        var log = new List<string>();
        // The action notes which alert is current while it runs. Logging "Later" proves that the
        // first alert had closed and the second had moved up before the action began.
        var first = NativeAlerts.Show("Confirm", "Buy?", new AlertButton("Purchase", () => log.Add($"bought, open={NativeAlerts.Current?.Title}")), new AlertButton("Cancel"));
        NativeAlerts.ShowDismiss("Later", "Second");
        Assert.Same(first, NativeAlerts.Current);

        // An unknown label returns false and leaves the alert open; a second press after the
        // answer also returns false and does not run the action again.
        Assert.False(first.Press("Missing"));
        Assert.True(first.Press("Purchase"));
        Assert.False(first.Press("Purchase"));
        Assert.Equal(["bought, open=Later"], log);
        Assert.Equal("Purchase", first.Answer);
        Assert.True(NativeAlerts.PressOnCurrent("Ok"));
        Assert.Null(NativeAlerts.Current);
    }

    [Fact]
    public void An_alert_without_buttons_can_still_be_closed_and_a_failing_action_is_logged()
    {
        Assert.Equal(["Ok"], NativeAlerts.Show("t", "m").Buttons.Select(b => b.Label));
        NativeAlerts.PressOnCurrent("Ok");
        NativeAlerts.Show("t", "m", new AlertButton("Boom", () => throw new InvalidOperationException("bad")));
        // The press still counts as handled: the exception goes to the log instead of the caller,
        // and the alert closes.
        Assert.True(NativeAlerts.PressOnCurrent("Boom"));
        Assert.True(Log.Contains("bad", LogLevel.Error));
        Assert.Null(NativeAlerts.Current);
    }

    [Fact]
    public void The_review_prompt_offers_one_to_five_stars_or_not_now()
    {
        var prompt = NativeReview.RequestReview();
        // Five star buttons and "not now". A star button's label is its stars, so "****" gives 4.
        Assert.Equal(6, prompt.Buttons.Count);
        prompt.Press("****");
        Assert.Equal(4, NativeReview.LastRating);
        NativeReview.RequestReview().Press(NativeReview.NotNow);
        // Declining clears the 4 left by the first prompt.
        Assert.Null(NativeReview.LastRating);
    }
}

public sealed class NativeShareTests : EngineTestBase, IDisposable
{
    /// <summary>
    /// Environment variables belong to the whole process, so both are read before a test changes
    /// them and put back in Dispose.
    /// </summary>
    private readonly string? _display = Environment.GetEnvironmentVariable("DISPLAY");
    private readonly string? _wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");

    private ShareResult? Share(string text, string? link)
    {
        ShareResult? result = null;
        NativeShare.ShareTextWithLink(text, link, r => result = r);
        // The callback must not run inside the call, even when the result is known at once.
        Assert.Null(result);

        // A helper program answers in wall-clock time, not in frames.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Frames deliver the answer and the short sleep gives the helper real time to finish.
        // After 20 seconds null is returned, which fails the caller's comparison.
        while (result is null && DateTime.UtcNow < deadline)
        {
            Step();
            Thread.Sleep(5);
        }

        return result;
    }

    /// <summary>A stand-in clipboard program: it stores its standard input (or fails) as the real one would.</summary>
    private string FakeCopier(int exitCode)
    {
        var script = Path.Combine(DataDir, "fake-xclip");
        // The script saves its arguments and its input in separate files, so a test can tell which
        // way the text travelled.
        File.WriteAllText(script, $"#!/bin/sh\necho \"$@\" > \"{DataDir}/args\"\ncat > \"{DataDir}/copied\"\nexit {exitCode}\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        Environment.SetEnvironmentVariable("DISPLAY", ":99");
        Clipboard.UseSystemClipboard = true;
        // Only xclip is found, so no clipboard program installed on the machine can be picked.
        DesktopPrograms.Locate = name => name == "xclip" ? script : null;
        return script;
    }

    [Fact]
    public void Headless_the_text_and_link_stay_in_the_game_and_the_share_is_done_a_frame_later()
    {
        Assert.Equal(ShareResult.Done, Share("Hookline\n Get this game now", "https://x.example/a?b=1;rm -rf"));
        Assert.Equal("Hookline\n Get this game now\nhttps://x.example/a?b=1;rm -rf", Clipboard.Text);
        Assert.Contains("kept inside the game", NativeToasts.Current!.Text);
    }

    [Fact]
    public void The_system_clipboard_gets_the_text_on_standard_input_never_through_a_shell()
    {
        FakeCopier(0);
        // Quotes, a command substitution and backticks: a shell that expanded them would change
        // the copied text or create the file "pwned".
        var text = "It's \"awesome\" $(touch pwned) `id`";
        Assert.Equal(ShareResult.Done, Share(text, "https://x.example/l"));
        Assert.Equal(text + "\nhttps://x.example/l", File.ReadAllText(Path.Combine(DataDir, "copied")));
        Assert.Equal("-selection clipboard\n", File.ReadAllText(Path.Combine(DataDir, "args")));
        Assert.False(File.Exists(Path.Combine(DataDir, "pwned")));
        Assert.Equal("Link copied to the clipboard.", NativeToasts.Current!.Text);
    }

    [Fact]
    public void A_refusing_clipboard_program_is_a_failed_share_not_a_done_one()
    {
        FakeCopier(3);
        // The script takes the input as usual and only its exit code differs, so the code alone
        // decides the result.
        Assert.Equal(ShareResult.Failed, Share("t", null));
        Assert.True(Log.Contains("exited with code 3", LogLevel.Warning));
    }

    /// <summary>
    /// The class names IDisposable again, so disposal through the interface lands here; the base
    /// must be called by hand to shut down the engine's side.
    /// </summary>
    void IDisposable.Dispose()
    {
        Environment.SetEnvironmentVariable("DISPLAY", _display);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", _wayland);
        base.Dispose();
    }
}
