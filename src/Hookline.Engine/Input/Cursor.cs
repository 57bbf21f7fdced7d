namespace Hookline.Engine;

/// <summary>The mouse cursor: locked for first-person look, visible or not. The backend applies it.</summary>
public static class Cursor
{
    public static CursorLockMode LockState { get; set; }

    public static bool Visible { get; set; } = true;

    internal static void Reset()
    {
        LockState = CursorLockMode.None;
        Visible = true;
    }
}

/// <summary>Takes the input snapshot first thing in every frame.</summary>
internal sealed class InputModule : EngineModule
{
    public override int Order => -1000;

    public override void BeginFrame() => Input.Snap();
}
