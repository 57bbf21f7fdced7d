/*
 * Exercises the countdown timer on a hand-built panel, both as plain text and as flip digits. The
 * constructor wires one text and four digit pairs to a new timer; each test then picks a mode,
 * calls SetTimer before StartTimer and steps the engine. Starting takes the first second off at
 * once, so expected times are one lower than the time elapsed would suggest. The flip tests look
 * at the height and label of each panel, and the sound tests count the calls made on
 * CountingSounds.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Jobs;

namespace Hookline.Game.Tests.Jobs;

public class TimerTests : EngineTestBase
{
    /// <summary>
    /// Height of a panel standing in the window; Bot is where its partner waits, exactly one panel
    /// height of 60 lower.
    /// </summary>
    private const float Mid = 0f;
    private const float Bot = -60f;

    private readonly CountingSounds _sounds;
    private readonly TR_Timer _timer;

    public TimerTests()
    {
        Screen.SetSize(1920, 1080);
        // Created before the timer so that its countdown calls have a player to land on.
        _sounds = new GameObject("Sounds").AddComponent<CountingSounds>();
        var canvas = UIFactory.CreateCanvas();
        var panel = UIFactory.CreateRect("Timer", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(300f, 80f), new Vector2(0f, -60f));
        _timer = panel.GameObject.AddComponent<TR_Timer>();
        _timer.NormalColor = new Color(0.9f, 0.9f, 0.2f);
        _timer.SimpleTimer = UIFactory.CreateText("Simple", panel.Transform, "--:--", 40f, Color.White);
        _timer.Minute1_Top = Digit(panel.Transform, "Minute1_Top", Mid);
        _timer.Minute1_Bot = Digit(panel.Transform, "Minute1_Bot", Bot);
        _timer.Minute0_Top = Digit(panel.Transform, "Minute0_Top", Mid);
        _timer.Minute0_Bot = Digit(panel.Transform, "Minute0_Bot", Bot);
        _timer.Second1_Top = Digit(panel.Transform, "Second1_Top", Mid);
        _timer.Second1_Bot = Digit(panel.Transform, "Second1_Bot", Bot);
        _timer.Second0_Top = Digit(panel.Transform, "Second0_Top", Mid);
        _timer.Second0_Bot = Digit(panel.Transform, "Second0_Bot", Bot);
    }

    /// <summary>
    /// Ordered from tens of minutes to seconds, top before bottom, so digit d has its panels at 2d
    /// and 2d + 1. The flip test relies on this order.
    /// </summary>
    private RectTransform[] Pairs => [_timer.Minute1_Top!, _timer.Minute1_Bot!, _timer.Minute0_Top!, _timer.Minute0_Bot!, _timer.Second1_Top!, _timer.Second1_Bot!, _timer.Second0_Top!, _timer.Second0_Bot!];

    [Fact]
    public void A_simple_timer_shows_the_set_time_and_the_first_tick_comes_at_once()
    {
        _timer.SetTimer(125);
        Assert.Equal("02:05", _timer.SimpleTimer!.Content);
        Assert.False(_timer.TimerRunning);
        // In simple mode the flip labels are hidden and only the plain text shows.
        Assert.All(Pairs, p => Assert.False(p.GetComponentInChildren<Text>()!.Enabled));
        Assert.Equal(_timer.NormalColor, _timer.SimpleTimer.Color);

        _timer.StartTimer();
        Assert.Equal("02:04", _timer.SimpleTimer.Content);
        // The next tick is due one second after the start, so the time still stands at 0.95 s and
        // has moved on by 1.05 s.
        StepSeconds(0.95f);
        Assert.Equal("02:04", _timer.SimpleTimer.Content);
        StepSeconds(0.1f);
        Assert.Equal("02:03", _timer.SimpleTimer.Content);
    }

    [Fact]
    public void The_last_fifteen_seconds_are_red_and_tick_and_zero_ends_the_timer_once_without_a_tick()
    {
        var ends = 0;
        var authored = 0;
        _timer.TimerEndLogic += () => ends++;
        _timer.OnTimerEnd.AddListener(() => authored++);
        // Seventeen drops to 16 on starting, which is still outside the red range; the next tick
        // reaches 15, the first red and audible second.
        _timer.SetTimer(17);
        _timer.StartTimer();
        Assert.Equal("00:16", _timer.CurrentTime);
        Assert.Equal(_timer.NormalColor, _timer.SimpleTimer!.Color);
        Assert.Equal(0, _sounds.Count("CountDown"));

        StepSeconds(1.02f);
        Assert.Equal("00:15", _timer.CurrentTime);
        Assert.Equal(Color.Red, _timer.SimpleTimer.Color);
        Assert.Equal(1, _sounds.Count("CountDown"));

        StepSeconds(14f);
        Assert.Equal("00:01", _timer.CurrentTime);
        // One sound for each second from 15 down to 1; reaching zero adds none.
        Assert.Equal(15, _sounds.Count("CountDown"));
        Assert.Equal(0, ends);

        StepSeconds(1f);
        Assert.Equal("00:00", _timer.CurrentTime);
        Assert.Equal(15, _sounds.Count("CountDown"));
        Assert.Equal((1, 1), (ends, authored));
        Assert.False(_timer.TimerRunning);

        // Set and run again: the code subscribers were taken off at the end.
        _timer.SetTimer(2);
        Assert.Equal(_timer.NormalColor, _timer.SimpleTimer.Color);
        _timer.StartTimer();
        StepSeconds(3f);
        // The code subscriber stays at one call because it was removed when the first run ended,
        // while the listener on OnTimerEnd is kept and hears the second run too.
        Assert.Equal((1, 2), (ends, authored));
    }

    [Fact]
    public void Pause_keeps_the_time_and_resume_goes_on_from_it()
    {
        _timer.SetTimer(60);
        _timer.StartTimer();
        StepSeconds(2.05f);
        // 60 becomes 59 on starting, then 58 and 57 after two full seconds.
        Assert.Equal(57, _timer.LevelTime);
        _timer.PauseTimer();
        StepSeconds(5f);
        Assert.Equal(57, _timer.LevelTime);
        Assert.False(_timer.TimerRunning);
        _timer.ResumeTimer();
        // Resuming takes a second off at once, just as starting does.
        Assert.Equal(56, _timer.LevelTime);
        StepSeconds(1.02f);
        Assert.Equal(55, _timer.LevelTime);
    }

    [Fact]
    public void Starting_twice_unset_or_at_zero_is_refused_with_its_message()
    {
        // A timer that was never set answers with the already-running message; the value-not-set
        // message comes after an explicit zero.
        _timer.StartTimer();
        Assert.True(Log.Contains("Timer Already Running!"));
        Assert.False(_timer.TimerRunning);

        _timer.SetTimer(0);
        _timer.StartTimer();
        Assert.True(Log.Contains("Timer Value Not Set!"));
        Assert.False(_timer.TimerRunning);

        _timer.SetTimer(30);
        _timer.StartTimer();
        // The message is already in the log from the first call, so the entries are counted to
        // prove that this start added one.
        var before = Log.Entries.Count(e => e.Text.Contains("Timer Already Running!", StringComparison.Ordinal));
        _timer.StartTimer();
        Assert.Equal(before + 1, Log.Entries.Count(e => e.Text.Contains("Timer Already Running!", StringComparison.Ordinal)));
        // 29 shows that the refused start took no extra second off.
        Assert.Equal(29, _timer.LevelTime);
    }

    [Fact]
    public void A_negative_time_is_refused_instead_of_counting_down_forever()
    {
        _timer.SetTimer(-5);
        Assert.Equal(0, _timer.LevelTime);
        Assert.Equal("00:00", _timer.CurrentTime);
        _timer.StartTimer();
        Assert.False(_timer.TimerRunning);
    }

    [Fact]
    public void The_game_time_scale_slows_the_ticks()
    {
        _timer.SetTimer(30);
        _timer.StartTimer();
        Time.TimeScale = 0.01f;
        // Ten seconds at a scale of 0.01 are only 0.1 s of game time, too little for a tick. The
        // 1.02 s at full speed that follow bring one tick, not two.
        StepSeconds(10f);
        Assert.Equal(29, _timer.LevelTime);
        Time.TimeScale = 1f;
        StepSeconds(1.02f);
        Assert.Equal(28, _timer.LevelTime);
    }

    /// <summary>
    /// Each case starts at the set time and rolls to one second less. 540 goes from 09:00 to 08:59,
    /// so the tens of minutes stay still. 900 goes from 15:00 to 14:59, where the tens digit
    /// remains 1 but is still expected to roll.
    /// </summary>
    [Theory]
    [InlineData(600, "09:59", new[] { "Minute1", "Minute0", "Second1", "Second0" })]
    [InlineData(540, "08:59", new[] { "Minute0", "Second1", "Second0" })]
    [InlineData(900, "14:59", new[] { "Minute1", "Minute0", "Second1", "Second0" })]
    [InlineData(125, "02:04", new[] { "Second0" })]
    [InlineData(130, "02:09", new[] { "Second1", "Second0" })]
    public void The_flip_digits_roll_the_digits_that_change_and_the_tens_above_ten_minutes(int set, string shown, string[] flipped)
    {
        _timer.TimerType = TR_Timer.Type.Animated;
        _timer.SetTimer(set);
        Assert.False(_timer.SimpleTimer!.Enabled);
        _timer.StartTimer();
        Assert.Equal(shown, _timer.CurrentTime);
        // Long enough for the roll to finish and too short for the next tick.
        StepSeconds(0.5f);

        string[] digits = ["Minute1", "Minute0", "Second1", "Second0"];
        // Positions of the digits in "mm:ss"; index 2 is the colon.
        int[] characterOf = [0, 1, 3, 4];
        for (var d = 0; d < digits.Length; d++)
        {
            var top = Pairs[2 * d];
            var bot = Pairs[(2 * d) + 1];
            if (flipped.Contains(digits[d]))
            {
                // The new digit stands in the window; the old one waits below for the next roll.
                Assert.Equal(Mid, bot.AnchoredY, 2);
                Assert.Equal(Bot, top.AnchoredY, 2);
                Assert.Equal(shown[characterOf[d]].ToString(), Label(bot));
            }
            else
            {
                Assert.Equal(Mid, top.AnchoredY, 2);
                Assert.Equal(Bot, bot.AnchoredY, 2);
            }
        }
    }

    [Fact]
    public void A_flip_rises_out_of_the_window_while_the_next_digit_rises_into_it()
    {
        _timer.TimerType = TR_Timer.Type.Animated;
        _timer.SetTimer(12);
        Assert.Equal("0012", Label(_timer.Minute1_Top!) + Label(_timer.Minute0_Top!) + Label(_timer.Second1_Top!) + Label(_timer.Second0_Top!));
        _timer.StartTimer();
        StepSeconds(0.2f);
        // Partway through the roll the old digit is above its resting place, at most one panel
        // height up, and the new one is between its waiting place and the window.
        Assert.InRange(_timer.Second0_Top!.AnchoredY, Mid + 1f, -Bot);
        Assert.InRange(_timer.Second0_Bot!.AnchoredY, Bot + 1f, Mid - 1f);
        Assert.Equal("1", Label(_timer.Second0_Bot));

        // Two rolls later the first panel is back in the window with the next digit.
        StepSeconds(1f);
        // By 1.2 s the time has gone from 11 to 10, so the top panel has been reused and carries
        // the 0.
        Assert.Equal("0", Label(_timer.Second0_Top));
        StepSeconds(0.5f);
        Assert.Equal(Mid, _timer.Second0_Top.AnchoredY, 2);
        Assert.Equal(Bot, _timer.Second0_Bot.AnchoredY, 2);
        Assert.All(Pairs, p => Assert.Equal(Color.Red, p.GetComponentInChildren<Text>()!.Color));
    }

    [Fact]
    public void Setting_the_flip_timer_again_puts_every_pair_back_in_place()
    {
        _timer.TimerType = TR_Timer.Type.Animated;
        _timer.SetTimer(30);
        _timer.StartTimer();
        StepSeconds(1.5f);
        _timer.PauseTimer();
        _timer.SetTimer(45);
        // Setting a new time has to restore the starting layout at once, without a step, even
        // after rolls have swapped the panels.
        Assert.All(new[] { _timer.Minute1_Top!, _timer.Minute0_Top!, _timer.Second1_Top!, _timer.Second0_Top! }, p => Assert.Equal(Mid, p.AnchoredY, 2));
        Assert.Equal("5", Label(_timer.Second0_Top!));
        _timer.StartTimer();
        StepSeconds(0.5f);
        // 45 becomes 44 on starting, and the first roll again brings in the bottom panel.
        Assert.Equal(Mid, _timer.Second0_Bot!.AnchoredY, 2);
        Assert.Equal("4", Label(_timer.Second0_Bot));
    }

    /// <summary>
    /// The text is a child of the moving panel, so a label travels with its digit.
    /// </summary>
    private static RectTransform Digit(Transform parent, string name, float y)
    {
        var rect = UIFactory.CreateRect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(50f, 60f), new Vector2(0f, y));
        UIFactory.CreateText("Label", rect.Transform, "0", 48f, Color.White);
        return rect;
    }

    private static string Label(RectTransform pair) => pair.GetComponentInChildren<Text>()!.Content;
}
