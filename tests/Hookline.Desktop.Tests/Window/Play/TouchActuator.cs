using System.Globalization;
using Hookline.Autopilot;
using Hookline.Content.Observation;

namespace Hookline.Desktop.Tests.Window.Play;

/// <summary>
/// Touch controls with one mouse pointer: the planner's intent becomes presses on the on-screen
/// controls found by name in the observation. A phone would hold two at once (gas and steering,
/// stick and look pad); the single pointer alternates between them, one per observation, so each
/// is held about half the time. Taps (enter/exit, hook, use, a named button) come first and end
/// any hold.
/// </summary>
internal sealed class TouchActuator(XDoToolSink sink) : IJobActuator
{
    public const string MoveStick = "Move Stick";
    public const string LookPad = "Look Pad";
    public const string Interact = "Interact Button";
    public const string EnterExit = "Enter Exit Button";
    public const string Hook = "Hook Button";

    /// <summary>
    /// The look pad turns the view by the drag scaled with the frame time and the saved
    /// sensitivity, so the degrees per pixel are learnt from what each drag did to the view.
    /// </summary>
    private const float StartDegreesPerPixel = 1.5f;

    private const float MaxDragPerStep = 24f;

    /// <summary>Degrees of turn the planner asks for above which walking stops for the look pad.</summary>
    private const float WalkTurnLimit = 6f;

    /// <summary>The view answers a drag some frames later: half of each wish keeps it from overshooting.</summary>
    private const float LookGain = 0.5f;

    private float _degreesPerPixel = StartDegreesPerPixel;
    private float? _yawBeforeDrag;
    private float _lastDrag;

    /// <summary>A little more than a frame of the software-rendered window.</summary>
    private const int FrameGap = 70;

    /// <summary>How long a pedal or steering press lasts at least, in milliseconds.</summary>
    private const int Dwell = 350;

    private readonly System.Diagnostics.Stopwatch _heldFor = new();
    private string? _held;
    private float _px;
    private float _py;
    private float _lookX;
    private float _lookY;

    /// <summary>Taps and holds made, for the run's report.</summary>
    public int Presses { get; private set; }

    public void Apply(DriverIntent intent, DriverObservation o)
    {
        var tap = intent.PressButton ?? (intent.EnterExit ? EnterExit : intent.Hook ? Hook : intent.Interact ? Interact : null);
        if (tap is not null)
        {
            // The use button lights up only while the crosshair is on something usable: a tap
            // on it before that would be lost, so the planner's look settles first.
            if (Visible(o, tap) is { } b && (b.Interactable || tap != Interact))
            {
                ReleaseAll();
                Presses++;
                sink.ClickAt(b.CentreX, b.CentreY);
            }

            return;
        }

        if (o.Mode == PlayerMode.Walking)
        {
            Walk(intent, o);
        }
        else
        {
            Drive(intent, o);
        }
    }

    public void ReleaseAll()
    {
        if (_held is not null)
        {
            sink.MouseButton(false);
            sink.Flush();
            _held = null;
            Thread.Sleep(FrameGap);
        }
    }

    private void Walk(DriverIntent intent, DriverObservation o)
    {
        // Only this observation's wish: a backlog carried over would keep turning after the view got there.
        _lookX = intent.LookX;
        _lookY = intent.LookY;
        // One finger: a real turn first (look pad), then walking (stick) while the heading is about
        // right; small look corrections while walking wait until the turn grows.
        var wantsWalk = MathF.Abs(intent.WalkX) + MathF.Abs(intent.WalkY) > 0.05f;
        var wantsLook = wantsWalk ? MathF.Abs(_lookX) > WalkTurnLimit || MathF.Abs(_lookY) > WalkTurnLimit : MathF.Abs(_lookX) + MathF.Abs(_lookY) > 0.3f;
        if (wantsLook)
        {
            Look(o);
        }
        else if (wantsWalk && Visible(o, MoveStick) is { } stick)
        {
            // The stick's knob follows the pointer: deflection is the pointer's offset from its centre.
            var r = MathF.Min(stick.Width, stick.Height) * 0.5f;
            var x = stick.CentreX + (Math.Clamp(intent.WalkX, -1f, 1f) * r);
            var y = stick.CentreY - (Math.Clamp(intent.WalkY, -1f, 1f) * r);
            Hold(MoveStick, stick.CentreX, stick.CentreY);
            MoveHeld(x, y);
        }
        else
        {
            ReleaseAll();
        }
    }

