using System.Numerics;
using Hookline.Content.Observation;
using Hookline.Content.Town.Traffic;
using Hookline.Content.Vehicles;
using R = Hookline.Autopilot.NoviceRules;

namespace Hookline.Autopilot;

/// <summary>How the driver plays: with full knowledge of the town, or as a first-time player.</summary>
public enum DriverStyle
{
    /// <summary>Plans its own street routes and works the pedals and steering in shares: proves a job can be done.</summary>
    Expert = 0,

    /// <summary>Plays by <see cref="NoviceRules"/>: a moment late, keys on or off, steering for the chevrons.</summary>
    Novice = 1,
}

/// <summary>
/// The novice: sees each observation <see cref="NoviceRules.ReactionSeconds"/> late, drives by
/// the chevrons on the road (and, on the last stretch, by the place itself), works every key on
/// or off, never touches the handbrake, and when stuck backs off with the wheels turned the
/// other way. Walking, cones, hood and hook are the expert's steps, seen as late.
/// </summary>
public sealed partial class JobDriver
{
    /// <summary>Half the truck's body, the width a driver sees from the seat.</summary>
    private static readonly float BodyHalfWidth = TowTruckBuilder.HullSize.X * 0.5f;

    private readonly Queue<DriverObservation> _seen = new();
    private readonly List<Vector3> _way = new(10);

    // The last stretch, driven by sight: its spots, the one steered for and where its line begins.
    private string _sightKey = string.Empty;
    private List<Vector3>? _sight;
    private int _sightIndex;
    private Vector3 _sightFrom;

    // Keys held last frame, and how long the pedals have been pushed without getting anywhere.
    private float _noviceSteer;
    private float _noviceWaited;
    private float _noviceNudge;
    private float _noviceStuck;
    private float _noviceBackOff;
    private float _noviceBackOffSteer;
    private bool _noviceBackOffForward;

    /// <summary>A driver that plays as a first-time player does (see <see cref="NoviceRules"/>).</summary>
    public static JobDriver Novice() => new() { Style = DriverStyle.Novice };

    public DriverStyle Style { get; init; }

    private bool IsNovice => Style == DriverStyle.Novice;

    /// <summary>The observation the novice reacts to now: the newest one at least the reaction time old.</summary>
    private DriverObservation Recall(DriverObservation latest)
    {
        _seen.Enqueue(latest);
        var due = latest.RealTime - R.ReactionSeconds;
        while (_seen.Count > 1 && _seen.ElementAt(1).RealTime <= due)
        {
            _seen.Dequeue();
        }

        return _seen.Peek();
    }

    /// <summary>Keys on or off for what the expert's steps ask in shares; the handbrake is never used.</summary>
    private static DriverIntent AsKeys(DriverIntent intent)
    {
        intent.Throttle = intent.Throttle >= R.KeyShare ? 1f : 0f;
        intent.Brake = intent.Brake >= R.KeyShare ? 1f : 0f;
        intent.Steer = MathF.Abs(intent.Steer) >= R.KeyShare ? MathF.Sign(intent.Steer) : 0f;
        intent.Handbrake = false;
        return intent;
    }

    /// <summary>
    /// Drives to <paramref name="goal"/> as a novice: along the chevrons while they show the way,
    /// then by sight through the spots of the last stretch (<paramref name="tail"/>, or the goal).
    /// </summary>
    private DriverIntent NoviceDriveTo(DriverObservation o, Vector3 goal, string what, string key, List<Vector3>? tail, bool local)
    {
        var pos = Flat(o.VehiclePosition.ToVector3());
        var fwd = Forward(o.VehicleYaw);
        var seat = pos + (fwd * R.SeatAheadMetres);
        var v = o.VehicleForwardSpeed;
        if (_sightKey != key)
        {
            _sightKey = key;
            _sight = null;
            _noviceStuck = 0f;
        }

        if (NoviceBackOff(o) is { } backOff)
        {
            return backOff;
        }

        var spots = tail is { Count: > 0 } ? tail : [goal];
        if (_sight is { } seen && Vector3.Distance(seen[^1], spots[^1]) > ReplanDistance)
        {
            // The place moved (a car knocked along the kerb): look again.
            _sight = null;
        }

        if (_sight is null && (local || o.Chevrons.Count == 0 || InSight(o, seat, spots)))
        {
            _sight = spots;
            _sightIndex = 0;
            _sightFrom = pos;

            // Spots already behind the cab are not turned back for.
            while (_sightIndex < spots.Count - 1 && Vector3.Dot(spots[_sightIndex] - seat, fwd) < 0f)
            {
                _sightFrom = spots[_sightIndex];
                _sightIndex++;
            }
        }

        Vector3 aim;
        var spot = Vector3.Zero;
        float wanted;
        string how;
        if (_sight is { } sight)
        {
            if (!BySight(sight, pos, seat, out aim, out spot, out wanted, out how))
            {
                return Stop(o, what + ": arrived");
            }
        }
        else
        {
            (aim, wanted, how) = ByChevrons(o, pos, seat, fwd);
        }

        var bearing = Wrap180(YawOf(Flat(aim) - seat) - o.VehicleYaw);

        // The yaw grows to the left; steering right is positive.
        var steer = MathF.Abs(bearing) <= R.DeadBandDegrees ? 0f : -MathF.Sign(bearing);
        _noviceNudge = MathF.Max(0f, _noviceNudge - _dt);
        if (NoviceTrafficAhead(o, pos, fwd, v, spot, ignoreStanding: _noviceNudge > 0f) is { } ahead)
        {
            var held = Stop(o, $"{what}: {ahead} ahead");
            held.Steer = steer;
            _noviceStuck = 0f;
            _noviceWaited = MathF.Abs(v) * 3.6f < R.StoppedKmh ? _noviceWaited + _dt : 0f;
            if (_noviceWaited > R.TrafficPatienceSeconds)
            {
                // Whatever stands there is not going: edge on past it.
                _noviceWaited = 0f;
                _noviceNudge = R.NudgeSeconds;
            }

            return held;
        }

        _noviceWaited = 0f;
        if (_noviceNudge > 0f)
        {
            wanted = MathF.Min(wanted, R.CreepKmh);
            how += ", edging past";
        }

        var intent = NovicePedals(v, wanted);
        intent.Steer = steer;
        intent.Note = $"{what}: {how}, {v * 3.6f:F0} km/h (want {wanted:F0}) bearing {bearing:F0}";
        NoviceWatchStuck(intent, v);
        return intent;
    }

