using System.Diagnostics;
using Hookline.Content.Audio;
using Hookline.Content.Scenes;
using Hookline.Engine;

namespace Hookline.Bench;

/// <summary>The gameplay scene's build headless: whole, and stepped over frames as behind the loading screen.</summary>
internal readonly record struct TownBuildResult(double WholeMs, double SteppedMs, int Frames, double LongestFrameMs, double ActivationMs, double FirstFrameMs, int Loads, double ColdMs, int ColdFrames, double ColdLongestMs);

/// <summary>
/// Loads the gameplay scene (town, garage, truck, HUD, jobs) in a fresh headless game: all at once
/// outside a frame, as a start straight into gameplay does, and in the background with the engine's
/// step budget, as the loading screen does, timing every frame of it, the activation frame and the
/// frame after it (the scene's first Start and Update). Medians over the loads after one warm-up.
/// </summary>
internal sealed class TownBuild : IBench
{
    public string Name => "townbuild";

    public string Description => "gameplay scene build time headless, whole and stepped over frames (goal: no stepped frame > 50 ms)";

    public int Run(string[] args)
    {
        var r = Measure(args.Contains("--quick") ? 3 : 9);
        Console.WriteLine(Describe(r));
        return r.LongestFrameMs <= 50 ? 0 : 1;
    }

    public static string Describe(TownBuildResult r) => FormattableString.Invariant(
        $"whole {r.WholeMs:0.0} ms; stepped {r.SteppedMs:0.0} ms over {r.Frames} frames, longest {r.LongestFrameMs:0.0} ms, activation {r.ActivationMs:0.0} ms, first frame {r.FirstFrameMs:0.0} ms; first load in the process {r.ColdMs:0} ms over {r.ColdFrames} frames, longest {r.ColdLongestMs:0.0} ms");

    public static TownBuildResult Measure(int loads) => HeadlessPlay.InFreshGame(() =>
    {
        var whole = new List<double>();
        var stepped = new List<double>();
        var frames = new List<int>();
        var longest = new List<double>();
        var activation = new List<double>();
        var first = new List<double>();
        (double Ms, int Frames, double Longest) cold = default;

        // The sound controller the splash makes: a start through the menus has it before gameplay.
        FrameworkAudio.CreateSFXController();
        for (var i = 0; i <= loads; i++)
        {
            SceneManager.LoadScene(LoadingScene.Name);
            EngineCore.Tick(1f / 60f);
            var op = SceneManager.LoadSceneAsync(GamePlayScene.Name);
            op.AllowSceneActivation = false;
            var n = 0;
            var most = 0.0;
            var s0 = Stopwatch.GetTimestamp();
            while (!op.IsReady && n < 10_000)
            {
                var f0 = Stopwatch.GetTimestamp();
                EngineCore.Tick(1f / 60f);
                most = Math.Max(most, Stopwatch.GetElapsedTime(f0).TotalMilliseconds);
                n++;
            }

            var steppedMs = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
            op.AllowSceneActivation = true;
            var a0 = Stopwatch.GetTimestamp();
            EngineCore.Tick(1f / 60f);
            var activationMs = Stopwatch.GetElapsedTime(a0).TotalMilliseconds;
            var g0 = Stopwatch.GetTimestamp();
            EngineCore.Tick(1f / 60f);
            var firstMs = Stopwatch.GetElapsedTime(g0).TotalMilliseconds;
            if (SceneManager.ActiveScene.Name != GamePlayScene.Name)
            {
                throw new InvalidOperationException("The gameplay scene did not activate.");
            }

            SceneManager.LoadScene(LoadingScene.Name);
            EngineCore.Tick(1f / 60f);
            var t0 = Stopwatch.GetTimestamp();
            SceneManager.LoadScene(GamePlayScene.Name);
            var wholeMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            EngineCore.Tick(1f / 60f);

            if (i == 0)
            {
                // The first load in the process also compiles the code that builds it.
                cold = (steppedMs, n, most);
                continue;
            }

            whole.Add(wholeMs);
            stepped.Add(steppedMs);
            frames.Add(n);
            longest.Add(most);
            activation.Add(activationMs);
            first.Add(firstMs);
        }

        return new TownBuildResult(Median(whole), Median(stepped), (int)Median(frames.Select(f => (double)f).ToList()), longest.Max(), Median(activation), Median(first), loads, cold.Ms, cold.Frames, cold.Longest);
    });

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
