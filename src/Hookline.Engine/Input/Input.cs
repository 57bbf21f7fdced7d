using System.Numerics;

namespace Hookline.Engine;

/// <summary>
/// Keyboard, mouse, touch and gamepad state for the current frame. The backend (or a test) writes
/// the device state with the Set methods at any time; each frame reads a snapshot taken when the
/// frame begins, so "down this frame" is exact however the writes were timed.
/// Mouse positions are pixels from the window's top left.
/// Axes: "Horizontal" and "Vertical" (A/D and W/S, arrows, left stick, d-pad; smoothed for keys),
/// "Mouse X" and "Mouse Y" (mouse movement, or the right stick), "Mouse ScrollWheel".
/// </summary>
public static class Input
{
    private const int KeyCount = 512;
    private const int MouseButtons = 3;
    private const int PadButtons = 18;
    private const int PadAxes = 6;

    /// <summary>Mouse movement per pixel in the "Mouse X/Y" axes.</summary>
    public const float MouseAxisScale = 0.1f;

    /// <summary>Right-stick deflection (per second, scaled by the frame) in the "Mouse X/Y" axes.</summary>
    public const float StickLookScale = 120f;

    public const float StickDeadZone = 0.2f;

    /// <summary>How fast keyboard axes rise and fall, per second.</summary>
    public const float KeyAxisSpeed = 3f;

    private static readonly bool[] LiveKeys = new bool[KeyCount];
    private static readonly bool[] Keys = new bool[KeyCount];
    private static readonly bool[] PrevKeys = new bool[KeyCount];
    private static readonly bool[] LiveMouse = new bool[MouseButtons];
    private static readonly bool[] Mouse = new bool[MouseButtons];
    private static readonly bool[] PrevMouse = new bool[MouseButtons];
    private static readonly bool[] LivePad = new bool[PadButtons];
    private static readonly bool[] Pad = new bool[PadButtons];
    private static readonly bool[] PrevPad = new bool[PadButtons];
    private static readonly float[] LivePadAxes = new float[PadAxes];
    private static readonly float[] PadAxesNow = new float[PadAxes];
    private static readonly float[] PrevPadAxes = new float[PadAxes];
    private static readonly List<Touch> LiveTouches = [];
    private static readonly List<Touch> FrameTouches = [];

    private static Vector2 _liveMouse;
    private static Vector2 _liveMouseDelta;
    private static bool _liveDeltaSet;
    private static float _liveWheel;
    private static Vector2 _mouse;
    private static Vector2 _prevMouse;
    private static Vector2 _mouseDelta;
    private static float _wheel;
    private static float _horizontal;
    private static float _vertical;
    private static long _snapFrame = -1;
    private static double _snapRealTime = -1;

    static Input() => StaticState.Register(Reset);

    /// <summary>Whether a gamepad is connected (the backend sets it).</summary>
    public static bool GamepadConnected { get; set; }

    /// <summary>Whether the on-screen touch controls drive the game (desktop: the mouse presses them).</summary>
    public static bool TouchControls { get; set; }

    /// <summary>Whether the window has the keyboard focus.</summary>
    public static bool HasFocus { get; set; } = true;

    // Reading ----------------------------------------------------------------------------

    public static bool GetKey(KeyCode key) => Snap() && Valid(key) && Keys[(int)key];

    public static bool GetKeyDown(KeyCode key) => Snap() && Valid(key) && Keys[(int)key] && !PrevKeys[(int)key];

    public static bool GetKeyUp(KeyCode key) => Snap() && Valid(key) && !Keys[(int)key] && PrevKeys[(int)key];

    public static bool AnyKey
    {
        get
        {
            Snap();
            return Array.IndexOf(Keys, true) >= 0 || Array.IndexOf(Mouse, true) >= 0;
        }
    }

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => Snap() && (uint)button < MouseButtons && Mouse[button];

    public static bool GetMouseButtonDown(int button) => Snap() && (uint)button < MouseButtons && Mouse[button] && !PrevMouse[button];

    public static bool GetMouseButtonUp(int button) => Snap() && (uint)button < MouseButtons && !Mouse[button] && PrevMouse[button];

    public static Vector2 MousePosition
    {
        get
        {
            Snap();
            return _mouse;
        }
    }

