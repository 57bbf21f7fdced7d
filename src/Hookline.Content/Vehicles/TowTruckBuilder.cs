using System.Numerics;
using Hookline.Content.Art;
using Hookline.Content.Players;
using Hookline.Engine;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Content.Vehicles;

/// <summary>
/// The tow truck: a 2.5 t rear-wheel-drive truck with a cab, a flat deck, a crane arm over the back
/// and a hook hanging from it. Its pivot is on the ground between the axles and it faces −Z; the
/// hook ray looks backwards out of the rear, where a broken car's nose is lifted onto the joint.
/// </summary>
public static class TowTruckBuilder
{
    public const string ObjectName = "PlayerVehicle";

    /// <summary>The solid hull of the truck (child "Body"): its collider is the one the job tags.</summary>
    public static readonly Vector3 HullCentre = new(0f, 1.05f, -0.15f);
    /// <summary>
    /// With the centre at Z -0.15 the faces lie at Z 3.0 (rear) and -3.3 (front). The lights, beam
    /// and bumper are placed by their own numbers and do not follow a change here.
    /// </summary>
    public static readonly Vector3 HullSize = new(2.1f, 0.9f, 6.3f);

    /// <summary>Rear face of the hull.</summary>
    public static float RearZ => HullCentre.Z + (HullSize.Z * 0.5f);

    /// <summary>Front face of the hull (the truck faces −Z).</summary>
    public static float FrontZ => HullCentre.Z - (HullSize.Z * 0.5f);

    /// <summary>Start and direction of the hook ray: over the rear axle, looking back past the bumper (it skips the truck itself).</summary>
    public static readonly Vector3 HookRayOrigin = new(0f, 0.7f, 1.5f);

    /// <summary>
    /// Starting at Z 1.5, the ray ends at Z 5.7, which is 2.7 past the rear face of the hull.
    /// </summary>
    public const float HookRayLength = 4.2f;

    /// <summary>
    /// Just under the hull's lower face (Y 0.6) and nearer the driven rear axle than the front one.
    /// A low centre of mass makes a vehicle harder to roll over.
    /// </summary>
    public static readonly Vector3 ComRest = new(0f, 0.55f, 0.6f);

    /// <summary>
    /// In the truck's frame. The crane, its mount and the piston are all placed from this point, so
    /// they move together when it changes.
    /// </summary>
    public static readonly Vector3 CranePivot = new(0f, 1.75f, 0.9f);

    /// <summary>
    /// Given to both the wheel collider and the wheel model, so that the visible tyre matches the
    /// one the physics uses.
    /// </summary>
    public const float WheelRadius = 0.45f;

    /// <summary>The built truck with the parts the scene wires.</summary>
    public sealed record Truck(
        GameObject Root,
        VehicleController Controller,
        TrailerDetector Hook,
        EnterExitVehicle Enter,
        Collider Hull,
        Transform Com,
        Camera RearCamera,
        BrakeLight BrakeLights);

