/*
 * Checks when trigger enter and exit calls arrive and which objects receive them. The tests share
 * one pattern: a static trigger box two metres wide, a body without gravity that rests in it or
 * flies through, and recorders on one or both sides. After stepping, the recorded calls are
 * compared as whole ordered lists, so a missing, repeated or misplaced call fails.
 */
using System.Numerics;
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests.Physics;

public sealed class TriggerTests : EngineTestBase
{
    /// <summary>
    /// With gravity off the body keeps its height and flies straight, so the time it enters and
    /// leaves a zone follows from its start and speed alone.
    /// </summary>
    private static Rigidbody Glider(string name, Vector3 position, Vector3 velocity)
    {
        var rb = PhysicsTestScene.DynamicBox(name, position, 5f, new Vector3(0.5f));
        rb.UseGravity = false;
        rb.Velocity = velocity;
        return rb;
    }

    [Fact]
    public void A_body_passing_through_fires_enter_once_and_exit_once_on_both_objects()
    {
        var zone = PhysicsTestScene.StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var zoneLog = zone.AddComponent<TriggerRecorder>();
        var glider = Glider("Glider", new Vector3(-4f, 1f, 0f), new Vector3(4f, 0f, 0f));
        var gliderLog = glider.GameObject.AddComponent<TriggerRecorder>();

        StepUntil(() => zoneLog.Enters == 1, "the glider to enter");
        Assert.Equal(["enter Glider"], zoneLog.Calls);
        Assert.Equal(["enter Zone"], gliderLog.Calls);

        // The zone spans x from -1 to 1 and the glider is half a metre wide, so they overlap for
        // 2.5 m, about 0.63 s at 4 m/s. After 0.4 s it is still inside, and staying there must add
        // no call.
        StepSeconds(0.4f);
        Assert.Single(zoneLog.Calls);

        StepUntil(() => glider.Transform.Position.X > 4f, "the glider to pass");
        StepSeconds(0.5f);
        Assert.Equal(["enter Glider", "exit Glider"], zoneLog.Calls);
        Assert.Equal(["enter Zone", "exit Zone"], gliderLog.Calls);
    }

    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_the_body_above_it()
    {
        var zone = PhysicsTestScene.StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var zoneLog = zone.AddComponent<TriggerRecorder>();
        var truck = new GameObject("Truck");
        truck.Transform.Position = new Vector3(-4f, 1f, 0f);
        // The collider sits on the child and the Rigidbody on the parent. The zone is told the
        // name of the collider's object, Cab, while both cab and truck hear of the zone.
        var cab = new GameObject("Cab", truck.Transform);
        cab.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var cabLog = cab.AddComponent<TriggerRecorder>();
        var truckLog = truck.AddComponent<TriggerRecorder>();
        var rb = truck.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(4f, 0f, 0f);

        StepUntil(() => zoneLog.Enters == 1, "the cab to enter");
        // Two more steps give a second report for the same pair the chance to show up.
        Step(2);
        Assert.Equal(["enter Cab"], zoneLog.Calls);
        Assert.Equal(["enter Zone"], cabLog.Calls);
        Assert.Equal(["enter Zone"], truckLog.Calls);
    }

    [Fact]
    public void A_trigger_switched_off_while_occupied_reports_the_leave_and_then_nothing()
    {
        var zone = PhysicsTestScene.StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var glider = Glider("Glider", new Vector3(0f, 1f, 0f), Vector3.Zero);
        var gliderLog = glider.GameObject.AddComponent<TriggerRecorder>();
        StepSeconds(0.1f);
        Assert.Equal(["enter Zone"], gliderLog.Calls);

        // The glider does not move in this test, so the exit and the second enter can only come
        // from switching the collider.
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        StepSeconds(0.2f);
        Assert.Equal(["enter Zone", "exit Zone"], gliderLog.Calls);

        zone.GetComponent<BoxCollider>()!.Enabled = true;
        StepSeconds(0.1f);
        Assert.Equal(["enter Zone", "exit Zone", "enter Zone"], gliderLog.Calls);
    }

    [Fact]
    public void Triggers_push_nothing_and_static_colliders_never_trigger_each_other()
    {
        var zone = PhysicsTestScene.StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var zoneLog = zone.AddComponent<TriggerRecorder>();
        // The post stands inside the zone and neither has a Rigidbody, so it must not appear in
        // the zone's calls. The glider flies at z = 0.6 and reaches in to 0.35, clear of the
        // post's side at 0.15.
        PhysicsTestScene.StaticBox("Post", new Vector3(0.5f, 1f, 0f), new Vector3(0.3f, 3f, 0.3f));
        var glider = Glider("Glider", new Vector3(-3f, 1f, 0.6f), new Vector3(3f, 0f, 0f));

        StepSeconds(2.5f);
        Assert.Equal(["enter Glider", "exit Glider"], zoneLog.Calls);
        // After 2.5 s at 3 m/s the glider has gone 7.5 m, from -3 to about 4.5 and out of the
        // zone. An unchanged speed shows that the zone neither stopped nor slowed it.
        Assert.InRange(glider.Velocity.X, 2.9f, 3.1f);
    }

    [Fact]
    public void An_exception_in_a_handler_is_logged_and_the_other_side_still_hears()
    {
        var zone = PhysicsTestScene.StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        zone.AddComponent<ThrowingHandler>();
        var glider = Glider("Glider", new Vector3(0f, 1f, 0f), Vector3.Zero);
        // The zone's handler throws and the glider's only records, so the recorded call shows that
        // the exception did not end delivery for the pair.
        var gliderLog = glider.GameObject.AddComponent<TriggerRecorder>();

        StepSeconds(0.1f);
        Assert.Equal(["enter Zone"], gliderLog.Calls);
        Assert.True(Log.Contains("OnTriggerEnter", LogLevel.Error));
    }

    private sealed class ThrowingHandler : Component
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("handler failed");
    }
}
