/*
 * Tests the player's look ray, cone markers, repairable car parts, trigger detectors and garage
 * doors by running small scenes step by step. Every test first calls Build from the shared base
 * class, which wires the HUD, eye, job and director and fills the base properties. Tests of the
 * job flow then call Accept to spawn the car and, where the job must begin its work, Arrive to
 * fire its trigger, in that order. Aim and its variants place the eye and run a step, so the ray's
 * result can be read straight afterwards. Detector and door tests add their own zones far from the
 * job, and sounds are checked through the counts kept in Sounds.
 */
using System.Numerics;
using Hookline.Content.Art;
using Hookline.Content.Scenes;
using Hookline.Content.Vehicles;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Jobs;

namespace Hookline.Game.Tests.Jobs;

/// <summary>
/// The look ray, its hint and buttons, cone markers and car parts on a flat block: a job director
/// with one job, the gameplay content's broken car and cone marker, and an eye that can be aimed.
/// </summary>
public abstract class InteractionTestBase : EngineTestBase
{
    /// <summary>
    /// The job looks its templates up by these keys, so Build must register a factory under the
    /// same string it hands to the job.
    /// </summary>
    protected const string MarkerTemplate = "Tests/Interaction/ConeMarker";
    protected const string CarTemplate = "Tests/Interaction/BrokenCar";

    /// <summary>
    /// The eye starts at z = 0 and the Target boxes stand at negative z, so a site at z = 20 keeps
    /// the job out of the way of the plain look ray tests.
    /// </summary>
    protected static readonly Vector3 Site = new(0f, 0f, 20f);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the palette and the
    /// properties below are not carried over from one test to the next.
    /// </summary>
    protected InteractionTestBase()
    {
        Screen.SetSize(1920, 1080);
        Palette = new Palette();
    }

    protected Palette Palette { get; }

    /// <summary>
    /// Null until Build has run, like the other properties marked null! here; a test that reads
    /// them earlier fails with a null reference.
    /// </summary>
    protected CameraRaycast Ray { get; private set; } = null!;

    protected TR_GameController Director { get; private set; } = null!;

    protected Job Job { get; private set; } = null!;

    protected Button InteractButton { get; private set; } = null!;

    protected Button EnterExitButton { get; private set; } = null!;

    protected RectTransform HintPanel { get; private set; } = null!;

    protected Image Crosshair { get; private set; } = null!;

    protected CountingSounds Sounds { get; private set; } = null!;

