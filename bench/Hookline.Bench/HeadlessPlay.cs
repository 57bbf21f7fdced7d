using System.Numerics;
using Hookline.Content;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Bench;

/// <summary>
/// Headless play of the gameplay scene for the performance table: a fresh engine and data folder,
/// the player in the tow truck driving a wide circle through the town, whole frames at 60 Hz.
/// Every table row that plays goes through <see cref="Play"/>, so a better player needs changing
/// in one place only.
/// </summary>
internal static class HeadlessPlay
{
    public const int WarmupFrames = 600;

    /// <summary>
    /// Plays <see cref="WarmupFrames"/> frames, calls <paramref name="atStart"/>, measures
    /// <paramref name="frames"/> frames, calls <paramref name="atEnd"/> while the scene still
    /// runs, and tears the engine down again.
    /// </summary>
    public static FrameSample Play(int frames, Action? atStart = null, Action? atEnd = null)
    {
        EngineCore.Reset();
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        var data = Path.Combine(Path.GetTempPath(), "hookline-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Storage.SetDataPath(data);
        try
        {
            Screen.SetSize(1920, 1080);
            ContentRegistry.RegisterAll();
            GameManager.Instance.InitializeGame();
            SaveData.Instance!.Tutorial = false;
            var host = new HeadlessHost();
            SceneManager.LoadScene(GamePlayScene.Name);
            host.Step(30);

            var director = TR_GameController.Instance!;
            var truck = director.PlayerVehicle!.GetComponent<EnterExitVehicle>()!;
            EnterExitManager.Instance!.GetIn(truck);
            var body = director.PlayerVehicle.GetComponent<Rigidbody>()!;
            body.Teleport(new Vector3(27.75f, 0.1f, 0f), Quaternion.Identity);
            var drive = (ManualVehicleInput)PlatformInput.Vehicle;
            drive.Throttle = 0.5f;
            drive.Steer = 0.12f;
            host.Step(WarmupFrames);

            atStart?.Invoke();
            var sample = FrameSample.Measure(frames);
            atEnd?.Invoke();
            return sample;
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
