using System.Numerics;
using Hookline.Content.Startup;
using Hookline.Content.Art;
using Hookline.Content.Audio;
using Hookline.Content.Driving;
using Hookline.Content.Players;
using Hookline.Content.Town;
using Hookline.Content.Town.Damage;
using Hookline.Content.Town.Walkers;
using Hookline.Content.UI;
using Hookline.Content.Vehicles;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;
using SceneId = Hookline.Game.Core.Scenes;

namespace Hookline.Content.Scenes;

/// <summary>
/// The gameplay scene: the town, the garage, the first-person player with the phone in hand, the
/// tow truck, the ten jobs (one per level), the HUD and the two controllers that run it: the job
/// director and the level controller.
/// </summary>
public static partial class GamePlayScene
{
    public const string Name = nameof(SceneId.GamePlay);

    /// <summary>
    /// Key shared by two sides: RegisterTemplates stores the cone builder under it, and every job
    /// gets it as its IndicatorTemplate.
    /// </summary>
    public const string ConeMarkerPath = "Hookline/Templates/ConeMarker";

    /// <summary>What the first-person look ray sees: everything but the trigger zones and the hook triggers.</summary>
    public const int LookLayers = Engine.Physics.DefaultRaycastLayers & ~(1 << CarTemplates.HookLayer);

    /// <summary>Zones (job sites, garage, destinations) live on the layer rays ignore.</summary>
    public const int ZoneLayer = Engine.Physics.IgnoreRaycastLayer;

    /// <summary>Registers the scene, its templates and pictures, and the demo tour scenes built on it.</summary>
    private static readonly Dictionary<int, Sprite> Pictures = [];
    /// <summary>
    /// Null until SharedPalette is first read; after a reset the next read makes a fresh palette.
    /// </summary>
    private static Palette? _palette;

    /// <summary>
    /// Runs once, after the field initialisers, so Pictures exists before the reset callback can
    /// touch it.
    /// </summary>
    static GamePlayScene() => StaticState.Register(() =>
    {
        // Pictures are painted in the palette's colours, so the two are dropped together.
        Pictures.Clear();
        _palette = null;
    });

    /// <summary>The one set of materials the scene and every car, cone and customer built in it share.</summary>
    public static Palette SharedPalette => _palette ??= new Palette();

    /// <summary>
    /// Builds nothing yet: BuildSteps is handed over as a method. The tour scenes call BuildScene
    /// themselves and rely on the templates registered here.
    /// </summary>
    public static void Register()
    {
        RegisterTemplates();
        SceneManager.Register(Name, BuildSteps);
        GamePlayTourScene.Register();
    }

    /// <summary>The object templates and pictures the job records name.</summary>
    public static void RegisterTemplates()
    {
        // The palette is read inside the lambda, not at registration, so a template built after a
        // reset gets the new materials instead of holding on to the old ones.
        Resources.Register(ConeMarkerPath, () => BuildConeMarker(SharedPalette));
        foreach (var site in GamePlayJobs.Sites)
        {
            // The three lambdas below outlive the loop, so each must capture the site of its own
            // turn.
            var s = site;
            Resources.Register(GamePlayJobs.BrokenCarPath(s.Number), () => CarTemplates.BuildBroken(SharedPalette, new CarTemplates.BrokenCar("Broken Car " + s.Number, s.Paint, s.Style, s.Faults, s.Smoking)));
            Resources.Register(GamePlayJobs.RepairedCarPath(s.Number), () => CarTemplates.BuildDriveable(SharedPalette, "Repaired Car " + s.Number, s.Paint, s.Style));
            Resources.Register(GamePlayJobs.PicturePath(s.Number), () => CarPicture(s));
        }
    }

    /// <summary>
    /// Returns the cached picture of a site, or paints it on the calling thread and stores it. This
    /// is the fallback for a picture that PaintJobPicturesAhead has not delivered.
    /// </summary>
    private static Sprite CarPicture(GamePlayJobs.Site s)
    {
        // The dictionary can still hold a sprite whose engine object or texture has been
        // destroyed, so both are checked; a dead entry is painted again and overwritten.
        if (Pictures.TryGetValue(s.Number, out var cached) && cached.IsAlive() && cached.Texture.IsAlive())
        {
            return cached;
        }

        var sprite = PaintCar(s, [.. SharedPalette.CarPaints.Select(m => m.Color)]);
        Pictures[s.Number] = sprite;
        return sprite;
    }

