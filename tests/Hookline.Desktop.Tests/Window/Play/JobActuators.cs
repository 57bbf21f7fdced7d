using Hookline.Autopilot;
using Hookline.Content.Observation;
using Hookline.Engine;
using Hookline.Game.Platform;

namespace Hookline.Desktop.Tests.Window.Play;

/// <summary>Turns the planner's intent of one observation into X events.</summary>
internal interface IJobActuator
{
    void Apply(DriverIntent intent, DriverObservation observation);

    void ReleaseAll();
}

/// <summary>PC controls: the driver's keyboard actuator over the xdotool sink; button presses are clicks.</summary>
internal sealed class KeyboardJobActuator(XDoToolSink sink) : IJobActuator
{
    private readonly KeyboardActuator _keys = new(sink);

    public void Apply(DriverIntent intent, DriverObservation observation)
    {
        if (intent.PressButton is { } name && observation.FindButton(name) is { } button)
        {
            _keys.ReleaseAll();
            _keys.Click(button);
            return;
        }

        _keys.Apply(intent);
    }

    public void ReleaseAll() => _keys.ReleaseAll();
}

/// <summary>
/// A player without a mouse: the driver's look becomes ← → and the look keys, each held for the
/// share of a frame the angle takes at the key's rate; using is F; a button is reached by moving
/// the focus with the arrows towards it and pressed with Enter. It never sends a pointer event.
/// </summary>
internal sealed class KeyOnlyJobActuator(XDoToolSink sink) : IJobActuator
{
    /// <summary>Longest frame counted: a stalled poll must not turn into one long hold.</summary>
    private const double MaxFrameSeconds = 0.1;

    private readonly KeyboardActuator _keys = new(sink);
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _last = -1;
    private float _turnAcc;
    private float _pitchAcc;
    private bool _fDown;

    public int Turns { get; private set; }

    public int Presses { get; private set; }

    public void Apply(DriverIntent intent, DriverObservation observation)
    {
        var now = _clock.Elapsed.TotalSeconds;
        var frame = (float)Math.Clamp(_last < 0 ? 1.0 / 60 : now - _last, 1.0 / 240, MaxFrameSeconds);
        _last = now;

        if (intent.PressButton is { } name && observation.FindButton(name) is { } button)
        {
            ReleaseAll();
            Press(observation, button);
            return;
        }

        var gain = LookSensitivity.Gain(LookSensitivity.Reference);
        var walking = observation.Mode == PlayerMode.Walking;
        var turn = walking ? Share(ref _turnAcc, intent.LookX / (DeviceWalkerInput.ArrowTurnDegreesPerSecond * gain * frame)) : 0;
        var pitch = walking ? Share(ref _pitchAcc, intent.LookY / (DeviceWalkerInput.KeyPitchDegreesPerSecond * gain * frame)) : 0;
        if (turn != 0)
        {
            Turns++;
        }

        sink.SetKey(KeyCode.RightArrow, turn > 0);
        sink.SetKey(KeyCode.LeftArrow, turn < 0);
        sink.SetKey(KeyCode.PageUp, pitch > 0);
        sink.SetKey(KeyCode.PageDown, pitch < 0);

        if (_fDown)
        {
            sink.SetKey(KeyCode.F, false);
            _fDown = false;
        }
        else if (intent.Interact && walking)
        {
            sink.SetKey(KeyCode.F, true);
            _fDown = true;
        }

        // The key actuator sends the rest with these keys in one call.
        _keys.Apply(new DriverIntent
        {
            Throttle = intent.Throttle,
            Brake = intent.Brake,
            Steer = intent.Steer,
            Handbrake = intent.Handbrake,
            WalkX = intent.WalkX,
            WalkY = intent.WalkY,
            EnterExit = intent.EnterExit,
            Hook = intent.Hook,
            Note = intent.Note,
        });
    }

    public void ReleaseAll()
    {
        foreach (var k in new[] { KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.PageUp, KeyCode.PageDown, KeyCode.F })
        {
            sink.SetKey(k, false);
        }

        _fDown = false;
        _turnAcc = _pitchAcc = 0f;
        _keys.ReleaseAll();
        sink.Flush();
    }

    public override string ToString() => $"keys only: {Turns} frames turning, {Presses} key presses on buttons, {sink.MouseEvents} pointer events";

    /// <summary>Enter on the focused button; otherwise one arrow from the focus towards it (Down when nothing has the focus yet).</summary>
    private void Press(DriverObservation o, UiButtonInfo target)
    {
        Presses++;
        if (o.Focused == target.Name)
        {
            sink.Tap(KeyCode.Return);
            return;
        }

        var from = o.Focused.Length > 0 ? o.FindButton(o.Focused) : null;
        if (from is null)
        {
            sink.Tap(KeyCode.DownArrow);
            return;
        }

        var dx = target.CentreX - from.CentreX;
        var dy = target.CentreY - from.CentreY;
        sink.Tap(MathF.Abs(dx) > MathF.Abs(dy)
            ? dx > 0f ? KeyCode.RightArrow : KeyCode.LeftArrow
            : dy > 0f ? KeyCode.DownArrow : KeyCode.UpArrow);
    }

    /// <summary>A key for a signed share of a frame: held in that share of frames, evenly spread; past a whole frame it stays down.</summary>
    private static int Share(ref float acc, float share)
    {
        if (!float.IsFinite(share) || MathF.Abs(share) < 0.02f)
        {
            acc = 0f;
            return 0;
        }

        if (MathF.Abs(share) >= 1f)
        {
            acc = 0f;
            return Math.Sign(share);
        }

        // A turn the other way starts afresh.
        if (acc != 0f && MathF.Sign(acc) != MathF.Sign(share))
        {
            acc = 0f;
        }

        acc += share;
        if (MathF.Abs(acc) >= 1f)
        {
            acc -= MathF.Sign(acc);
            return Math.Sign(share);
        }

        return 0;
    }
}
