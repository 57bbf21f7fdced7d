using System.Numerics;
using Hookline.Content.Town;

namespace Hookline.Autopilot;

/// <summary>
/// Routes on the town's street grid: from a pose to a point, keeping to the right-hand lane
/// (closer to the centre line than the parked cars at the kerb), turning only at crossings and
/// never turning back on a street. The result is a polyline of waypoints on the ground.
/// </summary>
public static class StreetRoute
{
    /// <summary>
    /// Distance from the centre line the route keeps to: on the right, but well clear of the cars
    /// parked at the kerb (the town has no oncoming traffic to make room for).
    /// </summary>
    public const float Lane = 1.1f;

    private const float TurnCost = 20f;
    private const float Half = TownLayout.RoadHalf;

    // Directions: 0 north (−Z), 1 east (+X), 2 south (+Z), 3 west (−X).
    private static readonly Vector3[] Dirs = [-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX];

    /// <summary>A street: along Z (north-south, at x = Streets[Index]) or along X.</summary>
    private readonly record struct Line(bool AlongZ, int Index)
    {
        public float Offset => TownLayout.Streets[Index];

        public float AlongOf(Vector3 p) => AlongZ ? p.Z : p.X;

        public Vector3 At(float along) => AlongZ ? new Vector3(Offset, 0f, along) : new Vector3(along, 0f, Offset);

        public bool Carries(int dir) => AlongZ ? dir is 0 or 2 : dir is 1 or 3;
    }

    public static Vector3 Direction(int dir) => Dirs[dir & 3];

    /// <summary>The right-hand side of a travel direction.</summary>
    public static Vector3 RightOf(Vector3 d) => Vector3.Normalize(new Vector3(-d.Z, 0f, d.X));

    /// <summary>
    /// Waypoints from <paramref name="from"/> (facing <paramref name="forward"/>) to
    /// <paramref name="to"/>. With <paramref name="arrive"/> the last stretch runs that way along
    /// the street through the point; without it the point is reached from any side (a point off
    /// the streets, such as the garage, is entered straight from the nearest street).
    /// </summary>
    public static List<Vector3> Plan(Vector3 from, Vector3 forward, Vector3 to, Vector3? arrive = null)
    {
        from.Y = 0f;
        to.Y = 0f;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : -Vector3.UnitZ;

        var points = new List<Vector3>();
        var (startLine, startAlong, startOff, leave) = Join(from);
        var (goalLine, goalAlong, goalOff, enter) = Join(to, arrive is { } want ? MathF.Abs(want.Z) > MathF.Abs(want.X) : null);
        if (startOff)
        {
            // Out of the yard (or garage) straight onto the street.
            points.Add(startLine.At(startAlong) + (leave * 8f));
        }

        var startDirs = new List<int>();
        for (var d = 0; d < 4; d++)
        {
            if (!startLine.Carries(d))
            {
                continue;
            }

            if (startOff || Vector3.Dot(Dirs[d], forward) > 0.3f)
            {
                startDirs.Add(d);
            }
        }

        if (startDirs.Count == 0)
        {
            // Across the street: either way along it.
            for (var d = 0; d < 4; d++)
            {
                if (startLine.Carries(d))
                {
                    startDirs.Add(d);
                }
            }
        }

        var goalDirs = new List<int>();
        for (var d = 0; d < 4; d++)
        {
            if (goalLine.Carries(d) && (arrive is not { } a || Vector3.Dot(Dirs[d], a) > 0.7f))
            {
                goalDirs.Add(d);
            }
        }

        var legs = Search(startLine, startAlong, startDirs, goalLine, goalAlong, goalDirs, out var finalDir);
        // The lane of the first leg, a little ahead, then each crossing's corner.
        var firstDir = legs.Count > 0 ? legs[0].In : finalDir;
        var entry = startLine.At(startAlong) + (RightOf(Dirs[firstDir]) * Lane);
        points.Add(entry + (Dirs[firstDir] * (startOff ? 4f : 6f)));
        foreach (var (node, din, dout) in legs)
        {
            var c = NodePoint(node);
            if (din == dout)
            {
                points.Add(c + (RightOf(Dirs[din]) * Lane));
                continue;
            }

            points.Add(c + (RightOf(Dirs[din]) * Lane) + (RightOf(Dirs[dout]) * Lane));
        }

        var lastDir = legs.Count > 0 ? legs[^1].Out : finalDir;

        var goalOnLine = goalLine.At(goalAlong);
        var right = RightOf(Dirs[lastDir]);
        if (goalOff)
        {
            points.Add(goalOnLine + (right * Lane) - (Dirs[lastDir] * 4f));
            points.Add(goalOnLine + (enter * 7f));
            points.Add(to + (enter * -6f));
            points.Add(to);
        }
        else
        {
            // In the lane up to the stretch before the point, then to the point itself.
            var pre = goalOnLine + (right * Lane) - (Dirs[lastDir] * 14f);
            if (points.Count == 0 || Vector3.Dot(pre - points[^1], Dirs[lastDir]) > 2f)
            {
                points.Add(pre);
            }

            points.Add(to);
        }

        // Drop points that are behind the one before (doubling back) or on top of it.
        var clean = new List<Vector3>(points.Count);
        foreach (var p in points)
        {
            if (clean.Count == 0 || Vector3.Distance(clean[^1], p) > 1.5f)
            {
                clean.Add(p);
            }
        }

        return clean;
    }

