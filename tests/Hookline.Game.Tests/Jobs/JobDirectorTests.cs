/*
 * Exercises the game director in a loaded job scene: one class follows the job offer from tutorial
 * to acceptance, the other follows the player in and out of the truck and the end of a job. A test
 * sets saved state or input mode, calls Load, advances scene time with the Step helpers and then
 * reads the director's public state. Load comes first because Director is used straight after it,
 * and saved level or touch mode is set before it so that the scene starts with them. Delays are
 * pinned from both sides by stepping to just short of the moment and then just past it.
 */
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Jobs;

/// <summary>
/// Covers the time from scene start to an accepted job, along with the things settled as the scene
/// starts, such as the director instance and the control mode. Most tests reach the offer with
/// StepUntilOffered, then wait 1.1 seconds for the phone's one-second rise before pressing accept.
/// </summary>
public class JobOfferTests : JobTestBase
{
    [Fact]
    public void A_fresh_save_shows_the_tutorial_first_and_offers_the_job_five_seconds_after_it_has_faded_out()
    {
        Load(new JobSceneOptions { TutorialPages = 3 });
        var tutorial = EngineObject.FindObjectOfType<TR_TutorialController>()!;
        // Eight seconds is longer than the five-second offer delay, so a hidden phone here shows
        // that the delay does not run while the tutorial is still up.
        StepSeconds(8f);
        Assert.True(Shown(tutorial.GameObject));
        Assert.False(Shown(Director.Hand!.GameObject));

        foreach (var page in tutorial.Childs)
        {
            // Pages fade in, so each is clicked only after its own alpha reaches 1; the next page
            // is not ready at the moment the previous one is dismissed.
            StepUntil(() => page.GameObject.GetComponent<CanvasGroup>()!.Alpha >= 1f, "the page to appear");
            UiPointer.Click(Host, page.GameObject.GetComponentInChildren<Button>()!);
        }

        // The five seconds count from the end of the fade, not from the last click, so the
        // measurement must start here. Save.Tutorial is already false by then, which marks the
        // tutorial as done.
        StepUntil(() => !Shown(tutorial.GameObject), "the tutorial to fade out");
        Assert.False(Save.Tutorial);
        StepSeconds(4.9f);
        Assert.False(Shown(Director.Hand.GameObject));
        StepSeconds(0.2f);
        Assert.True(Shown(Director.Hand.GameObject));
    }

    [Fact]
    public void A_finished_tutorial_offers_the_job_five_seconds_after_the_scene_starts()
    {
        Load();
        StepSeconds(4.9f);
        Assert.False(Shown(Director.Hand!.GameObject));
        StepSeconds(0.2f);
        Assert.True(Shown(Director.Hand.GameObject));
        Assert.False(Director.JobRunning);
    }

