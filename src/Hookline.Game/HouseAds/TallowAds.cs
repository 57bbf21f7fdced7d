/*
 * Starts the house ads with a chain of two server requests and keeps the campaign data that the
 * rest of the class rotates and shows. Initialize caches the templates and starts
 * FetchProjectsMeta, which reads the promoted project ids and promo lines and passes them to
 * ConfigureBaseAds. That coroutine fetches the creatives, has BuildCampaigns fill adData and the
 * order lists, then shuffles, cleans the cache, raises OnAdsInitialized and requests the enabled
 * kinds. The order lists hold positions in adData, so the two must stay in step. Several chains
 * may run at once; isInitialized lets one of them build the campaigns.
 */
using System.Collections;
using System.Globalization;
using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.Startup;

namespace Hookline.Game.HouseAds;

public delegate void OnAdsInitialize();

public delegate void OnAdsInitializeFail();

/// <summary>
/// The delegate type and the event OnVideoAdReady differ only in the case of their first letter.
/// </summary>
public delegate void onVideoAdReady();

public delegate void OnAdDisplay(AdTypes adType);

/// <summary>
/// The house cross-promotion system, added by the mediation facade to its own persistent object.
/// It fetches the projects this game promotes and their creatives from the project server, keeps
/// one campaign record per promoted project, rotates every ad kind through a shuffled order,
/// caches the creative files for a week and shows them in the seven house-ad views.
/// This file: the state under its given names and the campaign requests; the record each kind
/// keeps its state in, the rotation and cache, and the show and hide operations are in the other
/// parts of the class.
/// </summary>
public sealed partial class TallowAds : Component
{
    public const string ProjectsPath = "/tallowads/scripts/fetchcpproject.php";
    public const string CreativesPath = "/tallowads/scripts/fetchcpadurl.php";
    /// <summary>
    /// Looked for anywhere in the projects reply, with case respected; finding it ends the start-up
    /// as a failure.
    /// </summary>
    public const string NoPromoMessage = "No Promo Message Synced";

    // Each kind keeps its state in one record (TallowAds.Kinds.cs); these name its parts kind by kind.

    internal int currentIcon { get => Of(AdTypes.ICON).Current; set => Of(AdTypes.ICON).Current = value; }
    /// <summary>
    /// These accessors go through Of, which throws for a kind without a record. The constructor
    /// makes a record for each kind named here, so they do not throw.
    /// </summary>
    internal int currentBanner { get => Of(AdTypes.BANNER).Current; set => Of(AdTypes.BANNER).Current = value; }
    internal int currentInterstitial { get => Of(AdTypes.INTERSTITIAL).Current; set => Of(AdTypes.INTERSTITIAL).Current = value; }
    internal int currentInterstitialVideo { get => Of(AdTypes.INTERSTITIALVIDEO).Current; set => Of(AdTypes.INTERSTITIALVIDEO).Current = value; }
    internal int currentVideo { get => Of(AdTypes.VIDEO).Current; set => Of(AdTypes.VIDEO).Current = value; }
    internal int currentNative { get => Of(AdTypes.NATIVE).Current; set => Of(AdTypes.NATIVE).Current = value; }
    internal int currentNativeVideo { get => Of(AdTypes.NATIVEVIDEO).Current; set => Of(AdTypes.NATIVEVIDEO).Current = value; }

    /// <summary>Last shuffle seed used, one counter for all seven lists.</summary>
    internal int seedValue = -1;

