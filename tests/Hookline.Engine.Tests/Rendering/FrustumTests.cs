/*
 * Checks the renderer's culling from two sides: the frustum a camera hands out, and the
 * world-space box a mesh renderer hands to it. The table-driven test builds a camera, places one
 * primitive in that camera's frame and asks whether the two intersect. The random-point test needs
 * no mesh: it compares the frustum's planes with the view and projection matrices. The last test
 * follows a renderer's box through changes to its mesh, transform and parent, since a stale box
 * would make the frustum answer for the wrong place.
 */
using System.Numerics;
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests.Rendering;

/// <summary>What a camera's frustum counts as possibly seen, for the renderer to skip the rest.</summary>
public class FrustumTests : EngineTestBase
{
    // A camera at (5, 2, -3) looking along -X (a quarter turn, so boxes stay boxes in its frame):
    // 60° tall, twice as wide as tall, from 0.5 m to 100 m. At 10 m the picture reaches 11.55 m to
    // either side and 5.77 m up and down.
    private const float Aspect = 2f;

    /// <summary>
    /// With no turn the camera looks along -Z; 90° about Y swings that to -X. A spot 10 m ahead,
    /// (0, 0, -10) in its frame, is therefore (-5, 2, -3) in the world.
    /// </summary>
    private static Camera MakeCamera()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 100f;
        cam.Transform.Position = new Vector3(5f, 2f, -3f);
        cam.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        return cam;
    }

    /// <summary>A primitive placed in the camera's own frame (x right, y up, -z ahead).</summary>
    private static MeshRenderer Place(Camera cam, PrimitiveType type, Vector3 local, Vector3 size, Vector3 euler, float parentScale = 1f)
    {
        // The parent carries the camera's position and turn, so the child's own yaw acts within
        // the camera's frame. Its scale must be uniform and not zero, because the child's size is
        // divided by it below.
        var parent = new GameObject("parent");
        parent.Transform.Position = cam.Transform.TransformPoint(local);
        parent.Transform.Rotation = cam.Transform.Rotation;
        parent.Transform.LocalScale = new Vector3(parentScale);
        var go = Primitives.Create(type, "thing", parent.Transform, new Material("m", Color.White));
        // Dividing by the parent's scale keeps the world size at the size asked for: 30 m under a
        // parent scaled 30 gives a local scale of 1. A box that left out the parent's scale would
        // be 1 m wide and miss the far plane.
        go.Transform.LocalScale = size / parentScale;
        go.Transform.LocalEulerAngles = euler;
        return go.GetComponent<MeshRenderer>()!;
    }

    /// <summary>
    /// Distances are chosen around the planes at 0.5 m and 100 m and the sides near 10 m. A 30 m
    /// cube centred 110 m ahead starts at 95 m, so it is kept. The 20 m bar centred 3 m behind the
    /// camera is culled while it lies across; turned 90°, it runs from 13 m behind to 7 m ahead and
    /// is kept.
    /// </summary>
    [Theory]
    [InlineData("ahead", PrimitiveType.Cube, 0f, 0f, -10f, 1f, 1f, 1f, 0f, 1f, true)]
    [InlineData("behind the camera", PrimitiveType.Cube, 0f, 0f, 10f, 1f, 1f, 1f, 0f, 1f, false)]
    [InlineData("just behind the camera, reaching past its sides", PrimitiveType.Cube, 0f, 0f, 0.6f, 30f, 30f, 1f, 0f, 1f, false)]
    [InlineData("nearer than the near plane", PrimitiveType.Sphere, 0f, 0f, -0.2f, 0.2f, 0.2f, 0.2f, 0f, 1f, false)]
    [InlineData("across the near plane", PrimitiveType.Sphere, 0f, 0f, -0.5f, 0.2f, 0.2f, 0.2f, 0f, 1f, true)]
    [InlineData("beyond the far plane", PrimitiveType.Cube, 0f, 0f, -102f, 1f, 1f, 1f, 0f, 1f, false)]
    [InlineData("across the far plane", PrimitiveType.Cube, 0f, 0f, -100.3f, 1f, 1f, 1f, 0f, 1f, true)]
    [InlineData("left of the picture", PrimitiveType.Cube, -13f, 0f, -10f, 1f, 1f, 1f, 0f, 1f, false)]
    [InlineData("across the left edge", PrimitiveType.Cube, -11.5f, 0f, -10f, 1f, 1f, 1f, 0f, 1f, true)]
    [InlineData("right of the picture", PrimitiveType.Cylinder, 13f, 0f, -10f, 1f, 1f, 1f, 0f, 1f, false)]
    [InlineData("across the right edge", PrimitiveType.Cylinder, 11.5f, 0f, -10f, 1f, 1f, 1f, 0f, 1f, true)]
    [InlineData("above the picture", PrimitiveType.Cone, 0f, 7f, -10f, 1f, 1f, 1f, 0f, 1f, false)]
    [InlineData("across the top edge", PrimitiveType.Cone, 0f, 6f, -10f, 1f, 1f, 1f, 0f, 1f, true)]
    [InlineData("below the picture", PrimitiveType.Capsule, 0f, -8f, -10f, 1f, 1f, 1f, 0f, 1f, false)]
    [InlineData("a capsule reaching up into the picture", PrimitiveType.Capsule, 0f, -7f, -10f, 1f, 1f, 1f, 0f, 1f, true)]
    [InlineData("a long bar behind the camera, lying across", PrimitiveType.Cube, 0f, 0f, 3f, 20f, 0.2f, 0.2f, 0f, 1f, false)]
    [InlineData("the same bar turned to reach past the camera into the picture", PrimitiveType.Cube, 0f, 0f, 3f, 20f, 0.2f, 0.2f, 90f, 1f, true)]
    [InlineData("a cube beyond the far plane, grown by its own scale", PrimitiveType.Cube, 0f, 0f, -110f, 30f, 30f, 30f, 0f, 1f, true)]
    [InlineData("a cube beyond the far plane, grown by its parent's scale", PrimitiveType.Cube, 0f, 0f, -110f, 30f, 30f, 30f, 0f, 30f, true)]
    [InlineData("a huge box around the camera", PrimitiveType.Cube, 0f, 0f, 0f, 1000f, 1000f, 1000f, 0f, 1f, true)]
    [InlineData("a ground plane under the camera", PrimitiveType.Plane, 0f, -2f, 0f, 200f, 1f, 200f, 0f, 1f, true)]
    [InlineData("a flat plane beside the camera, edge on", PrimitiveType.Plane, -20f, 0f, 0f, 10f, 1f, 10f, 0f, 1f, false)]
    public void A_mesh_is_kept_unless_wholly_outside_one_plane(string what, PrimitiveType type, float x, float y, float z, float sx, float sy, float sz, float yaw, float parentScale, bool seen)
    {
        var cam = MakeCamera();
        var r = Place(cam, type, new Vector3(x, y, z), new Vector3(sx, sy, sz), new Vector3(0f, yaw, 0f), parentScale);
        // The case's name and the box go into the message, since a bare true or false would not
        // tell which plane decided.
        Assert.True(cam.GetFrustum(Aspect).Intersects(r.WorldBounds) == seen, $"{what}: expected {(seen ? "kept" : "culled")}, box {r.WorldBounds.Min}–{r.WorldBounds.Max}");
    }

    [Fact]
    public void Inside_is_what_the_projection_puts_in_the_picture()
    {
        // Any direction, any aspect: the planes agree with the projection matrix for every point
        // not within a hand's breadth of the edge.
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 47f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 60f;
        cam.TargetTexture = new RenderTexture(320, 140);
        cam.Transform.Position = new Vector3(-4f, 3f, 7f);
        cam.Transform.EulerAngles = new Vector3(-17f, 223f, 8f);
        // The aspect given here has to match the one in the projection matrix; otherwise the side
        // planes and the matrix would describe different pictures.
        var frustum = cam.GetFrustum(cam.Aspect);
        // System.Numerics multiplies row vectors from the left, so the view comes first and the
        // projection second.
        var viewProjection = cam.ViewMatrix * cam.ProjectionMatrix;
        // The fixed seed repeats the same points on each run, so a failure can be reproduced.
        var rng = new Random(5);
        var checkedPoints = 0;
        var inside = 0;
        for (var i = 0; i < 20000; i++)
        {
            // Points fill a cube 140 m wide centred on the camera. Its faces are 70 m away, past
            // the far plane at 60 m, so points land beyond the picture on all sides.
            var p = cam.Transform.Position + new Vector3((rng.NextSingle() * 140f) - 70f, (rng.NextSingle() * 140f) - 70f, (rng.NextSingle() * 140f) - 70f);
            var clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
            // Near and far are judged by metres along the view direction rather than by clip Z,
            // which keeps the check free of the matrix's depth convention.
            var depth = Vector3.Dot(p - cam.Transform.Position, cam.Transform.Forward);
            var nx = clip.X / clip.W;
            var ny = clip.Y / clip.W;
            // W must be positive: behind the camera the division flips both signs, and a point
            // there could still land between -1 and 1.
            var shown = clip.W > 0f && MathF.Abs(nx) <= 1f && MathF.Abs(ny) <= 1f && depth >= 0.3f && depth <= 60f;

            // Leave out what lies near an edge, where the slack decides.
            var margin = 0.1f / MathF.Max(depth, 0.1f);
            // A fixed distance covers less of the picture the further away it is, so the skipped
            // band shrinks with depth: 0.4 / depth, or 0.04 at 10 m. In height that is about 0.17
            // m at 10 m. Points with W at or below zero skip this part, as their picture
            // coordinates mean nothing.
            if (MathF.Abs(depth - 0.3f) < 0.1f || MathF.Abs(depth - 60f) < 0.2f || (clip.W > 0f && (MathF.Abs(MathF.Abs(nx) - 1f) < margin * 4f || MathF.Abs(MathF.Abs(ny) - 1f) < margin * 4f)))
            {
                continue;
            }

            checkedPoints++;
            inside += shown ? 1 : 0;
            // A box of no size stands for the point itself, so the answer depends on the planes
            // and not on any extent.
            Assert.True(frustum.Intersects(new Bounds(p, Vector3.Zero)) == shown, $"{p} (depth {depth:0.00}, ndc {nx:0.000}, {ny:0.000}) should be {(shown ? "in" : "out")}");
        }

        // Without enough points on both sides, a frustum that accepts or rejects everything could
        // pass.
        Assert.True(inside > 100 && checkedPoints - inside > 100, $"{inside} of {checkedPoints} points inside: the sample says little");
    }

    [Fact]
    public void A_renderers_world_box_follows_its_mesh_its_transform_and_its_parents()
    {
        var parent = new GameObject("truck");
        var go = new GameObject("bed", parent.Transform);
        var r = go.AddComponent<MeshRenderer>();
        var mesh = Mesh.Create("wedge", [new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(0f, 1f, -3f)], [0, 1, 2]);
        r.Mesh = mesh;
        Assert.Equal(new Vector3(0f, 0f, -3f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(2f, 1f, 0f), mesh.Bounds.Max);
        // Neither object has been moved, turned or scaled yet, so the world box equals the mesh's
        // own.
        Assert.Equal(mesh.Bounds, r.WorldBounds);

        go.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        Assert.Equal(new Vector3(10f, 0f, -3f), r.WorldBounds.Min);

        // The parent's scale acts on the child's offset as well as on the mesh: X runs from (10 +
        // 0) * 2 = 20 to (10 + 2) * 2 = 24.
        parent.Transform.LocalScale = new Vector3(2f);
        Assert.Equal(new Vector3(20f, 0f, -6f), r.WorldBounds.Min);
        Assert.Equal(new Vector3(24f, 2f, 0f), r.WorldBounds.Max);

        // New triangles: the box is made again from them.
        mesh.SetData([new Vector3(-1f, -1f, -1f), new Vector3(1f, 1f, 1f), new Vector3(0f, 5f, 0f)], [0, 1, 2]);
        // The new vertices span -1 to 1 in X and -1 to 5 in Y, giving (10 - 1) * 2 = 18 and 5 * 2
        // = 10. A box kept from the old wedge would still start at 20.
        Assert.Equal(new Vector3(18f, -2f, -2f), r.WorldBounds.Min);
        Assert.Equal(new Vector3(22f, 10f, 2f), r.WorldBounds.Max);

        // Another mesh in the slot.
        r.Mesh = Mesh.Get(PrimitiveType.Sphere);
        // The sphere's radius is 0.5, doubled by the parent: 20 - 1 = 19.
        Assert.Equal(new Vector3(19f, -1f, -1f), r.WorldBounds.Min);

        // Turned an eighth about Y, the unit box needs a box √2 wide around it: every corner inside.
        parent.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        r.Mesh = Mesh.Get(PrimitiveType.Cube);
        parent.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        var box = r.WorldBounds;
        Assert.Equal(MathF.Sqrt(2f) * 0.5f, box.Extents.X, 4);
        Assert.Equal(0.5f, box.Extents.Y, 4);
        foreach (var corner in new[] { new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, -0.5f, 0.5f), new Vector3(0.5f, -0.5f, -0.5f) })
        {
            // The tiny growth absorbs float rounding, as turned corners lie exactly on the box's
            // faces.
            Assert.True(new Bounds(box.Center, box.Extents + new Vector3(1e-5f)).Contains(go.Transform.TransformPoint(corner)));
        }
    }
}
