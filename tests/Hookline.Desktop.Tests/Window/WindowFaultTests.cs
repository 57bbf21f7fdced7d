using System.Diagnostics;
using Hookline.Content.Scenes;
using Hookline.Desktop.Window;
using Hookline.Engine;
using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// The real game in a window when the machine lets it down: no sound device, and a player who
/// resizes, minimises and restores the window during fades, a scene load and a running job. Each
/// run ends by closing the window, and the game must leave with exit code 0.
/// </summary>
[Trait("Category", "Window")]
public class WindowFaultTests(ITestOutputHelper output)
{
    private static readonly TimeSpan SceneTimeout = TimeSpan.FromSeconds(60);

    // Wider, narrower, and one a player shrank to almost nothing.
    private static readonly (int W, int H)[] Sizes = [(960, 540), (1100, 700), (97, 31), (800, 600), (1280, 720), (1024, 640)];

    private const string Paused = "Window lost focus: application paused.";
    private const string Resumed = "Window has focus again: application resumed.";

    /// <summary>A returning player: reminders already allowed, so no dialog covers the screen.</summary>
    private static string ReturningPlayerDir()
    {
        var dir = WindowRun.NewDataDir();
        ReturningPlayer.Prepare(dir);
        return dir;
    }

    private static void WaitFor(WindowRun run, string line)
    {
        Assert.True(run.WaitFor(line, SceneTimeout), $"never logged \"{line}\":\n{run.Output}");
    }

    /// <summary>Closes the window as the player would and expects a clean exit with nothing logged as an error.</summary>
    private static void CloseAndExpectACleanExit(WindowRun run, string window)
    {
        XWindow.Close(window);
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
        var errors = run.Output.Split('\n').Where(l => l.StartsWith("Error:", StringComparison.Ordinal) || l.Contains("Unhandled", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, "errors logged:\n" + string.Join('\n', errors));
    }

    /// <summary>
    /// The window's pauses reached the game, and every one was followed by its resume. A round that
    /// fits inside one long frame (a scene being built) is never seen as a pause, so not every round counts.
    /// </summary>
    private static void AssertFocusCameBack(WindowRun run)
    {
        Assert.True(run.Count(Paused) >= 1, $"no pause reached the game:\n{run.Output}");
        Assert.Equal(run.Count(Paused), run.Count(Resumed));
        Assert.True(run.Output.LastIndexOf(Resumed, StringComparison.Ordinal) > run.Output.LastIndexOf(Paused, StringComparison.Ordinal));
    }

    /// <summary>Presses F12 and returns the new picture in the data folder.</summary>
    private static Texture2D F12(WindowRun run, string window) => WindowRun.ReadPng(run.TakeScreenshot(window));

    private static float MeanLuma(Texture2D img)
    {
        var sum = 0f;
        var n = 0;
        for (var y = 0; y < img.Height; y += 8)
        {
            for (var x = 0; x < img.Width; x += 8)
            {
                var c = img.GetPixel(x, y);
                sum += (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);
                n++;
            }
        }

        return sum / n;
    }

    [WindowFact]
    public void Without_an_audio_device_the_game_plays_to_the_main_menu_silently_and_says_so_once()
    {
        // No sound server and a sound library configured with no devices at all, whatever this machine has.
        var dir = ReturningPlayerDir();
        var noDevices = Path.Combine(dir, "no-devices.conf");
        File.WriteAllText(noDevices, string.Empty);
        var environment = new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = noDevices,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-pulse-server"),
            ["JACK_NO_START_SERVER"] = "1",
            ["AUDIODEV"] = "none",
        };
        var clock = Stopwatch.StartNew();
        using var run = WindowRun.StartWatched(dir, audio: true, environment, workingDirectory: null);
        try
        {
            // The menu in place, its panels slid in: the sound device has had every chance to be tried again.
            WaitFor(run, SceneActivationLine(MainMenuScene.Name));
            run.WaitButton("Play");
            CloseAndExpectACleanExit(run, XWindow.Of(run));
            Assert.Equal(1, run.Count(AudioOutput.NoDeviceLine));
            Assert.Contains(AudioOutput.NoDeviceLine + "no playback device could be opened; the game runs silently.", run.Output, StringComparison.Ordinal);
            var log = File.ReadAllText(Path.Combine(dir, Log.FileName));
            Assert.Single(log.Split('\n'), l => l.Contains(AudioOutput.NoDeviceLine, StringComparison.Ordinal));
            Assert.True(run.Output.IndexOf(AudioOutput.NoDeviceLine, StringComparison.Ordinal) < run.Output.IndexOf(SceneActivationLine(SplashScene.Name), StringComparison.Ordinal));
        }
        finally
        {
            output.WriteLine($"run took {clock.Elapsed.TotalSeconds:0.0} s");
            output.WriteLine(run.Output);
        }
    }

    private static string SceneActivationLine(string scene) => "Scene loaded: " + scene;

