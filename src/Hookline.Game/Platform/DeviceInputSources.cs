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

/// <summary>Walking from WASD or the left stick, looking with the mouse or the right stick.</summary>
public sealed class DeviceWalkerInput : IWalkerInputSource
{
    public Vector2 Move => new(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));

    public Vector2 Look => new(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
}

/// <summary>Getting in or out and hooking, from the player's controls (E and X, pad north and west, by default).</summary>
public sealed class DeviceActionInput : IPlayerActionSource
{
    public bool EnterExitPressed => PlayerActions.Pressed(PlayerActions.EnterExit);

    public bool HookPressed => PlayerActions.Pressed(PlayerActions.Hook);
}
