using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.HouseAds;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;
using Hookline.Game.Startup;
using Hookline.ProjectServer;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.Ads;

/// <summary>
/// The ad rhythm of the sample data the embedded server ships, counted over a new player's first
/// session from the splash: at most one full-screen ad from Play to the end of job 1, none on
/// pausing (the pause screen keeps its banner), and an ad gate of at least 90 seconds.
/// </summary>
public sealed class AdRhythmTests : ContentTestBase, IAsyncLifetime
{
    private ProjectServerHost _server = null!;
    private readonly List<string> _shown = [];
    private string _stage = "start";
    private bool _networkShowing;

    private static DesktopMediationSdk Sdk => MediationSdk.Desktop!;

    private static TR_GameController Director => TR_GameController.Instance!;

    public async Task InitializeAsync()
    {
        _server = await ProjectServerHost.StartAsync(ProjectServerHost.SampleDataDirectory);
        BRXSettings.Instance.ServerURL = _server.BaseUrl;
        TallowAds.OnAdDisplayed += OnHouseAd;
    }

    public async Task DisposeAsync()
    {
        TallowAds.OnAdDisplayed -= OnHouseAd;
        await _server.DisposeAsync();
    }

    private void OnHouseAd(AdTypes kind)
    {
        if (kind is AdTypes.INTERSTITIAL or AdTypes.INTERSTITIALVIDEO)
        {
            _shown.Add($"house {kind} at {_stage}");
        }
    }

    /// <summary>Steps <paramref name="seconds"/> as a player who closes every full-screen ad as soon as it can be closed.</summary>
    private void Play(float seconds, string stage)
    {
        _stage = stage;
        var end = Time.RealTime + seconds;
        while (Time.RealTime < end)
        {
            Step();
            Watch();
        }
    }

    private void PlayUntil(Func<bool> condition, string stage, float seconds = 60f)
    {
        _stage = stage;
        var end = Time.RealTime + seconds;
        while (!condition())
        {
            Assert.True(Time.RealTime < end, $"still waiting for {stage}");
            Step();
            Watch();
        }
    }

    private void Watch()
    {
        var showing = Sdk.Interstitial == TestInterstitialState.Showing;
        if (showing && !_networkShowing)
        {
            _shown.Add("network interstitial at " + _stage);
        }

        _networkShowing = showing;
        if (showing)
        {
            Sdk.CloseInterstitial();
        }

        foreach (var view in EngineObject.FindObjectsOfType<TallowAdsInterstitial>())
        {
            view.CloseInterstitial();
        }

        foreach (var view in EngineObject.FindObjectsOfType<TallowAdsInterstitialVideo>())
        {
            view.CloseInterstitial();
        }
    }

    private void Press(string button, string stage)
    {
        PlayUntil(() => EngineObject.FindObjectsOfType<Button>().Any(b => b.Name == button && b.GameObject.ActiveInHierarchy && b.IsInteractable())
            && FadeSystem.Instance?.Animator is not { State: not FaderAnimator.FaderState.Clear }, stage);
        Click(button);
    }

    [Fact]
    public void A_first_session_meets_one_full_screen_ad_up_to_the_end_of_job_one_and_none_on_pausing()
    {
        SceneManager.LoadScene(SplashScene.Name);
        Host.StepUntilReplied(() => ActiveSceneName == MainMenuScene.Name, "the main menu");
        ClickDialog(NativeNotifications.DontAllow);
        Play(Hookline.Game.Framework.BRX_MainMenu.PanelsDelay + 2f, "the main menu");
        Host.StepUntilReplied(() => Zephra.Instance is { IsInitialized: true } && Sdk.Interstitial == TestInterstitialState.Ready, "the mediation and an interstitial");
        var gate = Zephra.Instance!.AdTimer;
        var beforePlay = _shown.Count;

        // Play, the job, the truck, the loading screen: a new player reads every one of them.
        Press("Play", "Play");
        Play(8f, "level selection");
        Press("Next", "level selection");
        Play(8f, "truck selection");
        Press("Play", "truck selection");
        PlayUntil(() => ActiveSceneName == GamePlayScene.Name, "the loading screen");
        for (var page = 0; page < 5; page++)
        {
            Press("Page Button", "the tutorial");
            Play(4f, "the tutorial");
        }

        PlayUntil(() => Director.Hand is { } hand && hand.GameObject.ActiveInHierarchy, "the job offer");
        Play(3f, "the job offer");
        UiPointer.Click(Host, Director.AcceptJobBtn!);
        Play(70f, "job 1");

        // Esc: the pause screen with its banner, and no ad over it.
        Input.SetKey(KeyCode.Escape, true);
        Step();
        Input.SetKey(KeyCode.Escape, false);
        Play(6f, "the pause screen");
        Assert.True(GameManager.Instance.GameController!.Interface.PauseScreen!.ActiveInHierarchy);
        Assert.Equal(TestBannerState.Displayed, Sdk.Banner);
        GameManager.Instance.GameController.ResumeGame();
        Play(70f, "job 1");

        Director.JobComplete();
        PlayUntil(() => GameManager.Instance.GameController!.Interface.RewardsPanel!.ActiveInHierarchy, "the end of job 1", 30f);
        Play(3f, "the end of job 1");
        var firstSession = _shown.Skip(beforePlay).ToList();
        Assert.True(firstSession.Count <= 1, "full-screen ads from Play to the end of job 1: " + string.Join(", ", firstSession));

        // The sample still shows its ad where it keeps one: at the end of the job.
        Assert.Equal(["the end of job 1"], firstSession.Select(s => s[(s.IndexOf(" at ", StringComparison.Ordinal) + 4)..]));
        Assert.DoesNotContain(_shown, s => s.EndsWith("the pause screen", StringComparison.Ordinal));
        Assert.True(gate >= 90f, $"the sample's ad gate is {gate} s");
    }
}