    /// <summary>
    /// Builds the block, the HUD bits, the eye and a director with one job at <see cref="Site"/>
    /// (its cones ahead of the car, one every 2 m across the street).
    /// </summary>
    protected void Build(int cones = 0, Job.JobType type = Job.JobType.OnSpot, CarTemplates.Faults faults = CarTemplates.Faults.Engine)
    {
        // Only the factories are registered here. The car factory captures the faults argument, so
        // the spawned car has the faults this test asked for.
        Resources.Register(MarkerTemplate, () => GamePlayScene.BuildConeMarker(Palette));
        Resources.Register(CarTemplate, () => CarTemplates.BuildBroken(Palette, new CarTemplates.BrokenCar("Broken Car", 1, CarModels.Style.Sedan, faults, Smoking: true)));
        using (EngineCore.DeferAwake())
        {
            // Objects are created and wired inside the DeferAwake scope, so that components have
            // their references, tags and templates before they wake. Moving an assignment below
            // the scope could let a component start without it.
            SandboxScene.BuildBlock(Vector3.Zero);
            new GameObject("Sounds").AddComponent<CountingSounds>();
            var canvas = UIFactory.CreateCanvas("HUD");
            var hud = canvas.Transform;
            // The anchored y of 240 is the shown position; the ray takes it as HintY and hides the
            // panel at the mirrored value, -240.
            HintPanel = UIFactory.CreateRect("Hint", hud, new Vector2(0.5f, 0f), new Vector2(600f, 80f), new Vector2(0f, 240f));
            // The text is deliberately not empty: the hint panel test expects an empty string
            // after Build, which proves that the ray clears it.
            UIFactory.CreateText("HintText", HintPanel.Transform, "authored", 36f, Color.White);
            InteractButton = UIFactory.CreateButton("Interact", hud, "USE", new Vector2(1f, 0f), new Vector2(160f, 160f), new Vector2(-200f, 200f));
            EnterExitButton = UIFactory.CreateButton("EnterExit", hud, "E", new Vector2(1f, 0.5f), new Vector2(140f, 140f), new Vector2(-120f, 0f));
            Crosshair = UIFactory.CreateImage("Crosshair", hud, new Vector2(0.5f, 0.5f), new Vector2(12f, 12f), Vector2.Zero, Color.White);

            var eye = new GameObject("Eye");
            eye.Transform.Position = new Vector3(0f, 1.6f, 0f);
            Ray = eye.AddComponent<CameraRaycast>();
            Ray.Hint = HintPanel;
            Ray.InteractBtn = InteractButton;
            Ray.Crosshair = Crosshair;
            // The two colours must differ, because the tests read the crosshair's colour to tell
            // detected from not detected.
            Ray.NormalColor = Color.White;
            Ray.DetectedColor = Color.Green;
            Ray.LayerToDetect = GamePlayScene.LookLayers;

            var site = new GameObject("Job");
            site.Transform.Position = Site;
            // The look ray must pass through the large job zone to reach the markers and the car
            // inside it, hence the ignored layer.
            site.Layer = Engine.Physics.IgnoreRaycastLayer;
            var zone = site.AddComponent<BoxCollider>();
            // The zone spans local z from -11 to 3, which is world z 9 to 23 with the site at z =
            // 20, and x from -4 to 4.
            zone.Center = new Vector3(0f, 1.5f, -4f);
            zone.Size = new Vector3(8f, 3f, 14f);
            var detector = site.AddComponent<TriggerDetector>();
            detector.TagToDetect = TR_GameController.PlayerVehicleTag;
            Job = site.AddComponent<Job>();
            Job.jobType = type;
            Job.IndicatorTemplate = MarkerTemplate;
            // Cone points get x = -3, -1, 1 and so on, at local z = -11, the near edge of the zone
            // (world z = 9). The list order matters, as markers are shown in that order.
            Job.IndicatorSpawnPoints = [.. Enumerable.Range(0, cones).Select(i =>
            {
                var point = new GameObject("Cone Point " + (i + 1), site.Transform);
                point.Transform.LocalPosition = new Vector3(-3f + (i * 2f), 0f, -11f);
                return point.Transform;
            })];
            Job.Job_Data = new JobData { VehicleTrailer = CarTemplate, jobDueTime = 300 };

            Director = new GameObject("Director").AddComponent<TR_GameController>();
            // Desktop controls are needed for the left click test, which presses the mouse button
            // without touching the HUD button.
            Director.Controls = Control.PC;
            Director.Jobs = [Job];
            Director.EnterExitButton = EnterExitButton;
        }

        // The step lets the woken components start before the sound controller is read from its
        // static Instance. The cast throws if a controller of another type holds that instance.
        Step();
        Sounds = (CountingSounds)TR_SFXController.Instance!;
    }

    /// <summary>The job as accepted: shown, its car spawned, its markers built.</summary>
    protected GameObject Accept()
    {
        // The job is made active before its car is spawned, and two steps then run so that the
        // car's parts and the markers are set up before a test looks at them.
        Job.GameObject.SetActive(true);
        Job.InstantiateTrailer();
        Step(2);
        return Job.Job_Data!.GetTrailer()!;
    }

    /// <summary>A tagged vehicle drives into the job's trigger: the cone stage (or the repair, without cones) begins.</summary>
    protected void Arrive()
    {
        // The vehicle is placed at world z = 11, inside the zone's span of 9 to 23, so no driving
        // is simulated.
        var truck = Vehicle(TR_GameController.PlayerVehicleTag, Site + new Vector3(0f, 1f, -9f));
        // CanDetect turns false when the detector has taken the vehicle, so the wait ends on the
        // event itself and not after a guessed time.
        StepUntil(() => !Job.CarDetector!.CanDetect, "the job's trigger to fire", 10);
        // The vehicle's box covers x from -1 to 1 and z from 9 to 13, where cone points lie and
        // where the eye stands to look at them. Left there, it could block the ray.
        EngineObject.Destroy(truck.GameObject);
        Step();
    }

    /// <summary>A kinematic box that triggers can see, tagged <paramref name="tag"/>.</summary>
    protected static Rigidbody Vehicle(string tag, Vector3 at)
    {
        var go = new GameObject("Vehicle " + tag) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
        var rb = go.AddComponent<Rigidbody>();
        // Kinematic, so gravity and contacts do not move it; it stays where it is until a test
        // sets its position.
        rb.IsKinematic = true;
        return rb;
    }

    /// <summary>A plain static box with a tag, its near face <paramref name="distance"/> m ahead of the eye.</summary>
    protected GameObject Target(string tag, float distance, float x = 0f)
    {
        var go = new GameObject("Target " + tag) { Tag = tag };
        // The box is 0.5 m deep, so its centre lies 0.25 m behind its near face: a distance of 2.5
        // puts the centre at z = -2.75 and the face at z = -2.5.
        go.Transform.Position = new Vector3(x, 1.6f, -(distance + 0.25f));
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        return go;
    }

