using System.Globalization;
using System.Runtime.InteropServices;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// What a player does to the game's window, by X requests. Xvfb runs no window manager, so
/// minimising is done the way an iconifying manager does it (the window is unmapped, and loses the
/// focus with it) after asking for it the standard way, which a manager, where there is one, obeys.
/// </summary>
internal static class XWindow
{
    private const int ClientMessage = 33;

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
    public static void Close(string window)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "cannot open the X display");
        try
        {
            var protocols = XInternAtom(display, "WM_PROTOCOLS\0"u8.ToArray(), 0);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW\0"u8.ToArray(), 0);
            var id = nuint.Parse(window, CultureInfo.InvariantCulture);

            // XClientMessageEvent on 64-bit X: type, serial, send_event, display, window, message_type, format, data.
            var e = new byte[192];
            BitConverter.TryWriteBytes(e.AsSpan(0), ClientMessage);
            BitConverter.TryWriteBytes(e.AsSpan(16), 1);
            BitConverter.TryWriteBytes(e.AsSpan(24), (long)display);
            BitConverter.TryWriteBytes(e.AsSpan(32), (ulong)id);
            BitConverter.TryWriteBytes(e.AsSpan(40), (ulong)protocols);
            BitConverter.TryWriteBytes(e.AsSpan(48), 32);
            BitConverter.TryWriteBytes(e.AsSpan(56), (ulong)delete);
            Assert.NotEqual(0, XSendEvent(display, id, 0, IntPtr.Zero, e));
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(IntPtr display, byte[] name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, nuint window, int propagate, IntPtr eventMask, byte[] e);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
