using Hookline.Content.Scenes;
using Hookline.Content.Settings;
using Hookline.Game.Platform;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Framework;

namespace Hookline.Game.Tests.Framework;

/// <summary>
/// The menus without a mouse, through the engine's input as the window fills it: the d-pad (or the
/// arrows) moves the focus, A (Enter) presses, B (Esc) goes back, the same on every screen.
/// No pointer event is sent in these tests.
/// </summary>
public class MenuNavigationTests : ContentTestBase
{
    protected override bool UseGamePlayStandIn => true;

    public enum Device
    {
        Pad,
        Keyboard,
    }

    private static EventSystem Events => EventSystem.Current!;

    private static string Focused => Events.FocusVisible && Events.Selected is { } s ? s.Name : string.Empty;

    private void Press(Device device, string what)
    {
        var (key, button) = what switch
        {
            "up" => (KeyCode.UpArrow, GamepadButton.DPadUp),
            "down" => (KeyCode.DownArrow, GamepadButton.DPadDown),
            "left" => (KeyCode.LeftArrow, GamepadButton.DPadLeft),
            "right" => (KeyCode.RightArrow, GamepadButton.DPadRight),
            "accept" => (KeyCode.Return, GamepadButton.South),
            _ => (KeyCode.Escape, GamepadButton.East),
        };
        if (device == Device.Pad)
        {
            Input.SetGamepadButton(button, true);
            Step();
            Input.SetGamepadButton(button, false);
        }
        else
        {
            Input.SetKey(key, true);
            Step();
            Input.SetKey(key, false);
        }

        Step();
    }

    /// <summary>Moves the focus <paramref name="way"/> until it is on <paramref name="name"/>.</summary>
    private void MoveTo(Device device, string way, string name, int most = 12)
    {
        for (var i = 0; i < most && Focused != name; i++)
        {
            Press(device, way);
        }

        Assert.Equal(name, Focused);
    }

    private void ReachMenu(Device device)
    {
        SceneManager.LoadScene(SplashScene.Name);
        StepUntilSceneShown(MainMenuScene.Name, 60 * 10);

        // The reminders' question comes first, over the menu: a dialog of its own layer.
        StepUntil(() => NativeAlerts.Current is not null, "the reminders' question");
        Press(device, "down");
        Assert.StartsWith("Button ", Focused, StringComparison.Ordinal);
        Press(device, "accept");
        Assert.Null(NativeAlerts.Current);
        StepUntil(() => ButtonNamed("Play").RectTransform.GetScreenRect().Y < Screen.Height, "the lower panel to slide in", 60 * 4);
        StepSeconds(0.6f);
    }

    [Theory]
    [InlineData(Device.Pad)]
    [InlineData(Device.Keyboard)]
    public void The_first_press_shows_the_screens_default_and_accept_goes_on_to_the_next_scene(Device device)
    {
        ReachMenu(device);

        // The dialog's press left the focus showing: the menu's own default takes it.
        Assert.Equal("Play", Focused);
        Assert.Equal(SelectionState.Highlighted, ButtonNamed("Play").State);
        Press(device, "right");
        Assert.Equal("Survival", Focused);
        Press(device, "left");
        Assert.Equal("Play", Focused);

        Press(device, "accept");
        StepUntilSceneShown(LevelSelectionScene.Name);
        Press(device, "down");
        Assert.NotEqual(string.Empty, Focused);
    }

    [Theory]
    [InlineData(Device.Pad)]
    [InlineData(Device.Keyboard)]
    public void The_settings_panel_its_tabs_lists_and_sliders_work_without_a_mouse_and_back_closes_it(Device device)
    {
        ReachMenu(device);
        MoveTo(device, "right", "Survival");
        MoveTo(device, "up", "Share");
        MoveTo(device, "up", "Settings");
        Press(device, "accept");
        var settings = BRX_GameSettings.Instance!;
        StepUntil(() => settings.IsOpen, "the settings panel");
        Step();

        // The menu under the panel is out of reach; the panel's own default takes the focus.
        Assert.Equal("General Tab", Focused);
        Assert.DoesNotContain(Events.NavigationCandidates(), s => s.Name == "Play");
        MoveTo(device, "right", "Display Tab");
        Press(device, "accept");
        MoveTo(device, "down", "WindowMode");

        // A list opens on its chosen entry; the next one is taken; back closes a list unchanged.
        Press(device, "accept");
        Assert.Equal("Item 0: Windowed", Focused);
        Press(device, "down");
        Press(device, "accept");
        Assert.Equal(WindowMode.FullScreen, Screen.WindowMode);
        Assert.Equal("WindowMode", Focused);
        Press(device, "accept");
        Press(device, "back");
        Assert.False(((Dropdown)Events.Selected!).IsExpanded);
        Assert.True(settings.IsOpen);

        // A slider takes left and right itself.
        MoveTo(device, "down", "UIScale");
        Press(device, "right");
        Assert.Equal(105, DisplaySettings.Current.UIScalePercent);
        Press(device, "left");
        Assert.Equal(100, DisplaySettings.Current.UIScalePercent);

        Press(device, "back");
        Assert.False(settings.IsOpen);
        Assert.Equal(WindowMode.FullScreen, Screen.WindowMode);
    }

    [Fact]
    public void A_key_being_rebound_takes_the_press_before_the_menus_do()
    {
        ReachMenu(Device.Pad);
        Events.Select(ButtonNamed("Settings"));
        Press(Device.Pad, "accept");
        StepUntil(() => BRX_GameSettings.Instance!.IsOpen, "the settings panel");
        Step();
        MoveTo(Device.Pad, "right", "Controls Tab");
        Press(Device.Pad, "accept");
        var page = BRX_GameSettings.Instance!.GetComponentInChildren<ControlsSettingsPage>(includeInactive: true)!;
        Events.Select(page.Slots[("Throttle", 2)]);
        Press(Device.Pad, "accept");
        Assert.NotNull(page.Waiting);

        // B is what the player wants for driving: it is taken, and neither backs out nor moves on.
        Press(Device.Pad, "back");
        Assert.Equal(InputBinding.Pad(GamepadButton.East), InputMap.Get("Throttle").Pad);
        Assert.True(BRX_GameSettings.Instance.IsOpen);
        Assert.Equal("Throttle Pad", Focused);
    }

    [Theory]
    [InlineData(Device.Pad)]
    [InlineData(Device.Keyboard)]
    public void The_scene_chain_from_the_menu_into_a_job_and_back_takes_accept_and_back_alone(Device device)
    {
        ReachMenu(device);
        Assert.Equal("Play", Focused);

        Press(device, "accept");
        StepUntilSceneShown(LevelSelectionScene.Name);
        StepUntil(() => Focused == "Next", "the level selection's default", 60 * 3);
        Press(device, "accept");
        StepUntilSceneShown(PlayerSelectionScene.Name);
        StepUntil(() => Focused == "Play", "the player selection's default", 60 * 3);

        // Back from the trucks to the levels, and on again.
        Press(device, "back");
        StepUntilSceneShown(LevelSelectionScene.Name);
        StepUntil(() => Focused == "Next", "the level selection's default", 60 * 3);
        Press(device, "accept");
        StepUntilSceneShown(PlayerSelectionScene.Name);
        StepUntil(() => Focused == "Play", "the player selection's default", 60 * 3);
        Press(device, "accept");
        StepUntilSceneShown(GamePlayStandInScene.Name, 60 * 15);

        Press(device, "back");
        StepUntilSceneShown(MainMenuScene.Name);
    }
}
