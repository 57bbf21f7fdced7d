using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Game.Jobs;

/// <summary>
/// The endless shift of survival mode: jobs drawn at random from the unlocked ones, one after
/// another, against one shift clock. A job starts with the time the shift has left plus a share
/// of its own due time, a share that shrinks as the shift goes on; the shift ends when the clock
/// runs out on a job. Each job is played in a freshly loaded gameplay scene, so the shift is kept
/// here between those scenes; any other way into gameplay starts a new one.
/// </summary>
public static class EndlessShift
{
    /// <summary>Share of a job's due time the shift clock gains for the first job after one done …</summary>
    public const float FirstGainShare = 0.9f;

    /// <summary>… less this for every further job done, down to <see cref="LeastGainShare"/>.</summary>
    public const float GainShareStep = 0.1f;

    public const float LeastGainShare = 0.5f;

    private static bool _carryOn;

    static EndlessShift() => StaticState.Register(Reset);

    /// <summary>Jobs done in this shift.</summary>
    public static int JobsDone { get; private set; }

    /// <summary>Cash the shift's jobs paid.</summary>
    public static int CashEarned { get; private set; }

    /// <summary>Seconds the shift clock had left when the last job was done.</summary>
    public static int SecondsLeft { get; private set; }

    /// <summary>Seconds the clock gained for the job drawn last (0 for a shift's first job).</summary>
    public static int LastGain { get; private set; }

    /// <summary>1-based number of the job drawn last; 0 before the first.</summary>
    public static int LastJob { get; private set; }

    /// <summary>True once the clock ran out: the shift is over and its result stands.</summary>
    public static bool Over { get; private set; }

    /// <summary>The next gameplay scene goes on with this shift (set between two of its jobs).</summary>
    public static bool CarryingOn => _carryOn;

    /// <summary>Starts a new shift, unless the scene was loaded to go on with the current one.</summary>
    public static void BeginOrCarryOn()
    {
        if (_carryOn)
        {
            _carryOn = false;
            return;
        }

        Reset();
    }

    /// <summary>The scene about to load plays the shift's next job.</summary>
    public static void CarryOn() => _carryOn = !Over && JobsDone > 0;

    /// <summary>
    /// Draws the next job, 1-based, from jobs 1 to <paramref name="unlocked"/>: never the job just
    /// played when there is another.
    /// </summary>
    public static int DrawJob(int unlocked)
    {
        var pool = Math.Max(1, unlocked);
        var job = Rng.Range(1, pool + 1);
        if (pool > 1 && job == LastJob)
        {
            job = (job % pool) + 1;
        }

        LastJob = job;
        return job;
    }

    /// <summary>The shift clock a job of <paramref name="dueSeconds"/> starts with; records the gain.</summary>
    public static int ClockFor(int dueSeconds)
    {
        var due = Math.Max(0, dueSeconds);
        if (JobsDone == 0)
        {
            LastGain = 0;
            return due;
        }

        var share = Math.Max(LeastGainShare, FirstGainShare - (GainShareStep * (JobsDone - 1)));
        LastGain = (int)MathF.Round(due * share);
        return SecondsLeft + LastGain;
    }

    /// <summary>
    /// Counts a job done with <paramref name="secondsLeft"/> on the clock and its pay, keeps the best
    /// shift on the save (which the caller saves).
    /// </summary>
    public static void JobDone(int secondsLeft, int pay)
    {
        JobsDone++;
        CashEarned += Math.Max(0, pay);
        SecondsLeft = Math.Max(0, secondsLeft);
        SaveData.Instance?.RecordShift(JobsDone, CashEarned);
    }

    /// <summary>The clock ran out on a job: the shift is over.</summary>
    public static void End()
    {
        Over = true;
        _carryOn = false;
    }

    private static void Reset()
    {
        _carryOn = false;
        JobsDone = 0;
        CashEarned = 0;
        SecondsLeft = 0;
        LastGain = 0;
        LastJob = 0;
        Over = false;
    }
}
