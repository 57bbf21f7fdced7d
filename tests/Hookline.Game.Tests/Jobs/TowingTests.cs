/*
 * Runs the tow truck's hook against a broken car in the physics simulation. Build lays out ground,
 * truck, car, walker, hook button and chase camera, lets them settle and usually seats the player;
 * Hook then waits for the ray, presses and waits for the joint. Between the two, a test must call
 * TurnOnDetector, or the ray has nothing to find. The same call, AttachDetachTrailer, both hooks
 * and releases, so its effect depends on the state the hook is in. The tests watch the joint, the
 * wheel torques, the truck's centre of mass and the positions of both bodies.
 */
using System.Numerics;
using Hookline.Content.Art;
using Hookline.Content.Scenes;
using Hookline.Content.Vehicles;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Jobs;

/// <summary>
/// The hook and the towed car through the real physics: the authored tow truck and broken car of
/// the gameplay content on flat ground, the player in the truck's seat.
/// </summary>
public sealed class TowingTests : EngineTestBase
{
    private readonly Palette _palette = new();
    private TowTruckBuilder.Truck _truck = null!;
    private TruckTrailer _car = null!;
    private EnterExitManager _companion = null!;
    private CharacterMotor _walker = null!;
    private Button _hookButton = null!;

    /// <summary>
    /// The casts require the manual input implementations to be active; with others in place they
    /// would throw.
    /// </summary>
    private static ManualVehicleInput Drive => (ManualVehicleInput)PlatformInput.Vehicle;

    private static ManualActionInput Keys => (ManualActionInput)PlatformInput.Actions;

    /// <summary>Truck facing −Z at z = 10; the car behind it, nose to the truck's rear, <paramref name="gap"/> metres from its bumper.</summary>
    private void Build(float gap = 2.1f, bool drive = true)
    {
        Screen.SetSize(1920, 1080);
        // Awake waits until the block ends, so the hook, companion and camera wake in a fully
        // wired scene, for instance with the hook button already assigned.
        using (EngineCore.DeferAwake())
        {
            SandboxScene.BuildBlock(Vector3.Zero);
            _truck = TowTruckBuilder.Build(_palette, new Vector3(0f, 0.05f, 10f), 0f, new RenderTexture(64, 36));
            // The 2.16 is the distance from the car's origin to its nose; with the default gap the
            // origin lies 4.26 m behind the truck's rear.
            var carZ = 10f + TowTruckBuilder.RearZ + gap + 2.16f;
            var car = CarTemplates.BuildBroken(_palette, new CarTemplates.BrokenCar("Broken", 0, CarModels.Style.Sedan, CarTemplates.Faults.Engine, Smoking: false));
            car.Transform.Position = new Vector3(0f, 0.05f, carZ);
            _car = car.GetComponent<TruckTrailer>()!;
            _walker = SandboxScene.BuildWalker(new Vector3(-4f, 0f, 8f), 0f);
            _companion = new GameObject("Companion").AddComponent<EnterExitManager>();
            _companion.Player = _walker;
            var canvas = UIFactory.CreateCanvas("HUD");
            _hookButton = UIFactory.CreateButton("Hook", canvas.Transform, "HOOK", new Vector2(1f, 0.5f), new Vector2(140f, 140f), new Vector2(-120f, 0f));
            _truck.Hook.AttachDetachBtn = _hookButton;
            new GameObject("Chase Camera").AddComponent<VehicleChaseCamera>();
        }

        // The truck and car are placed slightly above the ground and need this second to come to
        // rest before anything is measured.
        StepSeconds(1f);
        if (drive)
        {
            Assert.True(_companion.GetIn(_truck.Enter));
        }

        Step(2);
    }

    /// <summary>
    /// Needs the car's detector on and a driver in the seat. It returns when the car is attached
    /// and no longer kinematic, which is when the physics joint has taken over from the lift.
    /// </summary>
    private void Hook()
    {
        StepUntil(() => _truck.Hook.AttachedTrailer == _car, "the hook ray to find the car", 30);
        _truck.Hook.AttachDetachTrailer();
        StepUntil(() => _car.attached && !_car.RB!.IsKinematic, "the car to be lifted onto the joint", 120);
    }

    /// <summary>
    /// Distance between a point fixed to the truck's rear and the car's hook point, both in world
    /// space. Tests compare it with its value at rest, so a change means that the joint gave way.
    /// </summary>
    private float Hitch() => Vector3.Distance(_truck.Root.Transform.TransformPoint(new Vector3(0f, 0.6f, TowTruckBuilder.RearZ + 0.24f)), _car.Transform.TransformPoint(CarTemplates.HookPoint));

