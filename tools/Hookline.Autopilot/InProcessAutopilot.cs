using Hookline.Content.Observation;

namespace Hookline.Autopilot;

/// <summary>
/// The driver wired inside the game process: each frame observes the scene, lets the planner
/// decide and presses the keys through the engine's input, which the game reads through its
/// device mapping as it reads a player's.
/// </summary>
public sealed class InProcessAutopilot
{
    public InProcessAutopilot(JobDriver? driver = null)
    {
        Driver = driver ?? new JobDriver();
        Actuator = new KeyboardActuator(new EngineInputSink());
    }

    public JobDriver Driver { get; }

    public KeyboardActuator Actuator { get; }

    /// <summary>
    /// Frames by which the planner's view lags the game (0: none). A driver outside the process sees
    /// the game late; this lets it be tried in-process.
    /// </summary>
    public int ObservationDelayFrames { get; set; }

    private readonly Queue<DriverObservation> _late = new();

    /// <summary>The last observation read.</summary>
    public DriverObservation? Last { get; private set; }

    public DriverIntent? LastIntent { get; private set; }

    /// <summary>Observes, decides and presses; call once before each frame.</summary>
    public void BeforeFrame()
    {
        var o = SceneObserver.Observe();
        _late.Enqueue(o);
        var seen = _late.Count > ObservationDelayFrames ? _late.Dequeue() : _late.Peek();
        var intent = Driver.Next(seen);
        if (intent.PressButton is { } name && seen.FindButton(name) is { } button)
        {
            Actuator.Click(button);
        }

        Actuator.Apply(intent);
        Last = o;
        LastIntent = intent;
    }
}
