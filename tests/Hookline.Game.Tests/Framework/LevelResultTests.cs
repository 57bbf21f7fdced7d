/*
 * Plays levels through the session and checks what the controller, panels, sound, time scale and
 * save data make of it. LoadWithoutBrief brings up a level ready to play, and its callback sets
 * controller fields such as StartLevel; LoadLevelTest leaves the briefing open. A test then
 * reports events through Session or presses buttons, and steps the clock, because panels and scene
 * changes follow later. Session, the save data, the settings and Time are shared state, so a
 * choice meant for the level is made before it loads.
 */
using System.Numerics;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Framework;

/// <summary>
/// GC in these tests is the level's controller, not the runtime's garbage collector. Level and
/// player numbers count from 1 while the lists count from 0, so level 2 is GC.Levels[1].
/// </summary>
public class LevelResultTests : LevelTestBase
{
    [Fact]
    public void Objectives_are_presented_in_order_with_their_markers_and_the_last_one_wins()
    {
        LoadWithoutBrief();
        var objectives = GC.Levels[0].Objectives;
        var completed = new List<int>();
        objectives[0].OnObjectiveComplete.AddListener(() => completed.Add(1));
        objectives[1].OnObjectiveComplete.AddListener(() => completed.Add(2));
        // Counts the objectives still open: 2 here, 1 after the first report, and the second
        // report decides the level.
        Assert.Equal(2, Session.Objectives);
        Assert.Equal(objectives[0].Instruction, UI.ObjectiveText!.Content);
        Assert.True(objectives[0].ObjectiveMarker!.ActiveSelf);
        Assert.False(objectives[1].ObjectiveMarker!.ActiveSelf);

        Session.ObjectiveComplete();
        Assert.Equal(objectives[1].Instruction, UI.ObjectiveText.Content);
        Assert.False(objectives[0].ObjectiveMarker!.ActiveSelf);
        Assert.True(objectives[1].ObjectiveMarker!.ActiveSelf);
        Assert.Equal(1, GC.RemainingObjectives);
        Assert.False(GC.LevelDecided);

        Session.ObjectiveComplete();
        Assert.True(GC.LevelDecided);
        Assert.False(objectives[1].ObjectiveMarker!.ActiveSelf);
        // The list shows both the order and that neither event was raised twice.
        Assert.Equal([1, 2], completed);
    }

    [Fact]
    public void Only_the_chosen_level_stays_and_the_spawn_containers_go()
    {
        LoadWithoutBrief(gc => gc.StartLevel = 2);
        // Gives the removals a step to take effect before Find is asked for the objects.
        Step();
        Assert.Null(GameObject.Find("Level 1"));
        Assert.Null(GameObject.Find("Level 3"));
        Assert.NotNull(GameObject.Find("Level 2"));
        Assert.Null(GameObject.Find("Level 2 Spawns"));
        // The survival level is switched off and not removed, so its object can still be reached
        // here.
        Assert.False(GC.SurvivalLevel!.LevelObject!.ActiveSelf);

        // Truck at the level's spawn, the mechanic at the secondary spawn, the cone at its spot.
        Assert.Equal(new Vector3(4f, 0f, 3f), GameObject.Find("TowTruck")!.Transform.Position);
        Assert.Equal(GC.Levels[1].SecondaryPlayers[0].SpawnPoint!.Position, GC.Players[1].PlayerObject!.Transform.Position);
        Assert.Equal(GC.Levels[1].Items[0].SpawnPoint!.Position, GC.Levels[1].Items[0].Item!.Transform.Position);
    }