    /// <summary>
    /// Saved levels count from 1 and JobNum from 0, so level 3 gives job 2. Anything outside the
    /// three jobs restarts at the first one instead of wrapping by remainder: level 9 gives job 0,
    /// where (9 - 1) % 3 would give 2. Level 0 is handled the same way.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(3, 2, 3)]
    [InlineData(4, 0, 1)]
    [InlineData(9, 0, 1)]
    [InlineData(0, 0, 1)]
    public void The_offer_is_the_job_of_the_saved_level_and_wraps_past_the_last(int savedLevel, int jobNum, int levelAfter)
    {
        Save.Level = savedLevel;
        Load();
        StepUntilOffered();
        Assert.Equal(jobNum, Director.JobNum);
        Assert.Equal(levelAfter, Save.Level);
        Assert.Equal("Job " + (jobNum + 1) + ": my car got busted", Director.JobDescription!.Content);
        // A corrected level must reach the save file as well as memory. Each row that gets here
        // (4, 9 and 0) is corrected to 1, which is why the expected text can be fixed.
        if (savedLevel != levelAfter)
        {
            var file = File.ReadAllText(Path.Combine(DataDir, BRX_SaveSystem.FileName));
            Assert.Contains("\"Level\": 1", file, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_phone_shows_reward_and_due_time_and_is_the_android_one_off_apple()
    {
        // 125 seconds is 2 * 60 + 5, shown as 02:05; both parts are padded to two digits.
        Load(new JobSceneOptions { DueTime = 125, Reward = 300 });
        StepUntilOffered();
        Assert.Equal("02:05", Director.DueTimeText!.Content);
        Assert.Equal("300", Director.RewardText!.Content);
        Assert.True(Shown(Director.Android));
        Assert.False(Shown(Director.iPhone));

        // The phone comes up from the lowered pose to the raised one over a second.
        StepSeconds(1.1f);
        AssertEuler(TR_GameController.HandRaised, Director.Hand!.LocalEulerAngles);
    }

    [Fact]
    public void Pressing_accept_twice_accepts_once()
    {
        Load();
        StepUntilOffered();
        StepSeconds(1.1f);
        PressAccept();
        PressAccept();
        StepSeconds(0.5f);
        Assert.True(Director.JobRunning);
        // The first press takes the listener off the button, so the second finds nothing to call.
        // The checks below look for side effects a repeated accept would double: the trailer, the
        // timer-end handler and the click sound.
        Assert.Equal(0, Director.AcceptJobBtn!.OnClick.ListenerCount);
        Assert.Single(EngineObject.FindObjectsOfType<RecordingTrailer>());
        Assert.Single(Director.Timer!.TimerEndLogic!.GetInvocationList());
        Assert.Equal(1, Sounds.Count("ButtonClick"));
        Assert.True(Director.Timer.TimerRunning);
        Assert.Equal("02:04", Director.Timer.CurrentTime);
    }

    [Fact]
    public void A_press_before_the_offer_accepts_nothing_and_the_offer_can_still_be_accepted()
    {
        Load();
        Step();
        // Calls the director directly because the phone is not up yet. The listener count of 1
        // further down shows that this early call did not use up the button, so the real offer
        // still works.
        Director.AcceptJob();
        StepSeconds(0.5f);
        Assert.False(Director.JobRunning);
        Assert.Equal(1, Director.AcceptJobBtn!.OnClick.ListenerCount);
        AcceptOffer();
        Assert.True(Director.JobRunning);
    }

    [Fact]
    public void Accepting_shows_only_the_current_job_lowers_the_phone_and_sets_the_drive_objective()
    {
        // Level 2 selects index 1, hence the middle entry of the three is the active one below.
        // Before acceptance none of them is active.
        Save.Level = 2;
        Load();
        Assert.All(Director.Jobs, j => Assert.False(j.GameObject.ActiveSelf));
        AcceptOffer();
        // Gives the phone time to go down and the objective panel time to slide in; the panel
        // position is compared to two decimals because it is the result of a movement.
        StepSeconds(1.2f);
        Assert.Equal([false, true, false], Director.Jobs.Select(j => j.GameObject.ActiveSelf));
        Assert.False(Shown(Director.Hand!.GameObject));
        Assert.Equal(TR_GameController.DriveObjective, Director.ObjectiveText!.Content);
        Assert.Equal(JobScene.ObjectiveShown.X, Director.ObjectivePanel!.AnchoredX, 2);
        Assert.False(Director.HomeMM!.Enabled);
    }

    /// <summary>
    /// The tag sits on the object holding the truck's mesh collider, not necessarily on the vehicle
    /// root, so that child is the one read. The offer alone must leave it untagged; only acceptance
    /// sets it.
    /// </summary>
    [Fact]
    public void The_truck_is_untagged_until_a_job_is_accepted()
    {
        Load();
        var body = Director.PlayerVehicle!.GetComponentInChildren<MeshCollider>()!;
        Assert.Equal(GameObject.Untagged, body.GameObject.Tag);
        StepUntilOffered();
        Assert.Equal(GameObject.Untagged, body.GameObject.Tag);
        StepSeconds(1.1f);
        PressAccept();
        StepSeconds(0.3f);
        Assert.Equal(TR_GameController.PlayerVehicleTag, body.GameObject.Tag);
    }

    /// <summary>
    /// Checks three moments: on-foot controls take touches before the offer, nothing responds while
    /// the phone is up, and everything is given back after acceptance. A change that blocks input
    /// for the offer must also restore it, or the player stays stuck.
    /// </summary>
    [Fact]
    public void The_touch_controls_and_the_walker_are_inert_while_the_offer_is_up()
    {
        Load(new JobSceneOptions { Controls = Control.Mobile });
        var onFoot = Director.PlayerControls!.Graphic!;
        var walker = Director.Player!.GetComponent<CharacterMotorInput>()!;
        Assert.True(onFoot.BlocksRaycasts);
        StepUntilOffered();
        Assert.False(onFoot.BlocksRaycasts);
        Assert.False(Director.VehicleControls!.CanControl);
        Assert.False(walker.InputEnabled);
        StepSeconds(1.1f);
        PressAccept();
        StepSeconds(0.3f);
        Assert.True(onFoot.BlocksRaycasts);
        Assert.True(Director.VehicleControls.CanControl);
        Assert.True(walker.InputEnabled);
    }

    [Fact]
    public void Reloading_the_scene_makes_the_new_director_the_instance()
    {
        var first = Load();
        SceneManager.LoadScene(JobScene.Name);
        Step(2);
        // The C# reference outlives the destroyed engine object, so IsAlive is asked rather than
        // comparing with null.
        Assert.False(first.IsAlive());
        Assert.NotSame(first, TR_GameController.Instance);
        Assert.True(TR_GameController.Instance.IsAlive());
    }

    [Fact]
    public void Replay_reloads_once_at_normal_speed_and_a_second_director_in_one_scene_removes_itself()
    {
        var first = Load();
        // The duplicate gets one frame to remove itself, and the instance must still be the
        // director that was there first.
        var extra = new GameObject("SecondDirector").AddComponent<TR_GameController>();
        Step();
        Assert.False(extra.IsAlive());
        Assert.Same(first, TR_GameController.Instance);

        var loads = 0;
        SceneManager.SceneLoaded += _ => loads++;
        // Starting from the paused time scale makes the later check meaningful: Replay has to
        // restore the default speed itself. The second Replay call arrives before the load has
        // happened and must not queue another.
        Time.TimeScale = BRXSettings.GetPauseTimeScale();
        first.Replay();
        first.Replay();
        Step(2);
        Assert.Equal(1, loads);
        Assert.Equal(BRXSettings.GetDefaultTimeScale(), Time.TimeScale);
        Assert.NotSame(first, TR_GameController.Instance);
    }

    [Fact]
    public void Debug_lines_carry_the_tag_and_the_caller_and_stay_out_of_device_builds()
    {
        Load();
        StepUntilOffered();
        Assert.True(Log.Contains("<b><color=#FF0000>TR : </color></b>Job Offered -> Called By TR_GameController"));

        // The two switches are tested one at a time. Debug is still on while IsDevelopment is
        // false, and IsDevelopment is restored before Debug is turned off, so each silence has a
        // single cause.
        Application.IsDevelopment = false;
        Director.PrintMessage<Job>("Quiet");
        Assert.False(Log.Contains("Quiet"));
        Application.IsDevelopment = true;
        Director.Debug = false;
        Director.PrintMessage<Job>("Muted");
        Assert.False(Log.Contains("Muted"));
    }

    [Theory]
    [InlineData(false, Control.PC, Control.PC)]
    [InlineData(false, Control.Mobile, Control.Mobile)]
    [InlineData(true, Control.PC, Control.Mobile)]
    public void Touch_mode_forces_mobile_controls_and_pc_hides_the_enter_exit_button(bool touch, Control authored, Control used)
    {
        Input.TouchControls = touch;
        Load(new JobSceneOptions { Controls = authored });
        Assert.Equal(used, Director.Controls);
        Assert.Equal(used == Control.Mobile ? VehicleControllerType.Mobile : VehicleControllerType.Keyboard, VehicleInputManager.ControllerType);
        Assert.Equal(used == Control.Mobile, Shown(Director.EnterExitButton!.GameObject));
        Assert.False(Shown(Director.VehicleControls!.CarControls));
        Assert.Equal(used == Control.Mobile, Shown(Director.PlayerControls!.PlayerControl));
        Assert.True(Director.GetPlayerCamera!.GetComponent<AudioListener>()!.Enabled);
        Assert.False(Director.GetVehicleCamera!.GetComponent<AudioListener>()!.Enabled);
    }

    [Fact]
    public void A_newer_objective_wins_over_one_still_sliding_and_the_panel_ends_where_it_was()
    {
        Load();
        Step();
        Director.NewObjective("First");
        StepSeconds(0.3f);
        // Arrives 0.3 seconds into the first slide. The overtaken objective must neither overwrite
        // the text later, nor leave the panel off its resting place, nor add a second sound.
        Director.NewObjective("Second");
        StepSeconds(1.2f);
        Assert.Equal("Second", Director.ObjectiveText!.Content);
        Assert.Equal(JobScene.ObjectiveShown.X, Director.ObjectivePanel!.AnchoredX, 2);
        Assert.Equal(1, Sounds.Count("Objective"));
    }

    /// <summary>
    /// Compares orientations, not angle triples, since -10 and 350 degrees are the same turn. The
    /// absolute value is needed because a quaternion and its negative describe one rotation. The
    /// dot product is the cosine of half the angle between them, so 0.999 allows roughly 5 degrees.
    /// </summary>
    private static void AssertEuler(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual)
    {
        var want = MathUtil.FromEuler(expected);
        var got = MathUtil.FromEuler(actual);
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(want, got)) > 0.999f, $"expected {expected}, got {actual}");
    }
}

/// <summary>
/// Covers the change between walking and driving, where the director runs the transition and the
/// companion manager holds whether the player is in the vehicle. Waits of 1.2 seconds outlast the
/// one-second transition, during which a further request is ignored.
/// </summary>
public class WalkAndDriveTests : JobTestBase
{
    /// <summary>
    /// Looked up on each use instead of being stored, so it follows the current instance. Use it
    /// only after Load.
    /// </summary>
    private static EnterExitManager Companion => EnterExitManager.Instance!;

