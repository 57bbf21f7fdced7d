using System.Globalization;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// What a player does to the game's window, by X requests. Xvfb runs no window manager, so
/// minimising is done the way an iconifying manager does it (the window is unmapped, and loses the
/// focus with it) after asking for it the standard way, which a manager, where there is one, obeys.
/// </summary>
internal static class XWindow
{
    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The game's window, once it is mapped.</summary>
    public static string Of(WindowRun run) =>
        WindowRun.XDoTool("search", "--sync", "--onlyvisible", "--pid", Num(run.ProcessId)).Split('\n')[0];

    public static void Resize(string window, int width, int height) =>
        WindowRun.XDoTool("windowsize", "--sync", window, Num(width), Num(height));

    public static void Minimise(string window)
    {
        WindowRun.XDoTool("windowminimize", window);
        WindowRun.XDoTool("windowunmap", "--sync", window);
    }

    public static void Restore(string window)
    {
        WindowRun.XDoTool("windowmap", "--sync", window);
        WindowRun.XDoTool("windowfocus", "--sync", window);
    }

    /// <summary>Resized, minimised for a moment and restored: one round of a restless player.</summary>
    public static void Shake(string window, int width, int height)
    {
        Resize(window, width, height);
        Thread.Sleep(150);
        Minimise(window);
        Thread.Sleep(250);
        Restore(window);
        Thread.Sleep(150);
    }

    /// <summary>Asks the window to close, as its close button does (WM_DELETE_WINDOW).</summary>
    public static void Close(string window) => WindowClose.Request(window);
}
