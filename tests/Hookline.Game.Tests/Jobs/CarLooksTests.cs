/*
 * Builds broken cars and the cone marker from the scene's own templates and measures them, without
 * loading the scene. EngineJobs picks the sites for both theories, and BrokenCar puts each car at
 * the origin. One step is run before bounds, directions or smoke are read.
 */
using System.Numerics;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Jobs;
using F = Hookline.Content.Vehicles.CarTemplates.Faults;

namespace Hookline.Game.Tests.Jobs;

/// <summary>What a player saw wrong at a broken car: a part through the closed hood, an upside-down marker, smoke after the repair.</summary>
public sealed class CarLooksTests : ContentTestBase
{
    public static TheoryData<int> EngineJobs()
    {
        // Faults are flags, so a site is taken when the engine bit is set, whatever else is broken
        // there.
        var data = new TheoryData<int>();
        foreach (var site in GamePlayJobs.Sites.Where(s => (s.Faults & F.Engine) != 0))
        {
            data.Add(site.Number);
        }

        return data;
    }

    /// <summary>
    /// Registers the templates before the load that needs them. The zero position and identity
    /// rotation line the car up with the world axes, so world bounds can be compared axis by axis.
    /// </summary>
    private static GameObject BrokenCar(int number)
    {
        GamePlayScene.RegisterTemplates();
        var car = Resources.Load<GameObject>(GamePlayJobs.BrokenCarPath(number))!;
        car.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        return car;
    }

    /// <summary>
    /// Includes inactive renderers, as a part may be hidden until the repair; a missing or doubled
    /// name throws.
    /// </summary>
    private static Bounds Of(GameObject root, string name) =>
        root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Single(r => r.Name == name).WorldBounds;

    [Theory]
    [MemberData(nameof(EngineJobs))]
    public void The_engine_part_old_and_new_stays_under_the_closed_hood(int job)
    {
        var car = BrokenCar(job);
        Step();
        var hood = Of(car, "Hood Panel");
        var hoodUnderside = hood.Center.Y - hood.Extents.Y;
        foreach (var part in new[] { "Burnt Part", "Burnt Cap", "New Part" })
        {
            var b = Of(car, part);
            Assert.True(b.Center.Y + b.Extents.Y < hoodUnderside, $"job {job}: the {part} reaches {b.Center.Y + b.Extents.Y:0.000} m, the closed hood's underside is at {hoodUnderside:0.000} m");
            // The part's centre offset plus its half size must fit in the hood's half size: 0.2 +
            // 0.1 m fits under 0.5 m.
            Assert.True(MathF.Abs(b.Center.X - hood.Center.X) + b.Extents.X <= hood.Extents.X && MathF.Abs(b.Center.Z - hood.Center.Z) + b.Extents.Z <= hood.Extents.Z, $"job {job}: the {part} lies under the hood");
        }
    }

    [Fact]
    public void Every_cone_of_the_cone_marker_stands_point_up()
    {
        var marker = GamePlayScene.BuildConeMarker(GamePlayScene.SharedPalette);
        Step();
        var cones = marker.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.Mesh?.Primitive == PrimitiveType.Cone).ToList();
        Assert.NotEmpty(cones);
        Assert.All(cones, c => Assert.True(Vector3.Dot(c.Transform.Up, Vector3.UnitY) > 0.99f, $"{c.Name} points {c.Transform.Up}"));
    }

    [Theory]
    [MemberData(nameof(EngineJobs))]
    public void Changing_the_burnt_part_stops_the_smoke(int job)
    {
        var car = BrokenCar(job);
        Step();
        var trailer = car.GetComponent<TruckTrailer>()!;
        // A car without smoke has nothing to stop, so the case ends here.
        if (!trailer.Smoke.IsAlive())
        {
            return;
        }

        // Smoke must be showing first, or its absence after the repair would prove nothing.
        Assert.True(trailer.Smoke.ActiveInHierarchy);
        var part = car.GetComponentsInChildren<CarInteract>(includeInactive: true).Single(p => p.GetPartType() == CarInteract.PartType.Engine);
        part.ActivateToggle(true);
        part.Action();
        Step();
        Assert.False(trailer.Smoke.ActiveInHierarchy);
    }
}
