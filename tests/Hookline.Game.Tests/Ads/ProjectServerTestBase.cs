using System.Text.Json.Nodes;
using Hookline.Content.Views;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.Platform;
using Hookline.Game.Startup;
using Hookline.ProjectServer;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.Ads;

/// <summary>
/// A fresh engine plus the reference project server on a free loopback port, with the game's
/// settings pointed at it, logs on and the consent dialog templates registered.
/// </summary>
public abstract class ProjectServerTestBase : EngineTestBase, IAsyncLifetime
{
    public const string Signature = "Hk7Qm2Xp9Lr4Tz6Wb1Nc8Vd3Fs5Gh0Jk2Mn7Pq4X";
    public const string GoogleKey = "hkl-test-google-1001";

    private string _serverDir = string.Empty;

    protected ProjectServerHost Server { get; private set; } = null!;

    /// <summary>The server's data folder; creative files go under its "Creatives" folder.</summary>
    protected string ServerDir => _serverDir;

    protected static DesktopMediationSdk Sdk => MediationSdk.Desktop!;

    /// <summary>Project 1001 on Google: all placements, mediation with a 45 s gate.</summary>
    protected virtual string ServerData => ProjectServerFixture.Data("NotInEEA",
        ProjectServerFixture.Project(1001, "Hookline", Signature,
            ProjectServerFixture.Platforms(("Google", ProjectServerFixture.Platform(
                [
                    new("MainMenu", "Both", 1),
                    new("LevelSelection", "Network", 1),
                    new("PlayerSelection", "CrossPromo", 1),
                    new("LoadingScreen", "Network", 1),
                    new("PauseScreen", "CrossPromo", 2),
                    new("LevelComplete", "Both", 1),
                    new("LevelFailed", "Network", 1),
                ],
                campaignType: 1,
                campaignOverride: 3))),
            ProjectServerFixture.Mediation(
                [new("Google", 1, 1, 45)],
                [
                    new("Google", "ISKey", " " + GoogleKey + " "),
                    new("Google", "FBAppId", "100100"),
                    new("Google", "GAGameKey", "ga-game"),
                    new("Google", "GASecretKey", "ga-secret"),
                ]))).ToJsonString();

    public virtual async Task InitializeAsync()
    {
        _serverDir = Path.Combine(Path.GetTempPath(), "hookline-server-" + Guid.NewGuid().ToString("N"));
        ProjectServerFixture.WriteDataFolder(_serverDir, JsonNode.Parse(ServerData)!.AsObject());
        Server = await ProjectServerHost.StartAsync(_serverDir);
        PointAt(Server.BaseUrl);
    }

    public virtual async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(_serverDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Settings for a run against <paramref name="serverUrl"/>: logs on, consent templates registered, quick test ads.</summary>
    protected static void PointAt(string serverUrl)
    {
        BRXSettings.Instance.ServerURL = serverUrl;
        BRXSettings.Instance.EnableLogs = true;
        RegisterConsentTemplates();
        MediationSdk.Desktop!.LoadDelay = 0.25f;
    }

    protected static void RegisterConsentTemplates() => ConsentDialogViews.Register();

    /// <summary>Steps frames until <paramref name="condition"/> holds, waiting for server replies.</summary>
    protected void WaitUntil(Func<bool> condition, string what) => Host.StepUntilReplied(condition, what);

    /// <summary>The session (which creates the facade) as the splash screen makes it.</summary>
    protected static Zephra CreateFacade()
    {
        _ = GameManager.Instance;
        return Zephra.Instance ?? throw new InvalidOperationException("The session made no facade.");
    }

    /// <summary>Facade initialised through consent and the server's mediation data, with banner and interstitial loaded.</summary>
    protected Zephra StartFacade()
    {
        var facade = CreateFacade();
        facade.Initialize();
        WaitUntil(() => facade.IsInitialized, "mediation initialised");
        StepUntil(() => facade.IsBannerLoaded && facade.IsInterstitialLoaded, "banner and interstitial loaded");
        return facade;
    }

    protected IReadOnlyList<ProjectServerRequest> RequestsTo(string path) => [.. Server.Requests.Where(r => r.Path == path)];

    protected static int LogCount(string fragment) => Log.Count(fragment);
}
