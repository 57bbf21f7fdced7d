namespace Hookline.Autopilot;

/// <summary>
/// How the novice plays, fixed in one place: a first-time player who reads the screen a moment
/// late, works the keys on or off, and steers for the chevrons painted on the road. These are the
/// measure the game is tuned against; they are not changed to make a job pass.
/// </summary>
public static class NoviceRules
{
    /// <summary>Seconds from what the screen shows to the keys pressed for it (reading and pressing together).</summary>
    public const float ReactionSeconds = 0.25f;

    /// <summary>The aim within this many degrees either side of straight ahead: the steering keys are left alone.</summary>
    public const float DeadBandDegrees = 8f;

    /// <summary>The speed driven for on a straight street, km/h.</summary>
    public const float CruiseKmh = 35f;

    /// <summary>The speed braked down to when the chevrons ahead turn, km/h.</summary>
    public const float TurnKmh = 15f;

    /// <summary>Within this many km/h of the wanted speed neither pedal is pressed (the truck coasts).</summary>
    public const float SpeedSlackKmh = 3f;

    /// <summary>A chevron this near (metres from the truck) that points this many degrees off the truck's heading is a turn ahead.</summary>
    public const float TurnSeenMetres = 20f;

    public const float TurnDegrees = 30f;

    /// <summary>The chevron steered for is the nearest at least this far ahead of the driver's seat, metres (the next one in front).</summary>
    public const float AimAheadMetres = 1f;

    /// <summary>The driver sits this far ahead of the truck's pivot (between the axles, over the rear): the eye the bearing is judged from.</summary>
    public const float SeatAheadMetres = 2.3f;

    /// <summary>
    /// Where the chevrons end, the place itself (the car, the garage, the customer) is driven to
    /// by sight, at turning speed; so it is once its first spot is this near, within
    /// <see cref="SightConeDegrees"/> of straight ahead, and the truck already goes the way the
    /// spots lead (along the car's street, not still turning into it).
    /// </summary>
    public const float ApproachMetres = 12f;

    public const float SightConeDegrees = 30f;

    /// <summary>By sight, the point steered for lies this far ahead of the seat on the line to the next spot, as the first chevron would.</summary>
    public const float SightAheadMetres = 7f;

    /// <summary>
    /// A broken-down car is driven past this far from its centre (its side 2.9 m from the truck's
    /// middle: a wide berth, out by the middle of the road, which traffic keeps clear round a job),
    /// straight on from this far behind it.
    /// </summary>
    public const float PassAsideMetres = 3.8f;

    public const float PassFromMetres = 10f;

    /// <summary>A spot on the last stretch counts as reached this near, metres; the stop itself this near.</summary>
    public const float SpotReachedMetres = 3f;

    public const float StopReachedMetres = 2.5f;

    /// <summary>The stop at the end of the last stretch is driven up to at this speed from this far, km/h and metres.</summary>
    public const float CreepKmh = 7f;

    public const float CreepMetres = 8f;

    /// <summary>Stopping: the brake is held until the truck is this slow, km/h, and then let go (held longer it reverses).</summary>
    public const float StoppedKmh = 2f;

    /// <summary>Rolling backwards faster than this, km/h, W is pressed to stop it; slower, the pedals are left alone.</summary>
    public const float RollingBackKmh = 4f;

    /// <summary>Pressing a pedal this long without getting anywhere (under <see cref="StuckKmh"/>) is stuck.</summary>
    public const float StuckSeconds = 3f;

    public const float StuckKmh = 1f;

    /// <summary>Then the other pedal for this long, with the steering the other way.</summary>
    public const float UnstickSeconds = 1.5f;

    /// <summary>
    /// A car or a person on the way ahead (along the chevrons, or the line to the spot steered
    /// for; the truck's body and this much either side, as far as it takes to stop and this much
    /// more) is braked for, to a standstill.
    /// </summary>
    public const float TrafficSideMetres = 0.3f;

    public const float TrafficAheadMetres = 6f;

    /// <summary>
    /// Stood this long for a car that stands too (each may be waiting for the other), the novice
    /// edges on past it at <see cref="CreepKmh"/> for this long, minding only what moves.
    /// </summary>
    public const float TrafficPatienceSeconds = 5f;

    public const float NudgeSeconds = 3f;

    /// <summary>A car slower than this, m/s, stands.</summary>
    public const float StandingMs = 0.5f;

    /// <summary>The braking counted on when judging how far it takes to stop, m/s² (a firm press on S).</summary>
    public const float StoppingDecel = 4f;

    /// <summary>Keys for what the expert's steps ask in shares: pressed when the share is at least this.</summary>
    public const float KeyShare = 0.3f;
}
