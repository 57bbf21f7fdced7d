using System.Numerics;
using Hookline.Content.Scenes;
using Hookline.Content.Town;
using Hookline.Content.Town.Traffic;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Xunit.Abstractions;

namespace Hookline.Game.Tests.Town;

/// <summary>The town's traffic on its own in the real gameplay scene, seeded, at 60 Hz with real physics.</summary>
public sealed class TrafficTests : ContentTestBase
{
    private readonly ITestOutputHelper _out;

    public TrafficTests(ITestOutputHelper output) => _out = output;

    private static TownTraffic Traffic => TownTraffic.Instance ?? throw new InvalidOperationException("No traffic.");

    private void StartTown(int? cars = null)
    {
        TownSettings.OverrideTraffic(cars);
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Tutorial = false;
        BRX_SaveSystem.SaveProgress();
        SceneManager.LoadScene(GamePlayScene.Name);
        Step(2);
    }

    [Fact]
    public void Ten_minutes_of_traffic_keep_lanes_and_distance_and_never_stand_still()
    {
        StartTown();
        var cars = Traffic.Cars.ToList();
        Assert.True(cars.Count >= 12, $"{cars.Count} cars");
        var marks = cars.Select(c => Flat(c.Transform.Position)).ToArray();
        var covered = new float[cars.Count];
        var worstLane = 0f;
        var closest = float.MaxValue;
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
                for (var m = k + 1; m < cars.Count; m++)
                {
                    closest = MathF.Min(closest, SpineDistance(cars[k].Transform, cars[m].Transform));
                }
            }

            if (second % 60 == 0)
            {
                for (var k = 0; k < cars.Count; k++)
                {
                    Assert.True(covered[k] > 40f, $"{cars[k].Name} covered {covered[k]:F0} m in minute {second / 60} (waiting: {cars[k].Waiting})");
                    covered[k] = 0f;
                }
            }
        }

        _out.WriteLine($"worst lane error {worstLane:F2} m, closest spines {closest:F2} m, recoveries {cars.Sum(c => c.Recoveries)}, junction waits {cars.Sum(c => c.JunctionWait):F0} s");
        Assert.True(worstLane < 1.2f, $"a car strayed {worstLane:F2} m from its lane");
        Assert.True(closest > CarWidth, $"two cars came within {closest:F2} m (spine to spine): they touched");
        Assert.All(cars, c => Assert.True(c.Recoveries == 0, $"{c.Name} was put back {c.Recoveries} times, last: {c.LastRecovery}"));
    }

    private const float CarWidth = 1.8f;

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>How far a car is from the middle of its right-hand lane, on a stretch (junction boxes do not count).</summary>
    private static float LaneError(TrafficCar car)
    {
        var p = car.Transform.Position;
        foreach (var x in TownLayout.Streets)
        {
            foreach (var z in TownLayout.Streets)
            {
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
            if (MathF.Abs(off) <= TownLayout.RoadHalf)
            {
                var signed = alongZ ? off * right.X : off * right.Z;
                return MathF.Abs(signed - TrafficNetwork.Lane);
            }
        }

        return 0f;
    }

    /// <summary>Shortest distance between the two cars' long axes (front to rear wheel arches).</summary>
    private static float SpineDistance(Transform a, Transform b)
    {
        var best = float.MaxValue;
        for (var i = -4; i <= 4; i++)
        {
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
