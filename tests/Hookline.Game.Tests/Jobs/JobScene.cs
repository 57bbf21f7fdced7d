/*
 * Builds a gameplay scene in code, so job tests need no authored level. JobScene.Register stores
 * the options and registers the scene and three templates; it has to run before the scene loads,
 * because Build reads the stored options. Build creates world, HUD, phone and jobs first and then
 * hands them to the director, adding a level controller or tutorial on request. Cone markers and
 * cars are made later from the templates, and the broken car reads the same static options at that
 * moment. Recording fakes stand in for sounds, car parts and trailer so that tests can check what
 * was asked of them.
 */
using System.Numerics;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Jobs;

/// <summary>What a job test scene holds.</summary>
public sealed class JobSceneOptions
{
    public Control Controls = Control.PC;

    /// <summary>One entry per job, in level order.</summary>
    public Job.JobType[] Jobs = [Job.JobType.OnSpot, Job.JobType.TakeBack, Job.JobType.OnSpot];

    /// <summary>
    /// The number of cone points per job; 0 is allowed and makes the arrival lead straight to the
    /// repair.
    /// </summary>
    public int Cones = 3;

    /// <summary>Cones the truck's locker holds; no limit unless set.</summary>
    public int ConeLocker = int.MaxValue;

    public int DueTime = 125;

    /// <summary>
    /// Base pay. BuildJob adds the job's index, so three jobs pay 250, 251 and 252 and a test can
    /// tell which one was paid.
    /// </summary>
    public int Reward = 250;

    /// <summary>Pages of the tutorial; 0 builds no tutorial.</summary>
    public int TutorialPages;

    /// <summary>Adds the level controller, one level per job, each with one objective and no level timer.</summary>
    public bool WithLevelController;

    /// <summary>Parts of the broken car.</summary>
    public CarInteract.PartType[] Parts = [CarInteract.PartType.Hood, CarInteract.PartType.Engine, CarInteract.PartType.Tyre, CarInteract.PartType.Tyre];
}

/// <summary>
/// A small gameplay scene built in code for the job tests: ground, the walker and the truck of the
/// sandbox, the HUD the director drives, a phone in the hand, the garage zone, and jobs whose cone
/// markers and cars are templates registered as resources.
/// </summary>
public static class JobScene
{
    public const string Name = "JobTest";
    /// <summary>
    /// The template names are used twice, for registering the builders and in the job's fields, so
    /// both sides must go on using these constants.
    /// </summary>
    public const string ConeTemplate = "Tests/Jobs/ConeMarker";
    public const string BrokenCarTemplate = "Tests/Jobs/BrokenCar";
    public const string RepairedCarTemplate = "Tests/Jobs/RepairedCar";

    /// <summary>
    /// Where the objective panel is built, as an offset from the top centre of the HUD; public so
    /// that a test can compare the panel's position with it.
    /// </summary>
    public static readonly Vector2 ObjectiveShown = new(200f, -80f);

    /// <summary>
    /// Shared by Build and BuildBrokenCar, which take no arguments. It is static, so the options of
    /// one test stay until the next Register replaces them.
    /// </summary>
    public static JobSceneOptions Options { get; set; } = new();

    /// <summary>
    /// Call this before loading the scene. The builders are passed as methods and read Options when
    /// they run, not now, so changing the options object afterwards still affects what is built.
    /// </summary>
    public static void Register(JobSceneOptions options)
    {
        Options = options;
        Resources.Register(ConeTemplate, BuildConeMarker);
        Resources.Register(BrokenCarTemplate, BuildBrokenCar);
        Resources.Register(RepairedCarTemplate, BuildRepairedCar);
        SceneManager.Register(Name, Build);
    }

