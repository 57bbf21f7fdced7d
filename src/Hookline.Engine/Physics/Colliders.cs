/*
 * Supplies box, sphere, capsule and vertex-hull colliders, each able to build a Jitter shape and
 * report its volume and inertia for a given scale. Dimensions are stored unscaled, and scale is
 * applied anew in each call, so a change to how one method scales must be matched in the other.
 * The size setters pass through SetShapeSetting, while the mesh swaps its vertex array and then
 * calls ShapeChanged. Inertia is per unit of mass: no mass enters these formulas.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Hookline.Engine;

/// <summary>An axis-aligned box in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths before the object's scale.</summary>
    public Vector3 Size
    {
        get => _size;
        set => SetShapeSetting(ref _size, Vector3.Max(value, new Vector3(1e-3f)));
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 scale) => new BoxShape(Vector3.Abs(_size * scale));

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 unitInertiaDiagonal)
    {
        var s = Vector3.Abs(_size * scale);
        volume = s.X * s.Y * s.Z;
        // Solid-box formula: each axis sums the squares of the other two edges, over 12. Edges (1,
        // 2, 3) give (13, 10, 5) / 12.
        unitInertiaDiagonal = new Vector3((s.Y * s.Y) + (s.Z * s.Z), (s.X * s.X) + (s.Z * s.Z), (s.X * s.X) + (s.Y * s.Y)) / 12f;
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => SetShapeSetting(ref _radius, MathF.Max(value, 1e-3f));
    }

    /// <summary>
    /// A sphere can't stretch, so the largest absolute scale wins: radius 0.5 at scale (1, -3, 2)
    /// becomes 1.5.
    /// </summary>
    internal float ScaledRadius(Vector3 scale) => _radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));

    internal override RigidBodyShape CreateBaseShape(Vector3 scale) => new SphereShape(ScaledRadius(scale));

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 unitInertiaDiagonal)
    {
        var r = ScaledRadius(scale);
        volume = 4f / 3f * MathF.PI * r * r * r;
        // Two fifths of r squared, the solid-sphere value, equal about all three axes.
        unitInertiaDiagonal = new Vector3(0.4f * r * r);
    }
}

/// <summary>A capsule along one local axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set => SetShapeSetting(ref _radius, MathF.Max(value, 1e-3f));
    }

    public float Height
    {
        get => _height;
        set => SetShapeSetting(ref _height, MathF.Max(value, 1e-3f));
    }

    /// <summary>0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => _direction;
        set => SetShapeSetting(ref _direction, Math.Clamp(value, 0, 2));
    }

    internal (float Radius, float Length) Scaled(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        var (along, across) = _direction switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z)),
            2 => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        var r = _radius * across;
        // Height counts both caps, so two radii come off. Radius 1 with height 1 would give -1;
        // the floor turns that into 0, a plain sphere.
        var length = MathF.Max((_height * along) - (2f * r), 0f);
        return (r, length);
    }

    /// <summary>Jitter's capsule runs along Y; turn it onto the chosen axis.</summary>
    internal override Quaternion ShapeRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateBaseShape(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        return new CapsuleShape(r, length);
    }

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 unitInertiaDiagonal)
    {
        var (r, length) = Scaled(scale);
        // A cylinder plus two half-sphere caps, which together make one full sphere.
        volume = (MathF.PI * r * r * length) + (4f / 3f * MathF.PI * r * r * r);
        var h = length + (2f * r);
        // Treats the capsule as a solid cylinder of full height h, caps included. Radius 0.5 and
        // length 1 give h = 2 and (0.75 + 4) / 12, about 0.396.
        var across = ((3f * r * r) + (h * h)) / 12f;
        // Y is the long axis whatever Direction says, matching the shape before ShapeRotation. The
        // 0.45 lies between a solid cylinder's 0.5 and a sphere's 0.4.
        unitInertiaDiagonal = new Vector3(across, 0.45f * r * r, across);
    }
}

/// <summary>
/// A collider from a vertex list. The physics always uses the convex hull of the vertices;
/// <see cref="Convex"/> is kept for authored data that asks for it.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];

    public bool Convex { get; set; } = true;

    public IReadOnlyList<Vector3> Vertices => _vertices;

    public void SetVertices(IEnumerable<Vector3> vertices)
    {
        // Copies the sequence, so later edits to the caller's list don't reach the collider. The
        // new array must be in place before ShapeChanged is called.
        _vertices = [.. vertices];
        ShapeChanged();
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 scale)
    {
        if (_vertices.Length < 4)
        {
            // Too few points for a hull: stand in a small box so the object still collides.
            Log.Warning($"MeshCollider on {Name} has {_vertices.Length} vertices; using a small box.");
            return new BoxShape(Vector3.Abs(0.1f * scale));
        }

        var scaled = new Jitter2.LinearMath.JVector[_vertices.Length];
        for (var i = 0; i < _vertices.Length; i++)
        {
            // The scale keeps its sign here, so a negative component mirrors the hull.
            scaled[i] = _vertices[i] * scale;
        }

        return new PointCloudShape(scaled);
    }

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 unitInertiaDiagonal)
    {
        var (min, max) = LocalBounds();
        // Mass comes from the vertices' bounding box, not the hull. The floor comes after scaling,
        // so a flat 2 by 0 by 2 mesh still gets a volume of 0.004 instead of zero.
        var s = Vector3.Max(Vector3.Abs((max - min) * scale), new Vector3(1e-3f));
        volume = s.X * s.Y * s.Z;
        unitInertiaDiagonal = new Vector3((s.Y * s.Y) + (s.Z * s.Z), (s.X * s.X) + (s.Z * s.Z), (s.X * s.X) + (s.Y * s.Y)) / 12f;
    }

    internal override Vector3 LocalCentroid(Vector3 scale)
    {
        var (min, max) = LocalBounds();
        // Centre of the bounding box, not the average of the vertices, in keeping with
        // MassProperties. Signed scale moves it with a mirrored hull: bounds (0, 0, 0) to (2, 4,
        // 0) at scale (1, -1, 1) give (1, -2, 0).
        return (min + max) * 0.5f * scale;
    }

    /// <summary>Box around the authored vertices.</summary>
    internal (Vector3 Min, Vector3 Max) LocalBounds()
    {
        if (_vertices.Length == 0)
        {
            // With no vertices there is no first element to start from; MassProperties then falls
            // back to its minimum edges.
            return (Vector3.Zero, Vector3.Zero);
        }

        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        return (min, max);
    }
}
