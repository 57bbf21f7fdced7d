using System.Numerics;

namespace Hookline.Engine;

/// <summary>
/// Built-in shapes. Each fits the unit cube centred on the origin (so the scale is the size in
/// metres), except the capsule, which is 1 across and 2 tall. The plane lies on XZ facing +Y.
/// </summary>
public enum PrimitiveType
{
    Cube = 0,
    Sphere = 1,
    Cylinder = 2,
    Capsule = 3,
    Plane = 4,
    Cone = 5,
}

/// <summary>A shape to draw: a built-in primitive, or triangles given by code.</summary>
public sealed class Mesh : EngineObject
{
    private static readonly Dictionary<PrimitiveType, Mesh> Shared = [];

    private Mesh(PrimitiveType? primitive, string name)
    {
        Primitive = primitive;
        Name = name;
        Bounds = primitive == PrimitiveType.Plane ? new Bounds(Vector3.Zero, new Vector3(0.5f, 0f, 0.5f)) : new Bounds(Vector3.Zero, new Vector3(0.5f));
    }

    /// <summary>The built-in shape, or none for a mesh of its own triangles.</summary>
    public PrimitiveType? Primitive { get; }

    public Vector3[] Vertices { get; private set; } = [];

    public Vector3[] Normals { get; private set; } = [];

    public Vector2[] Uv { get; private set; } = [];

    /// <summary>Vertex indices, three per triangle, counter-clockwise seen from outside.</summary>
    public int[] Triangles { get; private set; } = [];

    /// <summary>Bumped when the triangles change, so the backend uploads them again.</summary>
    public int Version { get; private set; }

    /// <summary>Box around the shape in its own space, brought up to date with the triangles.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>The one shared mesh of a primitive.</summary>
    public static Mesh Get(PrimitiveType type)
    {
        lock (Shared)
        {
            if (!Shared.TryGetValue(type, out var mesh) || mesh.IsDestroyed)
            {
                mesh = new Mesh(type, type.ToString());
                if (type == PrimitiveType.Capsule)
                {
                    MeshShapes.Capsule(mesh, 0.5f, 2f, 16, 8);
                }

                Shared[type] = mesh;
            }

            return mesh;
        }
    }

    /// <summary>A mesh of its own triangles (normals computed when not given).</summary>
    public static Mesh Create(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null)
    {
        var mesh = new Mesh(null, name);
        mesh.SetData(vertices, triangles, normals, uv);
        return mesh;
    }

    public void SetData(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null)
    {
        if (triangles.Length % 3 != 0 || triangles.Any(i => (uint)i >= (uint)vertices.Length))
        {
            throw new ArgumentException("Triangles must be index triples into the vertices.", nameof(triangles));
        }

        Vertices = vertices;
        Triangles = triangles;
        Normals = normals is { Length: > 0 } && normals.Length == vertices.Length ? normals : MeshShapes.ComputeNormals(vertices, triangles);
        Uv = uv is { Length: > 0 } && uv.Length == vertices.Length ? uv : new Vector2[vertices.Length];
        Bounds = Bounds.Enclosing(vertices);
        Version++;
    }

    public bool HasData => Vertices.Length > 0;
}

internal static class MeshShapes
{
    public static Vector3[] ComputeNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += face;
            n[t[i + 1]] += face;
            n[t[i + 2]] += face;
        }

        for (var i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }

        return n;
    }

    /// <summary>A capsule along Y: a cylinder with hemispheres, total height <paramref name="height"/>.</summary>
    public static void Capsule(Mesh mesh, float radius, float height, int slices, int capRings)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var half = MathF.Max(0f, (height * 0.5f) - radius);
        var rings = (capRings * 2) + 2;

        // Rings from the top pole to the bottom pole; the two middle rings bound the straight part.
        for (var r = 0; r < rings; r++)
        {
            float phi;
            float yOffset;
            if (r <= capRings)
            {
                phi = MathF.PI * 0.5f * r / capRings;
                yOffset = half;
            }
            else
            {
                phi = (MathF.PI * 0.5f) + (MathF.PI * 0.5f * (r - capRings - 1) / capRings);
                yOffset = -half;
            }

            var y = MathF.Cos(phi);
            var ringRadius = MathF.Sin(phi);
            for (var s = 0; s <= slices; s++)
            {
                var theta = 2f * MathF.PI * s / slices;
                var nrm = new Vector3(ringRadius * MathF.Sin(theta), y, ringRadius * MathF.Cos(theta));
                normals.Add(nrm);
                verts.Add((nrm * radius) + new Vector3(0f, yOffset, 0f));
                uv.Add(new Vector2(s / (float)slices, r / (float)(rings - 1)));
            }
        }

        var tris = new List<int>();
        var stride = slices + 1;
        for (var r = 0; r < rings - 1; r++)
        {
            for (var s = 0; s < slices; s++)
            {
                var a = (r * stride) + s;
                var b = a + stride;
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        mesh.SetData([.. verts], [.. tris], [.. normals], [.. uv]);
    }
}
