using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>
/// How far looking turns the view for a control sensitivity setting (1 … 10, 4 by default). The
/// gains hold at <see cref="Reference"/> and scale in proportion: at 4 a 120-pixel mouse move
/// turns the view 18°, about what desktop first-person games do at their default settings.
/// </summary>
public static class LookSensitivity
{
    /// <summary>The setting the base gains are tuned at (the saved default).</summary>
    public const float Reference = 4f;

    /// <summary>Degrees per pixel of mouse movement at <see cref="Reference"/>.</summary>
    public const float MouseDegreesPerPixel = 0.15f;

    /// <summary>Degrees per engine mouse-axis unit at <see cref="Reference"/> (the right stick reads on the same axis).</summary>
    public const float MouseDegreesPerUnit = MouseDegreesPerPixel / Input.MouseAxisScale;

    /// <summary>Multiplier of the base gains for <paramref name="sensitivity"/>; a value that is not a number counts as the reference.</summary>
    public static float Gain(float sensitivity) =>
        float.IsFinite(sensitivity) ? Math.Clamp(sensitivity, 0.1f, 20f) / Reference : 1f;

    /// <summary>Degrees per pixel of mouse movement at <paramref name="sensitivity"/>.</summary>
    public static float DegreesPerPixel(float sensitivity) => MouseDegreesPerPixel * Gain(sensitivity);
}
