/*
 * Ties a transform, a scene and a list of components into one node, and reports changes to the
 * world, which is told of added components and of activity flips. Hierarchy lives in the
 * transforms: activity is worked out by walking up through parents, and searches recurse down
 * through children or climb the parent chain. A parented object takes its parent's scene, while
 * one without a parent is added to the roots of the world's target scene. Destroyed components are
 * skipped by the lookups, and a destroyed object accepts no new ones.
 */
namespace Hookline.Engine;

/// <summary>A node of a scene: a transform, a name, a tag, a layer, an active flag and components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private string _tag = Untagged;

    public GameObject(string name = "GameObject")
        : this(name, null)
    {
    }

    public GameObject(string name, Transform? parent, bool active = true)
    {
        Name = name;
        // Written straight to the field, so an object created inactive raises no activity change.
        _activeSelf = active;
        Transform = new Transform(this);
        Scene = parent?.GameObject.Scene ?? EngineCore.World.TargetScene;
        CreatedOrder = EngineCore.World.NextObjectOrder();
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            // The local pose is kept, so the new object sits relative to its parent instead of
            // holding a world position.
            Transform.SetParent(parent, worldPositionStays: false);
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene that owns the object (its root's scene).</summary>
    public Scene Scene { get; private set; }

    public string Tag
    {
        get => _tag;
        // Null and empty both become Untagged, so the tag is never null and CompareTag with an
        // empty string is false.
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>Layer index 0..31, used by ray-cast masks and cameras.</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Recomputed on each read by climbing the parents, so one inactive or destroyed ancestor makes
    /// the whole subtree inactive; the cost grows with depth.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    internal long CreatedOrder { get; }

    public bool CompareTag(string tag) => _tag == tag;

    public T AddComponent<T>()
        where T : Component, new()
    {
        // The constructor runs before the component is attached, so reading GameObject inside it
        // throws.
        var component = new T();
        AttachComponent(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not a component.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object {Name}.");
        }

        // Attach and the list entry come before the world is told, so code run from that
        // notification can already use GameObject and find the component by lookup.
        component.Attach(this);
        _components.Add(component);
        EngineCore.World.OnComponentAdded(component);
    }

    /// <summary>
    /// Returns the first match in list order; T may be an interface, since it need not derive from
    /// Component.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>
    /// Depth-first: the object itself, then each child's whole subtree in order. Without
    /// includeInactive, an inactive object cuts off everything below it.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        // By index: a foreach over the read-only list boxes its enumerator at every level.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Fills one shared list down the recursion, parents before children, so no list is allocated
    /// per level.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy)
            {
                // An inactive level is skipped, not the end of the climb: from an inactive child
                // under an active parent, the parent's component is still found.
                continue;
            }

            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        // Compares activity in the hierarchy before and after, because the own flag may change
        // nothing: under an inactive parent both are false and the world is not notified.
        var was = ActiveInHierarchy;
        _activeSelf = value;
        var now = ActiveInHierarchy;
        if (was != now)
        {
            EngineCore.World.OnActiveChanged(this, now);
        }
    }

    /// <summary>Finds an active object by name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => EngineCore.World.FindByName(name);

    /// <summary>The first active object with the tag, or none.</summary>
    public static GameObject? FindWithTag(string tag) => EngineCore.World.FindWithTag(tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => EngineCore.World.FindAllWithTag(tag);

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    /// <summary>
    /// The caller must read wasActive before relinking the parent, since the check here already
    /// sees the new one. The parent-changed signal is raised last, even when activity stayed the
    /// same.
    /// </summary>
    internal void OnParentChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (wasActive != now)
        {
            EngineCore.World.OnActiveChanged(this, now);
        }

        Transform.RaiseParentChanged();
    }

    /// <summary>
    /// Updates the scene reference through the subtree and leaves root lists alone. It stops at a
    /// node already in the target scene, relying on its children being there too.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene)
        {
            return;
        }

        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.GameObject.MoveToScene(scene);
        }
    }
}
