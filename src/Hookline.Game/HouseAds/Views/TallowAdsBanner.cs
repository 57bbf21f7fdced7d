using Hookline.Engine;
using Hookline.Game.Startup;

namespace Hookline.Game.HouseAds;

/// <summary>A strip with the game's icon, name, promo line and rating.</summary>
public sealed class TallowAdsBanner : Component
{
    public TallowAdData Components = new();
    public string appURL = string.Empty;
    public string appName = string.Empty;

    private Action? _open;

    public void CreateAd(Texture2D? adIcon, string? name, string? promo, string? url)
    {
        appURL = url ?? string.Empty;
        appName = name ?? string.Empty;
        ViewCommon.Show(Components.Icon, adIcon);
        ViewCommon.SetText(Components.Name, appName);
        ViewCommon.SetText(Components.PromoText, promo);
        ViewCommon.Bind(Components.DownloadBtn, _open ??= OpenURL);
        ViewCommon.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        ViewCommon.ReportDisplayed(AdTypes.BANNER, appName);
    }

    public void OpenURL() => ViewCommon.OpenStore(AdTypes.BANNER, appURL, appName);

    /// <summary>Removes the banner view (for a close control of the template).</summary>
    public void CloseInterstitial() => Destroy(GameObject);
}
