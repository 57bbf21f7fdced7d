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

    /// <summary>What the tip is read from: the session's mode, the job clock and the damage done on the job.</summary>
    public readonly record struct TipState(bool LevelMode, int SecondsLeft, int DueSeconds, float Damage);

    /// <summary>The share of the tip the damage leaves; damage that cannot be measured leaves none.</summary>
    public static float DamageFactor(float damage) => float.IsNaN(damage) ? 0f : Math.Clamp(1f - (damage / DamageForNoTip), 0f, 1f);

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
        return (int)MathF.Round(picked * DamageFactor(state.Damage));
    }

    /// <summary>The tip's inputs as the running job has them now.</summary>
    public static TipState Current()
    {
        var levelMode = GameManager.Instance.CurrentGameMode == GameMode.LevelMode;
        var damage = JobDamage.Instance?.Total ?? 0f;
        var director = TR_GameController.Instance;
        var due = director?.CurrentJob?.Job_Data?.GetJobDueTime() ?? 0;
        if (director is null || !director.Timer.IsAlive() || due <= 0)
        {
            return new TipState(levelMode, 0, 0, damage);
        }

        return new TipState(levelMode, (director.Timer!.minutes * 60) + director.Timer.seconds, due, damage);
    }

    /// <summary>The level controller's reward rule: the tip (a coin reward of a job level) by time left and damage.</summary>
    public static int Adjust(BRX_GameController gc, int index, int amount) =>
        Tip(gc.ActiveLevel?.LevelRewards ?? [], index, amount, Current());
}
