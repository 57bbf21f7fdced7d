using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>How a share sheet ended.</summary>
public enum ShareResult
{
    Done,
    Cancelled,
    Failed,
}

/// <summary>
/// The desktop's clipboard: the system clipboard through wl-copy (Wayland) or xclip (X11) when
/// one of them is installed, otherwise a clipboard kept inside the game.
/// </summary>
public static class Clipboard
{
    static Clipboard() => StaticState.Register(() =>
    {
        Text = null;
        UseSystemClipboard = null;
    });

    /// <summary>The last text copied, also when it went to the system clipboard.</summary>
    public static string? Text { get; private set; }

    /// <summary>Forces (true) or forbids (false) the system clipboard; none decides by the session (never in headless runs).</summary>
    public static bool? UseSystemClipboard { get; set; }

    /// <summary>The program and arguments that copy standard input to the system clipboard, or none.</summary>
    public static (string Program, string[] Args)? SystemCopier()
    {
        if (!(UseSystemClipboard ?? !Application.IsHeadless))
        {
            return null;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && DesktopPrograms.Locate("wl-copy") is { } wl)
        {
            return (wl, []);
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && DesktopPrograms.Locate("xclip") is { } xclip)
        {
            return (xclip, ["-selection", "clipboard"]);
        }

        return null;
    }

    /// <summary>
    /// Copies <paramref name="text"/>; <paramref name="done"/> learns on the main thread where it
    /// went (true: the system clipboard, false: only the game's memory) or the error.
    /// </summary>
    public static void Copy(string text, Action<bool, string?> done)
    {
        Text = text;
        if (SystemCopier() is not { } copier)
        {
            NativeKitModule.Post(() => done(false, null));
            return;
        }

        DesktopPrograms.RunAsync(copier.Program, copier.Args, text, error => done(error is null, error));
    }
}

/// <summary>The share sheet: on the desktop it copies the text and link to the clipboard and says so.</summary>
public static class NativeShare
{
    /// <summary>
    /// Shares <paramref name="text"/> and <paramref name="link"/>. <paramref name="completed"/> runs
    /// later on the main thread: done when the text reached a clipboard, failed when the system
    /// clipboard refused it.
    /// </summary>
    public static void ShareTextWithLink(string text, string? link, Action<ShareResult>? completed)
    {
        var payload = string.IsNullOrWhiteSpace(link) ? text : text + "\n" + link;
        Clipboard.Copy(payload, (system, error) =>
        {
            ShareResult result;
            if (error is not null)
            {
                Log.Warning($"Share: could not copy to the clipboard: {error}");
                NativeToasts.Show("Could not copy the link to the clipboard.");
                result = ShareResult.Failed;
            }
            else if (system)
            {
                NativeToasts.Show("Link copied to the clipboard.");
                result = ShareResult.Done;
            }
            else
            {
                Log.Message("Share: no clipboard program (wl-copy, xclip) available; the text is kept in the game's clipboard only.");
                NativeToasts.Show("No clipboard program found: the link is kept inside the game.");
                result = ShareResult.Done;
            }

            completed?.Invoke(result);
        });
    }
}
