using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Startup;

namespace Hookline.Game.Framework;

/// <summary>
/// The settings panel: music and effects volume, control sensitivity and graphics quality, kept
/// in the save record. Volumes are heard while the sliders move; confirming saves, discarding
/// puts the stored values back. One panel per process, kept across scenes.
/// </summary>
public class BRX_GameSettings : Component
{
    private static BRX_GameSettings? _instance;

    static BRX_GameSettings() => StaticState.Register(() =>
    {
        _instance = null;
        OnGameSettingsClosed = null;
    });

    /// <summary>Raised whenever the panel closes.</summary>
    public static Action? OnGameSettingsClosed;

    /// <summary>The panel itself, shown only between opening and closing.</summary>
    public GameObject? SettingsPanel { get; set; }

    public Slider? MusicSlider;
    public Slider? SFXSlider;
    public Slider? SensitivitySlider;

    /// <summary>Entry i is the engine's quality level i.</summary>
    public Dropdown? GraphicsDropdown;

    private bool _open;
    private float _timeScaleAtOpen = 1f;

    public static BRX_GameSettings? Instance => Singleton.Live(_instance);

    /// <summary>Whether the panel is on screen.</summary>
    public bool IsOpen => SettingsPanel.IsAlive() && SettingsPanel.ActiveSelf;

    protected override void Awake()
    {
        if (!Singleton.Claim(ref _instance, this))
        {
            return;
        }

        EngineObject.DontDestroyOnLoad(GameObject);
        if (SettingsPanel.IsAlive())
        {
            SettingsPanel.SetActive(false);
        }
    }

    public void Initialize() => LoadStoredValues();

    public void OpenSettings(bool StopTime)
    {
        // Closing puts back the time scale of the screen below (a paused level stays paused).
        if (!_open)
        {
            _open = true;
            _timeScaleAtOpen = Time.TimeScale;
        }

        if (SettingsPanel.IsAlive())
        {
            SettingsPanel.SetActive(true);
        }

        if (StopTime)
        {
            Time.TimeScale = BRXSettings.GetPauseTimeScale();
        }
    }

    public void CloseSettings()
    {
        Time.TimeScale = _open ? _timeScaleAtOpen : BRXSettings.GetDefaultTimeScale();
        _open = false;
        OnGameSettingsClosed?.Invoke();
        ButtonPressed();
        if (SettingsPanel.IsAlive())
        {
            SettingsPanel.SetActive(false);
        }
    }

    public void SetMusicVolume()
    {
        if (GameManager.IsSFXControllerAvailable() && MusicSlider.IsAlive())
        {
            BRX_SFXController.Instance!.SetMusicVolume(MusicSlider.Value);
        }
    }

    public void SetSFXVolume()
    {
        if (GameManager.IsSFXControllerAvailable() && SFXSlider.IsAlive())
        {
            BRX_SFXController.Instance!.SetSFXVolume(SFXSlider.Value);
        }
    }

    /// <summary>Takes effect in memory at once, so it survives a discard.</summary>
    public void SetSensitivity()
    {
        if (SaveData.Instance is { } save && SensitivitySlider.IsAlive())
        {
            save.Sensitivity = SensitivitySlider.Value;
        }
    }

    public void SetGraphicsQuality()
    {
        if (GraphicsDropdown.IsAlive())
        {
            QualitySettings.SetQualityLevel(GraphicsDropdown.Value);
        }
    }

    public void SaveSettings()
    {
        if (SaveData.Instance is not { } save)
        {
            Log.Warning("BRX_GameSettings.SaveSettings: the game has not been initialised; nothing saved.");
        }
        else
        {
            if (MusicSlider.IsAlive())
            {
                save.MusicVolume = MusicSlider.Value;
            }

            if (SFXSlider.IsAlive())
            {
                save.SFXVolume = SFXSlider.Value;
            }

            if (SensitivitySlider.IsAlive())
            {
                save.Sensitivity = SensitivitySlider.Value;
            }

            if (GraphicsDropdown.IsAlive())
            {
                save.GraphicsQuality = GraphicsDropdown.Value;
            }

            BRX_SaveSystem.SaveProgress();
        }

        CloseSettings();
    }

    public void DiscardSettings()
    {
        LoadStoredValues();
        CloseSettings();
    }

    private void LoadStoredValues()
    {
        if (SaveData.Instance is not { } save)
        {
            Log.Warning("BRX_GameSettings: the game has not been initialised; the stored settings cannot be shown.");
            return;
        }

        // Set quietly: the stored values are applied below in one go.
        MusicSlider?.SetValueWithoutNotify(save.MusicVolume);
        SFXSlider?.SetValueWithoutNotify(save.SFXVolume);
        SensitivitySlider?.SetValueWithoutNotify(save.Sensitivity);
        GraphicsDropdown?.SetValueWithoutNotify(QualitySettings.StartLevel ?? save.GraphicsQuality);
        if (GameManager.IsSFXControllerAvailable())
        {
            BRX_SFXController.Instance!.LoadDefaultVolumes();
        }

        SetGraphicsQuality();
    }

    private static void ButtonPressed()
    {
        if (GameManager.IsSFXControllerAvailable())
        {
            BRX_SFXController.Instance!.PlaySingleSFX(SoundType.ButtonPressed);
        }
    }
}
