using System.Numerics;
using Hookline.Content.Town;

namespace Hookline.Content.Navigation;

/// <summary>
/// The town's streets as a graph: the crossings are its nodes and the stretches of street
/// between neighbouring crossings its edges. A point joins the graph where it is nearest to a
/// street (the garage yard only through its gate on the west street); routes are the shortest
/// ways along the edges, polylines on the street centre lines.
/// </summary>
public sealed class StreetGrid
{
    /// <summary>A turn round in the street counts as this many metres: more than any loop round a block.</summary>
    public const float UTurnCost = 1000f;

    /// <summary>Arriving at a place by the kerb in the lane of the far side counts as this many metres: more than a loop round a block.</summary>
    public const float FarSideCost = 400f;

    /// <summary>Any other turn counts as this many metres, so of two ways alike the one with fewer turns is taken.</summary>
    public const float TurnCost = 5f;

    /// <summary>The ways a crossing is reached: the four directions and "none yet" (at the start).</summary>
    private const int States = 5;

    private const int Free = 4;

    private readonly float[] _lines;
    private readonly int _n;
    private readonly (int A, int B)[] _edges;
    private readonly Vector3[] _nodes;
    private readonly float[] _dist;
    private readonly int[] _prev;
    private readonly bool[] _done;
    private readonly int[] _path;

    public StreetGrid(float[] lines)
    {
        _lines = [.. lines];
        _n = lines.Length;
        _nodes = new Vector3[_n * _n];
        for (var i = 0; i < _n; i++)
        {
            for (var j = 0; j < _n; j++)
            {
                _nodes[Node(i, j)] = new Vector3(_lines[i], 0f, _lines[j]);
            }
        }

        var edges = new List<(int, int)>();
        for (var k = 0; k < _n; k++)
        {
            for (var m = 0; m + 1 < _n; m++)
            {
                edges.Add((Node(k, m), Node(k, m + 1)));
                edges.Add((Node(m, k), Node(m + 1, k)));
            }
        }

        _edges = [.. edges];

        // A state per crossing and the way it was reached (or none yet), and two more: the start
        // and the goal where they join the streets.
        var states = (_nodes.Length * States) + 2;
        _dist = new float[states];
        _prev = new int[states];
        _done = new bool[states];
        _path = new int[states];
    }

    /// <summary>The town's grid (one shared instance: planning reuses its buffers, so it is for the game's thread).</summary>
    public static StreetGrid Town { get; } = new(TownLayout.Streets);

    public int NodeCount => _nodes.Length;

    public IReadOnlyList<(int A, int B)> Edges => _edges;

    public Vector3 NodePosition(int node) => _nodes[node];

    public int Node(int i, int j) => (i * _n) + j;

    /// <summary>Where a point joins the streets: on edge <c>A</c>–<c>B</c>, at <c>Point</c>.</summary>
    public readonly record struct Join(int A, int B, Vector3 Point);

    /// <summary>The nearest point on a street; from the garage's block, the gate on its west street.</summary>
    public Join JoinOf(Vector3 p)
    {
        p.Y = 0f;
        var garage = TownLayout.BlockCentre(TownLayout.GarageBlock.I, TownLayout.GarageBlock.J);
        var inYard = MathF.Abs(p.X - garage.X) < TownLayout.BlockHalf && MathF.Abs(p.Z - garage.Z) < TownLayout.BlockHalf;
        var best = new Join(0, 0, p);
        var bestD = float.MaxValue;
        foreach (var (a, b) in _edges)
        {
            if (inYard && !IsYardGate(a, b))
            {
                continue;
            }

            var q = Closest(_nodes[a], _nodes[b], p);
            var d = Vector3.DistanceSquared(q, p);
            if (d < bestD)
            {
                bestD = d;
                best = new Join(a, b, q);
            }
        }

        return best;
    }

    private bool IsYardGate(int a, int b)
    {
        var (i, j) = TownLayout.GarageBlock;
        return (a == Node(i, j) && b == Node(i, j + 1)) || (a == Node(i, j + 1) && b == Node(i, j));
    }