    /// <summary>
    /// Request clears the flag before it moves to the next ad, and AdRequestCompleted sets it once
    /// the request's files are all counted. In between, the kind is not ready even if its previous
    /// ad is still on disk.
    /// </summary>
    public bool isIconAdReady { get => Of(AdTypes.ICON).Ready; set => Of(AdTypes.ICON).Ready = value; }
    public bool isBannerAdReady { get => Of(AdTypes.BANNER).Ready; set => Of(AdTypes.BANNER).Ready = value; }
    public bool isInterstitialAdReady { get => Of(AdTypes.INTERSTITIAL).Ready; set => Of(AdTypes.INTERSTITIAL).Ready = value; }
    public bool isInterstitialVideoAdReady { get => Of(AdTypes.INTERSTITIALVIDEO).Ready; set => Of(AdTypes.INTERSTITIALVIDEO).Ready = value; }
    public bool isVideoAdReady { get => Of(AdTypes.VIDEO).Ready; set => Of(AdTypes.VIDEO).Ready = value; }
    public bool isNativeAdReady { get => Of(AdTypes.NATIVE).Ready; set => Of(AdTypes.NATIVE).Ready = value; }
    public bool isNativeVideoAdReady { get => Of(AdTypes.NATIVEVIDEO).Ready; set => Of(AdTypes.NATIVEVIDEO).Ready = value; }

    /// <summary>
    /// These are the live lists, not copies: BuildCampaigns adds to them and the shuffles reorder
    /// them in place. The entries are positions in adData, not project ids.
    /// </summary>
    internal List<int> IconAds => Of(AdTypes.ICON).Order;
    internal List<int> BannerAds => Of(AdTypes.BANNER).Order;
    internal List<int> InterstitialAds => Of(AdTypes.INTERSTITIAL).Order;
    internal List<int> InterstitialVideoAds => Of(AdTypes.INTERSTITIALVIDEO).Order;
    internal List<int> VideoAds => Of(AdTypes.VIDEO).Order;
    internal List<int> NativeAds => Of(AdTypes.NATIVE).Order;
    internal List<int> NativeVideoAds => Of(AdTypes.NATIVEVIDEO).Order;

    /// <summary>
    /// Null until a projects reply has been read. CleanExtraAds keeps the cache folders of the ids
    /// in here and treats null as no project promoted, so it must be set before that call.
    /// </summary>
    internal int[]? projects;
    /// <summary>
    /// The record at position i belongs to the i-th project id of the creatives request. Removing
    /// or reordering records would make the order lists point at other campaigns.
    /// </summary>
    internal List<AdData> adData = [];

    /// <summary>
    /// The interstitial video and native video kinds need no accessors here: their records hold the
    /// same ShownPictures as the interstitial and native kinds, so setting interstitialIcon changes
    /// it for both.
    /// </summary>
    public Texture2D? icon { get => Of(AdTypes.ICON).Pictures.Icon; set => Of(AdTypes.ICON).Pictures.Icon = value; }
    public Texture2D? bannerIcon { get => Of(AdTypes.BANNER).Pictures.Icon; set => Of(AdTypes.BANNER).Pictures.Icon = value; }
    public Texture2D? interstitialIcon { get => Of(AdTypes.INTERSTITIAL).Pictures.Icon; set => Of(AdTypes.INTERSTITIAL).Pictures.Icon = value; }
    public Texture2D? interstitialAdImage { get => Of(AdTypes.INTERSTITIAL).Pictures.Image; set => Of(AdTypes.INTERSTITIAL).Pictures.Image = value; }
    public Texture2D? nativeIcon { get => Of(AdTypes.NATIVE).Pictures.Icon; set => Of(AdTypes.NATIVE).Pictures.Icon = value; }
    public Texture2D? nativeAdImage { get => Of(AdTypes.NATIVE).Pictures.Image; set => Of(AdTypes.NATIVE).Pictures.Image = value; }

    public ViewTemplate? IconAdTemplate { get => Of(AdTypes.ICON).Template; set => Of(AdTypes.ICON).Template = value; }
    public ViewTemplate? BannerAdTemplate { get => Of(AdTypes.BANNER).Template; set => Of(AdTypes.BANNER).Template = value; }
    public ViewTemplate? InterstitialAdTemplate { get => Of(AdTypes.INTERSTITIAL).Template; set => Of(AdTypes.INTERSTITIAL).Template = value; }
    public ViewTemplate? InterstitialVideoAdTemplate { get => Of(AdTypes.INTERSTITIALVIDEO).Template; set => Of(AdTypes.INTERSTITIALVIDEO).Template = value; }
    public ViewTemplate? NativeAdTemplate { get => Of(AdTypes.NATIVE).Template; set => Of(AdTypes.NATIVE).Template = value; }
    public ViewTemplate? NativeVideoAdTemplate { get => Of(AdTypes.NATIVEVIDEO).Template; set => Of(AdTypes.NATIVEVIDEO).Template = value; }
    public ViewTemplate? VideoAdTemplate { get => Of(AdTypes.VIDEO).Template; set => Of(AdTypes.VIDEO).Template = value; }

