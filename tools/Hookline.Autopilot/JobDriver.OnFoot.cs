using System.Numerics;
using Hookline.Content.Observation;
using Hookline.Content.Vehicles;
using Hookline.Game.Jobs;

namespace Hookline.Autopilot;

/// <summary>On foot: getting out and in, setting the cones and repairing the parts through the crosshair, walking round the vehicles.</summary>
public sealed partial class JobDriver
{
    /// <summary>The walker's body (its motor's radius is 0.3 m) and a hand's breadth: how far it keeps from a vehicle.</summary>
    private const float WalkerClearance = 0.45f;

    /// <summary>A car of the traffic slower than this (m/s) and this near (m) stands in the way: it is walked round.</summary>
    private const float StandingCarSpeed = 0.5f;
    private const float StandingCarNear = 15f;

    /// <summary>The car's box reaches a little past its body's length: bumpers, and the hood once open.</summary>
    private const float CarOverhang = 0.2f;

    /// <summary>The truck's box reaches a little past its hull's width: the tyres stand out of it.</summary>
    private const float TruckOverhang = 0.05f;

    /// <summary>Where the player stands to get in: out from the truck's left side, level with the cab, and the eye height looked at.</summary>
    private const float DoorAside = 2.1f;
    private const float DoorAhead = 1.2f;
    private const float DoorLookHeight = 1.1f;

    /// <summary>Standing this near a spot counts as there: at the door, and where a part or a cone is used from.</summary>
    private const float DoorReach = 0.6f;
    private const float StandReach = 0.5f;

    /// <summary>The truck parks by the car before the player gets out unless it stands this near its stop already.</summary>
    private const float ParkedNear = 5f;

    /// <summary>Slow enough to get out, m/s; and the wait between two presses of the get-in/get-out key.</summary>
    private const float GetOutSpeed = 0.4f;
    private const float EnterExitInterval = 1f;

    /// <summary>Where a cone is set from: beside its marker on the road side, a little along the car, looking down at it.</summary>
    private const float ConeAside = 1.7f;
    private const float ConeAlong = 0.3f;
    private const float ConeLookHeight = 0.6f;

    /// <summary>Where a part is used from: beside a tyre, or before the hood and the engine.</summary>
    private const float TyreAside = 1.7f;
    private const float FrontStand = 1.5f;

    /// <summary>Between two clicks, so one use is not counted twice; and how much the view still turns while clicking.</summary>
    private const float ClickInterval = 0.34f;
    private const float ClickLookShare = 0.2f;

    /// <summary>Walking: walk only while facing the way within this; slow down this near the goal, to this share of full pace.</summary>
    private const float WalkFacingDegrees = 35f;
    private const float WalkSlowNear = 1.2f;
    private const float WalkSlowPace = 0.45f;

    /// <summary>Walking: the view levels by this share of its pitch each frame, and its turn at most this far a frame.</summary>
    private const float WalkLevelShare = 0.2f;
    private const float WalkMaxTurn = 12f;
    private const float WalkMaxLevel = 5f;

    /// <summary>Gets out first if driving, then does the work on foot.</summary>
    private DriverIntent OnFoot(DriverObservation o, string what, Func<DriverIntent> work)
    {
        if (o.Mode == PlayerMode.Walking)
        {
            return work();
        }

        // Park by the car first: the site notices the truck already on the way past.
        var (stop, heading) = ArrivalPose(o);
        if (o.Mode == PlayerMode.Truck && o.HasCar && Vector3.Distance(Flat(o.VehiclePosition.ToVector3()), stop) > ParkedNear)
        {
            return DriveTo(o, stop, heading, CruiseSpeed, what + ": park by the car", "car" + o.JobNumber, ArrivalTail(o));
        }

        if (o.Transitioning)
        {
            return Stop(o, what + ": getting out");
        }

        var v = o.VehicleForwardSpeed;
        if (MathF.Abs(v) > GetOutSpeed || _now - _lastEnterExit < EnterExitInterval)
        {
            return Stop(o, what + ": stopping to get out");
        }

        _lastEnterExit = _now;
        return new DriverIntent { EnterExit = true, Handbrake = true, Note = what + ": get out" };
    }

