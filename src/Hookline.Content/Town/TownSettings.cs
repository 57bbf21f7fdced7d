using Hookline.Engine;

namespace Hookline.Content.Town;

/// <summary>
/// How busy the town is: the number of cars driving and people walking, and the seed that places
/// them, so two runs of the same build see the same town. Authored with the game; the command line
/// can override the traffic for one run.
/// </summary>
public sealed class TownSettings
{
    public const string ResourcePath = "Hookline/Town/TownSettings";

    /// <summary>The most cars the street grid takes before they stand bumper to bumper.</summary>
    public const int MaxTraffic = 60;

    public const int MaxWalkers = 150;

    private static TownSettings? _instance;
    private static int? _trafficOverride;
    private static int? _walkersOverride;

    static TownSettings() => StaticState.Register(() =>
    {
        _instance = null;
        _trafficOverride = null;
        _walkersOverride = null;
    });

    public int Traffic { get; set; } = 12;

    public int Walkers { get; set; } = 24;

    public int Seed { get; set; } = 16;

    public static TownSettings Instance => _instance ??= Load();

    /// <summary>Cars in the town for this run: the override if one is set, else the authored number.</summary>
    public static int TrafficCount => Math.Clamp(_trafficOverride ?? Instance.Traffic, 0, MaxTraffic);

    public static int WalkerCount => Math.Clamp(_walkersOverride ?? Instance.Walkers, 0, MaxWalkers);

    /// <summary>Sets the number of cars for the rest of the process (0 = a quiet town); null goes back to the setting.</summary>
    public static void OverrideTraffic(int? cars) => _trafficOverride = cars;

    public static void OverrideWalkers(int? walkers) => _walkersOverride = walkers;

    private static TownSettings Load()
    {
        var loaded = Resources.Load<TownSettings>(ResourcePath);
        if (loaded is null)
        {
            Log.Warning($"Town settings not found at {ResourcePath}; using the defaults.");
            return new TownSettings();
        }

        return loaded;
    }
}
