/*
 * Plays a video inside a card and asks its TallowAds for another native video when it ends.
 * CreateAd fills the card and prepares the player, OnVideoLoaded starts playback, and OnVideoEnded
 * calls ShowNativeVideoAd. Each handler removes itself when it runs, so every pass through BuildAd
 * has to attach the Prepared handler again.
 */
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Startup;

namespace Hookline.Game.HouseAds;

/// <summary>A card playing the game's video; at the end it moves on to the next native video.</summary>
public sealed class TallowAdsNativeVideo : Component
{
    public TallowAdData Components = new();
    public RectTransform? NativeObject;
    public GameObject? LoaderPanel;
    public TallowAds? _tallowAds;
    public VideoPlayer? player;
    public string appURL = string.Empty;
    public string appName = string.Empty;

    private Action? _open;

    protected override void Awake() => player = GetComponent<VideoPlayer>();

    /// <summary>
    /// Detaches both handlers, so that the player cannot call a destroyed view.
    /// </summary>
    protected override void OnDestroy()
    {
        if (player.IsAlive())
        {
            player.Prepared -= OnVideoLoaded;
            player.Ended -= OnVideoEnded;
        }

        ViewCommon.DestroySurface(player);
    }

    public void CreateAd(TallowAds tallowAds, string? name, string? promo, string? videoURL, string? url)
    {
        _tallowAds = tallowAds;
        // The owner is stored first because BuildAd reads its icon. The two addresses change
        // places between the signatures, and as both are strings the compiler would not notice a
        // mix-up.
        BuildAd(name, promo, url, videoURL);
    }

    /// <summary>Reported as a native ad, like the picture card.</summary>
    public void OpenURL() => ViewCommon.OpenStore(AdTypes.NATIVE, appURL, appName);

    public void OnVideoLoaded(VideoPlayer source)
    {
        ViewCommon.SetActive(LoaderPanel, false);
        source.Play();
        source.Ended -= OnVideoEnded;
        source.Ended += OnVideoEnded;
        source.Prepared -= OnVideoLoaded;
    }

    /// <summary>
    /// Unsubscribes before asking for the next video, so a subscription made during that call is
    /// not removed afterwards. With the owner gone, the card stays as it is.
    /// </summary>
    public void OnVideoEnded(VideoPlayer source)
    {
        source.Ended -= OnVideoEnded;
        if (_tallowAds.IsAlive())
        {
            _tallowAds.ShowNativeVideoAd();
        }
    }

    private void BuildAd(string? name, string? promo, string? url, string? videoURL)
    {
        // Shown before the player is touched, since OnVideoLoaded may run further down in this
        // same call and hide it again.
        ViewCommon.SetActive(LoaderPanel, true);
        appURL = url ?? string.Empty;
        appName = name ?? string.Empty;
        ViewCommon.Show(Components.Icon, _tallowAds.IsAlive() ? _tallowAds.nativeIcon : null);
        ViewCommon.SetText(Components.Name, appName);
        ViewCommon.SetText(Components.PromoText, promo);
        if (player.IsAlive())
        {
            player.Url = videoURL ?? string.Empty;
            // Attached before Prepare so that the event cannot be missed. If the direct call below
            // runs instead, OnVideoLoaded detaches itself, and a later Prepared event does not
            // start playback a second time.
            player.Prepared -= OnVideoLoaded;
            player.Prepared += OnVideoLoaded;
            player.Prepare();
            if (player.IsPrepared)
            {
                // The same video again: it is prepared already and starts from the beginning.
                OnVideoLoaded(player);
            }
        }

        ViewCommon.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        ViewCommon.Bind(Components.DownloadBtn, _open ??= OpenURL);
        ViewCommon.ReportDisplayed(AdTypes.NATIVE, appName);
    }
}
