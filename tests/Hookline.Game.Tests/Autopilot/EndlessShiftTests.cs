using Hookline.Autopilot;
using Hookline.Content.Scenes;
using Hookline.Content.Town;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Autopilot;

/// <summary>
/// The endless shift of survival mode played by the scripted driver in the real town: a job, then
/// the next in a freshly loaded scene with the time saved plus the clock's gain, until the clock
/// runs out on a job; the best shift is saved and shown on the main menu.
/// </summary>
public sealed class EndlessShiftTests : ContentTestBase
{
    private static TR_GameController Director => TR_GameController.Instance ?? throw new InvalidOperationException("No job director.");

    private static BRX_GameController Level => GameManager.Instance.GameController ?? throw new InvalidOperationException("No level controller.");

    /// <summary>Survival chosen on the main menu and the first truck in player selection, the first job reached.</summary>
    private void StartShift()
    {
        TownSettings.OverrideTraffic(0);
        TownSettings.OverrideWalkers(0);
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Tutorial = false;
        BRX_SaveSystem.SaveProgress();
        GameManager.Instance.CurrentGameMode = GameMode.SurvivalMode;
        GameManager.Instance.SessionStartScene = Scenes.PlayerSelection;
        GameManager.Instance.CurrentPlayer = 1;
        PlatformInput.UseDevices();
        SceneManager.LoadScene(GamePlayScene.Name);
        Step(2);
    }

    /// <summary>The driver plays the job on offer until it is done; the shift clock it was given and what it had left.</summary>
    private (int Given, int Left) PlayJob(int jobsBefore)
    {
        var director = Director;
        var pilot = new InProcessAutopilot();
        var given = -1;
        for (var i = 0; i < 60 * 420 && EndlessShift.JobsDone == jobsBefore; i++)
        {
            pilot.BeforeFrame();
            Step();
            if (given < 0 && director.JobRunning)
            {
                given = director.Timer!.LevelTime;
            }
        }

        Assert.True(EndlessShift.JobsDone == jobsBefore + 1, $"shift job {jobsBefore + 1} not done; driver: {pilot.Driver.Status}");
        return (given, EndlessShift.SecondsLeft);
    }

    /// <summary>Waits for the scene of the shift's next job to take over and offer it.</summary>
    private void NextJobScene(TR_GameController previous)
    {
        StepUntil(() => TR_GameController.Instance is { } d && d != previous, "the next job's scene", 60 * 20);
        StepUntil(() => Director.AcceptJobBtn.IsAlive() && Director.AcceptJobBtn.GameObject.ActiveInHierarchy, "the next offer", 60 * 20);
    }

    [Fact]
    public void A_shift_gains_time_for_each_job_ends_when_the_clock_runs_out_and_its_best_is_kept_and_shown()
    {
        StartShift();
        Assert.True(Level.Interface.LevelBrief!.ActiveInHierarchy, "the shift's brief is read first");
        Click("BriefOk");
        var first = Director;
        var due = first.Jobs[0].Job_Data!.GetJobDueTime();

        var job1 = PlayJob(0);
        // The job timer counts its first second as it starts.
        Assert.InRange(job1.Given, due - 1, due);
        Assert.InRange(job1.Left, 1, due - 1);
        Assert.Equal(1, SaveData.Instance!.BestShiftJobs);

        // The next job comes in a fresh scene, with no brief, and starts with the time kept plus the gain.
        NextJobScene(first);
        Assert.False(Level.Interface.LevelBrief!.ActiveInHierarchy);
        var second = Director;
        var job2 = PlayJob(1);
        Assert.InRange(job2.Given, job1.Left + EndlessShift.LastGain - 1, job1.Left + EndlessShift.LastGain);
        Assert.True(EndlessShift.LastGain > 0 && job2.Given > job1.Left, $"gained {EndlessShift.LastGain} s on {job1.Left} s");
        var cash = EndlessShift.CashEarned;
        Assert.True(cash > 0);

        // The third job is accepted and left alone: the clock runs out on it and the shift is over.
        NextJobScene(second);
        var third = Director;
        Assert.Equal(job2.Left + EndlessShift.LastGain, int.Parse(third.DueTimeText!.Content.Split(':')[0], System.Globalization.CultureInfo.InvariantCulture) * 60
            + int.Parse(third.DueTimeText.Content.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
        third.AcceptJob();
        StepUntil(() => third.JobRunning, "the third job running", 60 * 5);
        StepUntil(() => EndlessShift.Over, "the shift clock to run out", 60 * (job2.Left + EndlessShift.LastGain + 10));
        StepUntil(() => Level.Interface.LevelComplete!.ActiveInHierarchy, "the shift's result", 60 * 10);

        var summary = Level.Interface.LevelComplete!.GetComponentsInChildren<Text>().First(t => t.Name == "ShiftSummary");
        Assert.Contains("This shift: 2 jobs, $" + SaveData.FormatCash(cash), summary.Content);
        Assert.Contains("Best shift: 2 jobs, $" + SaveData.FormatCash(cash), summary.Content);
        Assert.Equal((2, cash), (SaveData.Instance!.BestShiftJobs, SaveData.Instance.BestShiftCash));
        Assert.Equal(1, SaveData.Instance.Level);

        // Saved: a restart reads the best shift back, and the main menu shows it.
        RestartGame();
        GameManager.Instance.InitializeGame();
        Assert.False(Log.Contains("Save file modification detected"));
        Assert.Equal((2, cash), (SaveData.Instance!.BestShiftJobs, SaveData.Instance.BestShiftCash));
        SceneManager.LoadScene(MainMenuScene.Name);
        Step(3);
        var best = EngineObject.FindObjectsOfType<Text>().First(t => t.Name == "BestShift");
        Assert.Equal("Best shift: 2 jobs, $" + SaveData.FormatCash(cash), best.Content);
    }

    [Fact]
    public void Jobs_are_drawn_from_the_unlocked_ones_and_never_twice_in_a_row()
    {
        Rng.InitState(7);
        var drawn = Enumerable.Range(0, 200).Select(_ => EndlessShift.DrawJob(4)).ToList();
        Assert.All(drawn, j => Assert.InRange(j, 1, 4));
        Assert.Equal([1, 2, 3, 4], drawn.Distinct().Order());
        Assert.All(drawn.Zip(drawn.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        Assert.All(Enumerable.Range(0, 5).Select(_ => EndlessShift.DrawJob(1)), j => Assert.Equal(1, j));
    }

    [Theory]
    [InlineData(0, 100, 0)]
    [InlineData(1, 100, 90)]
    [InlineData(2, 100, 80)]
    [InlineData(6, 100, 50)]
    [InlineData(20, 100, 50)]
    public void The_clock_gains_a_share_of_the_next_due_time_that_shrinks_as_the_shift_goes_on(int jobsDone, int due, int gain)
    {
        for (var i = 0; i < jobsDone; i++)
        {
            EndlessShift.JobDone(30, 10);
        }

        var clock = EndlessShift.ClockFor(due);
        Assert.Equal(gain, EndlessShift.LastGain);
        Assert.Equal(jobsDone == 0 ? due : 30 + gain, clock);
    }
}
