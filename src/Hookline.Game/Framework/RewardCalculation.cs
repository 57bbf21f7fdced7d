using Hookline.Game.Core;

namespace Hookline.Game.Framework;

/// <summary>
/// What a won level is paid from: its reward records, the seconds left on the level clock and the
/// level's total time, and the game's own rule for an amount (reward index, amount the conditions
/// gave → amount paid), when it has one.
/// </summary>
public readonly record struct RewardInput(IReadOnlyList<RewardData?> Rewards, int LevelTime, int TotalSeconds, Func<int, int, int>? Adjust = null);

/// <summary>
/// One reward: its currency, the amount its time conditions gave (<see cref="Conditions"/>, 0 when
/// none matched), and the amount paid after the game's rule (<see cref="Amount"/>).
/// </summary>
public readonly record struct RewardLine(CurrencyTypes Type, int Conditions, int Amount, bool Matched);

/// <summary>The share of level time left the conditions were read against, and one line per reward, in order.</summary>
public sealed record RewardResult(float TimePerct, int Percent, IReadOnlyList<RewardLine> Lines);

/// <summary>The reward amounts of a won level, from its inputs alone: no scene, save or session is read.</summary>
public static class RewardCalculation
{
    /// <summary>
    /// The share of level time left, in percent. The division is taken in whole numbers first, so
    /// any second used drops it to 0 and only added time lifts it above 100; a level whose total
    /// time is 0 counts as no time used, like a level without a timer.
    /// </summary>
    public static float TimePercent(int levelTime, int totalSeconds)
    {
        // In longs: the lowest int over -1 does not fit an int.
        return totalSeconds == 0 ? 100f : 100f * ((long)levelTime / totalSeconds);
    }

    /// <summary>The amount of the last condition whose range (both ends included) holds <paramref name="percent"/>; none when no range does.</summary>
    public static int? Pick(IReadOnlyList<RewardInfo?>? conditions, int percent)
    {
        int? picked = null;
        foreach (var condition in conditions ?? [])
        {
            if (condition is not null && condition.MinMaxTime.X <= percent && percent <= condition.MinMaxTime.Y)
            {
                picked = condition.RewardAmount;
            }
        }

        return picked;
    }

    /// <summary>
    /// Every reward's amount. A reward whose conditions all miss gives 0, never the amount left
    /// over from the reward before it. The game's rule never makes a reward negative.
    /// </summary>
    public static RewardResult Calculate(RewardInput input)
    {
        var timePerct = TimePercent(input.LevelTime, input.TotalSeconds);
        var percent = (int)timePerct;
        var rewards = input.Rewards ?? [];
        var lines = new RewardLine[rewards.Count];
        for (var i = 0; i < lines.Length; i++)
        {
            var data = rewards[i];
            var picked = Pick(data?.RewardConditions, percent);
            var amount = picked ?? 0;
            var paid = input.Adjust is { } adjust ? Math.Max(0, adjust(i, amount)) : amount;
            lines[i] = new RewardLine(data?.RewardType ?? CurrencyTypes.Coins, amount, paid, picked.HasValue);
        }

        return new RewardResult(timePerct, percent, lines);
    }
}
