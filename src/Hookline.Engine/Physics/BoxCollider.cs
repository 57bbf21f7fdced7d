/*
 * Turns stored edge lengths into a Jitter box and its mass figures. Both scale the lengths and
 * drop the sign, so a mirrored object keeps the same box.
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
        // Each edge is floored separately: (2, 0, -1) is stored as (2, 0.001, 0.001).
        set => SetShapeSetting(ref _size, Vector3.Max(value, new Vector3(1e-3f)));
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 scale) => new BoxShape(Vector3.Abs(_size * scale));

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 unitInertiaDiagonal)
    {
        var s = Vector3.Abs(_size * scale);
        volume = MassDistribution.BoxVolume(s);
        unitInertiaDiagonal = MassDistribution.BoxUnitInertia(s);
    }
}
