using System.Diagnostics;
using Hookline.Engine;

namespace Hookline.Bench;

/// <summary>Frame costs (microseconds) and garbage of a run of main-loop ticks.</summary>
internal readonly record struct FrameSample(int Frames, double MeanUs, double P50Us, double P99Us, double BytesPerFrame, int Gen0Collections)
{
    /// <summary>Ticks the engine <paramref name="frames"/> times at 60 fps and measures each tick.</summary>
    public static FrameSample Measure(int frames)
    {
        var samples = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var total = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            EngineCore.Tick(1f / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }

        total.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        return new FrameSample(
            frames,
            total.Elapsed.TotalMicroseconds / frames,
            samples[frames / 2],
            samples[(int)(frames * 0.99)],
            allocated / (double)frames,
            GC.CollectionCount(0) - gcBefore);
    }

    /// <summary>Figures of frames timed one by one elsewhere (microseconds each) with the bytes they allocated.</summary>
    public static FrameSample Of(List<double> samplesUs, long allocatedBytes, int gen0Collections)
    {
        ArgumentNullException.ThrowIfNull(samplesUs);
        var frames = samplesUs.Count;
        if (frames == 0)
        {
            return new FrameSample(0, 0, 0, 0, 0, gen0Collections);
        }

        var sorted = samplesUs.ToArray();
        Array.Sort(sorted);
        return new FrameSample(
            frames,
            sorted.Average(),
            sorted[frames / 2],
            sorted[Math.Min(frames - 1, (int)(frames * 0.99))],
            allocatedBytes / (double)frames,
            gen0Collections);
    }
}
