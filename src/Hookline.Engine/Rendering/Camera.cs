using System.Numerics;

namespace Hookline.Engine;

/// <summary>
/// A view into the scene. Cameras with a <see cref="TargetTexture"/> render into it (shown, for
/// example, on a UI raw image); of the others, the main camera renders to the screen.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> Registry = [];

    static Camera() => StaticState.Register(() => Registry.Clear());

    /// <summary>Enabled cameras on active objects.</summary>
    public static IReadOnlyList<Camera> All => Registry;

    /// <summary>The camera that draws the screen: the first enabled one tagged "MainCamera", else the highest-depth screen camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in Registry)
            {
                if (c.TargetTexture is not null)
                {
                    continue;
                }

                if (c.GameObject.CompareTag(MainCameraTag))
                {
                    return c;
                }

                if (best is null || c.Depth > best.Depth)
                {
                    best = c;
                }
            }

            return best;
        }
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.1f;

    public float FarClipPlane { get; set; } = 500f;

    /// <summary>Order among screen cameras: higher wins the screen.</summary>
    public float Depth { get; set; }

    public Color BackgroundColor { get; set; } = new(0.55f, 0.72f, 0.9f);

    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Layers drawn (bit per layer); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    public float Aspect => TargetTexture is { } t ? t.Width / (float)t.Height : Screen.Width / (float)Screen.Height;

    /// <summary>Pixel size of what this camera draws into.</summary>
    public Vector2 PixelSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : new Vector2(Screen.Width, Screen.Height);

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            return Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad, Aspect, MathF.Max(0.001f, NearClipPlane), MathF.Max(NearClipPlane + 0.01f, FarClipPlane));

    public bool Draws(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>
    /// A world point in pixels (top left origin) of this camera's picture; z is the distance in
    /// front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var size = PixelSize;
        if (MathF.Abs(clip.W) < 1e-6f)
        {
            return new Vector3(size.X * 0.5f, size.Y * 0.5f, 0f);
        }

        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X + 1f) * 0.5f * size.X, (1f - ndc.Y) * 0.5f * size.Y, -view.Z);
    }

    /// <summary>The ray from the camera through a pixel (top left origin).</summary>
    public void ScreenPointToRay(Vector2 pixel, out Vector3 origin, out Vector3 direction)
    {
        var size = PixelSize;
        var ndc = new Vector2((pixel.X / size.X * 2f) - 1f, 1f - (pixel.Y / size.Y * 2f));
        var tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        var local = new Vector3(ndc.X * tan * Aspect, ndc.Y * tan, -1f);
        origin = Transform.Position;
        direction = Vector3.Normalize(Transform.TransformDirection(local));
    }

    /// <summary>The ray through a point of the picture given as 0..1 from the lower left (0.5, 0.5 is the centre).</summary>
    public void ViewportPointToRay(Vector2 viewport, out Vector3 origin, out Vector3 direction)
    {
        var size = PixelSize;
        ScreenPointToRay(new Vector2(viewport.X * size.X, (1f - viewport.Y) * size.Y), out origin, out direction);
    }

    protected override void OnEnable()
    {
        if (!Registry.Contains(this))
        {
            Registry.Add(this);
        }
    }

    protected override void OnDisable() => Registry.Remove(this);
}

/// <summary>The sun: a directional light shining along its object's forward direction.</summary>
public sealed class Light : Component
{
    private static readonly List<Light> Registry = [];

    static Light() => StaticState.Register(() => Registry.Clear());

    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1f;

    /// <summary>The first enabled light, if any.</summary>
    public static Light? Sun => Registry.Count > 0 ? Registry[0] : null;

    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable()
    {
        if (!Registry.Contains(this))
        {
            Registry.Add(this);
        }
    }

    protected override void OnDisable() => Registry.Remove(this);
}

