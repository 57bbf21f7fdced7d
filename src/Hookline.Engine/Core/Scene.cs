namespace Hookline.Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Unique per load, so a reload of the same scene is a different scene.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject obj)
    {
        obj.MoveToScene(this);
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(GameObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(GameObject obj, int index)
    {
        if (_roots.Remove(obj))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        }
    }

    public override string ToString() => Name;
}

/// <summary>Something a routine can wait on that finishes later (a scene load, a web request).</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    public virtual float Progress { get; protected set; }

    /// <summary>Raised once when done; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    protected internal void Finish()
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>
/// A background scene load: the scene is built in steps over frames (and the modules prepare it,
/// e.g. upload it to the GPU), its progress rising to 0.9; it activates once that is done and
/// <see cref="AllowSceneActivation"/> is true. A build that throws ends the load as failed.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The build threw (or the scene is unknown); the scene never activates.</summary>
    public bool Failed { get; private set; }

    public string? Error { get; private set; }

    /// <summary>Built and prepared: activation only waits for <see cref="AllowSceneActivation"/>.</summary>
    public bool IsReady => Build is { Ready: true };

    internal SceneBuild? Build { get; set; }

    internal void SetProgress(float value) => Progress = Math.Min(value, 0.9f);

    internal void Fail(string error)
    {
        Failed = true;
        Error = error;
        Finish();
    }
}

/// <summary>A scene being built in steps, then prepared by the modules, before it becomes active.</summary>
internal sealed class SceneBuild(Scene scene, Func<IEnumerable<float>> steps)
{
    /// <summary>Share of the progress bar the build takes when a module prepares the scene afterwards.</summary>
    private const float BuildShare = 0.75f;

    private IEnumerator<float>? _steps;
    private readonly List<IEnumerator<float>> _prepares = [];
    private int _prepareIndex;
    private float _buildFraction;
    private float _prepareFraction;

    public Scene Scene { get; } = scene;

    /// <summary>Components made by the build, woken at activation.</summary>
    public List<Component> Deferred { get; } = [];

    public bool Built { get; private set; }

    public bool Ready { get; private set; }

    public bool Failed { get; set; }

    public Exception? Error { get; set; }

    public int StepsDone { get; private set; }

    public float Progress => Ready ? 0.9f : 0.9f * ((_buildFraction * BuildShare) + (_prepareFraction * (1f - BuildShare)));

    /// <summary>Runs one step of the build, or once it is built one step of a module's preparation.</summary>
    public void Step(IReadOnlyList<EngineModule> modules)
    {
        if (!Built)
        {
            _steps ??= steps().GetEnumerator();
            if (_steps.MoveNext())
            {
                StepsDone++;
                _buildFraction = Math.Clamp(_steps.Current, _buildFraction, 1f);
                return;
            }

            _steps.Dispose();
            Built = true;
            _buildFraction = 1f;
            foreach (var m in modules)
            {
                if (m.PrepareScene(Scene)?.GetEnumerator() is { } prepare)
                {
                    _prepares.Add(prepare);
                }
            }
        }

        while (_prepareIndex < _prepares.Count)
        {
            var prepare = _prepares[_prepareIndex];
            if (prepare.MoveNext())
            {
                _prepareFraction = (_prepareIndex + Math.Clamp(prepare.Current, 0f, 1f)) / _prepares.Count;
                return;
            }

            prepare.Dispose();
            _prepareIndex++;
        }

        _prepareFraction = 1f;
        Ready = true;
    }
}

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

    /// <summary>Wall-clock time each frame may give to background loads; at least one step runs per frame.</summary>
    public static TimeSpan LoadStepBudget
    {
        get => EngineCore.World.LoadStepBudget;
        set => EngineCore.World.LoadStepBudget = value;
    }
}
