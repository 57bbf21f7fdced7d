using System.Numerics;
using Hookline.Content.Observation;
using Hookline.Content.Town;

namespace Hookline.Autopilot;

/// <summary>Driving the truck: street routes followed by pure pursuit, pedals for a target speed, getting unstuck.</summary>
public sealed partial class JobDriver
{
    // Steering.

    /// <summary>Pure pursuit's wheelbase; the truck's axles stand 3.55 m apart, and the pursuit is tuned at this.</summary>
    private const float WheelBase = 3.6f;

    /// <summary>The wheels' reach at a standstill and at top speed, as the vehicle controller narrows it by default.</summary>
    private const float MaxSteerDegrees = 35f;
    private const float HighSpeedSteerDegrees = 10f;

    /// <summary>A top speed (km/h) for a vehicle that reports none, so the reach still narrows with speed.</summary>
    private const float DefaultTopSpeedKmh = 60f;

    /// <summary>The shortest look-ahead the steering is worked out for: nearer aims would swing the wheels.</summary>
    private const float MinSteerLookAhead = 2f;

    // Following the route.

    /// <summary>The look-ahead at a standstill, and how much further it reaches per m/s.</summary>
    private const float LookAheadBase = 4f;
    private const float LookAheadPerSpeed = 0.5f;

    /// <summary>A waypoint this near counts as passed, even before its segment's end is crossed.</summary>
    private const float WaypointPassed = 3f;

    /// <summary>Turns sharper than this are bends to slow for; gentler ones are driven at speed.</summary>
    private const float BendDegrees = 25f;

    /// <summary>The goal moved this far since the route was planned: plan it again.</summary>
    private const float ReplanDistance = 4f;

    /// <summary>Within this of the last waypoint's goal the vehicle has arrived.</summary>
    private const float ArriveRadius = 2.5f;

    // Speed.

    /// <summary>Through a right-angle bend; a gentler bend allows up to twice this.</summary>
    private const float CornerSpeed = 3.6f;

    /// <summary>The braking the speed plan counts on, m/s²: well inside what the truck can do.</summary>
    private const float Decel = 2.0f;

    /// <summary>The look-ahead turns into a bend this far before it: slow down before that.</summary>
    private const float BendLead = 4f;

    /// <summary>Share of <see cref="Decel"/> used to stop at the end of the route, so it stops gently and on the spot.</summary>
    private const float EndDecelShare = 0.6f;

    /// <summary>The speed kept for the last metre to the end, so the vehicle gets there.</summary>
    private const float EndCreepSpeed = 0.6f;

    // Pedals.

    /// <summary>Throttle for a small shortfall, and what each m/s more adds.</summary>
    private const float ThrottleBase = 0.35f;
    private const float ThrottlePerMs = 0.35f;

    /// <summary>Brake for each m/s too fast, and its least once braking.</summary>
    private const float BrakePerMs = 0.4f;
    private const float MinBrake = 0.2f;

    /// <summary>Above this speed (either way) a stop uses the pedals; below it the handbrake holds.</summary>
    private const float RollingSpeed = 1.5f;

    // Getting unstuck.

    /// <summary>Pushing a pedal this long without moving means stuck.</summary>
    private const float StuckSeconds = 1.7f;

    /// <summary>How long to back off (or pull out) with the wheels turned the other way.</summary>
    private const float UnstickSeconds = 1.35f;

    // Where the truck stops by the car.

    /// <summary>Distance from the car's nose, along its heading, where the truck waits to back up to it.</summary>
    private const float StageAhead = 16f;

    /// <summary>Where the truck parks for work on the spot: ahead of the car and over towards the centre line.</summary>
    private const float ParkAhead = 10f;
    private const float ParkAside = 2.4f;

    /// <summary>How far from the car's side the truck passes it (the lane alone leaves too little room).</summary>
    private const float PassOffset = 3.6f;

    /// <summary>The pass starts this far behind the car, to be out in the wide line before reaching it.</summary>
    private const float PassFrom = 13f;

    /// <summary>Aim this far east of the garage's drop-off marker.</summary>
    private const float DropOffEast = 1.5f;

    /// <summary>Stop this far from the delivery point towards the street's centre line, in the lane.</summary>
    private const float DeliveryInset = 1f;

    // The route being driven and what it leads to.
    private List<Vector3>? _route;
    private Vector3 _routeGoal;
    private int _routeSegment;
    private string _routeKey = string.Empty;

    // Stuck while pushing: reverse a little, then try again.
    private float _stuckTime;

    // Positive: backing off for that long; negative: pulling forward.
    private float _unstickTime;
    private float _unstickSteer;

