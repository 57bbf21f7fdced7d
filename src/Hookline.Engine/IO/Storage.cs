using System.Text;

namespace Hookline.Engine;

/// <summary>The persistent data folder and whole-file reads and writes in it.</summary>
public static class Storage
{
    public const string DataDirVariable = "HOOKLINE_DATA_DIR";

    private static string? _override;
    private static string? _resolved;

    static Storage() => StaticState.Register(() =>
    {
        _resolved = null;
        BeforeReplace = null;
        WriteFilter = null;
    });

    /// <summary>Test seam: runs after the new bytes are on disk and before they replace the old file.</summary>
    internal static Action<string>? BeforeReplace { get; set; }

    /// <summary>Test seam: wraps the stream the new bytes are written to (a full disk fails part-way through it).</summary>
    internal static Func<Stream, Stream>? WriteFilter { get; set; }

    /// <summary>
    /// The folder for saves, caches, preferences and the log: the command line's --data-dir, else
    /// HOOKLINE_DATA_DIR, else the product's folder in the system's place for user data. Created on first use.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_resolved is null)
            {
                var dir = _override ?? Environment.GetEnvironmentVariable(DataDirVariable);
                if (string.IsNullOrWhiteSpace(dir))
                {
                    dir = Path.Combine(UserDataFolder(), Application.ProductName);
                }

                _resolved = Path.GetFullPath(dir);
                try
                {
                    Directory.CreateDirectory(_resolved);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"Error: cannot create the data folder {_resolved}: {ex.Message}");
                }
            }

            return _resolved;
        }
    }

    /// <summary>
    /// Where each system keeps a user's application data: %LOCALAPPDATA% on Windows,
    /// ~/Library/Application Support on macOS, the XDG data folder (~/.local/share) elsewhere.
    /// </summary>
    private static string UserDataFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support");
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return string.IsNullOrWhiteSpace(xdg) ? Path.Combine(home, ".local", "share") : xdg;
    }

    /// <summary>The folder given by <see cref="SetDataPath"/>; none while the default is used.</summary>
    public static string? DataPathOverride => _override;

    /// <summary>Points the data folder elsewhere (command line, tests); null returns to the default.</summary>
    public static void SetDataPath(string? dir)
    {
        _override = string.IsNullOrWhiteSpace(dir) ? null : dir;
        _resolved = null;
        Log.Flush();
    }

    /// <summary>
    /// Writes a whole file so that a crash or a full disk never leaves it half written: the text
    /// goes to a temporary file beside it, is flushed to disk, then replaces the old file.
    /// </summary>
    public static void WriteAllTextAtomic(string path, string text) =>
        WriteAllBytesAtomic(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes) => WriteAllBytesAtomic(path, bytes, null);

    /// <summary>
    /// As <see cref="WriteAllBytesAtomic(string, ReadOnlySpan{byte})"/>, with <paramref name="check"/>
    /// run on the complete temporary file before it replaces the old one: a check that throws
    /// leaves the old file as it was.
    /// </summary>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes, Action<string>? check)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}{TemporarySuffix}");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                if (WriteFilter is { } filter)
                {
                    using var filtered = filter(fs);
                    filtered.Write(bytes);
                    filtered.Flush();
                }
                else
                {
                    fs.Write(bytes);
                }

                fs.Flush(flushToDisk: true);
            }

            check?.Invoke(temp);
            BeforeReplace?.Invoke(path);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private const string TemporarySuffix = ".tmp";

    /// <summary>
    /// Removes the temporary files that <see cref="WriteAllBytesAtomic(string, ReadOnlySpan{byte})"/>
    /// left in <paramref name="folder"/> when its process died between writing and replacing (a kill,
    /// a power cut): only names of that exact form, whose process is no longer running. Returns how
    /// many were removed; a file that cannot be removed is left for the next start.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder)
    {
        string[] candidates;
        try
        {
            candidates = Directory.GetFiles(folder, ".*" + TemporarySuffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }

        var removed = 0;
        foreach (var file in candidates)
        {
            if (TemporaryOwner(Path.GetFileName(file)) is { } pid && pid != Environment.ProcessId && !IsRunning(pid) && TryDelete(file))
            {
                removed++;
            }
        }

        return removed;
    }

    /// <summary>The process id in a temporary's name ".NAME.PID.GUID.tmp"; none for any other name.</summary>
    internal static int? TemporaryOwner(string name)
    {
        if (!name.StartsWith('.') || !name.EndsWith(TemporarySuffix, StringComparison.Ordinal))
        {
            return null;
        }

        var parts = name[1..^TemporarySuffix.Length].Split('.');
        if (parts.Length < 3 || !Guid.TryParseExact(parts[^1], "N", out _)
            || parts[^2].Length is 0 or > 10 || parts[^2].AsSpan().ContainsAnyExceptInRange('0', '9')
            || !int.TryParse(parts[^2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)
            || string.Join('.', parts[..^2]).Length == 0)
        {
            return null;
        }

        return pid;
    }

    private static bool IsRunning(int pid)
    {
        if (OperatingSystem.IsLinux())
        {
            return Directory.Exists($"/proc/{pid}");
        }

        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    public static bool TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
