/*
 * Checks wheel suspension, drive and joints by stepping the real physics and comparing positions
 * and speeds with ranges worked out by hand. The wheel tests build the same four-wheeled cart, let
 * it settle, then change radius, torque, steering or centre of mass and step on. The joint tests
 * hang or slide a dynamic box from a kinematic one, which the joint cannot drag along. Settings
 * take effect only as the simulation steps, so a run of steps comes between a change and the check
 * on its result.
 */
using System.Numerics;
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests.Physics;

public sealed class WheelAndJointTests : EngineTestBase
{
    /// <summary>A 400 kg cart on four wheels of radius 0.3 at 0.5 m above its pivot.</summary>
    private static (Rigidbody Body, List<WheelCollider> Wheels) Cart(Vector3 at)
    {
        // The cart's own origin is its underside reference: wheel pivots sit 0.5 m above it and
        // the deck spans 0.65 to 0.95 m, clear of the ground while the springs carry the load.
        var go = new GameObject("Cart");
        go.Transform.Position = at;
        var deck = new GameObject("Deck", go.Transform);
        deck.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        deck.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.3f, 2.4f);
        var wheels = new List<WheelCollider>();
        foreach (var (x, z) in new[] { (-0.7f, -1f), (0.7f, -1f), (-0.7f, 1f), (0.7f, 1f) })
        {
            var w = new GameObject("Wheel", go.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0.5f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.3f;
            wc.SuspensionSpring = new JointSpring(20000f, 2500f);
            wheels.Add(wc);
        }

        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 400f;
        return (rb, wheels);
    }

    [Fact]
    public void Wheels_carry_the_body_on_its_springs_and_a_bigger_tyre_lifts_it()
    {
        PhysicsTestScene.Ground();
        var (cart, wheels) = Cart(new Vector3(0f, 0.3f, 0f));
        StepSeconds(3f);

        // 981 N per wheel on 20 kN/m: about 5 cm of the 30 cm travel.
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        // Compression is a fraction of the travel, not metres: 981 / 20000 is 0.049 m, and 0.049 /
        // 0.3 is about 0.16.
        Assert.All(wheels, w => Assert.InRange(w.Compression, 0.1f, 0.25f));
        var low = cart.Transform.Position.Y;
        // The wheel centre hangs 0.3 - 0.049 = 0.251 m below its pivot, so 0.249 m above the
        // origin. With the centre one radius (0.3 m) above the ground, the origin rests at about
        // 0.05 m.
        Assert.InRange(low, 0.03f, 0.07f);
        wheels[0].GetWorldPose(out var pose, out _);
        Assert.InRange(pose.Y, 0.28f, 0.32f);

        foreach (var w in wheels)
        {
            w.Radius = 0.4f;
        }

        StepSeconds(2f);
        // The load and so the compression are unchanged, which leaves the 0.1 m of extra radius as
        // the whole rise.
        Assert.InRange(cart.Transform.Position.Y - low, 0.09f, 0.11f);
        Assert.True(cart.Velocity.Length() < 0.05f, "it settles again");
    }

    [Fact]
    public void Motor_torque_drives_brake_torque_holds_and_steering_turns()
    {
        PhysicsTestScene.Ground();
        var (cart, wheels) = Cart(new Vector3(0f, 0.3f, 10f));
        // Kept awake so that the torque acts after the settling second, and so that standing still
        // later is the work of the brakes and not of sleep.
        cart.CanSleep = false;
        StepSeconds(1f);
        foreach (var w in wheels)
        {
            w.MotorTorque = 150f;
        }

        StepSeconds(2f);
        Assert.True(Vector3.Dot(cart.Velocity, cart.Transform.Forward) > 2f);
        Assert.True(wheels[0].Rpm > 50f, $"wheels roll forwards ({wheels[0].Rpm} rpm)");

        // These two are the pair at local z = -1; the other pair stays straight, so the cart turns
        // instead of moving sideways.
        wheels[0].SteerAngle = wheels[1].SteerAngle = 25f;
        var before = cart.Transform.Forward;
        StepSeconds(1f);
        // A heading that starts with X near 0 has to swing by more than about 11.5 degrees, whose
        // sine is 0.2.
        Assert.True(cart.Transform.Forward.X > before.X + 0.2f, "positive steer turns right (+X)");

        foreach (var w in wheels)
        {
            w.MotorTorque = 0f;
            w.SteerAngle = 0f;
            w.BrakeTorque = 3000f;
        }

        StepSeconds(2f);
        Assert.True(cart.Velocity.Length() < 0.05f);
        // The speed check alone would let a creep of up to 5 cm a second pass; comparing positions
        // a second apart narrows that to 1 cm.
        var held = cart.Transform.Position;
        StepSeconds(1f);
        Assert.True(Vector3.Distance(held, cart.Transform.Position) < 0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.6f)]
    [InlineData(-0.6f)]
    public void A_body_tilted_on_its_springs_stands_still_on_free_wheels(float comZ)
    {
        // The centre of mass off the middle loads one axle more, so the body sits pitched on its
        // springs; the ground still only pushes straight up, so nothing makes it roll.
        PhysicsTestScene.Ground();
        var (cart, wheels) = Cart(new Vector3(0f, 0.3f, 0f));
        // A sleeping body would stand still whatever the wheels did, so sleep is ruled out to make
        // the result depend on the forces.
        cart.CanSleep = false;
        cart.CenterOfMass = new Vector3(0f, 0.5f, comZ);
        StepSeconds(2f);
        // With the centre of mass 0.6 m off, axles 1 m either side of the middle carry 80% and 20%
        // of the weight. That is about 1570 N and 392 N a wheel, or 7.8 cm and 2.0 cm of spring,
        // and 5.9 cm over the 2 m wheelbase pitches the body by about 1.7 degrees.
        var pitch = MathF.Asin(cart.Transform.Forward.Y) * MathUtil.Rad2Deg;
        Assert.True(comZ == 0f || MathF.Abs(pitch) > 1f, $"pitched {pitch:F2}°");
        var parked = cart.Transform.Position;
        // Half a minute lets even a tiny sideways push add up to a distance that can be measured.
        StepSeconds(30f);
        Assert.True(Vector3.Distance(parked, cart.Transform.Position) < 0.01f, $"rolled {Vector3.Distance(parked, cart.Transform.Position):F3} m");
        // Shows that no brake was holding the cart while it stood.
        Assert.All(wheels, w => Assert.Equal(0f, w.BrakeTorque));
    }

