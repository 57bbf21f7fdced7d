/*
 * Drives the town's cars and walkers in a loaded gameplay scene and checks over simulated time
 * that the cars keep to their lanes, keep clear of each other and of the player's truck, and get
 * moving again after a hold-up. A test loads a scene through StartTown, or a demo tour scene for
 * the towing case, then places cars or the truck and advances the simulation with Step or
 * StepUntil. Between steps it samples positions and keeps the worst value seen, and the assertions
 * at the end judge that value. Population overrides have to be set before the scene loads, and the
 * cars and walkers are read after it.
 */
using System.Numerics;
using Hookline.Content.Scenes;
using Hookline.Content.Town;
using Hookline.Content.Town.Traffic;
using Hookline.Content.Town.Walkers;
using Hookline.Game.Jobs;
using Hookline.Engine;
using Hookline.Game.Core;
using Xunit.Abstractions;

namespace Hookline.Game.Tests.Town;

/// <summary>The town's traffic on its own in the real gameplay scene, seeded, at 60 Hz with real physics.</summary>
public sealed partial class TrafficTests : ContentTestBase
{
    private readonly ITestOutputHelper _out;

    public TrafficTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Looked up anew on each read, so it needs a loaded scene; without one the test ends with this
    /// message instead of a null reference.
    /// </summary>
    private static TownTraffic Traffic => TownTraffic.Instance ?? throw new InvalidOperationException("No traffic.");

    /// <summary>
    /// Null leaves a count unforced. The ten-minute test starts the town that way and expects at
    /// least 12 cars and 20 walkers.
    /// </summary>
    private void StartTown(int? cars = null, int? walkers = null)
    {
        // Both counts are set ahead of LoadScene, because the tests take the cars and walkers as
        // they find them right after this method returns.
        TownSettings.OverrideTraffic(cars);
        TownSettings.OverrideWalkers(walkers);
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        // The flag is cleared and saved before the scene loads, so a scene that consults the save
        // finds no tutorial pending.
        SaveData.Instance!.Tutorial = false;
        BRX_SaveSystem.SaveProgress();
        SceneManager.LoadScene(GamePlayScene.Name);
        // Callers read Traffic straight afterwards, so the load has to take effect within these
        // two steps.
        Step(2);
    }

    /// <summary>
    /// Runs 600 rounds of 60 steps, ten simulated minutes at 60 Hz, and samples positions once a
    /// round. Stumbles and Recoveries are counters kept by the walkers and cars themselves, so they
    /// also tell of events between two samples.
    /// </summary>
    [Fact]
    public void Ten_minutes_of_traffic_keep_lanes_and_distance_and_never_stand_still()
    {
        StartTown();
        var cars = Traffic.Cars.ToList();
        var walkers = Traffic.Walkers.ToList();
        Assert.True(cars.Count >= 12, $"{cars.Count} cars");
        Assert.True(walkers.Count >= 20, $"{walkers.Count} walkers");
        var crossings = 0;
        // Distance covered is the sum of the hops between samples, so a car that drives round a
        // block and ends where it began still counts as moving.
        var marks = cars.Select(c => Flat(c.Transform.Position)).ToArray();
        var covered = new float[cars.Count];
        var worstLane = 0f;
        var closest = float.MaxValue;
        // Counting starts at 1 so that second % 60 is zero at the end of a full minute: at 60, 120
        // and so on up to 600, ten checks in all.
        for (var second = 1; second <= 600; second++)
        {
            Step(60);
            for (var k = 0; k < cars.Count; k++)
            {
                var p = Flat(cars[k].Transform.Position);
                covered[k] += Vector3.Distance(p, marks[k]);
                marks[k] = p;
                Assert.True(TrafficNetwork.OnStreets(p), $"{cars[k].Name} left the streets at {p} ({second} s)");
                worstLane = MathF.Max(worstLane, LaneError(cars[k]));
                // Starting at k + 1 compares each pair once and no car with itself, which would
                // give a distance of 0. Three cars give the pairs 0-1, 0-2 and 1-2.
                for (var m = k + 1; m < cars.Count; m++)
                {
                    closest = MathF.Min(closest, SpineDistance(cars[k].Transform, cars[m].Transform));
                }
            }

            foreach (var w in walkers)
            {
                Assert.True(WalkerNetwork.OnFoot(w.Transform.Position), $"{w.Name} walked off the pavements to {w.Transform.Position} ({second} s)");
                // Counts sightings, not separate crossings: one walker who is on a crossing at
                // four samples in a row adds 4.
                crossings += w.IsCrossing ? 1 : 0;
            }

            // The distance is set back to 0 after each minute's check, so a car that stalls in
            // minute 7 can't pass on what it drove in minute 6.
            if (second % 60 == 0)
            {
                for (var k = 0; k < cars.Count; k++)
                {
                    Assert.True(covered[k] > 15f, $"{cars[k].Name} covered {covered[k]:F0} m in minute {second / 60} (waiting: {cars[k].Waiting})");
                    covered[k] = 0f;
                }
            }
        }

        _out.WriteLine($"worst lane error {worstLane:F2} m, closest spines {closest:F2} m, recoveries {cars.Sum(c => c.Recoveries)}, junction waits {cars.Sum(c => c.JunctionWait):F0} s");
        Assert.True(worstLane < 1.2f, $"a car strayed {worstLane:F2} m from its lane");
        Assert.True(closest > CarWidth, $"two cars came within {closest:F2} m (spine to spine): they touched");
        Assert.True(crossings > 20, $"walkers were seen on a crossing only {crossings} times");
        Assert.All(walkers, w => Assert.True(w.Stumbles == 0, $"{w.Name} was knocked down {w.Stumbles} times by the traffic, last {w.LastKnock}"));
        Assert.All(cars, c => Assert.True(c.Recoveries == 0, $"{c.Name} was put back {c.Recoveries} times, last: {c.LastRecovery}"));
    }

