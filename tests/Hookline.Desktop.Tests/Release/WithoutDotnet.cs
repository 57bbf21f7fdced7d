using Hookline.Desktop.Tests.Window;

namespace Hookline.Desktop.Tests.Release;

/// <summary>
/// Starts a program as on a player's machine that never had .NET: in a mount namespace of its
/// own, an empty folder is mounted over every .NET install this machine has, and the DOTNET_
/// variables are left out. The wrapper checks that no dotnet runs any more before it starts the
/// program, under the same process id (so the window is still found by it).
/// </summary>
internal static class WithoutDotnet
{
    /// <summary>The exit code of the wrapper when a .NET install was still reachable.</summary>
    public const int StillReachable = 97;

    private const string Script = """
        set -eu
        old_ifs=$IFS
        IFS=:
        for d in $HOOKLINE_HIDE; do
          mount -t tmpfs -o size=1m,mode=755 no-dotnet "$d"
        done
        IFS=$old_ifs
        unset HOOKLINE_HIDE
        if command -v dotnet >/dev/null 2>&1 && dotnet --list-runtimes >/dev/null 2>&1; then
          echo "a .NET install is still reachable: $(command -v dotnet)" >&2
          exit 97
        fi
        exec "$0" "$@"
        """;

    /// <summary>The .NET installs to hide: the usual places and wherever this test's own dotnet lives.</summary>
    public static IReadOnlyList<string> Installs()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var places = new List<string> { "/usr/share/dotnet", "/usr/lib/dotnet", "/usr/local/share/dotnet", "/opt/dotnet", Path.Combine(home, ".dotnet") };
        foreach (var host in new[] { Environment.GetEnvironmentVariable("DOTNET_HOST_PATH"), Environment.ProcessPath })
        {
            if (host is not null && Path.GetFileNameWithoutExtension(host) == "dotnet" && File.Exists(host))
            {
                var real = new FileInfo(host).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? host;
                places.Add(Path.GetDirectoryName(real)!);
            }
        }

        if (Environment.GetEnvironmentVariable("DOTNET_ROOT") is { Length: > 0 } root)
        {
            places.Add(root);
        }

        return places.Where(Directory.Exists).Select(Path.GetFullPath).Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>A launcher that starts <paramref name="program"/> with .NET hidden.</summary>
    public static GameLauncher Launcher(string program)
    {
        var args = new List<string> { "--mount", "--propagation", "private" };
        if (!Environment.IsPrivilegedProcess)
        {
            // Without root a user namespace grants the mounts (where the kernel allows it).
            args.Add("--map-root-user");
        }

        args.AddRange(["sh", "-c", Script, program]);
        var removed = Environment.GetEnvironmentVariables().Keys.Cast<string>().Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal)).ToList();
        return new GameLauncher("unshare", args, removed) { AddedVariables = new Dictionary<string, string> { ["HOOKLINE_HIDE"] = string.Join(':', Installs()) } };
    }
}