    [Fact]
    public void A_joint_holds_its_body_to_the_connected_body_or_the_world_until_freed()
    {
        PhysicsTestScene.Ground();
        var anchorBody = PhysicsTestScene.DynamicBox("Anchor", new Vector3(0f, 5f, 0f), 50f);
        anchorBody.IsKinematic = true;
        var hanging = PhysicsTestScene.DynamicBox("Hanging", new Vector3(0f, 3f, 0f), 5f);
        var joint = hanging.GameObject.AddComponent<ConfigurableJoint>();
        // The anchor is in the hanging box's own space: 3 + 1.5 puts the joint at a height of 4.5,
        // between the two boxes.
        joint.Anchor = new Vector3(0f, 1.5f, 0f);
        joint.ConnectedBody = anchorBody;
        StepSeconds(1f);
        Assert.True(joint.IsConnected);
        Assert.InRange(hanging.Transform.Position.Y, 2.95f, 3.05f);

        // The kinematic anchor moves; the hanging box comes along.
        for (var i = 0; i < 60; i++)
        {
            // Sixty steps of 0.05 m carry the anchor 3 m along X, which is where the box is
            // expected once its swing has died down.
            anchorBody.Transform.Position += new Vector3(0.05f, 0f, 0f);
            Step();
        }

        StepSeconds(1f);
        Assert.InRange(hanging.Transform.Position.X, 2.9f, 3.1f);
        Assert.InRange(hanging.Transform.Position.Y, 2.9f, 3.05f);

        // No connected body: held to the world where it is now.
        joint.ConnectedBody = null;
        // The former anchor jumps 7 m away; the box staying near X = 3 proves that it no longer
        // follows it.
        anchorBody.Transform.Position = new Vector3(10f, 5f, 0f);
        StepSeconds(1f);
        Assert.InRange(hanging.Transform.Position.X, 2.9f, 3.1f);
        Assert.InRange(hanging.Transform.Position.Y, 2.9f, 3.05f);

        // With all six axes free the joint has nothing left to hold, so it reports itself
        // unconnected and the box drops to rest on the ground with its centre about 0.5 m up.
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Free;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Free;
        StepSeconds(2f);
        Assert.False(joint.IsConnected);
        Assert.InRange(hanging.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_limited_axis_lets_the_body_move_only_as_far_as_the_limit()
    {
        var anchorBody = PhysicsTestScene.DynamicBox("Anchor", new Vector3(0f, 5f, 0f), 50f);
        anchorBody.IsKinematic = true;
        var slider = PhysicsTestScene.DynamicBox("Slider", new Vector3(0f, 5f, 2f), 5f);
        // There is no ground here, and gravity would add a steady load on the locked Y axis;
        // without it, a drift in Y can come only from the push below.
        slider.UseGravity = false;
        var joint = slider.GameObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = anchorBody;
        joint.XMotion = ConfigurableJointMotion.Limited;
        joint.LinearLimit = 0.5f;
        joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Locked;
        joint.ConfiguredInWorldSpace = true;
        Step(3);

        // The push has an equal part along the limited X axis and the locked Y axis, so one run
        // tests both: X may travel, Y must not.
        slider.Velocity = new Vector3(3f, 3f, 0f);
        var furthest = 0f;
        for (var i = 0; i < 60; i++)
        {
            Step();
            // The box can come back from the limit, so the peak is kept on every step. Its lower
            // bound of 0.49 proves the limit was reached, its upper bound of 0.52 that it held.
            furthest = MathF.Max(furthest, MathF.Abs(slider.Transform.Position.X));
        }

        Assert.InRange(furthest, 0.49f, 0.52f);
        Assert.InRange(slider.Transform.Position.X, -0.52f, 0.52f);
        Assert.InRange(slider.Transform.Position.Y, 4.97f, 5.03f);
        Assert.InRange(slider.Transform.Position.Z, 1.97f, 2.03f);
    }
}
