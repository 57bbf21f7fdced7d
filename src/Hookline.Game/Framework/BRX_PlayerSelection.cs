/*
 * Runs the screen where the player browses entries one at a time, unlocks them and takes one into
 * the next scene. Awake subscribes to two events and then starts the game's initialisation, whose
 * event leads to InitializeController, which prepares the save and draws the first entry. From
 * then on the index currentPlayer and the save decide what is shown, and browsing, buying and coin
 * credits each end in GetPlayerInfo, which redraws the widgets from them. Leaving goes through
 * NextButton or BackButton, which share the StartLoadNextScene latch so that only one load is
 * requested at a time.
 */
using System.Globalization;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Framework;

/// <summary>One selectable player (here a tow truck): its name, model, attributes and how it is unlocked.</summary>
public sealed class PlayerAttributes
{
    public string PlayerName = string.Empty;
    public GameObject? PlayerObject;

    /// <summary>How to unlock it; shown while it is locked.</summary>
    public string PlayerInfo = string.Empty;

    /// <summary>0 to 100, one per attribute bar.</summary>
    public int[] Attributes = [];

    /// <summary>
    /// Chooses the unlock test: LevelBased compares LevelRequired with the saved level, VirtualItem
    /// reads the saved unlock flag and uses VirtualItemPrice, and any other value counts as
    /// unlocked.
    /// </summary>
    public ItemPurchaseTypes PurchaseType = ItemPurchaseTypes.None;
    public int VirtualItemPrice;
    public int LevelRequired;
}

/// <summary>The widgets of the player selection screen.</summary>
public sealed class Selection_UI
{
    public Text? PlayerName;
    public Text? PlayerInfoText;
    public GameObject? PlayerInfoObject;
    public Text? CoinsAmount;
    public Button? PurchaseButton_Virtual;
    public Text? PurchaseAmount_Virtual;
    /// <summary>
    /// Needs as many bars as the player has Attributes; on a mismatch the bars keep their previous
    /// fill and an error is logged.
    /// </summary>
    public Image[] AtrributeFillBars = [];
    public Button? PlayLevel;
    public Button? NextPlayer;
    public Button? PreviousPlayer;

    /// <summary>Offered while the shown coin-priced player costs more than the coins held.</summary>
    public GameObject? FreeCoinsButton;
}

/// <summary>
/// The player selection scene: browse the players, unlock them by level or with coins, and pass
/// the chosen one on as <see cref="GameManager.CurrentPlayer"/> (1-based).
/// </summary>
public class BRX_PlayerSelection : Component, ISceneChangeGuard
{
    public Scenes PreviousScene = Scenes.LevelSelection;
    public Scenes NextScene = Scenes.GamePlay;
    public bool EnableLoadingScreen = true;
    public Selection_UI SelectionUI = new();
    public PlayerAttributes[] Players = [];
    /// <summary>
    /// Set once a scene load is requested; while true, both NextButton and BackButton return at
    /// once.
    /// </summary>
    public bool StartLoadNextScene;
    public Scenes CurrentScene = Scenes.PlayerSelection;

    /// <summary>
    /// Indexes both Players and the save's PlayersData, so the two must keep the same order.
    /// </summary>
    private int currentPlayer;

    /// <summary>0-based index of the player shown.</summary>
    public int CurrentPlayerIndex => currentPlayer;

    /// <summary>
    /// Releases the latch, otherwise a failed load would leave both exit buttons dead.
    /// </summary>
    void ISceneChangeGuard.SceneLoadFailed() => StartLoadNextScene = false;

    protected override void Awake()
    {
        FreeCoins.Credited += OnCoinsCredited;
        // Subscribed before InitializeGame is called, so an event raised during that call is not
        // missed.
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
        AdsManager.ShowAds(PlacementNames.PlayerSelection);
    }

    /// <summary>
    /// The event is static and outlives the scene; without this it would keep calling a destroyed
    /// screen.
    /// </summary>
    protected override void OnDestroy() => FreeCoins.Credited -= OnCoinsCredited;

    private void OnCoinsCredited(int amount)
    {
        UpdateCoinsAmount();
        // New coins can also change the free-coins offer: at price 500, going from 450 to 550
        // coins hides it.
        GetPlayerInfo();
    }