    /// <summary>One car on the north ring road heading east, towards the junction at x = −25.</summary>
    private TrafficCar OneCarEastbound()
    {
        StartTown(cars: 1, walkers: 1);
        var car = Traffic.Cars.Single();
        // Starts from junction (0, 0) in direction 1, which is east; direction 3 is west in the
        // tests below.
        car.Place(0, 0, 1, 0.1f);
        // Half a second of driving before the caller puts anything in the car's way.
        Step(30);
        return car;
    }

    [Fact]
    public void A_car_stops_for_a_walker_on_the_crossing_and_goes_on_once_they_are_over()
    {
        var car = OneCarEastbound();
        var walker = Traffic.Walkers.Single();
        // The pace is remembered because the walker is frozen on the crossing by setting it to 0,
        // and has to walk again in the second half.
        var pace = walker.Pace;
        walker.Pace = 0f;
        // X lies 1.6 m short of the near edge of the crossing street. Z is the middle of the
        // east-bound lane, which is on the larger-Z side of the street's centre line.
        var zebra = new Vector3(TownLayout.Streets[1] - TownLayout.RoadHalf - 1.6f, TownLayout.KerbHeight, TownLayout.Streets[0] + TrafficNetwork.Lane);
        walker.Transform.Position = zebra;
        // The position condition keeps a car that is still slow near its start from passing as one
        // that has stopped for the walker.
        StepUntil(() => car.SpeedMs < 0.2f && car.Transform.Position.X > TownLayout.Streets[0] + 20f, "the car waiting", 60 * 20);
        // Two more seconds, so that a car still creeping forward shows up in the gap measured
        // next.
        Step(120);
        // The car faces east, so its front is its centre plus 2.1 m, the half length the Clearance
        // calls use too.
        var front = car.Transform.Position.X + 2.1f;
        Assert.InRange(zebra.X - front, 0.8f, 6f);
        Assert.Equal(0, walker.Stumbles);

        // Moves the walker 8 m north, out of the lane, so the car's way is free at once instead of
        // after a walk across.
        walker.Transform.Position = zebra with { Z = zebra.Z - 8f };
        walker.Pace = pace;
        StepUntil(() => car.Transform.Position.X > zebra.X + 5f, "the car driving on", 60 * 10);
    }

