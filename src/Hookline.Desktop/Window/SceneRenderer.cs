/*
 * Draws one camera's view in a fixed order: opaque meshes as they are met, then transparent ones
 * sorted from far to near, then world texts. Render sets up the camera and the shader's scene
 * values, culls by whole mesh, and passes survivors to Draw, which culls large meshes again piece
 * by piece. Mesh and texture copies come from the shared GpuResources, which is also told about
 * culled meshes so that their copies are kept. One material and one transparent list are reused
 * throughout, so calls to Render must not overlap.
 */
using System.Numerics;
using Hookline.Engine;
using Raylib_cs;
using EngineCamera = Hookline.Engine.Camera;
using EngineColor = Hookline.Engine.Color;
using EngineMaterial = Hookline.Engine.Material;

namespace Hookline.Desktop.Window;

/// <summary>Draws the 3D scene of one camera with the lit shader.</summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// Stands in for a missing or destroyed material, so the mesh still shows, in light grey.
    /// </summary>
    private static readonly EngineMaterial Fallback = new("Default", new EngineColor(0.8f, 0.8f, 0.8f));

    private readonly GpuResources _gpu;
    private readonly FontSet _fonts;
    private readonly LitShader _shader;
    // Farthest first, so nearer glass covers what is behind it; equal distances keep the
    // renderers' own order, so the same scene always blends the same way.
    private static readonly Comparison<Blended> FarthestFirst = (a, b) => a.DistanceSquared != b.DistanceSquared ? b.DistanceSquared.CompareTo(a.DistanceSquared) : a.Order.CompareTo(b.Order);

    private readonly List<Blended> _transparent = [];
    /// <summary>
    /// Shared by all mesh draws: Draw overwrites its albedo colour and texture each time, so
    /// nothing set here lasts beyond one mesh.
    /// </summary>
    private Raylib_cs.Material _material;

    public SceneRenderer(GpuResources gpu, FontSet fonts)
    {
        _gpu = gpu;
        _fonts = fonts;
        _shader = new LitShader();
        if (!_shader.IsValid)
        {
            Log.Warning("The lighting shader did not compile; meshes are drawn with flat colours.");
        }

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    /// <summary>Meshes drawn by the last <see cref="Render"/>.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Meshes the last <see cref="Render"/> skipped because they lay wholly outside the camera's view.</summary>
    public int CulledLastFrame { get; private set; }

    /// <summary>Off draws every mesh, seen or not: for comparing pictures.</summary>
    internal bool Culling { get; set; } = true;

    /// <summary>Renders the camera's view into the current target (screen or texture), clearing it first.</summary>
    public void Render(EngineCamera cam, bool fogAllowed)
    {
        Raylib.ClearBackground(ToRaylib(cam.BackgroundColor));
        var t = cam.Transform;
        var pos = t.Position;
        var rc = new Camera3D
        {
            Position = pos,
            Target = pos + t.Forward,
            Up = t.Up,
            FovY = cam.ClampedFieldOfView,
            Projection = CameraProjection.Perspective,
        };
        // BeginMode3D builds its projection from these planes, so they must be set first.
        Rlgl.SetClipPlanes(cam.ClampedNear, cam.ClampedFar);
        Raylib.BeginMode3D(rc);

        // The picture's shape as raylib's projection has it (from the target being drawn into),
        // so what is culled is exactly what the GPU would clip.
        var projection = Rlgl.GetMatrixProjection();
        // M11 is M22 divided by the aspect, so the ratio gives it back: at 60 degrees and 16:9,
        // 1.732 / 0.974 is about 1.778. A projection without a positive M11 falls back on the
        // camera's own aspect.
        var aspect = projection.M11 > 0f ? projection.M22 / projection.M11 : cam.Aspect;
        var frustum = cam.GetFrustum(aspect);

        var (sunDir, sunColor) = RenderSettings.CurrentSun();
        var fog = fogAllowed && RenderSettings.Fog;
        _shader.SetScene(sunDir, sunColor, RenderSettings.AmbientLight, pos, fog, RenderSettings.FogColor, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance);

        var drawn = 0;
        var culled = 0;
        _transparent.Clear();
        var all = MeshRenderer.All;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.Mesh is not { } mesh || !cam.Draws(r.GameObject.Layer))
            {
                continue;
            }

            var m = r.Material.IsAlive() ? r.Material : Fallback;
            if (Culling && !frustum.Intersects(r.WorldBounds))
            {
                // Unseen is not unused: its GPU copies stay for when it comes into view again.
                _gpu.Keep(mesh, m.MainTexture);
                culled++;
                continue;
            }

            if (m.IsTransparent)
            {
                // Transparent meshes wait until the opaque ones have filled the depth buffer. The
                // squared distance sorts the same as the true one without a square root, and i
                // becomes the tie-breaker.
                _transparent.Add(new Blended(r, Vector3.DistanceSquared(r.Transform.Position, pos), i));
                continue;
            }

            if (Draw(r, m, frustum))
            {
                drawn++;
            }
            else
            {
                culled++;
            }
        }

        if (_transparent.Count > 0)
        {
            // List.Sort is not stable, so the comparison itself must settle equal distances.
            _transparent.Sort(FarthestFirst);
            foreach (var b in _transparent)
            {
                if (Draw(b.Renderer, b.Renderer.Material!, frustum))
                {
                    drawn++;
                }
                else
                {
                    culled++;
                }
            }
        }

        // Texts still need the 3D projection, so they come before EndMode3D; they are not part of
        // the drawn and culled counts.
        DrawWorldTexts(cam, frustum);
        Raylib.EndMode3D();
        DrawnLastFrame = drawn;
        CulledLastFrame = culled;
    }

    public void Dispose()
    {
        // The GPU resources and fonts were handed in through the constructor and stay with their
        // owner.
        _shader.Dispose();
    }

    /// <summary>Draws the mesh, or of a large one the runs the camera may see; false when nothing was drawn.</summary>
    private unsafe bool Draw(MeshRenderer r, EngineMaterial m, in Frustum frustum)
    {
        var mesh = r.Mesh!;
        var world = r.Transform.LocalToWorld;
        // Null leads to the whole-mesh path below, which is also how switching culling off draws
        // everything.
        var pieces = Culling ? _gpu.GetPieces(mesh) : null;
        var first = -1;
        if (pieces is { Meshes.Length: > 0 })
        {
            // Finding the first visible piece before touching the material lets a wholly hidden
            // mesh leave without fetching its texture.
            first = FirstSeen(pieces, 0, world, frustum);
            if (first < 0)
            {
                _gpu.Keep(mesh, m.MainTexture);
                return false;
            }
        }

        var tex = _gpu.GetTexture(m.MainTexture, out _);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        // Without a texture, raylib's default white pixel leaves the albedo colour unchanged.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _shader.SetSurface(m.Emission, m.Unlit);
        if (first < 0)
        {
            var gm = _gpu.GetMesh(mesh);
            // Base applies before world, as these matrices multiply row vectors. Raylib expects
            // the translation in the other layout, hence the transpose.
            Raylib.DrawMesh(gm.Mesh, _material, Matrix4x4.Transpose(gm.Base * world));
            return true;
        }

        // The runs in their order, so the picture is that of the whole mesh.
        var transposed = Matrix4x4.Transpose(world);
        // With pieces 1 and 3 of five visible, first is 1; the search from 2 finds 3, and the
        // search from 4 returns -1 and ends the loop.
        for (var i = first; i >= 0; i = FirstSeen(pieces!, i + 1, world, frustum))
        {
            Raylib.DrawMesh(pieces!.Meshes[i], _material, transposed);
        }

        return true;
    }

    /// <summary>
    /// Returns the index of the first piece at or after from whose bounds, moved into world space,
    /// meet the frustum, or -1. A from equal to the piece count is allowed and gives -1.
    /// </summary>
    private static int FirstSeen(GpuResources.GpuPieces pieces, int from, in Matrix4x4 world, in Frustum frustum)
    {
        for (var i = from; i < pieces.Pieces.Length; i++)
        {
            if (frustum.Intersects(pieces.Pieces[i].Bounds.Transformed(world)))
            {
                return i;
            }
        }

        return -1;
    }

    private unsafe void DrawWorldTexts(EngineCamera cam, in Frustum frustum)
    {
        var texts = WorldText.All;
        if (texts.Count == 0)
        {
            return;
        }

        // Text quads are flat, so both faces must be drawn for a text to be visible from behind.
        Rlgl.DisableBackfaceCulling();
        var camPos = cam.Transform.Position;
        for (var i = 0; i < texts.Count; i++)
        {
            var wt = texts[i];
            if (string.IsNullOrEmpty(wt.Content) || !cam.Draws(wt.GameObject.Layer))
            {
                continue;
            }

            var font = _fonts.Pick(null, Hookline.Engine.UI.FontStyle.Normal, 96f);
            // Turns font pixels into local units: a line height of 0.5 with a base size of 100
            // gives 0.005 per pixel.
            var scale = wt.LineHeight / font.BaseSize;
            var width = FontSet.MeasureWith(font, wt.Content, font.BaseSize) * scale;
            // A generous reach around the text's centre that holds for any rotation. The length of
            // the scale vector is never less than its largest axis; a scale of 1, 1, 1 gives about
            // 1.73.
            var reach = MathF.Max(width * 0.5f, wt.LineHeight) * MathF.Max(1f, wt.Transform.LossyScale.Length());
            if (Culling && !frustum.Intersects(new Bounds(wt.Transform.Position, new Vector3(reach))))
            {
                continue;
            }

            Matrix4x4 world;
            if (wt.FaceCamera)
            {
                var p = wt.Transform.Position;
                var toCam = camPos - p;
                // Within about 0.001 units of the camera there is no usable direction, so the text
                // stays unrotated.
                var rot = toCam.LengthSquared() > 1e-6f ? MathUtil.LookRotation(-toCam, Vector3.UnitY) : Quaternion.Identity;
                // Scale, then rotation, then position; the transform's own rotation is
                // deliberately replaced by the one towards the camera.
                world = Matrix4x4.CreateScale(wt.Transform.LossyScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(p);
            }
            else
            {
                world = wt.Transform.LocalToWorld;
            }

            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(world));
            Rlgl.SetTexture(font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            var c = ToRaylib(wt.Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Normal3f(0f, 0f, 1f);
            // The pen starts half the width to the left and top lies half a line up, which centres
            // the text on its origin.
            var pen = -width * 0.5f;
            var top = wt.LineHeight * 0.5f;
            var content = wt.Content;
            for (var k = 0; k < content.Length; k++)
            {
                var index = FontSet.GlyphIndex(font, content[k]);
                var g = font.Glyphs[index];
                var rec = font.Recs[index];
                var pad = font.GlyphPadding;
                var x0 = pen + ((g.OffsetX - pad) * scale);
                // Font offsets grow downwards while local y grows upwards, so vertical offsets are
                // subtracted.
                var y0 = top - ((g.OffsetY - pad) * scale);
                var x1 = x0 + ((rec.Width + (2 * pad)) * scale);
                var y1 = y0 - ((rec.Height + (2 * pad)) * scale);
                var tw = (float)font.Texture.Width;
                var th = (float)font.Texture.Height;
                // The texture rectangle grows by the same padding as the quad, so the glyph keeps
                // its size and its edge pixels are not cut off.
                var u0 = (rec.X - pad) / tw;
                var v0 = (rec.Y - pad) / th;
                var u1 = (rec.X + rec.Width + pad) / tw;
                var v1 = (rec.Y + rec.Height + pad) / th;
                Rlgl.TexCoord2f(u0, v0);
                Rlgl.Vertex3f(x0, y0, 0f);
                Rlgl.TexCoord2f(u0, v1);
                Rlgl.Vertex3f(x0, y1, 0f);
                Rlgl.TexCoord2f(u1, v1);
                Rlgl.Vertex3f(x1, y1, 0f);
                Rlgl.TexCoord2f(u1, v0);
                Rlgl.Vertex3f(x1, y0, 0f);
                // A glyph without an advance of its own moves the pen by its rectangle's width.
                pen += (g.AdvanceX > 0 ? g.AdvanceX : rec.Width) * scale;
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.PopMatrix();
        }

        // Quads are only queued until the batch is flushed, so they must be sent while backface
        // culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    internal static Raylib_cs.Color ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>
    /// A transparent mesh waiting to be drawn; Order is its index in MeshRenderer.All.
    /// </summary>
    private readonly record struct Blended(MeshRenderer Renderer, float DistanceSquared, int Order);
}
