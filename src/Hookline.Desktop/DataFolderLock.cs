using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Hookline.Engine;

namespace Hookline.Desktop;

/// <summary>
/// One game per data folder: an exclusive lock on a file in it, held for the life of the process.
/// Two games on one folder would overwrite each other's saves and mix their logs. The lock is the
/// kernel's (flock), so a game that was killed holds nothing any more; the file itself stays,
/// naming the last game that held it.
/// </summary>
internal sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "hookline.lock";

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int WouldBlock = 11;

    private FileStream? _stream;

    private DataFolderLock(FileStream? stream)
    {
        _stream = stream;
    }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. False, with the sentence to show, when another
    /// game holds it; then nothing in the folder was changed. A folder where no lock can be made
    /// (missing, read-only, a link or something other than a file in the lock's place) is not
    /// refused: the game runs as it would without one, and says so.
    /// </summary>
    public static bool TryTake(string folder, out DataFolderLock held, out string refusal)
    {
        refusal = string.Empty;
        held = new DataFolderLock(null);
        var path = Path.Combine(folder, FileName);
        if (!Directory.Exists(folder))
        {
            return true;
        }

        FileStream stream;
        try
        {
            // Never through a link: a link planted here would have the process id written over whatever it names.
            stream = RegularFiles.OpenOrCreateNoFollow(path);
        }
        catch (IOException ex) when (ex.HResult == unchecked((int)0x80070020))
        {
            // Where the open itself takes the lock (a sharing violation on Windows).
            refusal = AlreadyRunning(folder, path);
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Unlocked(folder, $"{FileName} is {Reason(ex)}");
            return true;
        }

        if (!TryLock(stream, out var errno))
        {
            stream.Dispose();
            if (errno == WouldBlock)
            {
                refusal = AlreadyRunning(folder, path);
                return false;
            }

            Unlocked(folder, Marshal.GetPInvokeErrorMessage(errno));
            return true;
        }

        held = new DataFolderLock(stream);
        if (stream.CanWrite)
        {
            try
            {
                // Unbuffered: what cannot be written fails here, never later at exit.
                stream.SetLength(0);
                stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            }
            catch (IOException ex)
            {
                Console.Error.WriteLine($"Warning: the data folder {folder} is locked, but this game's process id could not be written to {FileName} ({ex.Message}); a second game is still refused, without naming this one.");
            }
        }

        return true;
    }

    private static string AlreadyRunning(string folder, string path) =>
        $"Hookline is already running on the data folder {folder}{Holder(path)}. Close that game first, or start this one with another --data-dir.";

    private static void Unlocked(string folder, string why) =>
        Console.Error.WriteLine($"Warning: the data folder {folder} cannot be locked ({why}); another game could use it at the same time.");

    private static string Reason(Exception ex) => ex is UnauthorizedAccessException ? "not readable by this user" : ex.Message;

    private static bool TryLock(FileStream stream, out int errno)
    {
        errno = 0;
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (Flock(stream.SafeFileHandle.DangerousGetHandle().ToInt32(), LockExclusive | LockNonBlocking) == 0)
        {
            return true;
        }

        errno = Marshal.GetLastPInvokeError();
        return false;
    }

    private static string Holder(string path)
    {
        try
        {
            var text = RegularFiles.ReadAllText(path, 64).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? $" (process {pid})" : string.Empty;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    /// <summary>Lets the lock go; at exit, on a full or failing disk too, this never throws.</summary>
    public void Dispose()
    {
        var stream = _stream;
        _stream = null;
        try
        {
            stream?.Dispose();
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"Warning: the lock of the data folder could not be closed cleanly ({ex.Message}).");
        }
    }

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
