/*
 * Covers the parts of rendering that can be checked without looking at a picture: camera
 * projection and choice of the main camera, quality levels, the list of active renderers and the
 * capsule mesh. The camera tests share MakeCamera, which aims a camera at the world origin, so
 * that point serves as the known centre of the view. The other tests work on static state such as
 * QualitySettings and MeshRenderer.All, and their exact counts need a clean start.
 */
using System.Numerics;
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests.Rendering;

public class CameraTests : EngineTestBase
{
    private static Camera MakeCamera(string name = "cam", Vector3? position = null)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Transform.Position = position ?? new Vector3(0f, 2f, 10f);
        cam.Transform.LookAt(Vector3.Zero);
        return cam;
    }

    [Fact]
    public void The_point_looked_at_is_in_the_middle_of_the_screen()
    {
        var cam = MakeCamera();
        var p = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(Screen.Width / 2f, p.X, 2);
        Assert.Equal(Screen.Height / 2f, p.Y, 2);
        // Z is the distance in front of the camera, √(2² + 10²) ≈ 10.2 for the target.
        Assert.Equal(new Vector3(0f, 2f, 10f).Length(), p.Z, 3);

        // Right of the target is right on the screen; above it is up (smaller y).
        Assert.True(cam.WorldToScreenPoint(new Vector3(1f, 0f, 0f)).X > p.X);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 1f, 0f)).Y < p.Y);
        // The camera is at z = 10 and looks towards the origin, so a point at z = 20 is behind it
        // and gets a negative Z.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 0f, 20f)).Z < 0f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 600f)]
    [InlineData(1279f, 5f)]
    public void A_ray_through_a_pixel_projects_back_onto_that_pixel(float x, float y)
    {
        var cam = MakeCamera();
        cam.ScreenPointToRay(new Vector2(x, y), out var origin, out var dir);
        Assert.Equal(1f, dir.Length(), 4);
        // The direction has unit length, so this point is 7 m along the ray; any positive distance
        // must land on the same pixel.
        var p = cam.WorldToScreenPoint(origin + (dir * 7f));
        Assert.Equal(x, p.X, 1);
        Assert.Equal(y, p.Y, 1);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_deepest_screen_camera()
    {
        var a = MakeCamera("a");
        var b = MakeCamera("b");
        b.Depth = 3f;
        var texture = MakeCamera("rear");
        texture.TargetTexture = new RenderTexture(64, 32);
        // The deepest of the three, yet never expected as the main camera, because it draws to a
        // texture and not to the screen.
        texture.Depth = 10f;
        Assert.Same(b, Camera.Main);
        a.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main);
        // An inactive object loses its claim despite the tag, and the choice falls back to depth.
        a.GameObject.SetActive(false);
        Assert.Same(b, Camera.Main);
        // The aspect comes from the texture's own size, 64/32, not from the screen.
        Assert.Equal(2f, texture.Aspect);
    }

    [Fact]
    public void Quality_levels_are_named_clamped_and_announced()
    {
        Assert.Equal(["Low", "Medium", "High"], QualitySettings.Names);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        var seen = new List<int>();
        QualitySettings.Changed += seen.Add;
        QualitySettings.SetQualityLevel(0);
        Assert.True(QualitySettings.Current.RenderScale < 1f);
        Assert.False(QualitySettings.Current.Fog);
        QualitySettings.SetQualityLevel(7);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.True(Log.Contains("Quality level 7", LogLevel.Warning));
        // Level 7 is clamped to 2, and listeners are told the clamped value, not the one asked
        // for.
        Assert.Equal([0, 2], seen);
    }

    [Fact]
    public void Renderers_share_materials_and_leave_the_draw_list_when_disabled()
    {
        var mat = new Material("Brake", Color.Red);
        var a = Primitives.Create(PrimitiveType.Cube, "a", null, mat).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Sphere, "b", null, mat).GetComponent<MeshRenderer>()!;
        mat.Emission = Color.Red;
        // Reading Material must return the shared instance and not a private copy, so a change
        // such as the emission above shows on both renderers.
        Assert.Same(a.Material, b.SharedMaterial);
        Assert.Equal(2, MeshRenderer.All.Count);
        b.GameObject.SetActive(false);
        Assert.Single(MeshRenderer.All);
        Assert.Same(Mesh.Get(PrimitiveType.Cube), a.Mesh);
    }

    [Fact]
    public void The_capsule_mesh_is_one_across_and_two_tall_with_outward_normals()
    {
        var capsule = Mesh.Get(PrimitiveType.Capsule);
        Assert.True(capsule.HasData);
        var min = capsule.Vertices.Aggregate(Vector3.Min);
        var max = capsule.Vertices.Aggregate(Vector3.Max);
        Assert.Equal(new Vector3(-0.5f, -1f, -0.5f), min, new Tolerance(0.01f));
        Assert.Equal(new Vector3(0.5f, 1f, 0.5f), max, new Tolerance(0.01f));
        for (var i = 0; i < capsule.Vertices.Length; i++)
        {
            var v = capsule.Vertices[i];
            // The nearest point on the capsule's inner line, which runs from y = -0.5 to 0.5. A
            // vertex at y = 1 is measured from 0.5 and one at y = 0.2 from 0.2, so the difference
            // points outwards on caps and side alike.
            var axis = new Vector3(0f, Math.Clamp(v.Y, -0.5f, 0.5f), 0f);
            Assert.True(Vector3.Dot(capsule.Normals[i], v - axis) > 0f);
        }

        // One vertex cannot serve indices 1 and 2, so the mesh is refused when it is created.
        Assert.Throws<ArgumentException>(() => Mesh.Create("bad", [Vector3.Zero], [0, 1, 2]));
    }

    private sealed class Tolerance(float t) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= t;

        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code; a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
