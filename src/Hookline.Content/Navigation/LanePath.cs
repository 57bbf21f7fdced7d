using System.Numerics;

namespace Hookline.Content.Navigation;

/// <summary>
/// The line a route is driven along: its legs moved over into the right-hand lane, and each turn
/// between them rounded as a vehicle drives it (a right turn tight round the kerb, a left turn
/// wide through the crossing), so what is painted on the road can be followed as it is.
/// </summary>
public static class LanePath
{
    /// <summary>Radius of a right turn, metres: the truck's own at turning speed, clear of the kerb's corner.</summary>
    public const float RightTurnRadius = 6.5f;

    /// <summary>Radius of a left turn, metres: from the lane in to the lane out through the crossing.</summary>
    public const float LeftTurnRadius = 9f;

    /// <summary>Points along each rounded turn.</summary>
    private const int ArcSteps = 6;

    /// <summary>
    /// Writes into <paramref name="into"/> (cleared first) the lane <paramref name="lane"/> metres
    /// right of the route's points from <paramref name="first"/> to <paramref name="last"/>; over
    /// the last <paramref name="taper"/> metres it moves over to <paramref name="endLane"/> (out
    /// round a car at the kerb).
    /// </summary>
    public static void Build(IReadOnlyList<Vector3> route, int first, int last, float lane, List<Vector3> into, float? endLane = null, float taper = 0f)
    {
        into.Clear();
        Span<int> legs = stackalloc int[Math.Max(0, last - first)];
        var count = 0;
        for (var k = first; k < last; k++)
        {
            if (Vector3.DistanceSquared(route[k], route[k + 1]) > 1e-4f)
            {
                legs[count++] = k;
            }
        }

        if (count == 0)
        {
            return;
        }

        into.Add(Start(route, legs[0], lane));
        for (var n = 0; n + 1 < count; n++)
        {
            Corner(route, legs[n], legs[n + 1], lane, into);
        }

        var lastLeg = legs[count - 1];
        if (endLane is not { } end || taper <= 0f)
        {
            into.Add(End(route, lastLeg, lane));
            return;
        }

        // Straight on in the lane to where the taper begins (when the last leg has room), then out.
        var d = Dir(route, lastLeg);
        var legStart = into[^1];
        var turnAt = route[lastLeg + 1] - (d * taper) + (Right(d) * lane);
        if (Vector3.Dot(turnAt - legStart, d) > 0f)
        {
            into.Add(turnAt);
        }

        into.Add(route[lastLeg + 1] + (Right(d) * end));
    }

    private static Vector3 Dir(IReadOnlyList<Vector3> r, int leg) => Vector3.Normalize((r[leg + 1] - r[leg]) with { Y = 0f });

    private static Vector3 Right(Vector3 d) => new(-d.Z, 0f, d.X);

    private static Vector3 Start(IReadOnlyList<Vector3> r, int leg, float lane) => r[leg] + (Right(Dir(r, leg)) * lane);

    private static Vector3 End(IReadOnlyList<Vector3> r, int leg, float lane) => r[leg + 1] + (Right(Dir(r, leg)) * lane);

    private static float Cross(Vector3 a, Vector3 b) => (a.X * b.Z) - (a.Z * b.X);

    /// <summary>The turn from one leg into the next: the two lanes' meeting point, or an arc round it.</summary>
    private static void Corner(IReadOnlyList<Vector3> r, int inLeg, int outLeg, float lane, List<Vector3> into)
    {
        var din = Dir(r, inLeg);
        var dout = Dir(r, outLeg);
        var cross = Cross(din, dout);
        var dot = Vector3.Dot(din, dout);
        if (MathF.Abs(cross) < 0.05f)
        {
            // Straight on (both lanes meet at the crossing) or, going back, from one lane to the other.
            into.Add(End(r, inLeg, lane));
            if (dot < 0f)
            {
                into.Add(Start(r, outLeg, lane));
            }

            return;
        }

        // Where the two lanes meet.
        var a = Start(r, inLeg, lane);
        var b = Start(r, outLeg, lane);
        var p = a + (din * (Cross(b - a, dout) / cross));

        // A right turn has the next leg on its right (x east, z south).
        var right = cross > 0f;
        var theta = MathF.Acos(Math.Clamp(dot, -1f, 1f));
        var halfTan = MathF.Tan(theta * 0.5f);
        var inLength = Vector3.Distance(r[inLeg], r[inLeg + 1]);
        var outLength = Vector3.Distance(r[outLeg], r[outLeg + 1]);
        var reach = MathF.Min((right ? RightTurnRadius : LeftTurnRadius) * halfTan, 0.45f * MathF.Min(inLength, outLength));
        var radius = reach / halfTan;
        var from = p - (din * reach);
        var towards = right ? Right(din) : -Right(din);
        var centre = from + (towards * radius);
        for (var s = 0; s <= ArcSteps; s++)
        {
            var phi = theta * s / ArcSteps;
            into.Add(centre - (towards * (radius * MathF.Cos(phi))) + (din * (radius * MathF.Sin(phi))));
        }
    }
}
