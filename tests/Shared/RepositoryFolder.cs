namespace Hookline.Tests.Shared;

/// <summary>The checkout the tests were built from, for tests that read its sources or write beside them.</summary>
public static class RepositoryFolder
{
    /// <summary>The folder holding Hookline.sln above the test's binaries; null when run from elsewhere.</summary>
    public static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Hookline.sln")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
