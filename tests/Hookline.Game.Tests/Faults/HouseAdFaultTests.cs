using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.HouseAds;
using Hookline.Game.Startup;
using Hookline.ProjectServer;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.Faults;

/// <summary>
/// The house ads get bad replies to their two campaign requests and bad creative files, over the
/// network and in the cache: they stay off or skip the broken creative, never put a broken view on
/// screen, and the game goes on with its progress.
/// </summary>
public class HouseAdFaultTests : FaultTestBase
{
    private const string AnyCreative = ProjectServerPaths.CreativeFiles + "*";

    public static TheoryData<string> AllReplies => BadReplies.Table(BadReplies.All);

    public static TheoryData<string> Undelivered => BadReplies.Table(BadReplies.Undelivered);

    /// <summary>Files that arrive whole with a success status but are no picture or video: named kinds plus a real file cut in half.</summary>
    public static TheoryData<string> Undecodable => BadReplies.Table(["html", "binary", "empty", "half"]);

    private static TallowAds? HouseOrNone => Zephra.Instance?._TallowAds;

    private static AdTypes[] Kinds => [AdTypes.ICON, AdTypes.BANNER, AdTypes.INTERSTITIAL, AdTypes.INTERSTITIALVIDEO, AdTypes.VIDEO, AdTypes.NATIVE, AdTypes.NATIVEVIDEO];

    private static readonly string[] Links =
        ["2001/icon.png", "2001/interstitial1.png", "2001/interstitial2.png", "2001/video.mp4", "2001/interstitialvideo.mp4",
         "2002/icon.png", "2002/interstitial1.png", "2002/video.mp4", "2002/interstitialvideo.mp4",
         "2003/icon.png", "2003/interstitial1.png", "2003/video.mp4"];

    private static readonly string[] Projects = ["2001", "2002", "2003"];