    private static Vector3 NodePoint((int I, int J) n) => new(TownLayout.Streets[n.I], 0f, TownLayout.Streets[n.J]);

    /// <summary>The street a point joins: on a street, that one; in the garage block, the west street; else the nearest.</summary>
    private static (Line Line, float Along, bool Off, Vector3 Into) Join(Vector3 p, bool? alongZWanted = null)
    {
        var bestDx = float.MaxValue;
        var ix = 0;
        var bestDz = float.MaxValue;
        var iz = 0;
        for (var k = 0; k < TownLayout.Streets.Length; k++)
        {
            var dx = MathF.Abs(p.X - TownLayout.Streets[k]);
            if (dx < bestDx)
            {
                bestDx = dx;
                ix = k;
            }

            var dz = MathF.Abs(p.Z - TownLayout.Streets[k]);
            if (dz < bestDz)
            {
                bestDz = dz;
                iz = k;
            }
        }

        var lim = TownLayout.Streets[^1];
        var alongZ = Math.Clamp(p.Z, -lim, lim);
        var alongX = Math.Clamp(p.X, -lim, lim);
        // At a crossing both streets pass: the one the arrival runs along.
        if (alongZWanted is { } wantZ && bestDx <= Half && bestDz <= Half)
        {
            return wantZ ? (new Line(true, ix), alongZ, false, Vector3.Zero) : (new Line(false, iz), alongX, false, Vector3.Zero);
        }

        if (bestDx <= Half || bestDz <= Half)
        {
            return bestDx <= bestDz ? (new Line(true, ix), alongZ, false, Vector3.Zero) : (new Line(false, iz), alongX, false, Vector3.Zero);
        }

        var garage = TownLayout.BlockCentre(TownLayout.GarageBlock.I, TownLayout.GarageBlock.J);
        if (MathF.Abs(p.X - garage.X) < 25f && MathF.Abs(p.Z - garage.Z) < 25f)
        {
            // The yard opens to the west street only.
            var west = new Line(true, TownLayout.GarageBlock.I);
            var z = Math.Clamp(p.Z, garage.Z - 12f, garage.Z + 12f);
            return (west, z, true, Vector3.UnitX);
        }

        if (bestDx <= bestDz)
        {
            var line = new Line(true, ix);
            return (line, alongZ, true, new Vector3(MathF.Sign(p.X - line.Offset), 0f, 0f));
        }

        var l = new Line(false, iz);
        return (l, alongX, true, new Vector3(0f, 0f, MathF.Sign(p.Z - l.Offset)));
    }