    /// <summary>
    /// Takes the colours as a plain array, not the palette, so that it can run on a worker without
    /// touching materials or the lazily made palette.
    /// </summary>
    private static Sprite PaintCar(GamePlayJobs.Site s, Color[] paints)
    {
        // Masks out the Engine bit and asks whether any other fault is left: Engine alone gives
        // false, Engine plus another fault gives true.
        var flat = (s.Faults & ~CarTemplates.Faults.Engine) != 0;
        // The paint index wraps round the list: with 6 paints, Paint 7 picks index 1. The list
        // must not be empty.
        return GamePictures.Car("Car " + s.Number, paints[s.Paint % paints.Length], s.Smoking, flat);
    }

    /// <summary>The phone's job pictures painted on a worker, so no job offer paints one on the main thread.</summary>
    private static Task<(int Number, Sprite Picture)[]> PaintJobPicturesAhead()
    {
        // Colours and cache are both read before the task starts. The worker only returns its
        // pictures; BuildSteps stores them later, so the dictionary is never written from the
        // worker.
        Color[] paints = [.. SharedPalette.CarPaints.Select(m => m.Color)];
        // Same liveness test as in CarPicture, so loading the scene again paints only what is
        // missing.
        var missing = GamePlayJobs.Sites.Where(s => !(Pictures.TryGetValue(s.Number, out var p) && p.IsAlive() && p.Texture.IsAlive())).ToArray();
        // With nothing missing, a finished task is returned and the wait in BuildSteps falls
        // straight through. ToArray belongs inside the lambda: Select is lazy, and without it the
        // painting would happen on the thread that reads the result.
        return missing.Length == 0 ? Task.FromResult(Array.Empty<(int, Sprite)>()) : Task.Run(() => missing.Select(s => (s.Number, PaintCar(s, paints))).ToArray());
    }

