using System.Globalization;
using Hookline.Content.Town;

namespace Hookline.Bench;

/// <summary>
/// The headless gameplay frame in the town's default traffic and in a far busier town, side by
/// side, to show what the cars and walkers cost. Usage: Hookline.Bench town [frames] | town --window [--quiet] (the windowed gameplay row alone; --quiet without cars and walkers).
/// </summary>
internal sealed class TownBench : IBench
{
    public string Name => "town";

    public string Description => "headless gameplay frame with default traffic and with 50 cars and 100 walkers (target mean < 0.3 ms, p99 < 1 ms at the default)";

    public int Run(string[] args)
    {
        if (args.Contains("--window"))
        {
            // The windowed gameplay row alone (the town's default traffic is in the scene; --quiet takes it out).
            if (WindowedGamePlay.Measure(2, 4.0, 5, out var skipped, quietTown: args.Contains("--quiet")) is not { } w)
            {
                Console.WriteLine("windowed: skipped, " + skipped);
                return 0;
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"windowed: game {w.GameFps:0.0} fps, bare {w.BareFps:0.0} fps, ratio {w.GameFps / w.BareFps:0.00}, {w.Meshes} meshes; rounds game {string.Join(", ", w.GameRounds.Select(f => f.ToString("0.0", CultureInfo.InvariantCulture)))}, bare {string.Join(", ", w.BareRounds.Select(f => f.ToString("0.0", CultureInfo.InvariantCulture)))}"));
            return 0;
        }

        var frames = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0 ? f : 10_000;
        foreach (var (cars, walkers) in new (int?, int?)[] { (null, null), (0, 0), (12, 0), (0, 24), (50, 100) })
        {
            var sample = HeadlessPlay.Play(frames, setup: () =>
            {
                TownSettings.OverrideTraffic(cars);
                TownSettings.OverrideWalkers(walkers);
            });
            var label = cars is null ? "default town" : string.Create(CultureInfo.InvariantCulture, $"{cars} cars, {walkers} walkers");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label,-22} mean {sample.MeanUs / 1000:0.000} ms, p99 {sample.P99Us / 1000:0.000} ms, {sample.BytesPerFrame:0} B/frame, {sample.Gen0Collections} gen0 GCs"));
        }

        return 0;
    }
}
