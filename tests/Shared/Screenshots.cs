namespace Hookline.Tests.Shared;

/// <summary>
/// Where the window tests keep their pictures: the README's screenshots in docs/screenshots/ of
/// the checkout, and, when HOOKLINE_KEEP_SCREENSHOTS names a folder, the pictures of the tests
/// that only check pixels (to look at after a run).
/// </summary>
public static class Screenshots
{
    public const string KeepVariable = "HOOKLINE_KEEP_SCREENSHOTS";

    /// <summary>docs/screenshots of the checkout; a folder under the temporary folder when the tests run from elsewhere.</summary>
    public static string DocsFolder() =>
        RepositoryFolder.Find() is { } root
            ? Path.Combine(root, "docs", "screenshots")
            : Path.Combine(Path.GetTempPath(), "hookline-screenshots");

    /// <summary>Copies <paramref name="shot"/> into docs/screenshots as <paramref name="name"/>; the path it was copied to.</summary>
    public static string Publish(string shot, string name) => CopyInto(DocsFolder(), shot, name);

    /// <summary>Copies <paramref name="shot"/> as <paramref name="name"/> into the folder HOOKLINE_KEEP_SCREENSHOTS names, if any.</summary>
    public static void Keep(string shot, string name)
    {
        if (Environment.GetEnvironmentVariable(KeepVariable) is { Length: > 0 } folder)
        {
            CopyInto(folder, shot, name);
        }
    }

    private static string CopyInto(string folder, string shot, string name)
    {
        var target = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(shot, target, overwrite: true);
        return target;
    }
}
