using Hookline.Engine;

namespace Hookline.Game.Jobs.Kinds;

/// <summary>
/// One kind of job (a <see cref="Job.JobType"/> value): the steps of the flow that differ from kind
/// to kind. The job and the director call them at fixed points of every job (its start-up, the last
/// cone, the car brought to a drop-off, the last repair), and the observation asks which of the
/// kind's own stages the job is in. The rest (offer, acceptance, timer, cones, repairs, delivery
/// trigger, result) is the same for every kind and stays with the job and the director.
/// </summary>
public interface IJobKind
{
    /// <summary>The value of the job's <see cref="Job.jobType"/> this kind plays.</summary>
    Job.JobType Type { get; }

    /// <summary>The kind of a job type; a value no class plays is logged and played on the spot.</summary>
    static IJobKind For(Job.JobType type)
    {
        switch (type)
        {
            case Job.JobType.OnSpot:
                return new OnSpotKind();
            case Job.JobType.TakeBack:
                return new TakeBackKind();
            default:
                Log.Error($"Job type {type} has no job kind; the job is played as a repair on the spot.");
                return new OnSpotKind();
        }
    }

    /// <summary>The job object is shown (acceptance): the kind checks that the job has what it needs.</summary>
    void Start(Job job);

    /// <summary>The last cone is out: the kind sets up what the job waits for next.</summary>
    void ConesPlaced(Job job);

    /// <summary>The car was brought to the garage's drop-off (its trigger fired).</summary>
    void Arrived(TR_GameController director);

    /// <summary>A second after the last repair: the job is complete, or moves on.</summary>
    void Fixed(Job job);

    /// <summary>Which of the kind's own stages the running job is in, from what the scene shows.</summary>
    JobStage Stage(JobSigns signs);
}

/// <summary>A stage that only some kinds have; <see cref="None"/> while a stage every kind has holds.</summary>
public enum JobStage
{
    /// <summary>The drive to the car, the repairs or the delivery: stages every kind may have.</summary>
    None = 0,

    /// <summary>The car is to be hooked or is on the hook, bound for the garage.</summary>
    Towing = 1,

    /// <summary>The car stands at the garage's repair spot.</summary>
    AtGarage = 2,
}

/// <summary>What the screen shows of a running job after its cones, as the kinds read their stages from it.</summary>
/// <param name="Hooked">The truck's hook holds the car on its joint.</param>
/// <param name="DropOffShown">The garage's drop-off zone is up.</param>
/// <param name="CarAtRepairSpot">The job's car stands at the garage's repair spot.</param>
public readonly record struct JobSigns(bool Hooked, bool DropOffShown, bool CarAtRepairSpot);
