using System.Numerics;
using Hookline.Content.Scenes;
using Hookline.Content.Town;
using Hookline.Content.Town.Damage;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Driving;

/// <summary>The truck as a first-time player meets it in the town: standing still, pulling away, kerbs.</summary>
public sealed class HandlingTests : ContentTestBase
{
    private static TR_GameController Director => TR_GameController.Instance ?? throw new InvalidOperationException("No job director.");

    private static VehicleController Truck => Director.PlayerVehicle!.GetComponent<VehicleController>()!;

    private static Rigidbody Body => Truck.Rigidbody!;

    private static ManualVehicleInput Keys => (ManualVehicleInput)PlatformInput.Vehicle;

    private static float Damage => JobDamage.Instance?.Total ?? 0f;

    /// <summary>A quiet town, the first job accepted and the player in the truck where it was parked.</summary>
    private void GetIn()
    {
        TownSettings.OverrideTraffic(0);
        TownSettings.OverrideWalkers(0);
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Tutorial = false;
        BRX_SaveSystem.SaveProgress();
        SceneManager.LoadScene(GamePlayScene.Name);
        Step(2);
        StepUntil(() => Director.AcceptJobBtn.IsAlive() && Director.AcceptJobBtn.GameObject.ActiveInHierarchy, "the offer", 60 * 10);
        StepSeconds(1.5f);
        Director.AcceptJob();
        StepUntil(() => Director.JobRunning, "the job running", 60 * 5);
        Assert.True(EnterExitManager.Instance!.GetIn(Truck.GetComponent<EnterExitVehicle>()!), "got in");
        Step();
    }

    private void Place(Vector3 at, Vector3 heading)
    {
        Body.Teleport(at, MathUtil.LookRotation(Vector3.Normalize(heading), Vector3.UnitY));
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        StepSeconds(2f);
    }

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
        Assert.InRange(Truck.ForwardSpeed, 0.5f, 3.6f);
        StepUntil(() => Truck.ForwardSpeed < 0.01f, "the truck to stop by itself", 60 * 6);
        var stopped = Truck.Transform.Position;
        StepSeconds(5f);
        Assert.True(Vector3.Distance(stopped, Truck.Transform.Position) < 0.05f, "held once stopped");

        // Knocked backwards, then W: it never goes on rolling back, and drives off forwards.
        Body.Velocity = Truck.Transform.Forward * -1f;
        Keys.Throttle = 1f;
        var slowest = 0f;
        for (var k = 0; k < 60 * 2; k++)
        {
            Step();
            slowest = MathF.Min(slowest, Truck.ForwardSpeed);
            Assert.True(k < 20 || Truck.ForwardSpeed > 0f, $"still rolling back {k} frames after W: {Truck.ForwardSpeed:F2} m/s");
        }

        Assert.True(Truck.ForwardSpeed > 3f, $"drove off at {Truck.ForwardSpeed:F2} m/s");
        Assert.True(slowest > -1.01f, "W never added to the roll back");

        // Stop, then S at a standstill reverses.
        Keys.Throttle = 0f;
        Keys.Brake = 1f;
        StepUntil(() => Truck.ForwardSpeed < -2f, "reversing on S", 60 * 8);
        Assert.True(Truck.IsReversing);
        Keys.Brake = 0f;
        StepUntil(() => MathF.Abs(Truck.ForwardSpeed) < 0.01f, "the hold after reversing", 60 * 8);
    }
}
