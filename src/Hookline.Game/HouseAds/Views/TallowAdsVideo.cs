using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Startup;

namespace Hookline.Game.HouseAds;

/// <summary>
/// A small video of the game with its name; videos play back to back in the same view. The
/// caption and the store link follow the picture: while the next video is being prepared the
/// surface still shows the last picture of the one before, so its name stays until the new
/// video's first picture is up (a Snowline Plows video captioned "Crane Crew" otherwise).
/// </summary>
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

    // What the surface shows now: the ad of the last video whose first picture came up.
    private string _shownName = string.Empty;
    private string _shownUrl = string.Empty;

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

    protected override void OnDestroy()
    {
        if (player.IsAlive())
        {
            player.Prepared -= OnPictureUp;
        }

        ViewCommon.DestroySurface(player);
    }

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

    public void OpenURL() => ViewCommon.OpenStore(AdTypes.VIDEO, _shownUrl, _shownName);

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

    private void OnPictureUp(VideoPlayer source)
    {
        source.Prepared -= OnPictureUp;
        ShowCaption();
    }

    private void ShowCaption()
    {
        _shownName = appName;
        _shownUrl = appURL;
        ViewCommon.SetText(AppName, appName);
    }

    private void BuildAd(string? videoUrl, string? name, string? appurl)
    {
        appName = name ?? string.Empty;
        appURL = appurl ?? string.Empty;
        var url = videoUrl ?? string.Empty;

        // An earlier video's picture on the surface keeps its caption until the new one replaces it.
        var earlierPicture = player.IsAlive() && player.FramesShown > 0 && player.Url != url;
        if (player.IsAlive())
        {
            player.Prepared -= OnPictureUp;
            if (earlierPicture)
            {
                player.Prepared += OnPictureUp;
            }
        }

        if (!earlierPicture)
        {
            ShowCaption();
        }

        if (player.IsAlive())
        {
            player.Url = url;
            player.Play();
        }

        ViewCommon.Bind(GetComponentInChildren<Button>(includeInactive: true), _open ??= OpenURL);
        ViewCommon.ReportDisplayed(AdTypes.VIDEO, appName);
    }
}
