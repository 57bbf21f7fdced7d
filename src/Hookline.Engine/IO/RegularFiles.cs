using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Hookline.Engine;

/// <summary>
/// Reads of files in the data folder that refuse anything but a regular file. A FIFO, a device or
/// a socket put where a save or a cached creative belongs would otherwise block the game on its
/// open (a FIFO waits for a writer) or feed it without end (a link to /dev/zero). A file written
/// in place (the folder's lock) is opened without following a link, so a link planted there
/// never makes the game overwrite what it points to.
/// </summary>
public static partial class RegularFiles
{
    private const int ORdOnly = 0;
    private const int ORdWr = 2;
    private const int OCreat = 0x40;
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
    /// As <see cref="ReadAllText(string)"/>, for a file that is never larger than
    /// <paramref name="maxBytes"/>: a larger one is refused after reading at most one byte past
    /// the limit, so a huge file costs neither the memory nor the time of reading it.
    /// </summary>
    /// <exception cref="IOException">The file holds more than <paramref name="maxBytes"/> bytes, or cannot be read.</exception>
    public static string ReadAllText(string path, int maxBytes)
    {
        using var stream = OpenRead(path);
        var announced = stream.CanSeek ? stream.Length : 0;
        if (announced > maxBytes)
        {
            throw TooLarge(announced, maxBytes, exact: true);
        }

        // Counted again as the bytes come: the file may have grown since its size was asked.
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(announced + 1, 4096))];
        var length = 0;
        int read;
        while ((read = stream.Read(buffer, length, buffer.Length - length)) > 0)
        {
            length += read;
            if (length > maxBytes)
            {
                throw TooLarge(length, maxBytes, exact: false);
            }

            if (length == buffer.Length)
            {
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
        }

        using var reader = new StreamReader(new MemoryStream(buffer, 0, length), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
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

        var fd = Open(path, ORdOnly | ONonBlock | OCloExec, 0);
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
            // A kind that cannot be told (no statx in this kernel or C library) is let through: the
            // open did not wait, and a FIFO read without a writer ends at once, empty.
            var type = TypeOf(fd);
            if (type is not null and not RegularType)
            {
                throw new IOException($"not a regular file but {Describe(type.Value)}");
            }

            return new FileStream(handle, FileAccess.Read);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens a file for reading and writing, creating it (mode 0644) when nothing is there, without
    /// following a symbolic link at its last step and without waiting on it. A link, a folder or
    /// anything but a regular file is refused, so what a link points to is never written; a file
    /// this process may only read is opened for reading. Writes are unbuffered: closing the stream
    /// writes nothing, so it cannot fail on a full disk.
    /// </summary>
    /// <exception cref="IOException">A link, not a regular file, or it cannot be opened.</exception>
    public static FileStream OpenOrCreateNoFollow(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the open takes the lock itself, as a sharing violation for every other opener.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }

        var flags = ONonBlock | OCloExec | NoFollow;
        var access = FileAccess.ReadWrite;
        var fd = Open(path, flags | ORdWr | OCreat, 0x1A4);
        var errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        if (fd < 0 && errno is 13 or 30)
        {
            // Read-only (the file's mode or the file system): what is there is still used as it is.
            fd = Open(path, flags | ORdOnly, 0);
            errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
            access = FileAccess.Read;
        }

        if (fd < 0)
        {
            throw errno switch
            {
                13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                21 => new IOException("not a regular file but a folder"),
                40 => new IOException("a symbolic link, which is not followed"),
                _ => new IOException($"{path} cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}"),
            };
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var type = TypeOf(fd);
            if (type is not null and not RegularType)
            {
                throw new IOException($"not a regular file but {Describe(type.Value)}");
            }

            return new FileStream(handle, access, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // O_NOFOLLOW is one of the few open flags whose value differs between Linux architectures.
    private static int NoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;

    private static IOException TooLarge(long size, int limit, bool exact) =>
        new(exact
            ? string.Create(CultureInfo.InvariantCulture, $"it is {size} bytes long, more than the limit of {limit} bytes")
            : string.Create(CultureInfo.InvariantCulture, $"it grew to more than the limit of {limit} bytes while it was read"));

    private static string Describe(ushort type) => type switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "of another kind",
    };

    private static ushort? TypeOf(string path) => TypeOf(-100, path, 0);

    private static ushort? TypeOf(int fd) => TypeOf(fd, string.Empty, AtEmptyPath);

    private static unsafe ushort? TypeOf(int dirfd, string path, int flags)
    {
        var buffer = stackalloc byte[256];
        try
        {
            return Statx(dirfd, path, flags, StatxType, buffer) == 0 ? (ushort)(*(ushort*)(buffer + 28) & TypeMask) : null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags, int mode);

    // struct statx is laid out the same on every Linux architecture; stx_mode is the u16 at byte 28.
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
