using System.Diagnostics;
using Hookline.Content;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Startup;
using SceneId = Hookline.Game.Core.Scenes;

namespace Hookline.Bench;

/// <summary>The authored waits between process start and the main menu, as the start scenes are built.</summary>
internal readonly record struct StartWaits(float Splash, float FadeOut, float Loading, SceneId SplashGoesTo)
{
    public double Total => Splash + FadeOut + Loading;
}

/// <summary>One start of the game: time to the main menu, and that time less the authored waits.</summary>
internal readonly record struct StartupResult(double MedianSeconds, double MedianLessWaits, StartWaits Waits, IReadOnlyList<double> Times, bool Windowed, string Executable);

/// <summary>
/// Starts the real game executable with a fresh data folder and the reference server it embeds,
/// and times the moment its log reports the main menu's activation. Windowed when there is a
/// display, headless otherwise.
/// </summary>
internal static class StartupTime
{
    public const string MenuLine = "Scene loaded: MainMenu";

    public static StartupResult Measure(int runs)
    {
        var waits = ReadWaits();
        var game = GameDll();
        var windowed = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            times.Add(TimeOneStart(game, windowed));
        }

        var median = WindowBench.Median(times);
        return new StartupResult(median, median - waits.Total, waits, times, windowed, game);
    }

    /// <summary>
    /// Builds the splash scene headless and reads its wait, where it goes, the fader's cover time
    /// at the project's fade speed, and the loading screen's delay when the splash goes through it.
    /// </summary>
    internal static StartWaits ReadWaits()
    {
        EngineCore.Reset();
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        var data = Path.Combine(Path.GetTempPath(), "hookline-bench-waits-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Storage.SetDataPath(data);
        ServerAddress.Offline = true;
        try
        {
            ContentRegistry.RegisterAll();
            var host = new HeadlessHost();
            SceneManager.LoadScene(SplashScene.Name);
            host.Step(2);
            var splash = EngineObject.FindObjectOfType<BRX_SplashScreen>()
                ?? throw new InvalidOperationException("The splash scene has no splash controller.");
            var fader = FadeSystem.Instance?.GetComponentInChildren<FaderAnimator>()
                ?? throw new InvalidOperationException("The session made no fader.");
            var fadeOut = float.IsFinite(fader.Speed) && fader.Speed > 0 ? fader.FadeOutLength / fader.Speed : 0f;
            var loading = 0f;
            if (splash.NextScene == SceneId.LoadingScreen)
            {
                SceneManager.LoadScene(LoadingScene.Name);
                host.Step(2);
                loading = EngineObject.FindObjectOfType<BRX_LoadingScreen>()?.DelayTime ?? 0f;
            }

            return new StartWaits(splash.WaitTime, fadeOut, loading, splash.NextScene);
        }
        finally
        {
            EngineCore.Reset();
            Storage.SetDataPath(null);
            HeadlessPlay.TryDelete(data);
        }
    }

    /// <summary>The game as built next to its project, else the copy built beside this benchmark.</summary>
    private static string GameDll()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Hookline.sln")))
            {
                var built = Path.Combine(dir.FullName, "src", "Hookline.Desktop", "bin", "Release", "net10.0", "Hookline.dll");
                if (File.Exists(built))
                {
                    return built;
                }

                break;
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "Hookline.dll");
    }

    private static double TimeOneStart(string game, bool windowed)
    {
        var data = Path.Combine(Path.GetTempPath(), "hookline-bench-start-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(game);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        psi.ArgumentList.Add("--no-audio");
        if (!windowed)
        {
            psi.ArgumentList.Add("--headless");
        }

        using var menu = new ManualResetEventSlim();
        var seenAt = 0L;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("The game could not be started.");
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.Contains(MenuLine, StringComparison.Ordinal) && Interlocked.CompareExchange(ref seenAt, clock.ElapsedTicks, 0) == 0)
            {
                menu.Set();
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!menu.Wait(TimeSpan.FromSeconds(90)))
            {
                throw new TimeoutException($"The game did not reach the main menu within 90 s (exit code {(p.HasExited ? p.ExitCode : "none")}).");
            }

            return Interlocked.Read(ref seenAt) / (double)Stopwatch.Frequency;
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
            }

            HeadlessPlay.TryDelete(data);
        }
    }
}

/// <summary>The start-up row of the table on its own.</summary>
internal sealed class StartupBench : IBench
{
    public string Name => "startup";

    public string Description => "game start to the main menu, less the authored waits (goal < 0.4 s); windowed with a display";

    public int Run(string[] args)
    {
        var runs = args.Contains("--quick") ? 1 : 5;
        var s = StartupTime.Measure(runs);
        Console.WriteLine(FormattableString.Invariant($"{s.MedianLessWaits:0.000} s less waits ({s.MedianSeconds:0.000} s in all, waits {s.Waits.Total:0.00} s); runs: {string.Join(", ", s.Times.Select(t => t.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)))}"));
        return s.MedianLessWaits < 0.4 ? 0 : 1;
    }
}
