using Hookline.Content;
using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.Platform;
using Hookline.Game.Startup;
using Hookline.Game.Tests.Ads;
using Hookline.ProjectServer;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.Startup;

/// <summary>The first scene as the game builds it, against the reference server: from nothing to ads ready.</summary>
public class StartupChainTests : ProjectServerTestBase
{
    [Fact]
    public void The_first_scene_reaches_ads_ready_and_analytics_running()
    {
        ContentRegistry.RegisterAll();
        PointAt(Server.BaseUrl);
        SceneManager.LoadScene(ContentRegistry.FirstScene);
        WaitUntil(() => Zephra.Instance is { IsInitialized: true }, "mediation initialised");
        var facade = Zephra.Instance!;
        StepUntil(() => facade.IsBannerLoaded && facade.Analytics is not null, "banner and analytics");

        // The placements are asked for beside the mediation start, so on a busy machine they may land after it.
        StepUntil(() => BRXSettings.GetPlacementByName(PlacementNames.PauseScreen)?.PlacementType == PlacementTypes.CrossPromo, "the server's placements");

        Assert.Equal(GoogleKey, Sdk.AppKey);
        Assert.True(BRXSettings.IsCrossPromoEnabled());
        Assert.Equal(7, BRXSettings.Instance.AdPlacement.Count);
        Assert.Equal(PlacementTypes.CrossPromo, BRXSettings.GetPlacementByName(PlacementNames.PauseScreen)!.PlacementType);
        Assert.Equal(1, Preferences.GetInt(ZP_PrivacyConsent.ConsentKey));
        // The record first; then the placements and the mediation data, in either order.
        var paths = Server.Requests.Select(r => r.Path)
            .Where(p => p.StartsWith("/brx/", StringComparison.Ordinal) || p.StartsWith("/zp/", StringComparison.Ordinal)).ToList();
        Assert.Equal(ProjectServerPaths.ProjectRecord, paths[0]);
        Assert.Equal([ProjectServerPaths.AdPlacements, ProjectServerPaths.MediationData], paths.Skip(1).Order(StringComparer.Ordinal));

        AdsManager.ShowBanner(PlacementNames.MainMenu);
        Assert.True(((TestAdViews)Sdk.Presenter!).Banner!.GameObject.ActiveSelf);
        AdsManager.SceneLoadEvent("MainMenu");
        Assert.Contains("\"progression1\":\"MainMenu\"", File.ReadAllText(AnalyticsSdk.FilePath));

        // The start-up objects survive the next scene.
        SceneManager.Register("Next", () => new GameObject("Thing"));
        SceneManager.LoadScene("Next");
        Step(2);
        Assert.NotNull(EngineObject.FindObjectOfType<BRX_Initializer>());
        Assert.Same(facade, Zephra.Instance);
    }

    /// <summary>The chain runs once per process: a later scene with an initializer of its own (a demo scene, the splash again) adds none.</summary>
    [Theory]
    [InlineData("HouseAdGallery")]
    [InlineData("SplashScreen")]
    public void A_later_scene_with_an_initializer_keeps_the_one_there_is_and_asks_the_server_nothing_again(string later)
    {
        ContentRegistry.RegisterAll();
        PointAt(Server.BaseUrl);
        SceneManager.LoadScene(ContentRegistry.FirstScene);
        WaitUntil(() => Zephra.Instance is { IsInitialized: true }, "mediation initialised");
        var first = EngineObject.FindObjectOfType<BRX_Initializer>();

        SceneManager.LoadScene(later);
        SceneManager.LoadScene(later);
        Step(2);
        Host.StepUntilRequestsAnswered("the requests of the scenes");

        Assert.Same(first, Assert.Single(EngineObject.FindObjectsOfType<BRX_Initializer>(includeInactive: true)));
        Assert.Single(RequestsTo(ProjectServerPaths.ProjectRecord));
        Assert.Single(RequestsTo(ProjectServerPaths.AdPlacements));
    }
}
