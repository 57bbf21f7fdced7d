namespace Hookline.Engine;

/// <summary>How a surface looks: base colour (alpha below 1 blends), emission, an optional texture.</summary>
public sealed class Material : EngineObject
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public Color Color { get; set; }

    /// <summary>Light the surface gives off itself (brake lights, screens); black for none.</summary>
    public Color Emission { get; set; } = Color.Black;

    public Texture? MainTexture { get; set; }

    /// <summary>Ignore the sun and ambient light: the colour as it is.</summary>
    public bool Unlit { get; set; }

    public bool IsTransparent => Color.A < 0.999f;

    public Material Clone(string? name = null) => new(name ?? Name, Color)
    {
        Emission = Emission,
        MainTexture = MainTexture,
        Unlit = Unlit,
    };
}
