using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Content.Players;

/// <summary>One look for the fleet's trucks, bought once with coins in the store.</summary>
public sealed record TruckCosmetic(string Identifier, string Name, int Price, Color Colour);

/// <summary>
/// The paints and light bars of the fleet. What a player owns is the store's inventory; what the
/// trucks wear is the save's <see cref="SaveData.Paint"/> and <see cref="SaveData.LightBar"/>, worn
/// only while owned, so an edited choice never gives away a look.
/// </summary>
public static class TruckCosmetics
{
    public enum Kind
    {
        Paint = 0,
        LightBar = 1,
    }

    public static readonly IReadOnlyList<TruckCosmetic> Paints =
    [
        new("paint_midnight", "Midnight Paint", 250, new Color(0.13f, 0.15f, 0.24f)),
        new("paint_lime", "Lime Paint", 250, new Color(0.52f, 0.82f, 0.18f)),
        new("paint_chrome", "Chrome Paint", 600, new Color(0.80f, 0.82f, 0.86f)),
    ];

    public static readonly IReadOnlyList<TruckCosmetic> LightBars =
    [
        new("lightbar_blue", "Blue Light Bar", 300, new Color(0.15f, 0.45f, 1f)),
        new("lightbar_green", "Green Light Bar", 300, new Color(0.2f, 0.95f, 0.35f)),
    ];

    /// <summary>The factory beacons' colour, shown when no light bar is worn.</summary>
    public static readonly Color FactoryBeacon = new(1f, 0.6f, 0.05f);

    public static IEnumerable<TruckCosmetic> All => Paints.Concat(LightBars);

    public static IReadOnlyList<TruckCosmetic> Of(Kind kind) => kind == Kind.Paint ? Paints : LightBars;

    public static bool Owned(TruckCosmetic look) => SaveData.Instance?.GetItemCount(look.Identifier) > 0;

    /// <summary>The look of <paramref name="kind"/> the trucks wear; none for the factory one.</summary>
    public static TruckCosmetic? Worn(Kind kind)
    {
        var id = kind == Kind.Paint ? SaveData.Instance?.Paint : SaveData.Instance?.LightBar;
        return id is null ? null : Of(kind).FirstOrDefault(c => c.Identifier == id && Owned(c));
    }

    /// <summary>Wears an owned look (none: the factory one) and saves; false, and nothing changed, for one not owned.</summary>
    public static bool Wear(Kind kind, TruckCosmetic? look)
    {
        if (SaveData.Instance is not { } save || (look is not null && (!Of(kind).Contains(look) || !Owned(look))))
        {
            return false;
        }

        if (kind == Kind.Paint)
        {
            save.Paint = look?.Identifier;
        }
        else
        {
            save.LightBar = look?.Identifier;
        }

        BRX_SaveSystem.SaveProgress();
        return true;
    }

    /// <summary>The body colour of <paramref name="truck"/> with the worn paint.</summary>
    public static Color BodyOf(TowTruck truck) => Worn(Kind.Paint)?.Colour ?? truck.Body;

    /// <summary>The beacons' lit colour with the worn light bar.</summary>
    public static Color BeaconColour => Worn(Kind.LightBar)?.Colour ?? FactoryBeacon;

    /// <summary>The beacons' lit and dark materials: the worn light bar's, or the factory ones given.</summary>
    public static (Material On, Material Off) Beacons(Material factoryOn, Material factoryOff)
    {
        if (Worn(Kind.LightBar) is not { } bar)
        {
            return (factoryOn, factoryOff);
        }

        var dark = bar.Colour * 0.45f;
        return (new Material(bar.Name, bar.Colour) { Emission = bar.Colour * 0.9f }, new Material(bar.Name + " Off", new Color(dark.R, dark.G, dark.B)));
    }
}
