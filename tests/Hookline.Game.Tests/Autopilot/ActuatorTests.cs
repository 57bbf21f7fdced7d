/*
 * Checks how a KeyboardActuator turns driver intents into key, button and mouse input. Most tests
 * feed it a RecordingSink: one Apply call gives one EndFrame, which snapshots the keys, button and
 * mouse travel, so index i in the recorded lists belongs to the i-th intent. The last test uses
 * EngineInputSink instead, and there an engine Step must follow Apply before the effect can be
 * read from Input or from the button's click count.
 */
using System.Numerics;
using Hookline.Autopilot;
using Hookline.Content.Observation;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;

namespace Hookline.Game.Tests.Autopilot;

/// <summary>The keyboard actuator turns intents into a desktop player's presses; the engine sink writes them into the input.</summary>
public sealed class ActuatorTests : EngineTestBase
{
    /// <summary>Remembers what was pressed, frame by frame.</summary>
    private sealed class RecordingSink : IInputSink
    {
        private readonly HashSet<KeyCode> _down = [];

        public List<HashSet<KeyCode>> Frames { get; } = [];

        public List<Vector2> Mouse { get; } = [];

        public List<bool> Button { get; } = [];

        /// <summary>
        /// Travel within the current frame only: EndFrame zeroes it, whereas the held keys and the
        /// button state carry over until they are changed.
        /// </summary>
        private Vector2 _mouse;
        private bool _button;

        public void SetKey(KeyCode key, bool down)
        {
            if (down)
            {
                _down.Add(key);
            }
            else
            {
                _down.Remove(key);
            }
        }

        public void MoveMouse(float dx, float dy) => _mouse += new Vector2(dx, dy);

        public void MouseButton(bool down) => _button = down;

        public void ClickAt(float x, float y)
        {
        }

        public void EndFrame()
        {
            // The set is copied because _down goes on changing; storing it directly would make
            // every recorded frame show the latest keys.
            Frames.Add([.. _down]);
            Mouse.Add(_mouse);
            Button.Add(_button);
            _mouse = Vector2.Zero;
        }

        public int Count(KeyCode key) => Frames.Count(f => f.Contains(key));
    }

    /// <summary>
    /// Over 60 frames a value becomes value × 60 held frames: 0.25 gives 15, and a steer of -0.75
    /// gives 45 frames of A, as the sign picks the key.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, KeyCode.W, 60)]
    [InlineData(0.5f, 0f, 0f, KeyCode.W, 30)]
    [InlineData(0.25f, 0f, 0f, KeyCode.W, 15)]
    [InlineData(0f, 0.5f, 0f, KeyCode.S, 30)]
    [InlineData(0f, 0f, 0.25f, KeyCode.D, 15)]
    [InlineData(0f, 0f, -0.75f, KeyCode.A, 45)]
    [InlineData(0f, 0f, 0f, KeyCode.W, 0)]
    public void Analogue_pedals_and_steering_become_evenly_spread_key_pulses(float throttle, float brake, float steer, KeyCode key, int framesDown)
    {
        var sink = new RecordingSink();
        var actuator = new KeyboardActuator(sink);
        for (var i = 0; i < 60; i++)
        {
            actuator.Apply(new DriverIntent { Throttle = throttle, Brake = brake, Steer = steer });
        }

        Assert.Equal(framesDown, sink.Count(key));

        // Never both ways at once.
        Assert.DoesNotContain(sink.Frames, f => (f.Contains(KeyCode.A) && f.Contains(KeyCode.D)) || (f.Contains(KeyCode.W) && f.Contains(KeyCode.S)));

        // Spread out: no run of held frames much longer than the value asks for.
        if (framesDown is > 0 and < 60)
        {
            // A total of 30 held frames could also be one long block, so the longest unbroken run
            // is measured too. The tightest row is 0.75, where an even spread is three frames down
            // and one up, just within the limit of 3.
            var longest = 0;
            var run = 0;
            foreach (var f in sink.Frames)
            {
                run = f.Contains(key) ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }

            Assert.True(longest <= 3, $"{key} held {longest} frames in a row");
        }
    }

    [Fact]
    public void A_one_shot_press_is_released_before_it_can_repeat()
    {
        var sink = new RecordingSink();
        var actuator = new KeyboardActuator(sink);
        // EnterExit and Interact are asked for in all six frames and must come out as every other
        // frame, while Hook is asked for only in frame 0 and must give a single press.
        for (var i = 0; i < 6; i++)
        {
            actuator.Apply(new DriverIntent { EnterExit = true, Hook = i == 0, Interact = true });
        }

        Assert.Equal([true, false, true, false, true, false], sink.Frames.Select(f => f.Contains(KeyCode.E)));
        Assert.Equal([true, false, false, false, false, false], sink.Frames.Select(f => f.Contains(KeyCode.X)));
        Assert.Equal([true, false, true, false, true, false], sink.Button);
    }

    [Fact]
    public void Looking_is_mouse_movement_at_the_walkers_degrees_per_pixel()
    {
        var sink = new RecordingSink();
        var actuator = new KeyboardActuator(sink);
        actuator.Apply(new DriverIntent { LookX = 1.5f, LookY = 0.3f });
        Assert.Equal(1.5f / KeyboardActuator.DefaultDegreesPerPixel, sink.Mouse[0].X, 3);

        // Looking up is moving the mouse away, which the pointer reports as upwards (negative y).
        Assert.Equal(-0.3f / KeyboardActuator.DefaultDegreesPerPixel, sink.Mouse[0].Y, 3);
    }

    [Fact]
    public void The_engine_sink_clicks_a_button_once_without_turning_the_view()
    {
        Screen.SetSize(1920, 1080);
        var canvas = UIFactory.CreateCanvas("Canvas", 0);
        var button = UIFactory.CreateButton("Press Me", canvas.Transform, "GO", new Vector2(0.5f, 0.5f), new Vector2(200f, 80f), new Vector2(300f, 100f), Color.White);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Step();

        var sink = new EngineInputSink();
        var actuator = new KeyboardActuator(sink);
        var centre = UiPointer.CenterOf(button);
        // The rectangle is given by its corner, so half of 200 × 80 is taken off the centre to
        // make the click land on the button's middle.
        actuator.Click(new UiButtonInfo(button.Name, "GO", centre.X - 100f, centre.Y - 40f, 200f, 80f, true));
        var deltas = new List<Vector2>();
        for (var i = 0; i < 6; i++)
        {
            // Idle intents carry no look, so any mouse delta in these frames would come from the
            // click itself. Six frames also leave time for a wrongly repeated click to show.
            actuator.Apply(DriverIntent.Idle());
            Step();
            deltas.Add(Input.MouseDelta);
        }

        Assert.Equal(1, clicks);
        Assert.All(deltas, d => Assert.Equal(Vector2.Zero, d));
        Assert.Equal(new Vector2(960f, 540f), Input.MousePosition);

        // Ten pixels' worth of degrees must arrive as exactly ten pixels, which shows that looking
        // still works after a click.
        actuator.Apply(new DriverIntent { LookX = 10f * KeyboardActuator.DefaultDegreesPerPixel });
        Step();
        Assert.Equal(new Vector2(10f, 0f), Input.MouseDelta);
    }
}