    private void Look(DriverObservation o)
    {
        if (Visible(o, LookPad) is not { } pad)
        {
            return;
        }

        Learn(o);
        var dx = Math.Clamp(LookGain * _lookX / _degreesPerPixel, -MaxDragPerStep, MaxDragPerStep);
        var dy = Math.Clamp(-LookGain * _lookY / _degreesPerPixel, -MaxDragPerStep, MaxDragPerStep);

        // The pointer moves in whole pixels: a small wish still moves one.
        dx = MathF.Abs(_lookX) > 0.3f && MathF.Abs(dx) < 1f ? MathF.Sign(dx) : MathF.Round(dx);
        dy = MathF.Abs(_lookY) > 0.3f && MathF.Abs(dy) < 1f ? MathF.Sign(dy) : MathF.Round(dy);

        // Lift and put the finger back in the middle before it would leave the pad.
        var margin = MaxDragPerStep + 10f;
        if (_held == LookPad && (_px + dx < pad.X + margin || _px + dx > pad.X + pad.Width - margin || _py + dy < pad.Y + margin || _py + dy > pad.Y + pad.Height - margin))
        {
            ReleaseAll();
        }

        var fresh = _held != LookPad;
        Hold(LookPad, pad.CentreX, pad.CentreY);
        MoveHeld(_px + dx, _py + dy);

        // A press itself does not turn; the next observation shows what this drag did.
        _yawBeforeDrag = fresh && MathF.Abs(dx) < 1f ? null : o.PlayerYaw;
        _lastDrag = dx;
    }

    private void Learn(DriverObservation o)
    {
        if (_yawBeforeDrag is not { } before || MathF.Abs(_lastDrag) < 4f)
        {
            _yawBeforeDrag = null;
            return;
        }

        _yawBeforeDrag = null;
        var turned = MathF.Abs(((o.PlayerYaw - before + 540f) % 360f) - 180f);
        if (turned < 0.5f)
        {
            // The frame that read the drag is not observed yet.
            return;
        }

        var measured = Math.Clamp(turned / MathF.Abs(_lastDrag), 0.05f, 20f);
        _degreesPerPixel = (0.6f * _degreesPerPixel) + (0.4f * measured);
    }

    private void Drive(DriverIntent intent, DriverObservation o)
    {
        _lookX = _lookY = 0f;
        var candidates = new List<string>(2);
        if (intent.Handbrake)
        {
            candidates.Add("Handbrake");
        }
        else if (intent.Throttle > 0.05f)
        {
            candidates.Add("Gas");
        }
        else if (intent.Brake > 0.05f)
        {
            candidates.Add("Brake");
        }

        if (MathF.Abs(intent.Steer) > 0.25f)
        {
            candidates.Add(intent.Steer > 0f ? "Right" : "Left");
        }

        if (candidates.Count == 0)
        {
            ReleaseAll();
            return;
        }

        // Each press is held a while before the finger moves on: the pedals and the wheel ramp up
        // over a few frames, and moving the finger costs frames too.
        // A sharp turn keeps the finger on the wheel longer (the truck rolls on meanwhile), a
        // straight road on the pedal.
        if (_held is { } current && candidates.Contains(current) && _heldFor.ElapsedMilliseconds < DwellFor(current, intent.Steer, candidates.Count))
        {
            return;
        }

        var next = _held is { } h && candidates.IndexOf(h) is var i and >= 0 ? (i + 1) % candidates.Count : 0;
        var name = candidates[next];
        if (Visible(o, name) is { } b)
        {
            Hold(name, b.CentreX, b.CentreY);
        }
    }

    private static int DwellFor(string control, float steer, int choices)
    {
        if (choices == 1)
        {
            return int.MaxValue;
        }

        var share = Math.Clamp(MathF.Abs(steer), 0f, 1f);
        var wheel = control is "Left" or "Right";
        return (int)(Dwell * (wheel ? 0.5f + (1.5f * share) : 2f - (1.5f * share)));
    }

    /// <summary>The control if its middle is inside the window (panels slide in from outside it).</summary>
    private static UiButtonInfo? Visible(DriverObservation o, string name) =>
        o.FindButton(name) is { } b && b.CentreX >= 0f && b.CentreY >= 0f && b.CentreX < o.ScreenWidth && b.CentreY < o.ScreenHeight ? b : null;

    /// <summary>Presses at (x, y) unless that control is held already.</summary>
    private void Hold(string name, float x, float y)
    {
        if (_held == name)
        {
            return;
        }

        // The window keeps only the last pointer state of a frame: a lift needs a frame of its own
        // before the next press, and a stick or pad that is dragged next needs the press settled
        // first (or the jump there reads as a drag). A pedal is pressed where the pointer lands.
        ReleaseAll();
        var dragged = name is MoveStick or LookPad;
        sink.MoveTo(x, y);
        if (dragged)
        {
            Thread.Sleep(FrameGap);
        }

        sink.MouseButton(true);
        sink.Flush();
        if (dragged)
        {
            Thread.Sleep(FrameGap);
        }

        Presses++;
        _held = name;
        _heldFor.Restart();
        _px = x;
        _py = y;
    }

    private void MoveHeld(float x, float y)
    {
        if (MathF.Abs(x - _px) < 0.5f && MathF.Abs(y - _py) < 0.5f)
        {
            return;
        }

        _px = x;
        _py = y;
        sink.MoveTo(x, y);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"touch actuator holding {_held ?? "nothing"}");
}
