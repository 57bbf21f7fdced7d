/*
 * Walks the player's route from the splash through the menus to gameplay and back, pressing
 * buttons and stepping the engine between scenes. Each press starts a fade, and the next scene is
 * loaded when the fade-out ends, so the tests wait for a scene instead of expecting it at once.
 * GameManager carries the session values from scene to scene, Activations records the order of
 * scenes, and the fader's notice count shows how many changes it handled.
 */
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Startup;

/// <summary>The player's way through the scenes, clicking the real buttons of the real scenes.</summary>
public class SceneChainTests : ContentTestBase
{
    protected override bool UseGamePlayStandIn => true;

    private static GameManager Gm => GameManager.Instance;

    private void StartAtSplashAndReachMenu()
    {
        SceneManager.LoadScene(SplashScene.Name);
        StartAtSplashAndReachMenuFromHere();
    }

    [Fact]
    public void Splash_to_gameplay_and_back_through_the_fader_with_the_session_values_the_menus_set()
    {
        SceneManager.LoadScene(SplashScene.Name);
        // One step is enough for the splash to fill the save and write it, so the save is checked
        // here, before the menu is reached.
        Step();
        var save = SaveData.Instance!;
        Assert.Equal([true, false, false], save.PlayersData.Select(p => p.isUnlocked));
        Assert.True(File.Exists(Path.Combine(DataDir, BRX_SaveSystem.FileName)));
        Assert.Equal(60, Time.TargetFrameRate);

        StartAtSplashAndReachMenuFromHere();
        Click("Play");
        StepUntilSceneShown(LevelSelectionScene.Name);
        Assert.Equal((Scenes.MainMenu, GameMode.LevelMode), (Gm.SessionStartScene, Gm.CurrentGameMode));
        Assert.Equal(1, Gm.CurrentLevel);

        Click("Next");
        StepUntilSceneShown(PlayerSelectionScene.Name);
        // SessionStartScene names the scene the player has just left, so its expected value moves
        // along with each change.
        Assert.Equal(Scenes.LevelSelection, Gm.SessionStartScene);

        Click("Play");
        StepUntilScene(LoadingScene.Name);
        Assert.Equal((Scenes.PlayerSelection, 1, Scenes.GamePlay), (Gm.SessionStartScene, Gm.CurrentPlayer, Gm.NextSceneToLoad));
        StepUntilSceneShown(GamePlayStandInScene.Name, 60 * 15);

        Click("Back");
        StepUntilScene(MainMenuScene.Name);
        StepUntil(() => FadeSystem.Instance!.Animator!.State == FaderAnimator.FaderState.Clear, "the fade-in over the menu");

        // Seven activations give six notices, because the first scene is loaded directly and not
        // through the fader. Distinct drops the second MainMenu, leaving six names to look up in
        // the log.
        string[] chain = ["SplashScreen", "MainMenu", "LevelSelection", "PlayerSelection", "LoadingScreen", "GamePlay", "MainMenu"];
        Assert.Equal(chain, Activations);
        foreach (var name in chain.Distinct())
        {
            Assert.True(Log.Contains("Scene loaded: " + name), "no log line for " + name);
        }

        // Every change went through one end-of-fade-out notice.
        Assert.Equal(chain.Length - 1, FadeSystem.Instance!.Animator!.NoticesSent);
        Assert.DoesNotContain(LogEntries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The splash scene must already be loaded. On return the permission dialog is answered and the
    /// lower panel is in place, so menu buttons can be clicked.
    /// </summary>
    private void StartAtSplashAndReachMenuFromHere()
    {
        StepUntilSceneShown(MainMenuScene.Name, 60 * 10);
        Assert.Equal(Scenes.SplashScreen, Gm.SessionStartScene);

        // First start: the reminders ask for permission over the menu.
        ClickDialog(NativeNotifications.Allow);
        Assert.Null(NativeAlerts.Current);
        // Y grows downwards, so this turns true as soon as the button's top edge enters the
        // screen. The 0.6 seconds that follow let the slide finish before anything is clicked.
        StepUntil(() => ButtonNamed("Play").RectTransform.GetScreenRect().Y < Screen.Height, "the lower panel to slide in", 60 * 4);
        StepSeconds(0.6f);
    }

    [Fact]
    public void Survival_mode_skips_level_selection_and_its_back_button_returns_to_the_menu()
    {
        StartAtSplashAndReachMenu();
        Click("Survival");
        StepUntilSceneShown(PlayerSelectionScene.Name);
        Assert.Equal((Scenes.MainMenu, GameMode.SurvivalMode), (Gm.SessionStartScene, Gm.CurrentGameMode));

        Click("Back");
        StepUntilScene(MainMenuScene.Name);
        Assert.Equal(["SplashScreen", "MainMenu", "PlayerSelection", "MainMenu"], Activations);
    }

    [Fact]
    public void The_splash_waits_on_real_time_whatever_the_time_scale()
    {
        SceneManager.LoadScene(SplashScene.Name);
        Step();
        // If the splash counted scaled time, its wait would last a hundred times longer. The two
        // steps below stop 0.1 seconds before and 0.1 seconds after WaitTime in real time.
        Time.TimeScale = 0.01f;
        var splash = EngineObject.FindObjectOfType<BRX_SplashScreen>()!;
        StepSeconds(SplashScene.WaitTime - 0.1f);
        Assert.False(splash.LeftSplash);
        StepSeconds(0.2f);
        Assert.True(splash.LeftSplash);
        Assert.True(FadeSystem.Instance!.Animator!.State == FaderAnimator.FaderState.FadingOut);
    }

    [Fact]
    public void While_a_dialog_is_up_the_screen_below_cannot_be_pressed()
    {
        SceneManager.LoadScene(SplashScene.Name);
        StepUntilSceneShown(MainMenuScene.Name, 60 * 10);
        // Gives the panel time to slide in, so that the dialog, and not a button still off screen,
        // is what stops the click.
        StepSeconds(3f);
        Assert.NotNull(NativeAlerts.Current);
        Click("Play");
        StepSeconds(2f);
        Assert.Equal(MainMenuScene.Name, ActiveSceneName);
        Assert.False(EngineObject.FindObjectOfType<BRX_MainMenu>()!.StartLoadNextScene);
    }

    /// <summary>
    /// Each row holds the scene to load, the button to press and the scene expected next. Back in
    /// player selection leads to level selection here because the scene is loaded directly; after
    /// Survival it leads to the main menu.
    /// </summary>
    public static TheoryData<string, string, string> SceneChangeButtons => new()
    {
        { MainMenuScene.Name, "Play", LevelSelectionScene.Name },
        { MainMenuScene.Name, "Survival", PlayerSelectionScene.Name },
        { LevelSelectionScene.Name, "Next", PlayerSelectionScene.Name },
        { LevelSelectionScene.Name, "Back", MainMenuScene.Name },
        { PlayerSelectionScene.Name, "Play", LoadingScene.Name },
        { PlayerSelectionScene.Name, "Back", LevelSelectionScene.Name },
        { GamePlayStandInScene.Name, "Back", MainMenuScene.Name },
    };

    [Theory]
    [MemberData(nameof(SceneChangeButtons))]
    public void A_scene_change_button_pressed_twice_acts_once(string scene, string button, string target)
    {
        // These scenes are loaded without passing the splash, which otherwise prepares the save,
        // so one is supplied here.
        SaveData.Instance = new SaveData();
        SceneManager.LoadScene(scene);
        StepSeconds(2.6f);
        var b = ButtonNamed(button);

        // Once with the mouse, then twice straight through its actions (the fader's cover would swallow a second mouse click).
        Click(b);
        b.OnClick.Invoke();
        StepSeconds(0.35f);
        b.OnClick.Invoke();
        // A press that was acted on twice would leave a second handler on this event. It is
        // checked while the fade is still under way, before the scene changes.
        Assert.Single(FadeSystem.Instance!.OnSceneLoaded!.GetInvocationList());
        StepUntilScene(target);
        // Leaves time for a second scene change to show up in Activations or in the notice count.
        StepSeconds(1.5f);
        Assert.Equal([scene, target], Activations);
        Assert.Equal(1, FadeSystem.Instance!.Animator!.NoticesSent);
    }
}
