using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// A seeded random player in the real window, with X events: keys of the game's controls held for
/// a while, mouse moves and clicks anywhere in the window, starting at the splash like a player,
/// against the reference project server the game starts for itself. At the end the window is
/// closed as a window manager would; the game must leave with 0, without fault lines, and its
/// resident memory must level off.
/// </summary>
[Trait("Category", "Window")]
public class MonkeyWindowTests(ITestOutputHelper output)
{
    private const int Width = 1280;
    private const int Height = 720;

    private static readonly string[] Keys = ["w", "a", "s", "d", "Up", "Down", "Left", "Right", "e", "x", "space", "Shift_L", "Escape", "F1"];

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    [WindowTheory]
    [InlineData(5, 20)]
    public void Random_play_in_the_window_ends_cleanly(int seed, int seconds) => Play(seed, seconds, checkMemory: false);

    /// <summary>Samples of one start of the game a memory trend needs (one every 5 s: four minutes).</summary>
    private const int TrendSamples = 48;

    /// <summary>
    /// Six minutes; the resident set of the longest-lived start of the game must not keep rising
    /// through its second half. The window's memory climbs for its first three minutes or so (the
    /// scenes met for the first time, their GPU copies in the software renderer) and then levels
    /// off: two minutes showed only the climb.
    /// </summary>
    [WindowTheory(LongRun = true)]
    [Trait("Category", "Long")]
    [InlineData(21, 360)]
    [InlineData(22, 360)]
    public void Minutes_of_random_play_in_the_window_end_cleanly_and_memory_levels_off(int seed, int seconds) => Play(seed, seconds, checkMemory: true);

