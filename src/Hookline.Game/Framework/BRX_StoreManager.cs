using System.Globalization;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Framework;

/// <summary>One store item: what it is called, what it costs and the button that buys it.</summary>
public sealed class VirtualItem
{
    public string Name = string.Empty;
    public string Description = string.Empty;

    /// <summary>Selects the item's effect.</summary>
    public string Identifier = string.Empty;

    public CurrencyTypes Currency = CurrencyTypes.Coins;
    public int Price;
    public Sprite? Icon;

    /// <summary>The item's button; its children "Name", "Price" (labels) and "Icon" (image) are filled in.</summary>
    public Button? ItemButton;
}

/// <summary>
/// The in-game store of items bought with coins: one panel for the whole process, opened from any
/// scene. A purchase asks for confirmation, deducts the price, puts the item in the player's
/// inventory (kept in the save), saves and confirms; coins are earned with its free-coins button
/// (<see cref="FreeCoins"/>). The panel shows how many of each item the player has.
/// </summary>
public class BRX_StoreManager : Component
{
    public const string OneHundredBullets = "onehundred_bullets";

    /// <summary>The child label of an item button that shows how many the player has.</summary>
    public const string CountLabel = "Count";

    private static BRX_StoreManager? _instance;

    static BRX_StoreManager() => StaticState.Register(() => _instance = null);

    public static BRX_StoreManager? Instance => Singleton.Live(_instance);

    public List<VirtualItem> VirtualItems = [];
    public GameObject? StorePanel;
    public Text? Coins;

    private int tempID;
    private string? tempIdentifer;
    private CurrencyTypes tempCurrency;

    public bool IsOpen => StorePanel.IsAlive() && StorePanel.ActiveSelf;

    protected override void Awake()
    {
        if (Singleton.Claim(ref _instance, this))
        {
            EngineObject.DontDestroyOnLoad(GameObject);
            FreeCoins.Credited += OnCoinsCredited;
        }
    }

    protected override void OnDestroy() => FreeCoins.Credited -= OnCoinsCredited;

    private void OnCoinsCredited(int amount) => UpdateCoins();

    /// <summary>Fills the item buttons and hides the panel; run once the game is initialised.</summary>
    public void Initialize()
    {
        StorePanel?.SetActive(false);
        UpdateCoins();
        for (var i = 0; i < VirtualItems.Count; i++)
        {
            var item = VirtualItems[i];
            if (item?.ItemButton is not { } button || !button.IsAlive())
            {
                Log.Warning($"Store item {i} ({item?.Name}) has no button.");
                continue;
            }

            if (button.Transform.Find("Name")?.GameObject.GetComponent<Text>() is { } name)
            {
                name.Content = item.Name;
            }

            if (button.Transform.Find("Price")?.GameObject.GetComponent<Text>() is { } price)
            {
                price.Content = item.Price.ToString(CultureInfo.InvariantCulture);
            }

            if (button.Transform.Find("Icon")?.GameObject.GetComponent<Image>() is { } icon)
            {
                icon.Sprite = item.Icon;
            }

            var id = i;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => QueuePurchaseVirtualItem(id));
        }
    }

    /// <summary>Shows the panel; with <paramref name="stopTime"/> the game slows to the pause time scale.</summary>
    public virtual void OpenStore(bool stopTime)
    {
        UpdateCoins();
        StorePanel?.SetActive(true);
        ButtonPressed();
        if (stopTime)
        {
            Time.TimeScale = BRXSettings.GetPauseTimeScale();
        }
    }

    /// <summary>Hides the panel; time goes back to the default scale however it was opened.</summary>
    public void CloseStore()
    {
        UpdateCoins();
        StorePanel?.SetActive(false);
        Time.TimeScale = BRXSettings.GetDefaultTimeScale();
        ButtonPressed();
    }

    /// <summary>Starts buying item <paramref name="id"/> (0-based): a refusal or a confirmation prompt.</summary>
    public void QueuePurchaseVirtualItem(int id)
    {
        if (id < 0 || id >= VirtualItems.Count || VirtualItems[id] is null)
        {
            Log.Error($"There is no store item {id}.");
            return;
        }

        var item = VirtualItems[id];
        if (!CurrencyCheck(item.Price, item.Currency))
        {
            ShowDismissPrompt("Cannot Purchase", "You don't have enough " + item.Currency + ".");
            return;
        }

        tempID = id;
        ShowItemPurchasePrompt(item.Name, item.Price.ToString(CultureInfo.InvariantCulture), item.Identifier, item.Currency);
    }

    private static bool CurrencyCheck(int amount, CurrencyTypes currency) =>
        currency == CurrencyTypes.Coins && SaveData.Instance is { } save && save.Coins >= amount;

    private void ShowItemPurchasePrompt(string itemName, string itemPrice, string identifier, CurrencyTypes currency)
    {
        tempIdentifer = identifier;
        tempCurrency = currency;
        NativeAlerts.Show(
            "Confirm your purchase",
            "Do you want to buy " + itemName + " for " + itemPrice + " " + currency + "?",
            new AlertButton("Purchase", PurchaseVirtualItem),
            new AlertButton("Cancel"));
    }

    private void PurchaseVirtualItem()
    {
        if (tempIdentifer is null || tempID < 0 || tempID >= VirtualItems.Count)
        {
            return;
        }

        var item = VirtualItems[tempID];

        // Another prompt may have been confirmed first; never let the balance go below the price.
        if (!CurrencyCheck(item.Price, tempCurrency))
        {
            ShowDismissPrompt("Cannot Purchase", "You don't have enough " + tempCurrency + ".");
            return;
        }

        if (tempCurrency == CurrencyTypes.Coins)
        {
            SaveData.Instance!.Coins -= item.Price;
        }

        if (tempIdentifer == OneHundredBullets)
        {
            Log.Message("One Hundred Bullets");
        }

        SaveData.Instance!.AddItem(item.Identifier, 1);
        MenuCalls.PlaySound(SoundType.VirtualItemPurchased);
        BRX_SaveSystem.SaveProgress();
        ShowDismissPrompt("Item Purchased", item.Name + " added to your inventory!");
        UpdateCoins();
    }

    private static void ShowDismissPrompt(string title, string message) => NativeAlerts.ShowDismiss(title, message, "Ok");

    /// <summary>Shows the saved coin balance on the store's label, and how many of each item the player holds.</summary>
    public void UpdateCoins()
    {
        if (SaveData.Instance is not { } save)
        {
            return;
        }

        if (Coins.IsAlive())
        {
            Coins.Content = save.Coins.ToString(CultureInfo.InvariantCulture);
        }

        foreach (var item in VirtualItems)
        {
            if (item?.ItemButton is { } button && button.IsAlive() && button.Transform.Find(CountLabel)?.GameObject.GetComponent<Text>() is { } count)
            {
                count.Content = OwnedText(save.GetItemCount(item.Identifier));
            }
        }
    }

    /// <summary>How an item's count reads on the store and the pause screen.</summary>
    public static string OwnedText(int count) => "Owned: " + Math.Max(0, count).ToString(CultureInfo.InvariantCulture);

    private static void ButtonPressed() => MenuCalls.ButtonSound();
}
