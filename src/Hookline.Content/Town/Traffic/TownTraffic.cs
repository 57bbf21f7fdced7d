using System.Numerics;
using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Content.Town.Traffic;

/// <summary>Something in the street traffic must not drive into: a capsule on the ground (centre ± half length along its forward).</summary>
public sealed class TrafficBlocker
{
    public Transform? Transform;
    public float HalfLength = 2.1f;
    public float HalfWidth = 0.9f;

    /// <summary>The player's own vehicles: traffic gives way to them at junctions.</summary>
    public bool Player;

    /// <summary>A thing that may stand for long (a vehicle, the player on foot): traffic held up by it goes round it.</summary>
    public bool Passable;

    /// <summary>Metres either side it may soon be (a walker on a crossing walks into the lane).</summary>
    public float Reach;

    /// <summary>Its body, when it has one (kept with the transform, so nobody looks it up each frame).</summary>
    public Rigidbody? Body;

    /// <summary>Sets what the blocker stands for, with its body.</summary>
    public void Follow(GameObject? target)
    {
        if (ReferenceEquals(Transform?.GameObject, target))
        {
            return;
        }

        Transform = target?.Transform;
        Body = target?.GetComponent<Rigidbody>();
    }

    /// <summary>m/s of its body (0 for what has none).</summary>
    public float SpeedMs() => Body is { } rb && rb.IsAlive() ? rb.Velocity.Length() : 0f;

    /// <summary>The body's velocity on the ground (zero for what has none).</summary>
    public Vector3 GroundVelocity() => Body is { } rb && rb.IsAlive() ? rb.Velocity with { Y = 0f } : Vector3.Zero;
}

/// <summary>
/// The town's moving population: the cars on the street grid and the walkers (who register as
/// blockers too). It hands out the junctions one car at a time, keeps stretches of street near a
/// job site closed to through traffic, and draws the random numbers from one seeded source so
/// the same seed gives the same town.
/// </summary>
public sealed class TownTraffic : Component
{
    private static TownTraffic? _instance;
    private TrafficCar?[] _tokens = [];
    private readonly List<(Vector3 Point, float Radius)> _keepClear = [];
    private readonly bool[] _closed = new bool[TrafficNetwork.Size * TrafficNetwork.Size * 4];

    static TownTraffic() => StaticState.Register(() => _instance = null);

    public static TownTraffic? Instance => Singleton.Live(_instance);

    public readonly List<TrafficCar> Cars = [];

    /// <summary>The town's walkers (each is among the blockers too).</summary>
    public readonly List<Walkers.TownWalker> Walkers = [];

    /// <summary>The player's vehicles and anything else that stands in the street.</summary>
    public readonly List<TrafficBlocker> Blockers = [];

    /// <summary>Seconds a car at the stop line gives way to a player's vehicle standing in the junction.</summary>
    public const float StandingGiveWay = 3f;

    public Random Random = new(16);

    /// <summary>Why the last car was kept out of a junction, and by what (kept as references: no text per step).</summary>
    public string Refusal { get; private set; } = string.Empty;

    public GameObject? RefusedBy { get; private set; }

    private void Refuse(string why, GameObject by)
    {
        Refusal = why;
        RefusedBy = by;
    }

    protected override void Awake()
    {
        if (!Singleton.Claim(ref _instance, this))
        {
            return;
        }

        _tokens = new TrafficCar?[TrafficNetwork.Size * TrafficNetwork.Size];
    }

    protected override void OnDestroy() => Singleton.Release(ref _instance, this);

    public void Register(TrafficCar car)
    {
        if (!Cars.Contains(car))
        {
            Cars.Add(car);
        }
    }

    public void Unregister(TrafficCar car)
    {
        Cars.Remove(car);
        for (var k = 0; k < _tokens.Length; k++)
        {
            if (ReferenceEquals(_tokens[k], car))
            {
                _tokens[k] = null;
            }
        }
    }