    [Fact]
    public void A_car_stops_behind_the_truck_parked_across_its_lane_without_touching_it()
    {
        var car = OneCarEastbound();
        var across = new Vector3(-45f, 0.6f, TownLayout.Streets[0] + TrafficNetwork.Lane);
        var parked = ParkTruck(across, Heading.North);
        var truck = Truck;
        // Standing still counts only beyond x = -60, within 15 m of the truck's centre, so a stop
        // further back doesn't end the wait.
        StepUntil(() => car.SpeedMs < 0.2f && car.Transform.Position.X > -60f, "the car waiting", 60 * 20);
        // Five more seconds give a car that goes on pushing the time to shift the truck, which the
        // next assertion would then see.
        Step(60 * 5);
        Assert.True(Vector3.Distance(parked, truck.Transform.Position) < 0.3f, $"the truck was pushed {Vector3.Distance(parked, truck.Transform.Position):F2} m");
        // The truck stands crosswise, so the car faces its side, 1.3 m from its centre, at x =
        // -46.3. A car centred at x = -50 has its front at -47.9, which leaves a gap of 1.6 m.
        var gap = across.X - 1.3f - (car.Transform.Position.X + 2.1f);
        Assert.InRange(gap, 0.8f, 6f);
        Assert.Equal(string.Empty, car.LastRecovery);
    }

    /// <summary>The job of the saved level accepted on the phone: the truck's beacons flash from now on.</summary>
    private void AcceptTheJob()
    {
        var director = TR_GameController.Instance!;
        // The button may not exist, be hidden or be disabled at first, so all three are checked
        // before the click.
        StepUntil(() => director.AcceptJobBtn is { } b && b.GameObject.ActiveInHierarchy && b.IsInteractable(), "the offer", 60 * 10);
        Step(70);
        // The job starts through a click on the button, the way a player starts it, and not by
        // setting state directly.
        Hookline.Engine.Testing.UiPointer.Click(Host, director.AcceptJobBtn!);
        StepUntil(() => director.JobRunning, "the job to start", 60 * 3);
    }

    [Fact]
    public void While_the_beacons_flash_a_car_gives_way_to_the_truck_pulling_out_across_its_lane_and_never_touches_it()
    {
        StartTown(cars: 1, walkers: 1);
        AcceptTheJob();

        var car = Traffic.Cars.Single();
        // Placed after the job is accepted, since the car would drive on during the seconds the
        // offer and the click take.
        car.Place(0, 0, 1, 0.05f);

        // On the pavement of the north ring road's town side, its nose at the kerb, facing across the east-bound lane.
        var truck = Truck;
        // North is towards smaller Z, so the truck faces the road from its larger-Z side and
        // crosses the near, east-bound lane first.
        ParkTruck(new Vector3(-45f, 0f, TownLayout.Streets[0] + TownLayout.RoadHalf - Hookline.Content.Vehicles.TowTruckBuilder.FrontZ), Heading.North);
        // The truck pulls out when the car passes x = -61, 16 m before the truck's line, so that
        // the car is close enough to have to react.
        StepUntil(() => car.Transform.Position.X > -45f - 16f, "the car coming up", 60 * 20);

        // The truck pulls out at a walking pace across the road, until its tail is out of the lane.
        var closest = float.MaxValue;
        var stoodStill = false;
        // The far edge of the road. The loop ends once the truck's centre has reached it, or after
        // 15 seconds, in which 3 m/s would cover 45 m.
        var across = TownLayout.Streets[0] - TownLayout.RoadHalf;
        for (var i = 0; i < 60 * 15 && truck.Transform.Position.Z > across; i++)
        {
            // Set again before each step, because physics would otherwise slow the truck down. The
            // vertical part is kept so that gravity and the ground still act on it.
            truck.Velocity = new Vector3(0f, truck.Velocity.Y, -3f);
            Step();
            closest = MathF.Min(closest, Clearance(car.Transform, 2.1f, 0.9f, truck.Transform, 3.4f, 1.1f));
            // Latched with |=, so one step of standing is enough. A stop beyond x = -45 doesn't
            // count, because the car would then be past the truck's line.
            stoodStill |= car.SpeedMs < 0.3f && car.Transform.Position.X < -45f;
        }

        truck.Velocity = Vector3.Zero;
        // The loop can also end on its step limit, so arrival is checked apart from the distance
        // kept.
        Assert.True(truck.Transform.Position.Z <= across, "the truck did not get across");
        Assert.True(closest > 0.5f, $"the car came within {closest:F2} m of the truck");
        Assert.True(stoodStill, "the car never stopped for the truck");
        StepUntil(() => car.Transform.Position.X > -30f, "the car going on once the truck is over", 60 * 15);
    }

