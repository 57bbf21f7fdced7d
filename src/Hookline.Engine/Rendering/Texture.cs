namespace Hookline.Engine;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
}

/// <summary>Anything a widget or material can show: decoded pictures and render targets.</summary>
public abstract class Texture : EngineObject
{
    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped when the pixels change, so the backend uploads them again.</summary>
    public int Version { get; protected set; }
}
