/*
 * Checks Minimap.ClipToSquare against a table of segments and a square reaching 10 units from the
 * origin on each axis. Each row gives both ends, whether any part lies inside, and the ends
 * expected after clipping.
 */
using System.Numerics;
using Hookline.Content.Navigation;

namespace Hookline.Game.Tests.Driving;

/// <summary>The minimap cuts its lines to the square that can show before it issues them.</summary>
public sealed class MinimapClipTests
{
    /// <summary>
    /// The corner rows mark the border: from (-20, 0) to (0, 20) the line meets x = -10 at y = 10,
    /// so one point is kept; from (-25, 0) it gets there at y = 15 and misses.
    /// </summary>
    public static TheoryData<Vector2, Vector2, bool, Vector2, Vector2> Segments() => new()
    {
        // from, to, any part inside the square ±10, the part kept
        { new(-5f, 2f), new(5f, -3f), true, new(-5f, 2f), new(5f, -3f) },
        { new(-30f, 4f), new(30f, 4f), true, new(-10f, 4f), new(10f, 4f) },
        { new(3f, 50f), new(3f, -50f), true, new(3f, 10f), new(3f, -10f) },
        { new(0f, 0f), new(40f, 40f), true, new(0f, 0f), new(10f, 10f) },
        { new(-20f, 0f), new(0f, 20f), true, new(-10f, 10f), new(-10f, 10f) },
        { new(-25f, 0f), new(0f, 25f), false, default, default },
        { new(11f, -30f), new(11f, 30f), false, default, default },
        { new(-30f, 12f), new(-12f, 30f), false, default, default },
        { new(4f, 4f), new(4f, 4f), true, new(4f, 4f), new(4f, 4f) },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void A_line_keeps_exactly_its_part_inside_the_square(Vector2 from, Vector2 to, bool inside, Vector2 keptFrom, Vector2 keptTo)
    {
        var a = from;
        var b = to;
        Assert.Equal(inside, Minimap.ClipToSquare(ref a, ref b, 10f));
        if (inside)
        {
            Assert.True(Vector2.Distance(keptFrom, a) < 1e-4f && Vector2.Distance(keptTo, b) < 1e-4f, $"kept {a}…{b}");
        }
    }
}
