using System.Diagnostics;
using System.Globalization;
using Hookline.Autopilot;
using Hookline.Content.Observation;
using Hookline.Game.Jobs;

namespace Hookline.Desktop.Tests.Window.Play;

/// <summary>
/// Touch controls with one mouse pointer, played as a one-thumb player would: the planner's intent
/// becomes presses on the on-screen controls found by name in the observation.
/// <list type="bullet">
/// <item>Driving: the thumb stays on the gas (or the brake) and slides sideways to steer.</item>
/// <item>Walking: the stick is thrown towards where the planner is heading, so the walker goes there
/// without turning; the look pad turns the view only where the planner stands and looks.</item>
/// </list>
/// Taps (enter/exit, hook, use, a named button) come first and end any hold.
/// </summary>
/// <param name="sink">The pointer.</param>
/// <param name="nextFrames">Returns once the game has drawn two more frames (so it has read the pointer's last change).</param>
internal sealed class TouchActuator(XDoToolSink sink, Action nextFrames) : IJobActuator
{
    public const string MoveStick = "Move Stick";
    public const string LookPad = "Look Pad";
    public const string Interact = "Interact Button";
    public const string EnterExit = "Enter Exit Button";
    public const string Hook = "Hook Button";
    public const string Gas = "Gas";
    public const string Brake = "Brake";

    /// <summary>
    /// The throw towards a way the planner would first turn to (it says how fast only for a way
    /// ahead): short of full, as the goal may be near.
    /// </summary>
    private const float SideThrow = 0.7f;

    /// <summary>
    /// The look pad turns the view by the drag scaled with the frame time and the saved
    /// sensitivity, so the degrees per pixel are learnt from what each drag did to the view.
    /// </summary>
    private const float StartDegreesPerPixel = 0.5f;

    private const float MaxDragPerStep = 24f;

    /// <summary>The view answers a drag some frames later: a little less than each wish keeps it from overshooting.</summary>
    private const float LookGain = 0.8f;

    /// <summary>The pedals' width and their slide to full lock (and its dead middle), in canvas units.</summary>
    private const float PedalUnits = 150f;
    private const float SlideUnits = TouchPressButton.DefaultSlideRange;
    private const float SlideDeadUnits = TouchPressButton.DefaultSlideDeadZone;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Dictionary<string, (float X, float Y)> _seenAt = new(StringComparer.Ordinal);
    private float _degreesPerPixel = StartDegreesPerPixel;
    private float? _yawBeforeDrag;
    private float _lastDrag;
    private float _restX;
    private float _restY;
    private string? _held;
    private float _px;
    private float _py;

    /// <summary>Taps and holds made, for the run's report.</summary>
    public int Presses { get; private set; }

    /// <summary>Where the time of the run went, for its report: seconds holding each control.</summary>
    public Dictionary<string, double> HeldSeconds { get; } = new(StringComparer.Ordinal);

    private double _heldSince;

    public void Apply(DriverIntent intent, DriverObservation o)
    {
        var tap = intent.PressButton ?? (intent.EnterExit ? EnterExit : intent.Hook ? Hook : intent.Interact ? Interact : null);
        if (tap is not null)
        {
            // The use button lights up only while the crosshair is on something usable: a tap
            // on it before that would be lost, so the planner's look settles first.
            if (OnScreen(o, tap) is { } b && (b.Interactable || tap != Interact))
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
            Count();
            _held = null;
            nextFrames();
        }
    }

    private void Walk(DriverIntent intent, DriverObservation o)
    {
        if (intent.WalkBearing is { } bearing && Visible(o, MoveStick) is { } stick)
        {
            // The stick walks relative to the view: thrown towards the bearing of the way, it goes
            // there straight, and the view need not turn first (the planner would, to walk ahead).
            var reach = intent.WalkY > 0.05f ? Math.Clamp(intent.WalkY, 0f, 1f) : SideThrow;
            var (sin, cos) = MathF.SinCos(bearing * (MathF.PI / 180f));

            // The knob follows the pointer: the throw is the pointer's offset from the stick's middle.
            var r = MathF.Min(stick.Width, stick.Height) * 0.5f;
            Hold(MoveStick, stick.CentreX, stick.CentreY);
            MoveHeld(stick.CentreX + (sin * reach * r), stick.CentreY - (cos * reach * r));
            return;
        }

        if (MathF.Abs(intent.LookX) + MathF.Abs(intent.LookY) > 0.3f)
        {
            Look(intent, o);
            return;
        }

        ReleaseAll();
    }

