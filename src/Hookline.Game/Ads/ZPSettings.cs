/*
 * Holds the ad settings in one lazily loaded record that the static getters and setters all share.
 * A server reply enters through SetMediationDataFromServer, which refills the banner and
 * identifier records; SetMediationIDs then derives the trimmed keys and hands some to the
 * analytics and social SDK settings, and SetBannerValues copies the banner values of the build's
 * platform. Platform therefore has to be set before a reply is applied, as it decides which timer
 * and banner values take effect. The remaining methods check the signature and brand.
 */
using System.Text.Json.Serialization;
using Hookline.Engine;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Ads;

/// <summary>
/// The mediation facade's settings record: signature, brand and platform, the ad gate, keys and
/// identifiers per platform, banner values and the house-ad kinds. One record per process; the
/// project settings and the server's mediation reply fill it in memory only.
/// </summary>
public sealed class ZPSettings
{
    public const string AssetName = "ZPSettings";
    public const string AssetFolder = "Resources/TallowInteractive/Zephra";
    public const string AssetExtension = ".asset";
    public const string ResourcePath = "TallowInteractive/Zephra/ZPSettings";

    private static ZPSettings? _instance;

    /// <summary>
    /// Registers a reset that drops the record, so the next use of Instance loads it afresh and
    /// values set only in memory are gone.
    /// </summary>
    static ZPSettings() => StaticState.Register(() => _instance = null);

    public bool EnablePlugin;
    public string? UserSignature;
    public string? BundleIdentifier;
    public Brands Brand = Brands.Orvano;
    public Platforms Platform = Platforms.Google;
    public bool EnableTimer = true;
    public float TimerValue = 20f;
    public string? MEDKEY_Google;
    public string? MEDKEY_Amazon;
    public string? MEDKEY_Apple;
    public AdMobIDs? AdmobIDs_Google;
    public AdMobIDs? AdmobIDs_Amazon;
    public AdMobIDs? AdmobIDs_Apple;
    public string? Facebook_AppID;
    public string? FramePlay_GameID;
    public string? FramePlay_APIKey;
    public AnalyticsIDs? AnalyticsIDs_Google;
    public AnalyticsIDs? AnalyticsIDs_Amazon;
    public AnalyticsIDs? AnalyticsIDs_Apple;
    public AdIds? Google_IDs;
    public AdIds? Amazon_IDs;
    public AdIds? Apple_IDs;
    /// <summary>
    /// The banner records keep what was received for each platform; the values in force are
    /// BannerSize and BannerPosition below, which SetBannerValues copies from one of them.
    /// </summary>
    public BannerData banner_Google = new();
    public BannerData banner_Apple = new();
    public BannerData banner_Amazon = new();

    /// <summary>
    /// Kept out of the JSON form. CanGetIDs writes the brand check's message here.
    /// </summary>
    [JsonIgnore]
    public string? error;

    public List<string> SKAdNetworkIDs = [];
    public BannerSizes BannerSize = BannerSizes.SMART;
    public int BannerPosition = SdkBannerPosition.Bottom;
    public bool enableIconAd;
    public bool enableBannerAd;
    public bool enableInterstitialAd = true;
    public bool enableIntersitialVideoAd = true;
    public bool enableVideoAd = true;
    public bool enableNativeAd = true;
    public bool enableNativeVideoAd = true;
    public bool Logs;
    public bool Validation;

    /// <summary>
    /// Loads on first use and then returns the same object, so a change made through any setter is
    /// seen by every getter until the registered reset runs.
    /// </summary>
    public static ZPSettings Instance => _instance ??= Load();

    private static ZPSettings Load()
    {
        var loaded = Resources.Load<ZPSettings>(ResourcePath) ?? new ZPSettings();
        // Loaded data can carry explicit nulls that overwrite the field initialisers, so these
        // members are filled again although they are declared non-null.
        loaded.banner_Google ??= new BannerData();
        loaded.banner_Apple ??= new BannerData();
        loaded.banner_Amazon ??= new BannerData();
        loaded.SKAdNetworkIDs ??= [];
        return loaded;
    }

    // Getters -----------------------------------------------------------------------------------

    public static string? GetSignature() => Instance.UserSignature;

    public static Brands GetBrand() => Instance.Brand;

    public static Platforms GetPlatform() => Instance.Platform;

