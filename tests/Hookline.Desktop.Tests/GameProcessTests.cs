/*
 * Checks the game from outside, through its exit code, its output and the save file it leaves in a
 * temporary data folder. Most tests run it headless for a set number of frames, read
 * SavedGame.json as JSON, and may run it again on the same folder to see how it takes what it
 * finds.
 */
using System.Text.Json.Nodes;

namespace Hookline.Desktop.Tests;

/// <summary>The game as a process: started headless on a data folder, as a player's machine would.</summary>
public sealed class GameProcessTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "hookline-run-" + Guid.NewGuid().ToString("N"));

    private string SavePath => Path.Combine(_dataDir, "SavedGame.json");

    private (int, string) RunHeadless() => GameProcess.Run("--headless", "--frames", "30", "--data-dir", _dataDir);

    [Fact]
    public void Two_runs_create_the_save_and_read_it_back_without_reset()
    {
        var (first, out1) = RunHeadless();
        Assert.Equal(0, first);
        var hash = JsonNode.Parse(File.ReadAllText(SavePath))!["hashOfSaveData"]!.GetValue<string>();
        Assert.Matches("^[0-9a-f]{64}$", hash);

        var (second, out2) = RunHeadless();
        Assert.Equal(0, second);
        Assert.DoesNotContain("Resetting your progress", out1 + out2);
        // An equal hash after the second run shows that loading and saving again left the hashed
        // data unchanged.
        Assert.Equal(hash, JsonNode.Parse(File.ReadAllText(SavePath))!["hashOfSaveData"]!.GetValue<string>());
    }

    /// <summary>
    /// Coins set to 999 no longer fits the stored hash, so the next run resets it to 0 and keeps
    /// one rejected file. MusicVolume set to 0.25 survives, with no reset and no file set aside.
    /// </summary>
    [Theory]
    [InlineData("Coins", 999, true)]
    [InlineData("MusicVolume", 0.25, false)]
    public void Editing_the_file_between_runs_resets_only_for_protected_values(string key, double value, bool resets)
    {
        Assert.Equal(0, RunHeadless().Item1);
        var node = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        node[key] = value;
        // Kept as text, so the file set aside can be compared character for character with what
        // was written.
        var edited = node.ToJsonString();
        File.WriteAllText(SavePath, edited);

        var (code, output) = RunHeadless();
        Assert.Equal(0, code);
        Assert.Equal(resets, output.Contains("Save file modification detected, Resetting your progress !", StringComparison.Ordinal));
        var after = JsonNode.Parse(File.ReadAllText(SavePath))!;
        Assert.Equal(resets ? 0 : value, after[key]!.GetValue<double>());

        // A reset never loses the edited file: it is kept aside, and the warning says where.
        var kept = Directory.GetFiles(_dataDir, "SavedGame.json.rejected-*");
        Assert.Equal(resets ? 1 : 0, kept.Length);
        if (resets)
        {
            Assert.Equal(edited, File.ReadAllText(kept[0]));
            Assert.Contains("The rejected save is kept as " + Path.GetFileName(kept[0]), output, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The frame count is far too high to be reached in the test, so only the signal can end the
    /// run. A game that has reached its menu exits with 0, unlike one stuck before its first frame,
    /// which exits with 128 plus the signal number.
    /// </summary>
    [Theory]
    [SignalData("TERM")]
    [SignalData("INT")]
    [SignalData("HUP")]
    public void A_session_ending_signal_closes_the_game_cleanly_with_its_save(string signal)
    {
        using var game = GameProcess.Start("--headless", "--frames", "100000000", "--data-dir", _dataDir);
        game.ExpectLine("Scene loaded: MainMenu");
        game.Signal(signal);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        Assert.Contains($"SIG{signal}: closing the game.", game.Output, StringComparison.Ordinal);
        Assert.Matches("^[0-9a-f]{64}$", JsonNode.Parse(File.ReadAllText(SavePath))!["hashOfSaveData"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--bogus")]
    [InlineData("--scene", "NoSuchScene", "--headless", "--frames", "1")]
    public void Bad_arguments_exit_with_a_message_and_a_non_zero_code(params string[] args)
    {
        // The temporary folder is passed even here, so a bad argument that slipped through would
        // not start a game on the player's real data.
        var (code, output) = GameProcess.Run([.. args, "--data-dir", _dataDir]);
        Assert.NotEqual(0, code);
        Assert.False(string.IsNullOrWhiteSpace(output));
    }

    /// <summary>
    /// Tolerates a missing folder, because a run refused for its arguments need not have created
    /// one.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
