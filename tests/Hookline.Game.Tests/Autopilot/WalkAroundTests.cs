using System.Numerics;
using Hookline.Autopilot;

namespace Hookline.Game.Tests.Autopilot;

/// <summary>The walker's ground plan: what is inside a parked vehicle's box, what a walk crosses, and the way round.</summary>
public sealed class WalkAroundTests
{
    // 2 m wide and 4 m long at the origin, facing north (−Z): right is +X.
    private static readonly WalkAround.Footprint North = new(Vector3.Zero, JobDriver.Forward(0f), 1f, 2f);

    // The same box facing west (−X): its length lies along X.
    private static readonly WalkAround.Footprint West = new(Vector3.Zero, JobDriver.Forward(90f), 1f, 2f);

    private static WalkAround.Footprint Box(bool west) => west ? West : North;

    private static Vector3 P(float x, float z) => new(x, 0f, z);

    [Theory]
    [InlineData(false, 0f, 0f, true)]
    [InlineData(false, 0.9f, 1.9f, true)]
    [InlineData(false, -0.9f, -1.9f, true)]
    [InlineData(false, 1.1f, 0f, false)]
    [InlineData(false, 0f, 2.1f, false)]
    [InlineData(false, 1f, 0f, false)] // the edge is outside
    [InlineData(true, 1.9f, 0f, true)]
    [InlineData(true, 0f, 1.9f, false)]
    public void A_box_holds_the_points_within_its_half_sizes_along_its_own_axes(bool west, float x, float z, bool inside) =>
        Assert.Equal(inside, WalkAround.Contains(Box(west), P(x, z)));

    [Theory]
    [InlineData(false, -3f, 0f, 3f, 0f, true)] // straight through
    [InlineData(false, -3f, 2.5f, 3f, 2.5f, false)] // past its rear
    [InlineData(false, -3f, 0f, -1.5f, 0f, false)] // stops short
    [InlineData(false, -3f, 2f, 3f, 2f, false)] // along an edge is a touch, not a crossing
    [InlineData(false, 0f, 3f, 2f, 1f, false)] // through a corner only is a touch too
    [InlineData(false, -0.5f, 0f, 0.5f, 0f, true)] // wholly inside
    [InlineData(false, -3f, -3.5f, 3f, 3.5f, true)] // diagonally through the middle
    [InlineData(false, 0.5f, -4f, 3f, 0f, false)] // diagonally past a corner
    [InlineData(true, 0f, -3f, 0f, 3f, true)] // across the west-facing box
    [InlineData(true, 1.5f, -3f, 1.5f, 3f, true)] // still within its length
    [InlineData(true, 2.5f, -3f, 2.5f, 3f, false)] // past its end
    public void A_walk_crosses_a_box_only_through_its_inside(bool west, float ax, float az, float bx, float bz, bool crosses) =>
        Assert.Equal(crosses, WalkAround.Crosses(Box(west), P(ax, az), P(bx, bz)));

    [Theory]
    [InlineData(false, 0f, -5f, 5f, -5f, 5f, -5f)] // nothing in the way: straight to the goal
    [InlineData(false, -3f, 0f, 0f, 4f, 0f, 4f)] // past the box's corner without touching it
    [InlineData(false, 0.9f, 0f, 5f, 0f, 5f, 0f)] // pressed against the side: may leave it
    [InlineData(false, 0.9f, 0.5f, -5f, 0.5f, 1.2f, 0.5f)] // pressed against the side, the goal beyond: out of the box first
    [InlineData(false, 0f, -5f, 0f, 5f, -1.4f, -2.4f)] // behind the box: to its nearer corner first
    [InlineData(true, 0f, -5f, 0f, 5f, 2.4f, -1.4f)] // behind the long side of the west-facing box
    public void The_next_point_is_the_goal_or_the_first_corner_of_the_shortest_way_round(bool west, float mx, float mz, float gx, float gz, float wantX, float wantZ)
    {
        var boxes = new[] { Box(west) };
        var me = P(mx, mz);
        var next = WalkAround.NextPoint(boxes, me, P(gx, gz));

        Assert.Equal(wantX, next.X, 3);
        Assert.Equal(wantZ, next.Z, 3);
        Assert.True(WalkAround.Clear(boxes, me, next), $"the walk to {next} crosses the box");
    }

    [Fact]
    public void A_corner_inside_another_box_is_no_way_round()
    {
        // A second box over the first one's near-left corner: the way goes round the right.
        var cover = new WalkAround.Footprint(P(-1.4f, -2.4f), JobDriver.Forward(0f), 0.6f, 0.6f);
        var boxes = new[] { North, cover };
        var next = WalkAround.NextPoint(boxes, P(0f, -5f), P(0f, 5f));

        Assert.Equal(1.4f, next.X, 3);
        Assert.Equal(-2.4f, next.Z, 3);
    }

    [Fact]
    public void A_goal_with_no_way_to_it_is_walked_at_straight()
    {
        // Boxes all round the goal, touching: no corner leads in.
        var ring = new List<WalkAround.Footprint>();
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            ring.Add(new WalkAround.Footprint(P(3f * MathF.Cos(a), 3f * MathF.Sin(a)), JobDriver.Forward(-i * 45f), 1.6f, 0.8f));
        }

        var goal = P(0f, 0f);
        Assert.Equal(goal, WalkAround.NextPoint(ring, P(0f, -10f), goal));
    }
}
