using System.Globalization;
using System.Text;
using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Game.Jobs;

/// <summary>
/// The countdown of the running job, shown as MM:SS in one label or as four flip digits that
/// roll upward like a mechanical counter. The last 15 seconds are red and tick audibly; reaching
/// zero calls the end subscribers once.
/// </summary>
public class TR_Timer : Component
{
    public enum Type
    {
        Simple = 0,
        Animated = 1,
    }

    public delegate void TimerEndDelegate();

    public const string TimeFormat = "{0:00}:{1:00}";

    private static readonly CompositeFormat CachedFormat = CompositeFormat.Parse(TimeFormat);

    /// <summary>The last seconds that are shown red and tick with the countdown sound.</summary>
    public const int WarningSeconds = 15;

    public const float FlipDuration = 0.4f;

    public int LevelTime = 1;
    public string CurrentTime = string.Empty;
    public Type TimerType;
    public Color NormalColor = Color.White;
    public Text? SimpleTimer;

    public RectTransform? Minute0_Top;
    public RectTransform? Minute0_Bot;
    public RectTransform? Minute1_Top;
    public RectTransform? Minute1_Bot;
    public RectTransform? Second0_Top;
    public RectTransform? Second0_Bot;
    public RectTransform? Second1_Top;
    public RectTransform? Second1_Bot;

    public UIEvent OnTimerEnd = new();
    public TimerEndDelegate? TimerEndLogic;

    public bool TimerRunning;
    public bool CanStartTimer;
    public bool ColorChanged;
    public int minutes;
    public int seconds;

    public float TopPosY;
    public float MidPosY;
    public float BotPosY;

    public bool SwapSec0;
    public bool SwapSec1;
    public bool SwapMin0;
    public bool SwapMin1;

    public RectTransform? CurrentSecond0Center;
    public RectTransform? CurrentSecond0Bottom;
    public RectTransform? CurrentSecond1Center;
    public RectTransform? CurrentSecond1Bottom;
    public RectTransform? CurrentMinute0Center;
    public RectTransform? CurrentMinute0Bottom;
    public RectTransform? CurrentMinute1Center;
    public RectTransform? CurrentMinute1Bottom;

    // The digit window is measured on the first setting, while every pair still sits as authored.
    private bool _layoutMeasured;

    /// <summary>Loads <paramref name="Time"/> seconds, shows them and arms the timer (it does not start).</summary>
    public void SetTimer(int Time)
    {
        if (Time < 0)
        {
            Log.Warning($"TR_Timer: a negative time ({Time} s) cannot count down; the timer is set to 0.");
            Time = 0;
        }

        if (Time >= 6000 && TimerType == Type.Animated)
        {
            Log.Warning($"TR_Timer: {Time} s is 100 minutes or more; the flip digits show only two minute digits.");
        }

        CancelInvoke(GameTimer);
        LevelTime = Time;
        minutes = Time / 60;
        seconds = Time % 60;
        CurrentTime = Format(minutes, seconds);

        if (TimerType == Type.Simple)
        {
            foreach (var label in ShownLabels())
            {
                label.Enabled = false;
            }

            if (SimpleTimer.IsAlive())
            {
                SimpleTimer.Content = CurrentTime;
                SimpleTimer.Enabled = true;
            }
        }
        else
        {
            if (SimpleTimer.IsAlive())
            {
                SimpleTimer.Enabled = false;
            }

            PlaceDigits();
            SetLabel(Minute0_Top, CurrentTime[1]);
            SetLabel(Minute1_Top, CurrentTime[0]);
            SetLabel(Second0_Top, CurrentTime[4]);
            SetLabel(Second1_Top, CurrentTime[3]);
        }

        foreach (var label in ShownLabels())
        {
            label.Color = NormalColor;
        }

        ColorChanged = false;
        TimerRunning = false;
        CanStartTimer = true;
    }

    /// <summary>Ticks once at once and then every second of game time.</summary>
    public void StartTimer()
    {
        if (!CanStartTimer || TimerRunning)
        {
            Log.Message("Timer Already Running!");
            return;
        }

        if (LevelTime == 0)
        {
            Log.Message("Timer Value Not Set!");
            return;
        }

        TimerRunning = true;
        InvokeRepeating(GameTimer, 1f, 1f);
        GameTimer();
    }

    /// <summary>
    /// Puts <paramref name="extraSeconds"/> more on the countdown and shows them at once; a running
    /// timer goes on ticking from the new time, and the end is still reported once.
    /// </summary>
    public void AddTime(int extraSeconds)
    {
        if (extraSeconds <= 0 || !CanStartTimer)
        {
            return;
        }

        var running = TimerRunning;
        SetTimer(LevelTime + extraSeconds);
        if (running)
        {
            TimerRunning = true;
            InvokeRepeating(GameTimer, 1f, 1f);
        }
    }

    public void PauseTimer()
    {
        TimerRunning = false;
        CancelInvoke(GameTimer);
    }

    public void ResumeTimer() => StartTimer();

