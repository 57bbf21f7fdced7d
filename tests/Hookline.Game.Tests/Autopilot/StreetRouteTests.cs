/*
 * Checks the waypoints that StreetRoute.Plan returns for drives between the garage yard, the
 * breakdown sites and two points across town. Each test puts its starting point in front of the
 * planned route, so that the first leg is checked as well. AssertOnStreets then samples every leg
 * and asks Drivable about each point, before the test looks at how the route arrives or turns.
 */
using System.Numerics;
using Hookline.Autopilot;
using Hookline.Content.Scenes;
using Hookline.Content.Town;

namespace Hookline.Game.Tests.Autopilot;

/// <summary>Routes keep to the streets (and the garage yard), turn at crossings and arrive the way asked.</summary>
public sealed class StreetRouteTests
{
    private static readonly Vector3 YardStart = GarageBuilder.TruckStart;

    /// <summary>
    /// Taken from the job sites themselves, so a site added there is tested without a change here.
    /// </summary>
    public static TheoryData<int> Jobs() => [.. GamePlayJobs.Sites.Select(s => s.Number)];

    private static bool Drivable(Vector3 p)
    {
        // Allows half a metre beyond the road's edge. The outer limit relies on the last street
        // being the outermost and on the town being symmetrical about the origin.
        var half = TownLayout.RoadHalf + 0.5f;
        var lim = TownLayout.Streets[^1] + half;
        if (MathF.Abs(p.X) > lim || MathF.Abs(p.Z) > lim)
        {
            return false;
        }

        if (TownLayout.Streets.Any(s => MathF.Abs(p.X - s) <= half || MathF.Abs(p.Z - s) <= half))
        {
            return true;
        }

        // The garage yard, open to the west street, and the way in through the door.
        return (p.X > 25f && p.X < GarageBuilder.DoorX && MathF.Abs(p.Z) < 16.5f) || (p.X >= GarageBuilder.DoorX && p.X < GarageBuilder.BackX && MathF.Abs(p.Z) < GarageBuilder.DoorHalfWidth);
    }

    private static void AssertOnStreets(List<Vector3> route)
    {
        for (var i = 1; i < route.Count; i++)
        {
            var a = route[i - 1];
            var b = route[i];
            // Cuts the leg into pieces of one to under two metres: 7.6 m gives 7 steps of about
            // 1.09 m. The minimum of 1 avoids dividing by zero when two waypoints lie less than a
            // metre apart.
            var steps = Math.Max(1, (int)Vector3.Distance(a, b));
            for (var k = 0; k <= steps; k++)
            {
                var p = Vector3.Lerp(a, b, k / (float)steps);
                Assert.True(Drivable(p), $"the route leaves the streets at {p} (between waypoints {i - 1} and {i}: {a} → {b})");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Jobs))]
    public void From_the_yard_to_each_breakdown_the_route_keeps_to_the_streets_and_arrives_the_cars_way(int number)
    {
        var site = GamePlayJobs.Sites.Single(s => s.Number == number);
        var heading = TownLayout.Direction(site.Car.Heading);
        var car = TownLayout.AtKerb(site.Car.Street, site.Car.Heading, site.Car.Along);
        // Where the driver heads first: behind the car, wide of it; some of these lie in a crossing.
        var stop = car - (heading * 13f) + (Vector3.Cross(Vector3.UnitY, heading) * 3.6f);
        var route = StreetRoute.Plan(YardStart, TownLayout.Direction(Heading.West), stop, heading);
        route.Insert(0, YardStart with { Y = 0f });

        AssertOnStreets(route);
        Assert.Equal(stop with { Y = 0f }, route[^1]);
        // A dot product above 0.9 lets the last leg deviate from the car's heading by at most
        // about 26 degrees.
        var last = Vector3.Normalize(route[^1] - route[^2]);
        Assert.True(Vector3.Dot(last, heading) > 0.9f, $"the last stretch runs {last}, not {heading}");
    }

    [Theory]
    [MemberData(nameof(Jobs))]
    public void From_each_breakdown_the_tow_to_the_garage_enters_through_the_door(int number)
    {
        var site = GamePlayJobs.Sites.Single(s => s.Number == number);
        var heading = TownLayout.Direction(site.Car.Heading);
        var car = TownLayout.AtKerb(site.Car.Street, site.Car.Heading, site.Car.Along);
        var from = car + (heading * 18f);
        // No arrival heading is passed to Plan for this point, so the straight approach checked
        // below has to come from the route itself.
        var drop = GarageBuilder.DropOffCentre with { Y = 0f };
        var route = StreetRoute.Plan(from, heading, drop);
        route.Insert(0, from);

        AssertOnStreets(route);
        Assert.Equal(drop, route[^1]);

        // Straight at the door for the last stretch, so the towed car follows through it.
        var k = route.Count - 1;
        // Walks back from the drop-off while the waypoints stay within half a metre of the door's
        // centre line at Z = 0. With Z values of 60, 0, 0 it stops at index 1, where the straight
        // stretch begins.
        while (k > 0 && MathF.Abs(route[k - 1].Z) < 0.5f)
        {
            k--;
        }

        Assert.True(route[k].X <= GarageBuilder.DoorX - 10f, $"the straight stretch into the garage starts only at {route[k]}");
    }

    [Fact]
    public void Crossing_the_town_turns_only_at_crossings_and_never_doubles_back_on_a_street()
    {
        var from = new Vector3(-75f + StreetRoute.Lane, 0f, 60f);
        var to = new Vector3(75f + 4.2f, 0f, -50f);
        var route = StreetRoute.Plan(from, -Vector3.UnitZ, to, -Vector3.UnitZ);
        route.Insert(0, from);
        AssertOnStreets(route);
        for (var i = 2; i < route.Count; i++)
        {
            // A right-angled turn gives a dot product of 0 and passes, while turning back gives -1
            // and fails. Two equal waypoints in a row fail too, because normalising a zero vector
            // gives NaN and the comparison is then false.
            var d1 = Vector3.Normalize(route[i - 1] - route[i - 2]);
            var d2 = Vector3.Normalize(route[i] - route[i - 1]);
            Assert.True(Vector3.Dot(d1, d2) > -0.5f, $"the route turns back at waypoint {i - 1} ({route[i - 1]})");
        }
    }
}
