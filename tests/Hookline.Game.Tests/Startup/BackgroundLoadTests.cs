using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Startup;

/// <summary>The real town loading behind the loading screen, and a build that breaks on the way.</summary>
public class BackgroundLoadTests : ContentTestBase
{
    /// <summary>
    /// The target is set before the loading scene is opened, so the screen finds it when it starts.
    /// One frame is stepped before the screen is looked up.
    /// </summary>
    private BRX_LoadingScreen Load(Scenes next)
    {
        SaveData.Instance = new SaveData();
        GameManager.Instance.NextSceneToLoad = next;
        SceneManager.LoadScene(LoadingScene.Name);
        Step();
        return EngineObject.FindObjectOfType<BRX_LoadingScreen>()!;
    }

    [Fact]
    public void The_loading_screen_keeps_stepping_while_the_town_builds_and_gameplay_follows_the_activation_at_once()
    {
        // One build step a frame, whatever the machine's speed.
        SceneManager.LoadStepBudget = TimeSpan.Zero;
        var loading = Load(Scenes.GamePlay);
        // Async is null until the screen starts its background load, so nothing can be measured
        // before this wait ends.
        StepUntil(() => loading.Async is not null, "the background load", 60 * 5);
        var op = loading.Async!;

        var frames = 0;
        var fills = new List<float>();
        var progress = new List<float>();

        // Headless frames are quick; the pictures painted on workers meanwhile take real time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!op.IsReady)
        {
            var before = Time.FrameCount;
            Step();
            // Exactly one frame per Step, with the loading scene still active, shows that the
            // build neither blocks nor runs frames of its own.
            Assert.Equal(before + 1, Time.FrameCount);
            Assert.Equal(LoadingScene.Name, ActiveSceneName);
            fills.Add(loading.Fill);
            progress.Add(op.Progress);
            // Checked inside the loop, so a broken build reports its own error instead of ending
            // in the one-minute timeout.
            Assert.False(op.Failed, "the town's build failed: " + op.Error);
            frames++;
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), $"the town was not built after {frames} frames");
        }

        // The town took many frames, each one a loading-screen frame with the bar moving on.
        Assert.True(frames >= 10, $"the town was built in {frames} frames");
        // Comparing the list with its sorted copy proves that progress never falls; equal
        // neighbours are allowed.
        Assert.Equal(progress.Order(), progress);
        // A finished build waits at exactly 0.9 until it is allowed to activate.
        Assert.True(progress[0] < 0.3f && progress[^1] == 0.9f, string.Join(", ", progress));
        // The bar follows the load: it never goes back and has climbed by the time the town is built.
        Assert.All(fills.Zip(fills.Skip(1)), pair => Assert.True(pair.Second >= pair.First));
        Assert.True(fills[^1] > fills[0] + 0.05f, $"the bar went from {fills[0]} to {fills[^1]}");
        // Built is not yet visible: the town cannot be found by name until its scene is activated.
        Assert.Null(GameObject.Find("Town"));

        StepUntil(() => op.AllowSceneActivation, "the activation", 60 * 10);
        // Counts from the frame in which activation was seen to be allowed; the swap may take two
        // frames at the most.
        var allowedAt = Time.FrameCount;
        StepUntilScene(GamePlayScene.Name, 5);
        Assert.InRange(Time.FrameCount - allowedAt, 0, 2);
        Assert.NotNull(GameObject.Find("Town"));
        Assert.NotNull(EngineObject.FindObjectOfType<BRX_GameController>());
    }

    [Fact]
    public void A_scene_whose_build_fails_part_way_logs_the_error_and_returns_to_the_main_menu()
    {
        // Registering the name again replaces the real builder.
        SceneManager.Register(GamePlayScene.Name, BrokenGamePlay);
        Load(Scenes.GamePlay);
        StepUntilSceneShown(MainMenuScene.Name, 60 * 15);
        Assert.True(Log.Contains("building scene GamePlay", LogLevel.Error));
        Assert.True(Log.Contains(SceneLoadRecovery.LineFor(GamePlayScene.Name, "the garage is missing"), LogLevel.Error));
        // GamePlay is missing from the list, so the half-built scene never became active.
        Assert.Equal([LoadingScene.Name, MainMenuScene.Name], Activations);
        Assert.Null(GameObject.Find("Town"));
    }

    [Fact]
    public void A_scene_failing_in_a_plain_fade_also_returns_to_the_main_menu()
    {
        SceneManager.Register(GamePlayScene.Name, BrokenGamePlay);
        SaveData.Instance = new SaveData();
        SceneManager.LoadScene(LevelSelectionScene.Name);
        Step();
        // This route has no loading screen, so LoadingScene is absent from the activations below.
        MenuCalls.LoadScene(Scenes.GamePlay);
        StepUntilSceneShown(MainMenuScene.Name, 60 * 15);
        Assert.True(Log.Contains(SceneLoadRecovery.LineFor(GamePlayScene.Name, "the garage is missing"), LogLevel.Error));
        Assert.Equal([LevelSelectionScene.Name, MainMenuScene.Name], Activations);
    }

    /// <summary>
    /// The fade-out ends before the build does (no fade at all, or a long build over a plain
    /// fade): the rest of the build runs at the end of the fade-out, and its failure there must
    /// still lead back to the main menu.
    /// </summary>
    [Theory]
    [InlineData(false, "GamePlay")]
    [InlineData(true, "PlayerSelection")]
    public void A_build_that_fails_after_the_fade_out_has_ended_still_returns_to_the_main_menu(bool fades, string broken)
    {
        BRXSettings.Instance.FadeTransition = fades;
        SceneManager.LoadStepBudget = TimeSpan.Zero;
        SceneManager.Register(broken, broken == GamePlayScene.Name ? BrokenGamePlay : LongBuildBrokenAtItsEnd);
        SaveData.Instance = new SaveData();
        SceneManager.LoadScene(LevelSelectionScene.Name);
        StepUntilSceneShown(LevelSelectionScene.Name);

        if (broken == GamePlayScene.Name)
        {
            MenuCalls.LoadScene(Scenes.GamePlay);
        }
        else
        {
            Click("Next");
        }

        StepUntilSceneShown(MainMenuScene.Name, 60 * 15);
        Assert.True(Log.Contains(SceneLoadRecovery.LineFor(broken, broken == GamePlayScene.Name ? "the garage is missing" : BrokenAtItsEnd), LogLevel.Error));
        Assert.Equal([LevelSelectionScene.Name, MainMenuScene.Name], Activations);
        Assert.Null(FadeSystem.Instance!.SceneName);
    }

    /// <summary>With nowhere to go back to (the main menu itself fails), the scene stays and its buttons work again.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_the_main_menu_fails_to_build_the_scene_that_stays_takes_its_buttons_again(bool fades)
    {
        BRXSettings.Instance.FadeTransition = fades;
        SaveData.Instance = new SaveData();
        SceneManager.LoadScene(LevelSelectionScene.Name);
        StepUntilSceneShown(LevelSelectionScene.Name);
        SceneManager.Register(MainMenuScene.Name, LongBuildBrokenAtItsEnd);

        Click("Back");
        StepUntil(() => Log.Contains("could not be built (" + BrokenAtItsEnd + "); the current scene stays", LogLevel.Error), "the failed load of the main menu", 60 * 15);
        StepUntilSceneShown(LevelSelectionScene.Name);
        Assert.False(EngineObject.FindObjectOfType<BRX_LevelSelection>()!.StartLoadNextScene);

        Click("Next");
        StepUntilSceneShown(PlayerSelectionScene.Name);
        Assert.Equal([LevelSelectionScene.Name, PlayerSelectionScene.Name], Activations);
    }

    private const string BrokenAtItsEnd = "the last part is broken";

    /// <summary>Four hundred steps (longer than any fade-out at one step a frame), then a throw.</summary>
    private static IEnumerable<float> LongBuildBrokenAtItsEnd()
    {
        for (var i = 1; i <= 400; i++)
        {
            yield return i / 400f;
        }

        throw new InvalidOperationException(BrokenAtItsEnd);
    }

    /// <summary>
    /// Passes on seven values of the real build, then throws on the eighth. The foreach has already
    /// run the eighth step's work by then, so the failure leaves a partly built scene to clean up.
    /// It needs a build of at least eight steps; a shorter one would finish normally.
    /// </summary>
    private static IEnumerable<float> BrokenGamePlay()
    {
        var steps = 0;
        foreach (var f in GamePlayScene.BuildSteps())
        {
            if (++steps == 8)
            {
                throw new InvalidOperationException("the garage is missing");
            }

            yield return f;
        }
    }
}
