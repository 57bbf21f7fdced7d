using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>An error the mediation SDK reports, for example why a banner did not load.</summary>
public sealed class SdkError(int code, string description)
{
    public int Code { get; } = code;

    public string Description { get; } = description;

    public override string ToString() => $"code: {Code}, description: {Description}";
}

/// <summary>
/// The ad-mediation SDK as the facade uses it: consent and metadata before init, banner,
/// interstitial and rewarded video, pause forwarding. Events arrive on the main thread.
/// </summary>
public interface IMediationSdk
{
    event Action? BannerLoaded;

    event Action<SdkError>? BannerLoadFailed;

    event Action? InterstitialReady;

    event Action? InterstitialClosed;

    event Action<bool>? RewardedVideoAvailabilityChanged;

    /// <summary>A reward was granted; the argument names the SDK's placement.</summary>
    event Action<string>? RewardedVideoRewarded;

    void SetConsent(bool consent);

    void SetMetaData(string key, string value);

    void ValidateIntegration();

    void Init(string appKey);

    void LoadBanner(SdkBannerSize size, int position);

    void DisplayBanner();

    void HideBanner();

    void DestroyBanner();

    void LoadInterstitial();

    void ShowInterstitial();

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo();

    void OnApplicationPause(bool paused);
}

/// <summary>The SDK in use: the desktop stand-in unless something else is plugged in.</summary>
public static class MediationSdk
{
    private static IMediationSdk? _instance;

    static MediationSdk() => StaticState.Register(() => _instance = null);

    public static IMediationSdk Instance
    {
        get => _instance ??= new DesktopMediationSdk();
        set => _instance = value;
    }

    /// <summary>The desktop stand-in when it is the one in use (tests read what it was told).</summary>
    public static DesktopMediationSdk? Desktop => Instance as DesktopMediationSdk;
}
