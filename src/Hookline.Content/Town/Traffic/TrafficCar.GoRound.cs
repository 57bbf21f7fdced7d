using System.Numerics;
using Hookline.Engine;
using Hookline.Game.Platform;

namespace Hookline.Content.Town.Traffic;

/// <summary>
/// Going round something that stands in the lane for long (the player's truck, a broken-down car):
/// the car overtakes on the oncoming side when that side is clear for the whole way, or turns round
/// where it cannot pass, instead of waiting until it is put back elsewhere.
/// </summary>
public sealed partial class TrafficCar
{
    /// <summary>Seconds held up by a thing standing still before the car goes round it.</summary>
    public const float HoldBeforeGoingRound = 6f;

    private const float PassClearance = 0.9f;
    private const float PassSpeed = 4.5f;
    private const float TurnTimeout = 25f;

    /// <summary>Metres clear ahead a car needs to swing round in the street.</summary>
    private const float SwingRoom = 3.5f;

    /// <summary>Backing off stops this far from what is behind.</summary>
    private const float BackOffStop = 1.5f;

    /// <summary>Seconds in a queue behind something with no way round before the car turns round itself.</summary>
    private const float QueueBeforeTurning = 12f;

    private float _queueCheck;
    private float _queuedFor;
    private bool _inDeadQueue;
    private TrafficCar? _queueFront;
    private bool _waitsToPass;

    private float _heldByStill;
    private TrafficBlocker? _heldBy;
    private TrafficBlocker? _passBy;
    private float _passFrom;
    private float _passFull;
    private float _passEnd;
    private float _passDone;
    private float _passShift;
    private float _reverseTo = float.NaN;
    private float _reverseTime;
    private bool _turnAfterReverse;
    private int _turnPhase;
    private float _turnPhaseTime;
    private float _turnTime;

    /// <summary>What kept the way round closed last time the car looked (for logs and tests).</summary>
    public Hookline.Engine.GameObject? WayRoundBlockedBy { get; private set; }

    private TrafficCar? _wayRoundBlockedByCar;

    /// <summary>Seconds held up so far by something standing still.</summary>
    public float HeldByStill => _heldByStill;

    /// <summary>Times this car overtook something standing in its lane.</summary>
    public int Passes { get; private set; }

    /// <summary>Times this car turned round in the street because it could not pass.</summary>
    public int TurnArounds { get; private set; }

    /// <summary>Going round something: backing off for room, on the oncoming side, or turning round.</summary>
    public bool GoingRound => _passBy is not null || _turnPhase != 0 || !float.IsNaN(_reverseTo);

    /// <summary>
    /// Whether this car, going round or waiting only for its oncoming lane to clear to do so, may
    /// come into the stretch leaving junction (i, j) going <paramref name="dir"/> (its oncoming lane):
    /// the junction lets nobody more in that way meanwhile, or a steady stream would keep it waiting.
    /// </summary>
    public bool GoesRoundInto(int i, int j, int dir) => (GoingRound || WaitsToPass) && _ti == i && _tj == j && ((_dir + 2) & 3) == dir;

    /// <summary>Has a way past on the oncoming side and waits only for that side to clear.</summary>
    private bool WaitsToPass => _waitsToPass && _heldByStill > 0f;

    private Vector3 Left => -TrafficNetwork.Right(_dir);

    private float Along(Vector3 p) => Vector3.Dot(p - _path[0], TrafficNetwork.Direction(_dir));

    /// <summary>Metres left of the street's centre line (negative: on this car's own side).</summary>
    private float LeftOfCentre(Vector3 p) => Vector3.Dot(p - _path[0], Left) - TrafficNetwork.Lane;

