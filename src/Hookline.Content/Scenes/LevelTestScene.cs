/*
 * Builds a complete playable test level in code, with no scene file. Registering only stores a
 * callback; when the scene loads, Build makes the world, truck and mechanic, then a
 * BRX_GameController, and fills that controller with players, levels, reasons and interface
 * references. The HUD, result screens and demo panel come after, because their buttons call the
 * controller's methods. The optional configure callback runs last, so variants share one build and
 * differ only in what they override. Restarts in another mode pass their choice through
 * GameManager, since each load builds a new controller.
 */
using System.Numerics;
using Hookline.Content.Art;
using Hookline.Content.UI;
using Hookline.Content.Views;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Platform;
using SceneId = Hookline.Game.Core.Scenes;

namespace Hookline.Content.Scenes;

/// <summary>
/// A gameplay scene without the gameplay: three authored levels, a survival level, the gameplay
/// screen and a side panel of demo buttons (complete a task, lose, pause the timer, switch the
/// player), so the whole level loop can be played before the tow-truck jobs exist.
/// </summary>
public static class LevelTestScene
{
    public const string Name = "LevelTest";

    /// <summary>The same scene with its first level won at once: a picture of the result screen.</summary>
    public const string CompleteName = "LevelTestComplete";

    /// <summary>
    /// Registers the plain scene and the instantly won one. Nothing is built here: the lambdas run
    /// Build when a scene is loaded, so each load gets fresh objects.
    /// </summary>
    public static void Register()
    {
        // A null callback leaves the settings made in Build as they are.
        Register(null);
        // These assignments run at the end of Build and replace its defaults: the briefing goes
        // from on to off and the win delay from 1 to 0.
        SceneManager.Register(CompleteName, () => Build(gc =>
        {
            gc.EnableBriefing = false;
            gc.GameWinDelay = 0f;
            gc.GameObject.AddComponent<WinAtStart>();
        }));
    }

    /// <summary>Registers the scene; <paramref name="configure"/> may change the controller's settings before it wakes.</summary>
    public static void Register(Action<BRX_GameController>? configure) => SceneManager.Register(Name, () => Build(configure));

    /// <summary>Registers a variant of the scene under its own name.</summary>
    public static void RegisterVariant(string name, Action<BRX_GameController> configure) => SceneManager.Register(name, () => Build(configure));

    /// <summary>A reward place in the rewards panel: its icon shows only once the level has put an amount in it.</summary>
    private sealed class RewardSlot : Component
    {
        /// <summary>
        /// Both references are set by BuildRewardSlots straight after the component is added; until
        /// then they are null and LateUpdate does nothing.
        /// </summary>
        public Text? Text;
        public Image? Icon;

        protected override void LateUpdate()
        {
            // The check covers references not yet set as well as objects already destroyed, for
            // instance while the scene is being torn down.
            if (Text.IsAlive() && Icon.IsAlive())
            {
                // Done in LateUpdate, so text written during the same frame's Update already
                // counts. Only the image component is switched, not its object, and the icon comes
                // back as soon as the text is filled.
                Icon.Enabled = Text.Content.Length > 0;
            }
        }
    }

    /// <summary>Completes every objective of the level on the first frame, at a steady 60 frames a second.</summary>
    private sealed class WinAtStart : Component
    {
        /// <summary>
        /// Relies on the session's objective count being set by the time Start runs; with a count
        /// of zero the loop completes nothing.
        /// </summary>
        protected override void Start()
        {
            Time.TargetFrameRate = 60;
            var session = GameManager.Instance;
            // The count is read once and counted down locally, so the number of calls stays right
            // even if ObjectiveComplete changes the session's own count. Two open objectives give
            // exactly two calls.
            for (var open = session.Objectives; open > 0; open--)
            {
                session.ObjectiveComplete();
            }
        }
    }

