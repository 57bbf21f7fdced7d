/*
 * Compares the engine's frame rate with a hand-drawn loop and turns the ratio into an exit code.
 * Run reads the options, leaves early when there is no display, then loads the showcase uncapped
 * and lets it settle. It samples the garbage per frame, captures the drawn scene into a BareScene,
 * and has Measure time both loops in turn. Median reduces the rounds to one figure per loop.
 * WindowedGamePlay uses Measure and Median too, so a change to either shifts its results as well.
 */
using System.Diagnostics;
using System.Globalization;
using Hookline.Content.Scenes;
using Hookline.Desktop;
using Hookline.Desktop.Window;
using Hookline.Engine;

namespace Hookline.Bench;

/// <summary>
/// Frame rate of the engine's showcase with many lit primitives, against a bare Raylib loop that
/// draws the same meshes with the same shader at the same places, in the same window.
/// Usage: Hookline.Bench window [--count 500] [--seconds 4] [--rounds 3]. Needs a display (xvfb-run works).
/// </summary>
internal sealed class WindowBench : IBench
{
    public string Name => "window";

    public string Description => "showcase with 500 lit primitives vs a bare Raylib loop, 1280x720 (target engine >= 0.8 of bare; needs a display)";

    public int Run(string[] args)
    {
        var count = 500;
        var seconds = 4.0;
        var rounds = 3;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--count":
                    count = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--rounds":
                    // Zero or a negative number becomes 1, because Median would index position -1
                    // of an empty list and throw.
                    rounds = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
                    break;
                case "--seconds":
                    seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
            }
        }

        if (!DisplayCheck.HasDisplay(out var why))
        {
            Console.WriteLine($"skipped: {why}; run it under xvfb-run -s \"-screen 0 1920x1080x24\".");
            return 0;
        }

        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        var options = new DesktopOptions { Scene = ShowcaseScene.Name, NoAudio = true };
        ShowcaseScene.CrowdCount = count;
        DesktopApp.Prepare(options);
        // A sync or frame cap would hide the engine's cost behind the wait for the next frame.
        Time.VSyncCount = 0;
        Time.TargetFrameRate = -1;
        if (!RaylibWindow.Open())
        {
            // Distinct from 1, which means the ratio missed its target.
            return 3;
        }

        double engineFps;
        double bareFps;
        int drawn;
        double bytesPerFrame;
        // The block closes before RaylibWindow.Close, so the bare scene and then the renderer are
        // disposed while the window still exists. The figures printed afterwards are declared
        // outside it for that reason.
        using (var renderer = new Renderer())
        {
            DesktopApp.LoadFirstScene(options);
            var loop = new FrameLoop(options, renderer);
            // These frames keep one-time allocations of the first frames out of the byte count
            // below.
            for (var i = 0; i < 60; i++)
            {
                loop.Step(null);
            }

            // Counts this thread's allocations only; 6,400 bytes over the 100 frames would print
            // as 64 per frame.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                loop.Step(null);
            }

            bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100.0;
            drawn = renderer.Scene.DrawnLastFrame;

            // The same meshes, shader and matrices, drawn by hand.
            using var bare = BareScene.Capture(renderer);

            // Alternate the two loops so both see the same machine load; take the medians.
            var engineRuns = new List<double>();
            var bareRuns = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                engineRuns.Add(Measure(seconds, () => loop.Step(null)));
                bareRuns.Add(Measure(seconds, bare.DrawFrame));
            }

            engineFps = Median(engineRuns);
            bareFps = Median(bareRuns);
            Console.WriteLine("  rounds, engine  : " + string.Join(", ", engineRuns.Select(f => f.ToString("0.0", CultureInfo.InvariantCulture))));
            Console.WriteLine("  rounds, bare    : " + string.Join(", ", bareRuns.Select(f => f.ToString("0.0", CultureInfo.InvariantCulture))));
            EngineCore.Reset();
        }

        RaylibWindow.Close();
        var ratio = engineFps / bareFps;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Showcase with {count} extra lit primitives ({drawn} meshes drawn per frame) at 1280x720:"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  engine showcase : {engineFps,8:0.0} fps"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bare raylib loop: {bareFps,8:0.0} fps"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  engine garbage  : {bytesPerFrame,8:0} bytes per frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio           : {ratio,8:0.00} (target >= 0.80)"));
        // 480 fps against 600 gives 0.80 and passes; 450 against 600 gives 0.75 and returns 1.
        return ratio >= 0.8 ? 0 : 1;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list stays in run order for printing the rounds. An even count
    /// averages the middle two: 50, 60, 70, 90 gives 65.
    /// </summary>
    internal static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Runs 20 untimed frames first, then counts whole frames until the time is up.
    /// </summary>
    internal static double Measure(double seconds, Action frame)
    {
        for (var i = 0; i < 20; i++)
        {
            frame();
        }

        var frames = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            frame();
            frames++;
        }

        // Divides by the time really spent, since the last frame may overrun: 1,000 frames ending
        // at 4.002 s give 249.9 fps, not 250.
        return frames / sw.Elapsed.TotalSeconds;
    }
}
