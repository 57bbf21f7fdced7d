using System.Numerics;
using Hookline.Engine;
using Hookline.Game.Platform;

namespace Hookline.Content.Town.Traffic;

/// <summary>
/// One car of the town's traffic, driving its own vehicle physics: it follows the right-hand lane
/// from junction to junction, picks a way at each, waits for its turn at the junction, keeps its
/// distance to whatever is ahead (cars, the player's vehicles, walkers) and puts itself back on the
/// streets when knocked off them.
/// </summary>
public sealed partial class TrafficCar : Component
{
    private const float HalfLength = Vehicles.CarModels.Length * 0.5f;
    private const float HalfWidth = Vehicles.CarModels.Width * 0.5f;
    private const float WheelBase = 2.7f;
    private const float TurnSpeed = 4.2f;
    private const float Decel = 3f;

    /// <summary>Front bumper to what is ahead, at a standstill.</summary>
    private const float StandOff = 2.2f;

    private const float GiveUpWait = 8f;

    /// <summary>Seconds without getting anywhere before a car is put back elsewhere, out of the player's sight.</summary>
    private const float StuckFor = 40f;

    private readonly Vector3[] _path = new Vector3[4];
    private int _segment;
    private int _i;
    private int _j;
    private int _dir;
    private int _nextDir;
    private int _ti;
    private int _tj;
    private bool _holding;
    private float _waited;
    private float _sinceProgress;
    private Vector3 _progressMark;
    private float _flipped;
    private float _offLane;
    private float _faceOff;
    private float _backing;

    public TownTraffic? Traffic;
    public VehicleController? Vehicle;
    public Rigidbody? Body;

    /// <summary>m/s on an open street.</summary>
    public float Cruise = 8f;

    /// <summary>m/s, whatever the direction.</summary>
    public float SpeedMs => Body is { } rb && rb.IsAlive() ? rb.Velocity.Length() : 0f;

    /// <summary>What held the car back last step, for logs and tests: empty when it drove freely.</summary>
    public string Waiting { get; private set; } = string.Empty;

    /// <summary>At a junction: what kept the car out.</summary>
    public string WaitingFor { get; private set; } = string.Empty;

    /// <summary>Times this car was put back on the streets.</summary>
    public int Recoveries { get; private set; }

    /// <summary>Why the car was last put back: "flipped", "off the lane" or "stuck".</summary>
    public string LastRecovery { get; private set; } = string.Empty;

    /// <summary>Seconds the car spent waiting at junctions for its turn (all in all).</summary>
    public float JunctionWait { get; private set; }

    public int Direction => _dir;

    public bool HoldsJunction(int i, int j) => _holding && _ti == i && _tj == j;

    /// <summary>Seconds this car has stood at the stop line of the junction ahead, refused.</summary>
    public float StopLineWait => _waited;

