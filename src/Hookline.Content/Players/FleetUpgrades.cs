using Hookline.Game.Core;

namespace Hookline.Content.Players;

/// <summary>
/// What the cash upgrades cost and do. They serve every truck of the fleet; level 0 is the truck
/// as it leaves the factory, so a player who buys nothing drives exactly the trucks of before.
/// </summary>
public static class FleetUpgrades
{
    public const string Engine = "engine";
    public const string Tyres = "tyres";
    public const string Crane = "crane";
    public const string Locker = "cone_locker";

    /// <summary>Cash for levels 1, 2 and 3 of every upgrade.</summary>
    public static readonly int[] Prices = [300, 700, 1500];

    /// <summary>The rows of truck selection, in the order of the truck's attributes.</summary>
    public static readonly (string Identifier, string Stat, string Name)[] Rows =
    [
        (Engine, "Speed", "the engine"),
        (Crane, "Towing", "the winch and crane"),
        (Tyres, "Handling", "the tyres"),
        (Locker, "Cones", "the cone locker"),
    ];

    /// <summary>Cones the basic locker holds: as many as any site of the town asks for today.</summary>
    public const int BasicLocker = 3;

    /// <summary>Seconds the basic crane takes to lift a car onto the hook.</summary>
    public const float BasicCraneTime = 0.5f;

    public static int Level(string identifier) => SaveData.Instance?.GetUpgradeLevel(identifier) is { } level ? Math.Min(level, Prices.Length) : 0;

    /// <summary>Engine: more torque and a higher top speed.</summary>
    public static float TorqueFactor(int level) => 1f + (0.15f * level);

    public static float TopSpeedBonus(int level) => 6f * level;

    /// <summary>Tyres: grip along and across the wheel.</summary>
    public static float GripFactor(int level) => 1f + (0.1f * level);

    /// <summary>Winch and crane: seconds to lift (and let down) the car.</summary>
    public static float CraneTime(int level) => BasicCraneTime / (1f + (0.35f * level));

    /// <summary>Cones the truck carries to a job before the player must walk back for more.</summary>
    public static int LockerSize(int level) => BasicLocker + Math.Max(0, level);

    /// <summary>The truck's attribute bars with the upgrades bought: Speed, Towing, Handling, Cones.</summary>
    public static int[] Attributes(TowTruck truck) =>
    [
        Math.Min(100, truck.Speed + (10 * Level(Engine))),
        Math.Min(100, truck.Towing + (10 * Level(Crane))),
        Math.Min(100, truck.Handling + (10 * Level(Tyres))),
        LockerSize(Level(Locker)) * 100 / LockerSize(Prices.Length),
    ];
}
