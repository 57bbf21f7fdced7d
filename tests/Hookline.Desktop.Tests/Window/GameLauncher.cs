using System.Diagnostics;

namespace Hookline.Desktop.Tests.Window;

/// <summary>How a test starts the game: the program, the arguments before the game's own, and variables kept from it.</summary>
internal sealed record GameLauncher(string FileName, IReadOnlyList<string> Arguments, IReadOnlyList<string> RemovedVariables)
{
    /// <summary>Variables the launcher itself needs.</summary>
    public IReadOnlyDictionary<string, string> AddedVariables { get; init; } = new Dictionary<string, string>();

    /// <summary>The game these tests were built with, run by the same dotnet host.</summary>
    public static GameLauncher TestBuild { get; } = new(
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
        [Path.Combine(AppContext.BaseDirectory, "Hookline.dll")],
        []);

    /// <summary>A start of the game through this launcher, its output read by the caller, before the game's own arguments.</summary>
    public ProcessStartInfo StartInfo()
    {
        var psi = new ProcessStartInfo(FileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in Arguments)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var name in RemovedVariables)
        {
            psi.Environment.Remove(name);
        }

        foreach (var (name, value) in AddedVariables)
        {
            psi.Environment[name] = value;
        }

        return psi;
    }
}
