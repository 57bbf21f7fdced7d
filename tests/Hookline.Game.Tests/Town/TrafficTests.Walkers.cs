using System.Numerics;
using Hookline.Content.Town;
using Hookline.Content.Town.Damage;
using Hookline.Content.Town.Traffic;
using Hookline.Content.Town.Walkers;
using Hookline.Engine;

namespace Hookline.Game.Tests.Town;

/// <summary>Walkers against the player's truck: knocks, getting up, dodging on a crossing.</summary>
public sealed partial class TrafficTests
{
    private static int NodeAt(float x, float z) =>
        WalkerNetwork.Town.Nodes.FindIndex(n => MathF.Abs(n.X - x) < 0.1f && MathF.Abs(n.Z - z) < 0.1f);

    /// <summary>The lone walker put on the crossing between two kerb nodes, a share of the way over.</summary>
    private static TownWalker WalkerOnCrossing(Vector3 from, Vector3 to, float share)
    {
        var walker = Traffic.Walkers.Single();
        walker.Place(NodeAt(from.X, from.Z), share, NodeAt(to.X, to.Z));
        Assert.True(walker.IsCrossing, "the walker is not on the crossing");
        return walker;
    }

    private static float Points(DamageKind kind) => (JobDamage.Instance ?? throw new InvalidOperationException("No damage meter.")).ByKind[(int)kind];

    [Fact]
    public void A_truck_reversing_at_walking_pace_onto_a_walker_knocks_them_once_at_a_small_cost_and_they_get_up_clear_of_it()
    {
        StartTown(cars: 0, walkers: 1);
        AcceptTheJob();

        // The crossing over the west street at its north-west junction; the walker stands in the south-bound lane.
        var west = new Vector3(-32f, 0f, 68f);
        var east = new Vector3(-18f, 0f, 68f);
        var walker = WalkerOnCrossing(west, east, (TownLayout.Streets[1] - TrafficNetwork.Lane - west.X) / (east.X - west.X));
        walker.Pace = 0.2f;

        // The truck faces north with its tail just short of them and backs over the crossing at 1.2 m/s.
        var truck = Truck;
        ParkTruck(new Vector3(TownLayout.Streets[1] - TrafficNetwork.Lane, 0.6f, west.Z - 3.9f), Heading.North);
        var before = Points(DamageKind.Walker);
        var inside = 0;
        for (var i = 0; i < 60 * 8; i++)
        {
            truck.Velocity = new Vector3(0f, truck.Velocity.Y, 1.2f);
            Step();
            var rel = Vector3.Transform(walker.Transform.Position - truck.Transform.Position, Quaternion.Inverse(truck.Transform.Rotation));
            inside += !walker.IsDown && MathF.Abs(rel.X) < 1.3f && MathF.Abs(rel.Z) < 3.6f ? 1 : 0;
        }

        var cost = Points(DamageKind.Walker) - before;
        _out.WriteLine($"stumbles {walker.Stumbles}, cost {cost:F0}, {walker.LastKnock}");
        Assert.InRange(walker.Stumbles, 1, 1);
        Assert.InRange(cost, 1f, 50f);
        Assert.True(inside < 3, $"the walker stood inside the truck's outline for {inside} frames");
        Assert.True(WalkerNetwork.OnFoot(walker.Transform.Position), $"the walker got up off the pavements at {walker.Transform.Position}");
    }

    [Fact]
    public void A_walker_on_a_crossing_dodges_a_truck_back_to_the_kerb_and_waits_there_till_it_is_by()
    {
        StartTown(cars: 0, walkers: 1);

        // Two metres out from the east kerb of the crossing north of the junction, heading west over the north-bound lane.
        var east = new Vector3(-18f, 0f, -32f);
        var west = new Vector3(-32f, 0f, -32f);
        var walker = WalkerOnCrossing(east, west, 2f / 14f);

        // The truck comes up the north-bound lane at 5 m/s.
        var truck = Truck;
        var lane = TownLayout.Streets[1] + TrafficNetwork.Lane;
        ParkTruck(new Vector3(lane, 0.6f, -8f), Heading.North);
        var wasOut = false;
        for (var i = 0; i < 60 * 8 && truck.Transform.Position.Z > -45f; i++)
        {
            truck.Velocity = new Vector3(0f, truck.Velocity.Y, -5f);
            Step();

            // Out in the road on the truck's side, once it is near.
            var p = walker.Transform.Position;
            wasOut |= MathF.Abs(truck.Transform.Position.Z - east.Z) < 8f && p.X < TownLayout.Streets[1] + TownLayout.RoadHalf - 0.2f;
        }

        _out.WriteLine($"walker at {walker.Transform.Position}, stumbles {walker.Stumbles}");
        Assert.Equal(0, walker.Stumbles);
        Assert.False(wasOut, "the walker stood in the road beside the truck as it went over the crossing");
    }

