/*
 * Measures the engine's per-frame overhead by ticking many components that each do one small
 * addition. Run builds the objects, steps through the warm-up so that first-call compilation stays
 * mostly out of the figures, then leaves the timing to FrameSample.Measure. The engine is reset
 * before and after, so objects from another benchmark do not mix with these. The return value is 0
 * on a pass and 1 on a miss.
 */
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

        var r = FrameSample.Measure(Frames);
        Console.WriteLine($"| components | frames | mean us/frame | p50 us | p99 us | bytes/frame | gen0 GCs |");
        Console.WriteLine($"|---|---|---|---|---|---|---|");
        Console.WriteLine($"| {Components} | {Frames} | {r.MeanUs:F2} | {r.P50Us:F2} | {r.P99Us:F2} | {r.BytesPerFrame:F2} | {r.Gen0Collections} |");
        // Only the mean and the bytes decide; p99 and collections are just printed. Allowing under
        // 1 byte per frame tolerates a stray one-off allocation: 10,000 bytes over 20,000 frames
        // is 0.5.
        var ok = r.MeanUs < 50 && r.BytesPerFrame < 1;
        Console.WriteLine(ok ? "PASS: under 50 us per frame and no garbage per frame" : "MISS: over the per-frame budget");
        EngineCore.Reset();
        return ok ? 0 : 1;
    }

    private sealed class Spinner : Component
    {
        // Written, never read: the per-frame update is the work being measured.
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "the update is the measured work")]
        private float _angle;

        protected override void Update() => _angle += Time.DeltaTime * 90f;
    }
}
