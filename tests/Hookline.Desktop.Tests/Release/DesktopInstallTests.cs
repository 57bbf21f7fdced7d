/*
 * Runs install.sh from a staged release against a made-up home folder and checks what it installs,
 * replaces and removes. The constructor builds the release from a fake build, and each test then
 * calls Run, which points HOME at that folder and fails on a non-zero exit code. ExecCommand reads
 * the menu entry back into a program and its arguments, so a test can start exactly what a desktop
 * would.
 */
using System.Diagnostics;
using System.Text;
using Hookline.Packaging;

namespace Hookline.Desktop.Tests.Release;

/// <summary>
/// The Linux archive's install.sh, run as a player would, into a home folder whose name has every
/// character a desktop entry treats specially: the menu entry it writes still starts the game.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DesktopInstallTests : IDisposable
{
    private const string Id = "io.hookline.Hookline";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "hookline-install-" + Guid.NewGuid().ToString("N"));
    private readonly string _home;
    private readonly string _laid;

    public DesktopInstallTests()
    {
        // In the C# string the doubled backslash stands for one. An unquoted use of this path in
        // the script would split at the spaces or expand $HOME and the backticks.
        _home = Path.Combine(_root, "home of a \"player\" with $HOME `x` %f and \\ in it");
        Directory.CreateDirectory(_home);
        var published = FakeBuild.Published(_root, "linux-x64");
        _laid = new ReleaseLayout(ReleaseTarget.Find("linux-x64"), "2.3.4", new DateOnly(2026, 3, 14)).Lay(published, Path.Combine(_root, "stage"));
    }

    private string Share => Path.Combine(_home, ".local", "share");

    private string App => Path.Combine(Share, "hookline-app");

    /// <summary>
    /// Needs no guard for a missing folder, since the constructor has already created it.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Installing_puts_the_game_its_launcher_menu_entry_icons_and_metainfo_under_the_users_home()
    {
        var said = Run(Path.Combine(_laid, "install.sh"));

        Assert.Contains("Hookline is in your menus", said, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(App, "Hookline")));
        Assert.True(File.Exists(Path.Combine(App, "Resources", "Hookline", "record.json")));
        Assert.True(File.Exists(Path.Combine(Share, "metainfo", Id + ".metainfo.xml")));
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
        {
            Assert.True(File.Exists(Path.Combine(Share, "icons", "hicolor", $"{size}x{size}", "apps", Id + ".png")), $"no {size} px icon");
        }

        // The menu entry's command, read back as a desktop would, starts the installed game.
        var command = ExecCommand(File.ReadAllLines(Path.Combine(Share, "applications", Id + ".desktop")));
        // One element is expected: the spaces and quotes in the home path must not split it into
        // several arguments.
        Assert.Equal([Path.Combine(App, "Hookline")], command);
        Assert.Contains("Hookline started: --version", Run(command[0], "--version"), StringComparison.Ordinal);
        Assert.Contains("Hookline started", Run(Path.Combine(_home, ".local", "bin", "hookline")), StringComparison.Ordinal);
    }

    [Fact]
    public void Installing_again_replaces_the_old_game_and_uninstalling_leaves_only_the_saves()
    {
        Run(Path.Combine(_laid, "install.sh"));
        // A file the new release does not have: it survives if the script merely copies over the
        // old folder, and goes only if the folder is replaced.
        File.WriteAllText(Path.Combine(App, "left-from-the-old-version.dll"), "old");
        // The saves folder sits beside hookline-app, not inside it, so removing the game's folder
        // does not take the saves along.
        var saves = Path.Combine(Share, "Hookline");
        Directory.CreateDirectory(saves);
        File.WriteAllText(Path.Combine(saves, "SavedGame.json"), "{\"Level\":7}");

        Run(Path.Combine(_laid, "install.sh"));
        Assert.False(File.Exists(Path.Combine(App, "left-from-the-old-version.dll")));

        // Uses the installed copy of the script, which therefore has to remove the very folder it
        // is run from.
        var said = Run(Path.Combine(App, "install.sh"), "--uninstall");

        Assert.Contains("removed", said, StringComparison.Ordinal);
        Assert.False(Directory.Exists(App));
        Assert.False(File.Exists(Path.Combine(_home, ".local", "bin", "hookline")));
        // Icons, menu entry and metainfo all carry the id in their file names, so one search
        // covers them.
        Assert.Empty(Directory.GetFiles(Share, Id + "*", SearchOption.AllDirectories));
        Assert.Equal("{\"Level\":7}", File.ReadAllText(Path.Combine(saves, "SavedGame.json")));
    }

    [ProgramsFact("desktop-file-validate", "appstreamcli")]
    public void The_installed_menu_entry_and_metainfo_pass_the_freedesktop_validators()
    {
        Run(Path.Combine(_laid, "install.sh"));

        Run("desktop-file-validate", Path.Combine(Share, "applications", Id + ".desktop"));
        Run("appstreamcli", "validate", "--no-net", Path.Combine(Share, "metainfo", Id + ".metainfo.xml"));
    }

    /// <summary>The Exec line's arguments, unquoted as the desktop entry format says (string escapes first, then the quoting).</summary>
    private static List<string> ExecCommand(string[] lines)
    {
        // Fails unless the entry has exactly one Exec line.
        var raw = Assert.Single(lines, l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        var value = new StringBuilder();
        // First pass, string escapes: a backslash and the next character become one character,
        // with s, n, t and r as whitespace and any other kept as it is. A backslash in the path is
        // written as four in the file; this pass leaves two and the next one.
        for (var i = 0; i < raw.Length; i++)
        {
            if (raw[i] == '\\' && i + 1 < raw.Length)
            {
                i++;
                value.Append(raw[i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => raw[i] });
            }
            else
            {
                value.Append(raw[i]);
            }
        }

        var args = new List<string>();
        var current = new StringBuilder();
        var quoted = false;
        var text = value.ToString();
        // Second pass, quoting: it splits at spaces outside quotes, so "/a b/x" --y, with the
        // quotes as shown, gives /a b/x and --y.
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // A backslash escapes only inside quotes, and only before a double quote, backtick,
            // dollar sign or another backslash; elsewhere it is an ordinary character.
            if (quoted && c == '\\' && i + 1 < text.Length && "\"`$\\".Contains(text[i + 1], StringComparison.Ordinal))
            {
                current.Append(text[++i]);
            }
            else if (c == '"')
            {
                // The quote itself is dropped; it only switches whether a space ends the argument.
                quoted = !quoted;
            }
            else if (c == '%' && i + 1 < text.Length && text[i + 1] == '%')
            {
                // A doubled percent sign stands for one literal percent, as a single one
                // introduces a field code such as %f.
                current.Append('%');
                i++;
            }
            else if (c == ' ' && !quoted)
            {
                args.Add(current.ToString());
                current.Clear();
            }
            else
            {
                current.Append(c);
            }
        }

        Assert.False(quoted, $"unbalanced quotes in {raw}");
        // The last argument has no space after it to end it, so it is added here.
        args.Add(current.ToString());
        return args;
    }

    private string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["HOME"] = _home;
        // With this variable set, an installer that honours it would write outside the test's
        // home; without it, the default under HOME applies.
        psi.Environment.Remove("XDG_DATA_HOME");
        using var p = Process.Start(psi)!;
        // One stream is read in the background while the other is read here; reading them in turn
        // could hang once the program fills the pipe nobody is reading.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), $"{program} did not finish");
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} exited {p.ExitCode}:\n{stdout.Result}\n{stderr}");
        return stdout.Result + stderr;
    }
}

/// <summary>A fact that needs programs beyond .NET on the PATH: skipped, naming them, where one is missing.</summary>
public sealed class ProgramsFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set only when something is missing; left null, the test runs as an ordinary fact.
    /// </summary>
    public ProgramsFactAttribute(params string[] programs)
    {
        var missing = programs.Where(p => !OnPath(p)).ToArray();
        if (missing.Length > 0)
        {
            Skip = SkipReason.Missing($"needs {string.Join(" and ", missing)} on the PATH (Debian: desktop-file-utils, appstream; .ci/run installs them)");
        }
    }

    /// <summary>
    /// Looks for a file of that name in each PATH directory, split at colons as on Unix. An unset
    /// PATH counts as empty, so every program is then missing.
    /// </summary>
    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}
