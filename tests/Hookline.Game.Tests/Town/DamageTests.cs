using System.Numerics;
using Hookline.Content.Scenes;
using Hookline.Content.Town;
using Hookline.Content.Town.Damage;
using Hookline.Content.Town.Traffic;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;
using Xunit.Abstractions;

namespace Hookline.Game.Tests.Town;

/// <summary>Damage of a job by the impulse of its knocks, and what it does to the tip.</summary>
public sealed class DamageTests(ITestOutputHelper output) : ContentTestBase
{
    private static TR_GameController Director => TR_GameController.Instance ?? throw new InvalidOperationException("No job director.");

    private static JobDamage Damage => JobDamage.Instance ?? throw new InvalidOperationException("No damage meter.");

    /// <summary>A quiet town with the first job accepted, so knocks count.</summary>
    private void StartJob(int traffic = 0)
    {
        TownSettings.OverrideTraffic(traffic);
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
        Step(5);
    }

    /// <summary>Rolls the idle truck east at <paramref name="speed"/> into the lamp post at the north-west corner of the north block.</summary>
    private float HitLampPost(float speed)
    {
        var truck = Director.PlayerVehicle!.GetComponent<Rigidbody>()!;
        var lamp = new Vector3(-18.7f, 0f, -62.7f);
        truck.Teleport(new Vector3(lamp.X - 5.2f, 0.6f, lamp.Z), MathUtil.FromEuler(0f, TownLayout.Yaw(Heading.East), 0f));
        truck.AngularVelocity = Vector3.Zero;
        truck.Velocity = Vector3.UnitX * speed;
        var before = Damage.Total;
        Step(60);
        return Damage.Total - before;
    }

    [Fact]
    public void A_knock_costs_by_its_impulse_a_walker_more_than_a_lamp_post_and_the_tip_pays_for_it()
    {
        StartJob();
        var gc = GameManager.Instance.GameController!;
        var fullTip = gc.AdjustReward!(1, 0);
        Assert.Equal(TipRule.Tiers[^1].Amount, fullTip);

        var slow = HitLampPost(4f);
        Assert.True(slow > 0f, "the knock into the lamp post cost nothing");
        Assert.True(Damage.ByKind[(int)DamageKind.StreetFurniture] > 0f);
        var fast = HitLampPost(8f);
        Assert.True(fast > slow * 1.5f, $"twice the speed cost {fast:F0} against {slow:F0}");

        var beforeWalker = Damage.Total;
        Damage.AddWalkerHit(4f);
        Assert.True(Damage.Total - beforeWalker > slow, "a walker hit at the same speed cost no more than the lamp post");

        var tip = gc.AdjustReward!(1, 0);
        Assert.True(tip < fullTip, $"the tip stayed {tip} with {Damage.Total:F0} damage");
        Assert.Equal((int)MathF.Round(fullTip * TipRule.DamageFactor(Damage.Percent)), tip);

        // The job's pay is not the tip's to cut.
        Assert.Equal(500, gc.AdjustReward!(0, 500));
    }

    public enum Impact
    {
        /// <summary>Square on to the outer kerb of the north ring street, open grass beyond.</summary>
        Kerb,

        /// <summary>Landing nose first on the street, as off a ramp or a bank: the hull knocks on the ground.</summary>
        Landing,

        /// <summary>Coming down nose first, as off a bank, just short of the outer kerb: the hull lands on the street and rams the kerb's face.</summary>
        KerbLanding,

        /// <summary>Nosing into the garage's back wall at walking pace, as when parking.</summary>
        Nudge,

        /// <summary>Brushing along a building's face at a shallow angle.</summary>
        Scrape,

        /// <summary>Head-on into the garage's back wall.</summary>
        Wall,

        /// <summary>Into the side of a traffic car standing in its lane.</summary>
        TrafficCar,

        /// <summary>Over the pavement into the corner cafe's north face.</summary>
        Building,

        /// <summary>Into a lamp post on the pavement.</summary>
        LampPost,
    }

    private static VehicleController Truck => Director.PlayerVehicle!.GetComponent<VehicleController>()!;

