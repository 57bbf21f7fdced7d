/*
 * Start-up is a chain: Awake claims the single instance and starts the interstitial gate,
 * Initialize adds the consent component, and that component calls StartMediation. The fetch
 * coroutine then applies the server's keys and timer and goes on to InitializeMediation, which
 * starts the SDK and house ads and, after a delay, requests the first ads and starts analytics.
 * From there SDK events maintain the loaded flags that the Show and Is...Available methods read.
 * Network and house interstitials share one gate, canShowAd, which closes for adTimer seconds.
 * Analytics events raised before the bridge exists wait in a queue that is sent once it starts.
 */
using System.Collections;
using System.Globalization;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.HouseAds;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Ads;

public delegate void OnMediationInitialize();

public delegate void OnBannerAdLoad();

public delegate void OnRewardedVideoComplete();

/// <summary>
/// The mediation facade: fetches the project's mediation keys, settles consent, drives the
/// ad-mediation SDK (banner, interstitial, rewarded video) behind the interstitial gate, and hosts
/// the consent component, the house ads and the analytics bridge on its own persistent object.
/// </summary>
public sealed class Zephra : Component
{
    public const string MediationDataPath = "/zp/fetchServerAdIds.php";
    /// <summary>
    /// Seconds between the end of InitializeMediation and LoadConsentView, so the first ad requests
    /// and analytics do not run in the same moment as SDK start-up.
    /// </summary>
    public const float LoadAdsDelay = 3f;

    private static Zephra? _instance;

    /// <summary>
    /// The registered callback puts the static state back to empty. The events are cleared along
    /// with the instance, because a handler left in them would keep its target alive and be called
    /// again by a later instance.
    /// </summary>
    static Zephra() => StaticState.Register(() =>
    {
        _instance = null;
        OnMediationInitialized = null;
        OnBannerAdLoaded = null;
        OnRewardedVideoCompleted = null;
    });

    /// <summary>Raised when initialisation with a key begins.</summary>
    public static event OnMediationInitialize? OnMediationInitialized;

    public static event OnBannerAdLoad? OnBannerAdLoaded;

    /// <summary>Raised when the SDK grants the reward of a rewarded video.</summary>
    public static event OnRewardedVideoComplete? OnRewardedVideoCompleted;

    public bool ConsentGiven;
    public TallowAds? _TallowAds;

    /// <summary>
    /// Cleared by RequestBanner and set by BannerLoadedEvent. It means a banner is loaded, not that
    /// it is visible: a loaded banner is hidden until ShowBanner.
    /// </summary>
    private bool isBannerLoaded;
    private bool isInterstitialLoaded;
    /// <summary>
    /// The last availability the SDK reported. ShowRewardedVideo does not rely on it but asks the
    /// SDK at the time of the call.
    /// </summary>
    private bool isRewardedVideoAvailable;
    /// <summary>
    /// Null until InitializeMediation picks the key for the current platform.
    /// </summary>
    private string? MED_KEY;
    /// <summary>
    /// Length of a gate period in seconds. It is read in Awake and again after the server data is
    /// applied, so the first period can have a different length from later ones.
    /// </summary>
    private float adTimer;
    /// <summary>
    /// The interstitial gate. GatePeriod opens it; Awake and ResetAdTimer close it when the ad
    /// timer is enabled.
    /// </summary>
    private bool canShowAd;
    private ZP_PrivacyConsent? _Privacy;
    private ZP_Analytics? _Analytics;
    /// <summary>
    /// The SDK object that holds this component's handlers. It is remembered so that they are
    /// removed from that same object even if MediationSdk.Instance has since changed.
    /// </summary>
    private IMediationSdk? _subscribedSdk;

    public static Zephra? Instance => Singleton.Live(_instance);

    /// <summary>The SDK was initialised with a non-empty key.</summary>
    public bool IsInitialized { get; private set; }

    internal bool IsBannerLoaded => isBannerLoaded;

    internal bool IsInterstitialLoaded => isInterstitialLoaded;

