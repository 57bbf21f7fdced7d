/*
 * Finds the benchmarks by reflection and runs the one named by the first argument, or all of them
 * in name order when there is none or it is "all". The remaining arguments go to each benchmark
 * unchanged, and their exit codes are combined into the process's own.
 */
using System.Reflection;

namespace Hookline.Bench;

/// <summary>A named benchmark; each prints its own figures.</summary>
internal interface IBench
{
    string Name { get; }

    string Description { get; }

    int Run(string[] args);
}

internal static class Program
{
    private static int Main(string[] args)
    {
        // A new benchmark needs no registration, but it must be a concrete class with a public
        // parameterless constructor, or CreateInstance throws before anything runs.
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();

        var name = args.FirstOrDefault();
        var chosen = benches.Where(b => name is null or "all" || b.Name == name).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"Unknown benchmark '{name}'. Choose one of: all, {string.Join(", ", benches.Select(b => b.Name))}");
            foreach (var b in benches)
            {
                Console.Error.WriteLine($"  {b.Name,-10} {b.Description}");
            }

            return 2;
        }

        var status = 0;
        foreach (var bench in chosen)
        {
            Console.WriteLine($"== {bench.Name}: {bench.Description}");
            // OR keeps a failure from being hidden by a later success: 0 then 1 then 0 gives 1.
            status |= bench.Run([.. args.Skip(1)]);
        }

        return status;
    }

    /// <summary>The assembly's informational version, for the reports.</summary>
    public static string Version => typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "?";
}
