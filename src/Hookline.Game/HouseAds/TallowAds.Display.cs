using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.Startup;

namespace Hookline.Game.HouseAds;

/// <summary>Showing the current ad of a kind and taking the ads of a kind off the screen again.</summary>
public sealed partial class TallowAds
{
    public const string TemplateRoot = "TallowInteractive/Zephra/TallowAds/Prefabs/";
    public const string IconAdName = "/IconAd";
    public const string BannerAdName = "/BannerAd";
    public const string InterstitialAdName = "/InterstitialAd";
    public const string InterstitialVideoAdName = "/InterstitialVideoAd";
    public const string NativeAdName = "/NativeAd";
    public const string NativeVideoAdName = "/NativeVideoAd";
    public const string VideoAdName = "/VideoAd";
    public const string GateClosedMessage = "Cannot show interstitial before 30 seconds !";

    private readonly Dictionary<string, (long Length, DateTime Written, bool Playable)> _checkedVideos = new(StringComparer.Ordinal);

    /// <summary>Largest creative picture decoded: four times the full-screen size the views are made for.</summary>
    public const long MaxPicturePixels = CreativeCheck.MaxPicturePixels;

    /// <summary>Cache paths whose file was found broken and deleted in this run.</summary>
    private readonly HashSet<string> _discarded = new(StringComparer.Ordinal);

    /// <summary>The resource path of a kind's template in an orientation.</summary>
    public static string TemplatePath(Orientation orientation, string kindName) => TemplateRoot + orientation + kindName;

    /// <summary>Loads the seven templates of the game's orientation; a missing one loads as none.</summary>
    internal void CacheAdTemplates()
    {
        var o = SharedUtils.GameOrientation;
        foreach (var state in _kinds)
        {
            state.Template = ViewTemplate.Load(TemplatePath(o, state.TemplateName));
        }
    }

    // Shows -------------------------------------------------------------------------------------

    public void ShowIconAd()
    {
        if (!ZPSettings.EnableIconAd() || !isIconAdReady)
        {
            SharedUtils.ShowWarning_ZP("Icon Ad either not enabled or not ready!");
            return;
        }

        if (CurrentAd(AdTypes.ICON) is not { } ad || !TryFile(ad.iconFileLink, out var iconPath))
        {
            return;
        }

        // Released only now: while the next icon is missing, the one on screen stays.
        var shown = Of(AdTypes.ICON).Pictures;
        Release(ref shown.Icon);
        if (!TryDecode(iconPath, 256, 256, AdTypes.ICON, out shown.Icon))
        {
            return;
        }

        var view = Reuse(iconAdView) ?? Create<TallowAdsIcon>(Of(AdTypes.ICON));
        if (view is null)
        {
            return;
        }

        iconAdView = view;
        view.CreateAd(this, ad.name, ad.downloadLink);
        RequestIconAd();
    }

    public void ShowBannerAd()
    {
        if (!ZPSettings.EnableBannerAd() || !isBannerAdReady)
        {
            SharedUtils.ShowWarning_ZP("Banner Ad either not enabled or not ready!");
            return;
        }

        var shown = Of(AdTypes.BANNER).Pictures;
        Release(ref shown.Icon);
        if (CurrentAd(AdTypes.BANNER) is not { } ad || !TryFile(ad.iconFileLink, out var iconPath)
            || !TryDecode(iconPath, 256, 256, AdTypes.BANNER, out shown.Icon))
        {
            return;
        }

        var view = Reuse(bannerAdView) ?? Create<TallowAdsBanner>(Of(AdTypes.BANNER));
        if (view is null)
        {
            return;
        }

        bannerAdView = view;
        view.CreateAd(shown.Icon, ad.name, Promo(AdTypes.BANNER), ad.downloadLink);
        RequestBanneAd();
    }

