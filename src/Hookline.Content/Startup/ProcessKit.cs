using Hookline.Content.Audio;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;

namespace Hookline.Content.Startup;

/// <summary>
/// The process-wide sound controller and settings panel the splash brings, for a start at any
/// other scene (<c>--scene NAME</c>); such a start also applies the stored volumes and quality
/// once the save is loaded, as the splash does.
/// </summary>
public static class ProcessKit
{
    public static void Ensure()
    {
        if (BRX_SFXController.Instance is null)
        {
            FrameworkAudio.CreateSFXController();
            new GameObject("StoredSettingsAtStart").AddComponent<StoredSettingsAtStart>();
        }

        SettingsPanelBuilder.Ensure();
    }
}

/// <summary>Applies the saved settings once, when the game has loaded its save; then goes.</summary>
public sealed class StoredSettingsAtStart : Component
{
    private bool _waiting;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        if (SaveData.Instance is null)
        {
            _waiting = true;
            GameManager.Instance.OnGameInitialized += Apply;
            return;
        }

        Apply();
    }

    protected override void OnDestroy()
    {
        if (_waiting)
        {
            GameManager.Instance.OnGameInitialized -= Apply;
        }
    }

    private void Apply()
    {
        if (_waiting)
        {
            _waiting = false;
            GameManager.Instance.OnGameInitialized -= Apply;
        }

        // The panel applies the volumes through the sound controller along with the quality.
        if (BRX_GameSettings.Instance is { } settings)
        {
            settings.Initialize();
        }
        else
        {
            BRX_SFXController.Instance?.LoadDefaultVolumes();
        }

        Destroy(GameObject);
    }
}
