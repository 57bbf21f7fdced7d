using System.Runtime.InteropServices;
using Hookline.Content;
using Hookline.Desktop.Window;
using Hookline.Engine;
using Hookline.Game.Startup;

namespace Hookline.Desktop;

/// <summary>Starts the game: headless (the engine stepped without any window) or in a Raylib window.</summary>
internal static class DesktopApp
{
    public const string DefaultScene = ContentRegistry.FirstScene;

    public static int Run(IReadOnlyList<string> args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Hookline: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        // A fault caught and logged inside a component still fails the run, so scripted runs notice it.
        var faults = 0;
        void CountFaults(LogEntry e)
        {
            if (e.Level == LogLevel.Error && e.Text.StartsWith("Unhandled", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref faults);
            }
        }

        // Lines go to the console and the log file; keeping every one in memory too would only grow.
        Log.KeepEntries = false;
        Log.Written += CountFaults;

        // A session ending (logout, kill, Ctrl+C) closes the game as its own Quit does, on the main
        // loop; without this the embedded server's host took the signal and the game ran on without it.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, QuitOnSignal);
        try
        {
            Prepare(options);
            using var server = EmbeddedServer.Start(options.Server, options.Offline);
            using var telemetry = options.Telemetry is { } path ? Telemetry.Start(Path.GetFullPath(path)) : null;
            int code;
            if (options.Headless)
            {
                code = RunHeadless(options);
            }
            else if (!DisplayCheck.HasDisplay(out var why))
            {
                Console.Error.WriteLine($"Hookline: cannot open a window: {why}. Run with --headless, or under a virtual display (xvfb-run).");
                code = 3;
            }
            else
            {
                code = RaylibWindow.Run(options);
            }

            return code == 0 && faults > 0 ? 1 : code;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "the game");
            return 1;
        }
        finally
        {
            Log.Written -= CountFaults;
            Log.Flush();
        }
    }

    /// <summary>What both runs share: data folder, orientation, scenes.</summary>
    internal static void Prepare(DesktopOptions options)
    {
        if (options.DataDir is not null)
        {
            Storage.SetDataPath(Path.GetFullPath(options.DataDir));
        }

        Application.IsDevelopment |= options.Development;
        Application.IsHeadless = options.Headless;
        Input.TouchControls = options.Touch;
        Hookline.Game.Platform.PlatformInput.UseDevices();
        FrameStats.ShowCounter = options.ShowFps;
        ContentRegistry.RegisterAll();

        // The window and the framework (canvases, fader, dialogs, house ads) share one orientation:
        // --portrait asks for it, otherwise the project's settings decide.
        if (options.Portrait)
        {
            BRXSettings.Instance.ProjectOrientation = Orientation.Portrait;
        }

        if (BRXSettings.Instance.ProjectOrientation == Orientation.Portrait)
        {
            Screen.Orientation = ScreenOrientation.Portrait;
        }

        if (options.Traffic is { } cars)
        {
            Hookline.Content.Town.TownSettings.OverrideTraffic(cars);
        }

        if (options.Quality is { } quality)
        {
            QualitySettings.SetQualityLevel(quality);
        }
    }

    internal static string StartScene(DesktopOptions options) => options.Scene ?? DefaultScene;

    /// <summary>Loads the first scene; false (with a clear message) when there is no such scene.</summary>
    internal static bool LoadFirstScene(DesktopOptions options)
    {
        var scene = StartScene(options);
        if (!SceneManager.IsRegistered(scene))
        {
            var known = string.Join(", ", SceneManager.RegisteredScenes.Order(StringComparer.Ordinal));
            Log.Error($"There is no scene '{scene}'. Scenes: {known}.");
            return false;
        }

        SceneManager.LoadScene(scene);
        return true;
    }

    private static void QuitOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Log.Message($"{context.Signal}: closing the game.");
        Application.QuitSoon();
    }

    private static int RunHeadless(DesktopOptions options)
    {
        if (!LoadFirstScene(options))
        {
            return 1;
        }

        var host = new HeadlessHost();
        if (options.Frames is { } frames)
        {
            for (var i = 0; i < frames && !Application.QuitRequested; i++)
            {
                host.Step();
            }
        }
        else
        {
            // Free-running: real time, until the game quits.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            while (!Application.QuitRequested)
            {
                var now = clock.Elapsed.TotalSeconds;
                EngineCore.Tick((float)(now - last));
                last = now;
                Thread.Sleep(Time.TargetFrameRate > 0 ? Math.Max(1, 1000 / Time.TargetFrameRate) : 16);
            }
        }

        Log.Message($"Headless run ended after {Time.FrameCount} frames.");
        Log.Flush();
        EngineCore.Reset();
        return 0;
    }
}

internal static class DisplayCheck
{
    /// <summary>Whether an X or Wayland display is named (opening a window without one kills the process).</summary>
    public static bool HasDisplay(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = string.Empty;
            return true;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            reason = string.Empty;
            return true;
        }

        reason = "neither DISPLAY nor WAYLAND_DISPLAY is set";
        return false;
    }
}
