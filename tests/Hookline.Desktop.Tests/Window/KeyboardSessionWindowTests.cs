using Hookline.Content.Observation;
using Hookline.Desktop.Tests.Window.Play;
using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// A first session with the keyboard alone at the real window: X key events only, never the mouse.
/// From the splash through the reminders' question, the menus and level select into job 1, its
/// tutorial and phone, walking to the truck with the arrows and W, E as the prompt names it, a
/// short drive, then Esc and the pause screen back to the menu.
/// </summary>
[Trait("Category", "Window")]
public class KeyboardSessionWindowTests(ITestOutputHelper output)
{
    /// <summary>Metres from the truck's middle forward to its cab.</summary>
    private const float CabAhead = 1.8f;

    [WindowFact]
    public void A_new_player_without_a_mouse_gets_from_the_splash_into_the_truck_and_back_to_the_menu()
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

        s.Note("job running, on foot");
        WalkToTheTruck(s);
        var looking = s.Telemetry.Poll()!;
        Assert.Equal("Get in (E)", looking.HintText);
        s.Shot("get-in-prompt");
        Key(s, "e");
        s.Wait(o => o.Mode == PlayerMode.Truck, "the player in the truck", TimeSpan.FromSeconds(20));

        // A short drive: W held until the truck rolls.
        s.KeepFocus();
        WindowRun.Hold("w", down: true);
        try
        {
            s.Wait(o => o.VehicleForwardSpeed > 2f, "the truck to drive off on W", TimeSpan.FromSeconds(30));
        }
        finally
        {
            WindowRun.Hold("w", down: false);
        }

        s.Shot("driving");

        // Esc pauses; the pause screen's own buttons lead back to the menu.
        Key(s, "Escape");
        s.Wait(o => o.FindButton("ResumeButton") is not null, "the pause screen");
        FocusOn(s, "PauseMenu", "Down");
        s.Shot("pause-focus");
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

    /// <summary>
    /// Turns with the side arrows towards the truck and walks with W until the look ray offers to
    /// get in: what a player without a mouse does, steered from the telemetry's positions only.
    /// </summary>
    private static void WalkToTheTruck(PlayScript s)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        string? turning = null;
        var walking = false;
        var polls = 0;
        try
        {
            while (true)
            {
                Assert.True(DateTime.UtcNow < deadline, "the truck was not reached by walking");
                s.KeepFocus();
                var o = s.Wait(_ => true, "a frame");
                if (o.HintText.Length > 0)
                {
                    break;
                }

                // The cab, at the truck's front: a player without a mouse cannot look down onto the bed.
                var yaw = o.TruckYaw * MathF.PI / 180f;
                var dx = o.TruckPosition.X - (MathF.Sin(yaw) * CabAhead) - o.PlayerPosition.X;
                var dz = o.TruckPosition.Z - (MathF.Cos(yaw) * CabAhead) - o.PlayerPosition.Z;
                // Yaw 0 faces −Z and grows turning left (towards −X).
                var want = MathF.Atan2(-dx, -dz) * 180f / MathF.PI;
                var error = ((want - o.PlayerYaw + 540f) % 360f) - 180f;
                var turn = MathF.Abs(error) < 6f ? null : error > 0f ? "Left" : "Right";
                if (turn != turning)
                {
                    if (turning is not null)
                    {
                        WindowRun.Hold(turning, down: false);
                    }

                    if (turn is not null)
                    {
                        WindowRun.Hold(turn, down: true);
                    }

                    turning = turn;
                }

                if (++polls % 40 == 0)
                {
                    s.Note($"walking: at {o.PlayerPosition.X:0.0},{o.PlayerPosition.Z:0.0} yaw {o.PlayerYaw:0} to the cab of the truck at {o.TruckPosition.X:0.0},{o.TruckPosition.Z:0.0} yaw {o.TruckYaw:0}: {error:0}°");
                }

                var walk = MathF.Abs(error) < 25f;
                if (walk != walking)
                {
                    WindowRun.Hold("w", walk);
                    walking = walk;
                }

                s.WaitFrames(1);
            }
        }
        finally
        {
            if (turning is not null)
            {
                WindowRun.Hold(turning, down: false);
            }

            WindowRun.Hold("w", down: false);
        }

        s.WaitFrames(3);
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