    private DriverIntent DriveToCar(DriverObservation o)
    {
        if (!o.HasCar)
        {
            return Hold(o, "drive: no car yet");
        }

        if (o.Mode == PlayerMode.Walking)
        {
            return GetIntoTruck(o);
        }

        var (stop, heading) = ArrivalPose(o);
        return DriveTo(o, stop, heading, CruiseSpeed, "drive to the car", "car" + o.JobNumber, ArrivalTail(o));
    }

    /// <summary>Where to stop at the car: ahead of it in the lane, or (to hook it) ahead of it in its own line.</summary>
    private static (Vector3 Stop, Vector3 Heading) ArrivalPose(DriverObservation o)
    {
        var f = Forward(o.CarYaw);
        var car = Flat(o.CarPosition.ToVector3());
        if (o.JobType == "TakeBack")
        {
            return (Flat(o.CarNose.ToVector3()) + (f * StageAhead), f);
        }

        var left = -StreetRoute.RightOf(f);
        return (car + (f * ParkAhead) + (left * ParkAside), f);
    }

    /// <summary>
    /// The last stretch to the car, off the lane: wide past it, then (on the spot) into the stop ahead
    /// of it, or (to hook it) over into its line ahead of it and straight on for a while. The novice
    /// comes up along the chevrons, which lead out round the car.
    /// </summary>
    private List<Vector3> ArrivalTail(DriverObservation o)
    {
        var f = Forward(o.CarYaw);
        var left = -StreetRoute.RightOf(f);
        var car = Flat(o.CarPosition.ToVector3());
        var nose = Flat(o.CarNose.ToVector3());
        var (stop, _) = ArrivalPose(o);
        if (IsNovice)
        {
            // Up the chevrons, out to the middle of the road behind the car, past it and in ahead.
            var aside = left * NoviceRules.PassAsideMetres;
            var from = car - (f * NoviceRules.PassFromMetres) + aside;
            return o.JobType != "TakeBack" ? [from, car + (f * 4f) + aside, stop] : [from, nose + (f * 2f) + aside, nose + (f * (StageAhead - 5f)), stop];
        }

        if (o.JobType != "TakeBack")
        {
            return [car - (f * PassFrom) + (left * PassOffset), car + (f * 4f) + (left * PassOffset), stop];
        }

        return [car - (f * PassFrom) + (left * PassOffset), nose + (f * 2f) + (left * PassOffset), nose + (f * (StageAhead - 5f)), stop];
    }

    /// <summary>
    /// Drives the streets to <paramref name="goal"/> and stops there. With a <paramref name="tail"/>
    /// the streets lead to its first point and the tail's points follow off the lanes; with
    /// <paramref name="local"/> the tail is driven straight from where the vehicle is.
    /// </summary>
    private DriverIntent DriveTo(DriverObservation o, Vector3 goal, Vector3? heading, float cruise, string what, string key, List<Vector3>? tail = null, bool local = false)
    {
        if (IsNovice)
        {
            return NoviceDriveTo(o, goal, what, key, tail, local);
        }

        var pos = Flat(o.VehiclePosition.ToVector3());
        var fwd = Forward(o.VehicleYaw);
        if (_route is null || _routeKey != key || Vector3.Distance(_routeGoal, goal) > ReplanDistance)
        {
            if (tail is { Count: > 0 })
            {
                _route = local ? [] : StreetRoute.Plan(pos, fwd, tail[0], heading);
                _route.AddRange(local ? tail : tail.Skip(1));
            }
            else
            {
                _route = StreetRoute.Plan(pos, fwd, goal, heading);
            }

            _route.Insert(0, pos);
            _routeGoal = goal;
            _routeSegment = 0;
            _routeKey = key;
        }

        var remaining = Vector3.Distance(pos, goal);
        var v = o.VehicleForwardSpeed;
        if (_routeSegment >= _route.Count - 2 && remaining < ArriveRadius)
        {
            return Stop(o, what + ": arrived");
        }

        if (Unstick(o) is { } unstick)
        {
            return unstick;
        }

        var (aim, toCorner, cornerAngle, toEnd) = Pursue(pos, v);
        var steer = SteerTowards(pos, fwd, aim, MaxSteerAt(o));
        // Slow for the bend before the look-ahead starts turning into it.
        var beforeBend = MathF.Max(0f, toCorner - BendLead);
        var target = MathF.Min(cruise, MathF.Sqrt((CornerSpeed * CornerSpeed * (1f + MathF.Max(0f, 1f - (cornerAngle / 90f)))) + (2f * Decel * beforeBend)));
        target = MathF.Min(target, MathF.Sqrt(2f * Decel * EndDecelShare * MathF.Max(0f, toEnd - 1f)) + EndCreepSpeed);
        var forTraffic = TrafficLimit(o, pos, v, out var held);
        if (forTraffic < target)
        {
            target = forTraffic;
            what += held is null ? string.Empty : " (" + held + " ahead)";
        }

        var intent = forTraffic < 0.3f && v < 1f ? Stop(o, what) : Pedals(v, target);
        intent.Steer = steer;
        intent.Note = $"{what}: {toEnd:F0} m, {v * 3.6f:F0} km/h (want {target * 3.6f:F0}) seg {_routeSegment}/{_route.Count} aim {aim.X:F1},{aim.Z:F1} steer {steer:F2}";
        WatchStuck(intent, v);
        return intent;
    }