    /// <summary>Mouse movement in pixels during this frame (also while the cursor is locked).</summary>
    public static Vector2 MouseDelta
    {
        get
        {
            Snap();
            return _mouseDelta;
        }
    }

    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public static float MouseScrollDelta
    {
        get
        {
            Snap();
            return _wheel;
        }
    }

    public static bool GetGamepadButton(GamepadButton b) => Snap() && (uint)b < PadButtons && Pad[(int)b];

    public static bool GetGamepadButtonDown(GamepadButton b) => Snap() && (uint)b < PadButtons && Pad[(int)b] && !PrevPad[(int)b];

    /// <summary>Stick axes −1..1 (y down is positive, as pads report it); triggers 0..1.</summary>
    public static float GetGamepadAxis(GamepadAxis axis) => Snap() && (uint)axis < PadAxes ? PadAxesNow[(int)axis] : 0f;

    /// <summary>
    /// True in the frame an axis went past <paramref name="threshold"/> (a positive threshold is
    /// passed going up, a negative one going down): a stick or trigger used as a button.
    /// </summary>
    public static bool GetGamepadAxisCrossed(GamepadAxis axis, float threshold)
    {
        if (!Snap() || (uint)axis >= PadAxes)
        {
            return false;
        }

        var now = PadAxesNow[(int)axis];
        var before = PrevPadAxes[(int)axis];
        return threshold >= 0f ? now >= threshold && before < threshold : now <= threshold && before > threshold;
    }

    /// <summary>The device the player used last: keyboard and mouse, or the gamepad (prompts follow it).</summary>
    public static InputDevice LastDevice
    {
        get
        {
            Snap();
            return _lastDevice;
        }
    }

    private static InputDevice _lastDevice;

    /// <summary>A named axis (see the class summary); unknown names read 0 with a warning.</summary>
    public static float GetAxis(string name)
    {
        Snap();
        switch (name)
        {
            case "Horizontal":
                return _horizontal;
            case "Vertical":
                return _vertical;
            case "Mouse X":
                return (_mouseDelta.X * MouseAxisScale) + (Stick(GamepadAxis.RightX) * StickLookScale * Time.UnscaledDeltaTime);
            case "Mouse Y":
                return (-_mouseDelta.Y * MouseAxisScale) - (Stick(GamepadAxis.RightY) * StickLookScale * Time.UnscaledDeltaTime);
            case "Mouse ScrollWheel":
                return _wheel;
            default:
                Log.Warning($"Input axis '{name}' is not defined.");
                return 0f;
        }
    }

    /// <summary>The named axis without smoothing: −1, 0 or 1 for keys, the stick as it is.</summary>
    public static float GetAxisRaw(string name)
    {
        Snap();
        return name switch
        {
            "Horizontal" => RawHorizontal(),
            "Vertical" => RawVertical(),
            _ => GetAxis(name),
        };
    }

    /// <summary>Named buttons: "Jump" (Space, pad south), "Submit" (Enter, pad south), "Cancel" (Escape, pad east), "Fire1" (left mouse, pad right trigger).</summary>
    public static bool GetButton(string name) => name switch
    {
        "Jump" => GetKey(KeyCode.Space) || GetGamepadButton(GamepadButton.South),
        "Submit" => GetKey(KeyCode.Return) || GetKey(KeyCode.KeypadEnter) || GetGamepadButton(GamepadButton.South),
        "Cancel" => GetKey(KeyCode.Escape) || GetGamepadButton(GamepadButton.East),
        "Fire1" => GetMouseButton(0) || GetGamepadButton(GamepadButton.RightTrigger),
        _ => false,
    };

    public static bool GetButtonDown(string name) => name switch
    {
        "Jump" => GetKeyDown(KeyCode.Space) || GetGamepadButtonDown(GamepadButton.South),
        "Submit" => GetKeyDown(KeyCode.Return) || GetKeyDown(KeyCode.KeypadEnter) || GetGamepadButtonDown(GamepadButton.South),
        "Cancel" => GetKeyDown(KeyCode.Escape) || GetGamepadButtonDown(GamepadButton.East),
        "Fire1" => GetMouseButtonDown(0) || GetGamepadButtonDown(GamepadButton.RightTrigger),
        _ => false,
    };