    /// <summary>
    /// A cone marker: a glowing ghost of a cone with a floating label, and the real cone it leaves
    /// behind. Its trigger is tall, so looking ahead at it finds it as readily as looking down.
    /// </summary>
    public static GameObject BuildConeMarker(Palette p)
    {
        using var deferred = EngineCore.DeferAwake();
        var root = new GameObject("Cone Marker");
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.9f, 0f);
        box.Size = new Vector3(1.2f, 1.8f, 1.2f);
        box.IsTrigger = true;
        var marker = new GameObject("Marker", root.Transform);
        Primitives.Part(PrimitiveType.Cylinder, "Marker Ring", marker.Transform, p.MarkerGlow, new Vector3(0f, 0.02f, 0f), new Vector3(1.1f, 0.03f, 1.1f));
        Primitives.Part(PrimitiveType.Cone, "Marker Ghost", marker.Transform, p.MarkerGlow, new Vector3(0f, 0.38f, 0f), new Vector3(0.5f, 0.75f, 0.5f));
        // No pointer cone under the label: hanging point down over the ghost it read as an upside-down cone.
        var canvas = FacingLabel("Label", root.Transform, new Vector3(0f, 1.1f, 0f), "PLACE CONE", 0.22f, GamePlayHud.Orange).GameObject;
        var cone = new GameObject("Cone", root.Transform);
        Primitives.Part(PrimitiveType.Cube, "Cone Base", cone.Transform, p.TruckDark, new Vector3(0f, 0.02f, 0f), new Vector3(0.5f, 0.04f, 0.5f));
        Primitives.Part(PrimitiveType.Cone, "Cone Body", cone.Transform, p.Cone, new Vector3(0f, 0.38f, 0f), new Vector3(0.42f, 0.72f, 0.42f));
        Primitives.Part(PrimitiveType.Cylinder, "Cone Stripe", cone.Transform, p.ConeStripe, new Vector3(0f, 0.42f, 0f), new Vector3(0.22f, 0.1f, 0.22f));
        var indicator = root.AddComponent<Indicator>();
        indicator.Marker = marker;
        indicator.Canvas = canvas;
        indicator.Cone = cone;
        return root;
    }

    // The scene ----------------------------------------------------------------------------------------

    /// <summary>Builds the scene's content into the scene being loaded, all at once.</summary>
    public static void BuildScene()
    {
        // An iterator runs only while it is enumerated, so the empty loop does all the work. No
        // frames pass between steps here, so the two waits for painting simply spin until their
        // tasks are done.
        foreach (var _ in BuildSteps())
        {
        }
    }

    /// <summary>
    /// The scene in steps a loading screen can spread over its frames (the town alone is most of
    /// the work); each yield tells how much is done (0 to 1).
    /// </summary>
    public static IEnumerable<float> BuildSteps()
    {
        var p = SharedPalette;

        // The pictures are painted on workers meanwhile; the frames go on until the HUD's are there.
        var painting = GamePictures.PaintAhead();
        var jobPictures = PaintJobPicturesAhead();
        Persistent();
        yield return 0.01f;
        while (!painting.IsCompleted)
        {
            yield return 0.01f;
        }

        var pictures = GamePictures.Pictures();
        yield return 0.02f;

        foreach (var f in TownBuilder.BuildSteps(p))
        {
            yield return 0.02f + (0.6f * f);
        }

        TownPopulation.Build(p);
        yield return 0.65f;

        var garage = BuildGarage(p);
        var rearTexture = new RenderTexture(480, 270) { Name = "Rear View" };
        var chosen = TowTrucks.ForPlayer(GameManager.Instance.CurrentPlayer);
        var truck = TowTruckBuilder.Build(p, GarageBuilder.TruckStart, GarageBuilder.TruckStartYaw, rearTexture, chosen);
        yield return 0.7f;

        var hud = GamePlayHud.Build(pictures);
        var player = PlayerBuilder.Build(p, hud);
        hud.RearViewImage.Texture = rearTexture;
        var rear = hud.RearView.AddComponent<RearViewDisplay>();
        rear.Truck = truck.Controller;
        rear.RearCamera = truck.RearCamera;
        rear.Screen = hud.RearViewImage.Transform.Parent!.GameObject;
        truck.Hook.AttachDetachBtn = hud.HookButton;
        var hookOnly = hud.HookButton.GameObject.AddComponent<DrivingOnly>();
        hookOnly.Truck = truck.Controller;
        hookOnly.Group = hud.HookButton.GameObject.AddComponent<CanvasGroup>();
        yield return 0.8f;

        var vehicleCamera = new GameObject("VehicleCamera");
        vehicleCamera.Transform.Position = GarageBuilder.TruckStart + new Vector3(8f, 4f, 0f);
        var chase = vehicleCamera.AddComponent<Camera>();
        chase.FieldOfView = 62f;
        chase.Depth = -1f;
        chase.FarClipPlane = 400f;
        var vehicleListener = vehicleCamera.AddComponent<AudioListener>();
        vehicleCamera.AddComponent<VehicleChaseCamera>();
        vehicleCamera.AddComponent<DrivingCamera>();
        truck.Root.AddComponent<EngineModel>().Vehicle = truck.Controller;
        truck.Root.AddComponent<VehicleAudio>();
        BeaconLights.Fit(truck.Root, p.Beacon, p.BeaconOff);
        player.Root.AddComponent<FootstepAudio>().Motor = player.Motor;

        var systems = new GameObject("Systems");
        var companion = systems.AddComponent<EnterExitManager>();
        companion.Player = player.Motor;

        // As far as the look ray offers "Get in (E)", E gets in.
        companion.LookRayLength = CameraRaycast.VehicleReach;
        var navigation = systems.AddComponent<HudNavigation>();
        navigation.TrackedCamera = player.Camera.Transform;
        navigation.TrackedPlayer = player.Motor.Transform;
        hud.Markers.Navigation = navigation;
        systems.AddComponent<WorldLabelClearance>();
        var speed = systems.AddComponent<SpeedReadout>();
        speed.Label = hud.SpeedText;
        GameplaySounds.CreateController();
        DrivingHud.Build(hud, navigation, p);

        var jobs = BuildJobs(p);
        var director = BuildDirector(truck, player, hud, garage, jobs, vehicleListener, pictures);
        hud.Instruction.VehicleListener = vehicleListener;
        yield return 0.9f;

        var level = BuildLevelController(jobs, player, hud, pictures);
        DamageHud.Build(level);
        var tutorial = BuildTutorial();
        if (player.Root.GetComponent<CharacterMotorInput>() is { } walker)
        {
            walker.PointerWanted = () => tutorial.ActiveInHierarchy;
        }

        var keys = systems.AddComponent<GamePlayKeys>();
        keys.Level = level;
        keys.ControlsInfo = hud.ControlsInfo;
        keys.PauseScreen = level.Interface.PauseScreen;
        _ = director;

        while (!jobPictures.IsCompleted)
        {
            yield return 0.95f;
        }

#pragma warning disable RS0030 // the loop above stepped until the pictures IsCompleted: this does not block
        foreach (var (number, picture) in jobPictures.GetAwaiter().GetResult())
#pragma warning restore RS0030
        {
            Pictures[number] = picture;
        }

        // Last, so a background build leaves the lighting of the scene still showing alone.
        Environment();
        yield return 1f;
    }

    private static void Environment()
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        // The sun stands at the origin, so the target point doubles as a direction: mostly down,
        // leaning towards -X and -Z.
        sun.Transform.LookAt(new Vector3(-0.45f, -1f, -0.35f));
        sun.Intensity = 1.05f;
        RenderSettings.AmbientLight = new Color(0.45f, 0.48f, 0.56f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.7f, 0.8f, 0.9f);
        RenderSettings.FogStartDistance = 80f;
        // Fog is complete at 300, short of the chase camera's far plane at 400, which hides the
        // edge where drawing stops.
        RenderSettings.FogEndDistance = 300f;
    }

    /// <summary>The process-wide pieces the first scene normally brings, for a start straight into gameplay.</summary>
    internal static void Persistent()
    {
        ProcessKit.Ensure();
        // Only fills a gap: an animator that is already running is kept, and no second one is
        // made.
        if (TR_UIAnimator.Instance is null)
        {
            new GameObject("UIAnimator").AddComponent<TR_UIAnimator>();
        }
    }

    // The garage's moving parts ------------------------------------------------------------------------

    private sealed record GarageParts(TriggerDetector DropOff, Transform PlayerPos, Transform TrailerPos, HudNavigationElement Home);

    /// <summary>
    /// Builds door, sign, drop-off zone and markers, and returns just the four pieces BuildDirector
    /// passes on. Outside is the -X side of DoorX, where the slats, the sign and the garage marker
    /// are placed.
    /// </summary>
    private static GarageParts BuildGarage(Palette p)
    {
        var root = new GameObject("Garage");

        // The door hangs in the opening; its trigger spans the doorway inside and out.
        var doorObject = new GameObject("Garage Door", root.Transform) { Layer = ZoneLayer };
        doorObject.Transform.Position = new Vector3(GarageBuilder.DoorX, 0f, 0f);
        var door = new GameObject("Door", doorObject.Transform);
        // The panel and its collider are centred on this object, so half the door's height puts
        // their lower edge on the ground.
        door.Transform.LocalPosition = new Vector3(0f, GarageBuilder.DoorHeight * 0.5f, 0f);
        door.AddComponent<BoxCollider>().Size = new Vector3(0.25f, GarageBuilder.DoorHeight, GarageBuilder.DoorHalfWidth * 2f);
        Primitives.Part(PrimitiveType.Cube, "Door Panel", door.Transform, p.GarageDoor, Vector3.Zero, new Vector3(0.2f, GarageBuilder.DoorHeight, GarageBuilder.DoorHalfWidth * 2f));
        for (var k = 0; k < 5; k++)
        {
            // Starts at the panel's lower edge, so the slats sit 0.45, 1.37, 2.29, 3.21 and 4.13
            // above the ground whatever DoorHeight is. A door lower than about 4.2 would leave the
            // top slat sticking out.
            var y = -GarageBuilder.DoorHeight * 0.5f + 0.45f + (k * 0.92f);
            Primitives.Part(PrimitiveType.Cube, "Door Slat", door.Transform, p.GarageStripe, new Vector3(-0.11f, y, 0f), new Vector3(0.04f, 0.08f, GarageBuilder.DoorHalfWidth * 2f));
        }

        var zone = doorObject.AddComponent<BoxCollider>();
        zone.Center = new Vector3(0f, 2f, 0f);
        // Reaches 9 to each side of the door along X and from the ground up to 4.
        zone.Size = new Vector3(18f, 4f, 8f);
        zone.IsTrigger = true;
        // The component sits with the trigger but is given the inner object, so the panel can move
        // while the zone stays where it is.
        doorObject.AddComponent<GarageDoor>().Door = door.Transform;

        var sign = new GameObject("Garage Sign", root.Transform).AddComponent<WorldText>();
        sign.Transform.Position = new Vector3(GarageBuilder.DoorX - 0.3f, 6.7f, 0f);
        sign.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        sign.Content = "HOOKLINE TOWING";
        sign.LineHeight = 1.1f;
        sign.Color = new Color(0.15f, 0.15f, 0.18f);

        // The drop-off zone: shown only while a car is being towed back.
        var dropZone = new GameObject("Drop-off Zone", root.Transform) { Layer = ZoneLayer };
        // Forces ground level whatever height DropOffCentre has, because the floor and label
        // offsets below count from the ground.
        dropZone.Transform.Position = GarageBuilder.DropOffCentre with { Y = 0f };
        Primitives.Part(PrimitiveType.Cube, "Drop-off Floor", dropZone.Transform, p.ZoneGreen, new Vector3(0f, 0.03f, 0f), new Vector3(6f, 0.04f, 6.4f));
        FacingLabel("Drop-off Label", dropZone.Transform, new Vector3(0f, 3.4f, 0f), "DROP OFF", 0.6f, new Color(0.3f, 1f, 0.4f));
        // A child of the zone object, so hiding the zone takes the detector out of play as well.
        var detectorObject = new GameObject("GarageDetector", dropZone.Transform) { Layer = ZoneLayer };
        detectorObject.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        // Slightly smaller than the painted 6 by 6.4 floor: the truck must come 0.5 past its edge
        // in X, or 0.2 in Z, before it counts.
        detectorObject.AddComponent<BoxCollider>().Size = new Vector3(5f, 3f, 6f);
        var detector = detectorObject.AddComponent<TriggerDetector>();
        detector.TagToDetect = TR_GameController.PlayerVehicleTag;

        var playerPos = new GameObject("PlayerPos", root.Transform).Transform;
        playerPos.Position = GarageBuilder.PlayerSpot;
        playerPos.LocalEulerAngles = new Vector3(0f, TownLayout.Yaw(Heading.East) + 30f, 0f);
        var trailerPos = new GameObject("TrailerPos", root.Transform).Transform;
        trailerPos.Position = GarageBuilder.TrailerSpot;
        trailerPos.LocalEulerAngles = new Vector3(0f, TownLayout.Yaw(Heading.West), 0f);

        // Hangs under the garage root and not under the drop-off zone, so hiding the zone leaves
        // this marker alone.
        var home = new GameObject("Garage Marker", root.Transform);
        home.Transform.Position = new Vector3(GarageBuilder.DoorX - 4f, 0f, 0f);
        var homeMM = home.AddComponent<HudNavigationElement>();
        homeMM.Label = "GARAGE";
        homeMM.Icon = "garage";
        homeMM.Color = new Vector4(0.3f, 1f, 0.4f, 1f);
        homeMM.WorldHeight = 5f;
        return new GarageParts(detector, playerPos, trailerPos, homeMM);
    }

    // Jobs ---------------------------------------------------------------------------------------------

    private sealed record JobParts(Job[] Jobs, GamePlayJobs.Site[] Sites, JobData?[] Records);

    /// <summary>
    /// Makes one job per site, in the order of Sites. The three arrays returned run in parallel:
    /// index i means the same job in each, so nothing may be skipped or reordered in just one of
    /// them.
    /// </summary>
    private static JobParts BuildJobs(Palette p)
    {
        var root = new GameObject("Jobs");
        var jobs = new List<Job>();
        var records = new List<JobData?>();
        foreach (var s in GamePlayJobs.Sites)
        {
            var carAt = TownLayout.AtKerb(s.Car.Street, s.Car.Heading, s.Car.Along);
            var forward = TownLayout.Direction(s.Car.Heading);
            var yaw = TownLayout.Yaw(s.Car.Heading);

            // The job object stands 4 m behind the car it spawns and faces the same way.
            var site = new GameObject("Job " + s.Number, root.Transform) { Layer = ZoneLayer };
            site.Transform.Position = carAt - (forward * 4f);
            site.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
            var zone = site.AddComponent<BoxCollider>();
            // Local Z runs from -19 to 7. The car is at local Z 4, so the zone reaches from 23
            // behind the car to 3 ahead of it, and a truck coming up from behind enters it early.
            zone.Center = new Vector3(0f, 1.5f, -6f);
            zone.Size = new Vector3(20f, 3f, 26f);
            var detector = site.AddComponent<TriggerDetector>();
            detector.TagToDetect = TR_GameController.PlayerVehicleTag;

            var job = site.AddComponent<Job>();
            job.jobType = s.Type;
            job.IndicatorTemplate = ConeMarkerPath;
            var record = JobData.Load(GamePlayJobs.RecordPath(s.Number));
            job.Job_Data = record;
            // Added even when it is null, which keeps the records in step with the jobs.
            records.Add(record);

            // The cones behind the car, each further out towards the middle of the road, as the site lays them.
            var layout = GamePlayJobs.ConeLayout(s.Number);
            var points = new Transform[layout.Length];
            for (var k = 0; k < layout.Length; k++)
            {
                var point = new GameObject("Cone Point " + (k + 1), site.Transform).Transform;
                // Offsets are local to the job object, which is turned to the car's heading, so
                // one layout fits any street. Z 0 is 4 m behind the car.
                point.LocalPosition = new Vector3(layout[k].X, 0f, layout[k].Z);
                points[k] = point;
            }

            // Keeps the order of the layout; the layout's length alone decides how many points a
            // job has.
            job.IndicatorSpawnPoints = points;

            // Only sites with a destination get a detector here; for the others finalDestination
            // is not set. The destination hangs under the common root, so it does not inherit the
            // turn or the active state of the job object.
            if (s.Destination is { } d)
            {
                job.finalDestination = BuildDestination(p, root.Transform, s.Number, d);
            }

            jobs.Add(job);
        }

        return new JobParts([.. jobs], GamePlayJobs.Sites, [.. records]);
    }

    private static TriggerDetector BuildDestination(Palette p, Transform parent, int number, GamePlayJobs.Kerb d)
    {
        var at = TownLayout.AtKerb(d.Street, d.Heading, d.Along);
        var go = new GameObject("Destination " + number, parent) { Layer = ZoneLayer };
        go.Transform.Position = at;
        go.Transform.LocalEulerAngles = new Vector3(0f, TownLayout.Yaw(d.Heading), 0f);
        // Wider and longer than the 3.2 by 6 blue floor, so the truck is detected a little before
        // it is on the paint.
        go.AddComponent<BoxCollider>().Size = new Vector3(5f, 3f, 9f);
        var visual = new GameObject("Destination Marker", go.Transform);
        Primitives.Part(PrimitiveType.Cube, "Destination Floor", visual.Transform, p.ZoneBlue, new Vector3(0f, 0.03f, 0f), new Vector3(3.2f, 0.04f, 6f));
        Primitives.Part(PrimitiveType.Cylinder, "Destination Beam", visual.Transform, p.ZoneBlue, new Vector3(0f, 2f, 0f), new Vector3(0.5f, 4f, 0.5f));
        FacingLabel("Destination Label", visual.Transform, new Vector3(0f, 4.5f, 0f), "CUSTOMER", 0.6f, new Color(0.4f, 0.75f, 1f));
        var detector = go.AddComponent<TriggerDetector>();
        detector.TagToDetect = TR_GameController.PlayerVehicleTag;
        // Only the visuals can be switched off this way; detector and HUD marker sit on the parent
        // object and stay.
        detector.ObjectToTurnOff = visual;
        var marker = go.AddComponent<HudNavigationElement>();
        marker.Label = "CUSTOMER";
        marker.Icon = "home";
        marker.Color = new Vector4(0.4f, 0.75f, 1f, 1f);
        marker.WorldHeight = 4f;

        // Nobody waits there until the repaired car is on its way; the job shows it then.
        go.SetActive(false);
        return detector;
    }

    // Controllers -------------------------------------------------------------------------------------

    private static TR_GameController BuildDirector(TowTruckBuilder.Truck truck, PlayerBuilder.Parts player, GamePlayHud hud, GarageParts garage, JobParts jobs, AudioListener vehicleListener, GamePictures.HudSet pictures)
    {
        var director = new GameObject("JobDirector").AddComponent<TR_GameController>();
        director.Controls = Control.PC;
        director.Player = player.Root;
        director.PlayerCamera = player.Camera;
        director.PlayerControls = hud.OnFoot;
        director.PlayerVehicle = truck.Root;
        director.Crosshair = hud.Crosshair.GameObject;
        director.VehicleControls = hud.Driving;
        // The listener was added to the chase camera's object, which is why the camera can be
        // looked up from it.
        director.VehicleCamera = vehicleListener.GetComponent<Camera>();
        director.RearView = hud.RearView;
        director.EnterExitButton = hud.EnterExitButton;
        director.TrailerButton = hud.HookButton;
        director.GarageDetector = garage.DropOff;
        director.PlayerPos = garage.PlayerPos;
        director.TrailerPos = garage.TrailerPos;
        director.Jobs = jobs.Jobs;
        director.Instruction = hud.Instruction;
        director.Hand = player.Hand;
        director.iPhone = player.IPhone;
        director.Android = player.Android;
        director.JobDescription = hud.JobDescription;
        director.RewardText = hud.RewardText;
        director.DueTimeText = hud.DueTimeText;
        director.VehicleImage = hud.VehicleImage;
        director.Timer = hud.Timer;
        director.TransitionPanel = hud.TransitionPanel;
        director.TransitionImage = hud.TransitionImage;
        director.TruckSprite = pictures.Truck;
        director.PlayerSprite = pictures.Walker;
        director.TransitionText = hud.TransitionText;
        director.ObjectivePanel = hud.ObjectivePanel;
        director.ObjectiveText = hud.ObjectiveText;
        director.HomeMM = garage.Home;
        return director;
    }

    /// <summary>The customer waiting on the pavement by the broken car: the level's own content.</summary>
    private static GameObject Customer(Transform root, GamePlayJobs.Site s)
    {
        var p = SharedPalette;
        var person = new GameObject("Level " + s.Number, root);

        // A tow-back customer waits at home for the repaired car; the others by their car.
        var wait = s.Destination ?? s.Car;
        // Places the customer 1.4 beyond the edge of the road.
        var carAt = TownLayout.AtKerb(wait.Street, wait.Heading, wait.Along, TownLayout.RoadHalf + 1.4f);
        // Lifts the figure by the kerb height to stand on the pavement, and sets it 1.5 back from
        // the car's spot, against the heading.
        person.Transform.Position = carAt + new Vector3(0f, TownLayout.KerbHeight, 0f) - (TownLayout.Direction(wait.Heading) * 1.5f);
        // Three places on from the car's own paint, wrapping round: with 8 paints, car 6 gives
        // shirt 1. The two colours differ unless the palette has just 1 or 3 paints.
        var shirt = p.CarPaints[(s.Paint + 3) % p.CarPaints.Length];
        // The body parts share one transform apart from the label, so the reaction can move the
        // figure without moving the text.
        var figure = new GameObject("Figure", person.Transform).Transform;
        Primitives.Part(PrimitiveType.Capsule, "Body", figure, shirt, new Vector3(0f, 0.9f, 0f), new Vector3(0.5f, 0.45f, 0.35f));
        Primitives.Part(PrimitiveType.Sphere, "Head", figure, p.Skin, new Vector3(0f, 1.62f, 0f), new Vector3(0.26f, 0.28f, 0.26f));
        Primitives.Part(PrimitiveType.Cube, "Legs", figure, p.TruckDark, new Vector3(0f, 0.35f, 0f), new Vector3(0.34f, 0.7f, 0.22f));
        var label = FacingLabel("Waving", person.Transform, new Vector3(0f, 2.2f, 0f), CustomerReaction.WaitingText, 0.28f, GamePlayHud.Orange);
        var reaction = person.AddComponent<CustomerReaction>();
        reaction.Label = label;
        reaction.Figure = figure;
        return person;
    }

    /// <summary>A floating label that always turns to face the camera.</summary>
    private static WorldText FacingLabel(string name, Transform parent, Vector3 localPosition, string content, float lineHeight, Color color)
    {
        var label = new GameObject(name, parent).AddComponent<WorldText>();
        label.Transform.LocalPosition = localPosition;
        label.Content = content;
        label.LineHeight = lineHeight;
        label.FaceCamera = true;
        label.Color = color;
        return label;
    }
}
