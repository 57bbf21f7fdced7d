using System.Diagnostics;
using Hookline.Engine;

namespace Hookline.Bench;

/// <summary>Per-frame cost of the main loop with 1,000 active components doing trivial work.</summary>
internal sealed class EngineFrameBench : IBench
{
    private const int Components = 1000;
    private const int Warmup = 2_000;
    private const int Frames = 20_000;

    public string Name => "engine";

    public string Description => $"main-loop overhead, {Components} updating components (target < 50 us/frame, 0 B/frame)";

    public int Run(string[] args)
    {
        EngineCore.Reset();
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        for (var i = 0; i < Components; i++)
        {
            var go = new GameObject("c" + i);
            go.AddComponent<Spinner>();
        }

        var host = new HeadlessHost();
        host.Step(Warmup);

        var samples = new double[Frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var total = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            EngineCore.Tick(1f / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }

        total.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        var mean = total.Elapsed.TotalMicroseconds / Frames;
        var p99 = samples[(int)(Frames * 0.99)];
        var perFrame = allocated / (double)Frames;

        Console.WriteLine($"| components | frames | mean us/frame | p50 us | p99 us | bytes/frame | gen0 GCs |");
        Console.WriteLine($"|---|---|---|---|---|---|---|");
        Console.WriteLine($"| {Components} | {Frames} | {mean:F2} | {samples[Frames / 2]:F2} | {p99:F2} | {perFrame:F2} | {GC.CollectionCount(0) - gcBefore} |");
        var ok = mean < 50 && perFrame < 1;
        Console.WriteLine(ok ? "PASS: under 50 us per frame and no garbage per frame" : "MISS: over the per-frame budget");
        EngineCore.Reset();
        return ok ? 0 : 1;
    }

    private sealed class Spinner : Component
    {
        private float _angle;

        protected override void Update() => _angle += Time.DeltaTime * 90f;
    }
}
