/*
 * Drives the tow truck through the simulated town and asserts on its speed, position, wheel
 * contacts and damage. Most tests begin with GetIn, which loads the game scene and seats the
 * player; the towing test loads a tour scene instead. The truck is then posed by teleport, given
 * time to settle, and driven through the shared Keys input while the simulation is stepped. Kerb
 * tests get their starting pose from Approach and hold speed with Cruise, and they tell road from
 * pavement by the collider under each wheel.
 */
using System.Numerics;
using Hookline.Content.Scenes;
using Hookline.Content.Town;
using Hookline.Content.Town.Damage;
using Hookline.Content.Vehicles;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Driving;

/// <summary>The truck as a first-time player meets it in the town: standing still, pulling away, kerbs.</summary>
public sealed class HandlingTests : ContentTestBase
{
    /// <summary>
    /// Looked up on every use, so it throws until a scene with a job controller is loaded; Truck
    /// and Body depend on it in turn.
    /// </summary>
    private static TR_GameController Director => TR_GameController.Instance ?? throw new InvalidOperationException("No job director.");

    private static VehicleController Truck => Director.PlayerVehicle!.GetComponent<VehicleController>()!;

    private static Rigidbody Body => Truck.Rigidbody!;

    /// <summary>
    /// Values written here stay in force over the following steps, so a test must zero a pedal or
    /// the steering itself before its next phase.
    /// </summary>
    private static ManualVehicleInput Keys => (ManualVehicleInput)PlatformInput.Vehicle;

    /// <summary>
    /// Reads 0 when there is no damage tracker, so a comparison before and after a manoeuvre works
    /// either way.
    /// </summary>
    private static float Damage => JobDamage.Instance?.Total ?? 0f;

    /// <summary>A quiet town, the first job accepted and the player in the truck where it was parked.</summary>
    private void GetIn()
    {
        // The overrides, screen size and saved tutorial flag are all set before the scene is
        // loaded. InitializeGame has to come before the flag, because SaveData.Instance is used
        // straight after it without a null check.
        TownSettings.OverrideTraffic(0);
        TownSettings.OverrideWalkers(0);
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Tutorial = false;
        BRX_SaveSystem.SaveProgress();
        SceneManager.LoadScene(GamePlayScene.Name);
        Step(2);
        // The button must be both alive and active before the job is accepted, and the job must be
        // running before the player is put in the truck.
        StepUntil(() => Director.AcceptJobBtn.IsAlive() && Director.AcceptJobBtn.GameObject.ActiveInHierarchy, "the offer", 60 * 10);
        StepSeconds(1.5f);
        Director.AcceptJob();
        StepUntil(() => Director.JobRunning, "the job running", 60 * 5);
        Assert.True(EnterExitManager.Instance!.GetIn(Truck.GetComponent<EnterExitVehicle>()!), "got in");
        Step();
    }

    /// <summary>
    /// Puts the truck at rest in a given pose. Clearing both velocities keeps earlier motion from
    /// carrying over, and the two seconds let it settle on its wheels, so callers should measure
    /// from the position afterwards, not from the one passed in. The heading may have any length
    /// except zero.
    /// </summary>
    private void Place(Vector3 at, Vector3 heading)
    {
        Body.Teleport(at, MathUtil.LookRotation(Vector3.Normalize(heading), Vector3.UnitY));
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        StepSeconds(2f);
    }

    /// <summary>
    /// Chooses where the standstill test starts. A value without a case in its switch is measured
    /// where the truck was parked, as Yard is.
    /// </summary>
    public enum Surface
    {
        Street,
        Yard,
        Garage,
    }

