using System.Diagnostics;
using Hookline.Content;
using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.HouseAds;
using Hookline.Game.Startup;
using Hookline.ProjectServer;

namespace Hookline.Bench;

/// <summary>Mean time of one show call, from the call until the view holds the ad, per kind.</summary>
internal readonly record struct HouseAdResult(double InterstitialMs, double NativeMs, int Shows, string Image, double InterstitialMedianMs, double NativeMedianMs);

/// <summary>
/// The house ads as the game starts them, against the reference project server on a free
/// loopback port with its sample data. Once the first requests have put every creative in the
/// cache on disk, each show is timed once the kind is ready and its pictures have been made ready
/// ahead (decoded on a worker after the previous show asked for the next ad, as they are long
/// before a placement comes round in play); the view is removed again between shows.
/// </summary>
internal static class HouseAdShow
{
    public static HouseAdResult Measure(int shows)
    {
        EngineCore.Reset();
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        var data = Path.Combine(Path.GetTempPath(), "hookline-bench-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Storage.SetDataPath(data);
        var server = ProjectServerHost.StartAsync(new ProjectServerOptions
        {
            DataDirectory = ProjectServerHost.SampleDataDirectory,
            Url = ProjectServerHost.DefaultUrl,
        }).GetAwaiter().GetResult();
        try
        {
            Screen.SetSize(1920, 1080);
            ContentRegistry.RegisterAll();
            BRXSettings.Instance.ServerURL = server.BaseUrl;

            // The interstitial gate is a pacing rule for players, not part of the cost of a show.
            ZPSettings.Instance.EnableTimer = false;
            var host = new HeadlessHost();
            _ = GameManager.Instance;
            var facade = Zephra.Instance ?? throw new InvalidOperationException("The session made no mediation facade.");
            facade.Initialize();
            var house = StepUntil(host, () => facade._TallowAds is { isInitialized: true } h ? h : null, "the house ads to initialise");
            StepUntil(host, () => house.isInterstitialAdReady && house.isNativeAdReady ? house : null, "the first creatives to be cached");

            // One show of each before timing, so the first one does not pay for loading code.
            Show(host, house, interstitial: true);
            var image = house.interstitialAdImage is { } img ? $"{img.Width}x{img.Height}" : "?";
            house.DestroyAd(AdTypes.INTERSTITIAL);
            Show(host, house, interstitial: false);
            house.DestroyAd(AdTypes.NATIVE);
            host.Step();

            var interstitial = new List<double>(shows);
            var native = new List<double>(shows);
            for (var i = 0; i < shows; i++)
            {
                interstitial.Add(Show(host, house, interstitial: true));
                house.DestroyAd(AdTypes.INTERSTITIAL);
                native.Add(Show(host, house, interstitial: false));
                house.DestroyAd(AdTypes.NATIVE);
                host.Step();
            }

            // The median too: on a shared machine a show now and then waits for its core or a collection.
            return new HouseAdResult(interstitial.Average(), native.Average(), shows, image, WindowBench.Median(interstitial), WindowBench.Median(native));
        }
        finally
        {
            EngineCore.Reset();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Storage.SetDataPath(null);
            HeadlessPlay.TryDelete(data);
        }
    }

    /// <summary>Waits for the kind to be ready again (its files are cached), then times one show; milliseconds.</summary>
    private static double Show(HeadlessHost host, TallowAds house, bool interstitial)
    {
        // Ready, and its pictures made ready ahead as they are long before a placement in play.
        StepUntil(host, () => (interstitial ? house.isInterstitialAdReady && Zephra.CanShowAd() : house.isNativeAdReady) && house.NothingAhead ? house : null, "the ad to be ready again");
        var t0 = Stopwatch.GetTimestamp();
        bool filled;
        if (interstitial)
        {
            filled = house.ShowInterstitialAd() && house.interstitialAdView is { } view && view.appName.Length > 0 && view.Components.AdImage?.Texture is not null;
        }
        else
        {
            filled = house.ShowNativeAd() && house.nativeAdView is { } view && view.appName.Length > 0 && view.Components.AdImage?.Texture is not null;
        }

        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (!filled)
        {
            throw new InvalidOperationException($"The {(interstitial ? "interstitial" : "native")} house ad was not shown with its creatives.");
        }

        return ms;
    }

    private static T StepUntil<T>(HeadlessHost host, Func<T?> probe, string what)
        where T : class
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (probe() is { } found)
            {
                return found;
            }

            if (clock.Elapsed.TotalSeconds > 30)
            {
                var recent = string.Join(Environment.NewLine, Log.Entries.TakeLast(15).Select(e => "  " + e.Text));
                throw new TimeoutException($"Still waiting after 30 s for {what}. Last log lines:{Environment.NewLine}{recent}");
            }

            host.Step();
            Thread.Sleep(1);
        }
    }
}

/// <summary>The house-ad row of the table on its own.</summary>
internal sealed class HouseAdBench : IBench
{
    public string Name => "housead";

    public string Description => "house-ad show, main-thread time of one show call (goal < 1 ms)";

    public int Run(string[] args)
    {
        var ad = HouseAdShow.Measure(args.Contains("--quick") ? 20 : 200);
        Console.WriteLine(FormattableString.Invariant($"median interstitial {ad.InterstitialMedianMs:0.000} ms, native {ad.NativeMedianMs:0.000} ms; mean {ad.InterstitialMs:0.000} and {ad.NativeMs:0.000} ms ({ad.Shows} shows each, {ad.Image} image)"));
        return ad.InterstitialMedianMs < 1 && ad.NativeMedianMs < 1 ? 0 : 1;
    }
}
