/*
 * Represents one physical control as a kind plus a numeric code, and polls Input afresh on each
 * read, so a binding holds no press state of its own. InputMap groups three of these per action,
 * takes the largest Value and asks each in turn whether it went down. Name and TryParse are a
 * pair: the first writes a prefix and an enum member name (a number for the mouse), the second
 * reads that text back. DisplayName is a separate wording for the player and is not meant to be
 * parsed. Renaming a KeyCode, GamepadButton or GamepadAxis member therefore breaks bindings
 * already saved under the old name.
 */
using System.Globalization;

namespace Hookline.Engine;

/// <summary>What kind of control a binding reads.</summary>
public enum BindingKind
{
    /// <summary>
    /// Must stay 0: a default InputBinding has to be none, which InputMap.Defaults relies on when
    /// it returns default for an undefined action.
    /// </summary>
    None = 0,
    Key = 1,
    Mouse = 2,
    PadButton = 3,

    /// <summary>A stick or trigger pushed towards its positive end (right, down, pressed).</summary>
    PadAxisPositive = 4,

    /// <summary>A stick pushed towards its negative end (left, up).</summary>
    PadAxisNegative = 5,
}

/// <summary>The device a control belongs to.</summary>
public enum InputDevice
{
    Keyboard = 0,
    Gamepad = 1,
}

