using Hookline.Engine;

namespace Hookline.Game.Startup;

/// <summary>Process-wide project values for the ad layers, the prefixed log helpers and the error-reply test.</summary>
public static class SharedUtils
{
    public const string PrefixBRX = "Brixel: ";
    public const string PrefixZP = "Coinwell: ";

    private static readonly string[] ErrorWords = ["failed", "sorry", "invalid", "mismatch"];

    static SharedUtils()
    {
        StaticState.Register(Reset);
        Reset();
    }

    public static int ProjectID;
    public static string Signature = string.Empty;
    public static bool EnableLogs;
    public static bool TestAds;
    public static Brands Brand;
    public static Platforms Platform;
    public static ProjectCategory Category;
    public static Orientation GameOrientation;

    public static int GetProjectId => ProjectID;

    public static void ShowMessage_BRX(string text) => Write(PrefixBRX, text);

    public static void ShowWarning_BRX(string text) => Write(PrefixBRX, text, always: true);

    public static void ShowError_BRX(string text) => Write(PrefixBRX, text, always: true);

    public static void ShowMessage_ZP(string text) => Write(PrefixZP, text);

    public static void ShowWarning_ZP(string text) => Write(PrefixZP, text, always: true);

    public static void ShowError_ZP(string text) => Write(PrefixZP, text, always: true);

    /// <summary>Whether a server reply is one of its error sentences; "failed" is skipped when <paramref name="ignore"/> (placement names contain "LevelFailed").</summary>
    public static bool HasError_BRX(string? query, bool ignore)
    {
        if (string.IsNullOrEmpty(query))
        {
            return false;
        }

        var lower = query.ToLowerInvariant();
        foreach (var word in ErrorWords)
        {
            if (ignore && word == "failed")
            {
                continue;
            }

            if (lower.Contains(word, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public static bool HasError_ZP(string? query) => HasError_BRX(query, ignore: false);

    /// <summary>"ProjectSettings/ProjectMeta.asset" beside the application folder; only the mediation demo reads it.</summary>
    public static string GetSavePath()
    {
        var appDir = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        var parent = Path.GetDirectoryName(appDir) ?? appDir;
        return Path.Combine(parent, "ProjectSettings", "ProjectMeta.asset");
    }

    public static ProjectMeta? GetMeta
    {
        get
        {
            var path = GetSavePath();
            if (!File.Exists(path))
            {
                return null;
            }

            try
            {
                return Json.TryFromJson<ProjectMeta>(File.ReadAllText(path), out var meta, out _) ? meta : null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// The switch decides what the console shows. Warnings and errors reach the log file even with
    /// it off, so a player's log says why ads or house ads never came.
    /// </summary>
    private static void Write(string prefix, string text, bool always = false)
    {
        if (EnableLogs)
        {
            Log.Message(prefix + text);
        }
        else if (always)
        {
            Log.FileOnly(prefix + text);
        }
    }

    private static void Reset()
    {
        ProjectID = -1;
        Signature = string.Empty;
        EnableLogs = false;
        TestAds = false;
        Brand = Brands.Orvano;
        Platform = Platforms.Google;
        Category = ProjectCategory.Action;
        GameOrientation = Orientation.Landscape;
    }
}

/// <summary>A record with no fields, read by the mediation demo only.</summary>
public sealed class ProjectMeta
{
}