    private IEnumerable<string> CachedFiles() =>
        Projects.Select(id => Path.Combine(DataDir, id)).Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories))
            .Where(f => Path.GetFileName(f) != TallowAds.CacheMarkerName);

    private static void AssertNoHouseAdView()
    {
        Assert.Empty(EngineObject.FindObjectsOfType<TallowAdsIcon>());
        Assert.Empty(EngineObject.FindObjectsOfType<TallowAdsBanner>());
        Assert.Empty(EngineObject.FindObjectsOfType<TallowAdsInterstitial>());
        Assert.Empty(EngineObject.FindObjectsOfType<TallowAdsInterstitialVideo>());
        Assert.Empty(EngineObject.FindObjectsOfType<TallowAdsVideo>());
        Assert.Empty(EngineObject.FindObjectsOfType<TallowAdsNative>());
        Assert.Empty(EngineObject.FindObjectsOfType<TallowAdsNativeVideo>());
    }

    /// <summary>Asks for every kind of house ad, as the placements would.</summary>
    private static void ShowEveryKind(TallowAds house)
    {
        house.ShowIconAd();
        house.ShowBannerAd();
        house.ShowInterstitialAd();
        house.ShowInterstitialVideoAd();
        house.ShowVideoAd();
        house.ShowNativeAd();
        house.ShowNativeVideoAd();
    }

    private TallowAds WaitForHouseAds()
    {
        StepUntilSettled(() => HouseOrNone is { isInitialized: true }, "the house ads to start");
        var house = HouseOrNone!;
        StepUntilSettled(() => house.DownloadsInFlight == 0, "the creative downloads to end");
        return house;
    }

    // Campaign requests -------------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(AllReplies))]
    public void A_bad_promoted_projects_reply_leaves_the_house_ads_off(string kind)
    {
        Break(ProjectServerPaths.CrossPromoProjects, BadReplies.For(kind));
        StartAndReachMenu();
        StepUntilSettled(() => HouseAdsFailures >= 1, "the house ads to give up");

        Assert.False(HouseOrNone?.isInitialized ?? false);
        Assert.Equal(0, Forwarded(ProjectServerPaths.CrossPromoCreatives));
        Assert.Empty(Downloads());
        AssertNoHouseAdView();
        AssertGameGoesOn();
    }

    [Theory]
    [MemberData(nameof(AllReplies))]
    public void A_bad_creatives_reply_leaves_the_house_ads_off_and_fetches_no_file(string kind)
    {
        Break(ProjectServerPaths.CrossPromoCreatives, BadReplies.For(kind));
        StartAndReachMenu();
        StepUntilSettled(() => HouseAdsFailures >= 1, "the house ads to give up");

        Assert.Equal(1, Forwarded(ProjectServerPaths.CrossPromoProjects));
        Assert.False(HouseOrNone?.isInitialized ?? false);
        Assert.Empty(Downloads());
        Assert.Empty(CachedFiles());
        AssertNoHouseAdView();
        AssertGameGoesOn();
    }

    // Creative files over the network ------------------------------------------------------------

    [Theory]
    [MemberData(nameof(Undelivered))]
    public void Creative_files_that_never_arrive_whole_leave_no_file_in_the_cache_and_no_ad_on_screen(string kind)
    {
        Break(AnyCreative, _ => BadReplies.For(kind));
        StartAndReachMenu();
        var house = WaitForHouseAds();
        Assert.True(FaultHits(AnyCreative) >= 1);

        Assert.Empty(CachedFiles());
        Assert.All(Kinds, k => Assert.False(house.State(k)!.Ready, k + " is ready without its files"));
        ShowEveryKind(house);
        StepSeconds(1f);
        AssertNoHouseAdView();
        if (kind.StartsWith("flood", StringComparison.Ordinal))
        {
            // Refused at its limit, with a line saying so, whether or not the logs are on.
            Assert.True(Log.Contains($"larger than the limit of {TallowAds.MaxPictureBytes} bytes", LogLevel.Warning));
            Assert.True(Log.Contains($"larger than the limit of {TallowAds.MaxVideoBytes} bytes", LogLevel.Warning));
        }

        AssertGameGoesOn();
    }

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void Creative_files_that_do_not_decode_are_refused_on_arrival_and_never_fetched_without_end(string kind)
    {
        Break(AnyCreative, path => kind == "half" ? HalfOf(path) : BadReplies.For(kind));
        StartAndReachMenu();
        var house = WaitForHouseAds();

        ShowEveryKind(house);
        StepUntilSettled(() => house.DownloadsInFlight == 0, "the downloads the shows asked for");
        AssertNoHouseAdView();

        // A broken file is a failed download: nothing cached, no kind ready, nothing fetched without end.
        Assert.Empty(CachedFiles());
        Assert.All(Kinds, k => Assert.False(house.State(k)!.Ready, k + " is ready with broken files"));
        ShowEveryKind(house);
        StepUntilSettled(() => house.DownloadsInFlight == 0, "the downloads the shows asked for");
        var hits = FaultHits(AnyCreative);
        ShowEveryKind(house);

        // Every request the shows sent has reached the server once it is answered; a few seconds
        // of play give a retry its chance, and what that sends is answered in turn.
        StepUntilSettled(() => NetStepping.RequestsInFlight == 0, "the requests the shows sent");
        StepSeconds(5f);
        StepUntilSettled(() => NetStepping.RequestsInFlight == 0, "the requests sent meanwhile");
        Assert.Equal(hits, FaultHits(AnyCreative));
        Assert.True(hits <= 2 * Links.Length, $"{hits} downloads of {Links.Length} broken files");

        AssertNoHouseAdView();
        Assert.True(Log.Contains("Ads download Failed.the file is not a"));
        AssertGameGoesOn();
    }

    /// <summary>The first half of the real file at a creative path: a transfer that ended early but was sent as whole.</summary>
    private LoopbackReply HalfOf(string path)
    {
        var file = Path.Combine(CreativesDir, path[ProjectServerPaths.CreativeFiles.Length..]);
        var bytes = File.ReadAllBytes(file);
        return new LoopbackReply(200, bytes[..(bytes.Length / 2)], "application/octet-stream");
    }

    // Creative files in the cache ------------------------------------------------------------------

    [Theory]
    [InlineData("binary")]
    [InlineData("empty")]
    [InlineData("half")]
    public void A_broken_creative_in_the_cache_is_fetched_again_and_then_shown(string kind)
    {
        foreach (var link in Links)
        {
            var real = File.ReadAllBytes(Path.Combine(CreativesDir, link));
            var broken = kind switch
            {
                "binary" => BadReplies.Garbled(real.Length),
                "empty" => [],
                _ => real[..(real.Length / 2)],
            };
            Directory.CreateDirectory(Path.GetDirectoryName(CachePath(link))!);
            File.WriteAllBytes(CachePath(link), broken);
        }

        StartAndReachMenu();
        var house = WaitForHouseAds();

        // Fresh-looking files: no download at first, every kind ready from the cache.
        Assert.Empty(Downloads());
        ShowEveryKind(house);
        AssertNoHouseAdView();

        // Each show finds a broken copy, deletes it and has it fetched again; the fresh copies show.
        StepUntilSettled(
            () =>
            {
                if (house.DownloadsInFlight == 0)
                {
                    house.ShowIconAd();
                    house.ShowVideoAd();
                }

                return EngineObject.FindObjectsOfType<TallowAdsIcon>().Count == 1 && EngineObject.FindObjectsOfType<TallowAdsVideo>().Count == 1;
            },
            "the icon and the video from fresh copies");
        Assert.NotEmpty(Downloads());
        AssertNoBrokenHouseAdView();
        StepUntilSettled(() => house.DownloadsInFlight == 0, "the next ads' downloads");
        foreach (var link in Downloads().Select(r => r.Path[ProjectServerPaths.CreativeFiles.Length..]).Distinct())
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(CreativesDir, link)), File.ReadAllBytes(CachePath(link)));
        }

        AssertGameGoesOn();
    }
}
