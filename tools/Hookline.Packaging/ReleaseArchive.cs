/*
 * Writes a folder tree into a compressed archive and reads such archives back to total their
 * contents. Pack lists and sorts the tree once, then hands the same entry list to WriteZip or
 * WriteTarGz, chosen by the archive's extension. Measure chooses its reader by the same extension
 * test, so the name given to Pack decides both. File modes are reduced to two, Runnable and Plain,
 * according to the owner's execute bit.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Hookline.Packaging;

/// <summary>
/// Packs a laid-out release folder: .tar.gz for Linux and macOS (keeps the executable bits),
/// .zip for Windows. Entries are sorted, owned by nobody in particular and dated the release's
/// day, so the same build packs to the same bytes.
/// </summary>
internal static class ReleaseArchive
{
    private const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Runnable = Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>Packs <paramref name="top"/> (named as itself inside the archive) into <paramref name="archive"/>.</summary>
    public static void Pack(string top, string archive, DateOnly date)
    {
        // Midnight at offset zero, so the packing machine's time zone does not shift the stamp.
        var stamp = new DateTimeOffset(date.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        // Names are taken relative to the parent, so stage/Hookline-1.2/README.txt becomes
        // Hookline-1.2/README.txt. This needs top without a trailing separator, as Lay returns it;
        // with one, the parent would be top itself.
        var root = Path.GetDirectoryName(Path.GetFullPath(top))!;
        // The file system lists entries in no fixed order, so the ordinal sort is what makes the
        // order repeatable. It also puts a folder before its contents, as the folder's name is a
        // prefix of theirs.
        var entries = Directory.EnumerateFileSystemEntries(top, "*", SearchOption.AllDirectories)
            .Prepend(top)
            .Select(p => (Path: p, Name: Path.GetRelativePath(root, p).Replace('\\', '/'), IsDir: Directory.Exists(p)))
            .OrderBy(e => e.Name, StringComparer.Ordinal)
            .ToList();

        // Written beside the target and renamed only when complete, so a failure midway leaves no
        // partial file under the final name. The stream must be closed before the move, hence the
        // using block.
        var temporary = archive + ".part";
        using (var output = File.Create(temporary))
        {
            if (archive.EndsWith(".zip", StringComparison.Ordinal))
            {
                WriteZip(output, entries, stamp);
            }
            else
            {
                WriteTarGz(output, entries, stamp);
            }
        }

        File.Move(temporary, archive, overwrite: true);
    }

    private static void WriteTarGz(Stream output, List<(string Path, string Name, bool IsDir)> entries, DateTimeOffset stamp)
    {
        // Disposal runs in reverse: the tar writer adds its end marker first, then the gzip stream
        // flushes its tail.
        using var gz = new GZipStream(output, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gz, TarEntryFormat.Pax, leaveOpen: false);
        foreach (var (path, name, isDir) in entries)
        {
            var entry = new PaxTarEntry(isDir ? TarEntryType.Directory : TarEntryType.RegularFile, isDir ? name + "/" : name)
            {
                Mode = isDir || IsRunnable(path) ? Runnable : Plain,
                ModificationTime = stamp,
                Uid = 0,
                Gid = 0,
            };
            if (isDir)
            {
                tar.WriteEntry(entry);
                continue;
            }

            using var data = File.OpenRead(path);
            // The writer reads the stream during WriteEntry, so the file has to stay open until
            // that call returns.
            entry.DataStream = data;
            tar.WriteEntry(entry);
        }
    }

    private static void WriteZip(Stream output, List<(string Path, string Name, bool IsDir)> entries, DateTimeOffset stamp)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create);
        foreach (var (path, name, isDir) in entries)
        {
            // The trailing slash is what marks a folder in a zip; Measure relies on it to leave
            // folders out of the count.
            var entry = zip.CreateEntry(isDir ? name + "/" : name, isDir ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize);
            entry.LastWriteTime = stamp;
            // The upper 16 bits hold the Unix mode with its file type, 0x4000 for a folder and
            // 0x8000 for a regular file. A runnable file has 0x8000 | 0x1ED (octal 755), stored as
            // 0x81ED0000.
            entry.ExternalAttributes = (int)((isDir || IsRunnable(path) ? Runnable : Plain) | (isDir ? (UnixFileMode)0x4000 : (UnixFileMode)0x8000)) << 16;
            if (!isDir)
            {
                using var data = File.OpenRead(path);
                using var into = entry.Open();
                data.CopyTo(into);
            }
        }
    }

    /// <summary>
    /// The system test comes first because Unix modes cannot be read on Windows; packing there
    /// marks each file Plain.
    /// </summary>
    private static bool IsRunnable(string path) =>
        !OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0;

    /// <summary>One line of the size table: the archive's bytes and what it unpacks to.</summary>
    public sealed record Size(string Archive, long Packed, long Unpacked, int Files);

    /// <summary>Reads an archive this class wrote and adds up what it holds.</summary>
    public static Size Measure(string archive)
    {
        // Sums uncompressed lengths of files only, so folders add neither bytes nor to the count.
        long unpacked = 0;
        var files = 0;
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
            {
                unpacked += e.Length;
                files++;
            }
        }
        else
        {
            using var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            // A tar has no index, so the whole stream is decompressed to visit its entries.
            while (tar.GetNextEntry() is { } e)
            {
                if (e.EntryType == TarEntryType.RegularFile)
                {
                    unpacked += e.Length;
                    files++;
                }
            }
        }

        return new Size(Path.GetFileName(archive), new FileInfo(archive).Length, unpacked, files);
    }
}