    /// <summary>
    /// The position is set before LookAt, since the direction depends on where the eye stands. The
    /// step then lets the ray run once from the new pose.
    /// </summary>
    protected void Aim(Vector3 from, Vector3 at)
    {
        Ray.Transform.Position = from;
        Ray.Transform.LookAt(at);
        Step();
    }

    /// <summary>Stands 2 m south of the target at eye height and looks at its middle.</summary>
    protected void AimAt(GameObject target)
    {
        var (min, max) = target.GetComponent<Collider>()!.Bounds;
        var centre = (min + max) * 0.5f;
        // The eye stands 1.5 m beyond the collider's +Z face, so the result depends on the
        // collider's real bounds and not on the object's pivot.
        Aim(new Vector3(centre.X, 1.6f, max.Z + 1.5f), centre);
    }

    /// <summary>Stands 2 m from the part on the side it faces (looking down at it from eye height).</summary>
    protected void LookAtPart(CarInteract part, Vector3 standOffset)
    {
        // The offset is measured from the middle of the part's bounds, so its length is the
        // viewing distance. It must stay inside the ray's reach and point to a side from which the
        // part can be seen.
        var (min, max) = part.Col!.Bounds;
        var centre = (min + max) * 0.5f;
        Aim(centre + standOffset, centre);
    }

    /// <summary>
    /// Inactive children are searched too, because a part may be switched off. First throws if the
    /// car has no such part, which shows that the wrong faults were passed to Build.
    /// </summary>
    protected CarInteract Part(GameObject car, CarInteract.PartType type) =>
        car.GetComponentsInChildren<CarInteract>(includeInactive: true).First(p => p.GetPartType() == type);

    /// <summary>
    /// Filters on the whole hierarchy being active, so a marker that exists but is still hidden
    /// does not count as shown.
    /// </summary>
    protected static List<Indicator> ShownMarkers() => EngineObject.FindObjectsOfType<Indicator>().FindAll(i => i.GameObject.ActiveInHierarchy);
}

public sealed class LookRayTests : InteractionTestBase
{
    /// <summary>
    /// The rows at 2.95 m and 3.2 m bracket the ray's reach, and the rows at 2.5 m show that the
    /// tag decides within it. A null hint means that only the panel's hidden state is checked, not
    /// its text.
    /// </summary>
    [Theory]
    [InlineData("Interactable", 2.5f, true, "INTERACT (Left mouse / F)")]
    [InlineData("Indicator", 2.5f, true, "PLACE CONE (Left mouse / F)")]
    [InlineData("Untagged", 2.5f, false, null)]
    [InlineData("Trailer", 2.5f, false, null)]
    [InlineData("Interactable", 3.2f, false, null)]
    [InlineData("Indicator", 2.95f, true, "PLACE CONE (Left mouse / F)")]
    public void Only_tagged_targets_within_reach_are_detected(string tag, float distance, bool detected, string? hint)
    {
        Build();
        var target = Target(tag, distance);
        Aim(new Vector3(0f, 1.6f, 0f), target.Transform.Position);
        Step();

        // Compares the result of the equality with the flag, so the undetected rows only demand
        // that this target is not the detected one.
        Assert.Equal(detected, Ray.DetectedObject == target);
        Assert.Equal(detected, InteractButton.Interactable);
        Assert.Equal(detected ? Color.Green : Color.White, Crosshair.Color);
        Assert.Equal(detected, Ray.HintVisible);
        if (hint is not null)
        {
            Assert.Equal(hint, Ray.HintText!.Content);
        }
    }

    [Fact]
    public void The_first_collider_the_ray_meets_decides_even_without_a_known_tag()
    {
        Build();
        var part = Target(CarInteract.InteractableTag, 2.5f);
        var wall = Target(GameObject.Untagged, 1f);
        // Thinned to 0.1 m, the wall spans 1.2 to 1.3 m ahead of the eye, clearly in front of the
        // part at 2.5 m, and both lie on the same line of sight.
        wall.GetComponent<BoxCollider>()!.Size = new Vector3(0.5f, 0.5f, 0.1f);
        Aim(new Vector3(0f, 1.6f, 0f), part.Transform.Position);
        Step();
        Assert.Null(Ray.DetectedObject);
        Assert.False(InteractButton.Interactable);

        // Triggers on the ignored layer (the job and garage zones) never hide what is inside them.
        wall.GetComponent<BoxCollider>()!.IsTrigger = true;
        wall.Layer = Engine.Physics.IgnoreRaycastLayer;
        Step(2);
        Assert.Same(part, Ray.DetectedObject);
    }

