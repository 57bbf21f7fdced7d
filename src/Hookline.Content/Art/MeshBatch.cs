/*
 * Merges many simple shapes into one mesh per material. The adding methods turn position, size and
 * rotation into a placement matrix, and the private Add copies a unit shape from UnitShapes
 * through that matrix into the material's buffer. Build or BuildSteps then makes a root object
 * with one child renderer per material, and OwnedMeshes on the root destroys the meshes when the
 * root goes. Add shapes first and build afterwards, since shapes added later do not reach meshes
 * already made. Building does not empty the buffers, so a second build makes a second full set of
 * objects.
 */
using System.Numerics;
using Hookline.Engine;

namespace Hookline.Content.Art;

/// <summary>
/// Collects static shapes (boxes, cylinders, cones, spheres) and bakes them into one mesh per
/// material, so a whole town draws in a handful of calls instead of one per primitive. The
/// unit shapes match the engine's primitives: each fits the unit cube centred on the origin.
/// </summary>
public sealed class MeshBatch
{
    /// <summary>
    /// Materials in order of first use. It fixes the order of the built children, which a
    /// dictionary does not promise.
    /// </summary>
    private readonly List<Material> _order = [];
    private readonly Dictionary<Material, Buffer> _buffers = [];

    /// <summary>Shapes added so far, over all materials.</summary>
    public int ShapeCount { get; private set; }

    public void Box(Material material, Vector3 center, Vector3 size, float yawDegrees = 0f) =>
        Add(material, UnitShapes.Cube, Placement(center, size, new Vector3(0f, yawDegrees, 0f)));

    public void Box(Material material, Vector3 center, Vector3 size, Vector3 eulerDegrees) =>
        Add(material, UnitShapes.Cube, Placement(center, size, eulerDegrees));

    /// <summary>An upright cylinder standing on <paramref name="baseCenter"/>.</summary>
    public void Cylinder(Material material, Vector3 baseCenter, float radius, float height) =>
        Add(material, UnitShapes.Cylinder, Placement(baseCenter + new Vector3(0f, height * 0.5f, 0f), new Vector3(radius * 2f, height, radius * 2f), Vector3.Zero));

    public void Cylinder(Material material, Vector3 center, Vector3 size, Vector3 eulerDegrees) =>
        Add(material, UnitShapes.Cylinder, Placement(center, size, eulerDegrees));

    /// <summary>An upright cone standing on <paramref name="baseCenter"/>.</summary>
    public void Cone(Material material, Vector3 baseCenter, float radius, float height) =>
        Add(material, UnitShapes.Cone, Placement(baseCenter + new Vector3(0f, height * 0.5f, 0f), new Vector3(radius * 2f, height, radius * 2f), Vector3.Zero));

    /// <summary>
    /// The size holds full diameters per axis, so unequal values give an ellipsoid.
    /// </summary>
    public void Sphere(Material material, Vector3 center, Vector3 size) =>
        Add(material, UnitShapes.Sphere, Placement(center, size, Vector3.Zero));

    /// <summary>Any unit shape under an arbitrary placement (for parts laid out in a local frame).</summary>
    public void Add(Material material, PrimitiveType shape, Matrix4x4 placement) => Add(material, UnitShapes.For(shape), placement);

    /// <summary>
    /// One object per material under <paramref name="parent"/>, each drawing the baked mesh. The
    /// meshes are destroyed with their objects.
    /// </summary>
    public List<MeshRenderer> Build(string name, Transform? parent)
    {
        var renderers = new List<MeshRenderer>();
        // BuildSteps is lazy and does its work only while being enumerated, so this empty loop is
        // what builds the objects.
        foreach (var _ in BuildSteps(name, parent, renderers))
        {
        }

        return renderers;
    }

    /// <summary>As <see cref="Build"/>, one material's mesh a step; each yield tells the share done.</summary>
    public IEnumerable<float> BuildSteps(string name, Transform? parent, List<MeshRenderer>? renderers = null)
    {
        // Runs at the first step, not at the call. Enumeration that stops early leaves the root
        // with the children made so far.
        var root = new GameObject(name, parent);
        // Attached before the first mesh exists, so a build abandoned halfway still has an owner
        // for the meshes it made.
        var owner = root.AddComponent<OwnedMeshes>();
        for (var i = 0; i < _order.Count; i++)
        {
            var material = _order[i];
            var b = _buffers[material];
            if (b.Vertices.Count == 0)
            {
                continue;
            }

            // The lists are copied into new arrays, so later additions to the batch leave this
            // mesh alone.
            var mesh = Mesh.Create(name + " " + material.Name, [.. b.Vertices], [.. b.Triangles], [.. b.Normals]);
            owner.Meshes.Add(mesh);
            var go = new GameObject(material.Name, root.Transform);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            renderers?.Add(r);
            // Yields after the child is complete: with four materials the shares are 0.25, 0.5,
            // 0.75 and 1. An empty batch yields nothing but still creates the root.
            yield return (i + 1f) / _order.Count;
        }
    }

