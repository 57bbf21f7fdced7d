namespace Hookline.Content.Autopilot;

/// <summary>
/// Plays a job from observations: decides each frame's intent. Pure logic over the observation;
/// the same observations give the same intents.
/// </summary>
public sealed class JobDriver
{
    public DriverIntent Next(DriverObservation observation)
    {
        ArgumentNullException.ThrowIfNull(observation);
        return DriverIntent.Idle("waiting");
    }
}
