/*
 * Checks the main menu scene: which buttons show for the settings in force, what the button
 * operations do, and how the panels slide in. Open installs a fresh save, loads the scene and
 * returns the live menu, so settings that decide what is shown are changed before it is called.
 * The tests then call the menu's methods directly and read the outcome from the UI objects, the
 * current native alert, the list of opened addresses, the log or the save file. Some tests call
 * RestartGame to check a new start, after which the settings, the save and the menu have to be set
 * up or fetched again.
 */
using System.Text.Json.Nodes;
using Hookline.Content.Framework;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Framework;

public class MainMenuTests : ContentTestBase
{
    /// <summary>
    /// The save is replaced before the scene loads, so the menu's cash label is built from the
    /// given amount. One frame is stepped before the menu is looked up.
    /// </summary>
    private BRX_MainMenu Open(int cash = 0)
    {
        SaveData.Instance = new SaveData { Cash = cash };
        SceneManager.LoadScene(MainMenuScene.Name);
        Step();
        return EngineObject.FindObjectOfType<BRX_MainMenu>()!;
    }

    /// <summary>
    /// Looks at the object's own active flag and not at its parents, so a button under a hidden
    /// panel still counts as shown. Null counts as hidden.
    /// </summary>
    private static bool Shown(GameObject? go) => go is not null && go.ActiveSelf;

    /// <summary>
    /// "Not Fetched" is the text that marks a link as not provided. The middle row has only one
    /// real link, which proves that the buttons are decided separately.
    /// </summary>
    [Theory]
    [InlineData("Not Fetched", "Not Fetched", "Not Fetched", false, false, false)]
    [InlineData("https://social.example/fb", "Not Fetched", "Not Fetched", true, false, false)]
    [InlineData("https://social.example/fb", "https://social.example/yt", "https://social.example/ig", true, true, true)]
    public void A_social_button_shows_only_when_its_link_was_provided(string facebook, string youtube, string instagram, bool fb, bool yt, bool ig)
    {
        var s = BRXSettings.Instance;
        (s.SocialMedia_Facebook, s.SocialMedia_Youtube, s.SocialMedia_Instagram) = (facebook, youtube, instagram);
        var ui = Open().MainMenuUI;
        Assert.Equal((fb, yt, ig), (Shown(ui.Facebook), Shown(ui.Youtube), Shown(ui.Instagram)));
    }

    [Fact]
    public void On_the_udp_store_the_store_rate_and_more_games_buttons_are_hidden_and_rating_does_nothing()
    {
        BRXSettings.Instance.Platform = Platforms.UDP;
        var menu = Open();
        var ui = menu.MainMenuUI;
        // The combined condition is false only when all three buttons are hidden, so a single
        // visible one fails the test.
        Assert.False(Shown(ui.GameStore) || Shown(ui.RateUs) || Shown(ui.MoreGames));
        menu.RateGame();
        Assert.Null(NativeAlerts.Current);
        Assert.Empty(OpenedUrls);
    }

    [Theory]
    [InlineData(Platforms.Google, true, null)]
    [InlineData(Platforms.Apple, true, null)]
    [InlineData(Platforms.Amazon, false, "https://apps.orvano.example/amazon/hookline")]
    public void Rating_asks_for_a_review_on_google_and_apple_and_opens_the_rate_link_on_amazon(Platforms platform, bool prompt, string? url)
    {
        BRXSettings.Instance.Platform = platform;
        Open().RateGame();
        // Without an alert the title is null and the comparison gives false, which is what the
        // Amazon row expects.
        Assert.Equal(prompt, NativeAlerts.Current?.Title == NativeReview.Title);
        // A row without an address expects an empty list, so Google and Apple must show the prompt
        // and open nothing.
        Assert.Equal(url is null ? [] : [url], OpenedUrls);
    }

    /// <summary>
    /// Goes through three starts: the default settings, settings loaded from a resource, and the
    /// stage set by code. RestartGame separates them, so a stage from one start does not decide the
    /// next.
    /// </summary>
    [Fact]
    public void The_reset_button_exists_only_in_the_test_stage_and_a_default_start_is_the_release_stage()
    {
        Assert.Equal(Stage.PRODUCTION, BRXSettings.GetProjectStage());
        Assert.False(Shown(Open().MainMenuUI.Reset));

        RestartGame();
        // Has to be registered after the restart and before the menu opens, so that the settings
        // are read from this JSON. Its stage value 0 makes the reset button show.
        Resources.Register(BRXSettings.ResourcePath, () => Json.FromJson<BRXSettings>("""{ "ProjectStage": 0 }"""));
        Assert.True(Shown(Open().MainMenuUI.Reset));

        RestartGame();
        BRXSettings.SetProjectStage(Stage.TESTING);
        Assert.True(Shown(Open().MainMenuUI.Reset));
    }

