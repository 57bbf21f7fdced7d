using Hookline.Game.Startup;

namespace Hookline.Game.Framework;

/// <summary>The menus' requests to the settings panel, each skipped with a log line when it is absent.</summary>
internal static class SettingsCalls
{
    public static void Initialize()
    {
        if (BRX_GameSettings.Instance is { } settings)
        {
            settings.Initialize();
        }
        else
        {
            SharedUtils.ShowMessage_BRX("BRX_GameSettings is not present in the scene or it is disabled: Initialize()");
        }
    }

    public static void OpenSettings(bool stopTime)
    {
        if (BRX_GameSettings.Instance is { } settings)
        {
            settings.OpenSettings(stopTime);
        }
        else
        {
            SharedUtils.ShowMessage_BRX("BRX_GameSettings is not present in the scene or it is disabled: OpenSettings()");
        }
    }
}
