using System.Numerics;
using Hookline.Content.Art;
using Hookline.Content.Audio;
using Hookline.Content.Driving;
using Hookline.Engine;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Content.Vehicles;

/// <summary>
/// The live cars of the jobs. A broken car is towable (body, braked wheels, a hook trigger at its
/// nose and a joint anchored there with the towing limits) and carries its repairable parts: the
/// hood, an engine part under it, and flat tyres. A repaired car is an ordinary drivable car the
/// player can get into.
/// </summary>
public static class CarTemplates
{
    /// <summary>Layer of the hook triggers: the hook ray sees it, the first-person look ray does not.</summary>
    public const int HookLayer = 8;

    /// <summary>The car's hook point (the joint anchor), in the car's frame.</summary>
    public static readonly Vector3 HookPoint = new(0f, 0.6f, -2.2f);

    /// <summary>Where a hooked car sits relative to the truck: nose up behind the hitch.</summary>
    public static readonly Vector3 TowedPosition = new(0f, 0.4f, TowTruckBuilder.RearZ + 2.4f);

    public static readonly Vector3 TowedEuler = new(8f, 0f, 0f);

    public const float WheelAnchorY = 0.5f;
    public const float FlatRadius = 0.24f;

    [Flags]
    public enum Faults
    {
        None = 0,
        Engine = 1,
        FlatFrontLeft = 2,
        FlatFrontRight = 4,
        FlatRearLeft = 8,
        FlatRearRight = 16,
    }

    /// <summary>What a broken car looks like and what is wrong with it.</summary>
    public sealed record BrokenCar(string Name, int Paint, CarModels.Style Style, Faults Faults, bool Smoking);

    public static readonly string[] WheelNames = ["Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR"];

    private static readonly Faults[] FlatFaults = [Faults.FlatFrontLeft, Faults.FlatFrontRight, Faults.FlatRearLeft, Faults.FlatRearRight];

    public static GameObject BuildBroken(Palette p, BrokenCar car)
    {
        // Fields are set before the components wake, also when built outside a scene builder.
        using var deferred = EngineCore.DeferAwake();
        var paint = p.CarPaints[car.Paint % p.CarPaints.Length];
        var root = new GameObject(car.Name);
        var t = root.Transform;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.AngularDrag = 0.3f;
        rb.CanSleep = true;

        AddBodyColliders(t, car.Style);
        var model = new GameObject("Model", t).Transform;
        CarModels.AddLive(model, p, paint, car.Style, withEngine: true);

        // The hook trigger just ahead of the nose, where the truck's hook ray can find it.
        var hook = new GameObject("Hook Trigger", t) { Tag = TrailerDetector.TrailerTag, Layer = HookLayer };
        hook.Transform.LocalPosition = new Vector3(0f, 0.6f, -2.75f);
        var hookBox = hook.AddComponent<BoxCollider>();
        hookBox.Size = new Vector3(1.6f, 1.4f, 1.1f);
        hookBox.IsTrigger = true;

        var joint = root.AddComponent<ConfigurableJoint>();
        joint.Anchor = HookPoint;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = -12f;
        joint.HighAngularXLimit = 12f;
        joint.AngularYMotion = ConfigurableJointMotion.Limited;
        joint.AngularYLimit = 35f;
        joint.AngularZMotion = ConfigurableJointMotion.Limited;
        joint.AngularZLimit = 6f;

        var com = new GameObject("COM", t);
        com.Transform.LocalPosition = new Vector3(0f, 0.42f, 0.1f);

        var trailer = root.AddComponent<TruckTrailer>();
        trailer.COM = com.Transform;
        trailer.AttachedPos = TowedPosition;
        trailer.AttachedRot = TowedEuler;
        trailer.TrailerDetector = hookBox;

        var wheels = new TrailerWheel[4];
        for (var i = 0; i < 4; i++)
        {
            var flat = (car.Faults & FlatFaults[i]) != 0;
            var centre = CarModels.WheelCentres[i];
            var collider = WheelCollider(t, WheelNames[i], centre, flat ? FlatRadius : CarModels.WheelRadius);
            collider.BrakeTorque = TruckTrailer.ParkedBrake;
            var wheelModel = CarModels.AddWheel(t, p, WheelNames[i] + " Model", centre);
            wheels[i] = new TrailerWheel { WheelCollider = collider, WheelModel = wheelModel, PunctureWheel = flat };
            if (flat)
            {
                AddTyrePart(t, p, WheelNames[i], centre, collider, wheelModel);
            }
        }

        trailer.Wheel_FL = wheels[0];
        trailer.Wheel_FR = wheels[1];
        trailer.Wheel_RL = wheels[2];
        trailer.Wheel_RR = wheels[3];

        AddHood(t, paint);
        if ((car.Faults & Faults.Engine) != 0)
        {
            AddEnginePart(t, p);
        }

        if (car.Smoking)
        {
            trailer.Smoke = SmokePlume.Build(t, p, CarModels.EngineBlock.Centre + new Vector3(0f, 0.4f, 0f));
        }

        var marker = root.AddComponent<HudNavigationElement>();
        marker.Label = "CAR";
        marker.Icon = "car";
        marker.Color = new Vector4(1f, 0.55f, 0.1f, 1f);
        return root;
    }

