using Hookline.Engine;

namespace Hookline.Autopilot;

/// <summary>
/// Where the actuator's key and mouse presses go: the engine's input in the game process, or
/// synthetic desktop events from outside it.
/// </summary>
public interface IInputSink
{
    void SetKey(KeyCode key, bool down);

    /// <summary>Relative movement of the (locked) mouse in pixels; turns the first-person view.</summary>
    void MoveMouse(float dx, float dy);

    /// <summary>Left button down or up where the pointer is.</summary>
    void MouseButton(bool down);

    /// <summary>A whole left click on the screen at (x, y) pixels from the top left, for buttons.</summary>
    void ClickAt(float x, float y);

    /// <summary>Called once a frame after the actuator's writes (a sink may spread a click over frames).</summary>
    void EndFrame()
    {
    }

    /// <summary>True while an earlier <see cref="ClickAt"/> is still being performed.</summary>
    bool Busy => false;
}
