/*
 * Checks the volume and inertia maths of MassDistribution, first for single solids and then for
 * bodies made of several parts. The shape theories compare per-kilogram inertia with closed
 * formulas. The test of combined bodies receives only a name, looks the case up in BodyCases,
 * takes the given centre or computes one, and checks the whole tensor about it. The last fact
 * builds a two-cube body from real objects, steps the engine and reads the result back from the
 * physics body. Comparisons go through the two Close overloads, which share one tolerance rule.
 */
using System.Numerics;
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests.Physics;

/// <summary>The inertia maths against the textbook values of solid shapes and the parallel-axis rule.</summary>
public sealed class MassDistributionTests : EngineTestBase
{
    /// <summary>
    /// Inertia here is per kilogram, so no mass enters. Edges 2, 4 and 6 give (4² + 6²)/12 = 52/12
    /// about X, (2² + 6²)/12 = 40/12 about Y and (2² + 4²)/12 = 20/12 about Z.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 1f / 6f, 1f / 6f, 1f / 6f)]
    [InlineData(2f, 4f, 6f, 48f, 52f / 12f, 40f / 12f, 20f / 12f)]
    [InlineData(0.5f, 3f, 0.1f, 0.15f, 9.01f / 12f, 0.26f / 12f, 9.25f / 12f)]
    public void A_solid_box_has_m_over_12_times_the_sum_of_the_other_two_edges_squared(float x, float y, float z, float volume, float ix, float iy, float iz)
    {
        var size = new Vector3(x, y, z);
        Close(volume, MassDistribution.BoxVolume(size));
        Close(new Vector3(ix, iy, iz), MassDistribution.BoxUnitInertia(size));
    }

    /// <summary>
    /// Volume is 4/3 π r³ and inertia per kilogram 2/5 r², equal about the three axes: a radius of
    /// 2 gives 33.5103 and 0.4 × 4 = 1.6.
    /// </summary>
    [Theory]
    [InlineData(1f, 4.18879f, 0.4f)]
    [InlineData(0.5f, 0.523599f, 0.1f)]
    [InlineData(2f, 33.5103f, 1.6f)]
    public void A_solid_sphere_has_two_fifths_m_r_squared(float radius, float volume, float inertia)
    {
        Close(volume, MassDistribution.SphereVolume(radius));
        Close(new Vector3(inertia), MassDistribution.SphereUnitInertia(radius));
    }

    // Cylinder part m_c (r²/4 + L²/12), caps m_s (2r²/5 + L²/4 + 3Lr/8) across; m_c r²/2 + m_s 2r²/5 along.
    [Theory]
    [InlineData(1f, 2f, 10.47198f, 0.46f, 1.21f)]
    [InlineData(0.5f, 0f, 0.523599f, 0.1f, 0.1f)]
    [InlineData(0.3f, 1.2f, 0.452389f, 0.04275f, 0.239625f)]
    [InlineData(0.1f, 10f, 0.318348f, 0.00498684f, 8.560086f)]
    public void A_solid_capsule_is_a_cylinder_and_two_half_spheres(float radius, float length, float volume, float along, float across)
    {
        Close(volume, MassDistribution.CapsuleVolume(radius, length));
        // The capsule's length lies along Y. With r = 1 and L = 2 the cylinder holds 0.6 of the
        // volume and the caps 0.4, so along is 0.6 × 0.5 + 0.4 × 0.4 = 0.46 and across is 0.6 ×
        // 0.5833 + 0.4 × 2.15 = 1.21. A length of 0 leaves a sphere, with both values equal.
        Close(new Vector3(across, along, across), MassDistribution.CapsuleUnitInertia(radius, length));
    }

    /// <summary>
    /// Only the keys are handed to the theory, so a new body needs just an entry in BodyCases.
    /// </summary>
    public static TheoryData<string> Bodies => new(BodyCases.Keys);

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_parts_of_a_body_add_up_about_its_centre_of_mass(string name)
    {
        var c = BodyCases[name];
        var com = c.Center ?? MassDistribution.CenterOfMass(c.Parts);
        var inertia = MassDistribution.Inertia(c.Parts, c.Mass, com);

        Close(c.ExpectedCenter, com);
        Close(c.Diagonal, new Vector3(inertia.M11, inertia.M22, inertia.M33));
        Close(c.Products, new Vector3(inertia.M12, inertia.M13, inertia.M23));
        // The mirrored cells are compared with the same products, so a tensor filled in on one
        // side of the diagonal only fails here.
        Close(c.Products, new Vector3(inertia.M21, inertia.M31, inertia.M32));
    }

    [Fact]
    public void A_body_in_the_world_gets_the_inertia_of_its_colliders_about_their_common_centre()
    {
        // Two unit cubes side by side on a 5 kg body: 2.5 kg each, one metre either side of the middle.
        var go = new GameObject("Dumbbell");
        go.Transform.Position = new Vector3(0f, 10f, 0f);
        foreach (var x in new[] { -1f, 1f })
        {
            var part = new GameObject("Cube", go.Transform);
            part.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            part.AddComponent<BoxCollider>();
        }

        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 5f;
        rb.UseGravity = false;
        Step(2);

        var inverse = rb.Attachment!.Body.InverseInertia;
        // Each 2.5 kg cube gives 2.5/6 about its own centre, 5/6 for the pair. About Y and Z the
        // one metre offsets add 2 × 2.5 × 1² = 5; about X they add nothing because the cubes lie
        // on that axis. The body stores the inverse, hence the reciprocals.
        Close(new Vector3(1f / (5f / 6f), 1f / ((5f / 6f) + 5f), 1f / ((5f / 6f) + 5f)), new Vector3(inverse.M11, inverse.M22, inverse.M33));
        Close(Vector3.Zero, new Vector3(inverse.M12, inverse.M13, inverse.M23));
    }