    [Theory]
    [InlineData(Surface.Street)]
    [InlineData(Surface.Yard)]
    [InlineData(Surface.Garage)]
    public void A_truck_left_alone_stays_within_5_cm_for_a_minute(Surface surface)
    {
        GetIn();
        switch (surface)
        {
            case Surface.Street:
                Place(new Vector3(TownLayout.Streets[2] + TownLayout.LaneOffset, 0.05f, 40f), TownLayout.Direction(Heading.North));
                break;
            case Surface.Garage:
                Place(GarageBuilder.TrailerSpot, TownLayout.Direction(Heading.West));
                break;
        }

        // The yard is measured from the moment the player got in, as it was parked.
        var parked = Truck.Transform.Position;
        // Keeps the largest of sixty one-second samples, not the final offset, so a truck that
        // creeps away and comes back still fails.
        var furthest = 0f;
        for (var s = 0; s < 60; s++)
        {
            StepSeconds(1f);
            furthest = MathF.Max(furthest, Vector3.Distance(parked, Truck.Transform.Position));
        }

        Assert.True(furthest < 0.05f, $"moved {furthest:F3} m on the {surface}");
        Assert.True(Truck.IsActivePlayerVehicle && Truck.HandbrakeInput == 0f, "held without the handbrake");
    }

    [Fact]
    public void Let_go_it_slows_and_holds_W_pulls_away_forwards_and_S_reverses()
    {
        GetIn();
        var lane = new Vector3(TownLayout.Streets[2] + TownLayout.LaneOffset, 0.05f, 60f);
        Place(lane, TownLayout.Direction(Heading.North));

        // Rolling at a jog with nothing pressed: it slows, stops and stays.
        Body.Velocity = Truck.Transform.Forward * 4f;
        StepSeconds(1f);
        // The lower bound rules out an abrupt stop and the upper one demands a loss of at least
        // 0.4 m/s from the initial 4.
        Assert.InRange(Truck.ForwardSpeed, 0.5f, 3.6f);
        StepUntil(() => Truck.ForwardSpeed < 0.01f, "the truck to stop by itself", 60 * 6);
        var stopped = Truck.Transform.Position;
        StepSeconds(5f);
        Assert.True(Vector3.Distance(stopped, Truck.Transform.Position) < 0.05f, "held once stopped");

        // Knocked backwards, then W: it never goes on rolling back, and drives off forwards.
        Body.Velocity = Truck.Transform.Forward * -1f;
        Keys.Throttle = 1f;
        // Starting at zero means only backward speed is recorded. The knock itself is -1 m/s, so
        // the later limit of -1.01 leaves just a hair for rounding.
        var slowest = 0f;
        for (var k = 0; k < 60 * 2; k++)
        {
            Step();
            slowest = MathF.Min(slowest, Truck.ForwardSpeed);
            // The first 20 frames are allowed for cancelling the backward roll; from then on every
            // frame must show forward motion.
            Assert.True(k < 20 || Truck.ForwardSpeed > 0f, $"still rolling back {k} frames after W: {Truck.ForwardSpeed:F2} m/s");
        }

        Assert.True(Truck.ForwardSpeed > 3f, $"drove off at {Truck.ForwardSpeed:F2} m/s");
        Assert.True(slowest > -1.01f, "W never added to the roll back");

        // Stop, then S at a standstill reverses.
        Keys.Throttle = 0f;
        Keys.Brake = 1f;
        // The truck is still driving forwards here, so the same key has to brake it to a stop
        // first and then take it past 2 m/s in reverse.
        StepUntil(() => Truck.ForwardSpeed < -2f, "reversing on S", 60 * 8);
        Assert.True(Truck.IsReversing);
        Keys.Brake = 0f;
        StepUntil(() => MathF.Abs(Truck.ForwardSpeed) < 0.01f, "the hold after reversing", 60 * 8);
    }

    // Kerbs ----------------------------------------------------------------------------------------

    /// <summary>The outer kerb of the north ring street: open grass behind its pavement, nothing to hit.</summary>
    private const float KerbZ = -TownLayout.TownHalf;

    private const string KerbPavement = "Outer North";

    /// <summary>
    /// True only for a wheel touching a collider whose name begins with the given text; a wheel in
    /// the air counts as on nothing.
    /// </summary>
    private static bool On(WheelCollider w, string collider) =>
        w.GetGroundHit(out var hit) && hit.Collider.Name.StartsWith(collider, StringComparison.Ordinal);

