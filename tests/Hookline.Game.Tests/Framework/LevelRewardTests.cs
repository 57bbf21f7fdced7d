/*
 * Checks which amount a finished level pays, where it is shown and what reaches the save. Each
 * scenario loads a level, with any changes made before the controller wakes, decides it through
 * the session, then reads the reward texts, the log or the save. Frames stepped between loading
 * and winning matter, because they use up the clock that picks the reward row. Payment is read
 * straight after the win, but panels and the cash total only once the result routine has settled.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;

namespace Hookline.Game.Tests.Framework;

public class LevelRewardTests : LevelTestBase
{
    public LevelRewardTests() => GameManager.Instance.InitializeGame();

    private static RewardData Table(CurrencyTypes type) => new()
    {
        RewardType = type,
        RewardConditions =
        [
            new RewardInfo { MinMaxTime = new Vector2(0, 50), RewardAmount = 100 },
            new RewardInfo { MinMaxTime = new Vector2(51, 100), RewardAmount = 200 },
        ],
    };

    /// <summary>Level 2 with one reward table of 0-50 % → 100 and 51-100 % → 200, and the given clock.</summary>
    private void LoadLevel2(bool timer, int minutes, int seconds, CurrencyTypes type = CurrencyTypes.Coins) =>
        LoadWithoutBrief(gc =>
        {
            // StartLevel counts from 1 while Levels counts from 0, so 2 here and index 1 below
            // mean the same level; change both together.
            gc.StartLevel = 2;
            var level = gc.Levels[1];
            level.EnableTimer = timer;
            level.Minutes = minutes;
            level.Seconds = seconds;
            level.LevelRewards = [Table(type)];
        });

    [Theory]
    [InlineData(false, 1, 0, 200)]
    [InlineData(false, 0, 0, 200)]
    [InlineData(true, 1, 0, 100)]
    public void The_reward_follows_the_share_of_time_left(bool timer, int minutes, int seconds, int expected)
    {
        LoadLevel2(timer, minutes, seconds);
        // These frames put the timed case in the lower row: a 1:00 clock pays 100 after 1.5 s,
        // while the same clock won without a step pays 200. With the timer off the upper row
        // applies, even for a clock of 0:00.
        StepSeconds(1.5f);
        Session.ObjectiveComplete();
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), UI.RewardsText[0]!.Content);
        Assert.Equal(expected, Save.Cash);
        Assert.True(Log.Contains($"Reward # 0-> {expected} Coins"));
    }

    [Fact]
    public void A_timed_level_won_before_its_first_second_is_used_pays_the_full_time_reward()
    {
        // The first tick comes at once: one second is used on the first frame.
        LoadLevel2(timer: true, 1, 0);
        Session.ObjectiveComplete();
        Assert.Equal("200", UI.RewardsText[0]!.Content);
    }

    [Theory]
    [InlineData(CurrencyTypes.Coins, 200)]
    [InlineData(CurrencyTypes.Cash, 0)]
    [InlineData(CurrencyTypes.Other, 0)]
    public void Coin_rewards_are_paid_into_cash_and_other_kinds_are_only_shown(CurrencyTypes type, int paid)
    {
        // Balances other than zero show that the reward is added, not written over: the Coins case
        // ends at 10 + 200 = 210 and the other kinds leave 10. Save.Coins stays at 5 even for a
        // Coins reward.
        Save.Cash = 10;
        Save.Coins = 5;
        LoadLevel2(timer: false, 1, 0, type);
        Session.ObjectiveComplete();
        Assert.Equal("200", UI.RewardsText[0]!.Content);
        Assert.Equal(10 + paid, Save.Cash);
        Assert.Equal(5, Save.Coins);
        Assert.True(Log.Contains($"Reward # 0-> 200 {type}"));
    }

    [Fact]
    public void Every_reward_of_a_level_gets_its_own_text_and_only_its_coins_are_kept()
    {
        // Level 1: coins 0-50 → 100 / 51-100 → 200, and 75 cash shown only.
        LoadWithoutBrief();
        StepSeconds(2f);
        CompleteAllObjectives();
        Assert.Equal("100", UI.RewardsText[0]!.Content);
        Assert.Equal("75", UI.RewardsText[1]!.Content);
        Assert.Equal(100, Save.Cash);
        StepUntilResultShown();
        Assert.Equal("100", UI.CashText!.Content);
    }

    [Fact]
    public void A_reward_whose_conditions_all_miss_grants_nothing_rather_than_the_previous_amount()
    {
        LoadWithoutBrief(gc =>
        {
            gc.StartLevel = 2;
            // The second table covers only 0-10, so a win at 100 % misses it. An amount carried
            // over from the first table would show as 200 and bring the save to 400.
            gc.Levels[1].LevelRewards =
            [
                Table(CurrencyTypes.Coins),
                new RewardData { RewardType = CurrencyTypes.Coins, RewardConditions = [new RewardInfo { MinMaxTime = new Vector2(0, 10), RewardAmount = 999 }] },
            ];
        });
        Session.ObjectiveComplete();
        Assert.Equal("200", UI.RewardsText[0]!.Content);
        Assert.Equal("0", UI.RewardsText[1]!.Content);
        Assert.Equal(200, Save.Cash);
        Assert.True(Log.Contains("Reward # 1 has no condition for 100 %", LogLevel.Warning));
    }

    [Fact]
    public void A_reward_without_a_text_in_the_panel_is_still_paid_and_the_gap_is_reported()
    {
        LoadWithoutBrief(gc =>
        {
            gc.StartLevel = 2;
            gc.Interface.RewardsText = [];
        });
        Session.ObjectiveComplete();
        Assert.Equal(200, Save.Cash);
        Assert.True(Log.Contains("Reward # 0 has no text in the rewards panel.", LogLevel.Warning));
        // Stepping on to the result shows that the missing text does not stop the routine that
        // opens the panel.
        StepUntilResultShown();
        Assert.True(Shown(UI.LevelComplete));
    }

    [Fact]
    public void A_lost_level_pays_nothing_and_hides_the_rewards()
    {
        LoadLevel2(timer: false, 1, 0);
        Session.GameLoose(0);
        StepUntilResultShown();
        Assert.Equal(0, Save.Cash);
        Assert.False(Shown(UI.RewardsPanel));
        Assert.Equal(1, Save.Level);
    }
}
