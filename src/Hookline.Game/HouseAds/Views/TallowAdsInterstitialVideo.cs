/*
 * Runs a full-screen video ad as a chain of player events plus a once-a-second countdown. CreateAd
 * prepares the video and hides the close control; the Prepared event leads to OnVideoLoaded, which
 * starts playback and VideoCountdown; the Ended event leads to OnVideoEnded, which puts up the end
 * card. ReplayVideo goes back to playback without preparing again. The handlers and the countdown
 * share adStarted, CloseTimer and the two video timers, so these are set before the countdown
 * starts.
 */
using System.Collections;
using System.Globalization;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Startup;

namespace Hookline.Game.HouseAds;

/// <summary>
/// A full-screen house video: a loader until the video is prepared, then playback with the
/// seconds left; the close control appears 5 seconds into playback, or when a shorter video ends. At the end the game's picture
/// stays as an end card with a replay control.
/// </summary>
public sealed class TallowAdsInterstitialVideo : Component
{
    public const float CloseAfter = 5f;

    public TallowAdData Components = new();
    public GameObject? LoaderPanel;
    public GameObject? ReplayButton;
    public Text? VideoTimer;
    public TallowAds? _tallowAds;
    public VideoPlayer? player;
    /// <summary>
    /// The texture AdImage held when CreateAd ran. The end card overwrites AdImage, and ReplayVideo
    /// needs this one to put back.
    /// </summary>
    public Texture? InterstitialVideoTex;
    public float CloseTimer;
    public double videoTimer;
    public double videoMaxTimer;
    public string appURL = string.Empty;
    public string appName = string.Empty;
    public bool adStarted;

    private Action? _open;
    private Action? _close;
    private Routine? _timer;

    protected override void Awake() => player = GetComponent<VideoPlayer>();

    /// <summary>
    /// Unhooks both handlers, so that a late player event cannot call into a destroyed view;
    /// removing a handler that is not attached does nothing.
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

    public void CreateAd(string? name, string? promo, string? url, string? videoURL, TallowAds tallowAds)
    {
        _tallowAds = tallowAds;
        InterstitialVideoTex = Components.AdImage.IsAlive() ? Components.AdImage.Texture : null;
        ViewCommon.SetActive(LoaderPanel, true);
        ViewCommon.SetActive(ReplayButton, false);
        appURL = url ?? string.Empty;
        appName = name ?? string.Empty;
        ViewCommon.Show(Components.Icon, tallowAds.interstitialIcon);
        CloseTimer = -1f;
        if (player.IsAlive())
        {
            player.Url = videoURL ?? string.Empty;
            // Removing before adding keeps a single subscription when CreateAd runs again before
            // the video was prepared; two would run OnVideoLoaded twice.
            player.Prepared -= OnVideoLoaded;
            player.Prepared += OnVideoLoaded;
            player.Prepare();
        }

        ViewCommon.SetText(Components.Name, appName);
        ViewCommon.SetText(Components.PromoText, promo);
        ViewCommon.SetActive(Components.CloseBtn, false);
        ViewCommon.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        ViewCommon.Bind(Components.DownloadBtn, _open ??= OpenURL);
        ViewCommon.Bind(Components.CloseBtn, _close ??= CloseInterstitial);
        ViewCommon.ReportDisplayed(AdTypes.INTERSTITIALVIDEO, appName);
    }

    public void OpenURL() => ViewCommon.OpenStore(AdTypes.INTERSTITIALVIDEO, appURL, appName);

    /// <summary>
    /// Ends the loading phase. Length is read here, after preparation, and gives both the full time
    /// and the starting value of the seconds left.
    /// </summary>
    public void OnVideoLoaded(VideoPlayer source)
    {
        ViewCommon.SetActive(LoaderPanel, false);
        source.Play();
        ViewCommon.SetActive(ReplayButton, false);
        source.Ended -= OnVideoEnded;
        source.Ended += OnVideoEnded;
        CloseTimer = 0f;
        videoTimer = videoMaxTimer = source.Length;
        source.Prepared -= OnVideoLoaded;
        // Has to precede StartVideoTimer, because the countdown loop ends as soon as it sees
        // false.
        adStarted = true;
        StartVideoTimer();
    }