    public static bool IsAdTimerEnabled() => Instance.EnableTimer;

    public static float GetAdTimer() => Instance.TimerValue;

    public static string? GetFacebookKey => Instance.Facebook_AppID;

    public static bool GetLogs => Instance.Logs;

    public static bool GetValidation() => Instance.Validation;

    public static int GetBannerPosition() => Instance.BannerPosition;

    public static string? GetMediationKey_Google() => Instance.MEDKEY_Google;

    public static string? GetMediationKey_Apple() => Instance.MEDKEY_Apple;

    public static string GetAdmobAppID => Instance.Platform switch
    {
        Platforms.Google or Platforms.Amazon => Instance.AdmobIDs_Google?.AppID ?? string.Empty,
        Platforms.Apple => Instance.AdmobIDs_Apple?.AppID ?? string.Empty,
        _ => string.Empty,
    };

    /// <summary>
    /// Smart serves both SMART and any number without a name in BannerSizes, for example the 0 left
    /// when the reply had no banner entry for this platform.
    /// </summary>
    public static SdkBannerSize GetBannerSize() => Instance.BannerSize switch
    {
        BannerSizes.LARGE => SdkBannerSize.Large,
        BannerSizes.RECTANGLE => SdkBannerSize.Rectangle,
        BannerSizes.BANNER => SdkBannerSize.Banner,
        _ => SdkBannerSize.Smart,
    };

    public static bool EnableIconAd() => Instance.enableIconAd;

    public static bool EnableBannerAd() => Instance.enableBannerAd;

    public static bool EnableInterstitialAd() => Instance.enableInterstitialAd;

    public static bool EnableIntersitialVideoAd() => Instance.enableIntersitialVideoAd;

    public static bool EnableVideoAd() => Instance.enableVideoAd;

    public static bool EnableNativeAd() => Instance.enableNativeAd;

    public static bool EnableNativeVideoAd() => Instance.enableNativeVideoAd;

    // Setters -----------------------------------------------------------------------------------

    public static void SetBrand(Brands brand) => Instance.Brand = brand;

    public static void SetLogs(bool logs) => Instance.Logs = logs;

    public static void SetPlatform(Platforms platform) => Instance.Platform = platform;

    /// <summary>Switches the gate on; the length changes only for the build's own platform.</summary>
    public static void SetAdTimer(float timer, Platforms platform)
    {
        // Set before the platform test, so an entry for another platform also switches the gate on
        // while leaving TimerValue as it was.
        Instance.EnableTimer = true;
        if (platform == Instance.Platform)
        {
            Instance.TimerValue = timer;
        }
    }

    /// <summary>Applies the server's mediation reply: banner records and the gate first, then the identifiers.</summary>
    public static void SetMediationDataFromServer(BannerData[]? bannerData, AdIdData[]? adIdData)
    {
        var s = Instance;
        // All three records start blank, so a reply replaces the previous one instead of merging
        // with it: a platform missing from the new reply ends with size 0 and position 0.
        s.banner_Google = new BannerData();
        s.banner_Apple = new BannerData();
        s.banner_Amazon = new BannerData();
        foreach (var banner in bannerData ?? [])
        {
            if (banner is null)
            {
                continue;
            }

            // The names match exactly, including case; an unknown platform is skipped, and of two
            // entries for one platform the later wins.
            switch (banner.Platform)
            {
                case "Google":
                    s.banner_Google = banner;
                    // On a Google build, a Google entry of 30 and an Apple entry of 45 leave
                    // TimerValue at 30, whatever their order.
                    SetAdTimer(banner.AdTimer, Platforms.Google);
                    break;
                case "Apple":
                    s.banner_Apple = banner;
                    SetAdTimer(banner.AdTimer, Platforms.Apple);
                    break;
                case "Amazon":
                    s.banner_Amazon = banner;
                    SetAdTimer(banner.AdTimer, Platforms.Amazon);
                    break;
            }
        }

        // Cleared for the same reason as the banner records: identifiers absent from this reply
        // must not survive from an earlier one.
        s.Google_IDs = new AdIds();
        s.Amazon_IDs = new AdIds();
        s.Apple_IDs = new AdIds();
        foreach (var id in adIdData ?? [])
        {
            if (id is null)
            {
                continue;
            }

            // "UDP" entries share the Amazon record, so when both platforms send the same network,
            // the one later in the array stays.
            var target = id.Platform switch
            {
                "Google" => s.Google_IDs,
                "Apple" => s.Apple_IDs,
                "Amazon" or "UDP" => s.Amazon_IDs,
                _ => null,
            };
            if (target is null)
            {
                continue;
            }

            // JSON can put null into AdKey despite its declared type; the AdIds fields are kept
            // non-null here.
            var key = id.AdKey ?? string.Empty;
            switch (id.Network)
            {
                case "ISKey":
                    target.ISKey = key;
                    break;
                case "AdmobAppId":
                    target.AdmobAppId = key;
                    break;
                case "FBAppId":
                    target.FBAppId = key;
                    break;
                case "GAGameKey":
                    target.GAGameKey = key;
                    break;
                case "GASecretKey":
                    target.GASecretKey = key;
                    break;
                case "FPGameId":
                    target.FPGameId = key;
                    break;
                case "FPAPIKey":
                    target.FPAPIKey = key;
                    break;
            }
        }

        // Runs last because it reads the identifier records just filled, and through
        // SetBannerValues the banner records too.
        SetMediationIDs();
    }

