namespace Hookline.Engine;

/// <summary>Scenes registered by name and the load that replaces the current one.</summary>
public static class SceneManager
{
    public static Scene ActiveScene => EngineCore.World.ActiveScene;

    /// <summary>(previous, next) on every change of the active scene.</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => EngineCore.World.ActiveSceneChanged += value;
        remove => EngineCore.World.ActiveSceneChanged -= value;
    }

    /// <summary>Raised after a loaded scene's objects have woken, before their Start.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => EngineCore.World.SceneLoaded += value;
        remove => EngineCore.World.SceneLoaded -= value;
    }

    /// <summary>Registers how a scene is built; the builder creates its objects.</summary>
    public static void Register(string name, Action build) => EngineCore.World.RegisterScene(name, build);

    public static bool IsRegistered(string name) => EngineCore.World.IsSceneRegistered(name);

    public static IReadOnlyCollection<string> RegisteredScenes => EngineCore.World.RegisteredSceneNames;

    /// <summary>Replaces the current scene at the end of this frame (at once outside a frame).</summary>
    public static void LoadScene(string name) => EngineCore.World.LoadScene(name);

    /// <summary>Registers a scene built in steps spread over frames when it loads in the background; each yield tells how much is done (0 to 1).</summary>
    public static void Register(string name, Func<IEnumerable<float>> steps) => EngineCore.World.RegisterScene(name, steps);

    /// <summary>Builds a scene in steps over frames; it activates once built and <see cref="SceneLoadOperation.AllowSceneActivation"/> is true.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => EngineCore.World.LoadSceneAsync(name);

    /// <summary>Activates a background load at the end of this frame (at once outside a frame), finishing its build first when needed.</summary>
    public static void LoadScene(SceneLoadOperation prepared) => EngineCore.World.LoadPrepared(prepared);

    /// <summary>Drops a background load that is no longer wanted.</summary>
    public static void CancelLoad(SceneLoadOperation load) => EngineCore.World.CancelLoad(load);

    /// <summary>(scene name, error) when a scene's build throws; the scene that was active stays.</summary>
    public static event Action<string, Exception>? SceneLoadFailed
    {
        add => EngineCore.World.SceneLoadFailed += value;
        remove => EngineCore.World.SceneLoadFailed -= value;
    }

    /// <summary>
    /// Whether the code running now sees objects of <paramref name="scene"/>: a scene's build sees
    /// only its own scene and the persistent objects; everything else sees the active scene and
    /// the persistent objects.
    /// </summary>
    public static bool IsInView(Scene scene) => EngineCore.World.IsInView(scene);

    /// <summary>Wall-clock time each frame may give to background loads; at least one step runs per frame.</summary>
    public static TimeSpan LoadStepBudget
    {
        get => EngineCore.World.LoadStepBudget;
        set => EngineCore.World.LoadStepBudget = value;
    }
}