    /// <summary>Touches of this frame (the mouse is not among them).</summary>
    public static IReadOnlyList<Touch> Touches
    {
        get
        {
            Snap();
            return FrameTouches;
        }
    }

    // Writing (backend and tests) ----------------------------------------------------------

    public static void SetKey(KeyCode key, bool down)
    {
        EnsureModule();
        if (Valid(key))
        {
            LiveKeys[(int)key] = down;
        }
    }

    public static void SetMouseButton(int button, bool down)
    {
        EnsureModule();
        if ((uint)button < MouseButtons)
        {
            LiveMouse[button] = down;
        }
    }

    /// <summary>Moves the pointer; the frame's delta is the distance moved unless <see cref="SetMouseDelta"/> says otherwise.</summary>
    public static void SetMousePosition(Vector2 position)
    {
        EnsureModule();
        _liveMouse = position;
    }

    /// <summary>Raw movement (for a locked cursor, where the position does not change).</summary>
    public static void SetMouseDelta(Vector2 delta)
    {
        EnsureModule();
        _liveMouseDelta = delta;
        _liveDeltaSet = true;
    }

    public static void AddMouseWheel(float notches)
    {
        EnsureModule();
        _liveWheel += notches;
    }

    public static void SetGamepadButton(GamepadButton b, bool down)
    {
        EnsureModule();
        if ((uint)b < PadButtons)
        {
            LivePad[(int)b] = down;
        }
    }

    public static void SetGamepadAxis(GamepadAxis axis, float value)
    {
        EnsureModule();
        if ((uint)axis < PadAxes)
        {
            LivePadAxes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        }
    }

    /// <summary>Puts a finger down at, moves it to, or (with down false) lifts it from <paramref name="position"/>.</summary>
    public static void SetTouch(int fingerId, Vector2 position, bool down)
    {
        EnsureModule();
        for (var i = 0; i < LiveTouches.Count; i++)
        {
            if (LiveTouches[i].FingerId == fingerId)
            {
                if (down)
                {
                    LiveTouches[i] = LiveTouches[i] with { Position = position };
                }
                else
                {
                    LiveTouches.RemoveAt(i);
                }

                return;
            }
        }

        if (down)
        {
            LiveTouches.Add(new Touch(fingerId, position));
        }
    }

    /// <summary>Lets go of every key, button and finger (the window lost focus).</summary>
    public static void ReleaseAll()
    {
        Array.Clear(LiveKeys);
        Array.Clear(LiveMouse);
        Array.Clear(LivePad);
        Array.Clear(LivePadAxes);
        LiveTouches.Clear();
    }

    // Frame snapshot --------------------------------------------------------------------

