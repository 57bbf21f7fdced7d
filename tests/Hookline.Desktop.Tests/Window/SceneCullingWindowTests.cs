/*
 * Renders one scene twice through the scene renderer, with culling off and then on, and demands
 * equal pixels along with counts that add up. WithRenderer opens the hidden window and hands each
 * test the GPU resources and renderer; Render draws the camera's view into its target texture and
 * reads the bytes back. The first test surrounds the camera with random clutter from BuildClutter
 * and Baked, the second places four cubes whose visibility is known beforehand. The Culling flag
 * and the drawn and culled counters live on the shared renderer, so each test sets the flag before
 * a render and reads the counters before the next.
 */
using System.Numerics;
using Hookline.Desktop.Window;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Raylib_cs;
using EngineCamera = Hookline.Engine.Camera;
using EngineColor = Hookline.Engine.Color;
using EngineMaterial = Hookline.Engine.Material;
using EngineMesh = Hookline.Engine.Mesh;
using EngineRenderTexture = Hookline.Engine.RenderTexture;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// The scene renderer leaves out meshes the camera cannot see: the pictures it draws are the same
/// to the byte as when it draws everything, and what lies behind the camera or past its far plane
/// is not drawn. In a small hidden window of this process.
/// </summary>
[Trait("Category", "Window")]
public class SceneCullingWindowTests : EngineTestBase
{
    /// <summary>
    /// Sixteen pictures, eight views in each of two shapes, are compared. Equal pixels alone would
    /// also hold if nothing were culled or nothing were visible, so the test also asks for enough
    /// culled meshes and enough colours.
    /// </summary>
    [WindowFact]
    public void Pictures_are_the_same_with_and_without_culling_from_every_side_and_for_every_picture_shape()
    {
        WithRenderer((gpu, scene) =>
        {
            // The fixed seed makes the same clutter on each run, so a failing view can be looked
            // at again by its number.
            var baked = BuildClutter(new Random(11));
            // A mesh cut into few pieces would not put the culling of single runs to the test, so
            // both baked meshes must have at least five.
            Assert.All(baked, m => Assert.True(gpu.GetPieces(m).Meshes.Length > 4, $"{m.Name} is drawn whole: the runs are not tried"));
            var cam = new GameObject("cam").AddComponent<EngineCamera>();
            cam.NearClipPlane = 0.4f;
            cam.FarClipPlane = 45f;
            var culledSomewhere = 0;
            // A wide and a tall picture: the same field of view covers a different width in each,
            // so side limits worked out for the wrong shape would show up here.
            foreach (var (w, h) in new[] { (320, 180), (150, 260) })
            {
                cam.TargetTexture = new EngineRenderTexture(w, h);
                for (var view = 0; view < 8; view++)
                {
                    // The field of view goes from 35 to 98 degrees, the heading turns 47 degrees a
                    // step to 329, the pitch runs from 20 to -29, and odd views are rolled by 12
                    // degrees so that the picture's edges are not level with the ground.
                    cam.FieldOfView = 35f + (view * 9f);
                    cam.Transform.Position = new Vector3((view * 3.7f) - 12f, 1.5f + (view % 3), (view * -2.3f) + 6f);
                    cam.Transform.EulerAngles = new Vector3(20f - (view * 7f), view * 47f, view % 2 == 0 ? 0f : 12f);
                    scene.Culling = false;
                    var all = Render(gpu, scene, cam);
                    var drawnAll = scene.DrawnLastFrame;
                    // With nothing culled, the drawn count is the full number for this view, which
                    // the culled render must split into drawn and culled without losing any.
                    Assert.Equal(0, scene.CulledLastFrame);
                    scene.Culling = true;
                    var culled = Render(gpu, scene, cam);
                    Assert.Equal(drawnAll, scene.DrawnLastFrame + scene.CulledLastFrame);
                    culledSomewhere += scene.CulledLastFrame;
                    var differ = Pixels.Differing(all, culled);
                    Assert.True(differ == 0, $"{w}x{h}, view {view}: {differ} pixels differ with culling ({scene.DrawnLastFrame} drawn, {scene.CulledLastFrame} culled)");
                    // Two blank pictures would be equal too, so more than 20 colours must be
                    // present.
                    Assert.True(Distinct(culled) > 20, $"{w}x{h}, view {view}: the picture is nearly blank, it proves little");
                }
            }

            // The limit is 1600, an average of more than 100 culled meshes for each of the 16
            // pictures.
            Assert.True(culledSomewhere > 8 * 2 * 100, $"only {culledSomewhere} meshes culled over all views: the clutter is not spread around the camera");
        });
    }

