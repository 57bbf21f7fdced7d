using System.Numerics;

namespace Hookline.Content.Autopilot;

/// <summary>
/// Plays a job from observations: decides each frame's intent as a first-time player would:
/// accept the offer on the phone, walk to the truck and get in, drive the streets to the car,
/// get out, set the cones and repair the parts through the crosshair, or hook the car and tow it
/// to the garage, repair it there and drive it to its owner. Pure logic over the observation
/// (and its own memory of earlier frames): the same observations give the same intents.
/// </summary>
public sealed partial class JobDriver
{
    /// <summary>Top speed on the streets, m/s.</summary>
    public float CruiseSpeed { get; set; } = 11f;

    /// <summary>Top speed with a car on the hook, m/s.</summary>
    public float TowSpeed { get; set; } = 8f;

    /// <summary>When false the driver never accepts (lets an offer wait or a timer run out).</summary>
    public bool AcceptOffers { get; set; } = true;

    /// <summary>When false the driver accepts and then stands still (to let the timer run out).</summary>
    public bool PlayJobs { get; set; } = true;

    /// <summary>
    /// Share of the remaining look error turned each frame (0 … 1). Lower it when observations
    /// arrive late (a driver outside the game process), so the view does not swing past the target.
    /// </summary>
    public float LookGain { get; set; } = 0.5f;

    /// <summary>
    /// Frames by which observations are expected to lag the game. The view turns the driver asked
    /// for in that many last frames are counted as done already, so it does not ask for them twice.
    /// </summary>
    public int ExpectedDelayFrames { get; set; }

    private readonly Queue<(float X, float Y)> _recentLooks = new();
    private float _pendingLookX;
    private float _pendingLookY;

    /// <summary>How many times the driver found itself stuck and backed off.</summary>
    public int Unsticks { get; private set; }

    /// <summary>What the driver is doing, for logs and failure messages.</summary>
    public string Status { get; private set; } = string.Empty;

    private const float WheelBase = 3.6f;
    private const float MaxSteerDegrees = 35f;
    private const float HighSpeedSteerDegrees = 10f;
    private const float CornerSpeed = 3.6f;
    private const float Decel = 2.0f;
    private const float ArriveRadius = 2.5f;

    // The driver's clock: unscaled seconds, so its waits do not depend on the frame rate.
    private float _now;
    private float _dt;
    private float _offerSeen = -1f;
    private float _lastPress = -1000f;
    private float _lastClick = -1000f;
    private float _lastEnterExit = -1000f;
    private float _lastHook = -1000f;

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

    private HookStage _hookStage = HookStage.Staging;
    private int _hookTries;
    private (Vector3 Mid, Vector3 End)? _lineUp;

    private enum HookStage
    {
        Staging,
        Reversing,
    }

    public DriverIntent Next(DriverObservation o)
    {
        ArgumentNullException.ThrowIfNull(o);
        _dt = _now > 0f ? Math.Clamp(o.RealTime - _now, 0f, 0.25f) : 0f;
        _now = o.RealTime;
        var intent = Decide(o);
        Status = intent.Note;
        RememberLook(intent);
        return intent;
    }

    private DriverIntent Decide(DriverObservation o)
    {
        // Popups and tutorial pages come first: nothing else reacts until they are gone.
        if (o.PopupOpen && PressIfReady(o, "Popup OK") is { } ok)
        {
            return ok;
        }

        if (o.FindButton("Page Button") is { Interactable: true } && PressIfReady(o, "Page Button") is { } page)
        {
            return page;
        }

        switch (o.Phase)
        {
            case JobPhase.Offered:
                return Offer(o);
            case JobPhase.None:
            case JobPhase.Complete:
            case JobPhase.Failed:
                _offerSeen = -1f;
                return Hold(o, "waiting: " + o.Phase);
        }

        if (!PlayJobs)
        {
            return Hold(o, "standing by");
        }

        return o.Phase switch
        {
            JobPhase.DrivingToCar => DriveToCar(o),
            JobPhase.Cones => OnFoot(o, "cones", () => Cone(o)),
            JobPhase.Repair => OnFoot(o, "repair", () => Repair(o)),
            JobPhase.AtGarage => o.Mode == PlayerMode.Walking ? Repair(o) : Hold(o, "garage: waiting to be let out"),
            JobPhase.Towing => o.Hooked ? TowToGarage(o) : Hook(o),
            JobPhase.Delivering => o.Mode == PlayerMode.DeliveryCar ? Deliver(o) : Hold(o, "delivery: waiting for the car"),
            _ => Hold(o, "idle"),
        };
    }

