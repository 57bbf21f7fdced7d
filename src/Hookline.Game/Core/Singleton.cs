using Hookline.Engine;

namespace Hookline.Game.Core;

/// <summary>
/// The component-singleton rule: the first live instance becomes <c>Instance</c>; any later one
/// destroys its own object at once. A destroyed instance no longer counts, so a reloaded scene's
/// controller takes over.
/// </summary>
public static class Singleton
{
    /// <summary>True when <paramref name="self"/> is (now) the instance; false when it destroyed itself.</summary>
    public static bool Claim<T>(ref T? instance, T self)
        where T : Component
    {
        if (instance.IsAlive() && !ReferenceEquals(instance, self))
        {
            EngineObject.DestroyImmediate(self.GameObject);
            return false;
        }

        instance = self;
        return true;
    }

    /// <summary>
    /// Forgets <paramref name="self"/> when it is the instance (call from OnDestroy): the instance
    /// field would otherwise keep the whole scene it lived in reachable until the next one claims it.
    /// </summary>
    public static void Release<T>(ref T? instance, T self)
        where T : Component
    {
        if (ReferenceEquals(instance, self))
        {
            instance = null;
        }
    }

    /// <summary>
    /// The stored instance while it is alive and in view, otherwise none: a scene's build does not
    /// see the controller of the scene it replaces, only persistent ones and those of its own.
    /// </summary>
    public static T? Live<T>(T? instance)
        where T : Component => instance.IsAlive() && SceneManager.IsInView(instance.GameObject.Scene) ? instance : null;
}