    /// <summary>
    /// Each cube is first tested alone, so the counters can be tied to that one object, and then
    /// all four together.
    /// </summary>
    [WindowFact]
    public void What_lies_behind_the_camera_or_past_its_far_plane_is_not_drawn_and_what_reaches_into_the_edge_is()
    {
        WithRenderer((gpu, scene) =>
        {
            var cam = new GameObject("cam").AddComponent<EngineCamera>();
            cam.FieldOfView = 60f;
            cam.NearClipPlane = 0.5f;
            cam.FarClipPlane = 40f;
            cam.TargetTexture = new EngineRenderTexture(240, 160);
            cam.Transform.Position = new Vector3(0f, 1f, 0f);

            // At 10 m ahead the picture reaches 5.77 m up and 8.66 m to either side.
            var ahead = Cube("ahead", new Vector3(0f, 1f, -10f), 1f, EngineColor.Red);
            // The camera looks along negative z, so z 3 is behind it; the next cube, centred 42 m
            // ahead with scale 2, starts past the 40 m far plane.
            var behind = Cube("behind", new Vector3(0f, 1f, 3f), 1f, EngineColor.Green);
            var beyond = Cube("beyond", new Vector3(0f, 1f, -42f), 2f, EngineColor.Blue);
            // The centre at x 9 is outside the 8.66 m half width, but the cube's inner side
            // reaches into the picture. A test of centres alone would wrongly drop it.
            var edge = Cube("edge", new Vector3(9f, 1f, -10f), 1f, EngineColor.Yellow);

            // Everything is switched off so that each pass below has one active mesh. The loop
            // runs over a copy, so it does not depend on whether switching off changes the list.
            foreach (var r in MeshRenderer.All.ToArray())
            {
                r.GameObject.SetActive(false);
            }

            foreach (var (only, seen) in new[] { (ahead, true), (behind, false), (beyond, false), (edge, true) })
            {
                only.SetActive(true);
                var picture = Render(gpu, scene, cam);
                Assert.True(scene.DrawnLastFrame == (seen ? 1 : 0), $"{only.Name}: {scene.DrawnLastFrame} drawn, {scene.CulledLastFrame} culled");
                Assert.Equal(seen ? 0 : 1, scene.CulledLastFrame);
                scene.Culling = false;
                var everything = Render(gpu, scene, cam);
                // Culling goes back on before the assertions, ready for the next cube and for the
                // picture of all four.
                scene.Culling = true;
                Assert.True(Pixels.Differing(picture, everything) == 0, $"{only.Name}: the picture changed with culling");
                // The comparison binds before the equality: more than one colour must be present
                // exactly when the cube should be seen, as an empty picture is one flat
                // background.
                Assert.True(Distinct(picture) > 1 == seen, $"{only.Name}: {(seen ? "nothing" : "something")} shows in the picture");
                only.SetActive(false);
            }

            // All four: two drawn, two culled, and the same picture as drawing all four.
            foreach (var go in new[] { ahead, behind, beyond, edge })
            {
                go.SetActive(true);
            }

            // The counters describe the latest render, so the split of two and two is checked
            // before the render inside the following assertion replaces it with four and none.
            var four = Render(gpu, scene, cam);
            Assert.Equal((2, 2), (scene.DrawnLastFrame, scene.CulledLastFrame));
            scene.Culling = false;
            Assert.True(Pixels.Differing(four, Render(gpu, scene, cam)) == 0, "the picture of all four changed with culling");
            Assert.Equal((4, 0), (scene.DrawnLastFrame, scene.CulledLastFrame));
        });
    }

    /// <summary>
    /// The body runs inside the window's callback because GPU resources need its graphics context.
    /// They are disposed in reverse order, the renderer before the fonts and resources it was built
    /// on, while the window is still open.
    /// </summary>
    private static void WithRenderer(Action<GpuResources, SceneRenderer> body) =>
        Pixels.InHiddenWindow(320, 260, "scene culling", () =>
        {
            using var gpu = new GpuResources();
            using var fonts = new FontSet();
            using var scene = new SceneRenderer(gpu, fonts);
            body(gpu, scene);
        });

    private static GameObject Cube(string name, Vector3 at, float size, EngineColor color)
    {
        var go = Primitives.Create(PrimitiveType.Cube, name, null, new EngineMaterial(name, color));
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(size);
        return go;
    }

