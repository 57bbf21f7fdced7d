/*
 * Checks how TallowAds keeps downloaded creatives on disk: where they land, how long they are
 * reused, which links are refused and which folders are cleaned up. Most tests first narrow the
 * promoted projects and the enabled kinds, then call StartHouseAds, which runs the startup chain
 * against the test server, so those settings and any reply override must be in place before it.
 * Afterwards they compare the requests the server saw, the files under DataDir, and the ready
 * flags and file counters of the house ads. Tests that pass no kind to OnlyKinds keep startup from
 * downloading, and start a transfer by hand or look at the cleaning alone.
 */
using Hookline.Engine;
using Hookline.Game.HouseAds;
using Hookline.Game.Startup;
using Hookline.ProjectServer;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.HouseAds;

public class CacheTests : HouseAdsTestBase
{
    /// <summary>
    /// Backslashes in the link are doubled because it is placed inside a JSON string; without that,
    /// "..\escaped.png" would make the reply unreadable and the link check would not be reached.
    /// Quotes are not escaped, so a link must not contain any.
    /// </summary>
    private static string OneCreative(string link, int adType = 1) =>
        $"{{\"Data\":[{{\"Name\":\"Crane Crew\",\"Project\":2001,\"AdType\":{adType},\"FileLink\":\"{link.Replace("\\", "\\\\", StringComparison.Ordinal)}\",\"DownloadLink\":\"https://play.example/2001\"}}]}}";

    /// <summary>
    /// Counts by exact path, so fetching the same link again raises the number while another file
    /// of the same project does not.
    /// </summary>
    private int DownloadsOf(string link) => Downloads().Count(d => d.Path == TallowAds.CreativeFilesPath + link);

