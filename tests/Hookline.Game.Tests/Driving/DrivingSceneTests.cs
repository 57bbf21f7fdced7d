/*
 * Runs the real gameplay scene step by step and checks the route, minimap, cameras, recovery,
 * beacons and sounds against the truck's actual state. Most tests load a demo tour stage, wait for
 * its ready line in the log, move the truck by teleport, key or manual input, and step until the
 * state they need is reached. The director, truck and route are reached through static instances
 * of the loaded scene, so they can be used only after the load. Expected map positions are worked
 * out from TownLayout and the world transforms, independently of the widget.
 */
using System.Numerics;
using Hookline.Content.Driving;
using Hookline.Content.Navigation;
using Hookline.Content.Observation;
using Hookline.Content.Scenes;
using Hookline.Content.UI;
using Hookline.Content.Town;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Driving;

/// <summary>
/// The driving aids in the real gameplay scene, from the demo tour's drive (in the truck on the
/// way to the first job) and tow (a car on the hook) stages.
/// </summary>
public sealed class DrivingSceneTests : ContentTestBase
{
    /// <summary>
    /// Looked up on each use and not stored, so it follows the scene that is loaded. Without one it
    /// throws a plain message instead of a null reference; Truck and TruckBody go through it too.
    /// </summary>
    private static TR_GameController Director => TR_GameController.Instance ?? throw new InvalidOperationException("No job director.");

    private static VehicleController Truck => Director.PlayerVehicle!.GetComponent<VehicleController>()!;

    private static Rigidbody TruckBody => Truck.Rigidbody!;

    private static RouteGuide Route => RouteGuide.Instance ?? throw new InvalidOperationException("No route guide.");

    /// <summary>
    /// Loads a tour stage and returns once its ready line is in the log, with a limit of 60 * 40 =
    /// 2400. Screen size and game initialisation come first, so that the scene starts with both in
    /// place.
    /// </summary>
    private void Tour(GamePlayTourScene.Stage stage)
    {
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        SceneManager.LoadScene(GamePlayTourScene.NameOf(stage));
        StepUntil(() => Log.Contains(GamePlayTour.ReadyLine + stage), "the tour to reach " + stage, 60 * 40);
    }

