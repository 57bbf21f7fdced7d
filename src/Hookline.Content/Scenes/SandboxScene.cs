using System.Numerics;
using Hookline.Engine;
using Hookline.Game.Platform;

namespace Hookline.Content.Scenes;

/// <summary>
/// A flat walled block with a kerb, the tow truck, a car to tow and the walking player: the place to
/// try the physics, the vehicles and the walker without the jobs around them.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    /// <summary>Where the truck's tow hitch is, in the truck's local space.</summary>
    public static readonly Vector3 TruckHitch = new(0f, 0.75f, 3.05f);

    /// <summary>The car's hook point (its joint anchor), in the car's local space.</summary>
    public static readonly Vector3 CarHookPoint = new(0f, 0.75f, -2.25f);

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        BuildBlock(Vector3.Zero);
        var truck = BuildTruck(new Vector3(0f, 0f, 10f), 0f);
        var car = BuildTowCar(new Vector3(8f, 0f, 12f), 0f);
        var player = BuildWalker(new Vector3(-3f, 0f, 14f), 0f);

        var cameraObject = new GameObject("VehicleCamera");
        cameraObject.Transform.Position = new Vector3(0f, 4f, 20f);
        cameraObject.AddComponent<VehicleChaseCamera>().Target = truck;

        var hud = new GameObject("HudNavigation").AddComponent<HudNavigation>();
        hud.TrackedCamera = player.CameraPivot;
        var garage = new GameObject("GarageMarker");
        garage.Transform.Position = new Vector3(-40f, 0f, -40f);
        var garageMarker = garage.AddComponent<HudNavigationElement>();
        garageMarker.Label = "GARAGE";
        garageMarker.Icon = "garage";
        var carMarker = car.GameObject.AddComponent<HudNavigationElement>();
        carMarker.Label = "CAR";
        carMarker.Icon = "car";

        var director = new GameObject("SandboxDirector").AddComponent<SandboxDirector>();
        director.Truck = truck;
        director.Car = car;
        var companion = director.GameObject.AddComponent<EnterExitManager>();
        companion.Player = player;
        companion.Callbacks = director;
        director.Companion = companion;
        director.Hud = hud;
        director.VehicleCamera = cameraObject.Transform;
    }

    /// <summary>A 120 m square of flat ground, walls round it and across one corner, and a kerb.</summary>
    public static void BuildBlock(Vector3 origin)
    {
        var root = new GameObject("Block");
        root.Transform.Position = origin;
        Box(root.Transform, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(120f, 1f, 120f));
        Box(root.Transform, "WallNorth", new Vector3(0f, 1.5f, -60f), new Vector3(120f, 3f, 1f));
        Box(root.Transform, "WallSouth", new Vector3(0f, 1.5f, 60f), new Vector3(120f, 3f, 1f));
        Box(root.Transform, "WallWest", new Vector3(-60f, 1.5f, 0f), new Vector3(1f, 3f, 120f));
        Box(root.Transform, "WallEast", new Vector3(60f, 1.5f, 0f), new Vector3(1f, 3f, 120f));
        Box(root.Transform, "Wall", new Vector3(-20f, 1.5f, 20f), new Vector3(12f, 3f, 0.5f));
        Box(root.Transform, "Kerb", new Vector3(20f, 0.075f, 20f), new Vector3(12f, 0.15f, 4f));
    }

    public static GameObject Box(Transform? parent, string name, Vector3 localPosition, Vector3 size)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// The tow truck: 2.5 t on four wheels, rear-wheel drive, its pivot on the ground between the
    /// wheels, facing <paramref name="yawDegrees"/> (0 = towards −Z). Its body is a hull on the child
    /// "Body"; the cab a box above the front axle; the centre-of-mass marker "COM" sits low.
    /// </summary>
    public static VehicleController BuildTruck(Vector3 position, float yawDegrees)
    {
        var truck = new GameObject("PlayerVehicle");
        truck.Transform.Position = position;
        truck.Transform.Rotation = MathUtil.FromEuler(0f, -yawDegrees, 0f);
        var body = new GameObject("Body", truck.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 1.05f, 0.2f);
        body.AddComponent<MeshCollider>().SetVertices(BoxCorners(new Vector3(2.1f, 0.9f, 5.6f)));
        Box(truck.Transform, "Cab", new Vector3(0f, 2.05f, -1.55f), new Vector3(2.0f, 1.1f, 1.9f));
        var com = new GameObject("COM", truck.Transform);
        com.Transform.LocalPosition = new Vector3(0f, 0.55f, 0.1f);

        var rb = truck.AddComponent<Rigidbody>();
        rb.Mass = 2500f;
        rb.AngularDrag = 0.2f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;

        var controller = truck.AddComponent<VehicleController>();
        controller.Rigidbody = rb;
        controller.COM = com.Transform;
        controller.Wheels.Add(Wheel(truck.Transform, "Wheel_FL", new Vector3(-0.95f, 0.6f, -1.8f), 0.45f, steer: true, power: false, handbrake: false));
        controller.Wheels.Add(Wheel(truck.Transform, "Wheel_FR", new Vector3(0.95f, 0.6f, -1.8f), 0.45f, steer: true, power: false, handbrake: false));
        controller.Wheels.Add(Wheel(truck.Transform, "Wheel_RL", new Vector3(-0.95f, 0.6f, 1.7f), 0.45f, steer: false, power: true, handbrake: true));
        controller.Wheels.Add(Wheel(truck.Transform, "Wheel_RR", new Vector3(0.95f, 0.6f, 1.7f), 0.45f, steer: false, power: true, handbrake: true));
        var hitch = new GameObject("Hitch", truck.Transform);
        hitch.Transform.LocalPosition = TruckHitch;
        truck.AddComponent<EnterExitVehicle>().Vehicle = controller;
        return controller;
    }

    private static VehicleWheel Wheel(Transform vehicle, string name, Vector3 local, float radius, bool steer, bool power, bool handbrake)
    {
        var go = new GameObject(name, vehicle);
        go.Transform.LocalPosition = local;
        var wheel = go.AddComponent<WheelCollider>();
        wheel.Radius = radius;
        wheel.ForceAppPointDistance = radius * 0.9f;
        var model = new GameObject(name + "Model", vehicle);
        model.Transform.LocalPosition = local - new Vector3(0f, 0.15f, 0f);
        return new VehicleWheel { Collider = wheel, Model = model.Transform, Steer = steer, Power = power, Handbrake = handbrake };
    }

    /// <summary>
    /// A 1.2 t car that can be towed: a body hull, four wheels (braked hard while parked), a hook
    /// trigger tagged "Trailer" at its front and a configurable joint anchored there, all free until hooked.
    /// </summary>
    public static Rigidbody BuildTowCar(Vector3 position, float yawDegrees)
    {
        var car = new GameObject("BrokenCar");
        car.Transform.Position = position;
        car.Transform.Rotation = MathUtil.FromEuler(0f, -yawDegrees, 0f);
        var body = new GameObject("Body", car.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.95f, 0f);
        body.AddComponent<MeshCollider>().SetVertices(BoxCorners(new Vector3(1.8f, 0.9f, 4.2f)));
        var hook = new GameObject("HookTrigger", car.Transform) { Tag = "Trailer" };
        hook.Transform.LocalPosition = new Vector3(0f, 0.75f, -2.25f);
        var hookBox = hook.AddComponent<BoxCollider>();
        hookBox.Size = new Vector3(1.2f, 0.6f, 0.4f);
        hookBox.IsTrigger = true;

        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.AngularDrag = 0.2f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.CenterOfMass = new Vector3(0f, 0.5f, 0f);

        foreach (var (name, x, z) in new[] { ("Wheel_FL", -0.8f, -1.35f), ("Wheel_FR", 0.8f, -1.35f), ("Wheel_RL", -0.8f, 1.35f), ("Wheel_RR", 0.8f, 1.35f) })
        {
            var go = new GameObject(name, car.Transform);
            go.Transform.LocalPosition = new Vector3(x, 0.46f, z);
            var wheel = go.AddComponent<WheelCollider>();
            wheel.Radius = 0.33f;
            wheel.SuspensionDistance = 0.25f;
            wheel.SuspensionSpring = new JointSpring(25000f, 3000f);
            wheel.ForceAppPointDistance = 0.3f;
            wheel.BrakeTorque = ParkedBrakeTorque;
        }

        var joint = car.AddComponent<ConfigurableJoint>();
        joint.Anchor = CarHookPoint;
        joint.ConfiguredInWorldSpace = true;
        Release(joint);
        return rb;
    }

    /// <summary>What holds a parked car's wheels.</summary>
    public const float ParkedBrakeTorque = 5000f;

    /// <summary>The towing limits: the hook point held, pitch and yaw limited, no roll.</summary>
    public static void Hook(ConfigurableJoint joint, Rigidbody truck)
    {
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = -12f;
        joint.HighAngularXLimit = 12f;
        joint.AngularYMotion = ConfigurableJointMotion.Limited;
        joint.AngularYLimit = 40f;
        joint.AngularZMotion = ConfigurableJointMotion.Locked;
        joint.Axis = truck.Transform.Right;
        joint.SecondaryAxis = truck.Transform.Up;
        joint.ConnectedBody = truck;
        foreach (var w in joint.GetComponentsInChildren<WheelCollider>())
        {
            w.BrakeTorque = 0f;
        }
    }

    /// <summary>Clears the joint: no connected body, everything free, the parked brakes back on.</summary>
    public static void Release(ConfigurableJoint joint)
    {
        joint.ConnectedBody = null;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Free;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Free;
        foreach (var w in joint.GetComponentsInChildren<WheelCollider>())
        {
            w.BrakeTorque = ParkedBrakeTorque;
        }
    }

    /// <summary>
    /// The walking player: pivot at the feet, a 1.8 m capsule, the first-person camera "PlayerCamera"
    /// at eye height, facing <paramref name="yawDegrees"/> to the right of −Z.
    /// </summary>
    public static CharacterMotor BuildWalker(Vector3 position, float yawDegrees)
    {
        var player = new GameObject("Player");
        player.Transform.Position = position;
        player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yawDegrees * MathUtil.Deg2Rad);
        var eye = new GameObject("PlayerCamera", player.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var motor = player.AddComponent<CharacterMotor>();
        motor.CameraPivot = eye.Transform;
        player.AddComponent<CharacterMotorInput>().Motor = motor;
        return motor;
    }

    private static Vector3[] BoxCorners(Vector3 size)
    {
        var h = size * 0.5f;
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            corners[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        }

        return corners;
    }
}

