/*
 * Checks that RegularFiles reads ordinary files whole and refuses pipes, devices and folders with
 * an IOException that names the kind. The files are made in the test's data folder, apart from the
 * system's zero device, which is used directly or through a link.
 */
using System.Diagnostics;
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests;

/// <summary>Reads in the data folder take regular files only, and never wait on what is not one.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class RegularFilesTests : EngineTestBase
{
    /// <summary>
    /// Opening a pipe for reading normally blocks until someone opens it for writing, and nobody
    /// does here. The exit code is checked so that a failed mkfifo shows up as such, not as a wrong
    /// message later.
    /// </summary>
    private string Fifo()
    {
        var path = Path.Combine(DataDir, "pipe");
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    [Fact]
    public void A_regular_file_reads_whole()
    {
        var path = Path.Combine(DataDir, "a.json");
        File.WriteAllText(path, "{\"x\": 1}");
        Assert.Equal("{\"x\": 1}", RegularFiles.ReadAllText(path));
        Assert.Equal(File.ReadAllBytes(path), RegularFiles.ReadAllBytes(path));
        Assert.True(RegularFiles.IsRegularOrMissing(path));
        // A path where nothing exists passes this check too.
        Assert.True(RegularFiles.IsRegularOrMissing(Path.Combine(DataDir, "none")));
    }

    [Theory]
    [InlineData("fifo", "not a regular file but a FIFO")]
    [InlineData("device", "not a regular file but a character device")]
    [InlineData("folder", "not a regular file but a folder")]
    [InlineData("link to a device", "not a regular file but a character device")]
    public async Task Anything_else_is_refused_at_once_without_waiting(string kind, string message)
    {
        var path = kind switch
        {
            "fifo" => Fifo(),
            "device" => "/dev/zero",
            "folder" => DataDir,
            _ => Path.Combine(DataDir, "zero"),
        };
        // The link's own path is given to the reader, and the expected message names the character
        // device, so the kind reported is that of the target.
        if (kind == "link to a device")
        {
            File.CreateSymbolicLink(path, "/dev/zero");
        }

        // The read runs on another thread with a limit of ten seconds, so a read that blocks, or
        // never reaches an end, fails the test instead of hanging the run.
        var refused = await Task.Run(() => Assert.Throws<IOException>(() => RegularFiles.ReadAllText(path))).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains(message, refused.Message, StringComparison.Ordinal);
        Assert.False(RegularFiles.IsRegularOrMissing(path));
    }
}
