using System.Diagnostics;
using System.Globalization;
using Hookline.Content.Observation;
using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window.Play;

/// <summary>
/// A player at the real window: reads the game's telemetry to see what is on screen, and acts
/// only through X events (xdotool). Steps wait for what the screen shows, never for fixed times
/// alone. Screenshots go to docs/screenshots/ as PREFIX-NN-STEP.png.
/// </summary>
internal sealed class PlayScript : IDisposable
{
    public static readonly TimeSpan SceneTimeout = TimeSpan.FromSeconds(45);

    private readonly ITestOutputHelper _output;
    private readonly string _prefix;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _shots;

    private PlayScript(ITestOutputHelper output, string prefix, WindowRun run, TelemetryReader telemetry)
    {
        _output = output;
        _prefix = prefix;
        Run = run;
        Telemetry = telemetry;
    }

    public WindowRun Run { get; }

    public TelemetryReader Telemetry { get; }

    public XDoToolSink Sink { get; private set; } = null!;

    public string Window => Sink.Window;

    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>Starts the game with a fresh data folder and its telemetry stream, and waits for its window.</summary>
    public static PlayScript Start(ITestOutputHelper output, string prefix, params string[] args) =>
        Start(output, prefix, sound: null, prepare: null, args);

    /// <summary>
    /// The same, with the sound device left to the game and <paramref name="sound"/> added to its
    /// environment (none: no sound), and <paramref name="prepare"/> writing into the fresh data
    /// folder before the start.
    /// </summary>
    public static PlayScript Start(ITestOutputHelper output, string prefix, IReadOnlyDictionary<string, string>? sound, Action<string>? prepare, params string[] args)
    {
        var dir = WindowRun.NewDataDir();
        Directory.CreateDirectory(dir);
        prepare?.Invoke(dir);
        var telemetry = Path.Combine(dir, "telemetry.jsonl");
        var run = WindowRun.Start(dir, audio: sound is not null, sound, workingDirectory: null, [.. args, "--telemetry", telemetry]);
        var script = new PlayScript(output, prefix, run, new TelemetryReader(telemetry));
        script.Sink = new XDoToolSink(script.FindWindow());
        script.Focus();
        script.Note("window " + script.Window);
        return script;
    }

