/*
 * Freezes what the main camera draws and replays it with direct Raylib calls as a baseline for
 * frame cost. Capture copies the camera, clip planes, background and each mesh's matrix and
 * surface values into an array, so later movement in the scene does not show. DrawFrame walks that
 * array with one shared material and shader. The sun, ambient light, fog colour and fog distances
 * are still read from RenderSettings each frame, while fog on or off is fixed at capture.
 */
using System.Numerics;
using Hookline.Desktop.Window;
using Hookline.Engine;
using Raylib_cs;
using EngineColor = Hookline.Engine.Color;

namespace Hookline.Bench;

/// <summary>
/// The meshes the main camera of the running scene sees, captured once and then drawn by hand
/// with Raylib and the renderer's own lighting shader: no engine, no components, no UI. The
/// yardstick the engine's frame rate is held against.
/// </summary>
internal sealed class BareScene : IDisposable
{
    private readonly Item[] _items;
    private readonly Camera3D _view;
    private readonly EngineColor _background;
    private readonly LitShader _shader;
    private readonly float _near;
    private readonly float _far;
    private readonly bool _fog;
    private Raylib_cs.Material _material;

    private BareScene(Item[] items, Camera3D view, EngineColor background, float near, float far, bool fog)
    {
        _items = items;
        _view = view;
        _background = background;
        _near = near;
        _far = far;
        _fog = fog;
        _shader = new LitShader();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    public int Count => _items.Length;

    /// <summary>What the main camera draws now, with the GPU meshes the renderer already made.</summary>
    public static BareScene Capture(Renderer renderer)
    {
        var cam = Hookline.Engine.Camera.Main ?? throw new InvalidOperationException("The scene has no main camera.");
        var t = cam.Transform;
        // Raylib wants a point to look at, not a direction, hence position plus forward. The clamp
        // keeps the angle off 0 and 180 degrees, where a perspective projection breaks down.
        var view = new Camera3D
        {
            Position = t.Position,
            Target = t.Position + t.Forward,
            Up = t.Up,
            FovY = Math.Clamp(cam.FieldOfView, 1f, 179f),
            Projection = CameraProjection.Perspective,
        };
        var fallback = new EngineColor(0.8f, 0.8f, 0.8f);
        // Filters by mesh and camera layer only; with no frustum test here, a mesh behind the
        // camera is captured too.
        var items = MeshRenderer.All
            .Where(r => r.Mesh is not null && cam.Draws(r.GameObject.Layer))
            .Select(r =>
            {
                // Without a live material the item is drawn light grey, lit and with no emission.
                var alive = r.Material.IsAlive();
                return new Item(
                    renderer.Gpu.GetMesh(r.Mesh!),
                    r.Transform.LocalToWorld,
                    alive ? r.Material!.Color : fallback,
                    alive ? r.Material!.Emission : EngineColor.Black,
                    alive && r.Material!.Unlit);
            })
            .ToArray();
        // Keeps the depth range usable: near 0 and far 0 become 0.001 and 0.01.
        var near = Math.Max(0.001f, cam.NearClipPlane);
        var far = Math.Max(cam.NearClipPlane + 0.01f, cam.FarClipPlane);
        return new BareScene(items, view, cam.BackgroundColor, near, far, QualitySettings.Current.Fog && RenderSettings.Fog);
    }

    public unsafe void DrawFrame()
    {
        _ = Raylib.WindowShouldClose();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(SceneRenderer.ToRaylib(_background));
        // Must precede BeginMode3D, which builds the projection from the clip planes set at that
        // moment.
        Rlgl.SetClipPlanes(_near, _far);
        Raylib.BeginMode3D(_view);
        var (sunDir, sunColor) = RenderSettings.CurrentSun();
        _shader.SetScene(sunDir, sunColor, RenderSettings.AmbientLight, _view.Position, _fog, RenderSettings.FogColor, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance);
        // Raylib's default texture is a single white pixel, so the albedo comes from the item's
        // colour alone.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        foreach (var item in _items)
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToRaylib(item.Color);
            _shader.SetSurface(item.Emission, item.Unlit);
            // Base applies first, then World, in the row-vector order of System.Numerics; the
            // transpose gives Raylib its column-vector layout.
            Raylib.DrawMesh(item.Gpu.Mesh, _material, Matrix4x4.Transpose(item.Gpu.Base * item.World));
        }

        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    public void Dispose() => _shader.Dispose();

    private readonly record struct Item(GpuResources.GpuMesh Gpu, Matrix4x4 World, EngineColor Color, EngineColor Emission, bool Unlit);
}