    private void Look(DriverIntent intent, DriverObservation o)
    {
        if (Visible(o, LookPad) is not { } pad)
        {
            return;
        }

        Learn(o);

        // Only this observation's wish: a backlog carried over would keep turning after the view
        // got there. The pointer moves in whole pixels; what is left of a pixel waits for the next.
        var wantX = (LookGain * intent.LookX / _degreesPerPixel) + _restX;
        var wantY = (-LookGain * intent.LookY / _degreesPerPixel) + _restY;
        var dx = Math.Clamp(MathF.Round(wantX), -MaxDragPerStep, MaxDragPerStep);
        var dy = Math.Clamp(MathF.Round(wantY), -MaxDragPerStep, MaxDragPerStep);
        _restX = Math.Clamp(wantX - dx, -1f, 1f);
        _restY = Math.Clamp(wantY - dy, -1f, 1f);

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
        _yawBeforeDrag = fresh || MathF.Abs(dx) < 1f ? null : o.PlayerYaw;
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

        var measured = Math.Clamp(turned / MathF.Abs(_lastDrag), 0.05f, 5f);
        _degreesPerPixel = (0.6f * _degreesPerPixel) + (0.4f * measured);
    }

    private void Drive(DriverIntent intent, DriverObservation o)
    {
        _restX = _restY = 0f;
        var pedal = intent.Handbrake ? "Handbrake" : intent.Throttle > 0.05f ? Gas : intent.Brake > 0.05f ? Brake : null;
        if (pedal is Gas or Brake && Visible(o, pedal) is { } b)
        {
            // The thumb stays on the pedal and slides sideways to steer.
            var scale = b.Width / PedalUnits;
            var steer = Math.Clamp(intent.Steer, -1f, 1f);
            var slide = MathF.Abs(steer) < 0.02f ? 0f : MathF.Sign(steer) * (SlideDeadUnits + 1f + (MathF.Abs(steer) * (SlideUnits - SlideDeadUnits)));
            Hold(pedal, b.CentreX, b.CentreY);
            MoveHeld(b.CentreX + (slide * scale), b.CentreY);
            return;
        }

        // The handbrake, or coasting round a bend: one button at a time.
        var name = pedal ?? (MathF.Abs(intent.Steer) > 0.25f ? (intent.Steer > 0f ? "Right" : "Left") : null);
        if (name is not null && Visible(o, name) is { } button)
        {
            Hold(name, button.CentreX, button.CentreY);
            return;
        }

        ReleaseAll();
    }

    /// <summary>The control if its middle is inside the window.</summary>
    private static UiButtonInfo? OnScreen(DriverObservation o, string name) =>
        o.FindButton(name) is { } b && b.CentreX >= 0f && b.CentreY >= 0f && b.CentreX < o.ScreenWidth && b.CentreY < o.ScreenHeight ? b : null;

    /// <summary>
    /// The control if its middle is inside the window and it holds still: panels slide in from
    /// outside it, and a press aimed where a sliding control was seen would miss it.
    /// </summary>
    private UiButtonInfo? Visible(DriverObservation o, string name)
    {
        if (OnScreen(o, name) is not { } b)
        {
            return null;
        }

        var still = _seenAt.TryGetValue(name, out var was) && MathF.Abs(was.X - b.CentreX) < 1f && MathF.Abs(was.Y - b.CentreY) < 1f;
        _seenAt[name] = (b.CentreX, b.CentreY);
        return still || _held == name ? b : null;
    }

    /// <summary>Presses at (x, y) unless that control is held already.</summary>
    private void Hold(string name, float x, float y)
    {
        if (_held == name)
        {
            return;
        }

        // The window keeps only the last pointer state of a frame: a lift needs a frame of its own
        // before the next press, and a control that is dragged next needs the press settled first
        // (or the jump there reads as a drag). A steering button is pressed where the
        // pointer lands.
        ReleaseAll();
        var dragged = name is MoveStick or LookPad or Gas or Brake;
        sink.MoveTo(x, y);
        if (dragged)
        {
            nextFrames();
        }

        sink.MouseButton(true);
        sink.Flush();
        if (dragged)
        {
            nextFrames();
        }

        Presses++;
        _held = name;
        _heldSince = _clock.Elapsed.TotalSeconds;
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

    private void Count()
    {
        if (_held is { } h)
        {
            HeldSeconds[h] = HeldSeconds.GetValueOrDefault(h) + (_clock.Elapsed.TotalSeconds - _heldSince);
        }
    }

    public override string ToString()
    {
        Count();
        _heldSince = _clock.Elapsed.TotalSeconds;
        var held = string.Join(", ", HeldSeconds.OrderByDescending(p => p.Value).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {p.Value:0} s")));
        return string.Create(CultureInfo.InvariantCulture, $"touch actuator: {Presses} presses, holding {_held ?? "nothing"}; held {held}; {_degreesPerPixel:0.00} degrees per pixel of look");
    }
}
