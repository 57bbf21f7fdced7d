/*
 * Sends progression and house-ad events to the analytics SDK and reports each one through
 * ShowMessage_ZP. The public event methods only choose a status or action; Progression and
 * HouseAdEvent do the sending. InitializeAnalytics loads the SDK template, instantiates it under
 * this component and then initialises the SDK.
 */
using Hookline.Engine;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Ads;

/// <summary>Turns level progress and house-ad impressions and clicks into analytics SDK events.</summary>
public sealed class ZP_Analytics : Component
{
    public AnalyticsSdkTemplate? AnalyticsTemplate;

    public void InitializeAnalytics()
    {
        SharedUtils.ShowMessage_ZP("Setting up the analytics SDK.");
        AnalyticsTemplate = AnalyticsSdk.LoadTemplate();
        AnalyticsTemplate.Instantiate(Transform);
        AnalyticsSdk.Initialize();
    }

    public void SceneLoadEvent(string LevelName) => Progression(ProgressionStatus.Start, LevelName);

    /// <summary>
    /// The level name becomes the first progression part and the index the second; the invariant
    /// culture keeps the index text the same under any device language.
    /// </summary>
    public void SceneLoadEvent(string LevelName, int LevelIndex) =>
        Progression(ProgressionStatus.Start, LevelName, LevelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Here the index text itself is the first progression part and no second part is sent, unlike
    /// the scene events that carry a name.
    /// </summary>
    public void LevelStartEvent(string LevelIndex) => Progression(ProgressionStatus.Start, LevelIndex);

    public void LevelWinEvent(string LevelIndex) => Progression(ProgressionStatus.Complete, LevelIndex);

    public void LevelFailedEvent(string LevelIndex) => Progression(ProgressionStatus.Fail, LevelIndex);

    public void CrossPromoAdDisplayed(AdTypes adType, string ApplicationName) => HouseAdEvent(AdAction.Show, adType, ApplicationName);

    public void CrossPromoAdClicked(AdTypes adType, string ApplicationName) => HouseAdEvent(AdAction.Clicked, adType, ApplicationName);

    /// <summary>The SDK's ad type of a house-ad kind; none for rewarded (and anything unknown), which sends no event.</summary>
    public static AnalyticsAdType? SdkAdType(AdTypes adType) => adType switch
    {
        AdTypes.ICON or AdTypes.BANNER => AnalyticsAdType.Banner,
        AdTypes.INTERSTITIAL or AdTypes.INTERSTITIALVIDEO => AnalyticsAdType.Interstitial,
        AdTypes.NATIVE or AdTypes.NATIVEVIDEO => AnalyticsAdType.OfferWall,
        AdTypes.VIDEO => AnalyticsAdType.Video,
        _ => null,
    };

    /// <summary>
    /// Builds the name from the enum member, so INTERSTITIALVIDEO gives
    /// "tallowadinterstitialvideo". Renaming a member of AdTypes would change the name reported to
    /// analytics.
    /// </summary>
    public static string SdkName(AdTypes adType) => "tallowad" + adType.ToString().ToLowerInvariant();

    private static void Progression(ProgressionStatus status, string progression1, string? progression2 = null)
    {
        AnalyticsSdk.AddProgressionEvent(status, progression1, progression2);
        // The message has two forms so that an absent second part leaves no trailing comma.
        SharedUtils.ShowMessage_ZP(progression2 is null
            ? $"{AnalyticsSdk.SdkName}: progression event {status}, {progression1}"
            : $"{AnalyticsSdk.SdkName}: progression event {status}, {progression1}, {progression2}");
    }

    private static void HouseAdEvent(AdAction action, AdTypes adType, string applicationName)
    {
        var sdkType = SdkAdType(adType);
        var sdkName = SdkName(adType);
        // A kind without an SDK type skips the send but still reaches the message below, where it
        // is marked "not sent"; rewarded ads take this path.
        if (sdkType is { } type)
        {
            AnalyticsSdk.AddAdEvent(action, type, sdkName, applicationName);
        }

        SharedUtils.ShowMessage_ZP(
            $"{AnalyticsSdk.SdkName}: ad event {action}, {adType} of {applicationName} ({sdkName}) on {SharedUtils.Platform}{(sdkType is null ? ", not sent" : string.Empty)}");
    }
}
