using System.Collections;
using System.Globalization;
using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.Startup;

namespace Hookline.Game.HouseAds;

public delegate void OnAdsInitialize();

public delegate void OnAdsInitializeFail();

public delegate void onVideoAdReady();

public delegate void OnAdDisplay(AdTypes adType);

/// <summary>
/// The house cross-promotion system, added by the mediation facade to its own persistent object.
/// It fetches the projects this game promotes and their creatives from the project server, keeps
/// one campaign record per promoted project, rotates every ad kind through a shuffled order,
/// caches the creative files for a week and shows them in the seven house-ad views.
/// This file: the state and the campaign requests; the rotation and cache, and the show and hide
/// operations, are in the other parts of the class.
/// </summary>
public sealed partial class TallowAds : Component
{
    public const string ProjectsPath = "/tallowads/scripts/fetchcpproject.php";
    public const string CreativesPath = "/tallowads/scripts/fetchcpadurl.php";
    public const string NoPromoMessage = "No Promo Message Synced";

    internal int currentIcon = -1;
    internal int currentBanner = -1;
    internal int currentInterstitial = -1;
    internal int currentInterstitialVideo = -1;
    internal int currentVideo = -1;
    internal int currentNative = -1;
    internal int currentNativeVideo = -1;

    /// <summary>Last shuffle seed used, one counter for all seven lists.</summary>
    internal int seedValue = -1;

    public bool isIconAdReady;
    public bool isBannerAdReady;
    public bool isInterstitialAdReady;
    public bool isInterstitialVideoAdReady;
    public bool isVideoAdReady;
    public bool isNativeAdReady;
    public bool isNativeVideoAdReady;

    internal List<int> IconAds = [];
    internal List<int> BannerAds = [];
    internal List<int> InterstitialAds = [];
    internal List<int> InterstitialVideoAds = [];
    internal List<int> VideoAds = [];
    internal List<int> NativeAds = [];
    internal List<int> NativeVideoAds = [];

    internal int[]? projects;
    internal List<AdData> adData = [];

    public Texture2D? icon;
    public Texture2D? bannerIcon;
    public Texture2D? interstitialIcon;
    public Texture2D? interstitialAdImage;
    public Texture2D? nativeIcon;
    public Texture2D? nativeAdImage;

    public ViewTemplate? IconAdTemplate;
    public ViewTemplate? BannerAdTemplate;
    public ViewTemplate? InterstitialAdTemplate;
    public ViewTemplate? InterstitialVideoAdTemplate;
    public ViewTemplate? NativeAdTemplate;
    public ViewTemplate? NativeVideoAdTemplate;
    public ViewTemplate? VideoAdTemplate;

    public TallowAdsIcon? iconAdView;
    public TallowAdsBanner? bannerAdView;
    public TallowAdsInterstitial? interstitialAdView;
    public TallowAdsInterstitialVideo? interstitialVideoAdView;
    public TallowAdsNative? nativeAdView;
    public TallowAdsNativeVideo? nativeVideoAdView;
    public TallowAdsVideo? videoAdView;

    /// <summary>The creatives reply has been processed.</summary>
    public bool isInitialized;

    internal int iconFilesCounter;
    internal int bannerFilesCounter;
    internal int interstitialFilesCounter;
    internal int interstitialVideoFilesCounter;
    internal int videoFilesCounter;
    internal int nativeFilesCounter;
    internal int nativeVideoFilesCounter;

    private bool _sceneSubscribed;

    static TallowAds() => StaticState.Register(() =>
    {
        OnAdsInitialized = null;
        OnAdsInitializeFailed = null;
        OnVideoAdReady = null;
        OnAdDisplayed = null;
    });

    /// <summary>Raised once, when the creatives reply gave at least one campaign.</summary>
    public static event OnAdsInitialize? OnAdsInitialized;

    /// <summary>Raised when a start-up request chain ends without campaigns (each of its failures).</summary>
    public static event OnAdsInitializeFail? OnAdsInitializeFailed;

    /// <summary>Raised when the video kind becomes ready.</summary>
    public static event onVideoAdReady? OnVideoAdReady;

    /// <summary>Raised when a house-ad view reports its display.</summary>
    public static event OnAdDisplay? OnAdDisplayed;

    /// <summary>Whether a show of the video kind is waiting for the next video.</summary>
    internal static bool VideoShowWaiting(TallowAds ads) =>
        OnVideoAdReady?.GetInvocationList().Any(d => ReferenceEquals(d.Target, ads)) ?? false;

    protected override void OnDestroy()
    {
        OnVideoAdReady -= ShowVideoAd;
        if (_sceneSubscribed)
        {
            SceneManager.ActiveSceneChanged -= OnSceneChanged;
            _sceneSubscribed = false;
        }
    }

