using System.Diagnostics;

namespace Hookline.Game.Tests.Faults;

/// <summary>
/// Makes a folder refuse new, renamed and deleted entries for as long as it is held. File modes
/// do not stop root (CI runs as root), so root gets the file system's immutable flag instead
/// (chattr +i), which stops root too; the lock is only handed out once a probe file cannot be
/// created.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class FolderLock : IDisposable
{
    private readonly string _folder;
    private readonly bool _immutable;
    private readonly UnixFileMode _mode;

    private FolderLock(string folder, bool immutable, UnixFileMode mode)
    {
        _folder = folder;
        _immutable = immutable;
        _mode = mode;
    }

    /// <summary>The lock, or null with the reason when this machine offers no way to lock a folder.</summary>
    public static FolderLock? TryLock(string folder, out string why)
    {
        var mode = File.GetUnixFileMode(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        if (!CanCreateIn(folder))
        {
            why = string.Empty;
            return new FolderLock(folder, false, mode);
        }

        File.SetUnixFileMode(folder, mode);
        var chattr = Run("chattr", "+i", folder);
        if (chattr.Length == 0 && !CanCreateIn(folder))
        {
            why = string.Empty;
            return new FolderLock(folder, true, mode);
        }

        if (chattr.Length == 0)
        {
            Run("chattr", "-i", folder);
        }

        why = $"neither the file mode nor the immutable flag (chattr: {(chattr.Length == 0 ? "no effect" : chattr)}) keeps a new file out of {folder}";
        return null;
    }

    public void Dispose()
    {
        if (_immutable)
        {
            Run("chattr", "-i", _folder);
        }
        else
        {
            File.SetUnixFileMode(_folder, _mode);
        }
    }

    private static bool CanCreateIn(string folder)
    {
        var probe = Path.Combine(folder, ".probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Runs a tool; empty when it succeeded, else what went wrong.</summary>
    private static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? string.Empty : $"exit {p.ExitCode}: {err.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return $"{tool} cannot be run: {ex.Message}";
        }
    }
}