    [Fact]
    public void A_car_coming_up_behind_the_truck_with_a_car_on_its_hook_keeps_off_the_towed_car()
    {
        // The demo tour hooks the second job's car on Mill Lane; one car of traffic in the town.
        TownSettings.OverrideTraffic(1);
        // No walkers, so nothing but the towed car gives the traffic a reason to stop along the
        // lane.
        TownSettings.OverrideWalkers(0);
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        SceneManager.LoadScene(GamePlayTourScene.NameOf(GamePlayTourScene.Stage.Tow));
        // The tour writes a log line when it reaches a stage; the wait is for that line, up to 40
        // simulated seconds.
        StepUntil(() => Log.Contains(Hookline.Content.Scenes.GamePlayTour.ReadyLine + GamePlayTourScene.Stage.Tow), "the tour to hook the car", 60 * 40);
        var director = TR_GameController.Instance!;
        var towed = director.CurrentTrailer!;
        Assert.True(director.HasCarInTow() && director.JobRunning, "no car in tow");

        // Truck and car together into the west-bound lane of Mill Lane, standing.
        var truck = Truck;
        var carBody = towed.GetComponent<Rigidbody>()!;
        // West-bound traffic keeps to the smaller-Z side of the street, hence minus Lane here
        // where the east-bound tests add it.
        var lane = new Vector3(-52f, 0.1f, TownLayout.Streets[1] - TrafficNetwork.Lane);
        var west = MathUtil.FromEuler(0f, TownLayout.Yaw(Heading.West), 0f);
        // The towed car's place and rotation are taken in the truck's own frame before either body
        // moves. Teleporting both with the same offsets keeps the hooked pair as it was: a car 5 m
        // behind the truck is still 5 m behind after the turn to the west.
        var relPos = Vector3.Transform(carBody.Transform.Position - truck.Transform.Position, Quaternion.Inverse(truck.Transform.Rotation));
        var relRot = Quaternion.Inverse(truck.Transform.Rotation) * carBody.Transform.Rotation;
        truck.Teleport(lane, west);
        carBody.Teleport(lane + Vector3.Transform(relPos, west), west * relRot);
        // Both are stopped together, as a speed left on one of them would pull at the other
        // through the hook.
        truck.Velocity = carBody.Velocity = Vector3.Zero;
        Step(60);
        // Taken after a second of settling, so the small shift after the teleport isn't mistaken
        // for a push.
        var standsAt = carBody.Transform.Position;

        // A car along the lane from the junction behind, at its cruising speed.
        var car = Traffic.Cars.Single();
        // Junction (1, 1), direction 3: the car sets off westwards from the junction behind the
        // standing pair and comes up on the towed car first.
        car.Place(1, 1, 3, 0.05f);
        var closest = float.MaxValue;
        // 900 steps, or 15 seconds, with the gap measured after each one, so a short touch isn't
        // missed between samples.
        for (var i = 0; i < 60 * 15; i++)
        {
            Step();
            closest = MathF.Min(closest, Clearance(car.Transform, 2.1f, 0.9f, towed.Transform, 2.1f, 0.9f));
        }

        Assert.True(closest > 0.5f, $"the car came within {closest:F2} m of the towed car");
        Assert.True(Vector3.Distance(standsAt, carBody.Transform.Position) < 0.3f, "the towed car was pushed");
        Assert.Equal(0, car.Recoveries);
    }

    private static Rigidbody Truck => (TR_GameController.Instance ?? throw new InvalidOperationException("No director.")).PlayerVehicle!.GetComponent<Rigidbody>()!;

