/*
 * Drives pointer input through a running host and checks which widget receives it. The constructor
 * sets up one canvas, MakeButton adds buttons whose clicks append their name to _clicks, and the
 * tests then click, press or touch and read that list or the button's State. Sibling order, canvas
 * sorting order, groups, masks and cursor capture decide who is hit. xUnit builds a new instance
 * for each test, so the click list starts empty every time.
 */
using System.Numerics;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;

namespace Hookline.Engine.Tests.UI;

public class EventRoutingTests : EngineTestBase
{
    private readonly Canvas _canvas;
    private readonly List<string> _clicks = [];

    public EventRoutingTests()
    {
        // At 1920×1080 one canvas unit is one pixel, so a centred widget at Vector2.Zero lies
        // around the pixel (960, 540) that the tests click.
        Screen.SetSize(1920, 1080);
        _canvas = UIFactory.CreateCanvas();
    }

    private Button MakeButton(string name, Transform parent, Vector2 position, Vector2? size = null)
    {
        // The name serves as object name, label and the entry written to _clicks. The default
        // 300×120 makes a centred button cover x 810 to 1110 and y 480 to 600.
        var b = UIFactory.CreateButton(name, parent, name, new(0.5f, 0.5f), size ?? new(300f, 120f), position);
        b.OnClick.AddListener(() => _clicks.Add(name));
        return b;
    }