    /// <summary>
    /// Builds the truck in the colours of <paramref name="model"/> (the one chosen in player
    /// selection), its speed, pulling power and steering following the model's attributes.
    /// </summary>
    public static Truck Build(Palette p, Vector3 position, float yaw, RenderTexture rearView, TowTruck? model = null)
    {
        // Fields are set before the components wake, also when built outside a scene builder.
        using var deferred = EngineCore.DeferAwake();
        var root = new GameObject(ObjectName);
        root.Transform.Position = position;
        root.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var t = root.Transform;

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 2500f;
        rb.AngularDrag = 0.2f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;

        var hull = new GameObject("Body", t);
        hull.Transform.LocalPosition = HullCentre;
        var hullCollider = hull.AddComponent<MeshCollider>();
        hullCollider.SetVertices(Corners(HullSize));
        var cab = new GameObject("Cab Collider", t);
        cab.Transform.LocalPosition = new Vector3(0f, 2.05f, -1.6f);
        cab.AddComponent<BoxCollider>().Size = new Vector3(2.1f, 1.1f, 2f);

        var com = new GameObject("COM", t);
        com.Transform.LocalPosition = ComRest;

        var controller = root.AddComponent<VehicleController>();
        controller.Rigidbody = rb;
        controller.COM = com.Transform;
        var speed = model?.Speed ?? 60;
        var towing = model?.Towing ?? 60;
        var handling = model?.Handling ?? 60;
        controller.MaxSpeed = 50f + (speed * 0.3f);
        controller.MaxMotorTorque = 1500f + (towing * 6f);
        controller.MaxSteerAngle = 28f + (handling * 0.1f);

        // A steering key held a moment too long at speed turns the wheels less far; let go, they
        // come straight again as fast as at a standstill. Weaving down the street is what made a
        // first drive hit the parked cars.
        controller.HighSpeedSteerSpeed = 70f;
        controller.SteerReturnSpeed = 140f;
        var paint = model is null ? p.TruckPaint : new Material("Truck Paint " + model.Name, TruckCosmetics.BodyOf(model));
        var trim = model is null ? p.TruckDark : new Material("Truck Trim " + model.Name, model.Trim);
        controller.Wheels.Add(Wheel(t, p, paint, "Wheel_FL", new Vector3(-0.95f, 0.68f, -1.8f), steer: true, power: false));
        controller.Wheels.Add(Wheel(t, p, paint, "Wheel_FR", new Vector3(0.95f, 0.68f, -1.8f), steer: true, power: false));
        controller.Wheels.Add(Wheel(t, p, paint, "Wheel_RL", new Vector3(-0.95f, 0.68f, 1.75f), steer: false, power: true));
        controller.Wheels.Add(Wheel(t, p, paint, "Wheel_RR", new Vector3(0.95f, 0.68f, 1.75f), steer: false, power: true));
        var enter = root.AddComponent<EnterExitVehicle>();
        enter.Vehicle = controller;
        var exit = new GameObject("Get Out", t);
        exit.Transform.LocalPosition = new Vector3(-2.3f, 0.05f, -1.4f);
        enter.GetOutPosition = exit.Transform;

        ApplyUpgrades(controller);
        var brakeLights = BuildBody(t, p, paint, trim);
        var crane = BuildCrane(t, p, paint);

        var rayOrigin = new GameObject("Hook Ray", t);
        rayOrigin.Transform.LocalPosition = HookRayOrigin;
        rayOrigin.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var hook = root.AddComponent<TrailerDetector>();
        hook.RayOrigin = rayOrigin.Transform;
        hook.RayLength = HookRayLength;
        hook.COM = com.Transform;
        hook.Crane = crane;
        hook.CraneTime = FleetUpgrades.CraneTime(FleetUpgrades.Level(FleetUpgrades.Crane));

        var lights = root.AddComponent<BrakeLight>();
        lights.BrakeOffMaterial = p.BrakeOff;
        lights.BrakeOnMaterial = p.BrakeOn;
        lights.BrakeLightRenderer_1 = brakeLights[0];
        lights.BrakeLightRenderer_2 = brakeLights[1];
        lights.BrakeLightRenderer_3 = brakeLights[2];

        // The rear-view camera on the back of the cab roof, looking down over the deck and the hook.
        var rear = new GameObject("Rear View Camera", t);
        rear.Transform.LocalPosition = new Vector3(0f, 3.1f, -0.4f);
        rear.Transform.LocalEulerAngles = new Vector3(-28f, 180f, 0f);
        var rearCamera = rear.AddComponent<Camera>();
        rearCamera.TargetTexture = rearView;
        rearCamera.FieldOfView = 70f;
        rearCamera.FarClipPlane = 80f;
        rearCamera.Enabled = false;

        root.AddComponent<AudioSource>().Loop = true;
        return new Truck(root, controller, hook, enter, hullCollider, com.Transform, rearCamera, lights);
    }

    /// <summary>The fleet's bought upgrades on top of the model's own engine and tyres.</summary>
    private static void ApplyUpgrades(VehicleController controller)
    {
        var engine = FleetUpgrades.Level(FleetUpgrades.Engine);
        controller.MaxMotorTorque *= FleetUpgrades.TorqueFactor(engine);
        controller.MaxSpeed += FleetUpgrades.TopSpeedBonus(engine);
        var grip = FleetUpgrades.GripFactor(FleetUpgrades.Level(FleetUpgrades.Tyres));
        foreach (var wheel in controller.Wheels)
        {
            if (wheel.Collider is { } c)
            {
                c.ForwardFriction *= grip;
                c.SidewaysFriction *= grip;
            }
        }
    }

    private static VehicleWheel Wheel(Transform truck, Palette p, Material paint, string name, Vector3 local, bool steer, bool power)
    {
        var go = new GameObject(name, truck);
        go.Transform.LocalPosition = local;
        var wheel = go.AddComponent<WheelCollider>();
        wheel.Radius = WheelRadius;
        wheel.SuspensionSpring = new JointSpring(45000f, 5000f);
        wheel.ForceAppPointDistance = WheelRadius * 0.9f;
        // The model begins 0.15 below the collider's anchor, where the wheel hangs on its
        // suspension: an anchor at Y 0.68 puts the model at 0.53.
        var model = CarModels.AddWheel(truck, p, name + " Model", local - new Vector3(0f, 0.15f, 0f), WheelRadius);
        // The sign of X puts the rim on the outer face: a wheel at X -0.95 gets -0.115, one at
        // 0.95 gets 0.115. The 90 degree roll lays the flat cylinder's axis along the axle.
        Primitives.Part(PrimitiveType.Cylinder, "Rim", model, paint, new Vector3(MathF.Sign(local.X) * 0.115f, 0f, 0f), new Vector3(0.5f, 0.04f, 0.5f), new Vector3(0f, 0f, 90f));
        // The handbrake is derived from steer, so it holds the rear pair; a rear wheel made to
        // steer would lose it.
        return new VehicleWheel { Collider = wheel, Model = model, Steer = steer, Power = power, Handbrake = !steer };
    }