    /// <summary>
    /// Builds in order of dependence: world, HUD and phone, then the jobs, and last the director,
    /// which needs references to all of them.
    /// </summary>
    public static void Build()
    {
        var o = Options;
        SandboxScene.BuildBlock(Vector3.Zero);
        var walker = SandboxScene.BuildWalker(new Vector3(-3f, 0f, 14f), 0f);
        // Camera and listener go on the walker's own pivot object, so the view follows his head
        // without a separate camera rig.
        var eye = walker.CameraPivot!.GameObject;
        var playerCamera = eye.AddComponent<Camera>();
        eye.AddComponent<AudioListener>();

        var truck = SandboxScene.BuildTruck(new Vector3(0f, 0f, 10f), 0f);
        truck.GameObject.AddComponent<AudioSource>().Loop = true;
        var vehicleCameraObject = new GameObject("VehicleCamera");
        var vehicleCamera = vehicleCameraObject.AddComponent<Camera>();
        vehicleCameraObject.AddComponent<AudioListener>();

        var systems = new GameObject("Systems");
        systems.AddComponent<EnterExitManager>().Player = walker;
        systems.AddComponent<HudNavigation>();
        // Takes the place of the plain sound player; being a subclass of it, it still plays the
        // sounds while it keeps the list that tests count.
        new GameObject("Sounds").AddComponent<CountingSounds>();

        var home = new GameObject("GarageMarker");
        var homeMM = home.AddComponent<HudNavigationElement>();
        // The trigger hangs under this empty parent, so hiding the zone switches the detector off
        // with it. Tests reach the zone through the detector's parent, so keep this nesting.
        var zone = new GameObject("GarageZone");
        zone.Transform.Position = new Vector3(-30f, 0f, -30f);
        var garage = new GameObject("GarageDetector", zone.Transform);
        // With its centre on the zone the box reaches from -33 to -27 in x and z. The player's
        // spot at x = -26 and the car's at z = -34 therefore both lie one unit outside it.
        garage.AddComponent<BoxCollider>().Size = new Vector3(6f, 3f, 6f);
        var garageDetector = garage.AddComponent<TriggerDetector>();
        garageDetector.TagToDetect = TR_GameController.PlayerVehicleTag;
        var playerPos = new GameObject("PlayerPos");
        playerPos.Transform.Position = new Vector3(-26f, 0f, -30f);
        var trailerPos = new GameObject("TrailerPos");
        trailerPos.Transform.Position = new Vector3(-30f, 1f, -34f);

        var canvas = UIFactory.CreateCanvas("HUD");
        var hud = canvas.Transform;
        var objective = UIFactory.CreateRect("ObjectivePanel", hud, new Vector2(0.5f, 1f), new Vector2(500f, 90f), ObjectiveShown);
        var objectiveText = UIFactory.CreateText("ObjectiveText", objective.Transform, "authored", 32f, Color.White);
        var transition = UIFactory.CreateImage("TransitionPanel", hud, new Vector2(0.5f, 0.5f), new Vector2(1920f, 1080f), Vector2.Zero, Color.Black);
        var transitionText = UIFactory.CreateText("TransitionText", transition.Transform, string.Empty, 60f, Color.White);

        var timerPanel = UIFactory.CreateRect("Timer", hud, new Vector2(0.5f, 1f), new Vector2(200f, 80f), new Vector2(0f, -200f));
        var timer = timerPanel.GameObject.AddComponent<TR_Timer>();
        timer.SimpleTimer = UIFactory.CreateText("SimpleTimer", timerPanel.Transform, "--:--", 40f, Color.White);

        var popupRect = UIFactory.CreateRect("Instruction", hud, new Vector2(0.5f, 0.5f), new Vector2(900f, 500f), Vector2.Zero);
        // Added ahead of UI_Instruction, so the group is already on the object when the popup
        // component arrives.
        popupRect.GameObject.AddComponent<CanvasGroup>();
        var popup = popupRect.GameObject.AddComponent<UI_Instruction>();
        popup.ImageToShow = UIFactory.CreateImage("Picture", popupRect.Transform, new Vector2(0.5f, 1f), new Vector2(200f, 200f), new Vector2(0f, -120f), Color.White);
        popup.InstructionText = UIFactory.CreateText("Text", popupRect.Transform, string.Empty, 36f, Color.White);
        popup.OkButton = UIFactory.CreateButton("OK", popupRect.Transform, "OK", new Vector2(0.5f, 0f), new Vector2(240f, 90f), new Vector2(0f, 80f));
        popup.VehicleListener = vehicleCameraObject.GetComponent<AudioListener>();

        var enterExit = UIFactory.CreateButton("EnterExit", hud, "E", new Vector2(1f, 0.5f), new Vector2(140f, 140f), new Vector2(-120f, 0f));
        enterExit.GameObject.AddComponent<SpriteShifter>();
        var hook = UIFactory.CreateButton("Hook", hud, "X", new Vector2(1f, 0.5f), new Vector2(140f, 140f), new Vector2(-120f, -180f));
        var crosshair = UIFactory.CreateImage("Crosshair", hud, new Vector2(0.5f, 0.5f), new Vector2(12f, 12f), Vector2.Zero, Color.White);

        // The component sits on a holder and the controls on a child root. Hiding the root leaves
        // the component's own object active; the driving controls below are split in the same way.
        var onFoot = new GameObject("OnFoot", hud).AddComponent<PlayerControls>();
        var onFootRoot = UIFactory.CreateRect("OnFootControls", onFoot.Transform, new Vector2(0.5f, 0.5f), new Vector2(1920f, 1080f), Vector2.Zero);
        onFootRoot.GameObject.AddComponent<CanvasGroup>();
        onFoot.PlayerControl = onFootRoot.GameObject;
        onFoot.BottomRight = UIFactory.CreateRect("BottomRight", onFootRoot.Transform, new Vector2(1f, 0f), new Vector2(300f, 300f), new Vector2(-300f, 200f));
        onFoot.BottomLeft = UIFactory.CreateRect("BottomLeft", onFootRoot.Transform, new Vector2(0f, 0f), new Vector2(300f, 300f), new Vector2(300f, 200f));

        var driving = new GameObject("Driving", hud).AddComponent<VehicleMobileButtons>();
        var drivingRoot = UIFactory.CreateRect("CarControls", driving.Transform, new Vector2(0.5f, 0.5f), new Vector2(1920f, 1080f), Vector2.Zero);
        driving.CarControls = drivingRoot.GameObject;
        driving.BottomRight = UIFactory.CreateRect("BottomRight", drivingRoot.Transform, new Vector2(1f, 0f), new Vector2(400f, 300f), new Vector2(-300f, 200f));
        driving.BottomLeft = UIFactory.CreateRect("BottomLeft", drivingRoot.Transform, new Vector2(0f, 0f), new Vector2(400f, 300f), new Vector2(300f, 200f));
        driving.CenterTop = UIFactory.CreateRect("CenterTop", drivingRoot.Transform, new Vector2(0.5f, 1f), new Vector2(400f, 100f), new Vector2(0f, -100f));
        driving.gasButton = PressButton("Gas", driving.BottomRight.Transform);
        driving.brakeButton = PressButton("Brake", driving.BottomRight.Transform);
        driving.leftButton = PressButton("Left", driving.BottomLeft.Transform);
        driving.rightButton = PressButton("Right", driving.BottomLeft.Transform);

        var hand = new GameObject("Hand");
        var phoneCanvas = UIFactory.CreateCanvas("Phone", 5);
        // With worldPositionStays false the canvas keeps its local placement and takes on the
        // hand's transform.
        phoneCanvas.Transform.SetParent(hand.Transform, worldPositionStays: false);
        var phone = phoneCanvas.Transform;
        var description = UIFactory.CreateText("Description", phone, string.Empty, 30f, Color.White);
        var reward = UIFactory.CreateText("Reward", phone, string.Empty, 30f, Color.White);
        var due = UIFactory.CreateText("DueTime", phone, string.Empty, 30f, Color.White);
        var picture = UIFactory.CreateImage("CarPicture", phone, new Vector2(0.5f, 0.5f), new Vector2(300f, 200f), Vector2.Zero, Color.White);
        // The button is discarded because no field of the director takes it; it exists as a named
        // child of the phone.
        _ = UIFactory.CreateButton("Accept", phone, "ACCEPT", new Vector2(0.5f, 0f), new Vector2(360f, 120f), new Vector2(0f, 120f));
        var iPhone = new GameObject("iPhone", hand.Transform);
        var android = new GameObject("Android", hand.Transform);
        // Hidden last, after everything has been put under it, so the phone starts out of sight as
        // a whole.
        hand.SetActive(false);

        // One job per entry of the options, in the same order, since the saved level picks the job
        // by its place in this array.
        var jobs = new Job[o.Jobs.Length];
        for (var i = 0; i < jobs.Length; i++)
        {
            jobs[i] = BuildJob(i, o.Jobs[i], o);
        }

        // AddComponent returns before the fields below are set, so code that runs while the
        // component is being added cannot rely on them. A new reference the director needs belongs
        // in this block, before control returns to the engine.
        var director = new GameObject("JobDirector").AddComponent<TR_GameController>();
        director.Controls = o.Controls;
        director.Player = walker.GameObject;
        director.PlayerCamera = playerCamera;
        director.PlayerControls = onFoot;
        director.PlayerVehicle = truck.GameObject;
        director.Crosshair = crosshair.GameObject;
        director.VehicleControls = driving;
        director.VehicleCamera = vehicleCamera;
        director.RearView = new GameObject("RearView");
        director.EnterExitButton = enterExit;
        director.TrailerButton = hook;
        director.GarageDetector = garageDetector;
        director.PlayerPos = playerPos.Transform;
        director.TrailerPos = trailerPos.Transform;
        director.Jobs = jobs;
        director.Instruction = popup;
        director.Hand = hand.Transform;
        director.iPhone = iPhone;
        director.Android = android;
        director.JobDescription = description;
        director.RewardText = reward;
        director.DueTimeText = due;
        director.VehicleImage = picture;
        director.Timer = timer;
        director.TransitionPanel = transition.RectTransform;
        director.TransitionText = transitionText;
        director.ObjectivePanel = objective;
        director.ObjectiveText = objectiveText;
        director.HomeMM = homeMM;

        if (o.WithLevelController)
        {
            // The job count is passed on as the level count, which keeps level n and job n in
            // step.
            BuildLevelController(hud, walker.GameObject, jobs.Length);
        }

        // With 0 pages neither the panel nor the tutorial component is created, so jobs start
        // without a tutorial in the way.
        if (o.TutorialPages > 0)
        {
            var tutorial = UIFactory.CreateRect("Tutorial", hud, new Vector2(0.5f, 0.5f), new Vector2(1920f, 1080f), Vector2.Zero);
            for (var p = 0; p < o.TutorialPages; p++)
            {
                var page = UIFactory.CreateRect("Page" + (p + 1), tutorial.Transform, new Vector2(0.5f, 0.5f), new Vector2(1920f, 1080f), Vector2.Zero);
                UIFactory.CreateText("Text", page.Transform, "Page " + (p + 1), 40f, Color.White);
                UIFactory.CreateButton("Next", page.Transform, "NEXT", new Vector2(0.5f, 0f), new Vector2(300f, 100f), new Vector2(0f, 100f));
            }

            // Added after the last page, so the full set of pages is already under the panel
            // whenever the component looks for them.
            tutorial.GameObject.AddComponent<TR_TutorialController>();
        }
    }