    /// <summary>
    /// Counts the time the car stands behind something passable that stands still; after a while
    /// it plans its way round. Returns whether a manoeuvre began.
    /// </summary>
    private bool WatchHeldUp(TownTraffic traffic, TrafficBlocker? ahead, float gap, Vector3 pos, float v, float dt)
    {
        if (WatchQueue(traffic, ahead, gap, pos, v, dt))
        {
            return true;
        }

        var held = _segment == 0 && ahead is { Passable: true } && gap < 6f && MathF.Abs(v) < 0.5f && ahead.SpeedMs() < 0.3f;
        // Only driving on ends the wait: what is ahead may flicker from one step to the next.
        _heldByStill = held ? _heldByStill + dt : MathF.Abs(v) > 1f ? 0f : _heldByStill;
        _heldBy = held ? ahead : MathF.Abs(v) > 1f ? null : _heldBy;
        _waitsToPass &= _heldByStill > 0f;
        if (!held || _heldByStill < HoldBeforeGoingRound)
        {
            return false;
        }

        // Try again a little later when the way round is not clear now.
        _heldByStill = HoldBeforeGoingRound - 1f;
        if (PlanWayRound(traffic, ahead!, pos))
        {
            return true;
        }

        // Waiting for a car that gets on (going round, or waiting its turn at a junction) is no
        // sign of being wedged: only when that car is stuck as long is this one put back.
        if (_wayRoundBlockedByCar is { } other)
        {
            _sinceProgress = MathF.Min(_sinceProgress, other._sinceProgress);
        }

        return false;
    }

    /// <summary>
    /// Behind a car that stands behind something with no way round (or behind such a queue): after
    /// a while the car turns round itself, where the road by it is clear.
    /// </summary>
    private bool WatchQueue(TownTraffic traffic, TrafficBlocker? ahead, float gap, Vector3 pos, float v, float dt)
    {
        _queueCheck -= dt;
        if (_queueCheck > 0f)
        {
            return false;
        }

        _queueCheck = 1f;
        var front = _segment == 0 && ahead is null && gap < 6f && MathF.Abs(v) < 0.5f ? CarAhead(traffic, pos) : null;
        _inDeadQueue = _heldByStill > 0f || (front is not null && front.SpeedMs < 0.3f && front._inDeadQueue);
        _queueFront = front;
        _queuedFor = front is not null && _inDeadQueue ? _queuedFor + 1f : 0f;
        // Close behind the car in front, it boxes that one in: it can neither back off to pass nor
        // turn round until this one goes, so this one does not wait as long.
        var wait = front is not null && !front.RoomToTurn(traffic) ? HoldBeforeGoingRound : QueueBeforeTurning;
        if (_queuedFor < wait || front is null)
        {
            return false;
        }

        _queuedFor = wait - 3f;
        var sCar = Along(pos);
        if (!RoomToTurn(traffic) || !OncomingClear(traffic, null, sCar - 12f, sCar + 10f, TrafficNetwork.Lane - TownLayout.RoadHalf, TrafficNetwork.Lane + TownLayout.RoadHalf, oncoming: true, front, turning: true))
        {
            return false;
        }

        var near = Along(front.Transform.Position) - HalfLength;
        StartReverse(sCar, MathF.Min(sCar, near - HalfLength - 6f), turn: true);
        return true;
    }

    /// <summary>The traffic car standing right in front, in this lane.</summary>
    private TrafficCar? CarAhead(TownTraffic traffic, Vector3 pos)
    {
        var sCar = Along(pos);
        foreach (var other in traffic.Cars)
        {
            if (ReferenceEquals(other, this))
            {
                continue;
            }

            var p = other.Transform.Position;
            var a = Along(p) - sCar;
            if (a > 0f && a < (HalfLength * 2f) + 6.5f && MathF.Abs(Vector3.Dot(p - _path[0], Left)) < HalfWidth + 0.5f)
            {
                return other;
            }
        }

        return null;
    }

