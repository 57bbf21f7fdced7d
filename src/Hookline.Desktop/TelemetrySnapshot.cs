using Hookline.Content.Observation;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Jobs;

namespace Hookline.Desktop;

/// <summary>The line the telemetry stream writes each frame: the driver's observation of the scene.</summary>
internal static class TelemetrySnapshot
{
    public static string Observe()
    {
        var o = SceneObserver.Observe();
        AddTouchControls(o.Buttons);
        return o.ToJson();
    }

    /// <summary>
    /// The on-screen sticks, look pad and pedals are pressed like buttons in touch mode, so an
    /// outside driver needs their rectangles too.
    /// </summary>
    private static void AddTouchControls(List<UiButtonInfo> into)
    {
        if (!Input.TouchControls)
        {
            return;
        }

        Add(into, EngineObject.FindObjectsOfType<Joystick>());
        Add(into, EngineObject.FindObjectsOfType<LookPad>());
        Add(into, EngineObject.FindObjectsOfType<TouchPressButton>());
    }

    private static void Add<T>(List<UiButtonInfo> into, List<T> controls)
        where T : Component
    {
        foreach (var c in controls)
        {
            if (!c.IsActiveAndEnabled || c.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }

            CanvasGroup.Resolve(c.GameObject, out var alpha, out var interactable, out var blocks);
            if (alpha <= 0.01f)
            {
                continue;
            }

            var r = rt.GetScreenRect();
            var label = c.GetComponentInChildren<Text>()?.Content ?? string.Empty;
            into.Add(new UiButtonInfo(c.Name, label, r.X, r.Y, r.Width, r.Height, interactable && blocks));
        }
    }
}