    /// <summary>
    /// Heading in degrees measured from −Z, the way the truck faces at the start: forward −Z gives
    /// 0 and forward +X gives 90.
    /// </summary>
    private static float Heading(Transform t) => MathF.Atan2(t.Forward.X, -t.Forward.Z) * MathUtil.Rad2Deg;

    [Fact]
    public void The_hook_ray_finds_the_car_only_while_someone_drives_and_arms_the_button()
    {
        Build(drive: false);
        // The trigger is already on here, which leaves the missing driver as the only reason for
        // the ray to find nothing.
        _car.TurnOnDetector();
        StepSeconds(0.5f);
        Assert.Null(_truck.Hook.AttachedTrailer);
        Assert.False(_hookButton.Interactable);

        Assert.True(_companion.GetIn(_truck.Enter));
        StepUntil(() => _truck.Hook.AttachedTrailer == _car, "the ray to reach the car's hook trigger", 10);
        Assert.True(_hookButton.Interactable);
    }

    [Fact]
    public void The_hook_trigger_stays_off_until_the_job_turns_it_on()
    {
        Build();
        StepSeconds(0.5f);
        Assert.Null(_truck.Hook.AttachedTrailer);
        // Pressing with no car found must leave the hook unattached.
        _truck.Hook.AttachDetachTrailer();
        Step();
        Assert.False(_truck.Hook.Attached);

        _car.TurnOnDetector();
        StepUntil(() => _truck.Hook.AttachedTrailer == _car, "the ray to find the car", 10);
    }

    [Fact]
    public void An_untagged_hit_keeps_the_car_found_before_and_no_hit_clears_it()
    {
        Build();
        _car.TurnOnDetector();
        StepUntil(() => _truck.Hook.AttachedTrailer == _car, "the ray to find the car", 10);

        // A wall between truck and car: the ray now meets an untagged collider first.
        var wall = new GameObject("Wall");
        // The wall stands 1 m behind the truck's rear, well before the car's nose at 2.1 m.
        wall.Transform.Position = new Vector3(0f, 0.7f, 10f + TowTruckBuilder.RearZ + 1f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 0.2f);
        StepSeconds(0.2f);
        Assert.Same(_car, _truck.Hook.AttachedTrailer);
        Assert.True(_hookButton.Interactable);

        EngineObject.Destroy(wall);
        // With the wall gone and the car 6 m further back, the ray meets nothing, and only then is
        // the found car dropped.
        _car.Transform.Position += new Vector3(0f, 0f, 6f);
        StepSeconds(0.2f);
        Assert.Null(_truck.Hook.AttachedTrailer);
        Assert.False(_hookButton.Interactable);
    }

    [Fact]
    public void Hooking_raises_the_crane_lifts_the_car_onto_the_joint_with_the_towing_limits_and_shifts_the_truck_centre_of_mass()
    {
        Build();
        _car.TurnOnDetector();
        // Read before hooking, because the shift is checked relative to this value.
        var comBefore = _truck.Com.LocalPosition;
        var nav = _car.GetComponent<HudNavigationElement>()!;
        Assert.True(nav.Enabled);
        Hook();

        var joint = _car.Joint!;
        Assert.Same(_truck.Controller.Rigidbody, joint.ConnectedBody);
        Assert.Equal(
            (ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Limited, ConfigurableJointMotion.Limited, ConfigurableJointMotion.Limited),
            (joint.XMotion, joint.YMotion, joint.ZMotion, joint.AngularXMotion, joint.AngularYMotion, joint.AngularZMotion));
        Assert.True(_truck.Hook.Attached);
        Assert.False(_truck.Hook.CanDetect);
        Assert.True(_truck.Hook.CanDetach);
        Assert.Equal(comBefore.Z - TrailerDetector.TowingComShift, _truck.Com.LocalPosition.Z, 3);
        Assert.Same(_car, _truck.Controller.AttachedTowedCar);
        Assert.False(nav.Enabled);
        Assert.True(VehicleChaseCamera.Active!.IsAutoFocusing);
        // The pitch is made signed first, as Euler angles may be reported from 0 to 360.
        Assert.Equal(TrailerDetector.CraneRaised.X, NormalisedPitch(_truck.Hook.Crane!), 1);

        // A second later the joint alone holds it.
        StepSeconds(1.2f);
        // With no parent the car is not carried along by the truck's transform, so the joint must
        // be what holds it.
        Assert.Null(_car.Transform.Parent);
        Assert.True(joint.IsConnected);
    }

