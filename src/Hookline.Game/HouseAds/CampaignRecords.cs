namespace Hookline.Game.HouseAds;

/// <summary>One promoted project of the projects reply.</summary>
public sealed class CrossPromoId
{
    public int Project;
}

/// <summary>One promo line of a promoted project.</summary>
public sealed class PromoText
{
    public int Project;
    public string? PromoMessage;
}

/// <summary>One creative of a promoted project: its kind, its file on the server and the game's store page.</summary>
public sealed class CrossPromoURL
{
    public string? Name;
    public int Project;

    /// <summary>An <c>AdTypes</c> value: 1 icon, 2 image, 4 video, 7 interstitial video; others are carried and never shown.</summary>
    public int AdType;

    /// <summary>"&lt;project id&gt;/&lt;file name&gt;", relative to the creatives folder.</summary>
    public string? FileLink;
    public string? DownloadLink;
}

/// <summary>The campaign of one promoted project: its name, promo lines, creative links and where the rotation stands in them.</summary>
public sealed class AdData
{
    public int project;
    public string[]? promoMessage;
    public string? name;
    public string? iconFileLink;
    public int interstitialFileCounter = -1;
    public string[]? interstitialFileLink;
    public int videoFileCounter = -1;
    public string[]? videoFileLink;
    public int interstitialVideoCounter = -1;
    public string[]? interstitialVideoLink;
    public string? downloadLink;
}
