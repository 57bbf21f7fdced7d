/*
 * Checks how the house ads pick the next ad: each kind has an order list of indexes into adData, a
 * position that starts at -1, and a seed counter shared by all the lists. A typical test narrows
 * the enabled kinds, starts the ads through StartHouseAds, which makes the first request of each
 * enabled kind, then sends more requests and compares positions, seeds and orders with Shuffled.
 * The later tests cover completion, where downloaded files are counted until a kind is ready.
 * Settings and server replies have to be set before StartHouseAds, because start-up already
 * shuffles and requests.
 */
using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.HouseAds;
using Hookline.Game.Startup;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.HouseAds;

public class RotationTests : HouseAdsTestBase
{
    /// <summary>Only the given kinds are enabled, so each first request is the only one touching its counters.</summary>
    internal static void OnlyKinds(params AdTypes[] kinds)
    {
        // Writes all seven flags, so a kind left out of the call is switched off and a call
        // without arguments leaves no first request at start-up. The settings object is a shared
        // instance, so the values hold until something sets them again.
        var s = ZPSettings.Instance;
        s.enableIconAd = kinds.Contains(AdTypes.ICON);
        s.enableBannerAd = kinds.Contains(AdTypes.BANNER);
        s.enableInterstitialAd = kinds.Contains(AdTypes.INTERSTITIAL);
        s.enableIntersitialVideoAd = kinds.Contains(AdTypes.INTERSTITIALVIDEO);
        s.enableVideoAd = kinds.Contains(AdTypes.VIDEO);
        s.enableNativeAd = kinds.Contains(AdTypes.NATIVE);
        s.enableNativeVideoAd = kinds.Contains(AdTypes.NATIVEVIDEO);
    }

    /// <summary>
    /// Gives the expected order for a seed. TallowUtils.Shuffle works in place, so it runs on a
    /// copy and the caller's list stays usable for comparison.
    /// </summary>
    private static List<int> Shuffled(IEnumerable<int> list, int seed)
    {
        var copy = list.ToList();
        TallowUtils.Shuffle(copy, seed);
        return copy;
    }

    // Shuffles --------------------------------------------------------------------------------------

    [Fact]
    public void Shuffle_is_a_permutation_fixed_by_its_seed()
    {
        var a = Enumerable.Range(0, 20).ToList();
        var b = Enumerable.Range(0, 20).ToList();
        TallowUtils.Shuffle(a, 11);
        TallowUtils.Shuffle(b, 11);
        Assert.Equal(a, b);
        // Sorting brings back 0 to 19, so no element was lost or doubled; the next check rules out
        // a shuffle that does nothing.
        Assert.Equal(Enumerable.Range(0, 20), a.Order());
        Assert.NotEqual(Enumerable.Range(0, 20), a);
        Assert.NotEqual(a, Shuffled(Enumerable.Range(0, 20), 12));
    }

    /// <summary>
    /// Start-up shuffles the seven lists one after another, raising the seed each time, so the
    /// order of the kinds decides which seed each list gets. Swapping two kinds would change the
    /// rotation of both.
    /// </summary>
    [Fact]
    public void The_first_shuffle_uses_seeds_0_to_6_in_list_order()
    {
        OnlyKinds();
        var house = StartHouseAds();

        // seedValue holds the last seed used, not the next one: seven shuffles from 0 end at 6.
        Assert.Equal(6, house.seedValue);
        var identity = new[] { 0, 1, 2 };
        Assert.Equal(Shuffled(identity, 0), house.IconAds);
        Assert.Equal(Shuffled(identity, 1), house.BannerAds);
        Assert.Equal(Shuffled(identity, 2), house.InterstitialAds);
        // Two entries here, because just 2001 and 2002 have a creative of AdType 7; 2003 has none
        // and gets no place in the two lists built from that type.
        Assert.Equal(Shuffled([0, 1], 3), house.InterstitialVideoAds);
        Assert.Equal(Shuffled(identity, 4), house.VideoAds);
        Assert.Equal(Shuffled(identity, 5), house.NativeAds);
        Assert.Equal(Shuffled([0, 1], 6), house.NativeVideoAds);
        // Shuffling sets no position. With every kind off nothing was requested, so the icon is
        // still before its first entry.
        Assert.Equal(-1, house.currentIcon);
    }

    // Positions -------------------------------------------------------------------------------------

