namespace Hookline.Engine;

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