    /// <summary>Stands the truck still at a place on the ground, facing <paramref name="heading"/>, and returns where it settled.</summary>
    private Vector3 ParkTruck(Vector3 at, Heading heading)
    {
        // The Y of the given place is ignored: the truck is set down from 0.6 m and has 45 steps,
        // three quarters of a second, to come to rest. Callers compare later positions with the
        // returned one, because settling changes the height and may shift the truck a little.
        var truck = Truck;
        truck.Teleport(at with { Y = 0.6f }, MathUtil.FromEuler(0f, TownLayout.Yaw(heading), 0f));
        truck.Velocity = Vector3.Zero;
        Step(45);
        return truck.Transform.Position;
    }

    /// <summary>
    /// Columns: the expected way round, the car's junction and direction, then the truck's X and Z.
    /// The lane offset changes sign with the direction, as cars drive on the right.
    /// </summary>
    public static TheoryData<string, int, int, int, float, float> TruckAcrossTheLane => new()
    {
        // On the north ring road, east-bound: the far side is free, so the car overtakes.
        { "passes", 0, 0, 1, -52f, TownLayout.Streets[0] + TrafficNetwork.Lane },

        // West-bound with a car parked at the far kerb: no room to pass, so the car turns round.
        { "turns round", 3, 0, 3, 40f, TownLayout.Streets[0] - TrafficNetwork.Lane },
    };

    [Theory]
    [MemberData(nameof(TruckAcrossTheLane))]
    public void A_car_held_up_by_the_truck_parked_across_its_lane_goes_round_without_touching_it_or_being_put_back(string way, int i, int j, int dir, float x, float z)
    {
        StartTown(cars: 1, walkers: 1);
        var car = Traffic.Cars.Single();
        car.Place(i, j, dir, 0.1f);
        var parked = ParkTruck(new Vector3(x, 0f, z), Heading.North);
        var truck = Truck.Transform;
        var heading = TrafficNetwork.Direction(dir);
        // Signed distance from truck to car along the car's first direction: negative before the
        // truck, positive past it. West-bound with the truck at x = 40, a car at x = 50 gives -10.
        float Ahead() => Vector3.Dot(Flat(car.Transform.Position - parked), heading);
        StepUntil(() => car.SpeedMs < 0.2f && Ahead() > -20f, "the car waiting behind the truck", 60 * 20);
        var closest = float.MaxValue;
        var truckSpeed = 0f;
        var seconds = 0;
        // A pass is over 8 m beyond the truck, once the car has ended its manoeuvre. A turn is
        // over 15 m back with the direction reversed: (3 + 2) & 3 = 1 turns west into east.
        var done = way == "passes" ? (Func<bool>)(() => Ahead() > 8f && !car.GoingRound) : () => Ahead() < -15f && car.Direction == ((dir + 2) & 3);
        while (!done())
        {
            // Six steps are a tenth of a second, so the counter below counts tenths: its limit of
            // 250 is 25 s, and the output divides it by 10.
            Step(6);
            closest = MathF.Min(closest, Clearance(car.Transform, 2.1f, 0.9f, truck, 3.6f, 1.3f));
            truckSpeed = MathF.Max(truckSpeed, Flat(Truck.Velocity).Length());
            Assert.True(++seconds < 10 * 25, $"the car did not {way} within 25 s (waiting: {car.Waiting} {car.WaitingFor}, passes {car.Passes}, turns {car.TurnArounds})");
        }

        _out.WriteLine($"{way} after {seconds / 10f:F1} s, closest {closest:F2} m, truck up to {truckSpeed:F2} m/s, passes {car.Passes}, turns {car.TurnArounds}");
        Assert.Equal(string.Empty, car.LastRecovery);
        Assert.Equal(0, car.Recoveries);
        Assert.True(truckSpeed < 0.1f, $"the truck was pushed (up to {truckSpeed:F2} m/s)");
        Assert.True(closest > 0.2f, $"the car came within {closest:F2} m of the truck");
        // Exactly one manoeuvre of the expected kind and none of the other, so a car that first
        // tries the wrong way or goes round twice fails.
        Assert.Equal(way == "passes" ? 1 : 0, car.Passes);
        Assert.Equal(way == "passes" ? 0 : 1, car.TurnArounds);

        // Back in its lane afterwards, driving on.
        Step(60 * 6);
        Assert.True(LaneError(car) < 1.2f, $"the car is {LaneError(car):F2} m from its lane after going round");
        Assert.True(car.SpeedMs > 2f, $"the car stands after going round ({car.Waiting})");
    }

