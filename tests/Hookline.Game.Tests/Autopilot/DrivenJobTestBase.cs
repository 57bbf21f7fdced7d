using System.Numerics;
using System.Text;
using System.Text.Json;
using Hookline.Autopilot;
using Hookline.Content.Observation;
using Hookline.Content.Scenes;
using Hookline.Content.Town;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Jobs;
using Hookline.Game.Jobs.Kinds;
using Hookline.Game.Platform;
using Xunit.Abstractions;

namespace Hookline.Game.Tests.Autopilot;

/// <summary>
/// The gameplay scene played by the scripted driver in the real town with real physics at 60 Hz:
/// its keys and mouse go through the engine's input and the game's device mapping, as a player's do.
/// </summary>
public abstract class DrivenJobTestBase : ContentTestBase
{
    protected DrivenJobTestBase(ITestOutputHelper output) => Output = output;

    protected ITestOutputHelper Output { get; }

    /// <summary>The driver's notes as it played, one line per change of step (printed on failure).</summary>
    protected StringBuilder Trace { get; } = new();

    protected static TR_GameController Director => TR_GameController.Instance ?? throw new InvalidOperationException("No job director.");

    protected static BRX_GameController Level => GameManager.Instance.GameController ?? throw new InvalidOperationException("No level controller.");

    /// <summary>The gameplay scene with the job of <paramref name="level"/> to come, the town's traffic placed by <paramref name="seed"/> (default: the town's own).</summary>
    protected InProcessAutopilot Start(int level, JobDriver? driver = null, bool tutorial = false, int? seed = null)
    {
        if (seed is { } s)
        {
            TownSettings.Instance.Seed = s;
        }

        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Tutorial = tutorial;
        SaveData.Instance.Level = level;
        BRX_SaveSystem.SaveProgress();
        PlatformInput.UseDevices();
        SceneManager.LoadScene(GamePlayScene.Name);
        Step(2);
        Assert.IsType<DeviceVehicleInput>(PlatformInput.Vehicle);
        return new InProcessAutopilot(driver);
    }

    /// <summary>What happened on the way, frame by frame as the driver saw it.</summary>
    protected sealed class Run
    {
        public List<JobPhase> Phases { get; } = [];

        public float OfferedAt { get; set; } = -1f;

        public float TimeLeftAtEnd { get; set; }

        public int? FixesWhenHoodOpened { get; set; }

        public float? CarFromRepairSpot { get; set; }

        public float? TruckFromCarAtCones { get; set; }

        public float TruckSpeedAtCones { get; set; }
    }

    /// <summary>Lets the driver play until <paramref name="done"/> holds; traces its notes (printed on failure).</summary>
    protected Run Play(InProcessAutopilot pilot, Func<DriverObservation, bool> done, int maxFrames, string what)
    {
        var run = new Run();
        var lastNote = string.Empty;
        for (var i = 0; i < maxFrames; i++)
        {
            pilot.BeforeFrame();
            Step();
            var o = pilot.Last!;
            Record(run, o);
            var note = pilot.Driver.Status;
            var head = note.Split(':')[0];
            if (i % 120 == 0 || head != lastNote)
            {
                Trace.AppendLine(System.Globalization.CultureInfo.InvariantCulture, $"{o.GameTime,7:F1}s {o.Phase,-12} {o.Mode,-11} vehicle {o.VehiclePosition.X:F1},{o.VehiclePosition.Z:F1} player {o.PlayerPosition.X:F1},{o.PlayerPosition.Z:F1} dmg {o.Damage:F0} {note}");
                lastNote = head;
            }

            if (done(o))
            {
                return run;
            }
        }

        Output.WriteLine(Trace.ToString());
        Output.WriteLine(pilot.Last?.ToJson() ?? string.Empty);
        Assert.Fail($"{what}: not reached in {maxFrames} frames; phases {string.Join(" > ", run.Phases)}; driver: {pilot.Driver.Status}");
        return run;
    }

    private static void Record(Run run, DriverObservation o)
    {
        if (run.Phases.Count == 0 || run.Phases[^1] != o.Phase)
        {
            run.Phases.Add(o.Phase);
        }

        if (o.Phase == JobPhase.Offered && run.OfferedAt < 0f)
        {
            run.OfferedAt = o.GameTime;
        }

        if (o.Phase is JobPhase.Cones && o.Mode == PlayerMode.Walking && run.TruckFromCarAtCones is null)
        {
            run.TruckFromCarAtCones = Vector3.Distance(o.TruckPosition.ToVector3(), o.CarPosition.ToVector3());
            run.TruckSpeedAtCones = Director.PlayerVehicle!.GetComponent<VehicleController>()!.Speed;
        }

        var job = Director.CurrentJob;
        if (job is not null && run.FixesWhenHoodOpened is null && o.Parts.Exists(p => p.Kind == "Hood" && p.Open) && !o.Parts.Exists(p => p.Done))
        {
            run.FixesWhenHoodOpened = job.Fixes;
        }

        if (o.Objective == TakeBackKind.GarageFixObjective && o.Mode == PlayerMode.Walking && run.CarFromRepairSpot is null)
        {
            run.CarFromRepairSpot = Vector3.Distance(o.CarPosition.ToVector3() with { Y = 0f }, GarageBuilder.TrailerSpot with { Y = 0f });
        }

        run.TimeLeftAtEnd = o.TimeLeft;
    }

    protected (int Level, int Cash) ReadSaveFile()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, BRX_SaveSystem.FileName)));
        return (doc.RootElement.GetProperty(nameof(SaveData.Level)).GetInt32(), doc.RootElement.GetProperty(nameof(SaveData.Cash)).GetInt32());
    }
}
