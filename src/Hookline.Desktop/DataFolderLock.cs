using System.Globalization;
using System.Text;
using Hookline.Engine;

namespace Hookline.Desktop;

/// <summary>
/// One game per data folder: an exclusive lock on a file in it, held for the life of the process.
/// Two games on one folder would overwrite each other's saves and mix their logs. The lock is the
/// kernel's (flock, through FileShare.None), so a game that was killed holds nothing any more; the
/// file itself stays, naming the last game that held it.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "hookline.lock";

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream)
    {
        _stream = stream;
    }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. False, with the sentence to show, when another
    /// game holds it; then nothing in the folder was changed. A folder where no lock can be made
    /// (missing, read-only) is not refused: the game runs as it would without one.
    /// </summary>
    public static bool TryTake(string folder, out DataFolderLock held, out string refusal)
    {
        refusal = string.Empty;
        held = new DataFolderLock(null);
        var path = Path.Combine(folder, FileName);
        if (!Directory.Exists(folder) || !RegularFiles.IsRegularOrMissing(path))
        {
            return true;
        }

        try
        {
            var stream = Open(path);
            held = new DataFolderLock(stream);
            if (stream.CanWrite)
            {
                var pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
                stream.SetLength(0);
                stream.Write(pid);
                stream.Flush();
            }

            return true;
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            refusal = $"Hookline is already running on the data folder {folder}{Holder(path)}. Close that game first, or start this one with another --data-dir.";
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Warning: the data folder {folder} cannot be locked ({ex.Message}); another game could use it at the same time.");
            return true;
        }
    }

    private static FileStream Open(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            // A read-only lock file still takes the lock.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    // What .NET reports when flock finds the file locked by another process: EWOULDBLOCK on Linux, a sharing violation elsewhere.
    private static bool IsHeldElsewhere(IOException ex) => ex.HResult is 11 or unchecked((int)0x80070020);

    private static string Holder(string path)
    {
        try
        {
            var text = RegularFiles.ReadAllText(path).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? $" (process {pid})" : string.Empty;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    public void Dispose() => _stream?.Dispose();
}