    /// <summary>
    /// Both boxes stand about 2.5 m from the eye, one on each side, so the view can swing from one
    /// to the other without looking at nothing in between.
    /// </summary>
    [Fact]
    public void Looking_at_the_truck_enables_enter_exit_and_leaves_the_interact_button_as_it_was()
    {
        Build();
        var part = Target(CarInteract.InteractableTag, 2f, x: -1f);
        var truck = Target(TR_GameController.PlayerVehicleTag, 2f, x: 1f);
        Aim(new Vector3(0f, 1.6f, 0f), part.Transform.Position);
        Assert.True(InteractButton.Interactable);
        Assert.False(EnterExitButton.Interactable);

        Aim(new Vector3(0f, 1.6f, 0f), truck.Transform.Position);
        Assert.True(EnterExitButton.Interactable);
        Assert.Equal("Get in (E)", Ray.HintText!.Content);
        // Seeing the truck neither sets nor clears the interact state, so the part seen before is
        // still the detected object. Only looking at nothing, as below, clears both buttons.
        Assert.True(InteractButton.Interactable);
        Assert.Same(part, Ray.DetectedObject);

        Aim(new Vector3(0f, 1.6f, 0f), new Vector3(0f, 1.6f, 10f));
        Assert.False(EnterExitButton.Interactable);
        Assert.False(InteractButton.Interactable);
        Assert.Null(Ray.DetectedObject);
    }

    [Fact]
    public void Getting_in_puts_the_look_rays_hint_away()
    {
        Build();
        var truck = Target(TR_GameController.PlayerVehicleTag, 2f, x: 1f);
        Aim(new Vector3(0f, 1.6f, 0f), truck.Transform.Position);
        Assert.True(Ray.HintVisible);

        // The walker (and its camera) is switched off as the player takes the wheel.
        Ray.GameObject.SetActive(false);
        // Longer than the fifth of a second the slide takes, so the panel has reached its hidden
        // position even though the ray's own object is inactive.
        StepSeconds(0.3f);
        Assert.False(Ray.HintVisible);
        Assert.Equal(-Ray.HintY, Ray.Hint!.AnchoredY, 2);
    }

    [Fact]
    public void The_pop_sounds_once_per_target_acquired_after_looking_at_nothing()
    {
        Build();
        var a = Target(CarInteract.InteractableTag, 2f, x: -0.6f);
        var b = Target(Indicator.IndicatorTag, 2f, x: 0.6f);
        var eye = new Vector3(0f, 1.6f, 0f);
        Aim(eye, a.Transform.Position);
        // Further steps on the same target must not repeat the sound.
        Step(3);
        Assert.Equal(1, Sounds.Count("Indicator"));

        Aim(eye, b.Transform.Position);
        Assert.Same(b, Ray.DetectedObject);
        // Going straight from one target to another changes the detected object but stays silent;
        // the count rises to 2 only after the view has been on nothing.
        Assert.Equal(1, Sounds.Count("Indicator"));

        Aim(eye, new Vector3(0f, 1.6f, 10f));
        Aim(eye, a.Transform.Position);
        Assert.Equal(2, Sounds.Count("Indicator"));
    }

    [Fact]
    public void The_hint_panel_starts_mirrored_off_screen_and_slides_in_and_out_in_a_fifth_of_a_second()
    {
        Build();
        Assert.Equal(240f, Ray.HintY);
        Assert.Equal(-240f, HintPanel.AnchoredY);
        Assert.Equal(string.Empty, Ray.HintText!.Content);

        var part = Target(CarInteract.InteractableTag, 2f);
        Aim(new Vector3(0f, 1.6f, 0f), part.Transform.Position);
        // A quarter of a second covers the 0.2 s slide with a little to spare; the position is
        // then compared to two decimals.
        StepSeconds(0.25f);
        Assert.Equal(240f, HintPanel.AnchoredY, 2);
        Assert.Equal("INTERACT (Left mouse / F)", Ray.HintText.Content);

        // A new message replaces the text at once, also while shown.
        Ray.ToggleHints(true, "Something Else");
        // No step runs between the call and this check, so the text has to change inside
        // ToggleHints itself and not in a later update.
        Assert.Equal("Something Else", Ray.HintText.Content);

        Aim(new Vector3(0f, 1.6f, 0f), new Vector3(0f, 1.6f, 10f));
        StepSeconds(0.25f);
        Assert.Equal(-240f, HintPanel.AnchoredY, 2);
        Assert.False(Ray.HintVisible);
    }