    /// <summary>
    /// The order matters: the materials in Look come before everything painted with them, the
    /// controller before the UI that binds to it, and the control groups before the player list
    /// that refers to them.
    /// </summary>
    private static void Build(Action<BRX_GameController>? configure)
    {
        GamePlayScene.Persistent();
        var world = new GameObject("World");
        var look = BuildWorld(world.Transform);
        var truck = BuildTruck(world.Transform, look);
        var mechanic = new GameObject("Mechanic", world.Transform);
        Primitives.Part(PrimitiveType.Capsule, "Body", mechanic.Transform, look.Mechanic, new Vector3(0f, 0.9f, 0f), new Vector3(0.6f, 0.9f, 0.6f));

        // The tag is set in the initializer, before the controller component is added, so the
        // object can already be found by its tag when the component arrives.
        var controllerObject = new GameObject("GameController") { Tag = GameManager.GameControllerTag };
        var gc = controllerObject.AddComponent<BRX_GameController>();
        gc.PreviousScene = SceneId.MainMenu;
        gc.NextScene = SceneId.GamePlay;
        // Stays the plain scene's name in variants too, although those are registered under names
        // of their own.
        gc.GamePlaySceneName = Name;
        gc.EnableLoadingScreen = false;
        gc.ModeType = GameMode.LevelMode;
        gc.StartLevel = 1;
        gc.DeactivateOnStart = true;
        gc.EnableBriefing = true;
        gc.EnableSurvivalBriefing = true;
        gc.EnableReason = true;
        gc.GameWinDelay = 1f;
        gc.GameLooseDelay = 1f;
        // The order is a contract with the demo panel: its "Lose: time up" button passes 0 and
        // "Lose: wrecked" passes 1, so a new reason belongs at the end.
        gc.Reasons =
        [
            new GameOverReason { Icon = Icons.Clock(), Reason = "Time is up! The customer called another tow service." },
            new GameOverReason { Icon = Icons.Wreck(), Reason = "The truck was wrecked." },
        ];

        var canvas = UIFactory.CreateCanvas("GamePlayCanvas");
        var screen = canvas.Transform;
        // The controller owns this interface object; the HUD and demo panel builders only fill in
        // its references.
        var ui = gc.Interface;
        var controls = BuildControls(screen);
        // Positions in this list are the player indexes used by the levels: 0 is the truck, which
        // Level sets as every primary player, and 1 is the mechanic, the secondary player of level
        // 2. Reordering the list means changing those indexes too.
        gc.Players =
        [
            new PlayerAttributesGameplay { PlayerObject = truck, PlayerControls = controls.Truck },
            new PlayerAttributesGameplay { PlayerObject = mechanic, PlayerControls = controls.Mechanic },
        ];
        // The numbers passed to Level run from 1 and set the object names, spawn places and car
        // colour. A null timer, as in level 2, turns the timer off.
        gc.Levels =
        [
            Level(world.Transform, look, 1, "Roadside Rescue",
                "A sedan broke down on the coast road. Drive out, hook it up and bring it back to the garage before the customer gives up.",
                ["Drive to the broken-down sedan", "Tow the sedan back to the garage"],
                timer: (2, 5),
                [Reward(CurrencyTypes.Coins, (0, 50, 100), (51, 100, 200)), Reward(CurrencyTypes.Cash, (0, 100, 75))]),
            Level(world.Transform, look, 2, "Flat Tyre",
                "A van has a flat tyre outside the bakery. Take the mechanic along and change it on the spot.",
                ["Change the van's tyre"],
                timer: null,
                [Reward(CurrencyTypes.Coins, (0, 50, 100), (51, 100, 200))],
                secondary: 1),
            Level(world.Transform, look, 3, "Night Shift",
                "Three calls in one night. Answer them all before dawn.",
                ["Jump-start the pickup", "Tow the hatchback", "Bring the keys back"],
                timer: (1, 30),
                [Reward(CurrencyTypes.Coins, (0, 50, 150), (51, 100, 300)), Reward(CurrencyTypes.Other, (0, 100, 1))]),
        ];
        // Kept outside the Levels array and given number 0, which Level uses to name it "Survival
        // Level". Its timer of (1, 0) is one minute.
        gc.SurvivalLevel = Level(world.Transform, look, 0, "Endless Night",
            "Keep the tow truck on the road until the night is over.",
            ["Keep going until the time is up"],
            timer: (1, 0),
            [Reward(CurrencyTypes.Coins, (0, 100, 250))]);

        BuildHud(screen, gc, ui);
        BuildResultScreens(screen, gc);
        BuildDemoPanel(screen, gc, ui);
        // Has to stay last: anything set on the controller after this call would overwrite what
        // the variant asked for.
        configure?.Invoke(gc);
    }

