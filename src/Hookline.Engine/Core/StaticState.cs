namespace Hookline.Engine;

/// <summary>
/// Process-wide state that must start fresh for every test. Classes holding statics register a
/// reset once (usually from their static constructor); <see cref="EngineCore.Reset"/> runs them all.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> Resets = [];
    private static readonly Lock Gate = new();

    public static void Register(Action reset)
    {
        lock (Gate)
        {
            Resets.Add(reset);
        }
    }

    internal static void ResetAll()
    {
        Action[] snapshot;
        lock (Gate)
        {
            snapshot = [.. Resets];
        }

        foreach (var reset in snapshot)
        {
            reset();
        }
    }
}
