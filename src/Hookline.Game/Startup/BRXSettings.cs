using System.Text.Json.Serialization;
using Hookline.Engine;
using Hookline.Game.Ads;

namespace Hookline.Game.Startup;

/// <summary>
/// The framework's settings record, authored with the game and read through static getters. One
/// record per process, loaded from a resource on first use; the remote configuration overwrites
/// some values in memory; nothing is written back.
/// </summary>
public sealed class BRXSettings
{
    public const string ResourcePath = "TallowInteractive/Brixel/BRXSettings";
    public const string BrandLogoPath = "TallowInteractive/BrandLogo/";
    public const string DefaultServerURL = "http://127.0.0.1:5080";
    public const string DefaultConnectivityProbeURL = "/probe";
    public const float DefaultRequestTimeout = 30f;
    public const int DefaultRewardedVideoCoins = 50;
    public const float DefaultDownloadTimeout = 120f;

    private static BRXSettings? _instance;

    static BRXSettings() => StaticState.Register(() => _instance = null);

    public string UserSignature = string.Empty;
    public int ProjectID;
    public Platforms Platform = Platforms.Google;
    public Orientation ProjectOrientation = Orientation.Landscape;
    public ProjectInfo ProjectData_Google = new();
    public ProjectInfo ProjectData_Apple = new();
    public ProjectInfo ProjectData_Amazon = new();
    public ProjectInfo ProjectData_UDP = new();
    public string AppleID = string.Empty;
    public string PublicKey = string.Empty;

    /// <summary>Local house-ad icon; not part of the stored record.</summary>
    [JsonIgnore]
    public object? Icon;

    public bool EnableAdvertisements;
    public bool EnableTestAds;
    public bool EnableCrossPromo;

    [JsonInclude]
    private CampaignType CampaignType = CampaignType.LocalCampaign;

    [JsonInclude]
    private CampaignType ReceiveUniversalAds = CampaignType.UniversalCampaign;

    public bool EnableLogs;
    public string RateUs_Google = "Not Fetched";
    public string RateUs_Amazon = "Not Fetched";
    public string RateUs_Apple = "Not Fetched";
    public string MoreGames_Google = "Not Fetched";
    public string MoreGames_Amazon = "Not Fetched";
    public string MoreGames_Apple = "Not Fetched";
    public string SocialMedia_Facebook = "Not Fetched";
    public string SocialMedia_Instagram = "Not Fetched";
    public string SocialMedia_Youtube = "Not Fetched";
    public string PromoText_1 = string.Empty;
    public string PromoText_2 = string.Empty;
    public string PromoText_3 = string.Empty;

    [JsonIgnore]
    public List<object> InterstitialAds = [];

    [JsonIgnore]
    public List<object> InterstitialVideoAds = [];

    [JsonIgnore]
    public List<object> VideoAds = [];

    public bool EnableGameStore;

    /// <summary>The minimap keeps north up instead of turning with the view.</summary>
    public bool MinimapNorthUp;
    public bool FadeTransition = true;
    public float FadeSpeed = 1.5f;
    public float DefaultTimeScale = 1f;
    public float PauseTimeScale = 0.01f;
    public bool LockLevels = true;
    public int PlayableLevels = 10;
    public bool LockPlayers = true;
    public int TotalPlayers = 3;

    /// <summary>Coins credited for each rewarded video watched to its end.</summary>
    public int RewardedVideoCoins = DefaultRewardedVideoCoins;
    public List<AdPlacements> AdPlacement = [];

    // Release unless the record or a development run asks for the test stage and its aids (progress reset, frame counter).
    [JsonInclude]
    private Stage ProjectStage = Stage.PRODUCTION;

    /// <summary>Scheme and host of the project server, for example "https://projects.example.com".</summary>
    public string ServerURL = DefaultServerURL;

    /// <summary>Page fetched to learn whether the network is up; a path is taken on <see cref="ServerURL"/>.</summary>
    public string ConnectivityProbeURL = DefaultConnectivityProbeURL;

    /// <summary>
    /// Seconds a request to the project server, the probe page or the region lookup may take, from
    /// sending to the last byte; a server that does not answer in time counts as unreachable.
    /// </summary>
    public float RequestTimeout = DefaultRequestTimeout;

    /// <summary>Seconds the download of one house-ad creative file may take.</summary>
    public float DownloadTimeout = DefaultDownloadTimeout;

