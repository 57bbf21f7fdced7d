using System.Globalization;

namespace Hookline.ProjectServer.Admin;

/// <summary>
/// The names behind the numbers the game reads: what the admin pages show and offer instead of
/// bare codes. The numbers on the wire stay as they are.
/// </summary>
public static class AdminLabels
{
    public static readonly IReadOnlyList<(int Value, string Name)> BannerSizes =
        [(1, "LARGE"), (2, "RECTANGLE"), (3, "BANNER"), (4, "SMART")];

    public static readonly IReadOnlyList<(int Value, string Name)> BannerPositions = [(1, "top"), (2, "bottom")];

    /// <summary>Both CampaignType and CampaignOverride take these.</summary>
    public static readonly IReadOnlyList<(int Value, string Name)> CampaignTypes =
        [(0, "LocalCampaign"), (1, "BrandCampaign"), (2, "CategoryCampaign"), (3, "UniversalCampaign")];

    /// <summary>The kinds of creative; only icon, interstitial, video and interstitial video make an ad in the game.</summary>
    public static readonly IReadOnlyList<(int Value, string Name)> AdTypes =
        [(1, "ICON"), (2, "INTERSTITIAL"), (3, "NATIVE"), (4, "VIDEO"), (5, "BANNER"), (6, "REWARDED"), (7, "INTERSTITIALVIDEO"), (8, "NATIVEVIDEO")];

    public static readonly IReadOnlyList<int> AdTypesTheGameShows = [1, 2, 4, 7];

    /// <summary>"SMART (4)"; a value without a name shows as its number, so nothing stored is hidden.</summary>
    public static string Label(IReadOnlyList<(int Value, string Name)> names, int value)
    {
        foreach (var (v, name) in names)
        {
            if (v == value)
            {
                return $"{name} ({v.ToString(CultureInfo.InvariantCulture)})";
            }
        }

        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The options of a drop-down: the named values, and the stored value too when it has no name.</summary>
    public static IEnumerable<(int Value, string Label)> Options(IReadOnlyList<(int Value, string Name)> names, int current) =>
        names.Any(n => n.Value == current)
            ? names.Select(n => (n.Value, Label(names, n.Value)))
            : names.Select(n => (n.Value, Label(names, n.Value))).Append((current, $"{current.ToString(CultureInfo.InvariantCulture)} (no name)"));

    public static string Use(int use) => use == 0 ? "off" : use == 1 ? "on" : $"on ({use.ToString(CultureInfo.InvariantCulture)})";
}
