using System.Diagnostics;
using Hookline.Autopilot;
using Hookline.Content;
using Hookline.Content.Observation;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.Platform;

namespace Hookline.Bench;

/// <summary>
/// Headless play of the gameplay scene for the performance table: a fresh engine and data folder,
/// the scripted driver playing jobs one after another (the next job loads once one ends), whole
/// frames at 60 Hz with the keys going through the game's device mapping. Every table row that
/// plays goes through <see cref="Play"/>, so a better player needs changing in one place only.
/// </summary>
internal static class HeadlessPlay
{
    public const int WarmupFrames = 600;

    private const int Jobs = 10;

    /// <summary>
    /// Plays <see cref="WarmupFrames"/> frames, calls <paramref name="atStart"/>, measures
    /// <paramref name="frames"/> frames, calls <paramref name="atEnd"/> while the scene still
    /// runs, and tears the engine down again. The driver's own thinking is not timed.
    /// </summary>
    public static FrameSample Play(int frames, Action? atStart = null, Action? atEnd = null, Action? setup = null) => InFreshGame(() =>
    {
        setup?.Invoke();
        var job = 0;
        InProcessAutopilot? pilot = null;
        var ended = 0;

        // One frame of play: the next job once the last one has ended and its screen was seen.
        void Advance()
        {
            if (pilot is null || ended > 120)
            {
                job = job % Jobs + 1;
                SaveData.Instance!.Level = job;
                SceneManager.LoadScene(GamePlayScene.Name);
                EngineCore.Tick(1f / 60f);
                pilot = new InProcessAutopilot();
                ended = 0;
            }

            pilot.BeforeFrame();
            if (pilot.Last?.Phase is JobPhase.Complete or JobPhase.Failed)
            {
                ended++;
            }
        }

        for (var i = 0; i < WarmupFrames; i++)
        {
            Advance();
            EngineCore.Tick(1f / 60f);
        }

        atStart?.Invoke();
        var samples = new List<double>(frames);
        var gcBefore = GC.CollectionCount(0);
        long allocated = 0;
        for (var i = 0; i < frames; i++)
        {
            Advance();
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            EngineCore.Tick(1f / 60f);
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
        }

        atEnd?.Invoke();
        return FrameSample.Of(samples, allocated, GC.CollectionCount(0) - gcBefore);
    });

    /// <summary>
    /// Runs <paramref name="play"/> in a fresh engine on a temporary data folder, all content
    /// registered, the tutorial already seen and the keys read through the game's device mapping;
    /// tears it all down afterwards.
    /// </summary>
    public static T InFreshGame<T>(Func<T> play)
    {
        EngineCore.Reset();
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        var data = Path.Combine(Path.GetTempPath(), "hookline-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Storage.SetDataPath(data);
        try
        {
            // A player who has answered the consent question: with the region unknown (no server
            // here) the question would hold the first job behind its dialog.
            Preferences.SetInt(ZP_PrivacyConsent.ConsentKey, ZP_PrivacyConsent.ConsentGivenValue);
            Screen.SetSize(1920, 1080);
            ContentRegistry.RegisterAll();
            GameManager.Instance.InitializeGame();
            SaveData.Instance!.Tutorial = false;
            PlatformInput.UseDevices();
            return play();
        }
        finally
        {
            EngineCore.Reset();
            Storage.SetDataPath(null);
            TryDelete(data);
        }
    }

    internal static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
