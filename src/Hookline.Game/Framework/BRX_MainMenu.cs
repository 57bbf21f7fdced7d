/*
 * Runs the main menu, from setting up its widgets and adverts to starting a game mode. Awake
 * subscribes to the initialisation and banner events; InitializeController then hides the buttons
 * that do not apply, shows the cash and schedules the panels to slide in. Buttons may call the
 * public methods directly or send a name to ButtonPressed, which looks it up in Operations and
 * runs it after a short delay. Both play modes pass through StartMode, where StartLoadNextScene
 * blocks a second start until a failed load clears it. Banner requests wait for a house
 * interstitial to close, with _bannerWaits keeping that to a single waiting coroutine.
 */
using System.Collections;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Framework;

/// <summary>The widgets of the main menu.</summary>
public sealed class MainMenu_UI
{
    public RectTransform? RightPanel;
    public RectTransform? LeftPanel;
    public RectTransform? LowerPanel;
    /// <summary>
    /// This object and those below it may be left unset: the menu switches them through
    /// null-conditional calls and passes over a missing one.
    /// </summary>
    public GameObject? SurvivalButton;
    public GameObject? ExitScreen;
    public GameObject? RateUs;
    public GameObject? MoreGames;
    public GameObject? Reset;
    public GameObject? GameStore;
    public GameObject? Facebook;
    public GameObject? Youtube;
    public GameObject? Instagram;
    public Text? CashText;
}

/// <summary>
/// The main menu: starts level or survival mode, slides its panels in, shows the cash and serves
/// the secondary buttons (settings, store, privacy, share, rate, more games, social links, exit,
/// and a progress reset in test builds).
/// </summary>
public class BRX_MainMenu : Component, ISceneChangeGuard
{
    public const string ShareMessage = "\nGet this game now, it is awesome!";

    /// <summary>Seconds before the panels slide in.</summary>
    public const float PanelsDelay = 2f;

    /// <summary>Game seconds between a named button press and its operation.</summary>
    public const float DispatchDelay = 0.3f;

    public Scenes NextScene = Scenes.MainMenu;
    public bool EnableLoadingScreen;
    public bool EnableSurvivalMode;
    public Scenes SurvivalModeScene = Scenes.GamePlay;
    public MainMenu_UI MainMenuUI = new();
    /// <summary>
    /// Set by StartMode and cleared only when the load fails; a successful load leaves the scene
    /// with it still set.
    /// </summary>
    public bool StartLoadNextScene;
    public Scenes CurrentScene = Scenes.MainMenu;

    /// <summary>
    /// Built on first use, because the entries are bound to this instance and a field initialiser
    /// cannot refer to instance methods. Keys are the method names, compared with case, so renaming
    /// a method also changes the name a button has to send.
    /// </summary>
    private Dictionary<string, Action>? _operations;

    /// <summary>The operations <see cref="ButtonPressed"/> dispatches by name.</summary>
    public IReadOnlyDictionary<string, Action> Operations => _operations ??= new Dictionary<string, Action>(StringComparer.Ordinal)
    {
        [nameof(PlayLevelsMode)] = PlayLevelsMode,
        [nameof(PlaySurvivalMode)] = PlaySurvivalMode,
        [nameof(ShareGame)] = ShareGame,
        [nameof(OpenSettingsScreen)] = OpenSettingsScreen,
        [nameof(OpenExitScreen)] = OpenExitScreen,
        [nameof(CloseExitScreen)] = CloseExitScreen,
        [nameof(ExitGame)] = ExitGame,
        [nameof(OpenGameStore)] = OpenGameStore,
        [nameof(PrivacyDialogue)] = PrivacyDialogue,
        [nameof(OpenMoreGames)] = OpenMoreGames,
        [nameof(RateGame)] = RateGame,
        [nameof(Facebook)] = Facebook,
        [nameof(Instagram)] = Instagram,
        [nameof(Youtube)] = Youtube,
        [nameof(ResetGame)] = ResetGame,
    };

    /// <summary>
    /// Lets the player press a play button again after a failed load.
    /// </summary>
    void ISceneChangeGuard.SceneLoadFailed() => StartLoadNextScene = false;

    protected override void Awake()
    {
        // The subscription comes first, so that initialisation completing inside InitializeGame is
        // not missed.
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
        InitializeAds();

        // The menu usually comes up before the first banner has loaded, and the facade only
        // prepares a loaded banner hidden: ask again whenever one loads while the menu is up.
        Zephra.OnBannerAdLoaded += ShowBannerWhenLoaded;
    }

    protected override void Start()
    {
        if (GameManager.IsSFXControllerAvailable())
        {
            SoundCalls.ResumMusicLoop();
            SoundCalls.PlayMusicLoop(SoundType.MenusMusic);
        }

        AdsManager.SceneLoadEvent(CurrentScene.ToString());
    }

