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
using Hookline.Content.Views;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;
using SceneId = Hookline.Game.Core.Scenes;

namespace Hookline.Content.Scenes;

/// <summary>
/// The gameplay scene: the town, the garage, the first-person player with the phone in hand, the
/// tow truck, the ten jobs (one per level), the HUD and the two controllers that run it: the job
/// director and the level controller.
/// </summary>
public static class GamePlayScene
{
    public const string Name = nameof(SceneId.GamePlay);

    public const string ConeMarkerPath = "Hookline/Templates/ConeMarker";

    /// <summary>What the first-person look ray sees: everything but the trigger zones and the hook triggers.</summary>
    public const int LookLayers = Engine.Physics.DefaultRaycastLayers & ~(1 << CarTemplates.HookLayer);

    /// <summary>Zones (job sites, garage, destinations) live on the layer rays ignore.</summary>
    public const int ZoneLayer = Engine.Physics.IgnoreRaycastLayer;

    /// <summary>Registers the scene, its templates and pictures, and the demo tour scenes built on it.</summary>
    private static readonly Dictionary<int, Sprite> Pictures = [];
    private static Palette? _palette;

    static GamePlayScene() => StaticState.Register(() =>
    {
        Pictures.Clear();
        _palette = null;
    });

    /// <summary>The one set of materials the scene and every car, cone and customer built in it share.</summary>
    public static Palette SharedPalette => _palette ??= new Palette();

    public static void Register()
    {
        RegisterTemplates();
        SceneManager.Register(Name, BuildSteps);
        GamePlayTourScene.Register();
    }

    /// <summary>The object templates and pictures the job records name.</summary>
    public static void RegisterTemplates()
    {
        Resources.Register(ConeMarkerPath, () => BuildConeMarker(SharedPalette));
        foreach (var site in GamePlayJobs.Sites)
        {
            var s = site;
            Resources.Register(GamePlayJobs.BrokenCarPath(s.Number), () => CarTemplates.BuildBroken(SharedPalette, new CarTemplates.BrokenCar("Broken Car " + s.Number, s.Paint, s.Style, s.Faults, s.Smoking)));
            Resources.Register(GamePlayJobs.RepairedCarPath(s.Number), () => CarTemplates.BuildDriveable(SharedPalette, "Repaired Car " + s.Number, s.Paint, s.Style));
            Resources.Register(GamePlayJobs.PicturePath(s.Number), () => CarPicture(s));
        }
    }

    private static Sprite CarPicture(GamePlayJobs.Site s)
    {
        if (Pictures.TryGetValue(s.Number, out var cached) && cached.IsAlive() && cached.Texture.IsAlive())
        {
            return cached;
        }

        var sprite = PaintCar(s, [.. SharedPalette.CarPaints.Select(m => m.Color)]);
        Pictures[s.Number] = sprite;
        return sprite;
    }

    private static Sprite PaintCar(GamePlayJobs.Site s, Color[] paints)
    {
        var flat = (s.Faults & ~CarTemplates.Faults.Engine) != 0;
        return GamePictures.Car("Car " + s.Number, paints[s.Paint % paints.Length], s.Smoking, flat);
    }

    /// <summary>The phone's job pictures painted on a worker, so no job offer paints one on the main thread.</summary>
    private static Task<(int Number, Sprite Picture)[]> PaintJobPicturesAhead()
    {
        Color[] paints = [.. SharedPalette.CarPaints.Select(m => m.Color)];
        var missing = GamePlayJobs.Sites.Where(s => !(Pictures.TryGetValue(s.Number, out var p) && p.IsAlive() && p.Texture.IsAlive())).ToArray();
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
        var canvas = FacingLabel("Label", root.Transform, new Vector3(0f, 1.3f, 0f), "PLACE CONE", 0.22f, GamePlayHud.Orange).GameObject;
        Primitives.Part(PrimitiveType.Cone, "Arrow", canvas.Transform, p.MarkerGlow, new Vector3(0f, -0.32f, 0f), new Vector3(0.3f, 0.35f, 0.3f), new Vector3(180f, 0f, 0f));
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
        var truck = TowTruckBuilder.Build(p, GarageBuilder.TruckStart, TownLayout.Yaw(Heading.West) - 20f, rearTexture, chosen);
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
        var navigation = systems.AddComponent<HudNavigation>();
        navigation.TrackedCamera = player.Camera.Transform;
        hud.Markers.Navigation = navigation;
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

        foreach (var (number, picture) in jobPictures.GetAwaiter().GetResult())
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
        sun.Transform.LookAt(new Vector3(-0.45f, -1f, -0.35f));
        sun.Intensity = 1.05f;
        RenderSettings.AmbientLight = new Color(0.45f, 0.48f, 0.56f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.7f, 0.8f, 0.9f);
        RenderSettings.FogStartDistance = 80f;
        RenderSettings.FogEndDistance = 300f;
    }