    /// <summary>
    /// Every kind of mesh all around, turned, stretched and nested, some of it glass, some straddling
    /// the far plane, a ground plane and a box around the camera's whole range; and two town-sized
    /// baked meshes (one of glass, seen through itself), which are drawn in runs. Gives the baked ones.
    /// </summary>
    private static EngineMesh[] BuildClutter(Random rng)
    {
        float Next(float min, float max) => min + (rng.NextSingle() * (max - min));
        var kinds = Enum.GetValues<PrimitiveType>();
        // Four corners and four triangles close the shape; being lopsided, it is not centred on
        // its own origin.
        var wedge = EngineMesh.Create("wedge", [new Vector3(-1f, 0f, -1f), new Vector3(1f, 0f, -1f), new Vector3(0f, 2f, 1f), new Vector3(0f, 0f, 1.5f)], [0, 2, 1, 0, 3, 2, 1, 2, 3, 0, 1, 3]);
        var ground = Primitives.Create(PrimitiveType.Plane, "ground", null, new EngineMaterial("ground", new EngineColor(0.3f, 0.5f, 0.3f)));
        ground.Transform.LocalScale = new Vector3(200f, 1f, 200f);
        for (var i = 0; i < 400; i++)
        {
            // Each seventh object is half transparent, so glass is compared as well as solid
            // surfaces.
            var color = new EngineColor(Next(0.1f, 1f), Next(0.1f, 1f), Next(0.1f, 1f), i % 7 == 0 ? 0.5f : 1f);
            var parent = new GameObject("group " + i);
            // Groups spread to 70 m either way while the camera sees 45 m, so many lie out of
            // range. Their turn and scale carry over to the child, whose bounds must follow both
            // transforms.
            parent.Transform.Position = new Vector3(Next(-70f, 70f), Next(-5f, 20f), Next(-70f, 70f));
            parent.Transform.EulerAngles = new Vector3(Next(0f, 360f), Next(0f, 360f), Next(0f, 360f));
            parent.Transform.LocalScale = new Vector3(Next(0.5f, 3f));
            GameObject go;
            if (i % 11 == 0)
            {
                go = new GameObject("wedge " + i, parent.Transform);
                go.AddComponent<MeshRenderer>().Mesh = wedge;
                go.GetComponent<MeshRenderer>()!.Material = new EngineMaterial("wedge", color);
            }
            else
            {
                go = Primitives.Create(kinds[i % kinds.Length], "thing " + i, parent.Transform, new EngineMaterial("thing", color));
            }

            go.Transform.LocalPosition = new Vector3(Next(-1f, 1f), Next(-1f, 1f), Next(-1f, 1f));
            // A stretch of 30 times a group scale of up to 3 gives long objects whose centre can
            // be out of view while one end is in it.
            go.Transform.LocalScale = new Vector3(Next(0.2f, 4f), Next(0.2f, 4f), i % 13 == 0 ? 30f : Next(0.2f, 4f));
            go.Transform.LocalEulerAngles = new Vector3(Next(0f, 90f), 0f, Next(0f, 90f));
        }

        // The shell encloses each camera position, so its bounds surround the view although its
        // surface lies past the far plane.
        var shell = Primitives.Create(PrimitiveType.Sphere, "sky shell", null, new EngineMaterial("shell", EngineColor.White));
        shell.Transform.LocalScale = new Vector3(400f);

        var town = Baked(rng, "baked town", new EngineColor(0.7f, 0.6f, 0.5f), 0f);
        var glass = Baked(rng, "baked glass", new EngineColor(0.5f, 0.8f, 1f, 0.4f), 1.5f);
        return [town, glass];
    }

    /// <summary>Boxes on a 30 by 30 grid 5 m apart, row by row, baked into one mesh.</summary>
    private static EngineMesh Baked(Random rng, string name, EngineColor color, float lift)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        // Twelve triangles, two for each side of a box, as indices into the eight corners listed
        // below.
        int[] faces = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 2, 3, 7, 2, 7, 6, 1, 2, 6, 1, 6, 5, 0, 4, 7, 0, 7, 3];
        for (var row = 0; row < 30; row++)
        {
            for (var col = 0; col < 30; col++)
            {
                var c = new Vector3((col * 5f) - 75f, lift + (rng.NextSingle() * 3f), (row * 5f) - 75f);
                // These are half sizes, added to and taken from the centre. In x and z they stay
                // below 2.5, so boxes 5 m apart do not overlap.
                var e = new Vector3(0.5f + (rng.NextSingle() * 2f), 0.5f + (rng.NextSingle() * 3f), 0.5f + (rng.NextSingle() * 2f));
                var first = vertices.Count;
                foreach (var (x, y, z) in new[] { (-1, -1, -1), (1, -1, -1), (1, 1, -1), (-1, 1, -1), (-1, -1, 1), (1, -1, 1), (1, 1, 1), (-1, 1, 1) })
                {
                    vertices.Add(c + (e * new Vector3(x, y, z)));
                }

                // Indices are shifted to this box's own corners: for the second box first is 8, so
                // 0, 2, 1 becomes 8, 10, 9. In all, 900 boxes give 7200 vertices and 10800
                // triangles.
                triangles.AddRange(faces.Select(f => first + f));
            }
        }

        var mesh = EngineMesh.Create(name, [.. vertices], [.. triangles]);
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new EngineMaterial(name, color);
        return mesh;
    }

    /// <summary>
    /// The camera must have a target texture. Texture mode ends before the read because raylib
    /// flushes its pending draws there.
    /// </summary>
    private static byte[] Render(GpuResources gpu, SceneRenderer scene, EngineCamera cam)
    {
        var target = gpu.GetTarget(cam.TargetTexture!);
        Raylib.BeginTextureMode(target);
        scene.Render(cam, fogAllowed: true);
        Raylib.EndTextureMode();
        return Pixels.Read(target);
    }

    /// <summary>
    /// Counts different colours by packing each pixel's four bytes into one integer: opaque red,
    /// 255 0 0 255, becomes 0xFF0000FF. An empty array gives 0.
    /// </summary>
    private static int Distinct(byte[] rgba)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            seen.Add(rgba[i] | (rgba[i + 1] << 8) | (rgba[i + 2] << 16) | (rgba[i + 3] << 24));
        }

        return seen.Count;
    }
}
