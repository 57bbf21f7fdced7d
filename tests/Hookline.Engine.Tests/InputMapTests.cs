/*
 * Drives the input map through three actions that the static constructor defines before either
 * test runs. One test feeds simulated axis values frame by frame and reads back presses, the other
 * rebinds an action and lists the clashes. The definitions are shared by both tests, so the
 * rebinding test puts the defaults back at its end.
 */
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests;

/// <summary>Named actions over keys, buttons and sticks: pressed once per push, clashes only between situations that meet.</summary>
public sealed class InputMapTests : EngineTestBase
{
    static InputMapTests()
    {
        // Fire and Use both sit on K but name different situations, so they do not clash; Menu
        // names none, which makes it meet both.
        InputMap.Define("Test.Fire", new ActionBindings(InputBinding.Key(KeyCode.K), InputBinding.None, InputBinding.PadAxis(GamepadAxis.RightTrigger, true)), "Test.Driving");
        InputMap.Define("Test.Use", new ActionBindings(InputBinding.Key(KeyCode.K), InputBinding.None, InputBinding.Pad(GamepadButton.South)), "Test.Walking");
        InputMap.Define("Test.Menu", new ActionBindings(InputBinding.Key(KeyCode.L), InputBinding.None, InputBinding.PadAxis(GamepadAxis.LeftY, false)));
    }

    [Fact]
    public void A_stick_or_trigger_used_as_a_button_is_pressed_once_per_push()
    {
        var pressed = new List<bool>();
        // Traced: 0.3 is too weak, 0.7 presses, 0.9 is the same push still held, 0.2 lets go, and
        // 0.6 is a new press.
        foreach (var v in new[] { 0f, 0.3f, 0.7f, 0.9f, 0.2f, 0.6f })
        {
            Input.SetGamepadAxis(GamepadAxis.RightTrigger, v);
            // Test.Menu is bound to the negative half of its axis, so the same push is sent with
            // its sign turned.
            Input.SetGamepadAxis(GamepadAxis.LeftY, -v);
            Step();
            pressed.Add(InputMap.WasPressed("Test.Fire"));
            Assert.Equal(pressed[^1], InputMap.WasPressed("Test.Menu"));
        }

        Assert.Equal([false, false, true, false, false, true], pressed);
        Assert.Equal(0.6f, InputMap.Value("Test.Fire"), 3);
    }

    [Fact]
    public void Actions_of_situations_that_never_meet_may_share_a_control_and_others_may_not()
    {
        Assert.DoesNotContain(InputMap.Conflicts(), c => c.First.StartsWith("Test.", StringComparison.Ordinal));

        InputMap.Set("Test.Menu", new ActionBindings(InputBinding.Key(KeyCode.K), InputBinding.None, InputBinding.None));

        // An action of every situation meets both the driving and the walking one.
        var clashes = InputMap.Conflicts().Where(c => c.Second == "Test.Menu").ToList();
        Assert.Equal([("Test.Fire", "Test.Menu"), ("Test.Use", "Test.Menu")], clashes.Select(c => (c.First, c.Second)));
        Assert.All(clashes, c => Assert.Equal(InputBinding.Key(KeyCode.K), c.Control));
        InputMap.ResetAll();
        Assert.Equal(InputBinding.Key(KeyCode.L), InputMap.Get("Test.Menu").Key);
    }
}
