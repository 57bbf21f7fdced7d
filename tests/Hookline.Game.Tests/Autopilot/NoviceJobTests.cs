using Hookline.Autopilot;
using Hookline.Content.Observation;
using Hookline.Content.Town.Damage;
using Xunit.Abstractions;

namespace Hookline.Game.Tests.Autopilot;

/// <summary>
/// The novice (a first-time player's keys, a moment late, steering for the chevrons) plays the
/// first jobs in the town's default traffic: each is done on the first try with a quarter of its
/// due time to spare.
/// </summary>
public sealed class NoviceJobTests(ITestOutputHelper output) : DrivenJobTestBase(output)
{
    /// <summary>The share of the due time a novice still has left at the end.</summary>
    private const float Margin = 0.25f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_novice_finishes_the_job_on_the_first_try_with_a_quarter_of_its_due_time_left(int level)
    {
        var pilot = Start(level, JobDriver.Novice());
        var run = Play(pilot, o => o.Phase is JobPhase.Complete or JobPhase.Failed, 60 * 600, "job " + level);
        var due = Director.CurrentJob!.Job_Data!.GetJobDueTime();
        Output.WriteLine($"job {level}: {run.Phases[^1]} with {run.TimeLeftAtEnd:F0} s of {due} s left, stuck {pilot.Driver.Unsticks} times, damage {JobDamage.Instance?.Total ?? 0f:F0}");
        if (Environment.GetEnvironmentVariable("HOOKLINE_TRACE") == "1")
        {
            Output.WriteLine(Trace.ToString());
        }

        Assert.Equal(JobPhase.Complete, run.Phases[^1]);
        Assert.True(run.TimeLeftAtEnd >= due * Margin, $"job {level} left {run.TimeLeftAtEnd:F0} s of its {due} s");
    }
}
