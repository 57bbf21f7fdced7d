/*
 * Tests the save file from end to end and the SaveData record behind it. The file tests share one
 * path: StartWithProgress writes a valid save, EditFile or Reject changes it on disk without going
 * through the game, and Restart loads it again. The log then tells whether the reset warning came,
 * and SaveData.Instance whether progress was kept or fell back to defaults. A second class checks
 * the record's own methods, including the copy whose values are hashed.
 */
using System.Text.Json.Nodes;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Core;

namespace Hookline.Game.Tests.Core;

public class SaveFileTests : EngineTestBase
{
    /// <summary>
    /// Searched for as part of a log entry, so the spelling and the space before the exclamation
    /// mark must match what the game logs.
    /// </summary>
    private const string ResetWarning = "Save file modification detected, Resetting your progress !";

    private string SavePath => Path.Combine(DataDir, BRX_SaveSystem.FileName);

    /// <summary>A new process: fresh statics, the same data folder.</summary>
    private void Restart()
    {
        RestartEngine();
        GameManager.Instance.InitializeGame();
    }

    /// <summary>
    /// Coins 120 and level 4 differ from the defaults 0 and 1, so a test can tell kept progress
    /// from a reset.
    /// </summary>
    private void StartWithProgress()
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Coins = 120;
        SaveData.Instance.Level = 4;
        SaveData.Instance.PlayersData.Add(new PlayerData(true));
        BRX_SaveSystem.SaveProgress();
    }

    /// <summary>
    /// Leaves the stored hash alone unless the edit changes it. The file is also rewritten without
    /// indentation, so every edit is a reformatting too.
    /// </summary>
    private void EditFile(Action<JsonObject> edit)
    {
        var node = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        edit(node);
        File.WriteAllText(SavePath, node.ToJsonString());
    }

    [Fact]
    public void First_start_writes_the_defaults_with_a_valid_hash_and_the_second_reads_them_back()
    {
        GameManager.Instance.InitializeGame();
        var text = File.ReadAllText(SavePath);
        var hash = JsonNode.Parse(text)!["hashOfSaveData"]!.GetValue<string>();
        // SHA-256 gives 32 bytes, written as 64 lower-case hex digits.
        Assert.Matches("^[0-9a-f]{64}$", hash);
        // A line break shows that the save is written indented.
        Assert.Contains("\n", text);

        Restart();
        Assert.False(Log.Contains(ResetWarning));
        // An equal hash shows that the second start took up the first one's save.
        Assert.Equal(hash, SaveData.Instance!.hashOfSaveData);
    }

    [Fact]
    public void Keys_are_written_in_record_order()
    {
        GameManager.Instance.InitializeGame();
        var keys = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject().Select(p => p.Key);
        // The hash is taken over JSON text, so the order of keys is part of it: moving a property
        // would make existing saves fail their check. The hash itself comes last, which Reject
        // relies on when it inserts a key before it.
        Assert.Equal(
            ["Sensitivity", "MusicVolume", "SFXVolume", "GraphicsQuality", "FPSCounter", "Tutorial", "Level", "Coins", "Cash", "PlayersData", "TallowAdsCounter", "TallowAdsConditionalCounter", "hashOfSaveData"],
            keys);
    }

    /// <summary>
    /// These keys are left out of the hash, so the player may edit them freely.
    /// </summary>
    [Theory]
    [InlineData("MusicVolume", 0.3)]
    [InlineData("SFXVolume", 0)]
    [InlineData("GraphicsQuality", 0)]
    [InlineData("FPSCounter", true)]
    public void Settings_values_may_change_in_the_file_without_a_reset(string key, object value)
    {
        StartWithProgress();
        EditFile(o => o[key] = JsonValue.Create(value));
        Restart();
        Assert.False(Log.Contains(ResetWarning));
        Assert.Equal(120, SaveData.Instance!.Coins);
    }

    /// <summary>
    /// The test above shows only that no reset happens; this one shows that the edited value is
    /// really used.
    /// </summary>
    [Fact]
    public void An_edited_music_volume_is_loaded()
    {
        StartWithProgress();
        EditFile(o => o["MusicVolume"] = 0.3);
        Restart();
        Assert.Equal(0.3f, SaveData.Instance!.MusicVolume);
        Assert.Equal(4, SaveData.Instance.Level);
    }

    /// <summary>
    /// Each value must differ from what StartWithProgress saves, or the hash would still match.
    /// Tutorial, for one, is true by default and so is edited to false.
    /// </summary>
    [Theory]
    [InlineData("Coins", 999)]
    [InlineData("Level", 9)]
    [InlineData("Cash", 5000)]
    [InlineData("Tutorial", false)]
    [InlineData("Sensitivity", 9.5)]
    [InlineData("TallowAdsCounter", 3)]
    [InlineData("TallowAdsConditionalCounter", 3)]
    [InlineData("hashOfSaveData", "0000000000000000000000000000000000000000000000000000000000000000")]
    public void Editing_a_protected_value_resets_all_progress(string key, object value)
    {
        StartWithProgress();
        EditFile(o => o[key] = JsonValue.Create(value));
        Restart();
        Assert.True(Log.Contains(ResetWarning, LogLevel.Warning));
        Assert.Equal(0, SaveData.Instance!.Coins);
        Assert.Equal(1, SaveData.Instance.Level);

        // The rewritten file is valid again.
        Log.ClearEntries();
        Restart();
        Assert.False(Log.Contains(ResetWarning));
    }

    /// <summary>Saves that are read whole but fail the hash check.</summary>
    public static TheoryData<string> Rejections => new() { "an edited coin count", "one flipped bit of the hash", "no hash", "a key of a newer build, counted in its hash" };

    /// <summary>
    /// The labels must match those in Rejections; one without a case of its own falls to the
    /// default branch.
    /// </summary>
    private void Reject(string how)
    {
        switch (how)
        {
            case "an edited coin count":
                EditFile(o => o["Coins"] = 999);
                break;
            case "one flipped bit of the hash":
                EditFile(o =>
                {
                    var hash = o["hashOfSaveData"]!.GetValue<string>();
                    // Swaps the first digit for one that surely differs and leaves the hash 64 hex
                    // digits long, so it fails by value and not by form.
                    o["hashOfSaveData"] = (hash[0] == '0' ? "1" : "0") + hash[1..];
                });
                break;
            case "no hash":
                EditFile(o => o.Remove("hashOfSaveData"));
                break;
            default:
                // What a later build with one more protected value writes: this build ignores the
                // key, so the values it hashes are not the ones the file's hash was made of.
                var copy = JsonNode.Parse(BRX_SaveSystem.SaveObjectJSON())!.AsObject();
                copy.Insert(copy.Count - 1, "StoreItemCount", 3);
                // Indented because the game hashes the indented text; compact text would give
                // another hash.
                var newerHash = BRX_SaveSystem.HashGenerator(copy.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
                // Key and hash go in together, so the file agrees with itself and fails only
                // because this build does not count the new key.
                EditFile(o =>
                {
                    o.Insert(o.Count - 1, "StoreItemCount", 3);
                    o["hashOfSaveData"] = newerHash;
                });
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Rejections))]
    public void A_save_that_fails_its_check_is_kept_aside_byte_for_byte_and_the_warning_names_the_copy(string how)
    {
        StartWithProgress();
        Reject(how);
        // Read before the restart, which puts a new file at this path.
        var rejected = File.ReadAllBytes(SavePath);

        Restart();

        // The reset stays: defaults in memory and a valid file in place.
        Assert.Equal((0, 1), (SaveData.Instance!.Coins, SaveData.Instance.Level));
        var kept = Assert.Single(Directory.GetFiles(DataDir, BRX_SaveSystem.FileName + ".rejected-*"));
        // The suffix is a UTC time down to milliseconds: eight digits, T, six digits, a dot, three
        // digits and Z.
        Assert.Matches(@"SavedGame\.json\.rejected-\d{8}T\d{6}\.\d{3}Z$", kept);
        Assert.Equal(rejected, File.ReadAllBytes(kept));
        // One warning only, and it must name the copy so that the player can find it.
        var warning = Assert.Single(LogEntries, e => e.Text.Contains(ResetWarning, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(Path.GetFileName(kept), warning.Text, StringComparison.Ordinal);
        // The .corrupt- name is for files that cannot be read; these were read and then refused.
        Assert.Empty(Directory.GetFiles(DataDir, BRX_SaveSystem.FileName + ".corrupt-*"));

        // The next start reads the new file as it is and leaves the copy alone.
        Log.ClearEntries();
        Restart();
        Assert.False(Log.Contains(ResetWarning));
        Assert.Equal(rejected, File.ReadAllBytes(kept));
    }

    [Fact]
    public void An_unknown_key_outside_the_hash_is_ignored_without_a_reset()
    {
        StartWithProgress();
        // The hash is worked out from the values the game knows, so a key it does not know cannot
        // upset it.
        EditFile(o => o["NotesOfThePlayer"] = "kept by hand");
        Restart();
        Assert.False(Log.Contains(ResetWarning));
        Assert.Equal(120, SaveData.Instance!.Coins);
        // The pattern matches both .rejected- and .corrupt- copies, so neither kind was made.
        Assert.Empty(Directory.GetFiles(DataDir, BRX_SaveSystem.FileName + ".*-*"));
    }

    /// <summary>
    /// SHA-256 of the hash copy of <see cref="Fixture"/>, worked out outside the game (the
    /// pretty-printed copy: the protected values, the defaults for the rest, no hash), so a field
    /// hashed wrongly or left out cannot hide behind the same mistake in the check.
    /// </summary>
    private const string FixtureHash = "b729caab8b492844c22a0545b1b994323db4e6d2b75c6413ca76955f029fe497";

    /// <summary>Every value away from its default, the two house-ad counters different from each other.</summary>
    private static SaveData Fixture() => new()
    {
        Sensitivity = 4.5f,
        MusicVolume = 0.25f,
        SFXVolume = 0.5f,
        GraphicsQuality = 1,
        FPSCounter = true,
        Tutorial = false,
        Level = 6,
        Coins = 340,
        Cash = 1275,
        PlayersData = [new(true), new(true), new(false)],
        TallowAdsCounter = 3,
        TallowAdsConditionalCounter = 1,
    };

    [Fact]
    public void A_save_with_known_values_carries_the_hash_worked_out_by_hand()
    {
        // Set directly, without a load, so the saved values are exactly those of the fixture.
        SaveData.Instance = Fixture();
        Assert.True(BRX_SaveSystem.SaveProgress());
        Assert.Equal(FixtureHash, JsonNode.Parse(File.ReadAllText(SavePath))!["hashOfSaveData"]!.GetValue<string>());
    }

    [Fact]
    public void A_file_written_by_hand_with_that_hash_loads_without_a_reset()
    {
        // Laid out differently from the game's own output, yet accepted: the check hashes the
        // values after reading, not the text of the file.
        File.WriteAllText(SavePath, $$"""
            {
              "Sensitivity": 4.5, "MusicVolume": 0.25, "SFXVolume": 0.5, "GraphicsQuality": 1, "FPSCounter": true,
              "Tutorial": false, "Level": 6, "Coins": 340, "Cash": 1275,
              "PlayersData": [ { "isUnlocked": true }, { "isUnlocked": true }, { "isUnlocked": false } ],
              "TallowAdsCounter": 3, "TallowAdsConditionalCounter": 1,
              "hashOfSaveData": "{{FixtureHash}}"
            }
            """);
        GameManager.Instance.InitializeGame();
        Assert.False(Log.Contains(ResetWarning));
        var save = SaveData.Instance!;
        // The two counters differ (3 and 1), so reading one into the other would show.
        Assert.Equal((6, 340, 1275, 3, 1, 0.25f), (save.Level, save.Coins, save.Cash, save.TallowAdsCounter, save.TallowAdsConditionalCounter, save.MusicVolume));
    }

    [Fact]
    public void Unlocking_a_player_by_hand_resets()
    {
        StartWithProgress();
        // The save already holds one unlocked player; this adds a second, and the reset leaves
        // none.
        EditFile(o => o["PlayersData"]!.AsArray().Add(new JsonObject { ["isUnlocked"] = true }));
        Restart();
        Assert.True(Log.Contains(ResetWarning));
        Assert.Empty(SaveData.Instance!.PlayersData);
    }

    [Fact]
    public void Reformatting_without_changing_values_keeps_progress()
    {
        StartWithProgress();
        var node = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        var reordered = new JsonObject();
        foreach (var (k, v) in node.Reverse().ToList())
        {
            // A JsonNode can have only one parent, so adding it to the new object without cloning
            // would throw.
            reordered[k] = v?.DeepClone();
        }

        File.WriteAllText(SavePath, reordered.ToJsonString());
        Restart();
        Assert.False(Log.Contains(ResetWarning));
        Assert.Equal(120, SaveData.Instance!.Coins);
    }

    [Fact]
    public void A_file_without_its_hash_is_reset()
    {
        StartWithProgress();
        // Removing the hash must not be a way round the check: a missing one counts as a wrong
        // one.
        EditFile(o => o.Remove("hashOfSaveData"));
        Restart();
        Assert.True(Log.Contains(ResetWarning));
        Assert.Equal(0, SaveData.Instance!.Coins);
    }

    /// <summary>
    /// In turn: an empty file, JSON cut off in the middle, bytes that are not JSON, JSON that is
    /// not an object, and a value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Sensitivity\": 4, \"Coins\": 1")]
    [InlineData("\u0000\u0001garbage\u00ff")]
    [InlineData("[]")]
    [InlineData("{\"Coins\": \"lots\"}")]
    public void An_unreadable_file_is_kept_aside_and_a_valid_default_save_replaces_it(string content)
    {
        File.WriteAllText(SavePath, content);
        GameManager.Instance.InitializeGame();

        Assert.True(Log.Contains(ResetWarning));
        // Exactly one copy is kept, with the content unchanged.
        Assert.Equal(content, File.ReadAllText(Assert.Single(BRX_SaveSystem.DamagedCopies())));
        // Clears the warning of the first load, so the last check speaks only of the restart.
        Log.ClearEntries();
        Restart();
        Assert.False(Log.Contains(ResetWarning));
    }

    [Fact]
    public void A_save_that_fails_half_way_leaves_the_previous_file_intact()
    {
        StartWithProgress();
        var before = File.ReadAllText(SavePath);
        // The hook runs just before the new file takes the old one's place, so throwing here acts
        // out a write that fails at the last moment.
        Storage.BeforeReplace = _ => throw new IOException("disk full");

        SaveData.Instance!.Coins = 5;
        // The failure comes back as false and a logged error, not as an exception.
        Assert.False(BRX_SaveSystem.SaveProgress());

        Assert.Equal(before, File.ReadAllText(SavePath));
        Assert.True(Log.Contains("could not be saved", LogLevel.Error));
        // Only the save itself matches, so no half-written temporary file is left behind.
        Assert.Single(Directory.GetFiles(DataDir, "*SavedGame*"));
        // Taken off before the restart, so that saving works again.
        Storage.BeforeReplace = null;
        Restart();
        Assert.Equal(120, SaveData.Instance!.Coins);
    }

    [Fact]
    public void Delete_removes_the_file()
    {
        GameManager.Instance.InitializeGame();
        BRX_SaveSystem.DeleteProgress();
        Assert.False(File.Exists(SavePath));
        // Deleting when there is no file must do nothing; the test fails here only if this throws.
        BRX_SaveSystem.DeleteProgress();
    }
}

/// <summary>
/// Tests of the record without its file. Several call a method on a fresh SaveData while the values
/// sit in SaveData.Instance, which proves that the method works on the live record and not on its
/// own object.
/// </summary>
public class SaveDataTests : EngineTestBase
{
    /// <summary>
    /// Entries are only added, never removed or locked again: 2 of 4 gains two locked ones, while 5
    /// of 4 keeps all five.
    /// </summary>
    [Theory]
    [InlineData(0, 4, new[] { true, false, false, false })]
    [InlineData(2, 4, new[] { true, true, false, false })]
    [InlineData(5, 4, new[] { true, true, true, true, true })]
    [InlineData(4, 4, new[] { true, true, true, true })]
    public void Player_entries_are_padded_with_locked_players(int existing, int players, bool[] expected)
    {
        var data = new SaveData();
        for (var i = 0; i < existing; i++)
        {
            data.PlayersData.Add(new PlayerData(true));
        }

        data.EnsurePlayerEntries(players);
        Assert.Equal(expected, data.PlayersData.Select(p => p.isUnlocked));
    }

    /// <summary>
    /// Units begin at 1000, with at most two decimals, rounded and without trailing zeros: 1234567
    /// is 1.234567 million and shows as 1.23M, and int.MaxValue is 2.147 billion and shows as
    /// 2.15B. Negative sums stay plain, even -5000.
    /// </summary>
    [Theory]
    [InlineData(950, "950")]
    [InlineData(-20, "-20")]
    [InlineData(-5000, "-5000")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(1550, "1.55K")]
    [InlineData(2000000, "2M")]
    [InlineData(2500000, "2.5M")]
    [InlineData(1234567, "1.23M")]
    [InlineData(1000000000, "1B")]
    [InlineData(int.MaxValue, "2.15B")]
    public void Cash_is_shown_in_units(int cash, string shown)
    {
        SaveData.Instance = new SaveData { Cash = cash };
        Assert.Equal(shown, new SaveData().GetCash());
    }

    [Fact]
    public void Add_cash_goes_to_the_live_record_and_may_go_negative()
    {
        SaveData.Instance = new SaveData { Cash = 30 };
        // 30 minus 50 is -20: the sum is not held at zero.
        new SaveData().AddCash(-50);
        Assert.Equal(-20, SaveData.Instance.Cash);
        Assert.Equal("-20", SaveData.Instance.GetCash());
    }

    [Fact]
    public void Hash_copy_takes_protected_values_from_the_live_record_and_defaults_for_the_rest()
    {
        SaveData.Instance = new SaveData { Coins = 7, MusicVolume = 0.2f, GraphicsQuality = 0, FPSCounter = true, hashOfSaveData = "x" };
        var copy = new SaveData().SaveObjectCreator();
        // Coins come over as 7, while the volume, quality, counter switch and hash return to 1, 2,
        // false and null. That is why editing a setting in the file leaves the hash valid.
        Assert.Equal((7, 1f, 2, false, (string?)null), (copy.Coins, copy.MusicVolume, copy.GraphicsQuality, copy.FPSCounter, copy.hashOfSaveData));
    }
}
