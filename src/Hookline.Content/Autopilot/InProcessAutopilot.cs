namespace Hookline.Content.Autopilot;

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

    /// <summary>The last observation read.</summary>
    public DriverObservation? Last { get; private set; }

    public DriverIntent? LastIntent { get; private set; }

    /// <summary>Observes, decides and presses; call once before each frame.</summary>
    public void BeforeFrame()
    {
        var o = SceneObserver.Observe();
        var intent = Driver.Next(o);
        if (intent.PressButton is { } name && o.FindButton(name) is { } button)
        {
            Actuator.Click(button);
        }

        Actuator.Apply(intent);
        Last = o;
        LastIntent = intent;
    }
}
