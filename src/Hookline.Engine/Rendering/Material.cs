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

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private static readonly List<MeshRenderer> Registry = [];

    static MeshRenderer() => StaticState.Register(() => Registry.Clear());

    /// <summary>Enabled renderers on active objects, for the backend.</summary>
    public static IReadOnlyList<MeshRenderer> All => Registry;

    public Mesh? Mesh { get; set; }

    /// <summary>The material slot; assigning swaps what every frame draws from now on.</summary>
    public Material? Material { get; set; }

    /// <summary>Same slot as <see cref="Material"/>: materials are shared, never copied per renderer.</summary>
    public Material? SharedMaterial
    {
        get => Material;
        set => Material = value;
    }

    protected override void OnEnable()
    {
        if (!Registry.Contains(this))
        {
            Registry.Add(this);
        }
    }

    protected override void OnDisable() => Registry.Remove(this);
}

/// <summary>Builds objects that show primitives, and composites of them.</summary>
public static class Primitives
{
    public static GameObject Create(PrimitiveType type, string name, Transform? parent, Material material)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Get(type);
        r.Material = material;
        return go;
    }

    /// <summary>A primitive part placed inside a composite: local position, size (scale) and Euler rotation.</summary>
    public static GameObject Part(PrimitiveType type, string name, Transform? parent, Material material, System.Numerics.Vector3 position, System.Numerics.Vector3 size, System.Numerics.Vector3? euler = null)
    {
        var go = Create(type, name, parent, material);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        if (euler is { } e)
        {
            go.Transform.LocalEulerAngles = e;
        }

        return go;
    }
}
