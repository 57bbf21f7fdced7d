using System.Numerics;
using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>Driving input as the keyboard (or any device) gives it.</summary>
public interface IVehicleInputSource
{
    /// <summary>0 … 1.</summary>
    float Throttle { get; }

    /// <summary>0 … 1; held at a standstill it reverses.</summary>
    float Brake { get; }

    /// <summary>−1 (left) … 1 (right).</summary>
    float Steer { get; }

    /// <summary>0 … 1.</summary>
    float Handbrake { get; }

    /// <summary>0 … 1.</summary>
    float Boost { get; }

    /// <summary>True in the frame the driver asks to let go of a towed car.</summary>
    bool ReleasePressed { get; }
}

/// <summary>On-foot input in desktop mode: movement axes and mouse look.</summary>
public interface IWalkerInputSource
{
    /// <summary>x sideways (right positive), y forward; each −1 … 1.</summary>
    Vector2 Move { get; }

    /// <summary>Look movement this frame: x turns right, y looks up (mouse units).</summary>
    Vector2 Look { get; }
}

/// <summary>The two gameplay keys the platform packages' demo scene reacts to (E and X on the desktop).</summary>
public interface IPlayerActionSource
{
    /// <summary>True in the frame the player asks to get in or out.</summary>
    bool EnterExitPressed { get; }

    /// <summary>True in the frame the player asks to hook or release.</summary>
    bool HookPressed { get; }
}

public sealed class ManualActionInput : IPlayerActionSource
{
    public bool EnterExitPressed { get; set; }

    public bool HookPressed { get; set; }
}

/// <summary>A settable source: tests and scripted drivers write it; it is the default until a device is wired.</summary>
public sealed class ManualVehicleInput : IVehicleInputSource
{
    public float Throttle { get; set; }

    public float Brake { get; set; }

    public float Steer { get; set; }

    public float Handbrake { get; set; }

    public float Boost { get; set; }

    public bool ReleasePressed { get; set; }

    public void Clear()
    {
        Throttle = Brake = Steer = Handbrake = Boost = 0f;
        ReleasePressed = false;
    }
}

public sealed class ManualWalkerInput : IWalkerInputSource
{
    public Vector2 Move { get; set; }

    public Vector2 Look { get; set; }
}

/// <summary>
/// Where the platform packages read device input from. The desktop backend assigns sources that
/// read its keyboard and mouse; until then (and in tests) the settable defaults stand in.
/// </summary>
public static class PlatformInput
{
    static PlatformInput() => StaticState.Register(Reset);

    public static IVehicleInputSource Vehicle { get; set; } = new ManualVehicleInput();

    public static IWalkerInputSource Walker { get; set; } = new ManualWalkerInput();

    public static IPlayerActionSource Actions { get; set; } = new ManualActionInput();

    private static void Reset()
    {
        Actions = new ManualActionInput();
        Vehicle = new ManualVehicleInput();
        Walker = new ManualWalkerInput();
    }
}