    [Fact]
    public void A_towed_car_follows_through_a_turn_within_its_limits_and_stays_where_it_is_released()
    {
        Build();
        _car.TurnOnDetector();
        Hook();
        StepSeconds(1.2f);
        // Measured once the lift has settled, so stretch counts only what driving adds.
        var restHitch = Hitch();
        var maxYaw = 0f;
        var maxStretch = 0f;
        void Watch()
        {
            Step();
            // Wraps the difference to at most half a circle: headings of 179 and -179 differ by
            // 358, which becomes 178 - 180 and so 2 degrees.
            var yaw = MathF.Abs(MathUtil.Wrap360(Heading(_car.Transform) - Heading(_truck.Root.Transform) + 180f) - 180f);
            maxYaw = MathF.Max(maxYaw, yaw);
            maxStretch = MathF.Max(maxStretch, MathF.Abs(Hitch() - restHitch));
        }

        Drive.Throttle = 0.6f;
        // Straight, turning and straight again, with every step watched, so a brief overshoot is
        // caught as well as the final pose.
        for (var i = 0; i < 180; i++)
        {
            Watch();
        }

        Drive.Steer = 0.8f;
        for (var i = 0; i < 240; i++)
        {
            Watch();
        }

        Drive.Steer = 0f;
        for (var i = 0; i < 180; i++)
        {
            Watch();
        }

        Assert.True(Vector3.Distance(_truck.Root.Transform.Position, new Vector3(0f, 0f, 10f)) > 10f, "the truck drove off with the car");
        // Two degrees of slack are allowed over the joint's own yaw limit.
        Assert.True(maxYaw <= _car.Joint!.AngularYLimit + 2f, $"relative yaw reached {maxYaw}");
        Assert.True(maxStretch < 0.1f, $"the hitch stretched {maxStretch} m");

        Drive.Throttle = 0f;
        Drive.Brake = 1f;
        // The truck is nearly at rest before the release, so the car has little speed left to roll
        // on with.
        StepUntil(() => _truck.Controller.Speed < 1f, "the truck to stop", 60 * 6);
        Drive.Brake = 0f;
        _truck.Hook.AttachDetachTrailer();
        Step(2);
        var joint = _car.Joint!;
        Assert.Null(joint.ConnectedBody);
        Assert.Equal(ConfigurableJointMotion.Free, joint.XMotion);
        Assert.Equal(ConfigurableJointMotion.Free, joint.AngularYMotion);
        Assert.True(_car.GetComponent<HudNavigationElement>()!.Enabled);
        Assert.False(VehicleChaseCamera.Active!.IsAutoFocusing);

        StepSeconds(1f);
        // Taken a second after the release, so any last settling does not count as rolling.
        var released = _car.Transform.Position;
        Drive.Throttle = 1f;
        StepSeconds(3f);
        Assert.True(Vector3.Distance(_truck.Root.Transform.Position, released) > 12f, "the truck drove away alone");
        Assert.True(Vector3.Distance(released, _car.Transform.Position) < 0.15f, $"the released car rolled {Vector3.Distance(released, _car.Transform.Position)} m");
    }

    [Fact]
    public void The_rear_wheels_get_the_truck_throttle_only_while_the_joint_is_connected()
    {
        Build();
        _car.TurnOnDetector();
        var rear = _car.Wheel_RL.WheelCollider!;
        var front = _car.Wheel_FL.WheelCollider!;
        StepSeconds(0.2f);
        // An unhooked car is held by its parking brake on front and rear wheels and gets no
        // torque.
        Assert.Equal((0f, TruckTrailer.ParkedBrake), (rear.MotorTorque, rear.BrakeTorque));
        Assert.Equal(TruckTrailer.ParkedBrake, front.BrakeTorque);

        Hook();
        Drive.Throttle = 0.5f;
        StepSeconds(0.3f);
        // The rear torque equals the throttle value itself, and the brakes are off while towing.
        Assert.Equal((0.5f, 0f), (rear.MotorTorque, rear.BrakeTorque));
        Assert.Equal(0f, front.BrakeTorque);

        _truck.Hook.AttachDetachTrailer();
        Step(2);
        Assert.Equal(TruckTrailer.ParkedBrake, rear.BrakeTorque);
        Assert.Equal(TruckTrailer.ParkedBrake, front.BrakeTorque);
        Assert.Equal(0f, rear.MotorTorque);
    }

    [Fact]
    public void Releasing_re_arms_the_ray_at_once_and_puts_the_centre_of_mass_back()
    {
        Build();
        _car.TurnOnDetector();
        var comBefore = _truck.Com.LocalPosition;
        Hook();
        StepSeconds(1.2f);

        _truck.Hook.AttachDetachTrailer();
        // Nothing is stepped between the press and these checks, so the release must take effect
        // within the call.
        Assert.True(_truck.Hook.CanDetect);
        Assert.Null(_truck.Hook.AttachedTrailer);
        Assert.Equal(comBefore.Z, _truck.Com.LocalPosition.Z, 3);

        // The car is still right behind the truck: the next physics step finds it again.
        StepUntil(() => _truck.Hook.AttachedTrailer == _car, "the re-armed ray to find the car", 3);
        Assert.True(_hookButton.Interactable);
    }

