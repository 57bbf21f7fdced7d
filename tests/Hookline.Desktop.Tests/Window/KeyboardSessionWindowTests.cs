using Hookline.Autopilot;
using Hookline.Content.Observation;
using Hookline.Desktop.Tests.Window.Play;
using Hookline.Engine;
using Hookline.Game.Core;
using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// A first session with the keyboard alone at the real window: X key events only, never the mouse.
/// From the splash through the reminders' question, the menus and level select into job 1, its
/// tutorial and phone; the novice plays the job to its result with keys, and Enter on the result's
/// button leads back to the menu and out of the game.
/// </summary>
[Trait("Category", "Window")]
public class KeyboardSessionWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan JobTimeout = TimeSpan.FromSeconds(300);

    [WindowFact]
    public void A_new_player_without_a_mouse_plays_from_the_splash_to_the_first_jobs_result_and_back_to_the_menu()
    {
        using var s = PlayScript.Start(output, "keyboard-only");
        try
        {
            Play(s);
        }
        finally
        {
            output.WriteLine($"wall time {s.Elapsed.TotalSeconds:0} s, {s.Telemetry.Lines} telemetry lines");
            output.WriteLine(s.Run.Output);
        }

        Assert.Equal(0, s.Sink.MouseEvents);
        var save = new SaveData();
        Json.FromJsonOverwrite(File.ReadAllText(Path.Combine(s.Run.DataDir, BRX_SaveSystem.FileName)), save);
        Assert.Equal(2, save.Level);
        Assert.DoesNotContain("Unhandled", s.Run.Output, StringComparison.Ordinal);
    }

    private static void Play(PlayScript s)
    {
        s.FitOnScreen();
        s.WaitScene("MainMenu");

        // The reminders' question: the arrows reach its buttons, Enter answers.
        s.Wait(o => o.Buttons.Any(b => b.Name == "Button Allow"), "the reminders' question");
        FocusOn(s, "Button Allow", "Down");
        Key(s, "Return");
        Assert.True(s.Run.WaitFor("Notification permission (", PlayScript.SceneTimeout), "the permission answer was not taken");
        s.Wait(o => o.FindButton("Button Allow") is null, "the question to close");

        s.WaitMainMenu();
        FocusOn(s, "Play", "Down");
        s.Shot("menu-focus");
        Key(s, "Return");

        CloseAnyAd(s, "LevelSelection");
        FocusOn(s, "Next", "Down");
        Key(s, "Return");
        CloseAnyAd(s, "PlayerSelection");
        FocusOn(s, "Play", "Down");
        Key(s, "Return");
        s.WaitScene("GamePlay", TimeSpan.FromSeconds(90));

        // The tutorial's pages and the phone's offer: Enter on the focus each screen gives.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        var shotTutorial = false;
        while (true)
        {
            Assert.True(DateTime.UtcNow < deadline, "the job was not reached with Enter alone; focus on " + s.Telemetry.Poll()?.Focused);
            var o = s.Wait(o => o.Settled, "the screen to settle");
            if (o.Phase is not JobPhase.None and not JobPhase.Offered && o.Mode == PlayerMode.Walking && !o.PopupOpen && o.FindButton("Accept Job") is null)
            {
                break;
            }

            if (o.Focused is "Page Button" or "BriefOk" or "Accept Job" or "OkButton")
            {
                if (!shotTutorial && o.Focused == "Page Button")
                {
                    s.Shot("tutorial");
                    shotTutorial = true;
                }

                Key(s, "Return");
                continue;
            }

            Key(s, "Down");
        }

        // The novice plays the job with the keys alone: ← → and Page Up / Down to look, F to use, Enter on the focus.
        s.Note("job running, on foot");
        var keys = new KeyOnlyJobActuator(s.Sink);
        JobPlayer.Play(s, keys, JobDriver.Novice(), JobTimeout);
        s.WaitButton("CompleteMenu", TimeSpan.FromSeconds(30));
        s.Shot("level-complete");

        // An ad may come over the result: Esc closes it; then the arrows to Menu and Enter.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (true)
        {
            Assert.True(DateTime.UtcNow < until, "the result's Menu button was not reached; focus on " + s.Telemetry.Poll()?.Focused);
            var o = s.Wait(o => o.Settled, "the screen to settle");
            if (o.Buttons.Any(b => b.Interactable && b.Width > 0f && b.Name is "Close" or "Skip"))
            {
                s.Note("ad over the result");
                Key(s, "Escape");
                continue;
            }

            if (o.Focused == "CompleteMenu")
            {
                break;
            }

            Key(s, "Right");
        }

        Key(s, "Return");
        CloseAnyAd(s, "MainMenu", TimeSpan.FromSeconds(90));
        s.WaitMainMenu(TimeSpan.FromSeconds(90));
        s.Note("back at the menu");

        // And out of the game, still with the keys.
        FocusOn(s, "Exit", "Right");
        Key(s, "Return");
        FocusOn(s, "Yes", "Left", "Right");
        s.Shot("exit-question");
        Key(s, "Return");
        Assert.Equal(0, s.Run.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    /// <summary>A scene's ad, if it shows one, closed with the keys (the arrows to its close, Enter; or Esc).</summary>
    private static void CloseAnyAd(PlayScript s, string scene, TimeSpan? timeout = null)
    {
        var o = s.WaitScene(scene, timeout);
        if (!o.Buttons.Any(b => b.Width > 0f && b.Name is "Close" or "Skip"))
        {
            return;
        }

        s.Note("ad at " + scene);
        s.Wait(o => o.Settled && o.Buttons.Any(b => b.Interactable && b.Name is "Close" or "Skip"), "the ad's close button", TimeSpan.FromSeconds(90));
        Key(s, "Escape");
        s.Wait(o => !o.Buttons.Any(b => b.Width > 0f && b.Name is "Close" or "Skip"), "the ad to close with Esc", TimeSpan.FromSeconds(10));
        s.WaitScene(scene);
    }

    /// <summary>Presses the first of <paramref name="ways"/> until the focus frame is on <paramref name="name"/>, then the next way.</summary>
    private static void FocusOn(PlayScript s, string name, params string[] ways)
    {
        foreach (var way in ways)
        {
            for (var i = 0; i < 6; i++)
            {
                var o = s.Wait(o => o.Settled, "the screen to settle");
                if (o.Focused == name)
                {
                    return;
                }

                Key(s, way);
            }
        }

        Assert.Equal(name, s.Wait(o => o.Settled, "the screen to settle").Focused);
    }

    /// <summary>One key press, held over frames the game draws, and a few frames for its effect.</summary>
    private static void Key(PlayScript s, string key)
    {
        s.KeepFocus();
        WindowRun.Hold(key, down: true);
        s.WaitFrames(3);
        WindowRun.Hold(key, down: false);
        s.WaitFrames(3);
    }
}