    /// <summary>Cab, nose, deck, lights and trim; returns the brake-light renderers.</summary>
    private static MeshRenderer[] BuildBody(Transform t, Palette p, Material paint, Material trim)
    {
        var model = new GameObject("Model", t).Transform;
        // Fills in the shared parent for the pieces whose result is not needed. The brake lights
        // call Primitives.Part directly because their objects are kept.
        void Part(PrimitiveType shape, string name, Material m, Vector3 at, Vector3 size, Vector3? euler = null) =>
            Primitives.Part(shape, name, model, m, at, size, euler);

        Part(PrimitiveType.Cube, "Chassis", p.TruckDark, new Vector3(0f, 0.78f, 0f), new Vector3(1.7f, 0.3f, 6.1f));
        Part(PrimitiveType.Cube, "Cab", paint, new Vector3(0f, 1.85f, -1.6f), new Vector3(2.1f, 1.5f, 2f));
        Part(PrimitiveType.Cube, "Cab Roof", paint, new Vector3(0f, 2.64f, -1.55f), new Vector3(2f, 0.1f, 1.8f));
        // The cab's front face is at Z -2.6 and the glass reaches -2.63. That small step keeps the
        // two surfaces from flickering through each other; the side windows and door stripes stand
        // out in the same way.
        Part(PrimitiveType.Cube, "Windscreen", p.CarGlass, new Vector3(0f, 2.08f, -2.61f), new Vector3(1.86f, 0.72f, 0.04f));
        Part(PrimitiveType.Cube, "Window L", p.CarGlass, new Vector3(-1.06f, 2.08f, -1.75f), new Vector3(0.04f, 0.62f, 1.1f));
        Part(PrimitiveType.Cube, "Window R", p.CarGlass, new Vector3(1.06f, 2.08f, -1.75f), new Vector3(0.04f, 0.62f, 1.1f));
        Part(PrimitiveType.Cube, "Nose", paint, new Vector3(0f, 1.28f, -2.98f), new Vector3(2.06f, 0.85f, 0.76f));
        Part(PrimitiveType.Cube, "Grille", p.TruckDark, new Vector3(0f, 1.25f, -3.37f), new Vector3(1.5f, 0.5f, 0.04f));
        Part(PrimitiveType.Cube, "Bumper", p.Chrome, new Vector3(0f, 0.8f, -3.38f), new Vector3(2.16f, 0.24f, 0.14f));
        Part(PrimitiveType.Cube, "Head Light L", p.HeadLight, new Vector3(-0.78f, 1.38f, -3.37f), new Vector3(0.32f, 0.2f, 0.04f));
        Part(PrimitiveType.Cube, "Head Light R", p.HeadLight, new Vector3(0.78f, 1.38f, -3.37f), new Vector3(0.32f, 0.2f, 0.04f));
        Part(PrimitiveType.Cube, "Mirror L", p.TruckDark, new Vector3(-1.22f, 2.1f, -2.45f), new Vector3(0.12f, 0.32f, 0.2f));
        Part(PrimitiveType.Cube, "Mirror R", p.TruckDark, new Vector3(1.22f, 2.1f, -2.45f), new Vector3(0.12f, 0.32f, 0.2f));
        Part(PrimitiveType.Cube, "Beacon Bar", p.TruckDark, new Vector3(0f, 2.74f, -1.9f), new Vector3(1.2f, 0.1f, 0.3f));
        Part(PrimitiveType.Cube, "Beacon L", p.Beacon, new Vector3(-0.4f, 2.85f, -1.9f), new Vector3(0.3f, 0.16f, 0.22f));
        Part(PrimitiveType.Cube, "Beacon R", p.Beacon, new Vector3(0.4f, 2.85f, -1.9f), new Vector3(0.3f, 0.16f, 0.22f));
        Part(PrimitiveType.Cube, "Door Stripe L", trim, new Vector3(-1.06f, 1.45f, -1.6f), new Vector3(0.03f, 0.18f, 1.9f));
        Part(PrimitiveType.Cube, "Door Stripe R", trim, new Vector3(1.06f, 1.45f, -1.6f), new Vector3(0.03f, 0.18f, 1.9f));

        // The deck behind the cab, with tool boxes along its sides and mudguards over the rear wheels.
        Part(PrimitiveType.Cube, "Deck", p.TruckDark, new Vector3(0f, 1.12f, 1.2f), new Vector3(2.1f, 0.16f, 3.6f));
        // The boxes rest on the deck's top at Y 1.2 and leave 1.3 free between them for the crane
        // mount and boom.
        Part(PrimitiveType.Cube, "Tool Box L", trim, new Vector3(-0.85f, 1.45f, 0.6f), new Vector3(0.4f, 0.5f, 2f));
        Part(PrimitiveType.Cube, "Tool Box R", trim, new Vector3(0.85f, 1.45f, 0.6f), new Vector3(0.4f, 0.5f, 2f));
        Part(PrimitiveType.Cube, "Mudguard L", p.TruckDark, new Vector3(-0.95f, 1.22f, 1.75f), new Vector3(0.4f, 0.06f, 1.1f));
        Part(PrimitiveType.Cube, "Mudguard R", p.TruckDark, new Vector3(0.95f, 1.22f, 1.75f), new Vector3(0.4f, 0.06f, 1.1f));
        Part(PrimitiveType.Cube, "Rear Beam", p.GarageStripe, new Vector3(0f, 0.85f, 3.02f), new Vector3(2.1f, 0.3f, 0.1f));
        for (var k = 0; k < 4; k++)
        {
            // The stripes land at X -0.79, -0.27, 0.25 and 0.77, standing slightly out from the
            // beam's rear face at Z 3.07.
            Part(PrimitiveType.Cube, "Beam Stripe", p.GarageDoor, new Vector3(-0.79f + (k * 0.52f), 0.85f, 3.08f), new Vector3(0.24f, 0.3f, 0.03f));
        }

        // Build assigns these by index, so keep the order. They start with the unlit material.
        var brake = new[]
        {
            Primitives.Part(PrimitiveType.Cube, "Brake Light L", model, p.BrakeOff, new Vector3(-0.88f, 1.12f, 3.02f), new Vector3(0.26f, 0.14f, 0.06f)),
            Primitives.Part(PrimitiveType.Cube, "Brake Light R", model, p.BrakeOff, new Vector3(0.88f, 1.12f, 3.02f), new Vector3(0.26f, 0.14f, 0.06f)),
            Primitives.Part(PrimitiveType.Cube, "Brake Light High", model, p.BrakeOff, new Vector3(0f, 2.62f, -0.6f), new Vector3(0.5f, 0.08f, 0.04f)),
        };
        // Select keeps the order. The null-forgiving mark relies on Primitives.Part giving its
        // objects a MeshRenderer.
        return [.. brake.Select(b => b.GetComponent<MeshRenderer>()!)];
    }