    /// <summary>
    /// A null Center means the centre of mass is computed from the parts; a given one fixes the
    /// point the inertia is taken about, even away from the mass. Products holds the XY, XZ and YZ
    /// cells in that order.
    /// </summary>
    private sealed record BodyCase(MassPart[] Parts, float Mass, Vector3? Center, Vector3 ExpectedCenter, Vector3 Diagonal, Vector3 Products);

    /// <summary>
    /// Must stay above BodyCases: static fields are initialised in textual order, and the cases
    /// read this value through Cube. Placed below, it would still be zero when they are built.
    /// </summary>
    private static readonly Vector3 UnitCube = MassDistribution.BoxUnitInertia(Vector3.One);

    /// <summary>
    /// The volume is only a weight for sharing out the body's mass; the inertia stays that of a one
    /// metre cube whatever volume is passed.
    /// </summary>
    private static MassPart Cube(Vector3 at, float volume = 1f) => new(volume, at, Quaternion.Identity, UnitCube);

    /// <summary>
    /// Expected values are written as sums so that each term can be followed: own inertia first,
    /// then mass times squared distance from the axis. The empty case expects a centre at zero and
    /// 3/6 = 0.5 on the diagonal, the value of a 3 kg unit cube, rather than a division by zero
    /// volume.
    /// </summary>
    private static readonly Dictionary<string, BodyCase> BodyCases = new()
    {
        ["one cube at its centre"] = new([Cube(Vector3.Zero)], 6f, null, Vector3.Zero, Vector3.One, Vector3.Zero),
        ["two cubes one metre either side"] = new([Cube(-Vector3.UnitX), Cube(Vector3.UnitX)], 2f, null, Vector3.Zero,
            new Vector3(2f / 6f, (2f / 6f) + 2f, (2f / 6f) + 2f), Vector3.Zero),

        // Parallel axis off two axes: I = I_cm + m(|d|²E − d dᵀ), so products of inertia −m x y.
        ["one cube about a point off its centre"] = new([Cube(new Vector3(1f, 1f, 0f))], 1f, Vector3.Zero, Vector3.Zero,
            new Vector3((1f / 6f) + 1f, (1f / 6f) + 1f, (1f / 6f) + 2f), new Vector3(-1f, 0f, 0f)),
        ["one cube about a point below and behind it"] = new([Cube(new Vector3(0f, 2f, -3f))], 2f, Vector3.Zero, Vector3.Zero,
            new Vector3((2f / 6f) + 26f, (2f / 6f) + 18f, (2f / 6f) + 8f), new Vector3(0f, 0f, 12f)),

        // The mass goes by volume: 1 kg in the cube, 7 kg in the long box, the centre 3.5 m out.
        ["a cube and a box seven times its volume"] = new(
            [Cube(Vector3.Zero), new MassPart(7f, new Vector3(4f, 0f, 0f), Quaternion.Identity, MassDistribution.BoxUnitInertia(new Vector3(7f, 1f, 1f)))],
            8f, null, new Vector3(3.5f, 0f, 0f),
            new Vector3((1f / 6f) + (7f * 2f / 12f), (1f / 6f) + 12.25f + (7f * ((50f / 12f) + 0.25f)), (1f / 6f) + 12.25f + (7f * ((50f / 12f) + 0.25f))),
            Vector3.Zero),

        // A 1×1×4 box turned a quarter about X lies along Y: its small inertia moves to Y.
        ["a long box turned upright"] = new(
            [new MassPart(4f, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), MassDistribution.BoxUnitInertia(new Vector3(1f, 1f, 4f)))],
            12f, null, Vector3.Zero, new Vector3(17f, 2f, 17f), Vector3.Zero),

        // A 1×1×4 box turned 45° about Z: the X–Y block is no longer diagonal.
        ["a flat box turned a half quarter"] = new(
            [new MassPart(4f, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f), MassDistribution.BoxUnitInertia(new Vector3(1f, 4f, 1f)))],
            12f, null, Vector3.Zero, new Vector3(9.5f, 9.5f, 17f), new Vector3(7.5f, 0f, 0f)),

        ["no solid volume"] = new([], 3f, null, Vector3.Zero, new Vector3(0.5f), Vector3.Zero),
    };

    /// <summary>
    /// The tolerance is relative above 1 and absolute below it: 33.5 may be off by about 0.00335,
    /// 0.005 by 0.0001. NaN fails, since a comparison with it is false.
    /// </summary>
    private static void Close(float expected, float actual) =>
        Assert.True(MathF.Abs(expected - actual) <= 1e-4f * MathF.Max(1f, MathF.Abs(expected)), $"expected {expected}, got {actual}");

    /// <summary>
    /// Each component gets its own tolerance, so a large one cannot hide an error in a small one.
    /// The loop runs to the end and the message shows both whole vectors.
    /// </summary>
    private static void Close(Vector3 expected, Vector3 actual)
    {
        var ok = true;
        for (var i = 0; i < 3; i++)
        {
            ok &= MathF.Abs(expected[i] - actual[i]) <= 1e-4f * MathF.Max(1f, MathF.Abs(expected[i]));
        }

        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
