namespace Hookline.Engine;

/// <summary>The main loop and the process-wide engine state.</summary>
public static class EngineCore
{
    private static readonly List<EngineModule> Modules = [];
    private static Action? _fixedStepModules;
    private static Action? _afterFixedStepModules;

    internal static World World { get; private set; } = new();

    /// <summary>Raised at the very end of each tick, where a backend draws the frame.</summary>
    public static event Action? FrameEnded;

    /// <summary>Raised when the application loses (true) or regains (false) focus.</summary>
    public static event Action<bool>? ApplicationPaused;

    public static IReadOnlyList<EngineModule> LoadedModules => Modules;

    /// <summary>Number of components with a per-frame update.</summary>
    public static int UpdatingComponents => World.UpdateCount;

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public static void Tick(float realDelta)
    {
        Application.QuitIfAsked();
        Time.BeginFrame(realDelta);
        for (var i = 0; i < Modules.Count; i++)
        {
            Modules[i].BeginFrame();
        }

        World.RunFrame(_fixedStepModules ??= RunFixedStepModules, _afterFixedStepModules ??= RunAfterFixedStepModules);
        for (var i = 0; i < Modules.Count; i++)
        {
            Modules[i].EndFrame();
        }

        FrameEnded?.Invoke();
    }

    private static void RunFixedStepModules()
    {
        for (var i = 0; i < Modules.Count; i++)
        {
            Modules[i].FixedStep();
        }
    }

    private static void RunAfterFixedStepModules()
    {
        for (var i = 0; i < Modules.Count; i++)
        {
            Modules[i].AfterFixedSteps();
        }
    }

    public static T AddModule<T>(T module)
        where T : EngineModule
    {
        Modules.Add(module);
        Modules.Sort((a, b) => a.Order.CompareTo(b.Order));
        return module;
    }

    public static T? GetModule<T>()
        where T : EngineModule
    {
        foreach (var m in Modules)
        {
            if (m is T t)
            {
                return t;
            }
        }

        return null;
    }

    public static T GetOrAddModule<T>()
        where T : EngineModule, new() => GetModule<T>() ?? AddModule(new T());

    /// <summary>Creates objects whose Awake/OnEnable wait until the scope ends, so their fields can be set first.</summary>
    public static IDisposable DeferAwake() => World.DeferAwake();

    /// <summary>Tells every active component that the application lost or regained focus.</summary>
    public static void SetApplicationPaused(bool paused)
    {
        World.BroadcastApplicationPause(paused);
        ApplicationPaused?.Invoke(paused);
    }

    /// <summary>Runs a callback of a component, logging instead of throwing.</summary>
    internal static void Guard(Action action, Component owner)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{owner.GetType().Name} on {owner.Name}");
        }
    }

    /// <summary>Destroys every object, drops every module and registered scene, and resets all registered statics.</summary>
    public static void Reset()
    {
        World.Shutdown();
        foreach (var m in Modules.ToArray())
        {
            try
            {
                m.Dispose();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"disposing {m.GetType().Name}");
            }
        }

        Modules.Clear();
        FrameEnded = null;
        ApplicationPaused = null;
        StaticState.ResetAll();
        World = new World();
    }
}
