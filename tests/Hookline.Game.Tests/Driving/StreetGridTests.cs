using System.Numerics;
using Hookline.Content.Navigation;
using Hookline.Content.Scenes;
using Hookline.Content.Town;

namespace Hookline.Game.Tests.Driving;

/// <summary>
/// Routes on the town's street grid: along streets only, and the shortest way there is on foot;
/// driving, on the way the vehicle faces, round a block rather than turning in the street, and
/// into the lane of a place by the kerb; and the lane the chevrons lie in.
/// </summary>
public sealed class StreetGridTests
{
    private static readonly Vector3 GarageMarker = new(GarageBuilder.DoorX - 4f, 0f, 0f);

    /// <summary>The truck with a car on its hook: just ahead of the car's nose, facing the way the car faces.</summary>
    public static TheoryData<int, Vector3, Vector3> TowsHome()
    {
        var data = new TheoryData<int, Vector3, Vector3>();
        foreach (var s in GamePlayJobs.Sites.Where(s => s.Type == Hookline.Game.Jobs.Job.JobType.TakeBack))
        {
            var heading = TownLayout.Direction(s.Car.Heading);
            data.Add(s.Number, TownLayout.AtKerb(s.Car.Street, s.Car.Heading, s.Car.Along) + (heading * 6.5f), heading);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(TowsHome))]
    public void The_way_home_from_a_hooked_car_goes_on_ahead_and_loops_round_a_block_rather_than_turn_in_the_street(int job, Vector3 truck, Vector3 heading)
    {
        var route = new List<Vector3>();
        StreetGrid.Town.Plan(truck, heading, GarageMarker, route);
        var legs = Legs(route);

        Assert.True(Vector3.Dot(legs[0], heading) > 0.9f, $"job {job}: the way home starts {legs[0]}, the truck faces {heading}");
        for (var k = 0; k + 1 < legs.Count; k++)
        {
            Assert.True(Vector3.Dot(legs[k], legs[k + 1]) > -0.5f, $"job {job}: a U-turn between {route[k + 1]} and {route[k + 3]}");
        }

        // A loop round the block is longer than turning, but never by more than a block's round.
        var onFoot = StreetGrid.Town.Plan(truck, GarageMarker, []);
        Assert.InRange(StreetGrid.Town.Plan(truck, heading, GarageMarker, []), onFoot, onFoot + (4f * 50f));
    }

    [Theory]
    [MemberData(nameof(Trips))]
    public void Driving_to_a_place_by_the_kerb_arrives_in_the_lane_on_its_side(string trip, Vector3 from, Vector3 to)
    {
        var route = new List<Vector3>();
        StreetGrid.Town.Plan(from, -Vector3.UnitX, to, route);
        var along = Legs(route)[^2];
        var aside = route[^1] - route[^2];
        if (aside.Length() > TownLayout.RoadHalf + TownLayout.PavementWidth)
        {
            // The garage lies off the streets: any way into its yard will do.
            return;
        }

        var right = new Vector3(-along.Z, 0f, along.X);
        Assert.True(Vector3.Dot(aside, right) > 0f, $"{trip}: the place at {to} is on the far side of the last leg {along}");
    }

