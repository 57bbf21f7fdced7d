using Hookline.Content.Observation;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Platform;

namespace Hookline.Autopilot;

/// <summary>
/// Turns a driver's intents into what a desktop player presses: W/S and A/D held (analogue
/// values as pulses of the digital keys), mouse movement for looking, a left click to
/// interact, E to get in or out, X to hook, Space for the handbrake, and clicks on buttons.
/// One-shot presses are held for one frame and then released for at least one.
/// </summary>
public sealed class KeyboardActuator
{
    /// <summary>Look degrees per pixel of mouse movement at the default control sensitivity.</summary>
    public const float DefaultDegreesPerPixel = LookSensitivity.MouseDegreesPerPixel;

    private float? _degreesPerPixel;

    private readonly IInputSink _sink;
    private float _throttleAcc;
    private float _brakeAcc;
    private float _steerAcc;
    private float _walkXAcc;
    private float _walkYAcc;
    private bool _eDown;
    private bool _xDown;
    private bool _clickDown;

    public KeyboardActuator(IInputSink sink) => _sink = sink;

    /// <summary>
    /// Look degrees per pixel: unless set, what the walker turns for a pixel at the control
    /// sensitivity of the save (the game's default when this process has none loaded).
    /// </summary>
    public float DegreesPerPixel
    {
        get => _degreesPerPixel ?? LookSensitivity.DegreesPerPixel(SaveData.Instance?.Sensitivity ?? LookSensitivity.Reference);
        set => _degreesPerPixel = value;
    }

    public IInputSink Sink => _sink;

    /// <summary>Applies one frame's intent; call once before each frame.</summary>
    public void Apply(DriverIntent intent)
    {
        ArgumentNullException.ThrowIfNull(intent);
        var forward = Pulse(ref _throttleAcc, intent.Throttle);
        var back = Pulse(ref _brakeAcc, intent.Brake);
        var steer = intent.Steer;
        var right = Pulse(ref _steerAcc, Math.Max(steer, 0f) + Math.Max(-steer, 0f)) ;
        var walkY = PulseSigned(ref _walkYAcc, intent.WalkY);
        var walkX = PulseSigned(ref _walkXAcc, intent.WalkX);

        _sink.SetKey(KeyCode.W, forward || walkY > 0);
        _sink.SetKey(KeyCode.S, back || walkY < 0);
        _sink.SetKey(KeyCode.D, (right && steer > 0f) || walkX > 0);
        _sink.SetKey(KeyCode.A, (right && steer < 0f) || walkX < 0);
        _sink.SetKey(KeyCode.Space, intent.Handbrake);

        _eDown = OneShot(KeyCode.E, intent.EnterExit, _eDown);
        _xDown = OneShot(KeyCode.X, intent.Hook, _xDown);

        if (_clickDown)
        {
            _sink.MouseButton(false);
            _clickDown = false;
        }
        else if (intent.Interact && !_sink.Busy)
        {
            _sink.MouseButton(true);
            _clickDown = true;
        }

        if (intent.LookX != 0f || intent.LookY != 0f)
        {
            // Mouse y grows downwards; looking up is moving the mouse away.
            _sink.MoveMouse(intent.LookX / DegreesPerPixel, -intent.LookY / DegreesPerPixel);
        }

        _sink.EndFrame();
    }

    /// <summary>Presses a button by its screen rectangle.</summary>
    public void Click(UiButtonInfo button)
    {
        ArgumentNullException.ThrowIfNull(button);
        _sink.ClickAt(button.CentreX, button.CentreY);
    }

    /// <summary>Lets go of everything.</summary>
    public void ReleaseAll()
    {
        foreach (var k in new[] { KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, KeyCode.Space, KeyCode.E, KeyCode.X })
        {
            _sink.SetKey(k, false);
        }

        _sink.MouseButton(false);
        _eDown = _xDown = _clickDown = false;
        _throttleAcc = _brakeAcc = _steerAcc = _walkXAcc = _walkYAcc = 0f;
    }

    private bool OneShot(KeyCode key, bool wanted, bool wasDown)
    {
        if (wasDown)
        {
            _sink.SetKey(key, false);
            return false;
        }

        if (wanted)
        {
            _sink.SetKey(key, true);
            return true;
        }

        return false;
    }

    /// <summary>A digital key for an analogue 0…1 value: pressed in that share of frames, evenly spread.</summary>
    private static bool Pulse(ref float acc, float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        if (value >= 0.999f)
        {
            acc = 0f;
            return true;
        }

        if (value <= 0.001f)
        {
            acc = 0f;
            return false;
        }

        acc += value;
        if (acc >= 1f)
        {
            acc -= 1f;
            return true;
        }

        return false;
    }

    private static int PulseSigned(ref float acc, float value)
    {
        if (!float.IsFinite(value) || MathF.Abs(value) <= 0.001f)
        {
            acc = 0f;
            return 0;
        }

        return Pulse(ref acc, MathF.Abs(value)) ? Math.Sign(value) : 0;
    }
}
