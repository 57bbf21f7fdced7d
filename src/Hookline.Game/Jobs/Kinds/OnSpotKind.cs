using Hookline.Engine;

namespace Hookline.Game.Jobs.Kinds;

/// <summary>The repair on the spot: after the cones the car's parts are repaired where it stands, and that ends the job.</summary>
public sealed class OnSpotKind : IJobKind
{
    // Player-facing: proofread.
    public const string FixObjective = "Inspect and fix the car";

    public Job.JobType Type => Job.JobType.OnSpot;

    public void Start(Job job)
    {
    }

    /// <summary>The design's <c>OnSpotFix</c>: every part becomes usable.</summary>
    public void ConesPlaced(Job job)
    {
        job.ActivateParts();
        TR_GameController.Instance?.NewObjective(FixObjective);
    }

    // The garage's zone stays down for a repair on the spot, so its trigger cannot fire.
    public void Arrived(TR_GameController director) =>
        Log.Warning("The garage was reached during a repair on the spot; nothing is done there.");

    public void Fixed(Job job) => TR_GameController.Instance?.JobComplete();

    public JobStage Stage(JobSigns signs) => JobStage.None;
}
