using System.Numerics;
using Hookline.Content.Art;
using Hookline.Content.Players;
using Hookline.Content.Scenes;
using Hookline.Content.Vehicles;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Driving;

/// <summary>
/// The cash upgrades felt through the real physics: the first truck as built for a job, with the
/// upgrades of the save, on a wide flat field, driven through the same inputs a player's keys set.
/// </summary>
public sealed class UpgradeHandlingTests : EngineTestBase
{
    private TowTruckBuilder.Truck _truck = null!;
    private TruckTrailer? _car;

    private static ManualVehicleInput Drive => (ManualVehicleInput)PlatformInput.Vehicle;

    private VehicleController Controller => _truck.Controller;

    private float Kmh => Controller.ForwardSpeed * 3.6f;

    /// <summary>A fresh engine whose save holds <paramref name="upgrade"/> at <paramref name="level"/>; the player in the truck.</summary>
    private void Build(string upgrade, int level, bool withCar = false)
    {
        RestartEngine();
        _car = null;
        SaveData.Instance = new SaveData();
        SaveData.Instance.SetUpgradeLevel(upgrade, level);
        Screen.SetSize(1920, 1080);
        var palette = new Palette();
        EnterExitManager companion;
        using (EngineCore.DeferAwake())
        {
            SandboxScene.Box(null, "Field", new Vector3(0f, -0.5f, -400f), new Vector3(1000f, 1f, 1000f));
            _truck = TowTruckBuilder.Build(palette, new Vector3(0f, 0.05f, 0f), 0f, new RenderTexture(64, 36), TowTrucks.All[0]);
            if (withCar)
            {
                var car = CarTemplates.BuildBroken(palette, new CarTemplates.BrokenCar("Broken", 0, CarModels.Style.Sedan, CarTemplates.Faults.Engine, Smoking: false));
                car.Transform.Position = new Vector3(0f, 0.05f, TowTruckBuilder.RearZ + 2.1f + 2.16f);
                _car = car.GetComponent<TruckTrailer>();
            }

            companion = new GameObject("Companion").AddComponent<EnterExitManager>();
            companion.Player = SandboxScene.BuildWalker(new Vector3(-4f, 0f, -2f), 0f);
            new GameObject("Chase Camera").AddComponent<VehicleChaseCamera>();
        }

        StepSeconds(1f);
        _car?.TurnOnDetector();
        Assert.True(companion.GetIn(_truck.Enter), "got in");
        Step(2);
    }

    /// <summary>Seconds from a standstill to 50 km/h, and the top speed, at full throttle.</summary>
    private (float To50, float Top) Accelerate(int engine)
    {
        Build(FleetUpgrades.Engine, engine);
        Drive.Throttle = 1f;
        var start = (float)Time.GameTime;
        StepUntil(() => Kmh >= 50f, "50 km/h", 60 * 30);
        var to50 = (float)Time.GameTime - start;
        StepSeconds(25f);
        return (to50, Kmh);
    }

    [Fact]
    public void A_better_engine_reaches_50_kmh_sooner_and_goes_faster()
    {
        var factory = Accelerate(0);
        var best = Accelerate(FleetUpgrades.Prices.Length);

        Assert.True(best.To50 < factory.To50 * 0.85f, $"50 km/h after {best.To50:F2} s upgraded, {factory.To50:F2} s from the factory");
        Assert.True(best.Top > factory.Top + 10f, $"top speed {best.Top:F1} km/h upgraded, {factory.Top:F1} km/h from the factory");
    }

    /// <summary>Radius of the circle driven at <paramref name="kmh"/> with the wheel turned fully right, once settled.</summary>
    private float TurnRadius(int tyres, float kmh)
    {
        Build(FleetUpgrades.Tyres, tyres);
        Drive.Throttle = 1f;
        StepUntil(() => Kmh >= kmh, "the turn's speed", 60 * 30);
        Drive.Steer = 1f;
        var yaw = 0f;
        var speed = 0f;
        var frames = 0;
        for (var i = 0; i < 60 * 8; i++)
        {
            // Holds the speed as a player on the throttle does.
            Drive.Throttle = Kmh < kmh ? 1f : 0f;
            Step();
            if (i >= 60 * 3)
            {
                yaw += MathF.Abs(Controller.Rigidbody!.AngularVelocity.Y);
                speed += Controller.Rigidbody.Velocity.Length();
                frames++;
            }
        }

        Assert.True(Vector3.Dot(_truck.Root.Transform.Up, Vector3.UnitY) > 0.9f, "still on its wheels");
        return speed / MathF.Max(1e-3f, yaw);
    }

    [Fact]
    public void Better_tyres_hold_a_tighter_turn_at_the_same_speed()
    {
        var factory = TurnRadius(0, 45f);
        var best = TurnRadius(FleetUpgrades.Prices.Length, 45f);
        Assert.True(best < factory * 0.93f, $"turn radius at 45 km/h: {best:F1} m upgraded, {factory:F1} m from the factory");
    }

    /// <summary>Seconds from the hook pressed to the car on the tow joint.</summary>
    private float Hook(int crane)
    {
        Build(FleetUpgrades.Crane, crane, withCar: true);
        StepUntil(() => _truck.Hook.AttachedTrailer is not null, "the hook ray to find the car", 60);
        var car = _truck.Hook.AttachedTrailer!;
        var start = (float)Time.GameTime;
        _truck.Hook.AttachDetachTrailer();
        StepUntil(() => car.attached, "the car on the hook", 120);
        return (float)Time.GameTime - start;
    }

    [Fact]
    public void A_faster_crane_hooks_the_car_sooner()
    {
        var factory = Hook(0);
        var best = Hook(FleetUpgrades.Prices.Length);
        Assert.True(best < factory - 0.15f, $"hooked after {best:F2} s upgraded, {factory:F2} s from the factory");
    }
}