    private bool PlanWayRound(TownTraffic traffic, TrafficBlocker b, Vector3 pos)
    {
        _waitsToPass = false;
        _wayRoundBlockedByCar = null;
        var t = b.Transform!;
        var f = t.Forward with { Y = 0f };
        f = f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var spine = MathF.Max(0f, b.HalfLength - b.HalfWidth);
        var c = t.Position with { Y = 0f };
        var e1 = c + (f * spine);
        var e2 = c - (f * spine);
        var near = MathF.Min(Along(e1), Along(e2)) - b.HalfWidth;
        var far = MathF.Max(Along(e1), Along(e2)) + b.HalfWidth;
        var leftmost = MathF.Max(LeftOfCentre(e1), LeftOfCentre(e2)) + b.HalfWidth + TrafficNetwork.Lane;
        var rightmost = MathF.Min(LeftOfCentre(e1), LeftOfCentre(e2)) - b.HalfWidth + TrafficNetwork.Lane;
        var sCar = Along(pos);
        var full = near - HalfLength - 0.5f;
        var end = far + HalfLength + 1f;

        // Past on the kerb side when it only reaches into the lane from the far side; else on the far side.
        var right = MathF.Min(0f, rightmost - HalfWidth - PassClearance);
        var left = MathF.Max(1f, leftmost + HalfWidth + PassClearance);
        var rightRoom = SideRoom(near - 8f, end + 10f, left: false) - TrafficNetwork.Lane - HalfWidth - 0.3f;
        var leftRoom = TrafficNetwork.Lane + SideRoom(near - 8f, end + 10f, left: true) - HalfWidth - 0.3f;
        var entry = Along(_path[1]) - 2f;
        if (rightmost > 0f && -right <= rightRoom && TryPass(traffic, b, right, sCar, full, end, entry, oncoming: false))
        {
            return true;
        }

        if (left <= leftRoom && end + MathF.Max(7f, left * 1.7f) <= entry)
        {
            // Waits for the far side to clear rather than turn round where it could pass.
            return TryPass(traffic, b, left, sCar, full, end, entry, oncoming: true);
        }

        // No way past: turn round here, clear of what stands in the way. Boxed in by a car close
        // behind, it stays put: it heads a queue that stands, so the cars behind turn round first.
        if (!RoomToTurn(traffic) || !OncomingClear(traffic, b, sCar - 12f, sCar + 10f, TrafficNetwork.Lane - TownLayout.RoadHalf, TrafficNetwork.Lane + TownLayout.RoadHalf, oncoming: true, turning: true))
        {
            return false;
        }

        StartReverse(sCar, MathF.Min(sCar, near - HalfLength - 6f), turn: true);
        return true;
    }

    private bool TryPass(TownTraffic traffic, TrafficBlocker b, float shift, float sCar, float full, float end, float entry, bool oncoming)
    {
        var ramp = MathF.Max(7f, MathF.Abs(shift) * 1.7f);
        var done = end + ramp;
        if (done > entry)
        {
            return false;
        }

        // Room behind to back off into, or the swing out would be too steep: wait instead.
        var back = MathF.Max(0f, (full - ramp) - sCar);
        if (back > 0f)
        {
            var fwd = Transform.Forward with { Y = 0f };
            fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : TrafficNetwork.Direction(_dir);
            var behind = Gap(traffic, (Transform.Position with { Y = 0f }) - (fwd * HalfLength), -fwd, back + 2f, null, out _, out _);
            var reach = MathF.Min(back, behind - 1.5f);
            if (full - (sCar - reach) < ramp * 0.8f)
            {
                return false;
            }
        }

        var lo = MathF.Min(0f, shift) - HalfWidth - 0.4f;
        var hi = MathF.Max(0f, shift) + HalfWidth + 0.4f;
        if (!OncomingClear(traffic, b, sCar - HalfLength - 3f, done + HalfLength + 2f, lo, hi, oncoming))
        {
            _waitsToPass = oncoming;
            return false;
        }

        _passBy = b;
        _passShift = shift;
        _passFull = full;
        _passEnd = end;
        _passDone = done;
        _passFrom = MathF.Min(sCar, full - ramp);
        StartReverse(sCar, _passFrom, turn: false);
        return true;
    }