/// <summary>
/// One control an action listens to: a key, a mouse button, a pad button, or a stick or trigger
/// pushed one way. Kept in the preferences as a short text ("Key:W", "Pad:South", "Axis:RightTrigger+").
/// </summary>
public readonly record struct InputBinding(BindingKind Kind, int Code)
{
    /// <summary>How far a stick or trigger must go to count as pressed.</summary>
    public const float PressThreshold = 0.5f;

    public static InputBinding None => default;

    public static InputBinding Key(KeyCode key) => new(BindingKind.Key, (int)key);

    public static InputBinding MouseButton(int button) => new(BindingKind.Mouse, button);

    public static InputBinding Pad(GamepadButton button) => new(BindingKind.PadButton, (int)button);

    /// <summary>
    /// The direction lives in Kind, not Code, so the two ways of one stick axis compare as
    /// different controls and do not conflict in InputMap.
    /// </summary>
    public static InputBinding PadAxis(GamepadAxis axis, bool positive) => new(positive ? BindingKind.PadAxisPositive : BindingKind.PadAxisNegative, (int)axis);

    public bool IsNone => Kind == BindingKind.None;

    /// <summary>
    /// Mouse buttons count as Keyboard. None does too, so filter by IsNone before comparing
    /// devices, as ActionBindings.For does.
    /// </summary>
    public InputDevice Device => Kind is BindingKind.PadButton or BindingKind.PadAxisPositive or BindingKind.PadAxisNegative ? InputDevice.Gamepad : InputDevice.Keyboard;

    /// <summary>0 … 1: how far the control is pressed this frame.</summary>
    public float Value() => Kind switch
    {
        BindingKind.Key => Input.GetKey((KeyCode)Code) ? 1f : 0f,
        BindingKind.Mouse => Input.GetMouseButton(Code) ? 1f : 0f,
        BindingKind.PadButton => Input.GetGamepadButton((GamepadButton)Code) ? 1f : 0f,
        BindingKind.PadAxisPositive => Push(Input.GetGamepadAxis((GamepadAxis)Code), (GamepadAxis)Code),
        BindingKind.PadAxisNegative => Push(-Input.GetGamepadAxis((GamepadAxis)Code), (GamepadAxis)Code),
        _ => 0f,
    };

    /// <summary>
    /// Exactly 0.5 counts as held. Push returns 0 below the dead zone, so a stick dead zone above
    /// 0.5 would raise the point where a stick is held.
    /// </summary>
    public bool IsHeld() => Value() >= PressThreshold;

    /// <summary>True in the frame the control went down.</summary>
    public bool WasPressed() => Kind switch
    {
        BindingKind.Key => Input.GetKeyDown((KeyCode)Code),
        BindingKind.Mouse => Input.GetMouseButtonDown(Code),
        BindingKind.PadButton => Input.GetGamepadButtonDown((GamepadButton)Code),
        BindingKind.PadAxisPositive => Input.GetGamepadAxisCrossed((GamepadAxis)Code, PressThreshold),
        BindingKind.PadAxisNegative => Input.GetGamepadAxisCrossed((GamepadAxis)Code, -PressThreshold),
        _ => false,
    };

    /// <summary>The text the preferences keep; "" for none.</summary>
    public string Name => Kind switch
    {
        BindingKind.Key => "Key:" + (KeyCode)Code,
        BindingKind.Mouse => "Mouse:" + Code.ToString(CultureInfo.InvariantCulture),
        BindingKind.PadButton => "Pad:" + (GamepadButton)Code,
        BindingKind.PadAxisPositive => "Axis:" + (GamepadAxis)Code + "+",
        BindingKind.PadAxisNegative => "Axis:" + (GamepadAxis)Code + "-",
        _ => string.Empty,
    };

    /// <summary>Reads a binding's <see cref="Name"/>; "" is none. False for anything else.</summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        // Set first, so a failed parse leaves none, whether the prefix is unknown or a known
        // prefix fails its when clause.
        binding = None;
        if (string.IsNullOrEmpty(text))
        {
            // Null fails while empty text succeeds; both leave the binding as none.
            return text is not null;
        }

        var colon = text.IndexOf(':', StringComparison.Ordinal);
        // "W" has no colon (-1) and ":W" has an empty prefix (0); both are refused.
        if (colon <= 0)
        {
            return false;
        }

        var value = text[(colon + 1)..];
        switch (text[..colon])
        {
            // "Key:None" is refused because it would give a binding of kind Key, whose IsNone is
            // false although no key is meant.
            case "Key" when Named<KeyCode>(value, out var key) && key != KeyCode.None:
                binding = Key(key);
                return true;
            // NumberStyles.None admits digits only, so "+1" and " 1" fail, as does "Mouse:3", for
            // which DisplayName has no name of its own.
            case "Mouse" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var button) && button is >= 0 and <= 2:
                binding = MouseButton(button);
                return true;
            case "Pad" when Named<GamepadButton>(value, out var pad) && pad != GamepadButton.None:
                binding = Pad(pad);
                return true;
            // The length test comes first because value[^1] throws on the empty value of "Axis:".
            // "Axis:RightTrigger+" splits into the name RightTrigger and a positive direction.
            case "Axis" when value.Length > 1 && value[^1] is '+' or '-' && Named<GamepadAxis>(value[..^1], out var axis):
                binding = PadAxis(axis, value[^1] == '+');
                return true;
            default:
                return false;
        }
    }

    /// <summary>What a prompt or the settings page shows: "W", "Space", "Left mouse", "A", "RT", "Left stick ←".</summary>
    public string DisplayName => Kind switch
    {
        BindingKind.Key => KeyName((KeyCode)Code),
        BindingKind.Mouse => Code switch { 0 => "Left mouse", 1 => "Right mouse", _ => "Middle mouse" },
        BindingKind.PadButton => PadName((GamepadButton)Code),
        BindingKind.PadAxisPositive or BindingKind.PadAxisNegative => AxisName((GamepadAxis)Code, Kind == BindingKind.PadAxisPositive),
        _ => "—",
    };

    /// <summary>
    /// Replaces the text a record generates. It gives "W", not the "Key:W" that TryParse reads, so
    /// save Name instead.
    /// </summary>
    public override string ToString() => DisplayName;

    /// <summary>
    /// Expects v signed so that the bound direction is positive. With a stick at -0.8, the negative
    /// binding passes 0.8 and the positive one passes -0.8, which falls under the dead zone and
    /// yields 0.
    /// </summary>
    private static float Push(float v, GamepadAxis axis)
    {
        // Sticks rest at 0 with some play; triggers rest at 0.
        var dead = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? 0.05f : Input.StickDeadZone;
        // The rest of the range is not rescaled: a trigger at 0.04 gives 0, and at 0.05 gives
        // 0.05.
        return v < dead ? 0f : Math.Min(1f, v);
    }

    /// <summary>
    /// Enum.TryParse also accepts numbers, so the digit test refuses text such as "65" even where
    /// that value is defined. It runs last because text[0] would throw on empty text, which
    /// TryParse has already rejected.
    /// </summary>
    private static bool Named<T>(string text, out T value)
        where T : struct, Enum =>
        Enum.TryParse(text, ignoreCase: false, out value) && Enum.IsDefined(value) && !char.IsAsciiDigit(text[0]);

    /// <summary>
    /// Letters are cast straight to char, so KeyCode.A to Z must carry the codes of the characters
    /// shown. Digits go by offset: Alpha7 is 7 past Alpha0, giving '7'.
    /// </summary>
    private static string KeyName(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => ((char)key).ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        KeyCode.UpArrow => "↑",
        KeyCode.DownArrow => "↓",
        KeyCode.LeftArrow => "←",
        KeyCode.RightArrow => "→",
        KeyCode.Return => "Enter",
        KeyCode.PageUp => "PgUp",
        KeyCode.PageDown => "PgDn",
        KeyCode.Escape => "Esc",
        KeyCode.LeftShift => "Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Alt",
        KeyCode.RightAlt => "Alt Gr",
        _ => key.ToString(),
    };

    /// <summary>
    /// Labels only: Name saves the enum member, so changing a label here leaves saved bindings
    /// readable.
    /// </summary>
    private static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.Select => "Back",
        GamepadButton.Start => "Start",
        GamepadButton.Guide => "Guide",
        GamepadButton.LeftStick => "LS",
        GamepadButton.RightStick => "RS",
        GamepadButton.DPadUp => "D-pad ↑",
        GamepadButton.DPadDown => "D-pad ↓",
        GamepadButton.DPadLeft => "D-pad ←",
        GamepadButton.DPadRight => "D-pad →",
        _ => b.ToString(),
    };

    /// <summary>
    /// Triggers show the same label for either direction. Positive Y means down. The last arm
    /// treats any axis not listed as the right stick's vertical one, so a new GamepadAxis member
    /// needs its own arm.
    /// </summary>
    private static string AxisName(GamepadAxis axis, bool positive) => axis switch
    {
        GamepadAxis.LeftTrigger => "LT",
        GamepadAxis.RightTrigger => "RT",
        GamepadAxis.LeftX => positive ? "Left stick →" : "Left stick ←",
        GamepadAxis.LeftY => positive ? "Left stick ↓" : "Left stick ↑",
        GamepadAxis.RightX => positive ? "Right stick →" : "Right stick ←",
        _ => positive ? "Right stick ↓" : "Right stick ↑",
    };
}