    /// <summary>
    /// The last stretch: the point to steer for on the line to the next spot (as far ahead as the
    /// first chevron would lie) and the speed for it; false once at the last spot.
    /// </summary>
    private bool BySight(List<Vector3> sight, Vector3 pos, Vector3 seat, out Vector3 aim, out Vector3 spot, out float wanted, out string how)
    {
        // Spots passed (or reached) give way to the next.
        while (_sightIndex < sight.Count - 1)
        {
            var b = sight[_sightIndex];
            var ab = b - _sightFrom;
            var t = ab.LengthSquared() < 1e-4f ? 1f : Vector3.Dot(pos - _sightFrom, ab) / ab.LengthSquared();
            if (t < 1f && Vector3.Distance(pos, b) > R.SpotReachedMetres)
            {
                break;
            }

            _sightFrom = b;
            _sightIndex++;
        }

        var last = _sightIndex == sight.Count - 1;
        spot = sight[_sightIndex];
        var toSpot = Vector3.Distance(pos, spot);
        var line = spot - _sightFrom;
        var length = line.Length();
        var share = length < 1e-2f ? 1f : Math.Clamp(Vector3.Dot(seat - _sightFrom, line) / (length * length), 0f, 1f) + (R.SightAheadMetres / length);
        aim = share >= 1f ? spot : _sightFrom + (line * share);
        wanted = last && toSpot < R.CreepMetres ? R.CreepKmh : R.TurnKmh;
        how = $"by sight, spot {_sightIndex + 1}/{sight.Count} {toSpot:F0} m";
        return !(last && toSpot < R.StopReachedMetres);
    }

    /// <summary>Along the chevrons: the next one in front of the seat, and turning speed when one near by points off the way.</summary>
    private static (Vector3 Aim, float Wanted, string How) ByChevrons(DriverObservation o, Vector3 pos, Vector3 seat, Vector3 fwd)
    {
        var aim = Flat(o.Chevrons[0].Position.ToVector3());
        foreach (var c in o.Chevrons)
        {
            var p = Flat(c.Position.ToVector3());
            if (Vector3.Dot(p - seat, fwd) >= R.AimAheadMetres)
            {
                aim = p;
                break;
            }
        }

        foreach (var c in o.Chevrons)
        {
            if (Vector3.Distance(Flat(c.Position.ToVector3()), pos) <= R.TurnSeenMetres && MathF.Abs(Wrap180(c.Yaw - o.VehicleYaw)) > R.TurnDegrees)
            {
                return (aim, R.TurnKmh, "chevrons turn");
            }
        }

        return (aim, R.CruiseKmh, "chevrons");
    }

    /// <summary>
    /// The place near, in front and (when it is passed on the way) lying along the way the truck
    /// goes: from here it is driven to by sight.
    /// </summary>
    private static bool InSight(DriverObservation o, Vector3 seat, List<Vector3> spots)
    {
        var spot = spots[0];
        var along = spots.Count > 1 ? spots[1] - spots[0] : spot - seat;
        return Vector3.Distance(seat, spot) < R.ApproachMetres
            && MathF.Abs(Wrap180(YawOf(spot - seat) - o.VehicleYaw)) < R.SightConeDegrees
            && MathF.Abs(Wrap180(YawOf(along) - o.VehicleYaw)) < R.SightConeDegrees;
    }