    /// <returns>Whether the ad was shown.</returns>
    public bool ShowInterstitialAd()
    {
        if (!Zephra.CanShowAd())
        {
            SharedUtils.ShowMessage_ZP(GateClosedMessage);
            return false;
        }

        if (!ZPSettings.EnableInterstitialAd() || !isInterstitialAdReady)
        {
            SharedUtils.ShowWarning_ZP("Interstitial Ad either not enabled or not ready!");
            return false;
        }

        var shown = Of(AdTypes.INTERSTITIAL).Pictures;
        shown.Release();
        if (CurrentAd(AdTypes.INTERSTITIAL) is not { } ad || !TryFile(ad.iconFileLink, out var iconPath)
            || !TryFile(Entry(ad.interstitialFileLink, ad.interstitialFileCounter), out var imagePath)
            || !TryDecode(iconPath, 256, 256, AdTypes.INTERSTITIAL, out shown.Icon)
            || !TryDecode(imagePath, 1920, 1080, AdTypes.INTERSTITIAL, out shown.Image))
        {
            return false;
        }

        var view = Create<TallowAdsInterstitial>(Of(AdTypes.INTERSTITIAL));
        if (view is null)
        {
            return false;
        }

        interstitialAdView = view;
        view.CreateAd(ad.name, Promo(AdTypes.INTERSTITIAL), ad.downloadLink, this);
        RequestInterstitialAd();
        return true;
    }

    /// <returns>Whether the ad was shown.</returns>
    public bool ShowInterstitialVideoAd()
    {
        if (!Zephra.CanShowAd())
        {
            SharedUtils.ShowMessage_ZP(GateClosedMessage);
            return false;
        }

        if (!ZPSettings.EnableIntersitialVideoAd() || !isInterstitialVideoAdReady)
        {
            SharedUtils.ShowWarning_ZP("Interstitial Video Ad either not enabled or not ready!");
            return false;
        }

        var shown = Of(AdTypes.INTERSTITIALVIDEO).Pictures;
        shown.Release();
        if (CurrentAd(AdTypes.INTERSTITIALVIDEO) is not { } ad || !TryFile(ad.iconFileLink, out var iconPath)
            || !TryFile(Entry(ad.interstitialFileLink, ad.interstitialFileCounter), out var imagePath)
            || !TryFile(Entry(ad.interstitialVideoLink, ad.interstitialVideoCounter), out var videoPath)
            || !TryDecode(iconPath, 256, 256, AdTypes.INTERSTITIALVIDEO, out shown.Icon)
            || !TryDecode(imagePath, 1600, 1200, AdTypes.INTERSTITIALVIDEO, out shown.Image)
            || !IsPlayable(videoPath, AdTypes.INTERSTITIALVIDEO))
        {
            return false;
        }

        var view = Create<TallowAdsInterstitialVideo>(Of(AdTypes.INTERSTITIALVIDEO));
        if (view is null)
        {
            return false;
        }

        interstitialVideoAdView = view;
        view.CreateAd(ad.name, Promo(AdTypes.INTERSTITIALVIDEO), ad.downloadLink, videoPath, this);
        RequestInterstitialVideoAd();
        return true;
    }

    public void ShowVideoAd() => ShowVideo(false, 0f, 0f);

    public void ShowVideoWithPosition(float PosX, float PosY) => ShowVideo(true, PosX, PosY);

    /// <returns>Whether the ad was shown.</returns>
    public bool ShowNativeAd() => ShowNative(false, 0f, 0f);

    /// <returns>Whether the ad was shown.</returns>
    public bool ShowNativeAdWithPosition(float PosX, float PosY) => ShowNative(true, PosX, PosY);

    /// <returns>Whether the ad was shown.</returns>
    public bool ShowNativeVideoAd()
    {
        if (!ZPSettings.EnableNativeVideoAd() || !isNativeVideoAdReady)
        {
            SharedUtils.ShowWarning_ZP("Native Video Ad either not enabled or not ready!");
            return false;
        }

        var shown = Of(AdTypes.NATIVEVIDEO).Pictures;
        Release(ref shown.Icon);
        if (CurrentAd(AdTypes.NATIVEVIDEO) is not { } ad || !TryFile(ad.iconFileLink, out var iconPath)
            || !TryFile(Entry(ad.interstitialVideoLink, ad.interstitialVideoCounter), out var videoPath)
            || !TryDecode(iconPath, 256, 256, AdTypes.NATIVEVIDEO, out shown.Icon)
            || !IsPlayable(videoPath, AdTypes.NATIVEVIDEO))
        {
            return false;
        }

        var view = Reuse(nativeVideoAdView) ?? Create<TallowAdsNativeVideo>(Of(AdTypes.NATIVEVIDEO));
        if (view is null)
        {
            return false;
        }

        nativeVideoAdView = view;
        view.CreateAd(this, ad.name, Promo(AdTypes.NATIVEVIDEO), videoPath, ad.downloadLink);
        RequestNativeVideoAd();
        return true;
    }

