using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>Banner sizes the mediation SDK knows.</summary>
public enum SdkBannerSize
{
    Smart,
    Large,
    Rectangle,
    Banner,
}

/// <summary>Banner positions of the mediation SDK.</summary>
public static class SdkBannerPosition
{
    public const int Top = 1;
    public const int Bottom = 2;
}

/// <summary>The analytics SDK's settings: a game key and a secret key per platform slot (0 Google, 1 Apple).</summary>
public sealed class AnalyticsSdkSettings
{
    private static AnalyticsSdkSettings? _instance;

    static AnalyticsSdkSettings() => StaticState.Register(() => _instance = null);

    public static AnalyticsSdkSettings Instance => _instance ??= new AnalyticsSdkSettings();

    public string[] GameKeys { get; } = [string.Empty, string.Empty];

    public string[] SecretKeys { get; } = [string.Empty, string.Empty];

    public void SetKeys(int slot, string gameKey, string secretKey)
    {
        if (slot < 0 || slot >= GameKeys.Length)
        {
            return;
        }

        GameKeys[slot] = gameKey ?? string.Empty;
        SecretKeys[slot] = secretKey ?? string.Empty;
    }
}

/// <summary>The social network SDK's settings: application labels and ids.</summary>
public sealed class SocialSdkSettings
{
    private static SocialSdkSettings? _instance;

    static SocialSdkSettings() => StaticState.Register(() => _instance = null);

    public static SocialSdkSettings Instance => _instance ??= new SocialSdkSettings();

    public List<string> AppLabels { get; } = [string.Empty];

    public List<string> AppIds { get; } = [string.Empty];

    public void SetFirstApp(string label, string id)
    {
        AppLabels[0] = label ?? string.Empty;
        AppIds[0] = id ?? string.Empty;
    }
}
