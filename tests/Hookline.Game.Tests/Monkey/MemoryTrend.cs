using System.Globalization;

namespace Hookline.Game.Tests.Monkey;

/// <summary>Whether memory taken at checkpoints keeps rising through the second half of a run.</summary>
internal static class MemoryTrend
{
    private const double MB = 1024 * 1024;

    /// <summary>Each way the second half rises beyond its tolerance; empty when memory levels off.</summary>
    public static List<string> Rising(IReadOnlyList<MemorySample> samples)
    {
        var problems = new List<string>();
        if (samples.Count < 8)
        {
            problems.Add($"only {samples.Count} memory samples; a trend needs at least 8");
            return problems;
        }

        var half = samples.Skip(samples.Count / 2).ToList();
        Check(problems, "managed heap", half.Select(s => (double)s.ManagedBytes).ToList(), absolute: 4 * MB, relative: 0.1, unit: MB, "MB");
        Check(problems, "resident set", half.Select(s => (double)s.RssBytes).ToList(), absolute: 24 * MB, relative: 0.08, unit: MB, "MB");

        // Counts start again with every start of the game: they are compared within the longest
        // stretch of the half that one start of the game covers.
        var run = half.GroupBy(s => s.Run).OrderByDescending(g => g.Count()).First().ToList();
        if (run.Count < 4)
        {
            return problems;
        }

        Check(problems, "textures the window would keep", run.Select(s => (double)s.TexturesKept).ToList(), absolute: 2, relative: 0.01, unit: 1, string.Empty);
        // The house ads keep their last view of each kind (seven) until the next one of that kind is made.
        Check(problems, "destroyed roots of scenes left that are still reached", run.Select(s => (double)s.RetainedRoots.Values.Sum()).ToList(), absolute: 7, relative: 0, unit: 1, string.Empty);
        Check(problems, "components", run.Select(s => (double)s.Components).ToList(), absolute: 10, relative: 0.01, unit: 1, string.Empty);
        foreach (var scene in run.SelectMany(s => s.ObjectsPerScene.Keys).Distinct(StringComparer.Ordinal))
        {
            Check(problems, "objects in " + scene, run.Select(s => (double)s.ObjectsPerScene.GetValueOrDefault(scene)).ToList(), absolute: 3, relative: 0.01, unit: 1, string.Empty);
        }

        return problems;
    }

    /// <summary>
    /// The floor of the half's later samples against the floor of its earlier ones: what a scene
    /// holds on to until the next visit makes single samples jump, a leak raises the floor.
    /// </summary>
    private static void Check(List<string> problems, string what, List<double> values, double absolute, double relative, double unit, string unitName)
    {
        var start = values.Take(values.Count / 2).Min();
        var end = values.Skip(values.Count / 2).Min();
        var allowed = Math.Max(absolute, start * relative);
        if (end - start > allowed)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"{what} rose from {start / unit:0.#}{unitName} to {end / unit:0.#}{unitName} in the second half (allowed {allowed / unit:0.#}{unitName}): {string.Join(", ", values.Select(v => (v / unit).ToString("0.#", CultureInfo.InvariantCulture)))}"));
        }
    }
}
