namespace Hookline.Engine.UI;

/// <summary>Shows any texture, for example a camera's render texture or a video frame.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>Part of the texture shown (0..1, v down).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}