    /// <summary>The settings record: the authored resource when there is one, otherwise the defaults.</summary>
    public static BRXSettings Instance => _instance ??= Load();

    private static BRXSettings Load()
    {
        var loaded = Resources.Load<BRXSettings>(ResourcePath);
        if (loaded is null)
        {
            return new BRXSettings();
        }

        // A record written by hand may leave out the nested records; keep them usable.
        loaded.ProjectData_Google ??= new ProjectInfo();
        loaded.ProjectData_Apple ??= new ProjectInfo();
        loaded.ProjectData_Amazon ??= new ProjectInfo();
        loaded.ProjectData_UDP ??= new ProjectInfo();
        loaded.AdPlacement ??= [];
        loaded.ServerURL ??= DefaultServerURL;
        loaded.ConnectivityProbeURL ??= DefaultConnectivityProbeURL;
        return loaded;
    }

    // Plain getters ---------------------------------------------------------------------------

    public static Stage GetProjectStage() => Instance.ProjectStage;

    /// <summary>A development run (--dev) plays the test stage whatever the record says.</summary>
    public static void SetProjectStage(Stage stage) => Instance.ProjectStage = stage;

    public static string GetSignature() => Instance.UserSignature;

    public static int GetProjectID() => Instance.ProjectID;

    public static bool IsAdvertisementsEnabled() => Instance.EnableAdvertisements;

    public static bool IsCrossPromoEnabled() => Instance.EnableCrossPromo;

    public static Platforms GetPlatform() => Instance.Platform;

    public static bool IsGameStoreEnabled() => Instance.EnableGameStore;

    public static bool GetMinimapNorthUp() => Instance.MinimapNorthUp;

    public static bool EnableFadeTransition() => Instance.FadeTransition;

    public static float GetFadeSpeed() => Instance.FadeSpeed;

    public static float GetDefaultTimeScale() => Instance.DefaultTimeScale;

    public static float GetPauseTimeScale() => Instance.PauseTimeScale;

    /// <summary>Never negative: a video must not cost coins.</summary>
    public static int GetRewardedVideoCoins() => Math.Max(0, Instance.RewardedVideoCoins);

    public static int GetPlayableLevels() => Instance.PlayableLevels;

    public static bool GetLockLevels() => Instance.LockLevels;

    public static int GetTotalPlayers() => Instance.TotalPlayers;

    public static bool GetLockPlayers() => Instance.LockPlayers;

    public static string GetFacebookURL() => Instance.SocialMedia_Facebook;

    public static string GetInstagramURL() => Instance.SocialMedia_Instagram;

    public static string GetYoutubeURL() => Instance.SocialMedia_Youtube;

    public static string GetServerURL() => Instance.ServerURL;

    public static string GetConnectivityProbeURL() => Instance.ConnectivityProbeURL;

    /// <summary>The request time-out; a value that is not a positive number of seconds gives the default.</summary>
    public static TimeSpan GetRequestTimeout() => Seconds(Instance.RequestTimeout, DefaultRequestTimeout);

    /// <summary>The creative download time-out; a value that is not a positive number of seconds gives the default.</summary>
    public static TimeSpan GetDownloadTimeout() => Seconds(Instance.DownloadTimeout, DefaultDownloadTimeout);

    private static TimeSpan Seconds(float value, float fallback) =>
        TimeSpan.FromSeconds(float.IsFinite(value) && value > 0f ? value : fallback);

    internal CampaignType GetCampaignType() => CampaignType;

    internal CampaignType GetReceiveUniversalAds() => ReceiveUniversalAds;

    // Platform-specific getters ---------------------------------------------------------------

    public static ProjectInfo GetProjectInfo() => GetProjectInfoExplicit(Instance.Platform);

    public static ProjectInfo GetProjectInfoExplicit(Platforms platform)
    {
        var s = Instance;
        return platform switch
        {
            Platforms.Apple => s.ProjectData_Apple,
            Platforms.Amazon => s.ProjectData_Amazon,
            Platforms.UDP => s.ProjectData_UDP,
            _ => s.ProjectData_Google,
        };
    }

    public static Brands GetBrand() => GetProjectInfo().Brand;

    public static string? GetMoreGamesURL() => Instance.Platform switch
    {
        Platforms.Google => Instance.MoreGames_Google,
        Platforms.Apple => Instance.MoreGames_Apple,
        Platforms.Amazon => Instance.MoreGames_Amazon,
        _ => null,
    };

