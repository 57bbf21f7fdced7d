/*
 * Plays jobs in the built scene with the inputs a player has: keys, mouse and taps. Load prepares
 * the save and the scene, AcceptOffer starts the job, and ArriveWithTruck, PlaceCones and
 * RepairAll then go through its stages in that order; tow jobs put GetInAndHook and
 * TowIntoTheGarage before the repair. The helpers reach the game through the shared Director and
 * need a loaded scene, most of them a running job too. Waits have a limit in steps and a text, so
 * a stage that does not come fails by name.
 */
using System.Numerics;
using Hookline.Content.Players;
using Hookline.Content.Navigation;
using Hookline.Content.Driving;
using Hookline.Content.UI;
using Hookline.Content.Observation;
using Hookline.Content.Scenes;
using Hookline.Content.Town;
using Hookline.Content.Town.Damage;
using Hookline.Content.Vehicles;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Jobs.Kinds;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Jobs;

/// <summary>
/// The authored gameplay scene, built headless with all the game's content: it builds without
/// errors, wires the player, truck, jobs and HUD, and its jobs can be played through with the
/// real look ray, hook, garage and fader. Moving between places is done by teleporting, not driving.
/// </summary>
public sealed class GamePlaySceneTests : ContentTestBase
{
    /// <summary>
    /// Throws with its own message when no scene is loaded, instead of a bare null error somewhere
    /// in a helper.
    /// </summary>
    private static TR_GameController Director => TR_GameController.Instance ?? throw new InvalidOperationException("No job director.");

    private static Job Current => Director.CurrentJob ?? throw new InvalidOperationException("No current job.");

    /// <summary>
    /// Action input that tests set by hand. A press is true for one step and then false again, as
    /// the flag does not clear itself in this code.
    /// </summary>
    private static ManualActionInput Keys => (ManualActionInput)PlatformInput.Actions;

    private static CharacterMotor Walker => Director.Player!.GetComponent<CharacterMotor>()!;

    private static CameraRaycast Ray => Director.PlayerCamera!.GetComponent<CameraRaycast>()!;

    /// <summary>
    /// The save's fields are set after InitializeGame and before LoadScene, so that the scene is
    /// built for that level and tutorial state. The half second at the end gives the new scene its
    /// first frames.
    /// </summary>
    private void Load(int level = 1, bool tutorial = false, int width = 1920, int height = 1080)
    {
        Screen.SetSize(width, height);
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Tutorial = tutorial;
        SaveData.Instance.Level = level;
        SceneManager.LoadScene(GamePlayScene.Name);
        StepSeconds(0.5f);
    }

    /// <summary>Into the truck by E, backed up to the car's nose, hooked by X; the truck's body.</summary>
    private Rigidbody GetInAndHook(GameObject car, TruckTrailer trailer) => Hook(car, trailer, GetIn());

    /// <summary>Into the truck by E; the truck's body.</summary>
    private Rigidbody GetIn()
    {
        var truck = Director.PlayerVehicle!;
        var body = truck.GetComponent<Rigidbody>()!;
        // Stands 1.9 m to the truck's left and looks at a point 1.2 m above its pivot, close
        // enough for the enter key to work.
        LookFrom(truck.Transform.Position + (truck.Transform.Right * -1.9f), truck.Transform.Position + new Vector3(0f, 1.2f, 0f));
        Keys.EnterExitPressed = true;
        Step();
        Keys.EnterExitPressed = false;
        // The limit counts steps, not seconds: 120 of them are two seconds at 60 frames a second.
        StepUntil(() => EnterExitManager.Instance!.IsPlayerInVehicle, "the player to get in", 120);
        StepSeconds(0.8f);
        return body;
    }

    /// <summary>The driven truck backed up to the car's nose and hooked by X.</summary>
    private Rigidbody Hook(GameObject car, TruckTrailer trailer, Rigidbody body)
    {
        var truck = Director.PlayerVehicle!;
        // The nose is 2.16 m ahead of the car's pivot. The truck's pivot goes 3.6 + 0.2 = 3.8 m
        // beyond it with the car's own rotation, so the truck has its back to the car.
        var nose = car.Transform.Position + (car.Transform.Forward * 2.16f);
        body.Teleport(nose + (car.Transform.Forward * (TowTruckPlacement + 0.2f)) + new Vector3(0f, 0.1f, 0f), car.Transform.Rotation);
        var hook = truck.GetComponent<TrailerDetector>()!;
        // The key is pressed only once the detector holds this very car, so the press cannot fall
        // on an empty hook.
        StepUntil(() => hook.AttachedTrailer == trailer, "the hook ray to find the car", 60);
        Keys.HookPressed = true;
        Step();
        Keys.HookPressed = false;
        // The car counts as attached while it is still being lifted, so both conditions are needed
        // before the truck may move.
        StepUntil(() => trailer.attached && !trailer.IsLifting, "the car on the hook", 120);
        StepSeconds(1.5f);
        return body;
    }

    /// <summary>
    /// Takes errors and whatever ranks above them; warnings do not fail a test.
    /// </summary>
    private static List<LogEntry> Errors() => [.. LogEntries.Where(e => e.Level >= LogLevel.Error)];