    [Fact]
    public void In_pc_mode_getting_in_and_out_switches_cameras_and_listeners_without_slides_or_door_sound()
    {
        Load(new JobSceneOptions { Controls = Control.PC });
        var onFoot = Director.PlayerControls!.BottomRight!;
        var driving = Director.VehicleControls!.BottomRight!;
        // Taken before the first change and compared exactly after the round trip, so a panel left
        // displaced by a slide would show up.
        var before = (onFoot.AnchoredX, driving.AnchoredX);
        Assert.False(Shown(Director.EnterExitButton!.GameObject));

        Director.EnterExitVehicle();
        StepSeconds(1.2f);
        Assert.True(Companion.IsPlayerInVehicle);
        Assert.False(Director.GetPlayerCamera!.GetComponent<AudioListener>()!.Enabled);
        Assert.True(Director.GetVehicleCamera!.GetComponent<AudioListener>()!.Enabled);
        Assert.Same(Director.VehicleCamera!.Transform, HudNavigation.Instance!.TrackedCamera);
        Assert.False(Shown(Director.Crosshair));

        Director.EnterExitVehicle();
        StepSeconds(1.2f);
        Assert.False(Companion.IsPlayerInVehicle);
        Assert.True(Director.GetPlayerCamera.GetComponent<AudioListener>()!.Enabled);
        Assert.Same(Director.PlayerCamera!.Transform, HudNavigation.Instance.TrackedCamera);
        Assert.True(Shown(Director.Crosshair));
        Assert.Equal(before, (onFoot.AnchoredX, driving.AnchoredX));
        Assert.Equal(0, Sounds.Count("DoorClose"));
    }