    /// <summary>
    /// With the steps below, the clock stands at 0.95 s with no panel, at 1.05 s with the panel, at
    /// 2.05 s with the rewards and at 2.6 s with time slowed. The checks on either side of one
    /// second pin the panel's delay.
    /// </summary>
    [Fact]
    public void A_won_level_shows_its_panel_after_the_delay_then_the_rewards_then_slows_time()
    {
        LoadWithoutBrief(gc => gc.StartLevel = 2);
        Step();
        Session.ObjectiveComplete();
        Assert.Equal(Hookline.Content.Audio.GameSounds.LevelComplete, Sounds.SFXAudioSource!.Clip!.Name);
        Assert.False(Sounds.BGAudioSource!.IsPlaying);
        StepSeconds(0.95f);
        Assert.False(Shown(UI.LevelComplete));
        StepSeconds(0.1f);
        Assert.True(Shown(UI.LevelComplete));
        Assert.False(Shown(UI.RewardsPanel));
        StepSeconds(1f);
        Assert.True(Shown(UI.RewardsPanel));
        // Time still has to run at full speed here; the slowdown comes after the rewards have
        // appeared.
        Assert.Equal(1f, Time.TimeScale);
        StepSeconds(0.55f);
        Assert.Equal(BRXSettings.GetPauseTimeScale(), Time.TimeScale);
    }

    /// <summary>
    /// Saved level, played level, expected saved level. Winning level 3 with 3 saved gives 4, while
    /// replaying level 2 with 4 saved leaves 4.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 4)]
    [InlineData(4, 2, 4)]
    [InlineData(1, 1, 2)]
    public void A_win_advances_the_saved_level_only_from_the_highest_unlocked_one(int saved, int played, int expected)
    {
        GameManager.Instance.InitializeGame();
        Save.Level = saved;
        LoadWithoutBrief(gc => gc.StartLevel = played);
        CompleteAllObjectives();
        Assert.Equal(expected, Save.Level);

        // Saved to the file, which still passes its check.
        SaveData.Instance = new SaveData();
        // The instance has just been replaced by a new one, so the level checked next comes from
        // the file and not from memory.
        BRX_SaveSystem.LoadProgress();
        Assert.Equal(expected, SaveData.Instance.Level);
        Assert.False(Log.Contains("Save file modification detected", LogLevel.Warning));
    }

