using System.Diagnostics;
using System.Globalization;
using Hookline.Content.Scenes;
using Hookline.Desktop;
using Hookline.Desktop.Window;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Startup;

namespace Hookline.Bench;

/// <summary>Play in truck selection to the first gameplay frame in the window.</summary>
internal readonly record struct LoadWindowResult(double TotalSeconds, double AuthoredSeconds, double GapAfterActivation, double LongestLoadingFrameMs, int LoadingFrames)
{
    public double Ours => TotalSeconds - AuthoredSeconds;
}

/// <summary>
/// The game in its window as a player meets it: splash, main menu, truck selection; then Play is
/// pressed and every frame is timed until the first frame of the gameplay scene is on screen. The
/// authored waits (the fade-out, the loading screen's delay, its bar's climb at 60 frames a second
/// with the load done at once, and the one-second wait at the activation) are subtracted; the gap
/// after activation runs from the frame the loading screen allows the activation to the first
/// gameplay frame drawn. Runs in a process of its own (the table starts one), so the load meets
/// code compiled only as far as the menus compiled it, as a player's first load does.
/// </summary>
internal sealed class LoadWindow : IBench
{
    public const string ResultPrefix = "LOADWINDOW ";

    public string Name => "loadwindow";

    public string Description => "Play in truck selection -> first gameplay frame in the window (goals: gap after activation < 0.2 s, no loading frame > 50 ms; needs a display)";

    public int Run(string[] args)
    {
        if (!DisplayCheck.HasDisplay(out var why))
        {
            Console.WriteLine("skipped: " + why);
            return 0;
        }

        var r = MeasureHere();
        Console.WriteLine(Describe(r));
        Console.WriteLine(ResultPrefix + string.Join(' ', new[] { r.TotalSeconds, r.AuthoredSeconds, r.GapAfterActivation, r.LongestLoadingFrameMs, r.LoadingFrames }.Select(v => v.ToString("R", CultureInfo.InvariantCulture))));
        return r.GapAfterActivation < 0.2 && r.LongestLoadingFrameMs <= 50 ? 0 : 1;
    }

    public static string Describe(LoadWindowResult r) => FormattableString.Invariant(
        $"{r.Ours:0.000} s less waits ({r.TotalSeconds:0.000} s in all, waits {r.AuthoredSeconds:0.000} s); gap after activation {r.GapAfterActivation:0.000} s; longest loading-screen frame {r.LongestLoadingFrameMs:0.0} ms of {r.LoadingFrames}");

    /// <summary>Runs the benchmark in a fresh process of this program and reads its result line.</summary>
    public static LoadWindowResult MeasureInChild()
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(LoadWindow).Assembly.Location);
        psi.ArgumentList.Add("loadwindow");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("The benchmark could not start itself.");
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The window load did not finish within 3 minutes.");
        }

        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(ResultPrefix, StringComparison.Ordinal))
            ?? throw new InvalidOperationException("The window load printed no result: " + output.Trim() + " " + error.Result.Trim());
        var v = line[ResultPrefix.Length..].Trim().Split(' ').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new LoadWindowResult(v[0], v[1], v[2], v[3], (int)v[4]);
    }

    private static LoadWindowResult MeasureHere()
    {
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        var data = Path.Combine(Path.GetTempPath(), "hookline-bench-load-" + Guid.NewGuid().ToString("N"));
        var options = new DesktopOptions { Scene = SplashScene.Name, NoAudio = true, DataDir = data, Offline = true };
        ServerAddress.Offline = true;
        DesktopApp.Prepare(options);
        if (!RaylibWindow.Open())
        {
            throw new InvalidOperationException("The window could not be opened.");
        }

        try
        {
            using var renderer = new Renderer();
            DesktopApp.LoadFirstScene(options);
            var loop = new FrameLoop(options, renderer);
            StepUntil(loop, () => SceneManager.ActiveScene.Name == MainMenuScene.Name && Shown(), 60 * 30, "the main menu");
            SaveData.Instance!.Tutorial = false;
            FadeSystem.Instance!.LoadScene(PlayerSelectionScene.Name);
            StepUntil(loop, () => SceneManager.ActiveScene.Name == PlayerSelectionScene.Name && Shown(), 60 * 30, "truck selection");
            for (var i = 0; i < 30; i++)
            {
                loop.Step(null);
            }

            var fader = FadeSystem.Instance!.Animator!;
            var fadeOut = float.IsFinite(fader.Speed) && fader.Speed > 0 ? fader.FadeOutLength / fader.Speed : 0f;
            var clock = Stopwatch.StartNew();
            EngineObject.FindObjectOfType<BRX_PlayerSelection>()!.NextButton();
            double? allowedAt = null;
            var longest = 0.0;
            var loadingFrames = 0;
            BRX_LoadingScreen? loading = null;
            var delay = 0f;
            while (SceneManager.ActiveScene.Name != GamePlayScene.Name)
            {
                var f0 = Stopwatch.GetTimestamp();
                loop.Step(null);
                var ms = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
                if (SceneManager.ActiveScene.Name == LoadingScene.Name)
                {
                    loading ??= EngineObject.FindObjectOfType<BRX_LoadingScreen>();
                    delay = loading?.DelayTime ?? 0f;

                    loadingFrames++;
                    longest = Math.Max(longest, ms);

                    if (allowedAt is null && loading?.Async is { AllowSceneActivation: true })
                    {
                        allowedAt = clock.Elapsed.TotalSeconds;
                    }
                }

                if (clock.Elapsed > TimeSpan.FromMinutes(2))
                {
                    throw new TimeoutException("Gameplay did not come within 2 minutes of Play.");
                }
            }

            var total = clock.Elapsed.TotalSeconds;

            var authored = fadeOut + delay + BarClimb() + 1.0;
            var result = new LoadWindowResult(total, authored, total - (allowedAt ?? total), longest, loadingFrames);
            EngineCore.Reset();
            return result;
        }
        finally
        {
            RaylibWindow.Close();
            Storage.SetDataPath(null);
            HeadlessPlay.TryDelete(data);
        }
    }

    private static bool Shown() => FadeSystem.Instance?.Animator is not { } a || a.State == FaderAnimator.FaderState.Clear;

    private static void StepUntil(FrameLoop loop, Func<bool> done, int frames, string what)
    {
        for (var i = 0; i < frames && !done(); i++)
        {
            loop.Step(null);
        }

        if (!done())
        {
            throw new TimeoutException("The game did not reach " + what + ".");
        }
    }

    /// <summary>The bar's authored climb to 0.98 at 60 frames a second when the load is at 0.9 from the start.</summary>
    private static double BarClimb()
    {
        const float dt = 1f / 60f;
        var fill = 0f;
        var frames = 0;
        while (fill < 0.8f)
        {
            fill += (0.9f - fill) * dt;
            frames++;
        }

        while (fill < 0.98f)
        {
            fill += (1f - fill) * dt * 5f;
            frames++;
        }

        return frames * dt;
    }
}
