using System.Globalization;
using Hookline.Autopilot;
using Hookline.Content.Observation;
using Hookline.Content.Scenes;
using Hookline.Content.Town;
using Hookline.Content.Town.Damage;
using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Bench;

/// <summary>
/// The novice driver (a first-time player: keys on or off, a quarter of a second late, steering
/// for the chevrons) plays each job once per traffic seed in the town's default traffic, headless
/// at 60 Hz: the time from accepting to done, what was left of the due time, the damage.
/// Usage: Hookline.Bench novice [--jobs A-B] [--seeds A-B].
/// </summary>
internal sealed class NoviceBench : IBench
{
    /// <summary>The share of a job's due time the novice must have left at the end.</summary>
    public const float Margin = 0.25f;

    /// <summary>Of the seeds, how many must see the job done with that margin.</summary>
    public const float SeedsPassing = 0.9f;

    /// <summary>Prints the driver's notes as it plays (one line per change of step, and every two seconds).</summary>
    private static bool Trace { get; set; }

    /// <summary>No traffic and no walkers (to see the driving alone).</summary>
    private static bool Quiet { get; set; }

    /// <summary>Frames between two trace lines of the same step.</summary>
    private static int TraceEvery { get; set; } = 120;

    public string Name => "novice";

    public string Description => "the novice plays jobs 1-10 once per traffic seed 1-10: time, margin to the due time, damage (goal: each job done with a 25 % margin for 9 of 10 seeds)";

