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

    private PlayScript(ITestOutputHelper output, string prefix, WindowRun run)
    {
        _output = output;
        _prefix = prefix;
        Run = run;
    }

    public WindowRun Run { get; }

    public TelemetryReader Telemetry => Run.Screen;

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
        var run = WindowRun.Start(dir, audio: sound is not null, sound, workingDirectory: null, args);
        var script = new PlayScript(output, prefix, run);
        script.Sink = new XDoToolSink(script.FindWindow(), script.WaitFrames);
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

    private static bool Pressable(UiButtonInfo b, string nameOrLabel) => Matches(b, nameOrLabel) && b.Interactable && b.Width > 0f;

    private static bool WhollyOnScreen(DriverObservation o, UiButtonInfo b) =>
        b.X >= 0f && b.Y >= 0f && b.X + b.Width <= o.ScreenWidth && b.Y + b.Height <= o.ScreenHeight;

    public UiButtonInfo? Find(string nameOrLabel) =>
        Telemetry.Poll()?.Buttons.FirstOrDefault(b => Pressable(b, nameOrLabel));

    public UiButtonInfo WaitButton(string nameOrLabel, TimeSpan? timeout = null)
    {
        var o = Wait(o => o.Buttons.Any(b => Pressable(b, nameOrLabel)), "button " + nameOrLabel, timeout);
        return o.Buttons.First(b => Pressable(b, nameOrLabel));
    }

    /// <summary>Waits for the button wholly on the settled screen: a panel sliding it in has arrived.</summary>
    public UiButtonInfo WaitSettledButton(string nameOrLabel, TimeSpan? timeout = null)
    {
        bool Ready(DriverObservation o, UiButtonInfo b) => Pressable(b, nameOrLabel) && WhollyOnScreen(o, b);
        var o = Wait(o => o.Settled && o.Buttons.Any(b => Ready(o, b)), $"button {nameOrLabel} on the settled screen", timeout);
        return o.Buttons.First(b => Ready(o, b));
    }

    /// <summary>Clicks the button named (or captioned) so, once it is on screen.</summary>
    public void Click(string nameOrLabel, TimeSpan? timeout = null) => Press(WaitButton(nameOrLabel, timeout));

    /// <summary>Clicks it if it is on screen now.</summary>
    public bool TryClick(string nameOrLabel)
    {
        if (Find(nameOrLabel) is not { } b)
        {
            return false;
        }

        Press(b);
        return true;
    }

    private void Press(UiButtonInfo b)
    {
        WaitPointerFree();
        Note($"click {b.Name} \"{b.Label}\" at ({b.CentreX:0}, {b.CentreY:0})");
        Sink.ClickAt(b.CentreX, b.CentreY);
    }

    /// <summary>
    /// A pointer captured for looking presses nothing, and the window puts it back in the middle
    /// when it lets it go: a click waits for that (a screen that wants a click lets it go).
    /// </summary>
    public void WaitPointerFree()
    {
        var free = Wait(o => !o.CursorLocked, "the mouse pointer to be let go");
        Wait(o => o.Frame >= free.Frame + 2, "the window to let the pointer go");
    }

    /// <summary>
    /// A first start asks for permission to send reminders (over the splash or the menu): allow
    /// it and wait for the answer to be taken. The reference project server places the player
    /// outside the EEA, so no consent question follows.
    /// </summary>
    public void AllowNotifications()
    {
        Click("Button Allow");
        Assert.True(Run.WaitFor("Notification permission (", SceneTimeout), "the permission answer was not taken:\n" + Tail(Run.Output));
        Wait(o => o.FindButton("Button Allow") is null, "the permission question to close");
    }

    /// <summary>The main menu settled with its panels in: Play wholly on the screen.</summary>
    public void WaitMainMenu(TimeSpan? timeout = null)
    {
        WaitScene("MainMenu", timeout);
        WaitSettledButton("Play", timeout);
    }

    /// <summary>Whether a full-screen ad is up: its close or skip button, or the install button of a house ad.</summary>
    private static bool AdOnScreen(DriverObservation o) =>
        o.Buttons.Any(b => b.Width > 0f && b.Name is "Close" or "Skip" or "Download");

    /// <summary>
    /// A scene that shows an ad shows it as it starts: once the scene has settled the ad is on
    /// screen or there is none. Closes it if there is; whether there was one.
    /// </summary>
    public bool DismissSceneAd(string scene)
    {
        var settled = WaitScene(scene);
        if (!AdOnScreen(settled))
        {
            Note($"no ad at {scene}");
            return false;
        }

        CloseAd(scene, shoot: false);
        return true;
    }

    /// <summary>Waits for an ad that must come (within <paramref name="within"/>) and closes it, with a screenshot of it when <paramref name="shoot"/>.</summary>
    public void DismissAd(string where, TimeSpan within, bool shoot = false)
    {
        Wait(AdOnScreen, "an ad at " + where, within);
        CloseAd(where, shoot);
    }

    private void CloseAd(string where, bool shoot)
    {
        // A house ad lets itself be closed only after a while (an interstitial's count-down, a video's end).
        var o = Wait(o => o.Settled && o.Buttons.Any(b => Pressable(b, "Close") || Pressable(b, "Skip")), "the ad's close button at " + where, TimeSpan.FromSeconds(90));
        var close = o.Buttons.First(b => Pressable(b, "Close") || Pressable(b, "Skip"));
        Note($"ad at {where}: {close.Name}");
        if (shoot)
        {
            Shot("ad");
        }

        Click(close.Name);
        Wait(o => !AdOnScreen(o), "the ad to close", TimeSpan.FromSeconds(10));
    }

    /// <summary>F12 in the window; the picture it saves in the data folder is kept as the next numbered screenshot.</summary>
    public string Shot(string step)
    {
        KeepFocus();
        var shot = Run.TakeScreenshot(Window);
        _shots++;
        var target = Screenshots.Publish(shot, $"{_prefix}-{_shots.ToString("00", CultureInfo.InvariantCulture)}-{step}.png");
        Note("screenshot " + Path.GetFileName(target));
        return target;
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