    /// <summary>The crane arm: a boom leaning back over the deck with the hook hanging from its end.</summary>
    private static Transform BuildCrane(Transform t, Palette p, Material paint)
    {
        // The mount belongs to the truck and not to the crane, so it stays still when the crane
        // turns; the piston below is attached likewise.
        Primitives.Part(PrimitiveType.Cube, "Crane Mount", t, p.TruckDark, CranePivot - new Vector3(0f, 0.3f, 0f), new Vector3(0.7f, 0.5f, 0.6f));
        var crane = new GameObject("Crane", t).Transform;
        crane.LocalPosition = CranePivot;
        // The starting pose is the detector's own lowered angle, so the crane begins where the
        // detector expects it. The boom, cable and hook bar are children and tilt with it.
        crane.LocalEulerAngles = TrailerDetector.CraneLowered;
        Primitives.Part(PrimitiveType.Cube, "Boom", crane, paint, new Vector3(0f, 0f, 1.25f), new Vector3(0.34f, 0.34f, 2.6f));
        Primitives.Part(PrimitiveType.Cube, "Boom Tip", crane, p.TruckDark, new Vector3(0f, 0f, 2.6f), new Vector3(0.4f, 0.4f, 0.2f));
        Primitives.Part(PrimitiveType.Cylinder, "Cable", crane, p.Metal, new Vector3(0f, -0.5f, 2.62f), new Vector3(0.05f, 1f, 0.05f));
        Primitives.Part(PrimitiveType.Cube, "Hook Bar", crane, p.Chrome, new Vector3(0f, -1.02f, 2.62f), new Vector3(1.1f, 0.1f, 0.12f));
        Primitives.Part(PrimitiveType.Cylinder, "Piston", t, p.Chrome, CranePivot + new Vector3(0f, -0.2f, 0.8f), new Vector3(0.12f, 1f, 0.12f), new Vector3(60f, 0f, 0f));
        return crane;
    }

    public static Vector3[] Corners(Vector3 size)
    {
        var h = size * 0.5f;
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose the sign of X, Y and Z, which yields each combination
            // once. For the hull, i = 5 gives (1.05, -0.45, 3.15).
            corners[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        }

        return corners;
    }
}
