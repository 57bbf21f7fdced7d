/*
 * Fills a vehicle's five driving inputs from one source per call, picked by the controller type:
 * the shared touch record in Mobile mode, otherwise the platform's vehicle input. Both paths clamp
 * to the same ranges, so the vehicle gets the same scale from either.
 */
using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>The vehicle package's input manager: reads the keyboard source or copies the touch record.</summary>
public static class VehicleInputManager
{
    static VehicleInputManager() => StaticState.Register(Reset);

    public static VehicleControllerType ControllerType { get; set; } = VehicleControllerType.Keyboard;

    /// <summary>The record the touch controls write; copied into the active vehicle in Mobile mode.</summary>
    public static VehicleInputs MobileInputs { get; set; } = new();

    private static void Reset()
    {
        ControllerType = VehicleControllerType.Keyboard;
        // Replaces the record instead of zeroing it, so a reference taken before the reset no
        // longer reaches the vehicle; writers must fetch the property again.
        MobileInputs = new VehicleInputs();
    }

    internal static void Read(VehicleController vehicle)
    {
        if (ControllerType == VehicleControllerType.Mobile)
        {
            var r = MobileInputs;
            vehicle.ThrottleInput = Math.Clamp(r.throttleInput, 0f, 1f);
            vehicle.BrakeInput = Math.Clamp(r.brakeInput, 0f, 1f);
            // Steering is signed, unlike the pedals: −0.4 stays −0.4 here but would become 0 as
            // throttle.
            vehicle.SteerInput = Math.Clamp(r.steerInput, -1f, 1f);
            vehicle.HandbrakeInput = Math.Clamp(r.handbrakeInput, 0f, 1f);
            vehicle.BoostInput = Math.Clamp(r.boostInput, 0f, 1f);
            return;
        }

        var s = PlatformInput.Vehicle;
        vehicle.ThrottleInput = Math.Clamp(s.Throttle, 0f, 1f);
        vehicle.BrakeInput = Math.Clamp(s.Brake, 0f, 1f);
        vehicle.SteerInput = Math.Clamp(s.Steer, -1f, 1f);
        vehicle.HandbrakeInput = Math.Clamp(s.Handbrake, 0f, 1f);
        vehicle.BoostInput = Math.Clamp(s.Boost, 0f, 1f);
        // Reached only outside Mobile mode, since the touch branch has already returned.
        if (s.ReleasePressed)
        {
            vehicle.ReleaseTowedCar();
        }
    }
}