    // The phone ------------------------------------------------------------------------------------

    private DriverIntent Offer(DriverObservation o)
    {
        if (_offerSeen < 0f)
        {
            _offerSeen = _now;
        }

        // The phone takes a second to come up; a player reads it first.
        if (!AcceptOffers || _now - _offerSeen < 1.25f)
        {
            return Hold(o, "reading the offer");
        }

        return PressIfReady(o, "Accept Job") ?? Hold(o, "offer: no accept button");
    }

    private DriverIntent? PressIfReady(DriverObservation o, string name)
    {
        var b = o.FindButton(name);
        if (b is null || !b.Interactable || _now - _lastPress < 0.67f)
        {
            return null;
        }

        _lastPress = _now;
        return new DriverIntent { PressButton = name, Handbrake = o.Mode != PlayerMode.Walking, Note = "press " + name };
    }

    // Driving ----------------------------------------------------------------------------------------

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

    /// <summary>Distance from the car's nose, along its heading, where the truck waits to back up to it.</summary>
    private const float StageAhead = 16f;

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
        return (car + (f * 10f) + (left * 2.4f), f);
    }

    /// <summary>How far from the car's side the truck passes it (the lane alone leaves too little room).</summary>
    private const float PassOffset = 3.6f;

    /// <summary>
    /// The last stretch to the car, off the lane: wide past it, then (on the spot) into the stop ahead
    /// of it, or (to hook it) over into its line ahead of it and straight on for a while.
    /// </summary>
    private static List<Vector3> ArrivalTail(DriverObservation o)
    {
        var f = Forward(o.CarYaw);
        var left = -StreetRoute.RightOf(f);
        var car = Flat(o.CarPosition.ToVector3());
        var nose = Flat(o.CarNose.ToVector3());
        var (stop, _) = ArrivalPose(o);
        if (o.JobType != "TakeBack")
        {
            return [car - (f * 13f) + (left * PassOffset), car + (f * 4f) + (left * PassOffset), stop];
        }

        return [car - (f * 13f) + (left * PassOffset), nose + (f * 2f) + (left * PassOffset), nose + (f * (StageAhead - 5f)), stop];
    }

    /// <summary>
    /// Drives the streets to <paramref name="goal"/> and stops there. With a <paramref name="tail"/>
    /// the streets lead to its first point and the tail's points follow off the lanes; with
    /// <paramref name="local"/> the tail is driven straight from where the vehicle is.
    /// </summary>
    private DriverIntent DriveTo(DriverObservation o, Vector3 goal, Vector3? heading, float cruise, string what, string key, List<Vector3>? tail = null, bool local = false)
    {
        var pos = Flat(o.VehiclePosition.ToVector3());
        var fwd = Forward(o.VehicleYaw);
        if (_route is null || _routeKey != key || Vector3.Distance(_routeGoal, goal) > 4f)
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
        var beforeBend = MathF.Max(0f, toCorner - 4f);
        var target = MathF.Min(cruise, MathF.Sqrt((CornerSpeed * CornerSpeed * (1f + MathF.Max(0f, 1f - (cornerAngle / 90f)))) + (2f * Decel * beforeBend)));
        target = MathF.Min(target, MathF.Sqrt(2f * Decel * 0.6f * MathF.Max(0f, toEnd - 1f)) + 0.6f);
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
            if (t < 1f && Vector3.Distance(pos, b) > 3f)
            {
                break;
            }

            _routeSegment++;
        }

        var look = 4f + (MathF.Abs(speed) * 0.5f);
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
            if (deg > 25f)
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
        var top = MathF.Max(1f, o.VehicleMaxSpeed > 0f ? o.VehicleMaxSpeed : 60f);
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
        var ld = MathF.Max(to.Length(), 2f);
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
            intent.Throttle = Math.Clamp(0.35f + (err * 0.35f), 0f, 1f);
        }
        else if (err < -0.5f && v > 1.2f)
        {
            intent.Brake = Math.Clamp(-err * 0.4f, 0.2f, 1f);
        }
        else if (err < -0.6f)
        {
            intent.Handbrake = v < 1.5f;
        }

        return intent;
    }

    /// <summary>Brakes to a standstill (the foot brake only while rolling, or it would reverse).</summary>
    private static DriverIntent Stop(DriverObservation o, string note)
    {
        var v = o.VehicleForwardSpeed;
        var intent = new DriverIntent { Note = note };
        if (v > 1.5f)
        {
            intent.Brake = 1f;
        }
        else if (v < -1.5f)
        {
            intent.Throttle = 1f;
        }
        else
        {
            intent.Handbrake = true;
        }

        return intent;
    }

    private DriverIntent Hold(DriverObservation o, string note) =>
        o.Mode == PlayerMode.Walking ? DriverIntent.Idle(note) : Stop(o, note);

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

        if (_stuckTime > 1.7f)
        {
            _stuckTime = 0f;
            _unstickTime = 1.35f;
            _unstickSteer = intent.Steer >= 0f ? -1f : 1f;
            Unsticks++;
            if (intent.Brake > 0.3f)
            {
                // Stuck reversing: push forward instead.
                _unstickTime = -1.35f;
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

    // Hooking and towing -------------------------------------------------------------------------------

    private DriverIntent Hook(DriverObservation o)
    {
        if (o.Mode == PlayerMode.Walking)
        {
            _hookStage = HookStage.Staging;
            return GetIntoTruck(o);
        }

        if (_now - _lastHook < 1.5f)
        {
            return Stop(o, "hook: lifting");
        }

        var v = o.VehicleForwardSpeed;
        if (o.HookInReach)
        {
            if (MathF.Abs(v) > 0.25f)
            {
                return Stop(o, "hook: in reach, stopping");
            }

            _lastHook = _now;
            return new DriverIntent { Hook = true, Handbrake = true, Note = "hook: press X" };
        }

        var f = Forward(o.CarYaw);
        var nose = Flat(o.CarNose.ToVector3());
        var (stage, _) = ArrivalPose(o);
        var truck = Flat(o.VehiclePosition.ToVector3());
        var tf = Forward(o.VehicleYaw);
        var headingErr = MathF.Abs(SignedAngle(f, tf)) * (180f / MathF.PI);
        var hookPoint = Flat(o.HookPoint.ToVector3());
        var rel = hookPoint - nose;
        var along = Vector3.Dot(rel, f);
        var lateral = Vector3.Dot(rel, StreetRoute.RightOf(f));

        if (_hookStage == HookStage.Staging)
        {
            var lined = headingErr < 20f && MathF.Abs(lateral) < 2.2f && along > 3f && along < 28f;
            if (lined && _lineUp is null)
            {
                if (MathF.Abs(v) > 0.3f)
                {
                    return Stop(o, "hook: lined up, stopping");
                }

                _hookStage = HookStage.Reversing;
                _route = null;
            }
            else if (_lineUp is not null || (along > -2f && along < 30f && headingErr < 60f && MathF.Abs(lateral) < 6f))
            {
                // Close by but not lined up: pull forward into the car's line and try again.
                if (_lineUp is null)
                {
                    var ahead = MathF.Max(along, 4f);
                    _lineUp = (nose + (f * (ahead + 8f)), nose + (f * (ahead + 14f)));
                    _hookTries++;
                }

                var (mid, last) = _lineUp.Value;
                if (Vector3.Distance(truck, last) < ArriveRadius + 0.5f)
                {
                    _lineUp = null;
                    return Stop(o, "hook: pulled forward");
                }

                return DriveTo(o, last, f, 4f, "hook: lining up", "line" + o.JobNumber + "/" + _hookTries, [mid, last], local: true);
            }
            else
            {
                return DriveTo(o, stage, f, CruiseSpeed, "hook: to the car", "car" + o.JobNumber, ArrivalTail(o));
            }
        }

        // Reversing: steer the hook towards the nose; give up and line up again if it goes wrong.
        if (headingErr > 30f || MathF.Abs(lateral) > 2.5f || along < -0.5f)
        {
            _hookStage = HookStage.Staging;
            _hookTries++;
            _route = null;
            return Stop(o, "hook: missed, lining up again");
        }

        if (Unstick(o) is { } unstick)
        {
            return unstick;
        }

        var aim = nose + (f * MathF.Max(0.5f, along - 3f));
        var back = -tf;
        var to = aim - hookPoint;
        var alpha = SignedAngle(back, to);
        var ld = MathF.Max(to.Length(), 2f);
        var delta = MathF.Atan(2f * WheelBase * MathF.Sin(alpha) / ld) * (180f / MathF.PI);

        // Reversing, the rear goes left when the wheels turn right.
        var steer = Math.Clamp(delta / MaxSteerAt(o), -1f, 1f);
        var want = Math.Clamp(MathF.Sqrt(2f * 0.6f * MathF.Max(0f, along - 0.8f)), 0.5f, 2.5f);
        var backSpeed = -v;
        var intent = new DriverIntent { Steer = steer, Note = $"hook: reversing, {along:F1} m to go" };
        if (backSpeed < want)
        {
            intent.Brake = v > 0.5f ? 0f : 1f;
            intent.Handbrake = v > 0.5f;
        }
        else if (backSpeed > want + 0.6f)
        {
            intent.Handbrake = true;
        }
        else
        {
            intent.Brake = 0.5f;
        }

        WatchStuck(intent, v);
        return intent;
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

        return DriveTo(o, drop.ToVector3() + new Vector3(1.5f, 0f, 0f), null, TowSpeed, "tow to the garage", "garage" + o.JobNumber);
    }

    private DriverIntent Deliver(DriverObservation o)
    {
        if (o.Destination is not { } d)
        {
            return Hold(o, "deliver: no destination shown");
        }

        var dest = Flat(d.ToVector3());
        var (heading, lateral) = KerbHeading(dest);
        var goal = dest - (lateral * 1f);
        return DriveTo(o, goal, heading, CruiseSpeed, "deliver", "deliver" + o.JobNumber);
    }

    /// <summary>The travel direction of the kerb a point stands at (traffic keeps right) and the way to the centre line.</summary>
    private static (Vector3 Heading, Vector3 ToKerb) KerbHeading(Vector3 p)
    {
        var bestD = float.MaxValue;
        var heading = -Vector3.UnitZ;
        var toKerb = Vector3.UnitX;
        foreach (var s in Town.TownLayout.Streets)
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

    // On foot ------------------------------------------------------------------------------------------

    /// <summary>Gets out first if driving, then does the work on foot.</summary>
    private DriverIntent OnFoot(DriverObservation o, string what, Func<DriverIntent> work)
    {
        if (o.Mode == PlayerMode.Walking)
        {
            return work();
        }

        // Park by the car first: the site notices the truck already on the way past.
        var (stop, heading) = ArrivalPose(o);
        if (o.Mode == PlayerMode.Truck && o.HasCar && Vector3.Distance(Flat(o.VehiclePosition.ToVector3()), stop) > 5f)
        {
            return DriveTo(o, stop, heading, CruiseSpeed, what + ": park by the car", "car" + o.JobNumber, ArrivalTail(o));
        }

        if (o.Transitioning)
        {
            return Stop(o, what + ": getting out");
        }

        var v = o.VehicleForwardSpeed;
        if (MathF.Abs(v) > 0.4f || _now - _lastEnterExit < 1f)
        {
            return Stop(o, what + ": stopping to get out");
        }

        _lastEnterExit = _now;
        return new DriverIntent { EnterExit = true, Handbrake = true, Note = what + ": get out" };
    }

    private DriverIntent GetIntoTruck(DriverObservation o)
    {
        if (o.Transitioning || _now - _lastEnterExit < 1f)
        {
            return DriverIntent.Idle("getting in");
        }

        var truck = Flat(o.TruckPosition.ToVector3());
        var tf = Forward(o.TruckYaw);
        var left = -StreetRoute.RightOf(tf);
        var door = truck + (left * 2.1f) + (tf * 1.2f);
        var me = Flat(o.PlayerPosition.ToVector3());
        if (Vector3.Distance(me, door) > 0.6f)
        {
            return WalkTo(o, door, truck + (tf * 1.2f) + new Vector3(0f, 1.2f, 0f), "walk to the truck");
        }

        var look = LookAt(o, truck + (tf * 1.2f) + new Vector3(0f, 1.1f, 0f));
        if (o.VehicleInSight && look.Aligned)
        {
            _lastEnterExit = _now;
            return new DriverIntent { EnterExit = true, Note = "get in the truck" };
        }

        return new DriverIntent { LookX = look.X, LookY = look.Y, Note = "look at the truck door" };
    }

    private DriverIntent Cone(DriverObservation o)
    {
        if (o.NextCone is not { } c)
        {
            return DriverIntent.Idle("cones: none shown");
        }

        var cone = c.ToVector3();
        var car = Flat(o.CarPosition.ToVector3());
        var f = Forward(o.CarYaw);
        var me = Flat(o.PlayerPosition.ToVector3());

        // Stand beside the marker on the road side, looking down at it.
        var left = -StreetRoute.RightOf(f);
        var stand = Flat(cone) + (left * 1.7f) + (f * 0.3f);
        _ = car;
        return UseFrom(o, stand, cone + new Vector3(0f, 0.6f, 0f), me, o.HintText == "PLACE CONE" || o.LookTarget.StartsWith("Cone Marker", StringComparison.Ordinal), "cone");
    }

    private DriverIntent Repair(DriverObservation o)
    {
        PartInfo? hood = null;
        PartInfo? next = null;
        foreach (var p in o.Parts)
        {
            if (p.Kind == "Hood")
            {
                hood = p;
            }
            else if (p.Usable && !p.Done && (next is null || (next.Kind == "Tyre" && p.Kind == "Engine")))
            {
                next = p;
            }
        }

        if (next is null)
        {
            return DriverIntent.Idle("repair: waiting");
        }

        // The burnt part sits under the hood: open it first.
        var target = next.Kind == "Engine" && hood is { Open: false, Usable: true } ? hood : next;
        var car = Flat(o.CarPosition.ToVector3());
        var f = Forward(o.CarYaw);
        var centre = target.Position.ToVector3();
        Vector3 stand;
        if (target.Kind == "Tyre")
        {
            var r = StreetRoute.RightOf(f);
            var side = Vector3.Dot(Flat(centre) - car, r) >= 0f ? r : -r;
            stand = Flat(centre) + (side * 1.7f);
        }
        else
        {
            stand = Flat(centre) + (f * 1.5f);
        }

        var me = Flat(o.PlayerPosition.ToVector3());
        return UseFrom(o, stand, centre, me, o.LookTarget == target.Name, target.Kind.ToLowerInvariant());
    }

    /// <summary>Walks to <paramref name="stand"/>, looks at <paramref name="target"/> and clicks once the crosshair is on it.</summary>
    private DriverIntent UseFrom(DriverObservation o, Vector3 stand, Vector3 target, Vector3 me, bool onTarget, string what)
    {
        if (Vector3.Distance(me, stand) > 0.5f)
        {
            return WalkTo(o, stand, target, what + ": walk");
        }

        var look = LookAt(o, target);
        if (onTarget && _now - _lastClick > 0.34f)
        {
            _lastClick = _now;
            return new DriverIntent { Interact = true, LookX = look.X * 0.2f, LookY = look.Y * 0.2f, Note = what + ": click" };
        }

        return new DriverIntent { LookX = look.X, LookY = look.Y, Note = what + ": look" };
    }

    /// <summary>Turns towards the way and walks; round the car and the truck rather than into them.</summary>
    private DriverIntent WalkTo(DriverObservation o, Vector3 goal, Vector3 lookAfter, string note)
    {
        var me = Flat(o.PlayerPosition.ToVector3());
        var via = Detour(o, me, goal);
        var to = via - me;
        var dist = to.Length();
        var yawWanted = YawOf(to);
        var turn = Wrap180(yawWanted - ExpectedYaw(o));
        var intent = new DriverIntent { Note = $"{note} via {via.X:F1},{via.Z:F1} turn {turn:F0}", WalkBearing = -turn };

        // Look right is positive in the intent; the observation's yaw grows to the left.
        intent.LookX = Math.Clamp(-turn * MathF.Min(1f, Math.Clamp(LookGain, 0.02f, 1f) * 2f), -12f, 12f);
        intent.LookY = Math.Clamp(-ExpectedPitch(o) * 0.2f, -5f, 5f);
        if (MathF.Abs(turn) < 35f)
        {
            var near = Vector3.Distance(me, goal);
            intent.WalkY = near < 1.2f ? 0.45f : 1f;
        }

        _ = dist;
        _ = lookAfter;
        return intent;
    }

    /// <summary>The next point to walk to: the goal, or the first corner of the shortest way round the car and the truck.</summary>
    private static Vector3 Detour(DriverObservation o, Vector3 me, Vector3 goal)
    {
        var boxes = new List<(Vector3 C, Vector3 F, float HalfW, float HalfL)>(2);
        if (o.HasCar)
        {
            boxes.Add((Flat(o.CarPosition.ToVector3()), Forward(o.CarYaw), 0.9f + 0.45f, 2.3f + 0.45f));
        }

        if (o.TruckActive && o.Mode == PlayerMode.Walking)
        {
            boxes.Add((Flat(o.TruckPosition.ToVector3()), Forward(o.TruckYaw), 1.1f + 0.45f, 3.3f + 0.45f));
        }

        // Nodes: me, the goal, then the corners (set out a little further than the boxes reach).
        var nodes = new List<Vector3> { me, goal };
        foreach (var (c, f, hw, hl) in boxes)
        {
            var r = StreetRoute.RightOf(f);
            for (var sx = -1; sx <= 1; sx += 2)
            {
                for (var sz = -1; sz <= 1; sz += 2)
                {
                    var corner = c + (r * (sx * (hw + 0.4f))) + (f * (sz * (hl + 0.4f)));
                    if (!boxes.Exists(b => InBox(corner, b.C, b.F, b.HalfW, b.HalfL)))
                    {
                        nodes.Add(corner);
                    }
                }
            }
        }

        bool Clear(Vector3 a, Vector3 b)
        {
            foreach (var (c, f, hw, hl) in boxes)
            {
                // A point inside a box (the walker pressed against it) may leave it.
                if (!InBox(a, c, f, hw, hl) && !InBox(b, c, f, hw, hl) && SegmentHitsBox(a, b, c, f, hw, hl))
                {
                    return false;
                }
            }

            return true;
        }

        if (Clear(me, goal))
        {
            return goal;
        }

        var n = nodes.Count;
        var dist = new float[n];
        var prev = new int[n];
        var done = new bool[n];
        Array.Fill(dist, float.MaxValue);
        Array.Fill(prev, -1);
        dist[0] = 0f;
        for (var iter = 0; iter < n; iter++)
        {
            var u = -1;
            for (var i = 0; i < n; i++)
            {
                if (!done[i] && dist[i] < float.MaxValue && (u < 0 || dist[i] < dist[u]))
                {
                    u = i;
                }
            }

            if (u < 0 || u == 1)
            {
                break;
            }

            done[u] = true;
            for (var v = 0; v < n; v++)
            {
                if (done[v] || v == u || !Clear(nodes[u], nodes[v]))
                {
                    continue;
                }

                var d = dist[u] + Vector3.Distance(nodes[u], nodes[v]);
                if (d < dist[v])
                {
                    dist[v] = d;
                    prev[v] = u;
                }
            }
        }

        if (prev[1] < 0)
        {
            return goal;
        }

        var step = 1;
        while (prev[step] != 0)
        {
            step = prev[step];
        }

        return nodes[step];
    }

    private static bool InBox(Vector3 p, Vector3 c, Vector3 f, float hw, float hl)
    {
        var r = StreetRoute.RightOf(f);
        return MathF.Abs(Vector3.Dot(p - c, r)) < hw && MathF.Abs(Vector3.Dot(p - c, f)) < hl;
    }

    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 c, Vector3 f, float hw, float hl)
    {
        var r = StreetRoute.RightOf(f);
        var ax = Vector3.Dot(a - c, r);
        var az = Vector3.Dot(a - c, f);
        var bx = Vector3.Dot(b - c, r);
        var bz = Vector3.Dot(b - c, f);
        var t0 = 0f;
        var t1 = 1f;
        return Clip(ax, bx - ax, hw, ref t0, ref t1) && Clip(az, bz - az, hl, ref t0, ref t1) && t1 > t0 + 1e-3f;
    }

    private static bool Clip(float p, float d, float half, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-6f)
        {
            return MathF.Abs(p) < half;
        }

        var ta = (-half - p) / d;
        var tb = (half - p) / d;
        if (ta > tb)
        {
            (ta, tb) = (tb, ta);
        }

        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }

    private (float X, float Y, bool Aligned) LookAt(DriverObservation o, Vector3 target)
    {
        var eye = o.EyePosition.ToVector3();
        var to = target - eye;
        var flat = to with { Y = 0f };
        var yawWanted = YawOf(flat);
        var pitchWanted = MathF.Atan2(to.Y, flat.Length()) * (180f / MathF.PI);
        var dy = Wrap180(yawWanted - ExpectedYaw(o));
        var dp = pitchWanted - ExpectedPitch(o);
        var aligned = MathF.Abs(dy) < 4f && MathF.Abs(dp) < 4f;
        var gain = Math.Clamp(LookGain, 0.02f, 1f);
        return (Math.Clamp(-dy * gain, -10f, 10f), Math.Clamp(dp * gain, -8f, 8f), aligned);
    }

    /// <summary>Keeps the last <see cref="ExpectedDelayFrames"/> look turns, not yet seen in the observations.</summary>
    private void RememberLook(DriverIntent intent)
    {
        var delay = Math.Max(0, ExpectedDelayFrames);
        _recentLooks.Enqueue((intent.LookX, intent.LookY));
        _pendingLookX += intent.LookX;
        _pendingLookY += intent.LookY;
        while (_recentLooks.Count > delay)
        {
            var (x, y) = _recentLooks.Dequeue();
            _pendingLookX -= x;
            _pendingLookY -= y;
        }
    }

    /// <summary>The player's yaw once the turns still on their way have arrived (a right turn lowers the yaw).</summary>
    private float ExpectedYaw(DriverObservation o) => Wrap180(o.PlayerYaw - _pendingLookX);

    private float ExpectedPitch(DriverObservation o) => o.PlayerPitch + _pendingLookY;

    // Geometry ------------------------------------------------------------------------------------------

    /// <summary>The flat forward of a yaw (degrees, 0 north, positive to the west).</summary>
    public static Vector3 Forward(float yawDegrees)
    {
        var r = yawDegrees * (MathF.PI / 180f);
        return new Vector3(-MathF.Sin(r), 0f, -MathF.Cos(r));
    }

    public static float YawOf(Vector3 v) => MathF.Atan2(-v.X, -v.Z) * (180f / MathF.PI);

    private static float SignedAngle(Vector3 from, Vector3 to) =>
        Wrap180(YawOf(to) - YawOf(from)) * (MathF.PI / 180f);

    private static float Wrap180(float d)
    {
        d %= 360f;
        return d > 180f ? d - 360f : d <= -180f ? d + 360f : d;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

}
