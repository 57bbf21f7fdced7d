namespace Hookline.Engine;

public static class EngineObjectExtensions
{
    /// <summary>The explicit liveness test: null and destroyed both count as gone.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;
}