    // Levels -------------------------------------------------------------------------------------

    private static LevelData Level(Transform world, Look look, int number, string name, string brief, string[] objectives, (int Minutes, int Seconds)? timer, RewardData[] rewards, int? secondary = null)
    {
        // Holds the car, markers and cone, and becomes the LevelObject, so switching this one
        // object on or off affects them together.
        var root = new GameObject(number == 0 ? "Survival Level" : "Level " + number, world);
        // The truck's spawn point hangs from the world and not from the level's root, so it does
        // not follow the root's active state. The mechanic's spawn point further down does sit
        // under the root.
        var spawns = new GameObject(root.Name + " Spawns", world);
        var primary = new GameObject("Truck Spawn", spawns.Transform);
        // Each level starts the truck elsewhere: level 1 at x = 2 turned by -20 degrees, level 3
        // at x = 6 turned by -60, and survival at x = 0 with no turn.
        primary.Transform.Position = new Vector3(2f * number, 0f, 3f);
        primary.Transform.LocalEulerAngles = new Vector3(0f, -20f * number, 0f);

        // The customer's car, a different colour in every level.
        var car = new GameObject("Broken Car", root.Transform);
        // The road spans z from -6.5 to 2.5, so z = -8 puts the car's centre beyond its far edge.
        // Level 1 has it at x = -4 and level 3 at x = -2.
        car.Transform.LocalPosition = new Vector3(-5f + number, 0f, -8f);
        car.Transform.LocalEulerAngles = new Vector3(0f, 75f, 0f);
        // The remainder keeps the index inside the array for any number from 0 up. With four
        // paints, level 1 is blue, 2 white, 3 green and survival red; a level 4 would be red
        // again.
        var paint = look.CarPaints[number % look.CarPaints.Length];
        Primitives.Part(PrimitiveType.Cube, "Body", car.Transform, paint, new Vector3(0f, 0.55f, 0f), new Vector3(1.7f, 0.7f, 3.6f));
        Primitives.Part(PrimitiveType.Cube, "Roof", car.Transform, paint, new Vector3(0f, 1.1f, 0.2f), new Vector3(1.5f, 0.55f, 1.8f));
        // The four corners of the car as x and z pairs. The turn of 90 degrees about z lays each
        // cylinder on its side with its axis across the car, and a centre at 0.3 with a diameter
        // of 0.6 makes the wheel touch the ground.
        foreach (var (x, z) in new[] { (-0.85f, -1.2f), (0.85f, -1.2f), (-0.85f, 1.2f), (0.85f, 1.2f) })
        {
            Primitives.Part(PrimitiveType.Cylinder, "Wheel", car.Transform, look.Tyre, new Vector3(x, 0.3f, z), new Vector3(0.6f, 0.25f, 0.6f), new Vector3(0f, 0f, 90f));
        }
        // A missing timer gives EnableTimer false with 0 minutes and 0 seconds; (2, 5) gives true
        // with 2 and 5, which is 125 seconds. Rewards are likewise enabled only when the array has
        // entries.
        var level = new LevelData
        {
            LevelName = name,
            LevelObject = root,
            LevelBrief = brief,
            PrimaryPlayer = new PlayerSpawn { PlayerIndex = 0, SpawnPoint = primary.Transform },
            EnableTimer = timer is not null,
            Minutes = timer?.Minutes ?? 0,
            Seconds = timer?.Seconds ?? 0,
            EnableRewards = rewards.Length > 0,
            LevelRewards = rewards,
        };

        var objectiveList = new List<ObjectivesInfo>();
        for (var i = 0; i < objectives.Length; i++)
        {
            // Markers step diagonally away so that they don't overlap: the first is at x = -3, z =
            // -4, the second at 1 and -7, the third at 5 and -10. Each is stored with the
            // instruction of the same index.
            var marker = Primitives.Part(PrimitiveType.Cylinder, "Marker " + (i + 1), root.Transform, look.Marker, new Vector3((4f * i) - 3f, 0.05f, -4f - (3f * i)), new Vector3(1.6f, 0.1f, 1.6f));
            objectiveList.Add(new ObjectivesInfo { Instruction = objectives[i], ObjectiveMarker = marker });
        }

        level.Objectives = [.. objectiveList];
        // The cone is created at the root's origin; the place meant for it is given separately by
        // the spawn point, at x = 2, z = -4.
        var item = Primitives.Part(PrimitiveType.Cone, "Cone", root.Transform, look.Cone, Vector3.Zero, new Vector3(0.4f, 0.7f, 0.4f));
        var itemSpawn = new GameObject("Cone Spawn", root.Transform);
        itemSpawn.Transform.LocalPosition = new Vector3(2f, 0f, -4f);
        level.Items = [new ItemSpawner { Item = item, SpawnPoint = itemSpawn.Transform }];

        // Only null skips this block. An index of 0 would still match and name the truck as
        // secondary player.
        if (secondary is { } index)
        {
            var spawn = new GameObject("Mechanic Spawn", root.Transform);
            spawn.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            spawn.Transform.LocalPosition = new Vector3(3f, 0f, 1f);
            level.EnableSecondaryPlayers = true;
            level.SecondaryPlayers = [new PlayerSpawn { PlayerIndex = index, SpawnPoint = spawn.Transform }];
        }

        return level;
    }