/// <summary>Scene-wide lighting and fog.</summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        StaticState.Register(Reset);
        Reset();
    }

    public static Color AmbientLight { get; set; }

    /// <summary>Used when the scene has no <see cref="Light"/>.</summary>
    public static Vector3 DefaultSunDirection { get; set; }

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; }

    public static float FogStartDistance { get; set; }

    public static float FogEndDistance { get; set; }

    /// <summary>Direction and colour (times intensity) of the light that shades the scene now.</summary>
    public static (Vector3 Direction, Color Color) CurrentSun()
    {
        var sun = Light.Sun;
        return sun is null
            ? (Vector3.Normalize(DefaultSunDirection), new Color(1f, 0.96f, 0.88f))
            : (sun.Direction, sun.Color * sun.Intensity);
    }

    private static void Reset()
    {
        AmbientLight = new Color(0.38f, 0.42f, 0.5f);
        DefaultSunDirection = new Vector3(-0.4f, -1f, -0.3f);
        Fog = true;
        FogColor = new Color(0.62f, 0.74f, 0.86f);
        FogStartDistance = 60f;
        FogEndDistance = 220f;
    }
}

/// <summary>Graphics quality levels 0 (low) to 2 (high): resolution scale, anti-aliasing and fog.</summary>
public static class QualitySettings
{
    private static readonly QualityLevel[] Levels =
    [
        new("Low", 0.5f, AntiAliasing: false, Fog: false),
        new("Medium", 0.75f, AntiAliasing: false, Fog: true),
        new("High", 1f, AntiAliasing: true, Fog: true),
    ];

    private static int _level = 2;

    static QualitySettings() => StaticState.Register(() =>
    {
        _level = 2;
        Changed = null;
    });

    public static IReadOnlyList<string> Names { get; } = Levels.Select(l => l.Name).ToArray();

    public static event Action<int>? Changed;

    public static QualityLevel Current => Levels[_level];

    public static int GetQualityLevel() => _level;

    /// <summary>Selects a level; out-of-range values are clamped with a warning.</summary>
    public static void SetQualityLevel(int level)
    {
        if (level < 0 || level >= Levels.Length)
        {
            Log.Warning($"Quality level {level} does not exist; using {Math.Clamp(level, 0, Levels.Length - 1)}.");
            level = Math.Clamp(level, 0, Levels.Length - 1);
        }

        if (level == _level)
        {
            return;
        }

        _level = level;
        Changed?.Invoke(level);
    }
}

/// <param name="RenderScale">Fraction of the window's resolution the 3D view is drawn at.</param>
public readonly record struct QualityLevel(string Name, float RenderScale, bool AntiAliasing, bool Fog);

/// <summary>A text label in the world, drawn on its object's XY plane (facing its +Z), or turned to the camera.</summary>
public sealed class WorldText : Component
{
    private static readonly List<WorldText> Registry = [];

    static WorldText() => StaticState.Register(() => Registry.Clear());

    public static IReadOnlyList<WorldText> All => Registry;

    public string Content { get; set; } = string.Empty;

    /// <summary>Height of one line in metres.</summary>
    public float LineHeight { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Turn towards the camera that draws it.</summary>
    public bool FaceCamera { get; set; }

    protected override void OnEnable()
    {
        if (!Registry.Contains(this))
        {
            Registry.Add(this);
        }
    }

    protected override void OnDisable() => Registry.Remove(this);
}

/// <summary>The frame rate the engine runs at, and whether the backend shows its counter.</summary>
public static class FrameStats
{
    private static float _smoothed;

    static FrameStats() => StaticState.Register(() =>
    {
        _smoothed = 0f;
        ShowCounter = false;
    });

    public static bool ShowCounter { get; set; }

    /// <summary>Frames per second, smoothed over about half a second.</summary>
    public static float FramesPerSecond => _smoothed;

    /// <summary>Called by the host once per frame with the real frame time.</summary>
    public static void Record(float realDelta)
    {
        if (realDelta <= 0f || !float.IsFinite(realDelta))
        {
            return;
        }

        var fps = 1f / realDelta;
        var k = MathF.Min(1f, realDelta * 2f);
        _smoothed = _smoothed <= 0f ? fps : _smoothed + ((fps - _smoothed) * k);
    }
}