    /// <summary>Pure pursuit on the route: the aim point ahead, the distance to the next bend and its angle, and to the end.</summary>
    private (Vector3 Aim, float ToCorner, float CornerAngle, float ToEnd) Pursue(Vector3 pos, float speed)
    {
        var r = _route!;

        // Move on along the route as segments are passed.
        while (_routeSegment < r.Count - 2)
        {
            var a = r[_routeSegment];
            var b = r[_routeSegment + 1];
            var ab = b - a;
            var t = ab.LengthSquared() < 1e-4f ? 1f : Vector3.Dot(pos - a, ab) / ab.LengthSquared();
            if (t < 1f && Vector3.Distance(pos, b) > WaypointPassed)
            {
                break;
            }

            _routeSegment++;
        }

        var look = LookAheadBase + (MathF.Abs(speed) * LookAheadPerSpeed);
        var s0 = r[_routeSegment];
        var s1 = r[_routeSegment + 1];
        var seg = s1 - s0;
        var len = seg.Length();
        var tt = len < 1e-3f ? 1f : Math.Clamp(Vector3.Dot(pos - s0, seg) / (len * len), 0f, 1f);
        var proj = s0 + (seg * tt);

        // Walk the look-ahead distance along the route from the projection.
        var aim = s1;
        var left = look;
        var from = proj;
        for (var i = _routeSegment + 1; i < r.Count; i++)
        {
            var d = Vector3.Distance(from, r[i]);
            if (d >= left)
            {
                aim = from + (Vector3.Normalize(r[i] - from) * left);
                break;
            }

            left -= d;
            from = r[i];
            aim = r[i];
        }

        var toEnd = Vector3.Distance(pos, s1);
        for (var i = _routeSegment + 1; i < r.Count - 1; i++)
        {
            toEnd += Vector3.Distance(r[i], r[i + 1]);
        }

        // The next real bend.
        var toCorner = Vector3.Distance(pos, s1);
        var angle = 0f;
        for (var i = _routeSegment + 1; i < r.Count - 1; i++)
        {
            var d1 = r[i] - r[i - 1];
            var d2 = r[i + 1] - r[i];
            if (d1.LengthSquared() < 1e-3f || d2.LengthSquared() < 1e-3f)
            {
                continue;
            }

            var cos = Vector3.Dot(Vector3.Normalize(d1), Vector3.Normalize(d2));
            var deg = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
            if (deg > BendDegrees)
            {
                angle = deg;
                break;
            }

            toCorner += Vector3.Distance(r[i], r[i + 1]);
        }

        if (angle == 0f)
        {
            toCorner = float.MaxValue / 4f;
        }

        return (aim, toCorner, angle, toEnd);
    }

    /// <summary>The wheels' reach at this speed: the vehicle narrows it towards its top speed.</summary>
    private static float MaxSteerAt(DriverObservation o)
    {
        var top = MathF.Max(1f, o.VehicleMaxSpeed > 0f ? o.VehicleMaxSpeed : DefaultTopSpeedKmh);
        var f = Math.Clamp(MathF.Abs(o.VehicleForwardSpeed) * 3.6f / top, 0f, 1f);
        return MaxSteerDegrees + ((HighSpeedSteerDegrees - MaxSteerDegrees) * f);
    }

    private static float SteerTowards(Vector3 pos, Vector3 fwd, Vector3 aim, float maxSteer)
    {
        var to = aim - pos;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-4f)
        {
            return 0f;
        }

        var alpha = SignedAngle(fwd, to);
        var ld = MathF.Max(to.Length(), MinSteerLookAhead);
        var delta = MathF.Atan(2f * WheelBase * MathF.Sin(alpha) / ld) * (180f / MathF.PI);

