using System.Globalization;

namespace Hookline.Game.Tests.Monkey;

/// <summary>Whether memory taken at checkpoints keeps rising through the second half of a run.</summary>
internal static class MemoryTrend
{
    private const double MB = 1024 * 1024;

    private const string PersistentScene = "DontDestroyOnLoad";

    /// <summary>The rewarded test video's view (TestAdViews), made on its first show and kept.</summary>
    private const int RewardedTestViewObjects = 6;

    private const int RewardedTestViewComponents = 13;

    /// <summary>Samples a trend needs over the whole run (the process's memory).</summary>
    public const int RunSamples = 8;

    /// <summary>Samples one start of the game needs (its counts start again with every start).</summary>
    public const int StartSamples = 4;

    /// <summary>Whether there are samples enough to tell a trend; a check that cannot be made must not pass as made.</summary>
    public static bool CanJudge(IReadOnlyList<MemorySample> samples) =>
        samples.Count >= RunSamples && LongestStart(samples).Count >= StartSamples;

    /// <summary>Each way memory rises beyond its tolerance; empty when memory levels off.</summary>
    public static List<string> Rising(IReadOnlyList<MemorySample> samples)
    {
        var problems = new List<string>();
        if (samples.Count < RunSamples)
        {
            problems.Add($"only {samples.Count} memory samples; a trend needs at least {RunSamples}");
            return problems;
        }

        // The process's memory goes on across starts of the game: its second half is compared,
        // with a tolerance from the run's lowest sample (one from the half's own level would grow
        // with the leak it is to find). Measured over forty minutes: clean runs within 0 MB
        // (heap) and 3 MB (resident set); a megabyte kept at every visit of the menu, 18 to 31 MB.
        var half = samples.Skip(samples.Count / 2).ToList();
        Check(problems, "managed heap", half.Select(s => (double)s.ManagedBytes).ToList(), absolute: 6 * MB, relative: 0.1, unit: MB, "MB", baseline: samples.Min(s => s.ManagedBytes));
        Check(problems, "resident set", half.Select(s => (double)s.RssBytes).ToList(), absolute: 16 * MB, relative: 0.05, unit: MB, "MB", baseline: samples.Min(s => s.RssBytes));

        // Counts start again with every start of the game: they are compared within the longest
        // stretch one start of the game covers.
        var run = LongestStart(samples);
        if (run.Count < StartSamples)
        {
            problems.Add($"the longest start of the game has only {run.Count} memory samples; the counts need at least {StartSamples}");
            return problems;
        }

        Check(problems, "textures the window would keep", run.Select(s => (double)s.TexturesKept).ToList(), absolute: 2, relative: 0.01, unit: 1, string.Empty);
        // The house ads keep their last view of each kind (seven) until the next one of that kind is made.
        Check(problems, "destroyed roots of scenes left that are still reached", run.Select(s => (double)s.RetainedRoots.Values.Sum()).ToList(), absolute: 7, relative: 0, unit: 1, string.Empty);
        Check(problems, "components", run.Select(s => (double)s.Components).ToList(), absolute: 10 + RewardedTestViewComponents, relative: 0.01, unit: 1, string.Empty);
        foreach (var scene in run.SelectMany(s => s.ObjectsPerScene.Keys).Distinct(StringComparer.Ordinal))
        {
            // The desktop SDK makes the view of its rewarded test video the first time one
            // plays, and keeps it for the next: once, not a rise.
            var absolute = scene == PersistentScene ? 3 + RewardedTestViewObjects : 3;
            Check(problems, "objects in " + scene, run.Select(s => (double)s.ObjectsPerScene.GetValueOrDefault(scene)).ToList(), absolute, relative: 0.01, unit: 1, string.Empty);
        }

        return problems;
    }

    /// <summary>The samples of the start of the game with the most of them (the later one of equals), its first (just started) left out.</summary>
    private static List<MemorySample> LongestStart(IReadOnlyList<MemorySample> samples) =>
        [.. samples.GroupBy(s => s.Run).OrderByDescending(g => g.Count()).ThenByDescending(g => g.Key).First().Skip(1)];

    /// <summary>
    /// The floor of the half's later samples against the floor of its earlier ones: what a scene
    /// holds on to until the next visit makes single samples jump, a leak raises the floor.
    /// </summary>
    private static void Check(List<string> problems, string what, List<double> values, double absolute, double relative, double unit, string unitName, double? baseline = null)
    {
        var start = values.Take(values.Count / 2).Min();
        var end = values.Skip(values.Count / 2).Min();
        var allowed = Math.Max(absolute, (baseline ?? start) * relative);
        if (end - start > allowed)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"{what} rose from {start / unit:0.#}{unitName} to {end / unit:0.#}{unitName} in the second half (allowed {allowed / unit:0.#}{unitName}): {string.Join(", ", values.Select(v => (v / unit).ToString("0.#", CultureInfo.InvariantCulture)))}"));
        }
    }
}