    /// <summary>
    /// Swaps the video surface for the still picture, or for null when the owner is gone. It leaves
    /// adStarted alone; the countdown clears that itself once no time is left.
    /// </summary>
    public void OnVideoEnded(VideoPlayer source)
    {
        source.Ended -= OnVideoEnded;
        ViewCommon.SetActive(VideoTimer, false);
        ViewCommon.Show(Components.AdBG, _tallowAds.IsAlive() ? _tallowAds.interstitialAdImage : null);
        ViewCommon.Show(Components.AdImage, _tallowAds.IsAlive() ? _tallowAds.interstitialAdImage : null);
        ViewCommon.SetActive(ReplayButton, true);

        // A video shorter than the close delay must not leave the player stuck behind the end card.
        ShowClose();
    }

    /// <summary>
    /// Undoes the end card: the video texture and the seconds text come back and the counters start
    /// over. The close control is not hidden again, so a replay can be closed from its start.
    /// </summary>
    public void ReplayVideo()
    {
        if (!player.IsAlive())
        {
            return;
        }

        player.Play();
        CloseTimer = 0f;
        videoTimer = videoMaxTimer = player.Length;
        ViewCommon.SetActive(ReplayButton, false);
        ViewCommon.SetActive(VideoTimer, true);
        ViewCommon.Show(Components.AdBG, InterstitialVideoTex);
        ViewCommon.Show(Components.AdImage, InterstitialVideoTex);
        adStarted = true;
        StartVideoTimer();
        // OnVideoEnded removed itself when it ran, so it is hooked up again for the end of the
        // replay.
        player.Ended -= OnVideoEnded;
        player.Ended += OnVideoEnded;
    }

    public void CloseInterstitial()
    {
        Zephra.Instance?.ResetAdTimer();
        // Frees the render target, if the player has one, before the view that shows it is
        // removed.
        if (player.IsAlive())
        {
            player.TargetTexture?.Release();
        }

        if (_tallowAds.IsAlive())
        {
            _tallowAds.DestroyAd(AdTypes.INTERSTITIALVIDEO);
        }
        else
        {
            Destroy(GameObject);
        }
    }

    /// <summary>
    /// Reached from the countdown and from the end of the video, possibly many times; repeated
    /// calls only set the same values.
    /// </summary>
    private void ShowClose()
    {
        if (Components.CloseBtn.IsAlive())
        {
            Components.CloseBtn.GameObject.SetActive(true);
            Components.CloseBtn.Interactable = true;
        }
    }

    private void StartVideoTimer()
    {
        // A replay restarts the count rather than running a second one beside it.
        StopCoroutine(_timer);
        _timer = StartCoroutine(VideoCountdown());
    }

    /// <summary>Real time, like the video itself.</summary>
    private IEnumerator VideoCountdown()
    {
        while (adStarted)
        {
            yield return new WaitForSecondsRealtime(1f);
            CloseTimer += 1f;
            // True on the fifth tick and on each later one. A 3 s video can run out of ticks
            // before that, and then OnVideoEnded shows the control.
            if (CloseTimer >= CloseAfter)
            {
                ShowClose();
            }

            if (videoTimer > 0)
            {
                // Without a live player the whole length counts as played, so the time left
                // becomes 0 and the next tick stops the loop.
                var played = player.IsAlive() ? player.CurrentTime : videoMaxTimer;
                videoTimer = videoMaxTimer - played;
                if (Components.CloseFill.IsAlive())
                {
                    // The fill shrinks from 1 to 0: with 5 s of a 20 s video played, 15 / 20 =
                    // 0.75. The length test avoids a division by zero.
                    Components.CloseFill.FillAmount = videoMaxTimer > 0 ? (float)(videoTimer / videoMaxTimer) : 0f;
                }

                if (VideoTimer.IsAlive())
                {
                    // Rounded to whole seconds, so 14.6 s left reads "15".
                    VideoTimer.Content = videoTimer.ToString("0", CultureInfo.InvariantCulture);
                }
            }
            else
            {
                videoTimer = 0;
                adStarted = false;
            }
        }
    }
}