    private RectTransform Panel(string name, Transform parent)
    {
        // Stretched over its parent, so a button centred in the panel is still centred on the
        // screen.
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    [Fact]
    public void A_click_runs_the_button_actions_once_in_the_order_they_were_added()
    {
        var b = MakeButton("Play", _canvas.Transform, Vector2.Zero);
        b.OnClick.AddListener(() => _clicks.Add("second"));
        UiPointer.Click(Host, b);
        Assert.Equal(["Play", "second"], _clicks);

        // Removing the listeners also drops the recorder that MakeButton added, so the second
        // click must leave the count at 2.
        b.OnClick.RemoveAllListeners();
        UiPointer.Click(Host, b);
        Assert.Equal(2, _clicks.Count);
    }

    [Fact]
    public void Clicking_the_label_of_a_button_clicks_the_button()
    {
        var b = MakeButton("Play", _canvas.Transform, Vector2.Zero);
        var label = b.GetComponentInChildren<Text>()!;
        // Makes the text itself a hit target, so the click lands on the label and has to be passed
        // up to the button that contains it.
        label.RaycastTarget = true;
        UiPointer.Click(Host, label);
        Assert.Equal(["Play"], _clicks);
    }

    [Fact]
    public void The_topmost_widget_under_the_pointer_gets_it()
    {
        MakeButton("Below", _canvas.Transform, Vector2.Zero);
        // Shifted by 50, this one covers x 860 to 1160, so both buttons contain x = 960 and only
        // their order can decide the click.
        var above = MakeButton("Above", _canvas.Transform, new(50f, 0f));
        UiPointer.Click(Host, new Vector2(960f, 540f));
        Assert.Equal(["Above"], _clicks);

        // Moving it first in the sibling order puts it underneath.
        above.Transform.SetAsFirstSibling();
        UiPointer.Click(Host, new Vector2(960f, 540f));
        Assert.Equal(["Above", "Below"], _clicks);

        // A canvas with a higher sorting order is above everything of a lower one.
        var overlay = UIFactory.CreateCanvas("Overlay", sortingOrder: 5);
        MakeButton("Overlay", overlay.Transform, Vector2.Zero);
        UiPointer.Click(Host, new Vector2(960f, 540f));
        Assert.Equal("Overlay", _clicks[^1]);
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_pointer_through()
    {
        MakeButton("Below", _canvas.Transform, Vector2.Zero);
        var popup = Panel("Popup", _canvas.Transform);
        // The image gives the full-screen popup a graphic of its own. The popup comes after Below
        // in the sibling order, so it and its Ok button lie on top when the group blocks.
        popup.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        MakeButton("Ok", popup.Transform, Vector2.Zero);
        var group = popup.GameObject.AddComponent<CanvasGroup>();

        group.Alpha = 0f;
        group.Interactable = false;
        // With blocking off, the click has to pass both the popup image and Ok to reach Below.
        group.BlocksRaycasts = false;
        UiPointer.Click(Host, new Vector2(960f, 540f));
        Assert.Equal(["Below"], _clicks);

        group.Alpha = 1f;
        group.Interactable = true;
        group.BlocksRaycasts = true;
        UiPointer.Click(Host, new Vector2(960f, 540f));
        Assert.Equal(["Below", "Ok"], _clicks);
    }

    [Fact]
    public void A_widget_under_a_non_interactable_group_catches_the_pointer_and_does_nothing()
    {
        MakeButton("Below", _canvas.Transform, Vector2.Zero);
        var panel = Panel("Controls", _canvas.Transform);
        // The extra level puts the group two parents above the button, so its setting has to be
        // inherited through Inner.
        var inner = Panel("Inner", panel.Transform);
        var ok = MakeButton("Ok", inner.Transform, Vector2.Zero);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;

        // Below lies under the same point. An empty list therefore shows that Ok still took the
        // click and did not let it fall through.
        UiPointer.Click(Host, ok);
        Assert.Empty(_clicks);
        Assert.Equal(SelectionState.Disabled, ok.State);
        // The disabled look is read from the target graphic's tint, not just from the state.
        Assert.Equal(ok.Colors.Disabled, ok.TargetGraphic!.StateTint);

        group.Interactable = true;
        UiPointer.Click(Host, ok);
        Assert.Equal(["Ok"], _clicks);
    }

    [Fact]
    public void A_group_that_ignores_its_parents_is_interactable_on_its_own()
    {
        var panel = Panel("Locked", _canvas.Transform);
        panel.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        var island = Panel("Island", panel.Transform);
        var own = island.GameObject.AddComponent<CanvasGroup>();
        // Without this the group on Locked would also disable Ok, since a group's setting reaches
        // down through nested panels.
        own.IgnoreParentGroups = true;
        var ok = MakeButton("Ok", island.Transform, Vector2.Zero);
        UiPointer.Click(Host, ok);
        Assert.Equal(["Ok"], _clicks);
    }

    [Fact]
    public void A_non_interactable_button_ignores_clicks()
    {
        var b = MakeButton("Hook", _canvas.Transform, Vector2.Zero);
        b.Interactable = false;
        UiPointer.Click(Host, b);
        Assert.Empty(_clicks);
        b.Interactable = true;
        UiPointer.Click(Host, b);
        Assert.Equal(["Hook"], _clicks);
    }

    [Fact]
    public void Pressing_on_one_button_and_releasing_on_another_clicks_neither()
    {
        var a = MakeButton("A", _canvas.Transform, new(-400f, 0f));
        var b = MakeButton("B", _canvas.Transform, new(400f, 0f));
        // A click needs press and release on the same button. The pointer is carried from A,
        // centred on x = 560, to B, centred on x = 1360, while held down.
        UiPointer.MoveTo(Host, UiPointer.CenterOf(a));
        UiPointer.Press(Host);
        Assert.Equal(SelectionState.Pressed, a.State);
        UiPointer.MoveTo(Host, UiPointer.CenterOf(b));
        UiPointer.Release(Host);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void Hidden_and_masked_widgets_do_not_catch_the_pointer()
    {
        // Below is made 1000×600, covering x 460 to 1460, so it lies under each of the three
        // points clicked here.
        MakeButton("Below", _canvas.Transform, Vector2.Zero, new(1000f, 600f));
        var hidden = MakeButton("Hidden", _canvas.Transform, Vector2.Zero);
        hidden.GameObject.SetActive(false);
        UiPointer.Click(Host, new Vector2(960f, 540f));
        Assert.Equal(["Below"], _clicks);

        // A mask 200 wide around the centre; its child button is 600 wide.
        var mask = UIFactory.CreateImage("Mask", _canvas.Transform, new(0.5f, 0.5f), new(200f, 200f), Vector2.Zero, Color.White);
        // The mask image must not be a target itself, or it could take a click meant to test its
        // child.
        mask.RaycastTarget = false;
        mask.GameObject.AddComponent<Mask>();
        MakeButton("Masked", mask.Transform, Vector2.Zero, new(600f, 100f));
        // x = 1210 is inside the 600 wide button (660 to 1260) but outside the mask (860 to 1060),
        // so the click goes to Below. The next one, at x = 1010, is inside both.
        UiPointer.Click(Host, new Vector2(960f + 250f, 540f));
        Assert.Equal("Below", _clicks[^1]);
        UiPointer.Click(Host, new Vector2(960f + 50f, 540f));
        Assert.Equal("Masked", _clicks[^1]);
    }

    [Fact]
    public void Hovering_highlights_and_pressing_shows_the_pressed_state()
    {
        var b = MakeButton("B", _canvas.Transform, Vector2.Zero);
        // Parks the pointer in a corner first, so the button starts from Normal with nothing over
        // it.
        UiPointer.MoveTo(Host, new Vector2(10f, 10f));
        Assert.Equal(SelectionState.Normal, b.State);
        UiPointer.MoveTo(Host, UiPointer.CenterOf(b));
        Assert.Equal(SelectionState.Highlighted, b.State);
        UiPointer.Press(Host);
        Assert.Equal(SelectionState.Pressed, b.State);
        Assert.Equal(b.Colors.Pressed, b.TargetGraphic!.StateTint);
        UiPointer.Release(Host);
        // The pointer is still over the button after the release, so the state goes back to
        // Highlighted and not to Normal.
        Assert.Equal(SelectionState.Highlighted, b.State);
    }

    [Fact]
    public void An_action_that_throws_is_logged_and_the_next_action_still_runs()
    {
        var b = MakeButton("B", _canvas.Transform, Vector2.Zero);
        // Drops the recorder from MakeButton, leaving the throwing action first and the recording
        // one after it.
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => _clicks.Add("after"));
        UiPointer.Click(Host, b);
        Assert.Equal(["after"], _clicks);
        Assert.True(Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Pointer_over_ui_is_reported_for_widgets_only()
    {
        MakeButton("B", _canvas.Transform, Vector2.Zero);
        UiPointer.MoveTo(Host, new Vector2(960f, 540f));
        Assert.True(EventSystem.Current!.IsPointerOverGameObject());
        UiPointer.MoveTo(Host, new Vector2(5f, 5f));
        Assert.False(EventSystem.Current!.IsPointerOverGameObject());
    }

    [Fact]
    public void A_captured_cursor_presses_nothing_while_a_finger_still_taps_and_a_freed_cursor_hovers_at_once()
    {
        var b = MakeButton("B", _canvas.Transform, Vector2.Zero);
        var center = UiPointer.CenterOf(b);
        Cursor.LockState = CursorLockMode.Locked;
        // The click also leaves the mouse position on B, which the last part of the test relies
        // on.
        UiPointer.Click(Host, center);
        Assert.Empty(_clicks);
        Assert.Equal(SelectionState.Normal, b.State);

        // A finger is hit-tested with the cursor captured, on a widget added since.
        var late = MakeButton("Late", _canvas.Transform, new(400f, 0f));
        // True puts the finger down and false lifts it. Each change is seen only when the host
        // steps, so both are followed by one frame.
        Input.SetTouch(0, UiPointer.CenterOf(late), true);
        Host.Step();
        Assert.Equal(SelectionState.Pressed, late.State);
        Input.SetTouch(0, UiPointer.CenterOf(late), false);
        Host.Step();
        // A lifted finger leaves no hover behind, so the state is Normal, where a mouse would
        // leave Highlighted.
        Assert.Equal(SelectionState.Normal, late.State);

        // Freed, the cursor finds the widget under it in its first frame.
        Cursor.LockState = CursorLockMode.None;
        // The mouse has not moved since the click on B, so hover must come from a fresh hit test
        // and not from a movement.
        Host.Step();
        Assert.Equal(SelectionState.Highlighted, b.State);
        Assert.True(EventSystem.Current!.IsPointerOverGameObject());
    }
}