    /// <summary>
    /// The record stores a plain Component, so the getters cast with "as" and give null both when
    /// there is no view and when it is of another type.
    /// </summary>
    public TallowAdsIcon? iconAdView { get => Of(AdTypes.ICON).View as TallowAdsIcon; set => Of(AdTypes.ICON).View = value; }
    public TallowAdsBanner? bannerAdView { get => Of(AdTypes.BANNER).View as TallowAdsBanner; set => Of(AdTypes.BANNER).View = value; }
    public TallowAdsInterstitial? interstitialAdView { get => Of(AdTypes.INTERSTITIAL).View as TallowAdsInterstitial; set => Of(AdTypes.INTERSTITIAL).View = value; }
    public TallowAdsInterstitialVideo? interstitialVideoAdView { get => Of(AdTypes.INTERSTITIALVIDEO).View as TallowAdsInterstitialVideo; set => Of(AdTypes.INTERSTITIALVIDEO).View = value; }
    public TallowAdsNative? nativeAdView { get => Of(AdTypes.NATIVE).View as TallowAdsNative; set => Of(AdTypes.NATIVE).View = value; }
    public TallowAdsNativeVideo? nativeVideoAdView { get => Of(AdTypes.NATIVEVIDEO).View as TallowAdsNativeVideo; set => Of(AdTypes.NATIVEVIDEO).View = value; }
    public TallowAdsVideo? videoAdView { get => Of(AdTypes.VIDEO).View as TallowAdsVideo; set => Of(AdTypes.VIDEO).View = value; }

    /// <summary>The creatives reply has been processed.</summary>
    public bool isInitialized;

    /// <summary>
    /// Goes back to zero when it reaches the request's total. An interstitial needs its image and
    /// its icon: the first makes it 1 and the kind waits, the second makes it 2, which resets it
    /// and marks the kind ready. A failed download is not counted.
    /// </summary>
    internal int iconFilesCounter { get => Of(AdTypes.ICON).FilesDone; set => Of(AdTypes.ICON).FilesDone = value; }
    internal int bannerFilesCounter { get => Of(AdTypes.BANNER).FilesDone; set => Of(AdTypes.BANNER).FilesDone = value; }
    internal int interstitialFilesCounter { get => Of(AdTypes.INTERSTITIAL).FilesDone; set => Of(AdTypes.INTERSTITIAL).FilesDone = value; }
    internal int interstitialVideoFilesCounter { get => Of(AdTypes.INTERSTITIALVIDEO).FilesDone; set => Of(AdTypes.INTERSTITIALVIDEO).FilesDone = value; }
    internal int videoFilesCounter { get => Of(AdTypes.VIDEO).FilesDone; set => Of(AdTypes.VIDEO).FilesDone = value; }
    internal int nativeFilesCounter { get => Of(AdTypes.NATIVE).FilesDone; set => Of(AdTypes.NATIVE).FilesDone = value; }
    internal int nativeVideoFilesCounter { get => Of(AdTypes.NATIVEVIDEO).FilesDone; set => Of(AdTypes.NATIVEVIDEO).FilesDone = value; }

    /// <summary>
    /// Initialize can run many times before the first success, since Request falls back to it. This
    /// flag keeps the scene handler from being added twice, and tells OnDestroy whether there is
    /// one to remove.
    /// </summary>
    private bool _sceneSubscribed;

    /// <summary>
    /// Static events outlive any one component, so their handlers would stay attached across a
    /// reset of static state. The registered action empties all four; a new static event belongs in
    /// it too.
    /// </summary>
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
        // A static event keeps its subscribers alive, so a handler left here would still be called
        // on the destroyed component. Removing one that was never added does nothing.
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
        // Request also lands here when a kind has no ads, even after start-up; this check turns
        // that call into nothing instead of a new pair of server requests.
        if (isInitialized)
        {
            return;
        }

