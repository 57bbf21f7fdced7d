using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Content.Players;

/// <summary>One tow truck the player can choose: its looks, attributes and how it is unlocked.</summary>
public sealed record TowTruck(
    string Name,
    Color Body,
    Color Trim,
    int Speed,
    int Towing,
    int Handling,
    ItemPurchaseTypes Unlock,
    int Price,
    int LevelRequired,
    string Info)
{
    /// <summary>The attribute bars with the fleet's upgrades bought so far (<see cref="TowTrucks.AttributeNames"/>).</summary>
    public int[] Attributes => FleetUpgrades.Attributes(this);
}

/// <summary>
/// The selectable tow trucks, in player order: player number n (<see cref="GameManager.CurrentPlayer"/>)
/// is element n−1, so the gameplay scene builds the truck chosen in player selection.
/// </summary>
public static class TowTrucks
{
    public static readonly string[] AttributeNames = [.. FleetUpgrades.Rows.Select(r => r.Stat)];

    public static readonly IReadOnlyList<TowTruck> All =
    [
        new("Rusty Hook", new Color(0.85f, 0.25f, 0.18f), new Color(0.95f, 0.85f, 0.70f), 55, 45, 70, ItemPurchaseTypes.None, 0, 0,
            "Always ready to roll."),
        new("Flatbed Fox", new Color(0.98f, 0.62f, 0.12f), new Color(0.20f, 0.20f, 0.22f), 75, 60, 55, ItemPurchaseTypes.LevelBased, 0, 5,
            "Reach level 5 to unlock the Flatbed Fox."),
        new("Heavy Duke", new Color(0.16f, 0.42f, 0.78f), new Color(0.92f, 0.92f, 0.95f), 45, 95, 40, ItemPurchaseTypes.VirtualItem, 500, 0,
            "Buy the Heavy Duke for 500 coins."),
    ];

    /// <summary>The truck of 1-based player number <paramref name="playerNumber"/>; the first one for a number out of range.</summary>
    public static TowTruck ForPlayer(int playerNumber) =>
        playerNumber >= 1 && playerNumber <= All.Count ? All[playerNumber - 1] : All[0];
}
