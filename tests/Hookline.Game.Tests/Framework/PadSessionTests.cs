using System.Numerics;
using Hookline.Content.Observation;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Framework;

/// <summary>
/// A first session with the pad alone, through the engine's input as the window fills it: from the
/// splash through the menus into the first job, its tutorial and phone, walking to the truck with
/// the sticks and getting in with the button the prompt names. No pointer event and no key is sent.
/// </summary>
public sealed class PadSessionTests : ContentTestBase
{
    private static EventSystem Events => EventSystem.Current!;

    private static TR_GameController Director => TR_GameController.Instance ?? throw new InvalidOperationException("No job director.");

    private static string Focused => Events.FocusVisible && Events.Selected is { } s ? s.Name : string.Empty;

    private void Press(GamepadButton button)
    {
        Input.SetGamepadButton(button, true);
        Step();
        Input.SetGamepadButton(button, false);
        Step();
    }

    /// <summary>Presses A until the focus is on <paramref name="name"/>; the focus comes to a screen's default once it is shown.</summary>
    private void Accept(string name, int frames = 60 * 10)
    {
        StepUntil(() => Focused == name || (Events.Selected?.Name == name && Events.Selected.IsAlive()), "the focus on " + name, frames);
        Press(GamepadButton.South);
    }

    [Fact]
    public void A_new_player_with_only_a_pad_reaches_the_first_job_and_gets_into_the_truck()
    {
        PlatformInput.UseDevices();
        Input.GamepadConnected = true;
        SceneManager.LoadScene(SplashScene.Name);
        StepUntilSceneShown(MainMenuScene.Name, 60 * 10);

        // The reminders' question: down to its buttons, A on the first (allow).
        StepUntil(() => NativeAlerts.Current is not null, "the reminders' question");
        Press(GamepadButton.DPadDown);
        Press(GamepadButton.South);
        Assert.Null(NativeAlerts.Current);

        StepUntil(() => ButtonNamed("Play").RectTransform.GetScreenRect().Y < Screen.Height, "the lower panel to slide in", 60 * 4);
        StepSeconds(0.6f);
        Press(GamepadButton.DPadDown);
        Accept("Play");
        StepUntilSceneShown(LevelSelectionScene.Name);
        Accept("Next");
        StepUntilSceneShown(PlayerSelectionScene.Name);
        Accept("Play");
        StepUntilSceneShown(GamePlayScene.Name, 60 * 30);

        // The tutorial's pages, then the phone's offer, each by A on the focus the screen gives.
        var pressed = new List<Selectable>();
        for (var i = 0; i < 60 * 60 && !Director.JobRunning; i++)
        {
            if (Focused is "Page Button" or "BriefOk" or "Accept Job")
            {
                if (!pressed.Contains(Events.Selected!))
                {
                    pressed.Add(Events.Selected!);
                }

                Press(GamepadButton.South);
                continue;
            }

            if (i % 30 == 29)
            {
                // Nothing focused yet: a press on the d-pad shows the screen's default.
                Press(GamepadButton.DPadDown);
            }

            Step();
        }

        var names = string.Join(", ", pressed.Select(p => p.Name));
        Assert.True(Director.JobRunning, $"the job did not start; focus on '{Focused}' after {names}");
        Assert.Equal(5, pressed.Count(p => p.Name == "Page Button"));
        Assert.Equal("Accept Job", pressed[^1].Name);
        Assert.Equal(InputDevice.Gamepad, Input.LastDevice);

        WalkToTheTrucksDoor();
        var hint = SceneObserver.Observe().HintText;
        Assert.Equal("Get in (Y)", hint);
        Press(GamepadButton.North);
        StepUntil(() => EnterExitManager.Instance!.IsPlayerInVehicle, "the player to get in", 120);
        StepSeconds(1f);

        // The first step of the job: the right trigger drives off.
        Input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        StepUntil(() => SceneObserver.Observe().VehicleForwardSpeed > 1.5f, "the truck to drive off on the trigger", 60 * 6);
        Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
    }

    /// <summary>
    /// The left stick walks towards the driver's door and the right stick turns and tilts the view
    /// onto the cab, as a player steers: only from where the truck is seen.
    /// </summary>
    private void WalkToTheTrucksDoor()
    {
        var truck = Director.PlayerVehicle!.Transform;
        var eye = Director.PlayerCamera!.Transform;
        var door = truck.Position - (truck.Right * 2.2f);
        var cab = truck.TransformPoint(new Vector3(0f, 1.6f, -1f));
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            var flat = (door - eye.Position) with { Y = 0f };
            var near = flat.Length() < 0.6f;
            var aim = near ? cab - eye.Position : flat;
            var yawError = SignedYaw(eye.Forward, aim);
            var pitchError = near ? (MathF.Asin(Math.Clamp(Vector3.Normalize(aim).Y, -1f, 1f)) - MathF.Asin(Math.Clamp(eye.Forward.Y, -1f, 1f))) * MathUtil.Rad2Deg : 0f;
            Input.SetGamepadAxis(GamepadAxis.RightX, -Stick(yawError));
            Input.SetGamepadAxis(GamepadAxis.RightY, -Stick(pitchError));
            Input.SetGamepadAxis(GamepadAxis.LeftY, !near && MathF.Abs(yawError) < 20f ? -1f : 0f);
            Step();
            if (near && SceneObserver.Observe().HintText.Length > 0)
            {
                break;
            }
        }

        foreach (var axis in new[] { GamepadAxis.LeftY, GamepadAxis.RightX, GamepadAxis.RightY })
        {
            Input.SetGamepadAxis(axis, 0f);
        }

        Step();
    }

    private static float Stick(float degrees) =>
        MathF.Abs(degrees) < 1.5f ? 0f : MathF.Sign(degrees) * Math.Clamp(0.3f + (MathF.Abs(degrees) / 40f), 0.3f, 1f);

    /// <summary>Degrees to turn right (positive) from <paramref name="forward"/> to face <paramref name="to"/>.</summary>
    private static float SignedYaw(Vector3 forward, Vector3 to)
    {
        var a = MathF.Atan2(forward.X, forward.Z);
        var b = MathF.Atan2(to.X, to.Z);
        var d = (b - a) * MathUtil.Rad2Deg;
        return ((d + 540f) % 360f) - 180f;
    }
}
