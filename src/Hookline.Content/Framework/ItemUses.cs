using Hookline.Content.Town.Damage;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Jobs;

namespace Hookline.Content.Framework;

/// <summary>
/// What each store item does in a job, used from the pause screen: one item is taken from the
/// inventory and the save for each use, and only when it can do something now.
/// </summary>
public static class ItemUses
{
    public const string SpareTyre = "spare_tyre";
    public const string RepairKit = "repair_kit";
    public const string FuelCan = "fuel_can";
    public const string PremiumCones = "premium_cones";

    /// <summary>Seconds a fuel can puts back on the job's clock.</summary>
    public const int FuelCanSeconds = 30;

    /// <summary>Share of the job's damage a repair kit takes off.</summary>
    public const float RepairKitShare = 0.5f;

    /// <summary>What the pause screen says after a use.</summary>
    public static string UsedText(string identifier) => identifier switch
    {
        FuelCan => $"+{FuelCanSeconds} s on the clock",
        RepairKit => "Half the damage repaired",
        SpareTyre => "The flat tyres are pumped up",
        PremiumCones => "The cones are set",
        _ => string.Empty,
    };

    /// <summary>Whether the item would do something now (the player may still have none).</summary>
    public static bool CanUse(string identifier)
    {
        var director = TR_GameController.Instance;
        if (director is not { JobRunning: true })
        {
            return false;
        }

        return identifier switch
        {
            FuelCan => director.Timer.IsAlive() && director.Timer.TimerRunning,
            RepairKit => JobDamage.Instance is { Total: > 0.5f },
            SpareTyre => FlatTyres(director).Any(),
            PremiumCones => ConeMarker(director) is not null,
            _ => false,
        };
    }

    /// <summary>Uses one of the item: false, and nothing taken, when there is none or it would do nothing.</summary>
    public static bool Use(string identifier)
    {
        if (!CanUse(identifier) || SaveData.Instance is not { } save || !save.TryTakeItem(identifier))
        {
            return false;
        }

        var director = TR_GameController.Instance!;
        switch (identifier)
        {
            case FuelCan:
                director.Timer!.AddTime(FuelCanSeconds);
                break;
            case RepairKit:
                JobDamage.Instance!.Repair(RepairKitShare);
                break;
            case SpareTyre:
                foreach (var tyre in FlatTyres(director).ToList())
                {
                    tyre.Action();
                }

                break;
            case PremiumCones:
                // Each placed cone shows the next marker at once; a few more turns than cones cannot loop forever.
                for (var k = 0; k < 16 && ConeMarker(director) is { } marker; k++)
                {
                    marker.Action();
                }

                break;
        }

        BRX_SaveSystem.SaveProgress();
        Log.Message($"Store item used: {identifier} ({save.GetItemCount(identifier)} left)");
        return true;
    }

    /// <summary>The flat tyres of the job's car that can be pumped up now.</summary>
    private static IEnumerable<CarInteract> FlatTyres(TR_GameController director) =>
        director.CurrentJob?.Interactables.Where(p => p.IsAlive() && p.GetPartType() == CarInteract.PartType.Tyre && p.Enabled && !p.IsRepaired) ?? [];

    /// <summary>The cone marker showing now, not yet placed.</summary>
    private static Indicator? ConeMarker(TR_GameController director) =>
        director.CurrentJob is { } job
            ? job.GetComponentsInChildren<Indicator>().Find(i => i.IsAlive() && i.GameObject.ActiveInHierarchy && i.GameObject.CompareTag(Indicator.IndicatorTag))
            : null;
}
