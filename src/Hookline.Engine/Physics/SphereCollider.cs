/*
 * Collision sphere whose single stored radius, enlarged by the object's scale, feeds both the
 * Jitter shape and the volume and inertia, so the two agree.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Hookline.Engine;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => SetShapeSetting(ref _radius, MathF.Max(value, 1e-3f));
    }

    /// <summary>
    /// A sphere cannot stretch per axis, so the largest absolute scale wins: radius 0.5 at scale
    /// (1, -3, 2) gives 1.5.
    /// </summary>
    internal float ScaledRadius(Vector3 scale) => _radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));

    internal override RigidBodyShape CreateBaseShape(Vector3 scale) => new SphereShape(ScaledRadius(scale));

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 unitInertiaDiagonal)
    {
        var r = ScaledRadius(scale);
        volume = MassDistribution.SphereVolume(r);
        unitInertiaDiagonal = MassDistribution.SphereUnitInertia(r);
    }
}