    private static ManualVehicleInput Keys => (ManualVehicleInput)PlatformInput.Vehicle;

    /// <summary>Where the truck starts, heading where, and how far it may drive before the brake.</summary>
    private static (Vector3 At, Vector3 Heading, float Reach) Setup(Impact impact)
    {
        var lane = -75f + TownLayout.LaneOffset;
        switch (impact)
        {
            case Impact.Kerb:
                return (new Vector3(-44f, 0.05f, -TownLayout.TownHalf + 6f), -Vector3.UnitZ, 12f);
            case Impact.Landing:
                return (new Vector3(-50f, 1.6f, lane), Vector3.Normalize(new Vector3(1f, -0.5f, 0f)), 12f);
            case Impact.KerbLanding:
                return (new Vector3(-44f, 2.2f, -TownLayout.TownHalf + 4.25f), Vector3.Normalize(new Vector3(0f, -1f, -1f)), 12f);
            case Impact.Nudge:
            case Impact.Wall:
                return (GarageBuilder.TrailerSpot, Vector3.UnitX, 12f);
            case Impact.Scrape:
                // Along the garage's south wall inside, 8° into it, clear of the tyres and braking short of the shelves.
                var rad = 8f * MathUtil.Deg2Rad;
                return (new Vector3(52.5f, 0.05f, GarageBuilder.HalfWidth - 2.2f), new Vector3(MathF.Cos(rad), 0f, MathF.Sin(rad)), 6f);
            case Impact.TrafficCar:
            {
                // Into the back of a car standing in the north ring street's eastbound lane.
                var car = TownTraffic.Instance!.Cars[0];
                car.Enabled = false;
                var rb = car.GetComponent<Rigidbody>()!;
                rb.Teleport(new Vector3(0f, 0.3f, lane), MathUtil.FromEuler(0f, TownLayout.Yaw(Heading.East), 0f));
                rb.Velocity = Vector3.Zero;
                return (new Vector3(-12f, 0.05f, lane), Vector3.UnitX, 12f);
            }

            case Impact.Building:
                return (new Vector3(-58f, 0.05f, -75f), Vector3.UnitZ, 12f);
            default:
                return (new Vector3(-18.7f - 6f, 0.05f, -62.7f), Vector3.UnitX, 12f);
        }
    }

    [Theory]
    [InlineData(Impact.Kerb, 8f, 0, 0)]
    [InlineData(Impact.Kerb, 20f, 0, 0)]
    [InlineData(Impact.Landing, 20f, 0, 0)]
    [InlineData(Impact.Landing, 30f, 0, 0)]
    [InlineData(Impact.KerbLanding, 20f, 0, 0)]
    [InlineData(Impact.KerbLanding, 30f, 0, 0)]
    [InlineData(Impact.Nudge, 3f, 0, 0)]
    [InlineData(Impact.Scrape, 20f, 0, 0)]
    [InlineData(Impact.Wall, 30f, 15, 25)]
    [InlineData(Impact.TrafficCar, 20f, 5, 10)]
    [InlineData(Impact.Building, 20f, 5, 25)]
    [InlineData(Impact.LampPost, 20f, 3, 25)]
    public void An_impact_costs_the_share_a_player_expects(Impact impact, float kmh, int least, int most)
    {
        StartJob(impact == Impact.TrafficCar ? 1 : 0);
        Assert.True(EnterExitManager.Instance!.GetIn(Truck.GetComponent<EnterExitVehicle>()!), "got in");
        var (at, heading, reach) = Setup(impact);
        var body = Truck.Rigidbody!;
        body.Teleport(at, MathUtil.LookRotation(heading, Vector3.UnitY));
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        if (impact is not (Impact.Landing or Impact.KerbLanding))
        {
            StepSeconds(1f);
        }

        Assert.Equal(0, Damage.Percent);

        // Held at speed until something takes it off, or it is well past a kerb; then the brake.
        var start = body.Position;
        body.Velocity = heading * (kmh / 3.6f);
        var hit = false;
        var hardest = 0f;
        for (var k = 0; k < 60 * 4 && !hit; k++)
        {
            var speed = Truck.ForwardSpeed;
            hit = speed < kmh / 3.6f * 0.6f || Vector3.Distance(start, body.Position) > reach;
            Keys.Throttle = hit ? 0f : Math.Clamp(0.3f + ((kmh / 3.6f) - speed), 0f, 1f);
            var before = body.Velocity;
            Step();
            hardest = MathF.Max(hardest, ((body.Velocity - before) with { Y = 0f }).Length());
        }

        Keys.Throttle = 0f;
        Keys.Brake = 1f;
        StepSeconds(0.5f);
        Keys.Brake = 0f;
        StepSeconds(1f);
        output.WriteLine($"{impact} at {kmh} km/h: {Damage.Total:F0} points, {Damage.Percent} %, {Damage.Hits} hits, truck at {body.Position}");
        foreach (var line in Log.Entries.Where(e => e.Text.StartsWith("Damage", StringComparison.Ordinal)))
        {
            output.WriteLine(line.Text);
        }

        Assert.InRange(Damage.Percent, least, most);

        // The kerb must really knock the truck, or the row cannot tell a kerb charged as a post.
        if (impact == Impact.KerbLanding)
        {
            Assert.True(hardest > JobDamage.HitThreshold, $"the landing changed the speed by only {hardest:F2} m/s in a frame");
        }
        var expected = impact switch
        {
            Impact.TrafficCar => DamageKind.Car,
            Impact.Wall or Impact.Building => DamageKind.Building,
            Impact.LampPost => DamageKind.StreetFurniture,
            _ => (DamageKind?)null,
        };
        if (expected is { } kind)
        {
            Assert.Equal(Damage.Total, Damage.ByKind[(int)kind], 3);
        }
    }

