/*
 * Tests how the game manager starts up, how it passes game events to the level controller, and
 * which singleton counts as the instance when several exist. The start-up tests call
 * InitializeGame repeatedly and look at the save file, the subscribers and the objects that first
 * use creates. The routing tests put a recording controller in the scene, call the manager or the
 * demo buttons, and compare the recorded strings. The singleton tests create and destroy sound
 * controllers, directly and through scene loads, and ask what Instance returns at each point.
 */
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Jobs;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Core;

/// <summary>A level controller that records what reaches it.</summary>
public sealed class RecordingGameController : BRX_GameController
{
    /// <summary>
    /// Entries stand in call order with their arguments in the text, so one list comparison checks
    /// which calls came, in what order and with which values.
    /// </summary>
    public List<string> Calls { get; } = [];

    public override void CheckLevelStatus(int ReasonIndex) => Calls.Add($"Check({ReasonIndex})");

    /// <summary>
    /// The base method is not called, so no level logic runs. A bool prints as True or False, which
    /// is why the tests expect texts such as Switch(3,False).
    /// </summary>
    public override void SwitchPlayer(int PlayerIndex, bool DisableCurrentPlayer) => Calls.Add($"Switch({PlayerIndex},{DisableCurrentPlayer})");
}

public class HandshakeTests : EngineTestBase
{
    [Fact]
    public void Save_is_loaded_once_while_every_call_notifies_the_current_subscribers()
    {
        var savePath = Path.Combine(DataDir, BRX_SaveSystem.FileName);
        var notified = 0;
        // Subscribed before the loop: five calls must give five notifications, although only the
        // first one loads the save.
        GameManager.Instance.OnGameInitialized += () => notified++;

        for (var scene = 0; scene < 5; scene++)
        {
            GameManager.Instance.InitializeGame();
            if (scene == 0)
            {
                // Gone after the first load: a second load would write it again.
                File.Delete(savePath);
            }
        }

        Assert.Equal(5, notified);
        Assert.False(File.Exists(savePath));
    }

    [Fact]
    public void Subscribers_that_leave_during_the_call_still_run_once_and_not_again()
    {
        var gm = GameManager.Instance;
        var calls = new List<string>();
        void First()
        {
            // Unsubscribing here changes the event while it is being raised. Second must still run
            // in the same call, and the next InitializeGame must find neither handler.
            gm.OnGameInitialized -= First;
            calls.Add("first");
        }

        void Second()
        {
            gm.OnGameInitialized -= Second;
            calls.Add("second");
        }

        gm.OnGameInitialized += First;
        gm.OnGameInitialized += Second;
        gm.InitializeGame();
        gm.InitializeGame();
        Assert.Equal(["first", "second"], calls);
    }

    [Fact]
    public void A_session_started_in_gameplay_has_the_initial_menu_values()
    {
        var gm = GameManager.Instance;
        // The test loads no scene and initialises nothing first, so these are the values the
        // manager has on first use.
        Assert.Equal((Scenes.GamePlay, 1, 1, 1, GameState.None), (gm.SessionStartScene, gm.CurrentLevel, gm.CurrentPlayer, gm.Objectives, gm.CurrentGameState));
    }

    [Fact]
    public void First_use_creates_one_fader_and_exactly_one_facade()
    {
        // Placed under another name before the test touches the manager, so that a facade made on
        // demand would show up as an object called Zephra.
        var existing = new GameObject("SceneFacade").AddComponent<Zephra>();
        _ = GameManager.Instance;
        SceneManager.Register("Other", () => { });
        SceneManager.LoadScene("Other");

        // Inactive objects are counted too, so a hidden second fader would fail the test.
        Assert.Single(EngineObject.FindObjectsOfType<FadeSystem>(includeInactive: true));
        Assert.Equal("FadeSystem", FadeSystem.Instance!.Name);
        Assert.Null(GameObject.Find("Zephra"));
        // Checked after Other has loaded: the instance must still be the facade that was there
        // before the manager.
        Assert.Same(existing, Zephra.Instance);
    }

