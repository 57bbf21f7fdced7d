using System.Globalization;
using Hookline.Content.Art;

namespace Hookline.Packaging;

/// <summary>
/// Turns one system's published game into the folder its archive holds: the program with its
/// content and native libraries, the icon, and what that system's desktop expects beside it
/// (a menu entry, icon theme and AppStream file on Linux, an app bundle on macOS).
/// </summary>
internal sealed class ReleaseLayout(ReleaseTarget target, string version, DateOnly date)
{
    /// <summary>The oldest macOS a bundle claims, whatever its libraries say (.NET's own floor).</summary>
    public static readonly Version MacOsFloor = new(12, 0);

    /// <summary>Files of the project server's own executable, which the game does not start (it hosts the server in-process).</summary>
    private static readonly string[] LeftOut =
    [
        "Hookline.ProjectServer", "Hookline.ProjectServer.exe", "Hookline.ProjectServer.deps.json", "Hookline.ProjectServer.runtimeconfig.json",
    ];

    /// <summary>Drawn once a process: every layout shows the same picture.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte[]> Pngs = new();

    /// <summary>
    /// Resolved from the tool's own binaries, so the working directory does not matter.
    /// </summary>
    public static string TemplateFolder => Path.Combine(AppContext.BaseDirectory, "Templates");

    /// <summary>Lays out <paramref name="published"/> under <paramref name="stage"/>; returns the top folder.</summary>
    public string Lay(string published, string stage)
    {
        // Tested before anything is deleted, so a wrong published path leaves an earlier layout
        // untouched.
        if (!File.Exists(Path.Combine(published, target.IsWindows ? "Hookline.exe" : "Hookline")))
        {
            throw new InvalidOperationException($"{published} holds no published game for {target.Rid}");
        }

        var top = Path.Combine(stage, target.TopFolder(version));
        // CopyTree does not overwrite and would throw on existing files; files left from an
        // earlier build would also end up in the archive.
        if (Directory.Exists(top))
        {
            Directory.Delete(top, recursive: true);
        }

        // ProgramFolder is empty except on macOS, so elsewhere program is top itself; on macOS it
        // is Hookline.app/Contents/MacOS under the stage.
        var program = Path.Combine(top, target.ProgramFolder);
        CopyTree(published, program);
        foreach (var name in LeftOut)
        {
            // Deleting a file that does not exist does nothing, so one list serves systems with
            // and without the .exe suffix.
            File.Delete(Path.Combine(program, name));
        }

        // Must follow the copy and the deletions: the macOS step reads the binaries that remain
        // and changes the mode of the copied program.
        if (target.IsMac)
        {
            LayMacBundle(top, program);
        }
        else if (target.IsLinux)
        {
            LayLinuxDesktop(top);
        }

        // The macOS readme is written by LayMacBundle inside the bundle's Resources, so that
        // nothing but Contents sits at the top.
        if (!target.IsMac)
        {
            WriteText(Path.Combine(top, "README.txt"), Fill(Template(target.IsWindows ? "README-windows.txt" : "README-linux.txt")), target.IsWindows);
        }

        return top;
    }

    /// <summary>The icon at <paramref name="size"/> pixels, as PNG.</summary>
    public static byte[] Png(int size) => Pngs.GetOrAdd(size, s => PngFile.Encode(GameIcon.Rgba(s), s, s));

    private void LayLinuxDesktop(string top)
    {
        var share = Path.Combine(top, "share");
        WriteText(Path.Combine(share, "applications", ReleaseTarget.AppId + ".desktop"), Template(ReleaseTarget.AppId + ".desktop"));
        WriteText(Path.Combine(share, "metainfo", ReleaseTarget.AppId + ".metainfo.xml"), Fill(Template(ReleaseTarget.AppId + ".metainfo.xml")));
        // Each size gets its own theme folder, so 256 pixels would go to
        // share/icons/hicolor/256x256/apps; larger sizes than 512 are skipped.
        foreach (var size in GameIcon.Sizes.Where(s => s <= 512))
        {
            var folder = Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, ReleaseTarget.AppId + ".png"), Png(size));
        }

        var install = Path.Combine(top, "install.sh");
        File.Copy(Path.Combine(TemplateFolder, "install.sh"), install);
        // Sets the execute bits whatever mode the template file had, so the archive stores the
        // script as runnable.
        MakeExecutable(install);
    }

    private void LayMacBundle(string top, string program)
    {
        var contents = Path.Combine(top, "Contents");
        var resources = Path.Combine(contents, "Resources");
        Directory.CreateDirectory(resources);
        File.WriteAllBytes(Path.Combine(resources, "Hookline.icns"), IconFiles.Icns(Png));
        // Starts at the floor and is raised by the most demanding binary: with one library built
        // for 13.3 the bundle claims "13.3", and with none above the floor "12.0".
        var minimum = MachO.MinimumMacOs(program, MacOsFloor);
        var macOs = minimum.ToString(2);
        // Fill knows only the version and date, so the macOS mark is replaced here, after the
        // scan. The readme below takes the same value, which keeps the two in agreement.
        WriteText(Path.Combine(contents, "Info.plist"), Fill(Template("Info.plist")).Replace("@MINIMUM_MACOS@", macOs, StringComparison.Ordinal));
        WriteText(Path.Combine(contents, "PkgInfo"), "APPL????");
        var readme = Fill(Template("README-macos.txt"))
            .Replace("@MINIMUM_MACOS@", macOs, StringComparison.Ordinal)
            .Replace("@ARCH@", target.Arch, StringComparison.Ordinal);
        WriteText(Path.Combine(resources, "README.txt"), readme);
        MakeExecutable(Path.Combine(program, "Hookline"));
    }

    /// <summary>
    /// Replaces exact marks only; a mark it does not know stays in the text as it is.
    /// </summary>
    private string Fill(string text) => text
        .Replace("@VERSION@", version, StringComparison.Ordinal)
        .Replace("@DATE@", date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private static string Template(string name) => File.ReadAllText(Path.Combine(TemplateFolder, name));

    private static void WriteText(string path, string text, bool windowsLines = false)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Normalises each line ending to CRLF when asked, whichever style the template was saved
        // with; otherwise the text is written as it stands.
        File.WriteAllText(path, windowsLines ? text.ReplaceLineEndings("\r\n") : text);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Folders are created first so that each file has somewhere to land; this also keeps empty
        // folders.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, copy);
            if (!OperatingSystem.IsWindows())
            {
                // ReleaseArchive decides from the copy's execute bit whether an entry is runnable,
                // so the published mode must survive the copy.
                File.SetUnixFileMode(copy, File.GetUnixFileMode(file));
            }
        }
    }

    private static void MakeExecutable(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            // Adds to the present mode rather than replacing it: 644 becomes 755.
            File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        }
    }
}