    private bool ShowNative(bool positioned, float x, float y)
    {
        if (!ZPSettings.EnableNativeAd() || !isNativeAdReady)
        {
            SharedUtils.ShowWarning_ZP(positioned ? "Native Video Ad either not enabled or not ready!" : "Native Ad either not enabled or not ready!");
            return false;
        }

        var shown = Of(AdTypes.NATIVE).Pictures;
        shown.Release();
        if (CurrentAd(AdTypes.NATIVE) is not { } ad || !TryFile(ad.iconFileLink, out var iconPath)
            || !TryFile(Entry(ad.interstitialFileLink, ad.interstitialFileCounter), out var imagePath)
            || !TryDecode(iconPath, 256, 256, AdTypes.NATIVE, out shown.Icon)
            || !TryDecode(imagePath, 960, 540, AdTypes.NATIVE, out shown.Image))
        {
            return false;
        }

        var view = Reuse(nativeAdView) ?? Create<TallowAdsNative>(Of(AdTypes.NATIVE));
        if (view is null)
        {
            return false;
        }

        nativeAdView = view;
        var promo = Promo(AdTypes.NATIVE);
        if (positioned)
        {
            view.CreateAdWithPosition(this, x, y, ad.name, promo, ad.downloadLink);
        }
        else
        {
            view.CreateAd(this, ad.name, promo, ad.downloadLink);
        }

        RequestNativeAd();
        return true;
    }

    /// <summary>A video that is not ready yet is shown when the next one is, always through the plain show.</summary>
    private void ShowVideo(bool positioned, float x, float y)
    {
        OnVideoAdReady -= ShowVideoAd;
        if (!ZPSettings.EnableVideoAd())
        {
            SharedUtils.ShowWarning_ZP(positioned ? "Video Ad not enabled !" : "Video Ad either not enabled or not ready!");
            return;
        }

        if (isVideoAdReady && CurrentAd(AdTypes.VIDEO) is { } ad
            && TryFile(Entry(ad.videoFileLink, ad.videoFileCounter), out var videoPath) && IsPlayable(videoPath, AdTypes.VIDEO))
        {
            var view = Reuse(videoAdView) ?? Create<TallowAdsVideo>(Of(AdTypes.VIDEO));
            if (view is not null)
            {
                videoAdView = view;
                if (positioned)
                {
                    view.CreateAdWithPosition(x, y, videoPath, ad.name, ad.downloadLink, this);
                }
                else
                {
                    view.CreateAd(videoPath, ad.name, ad.downloadLink, this);
                }

                RequestVideoAd();
                OnVideoAdReady -= ShowVideoAd;
                return;
            }
        }

        // The file may just have been deleted as unplayable, and its request made again.
        OnVideoAdReady -= ShowVideoAd;
        OnVideoAdReady += ShowVideoAd;
        SharedUtils.ShowWarning_ZP("Video Ad not ready yet!");
    }

    /// <summary>Whether a house interstitial (picture or video) is on the screen now.</summary>
    public bool IsInterstitialShowing => OnScreen(interstitialAdView) || OnScreen(interstitialVideoAdView);

    private static bool OnScreen(Component? view) => view.IsAlive() && !view.GameObject.IsDestroyed && view.GameObject.ActiveInHierarchy;

    // Hide --------------------------------------------------------------------------------------

    /// <summary>Destroys every view of the kind and releases its textures; readiness and a waiting video show stay.</summary>
    public void DestroyAd(AdTypes adType)
    {
        if (State(adType) is not { } state)
        {
            return;
        }

        state.DestroyViews();
        state.View = null;
        state.Pictures.Release();
    }

    /// <summary>A waiting video show does not follow the player into any scene but the main menu.</summary>
    internal void OnSceneChanged(Scene current, Scene next)
    {
        if (next?.Name == nameof(Scenes.MainMenu))
        {
            return;
        }

        OnVideoAdReady -= ShowVideoAd;
    }

    private static void DestroyViews<T>(Func<T, VideoPlayer?>? playerOf)
        where T : Component
    {
        foreach (var view in EngineObject.FindObjectsOfType<T>(includeInactive: true))
        {
            if (playerOf?.Invoke(view) is { } player && player.IsAlive())
            {
                player.TargetTexture?.Release();
            }

            EngineObject.Destroy(view.GameObject);
        }
    }

    // Helpers -----------------------------------------------------------------------------------