    /// <summary>
    /// The road lies on the side of larger Z, so besides the collider's name the contact must be at
    /// least 0.2 m inside the kerb line.
    /// </summary>
    private static bool OnRoad(WheelCollider w) =>
        w.GetGroundHit(out var hit) && hit.Collider.Name == "Ground" && hit.Point.Z > KerbZ + 0.2f;

    /// <summary>Heading north-east at <paramref name="angle"/> degrees to the kerb, the front bumper <paramref name="gap"/> m short of it.</summary>
    private static (Vector3 At, Quaternion Rotation) Approach(float angle, float gap, float x = -44f)
    {
        // The start is moved back along the street so the truck meets the kerb near x. At 45° with
        // a 3 m gap, the bumper starts 5 m before x. The 0.2 floor on the sine limits this at
        // shallow angles: at 5° with a 0.6 m gap it is about 13 m instead of nearly 30.
        var rad = angle * MathUtil.Deg2Rad;
        var heading = new Vector3(MathF.Cos(rad), 0f, -MathF.Sin(rad));
        var front = new Vector3(x - (heading.X * (gap + 2f) / MathF.Max(0.2f, MathF.Sin(rad))), 0.05f, KerbZ + gap);
        return (front - (heading * -TowTruckBuilder.FrontZ), MathUtil.LookRotation(heading, Vector3.UnitY));
    }

    /// <summary>Holds <paramref name="kmh"/> with the throttle alone, as a steady foot does, for one frame.</summary>
    private static void Cruise(VehicleController v, float kmh) =>
        Keys.Throttle = Math.Clamp(0.3f + ((kmh / 3.6f) - v.ForwardSpeed), 0f, 1f);

