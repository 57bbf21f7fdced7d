using Hookline.Game.Ads;

namespace Hookline.Game.Startup;

/// <summary>Server text made fit for a log line: the build's signatures never appear, and it stays short.</summary>
public static class ServerReply
{
    public const int MaxLoggedChars = 300;
    public static string ForLog(string? text)
    {
        var value = text ?? string.Empty;
        foreach (var secret in new[] { BRXSettings.GetSignature(), ZPSettings.GetSignature() })
        {
            if (!string.IsNullOrEmpty(secret))
            {
                value = value.Replace(secret, "***", StringComparison.Ordinal);
            }
        }

        value = value.ReplaceLineEndings(" ");
        return value.Length <= MaxLoggedChars ? value : value[..MaxLoggedChars] + "…";
    }
}
