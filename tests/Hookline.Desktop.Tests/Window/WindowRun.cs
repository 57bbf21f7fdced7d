using System.Diagnostics;
using System.Globalization;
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
    private readonly ChildProcess _process;
    private readonly string _telemetryPath;

    private WindowRun(ChildProcess process, string dataDir, string telemetryPath)
    {
        _process = process;
        DataDir = dataDir;
        _telemetryPath = telemetryPath;
        Screen = new TelemetryReader(telemetryPath);
    }

    public string DataDir { get; }

    /// <summary>The game's process id (xdotool search --pid finds its window; /proc/PID/status its memory).</summary>
    public int ProcessId => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>How long a run waits for the screen to show what a step needs.</summary>
    public static readonly TimeSpan ScreenTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The game's telemetry: what is on screen, so the test waits on that rather than on the clock.</summary>
    public TelemetryReader Screen { get; }

    /// <summary>The same as <see cref="Start(string, string[])"/>: every run streams its telemetry.</summary>
    public static WindowRun StartWatched(string dataDir, params string[] args) => Start(dataDir, args);

    /// <inheritdoc cref="Start(string, bool, IReadOnlyDictionary{string, string}?, string?, string[])"/>
    public static WindowRun StartWatched(string dataDir, bool audio, IReadOnlyDictionary<string, string>? environment, string? workingDirectory, params string[] args) =>
        Start(dataDir, audio, environment, workingDirectory, args);

    /// <inheritdoc cref="Start(GameLauncher, string, bool, IReadOnlyDictionary{string, string}?, string?, string[])"/>
    public static WindowRun StartWatched(GameLauncher launcher, string dataDir, bool audio, IReadOnlyDictionary<string, string>? environment, string? workingDirectory, params string[] args) =>
        Start(launcher, dataDir, audio, environment, workingDirectory, args);

    /// <summary>The newest observation that satisfies <paramref name="condition"/>; fails saying what was awaited.</summary>
    public DriverObservation WaitScreen(Func<DriverObservation, bool> condition, string what, TimeSpan? timeout = null) =>
        Screen.WaitUntil(o => !HasExited && condition(o), timeout ?? ScreenTimeout, what, () => Output);

    /// <summary>Waits for <paramref name="scene"/> uncovered and still: no fade, no sliding panel, no opening popup.</summary>
    public DriverObservation WaitSettled(string scene, TimeSpan? timeout = null) =>
        WaitScreen(o => o.Scene == scene && o.Settled, $"scene {scene}, settled", timeout);

    /// <summary>Waits until the game has drawn <paramref name="frames"/> more frames than the newest observation.</summary>
    public void WaitFrames(int frames)
    {
        var from = Screen.Poll()?.Frame ?? 0;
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
        // A pointer captured for looking presses nothing; the window frees it a frame later, in the middle.
        var free = WaitScreen(o => !o.CursorLocked, "the mouse pointer to be let go");
        WaitScreen(o => o.Frame >= free.Frame + 2, "the window to let the pointer go");
        XDoTool("mousemove", "--window", window, Num(x), Num(y));
        WaitFrames(2);
        XDoTool("mousedown", "1");
        WaitFrames(3);
        XDoTool("mouseup", "1");
        WaitFrames(1);
    }

    /// <summary>Presses <paramref name="key"/> in the window, held over frames the game draws (it reads keys once a frame).</summary>
    public void PressKey(string window, string key)
    {
        XDoTool("windowfocus", "--sync", window);
        Hold(key, down: true);
        WaitFrames(3);
        Hold(key, down: false);
    }

    /// <summary>Presses or lets go of <paramref name="key"/> (in the window that has the focus).</summary>
    public static void Hold(string key, bool down) => XDoTool(down ? "keydown" : "keyup", key);

    /// <summary>Presses F12 and returns the picture the game saved in its data folder, once the game says it is written.</summary>
    public string TakeScreenshot(string window)
    {
        const string Saved = "Screenshot saved to ";
        var before = Count(Saved);
        PressKey(window, "F12");
        if (!WaitFor(Saved, TimeSpan.FromSeconds(30), before + 1))
        {
            throw new TimeoutException("the game saved no F12 screenshot:\n" + Output);
        }

        var line = Output.Split('\n').Last(l => l.Contains(Saved, StringComparison.Ordinal));
        return line[(line.IndexOf(Saved, StringComparison.Ordinal) + Saved.Length)..].Trim();
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "hookline-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>Starts the game with <paramref name="args"/> (audio off, its own data folder).</summary>
    public static WindowRun Start(string dataDir, params string[] args) => Start(dataDir, audio: false, environment: null, workingDirectory: null, args);

    /// <summary>
    /// Starts the game with <paramref name="args"/> in its own data folder, with its telemetry
    /// beside it (outside the data folder, which some tests compare before and after);
    /// <paramref name="audio"/> leaves the sound device to the game, <paramref name="environment"/>
    /// adds variables, and <paramref name="workingDirectory"/> (else the test's own) is where it starts.
    /// </summary>
    public static WindowRun Start(string dataDir, bool audio, IReadOnlyDictionary<string, string>? environment, string? workingDirectory, params string[] args) =>
        Start(GameLauncher.TestBuild, dataDir, audio, environment, workingDirectory, args);

    /// <summary>As <see cref="Start(string, bool, IReadOnlyDictionary{string, string}?, string?, string[])"/>, started by <paramref name="launcher"/>.</summary>
    public static WindowRun Start(GameLauncher launcher, string dataDir, bool audio, IReadOnlyDictionary<string, string>? environment, string? workingDirectory, params string[] args)
    {
        Directory.CreateDirectory(dataDir);
        var telemetry = Path.Combine(Path.GetTempPath(), "hookline-telemetry-" + Guid.NewGuid().ToString("N") + ".jsonl");
        string[] all = [.. args, .. audio ? Array.Empty<string>() : ["--no-audio"], "--data-dir", dataDir, "--telemetry", telemetry];
        var env = environment?.Select(e => KeyValuePair.Create(e.Key, (string?)e.Value));
        var process = ChildProcess.Start(launcher.StartInfo(all, env, workingDirectory));
        return new WindowRun(process, dataDir, telemetry);
    }

    public string Output => _process.Output;

    public int Count(string line) => _process.Count(line);

    public bool WaitFor(string line, TimeSpan timeout) => _process.WaitFor(line, timeout);

    /// <summary>Waits until <paramref name="line"/> has been written at least <paramref name="count"/> times.</summary>
    public bool WaitFor(string line, TimeSpan timeout, int count) => _process.WaitFor(line, timeout, count);

    /// <summary>The exit code; a game still running after <paramref name="timeout"/> is killed and reported.</summary>
    public int WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public void Dispose()
    {
        _process.Dispose();
        Screen.Dispose();
        try
        {
            File.Delete(_telemetryPath);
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
        using var p = Process.Start(ChildProcess.StartInfo("xdotool", args)) ?? throw new InvalidOperationException("xdotool did not start");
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
}
