namespace Hookline.Engine.UI;

/// <summary>Clips the children to this object's rectangle, for drawing and for the pointer.</summary>
public sealed class Mask : Component
{
    /// <summary>Whether this object's own graphic is drawn as well.</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}
