using Hookline.Content.Views;
using Hookline.Game.Ads;
using Hookline.Game.HouseAds;
using Hookline.Game.Tests.Ads;
using Hookline.ProjectServer;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.HouseAds;

/// <summary>
/// The reference server with project 1001 promoting three projects whose creatives are the shipped
/// sample files, the house-ad templates registered and the interstitial gate open; the house ads
/// start through the mediation facade as they do in the game.
/// </summary>
public abstract class HouseAdsTestBase : ProjectServerTestBase
{
    public const string CreativesFolder = "Creatives";

    /// <summary>Promoted project ids, in the order the server sends them.</summary>
    protected virtual int[] Promoted => [2001, 2002, 2003];

    /// <summary>The creative files of each promoted project: (AdType, file name).</summary>
    protected virtual IReadOnlyDictionary<int, (int AdType, string File)[]> Creatives => new Dictionary<int, (int, string)[]>
    {
        [2001] = [(1, "icon.png"), (2, "interstitial1.png"), (2, "interstitial2.png"), (4, "video.mp4"), (7, "interstitialvideo.mp4")],
        [2002] = [(1, "icon.png"), (2, "interstitial1.png"), (4, "video.mp4"), (7, "interstitialvideo.mp4")],
        [2003] = [(1, "icon.png"), (2, "interstitial1.png"), (4, "video.mp4")],
    };

    protected static readonly IReadOnlyDictionary<int, string> Names = new Dictionary<int, string>
    {
        [2001] = "Crane Crew",
        [2002] = "Harbor Haul",
        [2003] = "Snowline Plows",
        [2004] = "Quiet Quarry",
    };

    protected static string SampleCreatives => Path.Combine(ProjectServerHost.SampleDataDirectory, CreativesFolder);

    protected override string ServerData => ProjectServerFixture.Data("NotInEEA",
        [
            ProjectServerFixture.Project(1001, "Hookline", Signature,
                ProjectServerFixture.Platforms(("Google", ProjectServerFixture.Platform([]))),
                ProjectServerFixture.Mediation([new("Google", 1, 1, 20)], [new("Google", "ISKey", GoogleKey)]),
                Promoted),
            .. Promoted.Distinct().Select(id => ProjectServerFixture.Promoted(id, Names.GetValueOrDefault(id, "Game " + id),
                [$"Play {id} now!", $"The best of {id}."],
                new Dictionary<string, string> { ["Google"] = $"https://play.example/store/apps/details?id=game{id}" },
                Creatives.GetValueOrDefault(id, []).Select(c => new Creative(c.AdType, c.File)))),
        ]).ToJsonString();

    protected HouseAdsTestBase()
    {
        HouseAdViews.Register();
        ZPSettings.Instance.EnableTimer = false;
    }

    protected Zephra? Facade { get; private set; }

    protected TallowAds House => Facade?._TallowAds ?? throw new InvalidOperationException("The house ads have not started.");

    protected string CreativesDir => Path.Combine(ServerDir, CreativesFolder);

    /// <summary>Copies the sample creatives of the configured projects to the server (before the first request for them).</summary>
    protected void PublishCreatives()
    {
        foreach (var (id, files) in Creatives)
        {
            foreach (var (_, file) in files)
            {
                var source = Path.Combine(SampleCreatives, id.ToString(System.Globalization.CultureInfo.InvariantCulture), file);
                if (!File.Exists(source))
                {
                    // Files the sample set lacks are copies of the nearest sample kind.
                    source = Path.Combine(SampleCreatives, "2001", file.EndsWith(".mp4", StringComparison.Ordinal) ? "video.mp4" : "icon.png");
                }

                Publish($"{id}/{file}", File.ReadAllBytes(source));
            }
        }
    }

    protected void Publish(string link, byte[] bytes)
    {
        var path = Path.Combine(CreativesDir, link);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The facade started as at start-up, the house ads initialised and, by default, every first request settled.</summary>
    protected TallowAds StartHouseAds(bool publish = true, bool waitForDownloads = true)
    {
        if (publish)
        {
            PublishCreatives();
        }

        Facade = CreateFacade();
        Facade.Initialize();
        WaitUntil(() => Facade._TallowAds is { isInitialized: true }, "house ads initialised");
        if (waitForDownloads)
        {
            WaitForDownloads();
        }

        return House;
    }

    /// <summary>Steps until no creative download is in flight (their one-second settling waits included).</summary>
    protected void WaitForDownloads() => WaitUntil(() => House.DownloadsInFlight == 0, "downloads to settle");

    /// <summary>Waits for the analytics bridge, which starts 3 s after mediation.</summary>
    protected void WaitForAnalytics() => StepUntil(() => Facade?.Analytics is not null, "the analytics bridge");

    protected IReadOnlyList<ProjectServerRequest> Downloads() =>
        [.. Server.Requests.Where(r => r.Method == "GET" && r.Path.StartsWith(TallowAds.CreativeFilesPath, StringComparison.Ordinal))];

    protected string CachePath(string link) => Path.Combine(DataDir, link);

    protected static void SetAgeHours(string path, double hours) => File.SetLastWriteTimeUtc(path, DateTime.UtcNow - TimeSpan.FromHours(hours));

    /// <summary>The server's projects reply from now on lists only <paramref name="ids"/>, each with one promo line.</summary>
    protected void PromoteOnly(params int[] ids)
    {
        var list = string.Join(",", ids.Select(id => $"{{\"Id\":{id}}}"));
        var promos = string.Join(",", ids.Select(id => $"{{\"Project\":{id},\"PromoMessage\":\"Play {id} now!\"}}"));
        Server.SetReplyOverride(ProjectServerPaths.CrossPromoProjects, $"{{\"Data\":[{list}]}}\n{{\"Data\":[{promos}]}}");
    }

    /// <summary>Index in adData of a project.</summary>
    protected int IndexOf(int project) => House.adData.FindIndex(a => a.project == project);
}