    private void GameTimer()
    {
        if (LevelTime >= 0)
        {
            LevelTime--;
        }

        minutes = LevelTime / 60;
        seconds = LevelTime % 60;

        if (LevelTime is >= 1 and <= WarningSeconds)
        {
            if (!ColorChanged)
            {
                ColorChanged = true;
                foreach (var label in ShownLabels())
                {
                    label.Color = Color.Red;
                }
            }

            TR_SFXController.Instance?.PlayCountDownSound(1f);
        }
        else if (LevelTime == 0)
        {
            TimerEnd();
        }

        CurrentTime = Format(minutes, seconds);
        if (TimerType == Type.Simple)
        {
            if (SimpleTimer.IsAlive())
            {
                SimpleTimer.Content = CurrentTime;
            }

            return;
        }

        FlipDigit(Second0_Top, Second0_Bot, ref SwapSec0, ref CurrentSecond0Center, ref CurrentSecond0Bottom, CurrentTime[4]);
        if ((seconds + 1) % 10 == 0)
        {
            FlipDigit(Second1_Top, Second1_Bot, ref SwapSec1, ref CurrentSecond1Center, ref CurrentSecond1Bottom, CurrentTime[3]);
        }

        if ((seconds + 1) % 60 == 0)
        {
            FlipDigit(Minute0_Top, Minute0_Bot, ref SwapMin0, ref CurrentMinute0Center, ref CurrentMinute0Bottom, CurrentTime[1]);

            // Above ten minutes the tens digit rolls on every minute change, even to the same value.
            if (LevelTime + 1 >= 600)
            {
                FlipDigit(Minute1_Top, Minute1_Bot, ref SwapMin1, ref CurrentMinute1Center, ref CurrentMinute1Bottom, CurrentTime[0]);
            }
        }
    }

    private void TimerEnd()
    {
        TimerRunning = false;
        CancelInvoke(GameTimer);

        // Taken off the list before the calls, so the end is reported once even if a subscriber restarts the timer.
        var subscribers = TimerEndLogic;
        TimerEndLogic = null;
        Subscribers.CallEach(subscribers, s => s(), "TR_Timer end subscriber");

        OnTimerEnd?.Invoke();
    }

    private void FlipDigit(RectTransform? top, RectTransform? bot, ref bool swap, ref RectTransform? center, ref RectTransform? bottom, char digit)
    {
        if (!swap)
        {
            center = top;
            bottom = bot;
        }
        else
        {
            center = bot;
            bottom = top;
        }

        swap = !swap;
        if (!center.IsAlive() || !bottom.IsAlive())
        {
            return;
        }

        // A flip still rolling (time sped up) lands first, so the pair never loses its places.
        Tweens.Kill(center.GameObject, complete: true);
        Tweens.Kill(bottom.GameObject, complete: true);

        SetLabel(bottom, digit);
        var leaving = center;
        leaving.TweenAnchoredY(TopPosY, FlipDuration).SetTarget(leaving.GameObject).OnComplete(() => leaving.AnchoredY = BotPosY);
        bottom.TweenAnchoredY(MidPosY, FlipDuration).SetTarget(bottom.GameObject);
    }

    /// <summary>Measures the digit window once and puts every pair back as authored: top in the window, bottom below it.</summary>
    private void PlaceDigits()
    {
        if (!_layoutMeasured)
        {
            if (!Second0_Top.IsAlive() || !Second0_Bot.IsAlive())
            {
                Log.Warning("TR_Timer: the flip digits need Second0_Top and Second0_Bot to measure the digit window.");
                return;
            }

            TopPosY = -Second0_Bot.AnchoredY;
            MidPosY = Second0_Top.AnchoredY;
            BotPosY = Second0_Bot.AnchoredY;
            _layoutMeasured = true;
            return;
        }

        foreach (var (top, bot) in new[] { (Minute0_Top, Minute0_Bot), (Minute1_Top, Minute1_Bot), (Second0_Top, Second0_Bot), (Second1_Top, Second1_Bot) })
        {
            Place(top, MidPosY);
            Place(bot, BotPosY);
        }

        SwapSec0 = SwapSec1 = SwapMin0 = SwapMin1 = false;
    }

    private static void Place(RectTransform? panel, float y)
    {
        if (panel.IsAlive())
        {
            Tweens.Kill(panel.GameObject);
            panel.AnchoredY = y;
        }
    }

    private static void SetLabel(RectTransform? panel, char digit)
    {
        var label = panel.IsAlive() ? panel.GetComponentInChildren<Text>(includeInactive: true) : null;
        if (label.IsAlive())
        {
            label.Content = digit.ToString();
        }
    }

    private List<Text> ShownLabels()
    {
        var labels = GetComponentsInChildren<Text>(includeInactive: false);
        labels.RemoveAll(l => !l.Enabled);
        return labels;
    }

    /// <summary>Minutes and seconds as "{0:00}:{1:00}", e.g. 02:05.</summary>
    public static string Format(int minutes, int seconds) => string.Format(CultureInfo.InvariantCulture, CachedFormat, minutes, seconds);
}
