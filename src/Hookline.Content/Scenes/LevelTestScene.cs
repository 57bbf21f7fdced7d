using System.Numerics;
using Hookline.Content.Art;
using Hookline.Content.Audio;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Jobs;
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

    public static void Register() => Register(null);

    /// <summary>Registers the scene; <paramref name="configure"/> may change the controller's settings before it wakes.</summary>
    public static void Register(Action<BRX_GameController>? configure) => SceneManager.Register(Name, () => Build(configure));

    private static void Build(Action<BRX_GameController>? configure)
    {
        // The process-wide pieces the first scene would normally bring along.
        if (BRX_SFXController.Instance is null)
        {
            FrameworkAudio.CreateSFXController();
        }

        SettingsPanelBuilder.Ensure();
        if (TR_UIAnimator.Instance is null)
        {
            var animator = new GameObject("UIAnimator");
            animator.AddComponent<TR_UIAnimator>();
        }

        new GameObject("Listener").AddComponent<AudioListener>();

        var world = new GameObject("World");
        new GameObject("Ground", world.Transform);
        var truck = new GameObject("TowTruck", world.Transform);
        var mechanic = new GameObject("Mechanic", world.Transform);

        var controllerObject = new GameObject("GameController") { Tag = GameManager.GameControllerTag };
        var gc = controllerObject.AddComponent<BRX_GameController>();
        gc.PreviousScene = SceneId.MainMenu;
        gc.NextScene = SceneId.GamePlay;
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
        gc.Reasons =
        [
            new GameOverReason { Icon = Icons.Clock(), Reason = "Time is up! The customer called another tow service." },
            new GameOverReason { Icon = Icons.Wreck(), Reason = "The truck was wrecked." },
        ];

        var canvas = UIFactory.CreateCanvas("GamePlayCanvas");
        var screen = canvas.Transform;
        var ui = gc.Interface;
        var controls = BuildControls(screen);
        gc.Players =
        [
            new PlayerAttributesGameplay { PlayerObject = truck, PlayerControls = controls.Truck },
            new PlayerAttributesGameplay { PlayerObject = mechanic, PlayerControls = controls.Mechanic },
        ];
        gc.Levels =
        [
            Level(world.Transform, 1, "Roadside Rescue",
                "A sedan broke down on the coast road. Drive out, hook it up and bring it back to the garage before the customer gives up.",
                ["Drive to the broken-down sedan", "Tow the sedan back to the garage"],
                timer: (2, 5),
                [Reward(CurrencyTypes.Coins, (0, 50, 100), (51, 100, 200)), Reward(CurrencyTypes.Cash, (0, 100, 75))]),
            Level(world.Transform, 2, "Flat Tyre",
                "A van has a flat tyre outside the bakery. Take the mechanic along and change it on the spot.",
                ["Change the van's tyre"],
                timer: null,
                [Reward(CurrencyTypes.Coins, (0, 50, 100), (51, 100, 200))],
                secondary: 1),
            Level(world.Transform, 3, "Night Shift",
                "Three calls in one night. Answer them all before dawn.",
                ["Jump-start the pickup", "Tow the hatchback", "Bring the keys back"],
                timer: (1, 30),
                [Reward(CurrencyTypes.Coins, (0, 50, 150), (51, 100, 300)), Reward(CurrencyTypes.Other, (0, 100, 1))]),
        ];
        gc.SurvivalLevel = Level(world.Transform, 0, "Endless Night",
            "Keep the tow truck on the road until the night is over.",
            ["Keep going until the time is up"],
            timer: (1, 0),
            [Reward(CurrencyTypes.Coins, (0, 100, 250))]);

        BuildHud(screen, gc, ui);
        BuildResultScreens(screen, gc, ui);
        BuildDemoPanel(screen, gc, ui);
        configure?.Invoke(gc);
    }

    // Levels -------------------------------------------------------------------------------------

    private static LevelData Level(Transform world, int number, string name, string brief, string[] objectives, (int Minutes, int Seconds)? timer, RewardData[] rewards, int? secondary = null)
    {
        var root = new GameObject(number == 0 ? "Survival Level" : "Level " + number, world);
        var spawns = new GameObject(root.Name + " Spawns", world);
        var primary = new GameObject("Truck Spawn", spawns.Transform);
        primary.Transform.Position = new Vector3(number * 20f, 0f, 0f);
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
            var marker = new GameObject("Marker " + (i + 1), root.Transform);
            marker.Transform.LocalPosition = new Vector3(10f * (i + 1), 0f, -15f);
            objectiveList.Add(new ObjectivesInfo { Instruction = objectives[i], ObjectiveMarker = marker });
        }

        level.Objectives = [.. objectiveList];
        var item = new GameObject("Cone", root.Transform);
        var itemSpawn = new GameObject("Cone Spawn", root.Transform);
        itemSpawn.Transform.LocalPosition = new Vector3(2f, 0f, -4f);
        level.Items = [new ItemSpawner { Item = item, SpawnPoint = itemSpawn.Transform }];

        if (secondary is { } index)
        {
            var spawn = new GameObject("Mechanic Spawn", root.Transform);
            spawn.Transform.LocalPosition = new Vector3(3f, 0f, 1f);
            level.EnableSecondaryPlayers = true;
            level.SecondaryPlayers = [new PlayerSpawn { PlayerIndex = index, SpawnPoint = spawn.Transform }];
        }

        return level;
    }

    private static RewardData Reward(CurrencyTypes type, params (int Min, int Max, int Amount)[] conditions) => new()
    {
        RewardType = type,
        RewardConditions = [.. conditions.Select(c => new RewardInfo { MinMaxTime = new Vector2(c.Min, c.Max), RewardAmount = c.Amount })],
    };

    // Screen -------------------------------------------------------------------------------------

    private sealed record PlayerControlGroups(CanvasGroup Truck, CanvasGroup Mechanic);

    private static PlayerControlGroups BuildControls(Transform screen)
    {
        var truck = UIFactory.CreateRect("Truck Controls", screen, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch();
        var truckGroup = truck.GameObject.AddComponent<CanvasGroup>();
        UIFactory.CreateHoldButton("Gas", truck.Transform, "Gas", new Vector2(1f, 0f), new Vector2(180f, 220f), new Vector2(-40f, 40f));
        UIFactory.CreateHoldButton("Brake", truck.Transform, "Brake", new Vector2(1f, 0f), new Vector2(180f, 160f), new Vector2(-240f, 40f));

        var mechanic = UIFactory.CreateRect("Mechanic Controls", screen, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch();
        var mechanicGroup = mechanic.GameObject.AddComponent<CanvasGroup>();
        UIFactory.CreateJoystick("Move", mechanic.Transform, new Vector2(0f, 0f), 280f, new Vector2(200f, 200f));
        return new PlayerControlGroups(truckGroup, mechanicGroup);
    }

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
        coin.RectTransform.Pivot = new Vector2(0f, 0.5f);
        ui.CashText = Hud.Label("CashText", cash.Transform, "0", 44f, Hud.Center, new Vector2(180f, 80f), new Vector2(35f, 0f));

        Hud.Button("PauseButton", screen, "II", new Vector2(0f, 1f), new Vector2(100f, 90f), new Vector2(20f, -20f), gc.PauseGame);
        Hud.Button("SettingsButton", screen, "Settings", new Vector2(0f, 1f), new Vector2(200f, 90f), new Vector2(140f, -20f), gc.OpenSettings);

        var fps = Hud.Label("FrameRate", screen, string.Empty, 24f, new Vector2(0.5f, 0f), new Vector2(200f, 40f), new Vector2(0f, 10f), new Color(1f, 1f, 1f, 0.6f));
        var counter = fps.GameObject.AddComponent<FrameRateCounter>();
        counter.Label = fps;
        gc.FrameRateCounter = counter;
    }

    private static void BuildResultScreens(Transform screen, BRX_GameController gc, GamePlayUI ui)
    {
        var buttonSize = new Vector2(240f, 90f);

        // Brief.
        var brief = Screen(screen, "LevelBrief");
        ui.LevelBrief = brief.Root;
        Hud.Label("BriefTitle", brief.Box, "Level Brief", 54f, Hud.Center, new Vector2(800f, 80f), new Vector2(0f, 230f), Hud.Accent);
        ui.BriefingText = Hud.Label("BriefingText", brief.Box, string.Empty, 36f, Hud.Center, new Vector2(760f, 300f), new Vector2(0f, 30f));
        ui.BriefingText.Wrap = true;
        Hud.Button("BriefOk", brief.Box, "Let's go", Hud.Center, buttonSize, new Vector2(0f, -220f), gc.HideLevelBrief, Hud.GoodColor);

        // Pause.
        var pause = Screen(screen, "PauseScreen");
        ui.PauseScreen = pause.Root;
        Hud.Label("PauseTitle", pause.Box, "Paused", 60f, Hud.Center, new Vector2(800f, 90f), new Vector2(0f, 220f), Hud.Accent);
        Hud.Button("ResumeButton", pause.Box, "Resume", Hud.Center, buttonSize, new Vector2(0f, 80f), gc.ResumeGame, Hud.GoodColor);
        Hud.Button("PauseRestart", pause.Box, "Restart", Hud.Center, buttonSize, new Vector2(-140f, -60f), gc.LoadCurrentLevel);
        Hud.Button("PauseSettings", pause.Box, "Settings", Hud.Center, buttonSize, new Vector2(140f, -60f), gc.OpenSettings);
        Hud.Button("PauseMenu", pause.Box, "Menu", Hud.Center, buttonSize, new Vector2(0f, -200f), gc.LoadPreviousLevel, Hud.BadColor);

        // Failed, with its reason.
        var failed = Screen(screen, "LevelFailed");
        ui.LevelFailed = failed.Root;
        Hud.Label("FailedTitle", failed.Box, "Level Failed", 60f, Hud.Center, new Vector2(800f, 90f), new Vector2(0f, 230f), Hud.BadColor);
        var reason = Hud.Panel("ReasonPanel", failed.Box, Hud.Center, new Vector2(760f, 200f), new Vector2(0f, 40f), new Color(1f, 1f, 1f, 0.08f));
        ui.ReasonPanel = reason.GameObject;
        ui.ReasonIcon = UIFactory.CreateImage("ReasonIcon", reason.Transform, new Vector2(0f, 0.5f), new Vector2(128f, 128f), new Vector2(90f, 0f), Color.White);
        ui.ReasonIcon.PreserveAspect = true;
        ui.ReasonText = Hud.Label("ReasonText", reason.Transform, string.Empty, 34f, Hud.Center, new Vector2(520f, 180f), new Vector2(90f, 0f));
        Hud.Button("FailedRestart", failed.Box, "Retry", Hud.Center, buttonSize, new Vector2(-140f, -210f), gc.LoadCurrentLevel, Hud.GoodColor);
        Hud.Button("FailedMenu", failed.Box, "Menu", Hud.Center, buttonSize, new Vector2(140f, -210f), gc.LoadPreviousLevel, Hud.BadColor);

        // Game complete after the last playable level; its next leads back out.
        var gameComplete = Screen(screen, "GameComplete");
        ui.GameComplete = gameComplete.Root;
        Hud.Label("GameCompleteTitle", gameComplete.Box, "All Levels Complete!", 58f, Hud.Center, new Vector2(840f, 90f), new Vector2(0f, 230f), Hud.Accent);
        Hud.Button("GameCompleteNext", gameComplete.Box, "Continue", Hud.Center, buttonSize, new Vector2(-140f, -210f), gc.LoadNextLevel, Hud.GoodColor);
        Hud.Button("GameCompleteRestart", gameComplete.Box, "Replay", Hud.Center, buttonSize, new Vector2(140f, -210f), gc.LoadCurrentLevel);

        // Complete; drawn after the failed panel, which a survival level leaves under it.
        var complete = Screen(screen, "LevelComplete");
        ui.LevelComplete = complete.Root;
        Hud.Label("CompleteTitle", complete.Box, "Level Complete!", 60f, Hud.Center, new Vector2(800f, 90f), new Vector2(0f, 230f), Hud.GoodColor);
        Hud.Button("CompleteNext", complete.Box, "Next", Hud.Center, buttonSize, new Vector2(0f, -210f), gc.LoadNextLevel, Hud.GoodColor);
        Hud.Button("CompleteRestart", complete.Box, "Replay", Hud.Center, new Vector2(200f, 80f), new Vector2(-300f, -210f), gc.LoadCurrentLevel);
        Hud.Button("CompleteMenu", complete.Box, "Menu", Hud.Center, new Vector2(200f, 80f), new Vector2(300f, -210f), gc.LoadPreviousLevel, Hud.BadColor);

        // Rewards, above whichever result panel is up.
        var rewards = Hud.Panel("RewardsPanel", screen, Hud.Center, new Vector2(760f, 250f), new Vector2(0f, 20f), new Color(1f, 1f, 1f, 0.08f));
        ui.RewardsPanel = rewards.GameObject;
        Hud.Label("RewardsTitle", rewards.Transform, "Rewards", 38f, Hud.Center, new Vector2(700f, 60f), new Vector2(0f, 85f), Hud.Accent);
        var texts = new List<Text?>();
        for (var i = 0; i < 3; i++)
        {
            var x = -240f + (i * 240f);
            var icon = UIFactory.CreateImage("RewardIcon " + (i + 1), rewards.Transform, Hud.Center, new Vector2(64f, 64f), new Vector2(x, 10f), Color.White);
            icon.Sprite = Icons.Coin();
            texts.Add(Hud.Label("RewardText " + (i + 1), rewards.Transform, "0", 40f, Hud.Center, new Vector2(220f, 60f), new Vector2(x, -60f)));
        }

        ui.RewardsText = [.. texts];
    }

    private static void BuildDemoPanel(Transform screen, BRX_GameController gc, GamePlayUI ui)
    {
        // Authored where it shows, with its mirror off the left edge; the controller flips it out at start.
        var panel = Hud.Panel("SidePanel", screen, new Vector2(0f, 0.5f), new Vector2(420f, 760f), new Vector2(440f, 0f), pivot: new Vector2(1f, 0.5f));
        ui.SidePanel = panel.RectTransform;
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
            Hud.Button("Demo " + buttons[i].Label, panel.Transform, buttons[i].Label, new Vector2(0.5f, 1f), new Vector2(360f, 64f), new Vector2(0f, -100f - (i * 72f)), buttons[i].Click);
        }

        Hud.Button("SidePanelButton", screen, "Demo", new Vector2(0f, 0.5f), new Vector2(120f, 90f), new Vector2(20f, 420f), gc.OpenCloseSidePanel, Hud.Accent);
    }

    /// <summary>Restarts the scene in the other mode, as the main menu would start it.</summary>
    private static void PlayMode(BRX_GameController gc, GameMode mode)
    {
        var gm = GameManager.Instance;
        gm.CurrentGameMode = mode;
        gm.SessionStartScene = SceneId.MainMenu;
        gm.CurrentLevel = 1;
        gc.LoadCurrentLevel();
    }

    private sealed record ScreenParts(GameObject Root, Transform Box);

    private static ScreenParts Screen(Transform screen, string name)
    {
        var root = new GameObject(name, screen);
        root.AddComponent<RectTransform>().Stretch();
        Hud.Dim(name + " Dim", root.Transform);
        var box = Hud.Panel(name + " Box", root.Transform, Hud.Center, new Vector2(900f, 620f), Vector2.Zero);
        return new ScreenParts(root, box.Transform);
    }
}
