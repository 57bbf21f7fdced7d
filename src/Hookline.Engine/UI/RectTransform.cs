using System.Numerics;

namespace Hookline.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. Canvas units, y up (like the
/// authored layouts): the anchors are fractions of the parent's rectangle, the pivot a fraction of
/// this one, the anchored position the pivot's offset from the anchor point. Screen rectangles
/// (<see cref="GetScreenRect"/>) are in pixels with the origin at the top left, as the backend and
/// the pointer use them. The transform's local scale (x, y) scales the rectangle about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    private static int _stamp;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    private int _cacheStamp = -1;
    private int _cacheVersion = -1;
    private int _cacheScreen = -1;
    private Layout _layout;

    static RectTransform() => StaticState.Register(() => _stamp++);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Size beyond the anchored area: the size itself when both anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var change = value - OffsetMin;
            _sizeDelta -= change;
            _anchoredPosition += change * (Vector2.One - _pivot);
            Moved();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var change = value - OffsetMax;
            _sizeDelta += change;
            _anchoredPosition += change * _pivot;
            Moved();
        }
    }

    /// <summary>The rectangle in its own units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var l = GetLayout();
            return new Rect(-_pivot.X * l.Size.X, -_pivot.Y * l.Size.Y, l.Size.X, l.Size.Y);
        }
    }

    /// <summary>Width and height in its own units.</summary>
    public Vector2 Size => GetLayout().Size;

    /// <summary>The canvas this rectangle is drawn on, if any.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>Anchor x, where the mirror of a panel is the negated value.</summary>
    public float AnchoredX
    {
        get => _anchoredPosition.X;
        set => AnchoredPosition = _anchoredPosition with { X = value };
    }

    public float AnchoredY
    {
        get => _anchoredPosition.Y;
        set => AnchoredPosition = _anchoredPosition with { Y = value };
    }

    /// <summary>Makes the rectangle fill its parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each) with a fixed size and position.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 anchoredPosition, Vector2? pivot = null)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = anchoredPosition;
        Moved();
        return this;
    }

    /// <summary>
    /// Moves the rectangle so that its pivot sits at <paramref name="canvasPoint"/> (canvas units,
    /// y up, origin at the canvas's lower left), whatever its anchors and parents.
    /// </summary>
    public void SetCanvasPosition(Vector2 canvasPoint)
    {
        var p = ParentLayout();
        var local = new Vector2(
            p.Scale.X != 0 ? (canvasPoint.X - p.Origin.X) / p.Scale.X : 0f,
            p.Scale.Y != 0 ? (canvasPoint.Y - p.Origin.Y) / p.Scale.Y : 0f);
        AnchoredPosition = local - (p.LocalMin + (p.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot)));
    }

    /// <summary>Where the pivot sits in canvas units (y up, origin at the canvas's lower left).</summary>
    public Vector2 CanvasPosition => GetLayout().Origin;

    public void SetSizeWithCurrentAnchors(Vector2 size)
    {
        var parent = ParentLayout();
        _sizeDelta = size - (parent.Size * (_anchorMax - _anchorMin));
        Moved();
    }

    /// <summary>The rectangle on the screen in pixels, origin at the top left.</summary>
    public Rect GetScreenRect()
    {
        var l = GetLayout();
        var sf = l.ScaleFactor;
        var min = l.WorldMin;
        var size = l.WorldSize;
        return new Rect(min.X * sf, Screen.Height - ((min.Y + size.Y) * sf), size.X * sf, size.Y * sf);
    }

    /// <summary>The rectangle in canvas units (y up, origin at the canvas's lower left).</summary>
    public Rect GetCanvasRect()
    {
        var l = GetLayout();
        return new Rect(l.WorldMin.X, l.WorldMin.Y, l.WorldSize.X, l.WorldSize.Y);
    }

    /// <summary>Canvas units to pixels for this rectangle's canvas.</summary>
    public float ScaleFactor => GetLayout().ScaleFactor;

    /// <summary>Product of the local scales from the canvas down to this rectangle.</summary>
    public Vector2 LossyScale2D => GetLayout().Scale;

    public bool ContainsScreenPoint(Vector2 screenPoint) => GetScreenRect().Contains(screenPoint);

    /// <summary>A screen point (pixels, top left) in this rectangle's own units relative to its pivot, y up.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var l = GetLayout();
        var canvasPoint = new Vector2(screenPoint.X / l.ScaleFactor, (Screen.Height - screenPoint.Y) / l.ScaleFactor);
        var s = l.Scale;
        return new Vector2(
            s.X != 0 ? (canvasPoint.X - l.Origin.X) / s.X : 0f,
            s.Y != 0 ? (canvasPoint.Y - l.Origin.Y) / s.Y : 0f);
    }

    /// <summary>
    /// Moves under <paramref name="parent"/>. With <paramref name="keepScreenRect"/> the rectangle
    /// stays where it is on the screen (anchored position and size are recomputed for the new
    /// parent); otherwise its layout values stay and it moves with the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepScreenRect = true)
    {
        if (parent == Transform.Parent)
        {
            return;
        }

        var before = GetLayout();
        var worldMin = before.WorldMin;
        var worldSize = before.WorldSize;
        var worldScale = before.Scale;
        var sfBefore = before.ScaleFactor;

        Transform.SetParent(parent, worldPositionStays: false);
        Changed();
        if (!keepScreenRect)
        {
            return;
        }

        var p = ParentLayout();
        // Keep the pixel rectangle even across canvases of different scale.
        var k = p.ScaleFactor > 0 ? sfBefore / p.ScaleFactor : 1f;
        worldMin *= k;
        worldSize *= k;
        var ownScale = new Vector2(
            p.Scale.X != 0 ? worldScale.X * k / p.Scale.X : 1f,
            p.Scale.Y != 0 ? worldScale.Y * k / p.Scale.Y : 1f);
        Transform.LocalScale = new Vector3(ownScale.X, ownScale.Y, Transform.LocalScale.Z);

        var totalScale = p.Scale * ownScale;
        var size = new Vector2(
            totalScale.X != 0 ? worldSize.X / totalScale.X : 0f,
            totalScale.Y != 0 ? worldSize.Y / totalScale.Y : 0f);
        var worldPivot = worldMin + (worldSize * _pivot);
        var localPivot = new Vector2(
            p.Scale.X != 0 ? (worldPivot.X - p.Origin.X) / p.Scale.X : 0f,
            p.Scale.Y != 0 ? (worldPivot.Y - p.Origin.Y) / p.Scale.Y : 0f);
        var parentMin = p.LocalMin;
        _sizeDelta = size - (p.Size * (_anchorMax - _anchorMin));
        _anchoredPosition = localPivot - (parentMin + (p.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot)));
        Changed();
    }

    public void SetParent(RectTransform? parent, bool keepScreenRect = true) => SetParent(parent?.Transform, keepScreenRect);

    /// <summary>What can move rectangles in any subtree (a canvas, the screen, reparenting, a rectangle coming or going) invalidates every cached layout.</summary>
    internal static void Changed() => _stamp++;

    protected override void Awake() => Changed();

    protected override void OnEnable() => Changed();

    protected override void OnDestroy() => Changed();

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        Moved();
    }

    // A rectangle's own values place only it and what lies under it, so only their cached layouts
    // go (the transform's version reaches the children); an animated widget leaves the rest cached.
    private void Moved() => Transform.Touch();

    internal Layout GetLayout()
    {
        if (_cacheStamp == _stamp && _cacheVersion == Transform.Version && _cacheScreen == Screen.Version)
        {
            return _layout;
        }

        var canvas = GameObject.GetComponent<Canvas>();
        var scale2 = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        if (canvas is not null && canvas.IsRoot)
        {
            var size = canvas.CanvasSize;
            _layout = new Layout
            {
                Size = size,
                LocalMin = -_pivot * size,
                Origin = _pivot * size,
                Scale = Vector2.One,
                ScaleFactor = canvas.ScaleFactor,
            };
        }
        else
        {
            var p = ParentLayout();
            var size = (p.Size * (_anchorMax - _anchorMin)) + _sizeDelta;
            var localPos = p.LocalMin + (p.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot)) + _anchoredPosition;
            _layout = new Layout
            {
                Size = size,
                LocalMin = -_pivot * size,
                Origin = p.Origin + (p.Scale * localPos),
                Scale = p.Scale * scale2,
                ScaleFactor = p.ScaleFactor,
            };
        }

        _cacheStamp = _stamp;
        _cacheVersion = Transform.Version;
        _cacheScreen = Screen.Version;
        return _layout;
    }

    private Layout ParentLayout()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt is not null)
            {
                return rt.GetLayout();
            }
        }

        // Outside any canvas: the screen itself, one unit per pixel.
        var screen = new Vector2(Screen.Width, Screen.Height);
        return new Layout { Size = screen, LocalMin = Vector2.Zero, Origin = Vector2.Zero, Scale = Vector2.One, ScaleFactor = 1f };
    }

    /// <summary>Where a rectangle sits: size and minimum corner in its own units, its pivot's canvas position and scale.</summary>
    internal struct Layout
    {
        public Vector2 Size;
        public Vector2 LocalMin;
        public Vector2 Origin;
        public Vector2 Scale;
        public float ScaleFactor;

        public readonly Vector2 WorldMin
        {
            get
            {
                var a = Origin + (Scale * LocalMin);
                var b = Origin + (Scale * (LocalMin + Size));
                return Vector2.Min(a, b);
            }
        }

        public readonly Vector2 WorldSize => Vector2.Abs(Scale * Size);
    }
}