    [Fact]
    public void A_walker_at_the_inside_corner_of_a_tight_turn_steps_out_of_the_way_the_truck_turns_not_into_it()
    {
        StartTown(cars: 0, walkers: 1);

        // Crossing the street east of a junction northwards, in the west-bound lane.
        var corner = new Vector3(-18f, 0f, -32f);
        var walker = WalkerOnCrossing(new Vector3(-18f, 0f, -18f), corner, 0.7f);
        walker.Pace = 0f;

        // The truck comes west at 6 m/s close to the kerb and turns right tight round that corner, over its pavement.
        var truck = Truck;
        var centre = new Vector3(-14f, 0f, -35f);
        const float R = 5.5f, V = 6f;
        var x = centre.X + 10f;
        var angle = 0f;
        for (var i = 0; i < 60 * 4 && angle < MathF.PI * 0.5f; i++)
        {
            var dt = 1f / 60f;
            var turning = x <= centre.X;
            if (turning)
            {
                angle += V / R * dt;
            }
            else
            {
                x -= V * dt;
            }

            var at = turning ? centre + new Vector3(-MathF.Sin(angle) * R, 0.6f, MathF.Cos(angle) * R) : new Vector3(x, 0.6f, centre.Z + R);
            var yaw = TownLayout.Yaw(Heading.West) - (angle * MathUtil.Rad2Deg);
            truck.Teleport(at, MathUtil.FromEuler(0f, yaw, 0f));
            var dir = new Vector3(-MathF.Cos(angle), 0f, -MathF.Sin(angle));
            truck.Velocity = dir * V;
            truck.AngularVelocity = new Vector3(0f, turning ? -V / R : 0f, 0f);
            Step();
        }

        _out.WriteLine($"walker at {walker.Transform.Position}, stumbles {walker.Stumbles} {walker.LastKnock}");
        Assert.Equal(0, walker.Stumbles);
    }

    [Fact]
    public void A_car_face_to_face_with_the_player_edging_over_the_middle_of_the_road_does_not_stand_there_for_good()
    {
        // The east-bound car meets the truck nosing west half over the middle line, as a player
        // edging past does: on and off the throttle, a quarter of a second at a time, until close.
        StartTown(cars: 1, walkers: 1);
        var car = Traffic.Cars.Single();
        car.Place(0, 1, 1, 0.2f);
        var truck = Truck;
        truck.Teleport(new Vector3(-33f, 0.6f, TownLayout.Streets[1] - 0.2f), MathUtil.FromEuler(0f, TownLayout.Yaw(Heading.West) + 20f, 0f));
        truck.Velocity = Vector3.Zero;
        Step(45);
        var ahead = truck.Transform.Forward with { Y = 0f };
        ahead = Vector3.Normalize(ahead);
        var closest = float.MaxValue;
        var frames = 0;
        var startX = car.Transform.Position.X;
        while (car.Passes == 0 && car.TurnArounds == 0 && car.Transform.Position.X < truck.Transform.Position.X + 4f)
        {
            var gap = Clearance(car.Transform, 2.1f, 0.9f, truck.Transform, 3.6f, 1.3f);
            closest = MathF.Min(closest, gap);
            var pulse = frames % 45 < 15 && gap > 1.2f;
            truck.Velocity = (ahead * (pulse ? 0.8f : 0f)) with { Y = truck.Velocity.Y };
            Step();
            if (frames % 60 == 0)
            {
                _out.WriteLine($"{frames / 60}: car {Flat(car.Transform.Position)} v {car.SpeedMs:F1} {car.Waiting} {car.WaitingFor} held {car.HeldByStill:F1}, gap {gap:F2}");
            }

            Assert.True(++frames < 60 * 40, $"the car stood face to face with the truck for 40 s: {Flat(car.Transform.Position)} {car.Waiting} {car.WaitingFor}, truck {Flat(truck.Transform.Position)}, gap {gap:F2} m");
        }

        _out.WriteLine($"the car got by after {frames / 60f:F1} s from {startX:F0}, closest {closest:F2} m, passes {car.Passes}, turned {car.TurnArounds}");
        Assert.True(closest > 0.2f, $"the car came within {closest:F2} m of the truck");
        Assert.Equal(0, car.Recoveries);
    }

    public static TheoryData<float, float, float> WalkerKnocks => new()
    {
        // m/s, least and most points: a nudge at walking pace is a percent or two, driving speeds as before.
        { 1f, 5f, 20f },
        { 2f, 30f, 70f },
        { 5f, 500f, 500f },
        { 10f, 800f, 800f },
        { float.NaN, 500f, 500f },
    };

    [Theory]
    [MemberData(nameof(WalkerKnocks))]
    public void A_walker_knock_costs_by_its_speed(float speed, float least, float most) =>
        Assert.InRange(JobDamage.WalkerHitPoints(speed), least, most);
}