    /// <summary>Whether the car can back off far enough to swing round (see <see cref="BeginAfterReverse"/>).</summary>
    private bool RoomToTurn(TownTraffic traffic)
    {
        var fwd = Transform.Forward with { Y = 0f };
        fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : TrafficNetwork.Direction(_dir);
        var pos = Transform.Position with { Y = 0f };
        var ahead = Gap(traffic, pos + (fwd * HalfLength), fwd, 6f, null, out _, out _);
        if (ahead >= SwingRoom)
        {
            return true;
        }

        var behind = Gap(traffic, pos - (fwd * HalfLength), -fwd, 6f, null, out _, out _);
        return behind - BackOffStop > SwingRoom - ahead + 0.5f;
    }

    private void StartReverse(float sCar, float to, bool turn)
    {
        _turnAfterReverse = turn;
        _reverseTime = 0f;
        _reverseTo = to < sCar - 0.3f ? to : float.NaN;
        if (float.IsNaN(_reverseTo))
        {
            BeginAfterReverse(sCar);
        }
    }

    private void BeginAfterReverse(float sCar)
    {
        _reverseTo = float.NaN;
        if (_turnAfterReverse)
        {
            _passBy = null;
            var fwd = Transform.Forward with { Y = 0f };
            fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : TrafficNetwork.Direction(_dir);
            if (Traffic is { } traffic && Gap(traffic, (Transform.Position with { Y = 0f }) + (fwd * HalfLength), fwd, 6f, null, out _, out _) < SwingRoom)
            {
                // Could not back off far enough to swing round: it would only shuffle; try later.
                _heldByStill = 0f;
                _queuedFor = 0f;
                return;
            }

            _turnPhase = 1;
            _turnPhaseTime = 0f;
            _turnTime = 0f;
        }
        else if (_passFull - sCar < MathF.Max(7f, MathF.Abs(_passShift) * 1.7f) * 0.8f)
        {
            // Could not back off far enough to swing out (a car close behind): too steep, try later.
            AbortPass();
            _heldByStill = HoldBeforeGoingRound - 1f;
        }
        else
        {
            _passFrom = MathF.Min(_passFrom, sCar);
        }
    }

    /// <summary>
    /// The manoeuvres that take the car off its normal way (backing off for room, turning round).
    /// Returns true when it drove the car this step.
    /// </summary>
    private bool Manoeuvre(TownTraffic traffic, VehicleController vehicle, Vector3 pos, Vector3 fwd, float v, float dt)
    {
        if (!float.IsNaN(_reverseTo))
        {
            _reverseTime += dt;
            var behind = Gap(traffic, pos - (fwd * HalfLength), -fwd, 4f, null, out _, out _);
            if (Along(pos) <= _reverseTo || behind < BackOffStop || _reverseTime > 6f)
            {
                vehicle.ThrottleInput = 0f;
                vehicle.BrakeInput = 0f;
                vehicle.HandbrakeInput = 1f;
                vehicle.SteerInput = 0f;
                if (MathF.Abs(v) < 0.3f)
                {
                    BeginAfterReverse(Along(pos));
                }

                Waiting = "going round";
                return true;
            }

            vehicle.ThrottleInput = 0f;
            vehicle.HandbrakeInput = 0f;
            vehicle.BrakeInput = v > 0.5f ? 1f : v < -1.5f ? 0f : 0.45f;
            vehicle.SteerInput = 0f;
            Waiting = "going round";
            return true;
        }

        if (_turnPhase == 0)
        {
            return false;
        }

        Waiting = "turning round";
        _turnTime += dt;
        _turnPhaseTime += dt;
        var back = TrafficNetwork.Direction((_dir + 2) & 3);
        if (Vector3.Dot(fwd, back) > 0.8f)
        {
            EndTurn();
            return false;
        }

        if (_turnTime > TurnTimeout)
        {
            // Could not get round in the room there is: give it up (it is put back in the end).
            _turnPhase = 0;
            _heldByStill = 0f;
            return false;
        }

        var along = Along(pos);
        if (_turnPhase > 0)
        {
            var front = pos + (fwd * HalfLength);
            var kerb = SideRoom(along - 5f, along + 5f, left: true) - 0.6f;
            var ahead = Gap(traffic, front, fwd, 3f, null, out _, out _);
            if (LeftOfCentre(front) > kerb || ahead < 1.2f || _turnPhaseTime > 8f)
            {
                SwitchTurnPhase(vehicle, v, -1);
                return true;
            }

            vehicle.SteerInput = -1f;
            vehicle.HandbrakeInput = 0f;
            vehicle.BrakeInput = 0f;
            vehicle.ThrottleInput = v < 1.5f ? 0.35f : 0f;
        }
        else
        {
            var rear = pos - (fwd * HalfLength);
            var kerb = SideRoom(along - 5f, along + 5f, left: false) - 0.6f;
            var behind = Gap(traffic, rear, -fwd, 3f, null, out _, out _);
            if (-LeftOfCentre(rear) > kerb || behind < 1.2f || _turnPhaseTime > 8f)
            {
                SwitchTurnPhase(vehicle, v, 1);
                return true;
            }

            vehicle.SteerInput = 1f;
            vehicle.HandbrakeInput = 0f;
            vehicle.ThrottleInput = 0f;
            vehicle.BrakeInput = v > 0.5f ? 1f : v < -1.5f ? 0f : 0.45f;
        }

        return true;
    }