    /// <summary>
    /// Waits for the phone, taps the accept button and returns with the job running. The 1.2 s at
    /// the end let the first objective appear before a caller reads it.
    /// </summary>
    private void AcceptOffer()
    {
        StepUntil(() => Director.Hand!.GameObject.ActiveInHierarchy, "the phone offer", 60 * 8);
        StepSeconds(1.1f);
        UiPointer.Click(Host, Director.AcceptJobBtn!);
        StepUntil(() => Director.JobRunning, "the job to start", 60);
        StepSeconds(1.2f);
    }

    /// <summary>The truck is put down just short of the car (tagged now), inside the job's zone; the popup is dismissed.</summary>
    private void ArriveWithTruck()
    {
        var car = Current.Job_Data!.GetTrailer()!;
        var body = Director.PlayerVehicle!.GetComponent<Rigidbody>()!;
        // Height is dropped from the direction, so a car that stands tilted does not lift the
        // truck or sink it into the road.
        var forward = car.Transform.Forward with { Y = 0f };
        body.Teleport(car.Transform.Position + (Vector3.Normalize(forward) * 9f) + new Vector3(0f, 0.1f, 0f), car.Transform.Rotation);
        // The button must be interactable before the tap, or the tap would be lost and the popup
        // would stay.
        StepUntil(() => Director.Instruction!.Panel!.Interactable, "the park instruction popup", 60 * 3);
        UiPointer.Click(Host, Director.Instruction!.OkButton!);
        // The time scale differs from the default while the popup is up, so its return to that
        // value is the sign that play goes on.
        StepUntil(() => Time.TimeScale == BRXSettings.GetDefaultTimeScale(), "the popup to close", 60 * 5);
    }