        // Positive alpha is to the left; steering right is positive.
        return Math.Clamp(-delta / maxSteer, -1f, 1f);
    }

    private static DriverIntent Pedals(float v, float target)
    {
        var intent = new DriverIntent();
        var err = target - v;
        if (v < -0.5f)
        {
            // Rolling backwards: the throttle brakes first.
            intent.Throttle = 1f;
        }
        else if (err > 0.2f)
        {
            intent.Throttle = Math.Clamp(ThrottleBase + (err * ThrottlePerMs), 0f, 1f);
        }
        else if (err < -0.5f && v > 1.2f)
        {
            intent.Brake = Math.Clamp(-err * BrakePerMs, MinBrake, 1f);
        }
        else if (err < -0.6f)
        {
            intent.Handbrake = v < RollingSpeed;
        }

        return intent;
    }

    /// <summary>Brakes to a standstill (the foot brake only while rolling, or it would reverse).</summary>
    private DriverIntent Stop(DriverObservation o, string note) => IsNovice ? NoviceStop(o, note) : ExpertStop(o, note);

    private static DriverIntent ExpertStop(DriverObservation o, string note)
    {
        var v = o.VehicleForwardSpeed;
        var intent = new DriverIntent { Note = note };
        if (v > RollingSpeed)
        {
            intent.Brake = 1f;
        }
        else if (v < -RollingSpeed)
        {
            intent.Throttle = 1f;
        }
        else
        {
            intent.Handbrake = true;
        }

        return intent;
    }



    private void WatchStuck(DriverIntent intent, float v)
    {
        if ((intent.Throttle > 0.3f || intent.Brake > 0.3f) && MathF.Abs(v) < 0.3f)
        {
            _stuckTime += _dt;
        }
        else
        {
            _stuckTime = MathF.Max(0f, _stuckTime - (2f * _dt));
        }

        if (_stuckTime > StuckSeconds)
        {
            _stuckTime = 0f;
            _unstickTime = UnstickSeconds;
            _unstickSteer = intent.Steer >= 0f ? -1f : 1f;
            Unsticks++;
            if (intent.Brake > 0.3f)
            {
                // Stuck reversing: push forward instead.
                _unstickTime = -UnstickSeconds;
            }
        }
    }

    private DriverIntent? Unstick(DriverObservation o)
    {
        if (_unstickTime > 0f)
        {
            _unstickTime = MathF.Max(0f, _unstickTime - _dt);
            var back = new DriverIntent { Steer = _unstickSteer, Note = "unstick: backing off" };
            if (o.VehicleForwardSpeed > 0.5f)
            {
                back.Handbrake = true;
            }
            else
            {
                back.Brake = 0.8f;
            }

            if (_unstickTime == 0f)
            {
                _route = null;
            }

            return back;
        }

        if (_unstickTime < 0f)
        {
            _unstickTime = MathF.Min(0f, _unstickTime + _dt);
            if (_unstickTime == 0f)
            {
                _route = null;
            }

            return new DriverIntent { Throttle = 0.7f, Steer = -_unstickSteer, Note = "unstick: pulling out" };
        }

        return null;
    }

    private DriverIntent TowToGarage(DriverObservation o)
    {
        if (o.Mode == PlayerMode.Walking)
        {
            return Hold(o, "tow: waiting");
        }

        if (o.GarageDropOff is not { } drop)
        {
            return Stop(o, "tow: no drop-off shown");
        }

        return DriveTo(o, drop.ToVector3() + new Vector3(DropOffEast, 0f, 0f), null, TowSpeed, "tow to the garage", "garage" + o.JobNumber);
    }

    private DriverIntent Deliver(DriverObservation o)
    {
        if (o.Destination is not { } d)
        {
            return Hold(o, "deliver: no destination shown");
        }

        var dest = Flat(d.ToVector3());
        var (heading, lateral) = KerbHeading(dest);
        var goal = dest - (lateral * DeliveryInset);
        return DriveTo(o, goal, heading, CruiseSpeed, "deliver", "deliver" + o.JobNumber);
    }

    /// <summary>The travel direction of the kerb a point stands at (traffic keeps right) and the way to the centre line.</summary>
    private static (Vector3 Heading, Vector3 ToKerb) KerbHeading(Vector3 p)
    {
        var bestD = float.MaxValue;
        var heading = -Vector3.UnitZ;
        var toKerb = Vector3.UnitX;
        foreach (var s in TownLayout.Streets)
        {
            var dx = p.X - s;
            if (MathF.Abs(dx) < bestD)
            {
                bestD = MathF.Abs(dx);

                // East of the centre line is the northbound kerb.
                heading = dx > 0f ? -Vector3.UnitZ : Vector3.UnitZ;
                toKerb = new Vector3(MathF.Sign(dx), 0f, 0f);
            }

            var dz = p.Z - s;
            if (MathF.Abs(dz) < bestD)
            {
                bestD = MathF.Abs(dz);

                // South of the centre line is the eastbound kerb.
                heading = dz > 0f ? Vector3.UnitX : -Vector3.UnitX;
                toKerb = new Vector3(0f, 0f, MathF.Sign(dz));
            }
        }

        return (heading, toKerb);
    }

}