    internal bool RewardedVideoAvailable => isRewardedVideoAvailable;

    internal float AdTimer => adTimer;

    internal bool GateOpen => canShowAd;

    internal bool HasMediationKey => !string.IsNullOrEmpty(MED_KEY);

    /// <summary>
    /// The field can still refer to a component that has been destroyed; going through this
    /// property turns that case into null, so callers can use a plain null check.
    /// </summary>
    internal ZP_PrivacyConsent? Privacy => _Privacy.IsAlive() ? _Privacy : null;

    internal ZP_Analytics? Analytics => _Analytics.IsAlive() ? _Analytics : null;

    private static IMediationSdk Sdk => MediationSdk.Instance;

    protected override void Awake()
    {
        // A component that loses the claim leaves here, before it starts a gate coroutine or marks
        // its object persistent.
        if (!Singleton.Claim(ref _instance, this))
        {
            return;
        }

        adTimer = ZPSettings.GetAdTimer();
        if (ZPSettings.IsAdTimerEnabled())
        {
            canShowAd = false;
            // With the timer enabled the game starts with the gate closed, so no interstitial can
            // show during the first adTimer seconds.
            StartCoroutine(GatePeriod(adTimer));
        }
        else
        {
            canShowAd = true;
        }

        EngineObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        UnsubscribeSdk();
        // A duplicate that lost the claim in Awake is also destroyed through here; the check stops
        // it from clearing the reference to the live instance.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Pause changes are passed on only after initialisation with a key; before that the SDK
        // has not been started.
        if (IsInitialized)
        {
            Sdk.OnApplicationPause(paused);
        }
    }

    // Start-up ------------------------------------------------------------------------------

    /// <summary>Starts consent and, through it, mediation; once per process.</summary>
    public void Initialize()
    {
        // The presence of the component is the guard: a second call finds it and returns, so
        // consent is not started twice.
        if (GetComponent<ZP_PrivacyConsent>() is not null)
        {
            return;
        }

        _Privacy = GameObject.AddComponent<ZP_PrivacyConsent>();
        _Privacy.InitializePrivacy();
    }

    /// <summary>Requests the mediation data; the consent component calls it while mediation is not initialised.</summary>
    public void StartMediation()
    {
        SharedUtils.ShowMessage_ZP("Initializing Mediation!");
        StartCoroutine(FetchMediationData());
    }

    /// <summary>
    /// Runs as a coroutine. Without a server address the request is skipped and initialisation goes
    /// on with the settings already held. With one, the request has to finish before the key is
    /// read, because the reply may replace it.
    /// </summary>
    public IEnumerator FetchMediationData()
    {
        SharedUtils.ShowMessage_ZP("Fetching mediation data from server !");
        var url = ServerAddress.ForPath(MediationDataPath);
        if (url is not null)
        {
            var form = new WebForm
            {
                { "Signature", ZPSettings.GetSignature() },
                { "ProjectId", SharedUtils.ProjectID.ToString(CultureInfo.InvariantCulture) },
                { "Platform", ZPSettings.GetPlatform().ToString() },
            };
            // Scoped to this block, so the request is disposed before InitializeMediation runs,
            // and also when the coroutine ends early.
            using var request = ServerRequest.Post(url, form);
            yield return request.SendWebRequest();
            if (!ApplyMediationReply(request))
            {
                // InitializeMediation also starts the house ads and schedules analytics, so ending
                // here leaves those unstarted too.
                yield break;
            }
        }

        InitializeMediation();
    }