    [Fact]
    public void Without_a_facade_in_the_scene_one_is_made_and_survives_scene_loads()
    {
        _ = GameManager.Instance;
        SceneManager.Register("Other", () => { });
        SceneManager.LoadScene("Other");
        Assert.Single(EngineObject.FindObjectsOfType<Zephra>(includeInactive: true));
        Assert.True(Zephra.Instance.IsAlive());
    }
}

public class RoutingTests : EngineTestBase
{
    /// <summary>
    /// Puts a tagged recorder in the scene and then lets the manager look for it. The tag and the
    /// component must be in place before InitializeGC runs, or there would be nothing for the
    /// manager to pick up.
    /// </summary>
    private RecordingGameController AddController()
    {
        var go = new GameObject("GC") { Tag = GameManager.GameControllerTag };
        var gc = go.AddComponent<RecordingGameController>();
        GameManager.Instance.InitializeGC();
        return gc;
    }

    /// <summary>
    /// From 2 or 1 the count drops by one and the level is checked. At 0 it stays 0 but the check
    /// is still sent. A negative count is left alone and sends nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 1, true)]
    [InlineData(1, 0, true)]
    [InlineData(0, 0, true)]
    [InlineData(-1, -1, false)]
    public void Objective_complete_counts_down_and_checks_the_level(int before, int after, bool checks)
    {
        var gc = AddController();
        GameManager.Instance.Objectives = before;
        GameManager.Instance.ObjectiveComplete();
        Assert.Equal(after, GameManager.Instance.Objectives);
        Assert.Equal(checks ? ["Check(0)"] : [], gc.Calls);
    }

    [Fact]
    public void Only_the_first_loss_reaches_the_controller_with_its_reason()
    {
        var gc = AddController();
        // The first loss sends reason 2 and sets the state. The second, with reason 0, may only
        // log a warning, so no Check(0) appears in the list.
        GameManager.Instance.GameLoose(2);
        GameManager.Instance.GameLoose(0);
        Assert.Equal(["Check(2)"], gc.Calls);
        Assert.Equal(GameState.GameLoose, GameManager.Instance.CurrentGameState);
        Assert.True(Log.Contains("Game loose is being called multiple times !", LogLevel.Warning));
    }

    [Fact]
    public void Switch_and_timer_calls_route_and_set_the_state()
    {
        var gc = AddController();
        GameManager.Instance.SwitchPlayer(3, false);
        // The timer calls show in the manager's state alone; the recorded list must still hold
        // just the switch.
        GameManager.Instance.PauseTimer();
        Assert.Equal(GameState.GamePaused, GameManager.Instance.CurrentGameState);
        GameManager.Instance.ResumeTimer();
        Assert.Equal(GameState.GameResumed, GameManager.Instance.CurrentGameState);
        Assert.Equal(["Switch(3,False)"], gc.Calls);
    }

    [Fact]
    public void Outside_gameplay_the_counts_change_and_nothing_is_routed()
    {
        // No tagged object exists here, so the controller stays null and the calls below may
        // change only the manager's own values.
        GameManager.Instance.InitializeGC();
        GameManager.Instance.Objectives = 1;
        GameManager.Instance.ObjectiveComplete();
        GameManager.Instance.GameLoose(1);
        GameManager.Instance.SwitchPlayer(1, true);
        Assert.Equal(0, GameManager.Instance.Objectives);
        Assert.Equal(GameState.GameLoose, GameManager.Instance.CurrentGameState);
        Assert.Null(GameManager.Instance.GameController);
    }

    [Fact]
    public void A_destroyed_controller_no_longer_counts()
    {
        var gc = AddController();
        // Takes effect at once, so the next call already meets a dead controller, which the
        // manager must report as null.
        EngineObject.DestroyImmediate(gc.GameObject);
        GameManager.Instance.ObjectiveComplete();
        Assert.Null(GameManager.Instance.GameController);
    }

