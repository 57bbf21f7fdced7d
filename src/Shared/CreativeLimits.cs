namespace Hookline.Shared;

/// <summary>
/// The largest creative files, one figure for both sides: the game downloads nothing larger, so
/// the project server takes no upload larger (compiled into both).
/// </summary>
internal static class CreativeLimits
{
    /// <summary>Largest icon or picture: a full-screen picture is a few megabytes at most.</summary>
    public const long MaxPictureBytes = 8L * 1024 * 1024;

    /// <summary>Largest video: a half-minute clip at a phone's bit rate fits well within it.</summary>
    public const long MaxVideoBytes = 32L * 1024 * 1024;
}
