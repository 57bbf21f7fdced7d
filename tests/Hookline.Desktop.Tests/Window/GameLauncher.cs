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

    /// <summary>
    /// A start of the game through this launcher with the game's own <paramref name="args"/>, its
    /// output redirected; <paramref name="environment"/> adds variables (a null value removes one).
    /// </summary>
    public ProcessStartInfo StartInfo(IEnumerable<string> args, IEnumerable<KeyValuePair<string, string?>>? environment = null, string? workingDirectory = null) =>
        ChildProcess.StartInfo(
            FileName,
            [.. Arguments, .. args],
            [
                .. RemovedVariables.Select(name => KeyValuePair.Create(name, (string?)null)),
                .. AddedVariables.Select(v => KeyValuePair.Create(v.Key, (string?)v.Value)),
                .. environment ?? [],
            ],
            workingDirectory);
}