    /// <summary>False when the reply could not be read: then mediation is not initialised in this process.</summary>
    private bool ApplyMediationReply(WebRequest request)
    {
        // A failed request, a refusal and "No Data" all return true: the settings stay as they
        // were and initialisation continues with them. Only a reply that should hold data but
        // cannot be read returns false.
        if (request.Result != WebRequestResult.Success)
        {
            SharedUtils.ShowError_ZP(request.Error ?? "The mediation data request failed.");
            return true;
        }

        var reply = request.Text;
        // These markers are looked for anywhere in the text, with exact case, before any parsing,
        // because such a reply is a plain message rather than data.
        if (reply.Contains("Failed", StringComparison.Ordinal) || reply.Contains("Invalid", StringComparison.Ordinal))
        {
            SharedUtils.ShowError_ZP(ServerReply.ForLog(reply));
            return true;
        }

        if (reply.Contains("No Data", StringComparison.Ordinal))
        {
            SharedUtils.ShowError_ZP("Mediation data is not available on the server for this project!");
            return true;
        }

        // Blank lines and surrounding white space, including a carriage return, are dropped. For
        // example, "A\r\n\nB\n" gives two entries, A and B. Entries after the second are ignored.
        var lines = reply.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length < 2)
        {
            Log.Warning("The mediation data from the server is not two lines; network ads stay off.");
            return false;
        }

        // The first line holds the banner data and the second the ad ids. Both must parse before
        // anything is stored, so a half-readable reply changes no settings. Both calls write the
        // same error variable, and the second runs only if the first succeeds, so the warning
        // carries the error of the line that failed.
        if (!JsonHelper.TryFromJson<BannerData>(lines[0], out var banners, out var bannerError)
            || !JsonHelper.TryFromJson<AdIdData>(lines[1], out var ids, out bannerError))
        {
            Log.Warning($"The mediation data from the server could not be read ({bannerError}); network ads stay off.");
            return false;
        }

