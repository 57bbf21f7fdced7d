using System.Numerics;

namespace Hookline.Engine;

/// <summary>
/// One solid part of a body: its volume, the middle of its mass and its turn in the body's frame, and
/// its inertia per unit mass about that middle along its own axes.
/// </summary>
internal readonly record struct MassPart(float Volume, Vector3 MassCenter, Quaternion Rotation, Vector3 UnitInertia);

/// <summary>
/// Volume and inertia of solid shapes, and how the parts of one body add up. A body's mass is spread
/// over its parts by volume, as if it were of one material throughout.
/// </summary>
internal static class MassDistribution
{
    public static float BoxVolume(Vector3 size) => size.X * size.Y * size.Z;

    /// <summary>Inertia per unit mass of a solid box of full edge lengths <paramref name="size"/>, about its axes.</summary>
    public static Vector3 BoxUnitInertia(Vector3 size) =>
        new Vector3((size.Y * size.Y) + (size.Z * size.Z), (size.X * size.X) + (size.Z * size.Z), (size.X * size.X) + (size.Y * size.Y)) / 12f;

    public static float SphereVolume(float radius) => 4f / 3f * MathF.PI * radius * radius * radius;

    public static Vector3 SphereUnitInertia(float radius) => new(0.4f * radius * radius);

    /// <summary>A capsule along Y: a cylinder of <paramref name="length"/> between two half spheres.</summary>
    public static float CapsuleVolume(float radius, float length) =>
        (MathF.PI * radius * radius * length) + (4f / 3f * MathF.PI * radius * radius * radius);

    /// <summary>Inertia per unit mass of the capsule of <see cref="CapsuleVolume"/>, about its middle.</summary>
    public static Vector3 CapsuleUnitInertia(float radius, float length)
    {
        // The cylinder and the two half spheres share the mass by volume; a half sphere's own mass
        // centre lies 3r/8 from its flat face, which puts the 3Lr/8 term into the caps' share.
        var r2 = radius * radius;
        var cylinder = MathF.PI * r2 * length;
        var caps = 4f / 3f * MathF.PI * r2 * radius;
        var total = cylinder + caps;
        if (!(total > 0f))
        {
            return Vector3.Zero;
        }

        var inCylinder = cylinder / total;
        var inCaps = caps / total;
        var along = (inCylinder * 0.5f * r2) + (inCaps * 0.4f * r2);
        var across = (inCylinder * ((0.25f * r2) + (length * length / 12f)))
            + (inCaps * ((0.4f * r2) + (length * length / 4f) + (3f * length * radius / 8f)));
        return new Vector3(across, along, across);
    }

    /// <summary>The middle of the parts' mass; the origin when they have no volume.</summary>
    public static Vector3 CenterOfMass(ReadOnlySpan<MassPart> parts)
    {
        var totalVolume = 0f;
        var weighted = Vector3.Zero;
        foreach (var p in parts)
        {
            totalVolume += p.Volume;
            weighted += p.MassCenter * p.Volume;
        }

        return totalVolume > 0f ? weighted / totalVolume : Vector3.Zero;
    }

    /// <summary>
    /// The inertia tensor (upper 3×3) of <paramref name="mass"/> spread over the parts, about
    /// <paramref name="center"/>. Without volume, that of a unit cube, so the body still turns.
    /// </summary>
    public static Matrix4x4 Inertia(ReadOnlySpan<MassPart> parts, float mass, Vector3 center)
    {
        var totalVolume = 0f;
        foreach (var p in parts)
        {
            totalVolume += p.Volume;
        }

        var inertia = default(Matrix4x4);
        if (!(totalVolume > 0f))
        {
            inertia.M11 = inertia.M22 = inertia.M33 = mass / 6f;
            return inertia;
        }

        foreach (var p in parts)
        {
            var m = mass * p.Volume / totalVolume;
            var r = Matrix4x4.CreateFromQuaternion(p.Rotation);
            var d = p.MassCenter - center;
            var u = p.UnitInertia * m;

            // R diag(u) R^T plus the parallel-axis term m(|d|^2 E - d d^T).
            for (var i = 0; i < 3; i++)
            {
                for (var j = 0; j < 3; j++)
                {
                    var v = (Row(r, i).X * Row(r, j).X * u.X) + (Row(r, i).Y * Row(r, j).Y * u.Y) + (Row(r, i).Z * Row(r, j).Z * u.Z);
                    v += m * ((i == j ? d.LengthSquared() : 0f) - (Comp(d, i) * Comp(d, j)));
                    inertia[i, j] += v;
                }
            }
        }

        return inertia;
    }

    // Rows of a rotation matrix used as columns (System.Numerics stores row vectors).
    private static Vector3 Row(Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M21, m.M31),
        1 => new Vector3(m.M12, m.M22, m.M32),
        _ => new Vector3(m.M13, m.M23, m.M33),
    };

    private static float Comp(Vector3 v, int i) => i switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };
}
