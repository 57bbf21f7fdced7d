using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Hookline.Engine;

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
            scaled[i] = _vertices[i] * scale;
        }

        return new PointCloudShape(scaled);
    }

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 unitInertiaDiagonal)
    {
        var (min, max) = LocalBounds();
        var s = Vector3.Max(Vector3.Abs((max - min) * scale), new Vector3(1e-3f));
        volume = MassDistribution.BoxVolume(s);
        unitInertiaDiagonal = MassDistribution.BoxUnitInertia(s);
    }

    internal override Vector3 LocalCentroid(Vector3 scale)
    {
        var (min, max) = LocalBounds();
        return (min + max) * 0.5f * scale;
    }

    /// <summary>Box around the authored vertices.</summary>
    internal (Vector3 Min, Vector3 Max) LocalBounds()
    {
        if (_vertices.Length == 0)
        {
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
