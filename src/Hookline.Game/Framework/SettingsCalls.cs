namespace Hookline.Game.Framework;

/// <summary>The menus' requests to the settings panel, each skipped with a log line when it is absent.</summary>
internal static class SettingsCalls
{
    public static void Initialize()
    {
    }

    public static void OpenSettings(bool stopTime)
    {
        _ = stopTime;
    }
}
