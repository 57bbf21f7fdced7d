using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Platform;

namespace Hookline.Content.UI;

/// <summary>
/// The controls overlay's text: the player's own controls, on the device used last (the keyboard
/// and mouse, or the pad), written again whenever either changes.
/// </summary>
public sealed class ControlsOverlay : Component
{
    private InputDevice? _device;
    private int _bindings = -1;

    /// <summary>The overlay's lines for <paramref name="device"/>, with the controls in force.</summary>
    public static string TextFor(InputDevice device)
    {
        string P(string action) => InputMap.PromptFor(action, device);
        var walk = device == InputDevice.Gamepad ? "Left + right stick" : "WASD + mouse, ← → turn";
        return string.Join('\n',
            $"{walk}   walk and look",
            $"{P(PlayerActions.Interact)}   use",
            $"{P(PlayerActions.EnterExit)}   get in / out",
            $"{P(PlayerActions.Throttle)} {P(PlayerActions.Brake)} {P(PlayerActions.SteerLeft)} {P(PlayerActions.SteerRight)}   drive",
            $"{P(PlayerActions.Handbrake)}   handbrake   {P(PlayerActions.Boost)}   boost",
            $"{P(PlayerActions.Hook)}   hook / release",
            $"{P(PlayerActions.Camera)}   camera   {P(PlayerActions.Recovery)}   recover   {P(PlayerActions.Horn)}   horn",
            $"{P(PlayerActions.Pause)}   pause",
            $"{P(PlayerActions.ControlsHelp)}   this help");
    }

    protected override void Awake() => LateUpdate();

    protected override void LateUpdate()
    {
        // The defaults are defined with the actions: touching them here makes sure they are.
        _ = PlayerActions.Defaults(PlayerActions.Throttle);
        var device = Input.LastDevice;
        if (device == _device && InputMap.Version == _bindings)
        {
            return;
        }

        _device = device;
        _bindings = InputMap.Version;
        if (GetComponent<Text>() is { } text)
        {
            text.Content = TextFor(device);
        }
    }
}
