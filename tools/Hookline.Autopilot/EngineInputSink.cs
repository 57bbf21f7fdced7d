using System.Numerics;
using Hookline.Engine;

namespace Hookline.Autopilot;

/// <summary>
/// Writes the actuator's presses into the engine's input in the game process, as the desktop
/// window does for a player's keyboard and mouse. A click moves the pointer in one frame,
/// presses in the next and releases in the third, as a hand would; the view does not turn
/// while the pointer jumps.
/// </summary>
public sealed class EngineInputSink : IInputSink
{
    private Vector2 _delta;
    private Vector2 _clickAt;
    private int _clickStage;

    public bool Busy => _clickStage > 0;

    public void SetKey(KeyCode key, bool down) => Input.SetKey(key, down);

    public void MoveMouse(float dx, float dy) => _delta += new Vector2(dx, dy);

    public void MouseButton(bool down) => Input.SetMouseButton(0, down);

    public void ClickAt(float x, float y)
    {
        _clickAt = new Vector2(x, y);
        _clickStage = 1;
    }

    public void EndFrame()
    {
        switch (_clickStage)
        {
            case 1:
                Input.SetMousePosition(_clickAt);
                _clickStage = 2;
                break;
            case 2:
                Input.SetMouseButton(0, true);
                _clickStage = 3;
                break;
            case 3:
                Input.SetMouseButton(0, false);
                _clickStage = 4;
                break;
            case 4:
                // Back to the crosshair, so a later click on the world does not land on a button.
                Input.SetMousePosition(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
                _clickStage = 0;
                break;
        }

        // Always an explicit delta: pointer jumps are not mouse movement.
        Input.SetMouseDelta(_delta);
        _delta = Vector2.Zero;
    }
}
