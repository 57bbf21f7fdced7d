using System.Numerics;
using Hookline.Content.Art;
using Hookline.Content.Players;
using Hookline.Content.Town;
using Hookline.Content.Town.Damage;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Jobs;
using SceneId = Hookline.Game.Core.Scenes;

namespace Hookline.Content.Scenes;

// The level controller of the gameplay scene: one level per job, the survival shift, and what each pays.
public static partial class GamePlayScene
{
    // Level controller ---------------------------------------------------------------------------------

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

        // Survival is the endless shift: the job director draws the jobs and runs the one shift
        // clock on its job timer, so the level clock stays off, and the shift's result takes the
        // place of rewards. Its brief is read once, before the shift's first job.
        var survival = Level(levelRoot.Transform, 0, "Endless Shift",
            "The phone keeps ringing: one job after another. Every job done puts time on the shift clock; the shift ends when the clock runs out on a job.",
            "Work the shift", 6 * 60, 0, null);
        survival.EnableRewards = false;
        gc.EnableSurvivalBriefing = !EndlessShift.CarryingOn;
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
}