    /// <summary>Stops, then drives the other way with the wheels already turned.</summary>
    private void SwitchTurnPhase(VehicleController vehicle, float v, int phase)
    {
        vehicle.ThrottleInput = 0f;
        vehicle.BrakeInput = 0f;
        vehicle.HandbrakeInput = 1f;
        vehicle.SteerInput = phase > 0 ? -1f : 1f;
        if (MathF.Abs(v) < 0.3f)
        {
            _turnPhase = phase;
            _turnPhaseTime = 0f;
        }
    }

    /// <summary>Turned round: the stretch back to the junction it came from is now its way.</summary>
    private void EndTurn()
    {
        _turnPhase = 0;
        _heldByStill = 0f;
        Traffic?.Leave(this, _ti, _tj);
        (_i, _ti) = (_ti, _i);
        (_j, _tj) = (_tj, _j);
        _dir = (_dir + 2) & 3;
        _nextDir = ChooseNext(-1);
        _holding = false;
        _waited = 0f;
        BuildPath();
        _segment = 0;
        TurnArounds++;
    }

    /// <summary>The pursuit point moved out to the oncoming side as far as the pass needs there.</summary>
    private Vector3 PassAim(Vector3 pos, Vector3 aim, out bool done)
    {
        var sCar = Along(pos);
        done = sCar >= _passDone - 1f || _segment != 0;
        if (done)
        {
            _passBy = null;
            _heldByStill = 0f;
            Passes++;
            return aim;
        }

        var here = PassShift(sCar + 1f);
        var there = PassShift(Along(aim));
        var lateral = MathF.Abs(here) > MathF.Abs(there) ? here : there;
        return aim + (Left * lateral);
    }

    private float PassShift(float s)
    {
        if (s <= _passFrom || s >= _passDone)
        {
            return 0f;
        }

        if (s < _passFull)
        {
            return _passShift * MathUtil.Clamp01((s - _passFrom) / MathF.Max(0.5f, _passFull - _passFrom));
        }

        return s <= _passEnd ? _passShift : _passShift * (1f - ((s - _passEnd) / (_passDone - _passEnd)));
    }

    /// <summary>Gives the pass up while the car is still behind what it meant to pass (something came the other way).</summary>
    private void AbortPass()
    {
        _passBy = null;
        _heldByStill = 0f;
    }

    private bool BeforePassed(Vector3 pos) => Along(pos) < _passFull - 1f;

    /// <summary>
    /// Room on one side of the street from its centre line to the kerb, or to a car parked at that
    /// kerb between <paramref name="from"/> and <paramref name="to"/> (along this stretch).
    /// </summary>
    private float SideRoom(float from, float to, bool left)
    {
        var room = TownLayout.RoadHalf;
        foreach (var (street, heading, alongStreet, _) in TownBuilder.ParkedCars)
        {
            var p = TownLayout.AtKerb(street, heading, alongStreet);
            var a = Along(p);
            var side = LeftOfCentre(p);
            if (a + 2.1f < from || a - 2.1f > to || MathF.Abs(side) > TownLayout.RoadHalf || (side > 0f) != left)
            {
                continue;
            }

            room = MathF.Min(room, MathF.Abs(side) - 0.9f);
        }

        return room;
    }