    private DriverIntent GetIntoTruck(DriverObservation o)
    {
        if (o.Transitioning || _now - _lastEnterExit < EnterExitInterval)
        {
            return DriverIntent.Idle("getting in");
        }

        var truck = Flat(o.TruckPosition.ToVector3());
        var tf = Forward(o.TruckYaw);
        var left = -StreetRoute.RightOf(tf);
        var door = truck + (left * DoorAside) + (tf * DoorAhead);
        var me = Flat(o.PlayerPosition.ToVector3());
        if (Vector3.Distance(me, door) > DoorReach)
        {
            return WalkTo(o, door, "walk to the truck");
        }

        var look = LookAt(o, truck + (tf * DoorAhead) + new Vector3(0f, DoorLookHeight, 0f));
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
        var f = Forward(o.CarYaw);
        var me = Flat(o.PlayerPosition.ToVector3());

        // Stand beside the marker on the road side, looking down at it.
        var left = -StreetRoute.RightOf(f);
        var stand = Flat(cone) + (left * ConeAside) + (f * ConeAlong);
        return UseFrom(o, stand, cone + new Vector3(0f, ConeLookHeight, 0f), me, o.HintText.StartsWith(CameraRaycast.PlaceConeHint, StringComparison.Ordinal) || o.LookTarget.StartsWith("Cone Marker", StringComparison.Ordinal), "cone");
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
            stand = Flat(centre) + (side * TyreAside);
        }
        else
        {
            stand = Flat(centre) + (f * FrontStand);
        }

        var me = Flat(o.PlayerPosition.ToVector3());
        return UseFrom(o, stand, centre, me, o.LookTarget == target.Name, target.Kind.ToLowerInvariant());
    }

    /// <summary>Walks to <paramref name="stand"/>, looks at <paramref name="target"/> and clicks once the crosshair is on it.</summary>
    private DriverIntent UseFrom(DriverObservation o, Vector3 stand, Vector3 target, Vector3 me, bool onTarget, string what)
    {
        if (Vector3.Distance(me, stand) > StandReach)
        {
            return WalkTo(o, stand, what + ": walk");
        }

        var look = LookAt(o, target);
        if (onTarget && _now - _lastClick > ClickInterval)
        {
            _lastClick = _now;
            return new DriverIntent { Interact = true, LookX = look.X * ClickLookShare, LookY = look.Y * ClickLookShare, Note = what + ": click" };
        }

        return new DriverIntent { LookX = look.X, LookY = look.Y, Note = what + ": look" };
    }

    /// <summary>Turns towards the way and walks; round the car and the truck rather than into them.</summary>
    private DriverIntent WalkTo(DriverObservation o, Vector3 goal, string note)
    {
        var me = Flat(o.PlayerPosition.ToVector3());
        var via = Detour(o, me, goal);
        var to = via - me;
        var yawWanted = YawOf(to);
        var turn = Wrap180(yawWanted - ExpectedYaw(o));
        var intent = new DriverIntent { Note = $"{note} via {via.X:F1},{via.Z:F1} turn {turn:F0}", WalkBearing = -turn };

        // Look right is positive in the intent; the observation's yaw grows to the left.
        intent.LookX = Math.Clamp(-turn * MathF.Min(1f, Math.Clamp(LookGain, MinLookGain, 1f) * 2f), -WalkMaxTurn, WalkMaxTurn);
        intent.LookY = Math.Clamp(-ExpectedPitch(o) * WalkLevelShare, -WalkMaxLevel, WalkMaxLevel);
        if (MathF.Abs(turn) < WalkFacingDegrees)
        {
            var near = Vector3.Distance(me, goal);
            intent.WalkY = near < WalkSlowNear ? WalkSlowPace : 1f;
        }

        return intent;
    }

    /// <summary>The next point to walk to: the goal, or the first corner of the shortest way round the car and the truck.</summary>
    private static Vector3 Detour(DriverObservation o, Vector3 me, Vector3 goal)
    {
        var boxes = new List<WalkAround.Footprint>(2);
        if (o.HasCar)
        {
            boxes.Add(new WalkAround.Footprint(
                Flat(o.CarPosition.ToVector3()),
                Forward(o.CarYaw),
                (CarModels.Width * 0.5f) + WalkerClearance,
                (CarModels.Length * 0.5f) + CarOverhang + WalkerClearance));
        }

        if (o.TruckActive && o.Mode == PlayerMode.Walking)
        {
            // The truck's pivot is nearer its rear: the box is as long as the front half both ways.
            boxes.Add(new WalkAround.Footprint(
                Flat(o.TruckPosition.ToVector3()),
                Forward(o.TruckYaw),
                (TowTruckBuilder.HullSize.X * 0.5f) + TruckOverhang + WalkerClearance,
                -TowTruckBuilder.FrontZ + WalkerClearance));
        }

        // A car of the traffic standing by (waiting for the player, as often as not) is walked round too.
        foreach (var t in o.Traffic)
        {
            var at = Flat(t.Position.ToVector3());
            if (t.Kind == "Car" && MathF.Abs(t.Speed) < StandingCarSpeed && Vector3.Distance(at, me) < StandingCarNear)
            {
                boxes.Add(new WalkAround.Footprint(at, Forward(t.Yaw), (CarModels.Width * 0.5f) + WalkerClearance, (CarModels.Length * 0.5f) + CarOverhang + WalkerClearance));
            }
        }

        return WalkAround.NextPoint(boxes, me, goal);
    }
}
