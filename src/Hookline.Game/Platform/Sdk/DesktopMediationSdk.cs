using Hookline.Engine;

namespace Hookline.Game.Platform;

public enum TestBannerState
{
    None,
    Loading,
    Hidden,
    Displayed,
}

public enum TestInterstitialState
{
    None,
    Loading,
    Ready,
    Showing,
}

/// <summary>Draws the desktop SDK's test ads; the SDK keeps the timing and the state.</summary>
public interface ITestAdPresenter
{
    void ShowBanner(SdkBannerSize size, int position);

    void HideBanner();

    /// <summary>Shows the full-screen test interstitial; its close button calls <paramref name="close"/>.</summary>
    void ShowInterstitial(Action close);

    void HideInterstitial();

    /// <summary>Shows the test video; its skip button calls <paramref name="skip"/>.</summary>
    void ShowRewardedVideo(float seconds, Action skip);

    /// <summary>Seconds left in the count-down, every frame while the video plays.</summary>
    void SetRewardedRemaining(float seconds);

    void HideRewardedVideo();
}

/// <summary>
/// The desktop stand-in for the ad-mediation SDK: clearly labelled test ads after a short
/// simulated load, events on the main thread, and a record of what it was told (consent,
/// metadata, calls) for tests. Loads before <see cref="Init"/> fail, as a real SDK's would.
/// </summary>
public sealed class DesktopMediationSdk : IMediationSdk
{
    public const string RewardedPlacement = "DefaultRewardedVideo";

