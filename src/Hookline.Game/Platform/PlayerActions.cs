using System.Text.RegularExpressions;
using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>
/// The player's actions on the desktop and the controls they start with (today's keys, so scripted
/// drivers that press them keep working). Driving and walking never meet, so an action of each
/// may share a control (the left mouse uses on foot; A is the handbrake in the truck).
/// Read actions through the methods here: they make sure the actions are defined.
/// </summary>
public static partial class PlayerActions
{
    public const string Driving = "Driving";
    public const string OnFoot = "OnFoot";

    public const string Throttle = "Throttle";
    public const string Brake = "Brake";
    public const string SteerLeft = "SteerLeft";
    public const string SteerRight = "SteerRight";
    public const string Handbrake = "Handbrake";
    public const string Boost = "Boost";
    public const string EnterExit = "EnterExit";
    public const string Hook = "Hook";
    public const string Horn = "Horn";
    public const string Camera = "Camera";
    public const string Recovery = "Recovery";
    public const string Interact = "Interact";
    public const string Pause = "Pause";
    public const string ControlsHelp = "ControlsHelp";

    /// <summary>The actions with the words the settings page shows for them.</summary>
    public static readonly IReadOnlyList<(string Action, string Label)> Labelled =
    [
        (Throttle, "Drive"), (Brake, "Brake / reverse"), (SteerLeft, "Steer left"), (SteerRight, "Steer right"),
        (Handbrake, "Handbrake"), (Boost, "Boost"), (Hook, "Hook / release"), (Horn, "Horn"),
        (Camera, "Camera"), (Recovery, "Recovery"), (EnterExit, "Get in / out"), (Interact, "Use"),
        (Pause, "Pause"), (ControlsHelp, "Controls"),
    ];

    static PlayerActions()
    {
        Define(Throttle, Driving, InputBinding.Key(KeyCode.W), InputBinding.Key(KeyCode.UpArrow), InputBinding.PadAxis(GamepadAxis.RightTrigger, true));
        Define(Brake, Driving, InputBinding.Key(KeyCode.S), InputBinding.Key(KeyCode.DownArrow), InputBinding.PadAxis(GamepadAxis.LeftTrigger, true));
        Define(SteerLeft, Driving, InputBinding.Key(KeyCode.A), InputBinding.Key(KeyCode.LeftArrow), InputBinding.PadAxis(GamepadAxis.LeftX, false));
        Define(SteerRight, Driving, InputBinding.Key(KeyCode.D), InputBinding.Key(KeyCode.RightArrow), InputBinding.PadAxis(GamepadAxis.LeftX, true));
        Define(Handbrake, Driving, InputBinding.Key(KeyCode.Space), InputBinding.None, InputBinding.Pad(GamepadButton.South));
        Define(Boost, Driving, InputBinding.Key(KeyCode.LeftShift), InputBinding.None, InputBinding.Pad(GamepadButton.LeftShoulder));
        Define(Hook, Driving, InputBinding.Key(KeyCode.X), InputBinding.None, InputBinding.Pad(GamepadButton.West));
        Define(Horn, Driving, InputBinding.Key(KeyCode.H), InputBinding.None, InputBinding.Pad(GamepadButton.LeftStick));
        Define(Camera, Driving, InputBinding.Key(KeyCode.C), InputBinding.None, InputBinding.Pad(GamepadButton.RightShoulder));
        Define(Recovery, Driving, InputBinding.Key(KeyCode.R), InputBinding.None, InputBinding.Pad(GamepadButton.Select));
        Define(EnterExit, InputMap.Everywhere, InputBinding.Key(KeyCode.E), InputBinding.None, InputBinding.Pad(GamepadButton.North));
        Define(Interact, OnFoot, InputBinding.MouseButton(0), InputBinding.Key(KeyCode.F), InputBinding.Pad(GamepadButton.South));
        Define(Pause, InputMap.Everywhere, InputBinding.Key(KeyCode.Escape), InputBinding.None, InputBinding.Pad(GamepadButton.Start));
        Define(ControlsHelp, InputMap.Everywhere, InputBinding.Key(KeyCode.F1), InputBinding.None, InputBinding.Pad(GamepadButton.DPadUp));
    }

    /// <summary>Every action's name, in the settings page's order.</summary>
    public static IEnumerable<string> All => Labelled.Select(l => l.Action);

    public static float Value(string action) => InputMap.Value(action);

    public static bool IsHeld(string action) => InputMap.IsHeld(action);

    public static bool Pressed(string action) => InputMap.WasPressed(action);

    /// <summary>The defaults, defined (the static constructor runs on first use of this class).</summary>
    public static ActionBindings Defaults(string action) => InputMap.Defaults(action);

    /// <summary>The control a prompt names for <paramref name="action"/>, on the device the player used last.</summary>
    public static string Prompt(string action) => InputMap.PromptFor(action, Input.LastDevice);

    /// <summary>Every control of <paramref name="action"/> on the device used last, joined ("Left mouse / F").</summary>
    public static string PromptAll(string action)
    {
        _ = Defaults(action);
        var names = InputMap.Get(action).For(Input.LastDevice).Select(b => b.DisplayName).Distinct().ToList();
        return names.Count > 0 ? string.Join(" / ", names) : "—";
    }

    /// <summary>
    /// <paramref name="template"/> with each {Action} replaced by its prompt on the device used last,
    /// {Move} and {Look} by the walking controls; an unknown name stays as written.
    /// </summary>
    public static string Fill(string template) => Fill(template, Input.LastDevice);

    public static string Fill(string template, InputDevice device)
    {
        ArgumentNullException.ThrowIfNull(template);
        _ = Defaults(Throttle);
        return Placeholder().Replace(template, m => m.Groups[1].Value switch
        {
            "Move" => device == InputDevice.Gamepad ? "the left stick" : "WASD",
            "Look" => device == InputDevice.Gamepad ? "the right stick" : "the mouse (or turn with ← →)",
            var name when InputMap.IsDefined(name) => InputMap.PromptFor(name, device),
            _ => m.Value,
        });
    }

    [GeneratedRegex(@"\{([A-Za-z]+)\}")]
    private static partial Regex Placeholder();

    private static void Define(string action, string context, InputBinding key, InputBinding key2, InputBinding pad) =>
        InputMap.Define(action, new ActionBindings(key, key2, pad), context);
}