    /// <summary>The walker stands at <paramref name="from"/> looking at <paramref name="target"/>.</summary>
    private void LookFrom(Vector3 from, Vector3 target)
    {
        // Eye height above the feet. The body is turned by the level part of the direction and the
        // head by the rest, so the target must not lie straight above or below the walker.
        var eye = from + new Vector3(0f, 1.62f, 0f);
        var to = target - eye;
        var flat = to with { Y = 0f };
        Walker.Teleport(from, MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY));
        // A target 2 m away and 2 m below the eye gives -45 degrees. Look takes a change, not an
        // angle, so the present pitch is subtracted.
        var pitch = MathF.Atan2(to.Y, flat.Length()) * MathUtil.Rad2Deg;
        Walker.Look(new Vector2(0f, pitch - Walker.Pitch));
        // A few steps let the look ray and its hint catch up with the new pose before a caller
        // reads them.
        Step(3);
    }

    private void PlaceCones()
    {
        // Matches the three spawn points of each job in this scene. Single requires exactly one
        // marker to show at a time, the next one coming up after each cone.
        for (var k = 0; k < 3; k++)
        {
            var marker = EngineObject.FindObjectsOfType<Indicator>().Single(i => i.GameObject.ActiveInHierarchy);
            var at = marker.Transform.Position;
            LookFrom(at + new Vector3(1.8f, 0f, 0.4f), at + new Vector3(0f, 0.7f, 0f));
            // Checked before the click, so a bad aim fails here and not later as a cone that was
            // not placed.
            Assert.Same(marker.GameObject, Ray.DetectedObject);
            Assert.Equal("PLACE CONE (Left mouse / F)", Ray.HintText!.Content);
            // The button is held for one step and released, which makes one click; the two steps
            // after it bring up the next marker.
            Input.SetMouseButton(0, true);
            Step();
            Input.SetMouseButton(0, false);
            Step(2);
        }

        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Indicator>(), i => i.GameObject.ActiveInHierarchy);
    }

    /// <summary>Uses every part of the car with the look ray: opens the hood, changes the part, pumps the tyres.</summary>
    private void RepairAll(GameObject car)
    {
        // The hood comes first, since the engine part lies beneath it and the look ray could not
        // reach it through a closed one.
        var parts = car.GetComponentsInChildren<CarInteract>(includeInactive: true);
        var hood = parts.Single(p => p.GetPartType() == CarInteract.PartType.Hood);
        Use(hood, hood.Col!, inFront: true);
        StepSeconds(0.8f);
        Assert.True(hood.Open);
        foreach (var part in parts.Where(p => p.GetPartType() != CarInteract.PartType.Hood))
        {
            Use(part, part.Col!, inFront: part.GetPartType() == CarInteract.PartType.Engine);
            // A tyre takes longer than the other parts, so it gets 2.5 s before the walker turns
            // to the next part.
            StepSeconds(part.GetPartType() == CarInteract.PartType.Tyre ? 2.5f : 0.3f);
        }
    }

    /// <summary>
    /// Clicks on one part from a spot where the look ray can meet its collider: in front of the car
    /// for the hood and engine, beside it for the tyres.
    /// </summary>
    private void Use(CarInteract part, Collider col, bool inFront)
    {
        var (min, max) = col.Bounds;
        var centre = (min + max) * 0.5f;
        var car = part.GetComponentInParent<TruckTrailer>()!.Transform;
        // In the car's own space the sign of X tells the side, whichever way the car is parked. A
        // wheel at X = -0.8 puts the walker 1.9 m out on the left.
        var local = car.InverseTransformPoint(centre);
        var side = car.Right * (local.X < 0f ? -1f : 1f);
        var stand = inFront ? centre + (car.Forward * 1.6f) : centre + (side * 1.9f);
        // The feet go to the car's own height, as the centre of the collider is above the ground.
        LookFrom(stand with { Y = car.Position.Y }, centre);
        // Names what the ray met instead, which tells a blocked view from a bad aim.
        Assert.True(Ray.DetectedObject == part.GameObject, $"looking at {part.Name} finds {Ray.DetectedObject?.Name ?? "nothing"}");
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>
    /// One wide screen and two tall ones, the last small, as panels along the top are likeliest to
    /// meet where the width is short.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(596, 1060)]
    public void The_job_timer_overlaps_nothing_else_at_the_top_of_the_screen(int width, int height)
    {
        Load(width: width, height: height);
        AcceptOffer();
        var rects = EngineObject.FindObjectsOfType<RectTransform>(includeInactive: true);
        // Each name must belong to one object: a missing one throws with its name, and a doubled
        // one throws from SingleOrDefault.
        Rect Of(string name) => (rects.SingleOrDefault(r => r.GameObject.Name == name) ?? throw new InvalidOperationException("no " + name)).GetScreenRect();
        var timer = Of("Job Timer");
        // Being on the screen is checked first, because a timer pushed off it would overlap
        // nothing and pass.
        Assert.True(timer.X >= 0 && timer.Y >= 0 && timer.XMax <= width && timer.YMax <= height, $"the timer {timer} is on the screen");
        foreach (var other in new[] { "Objective Panel", "PauseButton", "MenuButton", "CashPanel", "Rear View Frame", "Level Objective", "Center Top" })
        {
            Assert.False(timer.Overlaps(Of(other)), $"the timer {timer} covers {other} {Of(other)}");
        }
    }

    [Fact]
    public void The_job_timer_panel_is_filled_once_round_its_opaque_digit_windows()
    {
        Load();
        AcceptOffer();
        var timer = EngineObject.FindObjectsOfType<TR_Timer>().Single().GameObject;
        var items = new List<UIDrawItem>();
        UIDrawList.Build(items);
        // Only images directly under the timer count, so digits nested in the windows and texts
        // are left out of the tiling.
        var parts = items.Where(i => i.Graphic is Image && i.Graphic.Transform.Parent == timer.Transform).ToList();
        var windows = parts.Where(p => p.Graphic.GameObject.Name.EndsWith(" Window", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, windows.Count);

        // What the windows cover is not drawn under them; that is unseen only while they are opaque.
        Assert.All(windows, w => Assert.Equal(1f, w.Graphic.Color.A * w.Alpha));
        UiTiling.AssertTiles(timer.GetComponent<RectTransform>()!.GetScreenRect(), [.. parts.Select(p => (p.Graphic.GameObject.Name, p.ScreenRect))]);
        // The parts that are not windows form the panel; they must share one colour or the pieces
        // would show as a patchwork.
        var panel = parts.Where(p => windows.All(w => w.Graphic != p.Graphic)).ToList();
        Assert.All(panel, p => Assert.Equal(panel[0].Graphic.Color, p.Graphic.Color));
    }

    [Fact]
    public void Leaving_the_town_lets_go_of_it()
    {
        Load();
        StepSeconds(2f);
        // Only weak references are held here, so the test itself does not keep the town alive.
        var town = TownRoots();
        SceneManager.LoadScene(MainMenuScene.Name);
        StepSeconds(1f);
        // Two rounds, because an object with a finalizer is freed only by a collection that
        // follows the run of its finalizer.
        for (var i = 0; i < 2; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
            GC.WaitForPendingFinalizers();
        }

        var kept = town.Count(r => r.TryGetTarget(out _));
        Assert.True(kept == 0, $"{kept} of the town's {town.Count} root objects are still reached: {string.Join("; ", Monkey.StaticHolds.Find())}");
    }

    /// <summary>
    /// Kept out of line so that the strong references used in the query end with this method's
    /// frame. Inlined, one of them could linger in the test and keep a root alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference<GameObject>> TownRoots() =>
        [.. SceneManager.ActiveScene.RootObjects.Select(r => new WeakReference<GameObject>(r))];

    [Fact]
    public void The_scene_builds_without_errors_and_wires_the_player_truck_jobs_and_hud()
    {
        Load();
        StepSeconds(2f);
        Assert.Empty(Errors());

        var d = Director;
        Assert.NotNull(d.Player!.GetComponent<CharacterMotor>());
        Assert.NotNull(d.PlayerVehicle!.GetComponent<TrailerDetector>());
        Assert.NotNull(d.PlayerCamera!.GetComponent<CameraRaycast>());
        Assert.Equal(10, d.Jobs.Length);
        Assert.All(d.Jobs, j => Assert.NotNull(j.Job_Data));
        Assert.All(d.Jobs, j => Assert.False(j.GameObject.ActiveSelf));
        Assert.Contains(d.Jobs, j => j.jobType == Job.JobType.OnSpot);
        Assert.All(d.Jobs.Where(j => j.jobType == Job.JobType.TakeBack), j => Assert.NotNull(j.finalDestination));
        // PlaceCones relies on this number, as it places three cones for each job.
        Assert.All(d.Jobs, j => Assert.Equal(3, j.IndicatorSpawnPoints.Length));
        Assert.All(d.Jobs, j => Assert.Equal(FleetUpgrades.BasicLocker, j.ConeLocker));

        // The truck does not count as the truck until a job is accepted.
        Assert.All(d.PlayerVehicle.GetComponentsInChildren<Collider>(), c => Assert.False(c.GameObject.CompareTag(TR_GameController.PlayerVehicleTag)));
        Assert.NotNull(d.Timer);
        Assert.NotNull(d.ObjectivePanel);
        Assert.NotNull(d.Instruction);
        Assert.NotNull(d.AcceptJobBtn);
        Assert.True(d.Crosshair!.ActiveInHierarchy);

        var level = GameManager.Instance.GameController!;
        // The level list has to be as long as the number of playable levels, or a level would be
        // without its entry or an entry without its level.
        Assert.Equal(level.PlayableLevels, level.Levels.Length);
        Assert.All(level.Levels, l => Assert.Single(l.Objectives));
        Assert.All(level.Levels, l => Assert.False(l.EnableTimer));
        // The endless shift runs its one clock on the job timer; the level clock stays off.
        Assert.False(level.SurvivalLevel!.EnableTimer);
        Assert.NotEmpty(level.Reasons);

        // The job records load with their pictures and car templates.
        foreach (var job in d.Jobs)
        {
            Assert.NotNull(job.Job_Data!.GetVehicleImage());
            Assert.True(Resources.Exists(job.Job_Data.GetVehicleTrailer()));
            Assert.True(Resources.Exists(job.Job_Data.GetVehicleDriveable()));
            Assert.InRange(job.Job_Data.GetJobDueTime(), 45, 600);
        }
    }

    [Fact]
    public void The_trucks_go_out_with_the_cone_locker_the_save_has_bought()
    {
        GameManager.Instance.InitializeGame();
        // Bought before Load, because the jobs get their locker size when the scene is built. Load
        // initialises the game again, and the purchase must outlast that. Two levels add two
        // cones.
        SaveData.Instance!.SetUpgradeLevel(FleetUpgrades.Locker, 2);
        Load();
        Assert.All(Director.Jobs, j => Assert.Equal(FleetUpgrades.BasicLocker + 2, j.ConeLocker));
    }

    [Fact]
    public void The_first_run_shows_the_tutorial_before_any_offer()
    {
        Load(tutorial: true);
        // The phone's hand must still be down after seven seconds, so the offer really waits for
        // the tutorial.
        StepSeconds(7f);
        var tutorial = EngineObject.FindObjectOfType<TR_TutorialController>(includeInactive: true)!;
        Assert.True(tutorial.GameObject.ActiveInHierarchy);
        Assert.True(tutorial.ChildCount >= 3);
        Assert.False(Director.Hand!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Gives the truck's HUD marker, or null when it is not marked. Find returns a default value
    /// when nothing matches, and the test on Element turns that into null.
    /// </summary>
    private static HudMarker? TruckOnHud()
    {
        var markers = new List<HudMarker>();
        HudNavigation.Instance!.GetMarkers(markers);
        return markers.Find(m => m.Element.Label == TruckMarker.Label) is { Element: not null } m ? m : null;
    }

    [Fact]
    public void At_the_bonnet_looking_over_it_the_hint_still_says_what_E_does_and_E_gets_in()
    {
        Load(level: 1);
        AcceptOffer();

        // The crosshair passes over the truck; the walker's own look at chest height meets the bonnet.
        var truck = Director.PlayerVehicle!.Transform;
        var nose = truck.TransformPoint(new Vector3(0f, 0f, TowTruckBuilder.FrontZ - 1.2f));
        // Aiming 9 m above the truck sends the crosshair over it, so the hint cannot come from the
        // ray that RepairAll and PlaceCones use.
        LookFrom(nose with { Y = truck.Position.Y }, truck.Position + new Vector3(0f, 9f, 0f));
        Assert.NotNull(EnterExitManager.Instance!.VehicleInSight);
        Assert.Equal(CameraRaycast.GetInHint, SceneObserver.Observe().HintText);

        Keys.EnterExitPressed = true;
        Step();
        Keys.EnterExitPressed = false;
        StepUntil(() => EnterExitManager.Instance!.IsPlayerInVehicle, "the player to get in", 120);
    }

    [Fact]
    public void The_truck_is_marked_while_the_player_is_on_foot_away_from_the_job_and_the_way_never_leads_to_the_truck_driven()
    {
        Load(level: 1);
        AcceptOffer();

        // Just after taking the job: the truck is marked, in front of the player, and the way leads to it.
        var atStart = TruckOnHud() ?? throw new Xunit.Sdk.XunitException("no TRUCK marker after the job was accepted");
        Assert.InRange(atStart.Bearing, -30f, 30f);
        Assert.Equal(TruckMarker.Label, RouteGuide.CurrentTarget()?.Label);

        // Once the player drives, the marker must go and the route must change its target from the
        // truck to the car.
        GetIn();
        Assert.Null(TruckOnHud());
        Assert.Equal("CAR", RouteGuide.CurrentTarget()?.Label);

        // Out at the car to set the cones: the truck is beside the player, not marked.
        ArriveWithTruck();
        Keys.EnterExitPressed = true;
        Step();
        Keys.EnterExitPressed = false;
        StepUntil(() => !EnterExitManager.Instance!.IsPlayerInVehicle, "the player to get out", 120);
        StepSeconds(0.5f);
        Assert.Null(TruckOnHud());

        // Wandered off down the street: the truck is marked again.
        var car = Current.Job_Data!.GetTrailer()!.Transform.Position;
        // Forty metres is far from both the car and the truck parked 9 m from it, so neither
        // counts as near.
        Walker.Teleport(car + new Vector3(0f, 0f, 40f), Quaternion.Identity);
        StepSeconds(0.3f);
        Assert.NotNull(TruckOnHud());
    }

    /// <summary>The walker stands <paramref name="metres"/> out from the driver's side of the cab, looking at it.</summary>
    private void LookAtTheCab(float metres)
    {
        // The cab's side lies 1.05 m from the truck's middle, and the distance is counted from
        // there: 3.6 puts the walker 4.65 m from the middle.
        var truck = Director.PlayerVehicle!.Transform;
        var cab = truck.TransformPoint(new Vector3(0f, 2.05f, -1.6f));
        var side = cab - (truck.Right * (1.05f + metres));
        LookFrom(side with { Y = truck.Position.Y }, cab);
    }

    /// <summary>
    /// The cases bracket the reach with 3.6 m inside and 4.6 m outside. An offer not yet accepted
    /// gives no hint even at 2 m, and touch controls change the wording and the way in.
    /// </summary>
    [Theory]
    [InlineData(false, false, 2f, "")]
    [InlineData(true, false, 1.5f, "Get in (E)")]
    [InlineData(true, false, 3.6f, "Get in (E)")]
    [InlineData(true, true, 3.6f, CameraRaycast.GetInTouchHint)]
    [InlineData(true, false, 4.6f, "")]
    public void Looking_at_the_truck_within_4_m_after_the_job_is_accepted_asks_to_get_in_and_E_does(bool accepted, bool touch, float metres, string hint)
    {
        Input.TouchControls = touch;
        Load(level: 1);
        // The case without a job waits for the offer as well, so it is tried with the phone up and
        // only the acceptance missing.
        StepUntil(() => Director.Hand!.GameObject.ActiveInHierarchy, "the phone offer", 60 * 8);
        if (accepted)
        {
            AcceptOffer();
        }

        LookAtTheCab(metres);
        Assert.Equal(hint, SceneObserver.Observe().HintText);
        // No hint means nothing to press, so these cases are finished here.
        if (hint.Length == 0)
        {
            return;
        }

        if (touch)
        {
            Assert.True(Director.EnterExitButton!.GameObject.ActiveInHierarchy && Director.EnterExitButton.Interactable, "the enter button is there to press");
            UiPointer.Click(Host, Director.EnterExitButton);
        }
        else
        {
            Keys.EnterExitPressed = true;
            Step();
            Keys.EnterExitPressed = false;
        }

        StepUntil(() => EnterExitManager.Instance!.IsPlayerInVehicle, "the player to get in", 120);
    }

    [Fact]
    public void The_prompts_name_the_players_own_control_on_the_device_used_last()
    {
        Load(level: 1);
        AcceptOffer();
        // Only getting in and out is bound anew, to G and to the pad's upper button. The hook
        // keeps its X, which shows that each prompt follows its own action.
        InputMap.Set(PlayerActions.EnterExit, new ActionBindings(InputBinding.Key(KeyCode.G), InputBinding.None, InputBinding.Pad(GamepadButton.North)));
        LookAtTheCab(1.5f);
        Assert.Equal("Get in (G)", SceneObserver.Observe().HintText);

        // A local function, so the texts are read afresh at each call. They are joined because a
        // prompt may stand in any of the three.
        string Labels() => string.Join("\n", EngineObject.FindObjectsOfType<Text>(includeInactive: true)
            .Where(t => t.Name is "Controls Text" or "Tips Text" or "Page Text").Select(t => t.Content));
        Assert.Contains("G   get in / out", Labels(), StringComparison.Ordinal);
        Assert.Contains("press X (or the hook button)", Labels(), StringComparison.Ordinal);

        // A pad button on foot that does nothing there: only the prompts change.
        Input.SetGamepadButton(GamepadButton.LeftShoulder, true);
        Step(2);
        Assert.Equal("Get in (Y)", SceneObserver.Observe().HintText);
        Assert.Contains("Y   get in / out", Labels(), StringComparison.Ordinal);
        Assert.Contains("press X (or the hook button)", Labels(), StringComparison.Ordinal);
        Assert.Contains("Left + right stick   walk and look", Labels(), StringComparison.Ordinal);

        // The shoulder button is let go before the key is pressed, which leaves the keyboard as
        // the device used last.
        Input.SetGamepadButton(GamepadButton.LeftShoulder, false);
        // A key other than G is enough: any use of the keyboard must bring its names back, not
        // just a use of the bound key.
        Input.SetKey(KeyCode.LeftShift, true);
        Step(2);
        Assert.Equal("Get in (G)", SceneObserver.Observe().HintText);
    }

    [Fact]
    public void The_first_drive_starts_facing_out_of_the_yard_with_the_route_on_the_map_and_chevrons_in_view()
    {
        Load(level: 1);
        AcceptOffer();
        var truck = Director.PlayerVehicle!.Transform;
        var forward = Vector3.Normalize(truck.Forward with { Y = 0f });
        // A dot product above 0.995 allows about 5.7 degrees off due west.
        Assert.True(Vector3.Dot(forward, -Vector3.UnitX) > 0.995f, $"parked nose to the yard's mouth on the west street: forward {forward}");

        LookAtTheCab(1f);
        Keys.EnterExitPressed = true;
        Step();
        Keys.EnterExitPressed = false;
        StepUntil(() => EnterExitManager.Instance!.IsPlayerInVehicle, "the player to get in", 120);
        var route = RouteGuide.Instance!;
        Assert.True(route.HasRoute, "a route on the first frame of driving");
        Assert.Contains("Route", SceneObserver.Observe().HudWidgets);

        // The way out of the yard is straight ahead.
        var points = route.Points;
        // Legs shorter than 3 m at the start are passed over, since their direction depends on
        // where the truck joins the route and says little about the way out.
        var k = 0;
        while (k + 1 < points.Count && Vector3.Distance(points[k], points[k + 1]) < 3f)
        {
            k++;
        }

        // 0.97 allows about 14 degrees between the truck's nose and that leg.
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(points[k + 1] - points[k])) > 0.97f, "the route's first leg lies ahead");

        var arrows = EngineObject.FindObjectsOfType<RouteArrows>().Single();
        var body = truck.GameObject.GetComponent<Rigidbody>()!;
        // Both cameras are tried, as they see the road from different heights and the truck hides
        // different parts of it.
        foreach (var mode in new[] { CameraMode.Chase, CameraMode.Cab })
        {
            DrivingCamera.Instance!.SetMode(mode);
            StepSeconds(0.3f);
            var cam = Director.VehicleCamera!;
            var panels = new List<Rect>();
            // The panels are collected again for each camera, because the HUD may differ between
            // the two modes.
            HudPanel.AddShown(panels);
            var seen = arrows.Arrows.Count(a => a.ActiveSelf && InView(cam, a.Transform.Position, body, panels));
            Assert.True(seen >= 2, $"{seen} chevrons in view of the {mode} camera at the yard");
        }
    }

    /// <summary>On the picture, off every HUD panel, and nothing solid between (from the cab, the truck's own body aside).</summary>
    private static bool InView(Camera cam, Vector3 at, Rigidbody truck, List<Rect> panels)
    {
        var p = cam.WorldToScreenPoint(at);
        // A point at or behind the camera has no positive depth, and its screen position would
        // mean nothing; that is tested before the edges and the panels.
        if (p.Z <= 0f || p.X < 0f || p.Y < 0f || p.X > Screen.Width || p.Y > Screen.Height || panels.Exists(r => r.Contains(new Vector2(p.X, p.Y))))
        {
            return false;
        }

        var from = cam.Transform.Position;
        // The ray ends 0.2 m short of a point lifted 0.1 m, so the road under the chevron does not
        // count as something in the way.
        var to = at + new Vector3(0f, 0.1f, 0f);
        // From the cab the eye is inside the truck, whose colliders would block each ray. From
        // behind, the truck can hide a chevron, so there it stays in the test.
        var ignore = DrivingCamera.Instance!.Mode == CameraMode.Cab ? truck : null;
        return !Engine.Physics.Raycast(from, Vector3.Normalize(to - from), out _, Vector3.Distance(from, to) - 0.2f, Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, ignore);
    }

    /// <summary>
    /// The top tip is $40 and each percent of damage takes two percent of it: 21 % cuts 42 %, which
    /// pays 23.2 rounded to $23 and costs $17. At 73 % the doubled share passes 100 and is held
    /// there, so the tip is gone.
    /// </summary>
    [Theory]
    [InlineData(0, "Damage 0 %: the full tip")]
    [InlineData(21, "Damage 21 %: tip cut by 42 % (-$17)")]
    [InlineData(73, "Damage 73 %: tip cut by 100 % (-$40)")]
    public void An_on_the_spot_job_is_played_through_with_cones_and_repairs_and_pays_the_tip_the_damage_leaves(int damage, string report)
    {
        Load(level: 1);
        var cashBefore = SaveData.Instance!.Cash;
        AcceptOffer();
        Assert.Equal(Job.JobType.OnSpot, Current.jobType);
        Assert.True(Director.PlayerVehicle!.GetComponentsInChildren<Collider>().Exists(c => c.GameObject.CompareTag(TR_GameController.PlayerVehicleTag)));
        var car = Current.Job_Data!.GetTrailer()!;
        StepSeconds(1.5f);

        // A knock worth the damage on the way: the HUD's text and bar show it.
        var meter = JobDamage.Instance!;
        // Runs the meter's sum backwards: percent to points through PointsForFull, then points to
        // impulse through PointsPerImpulse, so the meter lands on the wanted percent.
        meter.AddImpulse(DamageKind.Building, damage * JobDamage.PointsForFull / 100f / JobDamage.PointsPerImpulse);
        Step(2);
        var hud = EngineObject.FindObjectOfType<DamageHud>()!;
        Assert.Equal(damage, meter.Percent);
        Assert.Equal($"{damage} %", hud.Label!.Content);
        Assert.Equal(DamageHud.BarWidth * damage / 100f, hud.Fill!.RectTransform.SizeDelta.X, 3);

        // The stages must follow in this order: arriving brings up the cone markers, and the
        // repair ends the job.
        ArriveWithTruck();
        PlaceCones();
        RepairAll(car);
        StepUntil(() => SaveData.Instance.Level == 2, "the job to complete", 60 * 5);

        // The pay, and the fast job's tip less what the damage took, as the result screen says.
        var tip = (int)MathF.Round(TipRule.Tiers[^1].Amount * TipRule.DamageFactor(damage));
        Assert.Equal(cashBefore + Current.Job_Data.GetJobReward() + tip, SaveData.Instance.Cash);
        Assert.Equal(2, SaveData.Instance.Level);
        // The cash is booked before the result screen opens, so the screen gets its own wait.
        StepSeconds(3f);
        Assert.True(GameManager.Instance.GameController!.Interface.LevelComplete!.ActiveInHierarchy);
        Assert.Equal(report, hud.Report!.Content);
        Assert.Equal($"{damage} %", hud.Label.Content);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_tow_back_job_is_hooked_towed_to_the_garage_repaired_and_delivered()
    {
        // This level offers a tow-back job, which the check on jobType confirms before the tow
        // helpers rely on it.
        Load(level: 2);
        AcceptOffer();
        Assert.Equal(Job.JobType.TakeBack, Current.jobType);
        var car = Current.Job_Data!.GetTrailer()!;
        var trailer = car.GetComponent<TruckTrailer>()!;
        StepSeconds(1.5f);
        ArriveWithTruck();
        PlaceCones();
        // With the cones set the car's detector is on, which the hook needs in the next step.
        Assert.True(trailer.TrailerDetector!.Enabled);

        // Into the truck, backed up to the car's nose, and hook.
        var truck = Director.PlayerVehicle!;
        var body = GetInAndHook(car, trailer);
        Assert.Equal(TakeBackKind.TowObjective, Director.ObjectiveText!.Content);

        // To the garage: the truck and the car on its joint are put down together outside the door
        // (which opens for the truck), then inside on the drop-off.
        TowIntoTheGarage(body, car, 60);
        // The truck is put away during the garage repair, as the player goes on to drive the
        // repaired car.
        Assert.False(truck.ActiveSelf);

        RepairAll(car);
        // Both conditions are needed: the delivery car must exist and the player must already sit
        // in it before it is moved.
        StepUntil(() => Director.DeliveryCar is not null && EnterExitManager.Instance!.IsPlayerInVehicle, "the repaired car to be handed over", 60 * 8);
        StepUntil(() => Director.ObjectiveText!.Content == TakeBackKind.DeliverObjective, "the delivery objective", 90);
        var destination = Current.finalDestination!;
        Assert.True(destination.GameObject.ActiveInHierarchy);

        var delivery = Director.DeliveryCar!.GetComponent<Rigidbody>()!;
        // Put down 0.3 m above the spot, so it drops into the destination instead of starting
        // inside the ground.
        delivery.Teleport(destination.Transform.Position + new Vector3(0f, 0.3f, 0f), destination.Transform.Rotation);
        StepUntil(() => SaveData.Instance!.Level == 3, "the delivery to complete the job", 60 * 3);
        Assert.Equal(3, SaveData.Instance!.Level);
        Assert.Empty(Errors());
    }

    [Fact]
    public void The_garage_does_nothing_for_the_truck_alone_and_takes_it_with_the_car_in_tow()
    {
        Load(level: 2);
        AcceptOffer();
        var car = Current.Job_Data!.GetTrailer()!;
        var trailer = car.GetComponent<TruckTrailer>()!;
        StepSeconds(1.5f);
        ArriveWithTruck();
        PlaceCones();
        var truck = Director.PlayerVehicle!;
        var body = GetIn();
        // Noted before the truck drives in alone, to show later that the garage did not fetch the
        // car by itself.
        var parked = car.Transform.Position;

        // The truck alone: in through the door onto the drop-off, and it waits there.
        body.Teleport(new Vector3(GarageBuilder.DoorX - 9f, 0.1f, 0f), IntoTheGarage);
        StepSeconds(1.3f);
        body.Teleport(GarageBuilder.DropOffCentre with { Y = 0.1f }, IntoTheGarage);
        // Any speed left from before the move would carry the truck off the drop-off, and then the
        // garage would stay idle for the wrong reason.
        body.Velocity = Vector3.Zero;
        StepSeconds(3f);
        // Nothing may have moved on: the detector has not fired, the objective is still the tow,
        // the player is still in the truck and the car is where it was left.
        Assert.False(Director.GarageDetector!.Fired);
        Assert.Equal(TakeBackKind.TowObjective, Director.ObjectiveText!.Content);
        Assert.True(EnterExitManager.Instance!.IsPlayerInVehicle);
        Assert.True(truck.ActiveSelf);
        Assert.True(Vector3.Distance(car.Transform.Position, parked) < 0.5f, $"the car moved to {car.Transform.Position}");

        // Back with the car on the hook, the same drop-off completes the step.
        Hook(car, trailer, body);
        // The helper does the checking itself: it fails unless the repair begins with the car on
        // its spot.
        TowIntoTheGarage(body, car, 60);
        Assert.Empty(Errors());
    }

    /// <summary>
    /// At a high frame rate most frames run no physics step; the car must still be moved onto the
    /// repair spot (a moved transform alone would be overwritten by the body's interpolation).
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    public void The_towed_car_is_put_on_the_repair_spot_at_any_frame_rate(int fps)
    {
        Load(level: 2);
        AcceptOffer();
        var car = Current.Job_Data!.GetTrailer()!;
        var trailer = car.GetComponent<TruckTrailer>()!;
        StepSeconds(1.5f);
        ArriveWithTruck();
        PlaceCones();

        var body = GetInAndHook(car, trailer);

        // Changed only after the hooking, because the step limits up to there are sized for 60
        // frames a second; 120 steps at 240 would be just half a second.
        Host.FrameTime = 1f / fps;
        TowIntoTheGarage(body, car, fps);
        // The helper has checked the transform; the body must agree with it, or the next physics
        // step would pull the car away again.
        Assert.True(Vector3.Distance(car.GetComponent<Rigidbody>()!.Position, GarageBuilder.TrailerSpot) < 0.5f, "the car's body stayed behind");
    }

    [Theory]
    [InlineData(GamePlayTourScene.Stage.Drive)]
    [InlineData(GamePlayTourScene.Stage.Cones)]
    [InlineData(GamePlayTourScene.Stage.Repair)]
    [InlineData(GamePlayTourScene.Stage.Tow)]
    [InlineData(GamePlayTourScene.Stage.Garage)]
    [InlineData(GamePlayTourScene.Stage.Done)]
    public void The_demo_tour_plays_the_job_to_its_stage_without_errors(GamePlayTourScene.Stage stage)
    {
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        // Each stage has a scene of its own, in which the tour plays the job by itself and the
        // test only waits.
        SceneManager.LoadScene(GamePlayTourScene.NameOf(stage));
        // The tour logs this line with the stage's name when it gets there. The limit of 2400
        // steps is 40 s at 60 frames a second.
        StepUntil(() => Log.Contains(GamePlayTour.ReadyLine + stage), "the tour to reach " + stage, 60 * 40);
        Assert.Empty(Errors());
        // At this stage the job is over, so the case returns before the checks that need a running
        // one.
        if (stage is GamePlayTourScene.Stage.Done)
        {
            // Done after a knock: the result screen says what the damage cost.
            Assert.True(GameManager.Instance.GameController!.Interface.LevelComplete!.ActiveInHierarchy);
            // The tour's knock is a real collision, so a range is asked for and the report is
            // compared with whatever percent came out.
            Assert.InRange(JobDamage.Instance!.Percent, 5, 25);
            Assert.StartsWith($"Damage {JobDamage.Instance.Percent} %: tip cut by ", EngineObject.FindObjectOfType<DamageHud>()!.Report!.Content, StringComparison.Ordinal);
            return;
        }

        Assert.True(Director.JobRunning);
        if (stage is GamePlayTourScene.Stage.Cones)
        {
            Assert.Equal("PLACE CONE (Left mouse / F)", Ray.HintText!.Content);
        }

        if (stage is GamePlayTourScene.Stage.Tow)
        {
            Assert.True(Current.Job_Data!.GetTrailer()!.GetComponent<TruckTrailer>()!.attached);
        }

        if (stage is GamePlayTourScene.Stage.Garage)
        {
            Assert.Equal(TakeBackKind.GarageFixObjective, Director.ObjectiveText!.Content);
        }
    }

    /// <summary>
    /// The heading of a truck that drives east, in through the garage door.
    /// </summary>
    private static readonly Quaternion IntoTheGarage = MathUtil.FromEuler(0f, TownLayout.Yaw(Heading.East), 0f);

    /// <summary>The truck with the car on its joint put down outside the door (which opens for it), then on the drop-off; the repair begins with the car on its spot.</summary>
    private void TowIntoTheGarage(Rigidbody truck, GameObject car, int fps)
    {
        // The first stop, 9 m short of the door, gives it 1.3 s to open; put straight onto the
        // drop-off, the truck would not have come in through it.
        MoveTow(truck, car.GetComponent<Rigidbody>()!, new Vector3(GarageBuilder.DoorX - 9f, 0.1f, 0f), IntoTheGarage);
        StepSeconds(1.3f);
        MoveTow(truck, car.GetComponent<Rigidbody>()!, GarageBuilder.DropOffCentre with { Y = 0.1f }, IntoTheGarage);
        // The player leaving the truck and the new objective are both awaited, as either alone
        // could come first. The limit grows with the frame rate, so it stays at six seconds.
        StepUntil(() => !EnterExitManager.Instance!.IsPlayerInVehicle && Director.ObjectiveText!.Content == TakeBackKind.GarageFixObjective, "the garage repair to begin", fps * 6);
        StepSeconds(1f);
        Assert.True(Vector3.Distance(car.Transform.Position, GarageBuilder.TrailerSpot) < 0.5f, $"the car is at {car.Transform.Position}");
    }

    /// <summary>Gap between the truck's pivot and the car's nose when backed up to it.</summary>
    private const float TowTruckPlacement = 3.6f;

    /// <summary>Puts the truck at a pose and the towed car where the joint holds it relative to the truck.</summary>
    private static void MoveTow(Rigidbody truck, Rigidbody car, Vector3 position, Quaternion rotation)
    {
        // The car's offset and rotation relative to the truck are read before either body moves;
        // after the truck's teleport they would measure the distance to its old place.
        var t = truck.Transform;
        var offset = t.InverseTransformPoint(car.Transform.Position);
        var relative = Quaternion.Inverse(t.Rotation) * car.Transform.Rotation;
        truck.Teleport(position, rotation);
        // InverseTransformPoint divides by the truck's scale, so the offset is multiplied by it
        // again to get metres, then turned with the new rotation. With no turn, a car 6 m behind
        // stays 6 m behind.
        car.Teleport(position + Vector3.Transform(offset * t.LossyScale, rotation), rotation * relative);
        // Both bodies stop together; a speed left on one of them would pull at the joint right
        // after the move.
        truck.Velocity = car.Velocity = Vector3.Zero;
    }
}
