using System.Text.RegularExpressions;
using Hookline.Tests.Shared;

namespace Hookline.Engine.Tests.Conventions;

/// <summary>
/// Every file and folder the written rules name in `backticks` is there, so a map that sends a
/// reader to a moved or deleted file fails here rather than misleads. A path may be written from the
/// repository (`tests/...`, `src/...`), from an assembly (`Game/Jobs/Job.cs` is
/// src/Hookline.Game/Jobs/Job.cs), or as a bare file name that some source file has.
/// </summary>
public sealed partial class DocumentedPathTests
{
    public static TheoryData<string> Documents => new(["docs/architecture.md", "docs/names.md", "CONTRIBUTING.md"]);

    private static readonly string[] Roots = ["src", "tools", "tests", "bench"];

    private static readonly string[] Assemblies = ["Engine", "Game", "Content", "Desktop"];

    [Theory]
    [MemberData(nameof(Documents))]
    public void Every_path_the_document_names_exists(string document)
    {
        var root = RepositoryFolder.Find();
        Assert.True(root is not null, "the sources are not beside the test binaries (no Hookline.sln above them)");
        var text = File.ReadAllLines(Path.Combine(root!, document));
        var files = Roots.Where(r => Directory.Exists(Path.Combine(root!, r)))
            .SelectMany(r => Directory.EnumerateFiles(Path.Combine(root!, r), "*", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(root!, f).Replace('\\', '/'))
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal))
            .ToList();

        var missing = new List<string>();
        for (var n = 0; n < text.Length; n++)
        {
            foreach (Match m in Ticked().Matches(text[n]))
            {
                var path = m.Groups[1].Value;
                if (LooksLikeAPath(path) && !Exists(root!, files, path))
                {
                    missing.Add($"{document}:{n + 1}: `{path}`");
                }
            }
        }

        Assert.True(missing.Count == 0, "Paths the document names that are not there (mend the path, or the text):\n" + string.Join('\n', missing));
    }

    [Theory]
    [InlineData("Game/Jobs/Job.cs", true)]
    [InlineData("src/Hookline.Content/Resources/Hookline/Jobs/", true)]
    [InlineData("Town/Traffic/", true)]
    [InlineData("TallowAds.Kinds.cs", true)]
    [InlineData("Game/Jobs/NoSuchFile.cs", false)]
    [InlineData("Content/NoSuchFolder/", false)]
    public void A_path_is_found_from_the_repository_an_assembly_or_by_its_file_name(string path, bool found)
    {
        var root = RepositoryFolder.Find()!;
        var files = Directory.EnumerateFiles(Path.Combine(root, "src"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).ToList();

        Assert.True(LooksLikeAPath(path));
        Assert.Equal(found, Exists(root, files, path));
    }

    [Theory]
    [InlineData("--data-dir DIR")]
    [InlineData("TallowInteractive/Brixel/BRXSettings")]
    [InlineData("/brx/fetchproject.php")]
    [InlineData("Content/*Scene.cs")]
    [InlineData("SavedGame.json")]
    [InlineData(".Bodies.cs")]
    public void Names_that_are_not_repository_paths_are_not_checked(string text)
    {
        Assert.False(LooksLikeAPath(text));
    }

    /// <summary>
    /// A file with a source, project or document extension, or a folder ending in '/', written without
    /// spaces or wildcards; a bare JSON name is a file the game writes or reads at run time, not a source.
    /// </summary>
    private static bool LooksLikeAPath(string text) =>
        !text.Contains(' ', StringComparison.Ordinal) && !text.Contains('*', StringComparison.Ordinal) && !text.StartsWith('/') && !text.StartsWith('.')
        && !text.StartsWith("TallowInteractive/", StringComparison.Ordinal) && !text.StartsWith("Hookline/", StringComparison.Ordinal)
        && ((FileName().IsMatch(text) && (text.Contains('/', StringComparison.Ordinal) || !text.EndsWith(".json", StringComparison.Ordinal)))
            || (text.EndsWith('/') && text.Length > 1 && char.IsUpper(text[0])) || Roots.Any(r => text.StartsWith(r + "/", StringComparison.Ordinal)));

    private static bool Exists(string root, List<string> files, string path)
    {
        var trimmed = path.TrimEnd('/');
        var candidates = new List<string> { trimmed };
        candidates.AddRange(Assemblies.Where(a => trimmed.StartsWith(a + "/", StringComparison.Ordinal)).Select(a => $"src/Hookline.{a}/{trimmed[(a.Length + 1)..]}"));
        if (candidates.Exists(c => File.Exists(Path.Combine(root, c)) || Directory.Exists(Path.Combine(root, c))))
        {
            return true;
        }

        // A bare name or a folder inside an assembly: some file of the sources ends with it.
        return path.EndsWith('/')
            ? files.Exists(f => f.Contains("/" + path, StringComparison.Ordinal))
            : files.Exists(f => f == trimmed || f.EndsWith("/" + trimmed, StringComparison.Ordinal));
    }

    [GeneratedRegex(@"`([^`\s]+)`")]
    private static partial Regex Ticked();

    [GeneratedRegex(@"^[\w./-]+\.(cs|csproj|props|targets|json|md|sh|txt|sln)$")]
    private static partial Regex FileName();
}