    [Fact]
    public void A_quick_double_press_while_the_crane_rises_leaves_the_centre_of_mass_where_it_was()
    {
        Build();
        _car.TurnOnDetector();
        var comBefore = _truck.Com.LocalPosition;
        Hook();
        // The first hooking and release let the car connect once, so a later press during the lift
        // is able to release it.
        StepSeconds(1.2f);
        _truck.Hook.AttachDetachTrailer();
        StepSeconds(1f);
        Assert.Equal(comBefore.Z, _truck.Com.LocalPosition.Z, 3);

        StepUntil(() => _truck.Hook.AttachedTrailer == _car, "the ray to find the car again", 10);
        _truck.Hook.AttachDetachTrailer();
        // Three steps are too few for the lift to finish, so the second press lands before the car
        // is connected again.
        Step(3);
        _truck.Hook.AttachDetachTrailer();
        StepSeconds(1.5f);
        Assert.False(_truck.Hook.Attached);
        Assert.False(_car.attached);
        // A release before connecting must not undo a shift that was never applied, or the centre
        // of mass would drift with each quick double press.
        Assert.Equal(comBefore.Z, _truck.Com.LocalPosition.Z, 3);

        // Hooking properly afterwards shifts it once and releasing puts it back.
        Hook();
        Assert.Equal(comBefore.Z - TrailerDetector.TowingComShift, _truck.Com.LocalPosition.Z, 3);
        StepSeconds(1.2f);
        _truck.Hook.AttachDetachTrailer();
        Assert.Equal(comBefore.Z, _truck.Com.LocalPosition.Z, 3);
    }

    [Fact]
    public void Pressing_again_before_the_first_connection_keeps_the_car_on_the_hook()
    {
        Build();
        _car.TurnOnDetector();
        StepUntil(() => _truck.Hook.AttachedTrailer == _car, "the ray to find the car", 10);
        _truck.Hook.AttachDetachTrailer();
        Step();
        // Until the car has connected for the first time CanDetach is false, so the second press
        // is ignored and the lift carries on.
        Assert.False(_truck.Hook.CanDetach);

        _truck.Hook.AttachDetachTrailer();
        Assert.True(_truck.Hook.Attached);
        StepUntil(() => _car.attached, "the lift to finish and connect", 120);
        Assert.True(_truck.Hook.CanDetach);
    }

    [Fact]
    public void A_second_hooking_lifts_the_car_to_the_pose_it_settled_into_after_the_first()
    {
        Build();
        _car.TurnOnDetector();
        // The lift target changes after the first connection: the pose the car settles into
        // replaces the authored one.
        var authored = _car.AttachedPos;
        Hook();
        StepSeconds(1.2f);
        var settled = _car.AttachedPos;
        Assert.NotEqual(authored, settled);

        _truck.Hook.AttachDetachTrailer();
        StepSeconds(1f);
        StepUntil(() => _truck.Hook.AttachedTrailer == _car, "the ray to find the car again", 10);
        _truck.Hook.AttachDetachTrailer();
        StepUntil(() => _car.IsLifting, "the second lift to start", 60);
        StepUntil(() => !_car.IsLifting, "the second lift to end", 120);
        // AttachedPos is relative to the truck, so the car's world position is converted to truck
        // space before comparing.
        var local = _truck.Root.Transform.InverseTransformPoint(_car.Transform.Position);
        Assert.True(Vector3.Distance(local, settled) < 0.05f, $"lifted to {local}, settled pose was {settled}");
    }

    [Fact]
    public void The_x_key_hooks_in_desktop_controls_through_the_director_setting()
    {
        Build();
        _car.TurnOnDetector();
        var director = new GameObject("Director").AddComponent<TR_GameController>();
        // The key is read only under desktop controls, and the hook learns of that setting from
        // the director.
        director.Controls = Control.PC;
        StepUntil(() => _truck.Hook.AttachedTrailer == _car, "the ray to find the car", 10);
        Keys.HookPressed = true;
        Step();
        // Released after a single step so that the key cannot act as a second press.
        Keys.HookPressed = false;
        Assert.True(_truck.Hook.Attached);
        StepUntil(() => _car.attached, "the car to be hooked", 120);
    }

    /// <summary>
    /// Maps angles above 180 to negative ones, so 350 becomes -10 and can be compared with a signed
    /// target.
    /// </summary>
    private static float NormalisedPitch(Transform t)
    {
        var x = t.LocalEulerAngles.X;
        return x > 180f ? x - 360f : x;
    }
}
