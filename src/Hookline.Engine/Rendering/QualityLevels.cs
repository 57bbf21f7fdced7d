/*
 * Keeps one shared index into a fixed list of names, clamping requests and notifying subscribers
 * only on a real change.
 */
namespace Hookline.Engine;

/// <summary>Stand-in for the renderer's quality levels until the renderer lands: names and the chosen index only.</summary>
public static class QualitySettings
{
    private static readonly string[] LevelNames = ["Low", "Medium", "High"];
    private static int _level = 2;

    /// <summary>
    /// A reset returns to level 2 without raising Changed and drops its subscribers.
    /// </summary>
    static QualitySettings() => StaticState.Register(() =>
    {
        _level = 2;
        Changed = null;
    });

    public static IReadOnlyList<string> Names => LevelNames;

    public static event Action<int>? Changed;

    public static int GetQualityLevel() => _level;

    public static void SetQualityLevel(int level)
    {
        if (level < 0 || level >= LevelNames.Length)
        {
            Log.Warning($"Quality level {level} does not exist; using {Math.Clamp(level, 0, LevelNames.Length - 1)}.");
            level = Math.Clamp(level, 0, LevelNames.Length - 1);
        }

        // Compared after clamping: at level 2, asking for 7 warns, becomes 2 and raises nothing.
        if (level == _level)
        {
            return;
        }

        // Stored first, so handlers calling GetQualityLevel see the new level.
        _level = level;
        Changed?.Invoke(level);
    }
}
