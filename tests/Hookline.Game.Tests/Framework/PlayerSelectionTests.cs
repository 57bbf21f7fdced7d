/*
 * Opens the truck selection scene on a prepared save and works it by clicking its buttons.
 * Browsing changes the shown truck, and the play button, the info text and the purchase button
 * follow from whether that truck is unlocked by level, by coins or by the lock setting. Purchases
 * are checked in memory, in the alert and in the save file. Truck indexes start at 0 in the
 * selection but at 1 in GameManager.CurrentPlayer.
 */
using System.Text.Json.Nodes;
using Hookline.Content.Players;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Framework;

public class PlayerSelectionTests : ContentTestBase
{
    protected override bool UseGamePlayStandIn => true;

    /// <summary>
    /// Level and coins are in the save before the scene loads, since they decide which trucks are
    /// open. Two steps let the scene settle before the controller is looked up.
    /// </summary>
    private BRX_PlayerSelection Open(int level = 1, int coins = 0)
    {
        SaveData.Instance = new SaveData { Level = level, Coins = coins };
        SceneManager.LoadScene(PlayerSelectionScene.Name);
        Step(2);
        return EngineObject.FindObjectOfType<BRX_PlayerSelection>()!;
    }

    private static Selection_UI Ui(BRX_PlayerSelection s) => s.SelectionUI;

