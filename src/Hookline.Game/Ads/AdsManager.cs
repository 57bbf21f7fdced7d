using Hookline.Game.Core;
using Hookline.Game.Startup;

namespace Hookline.Game.Ads;

/// <summary>
/// The placement policy: the one entry point through which screens ask for ads. A placement's
/// rule in the project settings decides whether an ad shows there and whether the ad network,
/// the house ads or a fixed rotation of both serve it.
/// </summary>
public static class AdsManager
{
    public const int RotationLength = 5;

    /// <summary>True when the facade exists; otherwise a warning.</summary>
    public static bool IsZPAvailable()
    {
        if (Zephra.Instance is not null)
        {
            return true;
        }

        SharedUtils.ShowWarning_BRX("Zephra Instance Not Available !");
        return false;
    }

    /// <summary>True when the facade is initialised; otherwise a warning, and the facade's initialisation is started.</summary>
    public static bool IsZPInitialized()
    {
        var facade = Zephra.Instance;
        if (facade is null)
        {
            return false;
        }

        if (facade.IsInitialized)
        {
            return true;
        }

        SharedUtils.ShowWarning_BRX("Zephra Instance Not Initialized !");
        facade.Initialize();
        return false;
    }

    /// <summary>The placement decision. False only when the placement is not defined.</summary>
    public static bool ShowAds(PlacementNames placementName)
    {
        var placement = BRXSettings.GetPlacementByName(placementName);
        if (placement is null)
        {
            SharedUtils.ShowWarning_BRX("Placement not defined for " + placementName + " in BRXSettings !");
            return false;
        }

        if (!BRXSettings.IsAdvertisementsEnabled())
        {
            SharedUtils.ShowWarning_BRX("Ads are turned off for this Project !");
            return true;
        }

        if (!placement.Use)
        {
            SharedUtils.ShowMessage_BRX("Ads are turned off for this Placement !");
            return true;
        }

        switch (placement.PlacementType)
        {
            case PlacementTypes.Network:
                ShowAdvertisement(placement.PlacementName);
                break;
            case PlacementTypes.CrossPromo:
                ShowHouseAdvertisement(placement.PlacementName);
                break;
            case PlacementTypes.Both:
                ShowHouseAdvertisementConditional(placement.PlacementName);
                break;
        }

        return true;
    }

    public static void ShowAdvertisement(PlacementNames placementName)
    {
        if (!FacadeReady(out var facade))
        {
            return;
        }

        SharedUtils.ShowMessage_BRX("Show Advertisement Called ----------> Placement Name : " + placementName);
        facade.ShowInterstitial();
    }

    /// <summary>A house interstitial (video first, then image); the network interstitial when none can show.</summary>
    public static void ShowHouseAdvertisement(PlacementNames placementName)
    {
        if (!BRXSettings.IsCrossPromoEnabled() || !FacadeReady(out var facade))
        {
            return;
        }

        if (facade.ShowCrosspromoInterstitialVideo())
        {
            HideBanner();
            SharedUtils.ShowMessage_BRX("Show CrossPromo Interstitial Video Called ----------> Placement Name : " + placementName);
            return;
        }

        if (facade.ShowCrosspromoInterstitial())
        {
            HideBanner();
            SharedUtils.ShowMessage_BRX("Show CrossPromo Interstitial Called ----------> Placement Name : " + placementName);
            return;
        }

        ShowAdvertisement(placementName);
    }

    /// <summary>
    /// The rotation of both sources: a house ad at counter values 0 and 5, the network otherwise;
    /// after 6 the counter goes back to 1. The counter is saved after every step.
    /// </summary>
    public static void ShowHouseAdvertisementConditional(PlacementNames placementName)
    {
        if (!BRXSettings.IsCrossPromoEnabled())
        {
            ShowAdvertisement(placementName);
            return;
        }

        if (!FacadeReady(out _))
        {
            return;
        }

        var save = SaveData.Instance;
        if (save is null)
        {
            // No progress record yet to keep the rotation in: the network serves, nothing is saved.
            SharedUtils.ShowWarning_BRX("Save data not loaded; the rotation is not advanced.");
            ShowAdvertisement(placementName);
            return;
        }

        var counter = save.TallowAdsConditionalCounter;
        if (counter % RotationLength == 0)
        {
            ShowHouseAdvertisement(placementName);
        }
        else
        {
            ShowAdvertisement(placementName);
        }

        save.TallowAdsConditionalCounter = counter >= RotationLength + 1 ? 1 : counter + 1;
        BRX_SaveSystem.SaveProgress();
    }

