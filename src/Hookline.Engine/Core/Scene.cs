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

/// <summary>A background scene load: progress rises to 0.9 and waits there until activation is allowed.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName, int framesToPrepare)
    {
        SceneName = sceneName;
        FramesLeft = framesToPrepare;
    }

    public string SceneName { get; }

    public bool AllowSceneActivation { get; set; } = true;

    internal int FramesLeft { get; set; }

    internal int FramesTotal { get; init; }

    internal void Advance()
    {
        if (FramesLeft > 0)
        {
            FramesLeft--;
            Progress = 0.9f * (1f - ((float)FramesLeft / Math.Max(1, FramesTotal)));
        }
        else
        {
            Progress = 0.9f;
        }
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

    /// <summary>Prepares a scene over a few frames; it activates once <see cref="SceneLoadOperation.AllowSceneActivation"/> is true.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => EngineCore.World.LoadSceneAsync(name);
}