    /// <summary>
    /// Turns each (Min, Max, Amount) tuple into one condition, in the order given. Coins with (0,
    /// 50, 100) and (51, 100, 200) become a range of 0 to 50 worth 100 and a range of 51 to 100
    /// worth 200.
    /// </summary>
    private static RewardData Reward(CurrencyTypes type, params (int Min, int Max, int Amount)[] conditions) => new()
    {
        RewardType = type,
        RewardConditions = [.. conditions.Select(c => new RewardInfo { MinMaxTime = new Vector2(c.Min, c.Max), RewardAmount = c.Amount })],
    };

    // World --------------------------------------------------------------------------------------

    private sealed record Look(Material Truck, Material Cab, Material Tyre, Material Mechanic, Material Marker, Material Cone, Material[] CarPaints);

    /// <summary>
    /// Also returns the materials, so that the truck, the mechanic and all the levels share the
    /// same instances; changing one material changes each part painted with it.
    /// </summary>
    private static Look BuildWorld(Transform world)
    {
        // The ground reaches 120 units from the centre, which lies within the fog's range of 40 to
        // 140, so its edge fades instead of ending in a hard line.
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = 40f;
        RenderSettings.FogEndDistance = 140f;
        var sun = new GameObject("Sun", world).AddComponent<Light>();
        // The light stands at the origin, so the target point serves as its direction: steeply
        // down, towards negative x and z.
        sun.Transform.LookAt(new Vector3(-0.6f, -1.4f, -0.8f));

        // Tagged as the main camera, and it also carries the scene's audio listener.
        var camera = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(9f, 8f, 14f);
        camera.Transform.LookAt(new Vector3(0f, 0f, -3f));
        camera.FieldOfView = 55f;
        camera.GameObject.AddComponent<AudioListener>();

        var asphalt = new Material("Asphalt", new Color(0.28f, 0.29f, 0.31f));
        var grass = new Material("Grass", new Color(0.38f, 0.55f, 0.33f));
        var line = new Material("Road line", new Color(0.95f, 0.9f, 0.7f));
        var garage = new Material("Garage", new Color(0.78f, 0.74f, 0.68f));
        var door = new Material("Garage door", new Color(0.45f, 0.5f, 0.58f));
        // Lies 0.01 below zero, while the road's top face is exactly at zero (centre -0.05,
        // thickness 0.1). The small gap keeps the two surfaces from flickering where they overlap.
        Primitives.Part(PrimitiveType.Plane, "Grass", world, grass, new Vector3(0f, -0.01f, 0f), new Vector3(240f, 1f, 240f));
        Primitives.Part(PrimitiveType.Cube, "Road", world, asphalt, new Vector3(0f, -0.05f, -2f), new Vector3(240f, 0.1f, 9f));
        // Makes 25 dashes, 8 units apart, from x = -96 to 96. Each is 3 long, which leaves gaps of
        // 5, and rests on the road's surface.
        for (var i = -12; i <= 12; i++)
        {
            Primitives.Part(PrimitiveType.Cube, "Line", world, line, new Vector3(i * 8f, 0.01f, -2f), new Vector3(3f, 0.02f, 0.2f));
        }

        var building = new GameObject("Garage", world);
        building.Transform.LocalPosition = new Vector3(-10f, 0f, 9f);
        Primitives.Part(PrimitiveType.Cube, "Walls", building.Transform, garage, new Vector3(0f, 2f, 0f), new Vector3(9f, 4f, 7f));
        // The wall's front face is at z = -3.5 and the door spans -3.545 to -3.495, so it stands
        // slightly proud of the wall and stays visible.
        Primitives.Part(PrimitiveType.Cube, "Door", building.Transform, door, new Vector3(0f, 1.5f, -3.52f), new Vector3(5f, 3f, 0.05f));

        // The arguments are positional and all but the last share one type, so swapping two of
        // them still compiles and only shows as wrong colours.
        return new Look(
            new Material("Truck", new Color(0.95f, 0.62f, 0.1f)),
            new Material("Cab", new Color(0.9f, 0.9f, 0.88f)),
            new Material("Tyre", new Color(0.12f, 0.12f, 0.13f)),
            new Material("Overalls", new Color(0.2f, 0.35f, 0.75f)),
            new Material("Marker", new Color(0.2f, 0.9f, 0.4f, 0.7f)) { Emission = new Color(0.1f, 0.5f, 0.2f) },
            new Material("Cone", new Color(1f, 0.45f, 0.1f)),
            [
                new Material("Paint red", new Color(0.75f, 0.15f, 0.15f)),
                new Material("Paint blue", new Color(0.2f, 0.35f, 0.75f)),
                new Material("Paint white", new Color(0.9f, 0.9f, 0.92f)),
                new Material("Paint green", new Color(0.2f, 0.5f, 0.35f)),
            ]);
    }

