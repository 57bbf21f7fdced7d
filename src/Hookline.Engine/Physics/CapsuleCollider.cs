/*
 * Builds a Jitter capsule and its mass figures from a radius, a full height and an axis index.
 * Both overrides go through Scaled, so shape and mass rest on the same dimensions, while
 * ShapeRotation separately supplies the turn away from Y.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Hookline.Engine;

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
        // A capsule's cross-section must stay round, so the radius follows the larger of the two
        // cross-axis scales.
        var (along, across) = _direction switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z)),
            2 => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        var r = _radius * across;
        // Only the straight part between the caps. Defaults at scale (1, 2, 1) give 4 - 1 = 3;
        // when the caps use up the whole height the result is 0, leaving a sphere.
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
        volume = MassDistribution.CapsuleVolume(r, length);
        unitInertiaDiagonal = MassDistribution.CapsuleUnitInertia(r, length);
    }
}
