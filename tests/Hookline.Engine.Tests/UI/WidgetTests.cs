/*
 * Runs the ready-made widgets through a host: hold button, joystick, look pad, slider, dropdown
 * and toggle, plus the combined opacity of nested groups. Each test creates a widget on the shared
 * canvas, feeds it mouse or touch input and steps frames, then reads its value and the list of
 * notifications it raised. Input set directly through Input takes effect at the next step, so a
 * step always sits between it and the assertion.
 */
using System.Numerics;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;

namespace Hookline.Engine.Tests.UI;

public class WidgetTests : EngineTestBase
{
    private readonly Canvas _canvas;

    public WidgetTests()
    {
        // Matches the reference size, so pixel distances in the tests equal canvas units.
        Screen.SetSize(1920, 1080);
        _canvas = UIFactory.CreateCanvas();
    }

    [Fact]
    public void A_hold_button_rises_to_one_while_held_and_falls_back_after()
    {
        var gas = UIFactory.CreateHoldButton("Gas", _canvas.Transform, "Gas", new(0.5f, 0.5f), new(200f, 200f), Vector2.Zero);
        gas.Sensitivity = 4f;
        gas.Gravity = 8f;
        UiPointer.MoveTo(Host, UiPointer.CenterOf(gas));
        UiPointer.Press(Host);
        Assert.True(gas.IsPressed);
        // At 4 per second, 0.1 seconds gives about 0.4. The range leaves room for an extra frame
        // from the press.
        StepSeconds(0.1f);
        Assert.InRange(gas.Value, 0.3f, 0.55f);
        StepSeconds(0.3f);
        // Uncapped, the value would be near 1.6 by now, so this also checks the upper limit.
        Assert.Equal(1f, gas.Value);

        // Still held after sliding off it, as a finger on a pedal would.
        UiPointer.MoveTo(Host, new Vector2(10f, 10f));
        Assert.Equal(1f, gas.Value);

        // The release frame and three more: 4/60 s at 8 per second.
        UiPointer.Release(Host);
        StepSeconds(0.05f);
        Assert.InRange(gas.Value, 0.4f, 0.6f);
        // Another 0.1 seconds at 8 per second would take off 0.8, more than what is left, so the
        // value has to stop at 0.
        StepSeconds(0.1f);
        Assert.Equal(0f, gas.Value);
    }

    [Fact]
    public void A_hold_button_in_a_non_interactable_group_stays_at_zero()
    {
        var panel = new GameObject("Controls", _canvas.Transform).AddComponent<RectTransform>().Stretch();
        // The group sits on the parent, so the button has to take the setting from above.
        panel.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        var brake = UIFactory.CreateHoldButton("Brake", panel.Transform, "Brake", new(0.5f, 0.5f), new(200f, 200f), Vector2.Zero);
        UiPointer.MoveTo(Host, UiPointer.CenterOf(brake));
        UiPointer.Press(Host);
        StepSeconds(0.5f);
        Assert.Equal(0f, brake.Value);
    }

    [Fact]
    public void Two_fingers_hold_a_pedal_and_steer_a_joystick_at_once()
    {
        // The pedal is anchored at the bottom right and the stick at the bottom left, so the two
        // fingers start far apart.
        var gas = UIFactory.CreateHoldButton("Gas", _canvas.Transform, "Gas", new(1f, 0f), new(200f, 200f), new(-200f, 200f));
        var stick = UIFactory.CreateJoystick("Move", _canvas.Transform, new(0f, 0f), 300f, new(300f, 300f));
        var stickCentre = UiPointer.CenterOf(stick);

        Input.SetTouch(1, UiPointer.CenterOf(gas), true);
        Input.SetTouch(2, stickCentre, true);
        // This frame lets the stick see its finger go down at the centre. Only then is the finger
        // moved, so the movement counts as a drag.
        Step();
        // 500 pixels is far beyond the stick's reach, so the axis stops at 1. The half second also
        // gives the pedal time to fill.
        Input.SetTouch(2, stickCentre + new Vector2(500f, 0f), true);
        StepSeconds(0.5f);
        Assert.Equal(1f, gas.Value);
        Assert.Equal(1f, stick.Horizontal, 3);
        Assert.Equal(0f, stick.Vertical, 3);

        // Lifting finger 2 must reset the stick alone. Finger 1 is still down and keeps the pedal
        // pressed.
        Input.SetTouch(2, Vector2.Zero, false);
        Step();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.True(gas.IsPressed);
    }