    /// <summary>
    /// Adds the controller that shows the win and loss screens. It shares the HUD with the
    /// director, and has its loading screen and briefing switched off so that a test can go
    /// straight to the job.
    /// </summary>
    private static void BuildLevelController(Transform hud, GameObject player, int levels)
    {
        // The tag is set in the initializer, before the component is added, so the object already
        // carries it by then.
        var controllerObject = new GameObject("GameController") { Tag = GameManager.GameControllerTag };
        var gc = controllerObject.AddComponent<BRX_GameController>();
        gc.EnableLoadingScreen = false;
        gc.ModeType = GameMode.LevelMode;
        gc.EnableBriefing = false;
        gc.EnableReason = true;
        // The result screens come half a second after the end, so tests step until they appear and
        // do not check at once.
        gc.GameWinDelay = 0.5f;
        gc.GameLooseDelay = 0.5f;
        // The order counts: a timeout is expected to show the first reason, and the second is
        // there so that a wrong choice would be seen.
        gc.Reasons = [new GameOverReason { Reason = "Time is up!" }, new GameOverReason { Reason = "Wrecked." }];
        gc.Players = [new PlayerAttributesGameplay { PlayerObject = player }];
        // For 2 levels this gives "Job 1" and "Job 2". One objective per level matches one
        // finished job, so a single completion is enough to win.
        gc.Levels = [.. Enumerable.Range(1, levels).Select(i => new LevelData
        {
            LevelName = "Job " + i,
            Objectives = [new ObjectivesInfo { Instruction = "Finish job " + i }],
        })];
        var ui = gc.Interface;
        // The panels start inactive, so a visible one proves that the controller has shown it.
        ui.LevelComplete = new GameObject("LevelComplete", hud, active: false);
        ui.LevelFailed = new GameObject("LevelFailed", hud, active: false);
        ui.GameComplete = new GameObject("GameComplete", hud, active: false);
        ui.ReasonPanel = new GameObject("ReasonPanel", hud, active: false);
        ui.ReasonText = UIFactory.CreateText("Reason", ui.ReasonPanel.Transform, string.Empty, 30f, Color.White);
        ui.CashText = UIFactory.CreateText("Cash", hud, string.Empty, 30f, Color.White);
    }

