/*
 * Tests the laying out and packing of a release on the small folder FakeBuild writes. Lay builds
 * that folder under _root and runs ReleaseLayout over it; the tests then inspect the laid folder,
 * or pack it with ReleaseArchive and list the archive through ReadEntries. The version 2.3.4 and
 * Day are fixed inputs, so expected names and dates can be written out. xUnit makes a new instance
 * for each test case, so each has its own _root, which Dispose deletes.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Xml.Linq;
using Hookline.Packaging;

namespace Hookline.Desktop.Tests.Release;

/// <summary>How each system's archive is laid out and packed, from a stand-in for the published game.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReleaseLayoutTests : IDisposable
{
    private static readonly DateOnly Day = new(2026, 3, 14);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "hookline-layout-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Theory]
    [InlineData("linux-x64", "Hookline-2.3.4", "Hookline")]
    [InlineData("win-x64", "Hookline-2.3.4", "Hookline.exe")]
    [InlineData("osx-arm64", "Hookline.app", "Contents/MacOS/Hookline")]
    [InlineData("osx-x64", "Hookline.app", "Contents/MacOS/Hookline")]
    public void Each_system_gets_its_program_content_and_library_without_the_servers_own_executable(string rid, string top, string program)
    {
        var laid = Lay(rid);

        Assert.Equal(top, Path.GetFileName(laid));
        Assert.True(File.Exists(Path.Combine(laid, program)), $"{program} is missing");
        // On macOS this is Contents/MacOS, where the content folder is expected beside the program
        // just as on the other systems.
        var programFolder = Path.GetDirectoryName(Path.Combine(laid, program))!;
        Assert.True(File.Exists(Path.Combine(programFolder, "Resources", "Hookline", "record.json")));
        // The pattern covers raylib.dll, libraylib.so and libraylib.dylib, so one assertion fits
        // each system.
        Assert.Single(Directory.GetFiles(programFolder, "*raylib*"));
        // FakeBuild also writes the server's deps.json and runtimeconfig.json with this prefix, so
        // those must be gone as well as the executable.
        Assert.Empty(Directory.GetFiles(programFolder, "Hookline.ProjectServer*"));
    }

    [Fact]
    public void The_linux_folder_carries_its_menu_entry_icons_metainfo_and_installer()
    {
        var laid = Lay("linux-x64");

        var desktop = File.ReadAllLines(Path.Combine(laid, "share", "applications", "io.hookline.Hookline.desktop"));
        Assert.Equal("[Desktop Entry]", desktop[0]);
        Assert.Contains("Icon=io.hookline.Hookline", desktop);
        Assert.Contains("Exec=Hookline", desktop);
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            // An icon theme looks pictures up by folder, so the PNG's real size has to match the
            // size in its path.
            var png = File.ReadAllBytes(Path.Combine(laid, "share", "icons", "hicolor", $"{size}x{size}", "apps", "io.hookline.Hookline.png"));
            var picture = Hookline.Engine.Texture2D.DecodePixels(png);
            Assert.Equal((size, size), (picture.Width, picture.Height));
        }

        var meta = XDocument.Load(Path.Combine(laid, "share", "metainfo", "io.hookline.Hookline.metainfo.xml"));
        var release = Assert.Single(meta.Descendants("release"));
        Assert.Equal(("2.3.4", "2026-03-14"), ((string?)release.Attribute("version"), (string?)release.Attribute("date")));
        Assert.Equal("io.hookline.Hookline.desktop", (string?)meta.Descendants("launchable").Single());
        Assert.True((File.GetUnixFileMode(Path.Combine(laid, "install.sh")) & UnixFileMode.UserExecute) != 0);
        Assert.Contains("2.3.4", File.ReadAllText(Path.Combine(laid, "README.txt")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("osx-arm64", 15, 0, "15.0")]
    [InlineData("osx-x64", 11, 0, "12.0")]
    public void The_mac_bundle_names_its_program_icon_version_and_the_oldest_macos_its_libraries_load_on(string rid, int major, int minor, string expected)
    {
        // FakeBuild gives the program a minimum of 12.0. With a library at 15.0 the bundle must
        // claim 15.0; with one at 11.0 the claim stays at 12.0.
        var laid = Lay(rid, new Version(major, minor));

        var plist = XDocument.Load(Path.Combine(laid, "Contents", "Info.plist"));
        var keys = plist.Root!.Element("dict")!.Elements().ToList();
        // Takes the element after the key. For a missing key FindIndex gives -1, so the first
        // element's text is returned and the comparison fails.
        string Value(string key) => (string)keys[keys.FindIndex(e => e.Name == "key" && e.Value == key) + 1];
        Assert.Equal("Hookline", Value("CFBundleExecutable"));
        Assert.Equal("Hookline", Value("CFBundleIconFile"));
        Assert.Equal("io.hookline.Hookline", Value("CFBundleIdentifier"));
        Assert.Equal("2.3.4", Value("CFBundleShortVersionString"));
        Assert.Equal(expected, Value("LSMinimumSystemVersion"));
        Assert.Equal("APPL????", File.ReadAllText(Path.Combine(laid, "Contents", "PkgInfo")));
        Assert.True(File.Exists(Path.Combine(laid, "Contents", "Resources", "Hookline.icns")));
        Assert.Contains($"macOS {expected} or later", File.ReadAllText(Path.Combine(laid, "Contents", "Resources", "README.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_universal_binary_is_refused_rather_than_read_as_one_cpu()
    {
        var path = Path.Combine(_root, "fat");
        // Lay is not called in this test, so nothing has created _root yet.
        Directory.CreateDirectory(_root);
        // The universal-binary magic number and a count of two architectures, both big-endian,
        // then 32 zero bytes.
        File.WriteAllBytes(path, [0xCA, 0xFE, 0xBA, 0xBE, 0, 0, 0, 2, .. new byte[32]]);

        Assert.Throws<InvalidDataException>(() => MachO.Read(path));
    }

    [Theory]
    [InlineData("linux-x64", "Hookline-2.3.4/Hookline", "Hookline-2.3.4/install.sh")]
    [InlineData("osx-arm64", "Hookline.app/Contents/MacOS/Hookline", null)]
    [InlineData("win-x64", null, null)]
    public void The_archive_keeps_the_executable_bits_and_dates_every_entry_the_release_day(string rid, string? executable, string? installer)
    {
        var laid = Lay(rid);
        var target = ReleaseTarget.Find(rid);
        var archive = Path.Combine(_root, target.ArchiveName("2.3.4"));

        ReleaseArchive.Pack(laid, archive, Day);

        var entries = ReadEntries(archive);
        // A Dictionary with no removals enumerates in the order of adding, so this compares the
        // archive's own entry order with ordinal order.
        Assert.Equal(entries.Keys.Order(StringComparer.Ordinal), entries.Keys);
        // DateTime equality ignores Kind, so midnight on Day matches both the UTC time from a tar
        // and the clock time from a zip.
        Assert.All(entries.Values, e => Assert.Equal(Day.ToDateTime(TimeOnly.MinValue), e.Modified));
        // Folder entries end in a slash and are left out, since the execute bit on a folder means
        // that it can be entered.
        var runnable = entries.Where(e => (e.Value.Mode & UnixFileMode.UserExecute) != 0 && !e.Key.EndsWith('/')).Select(e => e.Key).ToHashSet();
        // OfType drops nulls, so the win-x64 row, which names no program, passes through without a
        // check here.
        foreach (var program in new[] { executable, installer }.OfType<string>())
        {
            Assert.Contains(program, runnable);
        }

        // Guards against a packer that marks everything executable, which would pass the loop
        // above.
        Assert.DoesNotContain(entries.Keys, k => k.EndsWith("record.json", StringComparison.Ordinal) && runnable.Contains(k));
        var size = ReleaseArchive.Measure(archive);
        // Measure is checked against two independent counts: the archive's non-folder entries, and
        // the byte total of the files in the laid folder.
        Assert.Equal(entries.Count(e => !e.Key.EndsWith('/')), size.Files);
        Assert.Equal(Directory.GetFiles(laid, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length), size.Unpacked);
    }

    [Fact]
    public void Packing_the_same_folder_twice_gives_the_same_bytes()
    {
        var laid = Lay("linux-x64");
        var first = Path.Combine(_root, "a.tar.gz");
        var second = Path.Combine(_root, "b.tar.gz");

        ReleaseArchive.Pack(laid, first, Day);
        // The second archive has another name and is written later, so equal bytes show that
        // neither the file name nor the time of packing gets in.
        ReleaseArchive.Pack(laid, second, Day);

        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
    }

    /// <summary>
    /// Publishes and stages under separate folders in _root, so the layout's output does not mix
    /// with its input. libraryNeeds makes a difference for macOS rids alone; null leaves the
    /// library at 12.0.
    /// </summary>
    private string Lay(string rid, Version? libraryNeeds = null)
    {
        var published = FakeBuild.Published(_root, rid, libraryNeeds);
        return new ReleaseLayout(ReleaseTarget.Find(rid), "2.3.4", Day).Lay(published, Path.Combine(_root, "stage-" + rid));
    }

    /// <summary>
    /// Maps entry names to mode and time, in stored order. Add throws on a repeated name, so an
    /// entry packed twice fails the test.
    /// </summary>
    private static Dictionary<string, (UnixFileMode Mode, DateTime Modified)> ReadEntries(string archive)
    {
        var entries = new Dictionary<string, (UnixFileMode, DateTime)>(StringComparer.Ordinal);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries)
            {
                // The Unix mode sits in the upper 16 bits, and 0x1FF keeps its nine permission
                // bits: 0x81ED becomes 0x1ED, octal 755. The zip timestamp has no zone, so the
                // clock time is taken as it stands.
                entries.Add(e.FullName, ((UnixFileMode)((e.ExternalAttributes >> 16) & 0x1FF), e.LastWriteTime.DateTime));
            }
        }
        else
        {
            using var tar = new TarReader(new GZipStream(File.OpenRead(archive), CompressionMode.Decompress));
            while (tar.GetNextEntry() is { } e)
            {
                // Reading the time as UTC keeps the machine's time zone from moving midnight off
                // Day.
                entries.Add(e.Name, (e.Mode, e.ModificationTime.UtcDateTime));
            }
        }

        return entries;
    }
}