    protected override void Start()
    {
        if (GameManager.IsSFXControllerAvailable())
        {
            SoundCalls.PlayMusicLoop(SoundType.MenusMusic);
        }

        AdsManager.SceneLoadEvent(CurrentScene.ToString());
    }

    public void SelectPrevious() => Browse(-1);

    public void SelectNext() => Browse(+1);

    private void Browse(int step)
    {
        ButtonPressed();
        var next = currentPlayer + step;
        // Browsing stops at the ends instead of wrapping: with 3 players, a step from index 2
        // gives 3 and is refused.
        if (next < 0 || next >= Players.Length)
        {
            return;
        }

        currentPlayer = next;
        GetPlayerInfo();
    }

    public void PurchasePlayer(ItemPurchaseTypes purchaseType)
    {
        if (purchaseType == ItemPurchaseTypes.VirtualItem && Shown is { } player)
        {
            var save = SaveData.Instance!;
            var price = player.VirtualItemPrice;

            // An owned player is never paid for twice.
            if (!save.PlayersData[currentPlayer].isUnlocked)
            {
                // Holding exactly the price is enough: 500 coins buy a 500-coin player and leave
                // 0.
                if (save.Coins < price)
                {
                    NativeAlerts.ShowDismiss("Purchase Failed", "You need " + price.ToString(CultureInfo.InvariantCulture) + " coins to buy this item.", "Ok");
                }
                else
                {
                    // The deduction and the unlock flag are both set before SaveProgress below, so
                    // one save records them together.
                    save.Coins -= price;
                    save.PlayersData[currentPlayer].isUnlocked = true;
                    MenuCalls.PlaySound(SoundType.VirtualItemPurchased);
                    NativeAlerts.ShowDismiss("Player Unlocked", "You have unlocked " + player.PlayerName + ".", "Ok");
                }
            }
        }

        BRX_SaveSystem.SaveProgress();
        UpdateCoinsAmount();
        GetPlayerInfo();
    }

    public void NextButton()
    {
        if (StartLoadNextScene)
        {
            return;
        }

        ButtonPressed();
        // Set before LoadScene, so a failure reported during that call can still clear it.
        StartLoadNextScene = true;
        GameManager.Instance.CurrentPlayer = currentPlayer + 1;
        GameManager.Instance.SessionStartScene = CurrentScene;
        MenuCalls.LoadScene(NextScene, EnableLoadingScreen);
    }

    public void BackButton()
    {
        if (StartLoadNextScene)
        {
            return;
        }

        ButtonPressed();
        StartLoadNextScene = true;
        LoadPreviousScene();
    }

    /// <summary>
    /// Null when Players is empty, which lets callers test for a player instead of indexing out of
    /// range.
    /// </summary>
    private PlayerAttributes? Shown => currentPlayer >= 0 && currentPlayer < Players.Length ? Players[currentPlayer] : null;

    private void InitializeController()
    {
        // Unsubscribes itself, so a later initialisation event cannot throw the browsing back to
        // index 0.
        GameManager.Instance.OnGameInitialized -= InitializeController;
        CurrentScene = Scenes.PlayerSelection;
        currentPlayer = 0;
        UpdateCoinsAmount();
        // Must precede GetPlayerInfo, whose unlock test reads PlayersData at the current index.
        InitializePlayers();
        GetPlayerInfo();
    }

    private void InitializePlayers()
    {
        BRXSettings.SetTotalPlayers(Players.Length);
        SaveData.Instance!.EnsurePlayerEntries(Players.Length);
        BRX_SaveSystem.SaveProgress();
    }

    /// <summary>
    /// Call only when Shown is not null. A level unlock is worked out afresh from the saved level,
    /// so LevelRequired 5 opens at level 5 without any stored flag.
    /// </summary>
    private bool IsPlayerUnlocked()
    {
        var player = Shown!;
        return player.PurchaseType switch
        {
            ItemPurchaseTypes.LevelBased => SaveData.Instance!.Level >= player.LevelRequired,
            ItemPurchaseTypes.VirtualItem => SaveData.Instance!.PlayersData[currentPlayer].isUnlocked,
            _ => true,
        };
    }

