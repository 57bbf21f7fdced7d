/*
 * Plays one house-ad video and asks its owner for another when it ends. A create call stores the
 * owner and the placement mode, then BuildAd fills the label, starts the player, binds the store
 * button and reports the display. When the player raises Ended, OnVideoComplete calls the owner
 * back in the same placement mode.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Startup;

namespace Hookline.Game.HouseAds;

/// <summary>A small video of the game with its name; videos play back to back in the same view.</summary>
public sealed class TallowAdsVideo : Component
{
    public Text? AppName;
    public VideoPlayer? player;
    public string appURL = string.Empty;
    public string appName = string.Empty;
    public RectTransform? VideoObject;
    public bool withPosition;
    public Vector2 Pos;
    public TallowAds? _tallowAds;

    /// <summary>
    /// Made on the first build and reused, so Bind removes the very delegate it added before.
    /// </summary>
    private Action? _open;

    protected override void Awake() => player = GetComponent<VideoPlayer>();

    protected override void OnEnable()
    {
        if (player.IsAlive())
        {
            // Removing first keeps a single subscription; with two, one ending would request two
            // videos.
            player.Ended -= OnVideoComplete;
            player.Ended += OnVideoComplete;
        }
    }

    protected override void OnDisable()
    {
        if (player.IsAlive())
        {
            player.Ended -= OnVideoComplete;
        }
    }

    protected override void OnDestroy() => ViewCommon.DestroySurface(player);

    public void CreateAd(string? videoUrl, string? name, string? appurl, TallowAds tallowAds)
    {
        _tallowAds = tallowAds;
        withPosition = false;
        BuildAd(videoUrl, name, appurl);
    }

    /// <summary>As <see cref="CreateAd"/>, with the view's pivot at (<paramref name="PosX"/>, <paramref name="PosY"/>) in canvas units from the lower left.</summary>
    public void CreateAdWithPosition(float PosX, float PosY, string? videoUrl, string? name, string? appurl, TallowAds tallowAds)
    {
        _tallowAds = tallowAds;
        withPosition = true;
        BuildAd(videoUrl, name, appurl);
        // Kept because OnVideoComplete hands it back to the owner, so the next video is requested
        // at the same spot.
        Pos = new Vector2(PosX, PosY);
        VideoObject = VideoObject.IsAlive() ? VideoObject : GetComponent<RectTransform>();
        ViewPlacement.MoveTo(VideoObject, PosX, PosY);
    }

    public void OpenURL() => ViewCommon.OpenStore(AdTypes.VIDEO, appURL, appName);

    public void OnVideoComplete(VideoPlayer vPlayer)
    {
        // The owner can be destroyed while the video plays; the chain of videos then stops here.
        if (!_tallowAds.IsAlive())
        {
            return;
        }

        if (withPosition)
        {
            _tallowAds.ShowVideoWithPosition(Pos.X, Pos.Y);
        }
        else
        {
            _tallowAds.ShowVideoAd();
        }
    }

    private void BuildAd(string? videoUrl, string? name, string? appurl)
    {
        appName = name ?? string.Empty;
        appURL = appurl ?? string.Empty;
        ViewCommon.SetText(AppName, appName);
        // Without a live player the label, button and report are still handled, but no Ended
        // arrives to request another video.
        if (player.IsAlive())
        {
            player.Url = videoUrl ?? string.Empty;
            player.Play();
        }

        ViewCommon.Bind(GetComponentInChildren<Button>(includeInactive: true), _open ??= OpenURL);
        ViewCommon.ReportDisplayed(AdTypes.VIDEO, appName);
    }
}