    [Fact]
    public void In_pc_mode_the_e_key_gets_in_and_out_only_while_the_companion_allows_it()
    {
        Load(new JobSceneOptions { Controls = Control.PC });
        var keys = (ManualActionInput)PlatformInput.Actions;
        // Nothing is in sight at the starting position, so this press must have no effect. It is
        // released before the walker is moved, otherwise it could count as a press beside the
        // truck.
        keys.EnterExitPressed = true;
        Step(2);
        keys.EnterExitPressed = false;
        StepSeconds(1.2f);
        Assert.False(Companion.IsPlayerInVehicle);

        var walker = Director.Player!.GetComponent<CharacterMotor>()!;
        walker.Teleport(new System.Numerics.Vector3(-2.2f, 0f, 10f), MathUtil.FromEuler(0f, -90f, 0f));
        StepUntil(() => Companion.VehicleInSight is not null, "the truck in sight");
        // Held for a single step, so that it acts as one press.
        Input.SetKey(KeyCode.E, true);
        Step();
        Input.SetKey(KeyCode.E, false);
        StepSeconds(1.2f);
        Assert.True(Companion.IsPlayerInVehicle);
    }

    [Fact]
    public void In_mobile_mode_the_panels_change_over_with_the_door_sound()
    {
        Load(new JobSceneOptions { Controls = Control.Mobile });
        StepSeconds(0.6f);
        var player = Director.PlayerControls!;
        var vehicle = Director.VehicleControls!;
        Assert.True(Shown(player.PlayerControl));
        Assert.False(Shown(vehicle.CarControls));
        Assert.Equal(-300f, player.BottomRight!.AnchoredX, 2);

        Director.EnterExitVehicle();
        // Longer than the PC waits because the control panels also slide, on top of the transition
        // itself.
        StepSeconds(2f);
        Assert.True(Companion.IsPlayerInVehicle);
        Assert.Equal(1, Sounds.Count("DoorClose"));
        Assert.False(Shown(player.PlayerControl));
        Assert.True(Shown(vehicle.CarControls));
        Assert.Equal(-300f, vehicle.BottomRight!.AnchoredX, 2);
        Assert.Equal(-100f, vehicle.CenterTop!.AnchoredY, 2);

        Director.EnterExitVehicle();
        StepSeconds(2f);
        Assert.Equal(2, Sounds.Count("DoorClose"));
        Assert.True(Shown(player.PlayerControl));
        Assert.False(Shown(vehicle.CarControls));
        Assert.Equal(-300f, player.BottomRight.AnchoredX, 2);
    }

