/*
 * Tows a car behind the truck and checks that the hitch holds, the car stays stable and a release
 * really frees it. Each test starts from Hooked, which returns a connected, settled pair, and
 * takes the gap between hitch and hook at that moment as its baseline. While driving, the tests
 * keep the worst stretch, yaw, tilt or spin seen, so a brief jolt counts even if the end state
 * looks fine.
 */
using System.Numerics;
using Hookline.Content.Scenes;
using Hookline.Engine;

namespace Hookline.Game.Tests.Platform;

public sealed class TowTests : PlatformTestBase
{
    private (Hookline.Game.Platform.VehicleController Truck, Rigidbody Car, ConfigurableJoint Joint) Hooked(Vector3 at)
    {
        var truck = SandboxScene.BuildTruck(at, 0f);
        // Heading 0 faces −Z, so an offset of +5.3 on Z puts the car behind the truck.
        var car = SandboxScene.BuildTowCar(at + new Vector3(0f, 0f, 5.3f), 0f);
        Hookline.Game.Platform.VehicleController.ActivePlayerVehicle = truck;
        // Both bodies come to rest before the joint connects them; the later half second lets the
        // joint itself settle.
        StepSeconds(1.5f);
        var joint = car.GetComponent<ConfigurableJoint>()!;
        SandboxScene.Hook(joint, truck.Rigidbody!);
        StepSeconds(0.5f);
        Assert.True(joint.IsConnected);
        return (truck, car, joint);
    }

    /// <summary>
    /// World distance between the truck's hitch point and the car's hook point. Compared with its
    /// value at rest it shows how far the joint has given way.
    /// </summary>
    private static float Gap(Hookline.Game.Platform.VehicleController truck, Rigidbody car) =>
        Vector3.Distance(truck.Transform.TransformPoint(SandboxScene.TruckHitch), car.Transform.TransformPoint(SandboxScene.CarHookPoint));

    [Fact]
    public void A_hooked_car_follows_the_truck_through_a_right_angle_turn_within_its_limits_and_is_free_once_cleared()
    {
        var (truck, car, joint) = Hooked(new Vector3(-10f, 0f, 45f));
        var restGap = Gap(truck, car);
        var maxYaw = 0f;
        var maxStretch = 0f;
        var maxTilt = 0f;
        // Advances one step and then samples, so the maxima cover the motion during the drive and
        // not just its end.
        void Watch()
        {
            Step();
            maxYaw = MathF.Max(maxYaw, MathF.Abs(AngleBetween(Heading(car.Transform), Heading(truck.Transform))));
            maxStretch = MathF.Max(maxStretch, MathF.Abs(Gap(truck, car) - restGap));
            maxTilt = MathF.Max(maxTilt, Tilt(car.Transform));
        }

        Drive.Throttle = 0.7f;
        for (var i = 0; i < 240; i++)
        {
            Watch();
        }

        Drive.Throttle = 0.4f;
        Drive.Steer = 1f;
        // The condition itself steps through Watch, so polling it also moves the simulation
        // forward.
        StepUntil(() =>
        {
            Watch();
            return AngleBetween(Heading(truck.Transform), 0f) >= 90f;
        }, "the truck to turn right by 90 degrees", 60 * 20);
        Drive.Steer = 0f;
        Drive.Throttle = 0.7f;
        for (var i = 0; i < 240; i++)
        {
            Watch();
        }

        // The car came round behind the truck, held at the hitch, never past its yaw limit.
        Assert.True(AngleBetween(Heading(truck.Transform), 0f) > 85f, "the truck came round");
        Assert.True(MathF.Abs(AngleBetween(Heading(car.Transform), Heading(truck.Transform))) < 12f, $"car heading {Heading(car.Transform)}, truck {Heading(truck.Transform)}");
        // The joint's own limit plus 1.5 degrees of tolerance for the solver.
        Assert.True(maxYaw <= joint.AngularYLimit + 1.5f, $"relative yaw reached {maxYaw}");
        Assert.True(maxStretch < 0.05f, $"the hitch stretched {maxStretch} m");
        Assert.True(maxTilt < joint.HighAngularXLimit + 2f, $"the car tipped {maxTilt} degrees");

        Drive.Throttle = 0f;
        Drive.Brake = 1f;
        StepUntil(() => truck.ForwardSpeed < 0.3f, "the truck to stop", 60 * 5);
        // A held brake turns into reverse once the truck has stopped, so it is let go as soon as
        // the truck is nearly still.
        Drive.Brake = 0f;

        SandboxScene.Release(joint);
        StepSeconds(0.5f);
        Assert.False(joint.IsConnected);
        // Taken after the release has settled, so any later movement of the car would mean the
        // truck still pulls it.
        var parked = car.Transform.Position;
        Drive.Throttle = 1f;
        StepSeconds(3f);
        Assert.True(Gap(truck, car) > 10f, "the truck drove away alone");
        Assert.True(Vector3.Distance(parked, car.Transform.Position) < 0.1f, "the released car stays where it is");
    }

    [Fact]
    public void Towing_at_full_speed_and_braking_hard_stays_calm()
    {
        var (truck, car, _) = Hooked(new Vector3(0f, 0f, 45f));
        var restGap = Gap(truck, car);
        var maxStretch = 0f;
        var maxSpin = 0f;
        var maxSpeed = 0f;
        Drive.Throttle = 1f;
        for (var i = 0; i < 60 * 7; i++)
        {
            Step();

            maxStretch = MathF.Max(maxStretch, MathF.Abs(Gap(truck, car) - restGap));
            maxSpin = MathF.Max(maxSpin, car.AngularVelocity.Length());
            maxSpeed = MathF.Max(maxSpeed, truck.Speed);
        }

        Drive.Throttle = 0f;
        Drive.Brake = 1f;
        // Unlike the turn test, this condition samples without stepping; StepUntil alone moves the
        // simulation.
        StepUntil(() =>
        {
            maxStretch = MathF.Max(maxStretch, MathF.Abs(Gap(truck, car) - restGap));
            maxSpin = MathF.Max(maxSpin, car.AngularVelocity.Length());
            return truck.ForwardSpeed < 0.3f;
        }, "the truck and car to stop", 60 * 6);
        Drive.Brake = 0f;
        // With the brake off, the pair gets a second to calm down before the check for leftover
        // shaking.
        StepSeconds(1f);

        Assert.True(maxSpeed > 40f, $"top speed with a car in tow {maxSpeed} km/h");
        Assert.True(maxStretch < 0.05f, $"the hitch stretched {maxStretch} m");
        Assert.True(maxSpin < 0.5f, $"the car spun at {maxSpin} rad/s");
        Assert.True(car.Velocity.Length() < 0.2f && car.AngularVelocity.Length() < 0.1f, "nothing left shaking");
        Assert.True(Tilt(car.Transform) < 5f);
    }
}