    /// <summary>W below the wanted speed, S above it, neither within the slack.</summary>
    private static DriverIntent NovicePedals(float v, float wantedKmh)
    {
        var kmh = v * 3.6f;
        var intent = new DriverIntent();
        if (kmh < -R.StoppedKmh || kmh < wantedKmh - R.SpeedSlackKmh)
        {
            // Rolling backwards, W brakes first.
            intent.Throttle = 1f;
        }
        else if (kmh > wantedKmh + R.SpeedSlackKmh)
        {
            intent.Brake = 1f;
        }

        return intent;
    }

    /// <summary>The novice's stop: S while rolling forward, W while rolling back fast, nothing once slow.</summary>
    private static DriverIntent NoviceStop(DriverObservation o, string note)
    {
        var kmh = o.VehicleForwardSpeed * 3.6f;
        return new DriverIntent
        {
            Brake = kmh > R.StoppedKmh ? 1f : 0f,
            Throttle = kmh < -R.RollingBackKmh ? 1f : 0f,
            Note = note,
        };
    }

    /// <summary>
    /// A car or a person in the street on the way ahead (the chevrons, or the line to the spot
    /// steered for) within the truck's body and a little either side, as far as it takes to stop
    /// and a little more.
    /// </summary>
    private string? NoviceTrafficAhead(DriverObservation o, Vector3 pos, Vector3 fwd, float v, Vector3 spot, bool ignoreStanding)
    {
        var speed = MathF.Max(0f, v);
        var reach = R.TrafficAheadMetres + (speed * R.ReactionSeconds) + (speed * speed / (2f * R.StoppingDecel));
        _way.Clear();
        _way.Add(pos + (fwd * FrontReach));
        if (_sight is null)
        {
            foreach (var c in o.Chevrons)
            {
                var p = Flat(c.Position.ToVector3());
                if (Vector3.Dot(p - _way[0], fwd) > 0f)
                {
                    _way.Add(p);
                }
            }
        }
        else
        {
            _way.Add(Flat(spot));
        }

        foreach (var t in o.Traffic)
        {
            var isCar = t.Kind == "Car";
            if ((!isCar && !TrafficNetwork.OnStreets(t.Position.ToVector3())) || (ignoreStanding && isCar && MathF.Abs(t.Speed) < R.StandingMs))
            {
                continue;
            }

            var halfLength = isCar ? CarModels.Length * 0.5f : WalkerHalfSize;
            var halfWidth = isCar ? CarModels.Width * 0.5f : WalkerHalfSize;
            var c = Flat(t.Position.ToVector3());
            var f = Forward(t.Yaw);
            var spine = halfLength - halfWidth;
            var clear = BodyHalfWidth + halfWidth + R.TrafficSideMetres;
            var along = 0f;
            for (var k = 0; k + 1 < _way.Count && along < reach; k++)
            {
                var a = _way[k];
                var b = _way[k + 1];
                var length = Vector3.Distance(a, b);
                if (along + length > reach)
                {
                    b = a + ((b - a) * ((reach - along) / MathF.Max(1e-3f, length)));
                }

                along += length;
                if (DistanceToSegment(c - (f * spine), a, b) < clear || DistanceToSegment(c, a, b) < clear || DistanceToSegment(c + (f * spine), a, b) < clear)
                {
                    return $"{t.Kind.ToLowerInvariant()} at {c.X:F0},{c.Z:F0}";
                }
            }
        }

        return null;
    }

    /// <summary>Pushing a pedal for long without moving: then the other pedal, with the steering turned the other way.</summary>
    private void NoviceWatchStuck(DriverIntent intent, float v)
    {
        var pushing = intent.Throttle > 0f || intent.Brake > 0f;
        if (pushing && MathF.Abs(v) * 3.6f < R.StuckKmh)
        {
            _noviceStuck += _dt;
        }
        else
        {
            _noviceStuck = 0f;
        }

        _noviceSteer = intent.Steer;
        if (_noviceStuck < R.StuckSeconds)
        {
            return;
        }

        _noviceStuck = 0f;
        _noviceBackOff = R.UnstickSeconds;
        _noviceBackOffSteer = -_noviceSteer;
        _noviceBackOffForward = intent.Throttle <= 0f;
        Unsticks++;
    }

    private DriverIntent? NoviceBackOff(DriverObservation o)
    {
        if (_noviceBackOff <= 0f)
        {
            return null;
        }

        _noviceBackOff -= _dt;
        var forward = _noviceBackOffForward;
        return new DriverIntent
        {
            Throttle = forward ? 1f : 0f,
            Brake = forward ? 0f : 1f,
            Steer = _noviceBackOffSteer,
            Note = forward ? "stuck: pulling forward" : $"stuck: backing off, {o.VehicleForwardSpeed * 3.6f:F0} km/h",
        };
    }
}
