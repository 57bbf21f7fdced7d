using Hookline.Game.Startup;

namespace Hookline.Game.Ads;

/// <summary>The ad placement policy. Placeholder: the ads work fills it in.</summary>
public static class AdsManager
{
    /// <summary>Decides whether and which ad the placement shows; true when the placement is defined.</summary>
    public static bool ShowAds(PlacementNames placementName) => false;

    public static void ShowBanner(PlacementNames placementName)
    {
    }

    public static void HideBanner()
    {
    }

    public static void ShowCrosspromoIcon()
    {
    }

    public static void HideCrosspromoIcon()
    {
    }

    public static void ShowCrosspromoVideo()
    {
    }

    public static void HideCrosspromoVideo()
    {
    }

    public static void ShowCrosspromoNativeAd()
    {
    }

    public static void HideCrosspromoNativeAd()
    {
    }

    public static void SceneLoadEvent(string CurrentScene)
    {
    }

    public static void LevelStartEvent(int levelIndex)
    {
    }

    public static void LevelCompletedEvent(int levelIndex)
    {
    }

    public static void LevelFailedEvent(int levelIndex)
    {
    }
}
