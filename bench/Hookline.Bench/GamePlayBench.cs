using System.Diagnostics;
using System.Numerics;
using Hookline.Content;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Bench;

/// <summary>
/// The authored gameplay scene headless: the whole town, the HUD and the controllers, with the
/// player in the tow truck driving round in a wide circle on the streets. Whole frames at 60 Hz.
/// </summary>
internal sealed class GamePlayBench : IBench
{
    private const int Warmup = 600;
    private const int Frames = 6_000;

    public string Name => "gameplay";

    public string Description => "gameplay scene, player driving the truck through the town (target mean < 2 ms, p99 < 5 ms, 0 B/frame)";

    public int Run(string[] args)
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
            host.Step(Warmup);

            var physics = PhysicsModule.Instance;
            var r = FrameSample.Measure(Frames);
            Console.WriteLine($"static colliders {physics.StaticColliderCount}, bodies {physics.BodyCount}, renderers {MeshRenderer.All.Count}, truck at {body.Position}");
            Console.WriteLine("| frames | mean ms | p50 ms | p99 ms | bytes/frame | gen0 GCs |");
            Console.WriteLine("|---|---|---|---|---|---|");
            Console.WriteLine($"| {Frames} | {r.MeanUs / 1000:F3} | {r.P50Us / 1000:F3} | {r.P99Us / 1000:F3} | {r.BytesPerFrame:F1} | {r.Gen0Collections} |");
            var ok = r.MeanUs < 2000 && r.P99Us < 5000;
            Console.WriteLine(ok ? "PASS: within the frame budget" : "MISS: over the frame budget");
            return ok ? 0 : 1;
        }
        finally
        {
            EngineCore.Reset();
            Storage.SetDataPath(null);
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
