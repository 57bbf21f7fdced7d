using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Hookline.Engine;

/// <summary>
/// Reads of files in the data folder that refuse anything but a regular file. A FIFO, a device or
/// a socket put where a save or a cached creative belongs would otherwise block the game on its
/// open (a FIFO waits for a writer) or feed it without end (a link to /dev/zero).
/// </summary>
public static partial class RegularFiles
{
    private const int ORdOnly = 0;
    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const ushort TypeMask = 0xF000;
    private const ushort RegularType = 0x8000;

    /// <summary>Whether nothing is at <paramref name="path"/> or a regular file is (links followed); never opens it.</summary>
    public static bool IsRegularOrMissing(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return !Directory.Exists(path);
        }

        return TypeOf(path) is null or RegularType;
    }

    public static byte[] ReadAllBytes(string path)
    {
        using var stream = OpenRead(path);
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }

    public static string ReadAllText(string path)
    {
        using var stream = OpenRead(path);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Opens a file for reading without waiting on it, then refuses it unless the opened file is a
    /// regular one (checked on the open handle, so nothing can be swapped in between).
    /// </summary>
    /// <exception cref="IOException">Not a regular file, or it cannot be opened.</exception>
    public static FileStream OpenRead(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.OpenRead(path);
        }

        var fd = Open(path, ORdOnly | ONonBlock | OCloExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                2 => new FileNotFoundException($"Could not find file '{path}'.", path),
                13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                _ => new IOException($"{path} cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}"),
            };
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var type = TypeOf(fd);
            if (type != RegularType)
            {
                throw new IOException($"not a regular file but {Describe(type)}");
            }

            return new FileStream(handle, FileAccess.Read);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static string Describe(ushort? type) => type switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xC000 => "a socket",
        null => "of unknown kind",
        _ => "of another kind",
    };

    private static unsafe ushort? TypeOf(string path)
    {
        var buffer = stackalloc byte[256];
        return Statx(-100, path, 0, StatxType, buffer) == 0 ? (ushort)(*(ushort*)(buffer + 28) & TypeMask) : null;
    }

    private static unsafe ushort? TypeOf(int fd)
    {
        var buffer = stackalloc byte[256];
        return Statx(fd, string.Empty, AtEmptyPath, StatxType, buffer) == 0 ? (ushort)(*(ushort*)(buffer + 28) & TypeMask) : null;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    // struct statx is laid out the same on every Linux architecture; stx_mode is the u16 at byte 28.
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