    /// <summary>Whether the car's way through the junction ahead keeps a car's width and a margin from a blocker.</summary>
    public bool WayThroughClearOf(TrafficBlocker b)
    {
        if (b.Transform is not { } t)
        {
            return true;
        }

        var f = t.Forward with { Y = 0f };
        f = f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var spine = MathF.Max(0f, b.HalfLength - b.HalfWidth);
        var c = t.Position with { Y = 0f };
        var clear = HalfWidth + b.HalfWidth + 0.6f;
        var exitEnd = _path[3] + (TrafficNetwork.Direction(_nextDir) * (HalfLength + 4f));
        for (var k = 1; k <= 3; k++)
        {
            var a = k == 3 ? _path[3] : _path[k];
            var e = k == 3 ? exitEnd : _path[k + 1];
            for (var s = 0; s <= 8; s++)
            {
                var p = Vector3.Lerp(a, e, s / 8f);
                if (TrafficNetwork.DistanceToSegment(p, c - (f * spine), c + (f * spine)) < clear)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Puts the car on the stretch leaving junction (i, j) going <paramref name="dir"/>, <paramref name="t"/> of the way along.</summary>
    public void Place(int i, int j, int dir, float t)
    {
        _i = i;
        _j = j;
        _dir = dir;
        TrafficNetwork.Next(i, j, dir, out _ti, out _tj);
        _nextDir = ChooseNext(-1);
        BuildPath();
        var p = Vector3.Lerp(_path[0], _path[1], t) + new Vector3(0f, 0.05f, 0f);
        var rot = MathUtil.FromEuler(0f, TownLayout.Yaw((Heading)dir), 0f);
        if (Body is not null)
        {
            Body.Teleport(p, rot);
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }
        else
        {
            Transform.SetPositionAndRotation(p, rot);
        }

        _segment = 0;
        _holding = false;
        _waited = 0f;
        _sinceProgress = 0f;
        _progressMark = p;
        _flipped = 0f;
        _offLane = 0f;
        _passBy = null;
        _reverseTo = float.NaN;
        _turnPhase = 0;
        _heldByStill = 0f;
    }

    protected override void Awake()
    {
        Body ??= GetComponent<Rigidbody>();
        Vehicle ??= GetComponent<VehicleController>();
    }

    protected override void OnEnable() => Traffic?.Register(this);

    protected override void OnDisable() => Traffic?.Unregister(this);

    protected override void FixedUpdate()
    {
        var traffic = Traffic;
        var vehicle = Vehicle;
        if (traffic is null || !traffic.IsAlive() || vehicle is null || Body is null)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var pos = Transform.Position with { Y = 0f };
        var fwd = Transform.Forward with { Y = 0f };
        fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : TrafficNetwork.Direction(_dir);
        var v = vehicle.ForwardSpeed;

        if (NeedsRecovery(pos, dt))
        {
            Recover();
            return;
        }

        if (Manoeuvre(traffic, vehicle, pos, fwd, v, dt))
        {
            return;
        }

        Advance(pos);
        var aim = Aim(pos, 3.5f + (MathF.Abs(v) * 0.45f));
        var target = Cruise;
        Waiting = string.Empty;
        var passing = _passBy;
        if (passing is not null)
        {
            aim = PassAim(pos, aim, out var passed);
            if (passed)
            {
                passing = null;
            }
            else
            {
                target = MathF.Min(target, PassSpeed);
                Waiting = "passing";
            }
        }

        // Slow for the turn, then for the junction unless it is ours.
        var toEntry = _segment == 0 ? Vector3.Distance(pos, _path[1]) : 0f;
        if (_nextDir != _dir)
        {
            target = _segment == 0 ? MathF.Min(target, MathF.Sqrt((TurnSpeed * TurnSpeed) + (2f * Decel * toEntry))) : MathF.Min(target, TurnSpeed);
        }

        var probe = aim - pos;
        probe = probe.LengthSquared() > 1e-4f ? Vector3.Normalize(probe) : fwd;
        // What is being passed stays out of the probe while it stands: the way round keeps clear of it.
        var ignore = passing is not null && passing.SpeedMs() < 1f ? passing : null;
        var gap = Gap(traffic, pos + (fwd * HalfLength), probe, 6f + ((v * v) / (2f * Decel)), ignore, out var byPlayer, out var nearest);
        if (passing is not null && gap < 4f && BeforePassed(pos))
        {
            // Something came the other way before the car was alongside: back into the lane.
            AbortPass();
            passing = null;
        }

        var toStop = toEntry - (TrafficNetwork.StopBack - TrafficNetwork.BoxHalf);

        // Only the first car of the queue asks for the junction; one that took it and then found
        // itself behind another lets it go again, or the two would wait for each other.
        var queued = gap < toStop + HalfLength;
        if (_holding && _segment == 0 && queued)
        {
            traffic.Leave(this, _ti, _tj);
            _holding = false;
        }

        if (_segment == 0 && !_holding && !queued)
        {
            if (toStop < 7f)
            {
                if (traffic.TryEnter(this, _ti, _tj, _path[3], _nextDir))
                {
                    _holding = true;
                    _waited = 0f;
                }
                else
                {
                    target = MathF.Min(target, StopSpeed(toStop));
                    Waiting = "junction";
                    WaitingFor = traffic.Refusal;
                    if (MathF.Abs(v) < 0.5f)
                    {
                        _waited += dt;
                        JunctionWait += dt;
                        if (_waited > GiveUpWait)
                        {
                            // Held up for long: take another way out of this junction.
                            _waited = 0f;
                            _nextDir = ChooseNext(_nextDir);
                            BuildPath();
                        }
                    }
                }
            }
        }

        if (gap < float.MaxValue)
        {
            var s = StopSpeed(gap - StandOff);
            if (s < target)
            {
                target = s;
                Waiting = "ahead";
            }
        }

        if (passing is null && WatchHeldUp(traffic, nearest, gap, pos, v, dt))
        {
            return;
        }

        // Face to face with a player's vehicle that does not move either: make room by backing off.
        var faceToFace = byPlayer?.Transform is { } pt && Vector3.Dot(pt.Forward with { Y = 0f }, fwd) < -0.5f;
        _faceOff = faceToFace && gap < 4f && MathF.Abs(v) < 0.5f && byPlayer!.SpeedMs() < 0.5f ? _faceOff + dt : 0f;
        if (_faceOff > 3f)
        {
            _faceOff = 0f;
            _backing = 2.5f;
        }

        if (_backing > 0f)
        {
            _backing -= dt;
            if (Gap(traffic, pos - (fwd * HalfLength), -fwd, 5f, null, out _, out _) > 3f)
            {
                vehicle.ThrottleInput = 0f;
                vehicle.HandbrakeInput = 0f;
                vehicle.BrakeInput = v > 0.5f ? 1f : 0.45f;
                vehicle.SteerInput = 0f;
                Waiting = "backing off";
                return;
            }

            _backing = 0f;
        }

        Drive(vehicle, pos, fwd, aim, v, target);
    }

    private static float StopSpeed(float distance) => MathF.Sqrt(2f * Decel * MathF.Max(0f, distance));

    private void Drive(VehicleController vehicle, Vector3 pos, Vector3 fwd, Vector3 aim, float v, float target)
    {
        var to = aim - pos;
        var alpha = MathF.Atan2((fwd.X * to.Z) - (fwd.Z * to.X), Vector3.Dot(fwd, to));
        var ld = MathF.Max(to.Length(), 2f);
        var delta = MathF.Atan(2f * WheelBase * MathF.Sin(alpha) / ld) * MathUtil.Rad2Deg;
        var top = MathF.Max(1f, vehicle.MaxSpeed);
        var maxSteer = MathUtil.Lerp(vehicle.MaxSteerAngle, vehicle.HighSpeedSteerAngle, MathUtil.Clamp01(MathF.Abs(v) * 3.6f / top));
        vehicle.SteerInput = Math.Clamp(delta / maxSteer, -1f, 1f);

        var err = target - v;
        if (target < 0.3f && v < 1f)
        {
            vehicle.ThrottleInput = 0f;
            vehicle.BrakeInput = 0f;
            vehicle.HandbrakeInput = 1f;
        }
        else if (err > 0f)
        {
            vehicle.ThrottleInput = Math.Clamp(0.25f + (err * 0.5f), 0f, 1f);
            vehicle.BrakeInput = 0f;
            vehicle.HandbrakeInput = 0f;
        }
        else
        {
            vehicle.ThrottleInput = 0f;

            // The foot brake reverses a car that stands, so the last metre is the handbrake's.
            var brake = err < -0.4f ? Math.Clamp(-err * 0.45f, 0.15f, 1f) : 0f;
            vehicle.BrakeInput = v > 1f ? brake : 0f;
            vehicle.HandbrakeInput = v <= 1f && brake > 0f ? 1f : 0f;
        }
    }

    /// <summary>The nearest thing in the way along <paramref name="dir"/> from the front bumper, bumper to its near side; MaxValue when clear.</summary>
    private float Gap(TownTraffic traffic, Vector3 front, Vector3 dir, float reach, TrafficBlocker? ignore, out TrafficBlocker? byPlayer, out TrafficBlocker? nearest)
    {
        byPlayer = null;
        nearest = null;
        var best = float.MaxValue;
        foreach (var other in traffic.Cars)
        {
            if (ReferenceEquals(other, this))
            {
                continue;
            }

            var t = other.Transform;
            best = MathF.Min(best, CapsuleGap(front, dir, reach, t.Position, t.Forward, HalfLength, HalfWidth));
        }

        foreach (var b in traffic.Blockers)
        {
            if (ReferenceEquals(b, ignore) || b.Transform is not { } t || !t.GameObject.IsAlive() || !t.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var gap = CapsuleGap(front, dir, reach, t.Position, t.Forward, b.HalfLength, b.HalfWidth, b.Reach);
            if (b.Lead > 0f && b.GroundVelocity() is var going && going.LengthSquared() > 1f)
            {
                // Where it will be soon is kept clear too: halfway there and there.
                gap = MathF.Min(gap, CapsuleGap(front, dir, reach, t.Position + (going * (b.Lead * 0.5f)), t.Forward, b.HalfLength, b.HalfWidth, b.Reach));
                gap = MathF.Min(gap, CapsuleGap(front, dir, reach, t.Position + (going * b.Lead), t.Forward, b.HalfLength, b.HalfWidth, b.Reach));
            }

            if (gap < best)
            {
                best = gap;
                byPlayer = b.Player ? b : null;
                nearest = b;
            }
        }

        return best;
    }

    private static float CapsuleGap(Vector3 front, Vector3 dir, float reach, Vector3 centre, Vector3 forward, float halfLength, float halfWidth, float sideReach = 0f)
    {
        centre.Y = 0f;
        forward.Y = 0f;
        var rel0 = centre - front;
        if (rel0.LengthSquared() > (reach + halfLength) * (reach + halfLength))
        {
            return float.MaxValue;
        }

        var f = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var spine = MathF.Max(0f, halfLength - halfWidth);
        var right = new Vector3(-dir.Z, 0f, dir.X);
        var best = float.MaxValue;
        for (var k = -1; k <= 1; k++)
        {
            var rel = rel0 + (f * (spine * k));
            var along = Vector3.Dot(rel, dir);
            var lat = MathF.Abs(Vector3.Dot(rel, right));
            if (along > -0.5f && along < reach && lat < HalfWidth + halfWidth + 0.35f + sideReach)
            {
                best = MathF.Min(best, MathF.Max(0f, along - halfWidth));
            }
        }

        return best;
    }

    /// <summary>Moves on along the path as its stretches are passed; past the junction the next stretch begins.</summary>
    private void Advance(Vector3 pos)
    {
        while (true)
        {
            var a = _path[_segment];
            var b = _path[_segment + 1];
            var ab = b - a;
            var t = ab.LengthSquared() < 1e-4f ? 1f : Vector3.Dot(pos - a, ab) / ab.LengthSquared();
            if (t < 1f && Vector3.DistanceSquared(pos, b) > 1.5f * 1.5f)
            {
                return;
            }

            if (_segment < 2)
            {
                _segment++;
                continue;
            }

            // Out of the junction: the next stretch.
            Traffic?.Leave(this, _ti, _tj);
            _i = _ti;
            _j = _tj;
            _dir = _nextDir;
            TrafficNetwork.Next(_i, _j, _dir, out _ti, out _tj);
            _nextDir = ChooseNext(-1);
            _holding = false;
            _waited = 0f;
            BuildPath();
            _segment = 0;
            return;
        }
    }

    /// <summary>The pure-pursuit point <paramref name="look"/> metres along the path from the car's place on it.</summary>
    private Vector3 Aim(Vector3 pos, float look)
    {
        var a = _path[_segment];
        var b = _path[_segment + 1];
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 < 1e-4f ? 1f : Math.Clamp(Vector3.Dot(pos - a, ab) / len2, 0f, 1f);
        var from = a + (ab * t);
        var left = look;
        for (var k = _segment + 1; k < _path.Length; k++)
        {
            var d = Vector3.Distance(from, _path[k]);
            if (d >= left)
            {
                return from + ((_path[k] - from) * (left / d));
            }

            left -= d;
            from = _path[k];
        }

        return from + (TrafficNetwork.Direction(_nextDir) * left);
    }

    private void BuildPath()
    {
        _path[0] = TrafficNetwork.LaneStart(_i, _j, _dir);
        _path[1] = TrafficNetwork.LaneEnd(_ti, _tj, _dir);
        _path[2] = TrafficNetwork.Corner(_ti, _tj, _dir, _nextDir);
        _path[3] = TrafficNetwork.LaneStart(_ti, _tj, _nextDir);
    }

    /// <summary>The way out of the junction ahead: straight on more often than a turn, never back, open stretches first.</summary>
    private int ChooseNext(int avoid)
    {
        var traffic = Traffic;
        Span<int> options = stackalloc int[3];
        Span<int> weights = stackalloc int[3];
        for (var pass = 0; pass < 3; pass++)
        {
            var count = 0;
            var total = 0;
            foreach (var d in (ReadOnlySpan<int>)[_dir, (_dir + 1) & 3, (_dir + 3) & 3])
            {
                if (!TrafficNetwork.Next(_ti, _tj, d, out _, out _) || (pass < 2 && d == avoid))
                {
                    continue;
                }

                if (pass == 0 && traffic is not null && traffic.IsClosed(_ti, _tj, d))
                {
                    continue;
                }

                options[count] = d;
                weights[count] = d == _dir ? 2 : 1;
                total += weights[count];
                count++;
            }

            if (count == 0)
            {
                continue;
            }

            var roll = traffic?.Random.Next(total) ?? 0;
            for (var k = 0; k < count; k++)
            {
                roll -= weights[k];
                if (roll < 0)
                {
                    return options[k];
                }
            }

            return options[count - 1];
        }

        // A corner with no way on but back (the grid has none): turn right.
        return (_dir + 1) & 3;
    }

    /// <summary>Knocked over, pushed far off the lane, or stuck for long: the car needs putting back.</summary>
    private bool NeedsRecovery(Vector3 pos, float dt)
    {
        _flipped = Transform.Up.Y < 0.5f ? _flipped + dt : 0f;
        var off = MathF.Min(TrafficNetwork.DistanceToSegment(pos, _path[_segment], _path[_segment + 1]), Vector3.Distance(pos, _path[_segment + 1]));
        _offLane = off > 6f || !TrafficNetwork.OnStreets(pos) ? _offLane + dt : 0f;
        if (Vector3.DistanceSquared(pos, _progressMark) > 2f * 2f)
        {
            _progressMark = pos;
            _sinceProgress = 0f;
        }
        else
        {
            _sinceProgress += dt;
        }

        // Going round takes care of most that stands in the way; this is for a car wedged, or with
        // no way round, for long.
        var stuckLimit = StuckFor;
        LastRecovery = _flipped > 3f ? "flipped" : _offLane > 4f ? "off the lane" : _sinceProgress > stuckLimit ? $"stuck at {pos.X:F0},{pos.Z:F0} {Waiting} {WaitingFor} seg {_segment} dir {_dir}>{_nextDir} to {_ti},{_tj} holding {_holding} thr {Vehicle?.ThrottleInput:F2} brk {Vehicle?.BrakeInput:F2} hb {Vehicle?.HandbrakeInput:F2} v {Vehicle?.ForwardSpeed:F2} up {Transform.Up.Y:F2} back {_backing:F1}" : LastRecovery;
        return _flipped > 3f || _offLane > 4f || _sinceProgress > stuckLimit;
    }

    private void Recover()
    {
        Traffic?.Leave(this, _ti, _tj);
        Recoveries++;
        if (Traffic is { } traffic && TownTrafficBuilder.FreeSpot(traffic, this, out var i, out var j, out var d, out var t))
        {
            Place(i, j, d, t);
        }
        else
        {
            _sinceProgress = 0f;
            _offLane = 0f;
            _flipped = 0f;
        }
    }
}