        ZPSettings.SetMediationDataFromServer(banners, ids);
        // The new length applies from the next ResetAdTimer; a period already running keeps the
        // length it was started with.
        adTimer = ZPSettings.GetAdTimer();
        SharedUtils.ShowMessage_ZP("Mediation data fetched from server !");
        return true;
    }

    private void InitializeMediation()
    {
        // Two requests can overlap when the dialog is closed twice; the SDK starts once.
        if (IsInitialized)
        {
            return;
        }

        // Any platform other than Apple takes the Google key.
        MED_KEY = ZPSettings.GetPlatform() == Platforms.Apple ? ZPSettings.GetMediationKey_Apple() : ZPSettings.GetMediationKey_Google();
        if (string.IsNullOrEmpty(MED_KEY))
        {
            IsInitialized = false;
            SharedUtils.ShowError_ZP("Mediation key is empty. Aborting initialization !");
        }
        else
        {
            // Set before the handlers are called, so they already see IsInitialized as true,
            // although the SDK's own Init comes later in this branch.
            IsInitialized = true;
            Subscribers.CallEach(OnMediationInitialized, h => h(), "a handler of Zephra.OnMediationInitialized");
            // The stored choice is read first, and consent and metadata are handed over before
            // Init, so the SDK has them when it starts.
            SetGDPRConsent();
            var sdk = Sdk;
            sdk.SetConsent(ConsentGiven);
            // This flag is the reverse of consent: consent given sends "false", consent not given
            // sends "true".
            sdk.SetMetaData("do_not_sell", ConsentGiven ? "false" : "true");
            sdk.SetMetaData("is_child_directed", "false");
            sdk.SetMetaData("AdColony_COPPA", "false");
            sdk.SetMetaData("AppLovin_AgeRestrictedUser", "false");
            if (ZPSettings.GetValidation())
            {
                sdk.ValidateIntegration();
            }

            sdk.Init(MED_KEY);
            SubscribeSdk(sdk);
        }

        // Both branches reach this point, so house ads and analytics start even when the mediation
        // key is empty.
        StartCrosspromo();
        Invoke(LoadConsentView, LoadAdsDelay);
    }

    private void StartCrosspromo()
    {
        // With an empty key IsInitialized stays false, so an overlapping second fetch can get this
        // far again; this check keeps it from adding a second house-ad component.
        if (GetComponent<TallowAds>() is not null)
        {
            return;
        }

        SharedUtils.ShowMessage_ZP("Initializing Crosspromo!");
        _TallowAds = GameObject.AddComponent<TallowAds>();
        _TallowAds.Initialize();
    }

    /// <summary>
    /// Despite its name it shows no consent view: it requests the first banner and interstitial and
    /// starts analytics. InitializeMediation schedules it with LoadAdsDelay.
    /// </summary>
    private void LoadConsentView()
    {
        RequestBanner();
        RequestInterstitial();
        StartAnalytics();
    }

    private void StartAnalytics()
    {
        if (GetComponent<ZP_Analytics>() is not null)
        {
            return;
        }

        SharedUtils.ShowMessage_ZP("Initializing Analytics !");
        _Analytics = GameObject.AddComponent<ZP_Analytics>();
        _Analytics.InitializeAnalytics();
        // The queue is sent after InitializeAnalytics, so the kept events reach a bridge that has
        // been set up.
        SendPendingAnalytics(_Analytics);
    }

    /// <summary>
    /// Only the exact "given" value counts as consent; any other stored number gives false.
    /// </summary>
    public void SetGDPRConsent() => ConsentGiven = Preferences.GetInt(ZP_PrivacyConsent.ConsentKey) == ZP_PrivacyConsent.ConsentGivenValue;

    // Interstitial gate -------------------------------------------------------------------------

    private IEnumerator GatePeriod(float seconds)
    {
        // Waits in real time, so a paused or slowed game clock does not lengthen the period.
        yield return new WaitForSecondsRealtime(seconds);
        canShowAd = true;
    }

    /// <summary>Closes the gate for a new period; called whenever an interstitial, network or house, closes.</summary>
    public void ResetAdTimer()
    {
        // With the timer disabled the gate is left as it is, and Awake opened it at the start in
        // that case.
        if (!ZPSettings.IsAdTimerEnabled())
        {
            return;
        }

        canShowAd = false;
        StartCoroutine(GatePeriod(adTimer));
    }

    /// <summary>Whether the gate is open; read before a house interstitial is shown.</summary>
    public static bool CanShowAd() => Instance?.canShowAd ?? false;

    // Banner --------------------------------------------------------------------------------

    public void RequestBanner()
    {
        // Cleared before the load starts, so a banner from an earlier request is not taken for the
        // new one.
        isBannerLoaded = false;
        SharedUtils.ShowMessage_ZP("Requesting Banner.");
        Sdk.LoadBanner(ZPSettings.GetBannerSize(), ZPSettings.GetBannerPosition());
    }

    /// <summary>
    /// More than a query: when no banner is loaded it also requests one, so a later call can
    /// succeed.
    /// </summary>
    public bool IsBannerAvailable()
    {
        if (isBannerLoaded)
        {
            return true;
        }

        RequestBanner();
        return false;
    }

    /// <summary>
    /// When nothing is loaded this only starts a request. The banner that arrives is hidden by
    /// BannerLoadedEvent, so the caller has to call again, for instance from OnBannerAdLoaded.
    /// </summary>
    public void ShowBanner()
    {
        if (isBannerLoaded)
        {
            SharedUtils.ShowMessage_ZP("Showing Banner.");
            Sdk.DisplayBanner();
        }
        else
        {
            RequestBanner();
        }
    }

    /// <summary>Removes the banner and prepares a fresh, hidden one at once.</summary>
    public void HideBanner()
    {
        SharedUtils.ShowMessage_ZP("Destroying Banner.");
        Sdk.DestroyBanner();
        RequestBanner();
    }

    // Interstitial --------------------------------------------------------------------------

    public void RequestInterstitial()
    {
        isInterstitialLoaded = false;
        SharedUtils.ShowMessage_ZP("Requesting Interstitial.");
        Sdk.LoadInterstitial();
    }

    /// <summary>
    /// Like IsBannerAvailable, a false answer also starts a new load.
    /// </summary>
    public bool IsInterstitialAvailable()
    {
        if (isInterstitialLoaded)
        {
            return true;
        }

        RequestInterstitial();
        return false;
    }

    /// <summary>
    /// True means the SDK was told to show the ad. False means the gate is closed or nothing is
    /// loaded, and the caller may try something else; a new load is requested only in the second
    /// case.
    /// </summary>
    public bool ShowInterstitial()
    {
        if (!canShowAd)
        {
            // The actual wait is adTimer seconds from the settings; the number in this message is
            // fixed text.
            SharedUtils.ShowMessage_ZP("Cannot show interstitial before 30 seconds !");
            return false;
        }

        if (isInterstitialLoaded)
        {
            SharedUtils.ShowMessage_ZP("Showing Interstitial.");
            Sdk.ShowInterstitial();
            return true;
        }

        RequestInterstitial();
        return false;
    }

    // Rewarded video --------------------------------------------------------------------------

    public bool IsRewardedVideoAvailable() => Sdk.IsRewardedVideoAvailable();

    /// <summary>Plays a rewarded video when one is available; the reward arrives through <see cref="OnRewardedVideoCompleted"/>.</summary>
    public void ShowRewardedVideo()
    {
        if (IsRewardedVideoAvailable())
        {
            SharedUtils.ShowMessage_ZP("Showing RewardedVideo.");
            Sdk.ShowRewardedVideo();
        }
    }

    // Consent -----------------------------------------------------------------------------------

    public void ShowConsentDialogue() => Privacy?.ShowConsent();

    public void HideConsentDialogue() => Privacy?.HideConsent();

    // House ads ---------------------------------------------------------------------------------

    private TallowAds? HouseAds => _TallowAds.IsAlive() ? _TallowAds : null;

    /// <summary>
    /// The pattern is false for null as well, so a missing or destroyed house-ad component reads as
    /// not initialised.
    /// </summary>
    public bool IsCrossPromoInitialized() => HouseAds is { isInitialized: true };

    /// <summary>Whether a house interstitial covers the screen now.</summary>
    public bool IsCrosspromoInterstitialShowing() => HouseAds is { IsInterstitialShowing: true };

    public void ShowCrosspromoIcon() => HouseAds?.ShowIconAd();

    public void ShowCrosspromoBanner() => HouseAds?.ShowBannerAd();

    public void ShowCrosspromoVideo() => HouseAds?.ShowVideoAd();

    public void ShowCrosspromoVideoWithPosition(float PosX, float PosY) => HouseAds?.ShowVideoWithPosition(PosX, PosY);

    public void HideCrosspromoIcon() => DestroyCrossPromo(AdTypes.ICON);

    public void HideCrosspromoBanner() => DestroyCrossPromo(AdTypes.BANNER);

    public void HideCrosspromoVideo() => DestroyCrossPromo(AdTypes.VIDEO);

    public void HideCrosspromoNativeAd() => DestroyCrossPromo(AdTypes.NATIVE);

    public void HideCrosspromoNativeVideoAd() => DestroyCrossPromo(AdTypes.NATIVEVIDEO);

    /// <summary>
    /// The Hide methods for house ads all end here; without a live house-ad component the call does
    /// nothing.
    /// </summary>
    public void DestroyCrossPromo(AdTypes adtype) => HouseAds?.DestroyAd(adtype);

    public bool ShowCrosspromoInterstitial()
    {
        // House interstitials obey the same gate as network ones, so closing either kind delays
        // both.
        if (!canShowAd)
        {
            SharedUtils.ShowMessage_ZP("Cannot show crosspromo interstitial before 30 seconds !");
            return false;
        }

        if (HouseAds is { isInterstitialAdReady: true } house)
        {
            // A ready ad whose files turn out broken is not shown: the caller falls back to another.
            return house.ShowInterstitialAd();
        }

        return false;
    }

    public bool ShowCrosspromoInterstitialVideo()
    {
        if (!canShowAd)
        {
            SharedUtils.ShowMessage_ZP("Cannot show crosspromo interstitial before 30 seconds !");
            return false;
        }

        if (HouseAds is { isInterstitialVideoAdReady: true } house)
        {
            return house.ShowInterstitialVideoAd();
        }

        return false;
    }

    /// <summary>
    /// Native ads do not look at the gate; readiness alone decides, and the result is whatever the
    /// house-ad component reports.
    /// </summary>
    public bool ShowCrosspromoNativeAd()
    {
        if (HouseAds is { isNativeAdReady: true } house)
        {
            return house.ShowNativeAd();
        }

        return false;
    }

    public bool ShowCrosspromoNativeAdWithPosition(float PosX, float PosY)
    {
        if (HouseAds is { isNativeAdReady: true } house)
        {
            return house.ShowNativeAdWithPosition(PosX, PosY);
        }

        return false;
    }

    public bool ShowCrosspromoNativeVideoAd()
    {
        if (HouseAds is { isNativeVideoAdReady: true } house)
        {
            return house.ShowNativeVideoAd();
        }

        return false;
    }

    /// <summary>The house ads have no positioned native video: the positioned native ad stands in.</summary>
    public bool ShowCrosspromoNativeVideoAdWithPosition(float PosX, float PosY)
    {
        if (HouseAds is { isNativeVideoAdReady: true } house)
        {
            return house.ShowNativeAdWithPosition(PosX, PosY);
        }

        return false;
    }

    // Analytics -----------------------------------------------------------------------------

    /// <summary>Events kept while the bridge does not exist yet; beyond this many the newest are dropped.</summary>
    public const int PendingAnalyticsLimit = 100;

    // The bridge starts seconds after mediation, while the first scene reports itself at once: the
    // events of those seconds are kept and sent, in order, when it starts.
    private readonly List<Action<ZP_Analytics>> _pendingAnalytics = [];
    /// <summary>
    /// Limits the overflow warning to one for this component, however many events are dropped.
    /// </summary>
    private bool _pendingOverflowLogged;

    internal int PendingAnalyticsCount => _pendingAnalytics.Count;

    public void SceneLoadEvent(string LevelName) => ToAnalytics(a => a.SceneLoadEvent(LevelName));

    public void SceneLoadEvent(string LevelName, int LevelIndex) => ToAnalytics(a => a.SceneLoadEvent(LevelName, LevelIndex));

    /// <summary>
    /// The bridge takes the level as text; the invariant culture keeps that text the same on every
    /// device, whatever its language settings.
    /// </summary>
    public void LevelStartEvent(int LevelIndex) => ToAnalytics(a => a.LevelStartEvent(LevelIndex.ToString(CultureInfo.InvariantCulture)));

    public void LevelWinEvent(int LevelIndex) => ToAnalytics(a => a.LevelWinEvent(LevelIndex.ToString(CultureInfo.InvariantCulture)));

    public void LevelFailedEvent(int LevelIndex) => ToAnalytics(a => a.LevelFailedEvent(LevelIndex.ToString(CultureInfo.InvariantCulture)));

    public void CrossPromoAdDisplayed(AdTypes adType, string ApplicationName) => ToAnalytics(a => a.CrossPromoAdDisplayed(adType, ApplicationName));

    public void CrossPromoAdClicked(AdTypes adType, string ApplicationName) => ToAnalytics(a => a.CrossPromoAdClicked(adType, ApplicationName));

    /// <summary>
    /// Sends at once if the bridge is alive, otherwise keeps the delegate with its captured
    /// arguments. With a limit of 100, events 1 to 100 are kept, event 101 is dropped with a
    /// warning, and event 102 is dropped silently.
    /// </summary>
    private void ToAnalytics(Action<ZP_Analytics> send)
    {
        if (Analytics is { } bridge)
        {
            send(bridge);
            return;
        }

        if (_pendingAnalytics.Count < PendingAnalyticsLimit)
        {
            _pendingAnalytics.Add(send);
        }
        else if (!_pendingOverflowLogged)
        {
            _pendingOverflowLogged = true;
            Log.Warning($"The analytics bridge has not started; events beyond the first {PendingAnalyticsLimit} are dropped.");
        }
    }

    private void SendPendingAnalytics(ZP_Analytics bridge)
    {
        // Works on a copy and empties the list first, so a send that leads back into ToAnalytics
        // cannot change the collection being looped over, and no event is sent twice.
        var pending = _pendingAnalytics.ToArray();
        _pendingAnalytics.Clear();
        foreach (var send in pending)
        {
            send(bridge);
        }
    }

    // SDK events ----------------------------------------------------------------------------

    private void SubscribeSdk(IMediationSdk sdk)
    {
        // Subscribing twice to the same SDK object would run the handlers twice per event, giving
        // a double reward for one video.
        if (ReferenceEquals(_subscribedSdk, sdk))
        {
            return;
        }

        // When the SDK object has changed, the handlers leave the old one first, so its late
        // events no longer reach this component.
        UnsubscribeSdk();
        sdk.BannerLoaded += BannerLoadedEvent;
        sdk.BannerLoadFailed += BannerLoadFailedEvent;
        sdk.InterstitialReady += InterstitialReadyEvent;
        sdk.InterstitialClosed += InterstitialClosedEvent;
        sdk.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        sdk.RewardedVideoRewarded += RewardedVideoRewardedEvent;
        _subscribedSdk = sdk;
    }

    private void UnsubscribeSdk()
    {
        if (_subscribedSdk is not { } sdk)
        {
            return;
        }

        // This list must mirror SubscribeSdk: an event added there and not removed here would go
        // on calling a destroyed component.
        sdk.BannerLoaded -= BannerLoadedEvent;
        sdk.BannerLoadFailed -= BannerLoadFailedEvent;
        sdk.InterstitialReady -= InterstitialReadyEvent;
        sdk.InterstitialClosed -= InterstitialClosedEvent;
        sdk.RewardedVideoAvailabilityChanged -= RewardedVideoAvailabilityChangedEvent;
        sdk.RewardedVideoRewarded -= RewardedVideoRewardedEvent;
        _subscribedSdk = null;
    }

    private void BannerLoadedEvent()
    {
        SharedUtils.ShowMessage_ZP("Banner Loaded.");
        isBannerLoaded = true;
        // A loaded banner is hidden until ShowBanner asks for it. The hide comes before the event
        // is raised, so a handler that calls ShowBanner is not undone by it. This is the SDK's
        // hide, which keeps the banner, unlike HideBanner in this class, which destroys it.
        Sdk.HideBanner();
        Subscribers.CallEach(OnBannerAdLoaded, h => h(), "a handler of Zephra.OnBannerAdLoaded");
    }

    /// <summary>
    /// The loaded flag is already false from RequestBanner and no retry is made here; the next
    /// ShowBanner or IsBannerAvailable requests again.
    /// </summary>
    private void BannerLoadFailedEvent(SdkError error) => SharedUtils.ShowMessage_ZP("Banner Failed to load: " + error);

    private void InterstitialReadyEvent()
    {
        SharedUtils.ShowMessage_ZP("Interstitial Loaded.");
        isInterstitialLoaded = true;
    }

    private void InterstitialClosedEvent()
    {
        // Closing an ad starts the next waiting period, and the following interstitial is loaded
        // during it, so it can be ready when the gate opens.
        ResetAdTimer();
        RequestInterstitial();
    }

    private void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        isRewardedVideoAvailable = available;
        SharedUtils.ShowMessage_ZP("RewardedVideo Loaded.");
    }

    /// <summary>
    /// The placement name is not passed on. This method grants nothing itself; the subscribers of
    /// OnRewardedVideoCompleted hand out the reward.
    /// </summary>
    private void RewardedVideoRewardedEvent(string placement)
    {
        SharedUtils.ShowMessage_ZP("RewardedVideo completed.");
        Subscribers.CallEach(OnRewardedVideoCompleted, h => h(), "a handler of Zephra.OnRewardedVideoCompleted");
    }
}