    /// <summary>Takes this frame's snapshot if it has not been taken yet; always true.</summary>
    internal static bool Snap()
    {
        var frame = Time.FrameCount;
        if (frame == _snapFrame)
        {
            return true;
        }

        _snapFrame = frame;
        Array.Copy(Keys, PrevKeys, KeyCount);
        Array.Copy(LiveKeys, Keys, KeyCount);
        Array.Copy(Mouse, PrevMouse, MouseButtons);
        Array.Copy(LiveMouse, Mouse, MouseButtons);
        Array.Copy(Pad, PrevPad, PadButtons);
        Array.Copy(LivePad, Pad, PadButtons);
        Array.Copy(PadAxesNow, PrevPadAxes, PadAxes);
        Array.Copy(LivePadAxes, PadAxesNow, PadAxes);
        _prevMouse = _mouse;
        _mouse = _liveMouse;
        _mouseDelta = _liveDeltaSet ? _liveMouseDelta : _mouse - _prevMouse;
        _liveDeltaSet = false;
        _liveMouseDelta = Vector2.Zero;
        _wheel = _liveWheel;
        _liveWheel = 0f;
        FrameTouches.Clear();
        FrameTouches.AddRange(LiveTouches);
        _lastDevice = DeviceUsedNow() ?? _lastDevice;

        var dt = _snapRealTime < 0 ? Time.UnscaledDeltaTime : (float)(Time.RealTime - _snapRealTime);
        _snapRealTime = Time.RealTime;
        _horizontal = Smooth(_horizontal, KeyAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow), PadAxis(GamepadAxis.LeftX, GamepadButton.DPadRight, GamepadButton.DPadLeft), dt);
        _vertical = Smooth(_vertical, KeyAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow), -PadAxis(GamepadAxis.LeftY, GamepadButton.DPadDown, GamepadButton.DPadUp), dt);
        return true;
    }

    /// <summary>The device that did something this frame, if one did (a key or button went down, the mouse moved, a stick or trigger was pushed).</summary>
    private static InputDevice? DeviceUsedNow()
    {
        for (var i = 0; i < PadButtons; i++)
        {
            if (Pad[i] && !PrevPad[i])
            {
                return InputDevice.Gamepad;
            }
        }

        for (var i = 0; i < PadAxes; i++)
        {
            if (MathF.Abs(PadAxesNow[i]) >= 0.5f && MathF.Abs(PrevPadAxes[i]) < 0.5f)
            {
                return InputDevice.Gamepad;
            }
        }

        for (var i = 0; i < KeyCount; i++)
        {
            if (Keys[i] && !PrevKeys[i])
            {
                return InputDevice.Keyboard;
            }
        }

        for (var i = 0; i < MouseButtons; i++)
        {
            if (Mouse[i] && !PrevMouse[i])
            {
                return InputDevice.Keyboard;
            }
        }

        return _mouseDelta.LengthSquared() > 4f ? InputDevice.Keyboard : null;
    }

    private static float RawHorizontal()
    {
        var pad = PadAxis(GamepadAxis.LeftX, GamepadButton.DPadRight, GamepadButton.DPadLeft);
        return pad != 0f ? pad : KeyAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow);
    }

    private static float RawVertical()
    {
        var pad = -PadAxis(GamepadAxis.LeftY, GamepadButton.DPadDown, GamepadButton.DPadUp);
        return pad != 0f ? pad : KeyAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow);
    }

    private static float KeyAxis(KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2)
    {
        var v = 0f;
        if (Keys[(int)pos1] || Keys[(int)pos2])
        {
            v += 1f;
        }

        if (Keys[(int)neg1] || Keys[(int)neg2])
        {
            v -= 1f;
        }

        return v;
    }

    private static float PadAxis(GamepadAxis axis, GamepadButton pos, GamepadButton neg)
    {
        var stick = Stick(axis);
        if (stick != 0f)
        {
            return stick;
        }

        return (Pad[(int)pos] ? 1f : 0f) - (Pad[(int)neg] ? 1f : 0f);
    }

    private static float Stick(GamepadAxis axis)
    {
        var v = PadAxesNow[(int)axis];
        return MathF.Abs(v) < StickDeadZone ? 0f : v;
    }

    /// <summary>Keys ease towards their target (snapping through zero on reversal); sticks apply directly.</summary>
    private static float Smooth(float current, float keyTarget, float pad, float dt)
    {
        if (pad != 0f)
        {
            return pad;
        }

        if (keyTarget != 0f && MathF.Sign(keyTarget) != MathF.Sign(current) && current != 0f)
        {
            current = 0f;
        }

        return MathUtil.MoveTowards(current, keyTarget, KeyAxisSpeed * dt);
    }

    /// <summary>Once anything writes input, a snapshot is taken at the start of every frame.</summary>
    private static void EnsureModule()
    {
        if (EngineCore.GetModule<InputModule>() is null)
        {
            EngineCore.AddModule(new InputModule());
        }
    }

    private static bool Valid(KeyCode key) => (uint)key < KeyCount;

    private static void Reset()
    {
        foreach (var a in new[] { LiveKeys, Keys, PrevKeys, LiveMouse, Mouse, PrevMouse, LivePad, Pad, PrevPad })
        {
            Array.Clear(a);
        }

        Array.Clear(LivePadAxes);
        Array.Clear(PadAxesNow);
        Array.Clear(PrevPadAxes);
        _lastDevice = InputDevice.Keyboard;
        LiveTouches.Clear();
        FrameTouches.Clear();
        _liveMouse = _mouse = _prevMouse = _mouseDelta = _liveMouseDelta = Vector2.Zero;
        _liveDeltaSet = false;
        _liveWheel = _wheel = 0f;
        _horizontal = _vertical = 0f;
        _snapFrame = -1;
        _snapRealTime = -1;
        GamepadConnected = false;
        TouchControls = false;
        HasFocus = true;
        Cursor.Reset();
    }
}

/// <summary>One finger on the screen.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position);
