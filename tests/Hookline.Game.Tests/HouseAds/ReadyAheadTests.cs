using Hookline.Engine;
using Hookline.Game.HouseAds;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.HouseAds;

/// <summary>Pictures decoded off the main thread before their show, and a show that meets a changed file.</summary>
public class ReadyAheadTests : HouseAdsTestBase
{
    public ReadyAheadTests() => Screen.SetSize(1920, 1080);

    private TallowAds StartAndSettle()
    {
        var house = StartHouseAds();
        WaitForDownloads();
        WaitUntil(() => house.NothingAhead && house.isNativeAdReady, "the pictures to be made ready");
        return house;
    }

    private string NativeImagePath(TallowAds house)
    {
        var ad = house.CurrentAd(AdTypes.NATIVE)!;
        return CachePath(ad.interstitialFileLink![ad.interstitialFileCounter]);
    }

    /// <summary>Overwrites a file with bytes that are no picture, keeping its length and time, so only a read would notice.</summary>
    private static void SpoilUnnoticed(string path)
    {
        var info = new FileInfo(path);
        var (length, written) = (info.Length, info.LastWriteTimeUtc);
        File.WriteAllBytes(path, new byte[length]);
        File.SetLastWriteTimeUtc(path, written);
    }

    [Fact]
    public void A_show_takes_the_pictures_made_ready_ahead_and_reads_no_file()
    {
        var house = StartAndSettle();
        Assert.True(house.ReadyPictureCount >= 2, $"{house.ReadyPictureCount} pictures made ready");
        var image = NativeImagePath(house);
        SpoilUnnoticed(image);

        // Had the show read the file it would have found no picture there and deleted it.
        Assert.True(house.ShowNativeAd());
        Assert.Equal((960, 540), (house.nativeAdImage!.Width, house.nativeAdImage.Height));
        Assert.True(File.Exists(image));
        Assert.False(Log.Contains("cannot be shown", LogLevel.Warning));
    }

    [Fact]
    public void A_file_replaced_after_it_was_made_ready_is_read_again_by_the_show()
    {
        var house = StartAndSettle();
        var image = NativeImagePath(house);
        File.WriteAllText(image, "not a picture any more");

        // The new copy is no picture: the show reads it, refuses it and has it fetched anew.
        Assert.False(house.ShowNativeAd());
        Assert.True(Log.Contains("cannot be shown", LogLevel.Warning));
        Assert.Null(house.nativeAdImage);
    }

    [Fact]
    public void A_texture_taken_by_a_show_is_its_own_and_goes_when_the_ad_is_hidden()
    {
        var house = StartAndSettle();
        Assert.True(house.ShowNativeAd());
        var shown = house.nativeAdImage!;
        house.DestroyAd(AdTypes.NATIVE);
        Step();
        Assert.False(shown.IsAlive());

        // The next ad's pictures are made ready again for its show, in textures of their own.
        WaitForDownloads();
        WaitUntil(() => house.NothingAhead, "the next pictures");
        Assert.True(house.ShowNativeAd(), "the next native ad was not shown");
        Assert.NotSame(shown, house.nativeAdImage);
        Assert.True(house.nativeAdImage.IsAlive());
    }
}
