/*
 * Tests that store items survive in the save file and that the save's hash protects them. Each
 * test writes or edits the file in the test's data folder, starts the game through
 * GameManager.InitializeGame, and then looks at SaveData.Instance and at the log for the reset
 * warning. Restart stands for closing and reopening the game, so what is read afterwards comes
 * from the file and not from memory.
 */
using System.Text.Json.Nodes;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Core;

namespace Hookline.Game.Tests.Core;

/// <summary>The store items the player holds live in the save, under its hash, and older saves read as they were.</summary>
public class InventorySaveTests : EngineTestBase
{
    private const string ResetWarning = "Save file modification detected, Resetting your progress !";

    private string SavePath => Path.Combine(DataDir, BRX_SaveSystem.FileName);

    /// <summary>A save written by the build before the items did something, with progress in it.</summary>
    private static string EarlierSave => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Core", "Fixtures", "SavedGame-before-inventory.json"));

    /// <summary>
    /// The engine restarts first; InitializeGame then loads the save from the same data folder.
    /// </summary>
    private void Restart()
    {
        RestartEngine();
        GameManager.Instance.InitializeGame();
    }

    [Fact]
    public void A_save_of_the_earlier_build_loads_with_its_progress_and_no_items()
    {
        // The file has to be in place before InitializeGame, which would otherwise start from a
        // default save.
        File.WriteAllText(SavePath, EarlierSave);
        GameManager.Instance.InitializeGame();

        Assert.False(Log.Contains(ResetWarning));
        var save = SaveData.Instance!;
        Assert.Equal((4, 120, 1480, false, 5.5f, 3), (save.Level, save.Coins, save.Cash, save.Tutorial, save.Sensitivity, save.TallowAdsConditionalCounter));
        Assert.Equal([true, true, false], save.PlayersData.Select(p => p.isUnlocked));
        Assert.Equal(0, save.GetItemCount("fuel_can"));

        // Saved again without items, it is the very text it was.
        BRX_SaveSystem.SaveProgress();
        // Comparing the whole text shows that an empty inventory adds no key; an extra one would
        // alter saves that never held an item.
        Assert.Equal(EarlierSave, File.ReadAllText(SavePath));
    }

    [Fact]
    public void Item_counts_are_saved_and_read_back_after_a_restart()
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.AddItem("fuel_can", 2);
        SaveData.Instance.AddItem("repair_kit", 1);
        Assert.True(SaveData.Instance.TryTakeItem("repair_kit"));
        // The only kit is gone, so a second take is refused and the count stays at 0 instead of
        // going to -1.
        Assert.False(SaveData.Instance.TryTakeItem("repair_kit"));
        BRX_SaveSystem.SaveProgress();

        Restart();
        Assert.False(Log.Contains(ResetWarning));
        Assert.Equal((2, 0), (SaveData.Instance!.GetItemCount("fuel_can"), SaveData.Instance.GetItemCount("repair_kit")));
    }

    [Theory]
    [InlineData(2, 9)]
    [InlineData(2, 0)]
    public void Editing_an_item_count_in_the_file_resets_the_progress_like_any_protected_value(int bought, int edited)
    {
        GameManager.Instance.InitializeGame();
        // Away from the default of 1, so the reset shows in the level as well as in the items.
        SaveData.Instance!.Level = 3;
        SaveData.Instance.AddItem("fuel_can", bought);
        BRX_SaveSystem.SaveProgress();
        var node = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        // Only the count changes and the stored hash stays, so the two disagree whether the count
        // goes up to 9 or down to 0.
        node["Inventory"]![0]!["Count"] = edited;
        File.WriteAllText(SavePath, node.ToJsonString());

        Restart();
        Assert.True(Log.Contains(ResetWarning));
        Assert.Equal((1, 0), (SaveData.Instance!.Level, SaveData.Instance.GetItemCount("fuel_can")));
    }

    [Fact]
    public void Items_added_to_an_earlier_save_by_hand_are_refused_by_the_hash()
    {
        var node = JsonNode.Parse(EarlierSave)!.AsObject();
        // The earlier save's hash was made without items, so adding the key by hand contradicts
        // it.
        node["Inventory"] = new JsonArray(new JsonObject { ["Identifier"] = "fuel_can", ["Count"] = 50 });
        File.WriteAllText(SavePath, node.ToJsonString());
        GameManager.Instance.InitializeGame();

        Assert.True(Log.Contains(ResetWarning));
        Assert.Equal(0, SaveData.Instance!.GetItemCount("fuel_can"));
    }
}