        CacheAdTemplates();
        // Each call before the first success starts another chain, so two can be waiting on
        // replies at once. Both coroutines therefore look at isInitialized again after their
        // request.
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
        // An id of -1 means the project was never set up, so there is nothing to ask the server
        // about.
        if (SharedUtils.ProjectID == -1)
        {
            SharedUtils.ShowError_ZP("Project Id Not Created. Sync Project First");
            RaiseFailed();
            yield break;
        }

        var url = ServerAddress.ForPath(ProjectsPath);
        // ForPath gives null when the server address is unusable; the chain then fails without
        // sending anything.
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

            // The text is taken out while the request is still open, because leaving the using
            // block disposes it.
            reply = request.Text;
        }

        // A request that succeeded as a transfer can still carry a refusal in its text, so the
        // reply is checked as well as the result.
        if (SharedUtils.HasError_ZP(reply))
        {
            // Quiet on the console, but the player's log says why the house ads never came.
            Log.FileOnly(SharedUtils.PrefixZP + "The promoted projects request was refused: " + ServerReply.ForLog(reply));
            RaiseFailed();
            yield break;
        }

        // The first line holds the project ids and the second the promo lines, each as its own
        // JSON. Split returns at least one element, so lines[0] exists even for an empty reply.
        var lines = reply.Split('\n');
        if (lines[0].Contains("Id", StringComparison.Ordinal))
        {
            // The ids are read through a member called Project, so the key is renamed before
            // parsing: "Id":7 becomes "Project":7. Every "Id" in the line is replaced.
            lines[0] = lines[0].Replace("Id", "Project", StringComparison.Ordinal);
        }

        // Tested ahead of the line count and the parsing, so that having nothing to promote ends
        // the chain without a warning about a malformed reply.
        if (reply.Contains(NoPromoMessage, StringComparison.Ordinal))
        {
            RaiseFailed();
            yield break;
        }

        // Guards the reads of lines[1] below. Lines after the second are ignored.
        if (lines.Length < 2)
        {
            Log.Warning("The promoted projects reply of the server is not two lines; house ads stay off.");
            RaiseFailed();
            yield break;
        }

        // The second line is parsed only if the first succeeded, so error describes whichever of
        // them failed.
        if (!JsonHelper.TryFromJson<CrossPromoId>(lines[0], out var ids, out var error)
            || !JsonHelper.TryFromJson<PromoText>(lines[1], out var promoTexts, out error))
        {
            Log.Warning($"The promoted projects reply of the server could not be read ({error}); house ads stay off.");
            RaiseFailed();
            yield break;
        }

        // Another chain may have finished while this one waited. Stopping here leaves projects
        // matching the campaigns already built, and it is no failure, so no event is raised.
        if (isInitialized)
        {
            yield break;
        }

        // A null entry becomes project 0 rather than being dropped, so the array is as long as the
        // reply's list.
        projects = [.. ids.Select(i => i?.Project ?? 0)];
        // Started as a coroutine of its own and not waited for; the failures after this point are
        // raised by ConfigureBaseAds.
        StartCoroutine(ConfigureBaseAds(projects, promoTexts));
    }

    /// <summary>
    /// Second half of the chain: asks for the creatives of the given projects and, on success,
    /// builds the campaigns and makes the first requests. Each failing exit raises
    /// OnAdsInitializeFailed and leaves isInitialized false, so a later Initialize starts over from
    /// the projects request.
    /// </summary>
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
            // The field names count from 1: ids 12 and 40 go out as ProjectId1=12 and
            // ProjectId2=40, with Count=2 below.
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

        // A second chain may have put its own ids in the field while this one waited. The
        // campaigns are built from projectIds, so the field is set back to match before
        // CleanExtraAds reads it.
        projects = projectIds;
        BuildCampaigns(projectIds, promoTxt, creatives);
        // Set before the event and the requests below, because Request would otherwise go back to
        // Initialize. There is no yield between the check above and this line, so another chain
        // cannot slip in and build the campaigns twice.
        isInitialized = true;
        // Has to follow BuildCampaigns, which fills the lists. It uses seeds 0 to 6, so the first
        // list to run out is shuffled again with seed 7. The positions stay at -1, and each kind's
        // first request moves to 0.
        ShuffleAdCounters();
        CleanExtraAds();
        // BuildCampaigns adds a record for every id, with or without creatives, so the count is
        // zero only when the id list was empty. The system still counts as initialised then, and
        // neither start-up event is raised.
        if (adData.Count == 0)
        {
            SharedUtils.ShowWarning_ZP("No Ids Fetched. Please check the server");
            yield break;
        }

        // Handlers run before the requests below, so they find the campaigns built and shuffled
        // but no files requested by this method yet.
        Subscribers.CallEach(OnAdsInitialized, h => h(), "a handler of TallowAds.OnAdsInitialized");
        // Each enabled kind is requested once now so that its files are on disk before a show. A
        // kind whose order list is empty ends in Initialize, which returns at once.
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

    /// <summary>
    /// Adds one record per project id and enters its position in the list of each kind it has
    /// creatives for. With ids 12 and 40 and a single icon for 40, record 0 has no links, and
    /// position 1 goes into the icon and banner lists. It only appends, so it relies on adData and
    /// the lists being empty, which holds because it runs once.
    /// </summary>
    private void BuildCampaigns(int[] projectIds, PromoText[] promoTxt, CrossPromoURL[] url)
    {
        for (var i = 0; i < projectIds.Length; i++)
        {
            var record = new AdData { project = projectIds[i] };
            adData.Add(record);
            var first = true;
            foreach (var creative in url)
            {
                // The reply may contain null entries, and it mixes the creatives of all projects.
                if (creative is null || creative.Project != projectIds[i])
                {
                    continue;
                }

                // The name and store link come from the project's first creative in the reply. The
                // link arrays are gathered from the whole reply in one go, so doing this once per
                // project is enough.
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

                // A creative without a link does not bring its project into a rotation. GetLinks
                // still keeps its empty slot in the array, and TryCachePath turns that down when
                // it comes up.
                var hasLink = !string.IsNullOrEmpty(creative.FileLink);
                switch (creative.AdType)
                {
                    case (int)AdTypes.ICON:
                        // A record holds one icon link, so a later icon creative replaces an
                        // earlier one. The banner shows the same icon, which is why both lists get
                        // the position.
                        record.iconFileLink = creative.FileLink ?? string.Empty;
                        if (hasLink)
                        {
                            AddOnce(IconAds, i);
                            AddOnce(BannerAds, i);
                        }

                        break;
                    // Native ads show the interstitial pictures and native video ads the
                    // interstitial clips, as CurrentCreatives reads them, so one creative enters
                    // its project in two rotations.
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

    /// <summary>
    /// A project with three pictures still gets one turn per round; the pictures themselves are
    /// rotated by the counters in its record.
    /// </summary>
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
        // Covers a position outside adData as well as a null or empty message array, so the draw
        // below has at least one line to pick from.
        if (adIndex < 0 || adIndex >= adData.Count || adData[adIndex].promoMessage is not { Length: > 0 } messages)
        {
            return string.Empty;
        }

        return messages[Rng.Range(0, messages.Length)];
    }

    // Events ----------------------------------------------------------------------------------

    internal static void RaiseAdDisplayed(AdTypes kind) =>
        Subscribers.CallEach(OnAdDisplayed, h => h(kind), "a handler of TallowAds.OnAdDisplayed");

    /// <summary>
    /// Leaves isInitialized as it is, so a failed start-up can be tried again by the next
    /// Initialize or ad request. With several chains running, each one that fails raises the event.
    /// </summary>
    private static void RaiseFailed() =>
        Subscribers.CallEach(OnAdsInitializeFailed, h => h(), "a handler of TallowAds.OnAdsInitializeFailed");
}
