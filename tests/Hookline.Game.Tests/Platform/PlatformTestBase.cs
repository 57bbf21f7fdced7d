/*
 * Builds the sandbox block before each test, since xUnit creates a new instance per test. Derived
 * tests set Drive and Walk, step the engine, then measure poses with the angle helpers.
 */
using System.Numerics;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Platform;

/// <summary>The sandbox block (ground, walls, kerb) and the shared input sources.</summary>
public abstract class PlatformTestBase : EngineTestBase
{
    protected PlatformTestBase()
    {
        SandboxScene.BuildBlock(Vector3.Zero);
    }

    protected static ManualVehicleInput Drive => (ManualVehicleInput)PlatformInput.Vehicle;

    protected static ManualWalkerInput Walk => (ManualWalkerInput)PlatformInput.Walker;

    /// <summary>Degrees right of −Z, −180 … 180.</summary>
    protected static float Heading(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, -f.Z) * MathUtil.Rad2Deg;
    }

    /// <summary>
    /// Signed shortest turn from b to a, so headings can cross ±180: a = -170, b = 170 gives 200 -
    /// 180 = 20.
    /// </summary>
    protected static float AngleBetween(float a, float b) => ((a - b + 540f) % 360f) - 180f;

    /// <summary>Degrees the object is tipped from upright.</summary>
    protected static float Tilt(Transform t) => MathF.Acos(Math.Clamp(Vector3.Dot(t.Up, Vector3.UnitY), -1f, 1f)) * MathUtil.Rad2Deg;

    protected VehicleController Truck(Vector3 position, float heading = 0f)
    {
        var truck = SandboxScene.BuildTruck(position, heading);
        VehicleController.ActivePlayerVehicle = truck;
        // The truck must already be the active vehicle here; the second lets it settle before a
        // test measures it.
        StepSeconds(1f);
        return truck;
    }
}