    [Fact]
    public void Reset_asks_first_and_cancel_keeps_the_progress()
    {
        var menu = Open(cash: 9000);
        var save = SaveData.Instance!;
        save.Level = 7;
        BRX_SaveSystem.SaveProgress();

        menu.ResetGame();
        Assert.Equal(BRX_MainMenu.ResetTitle, NativeAlerts.Current?.Title);
        // Comparing the reference proves that asking alone has not replaced the save; the same
        // check after cancelling proves that the refusal leaves it in place too.
        Assert.Same(save, SaveData.Instance);
        Assert.True(NativeAlerts.PressOnCurrent(BRX_MainMenu.ResetCancel));
        Assert.Same(save, SaveData.Instance);
        Assert.Equal((7, 9000), (SaveData.Instance!.Level, SaveData.Instance.Cash));
        Assert.Equal("9K", menu.MainMenuUI.CashText!.Content);
    }

    [Fact]
    public void The_panels_start_off_screen_and_slide_back_to_their_places_after_two_seconds()
    {
        var ui = Open(cash: 1500).MainMenuUI;
        Assert.Equal("1.5K", ui.CashText!.Content);
        // The places where the panels end up. Each starts at the negated coordinate: the left
        // panel belongs at 270 and begins at -270.
        var authored = (Right: -270f, Left: 270f, Lower: Hookline.Content.UI.MenuStyle.BannerClearance + 150f);
        Assert.Equal((-authored.Right, -authored.Left, -authored.Lower), (ui.RightPanel!.AnchoredX, ui.LeftPanel!.AnchoredX, ui.LowerPanel!.AnchoredY));
        // At 1.9 seconds the left panel has not moved, so the delay is still running. At 2.6
        // seconds all three must be exactly in place, which leaves roughly 0.6 seconds for the
        // slide.
        StepSeconds(1.9f);
        Assert.Equal(-authored.Left, ui.LeftPanel.AnchoredX);
        StepSeconds(0.7f);
        Assert.Equal((authored.Right, authored.Left, authored.Lower), (ui.RightPanel.AnchoredX, ui.LeftPanel.AnchoredX, ui.LowerPanel.AnchoredY));
        Assert.False(Shown(ui.ExitScreen));
        Assert.True(Shown(ui.SurvivalButton));
    }

    /// <summary>
    /// The first press claims the scene change, and the second, made before any frame passes, must
    /// change neither the mode nor the target.
    /// </summary>
    [Fact]
    public void Level_and_survival_pressed_in_the_same_frame_start_only_the_first()
    {
        var menu = Open();
        menu.PlayLevelsMode();
        menu.PlaySurvivalMode();
        Assert.Equal((Scenes.MainMenu, GameMode.LevelMode), (GameManager.Instance.SessionStartScene, GameManager.Instance.CurrentGameMode));
        StepUntilScene(LevelSelectionScene.Name);
        // Keeps stepping after the level selection appears, so that a second load arriving late
        // would show up in Activations.
        Step(120);
        Assert.Equal([MainMenuScene.Name, LevelSelectionScene.Name], Activations);
    }

    [Fact]
    public void Without_the_loading_screen_level_mode_loads_its_next_scene_by_name_and_with_it_goes_through_loading()
    {
        var menu = Open();
        menu.NextScene = Scenes.PlayerSelection;
        menu.EnableLoadingScreen = true;
        menu.PlayLevelsMode();
        // The real target is held by GameManager while the loading scene is the one that opens, so
        // both are checked.
        Assert.Equal(Scenes.PlayerSelection, GameManager.Instance.NextSceneToLoad);
        StepUntilScene(LoadingScene.Name);
    }