    [Fact]
    public void Creatives_are_cached_in_one_folder_per_project_directly_under_the_data_folder()
    {
        StartHouseAds();
        // Cutting off the server's path prefix leaves the link as the creatives reply gives it,
        // which is also the path below DataDir. Distinct is needed because one file can serve more
        // than one kind.
        var fetched = Downloads().Select(d => d.Path[TallowAds.CreativeFilesPath.Length..]).Distinct().ToList();
        Assert.Contains("2001/icon.png", fetched);
        Assert.Contains("2003/interstitial1.png", fetched);
        foreach (var link in fetched)
        {
            var cached = Path.Combine(DataDir, link);
            Assert.True(File.Exists(cached), cached);
            Assert.Equal(File.ReadAllBytes(Path.Combine(CreativesDir, link)), File.ReadAllBytes(cached));
        }

        // The whole set of folders is compared, so an extra folder fails the test as surely as a
        // missing one. Sorting is needed because GetDirectories promises no order.
        Assert.Equal(["2001", "2002", "2003"], Directory.GetDirectories(DataDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // Nothing half-written is left beside them.
        Assert.Empty(Directory.EnumerateFiles(DataDir, "*.tmp", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData(167.9, false)]
    [InlineData(168.0, true)]
    [InlineData(400.0, true)]
    public void A_cached_file_is_reused_until_it_is_168_hours_old(double ageHours, bool fetchedAgain)
    {
        PromoteOnly(2001);
        RotationTests.OnlyKinds(AdTypes.ICON);
        var house = StartHouseAds();
        Assert.Equal(1, DownloadsOf("2001/icon.png"));
        var cached = CachePath("2001/icon.png");
        // Three extra bytes mark this copy: a length of served + 3 at the end means the file was
        // left alone, while the served length means it was replaced. The age is set after this
        // write, since writing renews the file's time.
        File.WriteAllBytes(cached, File.ReadAllBytes(cached).Concat(new byte[] { 1, 2, 3 }).ToArray());
        SetAgeHours(cached, ageHours);

        house.RequestIconAd();
        // Read before any frame is stepped: a file of 167.9 hours makes the kind ready inside the
        // request itself, while one of 168.0 hours leaves it unready until the new download ends.
        Assert.Equal(!fetchedAgain, house.isIconAdReady);
        WaitForDownloads();

        Assert.True(house.isIconAdReady);
        Assert.Equal(fetchedAgain ? 2 : 1, DownloadsOf("2001/icon.png"));
        var served = File.ReadAllBytes(Path.Combine(CreativesDir, "2001", "icon.png"));
        Assert.Equal(!fetchedAgain, File.ReadAllBytes(cached).Length == served.Length + 3);
        if (fetchedAgain)
        {
            Assert.Equal(served, File.ReadAllBytes(cached));
            Assert.True(TallowAds.AgeHours(cached) < 0.1);
        }
    }

    [VideoFact]
    public void An_interstitial_video_whose_three_files_are_fresh_is_ready_before_its_request_returns()
    {
        // One picture and one video: the next request names the same three files.
        PromoteOnly(2002);
        RotationTests.OnlyKinds(AdTypes.INTERSTITIALVIDEO);
        var house = StartHouseAds();
        Assert.True(house.isInterstitialVideoAdReady);
        var before = Downloads().Count;

        house.RequestInterstitialVideoAd();

        Assert.True(house.isInterstitialVideoAdReady);
        // The counter is back at zero once the whole set is there; a set that stops halfway leaves
        // it at the number of files that arrived.
        Assert.Equal(0, house.interstitialVideoFilesCounter);
        Step(5);
        Assert.Equal(before, Downloads().Count);
    }

    [Fact]
    public void A_failed_second_download_leaves_the_kind_not_ready_with_one_file_counted()
    {
        PromoteOnly(2001);
        RotationTests.OnlyKinds(AdTypes.INTERSTITIAL);
        // An interstitial needs its picture and the project's icon. The picture exists on the
        // server and the icon does not, so one file arrives, the other gets a 404, and the count
        // stays at 1 of 2.
        Server.SetReplyOverride(ProjectServerPaths.CrossPromoCreatives,
            "{\"Data\":[{\"Name\":\"Crane Crew\",\"Project\":2001,\"AdType\":2,\"FileLink\":\"2001/interstitial1.png\",\"DownloadLink\":\"https://play.example/2001\"},"
            + "{\"Name\":\"Crane Crew\",\"Project\":2001,\"AdType\":1,\"FileLink\":\"2001/missing-icon.png\",\"DownloadLink\":\"https://play.example/2001\"}]}");
        var house = StartHouseAds();

        Assert.False(house.isInterstitialAdReady);
        Assert.Equal(1, house.interstitialFilesCounter);
        Assert.True(File.Exists(CachePath("2001/interstitial1.png")));
        Assert.False(File.Exists(CachePath("2001/missing-icon.png")));
        Assert.True(Log.Contains("Coinwell: Ads download Failed.HTTP/1.1 404"));
    }

    /// <summary>
    /// The rows climb out of the folder, start at the root, use a backslash, are empty, or name
    /// something other than a file in a numbered project folder. "2001/./icon.png" and
    /// "2001//icon.png" would resolve to a proper cache path and are refused all the same, so the
    /// form of the link counts and not only where it ends up.
    /// </summary>
    [Theory]
    [InlineData("../escaped.png")]
    [InlineData("2001/../../escaped.png")]
    [InlineData("/tmp/escaped.png")]
    [InlineData("2001/./icon.png")]
    [InlineData("2001//icon.png")]
    [InlineData("..\\escaped.png")]
    [InlineData("")]
    [InlineData("SavedGame.json")]
    [InlineData("notes/escaped.png")]
    [InlineData("2001")]
    public void A_link_that_leaves_the_cache_is_neither_fetched_nor_written(string link)
    {
        PromoteOnly(2001);
        RotationTests.OnlyKinds(AdTypes.ICON);
        Server.SetReplyOverride(ProjectServerPaths.CrossPromoCreatives, OneCreative(link));
        var house = StartHouseAds();
        // No download is expected, so there is nothing to wait for; the time gives an unwanted one
        // the chance to show itself.
        StepSeconds(1.5f);

        Assert.False(house.isIconAdReady);
        Assert.Equal(0, house.iconFilesCounter);
        Assert.Empty(Downloads());
        // The parent of DataDir is where "../escaped.png" and "2001/../../escaped.png" would land.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(DataDir)!, "escaped.png")));
        Assert.False(TallowAds.TryCachePath(link, out _));
    }

    [Fact]
    public void A_project_folder_that_is_a_link_elsewhere_is_not_written_through()
    {
        PromoteOnly(2001);
        RotationTests.OnlyKinds(AdTypes.ICON);
        // The target lies inside DataDir and the link 2001/icon.png is well formed, so only the
        // symbolic link standing in for the project folder can be the reason for the refusal.
        var elsewhere = Path.Combine(DataDir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateSymbolicLink(Path.Combine(DataDir, "2001"), elsewhere);
        var house = StartHouseAds();
        StepSeconds(1.5f);

        Assert.False(house.isIconAdReady);
        Assert.Empty(Downloads());
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
    }

    [Fact]
    public void A_broken_transfer_leaves_no_creative_and_keeps_the_old_one()
    {
        PromoteOnly(2001);
        RotationTests.OnlyKinds();
        var house = StartHouseAds();
        var cached = CachePath("2001/icon.png");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllText(cached, "old copy");

        // The reply breaks off before its body is complete. The old copy can only survive this if
        // the new bytes are kept apart from it until the transfer has succeeded.
        using var broken = new LoopbackHttpServer(LoopbackReply.Text(new string('x', 5000)) with { CutShort = true });
        house.currentIcon = 0;
        house.StartCoroutine(house.AdDownloadHandler(broken.BaseUrl + "/tallowads/ads/2001/icon.png", cached, AdTypes.ICON, 1));
        WaitForDownloads();

        Assert.Equal("old copy", File.ReadAllText(cached));
        Assert.False(house.isIconAdReady);
        Assert.True(Log.Contains("Coinwell: Ads download Failed."));
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(cached)!, "*.tmp"));
    }

    [Fact]
    public void CleanExtraAds_deletes_only_the_folders_the_game_made_for_projects_no_longer_promoted()
    {
        PromoteOnly(12, 31);
        RotationTests.OnlyKinds();

        // The game's own cache folders, made as a download makes them.
        foreach (var folder in new[] { "7", "0042", "12" })
        {
            // EnsureCacheFolder takes the path of the file to come and makes its folder as the
            // game's own. The folders made further down with plain CreateDirectory lack that mark,
            // and this difference decides what may be deleted.
            TallowAds.EnsureCacheFolder(Path.Combine(DataDir, folder, "file.png"));
            File.WriteAllText(Path.Combine(DataDir, folder, "file.png"), "x");
        }

        // The player's own things in the same folder.
        var own = new[] { "2024/photo.jpg", "007/notes.txt", "-5/list.txt", "31/mine.txt", "notes/file.png", "12abc/file.png" };
        foreach (var file in own)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(DataDir, file))!);
            File.WriteAllText(Path.Combine(DataDir, file), "mine");
        }

        File.WriteAllText(Path.Combine(DataDir, "5"), "a file named like a project");
        var outside = Path.Combine(Path.GetTempPath(), "hookline-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        // The outside folder carries the mark, and 99 is a number that is not promoted, so being a
        // symbolic link is all that keeps it. Following the link would delete keep.txt.
        File.WriteAllText(Path.Combine(outside, TallowAds.CacheMarkerName), "x");
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "x");
        Directory.CreateSymbolicLink(Path.Combine(DataDir, "99"), outside);
        try
        {
            // Cleaning is part of startup, so no separate call is made. Of the three marked
            // folders 7 and 0042 go, and 12 stays because it is promoted.
            StartHouseAds();

            Assert.False(Directory.Exists(Path.Combine(DataDir, "7")));
            Assert.False(Directory.Exists(Path.Combine(DataDir, "0042")));
            Assert.True(Log.Contains("Removed the creative cache " + Path.Combine(DataDir, "7")));
            Assert.True(File.Exists(Path.Combine(DataDir, "12", "file.png")));
            foreach (var file in own)
            {
                Assert.Equal("mine", File.ReadAllText(Path.Combine(DataDir, file)));
            }

            Assert.True(Directory.Exists(Path.Combine(DataDir, "99")));
            Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
            Assert.True(File.Exists(Path.Combine(DataDir, "5")));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>
    /// Marking a folder that already existed would hand the player's photo to the cleaning as soon
    /// as project 2001 is no longer promoted.
    /// </summary>
    [Fact]
    public void A_download_into_a_folder_the_player_made_leaves_it_unmarked()
    {
        PromoteOnly(2001);
        RotationTests.OnlyKinds(AdTypes.ICON);
        Directory.CreateDirectory(Path.Combine(DataDir, "2001"));
        File.WriteAllText(Path.Combine(DataDir, "2001", "photo.jpg"), "mine");

        var house = StartHouseAds();

        Assert.True(house.isIconAdReady);
        Assert.False(File.Exists(Path.Combine(DataDir, "2001", TallowAds.CacheMarkerName)));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(DataDir, "2001", "photo.jpg")));
    }

    /// <summary>
    /// The limit itself is already stale: 167.99 is fresh and 168 is not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(167.99, true)]
    [InlineData(168, false)]
    [InlineData(1000, false)]
    public void IsFileFresh_holds_below_168_hours(double hours, bool fresh) => Assert.Equal(fresh, TallowAds.IsFileFresh(hours));
}