    [Theory]
    [InlineData(45f, 0f, 0.5f, 0f)]
    [InlineData(0f, -45f, 0f, 0.5f)]
    [InlineData(-300f, 0f, -1f, 0f)]
    [InlineData(200f, -200f, 0.7071f, 0.7071f)]
    public void The_joystick_gives_two_axes_from_the_drag(float dx, float dy, float h, float v)
    {
        // 300 across with a range of 0.6: full deflection 90 pixels from the centre.
        var stick = UIFactory.CreateJoystick("Move", _canvas.Transform, new(0.5f, 0.5f), 300f, Vector2.Zero);
        var c = UiPointer.CenterOf(stick);
        UiPointer.DragHold(Host, c, c + new Vector2(dx, dy));
        // A drag of 45 out of 90 gives 0.5, and dragging up (negative y on screen) gives a
        // positive vertical value. The diagonal (200, -200) is about 283 long, so it is cut to
        // length 1, or 0.7071 on each axis.
        Assert.Equal(h, stick.Horizontal, 2);
        Assert.Equal(v, stick.Vertical, 2);
        // The handle follows the limited value and not the finger, so it stays within 90 units.
        // The tolerance covers the rounded numbers in the rows.
        Assert.Equal(new Vector2(h, v) * 90f, stick.Handle!.AnchoredPosition, new Vec2Comparer(0.5f));
        UiPointer.Release(Host);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void The_look_pad_gives_the_movement_of_this_frame_only()
    {
        // The anchors cover the right half of the screen, so the start point at x = 1400 is on the
        // pad.
        var pad = UIFactory.CreateLookPad("Look", _canvas.Transform, new(0.5f, 0f), new(1f, 1f));
        pad.Sensitivity = 0.1f;
        var start = new Vector2(1400f, 500f);
        UiPointer.MoveTo(Host, start);
        UiPointer.Press(Host);
        Input.SetMousePosition(start + new Vector2(30f, -10f));
        Step();
        // 30 pixels × 0.1 = 3. Moving up by 10 pixels gives +1, because screen y grows downwards.
        Assert.Equal(3f, pad.Horizontal, 3);
        Assert.Equal(1f, pad.Vertical, 3);
        // The pad is still held but the mouse did not move in this frame, so the axes must drop to
        // zero and not repeat the last movement.
        Step();
        Assert.Equal(Vector2.Zero, pad.Axes);
        UiPointer.Release(Host);
        Assert.False(pad.IsPressed);
    }

    [Fact]
    public void Slider_value_is_clamped_rounded_and_notifies_only_on_change()
    {
        var slider = UIFactory.CreateSlider("Music", _canvas.Transform, new(0.5f, 0.5f), new(400f, 40f), Vector2.Zero, 0f, 10f, 4f);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // The range is 0 to 10 and the start value 4. Here 12 becomes 10 and notifies, setting 10
        // again is no change, and -3 becomes 0 and notifies.
        slider.Value = 12f;
        Assert.Equal(10f, slider.Value);
        slider.Value = 10f;
        slider.Value = -3f;
        Assert.Equal([10f, 0f], seen);

        slider.WholeNumbers = true;
        slider.Value = 6.4f;
        Assert.Equal(6f, slider.Value);
        // Changes the value and the visuals but adds nothing to the list, which is why 7 is
        // missing from it.
        slider.SetValueWithoutNotify(7f);
        Assert.Equal(7f, slider.Value);
        Assert.Equal([10f, 0f, 6f], seen);
        Assert.Equal(0.7f, slider.NormalizedValue, 4);
        // The fill ends and the handle sits at the same fraction of the track, 7 / 10.
        Assert.Equal(0.7f, slider.FillRect!.AnchorMax.X, 4);
        Assert.Equal(0.7f, slider.HandleRect!.AnchorMin.X, 4);
    }

    [Fact]
    public void Pressing_and_dragging_the_slider_sets_its_value_from_the_pointer()
    {
        var slider = UIFactory.CreateSlider("Sensitivity", _canvas.Transform, new(0.5f, 0.5f), new(400f, 40f), Vector2.Zero, 1f, 9f, 1f);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        var rect = slider.GetComponent<RectTransform>()!.GetScreenRect();

        UiPointer.MoveTo(Host, new Vector2(rect.X + (rect.Width * 0.25f), rect.Center.Y));
        UiPointer.Press(Host);
        // A quarter of the way along a range of 1 to 9 is 1 + 0.25 × 8 = 3. The press alone sets
        // it, before any drag.
        Assert.Equal(3f, slider.Value, 3);
        // The pointer is 100 pixels below the centre of a bar 40 high. The drag goes on
        // regardless, and only x counts: 1 + 0.75 × 8 = 7.
        Input.SetMousePosition(new Vector2(rect.X + (rect.Width * 0.75f), rect.Center.Y + 100f));
        Step();
        Assert.Equal(7f, slider.Value, 3);
        Input.SetMousePosition(new Vector2(rect.XMax + 300f, rect.Center.Y));
        Step();
        // Past the right end the value stops at the maximum.
        Assert.Equal(9f, slider.Value);
        UiPointer.Release(Host);
        Assert.Equal(9f, seen[^1]);

        slider.Interactable = false;
        UiPointer.MoveTo(Host, new Vector2(rect.X + 5f, rect.Center.Y));
        // A press this close to the left end would bring the value down to about 1.1 if the slider
        // still reacted.
        UiPointer.Press(Host);
        Assert.Equal(9f, slider.Value);
    }

    [Fact]
    public void Dropdown_value_is_clamped_to_its_options()
    {
        var dd = UIFactory.CreateDropdown("Quality", _canvas.Transform, new(0.5f, 0.5f), new(400f, 60f), Vector2.Zero, ["Low", "Medium", "High"]);
        var seen = new List<int>();
        dd.OnValueChanged.AddListener(seen.Add);
        Assert.Equal("Low", dd.CaptionText!.Content);
        // There are three options, so the index is held between 0 and 2. Both clamped changes
        // notify, as 2 and then 0.
        dd.Value = 7;
        Assert.Equal(2, dd.Value);
        Assert.Equal("High", dd.CaptionText.Content);
        dd.Value = -1;
        // Updates the caption without notifying, so 1 does not appear in the list.
        dd.SetValueWithoutNotify(1);
        Assert.Equal("Medium", dd.CaptionText.Content);
        Assert.Equal([2, 0], seen);
    }

    [Fact]
    public void Clicking_the_dropdown_opens_its_list_and_clicking_an_option_chooses_it()
    {
        // Large enough to lie under the dropdown and under the later click at (300, 900). Created
        // first, it is below the dropdown.
        var behind = UIFactory.CreateButton("Behind", _canvas.Transform, "Behind", new(0.5f, 0.5f), new(1600f, 900f), Vector2.Zero);
        var behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);
        var dd = UIFactory.CreateDropdown("Quality", _canvas.Transform, new(0.5f, 0.5f), new(400f, 60f), new(0f, 200f), ["Low", "Medium", "High"]);
        var seen = new List<int>();
        dd.OnValueChanged.AddListener(seen.Add);

        UiPointer.Click(Host, dd);
        Assert.True(dd.IsExpanded);
        var ddRect = dd.GetComponent<RectTransform>()!.GetScreenRect();
        // Options hang below the widget, one row each.
        UiPointer.Click(Host, new Vector2(ddRect.Center.X, ddRect.YMax + (ddRect.Height * 2.5f)));
        Step();
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal([2], seen);
        Assert.Equal("High", dd.CaptionText!.Content);

        // A click beside the open list closes it without choosing and without reaching what is behind.
        UiPointer.Click(Host, dd);
        Assert.True(dd.IsExpanded);
        UiPointer.Click(Host, new Vector2(300f, 900f));
        Step();
        Assert.False(dd.IsExpanded);
        Assert.Equal([2], seen);
        // Both clicks on the open list landed over this button, so zero shows that the list kept
        // them from it.
        Assert.Equal(0, behindClicks);
    }

