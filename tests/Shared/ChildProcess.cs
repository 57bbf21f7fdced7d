using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Hookline.Tests.Shared;

/// <summary>
/// A program the test started (the game, the project server): its standard output and error
/// gathered line by line as they come, waits on the lines it writes, and its end. Disposing it
/// kills what is still running of it.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private readonly StringBuilder _output = new();
    private readonly Lock _gate = new();

    private ChildProcess(Process process) => Process = process;

    public Process Process { get; }

    public int Id => Process.Id;

    public bool HasExited => Process.HasExited;

    /// <summary>Everything it wrote so far, both streams in the order the lines arrived.</summary>
    public string Output
    {
        get
        {
            lock (_gate)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>The dotnet host that runs the tests (DOTNET_HOST_PATH), for starting another .NET program.</summary>
    public static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>
    /// How to run <paramref name="program"/> with <paramref name="args"/> as a list (never one
    /// command line), its streams redirected; <paramref name="environment"/> adds variables (a
    /// null value removes one) and <paramref name="workingDirectory"/> is where it starts.
    /// </summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> args, IEnumerable<KeyValuePair<string, string?>>? environment = null, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? [])
        {
            if (value is null)
            {
                psi.Environment.Remove(name);
            }
            else
            {
                psi.Environment[name] = value;
            }
        }

        if (workingDirectory is not null)
        {
            psi.WorkingDirectory = workingDirectory;
        }

        return psi;
    }

    /// <summary>Runs the .NET program <paramref name="dll"/> with <paramref name="args"/>.</summary>
    public static ProcessStartInfo DotnetStartInfo(string dll, IEnumerable<string> args, IEnumerable<KeyValuePair<string, string?>>? environment = null, string? workingDirectory = null) =>
        StartInfo(DotnetHost, [dll, .. args], environment, workingDirectory);

    public static ChildProcess Start(ProcessStartInfo psi)
    {
        var process = System.Diagnostics.Process.Start(psi) ?? throw new InvalidOperationException($"{psi.FileName} did not start");
        var child = new ChildProcess(process);
        process.OutputDataReceived += (_, e) => child.Append(e.Data);
        process.ErrorDataReceived += (_, e) => child.Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>Runs the program to its end; its exit code and all it wrote. One that outlives <paramref name="timeout"/> is killed and reported.</summary>
    public static (int ExitCode, string Output) Run(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var child = Start(psi);
        var code = child.WaitForExit(timeout);
        return (code, child.Output);
    }

    /// <summary>How often <paramref name="line"/> appears in the output.</summary>
    public int Count(string line)
    {
        var text = Output;
        var n = 0;
        for (var i = text.IndexOf(line, StringComparison.Ordinal); i >= 0; i = text.IndexOf(line, i + line.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    /// <summary>Waits until <paramref name="line"/> has been written <paramref name="count"/> times; false when the time ran out or the program ended first.</summary>
    public bool WaitFor(string line, TimeSpan timeout, int count = 1)
    {
        var clock = Stopwatch.StartNew();
        while (Count(line) < count)
        {
            if (Process.HasExited)
            {
                // The last lines may still be on their way from the pipes.
                Process.WaitForExit();
                return Count(line) >= count;
            }

            if (clock.Elapsed > timeout)
            {
                return false;
            }

            Thread.Sleep(20);
        }

        return true;
    }

    /// <summary>The exit code, once the program has ended and its output is all in; one still running after <paramref name="timeout"/> is killed and reported.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!Process.WaitForExit(timeout))
        {
            Kill();
            throw new TimeoutException($"{Process.StartInfo.FileName} did not end within {timeout.TotalSeconds:0} s. Output:\n{Output}");
        }

        Process.WaitForExit();
        return Process.ExitCode;
    }

    /// <summary>Sends the signal <paramref name="name"/> (TERM, INT, HUP, ...) as kill(1) would.</summary>
    public void Signal(string name)
    {
        using var kill = System.Diagnostics.Process.Start("kill", ["-" + name, Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    private void Kill()
    {
        try
        {
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // It ended meanwhile.
        }
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_gate)
        {
            _output.AppendLine(line);
        }
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Kill();
        }

        Process.Dispose();
    }
}