    protected override void OnDestroy()
    {
        // The event is static and outlives the scene; a handler left on it would keep this menu
        // referenced and be called after its destruction.
        Zephra.OnBannerAdLoaded -= ShowBannerWhenLoaded;
        AdsManager.HideCrosspromoIcon();
        AdsManager.HideCrosspromoVideo();
    }

    // Modes ----------------------------------------------------------------------------------

    public void PlayLevelsMode() => StartMode(GameMode.LevelMode);

    public void PlaySurvivalMode() => StartMode(GameMode.SurvivalMode);

    /// <summary>
    /// Guards against a double start, then stores the mode before LoadNextScene, which reads it
    /// back from GameManager to pick the scene.
    /// </summary>
    private void StartMode(GameMode mode)
    {
        if (StartLoadNextScene)
        {
            return;
        }

        StartLoadNextScene = true;
        GameManager.Instance.SessionStartScene = CurrentScene;
        GameManager.Instance.CurrentGameMode = mode;
        LoadNextScene();
    }

    private void LoadNextScene()
    {
        // Any mode other than survival leads to NextScene.
        var target = GameManager.Instance.CurrentGameMode == GameMode.SurvivalMode ? SurvivalModeScene : NextScene;
        MenuCalls.LoadScene(target, EnableLoadingScreen);
    }

    // Secondary buttons ----------------------------------------------------------------------

    public void ShareGame() =>
        NativeShare.ShareTextWithLink(Application.ProductName + ShareMessage, BRXSettings.GetRateUsURL(), result =>
        {
            // Other results, such as a cancelled share, end without a message.
            if (result == ShareResult.Done)
            {
                NativeAlerts.ShowDismiss("Share Successful", "Thank you for sharing our game.", "Ok");
            }
        });

    public void OpenSettingsScreen() => SettingsCalls.OpenSettings(false);

    public void OpenExitScreen()
    {
        ButtonPressedSound();
        MainMenuUI.ExitScreen?.SetActive(true);
    }

    public void CloseExitScreen()
    {
        ButtonPressedSound();
        MainMenuUI.ExitScreen?.SetActive(false);
    }

    public void ExitGame() => Application.Quit();

    public void OpenGameStore()
    {
        // The store is optional in the scene; when it is missing the press only produces a
        // message.
        if (BRX_StoreManager.Instance is { } store)
        {
            store.OpenStore(false);
        }
        else
        {
            SharedUtils.ShowMessage_BRX("BRX_StoreManager is not present in the scene or it is disabled: OpenGameStore()");
        }
    }

    public void PrivacyDialogue() => Zephra.Instance?.ShowConsentDialogue();

    public void OpenMoreGames() => Application.OpenURL(BRXSettings.GetMoreGamesURL());

    public void RateGame()
    {
        // On a platform not listed here the press does nothing; for UDP, InitializeController
        // hides the button altogether.
        switch (BRXSettings.GetPlatform())
        {
            case Platforms.Google or Platforms.Apple:
                NativeReview.RequestReview();
                break;
            case Platforms.Amazon:
                Application.OpenURL(BRXSettings.GetRateUsURL());
                break;
        }
    }

    public void Facebook() => Application.OpenURL(BRXSettings.GetFacebookURL());

    public void Instagram() => Application.OpenURL(BRXSettings.GetInstagramURL());

    public void Youtube() => Application.OpenURL(BRXSettings.GetYoutubeURL());

    public const string ResetTitle = "Reset progress?";
    public const string ResetMessage = "This deletes your levels, cash, coins and trucks. It cannot be undone.";
    public const string ResetConfirm = "Reset";
    public const string ResetCancel = "Cancel";

    /// <summary>Asks first: one press must not wipe a player's progress.</summary>
    public void ResetGame() =>
        NativeAlerts.Show(ResetTitle, ResetMessage, new AlertButton(ResetConfirm, ResetProgress), new AlertButton(ResetCancel));

    /// <summary>Back to a fresh save: the file is deleted and written again with the defaults; the balances shown follow.</summary>
    private void ResetProgress()
    {
        // Memory and file are both replaced: deleting the file alone would leave the old record in
        // SaveData.Instance, ready to be written back by the next save. The new record is in place
        // before LoadProgress runs.
        SaveData.Instance = null;
        BRX_SaveSystem.DeleteProgress();
        SaveData.Instance = new SaveData();
        BRX_SaveSystem.LoadProgress();
        // The text is a copy made when the menu was set up, so it has to be written again to show
        // the reset balance.
        if (MainMenuUI.CashText.IsAlive() && SaveData.Instance is { } save)
        {
            MainMenuUI.CashText.Content = save.GetCash();
        }

        BRX_StoreManager.Instance?.UpdateCoins();
    }

