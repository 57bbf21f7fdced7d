/*
 * Plays the real gameplay scene and checks how knocks turn into damage, how damage and lost time
 * cut the tip, and how the waiting customer reacts to the truck. Most tests begin with StartJob,
 * which brings the scene to a running job; HitLampPost then stages a repeatable collision and
 * returns the damage it added. Damage is read from the JobDamage singleton and the tip from the
 * game controller's AdjustReward delegate, so both need the loaded scene.
 */
using System.Numerics;
using Hookline.Content.Scenes;
using Hookline.Content.Town;
using Hookline.Content.Town.Damage;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Jobs;

namespace Hookline.Game.Tests.Town;

/// <summary>Damage of a job by the impulse of its knocks, and what it does to the tip.</summary>
public sealed class DamageTests : ContentTestBase
{
    private static TR_GameController Director => TR_GameController.Instance ?? throw new InvalidOperationException("No job director.");

    private static JobDamage Damage => JobDamage.Instance ?? throw new InvalidOperationException("No damage meter.");

    /// <summary>A quiet town with the first job accepted, so knocks count.</summary>
    private void StartJob()
    {
        // Set before the scene is loaded, so that the town comes up without cars whose knocks
        // could blur the measured damage.
        TownSettings.OverrideTraffic(0);
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Tutorial = false;
        BRX_SaveSystem.SaveProgress();
        SceneManager.LoadScene(GamePlayScene.Name);
        Step(2);
        // The last argument caps the wait in frames: 60 * 10 is ten seconds at 60 steps a second.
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
        // The truck starts 5.2 m west of the post. With the half length of 3.6 m that the traffic
        // tests use for it, about 1.6 m is left to roll, roughly 0.4 s at 4 m/s, so the hit falls
        // well inside the 60 steps below.
        truck.Teleport(new Vector3(lamp.X - 5.2f, 0.6f, lamp.Z), MathUtil.FromEuler(0f, TownLayout.Yaw(Heading.East), 0f));
        truck.AngularVelocity = Vector3.Zero;
        truck.Velocity = Vector3.UnitX * speed;
        // The meter adds up over the job, so the cost of one knock is the difference between two
        // readings.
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
        // Nearly the whole due time is left just after the start, which earns the last tier, as
        // the 0.9 row of the tip theory does.
        Assert.Equal(TipRule.Tiers[^1].Amount, fullTip);

        var slow = HitLampPost(4f);
        Assert.True(slow > 0f, "the knock into the lamp post cost nothing");
        Assert.True(Damage.ByKind[(int)DamageKind.StreetFurniture] > 0f);
        var fast = HitLampPost(8f);
        // The truck is placed afresh for each run, so speed is what differs. An impulse in
        // proportion to speed would give about twice the cost; 1.5 leaves room for the physics.
        Assert.True(fast > slow * 1.5f, $"twice the speed cost {fast:F0} against {slow:F0}");

        var beforeWalker = Damage.Total;
        // Reported straight to the meter at 4 m/s, the speed of the slow lamp post run, which
        // makes the two costs comparable.
        Damage.AddWalkerHit(4f);
        Assert.True(Damage.Total - beforeWalker > slow, "a walker hit at the same speed cost no more than the lamp post");

        var tip = gc.AdjustReward!(1, 0);
        Assert.True(tip < fullTip, $"the tip stayed {tip} with {Damage.Total:F0} damage");
        // No step runs between reading the tip and reading Damage.Total, so both sides of the
        // comparison use the same damage.
        Assert.Equal((int)MathF.Round(fullTip * TipRule.DamageFactor(Damage.Total)), tip);

        // The job's pay is not the tip's to cut.
        Assert.Equal(500, gc.AdjustReward!(0, 500));
    }

    [Theory]
    [InlineData(0.9f, 2)]
    [InlineData(0.4f, 1)]
    [InlineData(0.1f, 0)]
    public void A_faster_job_earns_a_bigger_tip(float shareLeft, int tier)
    {
        StartJob();
        var due = Director.CurrentJob!.Job_Data!.GetJobDueTime();
        // Whole seconds are split for the timer: with 200 s due and a share of 0.4, 80 s are left,
        // set as 1 minute and 20 seconds. The tip is read without a further step, so the clock
        // cannot run on in between.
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
        // Nine metres behind the car and three to its left, beside the row it stands in, so the
        // truck arrives without touching it.
        var lane = car.Transform.Position - (car.Transform.Forward * 9f) + (car.Transform.Right * -3f);
        truck.Teleport(lane with { Y = 0.6f }, car.Transform.Rotation);
        truck.Velocity = Vector3.Zero;
        Step(10);
        Assert.True(customer.Noticed);
        Assert.Equal(Hookline.Content.Town.Walkers.CustomerReaction.ArrivingText, customer.Label.Content);
        var toTruck = Vector3.Normalize((truck.Transform.Position - customer.Transform.Position) with { Y = 0f });
        // Both directions have length one, so the product is the cosine of the angle between them;
        // above 0.9 means the customer faces the truck to within about 26 degrees.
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
        // The same run at 8 m/s costs damage in the knock test. Here the offer was not accepted,
        // so the reading must not change at all.
        Assert.Equal(0f, HitLampPost(8f));
    }
}
