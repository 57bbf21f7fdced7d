using System.Numerics;
using Hookline.Content.Town.Damage;
using Hookline.Game.Core;
using Hookline.Game.Framework;

namespace Hookline.Game.Tests.Framework;

/// <summary>The reward amounts of a won level as a function of its records, its clock, the job's due time and the damage done.</summary>
public sealed class RewardCalculationTests
{
    private static RewardData Table(CurrencyTypes type, params (float Min, float Max, int Amount)[] conditions) => new()
    {
        RewardType = type,
        RewardConditions = [.. conditions.Select(c => new RewardInfo { MinMaxTime = new Vector2(c.Min, c.Max), RewardAmount = c.Amount })],
    };

    /// <summary>The level test's reward: 0-50 % of the time left → 100, 51-100 % → 200.</summary>
    private static RewardData[] HalfAndFull => [Table(CurrencyTypes.Coins, (0, 50, 100), (51, 100, 200))];

    [Theory]
    [InlineData(60, 60, 100f, 200, true)] // no second used
    [InlineData(59, 60, 0f, 100, true)] // one second used: whole-number division drops the share to 0
    [InlineData(0, 60, 0f, 100, true)] // all the time used
    [InlineData(0, 0, 100f, 200, true)] // a level without any time counts as none used
    [InlineData(45, 0, 100f, 200, true)]
    [InlineData(90, 60, 100f, 200, true)] // time added, but less than a whole level's worth
    [InlineData(120, 60, 200f, 0, false)] // twice the time: no condition reaches 200 %
    [InlineData(-1, 60, 0f, 100, true)] // the survival clock one tick past zero
    [InlineData(-60, 60, -100f, 0, false)]
    [InlineData(60, -60, -100f, 0, false)] // a negative authored time
    [InlineData(int.MinValue, -1, 214748364800f, 0, false)] // does not fit an int: no overflow
    [InlineData(int.MaxValue, 1, 214748364800f, 0, false)]
    public void The_share_of_level_time_left_picks_the_reward(int levelTime, int totalSeconds, float timePerct, int amount, bool matched)
    {
        var result = RewardCalculation.Calculate(new RewardInput(HalfAndFull, levelTime, totalSeconds));
        Assert.Equal(timePerct, result.TimePerct);
        var line = Assert.Single(result.Lines);
        Assert.Equal(new RewardLine(CurrencyTypes.Coins, amount, amount, matched), line);
    }

    public static TheoryData<RewardData?[], int[], bool[]> Records => new()
    {
        // The last matching condition wins.
        { [Table(CurrencyTypes.Coins, (0, 100, 5), (50, 100, 7))], [7], [true] },

        // A miss is 0, not what the reward before it gave.
        { [HalfAndFull[0], Table(CurrencyTypes.Coins, (0, 10, 999))], [200, 0], [true, false] },

        // Both ends of a range count.
        { [Table(CurrencyTypes.Cash, (100, 100, 3))], [3], [true] },

        // A range that is no number never matches; a missing record or condition is a miss.
        { [Table(CurrencyTypes.Coins, (float.NaN, float.NaN, 9)), null, new RewardData { RewardConditions = [null!] }], [0, 0, 0], [false, false, false] },
        { [], [], [] },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_reward_record_is_read_on_its_own(RewardData?[] rewards, int[] amounts, bool[] matched)
    {
        var lines = RewardCalculation.Calculate(new RewardInput(rewards, 30, 30)).Lines;
        Assert.Equal(amounts, lines.Select(l => l.Amount));
        Assert.Equal(matched, lines.Select(l => l.Matched));
    }

    [Fact]
    public void The_games_rule_sees_each_reward_and_never_makes_one_negative()
    {
        var seen = new List<(int, int)>();
        var rewards = new[] { HalfAndFull[0], Table(CurrencyTypes.Other, (0, 100, 30)) };
        var result = RewardCalculation.Calculate(new RewardInput(rewards, 60, 60, (i, amount) =>
        {
            seen.Add((i, amount));
            return i == 0 ? amount + 1 : -amount;
        }));
        Assert.Equal([(0, 200), (1, 30)], seen);
        Assert.Equal(
            [new RewardLine(CurrencyTypes.Coins, 200, 201, true), new RewardLine(CurrencyTypes.Other, 30, 0, true)],
            result.Lines);
    }

    /// <summary>A job level as the gameplay scene builds it: the pay shown in cash, the tip in coins; the level clock is off, so no time is used.</summary>
    private static RewardData[] JobLevel(int pay) =>
        [Table(CurrencyTypes.Cash, (0, 100, pay)), Table(CurrencyTypes.Coins, [.. TipRule.Tiers.Select(t => ((float)t.Min, (float)t.Max, t.Amount))])];

    [Theory]
    [InlineData(300, 300, 0f, 40)] // no time used, no damage: the full tip
    [InlineData(0, 300, 0f, 10)] // done exactly on the due time
    [InlineData(-30, 300, 0f, 10)] // over the due time
    [InlineData(int.MinValue, 300, 0f, 10)]
    [InlineData(24, 100, 0f, 10)] // the tiers' edges
    [InlineData(25, 100, 0f, 25)]
    [InlineData(49, 100, 0f, 25)]
    [InlineData(50, 100, 0f, 40)]
    [InlineData(500, 100, 0f, 40)] // more time left than was due
    [InlineData(int.MaxValue, 1, 0f, 40)]
    [InlineData(0, 0, 0f, 40)] // a job without a due time
    [InlineData(0, -5, 0f, 40)]
    [InlineData(300, 300, 0.1f, 40)] // damage (percent) takes its share, rounded to the nearest (to even on a half)
    [InlineData(300, 300, 1f, 39)]
    [InlineData(300, 300, 10f, 32)]
    [InlineData(300, 300, 25f, 20)]
    [InlineData(30, 100, 25f, 12)]
    [InlineData(300, 300, TipRule.DamageForNoTip, 0)]
    [InlineData(300, 300, 1e9f, 0)]
    [InlineData(300, 300, float.PositiveInfinity, 0)]
    [InlineData(300, 300, float.NaN, 0)] // damage that cannot be measured earns no tip
    [InlineData(300, 300, -100f, 40)] // negative damage is no damage
    [InlineData(300, 300, float.NegativeInfinity, 40)]
    public void The_tip_follows_the_due_time_left_less_the_damage_and_the_pay_stays(int secondsLeft, int dueSeconds, float damage, int tip)
    {
        var rewards = JobLevel(120);
        var state = new TipRule.TipState(LevelMode: true, secondsLeft, dueSeconds, damage);
        var result = RewardCalculation.Calculate(new RewardInput(rewards, dueSeconds, dueSeconds, (i, amount) => TipRule.Tip(rewards, i, amount, state)));
        Assert.Equal(
            [new RewardLine(CurrencyTypes.Cash, 120, 120, true), new RewardLine(CurrencyTypes.Coins, TipRule.Tiers[^1].Amount, tip, true)],
            result.Lines);
    }

    [Theory]
    [InlineData(false, 1, 17, 17)] // survival plays no job: the coins are what the level clock gave
    [InlineData(true, 0, 17, 17)] // the pay is not the tip's to cut
    [InlineData(true, 2, 17, 17)] // no such reward
    [InlineData(true, -1, 17, 17)]
    public void Only_the_coin_reward_of_a_numbered_level_is_a_tip(bool levelMode, int index, int amount, int paid) =>
        Assert.Equal(paid, TipRule.Tip(JobLevel(120), index, amount, new TipRule.TipState(levelMode, 0, 300, TipRule.DamageForNoTip)));
}
