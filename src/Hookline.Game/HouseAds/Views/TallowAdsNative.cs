using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Startup;

namespace Hookline.Game.HouseAds;

/// <summary>A card with the game's picture, icon, name, promo line and rating, placed in a screen's layout.</summary>
public sealed class TallowAdsNative : Component
{
    public TallowAdData Components = new();

    /// <summary>The rectangle that a positioned show moves; the template's card, else the view's own.</summary>
    public RectTransform? NativeObject;
    public TallowAds? _tallowAds;
    public string appURL = string.Empty;
    public string appName = string.Empty;

    private Action? _open;

    public void CreateAd(TallowAds tallowAds, string? name, string? promo, string? url)
    {
        _tallowAds = tallowAds;
        BuildAd(name, promo, url);
    }

    /// <summary>As <see cref="CreateAd"/>, with the card's pivot at (<paramref name="PosX"/>, <paramref name="PosY"/>) in canvas units from the lower left.</summary>
    public void CreateAdWithPosition(TallowAds tallowAds, float PosX, float PosY, string? name, string? promo, string? url)
    {
        _tallowAds = tallowAds;
        BuildAd(name, promo, url);
        NativeObject = NativeObject.IsAlive() ? NativeObject : GetComponent<RectTransform>();
        ViewPlacement.MoveTo(NativeObject, PosX, PosY);
    }

    public void OpenURL() => ViewCommon.OpenStore(AdTypes.NATIVE, appURL, appName);

    private void BuildAd(string? name, string? promo, string? url)
    {
        appURL = url ?? string.Empty;
        appName = name ?? string.Empty;
        ViewCommon.Show(Components.Icon, _tallowAds.IsAlive() ? _tallowAds.nativeIcon : null);
        ViewCommon.Show(Components.AdImage, _tallowAds.IsAlive() ? _tallowAds.nativeAdImage : null);
        ViewCommon.SetText(Components.Name, appName);
        ViewCommon.SetText(Components.PromoText, promo);
        ViewCommon.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        ViewCommon.Bind(Components.DownloadBtn, _open ??= OpenURL);
        ViewCommon.ReportDisplayed(AdTypes.NATIVE, appName);
    }
}

/// <summary>Positioned views: a point in canvas units, no rotation.</summary>
internal static class ViewPlacement
{
    public static void MoveTo(RectTransform? rect, float x, float y)
    {
        if (!rect.IsAlive())
        {
            return;
        }

        rect.Transform.LocalRotation = Quaternion.Identity;
        rect.SetCanvasPosition(new Vector2(x, y));
    }
}
