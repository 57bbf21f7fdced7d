namespace Hookline.Engine;

public enum ScreenOrientation
{
    Landscape = 0,
    Portrait = 1,
}

/// <summary>How the window sits on the monitor.</summary>
public enum WindowMode
{
    Windowed = 0,

    /// <summary>The monitor switched to the chosen resolution, the game alone on it.</summary>
    FullScreen = 1,

    /// <summary>A window without decoration covering the monitor at its own resolution.</summary>
    Borderless = 2,
}

/// <summary>A size in pixels.</summary>
public readonly record struct Resolution(int Width, int Height)
{
    public override string ToString() => $"{Width} × {Height}";
}

/// <summary>
/// Size of the drawing surface in pixels and how the player wants the window (mode, size, vertical
/// sync, frame-rate cap). The game writes the wishes; the backend follows them and writes back the
/// size it got and the monitor's resolutions. Headless runs keep 1280×720.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Common sizes, for runs without a monitor to ask.</summary>
    public static readonly IReadOnlyList<Resolution> DefaultResolutions =
        [new(1920, 1080), new(1600, 900), new(1366, 768), new(1280, 720)];

    static Screen() => StaticState.Register(Reset);

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>The orientation the game is authored for: portrait swaps the window and the canvas reference.</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.Landscape;

    /// <summary>How the window sits on the monitor; the backend follows changes.</summary>
    public static WindowMode WindowMode { get; set; }

    /// <summary>Whether the window fills the monitor (full screen or borderless); switching it on picks borderless.</summary>
    public static bool FullScreen
    {
        get => WindowMode != WindowMode.Windowed;
        set => WindowMode = value ? (WindowMode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode) : WindowMode.Windowed;
    }

    /// <summary>The size the player chose: the window's in windowed mode, the monitor's in full screen; none keeps the window as it is.</summary>
    public static Resolution? ChosenResolution { get; set; }

    /// <summary>The monitor's resolutions, largest first (the backend fills it; headless a usual list).</summary>
    public static IReadOnlyList<Resolution> Resolutions { get; set; } = DefaultResolutions;

    /// <summary>The player's vertical sync: on or off whatever the game asks; none follows <see cref="Time.VSyncCount"/>.</summary>
    public static bool? VSync { get; set; }

    /// <summary>The player's frame-rate cap (0: none); the game's own target rate is held under it.</summary>
    public static int FrameRateCap { get; set; }

    /// <summary>The frame rate the backend aims at: the game's target, held under the player's cap (0: as fast as it goes).</summary>
    public static int EffectiveFrameRate
    {
        get
        {
            var target = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 0;
            if (FrameRateCap <= 0)
            {
                return target;
            }

            return target > 0 ? Math.Min(target, FrameRateCap) : FrameRateCap;
        }
    }

    /// <summary>Whether the backend swaps in step with the monitor.</summary>
    public static bool EffectiveVSync => VSync ?? Time.VSyncCount > 0;

    /// <summary>Bumped whenever the size changes, so cached layouts notice.</summary>
    public static int Version { get; private set; }

    public static event Action? Resized;

    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Version++;
        Resized?.Invoke();
    }

    private static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        Orientation = ScreenOrientation.Landscape;
        WindowMode = WindowMode.Windowed;
        ChosenResolution = null;
        Resolutions = DefaultResolutions;
        VSync = null;
        FrameRateCap = 0;
        Version++;
        Resized = null;
    }
}
