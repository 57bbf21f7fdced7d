/*
 * Checks how player actions are bound to keys, mouse and gamepad, from the stored text to what the
 * truck and walker inputs report. Tests set the simulated Input, call Step so that a frame sees
 * it, then read the vehicle input, InputMap or the settings page. Rebinding tests use the panel
 * built in the constructor: open it, fill a slot, then confirm or discard. InputMap holds the
 * bindings in force, and the storage tests restart the engine and load them from the preferences.
 */
using System.Numerics;
using Hookline.Content.Settings;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Core;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Framework;

/// <summary>Every action's controls: read through the engine's input, rebound on the settings page, kept in the preferences.</summary>
public class ControlBindingTests : EngineTestBase
{
    private readonly SettingsPanelBuilder.Parts _parts;
    private readonly DeviceVehicleInput _truck = new();

    public ControlBindingTests()
    {
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        _parts = SettingsPanelBuilder.Create();
        _parts.Settings.Initialize();
    }

    private ControlsSettingsPage Page => _parts.Controls;

    private void OpenControls()
    {
        _parts.Settings.OpenSettings(false);
        Step();
        UiPointer.Click(Host, _parts.Tabs.Pages[2].Tab);
    }

    /// <summary>
    /// Press and release each get a frame of their own; setting both before a single Step would
    /// leave the key up by the time the frame runs.
    /// </summary>
    private void Tap(KeyCode key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>
    /// Samples the throttle while the key is down, then lets go and steps again, so that a second
    /// call does not start with the first key held.
    /// </summary>
    private float ThrottleWhileHeld(KeyCode key)
    {
        Input.SetKey(key, true);
        Step();
        var throttle = _truck.Throttle;
        Input.SetKey(key, false);
        Step();
        return throttle;
    }

    /// <summary>
    /// Name must give back exactly the text that was parsed. Axis rows end in a sign that picks one
    /// half of the axis, so LeftX- is a different control from LeftX+.
    /// </summary>
    [Theory]
    [InlineData("Key:W")]
    [InlineData("Key:LeftShift")]
    [InlineData("Mouse:0")]
    [InlineData("Pad:South")]
    [InlineData("Axis:RightTrigger+")]
    [InlineData("Axis:LeftX-")]
    [InlineData("")]
    public void A_binding_reads_back_from_the_text_the_preferences_keep(string text)
    {
        Assert.True(InputBinding.TryParse(text, out var binding));
        Assert.Equal(text, binding.Name);
    }

    /// <summary>
    /// Rows fail on the prefix, the name, the number or the missing axis sign. Key:65 matters
    /// because Enum.TryParse takes digits as well as names, so a plain enum parse would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("W")]
    [InlineData("Key:")]
    [InlineData("Key:None")]
    [InlineData("Key:65")]
    [InlineData("Key:Wobble")]
    [InlineData("Mouse:7")]
    [InlineData("Pad:None")]
    [InlineData("Axis:RightTrigger")]
    [InlineData("Axis:Sideways+")]
    [InlineData("Joystick:1")]
    public void Text_that_names_no_control_is_refused(string text) => Assert.False(InputBinding.TryParse(text, out _));

    [Fact]
    public void The_defaults_keep_todays_keys_and_give_every_action_a_pad_control()
    {
        PlatformInput.UseDevices();
        Assert.Equal(1f, ThrottleWhileHeld(KeyCode.W));
        Assert.Equal(1f, ThrottleWhileHeld(KeyCode.UpArrow));
        foreach (var action in PlayerActions.All)
        {
            Assert.False(PlayerActions.Defaults(action).Pad.IsNone, $"{action} has no pad control");
        }

        // A clash among the defaults would hold back Confirm before the player had changed
        // anything.
        Assert.Empty(InputMap.Conflicts());
        Assert.Equal(("E", "Y"), (InputMap.PromptFor(PlayerActions.EnterExit, InputDevice.Keyboard), InputMap.PromptFor(PlayerActions.EnterExit, InputDevice.Gamepad)));
    }

    [Fact]
    public void The_pad_drives_through_the_same_actions_and_the_last_device_used_is_known()
    {
        Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.8f);
        Input.SetGamepadAxis(GamepadAxis.LeftX, -0.6f);
        Step();

        Assert.Equal(0.8f, _truck.Throttle, 3);
        Assert.Equal(-0.6f, _truck.Steer, 3);
        Assert.Equal(InputDevice.Gamepad, Input.LastDevice);
        Assert.Equal("RT", PlayerActions.Prompt(PlayerActions.Throttle));

        Input.SetGamepadButton(GamepadButton.West, true);
        Step();
        Assert.True(_truck.ReleasePressed);
        // West is still held here, so this second frame shows that ReleasePressed reports the
        // moment of the press, not the button being down.
        Step();
        Assert.False(_truck.ReleasePressed);

        // H does not drive, yet pressing it turns the throttle's prompt from RT to W, because the
        // prompt follows the last device and not the last action.
        Input.SetKey(KeyCode.H, true);
        Step();
        Assert.Equal(InputDevice.Keyboard, Input.LastDevice);
        Assert.Equal("W", PlayerActions.Prompt(PlayerActions.Throttle));
    }

