/*
 * Builds the list of sizes in stages: Read queries the platform, drops the small modes, falls back
 * on a fixed table when none are left, then adds the monitor's own size and sorts. FromRandR and
 * FromWindows do the asking through native calls and return raw sizes, possibly repeated, or an
 * empty list when the system gives no answer. Nothing is cached, so each call to Read asks again.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Hookline.Engine;

namespace Hookline.Desktop.Window;

/// <summary>
/// The resolutions the monitor offers, largest first: asked of the X server (RandR) on Linux and of
/// the display driver on Windows; elsewhere, or when the question fails, the usual sizes that fit
/// the monitor. The monitor's own size is always among them.
/// </summary>
internal static partial class MonitorModes
{
    private static readonly Resolution[] Usual =
    [
        new(3840, 2160), new(2560, 1440), new(2560, 1080), new(1920, 1200), new(1920, 1080), new(1680, 1050),
        new(1600, 900), new(1440, 900), new(1366, 768), new(1280, 800), new(1280, 720), new(1024, 768),
    ];

    public static IReadOnlyList<Resolution> Read(Resolution monitor)
    {
        IEnumerable<Resolution> modes = [];
        try
        {
            // XOpenDisplay(null) takes the server's name from DISPLAY, so without it there is
            // nothing to ask and the native libraries are not loaded.
            if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                modes = FromRandR();
            }
            else if (OperatingSystem.IsWindows())
            {
                modes = FromWindows();
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // The failed call never reached its assignment, so modes is still empty and the table
            // below takes over.
            Log.Message($"The monitor's resolutions could not be asked ({ex.Message}); offering the usual sizes that fit it.");
        }

        var list = modes.Where(m => m.Width >= 640 && m.Height >= 480).ToList();
        if (list.Count == 0)
        {
            // A 1366x768 monitor gets 1366x768, 1280x720 and 1024x768; 1280x800 is narrow enough
            // but too tall.
            list.AddRange(Usual.Where(u => u.Width <= monitor.Width && u.Height <= monitor.Height));
        }

        // A monitor of unknown size (zero) is left out. A known one is added after the 640x480
        // filter, so it stays even when smaller.
        if (monitor.Width > 0 && monitor.Height > 0)
        {
            list.Add(monitor);
        }

        // Windows reports a size once per refresh rate and colour depth; Distinct folds those
        // together. The area is computed as long so a huge size cannot overflow, and equal areas
        // put the wider one first.
        return list.Distinct().OrderByDescending(r => (long)r.Width * r.Height).ThenByDescending(r => r.Width).ToList();
    }

    private static List<Resolution> FromRandR()
    {
        var found = new List<Resolution>();
        var display = XOpenDisplay(null);
        if (display == 0)
        {
            return found;
        }

        try
        {
            var sizes = XRRSizes(display, XDefaultScreen(display), out var count);
            for (var i = 0; i < count && sizes != 0; i++)
            {
                // XRRScreenSize: width, height, mwidth, mheight (four ints).
                var w = Marshal.ReadInt32(sizes, i * 16);
                var h = Marshal.ReadInt32(sizes, (i * 16) + 4);
                found.Add(new Resolution(w, h));
            }
        }
        finally
        {
            // The sizes array belongs to the display connection, so it is read out completely
            // before the connection closes.
            _ = XCloseDisplay(display);
        }

        return found;
    }

    private static List<Resolution> FromWindows()
    {
        // DEVMODEW: 220 bytes; dmSize at 68, dmPelsWidth at 172, dmPelsHeight at 176.
        const int size = 220;
        var found = new List<Resolution>();
        var mode = new byte[size];
        // The driver reads dmSize to learn which layout it is filling, so it is set before the
        // first call.
        BinaryPrimitives.WriteUInt16LittleEndian(mode.AsSpan(68), size);
        // The call returns false past the last mode; 512 bounds the loop regardless. The buffer is
        // reused, so each size is copied out before the next call.
        for (var i = 0; i < 512 && EnumDisplaySettingsW(null, i, mode); i++)
        {
            found.Add(new Resolution(BinaryPrimitives.ReadInt32LittleEndian(mode.AsSpan(172)), BinaryPrimitives.ReadInt32LittleEndian(mode.AsSpan(176))));
        }

        return found;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libXrandr.so.2")]
    private static partial nint XRRSizes(nint display, int screen, out int count);

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool EnumDisplaySettingsW(string? device, int index, [In, Out] byte[] mode);
}
