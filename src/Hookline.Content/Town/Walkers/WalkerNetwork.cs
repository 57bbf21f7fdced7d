using System.Numerics;

namespace Hookline.Content.Town.Walkers;

/// <summary>
/// Where people walk: along the middle of each block's pavement, round the park's paths and the
/// fountain, and over the zebra crossings between blocks. Points are nodes; every link is a
/// straight walk, a crossing link leads over a street.
/// </summary>
public sealed class WalkerNetwork
{
    /// <summary>From a block's centre to the middle of its pavement.</summary>
    public const float Ring = TownLayout.BlockHalf - (TownLayout.PavementWidth * 0.5f);

    /// <summary>From the park's centre to the walk round the fountain.</summary>
    public const float FountainWalk = 9f;

    public readonly List<Vector3> Nodes = [];
    public readonly List<List<(int To, bool Crossing)>> Links = [];

    private WalkerNetwork()
    {
    }

    private static WalkerNetwork? _town;

    /// <summary>The town's network (it never changes).</summary>
    public static WalkerNetwork Town => _town ??= Build();

    /// <summary>Whether a ground point is where a walker may be: on a pavement, a park path or a crossing.</summary>
    public static bool OnFoot(Vector3 p)
    {
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var c = TownLayout.BlockCentre(i, j);
                var dx = MathF.Abs(p.X - c.X);
                var dz = MathF.Abs(p.Z - c.Z);
                if (dx <= TownLayout.BlockHalf + 0.3f && dz <= TownLayout.BlockHalf + 0.3f && ((i, j) == TownLayout.ParkBlock || dx >= TownLayout.LotHalf - 0.3f || dz >= TownLayout.LotHalf - 0.3f))
                {
                    return true;
                }
            }
        }

        // The crossings: a strip across each street beside a junction.
        foreach (var x in TownLayout.Streets)
        {
            foreach (var z in TownLayout.Streets)
            {
                var dx = MathF.Abs(p.X - x);
                var dz = MathF.Abs(p.Z - z);
                var zebra = TownLayout.RoadHalf + 1.6f;
                if ((dx <= TownLayout.RoadHalf + 0.5f && MathF.Abs(dz - zebra) <= 1.8f) || (dz <= TownLayout.RoadHalf + 0.5f && MathF.Abs(dx - zebra) <= 1.8f))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private int Add(Vector3 p)
    {
        Nodes.Add(p with { Y = TownLayout.KerbHeight });
        Links.Add([]);
        return Nodes.Count - 1;
    }

    private void Link(int a, int b, bool crossing = false)
    {
        Links[a].Add((b, crossing));
        Links[b].Add((a, crossing));
    }

    private static WalkerNetwork Build()
    {
        var n = new WalkerNetwork();
        var corners = new int[3, 3, 4];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var c = TownLayout.BlockCentre(i, j);
                corners[i, j, 0] = n.Add(c + new Vector3(-Ring, 0f, -Ring));
                corners[i, j, 1] = n.Add(c + new Vector3(Ring, 0f, -Ring));
                corners[i, j, 2] = n.Add(c + new Vector3(Ring, 0f, Ring));
                corners[i, j, 3] = n.Add(c + new Vector3(-Ring, 0f, Ring));
                if ((i, j) == TownLayout.ParkBlock)
                {
                    n.Park(c, corners[i, j, 0], corners[i, j, 1], corners[i, j, 2], corners[i, j, 3]);
                    continue;
                }

                n.Link(corners[i, j, 0], corners[i, j, 1]);
                n.Link(corners[i, j, 1], corners[i, j, 2]);
                n.Link(corners[i, j, 2], corners[i, j, 3]);

                // The garage yard opens onto the west street: no pavement there.
                if ((i, j) != TownLayout.GarageBlock)
                {
                    n.Link(corners[i, j, 3], corners[i, j, 0]);
                }
            }
        }

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                if (i < 2)
                {
                    n.Link(corners[i, j, 1], corners[i + 1, j, 0], crossing: true);
                    n.Link(corners[i, j, 2], corners[i + 1, j, 3], crossing: true);
                }

                if (j < 2)
                {
                    n.Link(corners[i, j, 3], corners[i, j + 1, 0], crossing: true);
                    n.Link(corners[i, j, 2], corners[i, j + 1, 1], crossing: true);
                }
            }
        }

        return n;
    }

    /// <summary>The park: its pavement with a path in from the middle of each side, and a walk round the fountain.</summary>
    private void Park(Vector3 c, int nw, int ne, int se, int sw)
    {
        var mn = Add(c + new Vector3(0f, 0f, -Ring));
        var me = Add(c + new Vector3(Ring, 0f, 0f));
        var ms = Add(c + new Vector3(0f, 0f, Ring));
        var mw = Add(c + new Vector3(-Ring, 0f, 0f));
        Link(nw, mn);
        Link(mn, ne);
        Link(ne, me);
        Link(me, se);
        Link(se, ms);
        Link(ms, sw);
        Link(sw, mw);
        Link(mw, nw);
        var pn = Add(c + new Vector3(0f, 0f, -FountainWalk));
        var pe = Add(c + new Vector3(FountainWalk, 0f, 0f));
        var ps = Add(c + new Vector3(0f, 0f, FountainWalk));
        var pw = Add(c + new Vector3(-FountainWalk, 0f, 0f));
        Link(mn, pn);
        Link(me, pe);
        Link(ms, ps);
        Link(mw, pw);
        Link(pn, pe);
        Link(pe, ps);
        Link(ps, pw);
        Link(pw, pn);
    }
}