    [Theory]
    [InlineData(InputDevice.Keyboard, "Press E to get in, X to hook; walk with WASD.")]
    [InlineData(InputDevice.Gamepad, "Press Y to get in, X to hook; walk with the left stick.")]
    public void A_prompt_template_names_the_controls_of_the_device(InputDevice device, string expected) =>
        Assert.Equal(expected, PlayerActions.Fill("Press {EnterExit} to get in, {Hook} to hook; walk with {Move}.", device));

    [Fact]
    public void A_prompt_names_a_rebound_control_and_leaves_an_unknown_name_as_written()
    {
        // The three slots are first key, second key and pad control. Fill takes G for the keyboard
        // and East, shown as B, for the gamepad; {Nothing} matches no action, so it keeps its
        // braces.
        InputMap.Set(PlayerActions.Hook, new ActionBindings(InputBinding.Key(KeyCode.G), InputBinding.None, InputBinding.Pad(GamepadButton.East)));
        Assert.Equal("G then {Nothing}", PlayerActions.Fill("{Hook} then {Nothing}", InputDevice.Keyboard));
        Assert.Equal("B", PlayerActions.Fill("{Hook}", InputDevice.Gamepad));
        Assert.Equal("Left mouse / F", PlayerActions.PromptAll(PlayerActions.Interact));
    }

    [Theory]
    [InlineData(KeyCode.RightArrow, 0f, 1)]
    [InlineData(KeyCode.LeftArrow, 0f, -1)]
    [InlineData(KeyCode.D, 1f, 0)]
    [InlineData(KeyCode.A, -1f, 0)]
    public void On_foot_the_side_arrows_turn_and_A_and_D_step_sideways(KeyCode key, float side, int turn)
    {
        var walker = new DeviceWalkerInput();
        Input.SetKey(key, true);
        var moved = Vector2.Zero;
        var looked = 0f;
        // Move is a state, so its last reading after 30 frames counts; Look is summed over the
        // frames, and only the sign of the total is checked.
        for (var i = 0; i < 30; i++)
        {
            Step();
            moved = walker.Move;
            looked += walker.Look.X;
        }

        Assert.Equal(side, moved.X, 2);
        Assert.Equal(turn, MathF.Sign(looked));

        // Let go: the axis runs down without a step of its own.
        Input.SetKey(key, false);
        for (var i = 0; i < 30; i++)
        {
            Step();
            // Only the turning rows are held to zero: after A or D, Move.X may still be running
            // down from its full step.
            Assert.True(turn == 0 || walker.Move.X == 0f, $"a step sideways after the turn: {walker.Move.X}");
        }
    }

