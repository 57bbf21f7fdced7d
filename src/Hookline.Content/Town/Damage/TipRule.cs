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

    /// <summary>Damage (percent) at which nothing of the tip is left: each percent of damage takes two off the tip.</summary>
    public const float DamageForNoTip = 50f;

    /// <summary>What the tip is read from: the session's mode, the job clock and the damage done on the job (percent).</summary>
    public readonly record struct TipState(bool LevelMode, int SecondsLeft, int DueSeconds, float DamagePercent);

    /// <summary>The share of the tip <paramref name="damagePercent"/> leaves; damage that cannot be measured leaves none.</summary>
    public static float DamageFactor(float damagePercent) => float.IsNaN(damagePercent) ? 0f : Math.Clamp(1f - (damagePercent / DamageForNoTip), 0f, 1f);

    /// <summary>Percent of the tip <paramref name="damagePercent"/> cuts, as the result screen says it.</summary>
    public static int CutPercent(float damagePercent) => (int)MathF.Round((1f - DamageFactor(damagePercent)) * 100f);

    /// <summary>Percent (0–100) of the due time left; a job without a due time has all of it left.</summary>
    public static int ShareLeft(int secondsLeft, int dueSeconds) =>
        dueSeconds <= 0 ? 100 : (int)Math.Clamp(100L * secondsLeft / dueSeconds, 0L, 100L);

    /// <summary>
    /// Reward <paramref name="index"/> of <paramref name="rewards"/> as the customer pays it: a coin
    /// reward of a numbered level is the tip, anything else keeps <paramref name="amount"/>.
    /// </summary>
    public static int Tip(IReadOnlyList<RewardData?> rewards, int index, int amount, TipState state)
    {
        if (!state.LevelMode || index < 0 || index >= rewards.Count || rewards[index] is not { RewardType: CurrencyTypes.Coins } tip)
        {
            return amount;
        }

        var picked = RewardCalculation.Pick(tip.RewardConditions, ShareLeft(state.SecondsLeft, state.DueSeconds)) ?? 0;
        return (int)MathF.Round(picked * DamageFactor(state.DamagePercent));
    }

    /// <summary>The tip's inputs as the running job has them now.</summary>
    public static TipState Current()
    {
        var levelMode = GameManager.Instance.CurrentGameMode == GameMode.LevelMode;
        var damage = JobDamage.Instance?.Percent ?? 0;
        var director = TR_GameController.Instance;
        var due = director?.CurrentJob?.Job_Data?.GetJobDueTime() ?? 0;
        if (director is null || !director.Timer.IsAlive() || due <= 0)
        {
            return new TipState(levelMode, 0, 0, damage);
        }

        return new TipState(levelMode, (director.Timer!.minutes * 60) + director.Timer.seconds, due, damage);
    }

    /// <summary>The tip the time left earns (<c>Full</c>) and what is paid of it after the damage (<c>Paid</c>); zeros when the level pays none.</summary>
    public static (int Full, int Paid) TipAsPaid(BRX_GameController gc)
    {
        var rewards = gc.ActiveLevel?.LevelRewards ?? [];
        var state = Current();
        for (var i = 0; i < rewards.Length; i++)
        {
            if (rewards[i] is { RewardType: CurrencyTypes.Coins })
            {
                return (Tip(rewards, i, 0, state with { DamagePercent = 0f }), Tip(rewards, i, 0, state));
            }
        }

        return (0, 0);
    }

    /// <summary>The level controller's reward rule: the tip (a coin reward of a job level) by time left and damage.</summary>
    public static int Adjust(BRX_GameController gc, int index, int amount) =>
        Tip(gc.ActiveLevel?.LevelRewards ?? [], index, amount, Current());
}
