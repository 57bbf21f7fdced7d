using Hookline.Content.Scenes;
using Hookline.Desktop.Window;
using Hookline.Engine;

namespace Hookline.Desktop;

/// <summary>Starts the game: headless (the engine stepped without any window) or in a Raylib window.</summary>
internal static class DesktopApp
{
    public const string DefaultScene = "SplashScreen";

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

        Prepare(options);
        if (options.Headless)
        {
            return RunHeadless(options);
        }

        if (!DisplayCheck.HasDisplay(out var why))
        {
            Console.Error.WriteLine($"Hookline: cannot open a window: {why}. Run with --headless, or under a virtual display (xvfb-run).");
            return 3;
        }

        return RaylibWindow.Run(options);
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
        FrameStats.ShowCounter = options.ShowFps;
        if (options.Portrait)
        {
            Screen.Orientation = ScreenOrientation.Portrait;
        }

        if (options.Quality is { } quality)
        {
            QualitySettings.SetQualityLevel(quality);
        }

        ShowcaseScene.Register();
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
                Hookline.Engine.Engine.Tick((float)(now - last));
                last = now;
                Thread.Sleep(Time.TargetFrameRate > 0 ? Math.Max(1, 1000 / Time.TargetFrameRate) : 16);
            }
        }

        Log.Message($"Headless run ended after {Time.FrameCount} frames.");
        Log.Flush();
        Hookline.Engine.Engine.Reset();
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