    [Fact]
    public void A_slot_pressed_takes_the_next_key_and_the_old_key_no_longer_drives()
    {
        OpenControls();

        // Slots are keyed by action and slot number: 0 is the first key, 2 the pad control.
        UiPointer.Click(Host, Page.Slots[(PlayerActions.Throttle, 0)]);
        Assert.Equal((PlayerActions.Throttle, 0), Page.Waiting);
        Assert.Equal(ControlsSettingsPage.WaitingText, Page.Slots[(PlayerActions.Throttle, 0)].GetComponentInChildren<Hookline.Engine.UI.Text>()!.Content);
        Tap(KeyCode.I);

        Assert.Null(Page.Waiting);
        Assert.Equal(InputBinding.Key(KeyCode.I), InputMap.Get(PlayerActions.Throttle).Key);
        Assert.Equal(1f, ThrottleWhileHeld(KeyCode.I));
        Assert.Equal(0f, ThrottleWhileHeld(KeyCode.W));
    }

    [Fact]
    public void Esc_leaves_a_slot_as_it_was_backspace_empties_it_and_the_windows_keys_are_refused()
    {
        OpenControls();

        // Each round starts from H: Escape and F11 leave it alone, and Backspace comes last
        // because it empties the slot. The Step after Listen lets a frame pass before the key
        // arrives.
        Page.Listen(PlayerActions.Horn, 0);
        Step();
        Tap(KeyCode.Escape);
        Assert.Equal(InputBinding.Key(KeyCode.H), InputMap.Get(PlayerActions.Horn).Key);

        Page.Listen(PlayerActions.Horn, 0);
        Step();
        Tap(KeyCode.F11);
        Assert.Equal(InputBinding.Key(KeyCode.H), InputMap.Get(PlayerActions.Horn).Key);
        Assert.Contains("belongs to the window", Page.Status!.Content, StringComparison.Ordinal);

        Page.Listen(PlayerActions.Horn, 0);
        Step();
        Tap(KeyCode.Backspace);
        Assert.True(InputMap.Get(PlayerActions.Horn).Key.IsNone);
    }

    [Fact]
    public void A_clash_is_shown_on_both_actions_and_holds_back_confirm_until_resolved()
    {
        OpenControls();
        // W is already the throttle's default key, so this one binding makes a single clash that
        // colours two slots.
        Page.Bind(PlayerActions.Horn, 0, InputBinding.Key(KeyCode.W));
        Step();

        Assert.Single(Page.Clashes);
        Assert.Equal(ControlsSettingsPage.ClashColor, Page.Slots[(PlayerActions.Horn, 0)].TargetGraphic!.Color);
        Assert.Equal(ControlsSettingsPage.ClashColor, Page.Slots[(PlayerActions.Throttle, 0)].TargetGraphic!.Color);
        Assert.Contains("W does both Drive and Horn", Page.Status!.Content, StringComparison.Ordinal);
        Assert.False(_parts.Confirm.Interactable);

        // Walking and driving never meet: the left mouse button may use on foot and do nothing in the truck.
        Page.Bind(PlayerActions.Horn, 0, InputBinding.Key(KeyCode.F));
        Step();
        // F is also Interact's second default key, yet no clash is listed, because Interact
        // belongs to walking and the horn to driving.
        Assert.Empty(Page.Clashes);
        Assert.True(_parts.Confirm.Interactable);
        Assert.Equal(string.Empty, Page.Status.Content);
    }

