using System.Text.Json;
using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Desktop;

/// <summary>The line the telemetry stream writes each frame: the scene and its visible buttons.</summary>
internal static class TelemetrySnapshot
{
    public static string Observe()
    {
        var buttons = new List<object>();
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
        {
            if (!b.IsActiveAndEnabled || b.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }

            var r = rt.GetScreenRect();
            var label = b.GetComponentInChildren<Text>()?.Content ?? string.Empty;
            buttons.Add(new { Name = b.GameObject.Name, Label = label, r.X, r.Y, r.Width, r.Height, Interactable = b.IsInteractable() });
        }

        var line = new
        {
            Scene = SceneManager.ActiveScene?.Name ?? string.Empty,
            Frame = Time.FrameCount,
            ScreenWidth = Screen.Width,
            ScreenHeight = Screen.Height,
            Buttons = buttons,
        };
        return JsonSerializer.Serialize(line);
    }
}
