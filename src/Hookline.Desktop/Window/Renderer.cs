/*
 * Owns the drawing side of a frame, with the GPU resources and fonts that its scene and UI
 * renderers share. DrawFrame fills the render textures, then draws the main view either straight
 * to the back buffer or through a smaller target stretched over it, and lays the UI on top at full
 * resolution. A screenshot is read after that, before EndDrawing swaps the buffers. The object
 * must be created and disposed while the window is open, as RaylibWindow.Run does.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;
using Raylib_cs;
using EngineCamera = Hookline.Engine.Camera;

namespace Hookline.Desktop.Window;

/// <summary>
/// One frame: cameras with render textures first, then the main camera (at the quality level's
/// resolution scale), then the canvases and the frame-rate counter.
/// </summary>
internal sealed class Renderer : IDisposable
{
    /// <summary>
    /// Slot for the reduced-resolution target; its content counts only while _hasScaled is true.
    /// </summary>
    private readonly RenderTexture2D[] _scaled = new RenderTexture2D[1];
    private bool _hasScaled;

    public Renderer()
    {
        // Gpu and Fonts come first because both sub-renderers are built on them.
        Gpu = new GpuResources();
        Fonts = new FontSet();
        Scene = new SceneRenderer(Gpu, Fonts);
        UI = new UIRenderer(Gpu, Fonts);
        TextMetrics.Use(Fonts);
    }

    public GpuResources Gpu { get; }

    public FontSet Fonts { get; }

    public SceneRenderer Scene { get; }

    public UIRenderer UI { get; }

    /// <summary>Draws the frame; with a path, saves it as PNG before it is shown.</summary>
    public bool DrawFrame(string? screenshotPath)
    {
        Raylib.BeginDrawing();
        var cameras = EngineCamera.All;
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.TargetTexture is { } target && !target.IsDestroyed)
            {
                // Done before the main view, so surfaces that show these textures get this frame's
                // picture.
                Raylib.BeginTextureMode(Gpu.GetTarget(target));
                Scene.Render(cam, QualitySettings.Current.Fog);
                Raylib.EndTextureMode();
            }
        }

        var main = EngineCamera.Main;
        var q = QualitySettings.Current;
        if (main is null)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 30, 255));
        }
        else if (q.RenderScale < 0.999f)
        {
            // At 1280x720 and a scale of 0.75 this gives 960x540; the floor of 1 keeps a tiny
            // window from asking for an empty target.
            var w = Math.Max(1, (int)(Screen.Width * q.RenderScale));
            var h = Math.Max(1, (int)(Screen.Height * q.RenderScale));
            var rt = ScaledTarget(w, h);
            Raylib.BeginTextureMode(rt);
            Scene.Render(main, q.Fog);
            Raylib.EndTextureMode();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // OpenGL keeps a render texture bottom row first, so the negative source height turns
            // the picture upright.
            Raylib.DrawTexturePro(rt.Texture, new Rectangle(0, h, w, -h), new Rectangle(0, 0, Screen.Width, Screen.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        else
        {
            Scene.Render(main, q.Fog);
        }

        UI.Draw();
        if (FrameStats.ShowCounter)
        {
            DrawCounter();
        }

        var saved = true;
        if (screenshotPath is not null)
        {
            saved = Capture(screenshotPath);
        }

        Raylib.EndDrawing();
        // Comes after the cameras and canvases have drawn, when this frame's use of GPU resources
        // is complete.
        Gpu.Sweep();
        return saved;
    }

    public void Dispose()
    {
        if (_hasScaled)
        {
            Raylib.UnloadRenderTexture(_scaled[0]);
        }

        // The scene goes before the GPU resources and fonts it refers to.
        Scene.Dispose();
        Gpu.Dispose();
        Fonts.Dispose();
    }

    /// <summary>Reads the back buffer before it is shown (after the swap its content is gone).</summary>
    private static bool Capture(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // raylib batches 2D drawing; without this flush the last shapes and text could be
            // missing from the image.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok)
            {
                Log.Message($"Screenshot saved to {full}");
            }
            else
            {
                Log.Error($"Could not save the screenshot to {full}");
            }

            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A bad path or a refused folder ends as false, like a failed export, so the frame
            // still completes.
            Log.Error($"Could not save the screenshot to {path}: {ex.Message}");
            return false;
        }
    }

    private static void DrawCounter()
    {
        var fps = FrameStats.FramesPerSecond;
        // 143.8 shows as "143 FPS" and 59.94 as "59.9 FPS"; the invariant culture keeps the
        // decimal point on any system.
        var text = fps >= 100f ? ((int)fps).ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS" : fps.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " FPS";
        Raylib.DrawRectangle(8, 8, 130, 30, new Raylib_cs.Color(0, 0, 0, 160));
        Raylib.DrawText(text, 16, 13, 20, fps >= 50f ? Raylib_cs.Color.Green : fps >= 25f ? Raylib_cs.Color.Yellow : Raylib_cs.Color.Red);
    }

    private RenderTexture2D ScaledTarget(int w, int h)
    {
        if (_hasScaled && _scaled[0].Texture.Width == w && _scaled[0].Texture.Height == h)
        {
            return _scaled[0];
        }

        if (_hasScaled)
        {
            // Reached when the window size or scale has changed: the old target is released before
            // its handle is overwritten.
            Raylib.UnloadRenderTexture(_scaled[0]);
        }

        _scaled[0] = Raylib.LoadRenderTexture(w, h);
        // Point sampling keeps the lower resolution visible as such.
        Raylib.SetTextureFilter(_scaled[0].Texture, TextureFilter.Point);
        _hasScaled = true;
        return _scaled[0];
    }
}
