using System.Diagnostics;
using System.Globalization;
using System.Text;
using Hookline.Content.Observation;
using Hookline.Desktop.Tests.Window.Play;
using Hookline.Engine;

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

    /// <summary>How long a watched run waits for the screen to show what a step needs.</summary>
    public static readonly TimeSpan ScreenTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The game's telemetry, for runs started with <see cref="StartWatched(string, string[])"/>.</summary>
    public TelemetryReader? Screen { get; private set; }

    /// <summary>Starts the game (audio off) with its telemetry stream, so the test waits on what the screen shows.</summary>
    public static WindowRun StartWatched(string dataDir, params string[] args) => StartWatched(dataDir, audio: false, environment: null, workingDirectory: null, args);

    /// <summary>As <see cref="Start(string, bool, IReadOnlyDictionary{string, string}?, string?, string[])"/>, with the telemetry stream.</summary>
    public static WindowRun StartWatched(string dataDir, bool audio, IReadOnlyDictionary<string, string>? environment, string? workingDirectory, params string[] args) =>
        StartWatched(GameLauncher.TestBuild, dataDir, audio, environment, workingDirectory, args);

    /// <summary>As <see cref="StartWatched(string, bool, IReadOnlyDictionary{string, string}?, string?, string[])"/>, started by <paramref name="launcher"/>.</summary>
    public static WindowRun StartWatched(GameLauncher launcher, string dataDir, bool audio, IReadOnlyDictionary<string, string>? environment, string? workingDirectory, params string[] args)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, "telemetry.jsonl");
        var run = Start(launcher, dataDir, audio, environment, workingDirectory, [.. args, "--telemetry", path]);
        run.Screen = new TelemetryReader(path);
        return run;
    }

    /// <summary>The newest observation that satisfies <paramref name="condition"/>; fails saying what was awaited.</summary>
    public DriverObservation WaitScreen(Func<DriverObservation, bool> condition, string what, TimeSpan? timeout = null)
    {
        var screen = Screen ?? throw new InvalidOperationException("this run was not started with its telemetry (StartWatched)");
        return screen.WaitUntil(o => !HasExited && condition(o), timeout ?? ScreenTimeout, what, () => Output);
    }

    /// <summary>Waits for <paramref name="scene"/> uncovered and still: no fade, no sliding panel, no opening popup.</summary>
    public DriverObservation WaitSettled(string scene, TimeSpan? timeout = null) =>
        WaitScreen(o => o.Scene == scene && o.Settled, $"scene {scene}, settled", timeout);

    /// <summary>Waits until the game has drawn <paramref name="frames"/> more frames than the newest observation.</summary>
    public void WaitFrames(int frames)
    {
        var from = Screen?.Poll()?.Frame ?? 0;
        WaitScreen(o => o.Frame >= from + frames, $"{frames} more frames after frame {from}");
    }

    /// <summary>
    /// The button named <paramref name="name"/> once it is wholly on the settled screen (and, with
    /// <paramref name="interactable"/>, can be pressed).
    /// </summary>
    public UiButtonInfo WaitButton(string name, bool interactable = true, TimeSpan? timeout = null)
    {
        bool Ready(DriverObservation o, UiButtonInfo b) =>
            b.Name == name && (!interactable || b.Interactable) && b.Width > 0f
            && b.X >= 0f && b.Y >= 0f && b.X + b.Width <= o.ScreenWidth && b.Y + b.Height <= o.ScreenHeight;

        var o = WaitScreen(o => o.Settled && o.Buttons.Any(b => Ready(o, b)), $"button {name} on the settled screen", timeout);
        return o.Buttons.First(b => Ready(o, b));
    }

    /// <summary>Clicks the centre of the button named <paramref name="name"/> with the X pointer, once it is on the settled screen.</summary>
    public UiButtonInfo ClickButton(string window, string name, bool interactable = true)
    {
        var b = WaitButton(name, interactable);
        ClickAt(window, (int)b.CentreX, (int)b.CentreY);
        return b;
    }

    /// <summary>Moves the X pointer to (x, y) of the window and presses the left button there, each held over frames the game draws.</summary>
    public void ClickAt(string window, int x, int y)
    {
        XDoTool("mousemove", "--window", window, Num(x), Num(y));
        WaitFrames(2);
        XDoTool("mousedown", "1");
        WaitFrames(3);
        XDoTool("mouseup", "1");
        WaitFrames(1);
    }

    /// <summary>Presses <paramref name="key"/> in the window, held over frames the game draws (one read a frame).</summary>
    public void PressKey(string window, string key)
    {
        XDoTool("windowfocus", "--sync", window);
        XDoTool("keydown", key);
        if (Screen is null)
        {
            // Without telemetry the frames cannot be seen: a quarter second is many of them.
            Thread.Sleep(250);
        }
        else
        {
            WaitFrames(3);
        }

        XDoTool("keyup", key);
    }

    /// <summary>Presses F12 and returns the new picture the game saved in its data folder, once it is whole.</summary>
    public string TakeScreenshot(string window)
    {
        var folder = Path.Combine(DataDir, "Screenshots");
        var before = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Length : 0;
        PressKey(window, "F12");
        var sw = Stopwatch.StartNew();
        var lastLength = -1L;
        while (sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(100);
            if (Directory.Exists(folder) && Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).ToArray() is { } files && files.Length > before)
            {
                // Whole once its length holds from one look to the next.
                var length = new FileInfo(files[^1]).Length;
                if (length > 0 && length == lastLength)
                {
                    return files[^1];
                }

                lastLength = length;
            }
        }

        throw new TimeoutException("no F12 screenshot appeared:\n" + Output);
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "hookline-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>Starts the game with <paramref name="args"/> (audio off, its own data folder).</summary>
    public static WindowRun Start(string dataDir, params string[] args) => Start(dataDir, audio: false, environment: null, workingDirectory: null, args);

    /// <summary>
    /// Starts the game with <paramref name="args"/> in its own data folder; <paramref name="audio"/>
    /// leaves the sound device to the game, <paramref name="environment"/> adds variables, and
    /// <paramref name="workingDirectory"/> (else the test's own) is where it starts.
    /// </summary>
    public static WindowRun Start(string dataDir, bool audio, IReadOnlyDictionary<string, string>? environment, string? workingDirectory, params string[] args) =>
        Start(GameLauncher.TestBuild, dataDir, audio, environment, workingDirectory, args);

    /// <summary>As <see cref="Start(string, bool, IReadOnlyDictionary{string, string}?, string?, string[])"/>, started by <paramref name="launcher"/>.</summary>
    public static WindowRun Start(GameLauncher launcher, string dataDir, bool audio, IReadOnlyDictionary<string, string>? environment, string? workingDirectory, params string[] args)
    {
        var psi = launcher.StartInfo();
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

    /// <summary>Waits until <paramref name="line"/> has been written at least <paramref name="count"/> times.</summary>
    public bool WaitForCount(string line, int count, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (Count(line) < count && sw.Elapsed < timeout && !_process.HasExited)
        {
            Thread.Sleep(50);
        }

        return Count(line) >= count;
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
        Screen?.Dispose();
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
