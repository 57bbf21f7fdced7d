/*
 * Follows coins from a rewarded video into the save data, the save file and the labels on screen.
 * xUnit runs InitializeAsync before a test and DisposeAsync after it, so the server's address is
 * in the settings before StartAds initialises the facade. The two earning tests build their screen
 * first, start the ads second, and then call WatchOne, which waits for the button, clicks it and
 * steps until the balance rises. SaveData.Instance, the settings and the SDK are static state
 * shared by the helpers and the game.
 */
using System.Text.Json.Nodes;
using Hookline.Content.Framework;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Platform;
using Hookline.Game.Startup;
using Hookline.ProjectServer;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.Framework;

/// <summary>
/// Coins earned by rewarded videos: the store's and player selection's free-coins buttons with the
/// mediation facade started against the reference server and the desktop SDK's test videos.
/// </summary>
public class FreeCoinsTests : ContentTestBase, IAsyncLifetime
{
    private ProjectServerHost _server = null!;

    protected override bool UseGamePlayStandIn => true;

    private static DesktopMediationSdk Sdk => MediationSdk.Desktop!;

    /// <summary>
    /// The short load delay and video length keep the number of stepped frames small; the timings
    /// used in the tests depend on them.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await ProjectServerHost.StartAsync(ProjectServerHost.SampleDataDirectory);
        BRXSettings.Instance.ServerURL = _server.BaseUrl;
        Sdk.LoadDelay = 0.25f;
        Sdk.RewardedDuration = 0.5f;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Parses the file again at each access, so an assertion sees what is on disk and not the
    /// instance in memory.
    /// </summary>
    private JsonObject SavedFile => JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, BRX_SaveSystem.FileName)))!.AsObject();

    private void StartAds()
    {
        // The getter is read for its effect, as the value is dropped.
        _ = GameManager.Instance;
        var facade = Zephra.Instance!;
        facade.Initialize();
        Host.StepUntilReplied(() => facade.IsInitialized, "mediation initialised");
    }

    /// <summary>
    /// Ready takes both signs, an interactable button and the watch label, so a button caught
    /// between the two states does not count.
    /// </summary>
    private void WaitForVideo(Button button) =>
        StepUntil(() => button.Interactable && button.GameObject.GetComponentInChildren<Text>()!.Content == FreeCoins.WatchLabel, "a rewarded video to be ready", 60 * 10);

    /// <summary>Presses the free-coins button and waits for the video to end and the coins to be saved.</summary>
    private void WatchOne(Button button)
    {
        WaitForVideo(button);
        var before = SaveData.Instance!.Coins;
        Click(button);
        // Checked straight after the click, so a click that starts no video fails here and not as
        // a time-out on the reward.
        Assert.True(Sdk.RewardedPlaying);
        StepUntil(() => SaveData.Instance!.Coins > before, "the reward", 60 * 5);
        // The exact sum also catches a reward paid twice, which the wait for any rise would
        // accept.
        Assert.Equal(before + BRXSettings.GetRewardedVideoCoins(), SaveData.Instance!.Coins);
    }

    [Fact]
    public void The_store_button_waits_for_a_video_then_credits_the_configured_coins_saves_and_updates_the_label()
    {
        // Pins the reward behind the figures below: 30 coins plus one video of 50 gives 80.
        Assert.Equal(BRXSettings.DefaultRewardedVideoCoins, BRXSettings.GetRewardedVideoCoins());
        SaveData.Instance = new SaveData { Coins = 30 };
        GameManager.Instance.InitializeGame();
        var store = StoreContent.Create();
        store.Initialize();
        store.OpenStore(false);
        Step(2);
        var button = ButtonNamed(StoreContent.FreeCoinsName);
        // The ads have not been started yet, so no video can be ready.
        Assert.False(button.Interactable);
        Assert.Equal(FreeCoins.NotReadyLabel, button.GameObject.GetComponentInChildren<Text>()!.Content);

        // Nothing happens while it is disabled.
        Click(button);
        Assert.Equal(30, SaveData.Instance.Coins);

        StartAds();
        WatchOne(button);
        Assert.Equal("80", store.Coins!.Content);
        Assert.Equal(80, SavedFile["Coins"]!.GetValue<int>());

        // The next video is not ready at once: the button says so until it is.
        Assert.False(button.Interactable);
        Assert.Equal(FreeCoins.NotReadyLabel, button.GameObject.GetComponentInChildren<Text>()!.Content);

        // A skipped video pays nothing.
        WaitForVideo(button);
        Click(button);
        Sdk.SkipRewardedVideo();
        // A second outlasts the half-second video, so a reward paid at its normal end would have
        // shown by now.
        StepSeconds(1f);
        Assert.Equal(80, SaveData.Instance.Coins);
    }

    [Fact]
    public void Coins_earned_by_rewarded_videos_buy_the_500_coin_truck()
    {
        SaveData.Instance = new SaveData { Coins = 0 };
        SceneManager.LoadScene(PlayerSelectionScene.Name);
        Step(2);
        var selection = EngineObject.FindObjectOfType<BRX_PlayerSelection>()!;
        var ui = selection.SelectionUI;
        Assert.False(ui.FreeCoinsButton!.ActiveSelf);
        while (selection.CurrentPlayerIndex < 2)
        {
            Click(ui.NextPlayer!);
        }

        var truck = selection.Players[2];
        // The third player, at index 2, costs 500 coins, which sets the number of videos below.
        Assert.Equal((ItemPurchaseTypes.VirtualItem, 500), (truck.PurchaseType, truck.VirtualItemPrice));
        Assert.True(ui.FreeCoinsButton.ActiveSelf);
        var free = ui.FreeCoinsButton.GetComponent<Button>()!;
        StartAds();

        // At 50 coins a video this is 500 / 50 = 10 rounds, from 0 to exactly 500. The division
        // drops any remainder, so a reward that does not divide 500 would fail the equality after
        // the loop.
        for (var i = 0; i < 500 / BRXSettings.GetRewardedVideoCoins(); i++)
        {
            Assert.True(ui.FreeCoinsButton.ActiveSelf, $"the offer went away at {SaveData.Instance!.Coins} coins");
            WatchOne(free);
            // The invariant culture keeps the expected digits the same on machines with other
            // regional settings.
            Assert.Equal(SaveData.Instance!.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.CoinsAmount!.Content);
        }

        // Enough now: the offer goes, the purchase goes through.
        Assert.Equal(500, SaveData.Instance!.Coins);
        Assert.False(ui.FreeCoinsButton.ActiveSelf);
        Click(ui.PurchaseButton_Virtual!);
        Assert.Equal("Player Unlocked", NativeAlerts.Current?.Title);
        // The whole price is taken, 500 - 500 = 0, and the unlock has to show both in memory and
        // in the file.
        Assert.Equal(0, SaveData.Instance.Coins);
        Assert.True(SaveData.Instance.PlayersData[2].isUnlocked);
        Assert.True(ui.PlayLevel!.Interactable);
        Assert.True(SavedFile["PlayersData"]!.AsArray()[2]!["isUnlocked"]!.GetValue<bool>());
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(640, 1400)]
    public void The_offer_beside_a_truck_short_of_coins_overlaps_no_other_button(int width, int height)
    {
        // Set before the scene loads, so that the layout is built for this size.
        Screen.SetSize(width, height);
        SaveData.Instance = new SaveData { Coins = 0 };
        SceneManager.LoadScene(PlayerSelectionScene.Name);
        Step(2);
        var selection = EngineObject.FindObjectOfType<BRX_PlayerSelection>()!;
        while (selection.CurrentPlayerIndex < 2)
        {
            Click(selection.SelectionUI.NextPlayer!);
        }

        StepSeconds(0.5f);
        // Hidden buttons and those belonging to another scene are left out, as neither is part of
        // this screen's layout.
        var buttons = EngineObject.FindObjectsOfType<Button>()
            .Where(b => b.GameObject.ActiveInHierarchy && b.GameObject.Scene == SceneManager.ActiveScene)
            .Select(b => (b.Name, Rect: b.RectTransform.GetScreenRect()))
            .ToList();
        // Without this the checks below would pass with the offer missing.
        Assert.Contains(buttons, b => b.Name == PlayerSelectionScene.FreeCoinsName);
        foreach (var (name, r) in buttons)
        {
            // Half a pixel of tolerance absorbs rounding: an edge at -0.4 passes, one at -0.6 does
            // not.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{name} at {r} is off the screen");
        }

        // Starting j at i + 1 compares a pair once and keeps a button from being compared with
        // itself; four buttons make six pairs.
        for (var i = 0; i < buttons.Count; i++)
        {
            for (var j = i + 1; j < buttons.Count; j++)
            {
                Assert.False(buttons[i].Rect.Overlaps(buttons[j].Rect), $"{buttons[i].Name} {buttons[i].Rect} overlaps {buttons[j].Name} {buttons[j].Rect}");
            }
        }
    }
}
