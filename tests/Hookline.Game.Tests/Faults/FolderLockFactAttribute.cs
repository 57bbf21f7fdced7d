namespace Hookline.Game.Tests.Faults;

/// <summary>
/// A fact that locks a folder against writes (<see cref="FolderLock"/>): skipped, saying why, on a
/// machine where neither the folder's mode nor the immutable flag keeps a new file out.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FolderLockFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Unavailable = new(Probe);

    public FolderLockFactAttribute() => Skip = Unavailable.Value;

    /// <summary>Locks and frees a scratch folder once; the reason it could not be locked, or null.</summary>
    private static string? Probe()
    {
        var folder = Path.Combine(Path.GetTempPath(), "hookline-lock-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var locked = FolderLock.TryLock(folder, out var why);
            return locked is null ? global::Hookline.Tests.Shared.SkipReason.Missing("no folder can be locked against writes here: " + why) : null;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
