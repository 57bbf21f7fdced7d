using System.Runtime.InteropServices;
using Hookline.Content.Scenes;
using Hookline.Content.Town;
using Hookline.Desktop;
using Hookline.Desktop.Window;
using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Raylib_cs;

namespace Hookline.Bench;

/// <summary>Frame rates of the gameplay scene in the real window against the bare Raylib loop over the same meshes.</summary>
internal readonly record struct WindowedResult(double GameFps, double BareFps, int Meshes, int Width, int Height, string GlRenderer, string GlVersion, IReadOnlyList<double> GameRounds, IReadOnlyList<double> BareRounds)
{
    public double Ratio => GameFps / BareFps;
}

/// <summary>
/// The real gameplay scene drawn by the desktop renderer at 1280×720, vertical sync off and no
/// frame cap, with a returning player standing in the garage yard who has just taken the first
/// job (the minimap with the route to the car drawn); then, in
/// the same window, the bare loop over what the camera sees. The two alternate so both meet the
/// same machine load; medians of the rounds.
/// </summary>
internal static partial class WindowedGamePlay
{
    private const uint GlVendorRenderer = 0x1F01;
    private const uint GlVersionString = 0x1F02;

    /// <param name="quietTown">No traffic and no walkers: the town as it was before it was peopled, to tell their cost apart.</param>
    public static WindowedResult? Measure(int quality, double seconds, int rounds, out string? skipped, bool quietTown = false)
    {
        if (!DisplayCheck.HasDisplay(out var why))
        {
            skipped = why;
            return null;
        }

        skipped = null;
        EngineCore.Reset();
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        var data = Path.Combine(Path.GetTempPath(), "hookline-bench-window-" + Guid.NewGuid().ToString("N"));
        var options = new DesktopOptions { Scene = GamePlayScene.Name, NoAudio = true, Quality = quality, DataDir = data };
        DesktopApp.Prepare(options);
        if (quietTown)
        {
            TownSettings.OverrideTraffic(0);
            TownSettings.OverrideWalkers(0);
        }

        // A returning player has answered the consent question; unanswered (no server here to
        // tell the region) it would dim the whole window behind its dialog for the whole run.
        Preferences.SetInt(ZP_PrivacyConsent.ConsentKey, ZP_PrivacyConsent.ConsentGivenValue);
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Tutorial = false;
        Time.VSyncCount = 0;
        Time.TargetFrameRate = -1;
        if (!RaylibWindow.Open())
        {
            skipped = "the window could not be opened";
            return null;
        }

        WindowedResult result;
        try
        {
            using var renderer = new Renderer();
            DesktopApp.LoadFirstScene(options);
            var loop = new FrameLoop(options, renderer);
            for (var i = 0; i < 120; i++)
            {
                loop.Step(null);
            }

            TakeJob(loop);

            // The scene asks for its own frame cap when it starts; the measurement runs uncapped.
            Time.VSyncCount = 0;
            Time.TargetFrameRate = -1;
            loop.Step(null);

            using var bare = BareScene.Capture(renderer);

            // One round of each that does not count: code and shaders settle in it.
            WindowBench.Measure(seconds, () => loop.Step(null));
            WindowBench.Measure(seconds, bare.DrawFrame);
            var game = new List<double>();
            var plain = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                game.Add(WindowBench.Measure(seconds, () => loop.Step(null)));
                plain.Add(WindowBench.Measure(seconds, bare.DrawFrame));
            }

            result = new WindowedResult(
                WindowBench.Median(game),
                WindowBench.Median(plain),
                bare.Count,
                Raylib.GetScreenWidth(),
                Raylib.GetScreenHeight(),
                GlString(GlVendorRenderer),
                GlString(GlVersionString),
                game,
                plain);
            EngineCore.Reset();
        }
        finally
        {
            Raylib.CloseWindow();
            Storage.SetDataPath(null);
            HeadlessPlay.TryDelete(data);
        }

        return result;
    }

    /// <summary>Takes the offered job; the phone goes down and the minimap shows the way to the car.</summary>
    private static void TakeJob(FrameLoop loop)
    {
        var director = TR_GameController.Instance;
        for (var i = 0; i < 60 * 15 && director is not null && !(director.Hand is { } hand && hand.GameObject.ActiveInHierarchy); i++)
        {
            loop.Step(null);
        }

        director?.AcceptJob();
        for (var i = 0; i < 60 * 5 && director is { JobRunning: false }; i++)
        {
            loop.Step(null);
        }

        for (var i = 0; i < 180; i++)
        {
            loop.Step(null);
        }
    }

    private static string GlString(uint name)
    {
        try
        {
            var p = GetGlString(name);
            return p == IntPtr.Zero ? "unknown" : Marshal.PtrToStringUTF8(p) ?? "unknown";
        }
        catch (DllNotFoundException)
        {
            return "unknown";
        }
        catch (EntryPointNotFoundException)
        {
            return "unknown";
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial IntPtr GetGlString(uint name);
}
