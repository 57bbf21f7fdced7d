using System.Text.Json;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Platform;
using Hookline.Game.Startup;
using Hookline.ProjectServer;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.Startup;

/// <summary>
/// The default start as the desktop runs it: the reference server with its sample data in this
/// process, the real scenes from the splash on, and the desktop SDK's test ads.
/// </summary>
public class AdsAtStartTests : ContentTestBase, IAsyncLifetime
{
    private ProjectServerHost _server = null!;

    private static DesktopMediationSdk Sdk => MediationSdk.Desktop!;

    private static TestAdViews Views => (TestAdViews)Sdk.Presenter!;

    public async Task InitializeAsync()
    {
        _server = await ProjectServerHost.StartAsync(ProjectServerHost.SampleDataDirectory);
        BRXSettings.Instance.ServerURL = _server.BaseUrl;

        // The sample keeps level selection free of ads; a maker's server may show one there.
        _server.SetReplyOverride(ProjectServerPaths.AdPlacements, """
            {"Data":[{"Placement":"MainMenu","PlacementType":"Both","Use":1},{"Placement":"LevelSelection","PlacementType":"Network","Use":1},{"Placement":"PlayerSelection","PlacementType":"CrossPromo","Use":0},{"Placement":"LoadingScreen","PlacementType":"Network","Use":0},{"Placement":"PauseScreen","PlacementType":"CrossPromo","Use":0},{"Placement":"LevelComplete","PlacementType":"Both","Use":1},{"Placement":"LevelFailed","PlacementType":"Network","Use":0}]}
            """);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private void WaitUntil(Func<bool> condition, string what) => Host.StepUntilReplied(condition, what);

    private static List<(string? Status, string? Name)> Progressions() =>
        !File.Exists(AnalyticsSdk.FilePath)
            ? []
            : [.. File.ReadAllLines(AnalyticsSdk.FilePath)
                .Select(line => JsonDocument.Parse(line).RootElement)
                .Where(e => e.GetProperty("event").GetString() == "progression")
                .Select(e => (e.GetProperty("status").GetString(), e.GetProperty("progression1").GetString()))];

    private static Canvas RootCanvasOf(Component c)
    {
        Canvas? found = null;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            found = t.GameObject.GetComponent<Canvas>() ?? found;
        }

        return found!;
    }

    /// <summary>The canvas of the last graphic drawn over <paramref name="point"/> that shows at all.</summary>
    private static Canvas? TopmostCanvasAt(System.Numerics.Vector2 point)
    {
        var items = new List<UIDrawItem>();
        UIDrawList.Build(items);
        var top = items.LastOrDefault(i => i.Visible && i.Alpha * i.Graphic.DrawColor.A > 0.01f && i.ScreenRect.Contains(point) && (!i.Clipped || i.Clip.Contains(point)));
        return top.Graphic is null ? null : RootCanvasOf(top.Graphic);
    }

    private static void AssertOnTop(Canvas canvas, string what)
    {
        var rect = canvas.Transform.Find("Strip")?.GameObject.GetComponent<RectTransform>()?.GetScreenRect()
            ?? canvas.RectTransform.GetScreenRect();
        foreach (var point in new[] { rect.Center, rect.Min + new System.Numerics.Vector2(2f, 2f), rect.Max - new System.Numerics.Vector2(2f, 2f) })
        {
            var top = TopmostCanvasAt(point);
            Assert.True(ReferenceEquals(top, canvas), $"{what}: at {point} the top canvas is {top?.Name ?? "none"}");
        }
    }

    /// <summary>No button of the scene below can be pressed through the banner or hides under it.</summary>
    private static void AssertNoButtonUnder(Rect banner, string scene)
    {
        var under = EngineObject.FindObjectsOfType<Button>()
            .Where(b => b.GameObject.ActiveInHierarchy && b.GameObject.Scene == SceneManager.ActiveScene && b.RectTransform.GetScreenRect().Overlaps(banner))
            .Select(b => b.Name).ToList();
        Assert.True(under.Count == 0, $"{scene}: buttons under the banner: {string.Join(", ", under)}");
    }

    [Fact]
    public void The_default_start_shows_the_test_banner_on_the_menu_the_interstitial_after_the_gate_and_records_the_scenes()
    {
        SceneManager.LoadScene(SplashScene.Name);
        WaitUntil(() => ActiveSceneName == MainMenuScene.Name, "the main menu");
        var menuAt = Time.RealTime;

        // Within a few seconds of the menu: the banner, shown and not taken down again.
        WaitUntil(() => Views.Banner is { GameObject.ActiveInHierarchy: true } && Sdk.Banner == TestBannerState.Displayed, "the test banner");
        Assert.True(Time.RealTime - menuAt < 5.0, $"the banner came {Time.RealTime - menuAt:0.0} s after the menu");
        StepSeconds(2f);
        Assert.Equal(TestBannerState.Displayed, Sdk.Banner);
        var banner = Views.Banner!;
        Assert.True(banner.GameObject.ActiveInHierarchy);

        // The first start's permission dialog sits above it; once answered the banner is on top.
        ClickDialog(NativeNotifications.DontAllow);
        StepUntil(() => FadeSystem.Instance?.Animator?.State == FaderAnimator.FaderState.Clear, "the fade-in over the menu");
        StepSeconds(Hookline.Game.Framework.BRX_MainMenu.PanelsDelay + 1f);
        AssertOnTop(banner, "menu");
        var strip = banner.Transform.Find("Strip")!.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        AssertNoButtonUnder(strip, "main menu");

        // The menu's scene event reached the event file although the bridge started after it.
        Assert.Contains(("Start", "MainMenu"), Progressions());

        // The interstitial gate (90 s in the sample data) opens; the next placement that asks for
        // the network interstitial shows it, above the banner and the fader.
        var facade = Zephra.Instance!;
        Host.StepUntilReplied(() => facade.GateOpen && facade.IsInterstitialLoaded, "the gate to open with an interstitial loaded", wallSeconds: 90);
        Click("Play");
        StepUntil(() => Views.Interstitial is { GameObject.ActiveInHierarchy: true }, "the test interstitial", 60 * 5);
        Assert.Equal(LevelSelectionScene.Name, ActiveSceneName);
        Assert.True(Log.Contains("Show Advertisement Called ----------> Placement Name : LevelSelection"));
        StepUntil(() => FadeSystem.Instance?.Animator?.State == FaderAnimator.FaderState.Clear, "the fade-in over level selection");
        AssertOnTop(Views.Interstitial!, "interstitial");

        Click(Views.InterstitialClose!);
        Step(2);
        Assert.Null(Views.Interstitial is { GameObject.ActiveInHierarchy: true } ? Views.Interstitial : null);
        Assert.False(facade.GateOpen);

        // The banner stays over level selection, clear of its buttons.
        AssertOnTop(banner, "level selection");
        AssertNoButtonUnder(strip, "level selection");
        Assert.Equal([("Start", "MainMenu"), ("Start", "LevelSelection")], Progressions());

        Click("Next");
        StepUntilSceneShown(PlayerSelectionScene.Name);
        AssertOnTop(banner, "player selection");
        AssertNoButtonUnder(strip, "player selection");
    }
}
