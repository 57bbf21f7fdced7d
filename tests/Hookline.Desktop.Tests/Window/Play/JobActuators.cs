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
/// A player without a mouse: the driver's look becomes ← → and the look keys, held for the
/// angle's time at the keys' rate; using is F; a button is reached by moving the focus with the
/// arrows towards it and pressed with Enter. It never sends a pointer event.
/// </summary>
internal sealed class KeyOnlyJobActuator(XDoToolSink sink) : IJobActuator
{
    /// <summary>Longest frame counted: a stalled poll must not turn into one long hold.</summary>
    private const double MaxFrameSeconds = 0.1;

    /// <summary>A turn still owed beyond this is not faced yet: the walk waits for it, as a player turning with keys stops to turn.</summary>
    private const float FacingDegrees = 35f;

    private readonly KeyboardActuator _keys = new(sink);
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly LookKeys _turn = new(DeviceWalkerInput.ArrowTurnDegreesPerSecond);
    private readonly LookKeys _pitch = new(DeviceWalkerInput.KeyPitchDegreesPerSecond);
    private double _last = -1;
    private bool _fDown;

    public int TurnFrames { get; private set; }

    public int Presses { get; private set; }

    public void Apply(DriverIntent intent, DriverObservation observation)
    {
        var now = _clock.Elapsed.TotalSeconds;
        var frame = (float)Math.Clamp(_last < 0 ? 1.0 / 60 : now - _last, 0.0, MaxFrameSeconds);
        _last = now;

        if (intent.PressButton is { } name && observation.FindButton(name) is { } button)
        {
            ReleaseAll();
            Press(observation, button);
            return;
        }

        var walking = observation.Mode == PlayerMode.Walking;
        var turn = walking ? _turn.Next(now, frame, intent.LookX) : _turn.Clear();
        var pitch = walking ? _pitch.Next(now, frame, intent.LookY) : _pitch.Clear();
        if (turn != 0)
        {
            TurnFrames++;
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
            WalkY = walking && _turn.Owed > FacingDegrees ? 0f : intent.WalkY,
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
        _turn.Clear();
        _pitch.Clear();
        _keys.ReleaseAll();
        sink.Flush();
    }

    public override string ToString() => $"keys only: {TurnFrames} frames turning, {Presses} key presses on buttons, {sink.MouseEvents} pointer events";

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

    /// <summary>
    /// One pair of look keys: the degrees asked for are owed and paid out at the keys' rate. A
    /// debt not paid within the driver's reaction time is dropped: by then the driver sees the
    /// view short of it and asks again, and paying both would swing past.
    /// </summary>
    private sealed class LookKeys(float degreesPerSecond)
    {
        private readonly List<(double At, float Degrees)> _owed = [];
        private float _sign;
        private bool _held;

        public float Owed => _owed.Sum(o => MathF.Abs(o.Degrees));

        private float Rate => degreesPerSecond * LookSensitivity.Gain(LookSensitivity.Reference);

        public int Next(double now, float frame, float asked)
        {
            // A turn the other way starts afresh.
            if (asked != 0f && MathF.Sign(asked) != _sign)
            {
                _owed.Clear();
                _sign = MathF.Sign(asked);
            }

            // What the key held since the last frame paid, oldest debt first.
            var paid = Rate * frame * (_held ? 1f : 0f);
            while (paid > 0f && _owed.Count > 0)
            {
                var (at, degrees) = _owed[0];
                if (MathF.Abs(degrees) > paid)
                {
                    _owed[0] = (at, (MathF.Abs(degrees) - paid) * _sign);
                    paid = 0f;
                }
                else
                {
                    paid -= MathF.Abs(degrees);
                    _owed.RemoveAt(0);
                }
            }

            if (asked != 0f)
            {
                _owed.Add((now, asked));
            }

            _owed.RemoveAll(o => now - o.At > NoviceRules.ReactionSeconds);

            // Held while more than half a frame's turn is owed.
            _held = Owed > Rate * Math.Max(frame, 1f / 60f) * 0.5f;
            return _held ? (int)_sign : 0;
        }

        public int Clear()
        {
            _owed.Clear();
            _held = false;
            return 0;
        }
    }
}