    /// <summary>
    /// Holds the key for one step and releases it for another, so the game sees a single press and
    /// a later Press of the same key counts as a new one.
    /// </summary>
    private void Press(KeyCode key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>
    /// Puts the truck at a pose and returns when it stands still there. It starts 0.1 above the
    /// point and drops. Both velocities are cleared so that earlier motion does not carry it off
    /// the spot, and the last 0.6 seconds give the route and the map time to follow.
    /// </summary>
    private void Park(Vector3 at, float yaw)
    {
        TruckBody.Teleport(at + new Vector3(0f, 0.1f, 0f), MathUtil.FromEuler(0f, yaw, 0f));
        TruckBody.Velocity = Vector3.Zero;
        TruckBody.AngularVelocity = Vector3.Zero;

        // The truck drops onto its wheels and settles (on game time, which a popup may slow); the
        // heading-up map follows the camera behind it, so put the camera there once it stands.
        StepUntil(() => TruckBody.Velocity.Length() < 0.05f && TruckBody.AngularVelocity.Length() < 0.02f, "the parked truck to settle", 60 * 60 * 5);
        VehicleChaseCamera.Active?.Snap();
        StepSeconds(0.6f);
    }

    [Fact]
    public void Driving_shows_the_minimap_speedometer_and_route_and_telemetry_names_them()
    {
        Tour(GamePlayTourScene.Stage.Drive);
        var o = SceneObserver.Observe();
        Assert.Equal(PlayerMode.Truck, o.Mode);
        Assert.Contains("Minimap", o.HudWidgets);
        Assert.Contains("Speedometer", o.HudWidgets);
        Assert.Contains("Route", o.HudWidgets);
        Assert.Equal("Chase", o.CameraMode);
        Assert.InRange(o.EngineRpm, EngineModel.IdleRpm - 1f, EngineModel.RedlineRpm);

        // The route ends at the job's car and starts where the truck is.
        var car = Director.CurrentJob!.Job_Data!.GetTrailer()!;
        // Route points lie at height 0, so positions are flattened before measuring. The end must
        // meet the car within 0.5, while the start may be up to 12 from the truck.
        Assert.True(Vector3.Distance(Route.Points[^1], car.Transform.Position with { Y = 0f }) < 0.5f);
        Assert.True(Vector3.Distance(Route.Points[0], Truck.Transform.Position with { Y = 0f }) < 12f);
        Assert.True(EngineObject.FindObjectsOfType<RouteArrows>().Single().Shown > 0, "chevrons on the road ahead");
    }

    [Fact]
    public void The_beacons_flash_in_turn_while_the_job_runs_and_go_dark_after()
    {
        Tour(GamePlayTourScene.Stage.Drive);
        var beacons = Truck.GetComponent<BeaconLights>()!;
        var lit = new HashSet<string>();
        // A side counts as lit when it carries the very On material, hence the comparison by
        // reference. Steps with neither side lit are allowed; both lit at once is not, and within
        // the 60 steps each side must have had its turn.
        for (var k = 0; k < 60; k++)
        {
            Step();
            Assert.False(ReferenceEquals(beacons.Left!.Material, beacons.On) && ReferenceEquals(beacons.Right!.Material, beacons.On), "one side at a time");
            lit.Add(ReferenceEquals(beacons.Left!.Material, beacons.On) ? "left" : ReferenceEquals(beacons.Right!.Material, beacons.On) ? "right" : "none");
        }

        Assert.Contains("left", lit);
        Assert.Contains("right", lit);
        // The beacons depend on this flag, so clearing it must leave both sides with the Off
        // material after two steps.
        Director.JobRunning = false;
        Step(2);
        Assert.Same(beacons.Off, beacons.Left!.Material);
        Assert.Same(beacons.Off, beacons.Right!.Material);
    }

    [Fact]
    public void A_wrong_turn_replans_the_route_from_where_the_truck_went()
    {
        Tour(GamePlayTourScene.Stage.Drive);
        var plans = Route.Plans;
        // Copied, because the old plan is still needed for comparison after the route has been
        // planned again.
        var before = Route.Points.ToList();

        // Off the planned way: on the far east street.
        var wrong = new Vector3(TownLayout.Streets[3] + 1.4f, 0f, 40f);
        // Guards the set-up: the spot has to be further from the old route than OffRoute, or no
        // new plan would be due.
        Assert.True(StreetGrid.DistanceToPolyline(before, wrong, 0, out _) > Route.OffRoute);
        Park(wrong, TownLayout.Yaw(Heading.South));
        Assert.True(Route.Plans > plans, "the route was planned again");
        Assert.True(Vector3.Distance(Route.Points[0], Truck.Transform.Position with { Y = 0f }) < 3f, "the new route starts at the truck");
        Assert.True(Vector3.Distance(before[^1], Route.Points[^1]) < 0.5f, "to the same car");

        // Driving on along the new route plans nothing more.
        var settled = Route.Plans;
        // An offset of 0.5 on both axes is about 0.7 from a route point, which must still count as
        // being on the route.
        Park(Route.Points[2] + new Vector3(0.5f, 0f, 0.5f), TownLayout.Yaw(Heading.South));
        Assert.Equal(settled, Route.Plans);
    }

    [Fact]
    public void A_new_target_gets_a_new_route_and_reaching_it_ends_the_route()
    {
        Tour(GamePlayTourScene.Stage.Drive);
        var plans = Route.Plans;
        var home = Director.HomeMM!;
        // Enabling the garage's marker makes it the target in place of the job's car; the route
        // takes this up within two steps.
        home.Enabled = true;
        Step(2);
        Assert.Same(home, Route.Target);
        Assert.True(Route.Plans > plans);
        Assert.True(Vector3.Distance(Route.Points[^1], home.Transform.Position with { Y = 0f }) < 0.1f, "the route leads to the garage");

        // The offset is about 3.6 from the marker, the square root of 9 + 4, and that has to count
        // as having arrived.
        Park(home.Transform.Position + new Vector3(-3f, 0f, 2f), TownLayout.Yaw(Heading.East));
        Assert.False(Route.HasRoute, "no route once there");
        Assert.DoesNotContain("Route", SceneObserver.Observe().HudWidgets);
    }

    /// <summary>
    /// The offset of 1.4 puts the truck on the right-hand side for its heading. Heading north,
    /// right is +x, so x is 25 + 1.4; heading west, right is -z, so z is 25 - 1.4. Both map modes
    /// are covered, and each of the four headings occurs.
    /// </summary>
    public static TheoryData<bool, float, float, float> Poses() => new()
    {
        // north up, truck x, z, yaw
        { true, 25f + 1.4f, 40f, TownLayout.Yaw(Heading.North) },
        { true, -25f, 25f + 1.4f, TownLayout.Yaw(Heading.East) },
        { false, 25f + 1.4f, -40f, TownLayout.Yaw(Heading.North) },
        { false, -25f - 1.4f, 10f, TownLayout.Yaw(Heading.South) },
        { false, 10f, 25f - 1.4f, TownLayout.Yaw(Heading.West) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_minimap_puts_the_arrow_and_the_places_where_the_world_has_them(bool northUp, float x, float z, float yaw)
    {
        Tour(GamePlayTourScene.Stage.Drive);
        BRXSettings.Instance.MinimapNorthUp = northUp;
        Park(new Vector3(x, 0f, z), yaw);
        var map = EngineObject.FindObjectsOfType<Minimap>().Single();
        var truck = Truck.Transform;

        // The map's up: north, or where the chase camera behind the truck looks (the truck's heading).
        var up = northUp ? -Vector3.UnitZ : Vector3.Normalize(truck.Forward with { Y = 0f });
        // A quarter turn to the right of up on the ground: with north up, (0, 0, -1) gives (1, 0,
        // 0), which is east.
        var right = new Vector3(-up.Z, 0f, up.X);
        var facing = Vector3.Normalize(truck.Forward with { Y = 0f });
        // The heading split along the map's right and up axes. On a heading-up map both directions
        // are the same, so the arrow must come out as (0, 1).
        var arrow = new Vector2(Vector3.Dot(facing, right), Vector3.Dot(facing, up));
        Assert.True(Vector2.Distance(arrow, map.Arrow) < 0.08f, $"arrow {map.Arrow}, the truck faces {arrow}");

        var places = HudNavigation.Elements.Where(e => e.IsActiveAndEnabled && e.ShowOnMinimap).ToList();
        Assert.NotEmpty(places);
        // The counts must agree first, since spots and places are then matched by index, in the
        // order of HudNavigation.Elements.
        Assert.Equal(places.Count, map.MarkerSpots.Count);
        for (var i = 0; i < places.Count; i++)
        {
            var offset = (places[i].Transform.Position - truck.Position) with { Y = 0f };
            // Divided by Range, so that 1 on either axis is the edge of the map.
            var expected = new Vector2(Vector3.Dot(offset, right), Vector3.Dot(offset, up)) / map.Range;
            // Places beyond the edge are pulled in along their own direction onto a square at
            // 0.92. For example (1.84, 0.46) has the larger side 1.84, is halved, and ends at
            // (0.92, 0.23).
            var edge = MathF.Max(MathF.Abs(expected.X), MathF.Abs(expected.Y));
            if (edge > 0.92f)
            {
                expected *= 0.92f / edge;
            }

            Assert.True(Vector2.Distance(expected, map.MarkerSpots[i]) < 0.06f, $"{places[i].Label} at {map.MarkerSpots[i]}, the world says {expected}");
        }
    }

    [Theory]
    [InlineData(false, 25f + 1.4f, 40f, 35f)]
    [InlineData(true, -70f, -60f, -120f)]
    public void The_minimap_draws_streets_and_blocks_where_the_town_has_them_and_nothing_far_off_the_map(bool northUp, float x, float z, float yaw)
    {
        Tour(GamePlayTourScene.Stage.Drive);
        BRXSettings.Instance.MinimapNorthUp = northUp;
        Park(new Vector3(x, 0f, z), yaw);
        var map = EngineObject.FindObjectsOfType<Minimap>().Single();
        var shapes = map.Canvas!.Shapes;
        var half = map.Half;
        // The width of a street in canvas units: its world width scaled by half / Range. It also
        // serves below to pick the street lines out of all shapes.
        var road = TownLayout.RoadHalf * 2f * half / map.Range;

        // Nothing is issued beyond the map and the scissor's whole-pixel rounding round it.
        var reach = half * 1.05f;
        foreach (var sh in shapes)
        {
            // How far a shape extends beyond its points: half the width for a line, the full Width
            // for the other kinds. A triangle is bounded by its corners and needs no margin.
            var r = sh.Kind == VectorShapeKind.Triangle ? 0f : sh.Kind == VectorShapeKind.Line ? sh.Width * 0.5f : sh.Width;
            if (sh.Kind == VectorShapeKind.Triangle)
            {
                // A triangle is judged by its bounding box, which has to overlap the map's square;
                // one that merely crosses the edge is allowed.
                var lo = Vector2.Min(sh.A, Vector2.Min(sh.B, sh.C));
                var hi = Vector2.Max(sh.A, Vector2.Max(sh.B, sh.C));
                Assert.True(lo.X <= reach && lo.Y <= reach && hi.X >= -reach && hi.Y >= -reach, $"a triangle wholly off the map at {lo}…{hi}");
            }
            else
            {
                // Both ends of a line have to be within reach plus its half width. A long street
                // must therefore be cut at the map's edge before it is issued, not left to the
                // scissor.
                var far = MathF.Max(MaxNorm(sh.A), sh.Kind == VectorShapeKind.Line ? MaxNorm(sh.B) : 0f);
                Assert.True(far <= reach + r, $"a {sh.Kind} reaches {far} units out, the map ends at {half}");
            }
        }

        // The map's world frame, read back from the map itself: map = m0 + x·mx + z·mz.
        var m0 = map.ToMap(Vector3.Zero);
        var mx = map.ToMap(Vector3.UnitX) - m0;
        var mz = map.ToMap(Vector3.UnitZ) - m0;
        var det = (mx.X * mz.Y) - (mx.Y * mz.X);
        var checkedRoad = 0;
        // Samples the map every 3 units, finds the world point under each sample, and compares
        // what the town has there with what the shapes cover.
        for (var u = -half; u <= half; u += 3f)
        {
            for (var v = -half; v <= half; v += 3f)
            {
                // Canvas units run to half but ToMap's values to 1, hence the division. Then wx·mx
                // + wz·mz = q is solved by Cramer's rule with det, which turns the map point back
                // into a world point.
                var q = (new Vector2(u, v) / half) - m0;
                var wx = ((q.X * mz.Y) - (q.Y * mz.X)) / det;
                var wz = ((mx.X * q.Y) - (mx.Y * q.X)) / det;
                // Leaves out samples too near a street's edge to judge, and those within 20 units
                // of the centre, where the truck is shown.
                if (Street(wx, wz, out var onStreet) is false || (new Vector2(u, v).Length() < 20f))
                {
                    continue;
                }

                // A street line is recognised by its width alone, within 0.001, so lines of
                // another width do not count as street.
                var drawn = shapes.Any(sh => sh.Kind == VectorShapeKind.Line && MathF.Abs(sh.Width - road) < 1e-3f && OnLine(new Vector2(u, v), sh));
                Assert.True(onStreet == drawn, $"map point ({u}, {v}) = world ({wx:F1}, {wz:F1}): street {onStreet}, drawn {drawn}");
                checkedRoad += onStreet ? 1 : 0;
                // Fills are compared only away from the streets, and only where Block can decide.
                if (!onStreet && Block(wx, wz, out var inBlock))
                {
                    var filled = shapes.Any(sh => sh.Kind == VectorShapeKind.Triangle && InTriangle(new Vector2(u, v), sh));
                    Assert.True(inBlock == filled, $"map point ({u}, {v}) = world ({wx:F1}, {wz:F1}): park or yard {inBlock}, filled {filled}");
                }
            }
        }

        // Without this the test could pass with hardly a sample on a street, and the comparisons
        // above would say little.
        Assert.True(checkedRoad > 50, "the map shows streets");
    }

    /// <summary>
    /// The larger absolute coordinate, which is the distance that suits a square map: (3, -5) gives
    /// 5.
    /// </summary>
    private static float MaxNorm(Vector2 p) => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));

    /// <summary>Whether the world point lies on a street; false when it is too near a street's edge to tell.</summary>
    private static bool Street(float x, float z, out bool on)
    {
        const float Fuzz = 0.4f;
        on = false;
        // Streets run in both directions at the same positions, so the point is tested as given
        // and again with its axes swapped.
        foreach (var (along, across) in new[] { (x, z), (z, x) })
        {
            foreach (var s in TownLayout.Streets)
            {
                // Both values are negative inside: side is the distance past the street's edge,
                // end the distance past the end of the town.
                var side = MathF.Abs(along - s) - TownLayout.RoadHalf;
                var end = MathF.Abs(across) - TownLayout.TownHalf;
                // Undecided only when the point is near one limit and not clearly outside the
                // other; beside a street's edge but far past the town's end it is plainly off the
                // street. The value of on must be ignored after this return.
                if ((MathF.Abs(side) < Fuzz && end < Fuzz) || (MathF.Abs(end) < Fuzz && side < Fuzz))
                {
                    return false;
                }

                on |= side < 0f && end < 0f;
            }
        }

        return true;
    }

    /// <summary>
    /// Tells whether the point is in the park or garage block, from the larger axis distance to the
    /// block's centre less BlockHalf. Like Street, it returns false near an edge, and inside then
    /// has no meaning.
    /// </summary>
    private static bool Block(float x, float z, out bool inside)
    {
        const float Fuzz = 0.4f;
        inside = false;
        foreach (var b in new[] { TownLayout.ParkBlock, TownLayout.GarageBlock })
        {
            var c = TownLayout.BlockCentre(b.I, b.J);
            var d = MathF.Max(MathF.Abs(x - c.X), MathF.Abs(z - c.Z)) - TownLayout.BlockHalf;
            if (MathF.Abs(d) < Fuzz)
            {
                return false;
            }

            inside |= d < 0f;
        }

        return true;
    }

    /// <summary>
    /// Tests the line as a rectangle without round ends: t is the distance along it, off the
    /// distance to the side. For a line from (0, 0) to (10, 0) of width 4, the point (3, 2) gives t
    /// = 3 and off = 2 and just counts.
    /// </summary>
    private static bool OnLine(Vector2 p, VectorShape line)
    {
        var d = line.B - line.A;
        var length = d.Length();
        // A line this short has no usable direction, and dividing by its length could give NaN.
        if (length < 1e-4f)
        {
            return false;
        }

        var dir = d / length;
        var t = Vector2.Dot(p - line.A, dir);
        var off = MathF.Abs((dir.X * (p.Y - line.A.Y)) - (dir.Y * (p.X - line.A.X)));
        return t >= 0f && t <= length && off <= line.Width * 0.5f;
    }

    /// <summary>
    /// Each cross product tells on which side of an edge p lies. Three like signs mean inside, in
    /// either sense, so the order of the corners does not matter; a point on an edge counts as
    /// inside.
    /// </summary>
    private static bool InTriangle(Vector2 p, VectorShape t)
    {
        static float Side(Vector2 a, Vector2 b, Vector2 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
        var s1 = Side(t.A, t.B, p);
        var s2 = Side(t.B, t.C, p);
        var s3 = Side(t.C, t.A, p);
        return (s1 >= 0f && s2 >= 0f && s3 >= 0f) || (s1 <= 0f && s2 <= 0f && s3 <= 0f);
    }

    [Fact]
    public void The_minimap_panel_frames_the_ground_once_and_under_it_is_blended_in()
    {
        Tour(GamePlayTourScene.Stage.Drive);
        var frame = EngineObject.FindObjectsOfType<Minimap>().Single().GameObject;
        var items = new List<UIDrawItem>();
        UIDrawList.Build(items);
        // Only images directly under the frame count as its parts; of these, one is the ground and
        // the other four must be the border.
        var parts = items.Where(i => i.Graphic is Image && i.Graphic.Transform.Parent == frame.Transform).ToList();
        var ground = parts.Single(i => i.Graphic.GameObject.Name == "Minimap Ground");
        var border = parts.Where(i => i.Graphic != ground.Graphic).ToList();
        Assert.Equal(4, border.Count);

        // Border and ground tile the frame's square: every pixel of it is filled once.
        UiTiling.AssertTiles(frame.GetComponent<RectTransform>()!.GetScreenRect(), [.. parts.Select(p => (p.Graphic.GameObject.Name, p.ScreenRect))]);

        // The ground alone looks like the ground drawn over the panel, over any background.
        var panel = border[0].Graphic.Color;
        Assert.All(border, b => Assert.Equal(panel, b.Graphic.Color));
        foreach (var back in new[] { Color.Black, Color.White, new Color(0.2f, 0.6f, 0.9f) })
        {
            // The single ground colour has to equal MapGround laid over the panel. Agreement on
            // three different backgrounds shows that both its colour and its alpha are right,
            // since a wrong alpha would let a different share of the background through.
            var once = Blend(ground.Graphic.Color, back);
            var twice = Blend(DrivingHud.MapGround, Blend(panel, back));
            Assert.True(MathF.Abs(once.R - twice.R) + MathF.Abs(once.G - twice.G) + MathF.Abs(once.B - twice.B) < 1e-4f, $"over {back}: {once} against {twice}");
        }
    }

    /// <summary>
    /// Lays top over an opaque colour by top's alpha. The result is opaque again, so calls can be
    /// nested as the panel test does.
    /// </summary>
    private static Color Blend(Color top, Color under) =>
        new(Mix(top.R, under.R, top.A), Mix(top.G, under.G, top.A), Mix(top.B, under.B, top.A), 1f);

    /// <summary>
    /// A weighted mean: 1 over 0 with a = 0.25 gives 0.25.
    /// </summary>
    private static float Mix(float top, float under, float a) => (top * a) + (under * (1f - a));

    [Fact]
    public void C_cycles_the_camera_modes_and_the_chase_camera_comes_back()
    {
        Tour(GamePlayTourScene.Stage.Drive);
        var cam = DrivingCamera.Instance!;
        Assert.Equal(CameraMode.Chase, cam.Mode);
        Press(KeyCode.C);
        Assert.Equal("Cab", SceneObserver.Observe().CameraMode);
        // The mode is read straight after the key, while the camera's position gets two more steps
        // to follow.
        Step(2);
        var eye = cam.Transform.Position;
        // CabEye is a point in the truck's own space, so it is taken to world space before it is
        // compared with the camera.
        Assert.True(Vector3.Distance(eye, Truck.Transform.TransformPoint(cam.CabEye)) < 0.3f, "the cab camera sits in the driver's seat");
        Press(KeyCode.C);
        Step(2);
        Assert.Equal(CameraMode.TopDown, cam.Mode);
        Assert.True(cam.Transform.Position.Y > Truck.Transform.Position.Y + 30f, "high above the truck");
        Assert.True(cam.Transform.Forward.Y < -0.9f, "looking down");
        Press(KeyCode.C);
        Assert.Equal(CameraMode.Chase, cam.Mode);
    }

    [Fact]
    public void The_car_markers_distance_is_the_trucks_whatever_the_camera()
    {
        Tour(GamePlayTourScene.Stage.Drive);
        var car = Director.CurrentJob!.Job_Data!.GetTrailer()!;
        var element = car.GetComponent<HudNavigationElement>()!;
        var markers = EngineObject.FindObjectsOfType<HudMarkerView>().Single();

        // 30 m short of the car along its street, facing it: outside its job zone, in plain view.
        var along = Vector3.Normalize(car.Transform.Forward with { Y = 0f });
        Park(car.Transform.Position + (along * 30f), MathUtil.ToEuler(MathUtil.LookRotation(-along, Vector3.UnitY)).Y);
        // Measured on the ground from the truck and rounded to whole metres. The top-down camera
        // is more than 30 above the truck, so a distance taken from the camera would give another
        // number there.
        var expected = MathF.Round(Vector3.Distance(Truck.Transform.Position with { Y = 0f }, car.Transform.Position with { Y = 0f }));
        foreach (var mode in new[] { CameraMode.Chase, CameraMode.Cab, CameraMode.TopDown })
        {
            DrivingCamera.Instance!.SetMode(mode);
            Step(3);
            // Finds the car's marker by its label among the active slots. The list must hold
            // exactly one text, so a missing or doubled marker fails as well.
            var shown = Enumerable.Range(0, markers.Slots.Length)
                .Where(i => markers.Slots[i].GameObject.ActiveSelf && markers.Labels[i].Content == element.Label)
                .Select(i => markers.Distances[i].Content ?? string.Empty)
                .ToList();
            Assert.Equal<string>([expected.ToString(System.Globalization.CultureInfo.InvariantCulture) + " m"], shown);
        }
    }

    [Fact]
    public void A_mouse_drag_swings_the_chase_camera_and_it_eases_back_behind()
    {
        Tour(GamePlayTourScene.Stage.Drive);
        var chase = VehicleChaseCamera.Active!;
        // With button 1 held, ten steps of 20 make a drag of 200 in all.
        Input.SetMouseButton(1, true);
        for (var k = 0; k < 10; k++)
        {
            Input.SetMouseDelta(new Vector2(20f, 0f));
            Step();
        }

        Input.SetMouseButton(1, false);
        // Cleared by hand so that the last movement does not go on counting while the camera eases
        // back.
        Input.SetMouseDelta(Vector2.Zero);
        Step();
        Assert.True(MathF.Abs(chase.OrbitYaw) > 30f, $"swung {chase.OrbitYaw}°");
        StepSeconds(3f);
        Assert.True(MathF.Abs(chase.OrbitYaw) < 3f, $"back behind: {chase.OrbitYaw}°");
    }

    /// <summary>
    /// Checks three things: the up axis is within about 14 degrees of vertical (cosine 0.97), the
    /// position is at least 1 inside the edge of the nearest street, and the heading is within
    /// about 11 degrees of an axis (cosine 0.98).
    /// </summary>
    private static void AssertOnALaneUpright(Transform t)
    {
        Assert.True(t.Up.Y > 0.97f, $"upright: up is {t.Up}");
        var p = t.Position;
        // Takes the nearest centre line of either direction, as the same positions serve for
        // streets along x and along z.
        var fromLine = TownLayout.Streets.Select(s => MathF.Min(MathF.Abs(p.X - s), MathF.Abs(p.Z - s))).Min();
        Assert.True(fromLine < TownLayout.RoadHalf - 1f, $"in the carriageway: {fromLine:0.0} m from a centre line at {p}");
        var f = t.Forward;
        Assert.True(MathF.Max(MathF.Abs(f.X), MathF.Abs(f.Z)) > 0.98f, $"along the street: forward {f}");
    }

    [Fact]
    public void Recovery_puts_an_upside_down_truck_and_its_hooked_car_upright_on_a_lane_with_the_joint_intact()
    {
        Tour(GamePlayTourScene.Stage.Tow);
        var car = Director.CurrentJob!.Job_Data!.GetTrailer()!.GetComponent<TruckTrailer>()!;
        Assert.True(car.attached, "the tour hooked the car");
        var start = Truck.Transform.Position;
        var flipped = MathUtil.FromEuler(0f, 35f, 180f);
        TruckBody.Teleport(start + new Vector3(3f, 1.6f, 2f), flipped);
        // The car is moved with the truck: its attached position is turned by the truck's new
        // rotation, and its attached rotation is applied after that. The joint thus keeps its
        // shape; moving the truck alone would tear at it.
        car.RB!.Teleport(start + new Vector3(3f, 1.6f, 2f) + Vector3.Transform(car.AttachedPos, flipped), flipped * MathUtil.FromEuler(car.AttachedRot));
        StepSeconds(3f);
        Assert.True(Truck.Transform.Up.Y < 0f, "the truck lies on its roof");

        Press(KeyCode.R);
        var recovery = VehicleRecovery.Instance!;
        // Asserted before the wait, because a refused recovery leaves Busy false and the wait
        // would then end at once without proving anything.
        Assert.True(recovery.Busy, $"the recovery started (going {recovery.TravelSpeed:0.0} km/h)");
        StepUntil(() => !recovery.Busy, "the fade to pass", 120);
        StepSeconds(1.5f);
        AssertOnALaneUpright(Truck.Transform);
        Assert.True(car.Transform.Up.Y > 0.9f, $"the car is upright: {car.Transform.Up}");
        Assert.True(car.attached && ReferenceEquals(Truck.AttachedTowedCar, car), "still on the hook");
        // Compares the place where the truck holds the car, in world space, with where the car is.
        var hookToNose = Vector3.Distance(Truck.Transform.TransformPoint(car.AttachedPos), car.Transform.Position);
        Assert.True(hookToNose < 0.6f, $"the car hangs where the hook holds it ({hookToNose:0.00} m off)");
    }

    [Fact]
    public void Recovery_frees_a_truck_wedged_against_a_wall()
    {
        // A quiet town: walkers on that pavement would keep nudging the tipped truck.
        TownSettings.OverrideTraffic(0);
        TownSettings.OverrideWalkers(0);
        Tour(GamePlayTourScene.Stage.Drive);

        // Nose into a building of the block west of the yard, tipped on its side.
        var block = TownLayout.BlockCentre(1, 0);
        Park(block + new Vector3(0f, 1f, TownLayout.LotHalf - 1f), TownLayout.Yaw(Heading.North));
        // Tipped 70 degrees on its side and raised by 1, so that it falls against the building and
        // does not start inside the ground.
        TruckBody.Teleport(Truck.Transform.Position + new Vector3(0f, 1f, 0f), MathUtil.FromEuler(0f, 0f, 70f));
        StepSeconds(2f);
        // Recovery is refused to a moving truck, so the key is pressed only when the speed has
        // dropped.
        StepUntil(() => VehicleRecovery.Instance!.TravelSpeed < 2f, "the wedged truck to stop", 60 * 6);
        var before = Truck.Transform.Position;
        Press(KeyCode.R);
        Assert.True(VehicleRecovery.Instance!.Busy, $"the recovery started (going {VehicleRecovery.Instance!.TravelSpeed:0.0} km/h from {before})");
        StepUntil(() => !VehicleRecovery.Instance!.Busy, "the fade to pass", 120);
        StepSeconds(1f);
        AssertOnALaneUpright(Truck.Transform);
        Assert.Equal(1, VehicleRecovery.Instance!.Recoveries);
    }

    /// <summary>Spots off the way to the first job's car (on the west street north of the yard), the truck facing away from it.</summary>
    [Theory]
    [InlineData(0f, -23.6f, Heading.West, Heading.East)]
    [InlineData(76.4f, 40f, Heading.South, Heading.North)]
    [InlineData(-26.4f, 0f, Heading.South, Heading.North)]
    [InlineData(23.6f, 2f, Heading.South, Heading.North)]
    public void Recovery_faces_the_truck_along_the_route_on_the_nearest_lane(float x, float z, Heading facing, Heading expected)
    {
        Tour(GamePlayTourScene.Stage.Drive);
        Park(new Vector3(x, 0f, z), TownLayout.Yaw(facing));
        StepUntil(() => VehicleRecovery.Instance!.TravelSpeed < 2f, "the moved truck to count as standing", 60 * 6);
        Press(KeyCode.R);
        Assert.True(VehicleRecovery.Instance!.Busy, "the recovery started");
        StepUntil(() => !VehicleRecovery.Instance!.Busy, "the fade to pass", 120);
        Step(2);
        AssertOnALaneUpright(Truck.Transform);
        var forward = Vector3.Normalize(Truck.Transform.Forward with { Y = 0f });
        // Turning -Z by the expected yaw gives the direction the truck should face; 0.996 is the
        // cosine of about 5 degrees.
        Assert.True(Vector3.Dot(forward, Vector3.Transform(-Vector3.UnitZ, MathUtil.FromEuler(0f, TownLayout.Yaw(expected), 0f))) > 0.996f, $"facing {expected}: forward {forward}");

        // In the right-hand lane of that way, and the route planned from there leads straight on.
        var right = new Vector3(-forward.Z, 0f, forward.X);
        var p = Truck.Transform.Position with { Y = 0f };
        var join = StreetGrid.Town.JoinOf(p);
        // A positive product means the truck is to the right of the street point it joins; in the
        // oncoming lane the value would be negative.
        Assert.InRange(Vector3.Dot(p - join.Point, right), 0.5f, TownLayout.RoadHalf - 1f);
        var points = Route.Points;
        var k = Route.Progress;
        // Skips legs shorter than 3, since a short piece that joins the truck to the street need
        // not point along it. The index is tested first, so points[k + 1] is not read past the
        // end.
        while (k + 1 < points.Count && Vector3.Distance(points[k], points[k + 1]) < 3f)
        {
            k++;
        }

        var leg = Vector3.Normalize(points[k + 1] - points[k]);
        Assert.True(Vector3.Dot(forward, leg) > 0.996f, $"the route's next leg {leg} is ahead of the truck (forward {forward})");
    }

    [Fact]
    public void Recovery_is_refused_with_a_hint_while_the_truck_moves()
    {
        Tour(GamePlayTourScene.Stage.Drive);
        var drive = (ManualVehicleInput)PlatformInput.Vehicle;
        // Stays set until the test changes it, so the truck is still accelerating when R is
        // pressed.
        drive.Throttle = 1f;
        StepUntil(() => Truck.Speed > 15f, "the truck to pick up speed", 60 * 8);
        var recovery = VehicleRecovery.Instance!;
        Press(KeyCode.R);
        Assert.False(recovery.Busy);
        Assert.True(recovery.Hint!.ActiveInHierarchy);
        Assert.Equal(VehicleRecovery.TooFastHint, recovery.HintText!.Content);
        drive.Throttle = 0f;
        // The hint must have gone by itself within this time, and the count of 0 shows that the
        // refused press was not carried out later.
        StepSeconds(2.5f);
        Assert.False(recovery.Hint.ActiveInHierarchy);
        Assert.Equal(0, recovery.Recoveries);
    }
}

/// <summary>What the truck's sound sources play as it is driven (that it is heard is the capture test's part).</summary>
public sealed class VehicleAudioTests : ContentTestBase
{
    private static VehicleController Truck => TR_GameController.Instance!.PlayerVehicle!.GetComponent<VehicleController>()!;

    [Fact]
    public void The_engine_follows_the_throttle_the_beeper_sounds_in_reverse_and_H_sounds_the_horn()
    {
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        SceneManager.LoadScene(GamePlayTourScene.NameOf(GamePlayTourScene.Stage.Drive));
        StepUntil(() => Log.Contains(GamePlayTour.ReadyLine + GamePlayTourScene.Stage.Drive), "the drive stage", 60 * 40);
        var audio = Truck.GetComponent<VehicleAudio>()!;
        var engine = Truck.GetComponent<EngineModel>()!;
        var source = Truck.GetComponent<AudioSource>()!;
        Assert.True(audio.EngineSounding, "the engine runs while driving");
        Assert.Same(BRX_SFXController.Instance!.SoundMixer!.FindGroup("SFX"), source.OutputAudioMixerGroup);
        // Read before the throttle is touched, as the reference for the rise in pitch.
        var idlePitch = source.Pitch;

        // A long clear run up the west ring street.
        Truck.Rigidbody!.Teleport(new Vector3(TownLayout.Streets[0] + 1.4f, 0.1f, 70f), Quaternion.Identity);
        StepSeconds(0.5f);
        var drive = (ManualVehicleInput)PlatformInput.Vehicle;
        drive.Throttle = 1f;
        var top = 0f;
        StepUntil(() => (top = MathF.Max(top, Truck.Speed)) > 40f, "40 km/h", 60 * 15);
        Assert.True(engine.Rpm > EngineModel.IdleRpm * 2f, $"{engine.Rpm:0} rpm at 40 km/h");
        Assert.True(source.Pitch > idlePitch * 1.6f, $"pitch {source.Pitch:0.00} against {idlePitch:0.00} at idle");
        Assert.False(audio.BeeperSounding);

        drive.Throttle = 0f;
        // Holding the brake stops the truck and then drives it backwards, so the test waits for a
        // negative forward speed and not for a standstill.
        drive.Brake = 1f;
        StepUntil(() => Truck.ForwardSpeed < -1f, "reversing", 60 * 15);
        Assert.True(audio.BeeperSounding, "the reverse beeper");
        drive.Brake = 0f;

        Input.SetKey(KeyCode.H, true);
        Step(2);
        Assert.True(audio.HornSounding, "the horn while H is held");
        Input.SetKey(KeyCode.H, false);
        Step(2);
        Assert.False(audio.HornSounding);
        Assert.DoesNotContain(LogEntries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void Hooking_runs_the_crane_motor_and_clanks_and_a_knock_thumps()
    {
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        SceneManager.LoadScene(GamePlayTourScene.NameOf(GamePlayTourScene.Stage.Tow));
        // The motor runs while the tour hooks the car, before the ready line is logged. Waiting
        // for that line first would miss the sound.
        StepUntil(() => Truck.GetComponent<VehicleAudio>() is { CraneSounding: true }, "the crane motor as the hook lifts the car", 60 * 40);
        var audio = Truck.GetComponent<VehicleAudio>()!;
        StepUntil(() => Log.Contains(GamePlayTour.ReadyLine + GamePlayTourScene.Stage.Tow), "the tow stage", 60 * 40);
        Assert.False(audio.CraneSounding, "the motor stops once the car hangs");
        Assert.Equal(1, audio.Clanks);

        // Hooking may already have caused thumps, so the knock is measured as one more than the
        // count so far.
        var thumps = audio.Thumps;
        // A sudden change of 6 in speed acts as the knock; nothing has to be hit.
        Truck.Rigidbody!.Velocity += Truck.Transform.Forward * 6f;
        Step(2);
        Assert.Equal(thumps + 1, audio.Thumps);
    }

    [Fact]
    public void Walking_makes_footsteps_and_standing_still_none()
    {
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        // SaveData.Instance is filled by InitializeGame, so the tutorial can be turned off only
        // after that, and it must be off before the scene loads.
        SaveData.Instance!.Tutorial = false;
        SceneManager.LoadScene(GamePlayScene.Name);
        StepSeconds(1f);
        var steps = TR_GameController.Instance!.Player!.GetComponent<FootstepAudio>()!;
        var walker = (ManualWalkerInput)PlatformInput.Walker;
        walker.Move = new Vector2(0f, 1f);
        StepSeconds(2f);
        walker.Move = Vector2.Zero;
        // Taken as soon as the input is zero; another second of standing must not add to it.
        var walked = steps.Steps;
        Assert.True(walked >= 2, $"{walked} footsteps in two seconds of walking");
        StepSeconds(1f);
        Assert.Equal(walked, steps.Steps);
    }
}