    /// <summary>
    /// Columns: the truck's X, Z and heading, then whether the stricter checks apply, by which each
    /// car covers its 15 m a minute and none is put back.
    /// </summary>
    public static TheoryData<float, float, Heading, bool> TruckSpots => new()
    {
        // Across one lane of an inner street, reaching a little into the other: every car gets by.
        { 0f, TownLayout.Streets[1] + TrafficNetwork.Lane, Heading.North, true },

        // Across both lanes, or by a car parked at the kerb: some cars turn round, some find no way
        // round and are put back in the end; still nobody touches the truck.
        { TownLayout.Streets[2] + TrafficNetwork.Lane, 0f, Heading.East, false },
        { -5f, TownLayout.Streets[2] - TrafficNetwork.Lane, Heading.North, false },
        { TownLayout.Streets[1] - TrafficNetwork.Lane, 50f, Heading.East, false },
    };

    [Theory]
    [MemberData(nameof(TruckSpots))]
    public void With_the_truck_parked_across_a_lane_the_default_traffic_goes_round_it_for_five_minutes_without_a_touch(float x, float z, Heading heading, bool everyCarGetsBy)
    {
        StartTown();
        var cars = Traffic.Cars.ToList();
        // Y is 0 so that distances to the flattened car positions are measured along the ground.
        var spot = new Vector3(x, 0f, z);

        // Parked where no car is just then, or it would land on one.
        StepUntil(() => cars.All(c => Vector3.Distance(Flat(c.Transform.Position), spot) > 15f), "the spot clear of cars", 60 * 30);
        var parked = ParkTruck(spot, heading);
        var truck = Truck;
        var marks = cars.Select(c => Flat(c.Transform.Position)).ToArray();
        var covered = new float[cars.Count];
        var closestToTruck = float.MaxValue;
        var closest = float.MaxValue;
        var truckSpeed = 0f;
        // 3000 rounds of six steps make five minutes, with the gaps measured ten times a second.
        for (var tenth = 1; tenth <= 10 * 300; tenth++)
        {
            Step(6);
            truckSpeed = MathF.Max(truckSpeed, Flat(truck.Velocity).Length());
            for (var k = 0; k < cars.Count; k++)
            {
                var p = Flat(cars[k].Transform.Position);
                covered[k] += Vector3.Distance(p, marks[k]);
                marks[k] = p;
                closestToTruck = MathF.Min(closestToTruck, Clearance(cars[k].Transform, 2.1f, 0.9f, truck.Transform, 3.6f, 1.3f));
                for (var m = k + 1; m < cars.Count; m++)
                {
                    closest = MathF.Min(closest, SpineDistance(cars[k].Transform, cars[m].Transform));
                }
            }

            // Every 600 tenths is a minute. The check is left out for the spots where a car may
            // stand for long before it turns or is put back.
            if (tenth % 600 == 0 && everyCarGetsBy)
            {
                for (var k = 0; k < cars.Count; k++)
                {
                    Assert.True(covered[k] > 15f, $"{cars[k].Name} covered {covered[k]:F0} m in minute {tenth / 600} (waiting: {cars[k].Waiting} {cars[k].WaitingFor}); truck at {Flat(truck.Transform.Position)}; {string.Join("; ", cars.Select(c => $"{c.Name} {Flat(c.Transform.Position)} dir {c.Direction} {c.Waiting} held {c.HeldByStill:F1} round {c.GoingRound} by {c.WayRoundBlockedBy?.Name}"))}");
                    covered[k] = 0f;
                }
            }
        }

        _out.WriteLine($"passes {cars.Sum(c => c.Passes)}, turns {cars.Sum(c => c.TurnArounds)}, put back {cars.Sum(c => c.Recoveries)}, closest to the truck {closestToTruck:F2} m, closest spines {closest:F2} m, truck up to {truckSpeed:F2} m/s");
        foreach (var c in cars.Where(c => c.Recoveries > 0))
        {
            _out.WriteLine($"{c.Name} put back {c.Recoveries} times, last: {c.LastRecovery}");
        }

        // Shows that the truck really was in somebody's way; without a single pass or turn the
        // distances below would prove little.
        Assert.True(cars.Sum(c => c.Passes + c.TurnArounds) > 0, "no car came by the truck");
        Assert.True(closestToTruck > 0.1f, $"a car came within {closestToTruck:F2} m of the truck");
        Assert.True(truckSpeed < 0.1f, $"the truck was pushed (up to {truckSpeed:F2} m/s)");
        Assert.True(Vector3.Distance(parked with { Y = 0f }, Flat(truck.Transform.Position)) < 5f, "the truck moved");
        Assert.True(closest > CarWidth, $"two cars came within {closest:F2} m (spine to spine): they touched");
        if (everyCarGetsBy)
        {
            Assert.All(cars, c => Assert.True(c.Recoveries == 0, $"{c.Name} was put back {c.Recoveries} times, last: {c.LastRecovery}"));
        }
    }