    private readonly List<string> _calls = [];
    private readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);
    private int _bannerLoad;
    private int _interstitialLoad;
    private double _rewardedEnds;
    private bool _rewardedTicking;

    private ITestAdPresenter? _presenter;

    public event Action? BannerLoaded;

    public event Action<SdkError>? BannerLoadFailed;

    public event Action? InterstitialReady;

    public event Action? InterstitialClosed;

    public event Action<bool>? RewardedVideoAvailabilityChanged;

    public event Action<string>? RewardedVideoRewarded;

    /// <summary>Real seconds a load takes.</summary>
    public float LoadDelay { get; set; } = 0.5f;

    /// <summary>Real seconds of the rewarded test video.</summary>
    public float RewardedDuration { get; set; } = 5f;

    /// <summary>False makes banner loads fail with "No fill" (tests of the failure path).</summary>
    public bool BannerFill { get; set; } = true;

    public bool InterstitialFill { get; set; } = true;

    /// <summary>Whether the test ads are drawn (with the engine UI) or only kept as state.</summary>
    public bool DrawAds { get; set; } = true;

    /// <summary>Draws the test ads; the engine-UI views unless replaced.</summary>
    public ITestAdPresenter? Presenter
    {
        get => DrawAds ? _presenter ??= new TestAdViews() : null;
        set => _presenter = value;
    }

    // What the SDK was told ------------------------------------------------------------------

    /// <summary>Every operation in the order it was called, for example "SetConsent(False)".</summary>
    public IReadOnlyList<string> Calls => _calls;

    public IReadOnlyDictionary<string, string> MetaData => _metaData;

    public bool? Consent { get; private set; }

    public bool Validated { get; private set; }

    public string? AppKey { get; private set; }

    public bool IsInitialized => AppKey is not null;

    public bool? Paused { get; private set; }

    public TestBannerState Banner { get; private set; }

    public SdkBannerSize BannerSize { get; private set; }

    public int BannerPosition { get; private set; }

    public TestInterstitialState Interstitial { get; private set; }

    public bool RewardedAvailable { get; private set; }

    public bool RewardedPlaying { get; private set; }

    public int Count(string call) => _calls.Count(c => c == call || c.StartsWith(call + "(", StringComparison.Ordinal));

    // Operations --------------------------------------------------------------------------

    public void SetConsent(bool consent)
    {
        Record($"SetConsent({consent})");
        Consent = consent;
    }

    public void SetMetaData(string key, string value)
    {
        Record($"SetMetaData({key}={value})");
        _metaData[key] = value;
    }

    public void ValidateIntegration()
    {
        Record("ValidateIntegration");
        Validated = true;
        Log.Message("Mediation SDK (desktop): integration valid; test ads only.");
    }

    public void Init(string appKey)
    {
        // The key is not written anywhere: only whether one was given.
        Record("Init");
        if (string.IsNullOrWhiteSpace(appKey))
        {
            Log.Warning("Mediation SDK (desktop): init without an application key is ignored.");
            return;
        }

        if (AppKey is not null)
        {
            return;
        }

        AppKey = appKey;
        LoadRewarded();
    }

    public void LoadBanner(SdkBannerSize size, int position)
    {
        Record($"LoadBanner({size},{position})");
        if (Banner == TestBannerState.Displayed)
        {
            Presenter?.HideBanner();
        }

        BannerSize = size;
        BannerPosition = position;
        Banner = TestBannerState.Loading;
        var load = ++_bannerLoad;
        After(LoadDelay, () =>
        {
            if (load != _bannerLoad || Banner != TestBannerState.Loading)
            {
                return;
            }

            if (!IsInitialized || !BannerFill)
            {
                Banner = TestBannerState.None;
                BannerLoadFailed?.Invoke(IsInitialized ? new SdkError(606, "No fill") : new SdkError(508, "Mediation SDK is not initialized"));
                return;
            }

            // A real SDK shows a loaded banner at once; the facade hides it until asked.
            Banner = TestBannerState.Displayed;
            Presenter?.ShowBanner(BannerSize, BannerPosition);
            BannerLoaded?.Invoke();
        });
    }

    public void DisplayBanner()
    {
        Record("DisplayBanner");
        if (Banner is TestBannerState.Hidden or TestBannerState.Displayed)
        {
            Banner = TestBannerState.Displayed;
            Presenter?.ShowBanner(BannerSize, BannerPosition);
        }
    }

    public void HideBanner()
    {
        Record("HideBanner");
        if (Banner == TestBannerState.Displayed)
        {
            Banner = TestBannerState.Hidden;
            Presenter?.HideBanner();
        }
    }

    public void DestroyBanner()
    {
        Record("DestroyBanner");
        if (Banner == TestBannerState.Displayed)
        {
            Presenter?.HideBanner();
        }

        _bannerLoad++;
        Banner = TestBannerState.None;
    }

    public void LoadInterstitial()
    {
        Record("LoadInterstitial");
        if (!IsInitialized || Interstitial is TestInterstitialState.Loading or TestInterstitialState.Showing)
        {
            return;
        }

        Interstitial = TestInterstitialState.Loading;
        var load = ++_interstitialLoad;
        After(LoadDelay, () =>
        {
            if (load != _interstitialLoad || Interstitial != TestInterstitialState.Loading)
            {
                return;
            }

            if (!InterstitialFill)
            {
                Interstitial = TestInterstitialState.None;
                return;
            }

            Interstitial = TestInterstitialState.Ready;
            InterstitialReady?.Invoke();
        });
    }

    public void ShowInterstitial()
    {
        Record("ShowInterstitial");
        if (Interstitial != TestInterstitialState.Ready)
        {
            Log.Warning("Mediation SDK (desktop): no interstitial is ready to show.");
            return;
        }

        Interstitial = TestInterstitialState.Showing;
        Presenter?.ShowInterstitial(CloseInterstitial);
    }

    /// <summary>What the interstitial's close button does.</summary>
    public void CloseInterstitial()
    {
        if (Interstitial != TestInterstitialState.Showing)
        {
            return;
        }

        Record("CloseInterstitial");
        Interstitial = TestInterstitialState.None;
        Presenter?.HideInterstitial();
        InterstitialClosed?.Invoke();
    }

    public bool IsRewardedVideoAvailable() => RewardedAvailable && !RewardedPlaying;

    public void ShowRewardedVideo()
    {
        Record("ShowRewardedVideo");
        if (!IsRewardedVideoAvailable())
        {
            Log.Warning("Mediation SDK (desktop): no rewarded video is available.");
            return;
        }

        RewardedPlaying = true;
        SetRewardedAvailable(false);
        _rewardedEnds = Time.RealTime + RewardedDuration;
        Presenter?.ShowRewardedVideo(RewardedDuration, SkipRewardedVideo);
        TickRewarded();
    }

    /// <summary>Closes the test video before its end: no reward.</summary>
    public void SkipRewardedVideo()
    {
        if (!RewardedPlaying)
        {
            return;
        }

        Record("SkipRewardedVideo");
        EndRewarded();
    }

    public void OnApplicationPause(bool paused)
    {
        Record($"OnApplicationPause({paused})");
        Paused = paused;
    }

    // Internals ---------------------------------------------------------------------------

    private void TickRewarded()
    {
        if (_rewardedTicking)
        {
            return;
        }

        _rewardedTicking = true;
        void Tick()
        {
            if (!RewardedPlaying)
            {
                _rewardedTicking = false;
                return;
            }

            var remaining = (float)Math.Max(0, _rewardedEnds - Time.RealTime);
            Presenter?.SetRewardedRemaining(remaining);
            if (remaining <= 1e-6f)
            {
                _rewardedTicking = false;
                Record("Rewarded");
                RewardedVideoRewarded?.Invoke(RewardedPlacement);
                EndRewarded();
                return;
            }

            After(0, Tick);
        }

        After(0, Tick);
    }

    private void EndRewarded()
    {
        RewardedPlaying = false;
        Presenter?.HideRewardedVideo();
        LoadRewarded();
    }

    private void LoadRewarded() => After(LoadDelay, () =>
    {
        if (IsInitialized && !RewardedPlaying)
        {
            SetRewardedAvailable(true);
        }
    });

    private void SetRewardedAvailable(bool available)
    {
        if (RewardedAvailable == available)
        {
            return;
        }

        RewardedAvailable = available;
        RewardedVideoAvailabilityChanged?.Invoke(available);
    }

    private void Record(string call) => _calls.Add(call);

    private static void After(double seconds, Action action) => PlatformScheduler.Current.After(seconds, action);
}