    /// <summary>
    /// The index sets name, place and pay: index 0 gives Job1 at x = 20 with the base reward, index
    /// 2 gives Job3 at x = 40 with 2 more.
    /// </summary>
    private static Job BuildJob(int index, Job.JobType type, JobSceneOptions o)
    {
        var site = new GameObject("Job" + (index + 1));
        site.Transform.Position = new Vector3(20f + (index * 10f), 0f, -20f);
        // The sites are 10 units apart and the boxes 8 wide, which leaves a gap of 2, so the truck
        // cannot set off two neighbouring jobs at once.
        site.AddComponent<BoxCollider>().Size = new Vector3(8f, 3f, 8f);
        var detector = site.AddComponent<TriggerDetector>();
        detector.TagToDetect = TR_GameController.PlayerVehicleTag;
        var job = site.AddComponent<Job>();
        job.jobType = type;
        job.IndicatorTemplate = ConeTemplate;
        job.ConeLocker = o.ConeLocker;
        // The collection expression runs the query right here, so the points are created once, in
        // order. They are children of the site: the third point of Job1 has local place (2, 0, 2)
        // and stands at (22, 0, -18) in the world.
        job.IndicatorSpawnPoints = [.. Enumerable.Range(0, o.Cones).Select(c =>
        {
            var point = new GameObject("ConePoint" + (c + 1), site.Transform);
            point.Transform.LocalPosition = new Vector3(c, 0f, 2f);
            return point.Transform;
        })];
        job.Job_Data = new JobData
        {
            jobDescription = "Job " + (index + 1) + ": my car got busted",
            jobReward = o.Reward + index,
            jobDueTime = o.DueTime,
            VehicleTrailer = BrokenCarTemplate,
            VehicleDriveable = RepairedCarTemplate,
        };

        // Jobs of other types keep no final destination. This one is a separate object 10 units
        // from the site, not its child, so it can be shown and hidden without touching the job.
        if (type == Job.JobType.TakeBack)
        {
            var destination = new GameObject("FinalDestination" + (index + 1));
            destination.Transform.Position = site.Transform.Position + new Vector3(0f, 0f, 10f);
            destination.AddComponent<BoxCollider>().Size = new Vector3(5f, 3f, 5f);
            job.finalDestination = destination.AddComponent<TriggerDetector>();
        }

        return job;
    }

