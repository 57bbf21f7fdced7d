using Hookline.Engine;
using Hookline.Game.Startup;

namespace Hookline.Game.HouseAds;

/// <summary>
/// The house cross-promotion system, added by the mediation facade to its own object. Placeholder:
/// only what the facade calls is declared; the campaigns, the creative cache and the views come
/// with the house-ads work. Until then it never becomes initialised and has no ad ready.
/// </summary>
public sealed class TallowAds : Component
{
    public bool isIconAdReady;
    public bool isBannerAdReady;
    public bool isInterstitialAdReady;
    public bool isInterstitialVideoAdReady;
    public bool isVideoAdReady;
    public bool isNativeAdReady;
    public bool isNativeVideoAdReady;
    public bool isInitialized;

    /// <summary>Starts the system; does nothing once initialised.</summary>
    public void Initialize()
    {
    }

    public void ShowIconAd()
    {
    }

    public void ShowBannerAd()
    {
    }

    /// <returns>Whether the ad was shown.</returns>
    public bool ShowInterstitialAd() => false;

    /// <returns>Whether the ad was shown.</returns>
    public bool ShowInterstitialVideoAd() => false;

    public void ShowVideoAd()
    {
    }

    public void ShowVideoWithPosition(float PosX, float PosY)
    {
    }

    /// <returns>Whether the ad was shown.</returns>
    public bool ShowNativeAd() => false;

    /// <returns>Whether the ad was shown.</returns>
    public bool ShowNativeAdWithPosition(float PosX, float PosY) => false;

    /// <returns>Whether the ad was shown.</returns>
    public bool ShowNativeVideoAd() => false;

    public void DestroyAd(AdTypes adType)
    {
    }
}