/// <summary>
/// The sandbox's stand-in for the job director: answers the enter/exit companion, switches the
/// tracked camera, and hooks or releases the car when it is close behind the truck.
/// </summary>
public sealed class SandboxDirector : Component, IEnterExitCallbacks
{
    public VehicleController? Truck;
    public Rigidbody? Car;
    public EnterExitManager? Companion;
    public HudNavigation? Hud;
    public Transform? VehicleCamera;

    /// <summary>How far the car's hook point may be from the hitch when hooking.</summary>
    public float HookReach = 2.5f;

    public bool EnterExitButtonEnabled { get; private set; }

    public string TransitionText { get; private set; } = string.Empty;

    public bool OnFoot { get; private set; } = true;

    public bool IsHooked => Car?.GetComponent<ConfigurableJoint>()?.ConnectedBody is not null;

    public void ToggleControls(bool onFoot)
    {
        OnFoot = onFoot;
        var camera = onFoot ? Companion?.Player?.CameraPivot : VehicleCamera;
        Hud?.ChangeTrackedCamera(camera);
    }

    public void SetTransitionText(string text) => TransitionText = text;

    public void ToggleEnterExitButton(bool toggle) => EnterExitButtonEnabled = toggle;

    public void PrintMessage(string message) => Log.Message("Sandbox: " + message);