    private string Promo(AdTypes kind) => CurrentIndex(kind) is { } index ? GetPromoText(index) : string.Empty;

    private static T? Reuse<T>(T? view)
        where T : Component => view.IsAlive() && !view.GameObject.IsDestroyed ? view : null;

    private static T? Create<T>(KindState state)
        where T : Component
    {
        var template = state.Template;
        var kind = state.Label;
        if (template is null)
        {
            SharedUtils.ShowWarning_ZP($"There is no {kind} Ad template for this orientation; the ad is not shown.");
            return null;
        }

        var made = template.Instantiate();
        if (made is null)
        {
            SharedUtils.ShowWarning_ZP($"The {kind} Ad template '{template.Path}' could not be built; the ad is not shown.");
            return null;
        }

        var view = made.GetComponent<T>();
        if (view is null)
        {
            SharedUtils.ShowWarning_ZP($"The {kind} Ad template '{template.Path}' has no {typeof(T).Name} on its root; the ad is not shown.");
            EngineObject.DestroyImmediate(made);
        }

        return view;
    }

    /// <summary>The cache path of a link whose file is on disk; false, without a log, for a missing or refused one.</summary>
    private static bool TryFile(string? link, out string path) => TryCachePath(link, out path) && FileExists(path);

    private static void Release(ref Texture2D? texture)
    {
        if (texture.IsAlive())
        {
            EngineObject.Destroy(texture);
        }

        texture = null;
    }

    /// <summary>
    /// Decodes a cached picture into a new texture owned by this component; it takes the picture's
    /// own size (<paramref name="width"/> × <paramref name="height"/> is the size it is made for).
    /// One that does not decode counts as missing: it is deleted and the kind is requested again,
    /// so that the file is fetched anew.
    /// </summary>
    private bool TryDecode(string path, int width, int height, AdTypes kind, out Texture2D? texture)
    {
        // Made ready ahead (on arrival, or decoded on a worker): the show reads and decodes nothing.
        texture = Ready((kind, path), take: true);
        if (texture is not null)
        {
            return true;
        }

        byte[] bytes;
        try
        {
            bytes = RegularFiles.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The cached creative {path} could not be read: {ex.Message}");
            return false;
        }

        var decoded = Texture2D.Decode(bytes, $"{Path.GetFileName(path)} ({width}x{height})", MaxPicturePixels);
        if (!decoded.Success)
        {
            Discard(path, kind, "picture: " + decoded.Error);
            return false;
        }

        texture = decoded.Texture;
        return true;
    }

    /// <summary>Whether a cached video can be played; one that cannot is deleted and fetched again. Checked once per copy of the file.</summary>
    private bool IsPlayable(string path, AdTypes kind)
    {
        if (!VideoTools.IsAvailable)
        {
            return false;
        }

        var file = new FileInfo(path);
        if (_checkedVideos.TryGetValue(path, out var seen) && seen.Length == file.Length && seen.Written == file.LastWriteTimeUtc)
        {
            if (seen.Playable)
            {
                return true;
            }
        }

        var playable = VideoProbe.TryProbe(path, out _, out var error);
        _checkedVideos[path] = (file.Length, file.LastWriteTimeUtc, playable);
        if (!playable)
        {
            Discard(path, kind, "video: " + error);
        }

        return playable;
    }

    private void Discard(string path, AdTypes kind, string why)
    {
        // Other kinds made ready by the same broken copy would find it missing once it is gone and
        // stay ready without a file for the rest of the run: they go on as this kind does.
        var affected = _kinds.Where(k => k.Kind != kind && k.Ready && CurrentCreatives(k.Kind).Any(c => TryCachePath(c.Link, out var p) && p == path))
            .Append(Of(kind)).ToList();
        Storage.TryDelete(path);
        _checkedVideos.Remove(path);
        Forget(path);
        if (!_discarded.Add(path))
        {
            // The copy fetched anew is broken too: the server itself sends a bad file, and fetching
            // it again would only repeat this (a waiting video show would do so without end).
            Log.Warning($"The creative {path} cannot be shown ({why}) and was already fetched anew once; it is deleted and its ads stay off until the next start.");
            foreach (var k in affected)
            {
                k.Ready = false;
            }

            return;
        }

        Log.Warning($"The cached creative {path} cannot be shown ({why}); it is deleted and fetched again.");
        foreach (var k in affected)
        {
            Request(k.Kind);
        }
    }
}
