/*
 * Drives the level clock step by step and checks what the player sees of it. Each test loads a
 * level through LoadWithoutBrief, whose optional callback changes the controller's setup for that
 * test. Steps then move game time on while the tests compare GC.LevelTime, the timer text and the
 * result panels. Ticks come one second apart and the first comes at once, so expected texts are
 * one second lower than the plain difference.
 */
using Hookline.Content.Audio;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;

namespace Hookline.Game.Tests.Framework;

public class LevelTimerTests : LevelTestBase
{
    [Fact]
    public void A_2_05_level_counts_down_turns_red_with_a_tick_each_second_and_is_lost_with_reason_0_at_00_00()
    {
        LoadWithoutBrief();
        Assert.Equal("02:05", UI.TimerText!.Content);
        Assert.True(Shown(UI.GameTimer));
        // The first tick falls in the first step, not a second later, so 02:05 is already 02:04
        // here.
        Step();
        Assert.Equal("02:04", UI.TimerText.Content);

        var ticks = new EffectRecorder();
        var ticksAt = new List<string>();
        StepUntil(() => GC.LevelTime == 16, "00:16", 60 * 120);
        Assert.NotEqual(Color.Red, UI.TimerText.Color);
        StepUntil(() =>
        {
            // Comparing the count before and after Look ties a sound to the step that started it,
            // so the text recorded is the one shown with that tick.
            var before = ticks.Started.Count;
            ticks.Look();
            if (ticks.Started.Count > before && ticks.Started[^1] == GameSounds.CountDown)
            {
                ticksAt.Add(UI.TimerText.Content);
            }

            if (GC.LevelTime == 15)
            {
                Assert.Equal(Color.Red, UI.TimerText.Color);
            }

            return Session.CurrentGameState == GameState.GameLoose;
        }, "the level to be lost", 60 * 20);

        // Fifteen entries from 00:15 down to 00:01. A tick at 00:00 would add a sixteenth and
        // fail.
        Assert.Equal(Enumerable.Range(1, 15).Reverse().Select(s => $"00:{s:00}"), ticksAt);
        Assert.Equal("00:00", UI.TimerText.Content);
        Assert.Equal(Color.Red, UI.TimerText.Color);
        // 125 ticks are needed to reach zero. The first costs no time, so the loss comes after
        // about 124 seconds.
        Assert.InRange(Time.GameTime, 123.9, 124.1);

        // Reason 0 is the clock; the failed panel follows the loss delay.
        Assert.True(UI.ReasonPanel!.ActiveSelf);
        Assert.Equal(GC.Reasons[0].Reason, UI.ReasonText!.Content);
        Assert.Same(GC.Reasons[0].Icon, UI.ReasonIcon!.Sprite);
        ticks.Look();
        Assert.Equal(GameSounds.LevelFailed, ticks.Started[^1]);
        Assert.False(Shown(UI.LevelFailed));
        StepSeconds(1.05f);
        Assert.True(Shown(UI.LevelFailed));
        Assert.True(Shown(UI.ReasonPanel));
        Assert.False(Shown(UI.LevelComplete));

        // The timer has stopped with the result.
        StepSeconds(3f);
        Assert.Equal("00:00", UI.TimerText.Content);
        Assert.False(GC.IsInvoking());
    }

    [Fact]
    public void While_the_session_is_paused_the_timer_text_stands_still()
    {
        LoadWithoutBrief();
        // Ticks at 0, 1, 2 and 3 seconds take 125 down to 121. The extra tenth keeps the check
        // away from a tick.
        StepSeconds(3.1f);
        Assert.Equal("02:01", UI.TimerText!.Content);
        Session.PauseTimer();
        StepSeconds(5f);
        Assert.Equal("02:01", UI.TimerText.Content);
        Session.ResumeTimer();
        // One second after resuming gives one tick, so the five paused seconds are not made up
        // for.
        StepSeconds(1f);
        Assert.Equal("02:00", UI.TimerText.Content);
    }

    [Fact]
    public void A_level_without_timer_hides_it_and_keeps_its_full_time()
    {
        LoadWithoutBrief(gc => gc.StartLevel = 2);
        StepSeconds(3f);
        Assert.False(Shown(UI.GameTimer));
        Assert.False(GC.IsInvoking());
        // A clock that ticked would have left 0 within the three seconds.
        Assert.Equal(0, GC.LevelTime);
    }

    [Fact]
    public void A_survival_level_is_won_when_its_time_runs_out()
    {
        LoadWithoutBrief(gc => gc.ModeType = GameMode.SurvivalMode);
        Assert.Equal(GameMode.SurvivalMode, Session.CurrentGameMode);
        Assert.Equal("01:00", UI.TimerText!.Content);

        // Survival shows no objective text.
        Assert.False(UI.ObjectiveText!.Transform.Parent!.GameObject.ActiveSelf);

        StepUntil(() => GC.LevelDecided, "the survival level to end", 60 * 70);
        Assert.Equal("00:00", UI.TimerText.Content);
        Assert.NotEqual(GameState.GameLoose, Session.CurrentGameState);
        StepUntilResultShown();
        Assert.True(Shown(UI.LevelComplete));
        Assert.False(Shown(UI.GameComplete));
        Assert.True(Shown(UI.RewardsPanel));
        Assert.Equal("250", UI.RewardsText[0]!.Content);
    }

    [Fact]
    public void A_survival_level_with_objectives_left_at_00_00_shows_00_minus_01_once_and_stays()
    {
        LoadWithoutBrief(gc =>
        {
            gc.ModeType = GameMode.SurvivalMode;
            // One objective more than the level has by itself, so one is still open when the clock
            // reaches zero and the level stays undecided.
            gc.SurvivalLevel!.Objectives = [.. gc.SurvivalLevel.Objectives, new ObjectivesInfo { Instruction = "And one more" }];
        });
        StepUntil(() => GC.LevelTime == 0, "00:00", 60 * 70);
        Assert.Equal(1, Session.Objectives);
        Assert.False(GC.LevelDecided);
        // Just enough for one more tick, from 0 to -1. If the clock went on, the three seconds
        // after it would bring it to about -4.
        StepSeconds(1.02f);
        Assert.Equal("00:-01", UI.TimerText!.Content);
        StepSeconds(3f);
        Assert.Equal("00:-01", UI.TimerText.Content);
        Assert.Equal(-1, GC.LevelTime);
    }

    [Fact]
    public void A_survival_loss_still_ends_on_the_level_complete_panel()
    {
        LoadWithoutBrief(gc => gc.ModeType = GameMode.SurvivalMode);
        StepSeconds(2f);
        Session.GameLoose(1);

        // Survival shows no reasons.
        Assert.False(GC.EnableReason);
        Assert.False(UI.ReasonPanel!.ActiveSelf);
        StepSeconds(1.05f);
        Assert.True(Shown(UI.LevelFailed));
        // The failed panel is only a stop on the way: the result that follows is the level
        // complete panel, even after a loss.
        StepUntilResultShown();
        Assert.True(Shown(UI.LevelComplete));
    }
}
