using System.Numerics;
using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>Where the walker takes its input from.</summary>
public enum CharacterInputMode
{
    /// <summary>On-screen move joystick and look pad.</summary>
    Mobile = 0,

    /// <summary>Keyboard axes and the mouse.</summary>
    PC = 1,
}

/// <summary>A two-axis control such as an on-screen joystick or look pad.</summary>
public interface IAxis2Source
{
    Vector2 Value { get; }
}

/// <summary>The on-screen move stick: each axis −1 … 1. The touch layer writes <see cref="Value"/>.</summary>
public sealed class VirtualJoystick : Component, IAxis2Source
{
    private Vector2 _value;

    public Vector2 Value
    {
        get => IsActiveAndEnabled ? _value : Vector2.Zero;
        set => _value = float.IsFinite(value.X + value.Y) ? Vector2.Clamp(value, -Vector2.One, Vector2.One) : Vector2.Zero;
    }
}

/// <summary>The on-screen look area: drag speed on two axes (about −1 … 1 for an ordinary swipe).</summary>
public sealed class VirtualLookPad : Component, IAxis2Source
{
    private Vector2 _value;

    public Vector2 Value
    {
        get => IsActiveAndEnabled ? _value : Vector2.Zero;
        set => _value = float.IsFinite(value.X + value.Y) ? value : Vector2.Zero;
    }
}

/// <summary>
/// Feeds the character motor each frame: in Mobile mode from the joystick and look pad (look scaled
/// by the frame time), in PC mode from the keyboard axes and the mouse or right stick; looking is
/// scaled by the control sensitivity (<see cref="LookSensitivity"/>), read every frame so a
/// settings slider is felt while it moves.
/// </summary>
public sealed class CharacterMotorInput : Component
{
    public CharacterMotor? Motor;

    public CharacterInputMode Mode = CharacterInputMode.PC;

    /// <summary>When set, read every frame instead of <see cref="Mode"/> (the gameplay's control setting).</summary>
    public Func<CharacterInputMode>? ModeSource;

    public IAxis2Source? Joystick;

    public IAxis2Source? LookPad;

    /// <summary>The control sensitivity setting (see <see cref="LookSensitivity"/>) when there is no <see cref="SensitivitySource"/>.</summary>
    public float Sensitivity = LookSensitivity.Reference;

    /// <summary>When set, read every frame instead of <see cref="Sensitivity"/> (the saved setting).</summary>
    public Func<float>? SensitivitySource;

    /// <summary>Degrees per mouse unit at the reference sensitivity.</summary>
    public float MouseDegreesPerUnit = LookSensitivity.MouseDegreesPerUnit;

    /// <summary>Degrees per second for a full-speed look-pad drag at the reference sensitivity.</summary>
    public float PadDegreesPerSecond = 150f;

    /// <summary>Stops reading (touch panels inert, phone raised, driving).</summary>
    public bool InputEnabled = true;

    /// <summary>
    /// In a desktop window the mouse turns the view only while the cursor is captured: an
    /// uncaptured pointer stops at the screen's edge. The capture is let go whenever the pointer
    /// is wanted (input off, the game slowed behind a panel, or <see cref="PointerWanted"/>).
    /// </summary>
    public bool CaptureCursor = true;

    /// <summary>True while something on screen waits for a click (pages over the scene).</summary>
    public Func<bool>? PointerWanted;

    private bool _captured;

    protected override void Awake() => Motor ??= GetComponent<CharacterMotor>();

    protected override void Update()
    {
        if (Motor is null || !Motor.IsAlive())
        {
            return;
        }

        var mode = ModeSource?.Invoke() ?? Mode;
        var pointerWanted = PointerWanted?.Invoke() ?? false;
        Capture(CaptureCursor && InputEnabled && mode == CharacterInputMode.PC && !Application.IsHeadless
            && Time.TimeScale >= 0.5f && !pointerWanted);
        if (!InputEnabled)
        {
            Motor.MoveInput = Vector2.Zero;
            return;
        }

        var sensitivity = LookSensitivity.Gain(SensitivitySource?.Invoke() ?? Sensitivity);
        Vector2 move, look;
        if (mode == CharacterInputMode.Mobile)
        {
            move = Joystick?.Value ?? Vector2.Zero;
            look = (LookPad?.Value ?? Vector2.Zero) * PadDegreesPerSecond * Time.DeltaTime;
        }
        else
        {
            var source = PlatformInput.Walker;
            move = source.Move;

            // The mouse travelling to a page's button must not turn the player away from the truck.
            look = pointerWanted ? Vector2.Zero : source.Look * MouseDegreesPerUnit;
        }

        Motor.MoveInput = Vector2.Clamp(move, -Vector2.One, Vector2.One);
        Motor.Look(look * sensitivity);
    }

    protected override void OnDisable() => Capture(false);

    protected override void OnDestroy() => Capture(false);

    private void Capture(bool on)
    {
        if (on == _captured)
        {
            return;
        }

        _captured = on;
        Cursor.LockState = on ? CursorLockMode.Locked : CursorLockMode.None;
    }
}
