using System.Numerics;
using Hookline.Content.Navigation;
using Hookline.Content.Scenes;
using Hookline.Content.Town;

namespace Hookline.Game.Tests.Driving;

/// <summary>Routes on the town's street grid: along streets only, and the shortest way there is.</summary>
public sealed class StreetGridTests
{
    private static readonly Vector3 GarageMarker = new(GarageBuilder.DoorX - 4f, 0f, 0f);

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