    /// <summary>
    /// Derives the working keys from the three identifier records. A missing record counts as
    /// blank, so its platform's mediation, AdMob and analytics values become empty strings, while
    /// the Facebook and FramePlay values change only when a non-blank identifier is found.
    /// </summary>
    public static void SetMediationIDs()
    {
        var s = Instance;
        var google = s.Google_IDs ?? new AdIds();
        var amazon = s.Amazon_IDs ?? new AdIds();
        var apple = s.Apple_IDs ?? new AdIds();
        AdIds[] ordered = [google, amazon, apple];

        s.MEDKEY_Google = Clean(google.ISKey);
        s.MEDKEY_Amazon = Clean(amazon.ISKey);
        s.MEDKEY_Apple = Clean(apple.ISKey);
        s.AdmobIDs_Google = new AdMobIDs(Clean(google.AdmobAppId));
        s.AdmobIDs_Amazon = new AdMobIDs(Clean(amazon.AdmobAppId));
        s.AdmobIDs_Apple = new AdMobIDs(Clean(apple.AdmobAppId));
        // One Facebook id serves all platforms, and the last non-blank one in the order Google,
        // Amazon, Apple wins. With "1" for Google, blanks for Amazon and "3" for Apple, the result
        // is "3"; with blanks everywhere the earlier value stays.
        foreach (var ids in ordered)
        {
            var fb = Clean(ids.FBAppId);
            if (fb.Length > 0)
            {
                s.Facebook_AppID = fb;
            }
        }

        // The same order decides here, but the game id alone is tested. Its API key is taken from
        // the same record, even when blank, so the id and key of different platforms are never
        // paired.
        foreach (var ids in ordered)
        {
            var game = Clean(ids.FPGameId);
            if (game.Length > 0)
            {
                s.FramePlay_GameID = game;
                s.FramePlay_APIKey = Clean(ids.FPAPIKey);
            }
        }

        s.AnalyticsIDs_Google = new AnalyticsIDs(Clean(google.GAGameKey), Clean(google.GASecretKey));
        s.AnalyticsIDs_Amazon = new AnalyticsIDs(Clean(amazon.GAGameKey), Clean(amazon.GASecretKey));
        s.AnalyticsIDs_Apple = new AnalyticsIDs(Clean(apple.GAGameKey), Clean(apple.GASecretKey));

        // Index 0 receives the Google keys and index 1 the Apple keys; the Amazon pair stays in
        // this record.
        AnalyticsSdkSettings.Instance.SetKeys(0, s.AnalyticsIDs_Google.GameKey, s.AnalyticsIDs_Google.SecretKey);
        AnalyticsSdkSettings.Instance.SetKeys(1, s.AnalyticsIDs_Apple.GameKey, s.AnalyticsIDs_Apple.SecretKey);

        // Null here means that no id was loaded or received. An id kept from before still passes
        // and is handed on, even if the latest reply had none.
        if (s.Facebook_AppID is null)
        {
            Log.Error("Facebook App Id is not available on server.");
        }
        else
        {
            SocialSdkSettings.Instance.SetFirstApp(Application.ProductName, s.Facebook_AppID);
        }

        // Reached after the error branch as well, so a missing Facebook id does not hold back the
        // banner values.
        SetBannerValues();
    }