    /// <summary>Shows the network banner; placement rules and the advertising switch are not consulted.</summary>
    public static void ShowBanner(PlacementNames placementName)
    {
        if (!FacadeReady(out var facade))
        {
            return;
        }

        SharedUtils.ShowMessage_BRX("Show Banner Called ----------> Placement Name : " + placementName);
        facade.ShowBanner();
    }

    public static void HideBanner()
    {
        if (!FacadeReady(out var facade))
        {
            return;
        }

        SharedUtils.ShowMessage_BRX("Hide Banner Called ---------->");
        facade.HideBanner();
    }

    public static void ShowCrosspromoIcon()
    {
        if (!FacadeReady(out var facade) || !BRXSettings.IsCrossPromoEnabled())
        {
            return;
        }

        SharedUtils.ShowMessage_BRX("Show Crosspromo Icon Called ---------->");
        facade.ShowCrosspromoIcon();
    }

    public static void HideCrosspromoIcon()
    {
        if (!FacadeReady(out var facade) || !BRXSettings.IsCrossPromoEnabled())
        {
            return;
        }

        SharedUtils.ShowMessage_BRX("Hide Crosspromo Icon Called ---------->");
        facade.HideCrosspromoIcon();
    }

    public static void ShowCrosspromoVideo()
    {
        if (!FacadeReady(out var facade) || !BRXSettings.IsCrossPromoEnabled())
        {
            return;
        }

        SharedUtils.ShowMessage_BRX("Show Crosspromo Video Called ---------->");
        facade.ShowCrosspromoVideo();
    }

    public static void HideCrosspromoVideo()
    {
        if (!FacadeReady(out var facade) || !BRXSettings.IsCrossPromoEnabled())
        {
            return;
        }

        SharedUtils.ShowMessage_BRX("Hide Crosspromo Video Called ---------->");
        facade.HideCrosspromoVideo();
    }

    /// <summary>The house native video ad, or the house native image ad when no video is ready.</summary>
    public static void ShowCrosspromoNativeAd()
    {
        if (!BRXSettings.IsCrossPromoEnabled() || !FacadeReady(out var facade))
        {
            return;
        }

        SharedUtils.ShowMessage_BRX("Show Crosspromo NativeAd Called ---------->");
        if (!facade.ShowCrosspromoNativeVideoAd())
        {
            facade.ShowCrosspromoNativeAd();
        }
    }

    /// <summary>Does nothing: the loading screen's native ad leaves with the loading scene.</summary>
    public static void HideCrosspromoNativeAd()
    {
    }

    /// <summary>Whether a rewarded video can be shown now (the store's free-coins button).</summary>
    public static bool IsRewardedVideoAvailable() => FacadeReady(out var facade) && facade.IsRewardedVideoAvailable();

    /// <summary>Plays a rewarded video when one is available; the reward comes through <see cref="Zephra.OnRewardedVideoCompleted"/>.</summary>
    public static void ShowRewardedVideo()
    {
        if (!FacadeReady(out var facade))
        {
            return;
        }

        SharedUtils.ShowMessage_BRX("Show Rewarded Video Called ---------->");
        facade.ShowRewardedVideo();
    }

    public static void SceneLoadEvent(string CurrentScene)
    {
        if (FacadeForEvents(out var facade))
        {
            facade.SceneLoadEvent(CurrentScene);
        }
    }

    public static void LevelStartEvent(int levelIndex)
    {
        if (FacadeForEvents(out var facade))
        {
            facade.LevelStartEvent(levelIndex);
        }
    }

    public static void LevelCompletedEvent(int levelIndex)
    {
        if (FacadeForEvents(out var facade))
        {
            facade.LevelWinEvent(levelIndex);
        }
    }

    public static void LevelFailedEvent(int levelIndex)
    {
        if (FacadeForEvents(out var facade))
        {
            facade.LevelFailedEvent(levelIndex);
        }
    }

    /// <summary>
    /// The facade whenever it exists: an uninitialised one still warns and starts its
    /// initialisation, and keeps the event until its analytics bridge runs, so the first scenes
    /// of a session are not lost (the bridge also runs when no mediation key came).
    /// </summary>
    private static bool FacadeForEvents(out Zephra facade)
    {
        facade = null!;
        if (!IsZPAvailable())
        {
            return false;
        }

        _ = IsZPInitialized();
        facade = Zephra.Instance!;
        return true;
    }

    private static bool FacadeReady(out Zephra facade)
    {
        facade = null!;
        if (!IsZPAvailable() || !IsZPInitialized())
        {
            return false;
        }

        facade = Zephra.Instance!;
        return true;
    }
}
