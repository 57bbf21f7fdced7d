/*
 * Checks how the truck drives, holds still, takes input and lets go of a towed car, along with the
 * chase camera and the on-screen press button. Driving tests get a settled, active truck from the
 * base class, set Drive, step the engine and read back speed, heading and tilt. Speed is compared
 * in km/h and ForwardSpeed in m/s, with a negative ForwardSpeed meaning reverse. Input set on
 * Drive stays in force until a test changes it, which several tests rely on across their phases.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Platform;

public sealed class VehicleTests : PlatformTestBase
{
    [Fact]
    public void The_truck_reaches_about_60_kmh_brakes_to_a_stop_and_reverses()
    {
        var truck = Truck(new Vector3(0f, 0f, 55f));
        var start = truck.Transform.Position;

        Drive.Throttle = 1f;
        StepUntil(() => truck.Speed > 55f, "the truck to pass 55 km/h", 60 * 10);
        // Passing 55 km/h is not enough: the extra time lets the truck reach its top speed, so the
        // range below also catches one that keeps accelerating.
        StepSeconds(1.5f);
        Assert.InRange(truck.Speed, 55f, 63f);
        Assert.True(truck.ForwardSpeed > 0f, "it went forwards");
        Assert.True(MathF.Abs(truck.Transform.Position.X - start.X) < 0.2f, "it kept straight");
        Assert.True(MathF.Abs(AngleBetween(Heading(truck.Transform), 0f)) < 1f);

        Drive.Throttle = 0f;
        Drive.Brake = 1f;
        var braking = truck.Transform.Position;
        // ForwardSpeed is signed, so the wait also ends if the truck has already begun to roll
        // backwards.
        StepUntil(() => truck.ForwardSpeed < 0.3f, "the truck to stop", 60 * 5);
        Assert.True(Vector3.Distance(braking, truck.Transform.Position) < 25f, "it stopped within 25 m");
        Assert.True(Tilt(truck.Transform) < 5f);

        // Holding the brake once stopped reverses, up to the reverse limit.
        StepSeconds(4f);
        Assert.True(truck.IsReversing);
        // -4 m/s is 14.4 km/h, which fits the lower bound of 15 km/h for Speed in the next check.
        Assert.True(truck.ForwardSpeed < -4f, $"reversing at {truck.ForwardSpeed} m/s");
        Assert.InRange(truck.Speed, 15f, 22f);
        Assert.True(truck.BrakeInput >= 0.1f, "brake lights stay lit while braking and reversing");

        // Throttle brakes the reverse and then drives forwards again.
        Drive.Brake = 0f;
        Drive.Throttle = 1f;
        StepUntil(() => truck.ForwardSpeed > 1f, "the truck to drive forwards again", 60 * 5);
        Assert.False(truck.IsReversing);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_turns_the_truck_that_way_without_tipping_it(float steer)
    {
        var truck = Truck(new Vector3(0f, 0f, 40f));
        Drive.Throttle = 1f;
        StepSeconds(6f);
        var speed = truck.Speed;
        Assert.True(speed > 45f);

        Drive.Steer = steer;
        var maxTilt = 0f;
        var turned = 0f;
        var last = Heading(truck.Transform);
        for (var i = 0; i < 60 * 3; i++)
        {
            Step();
            var h = Heading(truck.Transform);
            // Summing the small turn of each step keeps the total right beyond 180 degrees: going
            // from 179 to -179 adds 2, not -358.
            turned += AngleBetween(h, last);
            last = h;
            maxTilt = MathF.Max(maxTilt, Tilt(truck.Transform));
        }

        // Multiplying by steer makes a turn to the requested side positive: -70 degrees with steer
        // -1 gives 70.
        Assert.True(turned * steer > 60f, $"turned {turned} degrees");
        Assert.True(maxTilt < 8f, $"tipped {maxTilt} degrees");
        foreach (var w in truck.Wheels)
        {
            Assert.True(w.Collider!.IsGrounded, $"{w.Collider.Name} stayed on the ground");
        }
    }

    [Fact]
    public void A_parked_or_uncontrollable_truck_holds_still_and_ignores_input()
    {
        var truck = Truck(new Vector3(0f, 0f, 40f));
        // Without an active vehicle the truck counts as parked: it must apply its handbrake and
        // ignore the full throttle, which stays set for the rest of the test.
        VehicleController.ActivePlayerVehicle = null;
        Drive.Throttle = 1f;
        var at = truck.Transform.Position;
        StepSeconds(2f);
        Assert.True(Vector3.Distance(at, truck.Transform.Position) < 0.05f);
        Assert.Equal(1f, truck.HandbrakeInput);

        VehicleController.ActivePlayerVehicle = truck;
        // The truck is active again, so CanControl alone must now hold it; the next phase restores
        // control and switches off the engine instead.
        truck.CanControl = false;
        StepSeconds(2f);
        Assert.True(Vector3.Distance(at, truck.Transform.Position) < 0.05f);

        truck.CanControl = true;
        truck.EngineRunning = false;
        StepSeconds(2f);
        Assert.True(Vector3.Distance(at, truck.Transform.Position) < 0.05f, "no engine, no drive");
        Assert.False(truck.Rigidbody!.IsSleeping, "vehicles never sleep");
    }

    [Fact]
    public void In_mobile_mode_the_input_manager_copies_the_touch_record()
    {
        var truck = Truck(new Vector3(0f, 0f, 40f));
        VehicleInputManager.ControllerType = VehicleControllerType.Mobile;
        // Drive is at 0 while the touch record holds 0.5, so the values read below can only come
        // from the record.
        Drive.Throttle = 0f;
        VehicleInputManager.MobileInputs.throttleInput = 0.5f;
        VehicleInputManager.MobileInputs.steerInput = -0.25f;
        VehicleInputManager.MobileInputs.handbrakeInput = 0f;
        StepSeconds(2f);
        Assert.Equal(0.5f, truck.ThrottleInput);
        Assert.Equal(-0.25f, truck.SteerInput);
        Assert.True(truck.ForwardSpeed > 1f);

        VehicleInputManager.ControllerType = VehicleControllerType.Keyboard;
        Drive.Throttle = 0f;
        // The touch record still holds 0.5, so a throttle of 0 after this step shows that it is no
        // longer copied.
        Step();
        Assert.Equal(0f, truck.ThrottleInput);
    }

    [Fact]
    public void The_release_input_lets_go_of_the_towed_car_once()
    {
        var truck = Truck(new Vector3(0f, 0f, 40f));
        var car = new CountingCar();
        truck.AttachedTowedCar = car;
        Drive.ReleasePressed = true;
        Step();
        Drive.ReleasePressed = false;
        // Further steps would expose a second detach; the count must stay at 1.
        Step(3);
        Assert.Equal(1, car.Detaches);
        Assert.Null(truck.AttachedTowedCar);
    }

    [Fact]
    public void The_chase_camera_frames_the_vehicle_then_both_bodies_then_the_vehicle_again()
    {
        var truck = Truck(new Vector3(0f, 0f, 40f));
        var cam = new GameObject("VehicleCamera").AddComponent<VehicleChaseCamera>();
        var other = new GameObject("Other").AddComponent<Rigidbody>();
        // Kinematic, so gravity does not move it and it stays 20 m behind the truck.
        other.IsKinematic = true;
        other.Transform.Position = new Vector3(0f, 0f, 60f);
        Step(5);
        Assert.Same(cam, VehicleChaseCamera.Active);
        // Framing distance for the truck alone, the baseline for the pull-back check.
        var alone = Vector3.Distance(cam.Transform.Position, truck.Transform.Position);
        Assert.InRange(alone, 7f, 9f);

        cam.AutoFocus(other, truck.Rigidbody!);
        StepSeconds(3f);
        Assert.True(cam.IsAutoFocusing);
        Assert.True(Vector3.Distance(cam.Transform.Position, truck.Transform.Position) > alone + 3f, "pulled back to show both");

        cam.ResetAutoFocus();
        StepSeconds(3f);
        Assert.InRange(Vector3.Distance(cam.Transform.Position, truck.Transform.Position), 7f, 9f);
    }

    [Fact]
    public void A_press_button_ramps_its_value_and_can_be_set_directly()
    {
        var button = new GameObject("Gas").AddComponent<VehiclePressButton>();
        button.Press();
        StepSeconds(0.1f);
        // Halfway after 0.1 s means the ramp takes roughly 0.2 s, so the 0.4 s reached below is
        // ample for exactly 1.
        Assert.InRange(button.InputValue, 0.3f, 0.7f);
        StepSeconds(0.3f);
        Assert.Equal(1f, button.InputValue);
        button.Release();
        StepSeconds(0.5f);
        Assert.Equal(0f, button.InputValue);
        button.InputValue = 0.4f;
        StepSeconds(0.5f);
        // A value set directly must hold while the button is not pressed, rather than decay to 0
        // as it does after a release.
        Assert.Equal(0.4f, button.InputValue);
        button.InputValue = 3f;
        // Values above 1 are clamped when set, with no step needed.
        Assert.Equal(1f, button.InputValue);
    }

    private sealed class CountingCar : ITowedVehicle
    {
        public int Detaches { get; private set; }

        public void DetachTrailer() => Detaches++;
    }
}
