/*
 * Sends one X client message straight through libX11, over a display connection opened and closed
 * within the call. Request returns once the message is sent and does not wait for the window to
 * go, so the caller has to watch for the exit itself.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// Asks a window to close the way a window manager's close button does (a WM_DELETE_WINDOW
/// message), which xdotool of this vintage cannot send: its windowclose destroys the window outright.
/// </summary>
internal static partial class WindowClose
{
    private const int ClientMessage = 33;

    public static void Request(string windowId)
    {
        // Takes a decimal id only; a 0x prefix makes the parse throw.
        var window = (nuint)ulong.Parse(windowId, CultureInfo.InvariantCulture);
        // A null name makes Xlib use the DISPLAY variable.
        var display = XOpenDisplay(null);
        if (display == 0)
        {
            throw new InvalidOperationException("cannot open the X display");
        }

        try
        {
            var ev = new ClientMessageEvent
            {
                Type = ClientMessage,
                Window = window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", 0),
                Format = 32,
                Data0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW", 0),
            };
            // With an empty event mask the X server delivers the event to the client that created
            // the window, here the game. A zero result means it was not sent.
            if (XSendEvent(display, window, 0, 0, ref ev) == 0)
            {
                throw new InvalidOperationException("the close request could not be sent");
            }

            // Xlib buffers requests; this pushes the message out.
            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>XClientMessageEvent inside the 192-byte XEvent union (64-bit layout).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)]
        public int Type;

        /// <summary>
        /// Type, serial, send flag and display pointer come first, each taking 8 bytes with
        /// padding: 4 × 8 = 32.
        /// </summary>
        [FieldOffset(32)]
        public nuint Window;

        [FieldOffset(40)]
        public nuint MessageType;

        [FieldOffset(48)]
        public int Format;

        /// <summary>
        /// The data holds longs, so it starts at 56, after the 4 bytes of Format and 4 of padding.
        /// </summary>
        [FieldOffset(56)]
        public nint Data0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    /// <summary>
    /// Zero for onlyIfExists creates a missing atom.
    /// </summary>
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint eventMask, ref ClientMessageEvent ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