    /// <summary>The process-wide pieces the first scene normally brings, for a start straight into gameplay.</summary>
    internal static void Persistent()
    {
        ProcessKit.Ensure();
        if (TR_UIAnimator.Instance is null)
        {
            new GameObject("UIAnimator").AddComponent<TR_UIAnimator>();
        }
    }

    // The garage's moving parts ------------------------------------------------------------------------

    private sealed record GarageParts(TriggerDetector DropOff, Transform PlayerPos, Transform TrailerPos, HudNavigationElement Home);

    private static GarageParts BuildGarage(Palette p)
    {
        var root = new GameObject("Garage");

        // The door hangs in the opening; its trigger spans the doorway inside and out.
        var doorObject = new GameObject("Garage Door", root.Transform) { Layer = ZoneLayer };
        doorObject.Transform.Position = new Vector3(GarageBuilder.DoorX, 0f, 0f);
        var door = new GameObject("Door", doorObject.Transform);
        door.Transform.LocalPosition = new Vector3(0f, GarageBuilder.DoorHeight * 0.5f, 0f);
        door.AddComponent<BoxCollider>().Size = new Vector3(0.25f, GarageBuilder.DoorHeight, GarageBuilder.DoorHalfWidth * 2f);
        Primitives.Part(PrimitiveType.Cube, "Door Panel", door.Transform, p.GarageDoor, Vector3.Zero, new Vector3(0.2f, GarageBuilder.DoorHeight, GarageBuilder.DoorHalfWidth * 2f));
        for (var k = 0; k < 5; k++)
        {
            var y = -GarageBuilder.DoorHeight * 0.5f + 0.45f + (k * 0.92f);
            Primitives.Part(PrimitiveType.Cube, "Door Slat", door.Transform, p.GarageStripe, new Vector3(-0.11f, y, 0f), new Vector3(0.04f, 0.08f, GarageBuilder.DoorHalfWidth * 2f));
        }

        var zone = doorObject.AddComponent<BoxCollider>();
        zone.Center = new Vector3(0f, 2f, 0f);
        zone.Size = new Vector3(18f, 4f, 8f);
        zone.IsTrigger = true;
        doorObject.AddComponent<GarageDoor>().Door = door.Transform;

        var sign = new GameObject("Garage Sign", root.Transform).AddComponent<WorldText>();
        sign.Transform.Position = new Vector3(GarageBuilder.DoorX - 0.3f, 6.7f, 0f);
        sign.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        sign.Content = "HOOKLINE TOWING";
        sign.LineHeight = 1.1f;
        sign.Color = new Color(0.15f, 0.15f, 0.18f);

        // The drop-off zone: shown only while a car is being towed back.
        var dropZone = new GameObject("Drop-off Zone", root.Transform) { Layer = ZoneLayer };
        dropZone.Transform.Position = GarageBuilder.DropOffCentre with { Y = 0f };
        Primitives.Part(PrimitiveType.Cube, "Drop-off Floor", dropZone.Transform, p.ZoneGreen, new Vector3(0f, 0.03f, 0f), new Vector3(6f, 0.04f, 6.4f));
        FacingLabel("Drop-off Label", dropZone.Transform, new Vector3(0f, 3.4f, 0f), "DROP OFF", 0.6f, new Color(0.3f, 1f, 0.4f));
        var detectorObject = new GameObject("GarageDetector", dropZone.Transform) { Layer = ZoneLayer };
        detectorObject.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        detectorObject.AddComponent<BoxCollider>().Size = new Vector3(5f, 3f, 6f);
        var detector = detectorObject.AddComponent<TriggerDetector>();
        detector.TagToDetect = TR_GameController.PlayerVehicleTag;

        var playerPos = new GameObject("PlayerPos", root.Transform).Transform;
        playerPos.Position = GarageBuilder.PlayerSpot;
        playerPos.LocalEulerAngles = new Vector3(0f, TownLayout.Yaw(Heading.East) + 30f, 0f);
        var trailerPos = new GameObject("TrailerPos", root.Transform).Transform;
        trailerPos.Position = GarageBuilder.TrailerSpot;
        trailerPos.LocalEulerAngles = new Vector3(0f, TownLayout.Yaw(Heading.West), 0f);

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
            zone.Center = new Vector3(0f, 1.5f, -6f);
            zone.Size = new Vector3(20f, 3f, 26f);
            var detector = site.AddComponent<TriggerDetector>();
            detector.TagToDetect = TR_GameController.PlayerVehicleTag;

            var job = site.AddComponent<Job>();
            job.jobType = s.Type;
            job.IndicatorTemplate = ConeMarkerPath;
            var record = JobData.Load(GamePlayJobs.RecordPath(s.Number));
            job.Job_Data = record;
            records.Add(record);

            // The cones behind the car, each further out towards the middle of the road, as the site lays them.
            var layout = GamePlayJobs.ConeLayout(s.Number);
            var points = new Transform[layout.Length];
            for (var k = 0; k < layout.Length; k++)
            {
                var point = new GameObject("Cone Point " + (k + 1), site.Transform).Transform;
                point.LocalPosition = new Vector3(layout[k].X, 0f, layout[k].Z);
                points[k] = point;
            }

            job.IndicatorSpawnPoints = points;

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
        go.AddComponent<BoxCollider>().Size = new Vector3(5f, 3f, 9f);
        var visual = new GameObject("Destination Marker", go.Transform);
        Primitives.Part(PrimitiveType.Cube, "Destination Floor", visual.Transform, p.ZoneBlue, new Vector3(0f, 0.03f, 0f), new Vector3(3.2f, 0.04f, 6f));
        Primitives.Part(PrimitiveType.Cylinder, "Destination Beam", visual.Transform, p.ZoneBlue, new Vector3(0f, 2f, 0f), new Vector3(0.5f, 4f, 0.5f));
        FacingLabel("Destination Label", visual.Transform, new Vector3(0f, 4.5f, 0f), "CUSTOMER", 0.6f, new Color(0.4f, 0.75f, 1f));
        var detector = go.AddComponent<TriggerDetector>();
        detector.TagToDetect = TR_GameController.PlayerVehicleTag;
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

    private static BRX_GameController BuildLevelController(JobParts jobs, PlayerBuilder.Parts player, GamePlayHud hud, GamePictures.HudSet pictures)
    {
        var controllerObject = new GameObject("GameController") { Tag = GameManager.GameControllerTag };
        var gc = controllerObject.AddComponent<BRX_GameController>();
        gc.PreviousScene = SceneId.MainMenu;
        gc.NextScene = SceneId.GamePlay;
        gc.GamePlaySceneName = Name;
        gc.EnableLoadingScreen = SceneManager.IsRegistered(nameof(SceneId.LoadingScreen));
        gc.ModeType = GameMode.LevelMode;
        gc.StartLevel = 1;
        gc.DeactivateOnStart = false;
        gc.EnableBriefing = false;
        gc.EnableSurvivalBriefing = true;
        gc.EnableReason = true;
        gc.GameWinDelay = 1.5f;
        gc.GameLooseDelay = 1f;
        gc.Reasons = [new GameOverReason { Icon = pictures.Clock, Reason = "Time is up! The customer called another tow service." }];
        // Player number n is the n-th truck of player selection; whichever is chosen, the same
        // walker starts the level (the chosen truck's looks are built into the tow truck).
        gc.Players = [.. TowTrucks.All.Select(_ => new PlayerAttributesGameplay { PlayerObject = player.Root, PlayerControls = hud.PlayerGroup })];

        var levelRoot = new GameObject("Levels");
        var levels = new List<LevelData>();
        for (var i = 0; i < jobs.Jobs.Length; i++)
        {
            var site = jobs.Sites[i];
            var record = jobs.Records[i];
            var due = record?.GetJobDueTime() ?? 300;
            var reward = record?.GetJobReward() ?? 0;
            levels.Add(Level(levelRoot.Transform, site.Number, "Job " + site.Number, site.Brief,
                "Job " + site.Number + ": finish it before the due time",
                due, reward, Customer(levelRoot.Transform, site)));
        }

        gc.Levels = [.. levels];

        // Survival: a whole shift against the level clock. Finishing the job early ends the shift won;
        // lasting the shift out wins it too; only the job timer running out on the current job loses it.
        var survival = Level(levelRoot.Transform, 0, "Night Shift",
            "Night shift: the phone rings with the next job. Keep going until the shift is over.",
            "Work the shift: finish the job or last until the end", 6 * 60, 0, null);
        survival.EnableTimer = true;
        survival.LevelRewards = [Reward(CurrencyTypes.Coins, (0, 100, 150))];
        gc.SurvivalLevel = survival;

        BuildLevelScreens(gc);
        return gc;
    }

    private static LevelData Level(Transform root, int number, string name, string brief, string instruction, int dueSeconds, int reward, GameObject? content)
    {
        var levelObject = content ?? new GameObject(number == 0 ? "Survival Level" : "Level " + number, root);
        var spawns = new GameObject((number == 0 ? "Survival" : "Level " + number) + " Spawns", root);
        var spawn = new GameObject("Player Spawn", spawns.Transform);
        spawn.Transform.Position = GarageBuilder.PlayerStart;
        spawn.Transform.LocalEulerAngles = new Vector3(0f, PlayerBuilder.PlayerStartYaw, 0f);
        return new LevelData
        {
            LevelName = name,
            LevelObject = levelObject,
            LevelBrief = brief,
            PrimaryPlayer = new PlayerSpawn { PlayerIndex = 0, SpawnPoint = spawn.Transform },
            Objectives = [new ObjectivesInfo { Instruction = instruction }],

            // The job timer rules; the level clock only measures the share of time for the rewards.
            EnableTimer = false,
            Minutes = dueSeconds / 60,
            Seconds = dueSeconds % 60,
            EnableRewards = true,
            LevelRewards = reward > 0
                ? [Reward(CurrencyTypes.Cash, (0, 100, reward)), Reward(CurrencyTypes.Coins, TipRule.Tiers)]
                : [Reward(CurrencyTypes.Coins, (0, 100, 25))],
        };
    }

    private static RewardData Reward(CurrencyTypes type, params (int Min, int Max, int Amount)[] conditions) => new()
    {
        RewardType = type,
        RewardConditions = [.. conditions.Select(c => new RewardInfo { MinMaxTime = new Vector2(c.Min, c.Max), RewardAmount = c.Amount })],
    };

    /// <summary>The customer waiting on the pavement by the broken car: the level's own content.</summary>
    private static GameObject Customer(Transform root, GamePlayJobs.Site s)
    {
        var p = SharedPalette;
        var person = new GameObject("Level " + s.Number, root);

        // A tow-back customer waits at home for the repaired car; the others by their car.
        var wait = s.Destination ?? s.Car;
        var carAt = TownLayout.AtKerb(wait.Street, wait.Heading, wait.Along, TownLayout.RoadHalf + 1.4f);
        person.Transform.Position = carAt + new Vector3(0f, TownLayout.KerbHeight, 0f) - (TownLayout.Direction(wait.Heading) * 1.5f);
        var shirt = p.CarPaints[(s.Paint + 3) % p.CarPaints.Length];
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

    // Result screens ------------------------------------------------------------------------------------

    private static void BuildLevelScreens(BRX_GameController gc)
    {
        var canvas = UIFactory.CreateCanvas("Level Screens", 30);
        var screen = canvas.Transform;
        var ui = gc.Interface;

        // The level clock (survival) under the job timer, and the cash in the top right.
        var clock = Hud.Panel("GameTimer", screen, new Vector2(0.5f, 1f), new Vector2(220f, 56f), new Vector2(0f, -140f), GamePlayHud.Panel);
        ui.GameTimer = clock.GameObject;
        Hud.Label("Shift Caption", clock.Transform, "SHIFT", 20f, new Vector2(0f, 0.5f), new Vector2(80f, 50f), new Vector2(10f, 0f), GamePlayHud.Orange);
        ui.TimerText = Hud.Label("TimerText", clock.Transform, "00:00", 36f, Hud.Center, new Vector2(120f, 50f), new Vector2(30f, 0f));

        var cash = Hud.Panel("CashPanel", screen, new Vector2(1f, 1f), new Vector2(260f, 80f), new Vector2(-40f, -36f), GamePlayHud.Panel);
        var coin = UIFactory.CreateImage("CashIcon", cash.Transform, new Vector2(0f, 0.5f), new Vector2(52f, 52f), new Vector2(18f, 0f), Color.White);
        coin.Sprite = Icons.Coin();
        ui.CashText = Hud.Label("CashText", cash.Transform, "0", 42f, Hud.Center, new Vector2(170f, 80f), new Vector2(40f, 0f));

        // The level's objective, small, under the info buttons (survival hides its holder).
        var objective = Hud.Panel("Level Objective", screen, new Vector2(0f, 1f), new Vector2(600f, 44f), new Vector2(44f, -260f), Color.Clear);
        ui.ObjectiveText = Hud.Label("Level Objective Text", objective.Transform, string.Empty, 24f, Hud.Center, new Vector2(580f, 40f), Vector2.Zero, new Color(1f, 1f, 1f, 0.8f), TextAnchor.MiddleLeft);

        Hud.Button("PauseButton", screen, "II", new Vector2(1f, 1f), new Vector2(90f, 80f), new Vector2(-320f, -36f), gc.PauseGame, GamePlayHud.Panel);
        Hud.Button("MenuButton", screen, "=", new Vector2(1f, 1f), new Vector2(90f, 80f), new Vector2(-420f, -36f), gc.OpenCloseSidePanel, GamePlayHud.Panel);

        var fps = Hud.Label("FrameRate", screen, string.Empty, 22f, new Vector2(0.5f, 0f), new Vector2(200f, 36f), new Vector2(0f, 8f), new Color(1f, 1f, 1f, 0.6f));
        var counter = fps.GameObject.AddComponent<FrameRateCounter>();
        counter.Label = fps;
        gc.FrameRateCounter = counter;

        // Side panel with the shift's notes; authored shown, its mirror off the right edge. It
        // holds no buttons, so nothing pressable waits off screen (restart and menu are on the pause screen).
        var side = Hud.Panel("SidePanel", screen, new Vector2(1f, 0.5f), new Vector2(400f, 460f), new Vector2(-440f, 0f), GamePlayHud.Panel, pivot: new Vector2(0f, 0.5f));
        ui.SidePanel = side.RectTransform;
        Hud.Label("Side Title", side.Transform, "SHIFT NOTES", 32f, new Vector2(0.5f, 1f), new Vector2(360f, 50f), new Vector2(0f, -40f), GamePlayHud.Orange);
        var notes = Hud.Label("Side Notes", side.Transform,
            "Every job pays on the spot. Finish before the due time or the customer calls someone else.\n\nTow-back jobs: drop the car inside the garage, fix it there and drive it to the customer.",
            26f, Hud.Center, new Vector2(350f, 340f), new Vector2(0f, -30f));
        notes.Wrap = true;

        ResultScreens.Build(screen, gc, ResultStyle, BuildRewardSlots);
    }

    private static readonly ResultScreenStyle ResultStyle = new()
    {
        BoxSize = new Vector2(920f, 640f),
        BoxColor = GamePlayHud.Panel,
        StripeColor = GamePlayHud.Orange,
        ButtonSize = new Vector2(260f, 90f),
        PairOffset = 150f,
        CompleteSideOffset = 310f,
        BriefTitle = "Tonight's Shift",
        BriefTextY = 20f,
        MenuLabel = "Main Menu",
        FailedTitle = "Job Failed",
        RetryLabel = "Try Again",
        ReasonIconX = 40f,
        ReasonTextWidth = 540f,
        ReasonTextX = 80f,
        GameCompleteTitle = "Every Job Done!",
        CompleteTitle = "Job Complete!",
        NextLabel = "Next Job",
        RewardsTitle = "Earned",
    };

    private static Text?[] BuildRewardSlots(Transform rewards)
    {
        var texts = new List<Text?>();
        string[] captions = ["Job pay", "Tip"];
        for (var i = 0; i < 2; i++)
        {
            var x = -170f + (i * 340f);
            var icon = UIFactory.CreateImage("RewardIcon " + (i + 1), rewards, Hud.Center, new Vector2(64f, 64f), new Vector2(x - 70f, -5f), Color.White);
            icon.Sprite = Icons.Coin();
            Hud.Label("RewardCaption " + (i + 1), rewards, captions[i], 26f, Hud.Center, new Vector2(200f, 36f), new Vector2(x + 30f, 18f));
            texts.Add(Hud.Label("RewardText " + (i + 1), rewards, "0", 44f, Hud.Center, new Vector2(200f, 60f), new Vector2(x + 30f, -30f), Hud.Accent));
        }

        return [.. texts];
    }

    // Tutorial ------------------------------------------------------------------------------------------

    private static readonly (string Title, string Text)[] TutorialPages =
    [
        ("WELCOME TO HOOKLINE", "You run the town's tow service. Walk with WASD (or the left stick) and look around with the mouse (or by dragging on the right)."),
        ("THE PHONE", "Jobs come in on the phone in your hand. Read the job, the pay and the due time, then press ACCEPT. The clock starts at once."),
        ("DRIVING", "Look at the tow truck and press E (or the door button) to get in. Drive with WASD or the arrows, Space is the handbrake. Follow the marker to the breakdown."),
        ("CONES AND REPAIRS", "Park in front of the car and set the emergency cones on the orange markers. Then open the hood, change the burnt part or pump up the flat tyres."),
        ("TOWING", "Some cars need the workshop: back the truck up to the car's nose and press X (or the hook button). Drop it at the garage, fix it there and drive it to the customer."),
    ];

    private static GameObject BuildTutorial()
    {
        var canvas = UIFactory.CreateCanvas("Tutorial", 40);
        var root = new GameObject("Tutorial Pages", canvas.Transform);
        root.AddComponent<RectTransform>().Stretch();
        for (var i = 0; i < TutorialPages.Length; i++)
        {
            var (title, text) = TutorialPages[i];
            var page = new GameObject("Page " + (i + 1), root.Transform);
            page.AddComponent<RectTransform>().Stretch();
            Hud.Dim("Page Dim", page.Transform, new Color(0.03f, 0.04f, 0.07f, 0.9f));
            var box = Hud.Panel("Page Box", page.Transform, Hud.Center, new Vector2(1100f, 620f), Vector2.Zero, GamePlayHud.Panel).Transform;
            UIFactory.CreateImage("Page Stripe", box, new Vector2(0.5f, 1f), new Vector2(1100f, 14f), Vector2.Zero, GamePlayHud.Orange);
            Hud.Label("Page Title", box, title, 56f, Hud.Center, new Vector2(1000f, 80f), new Vector2(0f, 220f), GamePlayHud.Orange);
            var body = Hud.Label("Page Text", box, text, 38f, Hud.Center, new Vector2(960f, 260f), new Vector2(0f, 20f));
            body.Wrap = true;
            Hud.Label("Page Number", box, $"{i + 1} / {TutorialPages.Length}", 26f, Hud.Center, new Vector2(200f, 40f), new Vector2(0f, -170f), new Color(0.7f, 0.75f, 0.8f));
            var last = i == TutorialPages.Length - 1;
            UIFactory.CreateButton("Page Button", box, last ? "LET'S GO" : "NEXT", Hud.Center, new Vector2(300f, 96f), new Vector2(0f, -240f), last ? Hud.GoodColor : Hud.ButtonColor);
        }

        var tutorial = root.AddComponent<TR_TutorialController>();
        tutorial.ChangeFont = false;
        tutorial.ChangeFontSize = false;
        tutorial.ChangeFontStyle = false;
        return root;
    }
}