    [Theory]
    [InlineData(AdTypes.INTERSTITIAL)]
    [InlineData(AdTypes.NATIVE)]
    [InlineData(AdTypes.VIDEO)]
    [InlineData(AdTypes.INTERSTITIALVIDEO)]
    [InlineData(AdTypes.NATIVEVIDEO)]
    [InlineData(AdTypes.ICON)]
    public void The_first_request_takes_position_0_and_file_entry_0(AdTypes kind)
    {
        OnlyKinds(kind);
        var house = StartHouseAds();

        Assert.Equal(0, house.State(kind)!.Current);
        // Going from -1 to 0 is not a wrap, so the first request uses up no seed.
        Assert.Equal(6, house.seedValue);
        var record = house.CurrentAd(kind)!;
        // Expected (image, video, interstitial video) counters. Native shares the image counter
        // with interstitial, and native video shares the third with interstitial video. An
        // interstitial video request moves two counters, as it takes an image as well, while an
        // icon moves none.
        var expected = kind switch
        {
            AdTypes.INTERSTITIAL or AdTypes.NATIVE => (0, -1, -1),
            AdTypes.VIDEO => (-1, 0, -1),
            AdTypes.INTERSTITIALVIDEO => (0, -1, 0),
            AdTypes.NATIVEVIDEO => (-1, -1, 0),
            _ => (-1, -1, -1),
        };
        Assert.Equal(expected, (record.interstitialFileCounter, record.videoFileCounter, record.interstitialVideoCounter));
        foreach (var other in house.adData.Where(a => a != record))
        {
            Assert.Equal((-1, -1, -1), (other.interstitialFileCounter, other.videoFileCounter, other.interstitialVideoCounter));
        }
    }

    /// <summary>Each kind under its own names: its request, position, ready flag, completed-file counter and order list.</summary>
    private static readonly (AdTypes Kind, Action<TallowAds> Request, Func<TallowAds, int> Position, Func<TallowAds, bool> Ready, Func<TallowAds, int> Files, Func<TallowAds, List<int>> Order)[] Named =
    [
        (AdTypes.ICON, h => h.RequestIconAd(), h => h.currentIcon, h => h.isIconAdReady, h => h.iconFilesCounter, h => h.IconAds),
        (AdTypes.BANNER, h => h.RequestBanneAd(), h => h.currentBanner, h => h.isBannerAdReady, h => h.bannerFilesCounter, h => h.BannerAds),
        (AdTypes.INTERSTITIAL, h => h.RequestInterstitialAd(), h => h.currentInterstitial, h => h.isInterstitialAdReady, h => h.interstitialFilesCounter, h => h.InterstitialAds),
        (AdTypes.INTERSTITIALVIDEO, h => h.RequestInterstitialVideoAd(), h => h.currentInterstitialVideo, h => h.isInterstitialVideoAdReady, h => h.interstitialVideoFilesCounter, h => h.InterstitialVideoAds),
        (AdTypes.VIDEO, h => h.RequestVideoAd(), h => h.currentVideo, h => h.isVideoAdReady, h => h.videoFilesCounter, h => h.VideoAds),
        (AdTypes.NATIVE, h => h.RequestNativeAd(), h => h.currentNative, h => h.isNativeAdReady, h => h.nativeFilesCounter, h => h.NativeAds),
        (AdTypes.NATIVEVIDEO, h => h.RequestNativeVideoAd(), h => h.currentNativeVideo, h => h.isNativeVideoAdReady, h => h.nativeVideoFilesCounter, h => h.NativeVideoAds),
    ];

    /// <summary>
    /// Built from the table, so a row added to Named becomes a test case too.
    /// </summary>
    public static TheoryData<AdTypes> HouseKinds => [.. Named.Select(n => n.Kind)];

    [VideoTheory]
    [MemberData(nameof(HouseKinds))]
    public void A_request_moves_its_own_kind_and_leaves_every_other_as_it_was(AdTypes kind)
    {
        OnlyKinds();
        var house = StartHouseAds();
        // Copies are needed: a shuffle in place would change the live lists and the comparison
        // below would then pass against itself.
        var orders = Named.ToDictionary(n => n.Kind, n => n.Order(house).ToList());

        var mine = Named.Single(n => n.Kind == kind);
        // Two requests go from -1 to 0 to 1. That is the last entry of the two-project video
        // lists, so a third request would wrap there, reshuffle and move the seed past 6.
        mine.Request(house);
        mine.Request(house);
        WaitForDownloads();

        foreach (var n in Named)
        {
            var own = n.Kind == kind;
            Assert.Equal((own ? 1 : -1, own, 0), (n.Position(house), n.Ready(house), n.Files(house)));
            Assert.Equal(orders[n.Kind], n.Order(house));
            // The named list and the one in State must be the same object, or a reshuffle of one
            // would not reach the other.
            Assert.Same(n.Order(house), house.State(n.Kind)!.Order);
        }

        Assert.Equal(6, house.seedValue);
    }

    [Fact]
    public void The_first_wrap_of_any_list_shuffles_with_seed_7_and_the_next_with_seed_8()
    {
        OnlyKinds(AdTypes.ICON, AdTypes.INTERSTITIAL);
        var house = StartHouseAds();
        // Start-up already took position 0, so these two reach 2, the last of three entries, with
        // the seed still at 6.
        house.RequestIconAd();
        house.RequestIconAd();
        Assert.Equal((2, 6), (house.currentIcon, house.seedValue));

        var icons = house.IconAds.ToList();
        house.RequestIconAd();
        Assert.Equal((0, 7), (house.currentIcon, house.seedValue));
        // A wrap shuffles the order the list had just before, not the plain 0, 1, 2, so the
        // expected value starts from the copy taken above.
        Assert.Equal(Shuffled(icons, 7), house.IconAds);

        house.RequestInterstitialAd();
        house.RequestInterstitialAd();
        Assert.Equal((2, 7), (house.currentInterstitial, house.seedValue));
        var images = house.InterstitialAds.ToList();
        house.RequestInterstitialAd();
        // The icon wrap used seed 7, so this list's own first wrap gets 8: the counter runs across
        // the kinds.
        Assert.Equal((0, 8), (house.currentInterstitial, house.seedValue));
        Assert.Equal(Shuffled(images, 8), house.InterstitialAds);
        Assert.Equal(0, house.currentIcon);
    }