    /// <summary>E: in when a vehicle is in sight, out when inside.</summary>
    public void EnterExit()
    {
        if (Companion is null)
        {
            return;
        }

        Companion.RequestTransitionText();
        Companion.ToggleEnterExit(Companion.IsPlayerInVehicle ? Companion.CurrentVehicle : Companion.VehicleInSight);
    }

    /// <summary>X: hook the car when its hook point is near the hitch, release it when hooked.</summary>
    public void ToggleHook()
    {
        if (Truck is null || Car is null || Car.GetComponent<ConfigurableJoint>() is not { } joint)
        {
            return;
        }

        if (joint.ConnectedBody is not null)
        {
            SandboxScene.Release(joint);
            Truck.AttachedTowedCar = null;
            VehicleChaseCamera.Active?.ResetAutoFocus();
            return;
        }

        var hitch = Truck.Transform.TransformPoint(SandboxScene.TruckHitch);
        var hook = Car.Transform.TransformPoint(SandboxScene.CarHookPoint);
        if (Vector3.Distance(hitch, hook) <= HookReach && Truck.Rigidbody is { } truckBody)
        {
            SandboxScene.Hook(joint, truckBody);
            Truck.AttachedTowedCar = new TowedCar(joint);
            VehicleChaseCamera.Active?.AutoFocus(Car, truckBody);
        }
    }

    protected override void Update()
    {
        var actions = PlatformInput.Actions;
        if (actions.EnterExitPressed)
        {
            EnterExit();
        }

        if (actions.HookPressed && Companion is { IsPlayerInVehicle: true })
        {
            ToggleHook();
        }
    }

    private sealed class TowedCar(ConfigurableJoint joint) : ITowedVehicle
    {
        public void DetachTrailer()
        {
            if (joint.IsAlive())
            {
                SandboxScene.Release(joint);
            }
        }
    }
}