    [Fact]
    public void Confirmed_controls_are_kept_in_the_preferences_and_reset_brings_back_the_defaults()
    {
        OpenControls();
        Page.Bind(PlayerActions.Throttle, 0, InputBinding.Key(KeyCode.I));
        Page.Bind(PlayerActions.Hook, 2, InputBinding.PadAxis(GamepadAxis.RightY, true));
        UiPointer.Click(Host, _parts.Confirm);

        RestartEngine();
        ControlSettings.ApplyStored();
        Assert.Equal(InputBinding.Key(KeyCode.I), InputMap.Get(PlayerActions.Throttle).Key);
        Assert.Equal(InputBinding.PadAxis(GamepadAxis.RightY, true), InputMap.Get(PlayerActions.Hook).Pad);

        var parts = SettingsPanelBuilder.Create();
        parts.Settings.OpenSettings(false);
        Step();
        parts.Controls.ResetToDefaults();
        Assert.Equal(PlayerActions.Defaults(PlayerActions.Throttle), InputMap.Get(PlayerActions.Throttle));
        UiPointer.Click(Host, parts.Discard);
        Assert.Equal(InputBinding.Key(KeyCode.I), InputMap.Get(PlayerActions.Throttle).Key);
    }

    /// <summary>
    /// The rows cover an unknown key, a pad control in a key slot, F12, which is refused although
    /// it is a key, a key in the pad slot, and a number where text belongs.
    /// </summary>
    [Theory]
    [InlineData("Controls.Throttle.Key", "\"Key:Wobble\"", "Key:W")]
    [InlineData("Controls.Throttle.Key", "\"Pad:South\"", "Key:W")]
    [InlineData("Controls.Throttle.Key", "\"Key:F12\"", "Key:W")]
    [InlineData("Controls.Throttle.Pad", "\"Key:Q\"", "Axis:RightTrigger+")]
    [InlineData("Controls.Throttle.Pad", "3", "Axis:RightTrigger+")]
    public void A_bad_stored_control_falls_back_to_the_default_with_a_warning(string key, string json, string expected)
    {
        // With two dollar signs, double braces insert a value and single ones are plain JSON. The
        // json argument goes in as it is, so the rows carry their own quotes. Horn's valid J must
        // survive its bad neighbour.
        File.WriteAllText(Path.Combine(DataDir, Preferences.FileName), $$"""{ "{{key}}": {{json}}, "Controls.Horn.Key": "Key:J" }""");
        RestartEngine();

        var loaded = ControlSettings.Load();

        var slot = key.EndsWith(".Pad", StringComparison.Ordinal) ? loaded[PlayerActions.Throttle].Pad : loaded[PlayerActions.Throttle].Key;
        Assert.Equal(expected, slot.Name);
        Assert.Equal("Key:J", loaded[PlayerActions.Horn].Key.Name);
        Assert.Contains(LogEntries, e => e.Level == LogLevel.Warning && e.Text.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void The_controls_overlay_names_the_players_controls_on_the_device_used_last()
    {
        var overlay = new GameObject("Overlay");
        var text = overlay.AddComponent<Hookline.Engine.UI.Text>();
        overlay.AddComponent<ControlsOverlay>();
        Step();
        Assert.Contains("E   get in / out", text.Content, StringComparison.Ordinal);
        Assert.Contains("W S A D   drive", text.Content, StringComparison.Ordinal);

        // The with expression changes only the key, so the pad slot keeps Y for the last part of
        // the test.
        InputMap.Set(PlayerActions.EnterExit, PlayerActions.Defaults(PlayerActions.EnterExit) with { Key = InputBinding.Key(KeyCode.G) });
        Step();
        Assert.Contains("G   get in / out", text.Content, StringComparison.Ordinal);

        // One pad button switches the whole overlay to pad names, even though South is not the
        // button for getting in.
        Input.SetGamepadButton(GamepadButton.South, true);
        Step();
        Assert.Contains("Y   get in / out", text.Content, StringComparison.Ordinal);
        Assert.Contains("RT LT Left stick ← Left stick →   drive", text.Content, StringComparison.Ordinal);
        Assert.Contains("Left + right stick   walk and look", text.Content, StringComparison.Ordinal);
    }
}
