/*
 * Checks which collider Physics.Raycast reports, and at what distance, for layer masks, triggers,
 * odd rays and colliders that move. Most tests place two unit boxes in line on the -Z axis through
 * TwoBoxes and cast from the origin, so the name of the collider hit tells which box was seen. The
 * last test instead moves static colliders between steps and measures the distance again after
 * each move.
 */
using System.Numerics;
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests.Physics;

public sealed class RaycastTests : EngineTestBase
{
    private const int Near = 8;

    /// <summary>A ray along -Z from the origin meets "Near" at 3 m (layer 8) and "Far" at 6 m (layer 0).</summary>
    private static void TwoBoxes(bool nearIsTrigger = false)
    {
        // A unit box centred at -3.5 has its front face at -3, which is where the expected 3 m
        // comes from; the far one at -6.5 gives 6 m.
        PhysicsTestScene.StaticBox("Near", new Vector3(0f, 0f, -3.5f), Vector3.One, Near, nearIsTrigger);
        PhysicsTestScene.StaticBox("Far", new Vector3(0f, 0f, -6.5f), Vector3.One);
    }

    /// <summary>
    /// The mask has one bit per layer. Clearing bit 8 lets the ray through the near box to the far
    /// one at 6 m, while a mask of 1 keeps only layer 0, where the far box is.
    /// </summary>
    [Theory]
    [InlineData(Engine.Physics.DefaultRaycastLayers, "Near", 3f)]
    [InlineData(~(1 << Near), "Far", 6f)]
    [InlineData(1 << Near, "Near", 3f)]
    [InlineData(1, "Far", 6f)]
    public void Only_layers_in_the_mask_are_seen_and_the_first_seen_decides(int mask, string expected, float distance)
    {
        TwoBoxes();
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit, 20f, mask));
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.InRange(hit.Distance, distance - 0.01f, distance + 0.01f);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -distance), hit.Point) < 0.01f);
        // The face that is hit looks back at the origin, so its normal is +Z, against the ray.
        Assert.True(Vector3.Distance(Vector3.UnitZ, hit.Normal) < 1e-3f);
    }

    [Fact]
    public void A_mask_without_any_hit_layer_and_a_short_ray_find_nothing()
    {
        TwoBoxes();
        // Three separate reasons to miss: no box is on layer 5, a 2.5 m ray ends half a metre
        // short of the near face, and +Z points away from both boxes.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 20f, 1 << 5));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 2.5f));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f));
    }

    /// <summary>
    /// UseGlobal expects the same answer as Collide, so triggers are hit by default; only Ignore
    /// lets the ray go on to the far box.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, "Near")]
    [InlineData(QueryTriggerInteraction.Collide, "Near")]
    [InlineData(QueryTriggerInteraction.Ignore, "Far")]
    public void Trigger_colliders_are_hit_unless_the_query_ignores_them(QueryTriggerInteraction triggers, string expected)
    {
        TwoBoxes(nearIsTrigger: true);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit, 20f, Engine.Physics.DefaultRaycastLayers, triggers));
        Assert.Equal(expected, hit.Collider.Name);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_sees_past_it()
    {
        TwoBoxes();
        // The ray starts at the centre of the near box, and that box must not be reported, neither
        // at distance 0 nor at its back face.
        Assert.True(Engine.Physics.Raycast(new Vector3(0f, 0f, -3.5f), -Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("Far", hit.Collider.Name);
    }

    [Fact]
    public void Layer_two_is_outside_the_default_mask()
    {
        PhysicsTestScene.StaticBox("Hidden", new Vector3(0f, 0f, -3.5f), Vector3.One, Engine.Physics.IgnoreRaycastLayer);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 20f));
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 20f, Engine.Physics.AllLayers));
    }

    [Fact]
    public void Bad_rays_find_nothing_and_do_not_throw()
    {
        TwoBoxes();
        // A direction without length, an origin that is not a number and a negative range each
        // count as a miss. The boxes are in place, so the misses do not come from an empty scene.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.Zero, 20f));
        Assert.False(Engine.Physics.Raycast(new Vector3(float.NaN, 0f, 0f), -Vector3.UnitZ, 20f));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, -1f));
    }

    [Fact]
    public void A_static_collider_is_met_where_it_was_moved_to_however_long_it_stood_still()
    {
        var holder = new GameObject("Holder");
        var wall = PhysicsTestScene.StaticBox("Wall", new Vector3(0f, 0f, -3.5f), Vector3.One);
        wall.Transform.SetParent(holder.Transform);
        PhysicsTestScene.StaticBox("Far", new Vector3(0f, 0f, -12.5f), Vector3.One);
        // A miss gives NaN, which fails the comparison that follows. If the wall alone is missed,
        // the box behind it answers with 12 m, which fails as well.
        float Distance() => Engine.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit, 30f) ? hit.Distance : float.NaN;

        Step(30);
        Assert.Equal(3f, Distance(), 2);

        // Moved by its parent, then by itself, each after frames where nothing moved (a step lands within three frames).
        holder.Transform.Position = new Vector3(0f, 0f, -2f);
        Step(3);
        // The holder carries the wall from -3.5 to -5.5, so its front face is at -5.
        Assert.Equal(5f, Distance(), 2);
        Step(30);
        wall.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        Step(3);
        // The local -1 adds to the holder's -2: the centre is at -3 and the face at -2.5.
        Assert.Equal(2.5f, Distance(), 2);

        // One that came later, moved out of the way.
        var late = PhysicsTestScene.StaticBox("Late", new Vector3(0f, 0f, -1.5f), Vector3.One);
        Step(3);
        Assert.Equal(1f, Distance(), 2);
        late.Transform.Position = new Vector3(5f, 0f, 0f);
        Step(3);
        // With the late box five metres aside, the ray must reach the wall again at its last
        // place.
        Assert.Equal(2.5f, Distance(), 2);
    }
}
