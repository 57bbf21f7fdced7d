using System.Numerics;
using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>Driving from the keyboard and gamepad: W/S or arrows, A/D to steer, Space handbrake, Shift boost, X release.</summary>
public sealed class DeviceVehicleInput : IVehicleInputSource
{
    public float Throttle => Math.Max(Math.Max(Input.GetAxisRaw("Vertical"), 0f), Input.GetGamepadAxis(GamepadAxis.RightTrigger));

    public float Brake => Math.Max(Math.Max(-Input.GetAxisRaw("Vertical"), 0f), Input.GetGamepadAxis(GamepadAxis.LeftTrigger));

    public float Steer => Math.Clamp(Input.GetAxisRaw("Horizontal"), -1f, 1f);

    public float Handbrake => Input.GetKey(KeyCode.Space) || Input.GetGamepadButton(GamepadButton.South) ? 1f : 0f;

    public float Boost => Input.GetKey(KeyCode.LeftShift) ? 1f : 0f;

    public bool ReleasePressed => Input.GetKeyDown(KeyCode.X);
}

/// <summary>Walking from WASD or the left stick, looking with the mouse or the right stick.</summary>
public sealed class DeviceWalkerInput : IWalkerInputSource
{
    public Vector2 Move => new(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));

    public Vector2 Look => new(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
}

/// <summary>E gets in or out, X hooks or releases (pad: north and west).</summary>
public sealed class DeviceActionInput : IPlayerActionSource
{
    public bool EnterExitPressed => Input.GetKeyDown(KeyCode.E) || Input.GetGamepadButtonDown(GamepadButton.North);

    public bool HookPressed => Input.GetKeyDown(KeyCode.X) || Input.GetGamepadButtonDown(GamepadButton.West);
}
