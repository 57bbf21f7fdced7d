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

        var segments = link.Split('/');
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
}