    /// <summary>Starts the system: templates, then the projects and creatives requests. Nothing once initialised.</summary>
    public void Initialize()
    {
        if (isInitialized)
        {
            return;
        }

        CacheAdTemplates();
        StartCoroutine(FetchProjectsMeta());
        if (!_sceneSubscribed)
        {
            SceneManager.ActiveSceneChanged += OnSceneChanged;
            _sceneSubscribed = true;
        }
    }

    // Campaign requests -----------------------------------------------------------------------

    internal IEnumerator FetchProjectsMeta()
    {
        if (SharedUtils.ProjectID == -1)
        {
            SharedUtils.ShowError_ZP("Project Id Not Created. Sync Project First");
            RaiseFailed();
            yield break;
        }

        var url = ServerAddress.ForPath(ProjectsPath);
        if (url is null)
        {
            RaiseFailed();
            yield break;
        }

        var form = new WebForm
        {
            { "ProjectId", SharedUtils.ProjectID.ToString(CultureInfo.InvariantCulture) },
            { "Signature", SharedUtils.Signature },
            { "Platform", SharedUtils.Platform.ToString() },
            { "Brand", SharedUtils.Brand.ToString() },
            { "Category", SharedUtils.Category.ToString() },
        };
        string reply;
        using (var request = ServerRequest.Post(url, form))
        {
            yield return request.SendWebRequest();
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
            {
                SharedUtils.ShowError_ZP(request.Error ?? "The promoted projects request failed.");
                RaiseFailed();
                yield break;
            }

            reply = request.Text;
        }

        if (SharedUtils.HasError_ZP(reply))
        {
            // Quiet on the console, but the player's log says why the house ads never came.
            Log.FileOnly(SharedUtils.PrefixZP + "The promoted projects request was refused: " + ServerReply.ForLog(reply));
            RaiseFailed();
            yield break;
        }

        var lines = reply.Split('\n');
        if (lines[0].Contains("Id", StringComparison.Ordinal))
        {
            lines[0] = lines[0].Replace("Id", "Project", StringComparison.Ordinal);
        }

        if (reply.Contains(NoPromoMessage, StringComparison.Ordinal))
        {
            RaiseFailed();
            yield break;
        }

        if (lines.Length < 2)
        {
            Log.Warning("The promoted projects reply of the server is not two lines; house ads stay off.");
            RaiseFailed();
            yield break;
        }

        if (!JsonHelper.TryFromJson<CrossPromoId>(lines[0], out var ids, out var error)
            || !JsonHelper.TryFromJson<PromoText>(lines[1], out var promoTexts, out error))
        {
            Log.Warning($"The promoted projects reply of the server could not be read ({error}); house ads stay off.");
            RaiseFailed();
            yield break;
        }

        if (isInitialized)
        {
            yield break;
        }

        projects = [.. ids.Select(i => i?.Project ?? 0)];
        StartCoroutine(ConfigureBaseAds(projects, promoTexts));
    }

    internal IEnumerator ConfigureBaseAds(int[] projectIds, PromoText[] promoTxt)
    {
        var url = ServerAddress.ForPath(CreativesPath);
        if (url is null)
        {
            RaiseFailed();
            yield break;
        }

        var form = new WebForm();
        for (var i = 0; i < projectIds.Length; i++)
        {
            form.Add("ProjectId" + (i + 1).ToString(CultureInfo.InvariantCulture), projectIds[i].ToString(CultureInfo.InvariantCulture));
        }

        form.Add("Signature", SharedUtils.Signature);
        form.Add("Platform", SharedUtils.Platform.ToString());
        form.Add("Count", projectIds.Length.ToString(CultureInfo.InvariantCulture));
        string reply;
        using (var request = ServerRequest.Post(url, form))
        {
            yield return request.SendWebRequest();
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
            {
                SharedUtils.ShowError_ZP(request.Error ?? "The creatives request failed.");
                RaiseFailed();
                yield break;
            }

            reply = request.Text;
        }

        if (SharedUtils.HasError_ZP(reply))
        {
            SharedUtils.ShowError_ZP(ServerReply.ForLog(reply));
            RaiseFailed();
            yield break;
        }

        if (!JsonHelper.TryFromJson<CrossPromoURL>(reply, out var creatives, out var error))
        {
            Log.Warning($"The creatives reply of the server could not be read ({error}); house ads stay off.");
            RaiseFailed();
            yield break;
        }

        if (isInitialized)
        {
            // Initialize was called twice before the first reply: the campaigns are built once.
            yield break;
        }

        projects = projectIds;
        BuildCampaigns(projectIds, promoTxt, creatives);
        isInitialized = true;
        ShuffleAdCounters();
        CleanExtraAds();
        if (adData.Count == 0)
        {
            SharedUtils.ShowWarning_ZP("No Ids Fetched. Please check the server");
            yield break;
        }

        Subscribers.CallEach(OnAdsInitialized, h => h(), "a handler of TallowAds.OnAdsInitialized");
        if (ZPSettings.EnableIconAd())
        {
            RequestIconAd();
        }

        if (ZPSettings.EnableBannerAd())
        {
            RequestBanneAd();
        }

        if (ZPSettings.EnableInterstitialAd())
        {
            RequestInterstitialAd();
        }

        if (ZPSettings.EnableIntersitialVideoAd())
        {
            RequestInterstitialVideoAd();
        }

        if (ZPSettings.EnableVideoAd())
        {
            RequestVideoAd();
        }

        if (ZPSettings.EnableNativeAd())
        {
            RequestNativeAd();
        }

        if (ZPSettings.EnableNativeVideoAd())
        {
            RequestNativeVideoAd();
        }
    }

