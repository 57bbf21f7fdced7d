/*
 * Feeds the house ads broken files and broken transfers and checks what remains afterwards. The
 * broken files are published over the good samples before startup, which is then told not to
 * publish again; the kind must stay unready and the cache must hold neither the file nor a
 * temporary one. The transfer tests let startup finish first, switch logging off, and then run a
 * download or a projects request by hand. They read two places: the log file, which must name the
 * cause, and the entries of Log, which must not.
 */
using Hookline.Engine;
using Hookline.Game.HouseAds;
using Hookline.Game.Startup;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.HouseAds;

/// <summary>
/// Creatives are checked when they arrive: one that is not the picture or video it claims to be
/// is a failed download, never a ready ad. And the reasons downloads fail reach the player's log
/// file even with the log switch off.
/// </summary>
public class CreativeArrivalTests : HouseAdsTestBase
{
    /// <summary>
    /// A web page such as a server may send with a success status. It serves as the broken picture
    /// and as the broken video.
    /// </summary>
    private static readonly byte[] NotAPicture = "<html><body>Sorry, the file moved.</body></html>"u8.ToArray();

    private string LogFileText()
    {
        // Log may still have the file open for writing, so the sharing mode must allow a writer;
        // with the default one, opening it could fail.
        using var stream = new FileStream(Path.Combine(DataDir, Log.FileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Read from the samples and not from CreativesDir, because the test that uses it has already
    /// replaced the published icon with a page.
    /// </summary>
    private static byte[] SamplePng() => File.ReadAllBytes(Path.Combine(SampleCreatives, "2001", "icon.png"));

    /// <summary>Broken files: a page instead of a picture or a video, a picture or a video cut in half.</summary>
    public static TheoryData<AdTypes, string, string, string> Broken => new()
    {
        { AdTypes.ICON, "2001/icon.png", "page", "the file is not a usable picture" },
        { AdTypes.INTERSTITIAL, "2001/interstitial1.png", "half", "the file is not a usable picture" },
    };

    /// <summary>The same for videos, which only ffprobe can tell.</summary>
    public static TheoryData<AdTypes, string, string, string> BrokenVideos => new()
    {
        { AdTypes.VIDEO, "2001/video.mp4", "page", "the file is not a playable video" },
        { AdTypes.VIDEO, "2001/video.mp4", "half", "the file is not a playable video" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_picture_that_is_not_what_it_claims_is_a_failed_download_and_its_kind_is_never_ready(AdTypes kind, string link, string how, string why) =>
        NotWhatItClaims(kind, link, how, why);

    /// <summary>
    /// Kept apart from the picture rows so that VideoTheory can govern the rows that depend on
    /// ffprobe, while the picture rows run as a plain theory.
    /// </summary>
    [VideoTheory]
    [MemberData(nameof(BrokenVideos))]
    public void A_video_that_is_not_what_it_claims_is_a_failed_download_and_its_kind_is_never_ready(AdTypes kind, string link, string how, string why) =>
        NotWhatItClaims(kind, link, how, why);

    private void NotWhatItClaims(AdTypes kind, string link, string how, string why)
    {
        PromoteOnly(2001);
        RotationTests.OnlyKinds(kind);
        PublishCreatives();
        var good = File.ReadAllBytes(Path.Combine(CreativesDir, link));
        // The good file is read before it is overwritten. Its first half keeps a valid beginning,
        // so a check of the leading bytes alone would accept it; the file has to be examined as a
        // whole to be turned down.
        Publish(link, how switch
        {
            "page" => NotAPicture,
            _ => good[..(good.Length / 2)],
        });

        // Publishing again would put the good file back and undo the step above.
        var house = StartHouseAds(publish: false);

        Assert.False(house.State(kind)!.Ready, kind + " is ready with a broken file");
        Assert.False(File.Exists(CachePath(link)), "the broken file was cached");
        // EnumerateFiles throws for a folder that does not exist, so this line also relies on the
        // failed download having made the project folder.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(DataDir, "2001"), "*.tmp"));
        Assert.True(Log.Contains("Coinwell: Ads download Failed." + why), string.Join("\n", Log.Entries.Select(e => e.Text)));
    }

    [Fact]
    public void A_broken_new_copy_leaves_the_old_one_in_the_cache()
    {
        PromoteOnly(2001);
        RotationTests.OnlyKinds(AdTypes.ICON);
        PublishCreatives();
        Publish("2001/icon.png", NotAPicture);
        var old = SamplePng();
        Directory.CreateDirectory(Path.Combine(DataDir, "2001"));
        File.WriteAllBytes(CachePath("2001/icon.png"), old);
        // 200 hours is past the limit of 168, so startup asks for a new copy instead of reusing
        // this one. The new copy is rejected before it can replace the old file, and the stale
        // file left behind does not make the kind ready.
        SetAgeHours(CachePath("2001/icon.png"), 200);

        var house = StartHouseAds(publish: false);

        Assert.False(house.isIconAdReady);
        Assert.Equal(old, File.ReadAllBytes(CachePath("2001/icon.png")));
    }

    [Fact]
    public void Good_creatives_still_arrive_and_make_their_kinds_ready()
    {
        PromoteOnly(2001);
        RotationTests.OnlyKinds(AdTypes.ICON, AdTypes.INTERSTITIAL);
        var house = StartHouseAds();
        Assert.True(house.isIconAdReady);
        Assert.True(house.isInterstitialAdReady);
        Assert.Equal(File.ReadAllBytes(Path.Combine(CreativesDir, "2001", "icon.png")), File.ReadAllBytes(CachePath("2001/icon.png")));
    }

    /// <summary>How a download fails on the wire, and what its line must name after the sentence.</summary>
    public static TheoryData<string, string> WireFailures => new()
    {
        { "HTTP 500", "Coinwell: Ads download Failed.HTTP/1.1 500 Internal Server Error" },
        { "cut short", "Coinwell: Ads download Failed.The response ended prematurely" },
        { "dropped", "Coinwell: Ads download Failed.An error occurred while sending the request. The response ended prematurely" },
        { "time-out", "Coinwell: Ads download Failed.Request timeout" },
    };

    [Theory]
    [MemberData(nameof(WireFailures))]
    public void With_logs_off_a_failed_download_is_written_to_the_log_file_with_its_cause_and_kept_off_the_console(string how, string line)
    {
        PromoteOnly(2001);
        RotationTests.OnlyKinds();
        var house = StartHouseAds();
        // Switched off only after startup, so that the failure alone runs with logging off. The
        // timeout of one second matters to the stalled reply, which would otherwise hold the test
        // for as long as the normal setting allows.
        BRXSettings.Instance.EnableLogs = false;
        SharedUtils.EnableLogs = false;
        BRXSettings.Instance.DownloadTimeout = 1f;
        // The last arm stands for "time-out": the server accepts the request and then stalls until
        // the client gives up.
        var reply = how switch
        {
            "HTTP 500" => LoopbackReply.Text("broken", 500),
            "cut short" => LoopbackReply.Text(new string('x', 5000)) with { CutShort = true },
            "dropped" => LoopbackReply.Text(string.Empty) with { Drop = true },
            _ => LoopbackReply.Text("slow") with { Stall = true },
        };
        using var server = new LoopbackHttpServer(reply);

        house.currentIcon = 0;
        house.StartCoroutine(house.AdDownloadHandler(server.BaseUrl + "/tallowads/ads/2001/icon.png", CachePath("2001/icon.png"), AdTypes.ICON, 1));
        WaitForDownloads();

        var text = LogFileText();
        Assert.True(text.Contains(line, StringComparison.Ordinal), text);
        // Log.Contains looks at the entries that follow the switch, not at the file, so the same
        // failure is present in one and absent from the other.
        Assert.False(Log.Contains("Ads download Failed."), "the console follows the switch");
    }

    [Fact]
    public void With_logs_off_a_refusal_of_the_promoted_projects_is_written_to_the_log_file()
    {
        PromoteOnly(2001);
        RotationTests.OnlyKinds();
        var house = StartHouseAds();
        SharedUtils.EnableLogs = false;
        // Set after StartHouseAds, so the first chain succeeds and only the next request is
        // refused. FetchProjectsMeta is started directly because Initialize sends nothing once the
        // system is initialised.
        Server.SetReplyOverride(Hookline.ProjectServer.ProjectServerPaths.CrossPromoProjects, "Sorry, project 1001 is not promoted here.");
        var failed = 0;
        TallowAds.OnAdsInitializeFailed += () => failed++;

        house.StartCoroutine(house.FetchProjectsMeta());
        WaitUntil(() => failed == 1, "the refusal taken in");

        Assert.Contains("Coinwell: The promoted projects request was refused: Sorry, project 1001 is not promoted here.", LogFileText(), StringComparison.Ordinal);
        Assert.False(Log.Contains("Sorry, project 1001"));
    }
}