    [Fact]
    public void The_transition_panel_passes_in_one_second_with_the_get_in_behind_it_and_a_second_press_waits()
    {
        Load();
        var panel = Director.TransitionPanel!;
        Assert.Equal(-3000f, panel.AnchoredX);
        Director.EnterExitVehicle();
        Assert.Equal(EnterExitManager.OutsideText, Director.TransitionText!.Content);
        Assert.True(Director.IsTransitioning);
        // Ignored because a transition is running. Had it been taken, the player would be let out
        // again and the final check for being in the vehicle would fail.
        Director.EnterExitVehicle();
        StepSeconds(0.3f);
        // At 0.3 seconds the panel stands at 0, covering the view, and the player is already
        // inside; by 1.1 seconds it is back at exactly -3000, ready for the next pass.
        Assert.Equal(0f, panel.AnchoredX, 1);
        Assert.True(Companion.IsPlayerInVehicle);
        StepSeconds(0.8f);
        Assert.Equal(-3000f, panel.AnchoredX);
        Assert.False(Director.IsTransitioning);
        Assert.True(Companion.IsPlayerInVehicle);

        Director.EnterExitVehicle();
        Assert.Equal(EnterExitManager.InsideText, Director.TransitionText.Content);
    }

    [Fact]
    public void The_enter_exit_button_follows_the_companion_and_rests_while_the_panel_passes()
    {
        Load(new JobSceneOptions { Controls = Control.Mobile });
        var button = Director.EnterExitButton!;
        Assert.True(Shown(button.GameObject));
        Step(2);
        Assert.False(button.Interactable);

        // Beside the truck, looking at its side: the companion finds it every frame.
        var walker = Director.Player!.GetComponent<CharacterMotor>()!;
        walker.Teleport(new System.Numerics.Vector3(-2.2f, 0f, 10f), MathUtil.FromEuler(0f, -90f, 0f));
        StepUntil(() => Companion.VehicleInSight is not null, "the truck in sight");
        Assert.True(button.Interactable);
        var shifter = button.GetComponent<SpriteShifter>()!;
        UiPointer.Click(Host, button);
        Assert.True(shifter.State);
        Assert.False(button.Interactable);
        // The truck is still in view here, so the companion's sightings would switch the button
        // back on; it must stay off until the panel has passed.
        StepSeconds(0.1f);
        Assert.False(button.Interactable);
        StepSeconds(1.1f);
        Assert.True(Companion.IsPlayerInVehicle);

        // While driving the companion stays quiet; the button keeps its last state and lets the player out.
        Assert.True(button.Interactable);
        Director.ToggleEnterExitButton(false);
        Assert.False(button.Interactable);
    }

    /// <summary>
    /// Completing and failing must behave alike, so both are run with the player inside and on
    /// foot. Only an occupied truck is shut down: with inside true, control, engine and sound are
    /// all off at 0.55 seconds, while with inside false they stay on.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void After_the_job_ends_the_vehicle_the_player_sits_in_stops_half_a_second_later(bool complete, bool inside)
    {
        Load();
        AcceptOffer();
        if (inside)
        {
            Director.EnterExitVehicle();
            StepSeconds(1.2f);
            Assert.True(Companion.IsPlayerInVehicle);
        }

        var truck = Director.PlayerVehicle!.GetComponent<VehicleController>()!;
        var engine = Director.PlayerVehicle.GetComponent<AudioSource>()!;
        if (complete)
        {
            Director.JobComplete();
        }
        else
        {
            Director.JobFail();
        }

        // 0.45 seconds is just short of the half-second delay, so the truck must still respond
        // here in all four rows.
        StepSeconds(0.45f);
        Assert.True(truck.CanControl);
        Assert.True(engine.Enabled);
        StepSeconds(0.1f);
        Assert.Equal(!inside, truck.CanControl);
        Assert.Equal(!inside, truck.EngineRunning);
        Assert.Equal(!inside, engine.Enabled);
        Assert.False(Director.JobRunning);
        Assert.False(Director.Timer!.TimerRunning);
    }
}
