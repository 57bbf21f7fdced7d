/*
 * Tests the upgrade rows of truck selection from click to saved file. Open prepares the cash and
 * levels in SaveData before loading the scene, Row finds the shop row for a stat, and Bars takes a
 * copy of the fill amounts to compare before and after. A purchase runs through a native dialog:
 * the buy button opens it and its Upgrade button takes the cash. Levels belong to the fleet and
 * not to one truck, so a purchase shows on each truck browsed to.
 */
using System.Text.Json.Nodes;
using Hookline.Content.Players;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Framework;

/// <summary>The upgrade rows of truck selection: bought with cash through a confirmation, saved, and shown in every truck's bars.</summary>
public class TruckUpgradeShopTests : ContentTestBase
{
    protected override bool UseGamePlayStandIn => true;

    /// <summary>
    /// Levels in bought are written straight into the save and cost nothing, so cash is what the
    /// player has left after them.
    /// </summary>
    private BRX_PlayerSelection Open(int cash, params (string Id, int Level)[] bought)
    {
        SaveData.Instance = new SaveData { Cash = cash };
        foreach (var (id, level) in bought)
        {
            SaveData.Instance.SetUpgradeLevel(id, level);
        }

        SceneManager.LoadScene(PlayerSelectionScene.Name);
        Step(2);
        return EngineObject.FindObjectOfType<BRX_PlayerSelection>()!;
    }

    /// <summary>
    /// Goes from the stat name to its fleet upgrade and from there to the shop row with the same
    /// identifier. Both Single calls throw if a match is missing or doubled.
    /// </summary>
    private static TruckUpgrade Row(string stat) => EngineObject.FindObjectOfType<TruckUpgradeShop>()!.Upgrades.Single(u => u.Identifier == FleetUpgrades.Rows.Single(r => r.Stat == stat).Identifier);

    /// <summary>
    /// Copies the values into a new array, so an earlier result stays as it was when the bars
    /// change.
    /// </summary>
    private static float[] Bars(BRX_PlayerSelection s) => [.. s.SelectionUI.AtrributeFillBars.Select(b => b.FillAmount)];

    private JsonObject SavedFile => JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, BRX_SaveSystem.FileName)))!.AsObject();

    /// <summary>
    /// The second value is the position of the stat's bar on the selection screen.
    /// </summary>
    [Theory]
    [InlineData("Speed", 0)]
    [InlineData("Towing", 1)]
    [InlineData("Handling", 2)]
    [InlineData("Cones", 3)]
    public void Buying_a_level_takes_its_cash_saves_it_and_fills_that_bar_of_every_truck(string stat, int bar)
    {
        var s = Open(1000);
        var before = Bars(s);
        var row = Row(stat);
        Assert.Equal(("Lv 0", "$300"), (row.LevelText!.Content, row.PriceText!.Content));

        Click(row.BuyButton!);
        Assert.Equal("Upgrade", NativeAlerts.Current!.Title);
        Assert.Contains("to level 1 for $300?", NativeAlerts.Current.Message);
        ClickDialog("Upgrade");

        Assert.Equal(700, SaveData.Instance!.Cash);
        Assert.Equal(1, SaveData.Instance.GetUpgradeLevel(row.Identifier));
        // Level 1 is bought for $300, which leaves 700 of 1000, and the row moves on to the price
        // of level 2.
        Assert.Equal(("Lv 1", "$700"), (row.LevelText.Content, row.PriceText.Content));
        var after = Bars(s);
        // Checks both ways in one line: the bought stat's bar must rise by more than 0.05, and no
        // other bar may.
        Assert.All(Enumerable.Range(0, after.Length), k => Assert.Equal(k == bar, after[k] > before[k] + 0.05f));
        Assert.Equal(1, SavedFile["Upgrades"]!.AsArray().Single(u => u!["Identifier"]!.GetValue<string>() == row.Identifier)!["Level"]!.GetValue<int>());
        Assert.Equal(700, SavedFile["Cash"]!.GetValue<int>());

        // The next truck shows the fleet's upgrade too.
        var second = TowTrucks.All[1].Attributes;
        Click(s.SelectionUI.NextPlayer!);
        Assert.Equal(second.Select(a => a / 100f), Bars(s));
    }

    [Fact]
    public void Too_little_cash_says_what_is_needed_and_buys_nothing()
    {
        // With level 1 owned the next one costs $700, so 650 is 50 short, though it would have
        // covered the first level.
        Open(650, (FleetUpgrades.Engine, 1));
        var row = Row("Speed");
        Click(row.BuyButton!);
        Assert.Equal(("Cannot Upgrade", "You need $700 to upgrade the engine."), (NativeAlerts.Current!.Title, NativeAlerts.Current.Message));
        ClickDialog("Ok");
        Assert.Equal((650, 1), (SaveData.Instance!.Cash, SaveData.Instance.GetUpgradeLevel(FleetUpgrades.Engine)));
    }

    [Fact]
    public void A_confirmation_left_open_while_the_cash_went_elsewhere_buys_nothing()
    {
        Open(400);
        var row = Row("Handling");
        Click(row.BuyButton!);
        // 400 covers the $300 when the dialog opens, but 100 does not when it is confirmed. The
        // cash therefore has to be checked again at confirmation, or it would drop to -200.
        SaveData.Instance!.Cash = 100;
        ClickDialog("Upgrade");
        Assert.Equal((100, 0), (SaveData.Instance.Cash, SaveData.Instance.GetUpgradeLevel(FleetUpgrades.Tyres)));
    }

    [Fact]
    public void The_top_level_shows_max_and_cannot_be_bought_again()
    {
        // There is one price for each level, so a level equal to the number of prices has no next
        // price to show.
        var top = FleetUpgrades.Prices.Length;
        var s = Open(99999, (FleetUpgrades.Locker, top));
        var row = Row("Cones");
        Assert.Equal(("Lv " + top, TruckUpgradeShop.TopLevelText), (row.LevelText!.Content, row.PriceText!.Content));
        Assert.False(row.BuyButton!.Interactable);
        // The last locker level fills the Cones bar, at position 3, completely.
        Assert.Equal(1f, Bars(s)[3]);
    }
}