    /// <summary>
    /// Two cones are needed, one for each way of acting: the first marker is placed with the HUD
    /// button and the second with the mouse.
    /// </summary>
    [Fact]
    public void The_interact_button_and_a_left_click_in_desktop_mode_both_act_on_what_is_seen()
    {
        Build(cones: 2);
        Accept();
        Arrive();
        var marker = ShownMarkers().Single();
        AimAt(marker.GameObject);
        UiPointer.Click(Host, InteractButton);
        Step();
        Assert.Single(ShownMarkers());
        // One marker is shown before and after the click, so the count alone proves nothing; it
        // has to be a different marker.
        Assert.NotSame(marker, ShownMarkers()[0]);

        AimAt(ShownMarkers()[0].GameObject);
        Input.SetMouseButton(0, true);
        Step();
        // The button is let go before the final step, so the press is over when the results are
        // checked.
        Input.SetMouseButton(0, false);
        Step();
        Assert.Empty(ShownMarkers());
        Assert.Equal(2, Sounds.Count("ConePlaced"));
    }
}

public sealed class ConeMarkerTests : InteractionTestBase
{
    /// <summary>
    /// Walks through all the markers in a loop. On each pass one marker is up and the engine part
    /// is still untagged; the part becomes usable only after the third cone.
    /// </summary>
    [Fact]
    public void Markers_appear_one_at_a_time_in_spawn_point_order_and_the_repair_starts_after_the_last()
    {
        Build(cones: 3);
        var car = Accept();
        var engine = Part(car, CarInteract.PartType.Engine);
        Assert.Empty(ShownMarkers());

        Arrive();
        var placed = new List<Vector3>();
        for (var k = 0; k < 3; k++)
        {
            var shown = ShownMarkers();
            Assert.Single(shown);
            var expected = Job.IndicatorSpawnPoints[k].Position;
            Assert.True(Vector3.Distance(expected, shown[0].Transform.Position) < 0.01f, $"marker {k + 1} at {shown[0].Transform.Position}, not {expected}");
            Assert.False(engine.GameObject.CompareTag(CarInteract.InteractableTag));

            // A marker that is not shown yet cannot be placed by looking at its spot.
            if (k < 2)
            {
                // The eye is about 2.2 m from the aimed point (2 m back, 1 m up), well within
                // reach, so a null result comes from the marker being hidden and not from
                // distance.
                Aim(Job.IndicatorSpawnPoints[k + 1].Position + new Vector3(0f, 1.6f, 2f), Job.IndicatorSpawnPoints[k + 1].Position + new Vector3(0f, 0.6f, 0f));
                Assert.Null(Ray.DetectedObject);
            }

            AimAt(shown[0].GameObject);
            // Interact acts on the detected object, so this is checked first; otherwise a missed
            // aim would look like a failure to place the cone.
            Assert.Same(shown[0].GameObject, Ray.DetectedObject);
            Ray.Interact();
            placed.Add(shown[0].Cone!.Transform.Position);
            Step();
        }

        Assert.Empty(ShownMarkers());
        // The tag makes the part visible to the look ray and Enabled makes it live; the repair
        // stage needs both.
        Assert.True(engine.GameObject.CompareTag(CarInteract.InteractableTag));
        Assert.True(engine.Enabled);

        // The cones stay in the world where their markers were.
        var cones = EngineObject.FindObjectsOfType<MeshRenderer>().FindAll(r => r.Name == "Cone Body" && r.GameObject.ActiveInHierarchy);
        Assert.Equal(3, cones.Count);
        // Having no parent, the cones do not move or disappear with a marker or the car.
        Assert.All(Job.Cones, c => Assert.Null(c.Transform.Parent));
    }

    [Fact]
    public void Pressing_interact_twice_on_a_marker_places_one_cone()
    {
        Build(cones: 3);
        Accept();
        Arrive();
        var marker = ShownMarkers().Single();
        AimAt(marker.GameObject);
        // The three attempts run without a step between them, so the marker must refuse repeats at
        // once. Relying on its later removal would place several cones.
        Ray.Interact();
        Ray.Interact();
        marker.Action();
        Step();

        Assert.Equal(1, Sounds.Count("ConePlaced"));
        Assert.Single(ShownMarkers());
        // Three cones were asked for and one is placed, yet the list holds a single entry: the
        // marker now shown.
        Assert.Single(Job.Indicators);
        Assert.False(marker.IsAlive());
    }

    [Fact]
    public void A_tow_back_car_can_only_be_hooked_once_the_last_cone_is_placed()
    {
        Build(cones: 1, type: Job.JobType.TakeBack);
        var car = Accept();
        var trailer = car.GetComponent<TruckTrailer>()!;
        // The detector stays off through acceptance and arrival, so a truck already standing at
        // the car cannot hook it during the cone stage.
        Assert.False(trailer.TrailerDetector!.Enabled);
        Arrive();
        Assert.False(trailer.TrailerDetector.Enabled);

        AimAt(ShownMarkers().Single().GameObject);
        Ray.Interact();
        Step();
        Assert.True(trailer.TrailerDetector.Enabled);
        // Enabling the detector only allows hooking; the car stays unparented until a vehicle
        // triggers it.
        Assert.Null(car.Transform.Parent);
    }
}