    /// <summary>
    /// Nothing stands or comes in the way round: no car or other thing (but the one to pass) in the
    /// strip between <paramref name="lo"/> and <paramref name="hi"/> metres left of this lane and the
    /// two marks along the stretch, and (when it uses the <paramref name="oncoming"/> lane) no car on
    /// the oncoming stretch or about to turn into it.
    /// </summary>
    private bool OncomingClear(TownTraffic traffic, TrafficBlocker? skip, float from, float to, float lo, float hi, bool oncoming, TrafficCar? skipCar = null, bool turning = false)
    {
        var rev = (_dir + 2) & 3;
        var sCar = Along(Transform.Position);
        WayRoundBlockedBy = null;
        _wayRoundBlockedByCar = null;
        foreach (var other in traffic.Cars)
        {
            if (ReferenceEquals(other, this) || ReferenceEquals(other, skipCar) || (turning && other.HeldBeyond(this)))
            {
                continue;
            }

            // One going round the other way shares the road with this one: one at a time.
            if ((other.GoingRound && other._i == _ti && other._j == _tj && other._dir == rev)
                || (oncoming && ((other._i == _ti && other._j == _tj && other._dir == rev)
                || (other._ti == _ti && other._tj == _tj && other._nextDir == rev && (other._holding || other._segment > 0)))))
            {
                WayRoundBlockedBy = other.GameObject;
                _wayRoundBlockedByCar = other;
                return false;
            }

            var t = other.Transform;
            if (InStrip(t.Position, t.Forward, HalfLength, HalfWidth, from, to, lo, hi, sCar))
            {
                WayRoundBlockedBy = other.GameObject;
                _wayRoundBlockedByCar = other;
                return false;
            }
        }

        foreach (var b in traffic.Blockers)
        {
            if (ReferenceEquals(b, skip) || b.Transform is not { } t || !t.GameObject.IsAlive() || !t.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            if (InStrip(t.Position, t.Forward, b.HalfLength, b.HalfWidth + b.Reach, from, to, lo, hi, sCar))
            {
                WayRoundBlockedBy = t.GameObject;
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Comes the other way but stands held up by something still between it and <paramref name="car"/>
    /// (or queued behind one that is), not going round: it waits for the way round, which is one car's
    /// at a time, so it is no reason for <paramref name="car"/> to wait to turn round (else each may
    /// wait for the other).
    /// </summary>
    private bool HeldBeyond(TrafficCar car)
    {
        var holder = _heldByStill > 0f ? _heldBy?.Transform : _inDeadQueue ? _queueFront?.Transform : null;
        if (holder is null || GoingRound || SpeedMs > 0.3f || _i != car._ti || _j != car._tj || _dir != ((car._dir + 2) & 3))
        {
            return false;
        }

        var between = car.Along(holder.Position with { Y = 0f });
        return between > car.Along(car.Transform.Position) && car.Along(Transform.Position with { Y = 0f }) > between;
    }

    /// <summary>Whether a capsule reaches into the strip (cars queued behind in this lane do not count).</summary>
    private bool InStrip(Vector3 centre, Vector3 forward, float halfLength, float halfWidth, float from, float to, float lo, float hi, float sCar)
    {
        centre.Y = 0f;
        forward.Y = 0f;
        var f = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var spine = MathF.Max(0f, halfLength - halfWidth);
        for (var k = -1; k <= 1; k++)
        {
            var p = centre + (f * (spine * k));
            var a = Along(p);
            var lat = Vector3.Dot(p - _path[0], Left);
            if (MathF.Abs(lat) < HalfWidth + 0.3f && a < sCar)
            {
                continue;
            }

            if (a > from - halfWidth && a < to + halfWidth && lat > lo - halfWidth && lat < hi + halfWidth)
            {
                return true;
            }
        }

        return false;
    }
}
