using System.Globalization;
using Hookline.Autopilot;
using Hookline.Engine;

namespace Hookline.Desktop.Tests.Window.Play;

/// <summary>
/// Presses keys and moves the mouse of the X display with xdotool, into the game's window. Key
/// changes and mouse movement of one frame go out as one xdotool call; only changes are sent.
/// </summary>
/// <param name="window">The game's window.</param>
/// <param name="waitFrames">Returns once the game has drawn that many more frames (it reads the pointer once a frame).</param>
internal sealed class XDoToolSink(string window, Action<int> waitFrames) : IInputSink
{
    /// <summary>Longest relative move in one event: a captured pointer stops at the screen's edge.</summary>
    private const int MaxStep = 200;

    private readonly string _window = window;
    private readonly Dictionary<KeyCode, bool> _keys = [];
    private readonly List<string> _batch = [];
    private float _dx;
    private float _dy;
    private bool _button;

    public string Window => _window;

    /// <summary>xdotool calls made (for the run's report).</summary>
    public int Calls { get; private set; }

    /// <summary>Pointer events sent (moves, presses, releases): a keyboard-only run holds it at 0.</summary>
    public int MouseEvents { get; private set; }

    public static string KeyName(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => ((char)('a' + (key - KeyCode.A))).ToString(),
        KeyCode.Space => "space",
        KeyCode.Escape => "Escape",
        KeyCode.LeftShift => "Shift_L",
        KeyCode.Return => "Return",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.PageUp => "Prior",
        KeyCode.PageDown => "Next",
        KeyCode.F1 => "F1",
        KeyCode.F12 => "F12",
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "no X key name"),
    };

    public void SetKey(KeyCode key, bool down)
    {
        if (_keys.TryGetValue(key, out var was) ? was == down : !down)
        {
            return;
        }

        _keys[key] = down;
        _batch.Add(down ? "keydown" : "keyup");
        _batch.Add(KeyName(key));
    }

    public void MoveMouse(float dx, float dy)
    {
        _dx += dx;
        _dy += dy;
    }

    public void MouseButton(bool down)
    {
        if (down == _button)
        {
            return;
        }

        _button = down;
        MouseEvents++;
        _batch.Add(down ? "mousedown" : "mouseup");
        _batch.Add("1");
    }

    public void ClickAt(float x, float y)
    {
        Flush();
        MouseEvents += 3;
        Run("mousemove", "--window", _window, "--", Num(x), Num(y));
        waitFrames(2);

        // Held over several frames: the window reads the button once a frame.
        Run("mousedown", "1");
        waitFrames(3);
        Run("mouseup", "1");
        waitFrames(1);
    }

    /// <summary>Moves the pointer to (x, y) of the window without pressing.</summary>
    public void MoveTo(float x, float y)
    {
        MouseEvents++;
        Run("mousemove", "--window", _window, "--", Num(x), Num(y));
    }

    /// <summary>One press of <paramref name="key"/>, held over frames the game draws, and frames for its effect.</summary>
    public void Tap(KeyCode key)
    {
        Flush();
        Run("keydown", KeyName(key));
        waitFrames(3);
        Run("keyup", KeyName(key));
        waitFrames(3);
    }

    public void EndFrame() => Flush();

    /// <summary>Lets every key and the button go.</summary>
    public void ReleaseAll()
    {
        foreach (var k in _keys.Where(p => p.Value).Select(p => p.Key).ToArray())
        {
            SetKey(k, false);
        }

        MouseButton(false);
        _dx = _dy = 0f;
        Flush();
    }

    public void Flush()
    {
        var mx = (int)MathF.Round(_dx);
        var my = (int)MathF.Round(_dy);
        _dx -= mx;
        _dy -= my;
        while (mx != 0 || my != 0)
        {
            var sx = Math.Clamp(mx, -MaxStep, MaxStep);
            var sy = Math.Clamp(my, -MaxStep, MaxStep);
            MouseEvents++;
            _batch.Add("mousemove_relative");
            _batch.Add("--");
            _batch.Add(Num(sx));
            _batch.Add(Num(sy));
            mx -= sx;
            my -= sy;
        }

        if (_batch.Count == 0)
        {
            return;
        }

        var args = _batch.ToArray();
        _batch.Clear();
        Run(args);
    }

    private void Run(params string[] args)
    {
        Calls++;
        WindowRun.XDoTool(args);
    }

    private static string Num(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