public sealed class CarPartTests : InteractionTestBase
{
    /// <summary>
    /// The offset is 2 m long (1.2 up and 1.6 out, as 1.44 + 2.56 = 4), which keeps the part within
    /// the ray's reach.
    /// </summary>
    private static readonly Vector3 FromFront = new(0f, 1.2f, -1.6f);

    /// <summary>
    /// The car has two usable parts, hood and engine, but Fixes starts at 1, since only the engine
    /// is a fault. The steps follow the player's order: open the hood, change the part, close the
    /// hood.
    /// </summary>
    [Fact]
    public void An_engine_part_is_changed_once_and_counts_once_and_the_hood_never_counts()
    {
        Build(faults: CarTemplates.Faults.Engine);
        var car = Accept();
        var hood = Part(car, CarInteract.PartType.Hood);
        var engine = Part(car, CarInteract.PartType.Engine);
        Assert.Equal(1, Job.Fixes);
        Arrive();
        StepSeconds(1f);

        // Closed, the hood hides the engine part from the ray.
        LookAtPart(engine, FromFront + new Vector3(0f, 0.4f, 0f));
        Assert.Same(hood.GameObject, Ray.DetectedObject);
        Assert.Equal("Open Hood (Left mouse / F)", Ray.HintText!.Content);
        Ray.Interact();
        StepSeconds(1f);
        Assert.True(hood.Open);
        Assert.Equal(1, Sounds.Count("HoodOpen"));
        Assert.Equal(1, Job.Fixes);

        // Same pose as before the hood was opened, so the only thing that changes what the ray
        // meets is the hood's position.
        LookAtPart(engine, FromFront + new Vector3(0f, 0.4f, 0f));
        Assert.Same(engine.GameObject, Ray.DetectedObject);
        Assert.Equal("Change Part (Left mouse / F)", Ray.HintText.Content);
        Ray.Interact();
        // A second action in the same step must be ignored; if it counted, Fixes would drop to -1
        // and the sound would play twice.
        engine.Action();
        Step();
        Assert.Equal(0, Job.Fixes);
        Assert.Equal(1, Sounds.Count("CarFix"));
        // The old part is switched off and NewPart takes its place, so the ray can no longer find
        // the broken one.
        Assert.False(engine.GameObject.ActiveSelf);
        Assert.True(engine.NewPart!.ActiveInHierarchy);
        Assert.False(engine.GameObject.CompareTag(CarInteract.InteractableTag));

        // The hood stays usable: it closes, shows the other hint, and still counts nothing.
        LookAtPart(hood, FromFront);
        Assert.Equal("Close Hood (Left mouse / F)", Ray.HintText.Content);
        Ray.Interact();
        StepSeconds(1f);
        Assert.False(hood.Open);
        Assert.Equal(1, Sounds.Count("HoodClose"));
        Assert.Equal(0, Job.Fixes);
        Assert.True(hood.GameObject.CompareTag(CarInteract.InteractableTag));
    }

    [Fact]
    public void A_tyre_is_pumped_up_over_two_point_two_seconds_and_counts_when_it_is_full()
    {
        Build(faults: CarTemplates.Faults.FlatFrontLeft);
        var car = Accept();
        var tyre = Part(car, CarInteract.PartType.Tyre);
        var wheel = tyre.wheelCollider!;
        Assert.Equal(CarTemplates.FlatRadius, wheel.Radius);
        Arrive();
        StepSeconds(1f);

        // Stands to the wheel's outer side at negative x, about 2.06 m from its middle.
        LookAtPart(tyre, new Vector3(-1.8f, 1f, 0f));
        Assert.Same(tyre.GameObject, Ray.DetectedObject);
        Assert.Equal("Inflate Tyre (Left mouse / F)", Ray.HintText!.Content);
        Ray.Interact();
        // Acting again while the tyre is filling must not restart it, which is why the sound count
        // stays at 1 to the end.
        tyre.Action();
        Assert.Equal(1, Sounds.Count("TyreInflate"));
        // At 2 s the tyre is still short of its 2.2 s, so the radius lies between flat and full
        // and the fault is still open. The next 0.35 s takes it to 2.35 s, past the end.
        StepSeconds(2f);
        Assert.Equal(1, Job.Fixes);
        Assert.True(wheel.Radius > CarTemplates.FlatRadius && wheel.Radius < CarModels.WheelRadius);
        StepSeconds(0.35f);
        Assert.Equal(0, Job.Fixes);
        Assert.Equal(CarModels.WheelRadius, wheel.Radius, 3);
        Assert.Equal(1, Sounds.Count("TyreInflate"));
    }

