using System.Numerics;
using Hookline.Engine.UI;

namespace Hookline.Engine.Testing;

/// <summary>Drives the mouse through the event system, as a user would, one frame per step.</summary>
public static class UiPointer
{
    public static Vector2 CenterOf(RectTransform rt) => rt.GetScreenRect().Center;

    public static Vector2 CenterOf(Component widget) =>
        CenterOf(widget.GetComponent<RectTransform>() ?? throw new ArgumentException("Widget has no rectangle.", nameof(widget)));

    public static void MoveTo(HeadlessHost host, Vector2 screenPoint)
    {
        Input.SetMousePosition(screenPoint);
        host.Step();
    }

    /// <summary>Moves there, presses for one frame and releases.</summary>
    public static void Click(HeadlessHost host, Vector2 screenPoint)
    {
        MoveTo(host, screenPoint);
        Press(host);
        Release(host);
    }

    public static void Click(HeadlessHost host, Component widget) => Click(host, CenterOf(widget));

    public static void Press(HeadlessHost host)
    {
        Input.SetMouseButton(0, true);
        host.Step();
    }

    public static void Release(HeadlessHost host)
    {
        Input.SetMouseButton(0, false);
        host.Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, and keeps holding.</summary>
    public static void DragHold(HeadlessHost host, Vector2 from, Vector2 to, int steps = 4)
    {
        MoveTo(host, from);
        Press(host);
        for (var i = 1; i <= steps; i++)
        {
            Input.SetMousePosition(Vector2.Lerp(from, to, i / (float)steps));
            host.Step();
        }
    }
}