    public static string GetRateUsURL() => Instance.Platform switch
    {
        Platforms.Google => Instance.RateUs_Google,
        Platforms.Apple => Instance.RateUs_Apple,
        Platforms.Amazon => Instance.RateUs_Amazon,
        _ => "UPD RateUs",
    };

    /// <summary>The brand's logo picture, or none when the resource is missing.</summary>
    public static T? GetBrandLogo<T>()
        where T : class => Resources.Load<T>(BrandLogoPath + GetBrand());

    public static AdPlacements? GetPlacementByName(PlacementNames name)
    {
        foreach (var p in Instance.AdPlacement)
        {
            if (p is not null && p.PlacementName == name)
            {
                return p;
            }
        }

        return null;
    }

    // Overrides from the project server ---------------------------------------------------------

    public static void OverrideProjectSettings(bool enableTestAds, bool enableAdvertismenets, bool enableCrosspromo, bool enableLogs, CampaignType campaignType, CampaignType campaignOverride)
    {
        var s = Instance;
        s.EnableTestAds = enableTestAds;
        s.EnableAdvertisements = enableAdvertismenets;
        s.EnableCrossPromo = enableCrosspromo;
        s.EnableLogs = enableLogs;
        s.CampaignType = campaignType;
        s.ReceiveUniversalAds = campaignOverride;
    }

    public static void OverridePlacements(List<AdPlacements> placements) => Instance.AdPlacement = placements ?? [];

    /// <summary>Copies the project values into the shared data and the mediation settings.</summary>
    public static void OverrideSharedData()
    {
        var s = Instance;
        var info = GetProjectInfo() ?? new ProjectInfo();
        SharedUtils.ProjectID = s.ProjectID;
        SharedUtils.Signature = s.UserSignature;
        SharedUtils.EnableLogs = s.EnableLogs;
        SharedUtils.TestAds = s.EnableTestAds;
        SharedUtils.Brand = info.Brand;
        SharedUtils.GameOrientation = s.ProjectOrientation;
        SharedUtils.Platform = s.Platform == Platforms.UDP ? Platforms.Google : s.Platform;
        SharedUtils.Category = info.Category;
        ZPSettings.SetPlatform(s.Platform);
        ZPSettings.SetLogs(s.EnableLogs);
        ZPSettings.SetBrand(info.Brand);
    }

    public static void SetTotalPlayers(int PlayersCount) => Instance.TotalPlayers = PlayersCount;

    public static void ResetAdvertisementsData()
    {
        var s = Instance;
        s.Icon = null;
        s.InterstitialAds = [];
        s.VideoAds = [];
        s.InterstitialVideoAds = [];
    }

    // Authoring operations ----------------------------------------------------------------------

    /// <summary>A signature of 35 to 55 characters passes.</summary>
    public static bool ValidateSignature(string? signature, out string errorMessage) =>
        SignatureRule.Validate(signature, out errorMessage);

    public static void CopyGoogleSettingstoOthers()
    {
        var s = Instance;
        var g = s.ProjectData_Google;
        if (g is null || s.Platform == Platforms.Google)
        {
            return;
        }

        var copy = new ProjectInfo(g.ProjectName, g.Brand, g.Category, g.BundleIdentifier);
        switch (s.Platform)
        {
            case Platforms.Apple:
                s.ProjectData_Apple = copy;
                break;
            case Platforms.Amazon:
                s.ProjectData_Amazon = copy;
                break;
            case Platforms.UDP:
                s.ProjectData_UDP = copy;
                break;
        }
    }

    public static void ResetAllSettings()
    {
        var s = Instance;
        s.ProjectData_Google = new ProjectInfo();
        s.ProjectData_Apple = new ProjectInfo();
        s.ProjectData_Amazon = new ProjectInfo();
        s.ProjectData_UDP = new ProjectInfo();
        s.AppleID = string.Empty;
        s.PublicKey = string.Empty;
    }
}

/// <summary>The developer-signature rule shared by both settings records.</summary>
internal static class SignatureRule
{
    public const int MinLength = 35;
    public const int MaxLength = 55;

    public static bool Validate(string? signature, out string errorMessage)
    {
        if (string.IsNullOrEmpty(signature))
        {
            errorMessage = "Please provide your user signature !";
            return false;
        }

        if (signature.Length is < MinLength or > MaxLength)
        {
            errorMessage = "Please provide a valid user signature !";
            return false;
        }

        errorMessage = string.Empty;
        return true;
    }
}