    /// <summary>Closes to traffic every stretch whose lane passes within a point's radius of it (a job site).</summary>
    public void SetKeepClear(IReadOnlyList<(Vector3 Point, float Radius)> points)
    {
        _keepClear.Clear();
        _keepClear.AddRange(points);
        Array.Clear(_closed);
        var n = TrafficNetwork.Size;
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                for (var d = 0; d < 4; d++)
                {
                    foreach (var (p, r) in _keepClear)
                    {
                        if (TrafficNetwork.DistanceToLane(p, i, j, d) < r)
                        {
                            _closed[Edge(i, j, d)] = true;
                        }
                    }
                }
            }
        }
    }

    public IReadOnlyList<(Vector3 Point, float Radius)> KeepClear => _keepClear;

    public bool IsClosed(int i, int j, int dir) => _closed[Edge(i, j, dir)];

    private static int Edge(int i, int j, int dir) => (((i * TrafficNetwork.Size) + j) * 4) + dir;

    /// <summary>
    /// Lets a car into junction (i, j) when nobody else holds it, no other car or player vehicle is
    /// in its box and the stretch it leaves by has room; the car keeps it until it is out.
    /// </summary>
    public bool TryEnter(TrafficCar car, int i, int j, Vector3 exitStart, int exitDir)
    {
        var k = (i * TrafficNetwork.Size) + j;
        var holder = _tokens[k];
        if (holder is not null && !ReferenceEquals(holder, car))
        {
            if (holder.IsAlive() && holder.HoldsJunction(i, j))
            {
                Refuse("held by", holder.GameObject);
                return false;
            }

            _tokens[k] = null;
        }

        foreach (var other in Cars)
        {
            if (ReferenceEquals(other, car))
            {
                continue;
            }

            var p = other.Transform.Position;
            if (TrafficNetwork.InBox(p, i, j, 1.5f))
            {
                Refuse("a car in the box", other.GameObject);
                return false;
            }

            if (other.GoesRoundInto(i, j, exitDir))
            {
                Refuse("a car going round in the way out", other.GameObject);
                return false;
            }

            // The way out must have room for a whole car, or this one would stand in the box.
            var rel = (p with { Y = 0f }) - exitStart;
            var along = Vector3.Dot(rel, TrafficNetwork.Direction(exitDir));
            var lat = MathF.Abs(Vector3.Dot(rel, TrafficNetwork.Right(exitDir)));
            if (along > -3f && along < 9f && lat < 1.5f && other.SpeedMs < 3f)
            {
                Refuse("a car in the way out", other.GameObject);
                return false;
            }
        }

        // Nobody drives into the junction while someone is on the crossing it leaves by.
        var zebra = exitStart + (TrafficNetwork.Direction(exitDir) * 1.6f) - (TrafficNetwork.Right(exitDir) * TrafficNetwork.Lane);
        foreach (var w in Walkers)
        {
            var wp = w.Transform.Position with { Y = 0f };
            var rel = wp - zebra;
            if (MathF.Abs(Vector3.Dot(rel, TrafficNetwork.Direction(exitDir))) < 2.2f && MathF.Abs(Vector3.Dot(rel, TrafficNetwork.Right(exitDir))) < TownLayout.RoadHalf + 0.8f)
            {
                Refuse("a walker on the crossing", w.GameObject);
                return false;
            }
        }

        foreach (var b in Blockers)
        {
            if (b.Player && b.Transform is { } bt && bt.GameObject.IsAlive() && bt.GameObject.ActiveInHierarchy && PlayerInOrComing(b, bt, i, j))
            {
                // One that stands there holds a car up only a short while, and only if it is in the car's way:
                // it may be waiting for the car, and the two would wait for each other for good.
                if (b.SpeedMs() < 0.5f && car.StopLineWait >= StandingGiveWay && car.WayThroughClearOf(b))
                {
                    continue;
                }

                Refuse("the player in the junction", bt.GameObject);
                return false;
            }
        }

        _tokens[k] = car;
        return true;
    }

    /// <summary>
    /// A player's vehicle in the junction's box, or driving in along one of its streets: traffic
    /// gives way to it. One that stands, drives away or is off the streets holds nobody up.
    /// </summary>
    private static bool PlayerInOrComing(TrafficBlocker b, Transform t, int i, int j)
    {
        var p = t.Position with { Y = 0f };
        if (TrafficNetwork.InBox(p, i, j, b.HalfWidth))
        {
            return true;
        }

        var c = TrafficNetwork.Junction(i, j);
        var dx = MathF.Abs(p.X - c.X);
        var dz = MathF.Abs(p.Z - c.Z);
        var reach = TrafficNetwork.BoxHalf + b.HalfLength + 10f;
        var onArm = (dx <= TownLayout.RoadHalf && dz < reach) || (dz <= TownLayout.RoadHalf && dx < reach);
        if (!onArm)
        {
            return false;
        }

        var v = b.GroundVelocity();
        return v.LengthSquared() > 1f && Vector3.Dot(v, c - p) > 0f;
    }

    public void Leave(TrafficCar car, int i, int j)
    {
        var k = (i * TrafficNetwork.Size) + j;
        if (ReferenceEquals(_tokens[k], car))
        {
            _tokens[k] = null;
        }
    }
}
