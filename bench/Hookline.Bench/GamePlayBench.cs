using System.Diagnostics;
using Hookline.Autopilot;
using Hookline.Content.Observation;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Bench;

/// <summary>
/// The authored gameplay scene headless, played by the scripted driver: each job from the offer
/// (accept on the phone, drive, cones, repairs, or hook, tow, garage and delivery) to its result,
/// at 60 Hz, with the keys going through the game's device mapping. Whole frames are timed; the
/// driver's own thinking between frames is not.
/// </summary>
internal sealed class GamePlayBench : IBench
{
    public string Name => "gameplay";

    public string Description => "gameplay scene, the scripted driver playing jobs 1-10 (target mean < 2 ms, p99 < 5 ms)";

    /// <summary>The figures of the game's frames while the driver plays jobs <paramref name="firstJob"/> to <paramref name="lastJob"/>.</summary>
    public static (FrameSample Frames, JobOutcome[] Jobs, double DriverUsPerFrame, (JobPhase Phase, int Frames, double BytesPerFrame)[] Phases) Sample(int firstJob = 1, int lastJob = 10) =>
        HeadlessPlay.InFreshGame<(FrameSample, JobOutcome[], double, (JobPhase, int, double)[])>(() =>
        {
            var host = new HeadlessHost();
            var samples = new List<double>(60 * 60 * 10);
            var outcomes = new List<JobOutcome>();
            long allocated = 0;
            var gcBefore = GC.CollectionCount(0);
            var driverTicks = 0L;
            var byPhase = new SortedDictionary<JobPhase, (long Bytes, int Frames)>();
            for (var job = firstJob; job <= lastJob; job++)
            {
                SaveData.Instance!.Level = job;
                SceneManager.LoadScene(GamePlayScene.Name);
                host.Step(2);
                var pilot = new InProcessAutopilot();

                // The scene settles and the offer comes; from here every frame counts.
                var frames = 0;
                while (pilot.Last?.Phase != JobPhase.Offered && frames++ < 60 * 10)
                {
                    pilot.BeforeFrame();
                    host.Step();
                }

                var started = Time.GameTime;
                var end = JobPhase.None;
                var jobFrames = 0;
                for (var i = 0; i < 60 * 420; i++)
                {
                    jobFrames++;
                    var d0 = Stopwatch.GetTimestamp();
                    pilot.BeforeFrame();
                    driverTicks += Stopwatch.GetTimestamp() - d0;
                    var a0 = GC.GetAllocatedBytesForCurrentThread();
                    var t0 = Stopwatch.GetTimestamp();
                    EngineCore.Tick(1f / 60f);
                    samples.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                    allocated += bytes;
                    var phase = pilot.Last?.Phase ?? JobPhase.None;
                    var (pb, pf) = byPhase.GetValueOrDefault(phase);
                    byPhase[phase] = (pb + bytes, pf + 1);
                    if (pilot.Last?.Phase is JobPhase.Complete or JobPhase.Failed)
                    {
                        end = pilot.Last.Phase;
                        break;
                    }
                }

                outcomes.Add(new JobOutcome(job, end, (float)(Time.GameTime - started), jobFrames));
            }

            var sample = FrameSample.Of(samples, allocated, GC.CollectionCount(0) - gcBefore);
            var driverUs = samples.Count == 0 ? 0 : driverTicks * 1_000_000.0 / Stopwatch.Frequency / samples.Count;
            return (sample, [.. outcomes], driverUs, byPhase.Select(kv => (kv.Key, kv.Value.Frames, kv.Value.Bytes / (double)Math.Max(1, kv.Value.Frames))).ToArray());
        });

    public int Run(string[] args)
    {
        using var sampler = args.Contains("--alloc") ? new AllocationSampler() : null;
        sampler?.Start();
        var (r, jobs, driverUs, phases) = Sample();
        sampler?.Stop();
        foreach (var (type, count) in sampler?.Top(12) ?? [])
        {
            Console.WriteLine($"allocation samples {count,5}  {type}");
        }

        foreach (var j in jobs)
        {
            Console.WriteLine($"job {j.Job}: {j.Result} after {j.Seconds:F2} s of game time, {j.Frames} frames");
        }

        Console.WriteLine("| frames | mean ms | p50 ms | p99 ms | bytes/frame | gen0 GCs | driver µs/frame |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        Console.WriteLine($"| {r.Frames} | {r.MeanUs / 1000:F3} | {r.P50Us / 1000:F3} | {r.P99Us / 1000:F3} | {r.BytesPerFrame:F1} | {r.Gen0Collections} | {driverUs:F1} |");
        Console.WriteLine("bytes/frame by job phase: " + string.Join(", ", phases.Select(p => $"{p.Phase} {p.BytesPerFrame:F0} ({p.Frames} frames)")));
        var allDone = jobs.All(j => j.Result == JobPhase.Complete);
        var ok = r.MeanUs < 2000 && r.P99Us < 5000 && allDone;
        Console.WriteLine(ok ? "PASS: every job done within the frame budget" : allDone ? "MISS: over the frame budget" : "MISS: a job was not completed");
        return ok ? 0 : 1;
    }
}

/// <summary>How a benchmarked job ended and how long it took in game time and in frames.</summary>
internal readonly record struct JobOutcome(int Job, JobPhase Result, float Seconds, int Frames);