    /// <summary>
    /// System.Numerics transforms row vectors, so the leftmost matrix acts first: scale, rotate,
    /// then move. With size 4 on x and centre x = 10, the unit point 0.5 becomes 2 and then 12;
    /// moving first would scale the offset too.
    /// </summary>
    public static Matrix4x4 Placement(Vector3 center, Vector3 size, Vector3 eulerDegrees) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(eulerDegrees)) * Matrix4x4.CreateTranslation(center);

    private void Add(Material material, UnitShapes.Shape shape, Matrix4x4 placement)
    {
        if (!_buffers.TryGetValue(material, out var b))
        {
            b = new Buffer();
            _buffers[material] = b;
            _order.Add(material);
        }

        Matrix4x4.Invert(placement, out var inverse);
        // Normals need the inverse transpose to stay perpendicular under uneven scale. Stretch x
        // by 2: the slope (1, -1) becomes (2, -1), and its normal (1, 1) must become (0.5, 1), not
        // (2, 1).
        var normalMatrix = Matrix4x4.Transpose(inverse);
        // A negative determinant, as from one negative size, turns the shape inside out; swapping
        // the last two corners of each triangle below makes it face outwards again.
        var mirrored = placement.GetDeterminant() < 0f;
        // Shape indices count from 0, so they are shifted by the vertices already present: a
        // second cube in a buffer starts at 24.
        var first = b.Vertices.Count;
        for (var i = 0; i < shape.Vertices.Length; i++)
        {
            b.Vertices.Add(Vector3.Transform(shape.Vertices[i], placement));
            var n = Vector3.TransformNormal(shape.Normals[i], normalMatrix);
            // A size of zero on some axis leaves no inverse, and the normals become NaN. NaN fails
            // this comparison, so such normals fall back to straight up, as do those too short to
            // normalise.
            b.Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
        }

        for (var i = 0; i < shape.Triangles.Length; i += 3)
        {
            b.Triangles.Add(first + shape.Triangles[i]);
            b.Triangles.Add(first + shape.Triangles[mirrored ? i + 2 : i + 1]);
            b.Triangles.Add(first + shape.Triangles[mirrored ? i + 1 : i + 2]);
        }

        ShapeCount++;
    }

    /// <summary>
    /// Vertices and Normals run in parallel, one normal per vertex; Triangles holds three indices
    /// into them per triangle.
    /// </summary>
    private sealed class Buffer
    {
        public readonly List<Vector3> Vertices = [];
        public readonly List<Vector3> Normals = [];
        public readonly List<int> Triangles = [];
    }
}

/// <summary>Destroys baked meshes together with the object that draws them, so scene reloads free them.</summary>
public sealed class OwnedMeshes : Component
{
    /// <summary>
    /// Filled by BuildSteps as each mesh is made; whatever is listed here is destroyed with this
    /// component.
    /// </summary>
    public List<Mesh> Meshes = [];

    protected override void OnDestroy()
    {
        foreach (var m in Meshes)
        {
            EngineObject.Destroy(m);
        }

        Meshes.Clear();
    }
}

/// <summary>Low-poly unit shapes with flat-shaded sides, built once per process.</summary>
internal static class UnitShapes
{
    /// <summary>
    /// The arrays are shared by all batches for the life of the process, so they must only be read,
    /// as Add does.
    /// </summary>
    internal sealed record Shape(Vector3[] Vertices, Vector3[] Normals, int[] Triangles);

    public static readonly Shape Cube = BuildCube();
    public static readonly Shape Cylinder = BuildCylinder(12);
    public static readonly Shape Cone = BuildCone(12);
    public static readonly Shape Sphere = BuildSphere(10, 6);

    /// <summary>
    /// Types without a case of their own become a cube.
    /// </summary>
    public static Shape For(PrimitiveType type) => type switch
    {
        PrimitiveType.Cylinder => Cylinder,
        PrimitiveType.Cone => Cone,
        PrimitiveType.Sphere => Sphere,
        _ => Cube,
    };

    private static Shape BuildCube()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        // In each row U × V equals N, which Quad needs to face outwards. Each face has its own
        // four vertices, 24 in all, because a corner needs a different normal on each of its three
        // faces.
        foreach (var (normal, u, w) in faces)
        {
            Quad(v, n, t, normal * 0.5f, u * 0.5f, w * 0.5f, normal);
        }

