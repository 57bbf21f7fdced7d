/*
 * Checks that upgrades, looks and the best shift are kept in the save file under its hash, and
 * that a save without them still loads. The tests write or edit the file, let InitializeGame read
 * it into SaveData.Instance, and compare the values or look for the reset warning in the log. To
 * read the file a second time a test goes through Restart, because a running manager loads the
 * save only once.
 */
using System.Text.Json.Nodes;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Core;

namespace Hookline.Game.Tests.Core;

/// <summary>Truck upgrades and the best shift live in the save under its hash, and saves of the build before them read as they were.</summary>
public class UpgradeSaveTests : EngineTestBase
{
    /// <summary>
    /// Its absence shows that a save was accepted, its presence that it was thrown away. It has to
    /// match the game's message, or the checks for absence would prove nothing.
    /// </summary>
    private const string ResetWarning = "Save file modification detected, Resetting your progress !";

    private string SavePath => Path.Combine(DataDir, BRX_SaveSystem.FileName);

    /// <summary>A save written by the build before upgrades and shifts, with progress and store items in it.</summary>
    private static string EarlierSave => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Core", "Fixtures", "SavedGame-before-upgrades.json"));

    /// <summary>
    /// Loads the save from disk in a fresh engine. Fetch SaveData.Instance again afterwards; a
    /// reference taken earlier is the old object.
    /// </summary>
    private void Restart()
    {
        RestartEngine();
        GameManager.Instance.InitializeGame();
    }

    [Fact]
    public void A_save_of_the_build_before_upgrades_loads_intact_and_is_written_back_unchanged()
    {
        File.WriteAllText(SavePath, EarlierSave);
        GameManager.Instance.InitializeGame();

        Assert.False(Log.Contains(ResetWarning));
        var save = SaveData.Instance!;
        Assert.Equal((7, 340, 2650, false, 3.5f, 0.8f), (save.Level, save.Coins, save.Cash, save.Tutorial, save.Sensitivity, save.MusicVolume));
        Assert.Equal([true, false, true], save.PlayersData.Select(p => p.isUnlocked));
        Assert.Equal((2, 1), (save.GetItemCount("fuel_can"), save.GetItemCount("premium_cones")));
        // Values the earlier save does not contain must read as zero or null.
        Assert.Equal((0, 0, 0), (save.GetUpgradeLevel("engine"), save.BestShiftJobs, save.BestShiftCash));
        Assert.Equal((null, null), (save.Paint, save.LightBar));
        // The stored hash was made without the newer values, so these must leave the serialised
        // text unchanged while they are unset.
        Assert.Equal(save.hashOfSaveData, BRX_SaveSystem.HashGenerator(BRX_SaveSystem.SaveObjectJSON()));

        BRX_SaveSystem.SaveProgress();
        Assert.Equal(EarlierSave, File.ReadAllText(SavePath));
    }

    [Fact]
    public void Upgrade_levels_and_the_best_shift_survive_a_restart()
    {
        GameManager.Instance.InitializeGame();
        var save = SaveData.Instance!;
        save.SetUpgradeLevel("engine", 2);
        save.SetUpgradeLevel("tyres", 1);
        Assert.True(save.RecordShift(3, 540));
        BRX_SaveSystem.SaveProgress();

        Restart();
        Assert.False(Log.Contains(ResetWarning));
        save = SaveData.Instance!;
        Assert.Equal((2, 1, 0), (save.GetUpgradeLevel("engine"), save.GetUpgradeLevel("tyres"), save.GetUpgradeLevel("crane")));
        Assert.Equal((3, 540), (save.BestShiftJobs, save.BestShiftCash));
    }

    [Theory]
    [InlineData("Upgrades")]
    [InlineData("BestShiftJobs")]
    [InlineData("BestShiftCash")]
    [InlineData("Paint")]
    [InlineData("LightBar")]
    public void Editing_an_upgrade_a_look_or_the_best_shift_in_the_file_resets_like_any_protected_value(string key)
    {
        // Each protected value is given a non-default content before saving, so that the entry to
        // be edited is present in the file.
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Level = 3;
        SaveData.Instance.SetUpgradeLevel("engine", 1);
        SaveData.Instance.RecordShift(2, 200);
        SaveData.Instance.Paint = "paint_lime";
        SaveData.Instance.LightBar = "lightbar_blue";
        BRX_SaveSystem.SaveProgress();
        var node = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        if (key == "Upgrades")
        {
            // Only engine was set, so it is the first entry; its level goes from 1 to 3 while the
            // stored hash stays as it was.
            node["Upgrades"]![0]!["Level"] = 3;
        }
        else if (key is "Paint" or "LightBar")
        {
            node[key] = "paint_chrome";
        }
        else
        {
            node[key] = 99;
        }

        File.WriteAllText(SavePath, node.ToJsonString());

        Restart();
        Assert.True(Log.Contains(ResetWarning));
        // The reset takes the whole save, whichever key was edited: level 3 is back at 1 and the
        // engine at 0.
        Assert.Equal((1, 0, 0), (SaveData.Instance!.Level, SaveData.Instance.GetUpgradeLevel("engine"), SaveData.Instance.BestShiftJobs));
        Assert.Null(SaveData.Instance.Paint);
    }

    /// <summary>
    /// Jobs are compared first: 4 jobs for 100 beat 3 for 500, but 2 jobs for 900 do not. Cash
    /// decides between equal job counts, and an exact tie is no new best.
    /// </summary>
    [Theory]
    [InlineData(3, 500, 4, 100, true)]
    [InlineData(3, 500, 3, 600, true)]
    [InlineData(3, 500, 3, 500, false)]
    [InlineData(3, 500, 2, 900, false)]
    [InlineData(0, 0, 0, 0, false)]
    public void A_shift_is_the_best_with_more_jobs_or_as_many_and_more_cash(int bestJobs, int bestCash, int jobs, int cash, bool better)
    {
        var save = new SaveData { BestShiftJobs = bestJobs, BestShiftCash = bestCash };
        SaveData.Instance = save;
        Assert.Equal(better, save.RecordShift(jobs, cash));
        Assert.Equal(better ? (jobs, cash) : (bestJobs, bestCash), (save.BestShiftJobs, save.BestShiftCash));
    }
}
