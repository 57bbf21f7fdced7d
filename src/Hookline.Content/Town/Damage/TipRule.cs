using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Jobs;

namespace Hookline.Content.Town.Damage;

/// <summary>
/// The customer's tip: the tip reward's time conditions are read against the share of the job's
/// due time still left (a faster job tips more), and the damage done on the way takes its share
/// off; the job's pay is never touched.
/// </summary>
public static class TipRule
{
    /// <summary>The tip by share of the due time left: the faster the job, the bigger the tip.</summary>
    public static readonly (int Min, int Max, int Amount)[] Tiers = [(0, 24, 10), (25, 49, 25), (50, 100, 40)];

    /// <summary>Damage points at which nothing of the tip is left.</summary>
    public const float DamageForNoTip = 500f;

    public static float DamageFactor(float damage) => Math.Clamp(1f - (damage / DamageForNoTip), 0f, 1f);

    /// <summary>Percent (0–100) of the job's due time left on its clock.</summary>
    public static int ShareLeft()
    {
        var director = TR_GameController.Instance;
        var due = director?.CurrentJob?.Job_Data?.GetJobDueTime() ?? 0;
        if (director is null || !director.Timer.IsAlive() || due <= 0)
        {
            return 100;
        }

        var left = (director.Timer!.minutes * 60) + director.Timer.seconds;
        return Math.Clamp((int)(100L * left / due), 0, 100);
    }

    /// <summary>The level controller's reward rule: the tip (a coin reward of a job level) by time left and damage.</summary>
    public static int Adjust(BRX_GameController gc, int index, int amount)
    {
        var rewards = gc.ActiveLevel?.LevelRewards ?? [];
        if (GameManager.Instance.CurrentGameMode != GameMode.LevelMode || index < 0 || index >= rewards.Length || rewards[index] is not { RewardType: CurrencyTypes.Coins } tip)
        {
            return amount;
        }

        var share = ShareLeft();
        var picked = 0;
        foreach (var c in tip.RewardConditions)
        {
            if (c is not null && c.MinMaxTime.X <= share && share <= c.MinMaxTime.Y)
            {
                picked = c.RewardAmount;
            }
        }

        var damage = JobDamage.Instance?.Total ?? 0f;
        return (int)MathF.Round(picked * DamageFactor(damage));
    }
}