    public int Run(string[] args)
    {
        var jobs = Range(args, "--jobs", 1, 10);
        var seeds = Range(args, "--seeds", 1, 10);
        Trace = args.Contains("--trace");
        Quiet = args.Contains("--quiet");
        var every = Array.IndexOf(args, "--every");
        TraceEvery = every >= 0 && every + 1 < args.Length && int.TryParse(args[every + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 120;
        var runs = Measure(jobs, seeds, r => Console.WriteLine(Line(r)));
        Console.WriteLine();
        var (table, ok) = Summary(runs);
        foreach (var line in table)
        {
            Console.WriteLine(line);
        }

        Console.WriteLine(ok ? "PASS: every job done with a 25 % margin for 9 of 10 seeds" : "MISS: a job was missed, late or short of its margin for more than one seed in ten");
        return ok ? 0 : 1;
    }

    /// <summary>What the game logs of a knock, as the player sees it happen, for the trace.</summary>
    private static void Knock(LogEntry e)
    {
        if (e.Text.StartsWith("Damage:", StringComparison.Ordinal) || e.Text.StartsWith("Walker knocked down", StringComparison.Ordinal))
        {
            Console.WriteLine("        " + e.Text);
        }
    }

    /// <summary>One run of a job: how it ended, seconds from accepting to the end, the due time, the damage.</summary>
    public readonly record struct NoviceRun(int Job, int Seed, JobPhase Result, float Seconds, int Due, float Damage, float DamagePercent, int Unsticks, float LaneRms, float LaneMax, string Spent)
    {
        public float MarginShare => Due > 0 ? 1f - (Seconds / Due) : 0f;

        public bool Passed => Result == JobPhase.Complete && MarginShare >= Margin;
    }

    /// <summary>
    /// Plays each job for each seed, each in a fresh game (so a run is the same however it is
    /// picked out); <paramref name="each"/> sees every run as it ends.
    /// </summary>
    public static List<NoviceRun> Measure(IReadOnlyList<int> jobs, IReadOnlyList<int> seeds, Action<NoviceRun>? each = null)
    {
        var runs = new List<NoviceRun>();
        foreach (var seed in seeds)
        {
            foreach (var job in jobs)
            {
                var run = HeadlessPlay.InFreshGame(() =>
                {
                    TownSettings.Instance.Seed = seed;
                    if (Quiet)
                    {
                        TownSettings.OverrideTraffic(0);
                        TownSettings.OverrideWalkers(0);
                    }

                    return PlayOne(new HeadlessHost(), job, seed);
                });
                runs.Add(run);
                each?.Invoke(run);
            }
        }

        return runs;
    }

    private static NoviceRun PlayOne(HeadlessHost host, int job, int seed)
    {
        if (Trace)
        {
            // The fresh game's reset drops the log's listeners.
            Log.Written += Knock;
        }

        SaveData.Instance!.Level = job;
        SceneManager.LoadScene(GamePlayScene.Name);
        host.Step(2);
        var pilot = new InProcessAutopilot(JobDriver.Novice());
        var accepted = -1.0;
        var due = 0;
        var end = JobPhase.None;
        var endAt = 0.0;
        var lastNote = string.Empty;
        var laneSum = 0.0;
        var laneCount = 0;
        var laneMax = 0f;
        var spent = new Dictionary<string, float>(StringComparer.Ordinal);

        // The offer comes within seconds; then the job runs until its result or well past its due time.
        for (var i = 0; i < 60 * 60 * 12; i++)
        {
            pilot.BeforeFrame();
            host.Step();
            var o = pilot.Last!;
            if (Trace)
            {
                var note = pilot.Driver.Status;
                var head = note.Split(':')[0];
                if (i % TraceEvery == 0 || head != lastNote)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{o.GameTime,7:F1}s off {LaneOffset(o):F1} {o.Phase,-12} {o.Mode,-11} at {o.VehiclePosition.X:F1},{o.VehiclePosition.Z:F1} yaw {o.VehicleYaw:F0} player {o.PlayerPosition.X:F1},{o.PlayerPosition.Z:F1} car {o.CarPosition.X:F1},{o.CarPosition.Z:F1} yaw {o.CarYaw:F0} dmg {o.Damage:F0} near {Nearest(o)} {note}"));
                    lastNote = head;
                }
            }

            if (accepted >= 0)
            {
                var kind = Kind(o, pilot.Driver.Status);
                spent[kind] = spent.GetValueOrDefault(kind) + (1f / 60f);
            }

            var off = LaneOffset(o);
            if (float.IsFinite(off) && MathF.Abs(o.VehicleForwardSpeed) > 1f && pilot.Driver.Status.Contains("chevrons", StringComparison.Ordinal))
            {
                laneSum += off * off;
                laneCount++;
                laneMax = MathF.Max(laneMax, MathF.Abs(off));
            }

            if (accepted < 0 && o.Phase is not (JobPhase.None or JobPhase.Offered))
            {
                accepted = o.GameTime;
                due = (int)MathF.Round(o.TimeLeft) + 1;
            }

            if (o.Phase is JobPhase.Complete or JobPhase.Failed)
            {
                end = o.Phase;
                endAt = o.GameTime;
                break;
            }

            if (accepted >= 0 && o.GameTime - accepted > due + 60)
            {
                endAt = o.GameTime;
                break;
            }
        }

        var damage = JobDamage.Instance?.Total ?? 0f;
        var where = string.Join(", ", spent.OrderByDescending(kv => kv.Value).Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {kv.Value:0}")));
        return new NoviceRun(job, seed, end, (float)(endAt - Math.Max(0, accepted)), due, damage, JobDamage.Instance?.Percent ?? 0, pilot.Driver.Unsticks, laneCount > 0 ? (float)Math.Sqrt(laneSum / laneCount) : 0f, laneMax, where);
    }

    /// <summary>The car or walker of the town nearest the player, for the trace.</summary>
    private static string Nearest(DriverObservation o)
    {
        var me = o.PlayerPosition.ToVector3();
        var best = o.Traffic.OrderBy(t => System.Numerics.Vector3.Distance(t.Position.ToVector3(), me)).FirstOrDefault();
        return best is null ? "-" : string.Create(CultureInfo.InvariantCulture, $"{best.Kind} {System.Numerics.Vector3.Distance(best.Position.ToVector3(), me):F1} m at {best.Position.X:F1},{best.Position.Z:F1} v {best.Speed:F1}");
    }

    /// <summary>What the driver spends a frame on: on foot, waiting for traffic, stuck, by sight, along the chevrons, other.</summary>
    private static string Kind(DriverObservation o, string note) =>
        o.Mode == PlayerMode.Walking ? "foot"
        : note.Contains(" ahead", StringComparison.Ordinal) ? "traffic"
        : note.StartsWith("stuck", StringComparison.Ordinal) ? "stuck"
        : note.Contains("by sight", StringComparison.Ordinal) ? "sight"
        : note.Contains("chevrons", StringComparison.Ordinal) ? "chevrons"
        : note.Contains("hook", StringComparison.Ordinal) ? "hook"
        : "other";

    /// <summary>How far right (positive) of the chevrons' lane the vehicle is, or NaN without one.</summary>
    private static float LaneOffset(DriverObservation o)
    {
        var lane = EngineObject.FindObjectOfType<Hookline.Content.Navigation.RouteArrows>()?.Lane;
        if (lane is null || lane.Count < 2 || o.Chevrons.Count == 0)
        {
            return float.NaN;
        }

        var p = o.VehiclePosition.ToVector3() with { Y = 0f };
        var d = Hookline.Content.Navigation.StreetGrid.DistanceToPolyline([.. lane], p, 0, out var k);
        var seg = lane[k + 1] - lane[k];
        var cross = (seg.X * (p.Z - lane[k].Z)) - (seg.Z * (p.X - lane[k].X));
        return cross > 0f ? d : -d;
    }

    private static string Line(NoviceRun r) => string.Create(CultureInfo.InvariantCulture,
        $"job {r.Job,2} seed {r.Seed,2}: {r.Result,-8} {r.Seconds,5:0} s of {r.Due,3} s, margin {r.MarginShare * 100f,4:0} %, damage {r.Damage,5:0} ({r.DamagePercent:0} %), stuck {r.Unsticks}, lane rms {r.LaneRms:0.00} max {r.LaneMax:0.0} m; s in: {r.Spent}");

    /// <summary>A table of the runs, one row per job, and whether every job met the goal.</summary>
    public static (List<string> Lines, bool Ok) Summary(List<NoviceRun> runs)
    {
        var lines = new List<string>
        {
            "| job | due s | seeds passed | time s (median, worst) | margin (worst passing) | damage % (median, worst) | missed seeds |",
            "|---|---|---|---|---|---|---|",
        };
        var ok = runs.Count > 0;
        foreach (var g in runs.GroupBy(r => r.Job).OrderBy(g => g.Key))
        {
            var all = g.ToList();
            var passed = all.Where(r => r.Passed).ToList();
            var times = all.Select(r => r.Seconds).Order().ToList();
            var damage = all.Select(r => r.DamagePercent).Order().ToList();
            var worstMargin = passed.Count > 0 ? passed.Min(r => r.MarginShare) : 0f;
            var missed = string.Join(", ", all.Where(r => !r.Passed).Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Seed} ({r.Result}, {r.Seconds:0} s)")));
            ok &= passed.Count >= MathF.Ceiling(SeedsPassing * all.Count);
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"| {g.Key} | {all[0].Due} | {passed.Count}/{all.Count} | {times[times.Count / 2]:0}, {times[^1]:0} | {worstMargin * 100f:0} % | {damage[damage.Count / 2]:0}, {damage[^1]:0} | {(missed.Length > 0 ? missed : "none")} |"));
        }

        return (lines, ok);
    }

    private static List<int> Range(string[] args, string name, int from, int to)
    {
        var at = Array.IndexOf(args, name);
        if (at >= 0 && at + 1 < args.Length)
        {
            var parts = args[at + 1].Split('-');
            if (int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var a))
            {
                from = a;
                to = parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) ? b : a;
            }
        }

        return [.. Enumerable.Range(from, Math.Max(0, to - from + 1))];
    }
}
