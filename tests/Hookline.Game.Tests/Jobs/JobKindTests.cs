/*
 * Checks which object plays a job's type and how a tow-back is kept apart from a repair on the
 * spot. The first three tests make a bare Job or kind and ask it directly, without a scene. The
 * last two load a scene through the base class, take the job forward with helpers such as
 * AcceptOffer, and then read the director, the save and the captured log. The log counts as a
 * result there, since a misplaced request has to be reported without moving the job on.
 */
using Hookline.Engine;
using Hookline.Game.Jobs;
using Hookline.Game.Jobs.Kinds;

namespace Hookline.Game.Tests.Jobs;

/// <summary>Which class plays a job's type, what a kind reads its own stages from, and a tow-back's step asked of another kind.</summary>
public class JobKindTests : JobTestBase
{
    [Theory]
    [InlineData(Job.JobType.OnSpot, typeof(OnSpotKind))]
    [InlineData(Job.JobType.TakeBack, typeof(TakeBackKind))]
    public void Each_job_type_is_played_by_its_own_class(Job.JobType type, Type kind)
    {
        var job = new GameObject("Job").AddComponent<Job>();
        job.jobType = type;
        Assert.IsType(kind, job.Kind);
        Assert.Equal(type, job.Kind.Type);
        // Two reads must return one object, so a getter that built a new kind on each read would
        // fail here.
        Assert.Same(job.Kind, job.Kind);
    }

    [Fact]
    public void A_job_whose_type_changes_before_it_runs_gets_the_class_of_the_new_type()
    {
        var job = new GameObject("Job").AddComponent<Job>();
        // This first read matters: it makes the job choose a kind before its type changes, so a
        // choice kept from here regardless of the type would fail below.
        Assert.IsType<OnSpotKind>(job.Kind);
        job.jobType = Job.JobType.TakeBack;
        Assert.IsType<TakeBackKind>(job.Kind);
    }

    [Theory]
    [InlineData(false, false, false, JobStage.None)]
    [InlineData(true, false, false, JobStage.Towing)]
    [InlineData(false, true, false, JobStage.Towing)]
    [InlineData(true, true, false, JobStage.Towing)]

    // The zone goes down on arrival and the car is put on the spot behind the fade.
    [InlineData(false, true, true, JobStage.Towing)]
    [InlineData(false, false, true, JobStage.AtGarage)]
    [InlineData(true, false, true, JobStage.AtGarage)]
    public void A_tow_back_reads_its_stages_from_the_hook_the_drop_off_and_the_repair_spot(bool hooked, bool dropOff, bool atSpot, JobStage expected)
    {
        var signs = new JobSigns(hooked, dropOff, atSpot);
        Assert.Equal(expected, new TakeBackKind().Stage(signs));
        Assert.Equal(JobStage.None, new OnSpotKind().Stage(signs));
    }

    [Fact]
    public void A_job_type_no_class_plays_is_logged_once_and_played_on_the_spot_to_its_pay()
    {
        // The cast to 7 is not range-checked by the language, so the unknown type reaches the job
        // as it is. BuildJob gives a final destination to TakeBack alone, so this job has none.
        Load(new JobSceneOptions { Jobs = [(Job.JobType)7], Reward = 90 });
        AcceptOffer();
        ArriveAtCar();
        PlaceAllCones();
        Assert.All(Parts, p => Assert.True(p.Active));
        RepairAll();
        StepSeconds(1.5f);
        Assert.False(Director.JobRunning);
        Assert.Equal(2, Save.Level);
        // Assert.Single also fails on a second entry, so later uses of the kind must not repeat
        // the error.
        Assert.Single(LogEntries, e => e.Level == LogLevel.Error && e.Text.Contains("Job type 7 has no job kind", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tow_back_step_asked_during_a_repair_on_the_spot_is_logged_and_stages_nothing()
    {
        Load(new JobSceneOptions { Jobs = [Job.JobType.OnSpot] });
        AcceptOffer();
        var zone = Director.GarageDetector!.Transform.Parent!.GameObject;

        // Three requests that do not fit this job, matched by three warnings below: two name a
        // tow-back step and one the garage.
        Director.BringVehicleBack();
        Director.VehicleFixed();
        Detection.Fire(Director.GarageDetector);
        // Gives work put off to a later frame, such as a fade's dark-screen callback, time to show
        // before the state is checked.
        Step(3);

        Assert.False(Shown(zone));
        Assert.False(Director.HomeMM!.Enabled);
        Assert.True(Shown(Director.PlayerVehicle));
        Assert.Null(Director.DeliveryCar);
        Assert.True(Director.JobRunning);
        Assert.Equal(2, LogEntries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("is a step of a tow-back", StringComparison.Ordinal)));
        Assert.Single(LogEntries, e => e.Level == LogLevel.Warning && e.Text.Contains("garage was reached during a repair on the spot", StringComparison.Ordinal));
    }
}
