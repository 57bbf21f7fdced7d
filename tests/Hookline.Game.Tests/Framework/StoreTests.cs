/*
 * Exercises the store from opening the panel through the confirmation dialog to the balance, the
 * inventory and the save file. The constructor takes the store's own four items and adds two, so
 * index 4 is priced in Cash and index 5 is the bullets item. Purchases start either with a click
 * on an item's button or with QueuePurchaseVirtualItem, and both raise a NativeAlerts prompt.
 * Coins move only when that prompt is answered with Purchase, so tests check the balance before
 * and after the answer.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Hookline.Content.Framework;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Framework;

public class StoreTests : ContentTestBase
{
    private readonly BRX_StoreManager _store;

    /// <summary>
    /// The extra items are added before Initialize, which fills the labels and attaches the click
    /// listener of each item in the list.
    /// </summary>
    public StoreTests()
    {
        SaveData.Instance = new SaveData();
        _store = StoreContent.Create();
        AddItem("Gold Paint", "gold_paint", CurrencyTypes.Cash, 10);
        AddItem("Ammo", BRX_StoreManager.OneHundredBullets, CurrencyTypes.Coins, 5);
        _store.Initialize();
        Step();
    }

    private void AddItem(string name, string id, CurrencyTypes currency, int price)
    {
        // The offset uses the count before the item is added: with four items present the first
        // button sits at 0 and the next at 300, so these 200-wide buttons do not overlap and each
        // can be clicked.
        var button = UIFactory.CreateButton(name, _store.StorePanel!.Transform, name, new Vector2(0.5f, 0f), new Vector2(200f, 60f), new Vector2(300f * (_store.VirtualItems.Count - 4), 30f));
        _store.VirtualItems.Add(new VirtualItem { Name = name, Identifier = id, Currency = currency, Price = price, ItemButton = button });
    }

    private Button ItemButton(int i) => _store.VirtualItems[i].ItemButton!;

    /// <summary>
    /// Reads the file on disk, not memory, so it proves that a purchase was saved; it throws if no
    /// save has been written.
    /// </summary>
    private int SavedCoins => JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, BRX_SaveSystem.FileName)))!["Coins"]!.GetValue<int>();

    /// <summary>
    /// A frame runs between opening and clicking, so the panel is up when the pointer reaches the
    /// button.
    /// </summary>
    private void OpenAndBuy(int item)
    {
        _store.OpenStore(false);
        Step();
        Click(ItemButton(item));
    }

    [Fact]
    public void Initialize_fills_every_item_button_and_hides_the_panel()
    {
        Assert.False(_store.IsOpen);
        var first = ItemButton(0).Transform;
        Assert.Equal("Spare Tyre", first.Find("Name")!.GameObject.GetComponent<Text>()!.Content);
        Assert.Equal("100", first.Find("Price")!.GameObject.GetComponent<Text>()!.Content);
        Assert.NotNull(first.Find("Icon")!.GameObject.GetComponent<Image>()!.Sprite);
        // Exactly one listener each: a second would raise two prompts for one click.
        Assert.All(_store.VirtualItems, i => Assert.Equal(1, i.ItemButton!.OnClick.ListenerCount));
    }

    [Fact]
    public void Exact_coins_buy_the_item_after_confirmation_and_the_balance_is_saved()
    {
        // Exactly the price, the lowest balance that may buy; the refusal test below takes 99.
        SaveData.Instance!.Coins = 100;
        OpenAndBuy(0);
        var prompt = NativeAlerts.Current!;
        Assert.Equal(("Confirm your purchase", "Do you want to buy Spare Tyre for 100 Coins?"), (prompt.Title, prompt.Message));
        Assert.Equal(["Purchase", "Cancel"], prompt.Buttons.Select(b => b.Label));
        // Showing the prompt takes nothing; the coins go when it is confirmed.
        Assert.Equal(100, SaveData.Instance.Coins);

        ClickDialog("Purchase");
        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.Equal(0, SavedCoins);
        Assert.Equal(("Item Purchased", "Spare Tyre added to your inventory!"), (NativeAlerts.Current!.Title, NativeAlerts.Current.Message));
        Assert.Equal("0", _store.Coins!.Content);

        // The item is held, in the save too, and the store says so.
        Assert.Equal(1, SaveData.Instance.GetItemCount("spare_tyre"));
        Assert.Equal(1, JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, BRX_SaveSystem.FileName)))!["Inventory"]![0]!["Count"]!.GetValue<int>());
        Assert.Equal("Owned: 1", ItemButton(0).Transform.Find(BRX_StoreManager.CountLabel)!.GameObject.GetComponent<Text>()!.Content);
    }

    /// <summary>
    /// The first row is one coin short of 100. The second has a million of each currency and is
    /// still refused, because item 4 is priced in Cash and only coins can buy.
    /// </summary>
    [Theory]
    [InlineData(0, 99, 0, "You don't have enough Coins.")]
    [InlineData(4, 1_000_000, 1_000_000, "You don't have enough Cash.")]
    public void A_short_balance_or_a_price_not_in_coins_is_refused_without_any_change(int item, int coins, int cash, string message)
    {
        SaveData.Instance!.Coins = coins;
        SaveData.Instance.Cash = cash;
        OpenAndBuy(item);
        var alert = NativeAlerts.Current!;
        Assert.Equal(("Cannot Purchase", message, "Ok"), (alert.Title, alert.Message, alert.Buttons.Single().Label));
        Assert.Equal((coins, cash), (SaveData.Instance.Coins, SaveData.Instance.Cash));
        // A refusal writes no save file at all.
        Assert.False(File.Exists(Path.Combine(DataDir, BRX_SaveSystem.FileName)));
    }

    [Fact]
    public void Cancelling_the_confirmation_changes_nothing()
    {
        SaveData.Instance!.Coins = 500;
        OpenAndBuy(3);
        ClickDialog("Cancel");
        Assert.Equal(500, SaveData.Instance.Coins);
        // Cancelling closes the prompt without raising a further alert.
        Assert.Null(NativeAlerts.Current);
    }

    [Fact]
    public void The_hundred_bullets_item_writes_its_line_and_two_confirmed_prompts_never_overdraw()
    {
        SaveData.Instance!.Coins = 150;
        _store.QueuePurchaseVirtualItem(5);
        NativeAlerts.PressOnCurrent("Purchase");
        Assert.True(Log.Contains("One Hundred Bullets"));
        Assert.Equal(145, SaveData.Instance.Coins);
        NativeAlerts.PressOnCurrent("Ok");

        // Both prompts are raised while 145 coins are held, so each looks affordable. The first
        // confirmation leaves 45; the second must check the balance again and refuse, or it would
        // end at -55.
        _store.QueuePurchaseVirtualItem(0);
        _store.QueuePurchaseVirtualItem(0);
        NativeAlerts.PressOnCurrent("Purchase");
        NativeAlerts.PressOnCurrent("Purchase");
        Assert.Equal(45, SaveData.Instance.Coins);
        Assert.Contains(NativeAlerts.History, a => a.Title == "Cannot Purchase");
    }

    [Fact]
    public void Opening_with_stop_time_slows_the_game_and_closing_restores_the_default_either_way()
    {
        _store.OpenStore(true);
        Assert.True(_store.IsOpen);
        Assert.Equal(0.01f, Time.TimeScale);
        _store.CloseStore();
        Assert.False(_store.IsOpen);
        Assert.Equal(1f, Time.TimeScale);

        // An unusual scale shows two things: opening without stopping time leaves it alone, and
        // closing sets 1 instead of putting 0.5 back.
        Time.TimeScale = 0.5f;
        _store.OpenStore(false);
        Assert.Equal(0.5f, Time.TimeScale);
        Step();
        Click("Close");
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(_store.IsOpen);
    }

    [Fact]
    public void A_second_store_destroys_itself_and_the_first_keeps_its_state_across_scenes()
    {
        // The scene's builder creates a rival store while the first is still alive.
        SceneManager.Register("Next", () => StoreContent.Create());
        SceneManager.LoadScene("Next");
        Assert.Same(_store, BRX_StoreManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<BRX_StoreManager>(includeInactive: true));
        // Six items mark the first store, since a newly created one would hold only four.
        Assert.Equal(6, _store.VirtualItems.Count);
        Assert.NotNull(_store.StorePanel);
    }

    [Fact]
    public void An_item_number_out_of_range_is_logged_not_thrown()
    {
        // Valid numbers here are 0 to 5, so this goes past the end and the next call below the
        // start; each logs one error and raises no prompt.
        _store.QueuePurchaseVirtualItem(99);
        _store.QueuePurchaseVirtualItem(-1);
        Assert.Equal(2, Log.Count("There is no store item", LogLevel.Error));
        Assert.Null(NativeAlerts.Current);
    }
}