    /// <summary>
    /// Puts both press components on one image and returns the vehicle one, the type the driving
    /// controls hold.
    /// </summary>
    private static VehiclePressButton PressButton(string name, Transform parent)
    {
        var image = UIFactory.CreateImage(name, parent, new Vector2(0.5f, 0.5f), new Vector2(120f, 120f), Vector2.Zero, Color.Grey);
        image.GameObject.AddComponent<TouchPressButton>();
        return image.GameObject.AddComponent<VehiclePressButton>();
    }

    /// <summary>
    /// Marker, label and cone are separate children, so each can be shown or hidden without the
    /// others. No position is set here, because the marker is placed at a spawn point later.
    /// </summary>
    private static GameObject BuildConeMarker()
    {
        var marker = new GameObject("ConeMarker");
        var indicator = marker.AddComponent<Indicator>();
        indicator.Marker = new GameObject("Marker", marker.Transform);
        indicator.Canvas = new GameObject("Label", marker.Transform);
        indicator.Cone = new GameObject("Cone", marker.Transform);
        return marker;
    }

    private static GameObject BuildBrokenCar()
    {
        var car = new GameObject("BrokenCar");
        // The recording trailer goes on the root, where tests fetch it with GetComponent to read
        // hook, release and smoke calls.
        car.AddComponent<RecordingTrailer>();
        var i = 0;
        // Reads the static options when the template is built, so the parts follow the latest
        // Register.
        foreach (var type in Options.Parts)
        {
            // The counter rises before use, so names start at 1, as in Part1Hood, and it equals
            // the list's length exactly at the last part.
            var part = new GameObject("Part" + (++i) + type, car.Transform);
            part.AddComponent<RecordingPart>().partType = type;

            // A part hidden in the model still counts.
            if (i == Options.Parts.Length)
            {
                // With the default four parts the second tyre is the hidden one; a search that
                // skipped inactive children would then count 2 repairs and not 3.
                part.SetActive(false);
            }
        }

        return car;
    }

    /// <summary>
    /// The car for the delivery drive: box, rigid body and controller make it drivable, and
    /// EnterExitVehicle is what the player is seated in. It has no recording parts, as nothing is
    /// left to repair.
    /// </summary>
    private static GameObject BuildRepairedCar()
    {
        var car = new GameObject("RepairedCar");
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.2f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        var controller = car.AddComponent<VehicleController>();
        // The body is assigned by hand, so the controller has it before the car is handed back.
        controller.Rigidbody = rb;
        car.AddComponent<EnterExitVehicle>().Vehicle = controller;
        return car;
    }
}
