namespace Hookline.Packaging;

/// <summary>The systems a release is built for, and how each one's archive is laid out.</summary>
internal sealed record ReleaseTarget(string Rid, string System, string Arch, bool IsMac, bool IsWindows)
{
    public const string AppId = "io.hookline.Hookline";

    public static readonly ReleaseTarget[] All =
    [
        new("linux-x64", "Linux", "x86-64", IsMac: false, IsWindows: false),
        new("win-x64", "Windows", "x64", IsMac: false, IsWindows: true),
        new("osx-arm64", "macOS", "Apple silicon", IsMac: true, IsWindows: false),
        new("osx-x64", "macOS", "Intel", IsMac: true, IsWindows: false),
    ];

    public static ReleaseTarget Find(string rid) =>
        All.FirstOrDefault(t => t.Rid == rid)
        ?? throw new ArgumentException($"no release target '{rid}' (known: {string.Join(", ", All.Select(t => t.Rid))})");

    public bool IsLinux => !IsMac && !IsWindows;

    /// <summary>The archive's file name for <paramref name="version"/>.</summary>
    public string ArchiveName(string version) => $"Hookline-{version}-{Rid}" + (IsWindows ? ".zip" : ".tar.gz");

    /// <summary>The folder the archive unpacks to: the app bundle on macOS, a versioned folder elsewhere.</summary>
    public string TopFolder(string version) => IsMac ? "Hookline.app" : $"Hookline-{version}";

    /// <summary>Where the program's own files go inside <see cref="TopFolder"/>.</summary>
    public string ProgramFolder => IsMac ? Path.Combine("Contents", "MacOS") : string.Empty;

    /// <summary>The file the player starts, relative to <see cref="TopFolder"/>.</summary>
    public string Executable => Path.Combine(ProgramFolder, IsWindows ? "Hookline.exe" : "Hookline");
}