    [Fact]
    public void The_last_playable_level_shows_game_complete_and_its_next_returns_to_the_previous_scene()
    {
        // Makes level 3 the last playable one, which turns its win into the game-complete panel.
        BRXSettings.Instance.PlayableLevels = 3;
        RegisterEmptyScene(nameof(Scenes.MainMenu));
        LoadWithoutBrief(gc => gc.StartLevel = 3);
        CompleteAllObjectives();
        StepUntilResultShown();
        Assert.True(Shown(UI.GameComplete));
        Assert.False(Shown(UI.LevelComplete));

        UiPointer.Click(Host, GameObject.Find("GameCompleteNext")!.GetComponent<Hookline.Engine.UI.Button>()!);
        Step();
        Assert.Equal(nameof(Scenes.MainMenu), SceneManager.ActiveScene.Name);
        // There is no level to move on to, so the number stays at 3. The time scale, slowed by the
        // result, has to be back at 1 for the next scene.
        Assert.Equal(3, Session.CurrentLevel);
        Assert.Equal(Scenes.LoadingScreen, Session.SessionStartScene);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Next_after_a_level_plays_the_following_level_with_its_primary_player()
    {
        LoadWithoutBrief();
        CompleteAllObjectives();
        StepUntilResultShown();
        GC.LoadNextLevel();
        Step();
        Assert.Equal(2, Session.CurrentLevel);
        Assert.Equal(2, GC.currentLevel);
        // Player 1 is the level's primary player.
        Assert.Equal(1, GC.currentPlayer);
        Assert.NotNull(GameObject.Find("Level 2"));
        Assert.Equal(GC.Levels[1].Objectives[0].Instruction, UI.ObjectiveText!.Content);
    }

    [Fact]
    public void Next_pressed_twice_loads_one_scene_and_moves_one_level_on()
    {
        LoadWithoutBrief();
        CompleteAllObjectives();
        StepUntilResultShown();
        // Loading the level may have been recorded too; clearing leaves the loads caused by the
        // two presses.
        LoadedScenes.Clear();
        // Held in a local so that both presses reach the same controller. The three steps
        // afterwards give a second load time to show up.
        var gc = GC;
        gc.LoadNextLevel();
        gc.LoadNextLevel();
        Step(3);
        Assert.Single(LoadedScenes);
        Assert.Equal(2, Session.CurrentLevel);
    }

    [Fact]
    public void Leaving_for_a_scene_that_does_not_exist_is_reported_and_the_buttons_keep_working()
    {
        LoadWithoutBrief();
        GC.LoadPreviousLevel();
        Assert.True(Log.Contains("Scene 'MainMenu' does not exist", LogLevel.Error));
        // The flag marks a load under way. It has to be cleared after the failure so that the
        // second attempt, made once the scene is registered, goes through.
        Assert.False(GC.StartLoadNextScene);
        RegisterEmptyScene(nameof(Scenes.MainMenu));
        GC.LoadPreviousLevel();
        Step();
        Assert.Equal(nameof(Scenes.MainMenu), SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void With_the_loading_screen_a_restart_goes_through_it_to_the_gameplay_scene()
    {
        RegisterEmptyScene(nameof(Scenes.LoadingScreen));
        LoadWithoutBrief(gc => gc.EnableLoadingScreen = true);
        GC.LoadCurrentLevel();
        Step();
        Assert.Equal(nameof(Scenes.LoadingScreen), SceneManager.ActiveScene.Name);
        // The loading screen is the active scene, while the real destination waits in the session.
        Assert.Equal(Scenes.GamePlay, Session.NextSceneToLoad);
    }

    [Fact]
    public void A_late_report_after_the_result_changes_nothing()
    {
        GameManager.Instance.InitializeGame();
        LoadWithoutBrief(gc => gc.StartLevel = 2);
        CompleteAllObjectives();
        // Taken after the win, so a reward paid again by the late reports would change it.
        var cash = Save.Cash;
        Session.ObjectiveComplete();
        Session.GameLoose(0);
        StepUntilResultShown();
        Assert.Equal(cash, Save.Cash);
        Assert.True(Shown(UI.LevelComplete));
        Assert.False(Shown(UI.LevelFailed));
        Assert.True(Log.Contains("already been decided", LogLevel.Warning));
    }

    [Fact]
    public void The_level_brief_pauses_the_level_until_it_is_closed()
    {
        LoadLevelTest();
        Assert.True(Shown(UI.LevelBrief));
        Assert.Equal(GC.Levels[0].LevelBrief, UI.BriefingText!.Content);
        Assert.Equal(GameState.GamePaused, Session.CurrentGameState);
        Assert.Equal(BRXSettings.GetPauseTimeScale(), Time.TimeScale);
        // Two seconds of stepping leave the timer at 02:05, as the level is paused; one second
        // after the brief closes it reads 02:04.
        StepSeconds(2f);
        Assert.Equal("02:05", UI.TimerText!.Content);

        GC.HideLevelBrief();
        Assert.False(Shown(UI.LevelBrief));
        Assert.Equal(GameState.GameResumed, Session.CurrentGameState);
        Assert.Equal(1f, Time.TimeScale);
        StepSeconds(1f);
        Assert.Equal("02:04", UI.TimerText.Content);
    }

    [Fact]
    public void Pause_and_resume_stop_time_and_the_music_and_bring_both_back()
    {
        LoadWithoutBrief();
        Step();
        Assert.True(Sounds.BGAudioSource!.IsPlaying);
        // Pressed with the pointer and not by calling the controller, so the button's wiring is
        // tested too.
        UiPointer.Click(Host, GameObject.Find("PauseButton")!.GetComponent<Hookline.Engine.UI.Button>()!);
        Assert.True(Shown(UI.PauseScreen));
        Assert.Equal(GameState.GamePaused, Session.CurrentGameState);
        Assert.Equal(BRXSettings.GetPauseTimeScale(), Time.TimeScale);
        Assert.False(Sounds.BGAudioSource.IsPlaying);

        UiPointer.Click(Host, GameObject.Find("ResumeButton")!.GetComponent<Hookline.Engine.UI.Button>()!);
        Assert.False(Shown(UI.PauseScreen));
        Assert.Equal(GameState.GameResumed, Session.CurrentGameState);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Sounds.BGAudioSource.IsPlaying);
    }

    /// <summary>
    /// The three buttons are different ways out of the settings, and none may resume the level,
    /// because the pause screen is still open beneath.
    /// </summary>
    [Theory]
    [InlineData("Close")]
    [InlineData("Confirm")]
    [InlineData("Discard")]
    public void Settings_opened_from_the_pause_screen_close_back_onto_the_paused_level(string closeButton)
    {
        LoadWithoutBrief();
        Step();
        UiPointer.Click(Host, GameObject.Find("PauseButton")!.GetComponent<Hookline.Engine.UI.Button>()!);
        UiPointer.Click(Host, GameObject.Find("PauseSettings")!.GetComponent<Hookline.Engine.UI.Button>()!);
        var settings = BRX_GameSettings.Instance!;
        Assert.True(settings.IsOpen);
        // Kept so that the half second stepped after closing can show that the level's clock stood
        // still.
        var clock = UI.TimerText!.Content;

        // Single fails if the name is missing or is used twice inside the panel.
        var button = settings.SettingsPanel!.GetComponentsInChildren<Hookline.Engine.UI.Button>().Single(b => b.Name == closeButton);
        UiPointer.Click(Host, button);
        Assert.False(settings.IsOpen);
        StepSeconds(0.5f);
        Assert.True(Shown(UI.PauseScreen));
        Assert.Equal(GameState.GamePaused, Session.CurrentGameState);
        Assert.Equal(BRXSettings.GetPauseTimeScale(), Time.TimeScale);
        Assert.False(Sounds.BGAudioSource!.IsPlaying);
        Assert.Equal(clock, UI.TimerText.Content);

        // Resuming from the pause screen brings both back.
        UiPointer.Click(Host, GameObject.Find("ResumeButton")!.GetComponent<Hookline.Engine.UI.Button>()!);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Sounds.BGAudioSource.IsPlaying);
    }

    /// <summary>
    /// Here no pause screen lies beneath, so opening the settings pauses the level and closing them
    /// resumes it.
    /// </summary>
    [Fact]
    public void Settings_opened_in_a_level_stop_time_and_closing_them_resumes_the_level()
    {
        LoadWithoutBrief();
        Step();
        GC.OpenSettings();
        var settings = BRX_GameSettings.Instance!;
        Assert.True(settings.IsOpen);
        Assert.Equal(GameState.GamePaused, Session.CurrentGameState);
        Assert.Equal(BRXSettings.GetPauseTimeScale(), Time.TimeScale);
        Assert.False(Sounds.BGAudioSource!.IsPlaying);

        settings.CloseSettings();
        Assert.Equal(GameState.GameResumed, Session.CurrentGameState);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Sounds.BGAudioSource.IsPlaying);
    }