    [Fact]
    public void Demo_buttons_forward_and_report_a_missing_store()
    {
        var gc = AddController();
        var demo = new GameObject("demo").AddComponent<BRX_Demo>();
        demo.TaskComplete();
        demo.SwitchPlayer(2);
        demo.OpenStore();
        // The demo button was given only the index 2; the recorded True shows that it also asks
        // for the current player to be disabled.
        Assert.Equal(["Check(0)", "Switch(2,True)"], gc.Calls);
        Assert.True(Log.Contains("StoreManager Instace not found !", LogLevel.Warning));

        // The same button that only warned without a store must now reach this one, passing false
        // for stopTime.
        var store = new GameObject("store").AddComponent<RecordingStore>();
        demo.OpenStore();
        Assert.Equal([false], store.Opened);
    }

    private sealed class RecordingStore : BRX_StoreManager
    {
        public List<bool> Opened { get; } = [];

        public override void OpenStore(bool stopTime) => Opened.Add(stopTime);
    }
}

public class SingletonTests : EngineTestBase
{
    [Fact]
    public void A_second_singleton_destroys_its_own_object_at_once()
    {
        var first = new GameObject("a").AddComponent<BRX_SFXController>();
        var second = new GameObject("b").AddComponent<BRX_SFXController>();
        Assert.Same(first, BRX_SFXController.Instance);
        // The whole object of the latecomer goes, not just its component, and within the same
        // step: b can no longer be found by name.
        Assert.False(second.IsAlive());
        Assert.Null(GameObject.Find("b"));
        Assert.True(GameManager.IsSFXControllerAvailable());

        // Destroying the holder frees the role: availability turns false, and the next controller
        // created becomes the instance.
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.False(GameManager.IsSFXControllerAvailable());
        var third = new GameObject("c").AddComponent<BRX_SFXController>();
        Assert.Same(third, BRX_SFXController.Instance);
    }

    /// <summary>
    /// While the next gameplay scene builds, the old one's sound player is still alive; the build
    /// must not take it for "the" instance. Persistent singletons stay in view.
    /// </summary>
    [Fact]
    public void A_scene_build_sees_no_singleton_of_the_scene_it_replaces_only_persistent_ones_and_its_own_after_activation()
    {
        // Made before either scene loads. Both samples must still return it, whereas a
        // TR_SFXController belongs to the scene that built it.
        var menuSounds = new GameObject("menu sounds").AddComponent<BRX_SFXController>();
        SceneManager.Register("Old", () => new GameObject("old sfx").AddComponent<TR_SFXController>());
        SceneManager.LoadScene("Old");
        var old = TR_SFXController.Instance;
        Assert.NotNull(old);

        var seen = new List<(object? Gameplay, object? Menu)>();
        SceneManager.Register("New", () => NewSceneBuild(seen));
        // A zero budget leaves the build no time to run on within a step, so that it is spread out
        // while the old scene is still up.
        SceneManager.LoadStepBudget = TimeSpan.Zero;
        var op = SceneManager.LoadSceneAsync("New");
        StepUntil(() => op.IsDone, "the new scene", 20);

        Assert.Equal(2, seen.Count);
        Assert.All(seen, s => Assert.Null(s.Gameplay));
        Assert.All(seen, s => Assert.Same(menuSounds, s.Menu));
        Assert.False(old.IsAlive());
        Assert.Equal("new sfx", TR_SFXController.Instance?.Name);
    }

    /// <summary>
    /// Samples both instances before and after creating its own sound player. Even the second
    /// sample must have a null Gameplay value, because the new player becomes the instance only
    /// when its scene is activated.
    /// </summary>
    private static IEnumerable<float> NewSceneBuild(List<(object? Gameplay, object? Menu)> seen)
    {
        seen.Add((TR_SFXController.Instance, BRX_SFXController.Instance));
        yield return 0.5f;
        new GameObject("new sfx").AddComponent<TR_SFXController>();
        seen.Add((TR_SFXController.Instance, BRX_SFXController.Instance));
        yield return 1f;
    }
}