    [Fact]
    public void Two_cars_held_up_on_either_side_of_the_truck_do_not_wait_for_each_other()
    {
        // The truck across the east-bound lane and a little into the west-bound one: the east-bound
        // car can pass on the far side, the west-bound one cannot and must turn round; each stands
        // in the other's way round.
        StartTown(cars: 2, walkers: 1);
        var east = Traffic.Cars[0];
        var west = Traffic.Cars[1];
        // The two cars start from neighbouring junctions of one street and drive towards each
        // other, with the truck between them at x = 0.
        east.Place(1, 1, 1, 0.2f);
        west.Place(2, 1, 3, 0.2f);
        ParkTruck(new Vector3(0f, 0f, TownLayout.Streets[1] + TrafficNetwork.Lane), Heading.North);
        var truck = Truck.Transform;
        // Both have to be held at the same moment, or one would be gone before the other arrives
        // and the mutual block would not come about.
        StepUntil(() => east.HeldByStill > 1f && west.HeldByStill > 1f, "both cars held up by the truck", 60 * 30);
        var closest = float.MaxValue;
        var seconds = 0;
        // Ends when the east-bound car has passed and the west-bound one has turned; 400 tenths,
        // 40 s, is the limit for both together.
        while (east.Passes == 0 || west.TurnArounds == 0)
        {
            Step(6);
            closest = MathF.Min(closest, MathF.Min(Clearance(east.Transform, 2.1f, 0.9f, truck, 3.6f, 1.3f), Clearance(west.Transform, 2.1f, 0.9f, truck, 3.6f, 1.3f)));
            Assert.True(++seconds < 10 * 40, $"not both by within 40 s: east {Flat(east.Transform.Position)} {east.Waiting} by {east.WayRoundBlockedBy?.Name}, west {Flat(west.Transform.Position)} dir {west.Direction} {west.Waiting} by {west.WayRoundBlockedBy?.Name}");
        }

        _out.WriteLine($"both by after {seconds / 10f:F1} s, closest {closest:F2} m");
        Assert.Equal(0, east.Recoveries + west.Recoveries);
        Assert.True(closest > 0.2f, $"a car came within {closest:F2} m of the truck");
    }

    [Fact]
    public void A_car_does_not_wait_for_good_for_the_truck_standing_in_the_junction_out_of_its_way()
    {
        StartTown(cars: 1, walkers: 1);
        var car = Traffic.Cars.Single();
        car.Place(0, 0, 1, 0.1f);

        // In the box of the junction at x = -25, on the far side from the car's lane: it may be
        // waiting for the car to go, as a player would.
        var junction = TrafficNetwork.Junction(1, 0);
        // The truck stands 3.3 m north of the junction's centre, while the east-bound lane runs
        // south of it.
        var parked = ParkTruck(junction + new Vector3(0f, 0f, -3.3f), Heading.West);
        StepUntil(() => car.Transform.Position.X > junction.X + TrafficNetwork.BoxHalf + 3f, "the car through the junction", 60 * 15);
        // The bound follows the constant for giving way to something that stands, with 2 s to
        // spare, so changing that constant doesn't break the test.
        Assert.True(car.JunctionWait < TownTraffic.StandingGiveWay + 2f, $"the car waited {car.JunctionWait:F1} s at the junction");
        Assert.Equal(0, car.Recoveries);
        Assert.True(Vector3.Distance(parked, Truck.Transform.Position) < 0.3f, "the truck was pushed");
    }