    /// <summary>
    /// Arrive is left out on purpose: the car is there and a second passes, but only the job's
    /// repair stage may enable and tag the parts.
    /// </summary>
    [Fact]
    public void Parts_are_inert_until_the_job_activates_them()
    {
        Build(faults: CarTemplates.Faults.Engine);
        var car = Accept();
        var hood = Part(car, CarInteract.PartType.Hood);
        StepSeconds(1f);
        Assert.False(hood.Enabled);
        Assert.False(hood.GameObject.CompareTag(CarInteract.InteractableTag));
        // The closed hood is detected from this same offset in the engine test, so finding nothing
        // here is due to the missing activation.
        LookAtPart(hood, FromFront);
        Assert.Null(Ray.DetectedObject);
    }
}

public sealed class TriggerDetectorTests : InteractionTestBase
{
    /// <summary>
    /// Builds a detector zone around (30, 1, 30), clear of the job's own zone. The using
    /// declaration holds the deferral until the method returns, so the tag, marker and delay are
    /// set before the detector wakes.
    /// </summary>
    private TriggerDetector Zone(string tag, bool delayed = false)
    {
        using var deferred = EngineCore.DeferAwake();
        var go = new GameObject("Zone") { Layer = Engine.Physics.IgnoreRaycastLayer };
        go.Transform.Position = new Vector3(30f, 1f, 30f);
        go.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 4f);
        var marker = new GameObject("Zone Marker");
        // Starts hidden, so a test can see the detector switch it on at the start and off again on
        // detection.
        marker.SetActive(false);
        var d = go.AddComponent<TriggerDetector>();
        d.TagToDetect = tag;
        d.ObjectToTurnOff = marker;
        d.DelayCallBack = delayed;
        d.DelayCallTime = 1f;
        return d;
    }

    [Fact]
    public void A_detector_fires_once_for_its_tag_then_switches_itself_off()
    {
        Build();
        var d = Zone(TR_GameController.PlayerVehicleTag);
        var calls = 0;
        var events = 0;
        d.OnDetection += () => calls++;
        d.OnDetectionEvent.AddListener(() => events++);
        Step();
        Assert.True(d.ObjectToTurnOff!.ActiveSelf);
        // Zone never sets IsTrigger, so this shows that the detector makes its collider a trigger
        // itself.
        Assert.True(d.Col!.IsTrigger);

        // Stays in the zone for the rest of the test, so the later single call can only come from
        // the tagged vehicle.
        var stranger = Vehicle(GameObject.Untagged, new Vector3(30f, 1f, 30f));
        StepSeconds(0.2f);
        Assert.Equal(0, calls);

        var truck = Vehicle(TR_GameController.PlayerVehicleTag, new Vector3(30f, 1f, 30f));
        StepSeconds(0.2f);
        // Leaves and comes back, which would fire a second time if the detector were still
        // listening.
        truck.Transform.Position = new Vector3(0f, 1f, 50f);
        StepSeconds(0.2f);
        truck.Transform.Position = new Vector3(30f, 1f, 30f);
        StepSeconds(0.2f);

        Assert.Equal((1, 1), (calls, events));
        Assert.False(d.ObjectToTurnOff.ActiveSelf);
        Assert.False(d.Enabled);
        Assert.False(d.Col.Enabled);
        // The subscribers are dropped after firing, so code that needs another detection has to
        // subscribe again.
        Assert.Null(d.OnDetection);
        _ = stranger;
    }

    [Fact]
    public void A_delayed_detector_fires_its_delay_after_entry_even_if_the_vehicle_has_left()
    {
        Build();
        var d = Zone(TR_GameController.PlayerVehicleTag, delayed: true);
        // Game time does not run below zero, so -1 marks a callback that has not fired yet.
        var firedAt = -1.0;
        d.OnDetection += () => firedAt = Time.GameTime;
        Step();
        var truck = Vehicle(TR_GameController.PlayerVehicleTag, new Vector3(30f, 1f, 30f));
        // CanDetect drops on entry, not when the delayed callback runs, which gives the starting
        // time for the delay.
        StepUntil(() => !d.CanDetect, "the vehicle to enter", 10);
        var entered = Time.GameTime;
        truck.Transform.Position = new Vector3(0f, 1f, 50f);
        StepSeconds(0.5f);
        Assert.Equal(-1.0, firedAt);
        StepSeconds(0.6f);
        // The delay is 1 s and 1.1 s have been stepped by now; the range leaves room for the
        // callback landing on a step boundary.
        Assert.InRange(firedAt - entered, 0.95, 1.1);
    }
}

