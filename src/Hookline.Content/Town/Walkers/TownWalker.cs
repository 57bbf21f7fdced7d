using System.Numerics;
using Hookline.Content.Town.Damage;
using Hookline.Content.Town.Traffic;
using Hookline.Engine;

namespace Hookline.Content.Town.Walkers;

/// <summary>
/// A person walking the town: from point to point of the pavements and the park, over a crossing
/// only when no vehicle is coming, out of the way of a truck driving at them, and down and up
/// again when hit. Moved by code, not by physics; the traffic sees them as a blocker.
/// </summary>
public sealed class TownWalker : Component
{
    public const float WalkSpeed = 1.3f;
    public const float Radius = 0.35f;

    /// <summary>A vehicle this close to a crossing and heading for it keeps a walker on the kerb.</summary>
    public const float CrossingLookout = 25f;

    /// <summary>Nobody steps out while one of the player's vehicles moves this close to the crossing.</summary>
    public const float PlayerLookout = 35f;

    private enum State
    {
        Walking,
        WaitingToCross,
        Dodging,
        Down,
        GettingUp,
    }

    private State _state;
    private int _from;
    private int _to;
    private bool _crossing;
    private float _timer;
    private Vector3 _dodge;
    private float _phase;
    private float _speed;

    public WalkerNetwork Network = WalkerNetwork.Town;
    public TownTraffic? Traffic;
    public Random Random = new(1);
    public Transform? Body;

    /// <summary>The blocker the traffic sees for this walker.</summary>
    public readonly TrafficBlocker Blocker = new() { HalfLength = Radius, HalfWidth = Radius };

    public float Pace = WalkSpeed;

    /// <summary>m/s now.</summary>
    public float Speed => _speed;

    public bool IsDown => _state is State.Down or State.GettingUp;

    public bool IsCrossing => _crossing && _state == State.Walking;

    public int Stumbles { get; private set; }

    /// <summary>Where and by what the walker was last knocked down, for logs and tests.</summary>
    public string LastKnock { get; private set; } = string.Empty;

    /// <summary>Starts the walk at node <paramref name="from"/>, a share <paramref name="t"/> of the way to a neighbour.</summary>
    public void Place(int from, float t)
    {
        _from = from;
        var links = Network.Links[from];
        var pick = links[Random.Next(links.Count)];
        if (pick.Crossing)
        {
            // Nobody starts out in the middle of a street.
            t = 0f;
        }

        _to = pick.To;
        _crossing = pick.Crossing;
        Transform.Position = Vector3.Lerp(Network.Nodes[from], Network.Nodes[_to], t);
        _state = State.Walking;
    }

    protected override void OnEnable()
    {
        Blocker.Transform = Transform;
        if (Traffic is not null && !Traffic.Blockers.Contains(Blocker))
        {
            Traffic.Blockers.Add(Blocker);
        }
    }

    protected override void OnDisable() => Traffic?.Blockers.Remove(Blocker);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        var pos = Transform.Position;

        // On a crossing a walker is bound to walk into the lanes: cars treat them as already there.
        Blocker.Reach = IsCrossing ? 3.5f : 0f;
        switch (_state)
        {
            case State.Down:
                _speed = 0f;
                _timer -= dt;
                if (_timer <= 0f)
                {
                    _state = State.GettingUp;
                    _timer = 0.8f;
                }

                Lean(1f);
                return;
            case State.GettingUp:
                _timer -= dt;
                Lean(MathUtil.Clamp01(_timer / 0.8f));
                if (_timer <= 0f)
                {
                    _state = State.Walking;
                    Lean(0f);
                }

                return;
        }

        if (HitBy(pos, out var hitSpeed, out var push))
        {
            Stumble(hitSpeed, push);
            return;
        }

        if (_state == State.Dodging)
        {
            _timer -= dt;
            var step = _dodge * dt;
            if (WalkerNetwork.OnFoot(pos + step))
            {
                Transform.Position = pos + step;
            }

            _speed = _dodge.Length();
            if (_timer <= 0f)
            {
                _state = State.Walking;
            }

            return;
        }