    /// <summary>
    /// The parts are children of one object, so moving that object to a spawn point moves the whole
    /// truck. The cab is on the negative z side, which makes that the front.
    /// </summary>
    private static GameObject BuildTruck(Transform world, Look look)
    {
        var truck = new GameObject("TowTruck", world);
        Primitives.Part(PrimitiveType.Cube, "Bed", truck.Transform, look.Truck, new Vector3(0f, 0.7f, 0.8f), new Vector3(1.9f, 0.5f, 3f));
        Primitives.Part(PrimitiveType.Cube, "Cab", truck.Transform, look.Cab, new Vector3(0f, 1.3f, -1.2f), new Vector3(1.9f, 1.3f, 1.6f));
        Primitives.Part(PrimitiveType.Cube, "Boom", truck.Transform, look.Truck, new Vector3(0f, 1.6f, 1.5f), new Vector3(0.25f, 0.25f, 2.4f), new Vector3(-20f, 0f, 0f));
        // Built like the car's wheels but larger: centre height 0.4 with a diameter of 0.8, so
        // these touch the ground as well.
        foreach (var (x, z) in new[] { (-0.95f, -1.3f), (0.95f, -1.3f), (-0.95f, 1.4f), (0.95f, 1.4f) })
        {
            Primitives.Part(PrimitiveType.Cylinder, "Wheel", truck.Transform, look.Tyre, new Vector3(x, 0.4f, z), new Vector3(0.8f, 0.35f, 0.8f), new Vector3(0f, 0f, 90f));
        }

        return truck;
    }

    // Screen -------------------------------------------------------------------------------------

    private sealed record PlayerControlGroups(CanvasGroup Truck, CanvasGroup Mechanic);