    /// <summary>
    /// Twice the half width of 0.9 m used in the Clearance calls. Two cars side by side touch when
    /// their long axes are this far apart, so it is the limit for SpineDistance.
    /// </summary>
    private const float CarWidth = 1.8f;

    /// <summary>Gap between two footprints taken as capsules along their forward axes (0 when they touch).</summary>
    private static float Clearance(Transform a, float aHalfLength, float aHalfWidth, Transform b, float bHalfLength, float bHalfWidth)
    {
        var best = float.MaxValue;
        // The rounded ends take up half a width at either end, so the axis is shorter than the
        // body: 2.1 - 0.9 = 1.2 m each way for a car.
        var sa = aHalfLength - aHalfWidth;
        var sb = bHalfLength - bHalfWidth;
        // Compares 13 points on one axis with 13 on the other. Two cars in line with centres 5 m
        // apart have nearest axis points 2.6 m apart; less 0.9 twice, that leaves 0.8 m, the same
        // as 5 - 2 × 2.1.
        for (var i = -6; i <= 6; i++)
        {
            var pa = Flat(a.Position + (a.Forward * (sa * i / 6f)));
            for (var k = -6; k <= 6; k++)
            {
                var pb = Flat(b.Position + (b.Forward * (sb * k / 6f)));
                best = MathF.Min(best, Vector3.Distance(pa, pb));
            }
        }

        return MathF.Max(0f, best - aHalfWidth - bHalfWidth);
    }

    /// <summary>
    /// Drops the height, so that a kerb or a body's resting height doesn't add to a distance along
    /// the ground.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>How far a car is from the middle of its right-hand lane, on a stretch (junction boxes do not count).</summary>
    private static float LaneError(TrafficCar car)
    {
        var p = car.Transform.Position;
        foreach (var x in TownLayout.Streets)
        {
            foreach (var z in TownLayout.Streets)
            {
                // Cars leave their lane to turn, so within 3 m around the box of any crossing of
                // two streets the error counts as 0.
                if (MathF.Abs(p.X - x) < TrafficNetwork.BoxHalf + 3f && MathF.Abs(p.Z - z) < TrafficNetwork.BoxHalf + 3f)
                {
                    return 0f;
                }
            }
        }

        var right = TrafficNetwork.Right(car.Direction);
        foreach (var s in TownLayout.Streets)
        {
            var alongZ = car.Direction is 0 or 2;
            var off = alongZ ? p.X - s : p.Z - s;
            // Picks the street whose carriageway the car is on, by its offset from the centre line
            // across the driving direction.
            if (MathF.Abs(off) <= TownLayout.RoadHalf)
            {
                // Positive on the car's right-hand side. A car 0.5 m outside its lane gives Lane +
                // 0.5 and an error of 0.5; one in the middle of the oncoming lane gives -Lane and
                // an error of twice Lane.
                var signed = alongZ ? off * right.X : off * right.Z;
                return MathF.Abs(signed - TrafficNetwork.Lane);
            }
        }

        // On no street there is no lane to measure from; the ten-minute test checks for leaving
        // the streets separately, with OnStreets.
        return 0f;
    }

    /// <summary>Shortest distance between the two cars' long axes (front to rear wheel arches).</summary>
    private static float SpineDistance(Transform a, Transform b)
    {
        var best = float.MaxValue;
        for (var i = -4; i <= 4; i++)
        {
            // Nine points from -1.2 m to 1.2 m, the same axis Clearance uses for a car, but with
            // no width taken off.
            var pa = Flat(a.Position + (a.Forward * (i * 0.3f)));
            for (var j = -4; j <= 4; j++)
            {
                var pb = Flat(b.Position + (b.Forward * (j * 0.3f)));
                best = MathF.Min(best, Vector3.Distance(pa, pb));
            }
        }

        return best;
    }
}
