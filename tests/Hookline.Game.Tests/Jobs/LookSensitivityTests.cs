/*
 * Loads the real gameplay level, feeds it one kind of look input at a time and compares how many
 * degrees the walker turns with the sensitivity held in the save. Each test calls EnterLevel
 * first, because that sets the walker field the measuring helpers read. TurnForMouse covers a
 * single mouse move, TurnFor covers a stick or pad held for a while, and both report a signed yaw
 * change through Turned. The mouse, stick and pad have to scale with the sensitivity, while the
 * scripted driver has to turn by the angle it asked for whatever the sensitivity is.
 */
using System.Numerics;
using Hookline.Autopilot;
using Hookline.Content.Scenes;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Jobs;

/// <summary>The control sensitivity of the settings reaches every way of looking in the level.</summary>
public class LookSensitivityTests : ContentTestBase
{
    private CharacterMotor _walker = null!;

    private CharacterMotorInput WalkerInput => _walker.GetComponent<CharacterMotorInput>()!;

    private void EnterLevel(float? savedSensitivity = null)
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Tutorial = false;
        // A given sensitivity is saved and the game restarted, so the level runs on the value read
        // back from the save; null keeps the value a fresh game starts with.
        if (savedSensitivity is { } saved)
        {
            SaveData.Instance.Sensitivity = saved;
            BRX_SaveSystem.SaveProgress();
            RestartGame();
        }

        PlatformInput.UseDevices();
        SceneManager.LoadScene(GamePlayScene.Name);
        StepSeconds(0.5f);
        _walker = EngineObject.FindObjectOfType<CharacterMotor>() ?? throw new InvalidOperationException("no walker");

        // The phone's job offer holds the walker still; looking is what is measured here.
        WalkerInput.InputEnabled = true;
    }

    /// <summary>
    /// Signed shortest turn, so crossing north does not read as almost a full circle: from 350 to
    /// 10 gives 200 % 360 - 180 = 20. A turn of more than half a circle would come out with the
    /// wrong sign.
    /// </summary>
    private static float Turned(float from, float to) => ((to - from + 540f) % 360f) - 180f;

    /// <summary>Degrees the walker turns for one frame's mouse move of <paramref name="pixels"/>.</summary>
    private float TurnForMouse(float pixels)
    {
        Step();
        var yaw = _walker.Yaw;
        Input.SetMouseDelta(new Vector2(pixels, 0f));
        Step();
        Step();
        return Turned(yaw, _walker.Yaw);
    }

    private float TurnFor(Action hold, Action release, float seconds)
    {
        var yaw = _walker.Yaw;
        hold();
        StepSeconds(seconds);
        release();
        Step();
        return Turned(yaw, _walker.Yaw);
    }

    /// <summary>
    /// The expected degrees are proportional to the sensitivity: 4.5 for 120 pixels at 1, ten times
    /// that at 10, within 3 percent.
    /// </summary>
    [Theory]
    [InlineData(1f, 4.5f)]
    [InlineData(4f, 18f)]
    [InlineData(10f, 45f)]
    public void A_mouse_move_of_120_pixels_turns_the_walker_by_the_saved_sensitivity(float sensitivity, float degrees)
    {
        EnterLevel(sensitivity);
        Assert.Equal(sensitivity, SaveData.Instance!.Sensitivity);
        Assert.InRange(TurnForMouse(120f), degrees * 0.97f, degrees * 1.03f);
    }

    [Fact]
    public void The_slider_changes_the_look_while_it_moves()
    {
        EnterLevel();
        var settings = BRX_GameSettings.Instance!;
        var before = TurnForMouse(120f);
        settings.SensitivitySlider!.Value = 8f;
        Assert.Equal(8f, SaveData.Instance!.Sensitivity);
        var after = TurnForMouse(120f);
        // Doubling is expected because the look starts from a sensitivity of 4 and the slider goes
        // to 8, with no reload between the two measurements.
        Assert.InRange(after / before, 1.95f, 2.05f);
    }

    [Fact]
    public void The_gamepad_look_stick_and_the_touch_look_pad_follow_the_sensitivity()
    {
        EnterLevel();
        float Stick() => TurnFor(() => Input.SetGamepadAxis(GamepadAxis.RightX, 1f), () => Input.SetGamepadAxis(GamepadAxis.RightX, 0f), 0.5f);
        var stick4 = Stick();
        Assert.InRange(stick4, 60f, 120f);

        var director = Hookline.Game.Jobs.TR_GameController.Instance!;
        var pad = _walker.GetComponent<VirtualLookPad>()!;

        // The drag on screen is what the bridge writes into the pad; here the pad is held directly.
        _walker.GetComponent<TouchStickBridge>()!.Enabled = false;
        director.Controls = Hookline.Game.Jobs.Control.Mobile;
        float Pad() => TurnFor(() => pad.Value = new Vector2(1f, 0f), () => pad.Value = Vector2.Zero, 0.5f);
        var pad4 = Pad();
        Assert.True(pad4 > 30f, $"the pad turned {pad4}°");

        SaveData.Instance!.Sensitivity = 2f;
        // The earlier turns were made at 4, so at 2 both pad and stick should give about half.
        Assert.InRange(Pad() / pad4, 0.45f, 0.55f);
        director.Controls = Hookline.Game.Jobs.Control.PC;
        Assert.InRange(Stick() / stick4, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(4f)]
    [InlineData(8f)]
    public void The_scripted_driver_turns_as_far_as_it_asks_at_any_sensitivity(float sensitivity)
    {
        EnterLevel(sensitivity);
        var actuator = new KeyboardActuator(new EngineInputSink());
        Step();
        var yaw = _walker.Yaw;
        actuator.Apply(new DriverIntent { LookX = 20f });
        Step();
        actuator.Apply(DriverIntent.Idle());
        Step();
        Assert.InRange(Turned(yaw, _walker.Yaw), 19.5f, 20.5f);
    }
}
