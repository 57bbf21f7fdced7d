/*
 * Plays whole jobs with the scripted driver and checks what each run leaves behind. Every test
 * begins with Start, which saves a level and loads the gameplay scene, then hands the autopilot to
 * Play, which steps frames until the test's condition holds and fails the test if the frame budget
 * runs out. Play returns a Run of facts captured at moments during the job, such as the phase
 * order and the truck's distance at the cones. The tests compare these with the live director, the
 * save data in memory and, in some, the save file.
 */
using Hookline.Autopilot;
using Hookline.Content.Observation;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Xunit.Abstractions;

namespace Hookline.Game.Tests.Autopilot;

/// <summary>
/// Whole jobs played by the scripted driver in the real town with real physics at 60 Hz: its keys
/// and mouse go through the engine's input and the game's device mapping, as a player's do, and it
/// knows only what the screen shows. The job offered is the one of the saved level.
/// </summary>
public sealed class DrivenJobTests(ITestOutputHelper output) : DrivenJobTestBase(output)
{
    /// <summary>
    /// Levels 1 to 10 run at 60 frames a second; levels 1 and 2 run again at 144, so a result that
    /// depends on the frame length shows up.
    /// </summary>
    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 60)]
    [InlineData(3, 60)]
    [InlineData(4, 60)]
    [InlineData(5, 60)]
    [InlineData(6, 60)]
    [InlineData(7, 60)]
    [InlineData(8, 60)]
    [InlineData(9, 60)]
    [InlineData(10, 60)]
    [InlineData(1, 144)]
    [InlineData(2, 144)]
    public void The_job_of_the_saved_level_is_driven_through_in_time_and_pays(int level, int fps)
    {
        var pilot = Start(level);
        // Set after Start, so only the played frames use this length. The budget below scales with
        // it: 60 * 420 = 25200 frames and 144 * 420 = 60480 are both 420 seconds of play.
        Host.FrameTime = 1f / fps;
        var cashBefore = SaveData.Instance!.Cash;
        var run = Play(pilot, o => o.Phase == JobPhase.Complete, fps * 420, "job " + level);
        var job = Director.CurrentJob!;
        var data = job.Job_Data!;

        // The offer came five seconds in, and it was this level's job.
        Assert.InRange(run.OfferedAt, TR_GameController.OfferDelay - 0.1f, TR_GameController.OfferDelay + 0.5f);
        // Jobs are numbered from zero and levels from one, so level 1 must offer job 0.
        Assert.Equal(level - 1, Director.JobNum);
        // The due time is a good run's time and a half: the driver's run leaves a margin, however tight.
        Assert.True(run.TimeLeftAtEnd >= data.GetJobDueTime() * 0.15f, $"job {level} left only {run.TimeLeftAtEnd:F0} s of its due time of {data.GetJobDueTime()} s");
        // Play prints the trace only when it fails; setting this variable to 1 prints it for a run
        // that got through as well.
        if (Environment.GetEnvironmentVariable("HOOKLINE_TRACE") == "1")
        {
            Output.WriteLine(Trace.ToString());
        }

        Output.WriteLine($"job {level} ({job.jobType}, {fps} fps): done with {run.TimeLeftAtEnd:F0} s of {data.GetJobDueTime()} s left, {pilot.Driver.Unsticks} times stuck, damage {Hookline.Content.Town.Damage.JobDamage.Instance?.Total ?? 0f:F0} in {Hookline.Content.Town.Damage.JobDamage.Instance?.Hits ?? 0} hits (by kind {string.Join("/", Hookline.Content.Town.Damage.JobDamage.Instance?.ByKind.Select(k => k.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)) ?? [])})");

        // Run.Phases gains an entry only when the phase changes, so exact equality fails on a
        // phase that is skipped, repeated or out of order. Only an OnSpot job has Repair; the
        // others go through towing, garage and delivery.
        JobPhase[] expected = job.jobType == Job.JobType.OnSpot
            ? [JobPhase.None, JobPhase.Offered, JobPhase.DrivingToCar, JobPhase.Cones, JobPhase.Repair, JobPhase.Complete]
            : [JobPhase.None, JobPhase.Offered, JobPhase.DrivingToCar, JobPhase.Cones, JobPhase.Towing, JobPhase.AtGarage, JobPhase.Delivering, JobPhase.Complete];
        Assert.Equal(expected, run.Phases);

        // Parked by the car before the cones, and the hood never counted as a repair.
        Assert.NotNull(run.TruckFromCarAtCones);
        // Measured between the two vehicles' positions on the first frame the player walks in the
        // Cones phase. OnSpot jobs allow 14 m at most, the others 22 m.
        Assert.InRange(run.TruckFromCarAtCones.Value, 3f, job.jobType == Job.JobType.OnSpot ? 14f : 22f);
        Assert.True(run.TruckSpeedAtCones < 3f, $"the truck was still moving at {run.TruckSpeedAtCones:F1} km/h");
        if (job.Interactables.Any(p => p.GetPartType() == CarInteract.PartType.Engine))
        {
            // Fixes was read when the hood was first seen open with no part done. With a hood and
            // two other parts it must be 2; null, meaning that moment was never seen, fails too.
            Assert.Equal(job.Interactables.Count(p => p.GetPartType() != CarInteract.PartType.Hood), run.FixesWhenHoodOpened);
        }

        Assert.All(job.Interactables.Where(p => p.GetPartType() != CarInteract.PartType.Hood), p => Assert.True(p.IsRepaired, p.Name + " was not repaired"));
        Assert.Equal(0, job.Fixes);
        // The distance was taken on the first walking frame of the garage fix objective and
        // ignores height.
        if (job.jobType == Job.JobType.TakeBack)
        {
            Assert.NotNull(run.CarFromRepairSpot);
            Assert.True(run.CarFromRepairSpot < 0.5f, $"the towed car stood {run.CarFromRepairSpot:F1} m from the repair spot");
        }

        // Paid, a level up, saved, and the level-complete screen is shown.
        var save = SaveData.Instance;
        Assert.True(save.Cash >= cashBefore + data.GetJobReward(), $"cash {cashBefore} became {save.Cash}, the job pays {data.GetJobReward()}");
        Assert.Equal(level + 1, save.Level);
        // Compares the file on disk with memory, so progress that was never written fails here.
        Assert.Equal((level + 1, save.Cash), ReadSaveFile());
        StepSeconds(2f);
        Assert.True(Level.Interface.LevelComplete!.ActiveInHierarchy);
        Assert.True(pilot.Driver.Unsticks <= 2, $"the driver got stuck {pilot.Driver.Unsticks} times");
        Assert.DoesNotContain(LogEntries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_first_run_pages_through_the_tutorial_with_its_buttons_and_then_plays_the_job()
    {
        var pilot = Start(1, tutorial: true);
        var pressed = new List<string>();
        // Play calls this condition once after each frame, so it doubles as a hook that collects
        // the button names the driver chose to press.
        var run = Play(pilot, o =>
        {
            if (pilot.LastIntent?.PressButton is { } name)
            {
                pressed.Add(name);
            }

            return o.Phase == JobPhase.Complete;
        }, 60 * 420, "the first job after the tutorial");

        Assert.Equal(5, pressed.Count(n => n == "Page Button"));
        // IndexOf gives -1 for a missing name, so this also fails if the job was never accepted: 0
        // < -1 is false.
        Assert.True(pressed.IndexOf("Page Button") < pressed.IndexOf("Accept Job"));
        Assert.Contains(JobPhase.Offered, run.Phases);
        Assert.Equal(2, SaveData.Instance!.Level);
        Assert.False(SaveData.Instance.Tutorial);
    }

    /// <summary>A driver outside the game sees each frame late; told how late, it still gets the job done.</summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    [InlineData(1, 10)]
    [InlineData(2, 10)]
    public void The_driver_copes_with_observations_that_arrive_late(int level, int delayFrames)
    {
        // The delay is given twice, to the driver so it can allow for it and to the autopilot,
        // which applies it; keep the two equal. At 60 Hz, 10 frames are about 0.17 s.
        var pilot = Start(level, new JobDriver { ExpectedDelayFrames = delayFrames });
        pilot.ObservationDelayFrames = delayFrames;
        Play(pilot, o => o.Phase == JobPhase.Complete, 60 * 420, $"job {level} seen {delayFrames} frames late");
        Assert.Equal(level + 1, SaveData.Instance!.Level);
        Assert.True(pilot.Driver.Unsticks <= 2, $"the driver got stuck {pilot.Driver.Unsticks} times");
    }

    [Fact]
    public void A_job_left_standing_runs_out_of_time_and_ends_on_the_failed_screen()
    {
        var pilot = Start(1, new JobDriver { PlayJobs = false });
        var cashBefore = SaveData.Instance!.Cash;
        var run = Play(pilot, o => o.Phase == JobPhase.Failed, 60 * 420, "the job to fail");

        // With PlayJobs off the driver still gets past the offer, as DrivingToCar shows, but never
        // reaches the cones before the job fails.
        Assert.Equal([JobPhase.None, JobPhase.Offered, JobPhase.DrivingToCar, JobPhase.Failed], run.Phases);
        Assert.Equal(GameState.GameLoose, GameManager.Instance.CurrentGameState);
        Assert.Equal(Level.Reasons[0].Reason, Level.Interface.ReasonText!.Content);
        StepSeconds(2f);
        Assert.True(Level.Interface.LevelFailed!.ActiveInHierarchy);
        Assert.True(Level.Interface.ReasonPanel!.ActiveInHierarchy);
        Assert.False(Level.Interface.LevelComplete!.ActiveInHierarchy);
        Assert.Equal(1, SaveData.Instance.Level);
        Assert.Equal(cashBefore, SaveData.Instance.Cash);
        // A failed job must leave level and cash as they were on disk as well as in memory.
        Assert.Equal((1, cashBefore), ReadSaveFile());
    }

    [Fact]
    public void An_observation_of_the_live_scene_survives_a_json_line()
    {
        var pilot = Start(2);
        Play(pilot, o => o.Phase == JobPhase.Offered, 60 * 8, "the offer");
        // These frames run without the autopilot's BeforeFrame, so the driver makes no further
        // choices and the offer is still open when observed.
        StepSeconds(1.2f);
        var o = SceneObserver.Observe();
        var line = o.ToJson();
        Assert.DoesNotContain('\n', line);
        var back = DriverObservation.FromJson(line)!;
        // Comparing the text after reading and writing again covers all the serialised values at
        // once, without listing them.
        Assert.Equal(line, back.ToJson());
        Assert.Equal(GamePlayScene.Name, back.Scene);
        Assert.Equal(JobPhase.Offered, back.Phase);
        Assert.Equal("TakeBack", back.JobType);
        var accept = back.FindButton("Accept Job");
        Assert.NotNull(accept);
        Assert.True(accept.Interactable);
        Assert.Equal("ACCEPT", accept.Label);
        Assert.InRange(accept.CentreX, 0f, back.ScreenWidth);
        Assert.InRange(accept.CentreY, 0f, back.ScreenHeight);
        Assert.Contains("\"Phase\":\"Offered\"", line, StringComparison.Ordinal);
        // Malformed text must give null rather than throw.
        Assert.Null(DriverObservation.FromJson("{not json"));
    }
}
