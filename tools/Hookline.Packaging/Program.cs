/*
 * Runs one packaging step, chosen by the first argument, and turns its outcome into an exit code:
 * 0 for done, 1 for a failure reported on stderr, 2 for wrong usage. The package step parses its
 * options, has ReleaseLayout build the folder, ReleaseArchive pack it, and then measures the
 * finished archive. The sizes step reads archives that earlier package runs left in a folder, so
 * it comes last. The icons step depends on neither.
 */
using System.Globalization;

namespace Hookline.Packaging;

/// <summary>
/// The steps of ./publish.sh that are more than a dotnet command:
///   icons DIR                      the game's icon as PNG files, Hookline.ico and Hookline.icns
///   package --rid RID --published DIR --stage DIR --out DIR --version V --date YYYY-MM-DD
///                                  lays out one system's published game and packs its archive
///   sizes DIR                      the size table of the archives in DIR (also written to DIR/sizes.txt)
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        try
        {
            // A wrong argument count for icons or sizes falls through to Usage and returns 2,
            // while package with bad options throws from Options and returns 1.
            return args.FirstOrDefault() switch
            {
                "icons" when args.Length == 2 => Icons(args[1]),
                "package" => Package(Options(args.Skip(1).ToArray())),
                "sizes" when args.Length == 2 => Sizes(args[1]),
                _ => Usage(),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException or ArgumentException or FormatException)
        {
            Console.Error.WriteLine($"packaging: {ex.Message}");
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Hookline.Packaging icons DIR | package --rid RID --published DIR --stage DIR --out DIR --version V --date YYYY-MM-DD | sizes DIR");
        return 2;
    }

    private static int Icons(string folder)
    {
        var png = Path.Combine(folder, "png");
        Directory.CreateDirectory(png);
        foreach (var size in Hookline.Content.Art.GameIcon.Sizes)
        {
            File.WriteAllBytes(Path.Combine(png, $"hookline-{size}.png"), ReleaseLayout.Png(size));
        }

        // Both containers ask for their own sizes through ReleaseLayout.Png, which caches, so a
        // size already written above is not drawn again.
        File.WriteAllBytes(Path.Combine(folder, "Hookline.ico"), IconFiles.Ico(ReleaseLayout.Png));
        File.WriteAllBytes(Path.Combine(folder, "Hookline.icns"), IconFiles.Icns(ReleaseLayout.Png));
        return 0;
    }

    private static int Package(Dictionary<string, string> o)
    {
        var target = ReleaseTarget.Find(o["rid"]);
        var version = o["version"];
        // Only the exact form is accepted, whatever the machine's culture; anything else throws a
        // FormatException, which Main reports.
        var date = DateOnly.ParseExact(o["date"], "yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Lay returns the top folder, whose name becomes the first path segment of each archive
        // entry.
        var top = new ReleaseLayout(target, version, date).Lay(o["published"], o["stage"]);
        Directory.CreateDirectory(o["out"]);
        var archive = Path.Combine(o["out"], target.ArchiveName(version));
        ReleaseArchive.Pack(top, archive, date);
        var size = ReleaseArchive.Measure(archive);
        Console.WriteLine($"{target.Rid}: {size.Archive}, {Megabytes(size.Packed)} (unpacked {Megabytes(size.Unpacked)} in {size.Files} files)");
        return 0;
    }

    private static int Sizes(string folder)
    {
        var lines = new List<string> { "| build | archive | download | unpacked | files |", "|---|---|---:|---:|---:|" };
        foreach (var target in ReleaseTarget.All)
        {
            // The trailing dot ends the match at the full Rid. Names ending in .part are Pack's
            // temporary files, left when a run was cut short. If several versions match, the last
            // name in ordinal order is taken; a target without an archive gets no row.
            var archive = Directory.EnumerateFiles(folder, $"Hookline-*-{target.Rid}.*").Where(f => !f.EndsWith(".part", StringComparison.Ordinal)).Order(StringComparer.Ordinal).LastOrDefault();
            if (archive is null)
            {
                continue;
            }

            var s = ReleaseArchive.Measure(archive);
            lines.Add($"| {target.Rid} | {s.Archive} | {Megabytes(s.Packed)} | {Megabytes(s.Unpacked)} | {s.Files} |");
        }

        var table = string.Join('\n', lines) + "\n";
        File.WriteAllText(Path.Combine(folder, "sizes.txt"), table);
        Console.Write(table);
        return 0;
    }

    /// <summary>
    /// Divides by 1024 × 1024 and keeps one decimal with a point in any culture: 1572864 bytes give
    /// "1.5 MiB".
    /// </summary>
    internal static string Megabytes(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MiB";

    private static Dictionary<string, string> Options(string[] args)
    {
        var o = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                throw new ArgumentException($"expected --name value, found '{args[i]}'");
            }

            // The increment consumes the value, so "--rid win-x64" stores rid = win-x64 and the
            // loop moves on to the next name. A repeated option keeps its last value, and a name
            // that nobody reads is stored without complaint.
            o[args[i][2..]] = args[++i];
        }

        // Checked here so that Package can index the dictionary directly; a missing key there
        // would throw KeyNotFoundException, which Main does not catch.
        foreach (var needed in new[] { "rid", "published", "stage", "out", "version", "date" })
        {
            if (!o.ContainsKey(needed))
            {
                throw new ArgumentException($"package needs --{needed}");
            }
        }

        return o;
    }
}
