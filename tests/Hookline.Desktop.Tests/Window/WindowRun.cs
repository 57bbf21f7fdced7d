using System.Diagnostics;
using System.Text;
using Hookline.Engine;
using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// Runs the real game executable in a window. These tests need an X display: run them under
/// xvfb-run with a screen of at least 1280×720 (see tests/Hookline.Desktop.Tests/README.md).
/// Without a display [WindowFact] and [WindowTheory] report them as skipped with the reason; a test
/// run can also leave them out with --filter "Category!=Window".
/// </summary>
internal sealed class WindowRun : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly Lock _gate = new();

    private WindowRun(Process process)
    {
        _process = process;
    }

    public string DataDir { get; private init; } = string.Empty;

    /// <summary>The game's process id (xdotool search --pid finds its window; /proc/PID/status its memory).</summary>
    public int ProcessId => _process.Id;

    public bool HasExited => _process.HasExited;

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "hookline-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>Starts the game with <paramref name="args"/> (audio off, its own data folder).</summary>
    public static WindowRun Start(string dataDir, params string[] args) => Start(dataDir, audio: false, environment: null, workingDirectory: null, args);

    /// <summary>
    /// Starts the game with <paramref name="args"/> in its own data folder; <paramref name="audio"/>
    /// leaves the sound device to the game, <paramref name="environment"/> adds variables, and
    /// <paramref name="workingDirectory"/> (else the test's own) is where it starts.
    /// </summary>
    public static WindowRun Start(string dataDir, bool audio, IReadOnlyDictionary<string, string>? environment, string? workingDirectory, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Hookline.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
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

        if (workingDirectory is not null)
        {
            psi.WorkingDirectory = workingDirectory;
        }

        if (!audio)
        {
            psi.ArgumentList.Add("--no-audio");
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[name] = value;
        }

        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        var run = new WindowRun(p) { DataDir = dataDir };
        p.OutputDataReceived += (_, e) => run.Append(e.Data);
        p.ErrorDataReceived += (_, e) => run.Append(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return run;
    }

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

    public bool WaitFor(string line, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (Output.Contains(line, StringComparison.Ordinal))
            {
                return true;
            }

            if (_process.HasExited)
            {
                return Output.Contains(line, StringComparison.Ordinal);
            }

            Thread.Sleep(50);
        }

        return false;
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not finish in time. Output:\n" + Output);
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Runs xdotool with an argument list; its output, or a failure with what it said.</summary>
    public static string XDoTool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        var stdout = p.StandardOutput.ReadToEnd();
        var stderr = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(15000) || p.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {stderr}");
        }

        return stdout.Trim();
    }

    /// <summary>Decodes a screenshot written by the game.</summary>
    public static Texture2D ReadPng(string path)
    {
        var result = Texture2D.Decode(File.ReadAllBytes(path), path);
        Assert.True(result.Success, result.Error);
        return result.Texture!;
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
}
