/*
 * Plain data holders for the mediation settings: incoming entries tagged with a platform, and the
 * identifier sets kept per platform. ZPSettings sorts the entries by their Platform text, copies
 * each AdKey into the matching AdIds, and from those builds the AdMobIDs and AnalyticsIDs.
 */
namespace Hookline.Game.Ads;

/// <summary>
/// The numbers matter, since ZPSettings casts the received BannerSize integer straight to this
/// enum. A value outside 1 to 4, such as the 0 of an empty BannerData, is read as smart.
/// </summary>
public enum BannerSizes
{
    LARGE = 1,
    RECTANGLE = 2,
    BANNER = 3,
    SMART = 4,
}

/// <summary>Identifiers of one platform as received from the server.</summary>
public sealed class AdIds
{
    public string ISKey = string.Empty;
    public string AdmobAppId = string.Empty;
    public string FBAppId = string.Empty;
    public string GAGameKey = string.Empty;
    public string GASecretKey = string.Empty;
    public string FPGameId = string.Empty;
    public string FPAPIKey = string.Empty;

    public AdIds()
    {
    }

    public AdIds(string isKey, string admobAppId, string fbAppId, string gaGameKey, string gaSecretKey, string fpGameId, string fpApiKey)
    {
        ISKey = isKey;
        AdmobAppId = admobAppId;
        FBAppId = fbAppId;
        GAGameKey = gaGameKey;
        GASecretKey = gaSecretKey;
        FPGameId = fpGameId;
        FPAPIKey = fpApiKey;
    }
}

/// <summary>One identifier of the mediation reply.</summary>
public sealed class AdIdData
{
    public string Platform = string.Empty;
    /// <summary>
    /// Names the AdIds field that receives AdKey, for example "FBAppId"; the match is
    /// case-sensitive and an unknown name is dropped.
    /// </summary>
    public string Network = string.Empty;
    public string AdKey = string.Empty;
}

/// <summary>Banner values and the ad gate of one platform in the mediation reply.</summary>
public sealed class BannerData
{
    public string Platform = string.Empty;
    public int BannerSize;
    public int BannerPosition;
    public float AdTimer;
}

public sealed class MediationData
{
    public string MediationKey = string.Empty;
    public string Platform = string.Empty;
}

public sealed class AdMobIDs
{
    public string AppID = string.Empty;

    public AdMobIDs()
    {
    }

    public AdMobIDs(string appId) => AppID = appId;
}

public sealed class AnalyticsIDs
{
    public string GameKey = string.Empty;
    public string SecretKey = string.Empty;

    public AnalyticsIDs()
    {
    }

    public AnalyticsIDs(string gameKey, string secretKey)
    {
        GameKey = gameKey;
        SecretKey = secretKey;
    }
}