    private void GetPlayerInfo()
    {
        var ui = SelectionUI;
        if (Shown is not { } player)
        {
            Log.Error("BRX_PlayerSelection has no players to show.");
            SetSelectionButtonsState();
            return;
        }

        for (var i = 0; i < Players.Length; i++)
        {
            if (Players[i]?.PlayerObject is { } model && model.IsAlive())
            {
                model.SetActive(i == currentPlayer);
            }
        }

        if (ui.PlayerName.IsAlive())
        {
            ui.PlayerName.Content = player.PlayerName;
        }

        var bars = ui.AtrributeFillBars ?? [];
        if (player.Attributes.Length == bars.Length)
        {
            for (var k = 0; k < bars.Length; k++)
            {
                if (bars[k].IsAlive())
                {
                    // Turns 0 to 100 into a fill fraction, 75 giving 0.75; the float divisor
                    // avoids integer division, which would give 0.
                    bars[k].FillAmount = player.Attributes[k] / 100f;
                }
            }
        }
        else
        {
            Log.Error("Quanitity of UI attribute fillbars and Player # " + (currentPlayer + 1).ToString(CultureInfo.InvariantCulture) + " atrributes do not match !");
        }

        // Hidden first, so only the locked, coin-priced branch below has to show it again.
        ui.PurchaseButton_Virtual?.GameObject.SetActive(false);
        var shortOfCoins = false;
        if (BRXSettings.GetLockPlayers())
        {
            if (IsPlayerUnlocked())
            {
                ui.PlayerInfoObject?.SetActive(false);
                SetInteractable(ui.PlayLevel, true);
            }
            else
            {
                ui.PlayerInfoObject?.SetActive(true);
                if (ui.PlayerInfoText.IsAlive())
                {
                    ui.PlayerInfoText.Content = player.PlayerInfo;
                }

                SetInteractable(ui.PlayLevel, false);
                if (player.PurchaseType == ItemPurchaseTypes.VirtualItem && ui.PurchaseButton_Virtual.IsAlive())
                {
                    var buy = ui.PurchaseButton_Virtual;
                    // This runs on each redraw, so without clearing, listeners would pile up and
                    // one press would call PurchasePlayer several times.
                    buy.OnClick.RemoveAllListeners();
                    buy.OnClick.AddListener(() => PurchasePlayer(ItemPurchaseTypes.VirtualItem));
                    buy.GameObject.SetActive(true);
                    if (ui.PurchaseAmount_Virtual.IsAlive())
                    {
                        ui.PurchaseAmount_Virtual.Content = player.VirtualItemPrice.ToString(CultureInfo.InvariantCulture);
                    }

                    // The same comparison PurchasePlayer refuses on, so the offer appears exactly
                    // when buying would fail: 300 coins against 500 is short, 500 is not.
                    shortOfCoins = SaveData.Instance!.Coins < player.VirtualItemPrice;
                }
            }
        }

        // Coins are earned only by watching videos: offer that where they are missing.
        ui.FreeCoinsButton?.SetActive(shortOfCoins);

        SetSelectionButtonsState();
    }

    /// <summary>
    /// Mirrors the limits in Browse: of 3 players, index 0 allows only next and index 2 only
    /// previous. With no players both are disabled, as 0 &lt; -1 is false.
    /// </summary>
    private void SetSelectionButtonsState()
    {
        SetInteractable(SelectionUI.PreviousPlayer, currentPlayer > 0);
        SetInteractable(SelectionUI.NextPlayer, currentPlayer < Players.Length - 1);
    }

    private void UpdateCoinsAmount()
    {
        if (SelectionUI.CoinsAmount.IsAlive() && SaveData.Instance is { } save)
        {
            SelectionUI.CoinsAmount.Content = save.Coins.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Survival mode skips the configured PreviousScene and returns to the main menu.
    /// </summary>
    private void LoadPreviousScene() =>
        MenuCalls.LoadScene(GameManager.Instance.CurrentGameMode == GameMode.SurvivalMode ? Scenes.MainMenu : PreviousScene);

    private static void SetInteractable(Button? button, bool on)
    {
        if (button.IsAlive())
        {
            button.Interactable = on;
        }
    }

    private static void ButtonPressed() => MenuCalls.ButtonSound();
}
