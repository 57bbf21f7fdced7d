using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Content.UI;

/// <summary>
/// Keeps a canvas at least as large as its reference in both directions, whatever the window:
/// a wide window uses the landscape reference, a tall one the portrait reference, and the canvas
/// grows along the longer side. Layouts that fit in 1080×1080 plus edge anchors then fit anywhere.
/// </summary>
public sealed class ResponsiveCanvas : Component
{
    private int _seen = -1;

    /// <summary>True while the window is at least as wide as it is tall.</summary>
    public static bool IsLandscape => Screen.Width >= Screen.Height;

    protected override void Awake() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (_seen == Screen.Version || GetComponent<Canvas>() is not { } canvas)
        {
            return;
        }

        _seen = Screen.Version;
        var reference = IsLandscape ? Canvas.LandscapeReference : Canvas.PortraitReference;
        canvas.ReferenceResolution = reference;
        var windowAspect = Screen.Width / (float)Screen.Height;
        var referenceAspect = reference.X / reference.Y;

        // Wider than the reference: match the height so the width grows; narrower: match the width.
        canvas.MatchWidthOrHeight = windowAspect >= referenceAspect ? 1f : 0f;
    }
}

/// <summary>Where a rectangle sits: anchors, pivot, position and size.</summary>
public readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>Anchored at one point, pivot there too.</summary>
    public static Placement At(Vector2 anchor, Vector2 size, Vector2 position) => new(anchor, anchor, anchor, position, size);

    public void ApplyTo(RectTransform rt)
    {
        rt.AnchorMin = AnchorMin;
        rt.AnchorMax = AnchorMax;
        rt.Pivot = Pivot;
        rt.SizeDelta = Size;
        rt.AnchoredPosition = Position;
    }
}

/// <summary>
/// Moves rectangles between a landscape and a portrait arrangement when the window's shape changes.
/// A sliding panel (shown at its place, hidden at the mirror of it) keeps to the side it is on.
/// </summary>
public sealed class OrientationLayout : Component
{
    private readonly List<(RectTransform Rect, Placement Landscape, Placement Portrait, bool Sliding)> _entries = [];
    private bool? _landscape;

    public void Add(RectTransform rect, Placement landscape, Placement portrait) => Add(rect, landscape, portrait, sliding: false);

    /// <summary>A panel that slides to the mirror of its place to hide: moved, it stays hidden or shown.</summary>
    public void AddSliding(RectTransform rect, Placement landscape, Placement portrait) => Add(rect, landscape, portrait, sliding: true);

    private void Add(RectTransform rect, Placement landscape, Placement portrait, bool sliding)
    {
        _entries.Add((rect, landscape, portrait, sliding));
        _landscape = null;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        var landscape = ResponsiveCanvas.IsLandscape;
        if (_landscape == landscape)
        {
            return;
        }

        var was = _landscape;
        _landscape = landscape;
        foreach (var (rect, l, p, sliding) in _entries)
        {
            if (!rect.IsAlive())
            {
                continue;
            }

            var next = landscape ? l : p;
            var before = was is null ? (Placement?)null : was.Value ? l : p;
            var hidden = sliding && before is { } b && b.Position != Vector2.Zero && Vector2.Distance(rect.AnchoredPosition, -b.Position) < 0.5f;
            (hidden ? next with { Position = -next.Position } : next).ApplyTo(rect);
        }
    }
}

/// <summary>Turns its object steadily on real time (a loading icon).</summary>
public sealed class Spinner : Component
{
    /// <summary>Degrees per second, clockwise on screen.</summary>
    public float Speed = 270f;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = (e.Z - (Speed * Time.UnscaledDeltaTime)) % 360f };
    }
}
