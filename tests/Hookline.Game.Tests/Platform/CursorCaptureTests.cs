/*
 * Steps a walker through frames under changing conditions and reads the resulting cursor lock and
 * the motor's yaw. Walker() returns an input component linked to its motor after frames have run,
 * and the tests built on it change one condition, step again and assert. Their PointerWanted
 * callback reads a local flag, so flipping that flag is enough to open or close a page between
 * frames.
 */
using System.Numerics;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Platform;

/// <summary>
/// In a window the walker's mouse look captures the cursor (an uncaptured pointer stops at the
/// screen's edge) and lets it go whenever the pointer is wanted for a click.
/// </summary>
public sealed class CursorCaptureTests : PlatformTestBase
{
    public enum Release
    {
        InputOff,
        GameSlowed,
        PagesUp,
        TouchMode,
        WalkerGone,
    }

    /// <summary>
    /// Clears IsHeadless before building, because a headless run leaves the cursor free and there
    /// would be no capture to release.
    /// </summary>
    private CharacterMotorInput Walker()
    {
        Application.IsHeadless = false;
        var motor = SandboxScene.BuildWalker(new Vector3(0f, 0f, 40f), 0f);
        // Reuses an input component already on the motor, so the walker doesn't end up with two.
        var input = motor.GetComponent<CharacterMotorInput>() ?? motor.GameObject.AddComponent<CharacterMotorInput>();
        input.Motor = motor;
        Step(2);
        return input;
    }

    [Theory]
    [InlineData(Release.InputOff)]
    [InlineData(Release.GameSlowed)]
    [InlineData(Release.PagesUp)]
    [InlineData(Release.TouchMode)]
    [InlineData(Release.WalkerGone)]
    public void Walking_with_the_mouse_captures_the_cursor_and_a_click_that_is_wanted_releases_it(Release why)
    {
        var input = Walker();
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);

        var pagesUp = false;
        input.PointerWanted = () => pagesUp;
        switch (why)
        {
            case Release.InputOff:
                input.InputEnabled = false;
                break;
            case Release.GameSlowed:
                Time.TimeScale = 0.01f;
                break;
            case Release.PagesUp:
                pagesUp = true;
                break;
            case Release.TouchMode:
                input.Mode = CharacterInputMode.Mobile;
                break;
            case Release.WalkerGone:
                // The lock has to end with its owner, as no input component remains on a living
                // walker.
                EngineObject.Destroy(input.GameObject);
                break;
        }

        Step(2);
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
    }

    [Fact]
    public void The_mouse_going_to_a_page_button_does_not_turn_the_view_and_turns_it_once_the_page_is_gone()
    {
        var input = Walker();
        var pagesUp = true;
        input.PointerWanted = () => pagesUp;
        var yaw = input.Motor!.Yaw;

        Walk.Look = new Vector2(-2f, 0f);
        Step(10);
        // Look keeps its value through both halves, so only the flag can explain why the yaw
        // stands still here and turns later.
        Assert.Equal(yaw, input.Motor.Yaw);

        pagesUp = false;
        Step(10);

        Assert.True(MathF.Abs(input.Motor.Yaw - yaw) > 10f, $"the view turned from {yaw}° to {input.Motor.Yaw}°");
    }

    [Fact]
    public void A_run_without_a_window_never_captures_the_cursor()
    {
        // Headless tests press widgets with the pointer while walking: they must keep it.
        Application.IsHeadless = true;
        var motor = SandboxScene.BuildWalker(new Vector3(0f, 0f, 40f), 0f);
        Step(2);
        Assert.True(motor.IsAlive());
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
    }
}