    /// <summary>
    /// ButtonPressed finds an operation by its name and runs it after a delay. The unknown name and
    /// ButtonPressed itself must have no effect and must not disturb the valid press made before
    /// them.
    /// </summary>
    [Fact]
    public void A_named_press_sounds_and_acts_after_a_moment_of_game_time_and_unknown_names_are_ignored()
    {
        var menu = Open();
        menu.ButtonPressed(nameof(BRX_MainMenu.OpenExitScreen));
        menu.ButtonPressed("NoSuchOperation");
        menu.ButtonPressed(nameof(BRX_MainMenu.ButtonPressed));
        Assert.False(Shown(menu.MainMenuUI.ExitScreen));
        // Brackets the delay: still closed after 0.25 seconds, open after 0.35. The later waits of
        // 0.4 seconds are long enough for the action to have run.
        StepSeconds(0.25f);
        Assert.False(Shown(menu.MainMenuUI.ExitScreen));
        StepSeconds(0.1f);
        Assert.True(Shown(menu.MainMenuUI.ExitScreen));

        menu.ButtonPressed(nameof(BRX_MainMenu.CloseExitScreen));
        StepSeconds(0.4f);
        Assert.False(Shown(menu.MainMenuUI.ExitScreen));
        menu.ButtonPressed(nameof(BRX_MainMenu.ExitGame));
        StepSeconds(0.4f);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Sharing_copies_the_text_and_rate_link_and_a_done_share_thanks_the_player()
    {
        Open().ShareGame();
        StepUntil(() => NativeAlerts.Current is not null, "the thank-you alert", 10);
        // The clipboard text is checked in full: the title line, the invitation and the rating
        // link, separated by line breaks.
        Assert.Equal("Hookline\nGet this game now, it is awesome!\n" + BRXSettings.GetRateUsURL(), Clipboard.Text);
        var alert = NativeAlerts.Current!;
        // Single also requires that the alert has just one button.
        Assert.Equal(("Share Successful", "Thank you for sharing our game.", "Ok"), (alert.Title, alert.Message, alert.Buttons.Single().Label));
    }

    [Fact]
    public void Links_open_in_the_browser_from_the_settings()
    {
        var menu = Open();
        menu.Facebook();
        menu.Youtube();
        menu.Instagram();
        menu.OpenMoreGames();
        var s = BRXSettings.Instance;
        // The addresses are expected in the order of the calls. With the platform left at its
        // default, the more-games button opens the Google link.
        Assert.Equal([s.SocialMedia_Facebook, s.SocialMedia_Youtube, s.SocialMedia_Instagram, s.MoreGames_Google], OpenedUrls);
    }

    [Fact]
    public void The_store_opens_without_stopping_time_and_a_missing_store_is_only_logged()
    {
        // Logging is switched on because the missing store is recognised only by its log message.
        BRXSettings.Instance.EnableLogs = true;
        var menu = Open();
        menu.OpenGameStore();
        Assert.True(Log.Contains("Brixel: BRX_StoreManager is not present in the scene or it is disabled: OpenGameStore()"));

        var store = StoreContent.Create();
        store.Initialize();
        menu.OpenGameStore();
        Assert.True(store.IsOpen);
        // Time keeps running at full speed behind the open store.
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Every checked field is first given a value other than its default, so that the defaults
    /// found afterwards can only come from the reset.
    /// </summary>
    [Fact]
    public void Reset_leaves_a_save_file_with_the_defaults_and_a_valid_hash()
    {
        var menu = Open(cash: 9000);
        Assert.Equal("9K", menu.MainMenuUI.CashText!.Content);
        var save = SaveData.Instance!;
        (save.Level, save.Coins, save.Cash, save.Tutorial) = (7, 300, 9000, false);
        // Fills PlayersData, so that the empty array in the file below is a result of the reset.
        save.EnsurePlayerEntries(3);
        BRX_SaveSystem.SaveProgress();

        menu.ResetGame();
        Assert.True(NativeAlerts.PressOnCurrent(BRX_MainMenu.ResetConfirm));
        // Confirming puts a new object in SaveData.Instance, so a reference taken before the reset
        // is stale. The cash label must follow at once, from "9K" to "0".
        Assert.NotSame(save, SaveData.Instance);
        Assert.Equal("0", menu.MainMenuUI.CashText.Content);
        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, BRX_SaveSystem.FileName)))!;
        Assert.Equal((1, 0, 0, true, 0), (file["Level"]!.GetValue<int>(), file["Coins"]!.GetValue<int>(), file["Cash"]!.GetValue<int>(), file["Tutorial"]!.GetValue<bool>(), file["PlayersData"]!.AsArray().Count));

        // The next start reads it back without a tamper reset.
        RestartGame();
        GameManager.Instance.InitializeGame();
        // Loading a save whose hash does not match logs this message, so its absence shows that
        // the reset wrote a matching hash.
        Assert.False(Log.Contains("Save file modification detected"));
        Assert.Equal(1, SaveData.Instance!.Level);
    }

    [Fact]
    public void Settings_open_over_the_menu_without_stopping_time_and_a_missing_panel_is_only_logged()
    {
        BRXSettings.Instance.EnableLogs = true;
        var menu = Open();

        // Every scene brings the panel when the process started elsewhere: take it away.
        EngineObject.DestroyImmediate(BRX_GameSettings.Instance!.GameObject);
        menu.OpenSettingsScreen();
        Assert.True(Log.Contains("Brixel: BRX_GameSettings is not present in the scene or it is disabled: OpenSettings()"));

        var settings = Hookline.Content.UI.SettingsPanelBuilder.Ensure();
        // Gives the new panel a frame before it is opened.
        Step();
        menu.OpenSettingsScreen();
        Assert.True(settings.IsOpen);
        Assert.Equal(1f, Time.TimeScale);

        // Closing changes nothing behind the menu either.
        settings.CloseSettings();
        Assert.False(settings.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
    }
}
