/*
 * Runs the project's separate measurements one after another and prints their figures as a single
 * Markdown table on standard output. Each measurement is a delegate passed to the local function
 * Row, which runs it at once and hands back a three-cell tuple, so one that throws becomes a
 * "failed" row and raises the count that decides the exit code. Rows print in the order they are
 * added, except memory, which is measured first and added last. MemoryReading and Machine supply
 * the process and host figures from /proc, with fallbacks where it is missing.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Hookline.Desktop;

namespace Hookline.Bench;

/// <summary>
/// Every headline figure in one table: headless and windowed gameplay, start-up, the save file, a
/// house-ad show and memory over a long session. Usage: Hookline.Bench table [--quick] [--session-minutes N].
/// The windowed row needs a display (xvfb-run works); without one it is reported as skipped.
/// </summary>
internal sealed class TableBench : IBench
{
    /// <summary>
    /// Both handed to the windowed measurement and printed in that row's label, so the label cannot
    /// drift from the setting measured.
    /// </summary>
    private const int Quality = 2;

    /// <summary>A town far busier than the default, to show how the cost grows with it.</summary>
    private const int BusyCars = 50;

    /// <summary>
    /// Together with BusyCars this equals the last case of the town bench, (50, 100); the two
    /// benches show the same busy town only while both places agree.
    /// </summary>
    private const int BusyWalkers = 100;

    public string Name => "table";

    public string Description => "one table of the headline figures (gameplay headless and windowed, start-up, save, house ad, project server, memory)";

    public int Run(string[] args)
    {
        // --quick shortens every row, for trying the command out; the published figures use the full runs.
        var quick = args.Contains("--quick");
        var rows = new List<(string Measure, string Result, string How)>();
        // Taken before any measurement, because the line includes the load average and the
        // benchmarks' own work would raise it.
        var machine = Machine.Describe();
        Console.WriteLine(machine);

        // Memory first, while the process holds nothing but the game.
        var minutes = quick ? 1 : 10;
        // IndexOf gives -1 when the option is absent. A missing, unreadable, zero or negative
        // number leaves the default in place, while a valid one wins over --quick too: "--quick
        // --session-minutes 3" plays 3 minutes.
        var at = Array.IndexOf(args, "--session-minutes");
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) && m > 0)
        {
            minutes = m;
        }

        // Minutes times 60 seconds times 60 frames a second: 10 minutes are 36,000 frames. The row
        // label divides by 3600 to get the minutes back.
        var sessionFrames = minutes * 60 * 60;
        // Captured and raised by Row, so it has to be declared before the first call; the return
        // value at the end depends on it.
        var failed = 0;
        (string Measure, string Result, string How) Row(string measure, Func<(string Result, string How)> run)
        {
            Progress(measure);
            try
            {
                var (result, how) = run();
                return (measure, result, how);
            }
            catch (Exception ex)
            {
                // One row that cannot be measured leaves the others standing.
                failed++;
                Console.Error.WriteLine($"  {measure} failed: {ex}");
                // The message ends up in a table cell, where a line break or a '|' would split the
                // row, so both are replaced. The full exception, stack trace included, has already
                // gone to standard error.
                return (measure, "failed", ex.GetType().Name + ": " + ex.Message.ReplaceLineEndings(" ").Replace('|', '/'));
            }
        }

        // Runs here but is only added to the table at the end. Moved down to its place in the
        // table, it would also count what the other rows leave in the process.
        var memory = Row(F($"Memory after {sessionFrames / 3600.0:0.#} min of play"), () =>
        {
            MemoryReading start = default, end = default;
            // The callbacks store the two readings in captured locals, which the result text reads
            // once Play has returned.
            var session = HeadlessPlay.Play(sessionFrames, () => start = MemoryReading.Now(), () => end = MemoryReading.Now());
            Console.WriteLine(F($"  session frames: mean {session.MeanUs / 1000:0.000} ms, p99 {session.P99Us / 1000:0.000} ms, {session.BytesPerFrame:0} B/frame, {session.Gen0Collections} gen0 GCs"));
            return (
                F($"RSS {Mb(start.Rss)} -> {Mb(end.Rss)} MB; managed heap {Mb(start.Managed)} -> {Mb(end.Managed)} MB"),
                F($"{sessionFrames} frames at 60 Hz of headless gameplay, the scripted driver playing jobs 1-10 in turn; VmRSS and live managed heap at start and end"));
        });

        var frames = quick ? 1_000 : 20_000;
        rows.Add(Row("Headless gameplay frame", () =>
        {
            var headless = HeadlessPlay.Play(frames);
            return (
                F($"mean {headless.MeanUs / 1000:0.000} ms, p99 {headless.P99Us / 1000:0.000} ms, {headless.BytesPerFrame:0} B/frame"),
                F($"{frames} frames at 60 Hz after {HeadlessPlay.WarmupFrames} warm-up, the scripted driver playing jobs 1-10 in turn in the town's default traffic ({Hookline.Content.Town.TownSettings.Instance.Traffic} cars, {Hookline.Content.Town.TownSettings.Instance.Walkers} walkers); {headless.Gen0Collections} gen0 GCs"));
        }));

        rows.Add(Row(F($"Headless gameplay frame, {BusyCars} cars and {BusyWalkers} walkers"), () =>
        {
            // The overrides go in through the setup callback, the same way the town bench sets its
            // cases; everything else matches the row above, so the difference between the two rows
            // is the cost of the traffic.
            var busy = HeadlessPlay.Play(frames, setup: () =>
            {
                Hookline.Content.Town.TownSettings.OverrideTraffic(BusyCars);
                Hookline.Content.Town.TownSettings.OverrideWalkers(BusyWalkers);
            });
            return (
                F($"mean {busy.MeanUs / 1000:0.000} ms, p99 {busy.P99Us / 1000:0.000} ms, {busy.BytesPerFrame:0} B/frame"),
                F($"as the row above with the town's traffic raised from {Hookline.Content.Town.TownSettings.Instance.Traffic} cars and {Hookline.Content.Town.TownSettings.Instance.Walkers} walkers; {busy.Gen0Collections} gen0 GCs"));
        }));

        rows.Add(Row("Novice, jobs 1-10", () =>
        {
            var seeds = quick ? 1 : 10;
            // Asks for jobs 1 to 10 on each seed from 1 up: ten job and seed pairs with --quick, a
            // hundred in a full run.
            var runs = NoviceBench.Measure([.. Enumerable.Range(1, 10)], [.. Enumerable.Range(1, seeds)]);
            var (table, _) = NoviceBench.Summary(runs);
            foreach (var line in table)
            {
                Console.WriteLine("  " + line);
            }

            // A job counts as met when its passing runs reach the required share of its own runs,
            // rounded up. With one seed for each job, a share above 0 and up to 1 therefore needs
            // that single run to pass.
            var jobsMet = runs.GroupBy(r => r.Job).Count(g => g.Count(r => r.Passed) >= MathF.Ceiling(NoviceBench.SeedsPassing * g.Count()));
            // The worst margin is taken over the passing runs only. Min throws on an empty
            // sequence, so the text below prints 0 when no run passed. The damage median covers
            // failed runs as well.
            var passed = runs.Where(r => r.Passed).ToList();
            return (
                F($"{jobsMet} of 10 jobs done with a 25 % margin for 9 of {seeds} seeds; {passed.Count} of {runs.Count} runs; worst passing margin {(passed.Count > 0 ? passed.Min(r => r.MarginShare) * 100f : 0f):0} %; damage median {Median(runs.Select(r => r.DamagePercent)):0} %"),
                F($"the novice driver (keys on or off, 0.25 s late, steering for the chevrons) plays each job once per traffic seed 1-{seeds} in a fresh game, headless at 60 Hz, default traffic; the per-job table is printed above the table"));
        }));

        var seconds = quick ? 1.5 : 4.0;
        var rounds = quick ? 1 : 5;
        // Lives outside the delegate because it is printed after the table. It keeps this text
        // when the windowed row is skipped or throws before a renderer is known.
        var glRenderer = "none (no display)";
        rows.Add(Row(F($"Windowed gameplay, 1280x720, quality {Quality}"), () =>
        {
            // No result means no window could be used. That returns a "skipped" row in the normal
            // way, so it does not count as a failure and the exit code stays 0.
            if (WindowedGamePlay.Measure(Quality, seconds, rounds, out var skipped) is not { } w)
            {
                return ("skipped", "no window: " + skipped);
            }

            glRenderer = $"{w.GlRenderer} (OpenGL {w.GlVersion})";
            Console.WriteLine("  window rounds, game fps : " + string.Join(", ", w.GameRounds.Select(f => f.ToString("0.0", CultureInfo.InvariantCulture))));
            Console.WriteLine("  window rounds, bare fps : " + string.Join(", ", w.BareRounds.Select(f => f.ToString("0.0", CultureInfo.InvariantCulture))));
            return (
                F($"game {w.GameFps:0.0} fps, bare Raylib {w.BareFps:0.0} fps, ratio {w.Ratio:0.00}"),
                F($"{w.Width}x{w.Height} window, {w.Meshes} meshes; vsync off, uncapped; medians of {rounds} alternating rounds of {seconds:0.#} s; GL: {w.GlRenderer}"));
        }));

        rows.Add(Row("Gameplay scene build, headless", () =>
        {
            // Measure does one load more than asked and reports that first one as the cold
            // figures. The longest frame is the maximum over the counted loads, while the other
            // stepped and whole figures are medians; 3 and 9 are odd, so each median is a true
            // middle value.
            var t = TownBuild.Measure(quick ? 3 : 9);
            return (
                FormattableString.Invariant($"whole {t.WholeMs:0.0} ms; stepped: longest frame {t.LongestFrameMs:0.0} ms of {t.Frames}, activation {t.ActivationMs:0.0} ms"),
                FormattableString.Invariant($"median of {t.Loads} loads after a warm-up one, fresh game; stepped with the engine's 8 ms budget a frame; the first load in the process took {t.ColdMs:0} ms over {t.ColdFrames} frames, its longest {t.ColdLongestMs:0.0} ms"));
        }));

        rows.Add(Row("Play in truck selection to the first gameplay frame", () =>
        {
            // Checked before the child process is started, so a machine without a display gives a
            // skipped row and not a failed one.
            if (!DisplayCheck.HasDisplay(out var why))
            {
                return ("skipped", "no window: " + why);
            }

            // A separate process is needed because this one has already built the town many times,
            // and its compiled code would shorten the load being timed.
            var l = LoadWindow.MeasureInChild();
            return (
                FormattableString.Invariant($"{l.Ours:0.000} s less waits; gap after activation {l.GapAfterActivation:0.000} s; longest loading-screen frame {l.LongestLoadingFrameMs:0.0} ms"),
                FormattableString.Invariant($"one run in a fresh process, 1280x720 window, splash and menus first; {l.TotalSeconds:0.000} s in all less the authored {l.AuthoredSeconds:0.000} s (fade-out, loading delay, the bar's climb at 60 Hz, the 1 s activation wait); {l.LoadingFrames} loading-screen frames"));
        }));

        var runs = quick ? 1 : 5;
        rows.Add(Row("Start-up to the main menu", () =>
        {
            // Resets the engine in this process to read the authored waits from a headless splash
            // scene, then times separate game processes. With a median of 3.2 s and waits of 1.5 +
            // 0.5 + 0 s the row shows 1.2 s. The startup bench fails at 0.4 s or more; here the
            // figure is only printed.
            var s = StartupTime.Measure(runs);
            Console.WriteLine("  start-up runs, s        : " + string.Join(", ", s.Times.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture))) + " (" + s.Executable + ")");
            return (
                F($"{s.MedianLessWaits:0.000} s less waits ({s.MedianSeconds:0.000} s in all)"),
                F($"median of {s.Times.Count} {(s.Windowed ? "windowed" : "headless")} starts, fresh data folder, embedded server; waits {s.Waits.Total:0.00} s: splash {s.Waits.Splash:0.##} s + fade-out {s.Waits.FadeOut:0.##} s") + (s.Waits.Loading > 0 ? F($" + loading {s.Waits.Loading:0.##} s") : string.Empty));
        }));

        var saveRounds = quick ? 200 : 2_000;
        rows.Add(Row("Save and load of the save file", () =>
        {
            var save = SaveRoundTrip.Measure(saveRounds);
            return (
                F($"{save.RoundTripMs:0.000} ms (save {save.SaveMs:0.000} + load {save.LoadMs:0.000})"),
                F($"mean of {save.Rounds} round trips of a {save.FileBytes} B file"));
        }));

        var shows = quick ? 20 : 200;
        rows.Add(Row("House-ad show, warm cache", () =>
        {
            var ad = HouseAdShow.Measure(shows);
            return (
                F($"interstitial {ad.InterstitialMedianMs:0.000} ms, native {ad.NativeMedianMs:0.000} ms (means {ad.InterstitialMs:0.00} and {ad.NativeMs:0.00} ms)"),
                F($"median of {ad.Shows} show calls each, main thread; pictures made ready ahead on a worker; creatives cached from the reference server on 127.0.0.1; {ad.Image} image"));
        }));

        var serverSeconds = quick ? 1.0 : 5.0;
        rows.Add(Row("Project server, SQLite, one process", () =>
        {
            var load = ServerLoad.Measure(new ServerSetup("SQLite", 1, null), ServerLoad.Clients, TimeSpan.FromSeconds(serverSeconds));
            foreach (var e in load)
            {
                Console.WriteLine(F($"  {e.Endpoint,-15}: {e.PerSecond:0} req/s, p50 {e.P50Ms:0.00} ms, p99 {e.P99Ms:0.00} ms, {e.Errors} errors"));
            }

            // The row is worded for the project record, so that endpoint must stay first in the
            // list Measure returns. The goal in the text is not checked, and a slower server does
            // not change the exit code.
            var record = load[0];
            return (
                F($"project record {record.PerSecond:0} req/s at p50 {record.P50Ms:0.00} ms, p99 {record.P99Ms:0.00} ms (goal: 20000 req/s at p99 < 5 ms)"),
                F($"{ServerLoad.Clients} clients on 127.0.0.1 for {serverSeconds:0.#} s per endpoint against one server process with the sample data; `bench.sh`'s `server` mode has every endpoint, PostgreSQL and two processes"));
        }));

        // Measured at the top of the method; adding it here puts it on the table's last line.
        rows.Add(memory);

        Console.WriteLine();
        Console.WriteLine("| Measure | Result | How |");
        Console.WriteLine("|---|---|---|");
        // Cells are written as they are, so the texts the rows build must hold no '|' or line
        // break.
        foreach (var (measure, result, how) in rows)
        {
            Console.WriteLine($"| {measure} | {result} | {how} |");
        }

        Console.WriteLine();
        Console.WriteLine("GL renderer: " + glRenderer);
        Console.WriteLine("Load average at the end: " + Machine.LoadAverage());
        // Only a row that threw gives 1; skipped rows and missed goals still give 0.
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Keeps the decimal point whatever the system's language. The argument must be one
    /// interpolated string, since joining two with + makes a plain string that no longer converts;
    /// the start-up row therefore joins two F results.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Sorts a copy and takes the element at Count / 2, so an even count gives the upper of the two
    /// middle values: 1, 2, 3, 4 gives 3. An empty input gives 0.
    /// </summary>
    private static float Median(IEnumerable<float> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0f : sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Divides by 1024 squared, so 157,286,400 bytes print as 150.0.
    /// </summary>
    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Written to standard error, so redirecting standard output to a file leaves these lines on
    /// the screen.
    /// </summary>
    private static void Progress(string what) => Console.Error.WriteLine($"[{DateTime.Now:HH:mm:ss}] {what}...");
}

/// <summary>Resident set size of this process and its live managed heap.</summary>
internal readonly record struct MemoryReading(long Rss, long Managed)
{
    /// <summary>
    /// The order matters: the resident size is read before the forced collection, so it includes
    /// garbage the process still holds, while the managed figure counts what survives the
    /// collection.
    /// </summary>
    public static MemoryReading Now()
    {
        var rss = ReadRss();
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        return new MemoryReading(rss, managed);
    }

    /// <summary>VmRSS from /proc/self/status, in bytes; the working set where there is no /proc.</summary>
    private static long ReadRss()
    {
        const string path = "/proc/self/status";
        if (File.Exists(path))
        {
            foreach (var line in File.ReadLines(path))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    // The kernel writes the value in kB after padding: "VmRSS:   12345 kB" leaves
                    // "12345" as the first part, which becomes 12,641,280 bytes. A number that
                    // does not parse lets the loop run on to the working set below.
                    var parts = line["VmRSS:".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
                    {
                        return kb * 1024;
                    }
                }
            }
        }

        return Environment.WorkingSet;
    }
}

/// <summary>The machine line printed above the table.</summary>
internal static class Machine
{
    /// <summary>
    /// Each probe starts from a placeholder and replaces it only when its /proc file and line are
    /// found, so the line can be printed on systems without /proc.
    /// </summary>
    public static string Describe()
    {
        var cpu = "unknown CPU";
        if (File.Exists("/proc/cpuinfo"))
        {
            // Keeps what follows the first colon: "model name : Some CPU" gives "Some CPU". Only
            // the first matching line is read, as the file repeats it for each logical core.
            cpu = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal)) is { } l
                ? l[(l.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim()
                : cpu;
        }

        var ram = "?";
        if (File.Exists("/proc/meminfo"))
        {
            var total = File.ReadLines("/proc/meminfo").FirstOrDefault(l => l.StartsWith("MemTotal:", StringComparison.Ordinal));
            if (total is not null && long.TryParse(total["MemTotal:".Length..].Trim().Split(' ')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
            {
                // MemTotal is in kB, so dividing by 1024 squared gives GiB: 16,384,000 kB print as
                // 15.6 GiB.
                ram = (kb / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " GiB";
            }
        }

        var load = LoadAverage();
        return $"Machine: {cpu}, {Environment.ProcessorCount} logical cores, {ram} RAM, {RuntimeInformation.OSDescription}, .NET {Environment.Version}, Release build {Program.Version}; load average at start {load}";
    }

    /// <summary>Other work on the machine moves every figure, the software-rendered window most: the table says how busy it was.</summary>
    public static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
}
