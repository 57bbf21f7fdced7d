using Hookline.Engine;
using Raylib_cs;

namespace Hookline.Desktop.Window;

/// <summary>Copies the window's keyboard, mouse and gamepad state into the engine's input each frame.</summary>
internal sealed class InputReader
{
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
    private static readonly Hookline.Engine.GamepadButton[] PadButtons = Enum.GetValues<Hookline.Engine.GamepadButton>().Where(b => b != Hookline.Engine.GamepadButton.None).ToArray();
    /// <summary>
    /// Frames whose mouse movement is not the player's: the first ones (measured from the corner
    /// of the window) and those after the cursor is captured or let go (the device moves it).
    /// </summary>
    private const int SettleFrames = 2;

    private CursorLockMode _appliedLock;
    private bool _appliedVisible = true;
    private int _settle = SettleFrames;

    public void Poll()
    {
        foreach (var k in Keys)
        {
            Input.SetKey(k, Raylib.IsKeyDown((KeyboardKey)(int)k));
        }

        Input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        Input.SetMousePosition(Raylib.GetMousePosition());
        var delta = Raylib.GetMouseDelta();
        if (_settle > 0)
        {
            _settle--;
            delta = default;
        }

        Input.SetMouseDelta(delta);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            Input.AddMouseWheel(wheel);
        }

        var pad = Raylib.IsGamepadAvailable(0);
        Input.GamepadConnected = pad;
        if (pad)
        {
            foreach (var b in PadButtons)
            {
                Input.SetGamepadButton(b, Raylib.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)(int)b));
            }

            for (var a = 0; a < 6; a++)
            {
                var v = Raylib.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a);
                // Triggers rest at −1 on most pads: report them 0..1.
                Input.SetGamepadAxis((Hookline.Engine.GamepadAxis)a, a >= 4 ? (v + 1f) * 0.5f : v);
            }
        }

        ApplyCursor();
    }

    private void ApplyCursor()
    {
        if (Cursor.LockState != _appliedLock)
        {
            if (Cursor.LockState == CursorLockMode.Locked)
            {
                Raylib.DisableCursor();
            }
            else
            {
                Raylib.EnableCursor();
            }

            _appliedLock = Cursor.LockState;
            _settle = SettleFrames;
        }

        if (Cursor.LockState == CursorLockMode.None && Cursor.Visible != _appliedVisible)
        {
            if (Cursor.Visible)
            {
                Raylib.ShowCursor();
            }
            else
            {
                Raylib.HideCursor();
            }

            _appliedVisible = Cursor.Visible;
        }
    }
}
