using System.Text;

namespace Hookline.Engine;

public enum LogLevel
{
    Message,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The application log: one line per entry to standard output and to "hookline.log" in the data
/// folder. Never throws. Tests read <see cref="Entries"/> (kept while <see cref="KeepEntries"/>).
/// </summary>
public static class Log
{
    public const string FileName = "hookline.log";

    /// <summary>The most entries kept in memory: a long session drops its oldest ones (the file keeps them all).</summary>
    public const int KeptLimit = 10_000;

    private static readonly Lock Gate = new();
    private static readonly List<LogEntry> Kept = [];
    private static StreamWriter? _file;
    private static string? _filePath;
    private static string? _failedPath;
    private static string? _failure;

    static Log() => StaticState.Register(Reset);

    /// <summary>Raised for every entry (on the thread that logged it).</summary>
    public static event Action<LogEntry>? Written;

    public static bool KeepEntries { get; set; } = true;

    public static bool WriteToConsole { get; set; } = true;

    public static bool WriteToFile { get; set; } = true;

    public static IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (Gate)
            {
                return [.. Kept];
            }
        }
    }

    public static void Message(string text) => Write(LogLevel.Message, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception ex, string where) =>
        Write(LogLevel.Error, $"Unhandled {ex.GetType().Name} in {where}: {ex.Message}\n{ex.StackTrace}");

    public static bool Contains(string fragment, LogLevel? level = null)
    {
        lock (Gate)
        {
            foreach (var e in Kept)
            {
                if ((level is null || e.Level == level) && e.Text.Contains(fragment, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    public static int Count(string fragment, LogLevel? level = null)
    {
        var n = 0;
        lock (Gate)
        {
            foreach (var e in Kept)
            {
                if ((level is null || e.Level == level) && e.Text.Contains(fragment, StringComparison.Ordinal))
                {
                    n++;
                }
            }
        }

        return n;
    }

    public static void ClearEntries()
    {
        lock (Gate)
        {
            Kept.Clear();
        }
    }

    /// <summary>
    /// A line for the log file alone: what a quiet console leaves out but an operator reading the
    /// player's log needs (why a server refused, why a download failed). It is not kept in memory
    /// and raises no <see cref="Written"/>.
    /// </summary>
    public static void FileOnly(string text)
    {
        if (!WriteToFile)
        {
            return;
        }

        try
        {
            lock (Gate)
            {
                AppendToFile(text ?? string.Empty, quiet: true);
            }
        }
        catch (Exception)
        {
            // The log must never take the game down with it.
        }
    }

    public static void Write(LogLevel level, string text)
    {
        text ??= string.Empty;
        var entry = new LogEntry(level, text);
        try
        {
            lock (Gate)
            {
                if (KeepEntries)
                {
                    if (Kept.Count >= KeptLimit)
                    {
                        // Dropped in slices, so a full list does not shift on every line.
                        Kept.RemoveRange(0, KeptLimit / 10);
                    }

                    Kept.Add(entry);
                }

                var line = level switch
                {
                    LogLevel.Warning => "Warning: " + text,
                    LogLevel.Error => "Error: " + text,
                    _ => text,
                };
                if (WriteToConsole)
                {
                    (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
                }

                if (WriteToFile)
                {
                    AppendToFile(line, quiet: false);
                }
            }

            Written?.Invoke(entry);
        }
        catch (Exception)
        {
            // The log must never take the game down with it.
        }
    }

    /// <summary>
    /// A log file that cannot be written (a read-only or missing data folder, a full disk) is
    /// reported once on the console and left alone; the entry still reaches the console and the
    /// listeners. A file-only line (<paramref name="quiet"/>) leaves that report to the next line
    /// the console shows.
    /// </summary>
    private static void AppendToFile(string line, bool quiet)
    {
        var path = Path.Combine(Storage.PersistentDataPath, FileName);
        if (path == _failedPath)
        {
            if (!quiet && _failure is { } why)
            {
                _failure = null;
                ReportUnwritable(path, why);
            }

            return;
        }

        try
        {
            if (_file is null || _filePath != path)
            {
                _file?.Dispose();
                _file = null;
                Directory.CreateDirectory(Storage.PersistentDataPath);
                if (!RegularFiles.IsRegularOrMissing(path))
                {
                    // Opening a FIFO to write waits for a reader: the game would hang on its first line.
                    throw new IOException("it is not a regular file");
                }

                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
                _filePath = path;
            }

            _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _failedPath = path;
            try
            {
                _file?.Dispose();
            }
            catch (IOException)
            {
                // The disk that refused the line may refuse the flush too.
            }

            _file = null;
            _filePath = null;
            _failure = quiet ? ex.Message : null;
            if (!quiet)
            {
                ReportUnwritable(path, ex.Message);
            }
        }
    }

    private static void ReportUnwritable(string path, string why) =>
        Console.Error.WriteLine($"Warning: the log file {path} cannot be written ({why}); logging to the console only.");

    /// <summary>Closes the log file (it reopens on the next line).</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            try
            {
                _file?.Dispose();
            }
            catch (IOException)
            {
                // A full disk may refuse the last buffered bytes; the log must not throw.
            }

            _file = null;
            _filePath = null;
            _failedPath = null;
            _failure = null;
        }
    }

    private static void Reset()
    {
        Flush();
        lock (Gate)
        {
            Kept.Clear();
        }

        Written = null;
        KeepEntries = true;
    }
}