    /// <summary>A repaired car the player drives to the customer: its body collider is tagged like the truck's.</summary>
    public static GameObject BuildDriveable(Palette p, string name, int paintIndex, CarModels.Style style)
    {
        // Fields are set before the components wake, also when built outside a scene builder.
        using var deferred = EngineCore.DeferAwake();
        var paint = p.CarPaints[paintIndex % p.CarPaints.Length];
        var root = new GameObject(name);
        var t = root.Transform;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.AngularDrag = 0.3f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        var body = AddBodyColliders(t, style);
        body.GameObject.Tag = TR_GameController.PlayerVehicleTag;

        var model = new GameObject("Model", t).Transform;
        var renderers = CarModels.AddLive(model, p, paint, style, withEngine: true);
        Primitives.Part(PrimitiveType.Cube, "Hood", model, paint, CarModels.HoodHinge + CarModels.HoodPanel.Centre, CarModels.HoodPanel.Size);

        var com = new GameObject("COM", t);
        com.Transform.LocalPosition = new Vector3(0f, 0.4f, 0.1f);
        var controller = root.AddComponent<VehicleController>();
        controller.Rigidbody = rb;
        controller.COM = com.Transform;
        controller.MaxSpeed = 65f;
        controller.MaxMotorTorque = 1100f;
        controller.MaxBrakeTorque = 1800f;

        // Steered as the truck is: less far for a key held at speed, so it does not weave.
        controller.HighSpeedSteerSpeed = 70f;
        controller.SteerReturnSpeed = 140f;
        for (var i = 0; i < 4; i++)
        {
            var centre = CarModels.WheelCentres[i];
            var collider = WheelCollider(t, WheelNames[i], centre, CarModels.WheelRadius);
            var wheelModel = CarModels.AddWheel(t, p, WheelNames[i] + " Model", centre);
            controller.Wheels.Add(new VehicleWheel { Collider = collider, Model = wheelModel, Steer = i < 2, Power = i >= 2, Handbrake = i >= 2 });
        }

        var enter = root.AddComponent<EnterExitVehicle>();
        enter.Vehicle = controller;
        var lights = root.AddComponent<BrakeLight>();
        lights.BrakeOffMaterial = p.BrakeOff;
        lights.BrakeOnMaterial = p.BrakeOn;
        var tails = renderers.FindAll(r => r.Name.StartsWith("Tail Light", StringComparison.Ordinal));
        lights.BrakeLightRenderer_1 = tails.Count > 0 ? tails[0] : null;
        lights.BrakeLightRenderer_2 = tails.Count > 1 ? tails[1] : null;
        root.AddComponent<AudioSource>().Loop = true;
        root.AddComponent<EngineModel>().Vehicle = controller;
        root.AddComponent<CabEye>();
        root.AddComponent<VehicleAudio>().EngineClip = VehicleSounds.CarEngine;
        return root;
    }

    /// <summary>The solid body: a box for the lower body and one for the cabin. Returns the lower one.</summary>
    internal static BoxCollider AddBodyColliders(Transform t, CarModels.Style style)
    {
        var rear = CarModels.RearZ(style);
        var lower = new GameObject("Body", t);
        lower.Transform.LocalPosition = new Vector3(0f, 0.68f, (rear - 2.16f) * 0.5f);
        var box = lower.AddComponent<BoxCollider>();
        box.Size = new Vector3(CarModels.Width, 0.6f, rear + 2.16f);
        var cabin = new GameObject("Cabin", t);
        cabin.Transform.LocalPosition = new Vector3(0f, 1.24f, CarModels.CabinZ(style));
        cabin.AddComponent<BoxCollider>().Size = new Vector3(1.56f, 0.55f, style == CarModels.Style.Estate ? 2.9f : 2.1f);
        return box;
    }

