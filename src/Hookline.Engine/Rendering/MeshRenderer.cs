using System.Numerics;

namespace Hookline.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private static readonly List<MeshRenderer> Registry = [];

    static MeshRenderer() => StaticState.Register(() => Registry.Clear());

    /// <summary>Enabled renderers on active objects, for the backend.</summary>
    public static IReadOnlyList<MeshRenderer> All => Registry;

    private Bounds _worldBounds;
    private Mesh? _boundsOf;
    private int _boundsMeshVersion;
    private int _boundsTransformVersion = -1;

    public Mesh? Mesh { get; set; }

    /// <summary>
    /// World-space box that holds the mesh as drawn: its own box through the object's transform.
    /// Worked out again only when the mesh, its triangles or the transform (or a parent's) changed.
    /// </summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            var t = Transform;
            if (!ReferenceEquals(mesh, _boundsOf) || mesh.Version != _boundsMeshVersion || t.Version != _boundsTransformVersion)
            {
                _worldBounds = mesh.Bounds.Transformed(t.LocalToWorld);
                _boundsOf = mesh;
                _boundsMeshVersion = mesh.Version;
                _boundsTransformVersion = t.Version;
            }

            return _worldBounds;
        }
    }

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
