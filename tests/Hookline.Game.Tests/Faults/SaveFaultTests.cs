/*
 * Writes a known save, damages the file or blocks the place it lives in, starts the game again and
 * checks three things against each other: the bytes on disk, the progress in memory and the log.
 * SaveProgressOfAPlayer gives the known starting bytes, RestartAndLoad covers just the load, and
 * PlayFromTheSplashToTheMenu covers the same start through the real scenes. The tests share static
 * state (SaveData.Instance, Storage, Log), so order matters: the file has to be changed before the
 * restart that reads it, and a folder lock has to be released before a step that expects a save to
 * work.
 */
using System.Text;
using System.Text.Json.Nodes;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Faults;

/// <summary>
/// The save file when the disk lets the game down: damaged files, places that refuse writes and a
/// write that fails part-way. Every case ends with the game running and nothing saved lost.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SaveFaultTests : ContentTestBase
{
    /// <summary>
    /// These three are matched as parts of log lines, so a reworded message in the game has to be
    /// changed here too. The negative checks need the most care: with outdated text they would pass
    /// without checking anything.
    /// </summary>
    private const string ResetWarning = "Save file modification detected, Resetting your progress !";
    private const string Unreadable = "could not be read";
    private const string NotSaved = "Game progress could not be saved";

    protected override bool UseGamePlayStandIn => true;

    private string SavePath => Path.Combine(DataDir, BRX_SaveSystem.FileName);

    /// <summary>
    /// Reading this property is itself a check: Assert.Single fails unless exactly one damaged copy
    /// exists, so it cannot be used in a test that sets several files aside.
    /// </summary>
    private static string CorruptPath => Assert.Single(BRX_SaveSystem.DamagedCopies());

    /// <summary>A player with progress: 120 coins, level 4, two players unlocked.</summary>
    private byte[] SaveProgressOfAPlayer()
    {
        GameManager.Instance.InitializeGame();
        var save = SaveData.Instance!;
        save.Coins = 120;
        save.Level = 4;
        // The entries have to exist before index 1 is set. Entry 0 is unlocked already, which is
        // why AssertProgressKept expects true, true, false.
        save.EnsurePlayerEntries(3);
        save.PlayersData[1].isUnlocked = true;
        Assert.True(BRX_SaveSystem.SaveProgress());
        // The bytes are read back from disk rather than built here, so callers can compare against
        // exactly what the game wrote.
        return File.ReadAllBytes(SavePath);
    }

    /// <summary>A new process on the same data folder, up to the point where the save is loaded.</summary>
    private void RestartAndLoad()
    {
        // The restart alone does not stand for a load here; InitializeGame is what brings the save
        // in, so a test has to put its file in place before calling this.
        RestartGame();
        GameManager.Instance.InitializeGame();
    }

    /// <summary>Whether the file on disk carries the hash of its own protected values.</summary>
    private bool FilePassesItsHashCheck()
    {
        var node = JsonNode.Parse(File.ReadAllText(SavePath))!;
        // SaveObjectJSON takes no argument and works on SaveData.Instance, so the file's values
        // are put there for the length of the check. The finally block puts the session's own
        // object back, which tests rely on when they go on to check coins that were never written
        // to disk.
        var previous = SaveData.Instance;
        try
        {
            SaveData.Instance = new SaveData();
            Json.FromJsonOverwrite(File.ReadAllText(SavePath), SaveData.Instance);
            // The stored hash is taken from the parsed text and the expected one is worked out
            // from the loaded values, so spacing in the file plays no part. A file without the
            // field gives null and fails the check.
            return node["hashOfSaveData"]?.GetValue<string>() == BRX_SaveSystem.HashGenerator(BRX_SaveSystem.SaveObjectJSON());
        }
        finally
        {
            SaveData.Instance = previous;
        }
    }

    private void AssertProgressKept()
    {
        var save = SaveData.Instance!;
        Assert.Equal((120, 4), (save.Coins, save.Level));
        // Comparing the whole list also pins its length at three, so a lost or added player entry
        // fails as well.
        Assert.Equal([true, true, false], save.PlayersData.Select(p => p.isUnlocked));
    }

    private void AssertNoCrash() =>
        Assert.DoesNotContain(LogEntries, e => e.Text.StartsWith("Unhandled", StringComparison.Ordinal));

    /// <summary>Ways a save file is found damaged: cut short by a crash or a full disk, overwritten with noise, zeroed.</summary>
    public static TheoryData<string> Damages => new() { "cut to nothing", "cut after 10 bytes", "cut in half", "cut before the last byte", "binary garbage", "zero bytes of the same length", "a byte-order mark only", "only spaces" };

    /// <summary>
    /// The names come from Damages, and a name added there without a case here throws instead of
    /// testing nothing. Slices make new arrays, so the good bytes stay as they were: for a 400-byte
    /// save, "cut in half" gives the first 200 bytes and "cut before the last byte" gives 399.
    /// </summary>
    private static byte[] Damage(byte[] good, string how) => how switch
    {
        "cut to nothing" => [],
        "cut after 10 bytes" => good[..10],
        "cut in half" => good[..(good.Length / 2)],
        "cut before the last byte" => good[..^1],
        "binary garbage" => Garbage(good.Length),
        "zero bytes of the same length" => new byte[good.Length],
        "a byte-order mark only" => [0xEF, 0xBB, 0xBF],
        "only spaces" => Encoding.ASCII.GetBytes("   \n\t  "),
        _ => throw new ArgumentOutOfRangeException(nameof(how), how, null),
    };

    private static byte[] Garbage(int length)
    {
        // The length must be at least 3, because the first three bytes are overwritten below.
        var bytes = new byte[length];
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);

        // Invalid UTF-8 and a stray brace, so no reader takes it for text by luck.
        bytes[0] = 0xFF;
        bytes[1] = (byte)'{';
        bytes[2] = 0xC3;
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_kept_aside_byte_for_byte_and_a_valid_save_takes_its_place(string how)
    {
        var damaged = Damage(SaveProgressOfAPlayer(), how);
        File.WriteAllBytes(SavePath, damaged);

        RestartAndLoad();

        // Single rather than Contains: the damage must be reported exactly once during the load.
        var line = Assert.Single(LogEntries, e => e.Text.Contains(Unreadable, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(SavePath, line.Text, StringComparison.Ordinal);
        Assert.Contains(BRX_SaveSystem.FileName + BRX_SaveSystem.CorruptSuffix, line.Text, StringComparison.Ordinal);
        Assert.True(Log.Contains(ResetWarning, LogLevel.Warning));
        Assert.Equal(damaged, File.ReadAllBytes(CorruptPath));
        Assert.True(FilePassesItsHashCheck());
        // Nothing is salvaged from the damaged file: even the one cut by a single byte starts
        // again at 0 coins, not 120.
        Assert.Equal(0, SaveData.Instance!.Coins);
        Step(10);
        AssertNoCrash();

        // The next start reads the new file as it is, and leaves the kept copy alone.
        Log.ClearEntries();
        // The log was emptied just before this, otherwise the warnings of the first start would
        // fail the two checks that follow.
        RestartAndLoad();
        Assert.False(Log.Contains(ResetWarning));
        Assert.False(Log.Contains(Unreadable));
        Assert.Equal(damaged, File.ReadAllBytes(CorruptPath));
    }

    /// <summary>
    /// The i-th file of a kind that is set aside: one that cannot be read, or one read whole whose
    /// hash does not match. Each differs from the others, so the kept copies tell which they were.
    /// </summary>
    private static byte[] Unloadable(string kind, int i) => Encoding.ASCII.GetBytes(kind == "corrupt"
        ? $"{{\"Coins\": {i}, cut"
        : $"{{\"Coins\": {i}, \"hashOfSaveData\": \"{new string('0', 64)}\"}}");

    /// <summary>
    /// The two rows swap the roles, so each kind is tested both as the one that piles up and as the
    /// one that must be left alone.
    /// </summary>
    [Theory]
    [InlineData("corrupt", "rejected")]
    [InlineData("rejected", "corrupt")]
    public void Each_save_set_aside_is_kept_under_its_own_time_and_only_the_newest_few_of_its_kind_stay(string kind, string otherKind)
    {
        var good = SaveProgressOfAPlayer();

        // One of the other kind first: its copy is no concern of this kind's count.
        File.WriteAllBytes(SavePath, Unloadable(otherKind, 99));
        RestartAndLoad();
        var other = Assert.Single(Directory.GetFiles(DataDir, $"{BRX_SaveSystem.FileName}.{otherKind}-*"));

        var files = new List<byte[]>();
        // Two more than the limit, so that the oldest two have to go. With a limit of 3, for
        // example, files 0 to 4 are set aside and 4, 3 and 2 must remain.
        for (var i = 0; i < BRX_SaveSystem.KeptDamagedCopies + 2; i++)
        {
            files.Add(Unloadable(kind, i));
            File.WriteAllBytes(SavePath, files[^1]);
            RestartAndLoad();
            // Each start leaves a valid save behind, which the next round overwrites with its own
            // unloadable file.
            Assert.True(FilePassesItsHashCheck());
        }

        // Newest first, each named after the time it was set aside, none overwritten by the next.
        var kept = Directory.GetFiles(DataDir, $"{BRX_SaveSystem.FileName}.{kind}-*").Order(StringComparer.Ordinal).Reverse().ToList();
        Assert.Equal(BRX_SaveSystem.KeptDamagedCopies, kept.Count);
        // The optional number at the end allows for two copies set aside within the same
        // millisecond. The file name is written out in this pattern, so a change to
        // BRX_SaveSystem.FileName has to be made here as well.
        Assert.All(kept, k => Assert.Matches($@"SavedGame\.json\.{kind}-\d{{8}}T\d{{6}}\.\d{{3}}Z(-\d+)?$", k));
        var expected = files.AsEnumerable().Reverse().Take(BRX_SaveSystem.KeptDamagedCopies).ToList();
        // Checks content and order together: the kept copies must be the last ones written, newest
        // first, byte for byte.
        Assert.Equal(expected, kept.Select(File.ReadAllBytes));
        Assert.Equal(Unloadable(otherKind, 99), File.ReadAllBytes(other));
        Assert.NotEqual(good, File.ReadAllBytes(SavePath));
        AssertNoCrash();
    }

    /// <summary>A valid save of the player, padded with spaces to exactly <paramref name="length"/> bytes.</summary>
    private byte[] PaddedTo(byte[] good, int length)
    {
        var text = Encoding.UTF8.GetString(good);
        // The last brace closes the outermost object, so the spaces land between its last value
        // and its end, where JSON ignores them. The values, and so the hash, stay the same. A
        // 400-byte save padded to 1000 gets 600 spaces of one byte each; a length below that of
        // the save would throw.
        var cut = text.LastIndexOf('}');
        return Encoding.UTF8.GetBytes(text[..cut] + new string(' ', length - good.Length) + text[cut..]);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: a file of exactly MaxFileBytes loads, one byte
    /// more does not.
    /// </summary>
    [Theory]
    [InlineData(BRX_SaveSystem.MaxFileBytes, true)]
    [InlineData(BRX_SaveSystem.MaxFileBytes + 1, false)]
    public void A_save_is_read_up_to_one_mebibyte_and_a_larger_file_is_kept_aside_as_damaged(int length, bool read)
    {
        var padded = PaddedTo(SaveProgressOfAPlayer(), length);
        // Guards the test itself: if the padding were off by one, the case would no longer sit on
        // the limit.
        Assert.Equal(length, padded.Length);
        File.WriteAllBytes(SavePath, padded);

        RestartAndLoad();

        if (read)
        {
            AssertProgressKept();
            Assert.False(Log.Contains(ResetWarning));
            // Loading must not rewrite the file, so even the padding is still there.
            Assert.Equal(padded, File.ReadAllBytes(SavePath));
            return;
        }

        var line = Assert.Single(LogEntries, e => e.Text.Contains(Unreadable, StringComparison.Ordinal));
        Assert.Contains($"more than the limit of {BRX_SaveSystem.MaxFileBytes} bytes", line.Text, StringComparison.Ordinal);
        Assert.Equal(padded, File.ReadAllBytes(CorruptPath));
        Assert.Equal(0, SaveData.Instance!.Coins);
        Assert.True(FilePassesItsHashCheck());
        AssertNoCrash();
    }

    [Fact]
    public void A_read_only_file_is_loaded_and_replaced_by_the_next_save()
    {
        SaveProgressOfAPlayer();
        // Takes the write permission off the file only; the folder still accepts new entries.
        File.SetUnixFileMode(SavePath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        RestartAndLoad();
        AssertProgressKept();
        Assert.False(Log.Contains(ResetWarning));

        // The save replaces the file by renaming a new one over it, which the file's own mode does not stop.
        SaveData.Instance!.Coins = 300;
        Assert.True(BRX_SaveSystem.SaveProgress());
        RestartAndLoad();
        Assert.Equal(300, SaveData.Instance!.Coins);
        Assert.True(FilePassesItsHashCheck());
    }

    [FolderLockFact]
    public void In_a_folder_that_refuses_writes_the_progress_is_read_saves_fail_with_a_clear_line_and_the_file_survives()
    {
        var before = SaveProgressOfAPlayer();
        using (var locked = FolderLock.TryLock(DataDir, out var why))
        {
            // FolderLockFact has only tried a scratch folder, so the lock on the real data folder
            // is checked again, with the reason as the failure message. The using statement
            // accepts null, so a failed lock reaches this line.
            Assert.True(locked is not null, why);
            RestartAndLoad();
            AssertProgressKept();
            Assert.False(Log.Contains(ResetWarning));

            SaveData.Instance!.Coins = 500;
            Assert.False(BRX_SaveSystem.SaveProgress());
            var line = Assert.Single(LogEntries, e => e.Text.Contains(NotSaved, StringComparison.Ordinal));
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains(SavePath, line.Text, StringComparison.Ordinal);
            // A save that cannot finish must leave the old file as it was, so the disk still holds
            // 120 coins while memory holds 500.
            Assert.Equal(before, File.ReadAllBytes(SavePath));
            Assert.True(FilePassesItsHashCheck());
            Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));

            // The game goes on with what it has in memory.
            Step(30);
            // This also depends on FilePassesItsHashCheck having put the session's SaveData back
            // after its swap.
            Assert.Equal(500, SaveData.Instance.Coins);
            AssertNoCrash();
        }

        // Once the folder takes writes again, the next save keeps what was earned meanwhile.
        Assert.True(BRX_SaveSystem.SaveProgress());
        // The restart comes after the save, so the 500 coins can only have come from the file.
        RestartAndLoad();
        Assert.Equal(500, SaveData.Instance!.Coins);
    }

    [FolderLockFact]
    public void A_damaged_file_in_a_folder_that_refuses_writes_is_left_where_it_is()
    {
        var damaged = Damage(SaveProgressOfAPlayer(), "cut in half");
        File.WriteAllBytes(SavePath, damaged);
        using (var locked = FolderLock.TryLock(DataDir, out var why))
        {
            Assert.True(locked is not null, why);
            RestartAndLoad();
            // Two failures follow from one cause: the damaged file cannot be renamed away, and the
            // new default save cannot be written either. The damaged bytes therefore stay under
            // the normal name.
            Assert.True(Log.Contains("could not be moved aside", LogLevel.Warning));
            Assert.True(Log.Contains(NotSaved, LogLevel.Error));
            Assert.Equal(damaged, File.ReadAllBytes(SavePath));
            Assert.Equal(0, SaveData.Instance!.Coins);
            Step(10);
            AssertNoCrash();
        }

        // Writable again: the next start moves it aside as usual.
        RestartAndLoad();
        // The copy is made only on this second start, and it still holds the same bytes, so the
        // blocked start lost nothing.
        Assert.Equal(damaged, File.ReadAllBytes(CorruptPath));
        Assert.True(FilePassesItsHashCheck());
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_leaves_the_game_running_on_defaults()
    {
        // A file where the folder should be stops root as well as anyone else.
        var blocker = Path.Combine(DataDir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        // A path below an ordinary file can never become a folder, so creating it fails whatever
        // the permissions are.
        var unusable = Path.Combine(blocker, "data");
        // Has to be set before InitializeGame, which is the step that looks for a save and tries
        // to write the first one.
        Storage.SetDataPath(unusable);

        GameManager.Instance.InitializeGame();

        Assert.True(Log.Contains(NotSaved, LogLevel.Error));
        Assert.False(Log.Contains("successfully created"));
        Assert.Equal(1, SaveData.Instance!.Level);
        Step(10);
        AssertNoCrash();
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    /// <summary>A stream that takes <c>allowed</c> bytes and then fails as a full disk does.</summary>
    private sealed class FullDisk(Stream inner, int allowed) : Stream
    {
        /// <summary>
        /// The room left, counted across all writes to this stream and not for each one.
        /// </summary>
        private int _left = allowed;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        /// <summary>
        /// Passes on to the span version, so both ways of writing draw on the same allowance.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Takes what still fits and then fails. With 10 bytes allowed, a write of 6 goes
            // through and leaves 4; a following write of 8 stores 4 bytes and throws. With 0
            // allowed, the first write that is not empty throws.
            var taken = Math.Min(_left, buffer.Length);
            inner.Write(buffer[..taken]);
            // Flushed before the exception, so the partial bytes have really been handed on when
            // the save has to clean up.
            inner.Flush();
            _left -= taken;
            if (taken < buffer.Length)
            {
                throw new IOException("No space left on device");
            }
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>
    /// The cut is a count of bytes (0 or 1), a share of the file (0.5) or, for -1, everything
    /// except the last byte.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]
    [InlineData(0.5)]
    [InlineData(-1.0)]
    public void A_save_that_fails_part_way_leaves_the_previous_file_whole_and_the_next_save_works(double cut)
    {
        var before = SaveProgressOfAPlayer();
        SaveData.Instance!.Coins = 777;
        // Measured after the coins are changed, because it has to match the length of the save
        // about to be written. Were it too long, the -1 case would leave room for the whole file
        // and the save would succeed.
        var newLength = Encoding.UTF8.GetByteCount(Json.ToJson(SaveData.Instance, pretty: true));
        // For a new save of 401 bytes the four cases allow 400, 200, 0 and 1 bytes.
        var allowed = cut switch
        {
            -1 => newLength - 1,
            0.5 => newLength / 2,
            _ => (int)cut,
        };
        // The filter wraps the stream a save writes to, and each stream it is given gets a fresh
        // allowance. It stays in force until it is set back to null below.
        Storage.WriteFilter = fs => new FullDisk(fs, allowed);

        Assert.False(BRX_SaveSystem.SaveProgress());

        var line = Assert.Single(LogEntries, e => e.Text.Contains(NotSaved, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("No space left on device", line.Text, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.True(FilePassesItsHashCheck());
        // Lists the whole folder, so a leftover temporary file of any name fails the test. The
        // expected names must stand in ordinal order, and a new file that the game keeps here has
        // to be added.
        Assert.Equal([BRX_SaveSystem.FileName, Log.FileName, Preferences.FileName], Directory.GetFiles(DataDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Step(30);
        AssertNoCrash();

        // The disk has room again: the same session saves, and the next start reads it intact.
        Storage.WriteFilter = null;
        Assert.True(BRX_SaveSystem.SaveProgress());
        RestartAndLoad();
        // The failed save must not have undone the change in memory, since 777 was set only once,
        // before the failure.
        Assert.Equal(777, SaveData.Instance!.Coins);
        Assert.False(Log.Contains(ResetWarning));
    }

    /// <summary>Splash to the main menu, answering the reminder question the first start asks.</summary>
    private void PlayFromTheSplashToTheMenu()
    {
        SceneManager.LoadScene(SplashScene.Name);
        StepUntilSceneShown(MainMenuScene.Name, 60 * 10);
        // The question is answered only if it is showing, so starts that do not ask it can use
        // this helper too.
        if (NativeAlerts.Current is not null)
        {
            ClickDialog(NativeNotifications.Allow);
        }

        StepSeconds(3f);
        Assert.Equal(MainMenuScene.Name, ActiveSceneName);
        // An exact list: a scene that was loaded twice, or a fall back to the splash, would add an
        // entry and fail.
        Assert.Equal(["SplashScreen", "MainMenu"], Activations);
        AssertNoCrash();
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void The_game_plays_from_the_splash_to_the_menu_on_a_damaged_file(string how)
    {
        var damaged = Damage(SaveProgressOfAPlayer(), how);
        File.WriteAllBytes(SavePath, damaged);
        // InitializeGame is not called here; the scenes themselves have to bring the save in,
        // which is what sets this test apart from the one that only loads.
        RestartGame();

        PlayFromTheSplashToTheMenu();

        // One warning over the whole way to the menu, so no later step reads the damaged file
        // again.
        Assert.Equal(1, Log.Count(Unreadable, LogLevel.Warning));
        Assert.Equal(damaged, File.ReadAllBytes(CorruptPath));
        Assert.True(FilePassesItsHashCheck());
        // The unlocked second player is gone and a full default list of three stands in its place,
        // with only the first unlocked.
        Assert.Equal([true, false, false], SaveData.Instance!.PlayersData.Select(p => p.isUnlocked));
    }

    [Fact]
    public void The_game_plays_from_the_splash_to_the_menu_keeping_the_progress_of_a_read_only_file() =>
        PlayToTheMenuOnAFileItCannotWrite(lockTheFolder: false);

    [FolderLockFact]
    public void The_game_plays_from_the_splash_to_the_menu_keeping_the_progress_in_a_folder_that_refuses_writes() =>
        PlayToTheMenuOnAFileItCannotWrite(lockTheFolder: true);

    /// <summary>
    /// The two callers need different attributes, because only the folder case depends on the
    /// machine being able to lock a folder. The block is put in place after the restart and before
    /// the first scene, so the whole way to the menu runs under it.
    /// </summary>
    private void PlayToTheMenuOnAFileItCannotWrite(bool lockTheFolder)
    {
        var before = SaveProgressOfAPlayer();
        RestartGame();
        FolderLock? locked = null;
        if (!lockTheFolder)
        {
            File.SetUnixFileMode(SavePath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        else
        {
            locked = FolderLock.TryLock(DataDir, out var why);
            Assert.True(locked is not null, why);
        }

        // With a null value the using statement does nothing, so both cases share this block. The
        // lock is released even when a check fails.
        using (locked)
        {
            PlayFromTheSplashToTheMenu();
            AssertProgressKept();
            Assert.False(Log.Contains(ResetWarning));
            // Only the locked folder makes saves fail. A read-only file can still be replaced by
            // renaming, so its bytes may rightly change, and for that case the kept progress and
            // the hash are checked instead.
            if (locked is not null)
            {
                Assert.True(Log.Contains(NotSaved, LogLevel.Error));
                Assert.Equal(before, File.ReadAllBytes(SavePath));
            }

            Assert.True(FilePassesItsHashCheck());
        }
    }

    [Fact]
    public void A_file_with_an_empty_player_entry_under_a_matching_hash_is_taken_as_damaged_and_player_selection_opens()
    {
        // The hash has no secret, so a hand-made file can carry a valid one; the game never writes an empty entry.
        SaveData.Instance = new SaveData { Coins = 50, PlayersData = [new PlayerData(true), null!, null!] };
        // The order counts: the hash is worked out from SaveData.Instance, so that has to be
        // filled first, and the hash has to be in place before the text is made.
        SaveData.Instance.hashOfSaveData = BRX_SaveSystem.HashGenerator(BRX_SaveSystem.SaveObjectJSON());
        var text = Json.ToJson(SaveData.Instance, pretty: true);
        File.WriteAllText(SavePath, text);
        RestartGame();

        PlayFromTheSplashToTheMenu();
        Click("Survival");
        StepUntilSceneShown(PlayerSelectionScene.Name);
        var selection = EngineObject.FindObjectOfType<BRX_PlayerSelection>()!;
        // Moves on to index 2, because entries 1 and 2 were the empty ones in the file and the
        // screen has to be able to show them.
        while (selection.CurrentPlayerIndex < 2)
        {
            Click(selection.SelectionUI.NextPlayer!);
        }

        StepSeconds(1f);
        AssertNoCrash();
        Assert.True(Log.Contains(Unreadable, LogLevel.Warning));
        Assert.Equal(text, File.ReadAllText(CorruptPath));
        // The empty entries must be replaced and not just skipped, as the selection screen reads
        // this list.
        Assert.DoesNotContain(SaveData.Instance!.PlayersData, p => p is null);
    }

    /// <summary>Values outside the hash that a player may edit by hand without a reset.</summary>
    [Theory]
    [InlineData("MusicVolume", "\"NaN\"")]
    [InlineData("MusicVolume", "1e30")]
    [InlineData("SFXVolume", "-3")]
    [InlineData("SFXVolume", "\"-Infinity\"")]
    [InlineData("GraphicsQuality", "99")]
    [InlineData("GraphicsQuality", "-1")]
    public void Odd_settings_in_the_file_leave_the_menu_and_its_settings_panel_working(string key, string json)
    {
        SaveProgressOfAPlayer();
        var node = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        // JSON has no number for NaN or infinity, so those rows put in a string; the others put in
        // real numbers.
        node[key] = JsonNode.Parse(json);
        // This writes the whole file with different spacing, which does no harm because the hash
        // covers values and not text.
        File.WriteAllText(SavePath, node.ToJsonString());
        RestartGame();

        PlayFromTheSplashToTheMenu();
        Click("Settings");
        StepSeconds(1.5f);
        AssertNoCrash();
        AssertProgressKept();
        Assert.False(Log.Contains(ResetWarning));
        // For the rows with 99 and -1 this shows that the level in use is a real one, whatever the
        // file says.
        Assert.InRange(QualitySettings.GetQualityLevel(), 0, QualitySettings.Names.Count - 1);
    }

    [Fact]
    public void A_folder_where_the_save_file_belongs_is_said_once_in_the_log_and_on_screen_and_the_game_runs_on()
    {
        // No player's save is made first, since the folder now takes the very path it would be
        // written to.
        Directory.CreateDirectory(SavePath);
        // Gives the folder content that would be lost if the game removed or replaced it to make
        // room for its file.
        File.WriteAllText(Path.Combine(SavePath, "keep.txt"), "mine");

        PlayFromTheSplashToTheMenu();

        // Saves made later (settings confirmed) fail the same way and say nothing new.
        Click("Settings");
        StepSeconds(1f);
        Click("Confirm");
        StepSeconds(1f);
        Assert.False(BRX_SaveSystem.SaveProgress());

        // Several saves have failed by now, the one just above among them, yet only one line may
        // exist.
        var line = Assert.Single(LogEntries, e => e.Text.Contains(NotSaved, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(SavePath + ": a folder has that name", line.Text, StringComparison.Ordinal);
        // Only messages that name the save file are compared, so other messages on the way to the
        // menu do not matter.
        Assert.Equal([BRX_SaveSystem.FolderInTheWayToast], NativeToasts.History.Where(t => t.Contains(BRX_SaveSystem.FileName, StringComparison.Ordinal)));
        Assert.False(Log.Contains("successfully created"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(SavePath, "keep.txt")));
        // Nothing may have been written into the folder either, and its own file must still be
        // there.
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(SavePath).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
        AssertNoCrash();
    }
}