    /// <summary>
    /// Shrinks the window (keeping its shape) when it is taller or wider than the X screen, as a
    /// player would, so every part of it can be pointed at; the game follows the new size.
    /// </summary>
    public void FitOnScreen()
    {
        var screen = WindowRun.XDoTool("getdisplaygeometry").Split(' ');
        var (sw, sh) = (int.Parse(screen[0], CultureInfo.InvariantCulture), int.Parse(screen[1], CultureInfo.InvariantCulture));
        var o = Wait(o => o.ScreenWidth > 0, "the first frame");
        var scale = Math.Min(1f, Math.Min((sw - 20f) / o.ScreenWidth, (sh - 20f) / o.ScreenHeight));
        if (scale >= 1f)
        {
            return;
        }

        var w = (int)(o.ScreenWidth * scale) & ~1;
        var h = (int)(o.ScreenHeight * scale) & ~1;
        WindowRun.XDoTool("windowmove", "--sync", Window, "0", "0");
        WindowRun.XDoTool("windowsize", "--sync", Window, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture));
        Wait(o => o.ScreenWidth == w && o.ScreenHeight == h, $"the window to be {w}x{h}");
        Note($"window fitted to the {sw}x{sh} screen: {w}x{h}");
    }

    /// <summary>A line of the script's story, also kept beside the game's log in the data folder (to follow a run live).</summary>
    public void Note(string text)
    {
        var line = $"[{_clock.Elapsed.TotalSeconds,6:0.0} s] {text}";
        _output.WriteLine(line);
        try
        {
            File.AppendAllText(Path.Combine(Run.DataDir, "script.log"), line + "\n");
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Gives the window the keyboard (a virtual display has no window manager to do it).</summary>
    public void Focus() => WindowRun.XDoTool("windowfocus", "--sync", Window);

    /// <summary>Focuses again if the game said it lost the focus since it last had it.</summary>
    public void KeepFocus()
    {
        var text = Run.Output;
        if (text.LastIndexOf("Window lost focus", StringComparison.Ordinal) > text.LastIndexOf("Window has focus again", StringComparison.Ordinal))
        {
            Focus();
        }
    }

    public DriverObservation Wait(Func<DriverObservation, bool> condition, string what, TimeSpan? timeout = null)
    {
        var o = Telemetry.WaitUntil(o => !Run.HasExited && condition(o), timeout ?? SceneTimeout, what, () => Tail(Run.Output));
        return o;
    }

    /// <summary>
    /// Waits for the scene, uncovered and still (no fade, no panel on its way): clicks before
    /// would land on the cover or miss a sliding button.
    /// </summary>
    public DriverObservation WaitScene(string scene, TimeSpan? timeout = null)
    {
        var o = Wait(o => o.Scene == scene && o.Settled, "scene " + scene + " to settle", timeout);
        Note("scene " + scene);
        return o;
    }

    /// <summary>
    /// Returns once the game has drawn <paramref name="frames"/> more frames than the newest one
    /// seen: what was sent before has been read, however slow the machine.
    /// </summary>
    public void WaitFrames(int frames)
    {
        var from = Telemetry.Poll()?.Frame ?? 0;
        Wait(o => o.Frame >= from + frames, $"{frames} more frames", TimeSpan.FromSeconds(10));
    }

    public static bool Matches(UiButtonInfo b, string nameOrLabel) =>
        b.Name == nameOrLabel || string.Equals(b.Label, nameOrLabel, StringComparison.OrdinalIgnoreCase);

    public UiButtonInfo? Find(string nameOrLabel) =>
        Telemetry.Poll()?.Buttons.FirstOrDefault(b => Matches(b, nameOrLabel) && b.Interactable && b.Width > 0f);

    public UiButtonInfo WaitButton(string nameOrLabel, TimeSpan? timeout = null)
    {
        var o = Wait(o => o.Buttons.Any(b => Matches(b, nameOrLabel) && b.Interactable && b.Width > 0f), "button " + nameOrLabel, timeout);
        return o.Buttons.First(b => Matches(b, nameOrLabel) && b.Interactable && b.Width > 0f);
    }

    /// <summary>Clicks the button named (or captioned) so, once it is on screen.</summary>
    public void Click(string nameOrLabel, TimeSpan? timeout = null)
    {
        var b = WaitButton(nameOrLabel, timeout);
        Note($"click {b.Name} \"{b.Label}\" at ({b.CentreX:0}, {b.CentreY:0})");
        Sink.ClickAt(b.CentreX, b.CentreY);
    }

    /// <summary>Clicks it if it is on screen now.</summary>
    public bool TryClick(string nameOrLabel)
    {
        if (Find(nameOrLabel) is not { } b)
        {
            return false;
        }

        Note($"click {b.Name} \"{b.Label}\" at ({b.CentreX:0}, {b.CentreY:0})");
        Sink.ClickAt(b.CentreX, b.CentreY);
        return true;
    }

    /// <summary>F12 in the window; the picture it saves in the data folder is kept as the next numbered screenshot.</summary>
    public string Shot(string step)
    {
        KeepFocus();
        var folder = Path.Combine(Run.DataDir, "Screenshots");
        var before = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Length : 0;
        WindowRun.XDoTool("keydown", "F12");
        Thread.Sleep(150);
        WindowRun.XDoTool("keyup", "F12");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        string? shot = null;
        while (DateTime.UtcNow < deadline && shot is null)
        {
            Thread.Sleep(50);
            if (Directory.Exists(folder))
            {
                var files = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).ToArray();
                if (files.Length > before && new FileInfo(files[^1]).Length > 0)
                {
                    shot = files[^1];
                }
            }
        }

        Assert.True(shot is not null, "no F12 screenshot appeared for " + step);
        Thread.Sleep(150);
        _shots++;
        var target = Path.Combine(ScreenshotFolder(), $"{_prefix}-{_shots.ToString("00", CultureInfo.InvariantCulture)}-{step}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(shot, target, overwrite: true);
        Note("screenshot " + Path.GetFileName(target));
        return target;
    }

    public static string ScreenshotFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Hookline.sln")))
            {
                return Path.Combine(dir.FullName, "docs", "screenshots");
            }
        }

        return Path.Combine(Path.GetTempPath(), "hookline-screenshots");
    }

    public void Dispose()
    {
        try
        {
            Sink?.ReleaseAll();
        }
        catch (InvalidOperationException)
        {
        }

        Telemetry.Dispose();
        Run.Dispose();
    }

    private static string Tail(string text) => text.Length <= 4000 ? text : text[^4000..];

    private string FindWindow()
    {
        var deadline = DateTime.UtcNow + SceneTimeout;
        var pid = Run.ProcessId.ToString(CultureInfo.InvariantCulture);
        while (DateTime.UtcNow < deadline && !Run.HasExited)
        {
            try
            {
                // The pid alone: xdotool joins several criteria with "or".
                var ids = WindowRun.XDoTool("search", "--onlyvisible", "--pid", pid);
                if (ids.Split('\n', StringSplitOptions.RemoveEmptyEntries) is [var first, ..])
                {
                    return first;
                }
            }
            catch (InvalidOperationException)
            {
                // Not mapped yet: xdotool finds nothing and says so with a failure.
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException("the game's window did not appear:\n" + Tail(Run.Output));
    }
}
