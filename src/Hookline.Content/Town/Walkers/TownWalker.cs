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

    public const float DodgeSpeed = 2.6f;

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

    // The vehicle of the last knock, until the walker is clear of it: one contact is one knock.
    private Transform? _knockedBy;
    private float _knockHalfLength;
    private float _knockHalfWidth;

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

    /// <summary>Starts the walk at node <paramref name="from"/>, a share <paramref name="t"/> of the way to a neighbour (<paramref name="to"/>, or one at random).</summary>
    public void Place(int from, float t, int? to = null)
    {
        _from = from;
        var links = Network.Links[from];
        var pick = to is { } n && links.FindIndex(l => l.To == n) is >= 0 and var i ? links[i] : links[Random.Next(links.Count)];
        if (pick.Crossing && pick.To != to)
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
                    StepOutOfVehicles();
                }

                Lean(1f);
                return;
            case State.GettingUp:
                _timer -= dt;
                Lean(MathUtil.Clamp01(_timer / 0.8f));
                if (_timer <= 0f)
                {
                    Resume();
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
                Resume();
            }

            return;
        }

        if (ThreatOf(pos) is { } away)
        {
            _state = State.Dodging;
            _dodge = away * DodgeSpeed;
            _timer = 0.7f;
            if (_crossing && OnCrossing(pos))
            {
                // Out in the street, sideways may well be where a turning truck goes: back to the kerb.
                var back = TurnBack(pos);
                _dodge = back * (DodgeSpeed / MathF.Max(back.Length(), 1e-3f));
                _timer = MathF.Min(back.Length() / DodgeSpeed, 3f);
            }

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

        if (_knockedBy is { } last && !(last.IsAlive() && Overlaps(pos, last, _knockHalfLength, _knockHalfWidth)))
        {
            _knockedBy = null;
        }

        foreach (var b in traffic.Blockers)
        {
            if (b.Player && b.Body is { } rb && rb.IsAlive() && rb.GameObject.ActiveInHierarchy && !ReferenceEquals(rb.Transform, _knockedBy)
                && Touches(pos, rb.Transform, b.HalfLength, b.HalfWidth, rb, out speed, out push))
            {
                Remember(rb.Transform, b.HalfLength, b.HalfWidth);
                LastKnock = $"{rb.GameObject.Name} at {speed:F1} m/s, {pos.X:F1},{pos.Z:F1}, {_state}{(_crossing ? " crossing" : string.Empty)}";
                Log.Message("Walker knocked down: " + Name + " by " + LastKnock);
                JobDamage.Instance?.AddWalkerHit(speed);
                return true;
            }
        }

        foreach (var car in traffic.Cars)
        {
            if (!ReferenceEquals(car.Transform, _knockedBy) && Touches(pos, car.Transform, 2.1f, 0.9f, car.Body, out speed, out push))
            {
                Remember(car.Transform, 2.1f, 0.9f);
                LastKnock = $"{car.Name} at {speed:F1} m/s, {pos.X:F1},{pos.Z:F1}, {_state}{(_crossing ? " crossing" : string.Empty)}";
                return true;
            }
        }

        return false;
    }

    private void Remember(Transform vehicle, float halfLength, float halfWidth)
    {
        _knockedBy = vehicle;
        _knockHalfLength = halfLength;
        _knockHalfWidth = halfWidth;
    }

    /// <summary>The walker at <paramref name="pos"/> within or touching a vehicle's outline.</summary>
    private static bool Overlaps(Vector3 pos, Transform t, float halfLength, float halfWidth)
    {
        Outline(pos, t, out var along, out var lat, out _);
        return MathF.Abs(along) <= halfLength + Radius && MathF.Abs(lat) <= halfWidth + Radius;
    }

    /// <summary>Where <paramref name="pos"/> lies along and across the vehicle, on the ground.</summary>
    private static void Outline(Vector3 pos, Transform t, out float along, out float lat, out Vector3 forward)
    {
        var f = t.Forward with { Y = 0f };
        forward = f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var rel = (pos - t.Position) with { Y = 0f };
        along = Vector3.Dot(rel, forward);
        lat = Vector3.Dot(rel, new Vector3(-forward.Z, 0f, forward.X));
    }

    /// <summary>Walks on after a dodge or a fall; one still at the kerb looks again before stepping out.</summary>
    private void Resume() =>
        _state = _crossing && !OnCrossing(Transform.Position) ? State.WaitingToCross : State.Walking;

    /// <summary>Out in the street on a crossing, not yet or no longer at either kerb.</summary>
    private bool OnCrossing(Vector3 pos)
    {
        var a = Network.Nodes[_from] with { Y = 0f };
        var b = Network.Nodes[_to] with { Y = 0f };
        var ab = b - a;
        var len = ab.Length();
        if (len < 1e-3f)
        {
            return false;
        }

        var along = Vector3.Dot((pos with { Y = 0f }) - a, ab / len);
        return along > KerbStep && along < len - KerbStep;
    }

    /// <summary>From the kerb's walking line to where the road begins, in metres.</summary>
    private const float KerbStep = (TownLayout.PavementWidth * 0.5f) - 0.3f;

    /// <summary>Heads back to the nearer kerb of the crossing (the one it came from, unless nearly over) and returns the way there.</summary>
    private Vector3 TurnBack(Vector3 pos)
    {
        var p = pos with { Y = 0f };
        if (Vector3.DistanceSquared(p, Network.Nodes[_from] with { Y = 0f }) < Vector3.DistanceSquared(p, Network.Nodes[_to] with { Y = 0f }))
        {
            (_from, _to) = (_to, _from);
        }

        return (Network.Nodes[_to] - pos) with { Y = 0f };
    }

    /// <summary>Getting up under or against a vehicle, the walker first steps clear of it on the nearest side there is pavement.</summary>
    private void StepOutOfVehicles()
    {
        if (Traffic is not { } traffic)
        {
            return;
        }

        for (var pass = 0; pass < 2; pass++)
        {
            var pos = Transform.Position;
            Transform? inside = null;
            float hl = 0f, hw = 0f;
            foreach (var b in traffic.Blockers)
            {
                if (b.Player && b.Body is { } rb && rb.IsAlive() && rb.GameObject.ActiveInHierarchy && Overlaps(pos, rb.Transform, b.HalfLength, b.HalfWidth))
                {
                    (inside, hl, hw) = (rb.Transform, b.HalfLength, b.HalfWidth);
                    break;
                }
            }

            if (inside is null)
            {
                foreach (var car in traffic.Cars)
                {
                    if (Overlaps(pos, car.Transform, 2.1f, 0.9f))
                    {
                        (inside, hl, hw) = (car.Transform, 2.1f, 0.9f);
                        break;
                    }
                }
            }

            if (inside is null)
            {
                break;
            }

            Transform.Position = ClearOf(pos, inside, hl, hw);
        }

        if (_crossing && OnCrossing(Transform.Position))
        {
            TurnBack(Transform.Position);
        }
    }

    private Vector3 ClearOf(Vector3 pos, Transform vehicle, float halfLength, float halfWidth)
    {
        Outline(pos, vehicle, out var along, out var lat, out var f);
        var side = new Vector3(-f.Z, 0f, f.X);
        var c = vehicle.Position with { Y = pos.Y };
        const float Gap = Radius + 0.3f;
        Span<Vector3> ways =
        [
            c + (f * along) + (side * (halfWidth + Gap)),
            c + (f * along) - (side * (halfWidth + Gap)),
            c + (f * (halfLength + Gap)) + (side * lat),
            c - (f * (halfLength + Gap)) + (side * lat),
        ];
        var best = Network.Nodes[_from] with { Y = pos.Y };
        var bestD = float.MaxValue;
        foreach (var w in ways)
        {
            var d = Vector3.DistanceSquared(w, pos);
            if (d < bestD && WalkerNetwork.OnFoot(w))
            {
                (best, bestD) = (w, d);
            }
        }

        return best;
    }

    private static bool Touches(Vector3 pos, Transform t, float halfLength, float halfWidth, Rigidbody? rb, out float speed, out Vector3 push)
    {
        speed = 0f;
        push = Vector3.Zero;
        var c = t.Position with { Y = 0f };
        var p = pos with { Y = 0f };
        if (Vector3.DistanceSquared(c, p) > (halfLength + 1f) * (halfLength + 1f) || !Overlaps(pos, t, halfLength, halfWidth))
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
