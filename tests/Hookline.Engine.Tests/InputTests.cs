/*
 * Feeds simulated keys, gamepad and mouse values into the static Input class, then advances frames
 * and checks what game code would read. Each test sets a device state first and calls Step or
 * StepSeconds before asserting, since down, up and delta values belong to a single frame.
 * KeyWatcher counts what a component sees from its own Update, while the other tests read Input
 * directly between frames. The last test covers state left over when the engine is reset.
 */
using System.Numerics;
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests;

public class InputTests : EngineTestBase
{
    /// <summary>
    /// Polls from Update, so its counters show what a component sees during a frame, not what the
    /// test sees between frames.
    /// </summary>
    private sealed class KeyWatcher : Component
    {
        public int Downs;
        public int Ups;
        public int HeldFrames;

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.E))
            {
                Downs++;
            }

            if (Input.GetKeyUp(KeyCode.E))
            {
                Ups++;
            }

            if (Input.GetKey(KeyCode.E))
            {
                HeldFrames++;
            }
        }
    }

    [Fact]
    public void A_key_is_down_for_exactly_one_frame_and_held_while_pressed()
    {
        var w = new GameObject("w").AddComponent<KeyWatcher>();
        Step();
        Input.SetKey(KeyCode.E, true);
        // The press spans five frames: the first one counts as down, and all five count as held.
        Step(5);
        Input.SetKey(KeyCode.E, false);
        Step(3);
        Assert.Equal(1, w.Downs);
        Assert.Equal(1, w.Ups);
        Assert.Equal(5, w.HeldFrames);
    }

    [Theory]
    [InlineData(KeyCode.D, "Horizontal", 1f)]
    [InlineData(KeyCode.RightArrow, "Horizontal", 1f)]
    [InlineData(KeyCode.A, "Horizontal", -1f)]
    [InlineData(KeyCode.LeftArrow, "Horizontal", -1f)]
    [InlineData(KeyCode.W, "Vertical", 1f)]
    [InlineData(KeyCode.UpArrow, "Vertical", 1f)]
    [InlineData(KeyCode.S, "Vertical", -1f)]
    [InlineData(KeyCode.DownArrow, "Vertical", -1f)]
    public void Keyboard_axes_ease_in_and_read_raw_at_once(KeyCode key, string axis, float target)
    {
        Input.SetKey(key, true);
        Step();
        Assert.Equal(target, Input.GetAxisRaw(axis));
        // After one frame the eased value has left zero but is far from its target; Abs lets one
        // range serve both directions.
        Assert.InRange(MathF.Abs(Input.GetAxis(axis)), 0.01f, 0.2f);
        StepSeconds(0.4f);
        Assert.Equal(target, Input.GetAxis(axis));
        Input.SetKey(key, false);
        StepSeconds(0.4f);
        Assert.Equal(0f, Input.GetAxis(axis));
    }

    [Fact]
    public void Gamepad_sticks_drive_the_same_axes_past_a_dead_zone()
    {
        Input.SetGamepadAxis(GamepadAxis.LeftX, 0.1f);
        Input.SetGamepadAxis(GamepadAxis.LeftY, -0.8f);
        Step();
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        // The 0.1 on X falls inside the dead zone and reads 0, while Y is negated, so a stick
        // value of -0.8 gives +0.8.
        Assert.Equal(0.8f, Input.GetAxis("Vertical"), 4);

        Input.SetGamepadButton(GamepadButton.DPadLeft, true);
        Step();
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
        Input.SetGamepadButton(GamepadButton.South, true);
        Step();
        Assert.True(Input.GetButtonDown("Jump"));
    }

    [Fact]
    public void Mouse_delta_and_wheel_last_one_frame()
    {
        Input.SetMousePosition(new Vector2(100f, 100f));
        Step();
        Input.SetMousePosition(new Vector2(130f, 90f));
        Input.AddMouseWheel(2f);
        Step();
        Assert.Equal(new Vector2(30f, -10f), Input.MouseDelta);
        // Axis values are a tenth of the pixel delta and Y is flipped: (30, -10) pixels become 3
        // and 1.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(1f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(2f, Input.MouseScrollDelta);
        Step();
        Assert.Equal(Vector2.Zero, Input.MouseDelta);
        Assert.Equal(0f, Input.MouseScrollDelta);

        // A locked cursor reports raw movement while its position stays.
        Cursor.LockState = CursorLockMode.Locked;
        Input.SetMouseDelta(new Vector2(-5f, 0f));
        Step();
        Assert.Equal(new Vector2(-5f, 0f), Input.MouseDelta);
    }

    [Fact]
    public void Unknown_axes_read_zero_with_a_warning()
    {
        Assert.Equal(0f, Input.GetAxis("Throttle"));
        Assert.True(Log.Contains("Throttle", LogLevel.Warning));
    }

    [Fact]
    public void Input_starts_fresh_for_every_engine()
    {
        Input.SetKey(KeyCode.W, true);
        Cursor.LockState = CursorLockMode.Locked;
        Step();
        EngineCore.Reset();
        // The key and the cursor lock must still be clear after a frame has run on the new engine.
        Step();
        Assert.False(Input.GetKey(KeyCode.W));
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
    }
}
