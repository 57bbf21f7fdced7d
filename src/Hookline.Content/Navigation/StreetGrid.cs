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

        // Two more nodes: the start and the goal where they join the streets.
        _dist = new float[_nodes.Length + 2];
        _prev = new int[_nodes.Length + 2];
        _done = new bool[_nodes.Length + 2];
        _path = new int[_nodes.Length + 2];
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
    public float Plan(Vector3 from, Vector3 to, List<Vector3> into)
    {
        into.Clear();
        from.Y = 0f;
        to.Y = 0f;
        var s = JoinOf(from);
        var g = JoinOf(to);
        var start = _nodes.Length;
        var goal = start + 1;
        Array.Fill(_dist, float.MaxValue);
        Array.Fill(_prev, -1);
        Array.Clear(_done);
        _dist[start] = 0f;

        // Both on one stretch: straight along it is a candidate like any other way.
        var sameEdge = (s.A == g.A && s.B == g.B) || (s.A == g.B && s.B == g.A);
        if (sameEdge)
        {
            _dist[goal] = Vector3.Distance(s.Point, g.Point);
            _prev[goal] = start;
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

            if (u < 0 || u == goal)
            {
                break;
            }

            _done[u] = true;
            if (u == start)
            {
                Relax(u, s.A, Vector3.Distance(s.Point, _nodes[s.A]));
                Relax(u, s.B, Vector3.Distance(s.Point, _nodes[s.B]));
                continue;
            }

            if (u == g.A)
            {
                Relax(u, goal, Vector3.Distance(_nodes[u], g.Point));
            }

            if (u == g.B)
            {
                Relax(u, goal, Vector3.Distance(_nodes[u], g.Point));
            }

            foreach (var (a, b) in _edges)
            {
                if (a == u)
                {
                    Relax(u, b, Vector3.Distance(_nodes[a], _nodes[b]));
                }
                else if (b == u)
                {
                    Relax(u, a, Vector3.Distance(_nodes[a], _nodes[b]));
                }
            }
        }

        // Walk back from the goal, then write the way forwards.
        var count = 0;
        for (var k = _prev[goal]; k >= 0 && k != start; k = _prev[k])
        {
            _path[count++] = k;
        }

        into.Add(from);
        AddPoint(into, s.Point);
        for (var k = count - 1; k >= 0; k--)
        {
            AddPoint(into, _nodes[_path[k]]);
        }

        AddPoint(into, g.Point);
        AddPoint(into, to);
        return _dist[goal] == float.MaxValue ? 0f : _dist[goal];
    }

    private void Relax(int u, int v, float length)
    {
        var d = _dist[u] + length;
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
