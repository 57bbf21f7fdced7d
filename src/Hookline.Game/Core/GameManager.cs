using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.Framework;
using Hookline.Game.Startup;

namespace Hookline.Game.Core;

public delegate void onGameInitialized();

/// <summary>
/// The one session object of the process: what the menus chose, the state of the running level,
/// and the router of objectives, losses, player switches and timer pauses to the level controller.
/// </summary>
public sealed class GameManager
{
    public const string GameControllerTag = "GameController";

    private static GameManager? _instance;

    static GameManager() => StaticState.Register(() => _instance = null);

    public onGameInitialized? OnGameInitialized;
    public int CurrentLevel = 1;
    public int CurrentPlayer = 1;
    public int Objectives = 1;
    public Scenes SessionStartScene = Scenes.GamePlay;
    public Scenes NextSceneToLoad = Scenes.SplashScreen;
    public GameMode CurrentGameMode = GameMode.LevelMode;
    public GameState CurrentGameState = GameState.None;

    private BRX_GameController? GC;

    private GameManager()
    {
    }

    /// <summary>The session; created (with the fader and the mediation facade) on first use.</summary>
    public static GameManager Instance
    {
        get
        {
            if (_instance is null)
            {
                _instance = new GameManager();
                _instance.CreateGameObjects();
            }

            return _instance;
        }
    }

    public BRX_GameController? GameController => GC.IsAlive() ? GC : null;

    private void CreateGameObjects()
    {
        BRXSettings.OverrideSharedData();

        var fader = new GameObject("FadeSystem");
        EngineObject.DontDestroyOnLoad(fader);
        fader.AddComponent<FadeSystem>();

        if (EngineObject.FindObjectOfType<Zephra>(includeInactive: true) is null)
        {
            var facade = new GameObject("Zephra");
            EngineObject.DontDestroyOnLoad(facade);
            facade.AddComponent<Zephra>();
        }
    }

    /// <summary>Loads the save on the first call of the process, then tells every waiting controller.</summary>
    public void InitializeGame()
    {
        if (SaveData.Instance is null)
        {
            SaveData.Instance = new SaveData();
            BRX_SaveSystem.LoadProgress();
        }

        // The delegate is a snapshot: subscribers that leave during the call still run once.
        OnGameInitialized?.Invoke();
    }

    public static bool IsSFXControllerAvailable() => BRX_SFXController.Instance.IsAlive();

    /// <summary>Forgets a level controller that is going away, so the session does not keep its scene reachable.</summary>
    public void ForgetGC(BRX_GameController controller)
    {
        if (ReferenceEquals(GC, controller))
        {
            GC = null;
        }
    }

    public void InitializeGC()
    {
        var tagged = GameObject.FindWithTag(GameControllerTag);
        GC = tagged?.GetComponent<BRX_GameController>();
    }

    public void ObjectiveComplete()
    {
        if (Objectives < 0)
        {
            return;
        }

        if (Objectives > 0)
        {
            Objectives--;
        }

        GameController?.CheckLevelStatus(0);
    }

    public void GameLoose(int reasonIndex)
    {
        if (CurrentGameState == GameState.GameLoose)
        {
            Log.Warning("Game loose is being called multiple times !");
            return;
        }

        CurrentGameState = GameState.GameLoose;
        GameController?.CheckLevelStatus(reasonIndex);
    }

    public void SwitchPlayer(int index, bool active) => GameController?.SwitchPlayer(index, active);

    public void PauseTimer() => CurrentGameState = GameState.GamePaused;

    public void ResumeTimer() => CurrentGameState = GameState.GameResumed;
}
