using System.Numerics;

namespace Hookline.Content.Town.Traffic;

/// <summary>
/// The lanes of the street grid for town traffic: each stretch of street between two crossings,
/// one way, on the right-hand side. Junctions are the crossings of the grid, indexed (column, row);
/// directions are 0 north (−Z), 1 east (+X), 2 south (+Z), 3 west (−X).
/// </summary>
public static class TrafficNetwork
{
    /// <summary>
    /// From the centre line to the middle of the lane: clear of the parked cars at the kerb and of
    /// the oncoming lane.
    /// </summary>
    public const float Lane = 1.7f;

    /// <summary>From a junction's centre to where its box (the square both streets share) ends.</summary>
    public const float BoxHalf = TownLayout.RoadHalf;

    /// <summary>From a junction's centre to where a car waits (its centre), behind the stop line.</summary>
    public const float StopBack = TownLayout.RoadHalf + 3.3f + (Vehicles.CarModels.Length * 0.5f) + 0.3f;

    public static int Size => TownLayout.Streets.Length;

    private static readonly Vector3[] Dirs = [-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX];

    public static Vector3 Direction(int dir) => Dirs[dir & 3];

    /// <summary>The right-hand side of a direction.</summary>
    public static Vector3 Right(int dir) => Dirs[(dir + 1) & 3];

    public static Vector3 Junction(int i, int j) => new(TownLayout.Streets[i], 0f, TownLayout.Streets[j]);

    /// <summary>The junction one step from (i, j) going <paramref name="dir"/>, if the grid has one.</summary>
    public static bool Next(int i, int j, int dir, out int ni, out int nj)
    {
        ni = i + (dir == 1 ? 1 : dir == 3 ? -1 : 0);
        nj = j + (dir == 2 ? 1 : dir == 0 ? -1 : 0);
        return ni >= 0 && nj >= 0 && ni < Size && nj < Size;
    }

    /// <summary>Where a lane leaving junction (i, j) going <paramref name="dir"/> starts, just out of the box.</summary>
    public static Vector3 LaneStart(int i, int j, int dir, float lane = Lane) =>
        Junction(i, j) + (Direction(dir) * BoxHalf) + (Right(dir) * lane);

    /// <summary>Where a lane arriving at junction (i, j) going <paramref name="dir"/> enters its box.</summary>
    public static Vector3 LaneEnd(int i, int j, int dir, float lane = Lane) =>
        Junction(i, j) - (Direction(dir) * BoxHalf) + (Right(dir) * lane);

    /// <summary>The point inside a junction where the arriving and the leaving lane meet (the turn's corner).</summary>
    public static Vector3 Corner(int i, int j, int from, int to)
    {
        var c = Junction(i, j);
        return from == to ? c + (Right(from) * Lane) : c + (Right(from) * Lane) + (Right(to) * Lane);
    }

    /// <summary>Whether a point lies in the box of junction (i, j), with a margin.</summary>
    public static bool InBox(Vector3 p, int i, int j, float margin = 0f)
    {
        var c = Junction(i, j);
        var h = BoxHalf + margin;
        return MathF.Abs(p.X - c.X) < h && MathF.Abs(p.Z - c.Z) < h;
    }

    /// <summary>Distance from a point to the lane of the stretch leaving (i, j) going <paramref name="dir"/>.</summary>
    public static float DistanceToLane(Vector3 p, int i, int j, int dir)
    {
        if (!Next(i, j, dir, out var ni, out var nj))
        {
            return float.MaxValue;
        }

        return DistanceToSegment(p, LaneStart(i, j, dir), LaneEnd(ni, nj, dir));
    }

    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        p.Y = a.Y = b.Y = 0f;
        var ab = b - a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
        return Vector3.Distance(p, a + (ab * t));
    }

    /// <summary>Whether a point is on the carriageway of some street (not on a pavement, a block or the yard).</summary>
    public static bool OnStreets(Vector3 p)
    {
        foreach (var s in TownLayout.Streets)
        {
            if (MathF.Abs(p.X - s) <= TownLayout.RoadHalf && MathF.Abs(p.Z) <= TownLayout.TownHalf)
            {
                return true;
            }

            if (MathF.Abs(p.Z - s) <= TownLayout.RoadHalf && MathF.Abs(p.X) <= TownLayout.TownHalf)
            {
                return true;
            }
        }

        return false;
    }
}