    [Fact]
    public void A_toggle_flips_on_click()
    {
        var bg = UIFactory.CreateImage("Fps", _canvas.Transform, new(0.5f, 0.5f), new(60f, 60f), Vector2.Zero, Color.White);
        var check = UIFactory.CreateImage("Check", bg.Transform, new(0.5f, 0.5f), new(40f, 40f), Vector2.Zero, Color.Green);
        var toggle = bg.GameObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        // The toggle starts off, and after one frame it must have hidden its check image.
        Step();
        Assert.False(check.Enabled);
        UiPointer.Click(Host, toggle);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        Assert.Equal([true], seen);
    }

    [Fact]
    public void Group_opacity_multiplies_down_the_tree()
    {
        var outer = new GameObject("Outer", _canvas.Transform).AddComponent<RectTransform>().Stretch();
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = new GameObject("Inner", outer.Transform).AddComponent<RectTransform>().Stretch();
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = UIFactory.CreateImage("Img", inner.Transform, new(0.5f, 0.5f), new(10f, 10f), Vector2.Zero, Color.White);
        var items = new List<UIDrawItem>();
        UIDrawList.Build(items);
        // The two groups multiply to 0.5 × 0.5 = 0.25. Single also fails if the image is missing
        // from the draw list or listed twice.
        Assert.Equal(0.25f, items.Single(i => i.Graphic == img).Alpha, 4);
    }

    private sealed class Vec2Comparer(float tol) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tol;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code. A constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