    /// <summary>
    /// Makes the banner record of the current platform effective. It reads Platform at the time of
    /// the call, so a later SetPlatform does not change the size or position until this runs again.
    /// </summary>
    public static void SetBannerValues()
    {
        var s = Instance;
        var banner = s.Platform switch
        {
            Platforms.Google => s.banner_Google,
            Platforms.Apple => s.banner_Apple,
            Platforms.Amazon => s.banner_Amazon,
            _ => null,
        };
        // A platform without a banner record keeps the size and position it had.
        if (banner is null)
        {
            return;
        }

        // Numbers are copied as received; an unknown size later reads as smart.
        s.BannerSize = (BannerSizes)banner.BannerSize;
        s.BannerPosition = banner.BannerPosition;
    }

    /// <summary>
    /// Replaces only the mediation keys named in the data, stored as received without trimming;
    /// null data, null entries and unknown platforms change nothing. A later SetMediationIDs
    /// overwrites these keys from the identifier records, so an override has to come after it.
    /// </summary>
    public static void OverrideMediationKeys(MediationData[]? data)
    {
        foreach (var d in data ?? [])
        {
            switch (d?.Platform)
            {
                case "Google":
                    Instance.MEDKEY_Google = d.MediationKey;
                    break;
                case "Amazon":
                    Instance.MEDKEY_Amazon = d.MediationKey;
                    break;
                case "Apple":
                    Instance.MEDKEY_Apple = d.MediationKey;
                    break;
            }
        }
    }

    /// <summary>
    /// Writes the build's identity into the shared record in memory.
    /// </summary>
    public static void SetBuildTimeParameters(string signature, Brands brand, Platforms platform, string buildStage)
    {
        var s = Instance;
        s.UserSignature = signature;
        s.Brand = brand;
        s.Platform = platform;
        // Any other stage name, including one in different case, leaves Logs and Validation as
        // they were.
        switch (buildStage)
        {
            case "testing":
                s.Logs = true;
                s.Validation = true;
                break;
            case "production":
                s.Logs = false;
                s.Validation = false;
                break;
        }
    }

    // Authoring operations ----------------------------------------------------------------------

    public static bool ValidateSignature(string? signature, out string errorMessage) =>
        SignatureRule.Validate(signature, out errorMessage);

    /// <summary>The application identifier must name the brand (in lower case).</summary>
    public static bool ValidateBrand(Brands brand, out string errorMessage)
    {
        // Only the brand is lowered and the comparison is ordinal, so for Orvano "com.orvano.game"
        // passes and "com.Orvano.game" fails. A missing identifier becomes an empty string and
        // fails too.
        var id = Instance.BundleIdentifier ?? string.Empty;
        if (id.Contains(brand.ToString().ToLowerInvariant(), StringComparison.Ordinal))
        {
            errorMessage = string.Empty;
            return true;
        }

        errorMessage = "Please choose corret Brand for this project !";
        return false;
    }

    /// <summary>
    /// Checks the signature first, then the brand. Reading this property can change state: a failed
    /// brand check stores its message in error, whereas a failed signature returns false and leaves
    /// error untouched.
    /// </summary>
    public static bool CanGetIDs
    {
        get
        {
            if (!ValidateSignature(Instance.UserSignature, out _))
            {
                return false;
            }

            if (!ValidateBrand(Instance.Brand, out var message))
            {
                Instance.error = message;
                return false;
            }

            return true;
        }
    }

    /// <summary>
    /// One non-empty key of any platform is enough. A key of spaces would count, but
    /// SetMediationIDs trims such a key to empty before storing it.
    /// </summary>
    public static bool CanSyncMediationKey =>
        !string.IsNullOrEmpty(Instance.MEDKEY_Google) || !string.IsNullOrEmpty(Instance.MEDKEY_Amazon) || !string.IsNullOrEmpty(Instance.MEDKEY_Apple);

    public static void FetchMediationDataFromServer()
    {
    }

    public static void TogglePluginState()
    {
    }

    public static void SetScriptDefineSymbols()
    {
    }

    /// <summary>
    /// Turns null or blank into an empty string, which is why the callers can test Length without a
    /// null check.
    /// </summary>
    private static string Clean(string? value) => (value ?? string.Empty).Trim();
}
