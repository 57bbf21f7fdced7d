namespace Hookline.ProjectServer;

/// <summary>
/// Maps creative links ("2001/icon.png") to files inside the creatives folder. Anything that is not
/// a plain relative path of plain names is refused, so no request can read outside that folder.
/// </summary>
internal sealed class CreativeFiles
{
    private const int MaxSegments = 4;
    private const int MaxNameLength = 128;

    private readonly string _root;

    public CreativeFiles(string creativesDirectory)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(creativesDirectory));
    }

    /// <summary>
    /// A plain file or folder name: letters, digits, '-', '_' and '.', not starting with '.', so
    /// no "..", no hidden files, no separators, no drive letters and no encoded characters.
    /// </summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || name[0] == '.')
        {
            return false;
        }

        foreach (var c in name)
        {
            var plain = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_' or '.';
            if (!plain)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The full path of an existing creative for a link, or null when the link is refused or the file is missing.</summary>
    public string? Resolve(string? link)
    {
        if (string.IsNullOrEmpty(link))
        {
            return null;
        }

        var segments = WithoutRevision(link.Split('/'));
        if (segments.Length > MaxSegments || !segments.All(IsSafeFileName))
        {
            return null;
        }

        var current = _root;
        for (var i = 0; i < segments.Length; i++)
        {
            current = Path.Combine(current, segments[i]);
            var last = i == segments.Length - 1;
            FileSystemInfo info = last ? new FileInfo(current) : new DirectoryInfo(current);
            // A link inside the folder could still point anywhere on the machine.
            if (!info.Exists || info.LinkTarget is not null)
            {
                return null;
            }
        }

        var full = Path.GetFullPath(current);
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Whether the creative <paramref name="fileName"/> of project <paramref name="projectId"/> is on disk.</summary>
    public bool Exists(int projectId, string fileName) =>
        Resolve(LinkOf(projectId, fileName)) is not null;

    public static string LinkOf(int projectId, string fileName) =>
        projectId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + fileName;

    /// <summary>
    /// The link games get for a creative: a replaced file carries its revision ("2001/~2/icon.png"),
    /// so a cache keyed by link holds it apart from the file it replaced. No file or folder name
    /// can start with '~', so the revision never hides a real one.
    /// </summary>
    public static string LinkOf(int projectId, CreativeEntry creative) =>
        creative.Revision > 0
            ? LinkOf(projectId, RevisionMark + creative.Revision.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + creative.File)
            : LinkOf(projectId, creative.File);

    private const char RevisionMark = '~';

    // Any revision serves the file as it is now: a game holding an older link gets the newer file.
    private static string[] WithoutRevision(string[] segments) =>
        segments.Length >= 3 && segments[1].Length is > 1 and <= 10 && segments[1][0] == RevisionMark
            && segments[1].AsSpan(1).ContainsAnyExceptInRange('0', '9') is false
            ? [segments[0], .. segments[2..]]
            : segments;
}
