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

    /// <summary>The field of view, in degrees, as projections use it.</summary>
    public float ClampedFieldOfView => Math.Clamp(FieldOfView, 1f, 179f);

    /// <summary>The near clip distance as projections use it.</summary>
    public float ClampedNear => MathF.Max(0.001f, NearClipPlane);

    /// <summary>The far clip distance as projections use it: always beyond the near one.</summary>
    public float ClampedFar => MathF.Max(NearClipPlane + 0.01f, FarClipPlane);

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
        Matrix4x4.CreatePerspectiveFieldOfView(ClampedFieldOfView * MathUtil.Deg2Rad, Aspect, ClampedNear, ClampedFar);

    /// <summary>What this camera sees, for a picture of the given width over height.</summary>
    public Frustum GetFrustum(float aspect) =>
        Frustum.Perspective(Transform.Position, Transform.Forward, Transform.Up, ClampedFieldOfView, aspect, ClampedNear, ClampedFar);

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
        var tan = MathF.Tan(ClampedFieldOfView * MathUtil.Deg2Rad * 0.5f);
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