    [Theory]
    [MemberData(nameof(Trips))]
    public void The_chevrons_lane_stays_on_the_carriageway_clear_of_the_kerb_corners_and_in_the_right_hand_lane(string trip, Vector3 from, Vector3 to)
    {
        var route = new List<Vector3>();
        StreetGrid.Town.Plan(from, -Vector3.UnitX, to, route);
        var lane = new List<Vector3>();
        LanePath.Build(route, 1, route.Count - 2, 1.6f, lane);
        Assert.True(lane.Count >= 2, trip);
        var truckHalf = Hookline.Content.Vehicles.TowTruckBuilder.HullSize.X * 0.5f;
        for (var k = 0; k + 1 < lane.Count; k++)
        {
            for (var t = 0f; t <= 1f; t += 0.25f)
            {
                var p = Vector3.Lerp(lane[k], lane[k + 1], t);
                Assert.True(Hookline.Content.Town.Traffic.TrafficNetwork.OnStreets(p), $"{trip}: the lane leaves the carriageway at {p}");
                foreach (var x in TownLayout.Streets)
                {
                    foreach (var z in TownLayout.Streets)
                    {
                        foreach (var (dx, dz) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
                        {
                            var corner = new Vector3(x + (dx * TownLayout.RoadHalf), 0f, z + (dz * TownLayout.RoadHalf));
                            if (MathF.Abs(corner.X) < TownLayout.TownHalf && MathF.Abs(corner.Z) < TownLayout.TownHalf)
                            {
                                Assert.True(Vector3.Distance(p, corner) > truckHalf, $"{trip}: the lane at {p} passes over the kerb corner {corner}");
                            }
                        }
                    }
                }
            }
        }

        // On a straight stretch the lane runs 1.6 m right of the centre line.
        var mid = Vector3.Lerp(route[1], route[2], 0.5f);
        var leg = Vector3.Normalize(route[2] - route[1]);
        if (Vector3.Distance(route[1], route[2]) > 30f)
        {
            var off = StreetGrid.DistanceToPolyline(lane, mid + (new Vector3(-leg.Z, 0f, leg.X) * 1.6f), 0, out _);
            Assert.True(off < 0.05f, $"{trip}: the lane passes {off:F2} m from 1.6 m right of the first stretch's middle");
        }
    }

    /// <summary>The unit directions of the route's legs along the streets (from where it joins them to where it leaves them).</summary>
    private static List<Vector3> Legs(List<Vector3> route)
    {
        var legs = new List<Vector3>();
        for (var k = 1; k + 1 < route.Count; k++)
        {
            var d = route[k + 1] - route[k];
            if (d.Length() > 0.5f)
            {
                legs.Add(Vector3.Normalize(d));
            }
        }

        return legs;
    }

    public static TheoryData<string, Vector3, Vector3> Trips()
    {
        var data = new TheoryData<string, Vector3, Vector3>();
        foreach (var s in GamePlayJobs.Sites)
        {
            var car = TownLayout.AtKerb(s.Car.Street, s.Car.Heading, s.Car.Along);
            data.Add("yard to job " + s.Number, GarageBuilder.TruckStart with { Y = 0f }, car);
            data.Add("job " + s.Number + " to the garage", car, GarageMarker);
            if (s.Destination is { } d)
            {
                data.Add("garage to customer " + s.Number, GarageMarker, TownLayout.AtKerb(d.Street, d.Heading, d.Along));
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Trips))]
    public void The_route_keeps_to_the_streets_and_is_the_shortest_on_the_grid(string trip, Vector3 from, Vector3 to)
    {
        var grid = StreetGrid.Town;
        var route = new List<Vector3>();
        var length = grid.Plan(from, to, route);

        Assert.True(route.Count >= 3, trip + ": a route of " + route.Count + " points");
        Assert.Equal(from, route[0]);
        Assert.Equal(to, route[^1]);

        // Between joining the streets and leaving them, every leg runs along one street.
        for (var k = 1; k + 2 < route.Count; k++)
        {
            Assert.True(OnOneStreet(route[k], route[k + 1]), $"{trip}: leg {route[k]} → {route[k + 1]} leaves the streets");
        }

        var along = 0f;
        for (var k = 1; k + 2 < route.Count; k++)
        {
            along += Vector3.Distance(route[k], route[k + 1]);
        }

        Assert.Equal(along, length, 2);
        Assert.Equal(Shortest(grid, from, to), length, 2);
    }

    [Fact]
    public void The_yard_joins_the_streets_only_at_its_gate_on_the_west_street()
    {
        var join = StreetGrid.Town.JoinOf(new Vector3(60f, 0f, 15f));
        Assert.Equal(TownLayout.Streets[TownLayout.GarageBlock.I], join.Point.X, 3);
    }

    /// <summary>
    /// On a complete grid the way between two crossings is their Manhattan distance, so the
    /// shortest route is the best of leaving by either end of the start's stretch and arriving
    /// by either end of the goal's, or straight along a shared stretch.
    /// </summary>
    private static float Shortest(StreetGrid grid, Vector3 from, Vector3 to)
    {
        var s = grid.JoinOf(from);
        var g = grid.JoinOf(to);
        var best = float.MaxValue;
        foreach (var a in new[] { s.A, s.B })
        {
            foreach (var b in new[] { g.A, g.B })
            {
                var pa = grid.NodePosition(a);
                var pb = grid.NodePosition(b);
                var manhattan = MathF.Abs(pa.X - pb.X) + MathF.Abs(pa.Z - pb.Z);
                best = MathF.Min(best, Vector3.Distance(s.Point, pa) + manhattan + Vector3.Distance(pb, g.Point));
            }
        }

        var shared = (s.A == g.A && s.B == g.B) || (s.A == g.B && s.B == g.A);
        return shared ? MathF.Min(best, Vector3.Distance(s.Point, g.Point)) : best;
    }

    private static bool OnOneStreet(Vector3 a, Vector3 b)
    {
        foreach (var s in TownLayout.Streets)
        {
            if ((MathF.Abs(a.X - s) < 0.01f && MathF.Abs(b.X - s) < 0.01f) || (MathF.Abs(a.Z - s) < 0.01f && MathF.Abs(b.Z - s) < 0.01f))
            {
                return true;
            }
        }

        return false;
    }
}
