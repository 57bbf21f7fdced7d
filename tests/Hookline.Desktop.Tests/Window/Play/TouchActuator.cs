using System.Globalization;
using Hookline.Content.Autopilot;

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

    /// <summary>Look degrees per pixel dragged on the look pad (about; the planner closes the loop).</summary>
    public const float PadDegreesPerPixel = 0.15f;

    private const float MaxDragPerStep = 60f;

    private string? _held;
    private float _px;
    private float _py;
    private int _turn;
    private float _lookX;
    private float _lookY;

    /// <summary>Taps and holds made, for the run's report.</summary>
    public int Presses { get; private set; }

    public void Apply(DriverIntent intent, DriverObservation o)
    {
        var tap = intent.PressButton ?? (intent.EnterExit ? EnterExit : intent.Hook ? Hook : intent.Interact ? Interact : null);
        if (tap is not null)
        {
            if (o.FindButton(tap) is { } b)
            {
                ReleaseAll();
                Presses++;
                sink.ClickAt(b.CentreX, b.CentreY);
            }

            return;
        }

        _turn++;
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
        }
    }

    private void Walk(DriverIntent intent, DriverObservation o)
    {
        _lookX += intent.LookX;
        _lookY += intent.LookY;
        var wantsLook = MathF.Abs(_lookX) + MathF.Abs(_lookY) > 0.5f;
        var wantsWalk = MathF.Abs(intent.WalkX) + MathF.Abs(intent.WalkY) > 0.05f;
        if (wantsLook && (!wantsWalk || _turn % 2 == 0))
        {
            Look(o);
        }
        else if (wantsWalk && o.FindButton(MoveStick) is { } stick)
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
        if (o.FindButton(LookPad) is not { } pad)
        {
            return;
        }

        var dx = Math.Clamp(_lookX / PadDegreesPerPixel, -MaxDragPerStep, MaxDragPerStep);
        var dy = Math.Clamp(-_lookY / PadDegreesPerPixel, -MaxDragPerStep, MaxDragPerStep);
        _lookX -= dx * PadDegreesPerPixel;
        _lookY += dy * PadDegreesPerPixel;

        // Lift and put the finger back in the middle before it would leave the pad.
        var margin = MaxDragPerStep + 10f;
        if (_held == LookPad && (_px + dx < pad.X + margin || _px + dx > pad.X + pad.Width - margin || _py + dy < pad.Y + margin || _py + dy > pad.Y + pad.Height - margin))
        {
            ReleaseAll();
        }

        Hold(LookPad, pad.CentreX, pad.CentreY);
        MoveHeld(_px + dx, _py + dy);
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

        if (MathF.Abs(intent.Steer) > 0.1f)
        {
            candidates.Add(intent.Steer > 0f ? "Right" : "Left");
        }

        if (candidates.Count == 0)
        {
            ReleaseAll();
            return;
        }

        var name = candidates[_turn % candidates.Count];
        if (o.FindButton(name) is { } b)
        {
            Hold(name, b.CentreX, b.CentreY);
        }
    }

    /// <summary>Presses at (x, y) unless that control is held already.</summary>
    private void Hold(string name, float x, float y)
    {
        if (_held == name)
        {
            return;
        }

        ReleaseAll();
        sink.MoveTo(x, y);
        sink.MouseButton(true);
        sink.Flush();
        Presses++;
        _held = name;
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
