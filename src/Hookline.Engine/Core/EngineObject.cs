namespace Hookline.Engine;

/// <summary>Base of everything that lives in a scene and can be destroyed.</summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once destroyed; a destroyed object never comes back.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set when a deferred destroy has been requested for the end of the frame.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>Destroys at the end of the current frame (or at once outside a frame).</summary>
    public static void Destroy(EngineObject? obj) => EngineCore.World.RequestDestroy(obj, immediate: false);

    /// <summary>Destroys now, before the call returns.</summary>
    public static void DestroyImmediate(EngineObject? obj) => EngineCore.World.RequestDestroy(obj, immediate: true);

    /// <summary>Keeps a root object (and its children) across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => EngineCore.World.MarkPersistent(obj);

    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : Component => EngineCore.World.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : Component => EngineCore.World.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => $"{GetType().Name}({Name})";
}
