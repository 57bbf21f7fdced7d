/*
 * Starts the real game on prepared data folders and judges it by exit code, output and the files
 * left behind. Most tests set up the hazard, call RunToTheMenu, then check the run with
 * AssertPlayedCleanly and the save with SaveIsValid. The full-disk test instead drives two game
 * processes on a small disk, because it needs one to hold the lock while the other tries. The test
 * framework builds a new instance for each case, so every case has its own folder name.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Hookline.Desktop.Tests.Faults;

/// <summary>
/// The game as a process on a data folder that works against it: a link or an odd file where its
/// lock belongs, a disk with no byte left, a save file of gigabytes, temporaries of a game that
/// was killed. Each run starts, plays to the menu, ends cleanly and loses nothing the player saved.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderHazardTests : IDisposable
{
    private const string Refusal = "Hookline is already running on the data folder ";
    private const string NotLocked = "cannot be locked";

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "hookline-hazard-" + Guid.NewGuid().ToString("N"));

    private string SavePath => Path.Combine(_dataDir, "SavedGame.json");

    private string LockPath => Path.Combine(_dataDir, "hookline.lock");

    private (int Code, string Output) RunToTheMenu() =>
        GameProcess.Run("--headless", "--frames", "400", "--offline", "--data-dir", _dataDir);

    private static void AssertPlayedCleanly(int code, string output)
    {
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("Scene loaded: MainMenu", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Looks only at the shape: the save must parse as JSON and carry a hash string of 64
    /// characters, which is not recomputed here. A missing file or broken JSON throws instead of
    /// giving false, which fails the test as well.
    /// </summary>
    private bool SaveIsValid() =>
        JsonNode.Parse(File.ReadAllText(SavePath))!["hashOfSaveData"]?.GetValue<string>() is { Length: 64 };

    [Theory]
    [InlineData("a link to a file", "hookline.lock is a symbolic link, which is not followed")]
    [InlineData("a link to nothing", "hookline.lock is a symbolic link, which is not followed")]
    [InlineData("a FIFO", "hookline.lock is not a regular file but a FIFO")]
    [InlineData("a folder", "hookline.lock is not a regular file but a folder")]
    public void Anything_but_a_plain_file_in_the_locks_place_is_refused_with_a_warning_and_the_game_runs_unlocked(string what, string why)
    {
        Directory.CreateDirectory(_dataDir);
        // The link's target holds known text, so a game that followed the link and wrote its lock
        // there would be found out below.
        var victim = Path.Combine(_dataDir, "notes.txt");
        File.WriteAllText(victim, "the player's own notes");
        var nowhere = Path.Combine(_dataDir, "nowhere");
        switch (what)
        {
            case "a link to a file":
                File.CreateSymbolicLink(LockPath, victim);
                break;
            // Opening a dangling link in order to create a file would make its target, so the path
            // "nowhere" must still be absent after the run.
            case "a link to nothing":
                File.CreateSymbolicLink(LockPath, nowhere);
                break;
            case "a FIFO":
                using (var p = Process.Start("mkfifo", [LockPath]))
                {
                    p.WaitForExit();
                    Assert.Equal(0, p.ExitCode);
                }

                break;
            default:
                Directory.CreateDirectory(LockPath);
                break;
        }

        var (code, output) = RunToTheMenu();

        AssertPlayedCleanly(code, output);
        Assert.Contains($"Warning: the data folder {_dataDir} {NotLocked} ({why}); another game could use it at the same time.", output, StringComparison.Ordinal);
        Assert.Equal("the player's own notes", File.ReadAllText(victim));
        Assert.False(File.Exists(nowhere), "nothing is created where a link points");
        Assert.True(SaveIsValid());
    }

    [SmallDiskFact]
    public void On_a_full_disk_the_lock_is_held_said_truly_and_the_game_ends_cleanly()
    {
        // A null result means the disk could not be set up; the test then fails with the reason
        // given.
        using var disk = SmallDisk.TryCreate(512, out var why) ?? throw new InvalidOperationException(why);
        var data = disk.Path + "/data";
        // The folder is made before the disk is filled, as there would be no room for it
        // afterwards. The test reaches it through FromOutside, while the game is given the plain
        // path.
        Directory.CreateDirectory(disk.FromOutside(data));
        Assert.True(disk.Fill(disk.Path + "/filler") > 0);

        // No --frames here: this game has to keep running, and so keep the lock, until it is
        // signalled below. Waiting for the menu line makes sure it is up before the second one
        // starts.
        using var first = ChildProcess.Start(disk.Game("--headless", "--offline", "--data-dir", data));
        first.ExpectLine("Scene loaded: MainMenu");

        // The lock is held: a second game on the folder is refused.
        using (var second = ChildProcess.Start(disk.Game("--headless", "--frames", "30", "--offline", "--data-dir", data)))
        {
            Assert.Equal(5, second.WaitForExit(TimeSpan.FromSeconds(120)));
            Assert.Contains(Refusal + data, second.Output, StringComparison.Ordinal);
        }

        first.Signal("TERM");
        var code = first.WaitForExit(TimeSpan.FromSeconds(60));
        // Read only after the exit, so messages written while shutting down are included.
        var output = first.Output;
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        // The two warnings must not be confused: the lock itself is held, and only writing the
        // process id into the file failed.
        Assert.DoesNotContain(NotLocked, output, StringComparison.Ordinal);
        Assert.Contains($"the data folder {data} is locked, but this game's process id could not be written to hookline.lock (No space left on device", output, StringComparison.Ordinal);
        Assert.Contains($"Game progress could not be saved to {data}/SavedGame.json", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", output, StringComparison.Ordinal);
        // A save that fails for lack of space must not leave its temporary behind.
        Assert.Empty(Directory.GetFiles(disk.FromOutside(data), "*.tmp"));
    }

    [Fact]
    public void A_save_file_of_gigabytes_is_kept_aside_unread_and_the_game_starts_on_defaults()
    {
        Directory.CreateDirectory(_dataDir);
        // 3 × 2^30 = 3221225472 bytes. The long literal matters: the same shift on an int would
        // give a negative number.
        const long Huge = 3L << 30;
        using (var file = new FileStream(SavePath, FileMode.CreateNew))
        {
            // Sparse: it costs the disk nothing, and a reader that takes it whole runs out of memory.
            file.SetLength(Huge);
        }

        var (code, output) = RunToTheMenu();

        AssertPlayedCleanly(code, output);
        Assert.Contains($"Save file at {SavePath} could not be read (it is {Huge} bytes long, more than the limit of 1048576 bytes)", output, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(_dataDir, "SavedGame.json.corrupt-*"));
        // The full length shows that the file was moved aside whole, neither cut nor replaced; the
        // new save then stands at the old path.
        Assert.Equal(Huge, new FileInfo(aside).Length);
        Assert.True(SaveIsValid());
    }

    [Fact]
    public void The_temporaries_a_killed_game_left_are_removed_at_the_next_start_and_nothing_else()
    {
        int killedId;
        using (var killed = GameProcess.Start("--headless", "--offline", "--data-dir", _dataDir))
        {
            killed.ExpectLine("Scene loaded: MainMenu");
            // Noted before the kill, since the temporaries made below must carry the id of a
            // process that is no longer running.
            killedId = killed.Process.Id;
            killed.Process.Kill();
            killed.WaitForExit(TimeSpan.FromSeconds(30));
        }

        // Read after the process has ended, so nothing is still writing to it. This also requires
        // that the game had saved by the time the menu was up.
        var saved = File.ReadAllBytes(SavePath);

        // What a game killed between writing its save and moving it in place leaves: the new text,
        // whole or cut, beside the save under its own process id. (A kill cannot be timed into that
        // moment from outside; the names are the ones the game writes.)
        string Temporary(string file, int pid) => Path.Combine(_dataDir, $".{file}.{pid.ToString(CultureInfo.InvariantCulture)}.{Guid.NewGuid():N}.tmp");
        string[] stale = [Temporary("SavedGame.json", killedId), Temporary("SavedGame.json", killedId), Temporary("preferences.json", killedId)];
        // Three near misses that must survive: a temporary under the id of this test process,
        // which is still running, one without a process id, and a file whose name merely ends in
        // .tmp.
        string[] kept = [Temporary("SavedGame.json", Environment.ProcessId), Path.Combine(_dataDir, ".SavedGame.json.tmp"), Path.Combine(_dataDir, "player-notes.tmp")];
        foreach (var path in stale.Concat(kept))
        {
            // Half of the save, as a cut write would leave it: 101 bytes would give 50. The real
            // save stays whole, so progress must not be reset.
            File.WriteAllBytes(path, saved[..(saved.Length / 2)]);
        }

        var (code, output) = RunToTheMenu();

        AssertPlayedCleanly(code, output);
        Assert.All(stale, p => Assert.False(File.Exists(p), p));
        Assert.All(kept, p => Assert.True(File.Exists(p), p));
        Assert.DoesNotContain("Resetting your progress", output, StringComparison.Ordinal);
        Assert.True(SaveIsValid());
    }

    public void Dispose()
    {
        // The full-disk test never creates this folder, so its absence is accepted; another
        // failure to delete still surfaces.
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
