using Hookline.Engine;

namespace Hookline.Game.Core;

/// <summary>
/// A reusable object tree found by resource path: each instantiation builds a fresh copy under a
/// parent. The builder runs in one deferred-awake scope, so it can wire fields before Awake.
/// </summary>
public sealed class Prefab(string name, Func<Transform?, GameObject> build)
{
    public string Name { get; } = name;

    public GameObject Instantiate(Transform? parent = null)
    {
        using (EngineCore.DeferAwake())
        {
            return build(parent);
        }
    }

    public override string ToString() => $"Prefab({Name})";
}
