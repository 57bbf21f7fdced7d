namespace Hookline.Engine;

/// <summary>A picture for widgets: a texture and the part of it to show (pixels, top left).</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect)
    {
        Texture = texture;
        Rect = rect;
    }

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    public static Sprite Create(Texture2D texture, Rect? rect = null, string? name = null) =>
        new(texture, rect ?? new Rect(0, 0, texture.Width, texture.Height)) { Name = name ?? texture.Name };
}
