using System.Numerics;

namespace Hookline.Engine.UI;

/// <summary>
/// Root of a screen-space UI tree. Its rectangle is the whole window measured in reference units:
/// the reference resolution (1920×1080 landscape, 1080×1920 portrait unless set) is scaled to the
/// window, blending between matching its width and its height.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> Registry = [];
    private static long _order;

    private Vector2? _referenceResolution;
    private float _match = 0.5f;
    private int _sortingOrder;

    static Canvas() => StaticState.Register(() =>
    {
        Registry.Clear();
        _uiScale = 1f;
    });

    public static readonly Vector2 LandscapeReference = new(1920f, 1080f);
    public static readonly Vector2 PortraitReference = new(1080f, 1920f);

    /// <summary>Canvases that draw, in drawing order (sorting order, then age).</summary>
    public static IReadOnlyList<Canvas> Active => Registry;

    /// <summary>The player's UI scale (1 = as authored), for canvases that follow it.</summary>
    public static float UIScale
    {
        get => _uiScale;
        set
        {
            var scale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : 1f;
            if (scale == _uiScale)
            {
                return;
            }

            _uiScale = scale;
            RectTransform.Changed();
        }
    }

    private static float _uiScale = 1f;

    /// <summary>Whether <see cref="UIScale"/> sizes this canvas (the HUD and popups; screens that fill the window keep their layout).</summary>
    public bool FollowsUIScale
    {
        get => _followsUIScale;
        set
        {
            _followsUIScale = value;
            RectTransform.Changed();
        }
    }

    private bool _followsUIScale;

    /// <summary>
    /// Whether the keyboard and the pad may move through this canvas's widgets while no screen or
    /// dialog covers the game (a phone held up in the game view); other canvases take part only
    /// above such a cover.
    /// </summary>
    public bool NavigationLayer { get; set; }

    /// <summary>
    /// The smallest size, in reference units, this canvas's layout fits in: a larger UI scale is
    /// held back so the canvas never gets smaller than this (none: no limit).
    /// </summary>
    public Vector2 MinimumSize { get; set; }

    /// <summary>The authored resolution; by default the one of the screen's orientation.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution ?? (Screen.Orientation == ScreenOrientation.Portrait ? PortraitReference : LandscapeReference);
        set
        {
            _referenceResolution = Vector2.Max(value, Vector2.One);
            RectTransform.Changed();
        }
    }

    /// <summary>0 scales by width, 1 by height, between blends (logarithmically).</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set
        {
            _match = Math.Clamp(value, 0f, 1f);
            RectTransform.Changed();
        }
    }

    /// <summary>Higher draws later, on top, and gets the pointer first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            Sort();
        }
    }

    internal long Age { get; private set; }

    /// <summary>Whether no canvas sits above this one; nested canvases are laid out by their parent.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Pixels per reference unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var fitted = ScaleFactorWithoutUIScale();
            return _followsUIScale ? fitted * EffectiveUIScale(fitted) : fitted;
        }
    }

    /// <summary>The UI scale this canvas uses: the player's, held to what keeps it at least <see cref="MinimumSize"/>.</summary>
    public float EffectiveUIScale() => _followsUIScale ? EffectiveUIScale(ScaleFactorWithoutUIScale()) : 1f;

    private float ScaleFactorWithoutUIScale() => FittedScale(ReferenceResolution, _match);

    private float EffectiveUIScale(float fitted) => HeldToFit(_uiScale, fitted, MinimumSize);

    /// <summary>
    /// <paramref name="wanted"/> as a canvas scaled by <paramref name="fitted"/> pixels a unit can
    /// take it: a larger scale only as far as the canvas stays at least <paramref name="minimum"/> units.
    /// </summary>
    public static float HeldToFit(float wanted, float fitted, Vector2 minimum)
    {
        if (wanted <= 1f || minimum.X <= 0f || minimum.Y <= 0f)
        {
            return wanted;
        }

        var room = MathF.Min(Screen.Width / fitted / minimum.X, Screen.Height / fitted / minimum.Y);
        return MathF.Min(wanted, MathF.Max(1f, room));
    }

    /// <summary>Pixels per unit for <paramref name="reference"/> and <paramref name="match"/> in the window as it is, before any UI scale.</summary>
    public static float FittedScale(Vector2 reference, float match)
    {
        var logW = MathF.Log2(Screen.Width / reference.X);
        var logH = MathF.Log2(Screen.Height / reference.Y);
        return MathF.Pow(2f, MathUtil.Lerp(logW, logH, Math.Clamp(match, 0f, 1f)));
    }

    /// <summary>The window's size in reference units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var sf = ScaleFactor;
            return new Vector2(Screen.Width / sf, Screen.Height / sf);
        }
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected override void Awake()
    {
        Age = ++_order;
        if (GetComponent<RectTransform>() is null)
        {
            GameObject.AddComponent<RectTransform>();
        }
    }

    protected override void OnEnable()
    {
        if (!Registry.Contains(this))
        {
            Registry.Add(this);
            Sort();
        }

        RectTransform.Changed();
        EventSystem.Ensure();
    }

    protected override void OnDisable()
    {
        Registry.Remove(this);
        RectTransform.Changed();
    }

    private static void Sort() => Registry.Sort(static (a, b) =>
    {
        var c = a._sortingOrder.CompareTo(b._sortingOrder);
        return c != 0 ? c : a.Age.CompareTo(b.Age);
    });
}
