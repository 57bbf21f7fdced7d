/*
 * Starts a game process and gathers its standard output and error in one buffer, so a test can
 * wait for a text, send a signal and read the exit code. The output callbacks run on other threads
 * while the test polls, so both sides lock _output. The process starts in the constructor and is
 * killed by Dispose if it still runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Hookline.Desktop.Tests.Faults;

/// <summary>A game left running, its output gathered line by line.</summary>
internal sealed class RunningGame : IDisposable
{
    private readonly StringBuilder _output = new();

    public RunningGame(string dll, params string[] args)
        : this(DotnetRun(dll, args))
    {
    }

    /// <summary>A game started as <paramref name="psi"/> says (inside another namespace, say); its output must be redirected.</summary>
    public RunningGame(ProcessStartInfo psi)
    {
        Process = Process.Start(psi)!;
        // Both handlers are attached before reading begins, so no early line is lost.
        Process.OutputDataReceived += (_, e) => Append(e.Data);
        Process.ErrorDataReceived += (_, e) => Append(e.Data);
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    private static ProcessStartInfo DotnetRun(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        return psi;
    }

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Hookline.dll");

    public Process Process { get; }

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public void WaitFor(string line)
    {
        var clock = Stopwatch.StartNew();
        // Searches all output so far, so a text written before the call counts too.
        while (!Output.Contains(line, StringComparison.Ordinal))
        {
            Assert.False(Process.HasExited, $"the game ended before \"{line}\":\n{Output}");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"never logged \"{line}\":\n{Output}");
            Thread.Sleep(50);
        }
    }

    public int WaitForExit(TimeSpan timeout)
    {
        Assert.True(Process.WaitForExit(timeout), $"the game did not end within {timeout.TotalSeconds} s:\n{Output}");
        // The timed overload can return before the redirected output has been fully handled; this
        // one also waits for both streams to end, so Output is complete afterwards.
        Process.WaitForExit();
        return Process.ExitCode;
    }

    public void Signal(string name)
    {
        // Takes the name without its SIG prefix: "TERM" runs kill -TERM with the game's process
        // id.
        using var kill = System.Diagnostics.Process.Start("kill", ["-" + name, Process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    private void Append(string? line)
    {
        lock (_output)
        {
            // The end of a stream arrives as null, which adds just an empty line.
            _output.AppendLine(line);
        }
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit(10_000);
        }

        Process.Dispose();
    }
}