    /// <summary>
    /// With one entry the position is at the end after each request, so every later one wraps: the
    /// position stays 0 while the seed goes 7, 8, 9.
    /// </summary>
    [Fact]
    public void A_list_of_one_project_wraps_at_every_request()
    {
        PromoteOnly(2001);
        OnlyKinds(AdTypes.ICON);
        var house = StartHouseAds();
        Assert.Equal((0, 6), (house.currentIcon, house.seedValue));
        for (var i = 1; i <= 3; i++)
        {
            house.RequestIconAd();
            Assert.Equal((0, 6 + i), (house.currentIcon, house.seedValue));
            Assert.Equal([0], house.IconAds);
        }
    }

    /// <summary>
    /// The image counter belongs to the project's record and not to the kind, so two kinds that
    /// land on the same project show different images as long as it has more than one.
    /// </summary>
    [Fact]
    public void Interstitial_and_native_requests_of_one_project_take_consecutive_images()
    {
        PromoteOnly(2001);
        OnlyKinds(AdTypes.INTERSTITIAL, AdTypes.NATIVE);
        var house = StartHouseAds();

        // Interstitial first (image 0), then native (image 1); the next one wraps to image 0.
        Assert.Equal(1, house.adData[0].interstitialFileCounter);
        house.RequestInterstitialAd();
        Assert.Equal(0, house.adData[0].interstitialFileCounter);
        Assert.True(File.Exists(CachePath("2001/interstitial1.png")));
        Assert.True(File.Exists(CachePath("2001/interstitial2.png")));
    }

    // Completion ------------------------------------------------------------------------------------

    [VideoFact]
    public void Every_enabled_kind_becomes_ready_once_its_files_are_downloaded()
    {
        var house = StartHouseAds();
        Assert.True(house.isIconAdReady);
        Assert.False(house.isBannerAdReady);
        Assert.True(house.isInterstitialAdReady);
        Assert.True(house.isInterstitialVideoAdReady);
        Assert.True(house.isVideoAdReady);
        Assert.True(house.isNativeAdReady);
        Assert.True(house.isNativeVideoAdReady);
        // The counters return to 0 when a kind completes, so 0 together with a ready flag means
        // finished, not untouched.
        Assert.All(new[] { house.iconFilesCounter, house.interstitialFilesCounter, house.interstitialVideoFilesCounter, house.videoFilesCounter, house.nativeFilesCounter, house.nativeVideoFilesCounter }, c => Assert.Equal(0, c));

        Assert.True(Log.Contains("Coinwell: Ads download Complete."));
    }

    [Fact]
    public void Without_ffmpeg_the_video_kinds_stay_not_ready_and_fetch_nothing_while_the_picture_kinds_work()
    {
        // Has to come before start-up, which makes the first video requests; the paths lead
        // nowhere, so no video tool can be run.
        VideoTools.Use("/nonexistent/ffmpeg", "/nonexistent/ffprobe");
        var house = StartHouseAds();

        Assert.True(house.isIconAdReady);
        Assert.True(house.isInterstitialAdReady);
        Assert.True(house.isNativeAdReady);
        Assert.False(house.isVideoAdReady);
        Assert.False(house.isInterstitialVideoAdReady);
        Assert.False(house.isNativeVideoAdReady);
        Assert.DoesNotContain(Downloads(), d => d.Path.EndsWith(".mp4", StringComparison.Ordinal));
        Assert.True(Log.Contains("Video playback is off", LogLevel.Warning));
    }

    [Fact]
    public void A_kind_with_a_download_pending_fires_OnVideoAdReady_when_its_video_arrives()
    {
        OnlyKinds();
        var house = StartHouseAds();
        var ready = 0;
        TallowAds.OnVideoAdReady += () => ready++;
        // The second argument is the number of files the ad needs. The first of 2 raises the
        // counter to 1 and nothing else; the second completes the set, which resets the counter to
        // 0, sets the ready flag and raises the event once.
        house.AdRequestCompleted(AdTypes.VIDEO, 2);
        Assert.Equal((1, 0, false), (house.videoFilesCounter, ready, house.isVideoAdReady));
        house.AdRequestCompleted(AdTypes.VIDEO, 2);
        Assert.Equal((0, 1, true), (house.videoFilesCounter, ready, house.isVideoAdReady));

        // Other kinds never raise it; a kind that is none changes nothing.
        house.AdRequestCompleted(AdTypes.ICON, 1);
        house.AdRequestCompleted(AdTypes.REWARDED, 1);
        Assert.Equal(1, ready);
    }
}
