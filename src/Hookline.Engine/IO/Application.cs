using System.Diagnostics;
using System.Reflection;

namespace Hookline.Engine;

/// <summary>Product facts, opening links and quitting.</summary>
public static class Application
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    static Application() => StaticState.Register(Reset);

    public static string ProductName { get; set; } = "Hookline";

    public static string Version { get; set; } = DefaultVersion();

    /// <summary>True in development runs (tests, --dev); debug-only lines appear only then.</summary>
    public static bool IsDevelopment { get; set; }

    /// <summary>True when the host runs without a window.</summary>
    public static bool IsHeadless { get; set; } = true;

    public static bool QuitRequested { get; private set; }

    private static bool _quitSoon;

    public static event Action? Quitting;

    /// <summary>Replaced by tests to see which links would open; the default starts the desktop opener.</summary>
    public static Action<Uri> UrlOpener { get; set; } = StartSystemOpener;

    /// <summary>
    /// Opens an http, https or mailto link in the system's handler. Anything else is refused with a
    /// warning; the link travels as one argument, never through a shell. Returns whether it went out.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
            || !AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            Log.Warning($"Refusing to open link '{url}': only http, https and mailto links are opened.");
            return false;
        }

        try
        {
            UrlOpener(uri);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"Could not open link {uri}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Asks for a quit from any thread (a signal handler, say); the main loop quits at the start of
    /// its next frame, so the quitting handlers run where the game's state lives.
    /// </summary>
    public static void QuitSoon() => Volatile.Write(ref _quitSoon, true);

    /// <summary>Called by the main loop at the start of a frame.</summary>
    internal static void QuitIfAsked()
    {
        if (Volatile.Read(ref _quitSoon))
        {
            Volatile.Write(ref _quitSoon, false);
            Quit();
        }
    }

    public static void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        Quitting?.Invoke();
    }

    private static void StartSystemOpener(Uri uri)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi);
    }

    /// <summary>The version an assembly was built as, without the source revision the build may append.</summary>
    public static string VersionOf(Assembly assembly)
    {
        var attr = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
        var plus = attr.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? attr[..plus] : attr;
    }

    private static string DefaultVersion() => VersionOf(Assembly.GetEntryAssembly() ?? typeof(Application).Assembly);

    private static void Reset()
    {
        ProductName = "Hookline";
        Version = DefaultVersion();
        IsDevelopment = false;
        IsHeadless = true;
        QuitRequested = false;
        _quitSoon = false;
        Quitting = null;
        UrlOpener = StartSystemOpener;
    }
}
