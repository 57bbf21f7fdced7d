/*
 * Runs one gameplay level from scene load to scene exit. Awake subscribes to the session and
 * triggers its initialisation, which calls back into InitializeController to reset the scene,
 * choose the level and player, place objects and start the clock. From then on the level is driven
 * by GameTimer ticks, the screen's buttons and reports that GameManager routes to
 * CheckLevelStatus. The objective count and game state live in GameManager and are shared with it,
 * so the session changes them first and this class reads them afterwards. A decided result starts
 * one coroutine that shows the panels, and the leave buttons stop it before they load another
 * scene.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Framework;

/// <summary>
/// The level controller of the gameplay scene: turns the authored level records into a running
/// level (players, items, objectives, timer), decides win or loss when the session reports an
/// objective or a loss, presents the result screens with their rewards, advances the saved level
/// and serves the gameplay screen's buttons. It must sit on the object tagged "GameController".
/// </summary>
public class BRX_GameController : Component, ISceneChangeGuard
{
    public const string TimerFormat = "{0:00}:{1:00}";

    /// <summary>
    /// Parsed once for the class, because the timer text is formatted again on every tick.
    /// </summary>
    private static readonly CompositeFormat TimerComposite = CompositeFormat.Parse(TimerFormat);

    // Settings ---------------------------------------------------------------------------------

    public Scenes PreviousScene = Scenes.SplashScreen;
    /// <summary>
    /// Where LoadNextLevel goes while there are playable levels left; after the last one it goes to
    /// PreviousScene instead.
    /// </summary>
    public Scenes NextScene = Scenes.SplashScreen;
    public bool EnableLoadingScreen;
    /// <summary>
    /// Copied into the session only when play starts directly in the gameplay scene; a start
    /// through the menus keeps the mode chosen there.
    /// </summary>
    public GameMode ModeType = GameMode.LevelMode;
    /// <summary>
    /// The 1-based level for a direct start. InitializeLevel overwrites it with the level that is
    /// really played.
    /// </summary>
    public int StartLevel;
    public GamePlayUI Interface = new();
    public bool DeactivateOnStart;
    /// <summary>
    /// Indexed from 0 here and in the level records, while currentPlayer and SwitchPlayer count
    /// from 1.
    /// </summary>
    public PlayerAttributesGameplay[] Players = [];
    public bool EnableBriefing;
    public LevelData[] Levels = [];
    public bool EnableSurvivalBriefing;
    public LevelData? SurvivalLevel;
    public bool EnableReason;
    public GameOverReason[] Reasons = [];
    public float GameWinDelay;
    public float GameLooseDelay;

    /// <summary>
    /// The scene name that <see cref="Scenes.GamePlay"/> stands for when this controller loads it
    /// directly: the gameplay scene itself, or a test scene standing in for it.
    /// </summary>
    public string GamePlaySceneName = nameof(Scenes.GamePlay);

    /// <summary>The on-screen frame-rate counter, when the scene has one.</summary>
    public FrameRateCounter? FrameRateCounter;

    // Run-time state ---------------------------------------------------------------------------

    public int PlayableLevels = 10;
    /// <summary>
    /// Counts from 1, so level 3 is Levels[2]; LevelAt does the conversion.
    /// </summary>
    public int currentLevel;
    public int currentPlayer;
    /// <summary>
    /// Seconds left. GameTimer lowers it, and the value at the moment of the win goes into the
    /// reward calculation.
    /// </summary>
    public int LevelTime;
    public int minutes;
    public int seconds;
    public string currentTime = string.Empty;
    public int TotalObjectives;
    /// <summary>
    /// Also the index of the objective in progress: with one objective done it is 1, and
    /// Objectives[1] is the next whose completion handler runs.
    /// </summary>
    public int CompletedObjectives;
    public int RemainingObjectives;
    /// <summary>
    /// Index of the next objective to show. ObjectiveInstruction raises it after showing one, so
    /// the marker now on screen belongs to the index one lower.
    /// </summary>
    public int ObjectiveMarkerCount;
    public int Rewardamount;

    /// <summary>The game's own rule for a reward (its index, the amount the conditions gave): a tip that shrinks with damage.</summary>
    public Func<int, int, int>? AdjustReward;
    /// <summary>
    /// After GiveRewards this and Rewardamount hold the values of the last reward line, not a
    /// total.
    /// </summary>
    public int reward;
    public float TimePerct;
    public GameObject? MainPlayer;
    public Scenes CurrentScene = Scenes.GamePlay;
    public bool StartLoadNextScene;

    private bool _initialized;
    /// <summary>
    /// Set once when the result is known, and nothing here clears it, so playing again takes a new
    /// controller from a reloaded scene.
    /// </summary>
    private bool _levelDecided;
    private bool _settingsSubscribed;
    /// <summary>
    /// State and music as they were when the settings panel opened; CloseSettings decides from them
    /// what to bring back.
    /// </summary>
    private GameState _stateBeforeSettings;
    private bool _musicBeforeSettings;

    /// <summary>Whether the level has been won or lost (the result routine has started).</summary>
    public bool LevelDecided => _levelDecided;

    /// <summary>The level record being played: the survival level in survival mode, otherwise the current level.</summary>
    public LevelData? ActiveLevel =>
        GameManager.Instance.CurrentGameMode == GameMode.SurvivalMode ? SurvivalLevel : LevelAt(currentLevel);

    /// <summary>
    /// Ignores the game mode, unlike ActiveLevel: in survival mode it still gives the numbered
    /// level. Null when the number is out of range or the slot is empty.
    /// </summary>
    private LevelData? CurrentLevelData => LevelAt(currentLevel);

    // Start-up -----------------------------------------------------------------------------------

    void ISceneChangeGuard.SceneLoadFailed() => StartLoadNextScene = false;

    protected override void Awake()
    {
        // Subscribe first: InitializeGame invokes the delegate before it returns, so the level is
        // normally set up by the end of this Awake, with the save already loaded.
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
    }

    protected override void Start()
    {
        // The level plays the gameplay loop. The loading screen has usually cross-faded into it
        // already (and cleared the menu flag, so asking for the menu music here would switch back);
        // a start without it fades from other music or, with none (a restart), starts the loop.
        SoundCalls.SwitchMusicLoop(SoundType.GamePlayMusic);

        if (FrameRateCounter.IsAlive())
        {
            FrameRateCounter.Display = BRXSettings.GetProjectStage() == Stage.PRODUCTION ? FrameRateDisplay.Off : FrameRateDisplay.Normal;
        }

        AdsManager.SceneLoadEvent(nameof(Scenes.GamePlay));
        if (Interface.SidePanel.IsAlive())
        {
            TR_UIAnimator.SetX(Interface.SidePanel);
        }
    }

    protected override void OnDestroy()
    {
        // Usually gone already, since InitializeController removes itself; removing an absent
        // handler does nothing, and this covers a controller destroyed before it was initialised.
        GameManager.Instance.OnGameInitialized -= InitializeController;
        GameManager.Instance.ForgetGC(this);
        // The settings event is static, so a handler left on it would keep this controller
        // reachable after its scene is gone.
        if (_settingsSubscribed)
        {
            BRX_GameSettings.OnGameSettingsClosed -= CloseSettings;
        }
    }

    private void InitializeController()
    {
        // Leaves the session's delegate at once, so that another controller calling InitializeGame
        // later does not run this set-up again; the flag below guards the same rule.
        GameManager.Instance.OnGameInitialized -= InitializeController;
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        // From here the session can find the tagged controller and pass on objectives, losses and
        // player switches.
        GameManager.Instance.InitializeGC();
        InitializeScene();
        if (!InitializeLevel())
        {
            return;
        }

        InitializePlayers();
        // Must come before ActivateCurrentLevel, which destroys the parents of the primary spawn
        // points that are read here.
        SpawnPlayers();
        // A direct start has no menu choice to respect, so the controller's own mode is written to
        // the session before the branch below reads it.
        if (GameManager.Instance.SessionStartScene == Scenes.GamePlay)
        {
            GameManager.Instance.CurrentGameMode = ModeType;
        }

        if (GameManager.Instance.CurrentGameMode == GameMode.SurvivalMode)
        {
            ActivateSurvivalMode();
        }
        else
        {
            SetupCurrentLevel();
            ActivateCurrentLevel();
        }

        AdsManager.LevelStartEvent(currentLevel);
    }

    private void InitializeScene()
    {
        // The time scale and the session state outlast a scene, so a new level puts them back
        // instead of inheriting them.
        Time.TimeScale = BRXSettings.GetDefaultTimeScale();
        AdsManager.HideBanner();
        // A GameLoose left from the previous run would make the session ignore a new loss and make
        // CheckLevelStatus treat a win as a loss.
        GameManager.Instance.CurrentGameState = GameState.None;
        CurrentScene = Scenes.GamePlay;
        PlayableLevels = BRXSettings.GetPlayableLevels();
        AudioListener.Pause = false;
        var ui = Interface;
        ui.PauseScreen.SetActiveIfAlive(false);
        ui.LevelBrief.SetActiveIfAlive(false);
        ui.LevelFailed.SetActiveIfAlive(false);
        ui.LevelComplete.SetActiveIfAlive(false);
        ui.GameComplete.SetActiveIfAlive(false);
        ui.RewardsPanel.SetActiveIfAlive(false);
        ui.GameTimer.SetActiveIfAlive(false);
        ui.ReasonPanel.SetActiveIfAlive(false);

        // The cash label shows the balance from the first frame, not the authored placeholder.
        UpdateCash();
    }

    /// <summary>Chooses the level and the player from the session; false when there are no levels at all.</summary>
    private bool InitializeLevel()
    {
        if (Levels.Length == 0)
        {
            Log.Error("You have not defined any levels in the editor!");
            return false;
        }

        // Hides the authored levels first; ActivateCurrentLevel or ActivateSurvivalMode later
        // shows the one that is played.
        foreach (var level in Levels)
        {
            level?.LevelObject.SetActiveIfAlive(false);
        }

        SurvivalLevel?.LevelObject.SetActiveIfAlive(false);

        var gm = GameManager.Instance;
        // A direct start plays the level set on the controller; a start through other scenes plays
        // the one the session holds.
        currentLevel = gm.SessionStartScene == Scenes.GamePlay ? StartLevel : gm.CurrentLevel;
        // With 10 levels, 12 falls back to 10 and 0 to 1. A number in range whose slot is null
        // keeps its value, and the later steps skip the missing record.
        if (currentLevel < 1 || currentLevel > Levels.Length || Levels[currentLevel - 1] is null)
        {
            // A saved or chosen level beyond the authored ones would leave the scene without a level.
            var fallback = Math.Clamp(currentLevel, 1, Levels.Length);
            Log.Error($"Level->{currentLevel} has not been defined in the editor, playing Level->{fallback} instead !");
            currentLevel = fallback;
        }

        // Only a session that came through player selection brings its own player. Otherwise the
        // level's primary player is used, turned from 0-based to 1-based: index 2 gives player 3,
        // and a missing record gives player 1.
        currentPlayer = gm.SessionStartScene == Scenes.PlayerSelection
            ? gm.CurrentPlayer
            : (CurrentLevelData?.PrimaryPlayer?.PlayerIndex ?? 0) + 1;
        // Writes the corrected number back, because LoadNextLevel adds 1 to the session's level
        // and has to start from the one being played.
        gm.CurrentLevel = currentLevel;
        StartLevel = currentLevel;
        return true;
    }

    private void InitializePlayers()
    {
        if (Players.Length == 0)
        {
            Log.Error("No Players have been assigned in the inspector !");
            return;
        }

        foreach (var player in Players)
        {
            if (player is null)
            {
                continue;
            }

            if (DeactivateOnStart)
            {
                player.PlayerObject.SetActiveIfAlive(false);
            }

            // Controls start hidden for the whole list; SwitchPlayer then turns on those of the
            // chosen player.
            SetControls(player.PlayerControls, false);
        }
    }

    private void SpawnPlayers()
    {
        var n = Players.Length;
        var active = ActiveLevel;
        if (n > 0 && currentPlayer <= n)
        {
            var primary = CurrentLevelData?.PrimaryPlayer;
            if (primary is not null && primary.PlayerIndex >= 0 && primary.PlayerIndex < n && currentPlayer >= 1)
            {
                // The chosen player stands at the primary spawn point even when player selection
                // picked someone other than the level's primary player.
                SetObjectPosition(Players[currentPlayer - 1]?.PlayerObject, active?.PrimaryPlayer?.SpawnPoint);
                SwitchPlayer(currentPlayer, true);
            }

            if (active is not null && active.EnableSecondaryPlayers)
            {
                if (active.SecondaryPlayers.Length == 0)
                {
                    Log.Warning("You have not specified any secondary players for Level->" + currentLevel);
                }
                else
                {
                    foreach (var spawn in active.SecondaryPlayers)
                    {
                        if (spawn is null)
                        {
                            continue;
                        }

                        var p = spawn.PlayerIndex;
                        // Secondary indexes are 0-based and are compared with the level's primary
                        // record. A clash or a bad index is logged and skipped, and the remaining
                        // players are still placed.
                        if (p == active.PrimaryPlayer?.PlayerIndex)
                        {
                            Log.Error("Secondary player at Index->" + p + " already specified as primary !");
                        }
                        else if (p < 0 || p >= n)
                        {
                            Log.Error("Player at Index->" + p + " has not been assigned in the inspector !");
                        }
                        else
                        {
                            SetObjectPosition(Players[p]?.PlayerObject, spawn.SpawnPoint);
                        }
                    }
                }
            }
        }

        if (n > 0 && currentPlayer > n)
        {
            Log.Error("Player->" + currentPlayer + " has not been assigned in the inspector !");
        }
    }

    private void SetupCurrentLevel()
    {
        // Null when the fallback level has an empty slot; there is then nothing to set up.
        var level = CurrentLevelData;
        if (level is null)
        {
            return;
        }

        if (level.Objectives.Length == 0)
        {
            Log.Error("No Objectives have been defined in the inspector !");
        }
        else
        {
            for (var i = 0; i < level.Objectives.Length; i++)
            {
                var objective = level.Objectives[i];
                objective?.ObjectiveMarker.SetActiveIfAlive(false);
                if (string.IsNullOrEmpty(objective?.Instruction))
                {
                    Log.Warning("Please write insctruction for Level->" + currentLevel + " Objective->" + (i + 1) + " in the inspector !");
                }
            }
        }

        // Items are placed before the level object is activated and before the spawn containers
        // are destroyed.
        SpawnItems(level);
        if (level.EnableRewards && level.LevelRewards.Length == 0)
        {
            Log.Error("No Rewards have been defined in the inspector !");
        }
    }

    private void ActivateCurrentLevel()
    {
        for (var i = 0; i < Levels.Length; i++)
        {
            var level = Levels[i];
            if (level is null)
            {
                continue;
            }

            if (i == currentLevel - 1)
            {
                // Only the played level stays; the others are destroyed rather than left hidden,
                // so moving to another level needs a scene load.
                level.LevelObject.SetActiveIfAlive(true);
            }
            else if (level.LevelObject.IsAlive())
            {
                EngineObject.Destroy(level.LevelObject);
            }

            // The spawn-point containers have done their work once the players stand there.
            var spawn = level.PrimaryPlayer?.SpawnPoint;
            var container = spawn.IsAlive() ? spawn.Parent : null;
            if (container.IsAlive())
            {
                // Destroys the spawn point's parent with everything below it, for the played level
                // as well, so that parent must hold nothing the level still needs.
                EngineObject.Destroy(container.GameObject);
            }
        }

        var current = CurrentLevelData;
        if (current is null)
        {
            return;
        }

        StartLevelClock(current);
        if (current.Objectives.Length > 0)
        {
            // Shows the first marker and instruction, and through ObjectiveInstruction the
            // briefing when that is enabled.
            ActivateObjective();
        }
    }

    private void ActivateSurvivalMode()
    {
        var survival = SurvivalLevel;
        // Survival has no game-over reasons; with the flag off, CheckLevelStatus leaves the reason
        // panel hidden after a loss.
        EnableReason = false;
        var objectiveParent = Interface.ObjectiveText.IsAlive() ? Interface.ObjectiveText.Transform.Parent : null;
        // Hides the parent of the objective text, not just the label, so whatever else sits under
        // that parent disappears too.
        objectiveParent?.GameObject.SetActiveIfAlive(false);

        if (survival is null)
        {
            Log.Error("No survival level has been defined in the editor!");
            return;
        }

        StartLevelClock(survival);
        foreach (var level in Levels)
        {
            if (level?.LevelObject.IsAlive() == true)
            {
                EngineObject.Destroy(level.LevelObject);
            }
        }

        survival.LevelObject.SetActiveIfAlive(true);
        SpawnItems(survival);
        if (EnableSurvivalBriefing)
        {
            ShowBrief(survival.LevelBrief);
        }
    }

    /// <summary>Objective counts, level time and (when on) the running timer of <paramref name="level"/>.</summary>
    private void StartLevelClock(LevelData level)
    {
        // The session's counter and the local counts must start equal: the session counts down
        // from this number while CompletedObjectives counts up to it.
        TotalObjectives = RemainingObjectives = level.Objectives.Length;
        CompletedObjectives = 0;
        GameManager.Instance.Objectives = TotalObjectives;
        LevelTime = level.TotalSeconds;
        if (level.EnableTimer)
        {
            Interface.GameTimer.SetActiveIfAlive(true);
            minutes = level.Minutes;
            seconds = level.Seconds;
            SetTimerText();
            // The first tick has no delay, so the authored time is on screen only briefly before
            // the first second is taken off.
            InvokeRepeating(GameTimer, 0f, 1f);
        }
        else
        {
            Interface.GameTimer.SetActiveIfAlive(false);
        }
    }

    private void SpawnItems(LevelData level)
    {
        foreach (var item in level.Items)
        {
            if (item is not null)
            {
                SetObjectPosition(item.Item, item.SpawnPoint);
            }
        }
    }

    /// <summary>
    /// A missing object or spawn point is passed over silently, and the object stays where it was
    /// authored.
    /// </summary>
    private static void SetObjectPosition(GameObject? target, Transform? spawnPoint)
    {
        if (!target.IsAlive() || !spawnPoint.IsAlive())
        {
            return;
        }

        target.Transform.SetPositionAndRotation(spawnPoint.Position, spawnPoint.Rotation);
    }

    // Objectives ---------------------------------------------------------------------------------

    private void ActivateObjective()
    {
        var level = ActiveLevel;
        if (level is null)
        {
            return;
        }

        var objectives = level.Objectives;
        // With three objectives: at k = 0 marker 0 is shown; at k = 1 marker 0 is hidden and
        // marker 1 shown; at k = 3 marker 2 is hidden and the method stops, as nothing is left to
        // show.
        var k = ObjectiveMarkerCount;
        if (k > 0 && k - 1 < objectives.Length)
        {
            objectives[k - 1]?.ObjectiveMarker.SetActiveIfAlive(false);
        }

        if (k >= objectives.Length)
        {
            return;
        }

        objectives[k]?.ObjectiveMarker.SetActiveIfAlive(true);
        ObjectiveInstruction(objectives[k]);
    }

    private void ObjectiveInstruction(ObjectivesInfo? objective)
    {
        SetText(Interface.ObjectiveText, objective?.Instruction ?? string.Empty);
        ObjectiveMarkerCount++;
        // The briefing belongs to the first objective only; by the time a later one is shown,
        // CheckLevelStatus has raised CompletedObjectives above 0.
        if (EnableBriefing && CompletedObjectives == 0)
        {
            ShowBrief(CurrentLevelData?.LevelBrief ?? string.Empty);
        }
    }

    private void ShowBrief(string brief)
    {
        SetText(Interface.BriefingText, brief);
        Interface.LevelBrief.SetActiveIfAlive(true);
        // Time stays at the pause scale and the clock stands still until HideLevelBrief undoes
        // both.
        Time.TimeScale = BRXSettings.GetPauseTimeScale();
        GameManager.Instance.CurrentGameState = GameState.GamePaused;
    }

    // Timer --------------------------------------------------------------------------------------

    private void GameTimer()
    {
        var gm = GameManager.Instance;
        // The repeating call goes on during a pause; returning here keeps the seconds unchanged
        // until the state becomes something else.
        if (gm.CurrentGameState == GameState.GamePaused)
        {
            return;
        }

        // Time runs only while objectives are open and the level is not lost, so the seconds left
        // at a win stay fixed for the rewards.
        if (LevelTime >= 0 && gm.CurrentGameState != GameState.GameLoose && gm.Objectives > 0)
        {
            LevelTime -= 1;
        }

        // 75 seconds left give 1 and 15, shown as 01:15.
        minutes = LevelTime / 60;
        seconds = LevelTime % 60;
        SetTimerText();

        // Tested after the subtraction, so the tick from 1 to 0 ends the level at once. Both calls
        // come back through the session into CheckLevelStatus.
        if (LevelTime == 0 && gm.CurrentGameState != GameState.GameLoose && gm.Objectives > 0)
        {
            if (gm.CurrentGameMode == GameMode.SurvivalMode)
            {
                // A survival level is won by lasting until its time is up.
                gm.ObjectiveComplete();
            }
            else
            {
                gm.GameLoose(0);
            }
        }

        // The last 15 seconds sound a countdown on each tick; at 0 the result sound takes over.
        // Nothing here sets the colour back from red.
        if (LevelTime is >= 1 and <= 15)
        {
            if (Interface.TimerText.IsAlive())
            {
                Interface.TimerText.Color = Color.Red;
            }

            MenuCalls.PlaySound(SoundType.CountDown);
        }
    }

    private void SetTimerText()
    {
        // The invariant culture keeps the digits the same on every device: 1 and 5 give 01:05.
        currentTime = string.Format(CultureInfo.InvariantCulture, TimerComposite, minutes, seconds);
        SetText(Interface.TimerText, currentTime);
    }

    // Win and loss -------------------------------------------------------------------------------

    /// <summary>Called by the session after a completed objective (index 0) or a loss (the reason index).</summary>
    public virtual void CheckLevelStatus(int ReasonIndex)
    {
        if (_levelDecided)
        {
            // A late report after the result must not pay the rewards again or swap the result.
            Log.Warning("The level result has already been decided; a further status check is ignored.");
            return;
        }

        var gm = GameManager.Instance;
        var level = ActiveLevel;
        // Stops the count at the total, so a level without objectives stays at 0 of 0 and no
        // handler is looked up.
        if (CompletedObjectives != TotalObjectives)
        {
            if (level is not null && CompletedObjectives >= 0 && CompletedObjectives < level.Objectives.Length)
            {
                level.Objectives[CompletedObjectives]?.OnObjectiveComplete?.Invoke();
            }

            CompletedObjectives += 1;
        }

        SoundType result;
        // GameLoose in the session sets this state before it calls here, which is how a loss is
        // told apart from a completed objective.
        if (gm.CurrentGameState == GameState.GameLoose)
        {
            if (EnableReason)
            {
                SetGameOverReason(ReasonIndex);
            }

            result = SoundType.LevelFailed;
        }
        else
        {
            // The session has already lowered its count. With 3 objectives the first report
            // arrives with 2 left: the next objective is shown and no result is decided.
            if (gm.Objectives > 0)
            {
                RemainingObjectives = gm.Objectives;
                NextObjectiveOrWarning(level);
                return;
            }

            if (gm.Objectives < 0)
            {
                return;
            }

            // Nothing left means a win. A level authored without objectives starts at 0, so the
            // first completion reported by the session wins it.
            RemainingObjectives = 0;
            NextObjectiveOrWarning(level);
            if (level?.EnableRewards == true)
            {
                // Pays into the live record in memory only; the save is written later by
                // UpdateLevel, when the result routine runs.
                GiveRewards();
            }

            result = SoundType.LevelComplete;
        }

        // From here further reports are refused, so the rewards are paid and the result routine is
        // started only once.
        _levelDecided = true;
        SoundCalls.StopMusicLoop();
        MenuCalls.PlaySound(result);

        StartCoroutine(LevelStatusVerified());
    }

    private void NextObjectiveOrWarning(LevelData? level)
    {
        if (level is null || level.Objectives.Length == 0)
        {
            Log.Warning("No Objectives have been defined in the inspector !");
        }
        else
        {
            ActivateObjective();
        }
    }

    private void SetGameOverReason(int i)
    {
        // The index comes from whoever reported the loss; the timer uses 0. An index outside the
        // list, or an empty slot, is logged and the panel stays hidden.
        if (Reasons.Length > 0 && i >= 0 && i < Reasons.Length && Reasons[i] is not null)
        {
            var reason = Reasons[i];
            if (Interface.ReasonIcon.IsAlive())
            {
                Interface.ReasonIcon.Sprite = reason.Icon;
            }

            SetText(Interface.ReasonText, reason.Reason);
            Interface.ReasonPanel.SetActiveIfAlive(true);
        }
        else
        {
            Log.Error("Game over reason for index " + i + " does not exist !");
        }
    }

    /// <summary>
    /// Timing of a win in level mode with GameWinDelay 2: the panel appears at 2 seconds, the ad
    /// call and the rewards panel come at 3, and time goes to the pause scale at 3.5. Survival mode
    /// takes one second more for its second ad call.
    /// </summary>
    private IEnumerator LevelStatusVerified()
    {
        var gm = GameManager.Instance;
        // Read once before the first wait, because the pause and settings buttons can overwrite
        // the session state while the routine is waiting.
        var lost = gm.CurrentGameState == GameState.GameLoose;
        var ui = Interface;
        // Stops the repeating GameTimer, so no further tick changes the time or plays the
        // countdown under the result.
        CancelInvoke();
        if (lost)
        {
            yield return new WaitForSeconds(GameLooseDelay);
            ui.LevelFailed.SetActiveIfAlive(true);
            AdsManager.LevelFailedEvent(currentLevel);
        }
        else
        {
            // Progress is saved before the delay, so leaving the level early does not lose the
            // unlocked level or the reward.
            UpdateLevel();
            yield return new WaitForSeconds(GameWinDelay);
            (currentLevel == PlayableLevels ? ui.GameComplete : ui.LevelComplete).SetActiveIfAlive(true);
            AdsManager.LevelCompletedEvent(currentLevel);
        }

        yield return new WaitForSeconds(1f);
        AdsManager.ShowAds(lost ? PlacementNames.LevelFailed : PlacementNames.LevelComplete);
        if (gm.CurrentGameMode == GameMode.SurvivalMode)
        {
            // A survival level always ends on the level-complete panel, also after a loss.
            ui.GameComplete.SetActiveIfAlive(false);
            ui.LevelComplete.SetActiveIfAlive(true);
            yield return new WaitForSeconds(1f);
            AdsManager.ShowAds(PlacementNames.LevelComplete);
            ui.RewardsPanel.SetActiveIfAlive(SurvivalLevel?.EnableRewards == true);
        }
        else
        {
            ui.RewardsPanel.SetActiveIfAlive(!lost && CurrentLevelData?.EnableRewards == true);
        }

        yield return new WaitForSeconds(0.5f);
        // The pause scale stays in force until a leave button resets it in BeginLeaving.
        Time.TimeScale = BRXSettings.GetPauseTimeScale();
    }

    // Rewards ------------------------------------------------------------------------------------

    private void GiveRewards()
    {
        var level = ActiveLevel;
        // Covers both a missing level and an empty reward list; the win still stands, it just pays
        // nothing.
        if (level?.LevelRewards is not { Length: > 0 })
        {
            Log.Error(GameManager.Instance.CurrentGameMode == GameMode.SurvivalMode
                ? "No rewards have been defined in the inspector for Survival Level !"
                : "No rewards have been defined in the inspector for Level: " + currentLevel + " !");
            return;
        }

        var result = CalculateRewardAmount(level);
        TimePerct = result.TimePerct;
        for (var i = 0; i < result.Lines.Count; i++)
        {
            var line = result.Lines[i];
            if (!line.Matched)
            {
                Log.Warning("Reward # " + i + " has no condition for " + result.Percent + " % of the level time; it grants nothing.");
            }

            reward = line.Conditions;
            Rewardamount = line.Amount;
            var texts = Interface.RewardsText;
            // The label at the same position shows the amount. Without a label the reward is still
            // paid, and only a warning is logged.
            if (i < texts.Length && texts[i].IsAlive())
            {
                texts[i]!.Content = Rewardamount.ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                Log.Warning("Reward # " + i + " has no text in the rewards panel.");
            }

            SaveRewards(line.Type, Rewardamount);
            Log.Message("Reward # " + i + "-> " + Rewardamount + " " + line.Type);
        }

        // Refreshed once after the loop, when all the lines have been paid in.
        UpdateCash();
    }

    /// <summary>The amounts of <paramref name="level"/>'s rewards for the level time left, after the game's <see cref="AdjustReward"/> rule.</summary>
    private RewardResult CalculateRewardAmount(LevelData level) =>
        RewardCalculation.Calculate(new RewardInput(level.LevelRewards, LevelTime, level.TotalSeconds, AdjustReward));

    private static void SaveRewards(CurrencyTypes type, int amount)
    {
        // Coin rewards are paid into the cash balance; the other kinds are shown but not kept.
        if (type == CurrencyTypes.Coins)
        {
            SaveData.Instance?.AddCash(amount);
        }
    }

    private void UpdateLevel()
    {
        var save = SaveData.Instance;
        // Only winning the furthest level moves progress on: with level 4 saved, winning 4 makes
        // it 5, while replaying 2 leaves it at 4.
        if (save is not null && currentLevel == save.Level)
        {
            save.Level += 1;
        }

        // Saves even when the level number did not change, because GiveRewards may have added cash
        // that is so far only in memory.
        BRX_SaveSystem.SaveProgress();
    }

    // Players ------------------------------------------------------------------------------------

    /// <summary>Makes the 1-based player <paramref name="PlayerIndex"/> the main player; the number the level started with is kept.</summary>
    public virtual void SwitchPlayer(int PlayerIndex, bool DisableCurrentPlayer)
    {
        if (PlayerIndex > Players.Length || PlayerIndex < 1)
        {
            Log.Error("Player at index-> " + PlayerIndex + " does not exist !");
            return;
        }

        // Must run before ActivatePlayer replaces MainPlayer. If the same player is chosen again,
        // SwitchControls switches it back on.
        if (MainPlayer.IsAlive() && DisableCurrentPlayer)
        {
            MainPlayer.SetActive(false);
        }

        SwitchControls(PlayerIndex);
        ActivatePlayer(PlayerIndex);
    }

    private void SwitchControls(int playerIndex)
    {
        // Clears the controls of the whole list first, so that only the chosen player's remain
        // usable.
        foreach (var player in Players)
        {
            SetControls(player?.PlayerControls, false);
        }

        var chosen = Players[playerIndex - 1];
        chosen?.PlayerObject.SetActiveIfAlive(true);
        SetControls(chosen?.PlayerControls, true);
    }

    private void ActivatePlayer(int playerIndex) => MainPlayer = Players[playerIndex - 1]?.PlayerObject;

    private static void SetControls(CanvasGroup? controls, bool shown)
    {
        if (!controls.IsAlive())
        {
            return;
        }

        // The three values change together: hidden controls must not take presses or block what
        // lies under them.
        controls.Alpha = shown ? 1f : 0f;
        controls.Interactable = shown;
        controls.BlocksRaycasts = shown;
    }

    // Pause, settings and brief ------------------------------------------------------------------

    public void PauseGame()
    {
        ButtonPressedSFX();
        AdsManager.ShowAds(PlacementNames.PauseScreen);
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        // The state holds the level clock and the time scale below holds the engine's time;
        // ResumeGame has to undo both.
        GameManager.Instance.CurrentGameState = GameState.GamePaused;
        Interface.PauseScreen.SetActiveIfAlive(true);
        SoundCalls.PauseMusicLoop();

        Time.TimeScale = BRXSettings.GetPauseTimeScale();
    }

    public void ResumeGame()
    {
        Time.TimeScale = BRXSettings.GetDefaultTimeScale();
        ButtonPressedSFX();
        AdsManager.HideBanner();
        GameManager.Instance.CurrentGameState = GameState.GameResumed;
        SoundCalls.ResumMusicLoop();

        Interface.PauseScreen.SetActiveIfAlive(false);
    }

    public void HideLevelBrief()
    {
        Time.TimeScale = BRXSettings.GetDefaultTimeScale();
        ButtonPressedSFX();
        GameManager.Instance.CurrentGameState = GameState.GameResumed;
        Interface.LevelBrief.SetActiveIfAlive(false);
    }

    public void OpenSettings()
    {
        var settings = BRX_GameSettings.Instance;
        // Checked before anything is paused, because without a panel no close event would come to
        // undo the pause.
        if (!settings.IsAlive() || !settings.IsActiveAndEnabled)
        {
            SharedUtils.ShowMessage_BRX("BRX_GameSettings is not present in the scene or it is disabled: OpenSettings()");
            return;
        }

        // Closing the panel goes back to what held before: over the pause screen the level stays paused.
        if (!settings.IsOpen)
        {
            _stateBeforeSettings = GameManager.Instance.CurrentGameState;
            _musicBeforeSettings = SoundCalls.IsMusicPlaying();
        }

        SoundCalls.PauseMusicLoop();

        GameManager.Instance.CurrentGameState = GameState.GamePaused;

        // One subscription per controller, dropped with it: the panel outlives this scene.
        if (!_settingsSubscribed)
        {
            BRX_GameSettings.OnGameSettingsClosed += CloseSettings;
            _settingsSubscribed = true;
        }

        settings.OpenSettings(true);
    }

    private void CloseSettings()
    {
        // An event call already under way can still reach a controller destroyed in the course of
        // it.
        if (!this.IsAlive())
        {
            return;
        }

        // Music that was already silent, for example under the pause screen, stays silent.
        if (_musicBeforeSettings)
        {
            SoundCalls.ResumMusicLoop();
        }

        // Opened over the pause screen, the state goes back to GamePaused; opened during play,
        // when it was None or GameResumed, it becomes GameResumed and the clock runs on.
        GameManager.Instance.CurrentGameState = _stateBeforeSettings == GameState.GamePaused ? GameState.GamePaused : GameState.GameResumed;
    }

    private static void ButtonPressedSFX() => MenuCalls.ButtonSound();

    // Leaving the level --------------------------------------------------------------------------

    /// <summary>Restart.</summary>
    public void LoadCurrentLevel()
    {
        if (!BeginLeaving())
        {
            return;
        }

        // Reloads the active scene by its own name, so a restart in a test scene stays in that
        // scene.
        GoTo(CurrentScene, SceneManager.ActiveScene.Name);
    }

    /// <summary>Next level; after the last playable level (and in survival mode) back to <see cref="PreviousScene"/>.</summary>
    public void LoadNextLevel()
    {
        if (!BeginLeaving())
        {
            return;
        }

        var gm = GameManager.Instance;
        // Marks the next start as not direct, so the new controller takes its level and mode from
        // the session instead of its own settings.
        gm.SessionStartScene = Scenes.LoadingScreen;
        if (gm.CurrentGameMode == GameMode.SurvivalMode)
        {
            GoTo(PreviousScene);
        }
        else if (currentLevel != PlayableLevels)
        {
            // The session carries the new number across the scene load, and the next controller
            // reads it in InitializeLevel.
            gm.CurrentLevel += 1;
            GoTo(NextScene);
        }
        else
        {
            GoTo(PreviousScene);
        }
    }

    /// <summary>Back.</summary>
    public void LoadPreviousLevel()
    {
        if (BeginLeaving())
        {
            GoTo(PreviousScene);
        }
    }

    private bool BeginLeaving()
    {
        // One scene change at a time: later presses do nothing until the flag is cleared by a
        // failed load.
        if (StartLoadNextScene)
        {
            return false;
        }

        // Must come before the time scale is reset, as the result routine would otherwise run on
        // and set the pause scale again while the level is being left.
        StopAllCoroutines();
        Time.TimeScale = BRXSettings.GetDefaultTimeScale();
        ButtonPressedSFX();
        StartLoadNextScene = true;
        return true;
    }

    private void GoTo(Scenes target) => GoTo(target, SceneName(target));

    /// <summary>To <paramref name="target"/> through the loading scene, or straight to the scene <paramref name="directName"/>.</summary>
    private void GoTo(Scenes target, string directName)
    {
        var sceneName = directName;
        if (EnableLoadingScreen)
        {
            // The real target waits in the session while the loading scene is loaded, so the check
            // below looks for the loading scene and not for the target.
            GameManager.Instance.NextSceneToLoad = target;
            sceneName = nameof(Scenes.LoadingScreen);
        }

        // Checked before the load is requested, so an unknown name leaves the running level in
        // place.
        if (!SceneManager.IsRegistered(sceneName))
        {
            // Nothing would load and every leave button would stay dead; say so and let them work again.
            Log.Error($"Scene '{sceneName}' does not exist; staying in the level.");
            StartLoadNextScene = false;
            return;
        }

        MenuCalls.LoadScene(sceneName);
    }

    /// <summary>
    /// Only GamePlay can be redirected, by GamePlaySceneName; an empty name there, and the other
    /// scenes, give the enumerator's text, such as MainMenu.
    /// </summary>
    private string SceneName(Scenes scene) =>
        scene == Scenes.GamePlay && !string.IsNullOrEmpty(GamePlaySceneName) ? GamePlaySceneName : scene.ToString();

    // Screen -------------------------------------------------------------------------------------

    /// <summary>Shows the cash balance in the cash label.</summary>
    public void UpdateCash()
    {
        // Without a save record the label keeps its text; InitializeGame creates the record before
        // it calls the controllers, so the first refresh finds one.
        if (Interface.CashText.IsAlive() && SaveData.Instance is { } save)
        {
            Interface.CashText.Content = save.GetCash();
        }
    }

    /// <summary>Slides the side panel to the mirror of where it is.</summary>
    public void OpenCloseSidePanel() => TR_UIAnimator.MoveX(Interface.SidePanel);

    // Helpers ------------------------------------------------------------------------------------

    private LevelData? LevelAt(int number) => number >= 1 && number <= Levels.Length ? Levels[number - 1] : null;

    private static void SetText(Text? label, string text)
    {
        if (label.IsAlive())
        {
            label.Content = text;
        }
    }
}
