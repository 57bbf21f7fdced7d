using System.Numerics;
using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>Driving from the player's controls (by default W/S or arrows, A/D to steer, Space handbrake, Shift boost, X release; triggers and the left stick on a pad).</summary>
public sealed class DeviceVehicleInput : IVehicleInputSource
{
    public float Throttle => PlayerActions.Value(PlayerActions.Throttle);

    public float Brake => PlayerActions.Value(PlayerActions.Brake);

    public float Steer => Math.Clamp(PlayerActions.Value(PlayerActions.SteerRight) - PlayerActions.Value(PlayerActions.SteerLeft), -1f, 1f);

    public float Handbrake => PlayerActions.IsHeld(PlayerActions.Handbrake) ? 1f : 0f;

    public float Boost => PlayerActions.IsHeld(PlayerActions.Boost) ? 1f : 0f;

    public bool ReleasePressed => PlayerActions.Pressed(PlayerActions.Hook);
}

/// <summary>
/// Walking from WASD or the left stick, looking with the mouse or the right stick. On foot the
/// left and right arrows turn instead of stepping sideways, so a player without a mouse can face
/// what they want to use.
/// </summary>
public sealed class DeviceWalkerInput : IWalkerInputSource
{
    /// <summary>Degrees a second the arrows turn at the reference sensitivity.</summary>
    public const float ArrowTurnDegreesPerSecond = 110f;

    private bool _turning;

    public Vector2 Move
    {
        get
        {
            var x = Input.GetAxis("Horizontal");
            var strafeKeys = Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.D);
            // The engine's axis counts the arrows too; while they turn, what they add to it is not a step.
            _turning = !strafeKeys && (ArrowTurn() != 0f || (_turning && x != 0f && !PadSideways()));
            return new Vector2(_turning ? 0f : x, Input.GetAxis("Vertical"));
        }
    }

    public Vector2 Look
    {
        get
        {
            var turn = ArrowTurn() * ArrowTurnDegreesPerSecond * Time.DeltaTime / LookSensitivity.MouseDegreesPerUnit;
            return new Vector2(Input.GetAxis("Mouse X") + turn, Input.GetAxis("Mouse Y"));
        }
    }

    private static float ArrowTurn() => Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.D)
        ? 0f
        : (Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f);

    private static bool PadSideways() =>
        MathF.Abs(Input.GetGamepadAxis(GamepadAxis.LeftX)) > Input.StickDeadZone
        || Input.GetGamepadButton(GamepadButton.DPadLeft) || Input.GetGamepadButton(GamepadButton.DPadRight);
}

/// <summary>Getting in or out and hooking, from the player's controls (E and X, pad north and west, by default).</summary>
public sealed class DeviceActionInput : IPlayerActionSource
{
    public bool EnterExitPressed => PlayerActions.Pressed(PlayerActions.EnterExit);

    public bool HookPressed => PlayerActions.Pressed(PlayerActions.Hook);
}