    /// <summary>
    /// Parses the file on each access, so a check sees what is on disk at that moment. It throws
    /// when there is no file.
    /// </summary>
    private JsonObject SavedFile => JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, BRX_SaveSystem.FileName)))!.AsObject();

    /// <summary>
    /// Only moves forward, and does nothing when the index is already reached. The index must
    /// exist: at the last truck the next button is disabled, and the loop would not end.
    /// </summary>
    private void Browse(BRX_PlayerSelection s, int toIndex)
    {
        while (s.CurrentPlayerIndex < toIndex)
        {
            Click(Ui(s).NextPlayer!);
        }
    }

    [Fact]
    public void A_first_start_with_three_trucks_saves_one_unlocked_and_two_locked_entries()
    {
        SaveData.Instance = new SaveData();
        SceneManager.LoadScene(PlayerSelectionScene.Name);
        Assert.Equal(3, BRXSettings.GetTotalPlayers());
        // No step has run, so the entries are made and saved while the scene loads.
        Assert.Equal([true, false, false], SaveData.Instance.PlayersData.Select(p => p.isUnlocked));
        Assert.Equal([true, false, false], SavedFile["PlayersData"]!.AsArray().Select(p => p!["isUnlocked"]!.GetValue<bool>()));
    }

    [Fact]
    public void The_shown_truck_has_its_name_model_and_bars_and_the_browse_buttons_stop_at_the_ends()
    {
        var s = Open();
        var ui = Ui(s);
        Assert.Equal("Rusty Hook", ui.PlayerName!.Content);
        // Attributes are percentages and fill amounts are fractions: 70 would fill 0.7 of a bar.
        Assert.Equal(TowTrucks.All[0].Attributes.Select(a => a / 100f), ui.AtrributeFillBars.Select(b => b.FillAmount));
        Assert.Equal([true, false, false], s.Players.Select(p => p.PlayerObject!.ActiveSelf));
        Assert.False(ui.PreviousPlayer!.Interactable);
        Assert.True(ui.NextPlayer!.Interactable);

        Browse(s, 2);
        Assert.Equal("Heavy Duke", ui.PlayerName.Content);
        Assert.Equal([false, false, true], s.Players.Select(p => p.PlayerObject!.ActiveSelf));
        Assert.True(ui.PreviousPlayer.Interactable);
        Assert.False(ui.NextPlayer.Interactable);
        // A click on the disabled button must leave the index at 2 and not wrap around or run past
        // the end.
        Click(ui.NextPlayer);
        Assert.Equal(2, s.CurrentPlayerIndex);
    }

    /// <summary>
    /// Both sides of the limit: the second truck is closed at level 4 and open at level 5.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void A_level_based_truck_opens_at_its_level_and_never_offers_a_purchase(int level, bool open)
    {
        var s = Open(level);
        Browse(s, 1);
        var ui = Ui(s);
        Assert.Equal(open, ui.PlayLevel!.Interactable);
        // The info text is only there while the truck is locked.
        Assert.Equal(!open, ui.PlayerInfoObject!.ActiveSelf);
        Assert.False(ui.PurchaseButton_Virtual!.GameObject.ActiveSelf);
        if (!open)
        {
            Assert.Equal("Reach level 5 to unlock the Flatbed Fox.", ui.PlayerInfoText!.Content);
        }
    }

    [Fact]
    public void One_coin_short_the_purchase_fails_names_the_price_and_changes_nothing_but_the_save_is_rewritten()
    {
        var s = Open(coins: 499);
        // With the file deleted, the last check can only pass if it was written again after this
        // point, although nothing was bought.
        File.Delete(Path.Combine(DataDir, BRX_SaveSystem.FileName));
        Browse(s, 2);
        var ui = Ui(s);
        Assert.True(ui.PurchaseButton_Virtual!.GameObject.ActiveSelf);
        Assert.Equal("500", ui.PurchaseAmount_Virtual!.Content);
        Click(ui.PurchaseButton_Virtual);

        var alert = NativeAlerts.Current!;
        Assert.Equal(("Purchase Failed", "You need 500 coins to buy this item.", "Ok"), (alert.Title, alert.Message, alert.Buttons.Single().Label));
        Assert.Equal(499, SaveData.Instance!.Coins);
        Assert.False(SaveData.Instance.PlayersData[2].isUnlocked);
        Assert.False(ui.PlayLevel!.Interactable);
        Assert.Equal(499, SavedFile["Coins"]!.GetValue<int>());
    }

    [Fact]
    public void Enough_coins_unlock_the_truck_save_at_once_and_let_it_be_played_as_player_three()
    {
        var s = Open(coins: 600);
        Browse(s, 2);
        var ui = Ui(s);
        Click(ui.PurchaseButton_Virtual!);

        var alert = NativeAlerts.Current!;
        Assert.Equal(("Player Unlocked", "You have unlocked Heavy Duke."), (alert.Title, alert.Message));
        ClickDialog("Ok");
        // 600 coins less the price of 500.
        Assert.Equal(100, SaveData.Instance!.Coins);
        Assert.Equal("100", ui.CoinsAmount!.Content);
        Assert.True(ui.PlayLevel!.Interactable);
        Assert.False(ui.PlayerInfoObject!.ActiveSelf);
        Assert.False(ui.PurchaseButton_Virtual!.GameObject.ActiveSelf);
        Assert.True(SavedFile["PlayersData"]![2]!["isUnlocked"]!.GetValue<bool>());

        // Bought once: a stray second purchase takes no more coins.
        s.PurchasePlayer(ItemPurchaseTypes.VirtualItem);
        Assert.Equal(100, SaveData.Instance.Coins);

        Click(ui.PlayLevel);
        // The second click must not start another load. Activations below would show it as a third
        // scene.
        Click(ui.PlayLevel);
        // The third truck has index 2 here and is player 3 for the game.
        Assert.Equal((3, Scenes.PlayerSelection, Scenes.GamePlay), (GameManager.Instance.CurrentPlayer, GameManager.Instance.SessionStartScene, GameManager.Instance.NextSceneToLoad));
        StepUntilScene(LoadingScene.Name);
        Step(10);
        Assert.Equal([PlayerSelectionScene.Name, LoadingScene.Name], Activations);
    }

    [Fact]
    public void With_player_locks_off_every_truck_can_be_played()
    {
        // Set before the scene opens, with level 1 and no coins, so nothing else could unlock the
        // trucks.
        BRXSettings.Instance.LockPlayers = false;
        var s = Open();
        Browse(s, 2);
        Assert.True(Ui(s).PlayLevel!.Interactable);
        Assert.False(Ui(s).PlayerInfoObject!.ActiveSelf);
        Assert.False(Ui(s).PurchaseButton_Virtual!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_single_player_disables_both_browse_buttons_and_mismatched_bars_are_an_error_that_keeps_the_fill()
    {
        SaveData.Instance = new SaveData();
        var prev = UIFactory.CreateButton("p", UIFactory.CreateCanvas().Transform, "<", default, new(10, 10), default);
        var next = UIFactory.CreateButton("n", prev.Transform.Parent!, ">", default, new(10, 10), default);
        var bar = new GameObject("bar").AddComponent<Image>();
        // A value that neither attribute would give, so an unchanged bar can be told from one that
        // was filled.
        bar.FillAmount = 0.3f;
        BRX_PlayerSelection s;
        // Holds back Awake until the block ends. Otherwise the component would wake before its
        // players and buttons are assigned.
        using (EngineCore.DeferAwake())
        {
            s = new GameObject("sel").AddComponent<BRX_PlayerSelection>();
            // Two attributes against one bar make the mismatch that has to be logged.
            s.Players = [new PlayerAttributes { PlayerName = "Only", Attributes = [10, 20] }];
            s.SelectionUI.PreviousPlayer = prev;
            s.SelectionUI.NextPlayer = next;
            s.SelectionUI.AtrributeFillBars = [bar];
        }

        // The only player is both the first and the last, so neither direction is open.
        Assert.False(prev.Interactable);
        Assert.False(next.Interactable);
        Assert.Equal(0.3f, bar.FillAmount);
        Assert.True(Log.Contains("Quanitity of UI attribute fillbars and Player # 1 atrributes do not match !", LogLevel.Error));
    }

    [Fact]
    public void The_gameplay_stand_in_uses_the_truck_chosen_here()
    {
        GameManager.Instance.CurrentPlayer = 2;
        SceneManager.LoadScene(GamePlayStandInScene.Name);
        var label = EngineObject.FindObjectsOfType<Text>().Single(t => t.Content.StartsWith("GamePlay (stand-in)", StringComparison.Ordinal));
        Assert.Contains("Flatbed Fox", label.Content);
        // Player numbers start at 1, so player 2 is the truck at index 1.
        Assert.Same(TowTrucks.All[1], TowTrucks.ForPlayer(2));
        // A number beyond the three trucks falls back to the first one.
        Assert.Same(TowTrucks.All[0], TowTrucks.ForPlayer(9));
    }
}
