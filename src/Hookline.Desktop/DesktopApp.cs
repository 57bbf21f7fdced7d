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

    /// <summary>The game's version: the one Version of Directory.Build.props, as this build carries it (also when tests host the game).</summary>
    public static string GameVersion => Application.VersionOf(typeof(DesktopApp).Assembly);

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

        if (options.Version)
        {
            Console.WriteLine($"{Application.ProductName} {GameVersion}");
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
        if (!TakeDataFolder(options, out var folderLock))
        {
            return DataFolderInUse;
        }

        using var held = folderLock;
        try
        {
            // Sounds and pictures are made on workers from the start; the first scenes find them ready.
            ContentRegistry.WarmUp();
            var windowed = !options.Headless && DisplayCheck.HasDisplay(out _);
            var opened = false;
            if (windowed)
            {
                PrepareDataFolder(options);
                opened = RaylibWindow.OpenWhile(() => PrepareContent(options), options.Portrait);
            }
            else
            {
                Prepare(options);
            }

            using var server = EmbeddedServer.Start(options.Server, options.Offline, inBackground: windowed);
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
                code = opened ? RaylibWindow.Run(options, alreadyOpen: true) : 3;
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

    /// <summary>The exit code of a start refused because another game runs on the same data folder.</summary>
    public const int DataFolderInUse = 5;

    /// <summary>How long the main loop has, after a signal, to come round and close the game itself.</summary>
    internal static readonly TimeSpan SignalGrace = TimeSpan.FromSeconds(5);

    private static int _signals;

    internal static bool SignalReceived => Volatile.Read(ref _signals) > 0;

    /// <summary>
    /// Points the game at its data folder and locks it, before anything is written there; false
    /// when another game holds it (said on the console and, with a display, in a small window).
    /// </summary>
    private static bool TakeDataFolder(DesktopOptions options, out DataFolderLock held)
    {
        if (options.DataDir is not null)
        {
            Storage.SetDataPath(Path.GetFullPath(options.DataDir));
        }

        if (DataFolderLock.TryTake(Storage.PersistentDataPath, out held, out var refusal))
        {
            return true;
        }

        // Not through the log: its file is the other game's.
        Console.Error.WriteLine("Hookline: " + refusal);
        if (!options.Headless && DisplayCheck.HasDisplay(out _))
        {
            RefusalDialog.Show(refusal);
        }

        return false;
    }

    /// <summary>What both runs share: data folder, orientation, scenes.</summary>
    internal static void Prepare(DesktopOptions options)
    {
        PrepareDataFolder(options);
        PrepareContent(options);
    }

    /// <summary>Everything of <see cref="Prepare"/> but the data folder.</summary>
    private static void PrepareContent(DesktopOptions options)
    {
        Application.IsDevelopment |= options.Development;
        Application.IsHeadless = options.Headless;
        Application.Version = GameVersion;
        Input.TouchControls = options.Touch;
        Hookline.Game.Platform.PlatformInput.UseDevices();
        FrameStats.ShowCounter = options.ShowFps;
        ContentRegistry.RegisterAll();

        if (options.ProbeUrl is not null)
        {
            BRXSettings.Instance.ConnectivityProbeURL = options.ProbeUrl;
        }

        if (options.RegionUrl is not null)
        {
            Hookline.Game.Ads.ZPSettings.Instance.RegionLookupURL = options.RegionUrl;
        }

        if (options.Development)
        {
            BRXSettings.SetProjectStage(Stage.TESTING);
        }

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
            QualitySettings.StartLevel = QualitySettings.GetQualityLevel();
        }
    }

    /// <summary>The data folder of the run, resolved, so the window (its capture folder) and the content agree on it.</summary>
    private static void PrepareDataFolder(DesktopOptions options)
    {
        // Already set when the run locked its folder; setting it again would reopen the log.
        if (options.DataDir is not null && Storage.DataPathOverride != Path.GetFullPath(options.DataDir))
        {
            Storage.SetDataPath(Path.GetFullPath(options.DataDir));
        }

        _ = Storage.PersistentDataPath;

        // The window opens as the player left it (mode, size, vertical sync), with the player's controls.
        Hookline.Content.Settings.DisplaySettings.ApplyStored();
        Hookline.Content.Settings.ControlSettings.ApplyStored();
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

    /// <summary>
    /// Asks the main loop to close the game. A loop that does not come round in time (a start
    /// still loading, a read that waits) is not waited for: saves are written whole or not at
    /// all, so ending the process loses nothing. A second signal ends it at once.
    /// </summary>
    private static void QuitOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        var code = 128 + context.Signal switch
        {
            PosixSignal.SIGHUP => 1,
            PosixSignal.SIGINT => 2,
            _ => 15,
        };
        if (Interlocked.Increment(ref _signals) > 1)
        {
            EndNow(context.Signal, code);
            return;
        }

        Log.Message($"{context.Signal}: closing the game.");
        Application.QuitSoon();
        var frame = Time.FrameCount;
        var watchdog = new Thread(() =>
        {
            // A frame that ran after the signal means the loop is alive and closes the game itself.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed < SignalGrace)
            {
                if (Time.FrameCount != frame)
                {
                    return;
                }

                Thread.Sleep(20);
            }

            EndNow(context.Signal, code);
        })
        {
            IsBackground = true,
            Name = "Signal watchdog",
        };
        watchdog.Start();
    }

    private static void EndNow(PosixSignal signal, int code)
    {
        Console.Error.WriteLine($"Hookline: {signal}: the game did not close by itself; ending it.");
        Log.Flush();
        Environment.Exit(code);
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