    [WindowFact]
    public void Resized_and_minimised_through_a_scene_load_and_its_fades_the_game_reaches_the_menu_drawn_at_the_new_size()
    {
        // The loading screen loads the splash behind its bar, fades over to it, and the splash fades to the menu.
        var clock = Stopwatch.StartNew();
        using var run = WindowRun.StartWatched(ReturningPlayerDir(), "--scene", LoadingScene.Name);
        try
        {
            WaitFor(run, SceneActivationLine(LoadingScene.Name));
            var window = XWindow.Of(run);
            var rounds = 0;
            var deadline = DateTime.UtcNow + SceneTimeout;
            while (!run.Output.Contains(SceneActivationLine(MainMenuScene.Name), StringComparison.Ordinal) && DateTime.UtcNow < deadline)
            {
                var (w, h) = Sizes[rounds++ % Sizes.Length];
                XWindow.Shake(window, w, h);
            }

            Assert.True(run.Output.Contains(SceneActivationLine(MainMenuScene.Name), StringComparison.Ordinal), "the menu never came:\n" + run.Output);

            // And once more over the menu's fade-in.
            XWindow.Shake(window, 1100, 700);
            XWindow.Resize(window, 1024, 576);
            run.WaitScreen(o => o.Scene == MainMenuScene.Name && o.ScreenWidth == 1024 && o.ScreenHeight == 576 && o.Settled, "the settled menu at 1024x576");
            var shot = F12(run, window);
            Assert.Equal((1024, 576), (shot.Width, shot.Height));

            // The cover is gone: the menu is drawn, not the fader's dark.
            Assert.True(MeanLuma(shot) > 0.2f, $"the screen is still dark ({MeanLuma(shot):0.00})");
            string[] chain = [LoadingScene.Name, SplashScene.Name, MainMenuScene.Name];
            var at = chain.Select(s => run.Output.IndexOf(SceneActivationLine(s), StringComparison.Ordinal)).ToArray();
            Assert.Equal(at.Order(), at);
            Assert.True(rounds >= 4, $"only {rounds} rounds of resizing before the menu");
            AssertFocusCameBack(run);
            CloseAndExpectACleanExit(run, window);
        }
        finally
        {
            output.WriteLine($"run took {clock.Elapsed.TotalSeconds:0.0} s");
            output.WriteLine(run.Output);
        }
    }

    /// <summary>The digits of the job timer (the panel at the top centre), as grey levels.</summary>
    private static float[] TimerDigits(Texture2D img)
    {
        var cells = new List<float>();
        for (var y = (int)(img.Height * 0.035f); y < img.Height * 0.11f; y += 2)
        {
            for (var x = (int)(img.Width * 0.41f); x < img.Width * 0.59f; x += 2)
            {
                var c = img.GetPixel(x, y);
                cells.Add((c.R + c.G + c.B) / 3f);
            }
        }

        return [.. cells];
    }

    [WindowFact]
    public void Resized_and_minimised_during_a_job_the_timer_goes_on_and_the_town_is_drawn_at_the_new_size()
    {
        var clock = Stopwatch.StartNew();
        var dir = ReturningPlayerDir();
        var startedIn = Path.Combine(dir, "started-here");
        Directory.CreateDirectory(startedIn);
        using var run = WindowRun.StartWatched(dir, audio: false, environment: null, startedIn, "--scene", GamePlayTourScene.NameOf(GamePlayTourScene.Stage.Drive));
        try
        {
            Assert.True(run.WaitFor(GamePlayTour.ReadyLine + GamePlayTourScene.Stage.Drive, TimeSpan.FromSeconds(120)), run.Output);
            var window = XWindow.Of(run);
            foreach (var (w, h) in Sizes)
            {
                XWindow.Shake(window, w, h);
            }

            // Not the 16:9 of the layout: the canvas has to fit another shape.
            XWindow.Resize(window, 1000, 700);
            var before = run.WaitScreen(o => o.ScreenWidth == 1000 && o.ScreenHeight == 700, "the town drawn at 1000x700");
            run.WaitFrames(2);
            var first = F12(run, window);
            var after = run.WaitScreen(o => o.TimeLeft <= before.TimeLeft - 2.5f, $"the job's countdown to pass {before.TimeLeft - 2.5f:0.0} s");
            var later = F12(run, window);
            Assert.Equal((1000, 700), (first.Width, first.Height));
            Assert.Equal((1000, 700), (later.Width, later.Height));

            // The HUD is laid out on the new canvas: the timer's dark panel sits at the top centre.
            var panel = later.GetPixel(later.Width / 2, (int)(later.Height * 0.09f));
            Assert.True((panel.R + panel.G + panel.B) / 3f < 0.35f, $"no timer panel at the top centre: {panel}");

            // Focus and minimising pause the application, not the game: the job's countdown has moved on.
            var a = TimerDigits(first);
            var b = TimerDigits(later);
            var changed = a.Zip(b).Count(p => MathF.Abs(p.First - p.Second) > 0.25f);
            Assert.True(changed > a.Length / 100, $"the timer's digits did not change ({changed} of {a.Length} cells)");
            Assert.True(after.TimeLeft > 0f, $"the job ran out of time ({after.TimeLeft:0.0} s left)");
            Assert.DoesNotContain("Job Failed", run.Output, StringComparison.Ordinal);
            AssertFocusCameBack(run);
            CloseAndExpectACleanExit(run, window);

            // F12 saved into the data folder only: nothing where the game was started, no capture folder left.
            Assert.Empty(Directory.GetFileSystemEntries(startedIn));
            Assert.Equal(2, Directory.GetFiles(Path.Combine(dir, "Screenshots"), "*.png").Length);
            Assert.False(Directory.Exists(Path.Combine(dir, RaylibWindow.CaptureFolderName)));
        }
        finally
        {
            output.WriteLine($"run took {clock.Elapsed.TotalSeconds:0.0} s");
            output.WriteLine(run.Output);
        }
    }
}
