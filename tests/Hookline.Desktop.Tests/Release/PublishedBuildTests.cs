/*
 * Checks real release archives by unpacking them and then running, installing or parsing what is
 * inside. The class fixture is shared by the tests, and the first one to ask it for Dist or an
 * archive triggers the publish, so that test takes the long wait and the rest reuse the result.
 * The Linux tests start the game through WithoutDotnet.Launcher, and a separate test checks that
 * this wrapper really hides dotnet. The macOS and Windows builds are not started; their headers,
 * files and property list are read instead.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Xml.Linq;
using Hookline.Desktop.Tests.Window;
using Hookline.Packaging;
using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Release;

/// <summary>
/// ./publish.sh as a release is made: four self-contained builds, each with what its system
/// needs; the Linux one run where no .NET is installed, headless and in a window. Opt-in, since a
/// publish takes minutes: HOOKLINE_PUBLISH=1 (./test.sh --publish; .ci/run does).
/// </summary>
[Trait("Category", "Publish")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PublishedBuildTests(PublishedBuilds builds, ITestOutputHelper output) : IClassFixture<PublishedBuilds>
{
    /// <summary>
    /// Bounds the wait for exit in Run and after the window is closed; the publish has its own,
    /// longer limit.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(3);

    [PublishFact]
    public void Publish_packs_all_four_builds_and_reports_their_sizes()
    {
        // Dist must be read before PublishOutput: reading it runs the publish, and PublishOutput
        // stays empty until that has finished.
        var sizes = File.ReadAllText(Path.Combine(builds.Dist, "sizes.txt"));
        output.WriteLine(builds.PublishOutput);

        foreach (var target in ReleaseTarget.All)
        {
            var archive = builds.Archive(target.Rid);
            Assert.Contains(Path.GetFileName(archive), sizes, StringComparison.Ordinal);
            var size = ReleaseArchive.Measure(archive);
            // 50L << 20 is 52,428,800 bytes. A self-contained build carries the runtime, so a
            // smaller total suggests it was left out.
            Assert.True(size.Unpacked > 50L << 20, $"{target.Rid} unpacks to only {size.Unpacked} bytes: is .NET inside?");
        }
    }

    [PublishFact]
    public void The_linux_build_runs_headless_where_no_dotnet_is_installed()
    {
        var game = LinuxGame();
        var data = NewFolder();

        var (code, said) = Run(WithoutDotnet.Launcher(game), "--version");
        Assert.True(code == 0, said);
        // Run appends stderr to stdout, so a stray warning on either stream fails this exact
        // match.
        Assert.Equal($"Hookline {DesktopApp.GameVersion}", said.Trim());

        (code, said) = Run(WithoutDotnet.Launcher(game), "--headless", "--frames", "600", "--data-dir", data);
        Assert.True(code == 0, $"exit {code}:\n{said}");
        // The log shows that the embedded server came up and the menu scene loaded, which exit
        // code 0 alone would not.
        var log = File.ReadAllText(Path.Combine(data, "hookline.log"));
        Assert.Contains("Reference project server at http://127.0.0.1:", log, StringComparison.Ordinal);
        Assert.Contains("Scene loaded: MainMenu", log, StringComparison.Ordinal);
    }

    [PublishFact(Window = true)]
    public void The_linux_build_opens_its_window_and_reaches_its_server_where_no_dotnet_is_installed()
    {
        var data = WindowRun.NewDataDir();
        using var run = WindowRun.StartWatched(WithoutDotnet.Launcher(LinuxGame()), data, audio: false, environment: null, workingDirectory: null);

        run.WaitSettled("MainMenu");
        var window = XWindow.Of(run);
        // The menu entry's StartupWMClass names the window's class, so a dock groups them.
        Assert.Contains(window, WindowRun.XDoTool("search", "--class", "^Hookline$").Split('\n'));
        // House ads downloaded from the embedded server: Kestrel, EF Core and SQLite ran in the published build.
        run.WaitScreen(_ => Directory.Exists(Path.Combine(data, "2001")) && Directory.GetFiles(Path.Combine(data, "2001")).Length > 0, "the house-ad creatives in the data folder");

        // Closing the window and expecting exit code 0 exercises the ordinary shutdown; the output
        // check then catches an unhandled exception that was printed along the way.
        XWindow.Close(window);
        Assert.Equal(0, run.WaitForExit(RunTimeout));
        Assert.DoesNotContain("Unhandled", run.Output, StringComparison.Ordinal);
    }

    [PublishFact]
    public void The_wrapper_really_leaves_no_dotnet_to_run()
    {
        // The other Linux runs prove little if dotnet can still be found, so the wrapper is asked
        // to start dotnet itself. 127 is the shell's code for a command that was not found.
        var (code, said) = Run(WithoutDotnet.Launcher("dotnet"), "--list-runtimes");

        Assert.True(code is WithoutDotnet.StillReachable or 127, $"dotnet still ran (exit {code}):\n{said}");
    }

    [PublishFact]
    public void The_linux_archive_installs_into_the_users_menus()
    {
        var home = NewFolder();
        var install = Path.Combine(builds.Unpacked("linux-x64"), TopFolder("linux-x64"), "install.sh");

        var psi = new ProcessStartInfo(install) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // HOME points at an empty folder, and XDG_DATA_HOME is removed because a value from the
        // tester's session could send the menu files somewhere other than the .local/share path
        // checked below.
        psi.Environment["HOME"] = home;
        psi.Environment.Remove("XDG_DATA_HOME");
        using (var p = Process.Start(psi)!)
        {
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        }

        // Starting the installed command, not the unpacked program, shows that what the installer
        // put in .local/bin leads to a working game.
        var (code, said) = Run(WithoutDotnet.Launcher(Path.Combine(home, ".local", "bin", "hookline")), "--version");
        Assert.True(code == 0, said);
        Assert.StartsWith("Hookline ", said.Trim(), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "applications", "io.hookline.Hookline.desktop")));
    }

    [PublishFact]
    public void The_mac_bundles_hold_a_signed_program_and_libraries_for_their_cpu()
    {
        foreach (var (rid, cpu) in new[] { ("osx-arm64", MachO.CpuArm64), ("osx-x64", MachO.CpuX64) })
        {
            var bundle = Path.Combine(builds.Unpacked(rid), "Hookline.app");
            var macOs = Path.Combine(bundle, "Contents", "MacOS");
            var program = MachO.Read(Path.Combine(macOs, "Hookline"));
            Assert.NotNull(program);
            Assert.Equal(cpu, program.Cpu);
            // Apple silicon runs no unsigned code: the program carries at least an ad-hoc signature.
            Assert.Contains(MachO.CodeSignature, program.Commands);
            foreach (var library in new[] { "libraylib.dylib", "libcoreclr.dylib", "libe_sqlite3.dylib" })
            {
                // A null from Read fails here too, since it does not equal cpu.
                Assert.Equal(cpu, MachO.Read(Path.Combine(macOs, library))?.Cpu);
            }

            Assert.True(Directory.Exists(Path.Combine(macOs, "Resources")), $"{rid}: no content");
            Assert.True(File.Exists(Path.Combine(bundle, "Contents", "Resources", "Hookline.icns")));

            // The bundle claims no older macOS than its oldest-loading library allows.
            var plist = XDocument.Load(Path.Combine(bundle, "Contents", "Info.plist")).Root!.Element("dict")!.Elements().ToList();
            // In a property list a key's value is the next sibling element, hence the + 1.
            var claimed = Version.Parse((string)plist[plist.FindIndex(e => e.Value == "LSMinimumSystemVersion") + 1]);
            // The expected version is worked out from the binaries in the MacOS folder, with
            // MacOsFloor passed in, so the plist is held to what was really shipped.
            Assert.Equal(MachO.MinimumMacOs(macOs, ReleaseLayout.MacOsFloor), claimed);
            // The execute bit has to survive both packing and unpacking, or the program could not
            // be started.
            Assert.True((File.GetUnixFileMode(Path.Combine(macOs, "Hookline")) & UnixFileMode.UserExecute) != 0);
        }
    }

    [PublishFact]
    public void The_windows_build_is_a_windowed_x64_program_with_the_games_icon()
    {
        var folder = Path.Combine(builds.Unpacked("win-x64"), TopFolder("win-x64"));
        var exe = File.ReadAllBytes(Path.Combine(folder, "Hookline.exe"));

        // The four bytes at 0x3C hold the offset of the PE signature, so the header reads below
        // are relative to pe.
        var pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        Assert.Equal("PE\0\0"u8.ToArray(), exe[pe..(pe + 4)]);
        // 0x8664 is the x64 machine type, stored right after the four-byte signature.
        Assert.Equal(0x8664, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 4)));
        const int windowsGui = 2;
        // The optional header starts 24 bytes after pe (4 of signature, 20 of file header), and
        // the subsystem field lies 68 bytes into it. Value 2 makes Windows start the program
        // without a console.
        Assert.Equal(windowsGui, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 24 + 68)));
        // The .ico made from the game's icon is in the program's resources, picture by picture.
        Assert.True(exe.AsSpan().IndexOf(ReleaseLayout.Png(32)) >= 0, "the 32 px icon is not in Hookline.exe");
        foreach (var file in new[] { "raylib.dll", "e_sqlite3.dll", "coreclr.dll", Path.Combine("Resources", "Hookline", "Town", "TownSettings.json") })
        {
            Assert.True(File.Exists(Path.Combine(folder, file)), $"{file} is missing");
        }
    }

    private string LinuxGame() => Path.Combine(builds.Unpacked("linux-x64"), TopFolder("linux-x64"), "Hookline");

    /// <summary>
    /// The folder name carries the version, so the archive must have been built with the same
    /// version as the DesktopApp these tests reference.
    /// </summary>
    private static string TopFolder(string rid) => ReleaseTarget.Find(rid).TopFolder(DesktopApp.GameVersion);

    private static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hookline-published-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Returns the exit code with stdout first and stderr after it, not interleaved. If the process
    /// has not exited within RunTimeout once stdout closes, it is killed with its children and a
    /// TimeoutException carries what it had printed.
    /// </summary>
    private static (int Code, string Output) Run(GameLauncher launcher, params string[] args)
    {
        using var p = Process.Start(launcher.StartInfo(args))!;
        // Both pipes are redirected, so stderr is drained in the background while stdout is read;
        // reading them one after the other could block the game on a full pipe.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(RunTimeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{launcher.FileName} did not finish:\n{stdout}");
        }

        return (p.ExitCode, stdout + stderr.Result);
    }
}
