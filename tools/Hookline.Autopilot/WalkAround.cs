using System.Numerics;

namespace Hookline.Autopilot;

/// <summary>
/// The ground plan of walking round parked vehicles: each is a box on the ground, and the way to
/// a goal goes straight when no box is in between, else by the shortest chain of the boxes' corners.
/// </summary>
public static class WalkAround
{
    /// <summary>How far past a box its corners are set out, so a walker rounding one does not brush it.</summary>
    public const float CornerClearance = 0.4f;

    /// <summary>A box on the ground: its centre, its flat forward and its half sizes across and along it.</summary>
    public readonly record struct Footprint(Vector3 Centre, Vector3 Forward, float HalfWidth, float HalfLength);

    /// <summary>The next point to walk to: the goal itself, or the first corner of the shortest way round the boxes.</summary>
    public static Vector3 NextPoint(IReadOnlyList<Footprint> boxes, Vector3 me, Vector3 goal)
    {
        ArgumentNullException.ThrowIfNull(boxes);

        // Pressed against a vehicle (a step late, say), with the goal beyond it: out of its box
        // first, the nearest way; heading away from it anyway, straight on.
        foreach (var box in boxes)
        {
            if (Contains(box, me) && !Contains(box, goal))
            {
                var exit = StepOut(box, me);
                if (Vector3.Dot(goal - me, exit - me) <= 0f)
                {
                    return exit;
                }
            }
        }

        // Nodes: me, the goal, then the corners (set out a little further than the boxes reach).
        var nodes = new List<Vector3> { me, goal };
        foreach (var box in boxes)
        {
            var r = StreetRoute.RightOf(box.Forward);
            for (var sx = -1; sx <= 1; sx += 2)
            {
                for (var sz = -1; sz <= 1; sz += 2)
                {
                    var corner = box.Centre + (r * (sx * (box.HalfWidth + CornerClearance))) + (box.Forward * (sz * (box.HalfLength + CornerClearance)));
                    if (!InAny(boxes, corner))
                    {
                        nodes.Add(corner);
                    }
                }
            }
        }

        if (Clear(boxes, me, goal))
        {
            return goal;
        }

        var n = nodes.Count;
        var dist = new float[n];
        var prev = new int[n];
        var done = new bool[n];
        Array.Fill(dist, float.MaxValue);
        Array.Fill(prev, -1);
        dist[0] = 0f;
        for (var iter = 0; iter < n; iter++)
        {
            var u = -1;
            for (var i = 0; i < n; i++)
            {
                if (!done[i] && dist[i] < float.MaxValue && (u < 0 || dist[i] < dist[u]))
                {
                    u = i;
                }
            }

            if (u < 0 || u == 1)
            {
                break;
            }

            done[u] = true;
            for (var v = 0; v < n; v++)
            {
                if (done[v] || v == u || !Clear(boxes, nodes[u], nodes[v]))
                {
                    continue;
                }

                var d = dist[u] + Vector3.Distance(nodes[u], nodes[v]);
                if (d < dist[v])
                {
                    dist[v] = d;
                    prev[v] = u;
                }
            }
        }

        if (prev[1] < 0)
        {
            return goal;
        }

        var step = 1;
        while (prev[step] != 0)
        {
            step = prev[step];
        }

        return nodes[step];
    }

    /// <summary>True when the straight walk from <paramref name="a"/> to <paramref name="b"/> crosses no box.</summary>
    public static bool Clear(IReadOnlyList<Footprint> boxes, Vector3 a, Vector3 b)
    {
        ArgumentNullException.ThrowIfNull(boxes);
        foreach (var box in boxes)
        {
            // A point inside a box (the walker pressed against it) may leave it.
            if (!Contains(box, a) && !Contains(box, b) && Crosses(box, a, b))
            {
                return false;
            }
        }

        return true;
    }

    public static bool Contains(Footprint box, Vector3 p)
    {
        var r = StreetRoute.RightOf(box.Forward);
        return MathF.Abs(Vector3.Dot(p - box.Centre, r)) < box.HalfWidth && MathF.Abs(Vector3.Dot(p - box.Centre, box.Forward)) < box.HalfLength;
    }

    /// <summary>True when the segment runs through the box's inside for more than a touch.</summary>
    public static bool Crosses(Footprint box, Vector3 a, Vector3 b)
    {
        var r = StreetRoute.RightOf(box.Forward);
        var ax = Vector3.Dot(a - box.Centre, r);
        var az = Vector3.Dot(a - box.Centre, box.Forward);
        var bx = Vector3.Dot(b - box.Centre, r);
        var bz = Vector3.Dot(b - box.Centre, box.Forward);
        var t0 = 0f;
        var t1 = 1f;
        return Clip(ax, bx - ax, box.HalfWidth, ref t0, ref t1) && Clip(az, bz - az, box.HalfLength, ref t0, ref t1) && t1 > t0 + 1e-3f;
    }

    /// <summary>The point just outside the box nearest to <paramref name="p"/>, inside it.</summary>
    private static Vector3 StepOut(Footprint box, Vector3 p)
    {
        var r = StreetRoute.RightOf(box.Forward);
        var x = Vector3.Dot(p - box.Centre, r);
        var z = Vector3.Dot(p - box.Centre, box.Forward);
        var out1 = CornerClearance * 0.5f;
        if (box.HalfWidth - MathF.Abs(x) < box.HalfLength - MathF.Abs(z))
        {
            x = (x >= 0f ? 1f : -1f) * (box.HalfWidth + out1);
        }
        else
        {
            z = (z >= 0f ? 1f : -1f) * (box.HalfLength + out1);
        }

        return box.Centre + (r * x) + (box.Forward * z);
    }

    private static bool InAny(IReadOnlyList<Footprint> boxes, Vector3 p)
    {
        foreach (var box in boxes)
        {
            if (Contains(box, p))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Narrows [t0, t1] to where p + t·d lies within ±half on one axis; false when nothing is left.</summary>
    private static bool Clip(float p, float d, float half, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-6f)
        {
            return MathF.Abs(p) < half;
        }

        var ta = (-half - p) / d;
        var tb = (half - p) / d;
        if (ta > tb)
        {
            (ta, tb) = (tb, ta);
        }

        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }
}
