namespace Hookline.Desktop.Tests;

/// <summary>The game's executable started as a process of its own, as a player's machine runs it.</summary>
internal static class GameProcess
{
    /// <summary>How long a run of a few frames, or a wait for one of the game's first lines, may take on a busy machine.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Hookline.dll");

    /// <summary>The game left running; dispose it to kill what is left of it.</summary>
    public static ChildProcess Start(params string[] args) => StartFrom(Dll, args);

    /// <summary>A copy of the game at <paramref name="dll"/>, left running.</summary>
    public static ChildProcess StartFrom(string dll, params string[] args) => ChildProcess.Start(ChildProcess.DotnetStartInfo(dll, args));

    /// <summary>Runs the game to its end: its exit code and everything it wrote.</summary>
    public static (int ExitCode, string Output) Run(params string[] args) => ChildProcess.Run(ChildProcess.DotnetStartInfo(Dll, args), Timeout);

    /// <summary>Waits for <paramref name="line"/>; fails with the output when the game ended or the time ran out first.</summary>
    public static void ExpectLine(this ChildProcess game, string line) =>
        Assert.True(game.WaitFor(line, Timeout), $"the game never wrote \"{line}\":\n{game.Output}");
}
