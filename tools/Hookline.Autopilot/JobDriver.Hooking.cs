using System.Numerics;
using Hookline.Content.Observation;

namespace Hookline.Autopilot;

/// <summary>Hooking the car: lining the truck up ahead of its nose, then reversing the hook onto it.</summary>
public sealed partial class JobDriver
{
    /// <summary>After pressing the hook key: the crane lifts the car before anything else is tried.</summary>
    private const float HookLiftSeconds = 1.5f;

    /// <summary>Lined up to reverse: the truck's heading, its hook's side offset and its distance ahead of the nose.</summary>
    private const float LinedUpDegrees = 20f;
    private const float LinedUpLateral = 2.2f;
    private const float LinedUpNearest = 3f;
    private const float LinedUpFarthest = 28f;

    /// <summary>Reversing has gone wrong past these: heading, side offset, or the hook gone past the nose.</summary>
    private const float MissedDegrees = 30f;
    private const float MissedLateral = 2.5f;
    private const float MissedBehind = -0.5f;

    /// <summary>Where lining up begins and ends, past the nose or the truck's distance ahead of it.</summary>
    private const float LineUpMid = 8f;
    private const float LineUpEnd = 14f;

    /// <summary>Speed while pulling forward into the car's line, m/s.</summary>
    private const float LineUpSpeed = 4f;

    /// <summary>The reverse aims at the car's line this much nearer than the hook is now.</summary>
    private const float ReverseAimLead = 3f;

    /// <summary>Reversing speed: slows towards the nose (on a gentle share of the braking), between a crawl and a walk.</summary>
    private const float ReverseDecelShare = 0.6f;
    private const float ReverseStopShort = 0.8f;
    private const float ReverseMinSpeed = 0.5f;
    private const float ReverseMaxSpeed = 2.5f;

    private HookStage _hookStage = HookStage.Staging;
    private int _hookTries;
    private (Vector3 Mid, Vector3 End)? _lineUp;

    private enum HookStage
    {
        Staging,
        Reversing,
    }

    private DriverIntent Hook(DriverObservation o)
    {
        if (o.Mode == PlayerMode.Walking)
        {
            _hookStage = HookStage.Staging;
            return GetIntoTruck(o);
        }

        if (_now - _lastHook < HookLiftSeconds)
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
            var lined = headingErr < LinedUpDegrees && MathF.Abs(lateral) < LinedUpLateral && along > LinedUpNearest && along < LinedUpFarthest;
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
                    _lineUp = (nose + (f * (ahead + LineUpMid)), nose + (f * (ahead + LineUpEnd)));
                    _hookTries++;
                }

                var (mid, last) = _lineUp.Value;
                if (Vector3.Distance(truck, last) < ArriveRadius + 0.5f)
                {
                    _lineUp = null;
                    return Stop(o, "hook: pulled forward");
                }

                return DriveTo(o, last, f, LineUpSpeed, "hook: lining up", "line" + o.JobNumber + "/" + _hookTries, [mid, last], local: true);
            }
            else
            {
                return DriveTo(o, stage, f, CruiseSpeed, "hook: to the car", "car" + o.JobNumber, ArrivalTail(o));
            }
        }

        // Reversing: steer the hook towards the nose; give up and line up again if it goes wrong.
        if (headingErr > MissedDegrees || MathF.Abs(lateral) > MissedLateral || along < MissedBehind)
        {
            _hookStage = HookStage.Staging;
            _hookTries++;
            _route = null;
            return Stop(o, "hook: missed, lining up again");
        }

        if ((IsNovice ? NoviceBackOff(o) : Unstick(o)) is { } unstick)
        {
            return unstick;
        }

        var aim = nose + (f * MathF.Max(0.5f, along - ReverseAimLead));
        var back = -tf;
        var to = aim - hookPoint;
        var alpha = SignedAngle(back, to);
        var ld = MathF.Max(to.Length(), MinSteerLookAhead);
        var delta = MathF.Atan(2f * WheelBase * MathF.Sin(alpha) / ld) * (180f / MathF.PI);

        // Reversing, the rear goes left when the wheels turn right.
        var steer = Math.Clamp(delta / MaxSteerAt(o), -1f, 1f);
        var want = Math.Clamp(MathF.Sqrt(2f * ReverseDecelShare * MathF.Max(0f, along - ReverseStopShort)), ReverseMinSpeed, ReverseMaxSpeed);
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

        if (IsNovice)
        {
            NoviceWatchStuck(intent, v);
        }
        else
        {
            WatchStuck(intent, v);
        }

        return intent;
    }
}
