using Hookline.Content.Observation;

namespace Hookline.Autopilot;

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

    /// <summary>How many times the driver found itself stuck and backed off.</summary>
    public int Unsticks { get; private set; }

    /// <summary>What the driver is doing, for logs and failure messages.</summary>
    public string Status { get; private set; } = string.Empty;

    /// <summary>The phone takes a second to come up; a player reads the offer before accepting.</summary>
    private const float ReadOfferSeconds = 1.25f;

    /// <summary>Between two button presses: the screen answers the first before the next is pressed.</summary>
    private const float PressInterval = 0.67f;

    /// <summary>The longest frame the driver's clock counts, so a stall does not look like a long push.</summary>
    private const float MaxFrameSeconds = 0.25f;

    // The driver's clock: unscaled seconds, so its waits do not depend on the frame rate.
    private float _now;
    private float _dt;
    private float _offerSeen = -1f;
    private float _lastPress = -1000f;
    private float _lastClick = -1000f;
    private float _lastEnterExit = -1000f;
    private float _lastHook = -1000f;

    public DriverIntent Next(DriverObservation o)
    {
        ArgumentNullException.ThrowIfNull(o);
        _dt = _now > 0f ? Math.Clamp(o.RealTime - _now, 0f, MaxFrameSeconds) : 0f;
        _now = o.RealTime;
        var seen = IsNovice ? Recall(o) : o;
        ForgetSeenLooks(seen);
        var intent = Decide(seen);
        if (IsNovice)
        {
            AsKeys(intent);
        }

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

        if (!AcceptOffers || _now - _offerSeen < ReadOfferSeconds)
        {
            return Hold(o, "reading the offer");
        }

        return PressIfReady(o, "Accept Job") ?? Hold(o, "offer: no accept button");
    }

    private DriverIntent? PressIfReady(DriverObservation o, string name)
    {
        var b = o.FindButton(name);
        if (b is null || !b.Interactable || _now - _lastPress < PressInterval)
        {
            return null;
        }

        _lastPress = _now;
        return new DriverIntent { PressButton = name, Handbrake = o.Mode != PlayerMode.Walking, Note = "press " + name };
    }

    private DriverIntent Hold(DriverObservation o, string note) =>
        o.Mode == PlayerMode.Walking ? DriverIntent.Idle(note) : Stop(o, note);
}
