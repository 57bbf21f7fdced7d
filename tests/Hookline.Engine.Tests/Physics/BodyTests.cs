/*
 * Runs rigid bodies through the physics world and checks where they end up, using stepped frames
 * and ray casts. PhysicsTestScene supplies the ground and boxes; a test then changes a transform,
 * velocity or active state and steps, since bodies and transforms are brought into line as frames
 * run. Ray casts confirm that the collider moved along with the visible object. Positions are
 * compared with small tolerances, because contacts and interpolation do not land on exact values.
 */
using System.Numerics;
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests.Physics;

public sealed class BodyTests : EngineTestBase
{
    [Fact]
    public void A_dropped_box_falls_and_comes_to_rest_on_the_ground()
    {
        PhysicsTestScene.Ground();
        var box = PhysicsTestScene.DynamicBox("Crate", new Vector3(0f, 3f, 0f));

        StepSeconds(0.3f);
        Assert.True(box.Transform.Position.Y < 2.9f, "the box has started falling");
        Assert.True(box.Velocity.Y < -1f);

        StepUntil(() => box.IsSleeping, "the box to settle and sleep", 60 * 10);
        // The box rests with its centre about 0.5 above the ground, half its height; the range
        // leaves room for slight sinking at the contact.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.05f);
        // A straight drop must not drift sideways.
        Assert.InRange(box.Transform.Position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void Moving_a_dynamic_body_by_its_transform_teleports_it()
    {
        PhysicsTestScene.Ground();
        var box = PhysicsTestScene.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f));
        StepSeconds(0.5f);

        // Writing the transform has to win over the simulated position; otherwise the next step
        // would carry the box back to x = 0.
        box.Transform.Position = new Vector3(8f, 0.5f, 0f);
        StepSeconds(0.1f);

        Assert.InRange(box.Transform.Position.X, 7.99f, 8.01f);
        // Cast straight down over the new spot, so it hits the crate only if its collider was
        // teleported too.
        Assert.True(Engine.Physics.Raycast(new Vector3(8f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("Crate", hit.Collider.Name);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_dynamic_one()
    {
        PhysicsTestScene.Ground();
        var pusher = PhysicsTestScene.DynamicBox("Pusher", new Vector3(-2f, 0.5f, 0f), 100f);
        pusher.IsKinematic = true;
        var crate = PhysicsTestScene.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f), 5f);
        StepSeconds(0.2f);

        // 120 moves of 0.04 add up to 4.8, taking the pusher from -2 to 2.8.
        for (var i = 0; i < 120; i++)
        {
            pusher.Transform.Position += new Vector3(0.04f, 0f, 0f);
            Step();
        }

        Assert.InRange(pusher.Position.X, 2.7f, 2.9f);
        // The crate started at 0, so only contact with the pusher can have brought it this far; it
        // has to stay about one box width ahead.
        Assert.True(crate.Transform.Position.X > 3.3f, $"the crate was pushed ahead (x = {crate.Transform.Position.X})");
    }

    [Fact]
    public void Centre_of_mass_follows_the_colliders_until_set_from_a_marker()
    {
        var go = new GameObject("Cart");
        var body = new GameObject("Body", go.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        body.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var marker = new GameObject("COM", go.Transform);
        marker.Transform.LocalPosition = new Vector3(0f, 0.2f, -0.5f);
        // Gives the body time to take in the collider on its child before the centre is read.
        Step(2);

        // The only collider is centred one unit up, and so is the computed centre of mass.
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0f), rb.CenterOfMass) < 1e-4f);

        // CenterOfMass is in the body's local space, so the marker's world position is converted
        // first.
        rb.CenterOfMass = go.Transform.InverseTransformPoint(marker.Transform.Position);
        Step(2);
        Assert.True(Vector3.Distance(marker.Transform.Position, rb.WorldCenterOfMass) < 1e-4f);

        // The object spins about the marker, which therefore stays put.
        rb.AngularVelocity = new Vector3(0f, 2f, 0f);
        StepSeconds(0.5f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0.2f, -0.5f), rb.WorldCenterOfMass) < 1e-3f);
        Assert.True(go.Transform.Rotation != Quaternion.Identity);
    }

    [Fact]
    public void An_interpolated_body_moves_every_frame_even_when_no_step_runs()
    {
        var rb = PhysicsTestScene.DynamicBox("Drifter", Vector3.Zero);
        rb.UseGravity = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(3f, 0f, 0f);
        // These frames are short enough that some pass without a physics step, and there only
        // interpolation can move the body.
        Host.FrameTime = 1f / 144f;
        Step(3);

        var xs = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            Step();
            xs.Add(rb.Transform.Position.X);
        }

        for (var i = 1; i < xs.Count; i++)
        {
            // Strictly greater: a repeated position would mean a frame in which the body stood
            // still on screen.
            Assert.True(xs[i] > xs[i - 1], $"frame {i}: {xs[i]} after {xs[i - 1]}");
        }
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(144f)]
    [InlineData(240f)]
    public void An_interpolated_body_moved_by_its_transform_stays_where_it_was_put(float fps)
    {
        var rb = PhysicsTestScene.DynamicBox("Drifter", Vector3.Zero);
        rb.UseGravity = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(3f, 0f, 0f);
        Host.FrameTime = 1f / fps;
        Step(7);

        var spot = new Vector3(0f, 0f, 40f);
        rb.Transform.Position = spot;
        // The allowed distance grows with the travel at 3 units a second, plus 0.07 of slack. At
        // 60 frames a second the first frame may be 0.12 away. Falling back to the old path would
        // miss by about 40.
        for (var i = 0; i < 10; i++)
        {
            Step();
            Assert.True(Vector3.Distance(spot, rb.Transform.Position) < 3f * (i + 1) / fps + 0.07f, $"frame {i}: at {rb.Transform.Position}");
        }

        Assert.True(rb.Transform.Position.X > 0f, "it keeps its velocity from the new spot");
    }

    [Fact]
    public void Switched_off_objects_leave_the_world_and_return_where_they_are()
    {
        PhysicsTestScene.Ground();
        var wall = PhysicsTestScene.StaticBox("Wall", new Vector3(0f, 1f, -3f), new Vector3(4f, 2f, 0.5f));
        Assert.True(Engine.Physics.Raycast(new Vector3(0f, 1f, 0f), -Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.Collider.Name);

        wall.SetActive(false);
        // The ray is limited to 10 units and nothing else stands in its way, so a hit could only
        // come from the switched-off wall.
        Assert.False(Engine.Physics.Raycast(new Vector3(0f, 1f, 0f), -Vector3.UnitZ, 10f));

        // Moved while out of the world; the wall must come back at this place and not where it was
        // removed.
        wall.Transform.Position = new Vector3(0f, 1f, -6f);
        wall.SetActive(true);
        Assert.True(Engine.Physics.Raycast(new Vector3(0f, 1f, 0f), -Vector3.UnitZ, out hit));
        // The wall is 0.5 deep, so its near face lies at z = -5.75, which is the distance from the
        // ray's start.
        Assert.InRange(hit.Distance, 5.74f, 5.76f);
    }

    [Fact]
    public void Reset_disposes_the_world_and_queries_find_nothing_without_one()
    {
        PhysicsTestScene.Ground();
        Assert.NotNull(EngineCore.GetModule<PhysicsModule>());

        EngineCore.Reset();
        Assert.Null(EngineCore.GetModule<PhysicsModule>());
        // With no physics world left, a query reports no hit instead of throwing.
        Assert.False(Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 100f));
    }
}
