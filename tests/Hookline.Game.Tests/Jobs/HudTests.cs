/*
 * Drives the instruction popup, the small HUD widgets, the on-foot panels and the touch driving
 * buttons through simulated frames and pointer input, then checks the state they leave behind.
 * Each test class builds its widgets on a 1920 by 1080 screen, and xUnit runs that constructor
 * anew for each test case. Nothing moves until Step or StepSeconds advances the engine, so checks
 * made straight after a call cover its immediate effect, and checks after a wait cover the end of
 * a fade or slide. In the driving tests a value travels from a button to the shared inputs record
 * and on to the active vehicle.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Jobs;

public class InstructionPopupTests : EngineTestBase
{
    private readonly UI_Instruction _popup;
    private readonly AudioListener _truckEars;

    public InstructionPopupTests()
    {
        Screen.SetSize(1920, 1080);
        var canvas = UIFactory.CreateCanvas();
        _truckEars = new GameObject("VehicleCamera").AddComponent<AudioListener>();
        // The popup's references are assigned after AddComponent, so waking is held back until the
        // block ends. Without that it would wake with its picture, text, button and listener still
        // null.
        using (EngineCore.DeferAwake())
        {
            var rect = UIFactory.CreateRect("Popup", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(900f, 500f), Vector2.Zero);
            _popup = rect.GameObject.AddComponent<UI_Instruction>();
            _popup.ImageToShow = UIFactory.CreateImage("Picture", rect.Transform, new Vector2(0.5f, 1f), new Vector2(200f, 200f), new Vector2(0f, -120f), Color.White);
            _popup.InstructionText = UIFactory.CreateText("Text", rect.Transform, string.Empty, 36f, Color.White);
            _popup.OkButton = UIFactory.CreateButton("OK", rect.Transform, "OK", new Vector2(0.5f, 0f), new Vector2(240f, 90f), new Vector2(0f, 80f));
            // This is the one listener the fixture creates, which lets the tests tell whether the
            // popup has switched it or brought in another.
            _popup.VehicleListener = _truckEars;
        }
    }

    [Fact]
    public void The_popup_starts_hidden_and_lets_touches_through()
    {
        // The constructor never assigns Panel, so the popup has to have it ready by itself once
        // the deferred wake has run. No step is taken first: the hidden state must hold before the
        // first frame.
        Assert.Equal(0f, _popup.Panel!.Alpha);
        Assert.False(_popup.Panel.Interactable);
        Assert.False(_popup.Panel.BlocksRaycasts);
        Assert.False(_popup.ImageToShow!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Showing_pauses_the_game_at_the_pause_scale_and_ok_resumes_it()
    {
        // A null picture is valid input and leaves a text-only popup.
        _popup.DisplayInstruction(Job.ParkInstruction, null);
        Assert.Equal(Job.ParkInstruction, _popup.InstructionText!.Content);
        // The pause is checked before any step, so it must take effect inside DisplayInstruction
        // and not at the end of the fade in. The same goes for blocking touches.
        Assert.Equal(BRXSettings.GetPauseTimeScale(), Time.TimeScale);
        Assert.Equal(GameState.GamePaused, GameManager.Instance.CurrentGameState);
        Assert.True(_popup.Panel!.BlocksRaycasts);

        // The fade runs on real time although the game is slowed.
        StepSeconds(1.05f);
        Assert.Equal(1f, _popup.Panel.Alpha);

        UiPointer.Click(Host, _popup.OkButton!);
        // Half a second after the click the fade out is still under way and the game must still be
        // paused. After 1.1 seconds in total the panel is at zero and the default time scale is
        // back, so resuming belongs to the end of the fade, not to the click.
        StepSeconds(0.5f);
        Assert.Equal(BRXSettings.GetPauseTimeScale(), Time.TimeScale);
        StepSeconds(0.6f);
        Assert.Equal(0f, _popup.Panel.Alpha);
        Assert.Equal(BRXSettings.GetDefaultTimeScale(), Time.TimeScale);
        Assert.Equal(GameState.GameResumed, GameManager.Instance.CurrentGameState);
        Assert.True(_truckEars.Enabled);
        Assert.False(_popup.Panel.Interactable);
        Assert.False(_popup.Panel.BlocksRaycasts);

        // From the first popup on, every new tween keeps real time.
        Assert.True(Tweens.DefaultUseRealTime);
    }

    [Fact]
    public void A_popup_without_a_picture_hides_it_and_the_next_with_one_shows_it()
    {
        var sprite = Sprite.Create(new Texture2D(4, 4));
        _popup.DisplayInstruction("With", sprite);
        Assert.True(_popup.ImageToShow!.GameObject.ActiveSelf);
        Assert.Same(sprite, _popup.ImageToShow.Sprite);
        // The popup is shown again without pressing OK in between, so a call has to replace what
        // the previous one left on screen, including the picture's active state.
        _popup.DisplayInstruction("Without", null);
        Assert.False(_popup.ImageToShow.GameObject.ActiveSelf);
        _popup.DisplayInstruction("Again", sprite);
        Assert.True(_popup.ImageToShow.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The two cases stand for the truck's listener being on and off. In both, the popup has to
    /// leave it untouched while showing and after closing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_popup_leaves_the_truck_listener_as_it_is_so_the_game_is_heard_while_it_shows(bool driving)
    {
        _truckEars.Enabled = driving;
        _popup.DisplayInstruction(driving ? "In the truck" : "On foot", null);
        StepSeconds(1.05f);
        Assert.Equal(driving, _truckEars.Enabled);
        // With the truck's listener off, nothing else may be listening either, so this also fails
        // if the popup adds or enables a listener of its own.
        Assert.Equal(driving, AudioListener.AnyActive);
        UiPointer.Click(Host, _popup.OkButton!);
        StepSeconds(1.2f);
        Assert.Equal(driving, _truckEars.Enabled);
        // One handler must remain after a show and a close. A second one would run the closing
        // code twice for a single click.
        Assert.Equal(1, _popup.OkButton!.OnClick.ListenerCount);
    }
}

public class HudWidgetTests : EngineTestBase
{
    private readonly Transform _canvas;

    public HudWidgetTests()
    {
        Screen.SetSize(1920, 1080);
        _canvas = UIFactory.CreateCanvas().Transform;
    }

    [Fact]
    public void An_info_button_in_move_mode_starts_mirrored_and_slides_across_in_a_quarter_second()
    {
        var panel = UIFactory.CreateRect("Info", _canvas, new Vector2(0.5f, 0.5f), new Vector2(400f, 300f), new Vector2(500f, 0f));
        var info = new GameObject("InfoButton", _canvas).AddComponent<TR_InfoButton>();
        info.mode = TR_InfoButton.Mode.Move;
        info.Panel = panel;
        // The panel was placed at x = 500. The first frame lets the button put it at the mirrored
        // spot, -500, which is its closed position; the placed position is the open one.
        Step();
        Assert.Equal(-500f, panel.AnchoredX);
        Assert.False(info.Toggle);
        info.TogglePanel();
        // The wait is slightly longer than the quarter-second slide, so the panel has arrived. The
        // position is compared to two decimals.
        StepSeconds(0.3f);
        Assert.Equal(500f, panel.AnchoredX, 2);
        Assert.True(info.Toggle);
        info.TogglePanel();
        StepSeconds(0.3f);
        Assert.Equal(-500f, panel.AnchoredX, 2);
    }

    [Fact]
    public void An_info_button_in_fade_mode_fades_and_blocks_only_while_shown()
    {
        var panel = UIFactory.CreateRect("Info", _canvas, new Vector2(0.5f, 0.5f), new Vector2(400f, 300f), Vector2.Zero);
        var info = new GameObject("InfoButton", _canvas).AddComponent<TR_InfoButton>();
        // The mode is left unset here, so this test also pins fading as the default.
        info.Panel = panel;
        Step();
        // The test adds no CanvasGroup to the panel, yet one must be present after the first frame
        // for the fade to act on.
        var group = panel.GetComponent<CanvasGroup>()!;
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        info.TogglePanel();
        // Blocking switches on at the press, before the fade has moved, and interaction switches
        // off just as promptly on closing. Only the alpha takes time.
        Assert.True(group.BlocksRaycasts);
        StepSeconds(0.3f);
        Assert.Equal(1f, group.Alpha);
        info.TogglePanel();
        Assert.False(group.Interactable);
        StepSeconds(0.3f);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_sprite_shifter_alternates_its_two_pictures_on_every_press()
    {
        var one = Sprite.Create(new Texture2D(2, 2));
        var two = Sprite.Create(new Texture2D(2, 2));
        var button = UIFactory.CreateButton("EnterExit", _canvas, "E", new Vector2(0.5f, 0.5f), new Vector2(120f, 120f), Vector2.Zero);
        SpriteShifter shifter;
        // Both pictures must be in place before the component wakes, because the first one is
        // expected on the button straight away. ButtonSprite is not assigned here; the shifter
        // finds it itself.
        using (EngineCore.DeferAwake())
        {
            shifter = button.GameObject.AddComponent<SpriteShifter>();
            shifter.State_1 = one;
            shifter.State_2 = two;
        }

        Assert.Same(one, shifter.ButtonSprite!.Sprite);
        // The shifter is hooked to the click by hand, so each press shifts once: one, two, then
        // back to one.
        button.OnClick.AddListener(shifter.ShiftSprite);
        UiPointer.Click(Host, button);
        Assert.Same(two, shifter.ButtonSprite.Sprite);
        UiPointer.Click(Host, button);
        Assert.Same(one, shifter.ButtonSprite.Sprite);
    }

    [Fact]
    public void A_billboard_faces_the_way_the_camera_looks_after_the_camera_has_moved()
    {
        var cam = new GameObject("Cam");
        var label = new GameObject("Label");
        // The label stands away from the camera, so turning to face the camera's position would
        // give a different direction from copying the way it looks. The test wants the copy.
        label.Transform.Position = new Vector3(5f, 2f, -3f);
        label.AddComponent<Billboard>().Cam = cam.Transform;
        // The turner is added after the billboard and turns the camera every frame. If the
        // billboard copied the direction before that turn, the label would lag by a whole frame's
        // rotation, far more than the tolerance below.
        cam.AddComponent<Turner>();
        Step(3);
        Assert.True(Vector3.Distance(cam.Transform.Forward, label.Transform.Forward) < 1e-3f, $"{cam.Transform.Forward} vs {label.Transform.Forward}");
    }

    [Fact]
    public void The_on_foot_panels_slide_in_and_out_and_go_inert_without_moving()
    {
        var controls = new GameObject("OnFoot", _canvas).AddComponent<PlayerControls>();
        var root = UIFactory.CreateRect("Root", controls.Transform, new Vector2(0.5f, 0.5f), new Vector2(1920f, 1080f), Vector2.Zero);
        root.GameObject.AddComponent<CanvasGroup>();
        controls.PlayerControl = root.GameObject;
        controls.BottomRight = UIFactory.CreateRect("Right", root.Transform, new Vector2(1f, 0f), new Vector2(300f, 300f), new Vector2(-300f, 200f));
        controls.BottomLeft = UIFactory.CreateRect("Left", root.Transform, new Vector2(0f, 0f), new Vector2(300f, 300f), new Vector2(300f, 200f));

        // SetPanels moves the panels to their hidden places by flipping the sign of x: the right
        // one goes from -300 to 300 and the left one from 300 to -300, each past its own screen
        // edge.
        controls.SetPanels();
        Assert.Same(root.GetComponent<CanvasGroup>(), controls.Graphic);
        Assert.Equal((300f, -300f), (controls.BottomRight.AnchoredX, controls.BottomLeft.AnchoredX));
        controls.TurnOnControls();
        StepSeconds(0.55f);
        Assert.Equal((-300f, 300f), (controls.BottomRight.AnchoredX, controls.BottomLeft.AnchoredX));

        controls.ToggleControls(false);
        Assert.False(controls.Graphic!.BlocksRaycasts);
        controls.ToggleControls(true);

        var after = 0;
        // The counter proves that the callback runs exactly once by the end of the slide, when the
        // root has also been deactivated.
        controls.TurnOffControls(() => after++);
        StepSeconds(0.55f);
        Assert.Equal(1, after);
        Assert.False(root.GameObject.ActiveSelf);
        Assert.Equal((300f, -300f), (controls.BottomRight.AnchoredX, controls.BottomLeft.AnchoredX));
    }

    /// <summary>
    /// Gives the billboard test a camera that changes direction in every Update.
    /// </summary>
    private sealed class Turner : Component
    {
        protected override void Update() => Transform.Rotate(new Vector3(3f, 17f, 0f));
    }
}

public class DrivingButtonTests : EngineTestBase
{
    private readonly VehicleMobileButtons _buttons;
    private readonly VehicleController _truck;

    public DrivingButtonTests()
    {
        Screen.SetSize(1920, 1080);
        var canvas = UIFactory.CreateCanvas().Transform;
        // The panels and press buttons are wired before the component wakes, so it never sees a
        // half-built set of controls.
        using (EngineCore.DeferAwake())
        {
            _buttons = new GameObject("Driving", canvas).AddComponent<VehicleMobileButtons>();
            var root = UIFactory.CreateRect("CarControls", _buttons.Transform, new Vector2(0.5f, 0.5f), new Vector2(1920f, 1080f), Vector2.Zero);
            _buttons.CarControls = root.GameObject;
            _buttons.BottomRight = UIFactory.CreateRect("Right", root.Transform, new Vector2(1f, 0f), new Vector2(400f, 300f), new Vector2(-300f, 200f));
            _buttons.BottomLeft = UIFactory.CreateRect("Left", root.Transform, new Vector2(0f, 0f), new Vector2(400f, 300f), new Vector2(300f, 200f));
            _buttons.CenterTop = UIFactory.CreateRect("Top", root.Transform, new Vector2(0.5f, 1f), new Vector2(400f, 100f), new Vector2(0f, -100f));
            _buttons.gasButton = Press("Gas", _buttons.BottomRight.Transform, new Vector2(-100f, 0f));
            _buttons.brakeButton = Press("Brake", _buttons.BottomRight.Transform, new Vector2(100f, 0f));
            _buttons.leftButton = Press("Left", _buttons.BottomLeft.Transform, new Vector2(-100f, 0f));
            _buttons.rightButton = Press("Right", _buttons.BottomLeft.Transform, new Vector2(100f, 0f));
            _buttons.handbrakeButton = Press("Handbrake", _buttons.BottomRight.Transform, new Vector2(0f, 130f));
        }

        var truck = new GameObject("Truck");
        _truck = truck.AddComponent<VehicleController>();
        // The active vehicle and the controller type are static, so they outlive a single test.
        // Setting both here gives each test its own truck and touch input.
        VehicleController.ActivePlayerVehicle = _truck;
        VehicleInputManager.ControllerType = VehicleControllerType.Mobile;
    }

    [Fact]
    public void Held_buttons_feed_the_active_vehicle_through_the_touch_record()
    {
        // The manager must hold the very same record, not a copy, or later button values would
        // never reach the truck.
        Assert.Same(_buttons.inputs, VehicleInputManager.MobileInputs);
        UiPointer.MoveTo(Host, UiPointer.CenterOf(_buttons.gasButton!));
        UiPointer.Press(Host);
        StepSeconds(0.5f);
        Assert.Equal(1f, _buttons.inputs.throttleInput);
        Assert.Equal(1f, _truck.ThrottleInput);
        UiPointer.Release(Host);
        StepSeconds(0.5f);
        Assert.Equal(0f, _truck.ThrottleInput);

        // Steering is right minus left, so 0.25 - 1 = -0.75, with negative meaning left. The
        // values are set directly to reach partial input that a plain press would not hold.
        _buttons.leftButton!.InputValue = 1f;
        _buttons.rightButton!.InputValue = 0.25f;
        Step(2);
        Assert.Equal(-0.75f, _buttons.inputs.steerInput, 3);
        Assert.Equal(-0.75f, _truck.SteerInput, 3);
        Assert.Equal(0f, _buttons.inputs.handbrakeInput);
    }

    /// <summary>
    /// A slide of 40 steers 0.63 and its mirror -0.63, a slide of 3 is too small to count, and 200
    /// is capped at full steering.
    /// </summary>
    [Theory]
    [InlineData(40f, 0.63f)]
    [InlineData(-40f, -0.63f)]
    [InlineData(3f, 0f)]
    [InlineData(200f, 1f)]
    public void A_thumb_on_the_gas_steers_by_sliding_sideways_and_lifting_it_lets_go_of_both(float slide, float steer)
    {
        var gas = _buttons.gasButton!.GetComponent<TouchPressButton>()!;
        // Sliding steers through the two steering buttons linked here. The constructor leaves
        // these links empty, so the other tests run the gas without them.
        gas.SlideLeft = _buttons.leftButton;
        gas.SlideRight = _buttons.rightButton;
        var from = UiPointer.CenterOf(_buttons.gasButton);
        UiPointer.DragHold(Host, from, from + new Vector2(slide, 0f));
        StepSeconds(0.5f);
        Assert.Equal(1f, _truck.ThrottleInput);
        Assert.Equal(steer, _truck.SteerInput, 2);

        // Slid off the pedal it stays held: the thumb is still down.
        UiPointer.MoveTo(Host, from + new Vector2(slide, 200f));
        StepSeconds(0.2f);
        Assert.Equal(1f, _truck.ThrottleInput);

        UiPointer.Release(Host);
        StepSeconds(0.5f);
        // Lifting the thumb must clear the steering as well as the throttle, although the steering
        // buttons themselves were never touched.
        Assert.Equal((0f, 0f), (_truck.ThrottleInput, _truck.SteerInput));
    }

    [Fact]
    public void A_steering_button_let_go_by_sliding_off_it_stops_steering()
    {
        var from = UiPointer.CenterOf(_buttons.leftButton!);
        // A drag of 10 stays inside the button, which reaches 60 from its centre, so it still
        // counts as held.
        UiPointer.DragHold(Host, from, from + new Vector2(0f, 10f));
        StepSeconds(0.5f);
        Assert.Equal(-1f, _truck.SteerInput, 3);
        // The pointer is now well outside but still down, so steering stops because it left the
        // button. The gas with slide links behaves the other way and stays held.
        UiPointer.MoveTo(Host, from + new Vector2(0f, 300f));
        StepSeconds(0.5f);
        Assert.Equal(0f, _truck.SteerInput, 3);
        UiPointer.Release(Host);
    }

    [Fact]
    public void The_handbrake_button_holds_the_vehicle_as_the_keyboard_handbrake_does()
    {
        UiPointer.MoveTo(Host, UiPointer.CenterOf(_buttons.handbrakeButton!));
        UiPointer.Press(Host);
        StepSeconds(0.5f);
        Assert.Equal(1f, _buttons.inputs.handbrakeInput);
        Assert.Equal(1f, _truck.HandbrakeInput);
        UiPointer.Release(Host);
        StepSeconds(0.5f);
        Assert.Equal(0f, _truck.HandbrakeInput);
    }

    [Fact]
    public void With_control_off_the_buttons_do_nothing_and_the_vehicle_keeps_the_last_inputs()
    {
        _buttons.brakeButton!.InputValue = 0.6f;
        Step(2);
        Assert.Equal(0.6f, _truck.BrakeInput, 3);
        // Switching control off freezes the record instead of zeroing it. The brake stays at 0.6
        // although its button drops to 0, and the gas at 1 is ignored.
        _buttons.ToggleControls(false);
        _buttons.brakeButton.InputValue = 0f;
        _buttons.gasButton!.InputValue = 1f;
        Step(2);
        Assert.Equal(0.6f, _buttons.inputs.brakeInput, 3);
        Assert.Equal(0f, _buttons.inputs.throttleInput);
        Assert.Equal(0.6f, _truck.BrakeInput, 3);
    }

    [Fact]
    public void Hidden_controls_feed_nothing_and_the_panels_slide_as_a_set()
    {
        _buttons.SetPanels();
        // The side panels hide by flipping x and the top one by flipping y, from -100 to 100, so
        // each leaves by its nearest edge.
        Assert.Equal((300f, -300f, 100f), (_buttons.BottomRight!.AnchoredX, _buttons.BottomLeft!.AnchoredX, _buttons.CenterTop!.AnchoredY));
        // The callback is optional. The gas value set next must not reach the record while the
        // controls are hidden.
        _buttons.TurnOffControls();
        _buttons.gasButton!.InputValue = 1f;
        Step(2);
        Assert.Equal(0f, _buttons.inputs.throttleInput);

        _buttons.TurnOnControls();
        StepSeconds(0.55f);
        Assert.Equal((-300f, 300f, -100f), (_buttons.BottomRight.AnchoredX, _buttons.BottomLeft.AnchoredX, _buttons.CenterTop.AnchoredY));
        // The gas button still carries the 1 it was given while hidden, and it feeds the record
        // once the controls are back.
        Assert.Equal(1f, _buttons.inputs.throttleInput);
        var after = 0;
        _buttons.TurnOffControls(() => after++);
        StepSeconds(0.55f);
        Assert.Equal(1, after);
        Assert.False(_buttons.CarControls!.ActiveSelf);
        // The component sits on the parent of CarControls, so deactivating that root leaves the
        // component's own object alone and Instance still points to it.
        Assert.Same(_buttons, VehicleMobileButtons.Instance);
    }

    /// <summary>
    /// Builds a button 120 units square with both press components on one object, so a test holding
    /// the VehiclePressButton can reach its TouchPressButton through GetComponent. The offsets used
    /// above keep neighbours apart: centres at -100 and 100 leave a gap of 80.
    /// </summary>
    private static VehiclePressButton Press(string name, Transform parent, Vector2 position)
    {
        var image = UIFactory.CreateImage(name, parent, new Vector2(0.5f, 0.5f), new Vector2(120f, 120f), position, Color.Grey);
        image.GameObject.AddComponent<TouchPressButton>();
        return image.GameObject.AddComponent<VehiclePressButton>();
    }
}
