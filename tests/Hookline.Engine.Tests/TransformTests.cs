/*
 * Checks the transform hierarchy with real game objects: pose composition, reparenting and the
 * refusal of cycles, plus the Euler conversion in MathUtil. Tests build small parent and child
 * pairs, then compare world positions through AssertClose, which allows a distance of 1e-4 for
 * rounding.
 */
using System.Numerics;
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests;

public class TransformTests : EngineTestBase
{
    [Fact]
    public void World_pose_composes_parent_rotation_scale_and_position()
    {
        // The child offset (0, 0, -1) is scaled to (0, 0, -2), turned to (-2, 0, 0) and moved by
        // 10, giving x = 8.
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, -1);

        // Forward is -Z; yaw 90 turns it to -X.
        AssertClose(new Vector3(8, 0, 0), child.Transform.Position);
        AssertClose(-Vector3.UnitX, parent.Transform.Forward);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_unless_told_otherwise()
    {
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(1, 2, 3);

        b.Transform.SetParent(a.Transform);
        AssertClose(new Vector3(1, 2, 3), b.Transform.Position);

        // The first move left b with the local position (-4, 2, 3). With worldPositionStays false
        // that value is kept and becomes the world position.
        b.Transform.SetParent(null, worldPositionStays: false);
        AssertClose(new Vector3(-4, 2, 3), b.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 120, 200)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.Transform);
        a.Transform.SetParent(b.Transform);
        Assert.Null(a.Transform.Parent);
        Assert.True(Log.Contains("descendant", LogLevel.Error));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