        if (ThreatOf(pos) is { } away)
        {
            _state = State.Dodging;
            _dodge = away * 2.6f;
            _timer = 0.7f;
            return;
        }

        var target = Network.Nodes[_to];
        if (_state == State.WaitingToCross)
        {
            _speed = 0f;
            FaceTowards(target - pos);
            if (!CrossingClear(Network.Nodes[_from], target))
            {
                return;
            }

            _state = State.Walking;
        }

        var to = target - pos;
        to.Y = 0f;
        var d = to.Length();
        var move = Pace * dt;
        if (d <= move)
        {
            Transform.Position = target;
            NextLink();
            return;
        }

        Transform.Position = pos + (to * (move / d));
        _speed = Pace;
        FaceTowards(to);
        _phase += dt * 9f;
        if (Body is not null)
        {
            Body.LocalPosition = new Vector3(0f, MathF.Abs(MathF.Sin(_phase)) * 0.05f, 0f);
        }
    }

    private void NextLink()
    {
        var links = Network.Links[_to];
        var back = _from;
        _from = _to;
        var count = links.Count;
        var pick = links[Random.Next(count)];
        if (pick.To == back && count > 1)
        {
            pick = links[(links.IndexOf(pick) + 1 + Random.Next(count - 1)) % count];
        }

        _to = pick.To;
        _crossing = pick.Crossing;
        if (_crossing)
        {
            _state = State.WaitingToCross;
        }
    }

    /// <summary>No vehicle is on the crossing or heading for it.</summary>
    private bool CrossingClear(Vector3 a, Vector3 b)
    {
        var traffic = Traffic;
        if (traffic is null)
        {
            return true;
        }

        var mid = (a + b) * 0.5f;
        mid.Y = 0f;
        foreach (var car in traffic.Cars)
        {
            // A car waiting by the crossing goes first, or a stream of people would keep it there.
            if (Coming(car.Transform.Position, car.Body?.Velocity ?? Vector3.Zero, mid) || Vector3.DistanceSquared(car.Transform.Position with { Y = 0f }, mid) < 12f * 12f)
            {
                return false;
            }
        }

        foreach (var blocker in traffic.Blockers)
        {
            // A truck turns wide and its tail swings: while one moves near, nobody steps out.
            if (blocker.Player && blocker.Body is { } rb && rb.IsAlive() && rb.GameObject.ActiveInHierarchy
                && (Coming(rb.Transform.Position, rb.Velocity, mid) || Vector3.DistanceSquared(rb.Transform.Position with { Y = 0f }, mid) < (rb.Velocity.LengthSquared() > 0.25f ? PlayerLookout * PlayerLookout : 8f * 8f)))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Coming(Vector3 p, Vector3 v, Vector3 crossing)
    {
        p.Y = 0f;
        v.Y = 0f;
        var to = crossing - p;
        var d2 = to.LengthSquared();
        if (d2 < 6f * 6f)
        {
            // On the crossing or right at it, moving or not.
            return d2 < 4.5f * 4.5f || v.LengthSquared() > 0.25f;
        }

        // Near the crossing a car may still turn into it, whichever way it drives now.
        return v.LengthSquared() > 1f && (d2 < 12f * 12f || (d2 < CrossingLookout * CrossingLookout && Vector3.Dot(v, to) > 0f));
    }

    /// <summary>The way to step when one of the player's vehicles drives at this walker, or none.</summary>
    private Vector3? ThreatOf(Vector3 pos)
    {
        if (Traffic is not { } traffic)
        {
            return null;
        }

        foreach (var b in traffic.Blockers)
        {
            if (!b.Player || b.Body is not { } rb || !rb.IsAlive() || !rb.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var t = rb.Transform;

            var v = rb.Velocity with { Y = 0f };
            var speed = v.Length();
            if (speed < 0.8f)
            {
                continue;
            }

            var dir = v / speed;
            var rel = (pos - t.Position) with { Y = 0f };
            var along = Vector3.Dot(rel, dir);
            var side = new Vector3(-dir.Z, 0f, dir.X);
            var lat = Vector3.Dot(rel, side);
            if (along > -b.HalfLength && along < b.HalfLength + 2f + (speed * 2f) && MathF.Abs(lat) < b.HalfWidth + 1.5f)
            {
                return side * (lat >= 0f ? 1f : -1f);
            }
        }

        return null;
    }

    /// <summary>A vehicle (the player's or a car of the town) moving into this walker.</summary>
    private bool HitBy(Vector3 pos, out float speed, out Vector3 push)
    {
        speed = 0f;
        push = Vector3.Zero;
        if (Traffic is not { } traffic)
        {
            return false;
        }

        foreach (var b in traffic.Blockers)
        {
            if (b.Player && b.Body is { } rb && rb.IsAlive() && rb.GameObject.ActiveInHierarchy
                && Touches(pos, rb.Transform, b.HalfLength, b.HalfWidth, rb, out speed, out push))
            {
                LastKnock = $"{rb.GameObject.Name} at {speed:F1} m/s, {pos.X:F1},{pos.Z:F1}, {_state}{(_crossing ? " crossing" : string.Empty)}";
                Log.Message("Walker knocked down: " + Name + " by " + LastKnock);
                JobDamage.Instance?.AddWalkerHit(speed);
                return true;
            }
        }

        foreach (var car in traffic.Cars)
        {
            if (Touches(pos, car.Transform, 2.1f, 0.9f, car.Body, out speed, out push))
            {
                LastKnock = $"{car.Name} at {speed:F1} m/s, {pos.X:F1},{pos.Z:F1}, {_state}{(_crossing ? " crossing" : string.Empty)}";
                return true;
            }
        }

        return false;
    }

    private static bool Touches(Vector3 pos, Transform t, float halfLength, float halfWidth, Rigidbody? rb, out float speed, out Vector3 push)
    {
        speed = 0f;
        push = Vector3.Zero;
        var c = t.Position with { Y = 0f };
        var p = pos with { Y = 0f };
        if (Vector3.DistanceSquared(c, p) > (halfLength + 1f) * (halfLength + 1f))
        {
            return false;
        }

        var f = t.Forward with { Y = 0f };
        f = f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var rel = p - c;
        var along = Vector3.Dot(rel, f);
        var lat = Vector3.Dot(rel, new Vector3(-f.Z, 0f, f.X));
        if (MathF.Abs(along) > halfLength + Radius || MathF.Abs(lat) > halfWidth + Radius)
        {
            return false;
        }

        var v = rb?.Velocity ?? Vector3.Zero;
        v.Y = 0f;
        speed = v.Length();
        if (speed < 1f)
        {
            return false;
        }

        push = v / speed;
        return true;
    }

    private void Stumble(float speed, Vector3 push)
    {
        Stumbles++;
        _state = State.Down;
        _timer = 2f;
        _speed = 0f;

        // Knocked a step aside, if there is pavement there.
        var to = Transform.Position + (push * MathF.Min(1.5f, 0.3f * speed));
        if (WalkerNetwork.OnFoot(to))
        {
            Transform.Position = to;
        }

        FaceTowards(-push);
    }

    /// <summary>0 stands upright, 1 lies on the back.</summary>
    private void Lean(float t)
    {
        if (Body is not null)
        {
            Body.LocalEulerAngles = new Vector3(-80f * t, 0f, 0f);
            Body.LocalPosition = new Vector3(0f, 0.15f * t, 0f);
        }
    }

    private void FaceTowards(Vector3 d)
    {
        d.Y = 0f;
        if (d.LengthSquared() > 1e-4f)
        {
            Transform.LocalEulerAngles = new Vector3(0f, MathF.Atan2(-d.X, -d.Z) * MathUtil.Rad2Deg, 0f);
        }
    }
}
