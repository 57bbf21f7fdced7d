using System.Diagnostics.CodeAnalysis;

namespace Hookline.Engine;

public static class EngineObjectExtensions
{
    /// <summary>The explicit liveness test: null and destroyed both count as gone.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;

    /// <summary>Whether the transform's object is still there; a transform has no liveness of its own.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Transform? transform) =>
        transform is not null && transform.GameObject.IsAlive();

    /// <summary>Switches an object that may be missing or destroyed on or off; a gone object is left alone.</summary>
    public static void SetActiveIfAlive(this GameObject? obj, bool value)
    {
        if (obj.IsAlive())
        {
            obj.SetActive(value);
        }
    }
}
