namespace Hookline.Engine;

/// <summary>Graphics quality levels 0 (low) to 2 (high): resolution scale, anti-aliasing and fog.</summary>
public static class QualitySettings
{
    private static readonly QualityLevel[] Levels =
    [
        new("Low", 0.5f, AntiAliasing: false, Fog: false),
        new("Medium", 0.75f, AntiAliasing: false, Fog: true),
        new("High", 1f, AntiAliasing: true, Fog: true),
    ];

    private static int _level = 2;

    static QualitySettings() => StaticState.Register(() =>
    {
        _level = 2;
        StartLevel = null;
        Changed = null;
    });

    /// <summary>
    /// A level given at start (the command line) that stands in for the stored one for the whole
    /// run: loading the stored settings puts it back instead of the save's, so it is not lost to
    /// the first settings panel. The player can still change the level in the panel.
    /// </summary>
    public static int? StartLevel { get; set; }

    public static IReadOnlyList<string> Names { get; } = Levels.Select(l => l.Name).ToArray();

    public static event Action<int>? Changed;

    public static QualityLevel Current => Levels[_level];

    public static int GetQualityLevel() => _level;

    /// <summary>Selects a level; out-of-range values are clamped with a warning.</summary>
    public static void SetQualityLevel(int level)
    {
        if (level < 0 || level >= Levels.Length)
        {
            Log.Warning($"Quality level {level} does not exist; using {Math.Clamp(level, 0, Levels.Length - 1)}.");
            level = Math.Clamp(level, 0, Levels.Length - 1);
        }

        if (level == _level)
        {
            return;
        }

        _level = level;
        Changed?.Invoke(level);
    }
}

/// <param name="RenderScale">Fraction of the window's resolution the 3D view is drawn at.</param>
public readonly record struct QualityLevel(string Name, float RenderScale, bool AntiAliasing, bool Fog);