    [Theory]
    [InlineData(20f, 8f)]
    [InlineData(45f, 8f)]
    [InlineData(90f, 8f)]
    [InlineData(20f, 20f)]
    [InlineData(45f, 20f)]
    [InlineData(90f, 20f)]
    public void The_truck_mounts_a_kerb_met_at_20_degrees_or_more_without_stopping_or_damage(float angle, float kmh)
    {
        GetIn();
        var (at, rotation) = Approach(angle, 3f);
        Body.Teleport(at, rotation);
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        StepSeconds(1f);
        // Taken after settling, so a bump from the teleport is not blamed on the kerb.
        var damage = Damage;
        Body.Velocity = Truck.Transform.Forward * (kmh / 3.6f);
        var slowest = float.MaxValue;
        // Wheels are collected as they touch the pavement, so the four need not be up there at the
        // same moment.
        var up = new HashSet<WheelCollider>();
        var frames = 0;
        for (; frames < 60 * 8 && up.Count < 4; frames++)
        {
            Cruise(Truck, kmh);
            Step();
            slowest = MathF.Min(slowest, Truck.ForwardSpeed * 3.6f);
            up.UnionWith(Truck.Wheels.Select(w => w.Collider!).Where(w => On(w, KerbPavement)));
        }

        Assert.True(up.Count == 4, $"{up.Count} of the four wheels got up onto the pavement at {angle}° and {kmh} km/h");
        Assert.True(slowest > kmh * 0.6f, $"held up to {slowest:F1} km/h by the kerb");
        Assert.Equal(damage, Damage);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(12f)]
    public void A_kerb_met_at_a_shallow_angle_is_slid_along_or_mounted_never_a_wall(float angle)
    {
        GetIn();
        var (at, rotation) = Approach(angle, 0.6f, x: -52f);
        Body.Teleport(at, rotation);
        StepSeconds(1f);
        var damage = Damage;
        Body.Velocity = Truck.Transform.Forward * (20f / 3.6f);
        for (var k = 0; k < 60 * 3; k++)
        {
            Cruise(Truck, 20f);
            Step();
            // Checked on every frame, so even a brief snag against the kerb fails.
            Assert.True(Truck.ForwardSpeed * 3.6f > 12f, $"held up to {Truck.ForwardSpeed * 3.6f:F1} km/h at {k} frames");
        }

        Assert.True(Truck.Wheels.Any(w => On(w.Collider!, KerbPavement)), "it met the kerb");
        Assert.Equal(damage, Damage);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Nose_to_a_kerb_the_wheels_still_steer_and_reverse_takes_it_off(float steer)
    {
        GetIn();

        // Stopped square to the kerb with the front wheels just short of it.
        var (at, rotation) = Approach(90f, 0.15f + TowTruckBuilder.FrontZ + 1.8f);
        Body.Teleport(at, rotation);
        StepSeconds(1.5f);
        var heading = Truck.Transform.Forward;
        Keys.Steer = steer;
        Keys.Throttle = 1f;
        var climbed = false;
        for (var k = 0; k < 90; k++)
        {
            Step();
            climbed |= Truck.Wheels.Any(w => On(w.Collider!, KerbPavement));
        }

        // The angle has no sign, so one limit serves both steering directions. The clamp keeps a
        // dot product rounded just past 1 from turning Acos into NaN.
        var turned = MathF.Acos(Math.Clamp(Vector3.Dot(heading, Truck.Transform.Forward), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.True(turned > 20f, $"turned {turned:F0}° against the kerb");
        Assert.Contains(Truck.Wheels, w => w.Steer && MathF.Abs(w.Collider!.SteerAngle) > 20f);
        Assert.True(climbed, "it went up onto the pavement");

        // Half on the pavement, S stops it and takes it back down onto the road.
        Keys.Throttle = 0f;
        Keys.Steer = 0f;
        Keys.Brake = 1f;
        // Unlike the climb, where one wheel at any moment was enough, this needs all the wheels on
        // the road in the same frame.
        StepUntil(() => Truck.Wheels.All(w => OnRoad(w.Collider!)), "all four wheels back on the road", 60 * 8);
        Assert.Equal(0f, Damage);
    }

    [Fact]
    public void A_car_on_the_hook_follows_the_truck_up_a_kerb()
    {
        TownSettings.OverrideTraffic(0);
        TownSettings.OverrideWalkers(0);
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        SceneManager.LoadScene(GamePlayTourScene.NameOf(GamePlayTourScene.Stage.Tow));
        StepUntil(() => Log.Contains(GamePlayTour.ReadyLine + GamePlayTourScene.Stage.Tow), "the tour to hook the car", 60 * 40);
        var car = Director.CurrentJob!.Job_Data!.GetTrailer()!.GetComponent<TruckTrailer>()!;
        Assert.True(car.attached);

        // The pair put where the hook holds it, 45° to the kerb.
        var (at, rotation) = Approach(45f, 3f);
        Body.Teleport(at, rotation);
        // The car's pose is the hook's local offset and rotation carried into the truck's new
        // frame. Both bodies must move together, or the coupling would start out stretched.
        car.RB!.Teleport(at + Vector3.Transform(car.AttachedPos, rotation), Quaternion.Normalize(rotation * MathUtil.FromEuler(car.AttachedRot)));
        foreach (var b in new[] { Body, car.RB })
        {
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }

        StepSeconds(1.5f);
        var damage = Damage;
        var carWheels = new[] { car.Wheel_RL.WheelCollider!, car.Wheel_RR.WheelCollider! };
        var up = new HashSet<WheelCollider>();
        var slowest = float.MaxValue;
        for (var k = 0; k < 60 * 10 && up.Count < 2; k++)
        {
            Cruise(Truck, 10f);
            Step();
            // The pair starts from rest, so the first 61 frames are left out of the minimum while
            // it gathers speed.
            if (k > 60)
            {
                slowest = MathF.Min(slowest, Truck.ForwardSpeed * 3.6f);
            }

            up.UnionWith(carWheels.Where(w => On(w, KerbPavement)));
        }

        Assert.True(up.Count == 2, $"{up.Count} of the car's rear wheels came up onto the pavement");
        Assert.True(slowest > 4f, $"the truck was held up to {slowest:F1} km/h");
        // The link is checked from both ends: the car's own flag and the truck's reference to that
        // same car.
        Assert.True(car.attached && ReferenceEquals(Truck.AttachedTowedCar, car), "still on the hook");
        Assert.Equal(damage, Damage);
    }
}
