namespace Hookline.Engine;

public enum ScreenOrientation
{
    Landscape = 0,
    Portrait = 1,
}

/// <summary>Size of the drawing surface in pixels; the backend writes it, headless runs keep 1280×720.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    static Screen() => StaticState.Register(Reset);

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>The orientation the game is authored for: portrait swaps the window and the canvas reference.</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.Landscape;

    /// <summary>Whether the window fills the monitor; the backend follows changes.</summary>
    public static bool FullScreen { get; set; }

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
        FullScreen = false;
        Version++;
        Resized = null;
    }
}