    [Theory]
    [InlineData(0.9f, 2)]
    [InlineData(0.4f, 1)]
    [InlineData(0.1f, 0)]
    public void A_faster_job_earns_a_bigger_tip(float shareLeft, int tier)
    {
        StartJob();
        var due = Director.CurrentJob!.Job_Data!.GetJobDueTime();
        var left = (int)(due * shareLeft);
        Director.Timer!.minutes = left / 60;
        Director.Timer.seconds = left % 60;
        Assert.Equal(TipRule.Tiers[tier].Amount, GameManager.Instance.GameController!.AdjustReward!(1, 0));
    }

    [Fact]
    public void The_customer_waits_where_the_car_is_wanted_and_turns_to_the_truck_pulling_up()
    {
        StartJob();
        var customer = EngineObject.FindObjectsOfType<Hookline.Content.Town.Walkers.CustomerReaction>().Single(c => c.GameObject.ActiveInHierarchy);
        var car = Director.CurrentJob!.Job_Data!.GetTrailer()!;
        Assert.InRange(Vector3.Distance(customer.Transform.Position, car.Transform.Position), 1f, 6f);
        Assert.False(customer.Noticed);
        Assert.Equal(Hookline.Content.Town.Walkers.CustomerReaction.WaitingText, customer.Label!.Content);

        var truck = Director.PlayerVehicle!.GetComponent<Rigidbody>()!;
        var lane = car.Transform.Position - (car.Transform.Forward * 9f) + (car.Transform.Right * -3f);
        truck.Teleport(lane with { Y = 0.6f }, car.Transform.Rotation);
        truck.Velocity = Vector3.Zero;
        Step(10);
        Assert.True(customer.Noticed);
        Assert.Equal(Hookline.Content.Town.Walkers.CustomerReaction.ArrivingText, customer.Label.Content);
        var toTruck = Vector3.Normalize((truck.Transform.Position - customer.Transform.Position) with { Y = 0f });
        Assert.True(Vector3.Dot(customer.Transform.Forward, toTruck) > 0.9f, "the customer did not turn to the truck");
    }

    [Fact]
    public void Knocks_before_the_job_is_accepted_cost_nothing()
    {
        TownSettings.OverrideTraffic(0);
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Tutorial = false;
        SceneManager.LoadScene(GamePlayScene.Name);
        Step(2);
        Assert.False(Director.JobRunning);
        Assert.Equal(0f, HitLampPost(8f));
    }
}