    internal static WheelCollider WheelCollider(Transform t, string name, Vector3 centre, float radius)
    {
        var go = new GameObject(name, t);
        go.Transform.LocalPosition = new Vector3(centre.X, WheelAnchorY, centre.Z);
        var wheel = go.AddComponent<WheelCollider>();
        wheel.Radius = radius;
        wheel.SuspensionDistance = 0.25f;
        wheel.SuspensionSpring = new JointSpring(26000f, 3200f);
        wheel.ForceAppPointDistance = 0.28f;
        return wheel;
    }

    /// <summary>The hood on its hinge: opened and closed through the look ray, it never counts as a repair.</summary>
    private static void AddHood(Transform t, Material paint)
    {
        var hood = new GameObject("Hood", t);
        hood.Transform.LocalPosition = CarModels.HoodHinge;
        Primitives.Part(PrimitiveType.Cube, "Hood Panel", hood.Transform, paint, CarModels.HoodPanel.Centre, CarModels.HoodPanel.Size);
        var box = hood.AddComponent<BoxCollider>();
        box.Center = CarModels.HoodPanel.Centre + new Vector3(0f, 0.04f, 0f);
        box.Size = CarModels.HoodPanel.Size + new Vector3(0.1f, 0.14f, 0.1f);
        box.IsTrigger = true;
        var anim = hood.AddComponent<CarPartAnimator>();
        anim.Pivot = hood.Transform;
        anim.OpenEuler = new Vector3(55f, 0f, 0f);
        anim.RefreshColliders.Add(box);
        var part = hood.AddComponent<CarInteract>();
        part.partType = CarInteract.PartType.Hood;
        part.Col = box;
        part.Anim = anim;
    }

    /// <summary>A burnt part on the engine, swapped for a shiny new one.</summary>
    private static void AddEnginePart(Transform t, Palette p)
    {
        var newPart = Primitives.Part(PrimitiveType.Cube, "New Part", t, p.EngineNew, CarModels.EnginePartCentre, CarModels.EnginePartSize);
        var old = new GameObject("Engine Part", t);
        old.Transform.LocalPosition = CarModels.EnginePartCentre;
        Primitives.Part(PrimitiveType.Cube, "Burnt Part", old.Transform, p.EngineOld, Vector3.Zero, CarModels.EnginePartSize);
        Primitives.Part(PrimitiveType.Cylinder, "Burnt Cap", old.Transform, p.TruckDark, new Vector3(-0.1f, 0.07f, 0f), new Vector3(0.12f, 0.03f, 0.12f));
        var box = old.AddComponent<BoxCollider>();
        box.Size = CarModels.EnginePartSize + new Vector3(0.3f, 0.2f, 0.3f);
        box.IsTrigger = true;
        var part = old.AddComponent<CarInteract>();
        part.partType = CarInteract.PartType.Engine;
        part.Hint = "Change Part";
        part.NewPart = newPart;
        part.Col = box;
    }

    /// <summary>A flat tyre: looked at from beside the wheel, pumped up back to its full radius.</summary>
    private static void AddTyrePart(Transform t, Palette p, string wheelName, Vector3 centre, WheelCollider wheel, Transform wheelModel)
    {
        var tyre = new GameObject("Tyre " + wheelName[^2..], t);
        tyre.Transform.LocalPosition = centre + new Vector3(MathF.Sign(centre.X) * 0.08f, 0.05f, 0f);
        var box = tyre.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.45f, 0.8f, 0.85f);
        box.IsTrigger = true;
        var anim = tyre.AddComponent<CarPartAnimator>();
        anim.Squash = wheelModel;
        anim.FlatScale = new Vector3(1f, FlatRadius / CarModels.WheelRadius, FlatRadius / CarModels.WheelRadius);
        anim.InflateDuration = CarInteract.InflateDuration;
        var part = tyre.AddComponent<CarInteract>();
        part.partType = CarInteract.PartType.Tyre;
        part.wheelCollider = wheel;
        part.StartRadius = FlatRadius;
        part.EndRadius = CarModels.WheelRadius;
        part.Col = box;
        part.Anim = anim;
        _ = p;
    }
}