    /// <summary>Plays the button sound and runs the operation named <paramref name="name"/> a moment later; other names are ignored.</summary>
    public void ButtonPressed(string name)
    {
        // Null is tested separately because a dictionary lookup throws on a null key.
        if (name is null || !Operations.TryGetValue(name, out var operation))
        {
            return;
        }

        ButtonPressedSound();
        // The delay counts game time, so the operation would not come while the time scale is
        // zero. Two quick presses on a play button can both get this far; StartMode then ignores
        // the second.
        Invoke(operation, DispatchDelay);
    }

    // Steps ----------------------------------------------------------------------------------

    private static void InitializeAds()
    {
        AdsManager.ShowAds(PlacementNames.MainMenu);
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        AdsManager.ShowCrosspromoIcon();
        AdsManager.ShowCrosspromoVideo();
    }

    private void ShowBannerWhenLoaded()
    {
        // The banner event can arrive while the menu object is switched off, when no banner is
        // wanted and no coroutine could be started.
        if (!IsActiveAndEnabled)
        {
            return;
        }

        // A house interstitial hides the banner; one loaded meanwhile waits until it has closed.
        if (Zephra.Instance is { } facade && facade.IsCrosspromoInterstitialShowing())
        {
            // Several banners may load during one interstitial; only the first starts a wait, as a
            // single request afterwards serves them all.
            if (!_bannerWaits)
            {
                _bannerWaits = true;
                StartCoroutine(ShowBannerAfterInterstitial(facade));
            }

            return;
        }

        AdsManager.ShowBanner(PlacementNames.MainMenu);
    }

    /// <summary>
    /// True while ShowBannerAfterInterstitial is waiting; read and written only by that coroutine
    /// and ShowBannerWhenLoaded.
    /// </summary>
    private bool _bannerWaits;

    private IEnumerator ShowBannerAfterInterstitial(Zephra facade)
    {
        // Checked once per frame. The facade may be destroyed during the wait; the IsAlive test
        // then ends the loop instead of calling into a dead object.
        while (facade.IsAlive() && facade.IsCrosspromoInterstitialShowing())
        {
            yield return null;
        }

        // Cleared before the request, so a banner loaded from here on can start a wait of its own
        // if another interstitial is up.
        _bannerWaits = false;
        AdsManager.ShowBanner(PlacementNames.MainMenu);
    }

    private void InitializeController()
    {
        // A later raise of the event must not reset the panels and schedule the slide again.
        GameManager.Instance.OnGameInitialized -= InitializeController;
        var ui = MainMenuUI;
        ui.ExitScreen?.SetActive(false);
        ui.SurvivalButton?.SetActive(EnableSurvivalMode);
        // These calls only ever hide: a button with a filled link keeps the state the scene gave
        // it.
        HideUnfilled(ui.Facebook, BRXSettings.GetFacebookURL());
        HideUnfilled(ui.Youtube, BRXSettings.GetYoutubeURL());
        HideUnfilled(ui.Instagram, BRXSettings.GetInstagramURL());
        if (BRXSettings.GetPlatform() == Platforms.UDP)
        {
            ui.GameStore?.SetActive(false);
            ui.RateUs?.SetActive(false);
            ui.MoreGames?.SetActive(false);
        }

        // At any other stage the reset button is left as the scene has it, which keeps it
        // available to testers.
        if (BRXSettings.GetProjectStage() == Stage.PRODUCTION)
        {
            ui.Reset?.SetActive(false);
        }

        if (ui.CashText.IsAlive() && SaveData.Instance is { } save)
        {
            ui.CashText.Content = save.GetCash();
        }

        // Prepares the panels for their slide; ShowPanels makes the matching moves once
        // PanelsDelay has passed, so each panel needs the same axis in both places.
        TR_UIAnimator.SetX(ui.RightPanel);
        TR_UIAnimator.SetX(ui.LeftPanel);
        TR_UIAnimator.SetY(ui.LowerPanel);
        Invoke(ShowPanels, PanelsDelay);
    }

    /// <summary>
    /// The comparison respects case and looks anywhere in the text, so "Not Fetched" hides the
    /// button, as does a null link. A missing button is passed over.
    /// </summary>
    private static void HideUnfilled(GameObject? button, string? link)
    {
        // An unfilled link reads "Not Fetched".
        if (link is null || link.Contains("Not", StringComparison.Ordinal))
        {
            button?.SetActive(false);
        }
    }

    /// <summary>
    /// Scheduled by InitializeController; the side panels travel horizontally and the lower one
    /// vertically.
    /// </summary>
    private void ShowPanels()
    {
        TR_UIAnimator.MoveX(MainMenuUI.RightPanel);
        TR_UIAnimator.MoveX(MainMenuUI.LeftPanel);
        TR_UIAnimator.MoveY(MainMenuUI.LowerPanel);
    }

    private static void ButtonPressedSound() => MenuCalls.ButtonSound();
}