    /// <summary>
    /// Opening and closing the settings from the level first ties its controller to them. After the
    /// level is left, a tie still in place would let the later close change the session's state.
    /// </summary>
    [Fact]
    public void Settings_closed_after_the_level_was_left_no_longer_reach_its_controller()
    {
        RegisterEmptyScene(nameof(Scenes.MainMenu));
        LoadWithoutBrief();
        GC.OpenSettings();
        BRX_GameSettings.Instance!.CloseSettings();
        GC.LoadPreviousLevel();
        Step();
        // A known value to compare with: a controller still listening would change it to
        // GameResumed on closing.
        Session.CurrentGameState = GameState.None;
        BRX_GameSettings.Instance!.OpenSettings(false);
        BRX_GameSettings.Instance.CloseSettings();
        Assert.Equal(GameState.None, Session.CurrentGameState);
    }

    [Fact]
    public void Without_a_settings_panel_opening_settings_is_only_logged()
    {
        // The message checked below is an ordinary log line, so logging is switched on first.
        SharedUtils.EnableLogs = true;
        LoadWithoutBrief();
        // Removes the panel at once, so that it is already gone when OpenSettings looks for it.
        EngineObject.DestroyImmediate(BRX_GameSettings.Instance!.GameObject);
        GC.OpenSettings();
        Assert.True(Log.Contains("Brixel: BRX_GameSettings is not present in the scene or it is disabled: OpenSettings()"));
        Assert.NotEqual(GameState.GamePaused, Session.CurrentGameState);
    }

