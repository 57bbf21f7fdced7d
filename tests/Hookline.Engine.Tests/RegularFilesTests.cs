/*
 * Exercises file reads and opens against real Linux file kinds: plain files, pipes, devices,
 * folders and links. Plain reads follow a link and judge what it points to, while the lock-style
 * open refuses the link itself. Calls that might block run on another task with a time limit, so a
 * hang becomes a failed test. Size limits are checked at the exact boundary and with a file too
 * large to load.
 */
using System.Diagnostics;
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests;

/// <summary>Reads in the data folder take regular files only, and never wait on what is not one.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class RegularFilesTests : EngineTestBase
{
    /// <summary>
    /// Makes a named pipe with the system's mkfifo tool. The exit code is checked here so that a
    /// pipe that was not made fails at this point and not later as a puzzling message.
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
        // A missing path counts as acceptable: the check tells wrong kinds of file apart, not
        // presence from absence.
        Assert.True(RegularFiles.IsRegularOrMissing(Path.Combine(DataDir, "none")));
    }

    [Theory]
    [InlineData("fifo", "not a regular file but a FIFO")]
    [InlineData("device", "not a regular file but a character device")]
    [InlineData("folder", "not a regular file but a folder")]
    [InlineData("link to a device", "not a regular file but a character device")]
    public async Task Anything_else_is_refused_at_once_without_waiting(string kind, string message)
    {
        // Each kind would trap a plain read in its own way: opening a pipe waits for a writer, and
        // /dev/zero never comes to an end.
        var path = kind switch
        {
            "fifo" => Fifo(),
            "device" => "/dev/zero",
            "folder" => DataDir,
            _ => Path.Combine(DataDir, "zero"),
        };
        if (kind == "link to a device")
        {
            File.CreateSymbolicLink(path, "/dev/zero");
        }

        // Opening a pipe blocks its thread, so the call runs on a pool thread and the ten-second
        // limit ends the wait for it.
        var refused = await Task.Run(() => Assert.Throws<IOException>(() => RegularFiles.ReadAllText(path))).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains(message, refused.Message, StringComparison.Ordinal);
        Assert.False(RegularFiles.IsRegularOrMissing(path));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(4095, true)]
    [InlineData(4096, true)]
    [InlineData(100_000, true)]
    [InlineData(100_001, false)]
    public void A_capped_read_takes_a_file_up_to_its_limit_and_refuses_one_byte_more(int length, bool taken)
    {
        var path = Path.Combine(DataDir, "f.json");
        // The text is plain ASCII, one byte a character, so the length in characters is also the
        // size in bytes that the limit is compared with.
        File.WriteAllText(path, new string('x', length));
        if (taken)
        {
            Assert.Equal(length, RegularFiles.ReadAllText(path, 100_000).Length);
            return;
        }

        var refused = Assert.Throws<IOException>(() => RegularFiles.ReadAllText(path, 100_000));
        Assert.Equal("it is 100001 bytes long, more than the limit of 100000 bytes", refused.Message);
    }

    [Fact]
    public void A_capped_read_of_a_huge_sparse_file_is_refused_at_once()
    {
        var path = Path.Combine(DataDir, "huge.json");
        using (var huge = new FileStream(path, FileMode.CreateNew))
        {
            // Setting the length writes no content, so the file is huge in name only where the
            // file system supports sparse files. The L matters: 3 << 30 overflows an int, while 3L
            // << 30 is 3221225472, beyond what one int-sized length can hold.
            huge.SetLength(3L << 30);
        }

        var refused = Assert.Throws<IOException>(() => RegularFiles.ReadAllText(path, 1 << 20));
        Assert.Contains($"{3L << 30} bytes long", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_opened_without_following_is_created_written_in_place_and_read_back()
    {
        var path = Path.Combine(DataDir, "hookline.lock");
        using (var stream = RegularFiles.OpenOrCreateNoFollow(path))
        {
            Assert.True(stream.CanWrite);
            stream.Write("42\n"u8);
        }

        Assert.Equal("42\n", File.ReadAllText(path));
        using (var again = RegularFiles.OpenOrCreateNoFollow(path))
        {
            // Still three bytes long, so opening an existing file does not empty it.
            Assert.Equal(3, again.Length);
        }
    }

    [Theory]
    [InlineData("link to a file", "a symbolic link, which is not followed")]
    [InlineData("dangling link", "a symbolic link, which is not followed")]
    [InlineData("fifo", "not a regular file but a FIFO")]
    [InlineData("folder", "not a regular file but a folder")]
    public async Task A_file_opened_without_following_refuses_links_and_what_is_not_a_regular_file(string kind, string message)
    {
        // Serves as the target of the link, and its text is read again at the end to show that the
        // refused open did not write through to it.
        var victim = Path.Combine(DataDir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        var path = Path.Combine(DataDir, "hookline.lock");
        switch (kind)
        {
            case "link to a file":
                File.CreateSymbolicLink(path, victim);
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, Path.Combine(DataDir, "nowhere"));
                break;
            case "fifo":
                // The helper always names its pipe "pipe", so it is renamed to the path under
                // test.
                File.Move(Fifo(), path);
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }

        var refused = await Task.Run(() => Assert.Throws<IOException>(() => RegularFiles.OpenOrCreateNoFollow(path))).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains(message, refused.Message, StringComparison.Ordinal);
        Assert.Equal("keep me", File.ReadAllText(victim));
        // Opening with creation through a dangling link would make its target; the absence of that
        // file shows the link was refused before anything was created.
        Assert.False(File.Exists(Path.Combine(DataDir, "nowhere")));
    }
}