    /// <summary>
    /// The shortest way along the streets from <paramref name="from"/> to <paramref name="to"/>
    /// into <paramref name="into"/> (cleared first): the start, where it joins the streets, the
    /// crossings passed, where the goal leaves them, the goal. Returns its length along the streets.
    /// </summary>
    public float Plan(Vector3 from, Vector3 to, List<Vector3> into) => Plan(from, null, to, into);

    /// <summary>
    /// The same for a vehicle facing <paramref name="heading"/> (none: on foot, any way goes). A
    /// vehicle drives on the way it faces and does not turn round in a street: a loop round a
    /// block beats a U-turn wherever one exists; it arrives at a place by the kerb in the lane on
    /// that place's side; and of two ways alike it takes the one with fewer turns.
    /// </summary>
    public float Plan(Vector3 from, Vector3? heading, Vector3 to, List<Vector3> into)
    {
        into.Clear();
        from.Y = 0f;
        to.Y = 0f;
        var s = JoinOf(from);
        var g = JoinOf(to);
        var h = heading is { } hv && (hv with { Y = 0f }).LengthSquared() > 1e-6f ? Vector3.Normalize(hv with { Y = 0f }) : (Vector3?)null;
        var driving = h is not null;
        var facing = h is { } f0 && Vector3.Distance(from, s.Point) <= TownLayout.RoadHalf + 1f ? f0 : (Vector3?)null;
        var startState = _nodes.Length * States;
        var goalState = startState + 1;
        Array.Fill(_dist, float.MaxValue);
        Array.Fill(_prev, -1);
        Array.Clear(_done);
        _dist[startState] = 0f;

        // Off the start: towards either end of its stretch (the one behind is a U-turn on the spot).
        foreach (var end in (ReadOnlySpan<int>)[s.A, s.B])
        {
            var dir = DirectionOf(_nodes[end] - s.Point, facing);
            var cost = Vector3.Distance(s.Point, _nodes[end]) + (Behind(dir, facing) ? UTurnCost : 0f);
            Relax(startState, (end * States) + dir, cost);
        }

        // Both on one stretch: straight along it is a candidate like any other way.
        var sameEdge = (s.A == g.A && s.B == g.B) || (s.A == g.B && s.B == g.A);
        if (sameEdge)
        {
            var dir = DirectionOf(g.Point - s.Point, facing);
            Relax(startState, goalState, Vector3.Distance(s.Point, g.Point) + (Behind(dir, facing) ? UTurnCost : 0f) + (driving ? FarSide(dir, g, to) : 0f));
        }

        while (true)
        {
            var u = -1;
            var best = float.MaxValue;
            for (var k = 0; k < _dist.Length; k++)
            {
                if (!_done[k] && _dist[k] < best)
                {
                    best = _dist[k];
                    u = k;
                }
            }

            if (u < 0 || u == goalState)
            {
                break;
            }

            _done[u] = true;
            if (u == startState)
            {
                continue;
            }

            var node = u / States;
            var din = u % States;
            if (node == g.A || node == g.B)
            {
                var dir = DirectionOf(g.Point - _nodes[node], din == Free ? null : Direction(din));
                Relax(u, goalState, Vector3.Distance(_nodes[node], g.Point) + (driving ? Manners(din, dir) + FarSide(dir, g, to) : 0f));
            }

            for (var d = 0; d < 4; d++)
            {
                if (Neighbour(node, d) is not { } next)
                {
                    continue;
                }

                Relax(u, (next * States) + d, Vector3.Distance(_nodes[node], _nodes[next]) + (driving ? Manners(din, d) : 0f));
            }
        }

        // Walk back from the goal, then write the way forwards.
        var count = 0;
        for (var k = _prev[goalState]; k >= 0 && k != startState; k = _prev[k])
        {
            _path[count++] = k / States;
        }

        into.Add(from);
        AddPoint(into, s.Point);
        var length = 0f;
        var at = s.Point;
        for (var k = count - 1; k >= 0; k--)
        {
            var p = _nodes[_path[k]];
            length += Vector3.Distance(at, p);
            at = p;
            AddPoint(into, p);
        }

        AddPoint(into, g.Point);
        AddPoint(into, to);
        return _dist[goalState] == float.MaxValue ? 0f : length + Vector3.Distance(at, g.Point);
    }

