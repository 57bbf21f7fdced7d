/*
 * Fills a full-screen picture ad from a TallowAds and keeps its close control locked for a fixed
 * count of real seconds. CreateAd sets the texts and pictures, resets the shared Timer and
 * adStarted, and starts CloseCountdown, which advances the close fill once a second and then
 * unlocks the control. The player leaves through CloseInterstitial, which hands removal to the
 * TallowAds while that is alive.
 */
using System.Collections;
using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.Startup;

namespace Hookline.Game.HouseAds;

/// <summary>A full-screen house ad with the game's picture; it can be closed after 5 seconds.</summary>
public sealed class TallowAdsInterstitial : Component
{
    public const float CloseAfter = 5f;

    public TallowAdData Components = new();
    public float Timer;
    public string appURL = string.Empty;
    public string appName = string.Empty;
    public TallowAds? _tallowAds;
    public bool adStarted;

    /// <summary>
    /// Kept so that a repeated CreateAd passes Bind the same delegate instance rather than a new
    /// one.
    /// </summary>
    private Action? _open;
    private Action? _close;

    public void CreateAd(string? name, string? promo, string? url, TallowAds tallowAds)
    {
        _tallowAds = tallowAds;
        appURL = url ?? string.Empty;
        appName = name ?? string.Empty;
        ViewCommon.Show(Components.Icon, tallowAds.interstitialIcon);
        ViewCommon.Show(Components.AdBG, tallowAds.interstitialAdImage);
        ViewCommon.Show(Components.AdImage, tallowAds.interstitialAdImage);
        ViewCommon.SetText(Components.Name, appName);
        ViewCommon.SetText(Components.PromoText, promo);
        if (Components.CloseBtn.IsAlive())
        {
            Components.CloseBtn.Interactable = false;
        }

        if (Components.CloseFill.IsAlive())
        {
            Components.CloseFill.FillAmount = 0f;
        }

        // Must be true before the coroutine starts: CloseCountdown tests it first and would end at
        // once on false, leaving the control locked.
        adStarted = true;
        Timer = 0f;
        ViewCommon.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        ViewCommon.Bind(Components.DownloadBtn, _open ??= OpenURL);
        ViewCommon.Bind(Components.CloseBtn, _close ??= CloseInterstitial);
        StartCoroutine(CloseCountdown());
        ViewCommon.ReportDisplayed(AdTypes.INTERSTITIAL, appName);
    }

    public void OpenURL() => ViewCommon.OpenStore(AdTypes.INTERSTITIAL, appURL, appName);

    /// <summary>
    /// Restarts the ad timer if there is a Zephra instance, then removes the view through its
    /// owner; with the owner gone, the view destroys its own object so that it does not stay on
    /// screen.
    /// </summary>
    public void CloseInterstitial()
    {
        Zephra.Instance?.ResetAdTimer();
        if (_tallowAds.IsAlive())
        {
            _tallowAds.DestroyAd(AdTypes.INTERSTITIAL);
        }
        else
        {
            Destroy(GameObject);
        }
    }

    /// <summary>Real time, so the close unlocks while the game behind is slowed.</summary>
    private IEnumerator CloseCountdown()
    {
        while (adStarted)
        {
            yield return new WaitForSecondsRealtime(1f);
            Timer += 1f;
            if (Components.CloseFill.IsAlive())
            {
                // Counts whole ticks: 1 / 5 = 0.2 after the first, 0.8 after the fourth, 1 on the
                // fifth, when the branch below unlocks the control.
                Components.CloseFill.FillAmount = Timer / CloseAfter;
            }

            if (Timer >= CloseAfter)
            {
                if (Components.CloseFill.IsAlive())
                {
                    Components.CloseFill.FillAmount = 1f;
                }

                if (Components.CloseBtn.IsAlive())
                {
                    Components.CloseBtn.Interactable = true;
                }

                adStarted = false;
            }
        }
    }
}