public sealed class GarageDoorTests : InteractionTestBase
{
    /// <summary>
    /// The panel is 4.6 m tall, so a centre at y = 2.3 puts its lower edge on the ground. The zone
    /// reaches 8 m to either side of it along x, so a vehicle is noticed before it gets to the
    /// door.
    /// </summary>
    private GarageDoor Door(float doorY = 2.3f)
    {
        using (EngineCore.DeferAwake())
        {
            var go = new GameObject("Garage Door") { Layer = Engine.Physics.IgnoreRaycastLayer };
            go.Transform.Position = new Vector3(-30f, 0f, 30f);
            var zone = go.AddComponent<BoxCollider>();
            zone.Center = new Vector3(0f, 2f, 0f);
            zone.Size = new Vector3(16f, 4f, 8f);
            zone.IsTrigger = true;
            var panel = new GameObject("Door", go.Transform);
            panel.Transform.LocalPosition = new Vector3(0f, doorY, 0f);
            panel.AddComponent<BoxCollider>().Size = new Vector3(0.25f, 4.6f, 7.2f);
            // Added last, when the zone and the child panel that it moves already exist.
            return go.AddComponent<GarageDoor>();
        }
    }

    [Fact]
    public void The_door_rises_four_metres_only_for_the_tagged_truck_and_comes_down_when_it_leaves()
    {
        Build();
        var door = Door();
        Step();
        // Read after a step and used as the base for later heights, so the checks measure the lift
        // relative to the settled door.
        var closed = door.Door!.Position.Y;

        var untagged = Vehicle(GameObject.Untagged, new Vector3(-34f, 1f, 30f));
        StepSeconds(1.2f);
        Assert.False(door.DoorOpen);
        Assert.Equal(closed, door.Door.Position.Y, 3);
        // Removed before the truck arrives, so the opening can only be caused by the tagged
        // vehicle.
        EngineObject.Destroy(untagged.GameObject);

        var truck = Vehicle(TR_GameController.PlayerVehicleTag, new Vector3(-34f, 1f, 30f));
        StepSeconds(1.2f);
        Assert.True(door.DoorOpen);
        Assert.Equal(closed + GarageDoor.Lift, door.Door.Position.Y, 3);
        Assert.Equal(1, Sounds.Count("GarageOpen"));

        // Open, the doorway lets a ray through where the closed door stood.
        Assert.False(Engine.Physics.Raycast(new Vector3(-34f, 1.5f, 30f), Vector3.UnitX, 8f, ~(1 << Engine.Physics.IgnoreRaycastLayer)));

        // Far outside the zone, which spans x from -38 to -22 and z from 26 to 34.
        truck.Transform.Position = new Vector3(-60f, 1f, 0f);
        StepSeconds(1.2f);
        Assert.False(door.DoorOpen);
        Assert.Equal(closed, door.Door.Position.Y, 3);
        Assert.Equal(1, Sounds.Count("GarageClose"));
    }

    [Fact]
    public void The_door_stays_up_while_another_tagged_vehicle_is_still_under_it()
    {
        Build();
        var door = Door();
        Step();
        var closed = door.Door!.Position.Y;
        var first = Vehicle(TR_GameController.PlayerVehicleTag, new Vector3(-34f, 1f, 30f));
        // The two vehicles stand on either side of the panel, both inside the zone. When the first
        // leaves, the door must still know of the second.
        var second = Vehicle(TR_GameController.PlayerVehicleTag, new Vector3(-26f, 1f, 30f));
        StepSeconds(1.2f);
        first.Transform.Position = new Vector3(-60f, 1f, 0f);
        StepSeconds(1.2f);
        Assert.True(door.DoorOpen);
        Assert.Equal(closed + GarageDoor.Lift, door.Door.Position.Y, 3);
        // The second vehicle's entry must not play the opening sound again.
        Assert.Equal(1, Sounds.Count("GarageOpen"));
        _ = second;
    }

    [Fact]
    public void A_door_found_open_at_the_start_closes_itself_with_its_sound()
    {
        Build();
        // 6.3 is the closed height of 2.3 plus the 4 m lift, so the panel starts where an open
        // door would be, with no vehicle in the zone.
        var door = Door(doorY: 6.3f);
        StepSeconds(1.2f);
        Assert.False(door.DoorOpen);
        Assert.Equal(2.3f, door.Door!.Position.Y, 3);
        Assert.Equal(1, Sounds.Count("GarageClose"));
    }
}