    /// <summary>
    /// Each player's controls sit under a CanvasGroup of their own, and Build pairs that group with
    /// the player's object, so one set can be shown or hidden without touching the other.
    /// </summary>
    private static PlayerControlGroups BuildControls(Transform screen)
    {
        // The zero vectors are only starting values; Stretch then makes the rectangle fill the
        // screen, so the controls inside can anchor to the screen's corners.
        var truck = UIFactory.CreateRect("Truck Controls", screen, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch();
        var truckGroup = truck.GameObject.AddComponent<CanvasGroup>();
        UIFactory.CreateHoldButton("Gas", truck.Transform, "Gas", new Vector2(1f, 0f), new Vector2(180f, 220f), new Vector2(-40f, 40f));
        // Offset by 200 from the gas pedal, which is its width of 180 plus a gap of 20.
        UIFactory.CreateHoldButton("Brake", truck.Transform, "Brake", new Vector2(1f, 0f), new Vector2(180f, 160f), new Vector2(-240f, 40f));

        var mechanic = UIFactory.CreateRect("Mechanic Controls", screen, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch();
        var mechanicGroup = mechanic.GameObject.AddComponent<CanvasGroup>();
        UIFactory.CreateJoystick("Move", mechanic.Transform, new Vector2(0f, 0f), 280f, new Vector2(200f, 200f));
        return new PlayerControlGroups(truckGroup, mechanicGroup);
    }

    /// <summary>
    /// Creates the panels and stores in ui the labels and objects that the controller updates
    /// during play. The texts given here are only what shows until the first update.
    /// </summary>
    private static void BuildHud(Transform screen, BRX_GameController gc, GamePlayUI ui)
    {
        var timer = Hud.Panel("GameTimer", screen, new Vector2(0.5f, 1f), new Vector2(240f, 90f), new Vector2(0f, -20f));
        ui.GameTimer = timer.GameObject;
        ui.TimerText = Hud.Label("TimerText", timer.Transform, "00:00", 56f, Hud.Center, new Vector2(240f, 90f), Vector2.Zero);

        var objective = Hud.Panel("ObjectivePanel", screen, new Vector2(0.5f, 1f), new Vector2(940f, 70f), new Vector2(0f, -125f), new Color(0f, 0f, 0f, 0.5f));
        ui.ObjectiveText = Hud.Label("ObjectiveText", objective.Transform, string.Empty, 34f, Hud.Center, new Vector2(920f, 70f), Vector2.Zero);

        var cash = Hud.Panel("CashPanel", screen, new Vector2(1f, 1f), new Vector2(280f, 80f), new Vector2(-20f, -20f));
        var coin = UIFactory.CreateImage("CashIcon", cash.Transform, new Vector2(0f, 0.5f), new Vector2(56f, 56f), new Vector2(16f, 0f), Color.White);
        coin.Sprite = Icons.Coin();
        // With the pivot on its left edge, the icon covers 16 to 72 inside the panel. The amount's
        // box runs from 85 to 265, so the two don't overlap.
        coin.RectTransform.Pivot = new Vector2(0f, 0.5f);
        ui.CashText = Hud.Label("CashText", cash.Transform, "0", 44f, Hud.Center, new Vector2(180f, 80f), new Vector2(35f, 0f));

        // The buttons along the top left keep gaps of 20: this one starts at 20 and is 100 wide,
        // settings starts at 140 and is 200 wide, and the demo button added later starts at 360.
        Hud.Button("PauseButton", screen, "II", new Vector2(0f, 1f), new Vector2(100f, 90f), new Vector2(20f, -20f), gc.PauseGame);
        Hud.Button("SettingsButton", screen, "Settings", new Vector2(0f, 1f), new Vector2(200f, 90f), new Vector2(140f, -20f), gc.OpenSettings);

        var fps = Hud.Label("FrameRate", screen, string.Empty, 24f, new Vector2(0.5f, 0f), new Vector2(200f, 40f), new Vector2(0f, 10f), new Color(1f, 1f, 1f, 0.6f));
        // The counter lives on the label it writes to and is also given to the controller, so both
        // references have to be set.
        var counter = fps.GameObject.AddComponent<FrameRateCounter>();
        counter.Label = fps;
        gc.FrameRateCounter = counter;
    }

    /// <summary>
    /// Created once and shared by every build of the scene and its variants, so a change to its
    /// values would show in all of them.
    /// </summary>
    private static readonly ResultScreenStyle ResultStyle = new()
    {
        BoxSize = new Vector2(900f, 620f),
        ButtonSize = new Vector2(240f, 90f),
        PairOffset = 140f,
        CompleteSideOffset = 300f,
        BriefTitle = "Level Brief",
        BriefTextY = 30f,
        MenuLabel = "Menu",
        FailedTitle = "Level Failed",
        RetryLabel = "Retry",
        ReasonIconX = 90f,
        ReasonTextWidth = 520f,
        ReasonTextX = 90f,
        GameCompleteTitle = "All Levels Complete!",
        CompleteTitle = "Level Complete!",
        NextLabel = "Next",
        RewardsTitle = "Rewards",
    };

    /// <summary>
    /// BuildRewardSlots is passed as a callback, which lets the shared builder make its own rewards
    /// panel and leave the contents to this scene.
    /// </summary>
    private static void BuildResultScreens(Transform screen, BRX_GameController gc) =>
        ResultScreens.Build(screen, gc, ResultStyle, BuildRewardSlots);

    /// <summary>
    /// Returns the texts from left to right. There are three places whatever the level offers, and
    /// a place whose text stays empty hides its icon through RewardSlot.
    /// </summary>
    private static Text?[] BuildRewardSlots(Transform rewards)
    {
        var texts = new List<Text?>();
        for (var i = 0; i < 3; i++)
        {
            // Centres the three places around the middle: x = -240, 0 and 240. Texts 220 wide
            // therefore keep 20 between them.
            var x = -240f + (i * 240f);
            var icon = UIFactory.CreateImage("RewardIcon " + (i + 1), rewards, Hud.Center, new Vector2(64f, 64f), new Vector2(x, 10f), Color.White);
            icon.Sprite = Icons.Coin();
            var text = Hud.Label("RewardText " + (i + 1), rewards, string.Empty, 40f, Hud.Center, new Vector2(220f, 60f), new Vector2(x, -60f));
            var slot = text.GameObject.AddComponent<RewardSlot>();
            slot.Text = text;
            slot.Icon = icon;
            texts.Add(text);
        }

        return [.. texts];
    }

    private static void BuildDemoPanel(Transform screen, BRX_GameController gc, GamePlayUI ui)
    {
        // Authored where it shows, with its mirror off the left edge; the controller flips it out at start.
        var panel = Hud.Panel("SidePanel", screen, new Vector2(0f, 0.5f), new Vector2(420f, 760f), new Vector2(440f, 0f), pivot: new Vector2(1f, 0.5f));
        // The pivot is on the panel's right edge, so x = 440 with a width of 420 covers 20 to 440.
        // Mirrored to x = -440 it covers -860 to -440, wholly off screen.
        ui.SidePanel = panel.RectTransform;
        // The demo component does the work behind most of the buttons. Its SwitchPlayer is given 1
        // for the truck and 2 for the mechanic, while the levels' player indexes are 0 and 1.
        var demo = panel.GameObject.AddComponent<BRX_Demo>();
        Hud.Label("DemoTitle", panel.Transform, "Level demo", 36f, new Vector2(0.5f, 1f), new Vector2(380f, 60f), new Vector2(0f, -20f), Hud.Accent);
        (string Label, Action Click)[] buttons =
        [
            ("Complete task", demo.TaskComplete),
            ("Lose: time up", () => demo.GameLoose(0)),
            ("Lose: wrecked", () => demo.GameLoose(1)),
            ("Pause timer", demo.PauseTimer),
            ("Resume timer", demo.ResumeTimer),
            ("Tow truck", () => demo.SwitchPlayer(1)),
            ("Mechanic", () => demo.SwitchPlayer(2)),
            ("Survival mode", () => PlayMode(gc, GameMode.SurvivalMode)),
            ("Level mode", () => PlayMode(gc, GameMode.LevelMode)),
        ];
        for (var i = 0; i < buttons.Length; i++)
        {
            // Each button is 64 high in a step of 72. The ninth starts at -676 and ends at -740,
            // just inside the panel's height of 760, so a tenth needs a taller panel or a smaller
            // step.
            Hud.Button("Demo " + buttons[i].Label, panel.Transform, buttons[i].Label, new Vector2(0.5f, 1f), new Vector2(360f, 64f), new Vector2(0f, -100f - (i * 72f)), buttons[i].Click);
        }

        Hud.Button("SidePanelButton", screen, "Demo", new Vector2(0f, 1f), new Vector2(160f, 90f), new Vector2(360f, -20f), gc.OpenCloseSidePanel, Hud.Accent);
    }

    /// <summary>Restarts the scene in the other mode, as the main menu would start it.</summary>
    private static void PlayMode(BRX_GameController gc, GameMode mode)
    {
        // Build sets the new controller's ModeType to LevelMode on every load, so the chosen mode
        // is carried over in the session. It must be stored before the load is started.
        var gm = GameManager.Instance;
        gm.CurrentGameMode = mode;
        gm.SessionStartScene = SceneId.MainMenu;
        // Both modes begin again at level 1, whatever level was being played.
        gm.CurrentLevel = 1;
        gc.LoadCurrentLevel();
    }
}
