using Hookline.Content.Views;
using Hookline.Engine;
using Hookline.Game.HouseAds;
using Hookline.ProjectServer;

namespace Hookline.Game.Tests.Ads;

/// <summary>
/// A house interstitial that really can be shown: one campaign with the sample creatives in the
/// cache and the views' templates loaded, for tests about the placements rather than the downloads.
/// A ready flag alone is not enough, as a ready ad whose files cannot be shown is not reported shown.
/// </summary>
internal static class ShowableHouseAds
{
    public static void Prepare(TallowAds house, bool video = false)
    {
        HouseAdViews.Register();
        house.CacheAdTemplates();
        var sample = Path.Combine(ProjectServerHost.SampleDataDirectory, "Creatives", "2001");
        var cache = Path.Combine(Storage.PersistentDataPath, "2001");
        Directory.CreateDirectory(cache);
        foreach (var file in new[] { "icon.png", "interstitial1.png", "interstitialvideo.mp4" })
        {
            File.Copy(Path.Combine(sample, file), Path.Combine(cache, file), overwrite: true);
        }

        house.adData.Clear();
        house.adData.Add(new AdData
        {
            project = 2001,
            name = "Crane Crew",
            iconFileLink = "2001/icon.png",
            interstitialFileLink = ["2001/interstitial1.png"],
            interstitialFileCounter = 0,
            interstitialVideoLink = ["2001/interstitialvideo.mp4"],
            interstitialVideoCounter = 0,
            downloadLink = "https://play.example/2001",
        });
        house.InterstitialAds.Clear();
        house.InterstitialAds.Add(0);
        house.InterstitialVideoAds.Clear();
        house.InterstitialVideoAds.Add(0);
        house.currentInterstitial = 0;
        house.currentInterstitialVideo = 0;
        house.isInterstitialAdReady = true;
        house.isInterstitialVideoAdReady = video;
    }
}