    private void Play(int seed, int seconds, bool checkMemory)
    {
        var rng = new Random(seed);
        var dataDir = WindowRun.NewDataDir();
        var runs = new List<WindowRun>();
        var samples = new List<(double Seconds, int Pid, long Rss)>();
        var log = new List<string>();
        var clock = Stopwatch.StartNew();
        try
        {
            var (run, window) = Launch(dataDir, runs);
            var nextSample = 0.0;

            // A memory check plays on (up to twice as long) until one start of the game has lived
            // long enough for a trend: a player who quit often must not make it pass unmeasured.
            bool Enough() => !checkMemory || samples.GroupBy(x => x.Pid).Any(g => g.Count() >= TrendSamples);
            while (clock.Elapsed.TotalSeconds < seconds || (!Enough() && clock.Elapsed.TotalSeconds < 2 * seconds))
            {
                if (run.HasExited)
                {
                    // The player chose to quit in the menu: that must be a clean exit; start again on the same saves.
                    var code = run.WaitForExit(TimeSpan.FromSeconds(10));
                    Assert.True(code == 0, $"seed {seed}: the game left with {code} at {clock.Elapsed.TotalSeconds:0.0} s after {string.Join("; ", log.TakeLast(5))}\n{run.Output}");
                    log.Add("restart");
                    (run, window) = Launch(dataDir, runs);
                    continue;
                }

                if (clock.Elapsed.TotalSeconds >= nextSample)
                {
                    samples.Add((clock.Elapsed.TotalSeconds, run.ProcessId, ProcessMemory.Rss(run.ProcessId)));
                    nextSample += 5;
                }

                var roll = rng.NextDouble();
                if (roll < 0.45)
                {
                    var x = 10 + rng.Next(Width - 20);
                    var y = 10 + rng.Next(Height - 20);
                    var hold = 60 + rng.Next(300);
                    log.Add($"click ({x}, {y}) {hold} ms");
                    Try(() => WindowRun.XDoTool("mousemove", "--window", window, Num(x), Num(y)));
                    Thread.Sleep(60);
                    Try(() => WindowRun.XDoTool("mousedown", "1"));
                    Thread.Sleep(hold);
                    Try(() => WindowRun.XDoTool("mouseup", "1"));
                }
                else if (roll < 0.8)
                {
                    var key = Keys[rng.Next(Keys.Length)];
                    var hold = rng.NextDouble() < 0.3 ? 40 + rng.Next(100) : 100 + rng.Next(2000);
                    log.Add($"hold {key} {hold} ms");
                    Try(() => WindowRun.XDoTool("keydown", key));
                    Thread.Sleep(hold);
                    Try(() => WindowRun.XDoTool("keyup", key));
                }
                else if (roll < 0.92)
                {
                    var dx = rng.Next(-200, 201);
                    var dy = rng.Next(-120, 121);
                    log.Add($"mouse by ({dx}, {dy})");
                    Try(() => WindowRun.XDoTool("mousemove_relative", "--", Num(dx), Num(dy)));
                    Thread.Sleep(50 + rng.Next(200));
                }
                else
                {
                    var wait = 100 + rng.Next(900);
                    log.Add($"idle {wait} ms");
                    Thread.Sleep(wait);
                }
            }

            foreach (var key in Keys)
            {
                Try(() => WindowRun.XDoTool("keyup", key));
            }

            Try(() => WindowRun.XDoTool("mouseup", "1"));
            if (!run.HasExited)
            {
                WindowClose.Request(window);
            }

            var exit = run.WaitForExit(TimeSpan.FromSeconds(60));
            var all = string.Join("\n", runs.Select(r => r.Output));
            output.WriteLine($"seed {seed}: {clock.Elapsed.TotalSeconds:0.0} s, {runs.Count} game start(s), {log.Count} actions");
            output.WriteLine("rss MB: " + string.Join(", ", samples.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Seconds:0}s {s.Rss / 1048576.0:0.0}"))));
            Assert.True(exit == 0, $"seed {seed}: the game left with {exit} after closing the window\n{run.Output}");

            var faults = all.Split('\n')
                .Where(l => l.Contains("Unhandled", StringComparison.Ordinal)
                    || (l.StartsWith("Error: ", StringComparison.Ordinal) && !ExpectedErrors.IsExpected(l)))
                .ToList();
            Assert.True(faults.Count == 0, $"seed {seed}: fault lines:\n{string.Join("\n", faults)}\nlast actions: {string.Join("; ", log.TakeLast(10))}");

            if (checkMemory)
            {
                // The longest-lived start of the game, its second half (past the climb): the floor
                // of that half's later samples against the floor of its earlier ones.
                var longest = samples.GroupBy(x => x.Pid).OrderByDescending(g => g.Count()).First().Select(x => x.Rss).ToList();
                Assert.True(longest.Count >= TrendSamples, $"seed {seed}: no start of the game lived long enough for a memory trend (at most {longest.Count} samples, {TrendSamples} needed)");
                var trend = longest.Skip(longest.Count / 2).ToList();
                var start = trend.Take(trend.Count / 2).Min();
                var end = trend.Skip(trend.Count / 2).Min();
                var allowed = Math.Max(24L << 20, start / 10);
                Assert.True(end - start <= allowed, $"seed {seed}: resident memory rose from {start >> 20} MB to {end >> 20} MB: {string.Join(", ", trend.Select(v => v >> 20))}");
            }
        }
        finally
        {
            foreach (var r in runs)
            {
                output.WriteLine(r.Output);
                r.Dispose();
            }
        }
    }

    private static (WindowRun Run, string Window) Launch(string dataDir, List<WindowRun> runs)
    {
        var run = WindowRun.Start(dataDir);
        runs.Add(run);
        Assert.True(run.WaitFor("Scene loaded: SplashScreen", TimeSpan.FromSeconds(60)), run.Output);
        var window = WindowRun.XDoTool("search", "--sync", "--onlyvisible", "--name", "^Hookline$").Split('\n')[0];
        WindowRun.XDoTool("windowfocus", "--sync", window);
        return (run, window);
    }

    /// <summary>xdotool may fail while the window is going away (the game quit); the next round notices.</summary>
    private static void Try(Action xdo)
    {
        try
        {
            xdo();
        }
        catch (InvalidOperationException)
        {
        }
    }
}