    private void BuildCampaigns(int[] projectIds, PromoText[] promoTxt, CrossPromoURL[] url)
    {
        for (var i = 0; i < projectIds.Length; i++)
        {
            var record = new AdData { project = projectIds[i] };
            adData.Add(record);
            var first = true;
            foreach (var creative in url)
            {
                if (creative is null || creative.Project != projectIds[i])
                {
                    continue;
                }

                if (first)
                {
                    first = false;
                    record.name = creative.Name;
                    record.downloadLink = creative.DownloadLink;
                    record.promoMessage = GetPromoMessages(projectIds[i], promoTxt);
                    record.interstitialFileLink = GetLinks(projectIds[i], (int)AdTypes.INTERSTITIAL, url);
                    record.videoFileLink = GetLinks(projectIds[i], (int)AdTypes.VIDEO, url);
                    record.interstitialVideoLink = GetLinks(projectIds[i], (int)AdTypes.INTERSTITIALVIDEO, url);
                }

                var hasLink = !string.IsNullOrEmpty(creative.FileLink);
                switch (creative.AdType)
                {
                    case (int)AdTypes.ICON:
                        record.iconFileLink = creative.FileLink ?? string.Empty;
                        if (hasLink)
                        {
                            AddOnce(IconAds, i);
                            AddOnce(BannerAds, i);
                        }

                        break;
                    case (int)AdTypes.INTERSTITIAL when hasLink:
                        AddOnce(InterstitialAds, i);
                        AddOnce(NativeAds, i);
                        break;
                    case (int)AdTypes.VIDEO when hasLink:
                        AddOnce(VideoAds, i);
                        break;
                    case (int)AdTypes.INTERSTITIALVIDEO when hasLink:
                        AddOnce(InterstitialVideoAds, i);
                        AddOnce(NativeVideoAds, i);
                        break;
                }
            }
        }
    }

    private static void AddOnce(List<int> list, int index)
    {
        if (!list.Contains(index))
        {
            list.Add(index);
        }
    }

    /// <summary>The links of <paramref name="project"/>'s creatives of one kind, in reply order; empty links kept.</summary>
    internal static string[] GetLinks(int project, int adType, CrossPromoURL[] url) =>
        [.. url.Where(c => c is not null && c.AdType == adType && c.Project == project).Select(c => c.FileLink ?? string.Empty)];

    /// <summary>The promo lines of <paramref name="project"/>, in reply order; none (not an empty array) when it has none.</summary>
    internal static string[]? GetPromoMessages(int project, PromoText[] promoText)
    {
        var found = promoText.Where(p => p is not null && p.Project == project).Select(p => p.PromoMessage ?? string.Empty).ToArray();
        return found.Length == 0 ? null : found;
    }

    /// <summary>One promo line of campaign <paramref name="adIndex"/>, drawn at random; empty when it has none.</summary>
    internal string GetPromoText(int adIndex)
    {
        if (adIndex < 0 || adIndex >= adData.Count || adData[adIndex].promoMessage is not { Length: > 0 } messages)
        {
            return string.Empty;
        }

        return messages[Rng.Range(0, messages.Length)];
    }

    // Events ----------------------------------------------------------------------------------

    internal static void RaiseAdDisplayed(AdTypes kind) =>
        Subscribers.CallEach(OnAdDisplayed, h => h(kind), "a handler of TallowAds.OnAdDisplayed");

    private static void RaiseFailed() =>
        Subscribers.CallEach(OnAdsInitializeFailed, h => h(), "a handler of TallowAds.OnAdsInitializeFailed");
}