    /// <summary>What a turn costs a driver beyond the way's length: a U-turn far more than any loop, any other turn a little.</summary>
    private static float Manners(int din, int dout) =>
        din == Free || din == dout ? 0f : dout == ((din + 2) & 3) ? UTurnCost : TurnCost;

    /// <summary>Driving <paramref name="dir"/> away from the way the vehicle faces.</summary>
    private static bool Behind(int dir, Vector3? facing) =>
        dir != Free && facing is { } f && Vector3.Dot(Direction(dir), f) < -0.3f;

    /// <summary>A place at the kerb reached in the lane of the far side: the driver would have to cross the street to it.</summary>
    private static float FarSide(int dir, Join g, Vector3 to)
    {
        var aside = to - g.Point;
        var off = aside.Length();
        if (dir == Free || off < 1f || off > TownLayout.RoadHalf + TownLayout.PavementWidth)
        {
            return 0f;
        }

        var d = Direction(dir);
        var right = new Vector3(-d.Z, 0f, d.X);
        return Vector3.Dot(aside, right) < 0f ? FarSideCost : 0f;
    }

    /// <summary>The compass direction of a step (0 north, 1 east, 2 south, 3 west); a step of nothing keeps the way faced, if any.</summary>
    private static int DirectionOf(Vector3 step, Vector3? facing)
    {
        if (step.LengthSquared() < 0.25f)
        {
            return facing is { } f ? DirectionOf(f, null) : Free;
        }

        return MathF.Abs(step.X) > MathF.Abs(step.Z) ? (step.X > 0f ? 1 : 3) : (step.Z > 0f ? 2 : 0);
    }

    private static Vector3 Direction(int dir) => dir switch
    {
        0 => -Vector3.UnitZ,
        1 => Vector3.UnitX,
        2 => Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };

    /// <summary>The crossing next to <paramref name="node"/> going <paramref name="dir"/>, if the grid has one.</summary>
    private int? Neighbour(int node, int dir)
    {
        var i = (node / _n) + (dir == 1 ? 1 : dir == 3 ? -1 : 0);
        var j = (node % _n) + (dir == 2 ? 1 : dir == 0 ? -1 : 0);
        return i >= 0 && j >= 0 && i < _n && j < _n ? Node(i, j) : null;
    }

    private void Relax(int u, int v, float cost)
    {
        var d = _dist[u] + cost;
        if (!_done[v] && d < _dist[v])
        {
            _dist[v] = d;
            _prev[v] = u;
        }
    }

    private static void AddPoint(List<Vector3> into, Vector3 p)
    {
        if (into.Count == 0 || Vector3.DistanceSquared(into[^1], p) > 0.25f)
        {
            into.Add(p);
        }
    }

    /// <summary>The point of segment a–b nearest to p.</summary>
    public static Vector3 Closest(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return a + (ab * t);
    }

    /// <summary>Distance from p to the polyline from index <paramref name="first"/> on; the nearest segment's start in <paramref name="segment"/>.</summary>
    public static float DistanceToPolyline(List<Vector3> line, Vector3 p, int first, out int segment)
    {
        p.Y = 0f;
        segment = Math.Max(0, first);
        var best = float.MaxValue;
        for (var k = Math.Max(0, first); k + 1 < line.Count; k++)
        {
            var d = Vector3.Distance(Closest(line[k], line[k + 1], p), p);
            if (d < best)
            {
                best = d;
                segment = k;
            }
        }

        return best == float.MaxValue && line.Count > 0 ? Vector3.Distance(line[^1], p) : best;
    }
}
