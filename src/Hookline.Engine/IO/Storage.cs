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
    /// HOOKLINE_DATA_DIR, else the product's XDG data folder. Created on first use.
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
                    var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                    if (string.IsNullOrWhiteSpace(xdg))
                    {
                        xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                    }

                    dir = Path.Combine(xdg, Application.ProductName);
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
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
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