        return new Shape([.. v], [.. n], [.. t]);
    }

    /// <summary>A quad around <paramref name="c"/> spanned by ±u, ±w, front side towards u × w.</summary>
    private static void Quad(List<Vector3> v, List<Vector3> n, List<int> t, Vector3 c, Vector3 u, Vector3 w, Vector3 normal)
    {
        var i = v.Count;
        v.Add(c - u - w);
        v.Add(c + u - w);
        v.Add(c + u + w);
        v.Add(c - u + w);
        for (var k = 0; k < 4; k++)
        {
            n.Add(normal);
        }

        // Two triangles sharing the diagonal from the first corner to the third, both
        // counter-clockwise seen from the front.
        t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    private static Shape BuildCylinder(int sides)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        for (var s = 0; s < sides; s++)
        {
            // Angles start at +Z and turn towards +X; with 12 sides each step is 30 degrees.
            var a0 = 2f * MathF.PI * s / sides;
            var a1 = 2f * MathF.PI * (s + 1) / sides;
            var p0 = new Vector3(MathF.Sin(a0) * 0.5f, 0f, MathF.Cos(a0) * 0.5f);
            var p1 = new Vector3(MathF.Sin(a1) * 0.5f, 0f, MathF.Cos(a1) * 0.5f);
            // One normal for the whole side, pointing out through its middle, which gives the flat
            // facet.
            var mid = Vector3.Normalize(p0 + p1);
            var i = v.Count;

            // Side: p0 bottom, p1 bottom, p1 top, p0 top (counter-clockwise seen from outside).
            v.AddRange([p0 - (Vector3.UnitY * 0.5f), p1 - (Vector3.UnitY * 0.5f), p1 + (Vector3.UnitY * 0.5f), p0 + (Vector3.UnitY * 0.5f)]);
            n.AddRange([mid, mid, mid, mid]);
            t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);

            // Caps.
            i = v.Count;
            v.AddRange([Vector3.UnitY * 0.5f, p0 + (Vector3.UnitY * 0.5f), p1 + (Vector3.UnitY * 0.5f)]);
            n.AddRange([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
            t.AddRange([i, i + 1, i + 2]);
            i = v.Count;
            // The rim points come in the opposite order to the top cap, so that this wedge faces
            // down.
            v.AddRange([-Vector3.UnitY * 0.5f, p1 - (Vector3.UnitY * 0.5f), p0 - (Vector3.UnitY * 0.5f)]);
            n.AddRange([-Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY]);
            t.AddRange([i, i + 1, i + 2]);
        }

        return new Shape([.. v], [.. n], [.. t]);
    }

    private static Shape BuildCone(int sides)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        var tip = Vector3.UnitY * 0.5f;
        for (var s = 0; s < sides; s++)
        {
            var a0 = 2f * MathF.PI * s / sides;
            var a1 = 2f * MathF.PI * (s + 1) / sides;
            var p0 = new Vector3(MathF.Sin(a0) * 0.5f, -0.5f, MathF.Cos(a0) * 0.5f);
            var p1 = new Vector3(MathF.Sin(a1) * 0.5f, -0.5f, MathF.Cos(a1) * 0.5f);
            // Taken from the same corner order as the triangle, so normal and front side agree,
            // and the normal tilts upwards with the slope.
            var face = Vector3.Normalize(Vector3.Cross(p1 - p0, tip - p0));
            var i = v.Count;
            v.AddRange([p0, p1, tip]);
            n.AddRange([face, face, face]);
            t.AddRange([i, i + 1, i + 2]);
            i = v.Count;
            v.AddRange([-Vector3.UnitY * 0.5f, p1, p0]);
            n.AddRange([-Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY]);
            t.AddRange([i, i + 1, i + 2]);
        }

        return new Shape([.. v], [.. n], [.. t]);
    }

    private static Shape BuildSphere(int slices, int stacks)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        for (var r = 0; r <= stacks; r++)
        {
            var phi = MathF.PI * r / stacks;
            // The last column repeats the first to close the seam, so 10 slices give 11 vertices a
            // row.
            for (var s = 0; s <= slices; s++)
            {
                var theta = 2f * MathF.PI * s / slices;
                var p = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                v.Add(p * 0.5f);
                // Before halving, the point has length 1 and serves as its own normal.
                // Neighbouring triangles share these vertices, so the sphere is shaded smoothly.
                n.Add(p);
            }
        }

        var stride = slices + 1;
        for (var r = 0; r < stacks; r++)
        {
            for (var s = 0; s < slices; s++)
            {
                // Vertex a lies in row r and b straight below it: with a stride of 11, r = 1 and s
                // = 2 give 13 and 24. At the poles one triangle of each pair collapses to
                // practically no area.
                var a = (r * stride) + s;
                var b = a + stride;
                t.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        return new Shape([.. v], [.. n], [.. t]);
    }
}