    /// <summary>The crossings passed, with the way in and out of each; <paramref name="finalDir"/> the way the point is reached.</summary>
    private static List<((int I, int J) Node, int In, int Out)> Search(Line sLine, float sAlong, List<int> sDirs, Line gLine, float gAlong, List<int> gDirs, out int finalDir)
    {
        var n = TownLayout.Streets.Length;
        const int States = 4 * 4 * 4;
        var dist = new float[States];
        var prev = new int[States];
        var done = new bool[States];
        Array.Fill(dist, float.MaxValue);
        Array.Fill(prev, -1);
        finalDir = gDirs.Count > 0 ? gDirs[0] : (sDirs.Count > 0 ? sDirs[0] : 0);

        var bestGoal = float.MaxValue;
        var bestState = -1;

        // Straight there along the same street.
        if (sLine == gLine)
        {
            foreach (var d in sDirs)
            {
                if (!gDirs.Contains(d))
                {
                    continue;
                }

                var ahead = (gAlong - sAlong) * Sign(d);
                if (ahead > 3f && ahead < bestGoal)
                {
                    bestGoal = ahead;
                    finalDir = d;
                    bestState = -2;
                }
            }
        }

        foreach (var d in sDirs)
        {
            var node = NextNode(sLine, sAlong, d, 4f);
            if (node is not { } nd)
            {
                continue;
            }

            var cost = MathF.Abs(sLine.AlongOf(NodePoint(nd)) - sAlong);
            var s = State(nd, d);
            if (cost < dist[s])
            {
                dist[s] = cost;
                prev[s] = -1;
            }
        }

        for (var iter = 0; iter < States; iter++)
        {
            var u = -1;
            var best = float.MaxValue;
            for (var s = 0; s < States; s++)
            {
                if (!done[s] && dist[s] < best)
                {
                    best = dist[s];
                    u = s;
                }
            }

            if (u < 0 || best >= bestGoal)
            {
                break;
            }

            done[u] = true;
            var (node, din) = Unpack(u);

            // Onto the goal from this crossing?
            var nodeOnGoal = gLine.AlongZ ? node.I == gLine.Index : node.J == gLine.Index;
            if (nodeOnGoal)
            {
                foreach (var d in gDirs)
                {
                    if (d == ((din + 2) & 3))
                    {
                        continue;
                    }

                    var ahead = (gAlong - gLine.AlongOf(NodePoint(node))) * Sign(d);
                    if (ahead > 3f)
                    {
                        var total = best + ahead + (d == din ? 0f : TurnCost);
                        if (total < bestGoal)
                        {
                            bestGoal = total;
                            bestState = u;
                            finalDir = d;
                        }
                    }
                }
            }

            for (var d = 0; d < 4; d++)
            {
                if (d == ((din + 2) & 3))
                {
                    continue;
                }

                var next = (node.I + (d == 1 ? 1 : d == 3 ? -1 : 0), node.J + (d == 2 ? 1 : d == 0 ? -1 : 0));
                if (next.Item1 < 0 || next.Item1 >= n || next.Item2 < 0 || next.Item2 >= n)
                {
                    continue;
                }

                var v = State(next, d);
                var c = best + 50f + (d == din ? 0f : TurnCost);
                if (c < dist[v])
                {
                    dist[v] = c;
                    prev[v] = u;
                }
            }
        }

        var legs = new List<((int I, int J) Node, int In, int Out)>();
        if (bestState < 0)
        {
            return legs;
        }

        var outDir = finalDir;
        for (var s = bestState; s >= 0; s = prev[s])
        {
            var (node, din) = Unpack(s);
            legs.Add((node, din, outDir));
            outDir = din;
        }

        legs.Reverse();
        return legs;
    }

    private static (int I, int J)? NextNode(Line line, float along, int dir, float min)
    {
        var sign = Sign(dir);
        (int, int)? best = null;
        var bestAhead = float.MaxValue;
        for (var k = 0; k < TownLayout.Streets.Length; k++)
        {
            var ahead = (TownLayout.Streets[k] - along) * sign;
            if (ahead > min && ahead < bestAhead)
            {
                bestAhead = ahead;
                best = line.AlongZ ? (line.Index, k) : (k, line.Index);
            }
        }

        return best;
    }

    private static float Sign(int dir) => dir is 1 or 2 ? 1f : -1f;

    private static int State((int I, int J) node, int dir) => (((node.I * 4) + node.J) * 4) + dir;

    private static ((int I, int J) Node, int Dir) Unpack(int s) => (((s / 4) / 4, (s / 4) % 4), s % 4);
}
