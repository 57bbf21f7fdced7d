/*
 * Plays jobs from the accepted offer to pay, delivery or loss, in a scene built from
 * JobSceneOptions. A test sets the save first, loads the scene, accepts the offer, and then
 * reports arrival, cones and repairs in the order a player would cause them. Waits between the
 * steps let the objective text, fades and end delay run, so their lengths are part of what is
 * tested. Results are read from the director, the save, the recording fakes and, in two tests, the
 * level controller's screens.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Jobs.Kinds;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Jobs;

/// <summary>The two kinds of job from acceptance to the end, with the car trigger, cones and repairs reported as the scene reports them.</summary>
public class JobPathTests : JobTestBase
{
    /// <summary>
    /// Looked up at each use, because the manager exists only once Load has built the scene.
    /// </summary>
    private static EnterExitManager Companion => EnterExitManager.Instance!;

    [Fact]
    public void An_on_the_spot_job_goes_from_cones_to_repair_to_pay_and_the_next_level()
    {
        // The starting cash is not zero, so the check for 290 below shows that the pay of 250 is
        // added to the 40 and does not replace it.
        Save.Cash = 40;
        Load(new JobSceneOptions { Jobs = [Job.JobType.OnSpot], Reward = 250, Cones = 3 });
        AcceptOffer();
        var job = Current;
        // The default car has a hood, an engine and two tyres; the hood is not counted, which
        // leaves 3.
        Assert.Equal(3, job.Fixes);
        Assert.Equal(3, job.Indicators.Count);
        // Accepting the offer already creates the markers, but they stay hidden until the player
        // reaches the car.
        Assert.All(job.Indicators, i => Assert.False(i.GameObject.ActiveSelf));

        ArriveAtCar();
        StepSeconds(1.2f);
        Assert.Equal(Job.ConesObjective, Director.ObjectiveText!.Content);
        Assert.All(Parts, p => Assert.Empty(p.Toggles));
        PlaceAllCones();
        Assert.Equal(3, job.Cones.Count);
        Assert.All(job.Cones, c => Assert.True(c.ActiveSelf));
        Assert.All(Parts, p => Assert.True(p.Active));
        StepSeconds(1.2f);
        Assert.Equal(OnSpotKind.FixObjective, Director.ObjectiveText.Content);

        RepairAll();
        // Brackets the delay before the job ends: it still runs 0.9 s after the last repair and is
        // over by 1.1 s.
        StepSeconds(0.9f);
        Assert.True(Director.JobRunning);
        StepSeconds(0.2f);
        Assert.False(Director.JobRunning);
        Assert.Equal(290, Save.Cash);
        Assert.Equal(2, Save.Level);
        Assert.Equal(0, GameManager.Instance.Objectives);
        Assert.False(Director.Timer!.TimerRunning);
        // Reads the file back from disk, since the checks on Save alone would pass if the new
        // values were held in memory and not written.
        var file = File.ReadAllText(Path.Combine(DataDir, BRX_SaveSystem.FileName));
        Assert.Contains("\"Cash\": 290", file, StringComparison.Ordinal);
        Assert.Contains("\"Level\": 2", file, StringComparison.Ordinal);
    }

    [Fact]
    public void Cone_markers_appear_strictly_one_at_a_time_in_spawn_point_order()
    {
        Load(new JobSceneOptions { Jobs = [Job.JobType.OnSpot], Cones = 3 });
        AcceptOffer();
        // Copied before any cone is placed, so the expected order cannot shift if the job changes
        // its own list.
        var order = Current.Indicators.ToList();
        ArriveAtCar();
        for (var k = 0; k < order.Count; k++)
        {
            // Searches the whole scene and not just the job's list, so a stray visible marker is
            // caught too. Assert.Single then fails on none as well as on two.
            var shown = EngineObject.FindObjectsOfType<Indicator>().Where(i => i.GameObject.ActiveInHierarchy).ToList();
            Assert.Same(order[k], Assert.Single(shown));
            Assert.Equal(Current.IndicatorSpawnPoints[k].Position, shown[0].Transform.Position);
            // Checked before every cone, the last included: with 3 cones the parts must still be
            // untouched after 2, and they switch on after the third.
            Assert.All(Parts, p => Assert.Empty(p.Toggles));
            PlaceShownCone();
        }

        Assert.All(Parts, p => Assert.True(p.Active));
    }

    [Fact]
    public void Without_cone_points_the_arrival_goes_straight_to_the_repair()
    {
        // With no cone points there is no last cone to start the repair, so the arrival itself has
        // to do it.
        Load(new JobSceneOptions { Jobs = [Job.JobType.OnSpot], Cones = 0 });
        AcceptOffer();
        ArriveAtCar();
        StepSeconds(1.5f);
        Assert.All(Parts, p => Assert.True(p.Active));
        Assert.Equal(OnSpotKind.FixObjective, Director.ObjectiveText!.Content);
    }

    /// <summary>
    /// BuildBrokenCar hides the last part of the list, so these rows cover hidden parts too. In the
    /// second row the lone engine is hidden and still gives 1; in the third the two hoods drop out
    /// and the hidden tyre gives 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { CarInteract.PartType.Hood, CarInteract.PartType.Engine, CarInteract.PartType.Tyre, CarInteract.PartType.Tyre }, 3)]
    [InlineData(new[] { CarInteract.PartType.Engine }, 1)]
    [InlineData(new[] { CarInteract.PartType.Hood, CarInteract.PartType.Hood, CarInteract.PartType.Tyre }, 1)]
    public void Repairs_needed_count_every_part_but_the_hood_hidden_ones_included(CarInteract.PartType[] parts, int fixes)
    {
        Load(new JobSceneOptions { Jobs = [Job.JobType.OnSpot], Parts = parts });
        AcceptOffer();
        Assert.Equal(parts.Length, Current.Interactables.Length);
        Assert.Equal(fixes, Current.Fixes);
    }

    [Fact]
    public void Repairs_past_the_last_are_ignored_and_the_job_ends_once()
    {
        Load(new JobSceneOptions { Jobs = [Job.JobType.OnSpot] });
        AcceptOffer();
        ArriveAtCar();
        PlaceAllCones();
        RepairAll();
        // The count is already 0 here. Two more repairs must neither take it below zero nor start
        // a second ending; the 3 s wait outlasts the end delay, so a second ending would show as
        // level 3.
        Current.DOFix();
        Current.DOFix();
        Assert.Equal(0, Current.Fixes);
        StepSeconds(3f);
        Assert.Equal(2, Save.Level);
        Assert.Equal(0, GameManager.Instance.Objectives);
    }

    [Fact]
    public void The_broken_car_stands_at_the_job_and_the_record_knows_it()
    {
        Load(new JobSceneOptions { Jobs = [Job.JobType.OnSpot] });
        AcceptOffer();
        // The job's record must hold the spawned car, not just the name of its template; the
        // checks below compare that object's parent and local placement.
        var car = Current.Job_Data!.GetTrailer()!;
        Assert.Same(Current.Transform, car.Transform.Parent);
        Assert.Equal(Job.TrailerSpawnOffset, car.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, car.Transform.LocalRotation);
    }

    [Fact]
    public void A_tow_back_job_is_towed_repaired_at_the_garage_and_delivered()
    {
        // Saved levels count from 1, so level 2 selects the second entry of Jobs, the tow-back.
        Save.Level = 2;
        Load(new JobSceneOptions { Jobs = [Job.JobType.OnSpot, Job.JobType.TakeBack], Reward = 500, Cones = 2 });
        AcceptOffer();
        var job = Current;
        // The reference is kept from here on because the car leaves the job object later and could
        // no longer be found under it.
        var car = job.Job_Data!.GetTrailer()!;
        var trailer = car.GetComponent<RecordingTrailer>()!;
        Assert.False(Shown(job.finalDestination!.GameObject));
        var zone = Director.GarageDetector!.Transform.Parent!.GameObject;
        Assert.False(Shown(zone));

        // The player drives there.
        Director.EnterExitVehicle();
        // Gives the change to the truck time to finish. The player has to be inside now for the
        // later check, that the garage puts him back on foot, to mean anything.
        StepSeconds(1.2f);
        Assert.True(Companion.IsPlayerInVehicle);

        ArriveAtCar();
        PlaceShownCone();
        // The hook trigger waits for the last cone: with 2 cones the count is 0 after the first
        // and 1 after the second.
        Assert.Equal(0, trailer.DetectorTurnedOn);
        PlaceShownCone();
        Assert.Equal(1, trailer.DetectorTurnedOn);
        // Without a parent the car no longer hangs on the job's object, so it is free to be moved
        // to the garage.
        Assert.Null(car.Transform.Parent);
        Assert.True(Shown(zone));
        Assert.True(Director.HomeMM!.Enabled);
        StepSeconds(1.2f);
        Assert.Equal(TakeBackKind.TowObjective, Director.ObjectiveText!.Content);
        Assert.All(Parts, p => Assert.Empty(p.Toggles));

        // Hooked (the hook reports the car), then the garage trigger.
        Director.SetTrailer(trailer);
        Detection.Fire(Director.GarageDetector);
        Assert.False(Director.HomeMM.Enabled);
        Assert.False(Shown(zone));
        // One frame is enough for the fader to have noted the truck as hidden. The moves behind
        // the dark screen are checked after the longer wait.
        Step();
        Assert.Contains(Director.PlayerVehicle!.Name, Fader.Hidden);
        StepSeconds(1.2f);
        Assert.False(Companion.IsPlayerInVehicle);
        Assert.Equal(1, trailer.Detached);
        Assert.Equal([false], trailer.SmokeToggles);
        Assert.Equal(Director.TrailerPos!.Position, car.Transform.Position);
        var walker = Director.Player!.GetComponent<CharacterMotor>()!;
        // A small distance is allowed because the walker's motor may have moved him slightly in
        // the frames since he was placed; the car above is compared exactly.
        Assert.True(Vector3.Distance(Director.PlayerPos!.Position, walker.Position) < 0.3f, $"player at {walker.Position}");
        Assert.All(Parts, p => Assert.True(p.Active));
        Assert.All(job.Cones, c => Assert.False(c.ActiveSelf));
        Assert.Equal(TakeBackKind.GarageFixObjective, Director.ObjectiveText.Content);

        RepairAll();
        StepSeconds(1.1f);
        // The 1.1 s cover the delay after the last repair. The two extra frames are for the fader,
        // which reports the dark screen one frame after it is called.
        Step(2);
        Assert.Contains(car.Name, Fader.Hidden);
        Assert.True(Shown(job.finalDestination.GameObject));
        var delivery = Director.DeliveryCar!;
        // Height is left out: the spot lies at y = 1 and the repaired car has a rigid body, so it
        // can drop while its place on the ground still matches.
        var flat = (delivery.Transform.Position - Director.TrailerPos.Position) with { Y = 0f };
        Assert.True(flat.Length() < 0.05f, $"repaired car at {delivery.Transform.Position}");
        Assert.True(Companion.IsPlayerInVehicle);
        Assert.Same(delivery.GetComponent<EnterExitVehicle>(), Companion.CurrentVehicle);
        Assert.False(Shown(Director.RearView));
        Assert.False(Shown(Director.EnterExitButton!.GameObject));
        Assert.False(Shown(Director.TrailerButton!.GameObject));
        StepSeconds(1.2f);
        Assert.Equal(TakeBackKind.DeliverObjective, Director.ObjectiveText.Content);
        Assert.True(Director.JobRunning);

        // Delivery ends the job within this call, without the delay that follows the last repair
        // of a job on the spot.
        Detection.Fire(job.finalDestination);
        Assert.False(Director.JobRunning);
        Assert.Equal(3, Save.Level);
        // The second job has index 1 and BuildJob adds the index to the reward, so the pay is 500
        // + 1 on top of an empty purse.
        Assert.Equal(501, Save.Cash);
    }

    [Fact]
    public void The_timer_running_out_loses_the_level_once_and_a_late_repair_pays_nothing()
    {
        Load(new JobSceneOptions { Jobs = [Job.JobType.OnSpot], DueTime = 4 });
        AcceptOffer();
        ArriveAtCar();
        PlaceAllCones();
        StepUntil(() => !Director.JobRunning, "the job to run out of time", 60 * 10);
        Assert.Equal(GameState.GameLoose, GameManager.Instance.CurrentGameState);
        Assert.Equal("00:00", Director.Timer!.CurrentTime);
        // The end callback is cleared once it has run, so the same expiry cannot lose the level
        // twice.
        Assert.Null(Director.Timer.TimerEndLogic);

        // Repairs that come after the loss: 2 s is longer than the usual end delay, so a wrongly
        // started payout would have shown in the level or the cash. The objective stays open at 1.
        RepairAll();
        StepSeconds(2f);
        Assert.Equal(1, Save.Level);
        Assert.Equal(0, Save.Cash);
        Assert.Equal(1, GameManager.Instance.Objectives);
    }

    [Fact]
    public void With_the_level_controller_a_finished_job_shows_level_complete_and_advances_the_saved_level_once()
    {
        // Two jobs give the controller two levels, so one is still left to play after the first is
        // won.
        Load(new JobSceneOptions { Jobs = [Job.JobType.OnSpot, Job.JobType.OnSpot], WithLevelController = true, Reward = 120 });
        var ui = GameManager.Instance.GameController!.Interface;
        AcceptOffer();
        ArriveAtCar();
        PlaceAllCones();
        RepairAll();
        StepUntil(() => Shown(ui.LevelComplete), "the level-complete screen", 60 * 10);
        // The job and the level controller both take part in the ending; level 3 here would mean
        // that the level was advanced twice.
        Assert.Equal(2, Save.Level);
        Assert.Equal(120, Save.Cash);
        Assert.Equal(Save.GetCash(), ui.CashText!.Content);
        Assert.False(Shown(ui.LevelFailed));
    }

    [Fact]
    public void With_the_level_controller_running_out_of_time_shows_level_failed_with_the_first_reason()
    {
        // Nothing is done after accepting, so the timer alone ends the level, and it must run from
        // acceptance and not from arrival.
        Load(new JobSceneOptions { Jobs = [Job.JobType.OnSpot], WithLevelController = true, DueTime = 3 });
        var ui = GameManager.Instance.GameController!.Interface;
        AcceptOffer();
        StepUntil(() => Shown(ui.LevelFailed), "the level-failed screen", 60 * 10);
        Assert.Equal("Time is up!", ui.ReasonText!.Content);
        Assert.True(Shown(ui.ReasonPanel));
        Assert.Equal(1, Save.Level);
        // The controller logs this text when a loss is reported again, so its absence shows that
        // the expiry was reported once.
        Assert.False(Log.Contains("Game loose is being called multiple times !"));
    }

    [Fact]
    public void The_car_popup_slows_the_job_timer_by_the_pause_scale_until_ok()
    {
        Load(new JobSceneOptions { Jobs = [Job.JobType.OnSpot], DueTime = 100 });
        AcceptOffer();
        // Fired directly and not followed by DismissPopup, so that the popup stays open while time
        // is stepped.
        Detection.Fire(Current.CarDetector);
        Assert.Equal(BRXSettings.GetPauseTimeScale(), Time.TimeScale);
        Assert.Equal(GameState.GamePaused, GameManager.Instance.CurrentGameState);
        var left = Director.Timer!.LevelTime;
        StepSeconds(5f);
        // At the pause scale, 5 s of stepping must add up to less than one tick of the timer, so
        // the remaining time is exactly equal.
        Assert.Equal(left, Director.Timer.LevelTime);

        // The objective slides on real time meanwhile.
        Assert.Equal(Job.ConesObjective, Director.ObjectiveText!.Content);

        DismissPopup();
        Assert.Equal(GameState.GameResumed, GameManager.Instance.CurrentGameState);
        // Back at normal speed, 2.05 s hold two whole one-second ticks with a little to spare, so
        // the timer drops by 2.
        StepSeconds(2.05f);
        Assert.Equal(left - 2, Director.Timer.LevelTime);
    }
}
