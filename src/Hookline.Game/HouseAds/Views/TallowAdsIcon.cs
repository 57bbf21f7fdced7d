using System.Collections;
using Hookline.Engine;
using Hookline.Game.Startup;

namespace Hookline.Game.HouseAds;

/// <summary>A small house ad with the game's icon, name and rating; it moves on to the next icon every 12 s of game time.</summary>
public sealed class TallowAdsIcon : Component
{
    public IconData Components = new();
    public string appURL = string.Empty;
    public string appName = string.Empty;
    public float IconTime = 12f;
    public TallowAds? _tallowAds;

    private Routine? _timer;
    private Action? _open;

    public void CreateAd(TallowAds tallowAds, string? name, string? url)
    {
        _tallowAds = tallowAds;
        appURL = url ?? string.Empty;
        appName = name ?? string.Empty;
        ViewCommon.Show(Components.Icon, tallowAds.icon);
        ViewCommon.SetText(Components.Name, appName);
        ViewCommon.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        ViewCommon.Bind(Components.DownloadBtn, _open ??= OpenURL);
        StopCoroutine(_timer);
        _timer = StartCoroutine(IconTimer());
        ViewCommon.ReportDisplayed(AdTypes.ICON, appName);
    }

    public void OpenURL() => ViewCommon.OpenStore(AdTypes.ICON, appURL, appName);

    /// <summary>Game time: a paused game keeps the icon it shows.</summary>
    private IEnumerator IconTimer()
    {
        yield return new WaitForSeconds(IconTime);
        if (_tallowAds.IsAlive())
        {
            _tallowAds.ShowIconAd();
        }
    }
}
