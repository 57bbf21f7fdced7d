namespace Hookline.Engine;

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