    /// <summary>
    /// The panel moves between -440 and 440. Each slide is given 0.6 s, and the end positions are
    /// compared to three decimals to allow for rounding in the motion.
    /// </summary>
    [Fact]
    public void The_side_panel_starts_off_screen_and_slides_in_and_out()
    {
        LoadWithoutBrief();
        Step();
        Assert.Equal(-440f, UI.SidePanel!.AnchoredX);
        UiPointer.Click(Host, GameObject.Find("SidePanelButton")!.GetComponent<Hookline.Engine.UI.Button>()!);
        StepSeconds(0.6f);
        Assert.Equal(440f, UI.SidePanel.AnchoredX, 3);
        GC.OpenCloseSidePanel();
        StepSeconds(0.6f);
        Assert.Equal(-440f, UI.SidePanel.AnchoredX, 3);
    }

    [Fact]
    public void The_cash_label_shows_the_balance_from_the_start()
    {
        GameManager.Instance.InitializeGame();
        Save.Cash = 1500;
        LoadWithoutBrief();
        // Balances in the thousands are shortened, 1500 to 1.5K, while 950 is shown in full.
        Assert.Equal("1.5K", UI.CashText!.Content);
        Save.Cash = 950;
        // The label is refreshed through this call after the balance has been changed directly in
        // the save data.
        GC.UpdateCash();
        Assert.Equal("950", UI.CashText.Content);
    }

    [Fact]
    public void A_session_coming_from_player_selection_plays_the_chosen_player()
    {
        // The start scene tells the level to take its level and player from the session, so all
        // three values are set before loading.
        Session.SessionStartScene = Scenes.PlayerSelection;
        Session.CurrentLevel = 2;
        Session.CurrentPlayer = 2;
        LoadWithoutBrief();
        Assert.Equal(2, GC.currentLevel);
        Assert.Equal(2, GC.currentPlayer);
        Assert.Same(GC.Players[1].PlayerObject, GC.MainPlayer);
    }

    /// <summary>
    /// Level 9 is asked for where three are authored: the error is logged and level 3 is played,
    /// with the controller and the session agreeing on the number.
    /// </summary>
    [Fact]
    public void A_chosen_level_beyond_the_authored_ones_is_reported_and_a_real_one_is_played()
    {
        Session.SessionStartScene = Scenes.LevelSelection;
        Session.CurrentLevel = 9;
        LoadWithoutBrief();
        Assert.True(Log.Contains("Level->9 has not been defined in the editor", LogLevel.Error));
        Assert.Equal(3, GC.currentLevel);
        Assert.Equal(3, Session.CurrentLevel);
    }

    [Fact]
    public void The_demo_buttons_drive_the_session()
    {
        LoadWithoutBrief();
        Step();
        // The demo buttons sit on the side panel, which starts off screen, so it has to slide in
        // before the pointer can press them.
        GC.OpenCloseSidePanel();
        StepSeconds(0.6f);
        Click("Demo Mechanic");
        Assert.Same(GC.Players[1].PlayerObject, GC.MainPlayer);
        Click("Demo Pause timer");
        Assert.Equal(GameState.GamePaused, Session.CurrentGameState);
        Click("Demo Resume timer");
        Click("Demo Complete task");
        // One of the first level's two objectives has been completed, which leaves the level
        // undecided and lets the loss below take effect.
        Assert.Equal(1, Session.Objectives);
        Click("Demo Lose: wrecked");
        Assert.Equal(GameState.GameLoose, Session.CurrentGameState);
        // The button for being wrecked picks the second reason in the list, at index 1.
        Assert.Equal(GC.Reasons[1].Reason, UI.ReasonText!.Content);
    }

    [Fact]
    public void The_level_test_scene_is_registered_with_the_game_content()
    {
        Hookline.Content.ContentRegistry.RegisterAll();
        Assert.True(SceneManager.IsRegistered(LevelTestScene.Name));
    }

    /// <summary>
    /// Finds the button by its object's name and presses it with the pointer, so a missing object
    /// or component fails the test here.
    /// </summary>
    private void Click(string name) => UiPointer.Click(Host, GameObject.Find(name)!.GetComponent<Hookline.Engine.UI.Button>()!);
}
