using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Framework;

/// <summary>
/// Scenario scripts on the level test scene: load it (optionally changing the controller's
/// settings first), then step frames and look at the screen, the session and the save.
/// </summary>
public abstract class LevelTestBase : EngineTestBase
{
    protected LevelTestBase()
    {
        Screen.SetSize(1920, 1080);
        SceneManager.SceneLoaded += s => LoadedScenes.Add(s.Name);

        // Scene changes go straight through the engine, where a test can watch them.
        _ = GameManager.Instance;
        if (FadeSystem.Instance is { } fader)
        {
            EngineObject.DestroyImmediate(fader.GameObject);
        }
    }

    protected List<string> LoadedScenes { get; } = [];

    protected BRX_GameController GC => GameManager.Instance.GameController ?? throw new InvalidOperationException("No level controller in the scene.");

    protected GamePlayUI UI => GC.Interface;

    protected static GameManager Session => GameManager.Instance;

    protected static SaveData Save => SaveData.Instance!;

    protected static BRX_SFXController Sounds => BRX_SFXController.Instance!;

    /// <summary>Loads the level test scene; <paramref name="configure"/> changes the controller before it wakes.</summary>
    protected BRX_GameController LoadLevelTest(Action<BRX_GameController>? configure = null)
    {
        LevelTestScene.Register(configure);
        SceneManager.LoadScene(LevelTestScene.Name);
        return GC;
    }

    /// <summary>The level test scene without the level brief in the way.</summary>
    protected BRX_GameController LoadWithoutBrief(Action<BRX_GameController>? configure = null) =>
        LoadLevelTest(gc =>
        {
            gc.EnableBriefing = false;
            gc.EnableSurvivalBriefing = false;
            configure?.Invoke(gc);
        });

    protected static void RegisterEmptyScene(string name) => SceneManager.Register(name, () => new GameObject(name));

    protected static bool Shown(GameObject? panel) => panel.IsAlive() && panel.ActiveInHierarchy;

    /// <summary>Completes every open objective of the running level.</summary>
    protected static void CompleteAllObjectives()
    {
        var open = Session.Objectives;
        for (var i = 0; i < Math.Max(1, open); i++)
        {
            Session.ObjectiveComplete();
        }
    }

    /// <summary>Steps until the result routine has finished (time is at the pause scale).</summary>
    protected void StepUntilResultShown() =>
        StepUntil(() => GC.LevelDecided && Time.TimeScale == BRXSettings.GetPauseTimeScale(), "the result screen to settle", 60 * 10);

    /// <summary>Effects started on the effects source since the last call, by clip name.</summary>
    protected sealed class EffectRecorder
    {
        private readonly HashSet<long> _seen = [];

        public List<string> Started { get; } = [];

        public void Look()
        {
            foreach (var voice in Sounds.SFXAudioSource!.Voices)
            {
                if (_seen.Add(voice.Id))
                {
                    Started.Add(voice.Clip.Name);
                }
            }
        }
    }
}
