/*
 * Exercises the settings panel against the real mixer, quality settings, time scale and save data.
 * The constructor builds the sound controller and the panel, then loads the stored values into the
 * controls, so each test starts from music 1, effects 1, sensitivity 4 and quality 2. Tests move a
 * control, by pointer or by setting its value, and compare three places: the control, the live
 * system it drives and the SaveData behind it. Volume and quality changes act at once but reach
 * the save on confirming, while sensitivity is written straight away.
 */
using System.Numerics;
using Hookline.Content.Audio;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Framework;

public class SettingsPanelTests : EngineTestBase
{
    private readonly BRX_SFXController _sfx;
    private readonly SettingsPanelBuilder.Parts _parts;

    /// <summary>
    /// The sound controller exists before Initialize applies the stored volumes, and music is left
    /// looping so that a test can measure how loud it plays.
    /// </summary>
    public SettingsPanelTests()
    {
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        new GameObject("Ears").AddComponent<AudioListener>();
        _sfx = FrameworkAudio.CreateSFXController();
        _parts = SettingsPanelBuilder.Create();
        Settings.Initialize();
        _sfx.PlayMusicLoop(SoundType.MenusMusic);
    }

    private BRX_GameSettings Settings => _parts.Settings;

    private static SaveData Save => SaveData.Instance!;

    /// <summary>
    /// A missing mixer parameter gives NaN, which fails a comparison with an expected volume
    /// instead of passing for silence.
    /// </summary>
    private float MixerMusic => _sfx.SoundMixer!.GetFloat(BRX_SFXController.MusicVolumeParameter, out var v) ? v : float.NaN;

    [Fact]
    public void The_panel_starts_hidden_and_shows_the_stored_values()
    {
        Assert.False(Settings.IsOpen);
        // These are the values of an untouched save; the other tests rely on them as the state a
        // discard goes back to.
        Assert.Equal((1f, 1f, 4f, 2), (Settings.MusicSlider!.Value, Settings.SFXSlider!.Value, Settings.SensitivitySlider!.Value, Settings.GraphicsDropdown!.Value));
        Assert.Equal(QualitySettings.Names, Settings.GraphicsDropdown.Options.Select(o => o.Text));
    }

    [Fact]
    public void Moving_the_music_slider_is_heard_at_once_and_discarding_puts_the_stored_volume_back()
    {
        Settings.OpenSettings(false);
        Step();
        // Taken at full volume, as the baseline for both the drop and the recovery below.
        var loud = _sfx.BGAudioSource!.EffectiveVolume;

        // A click a quarter of the way along the track, as a finger would.
        var track = Settings.MusicSlider!.RectTransform.GetScreenRect();
        UiPointer.Click(Host, new Vector2(track.X + (track.Width * 0.25f), track.Center.Y));
        // The click aims at 0.25 of the track; the range allows for a small offset in how the
        // slider maps it.
        Assert.InRange(Settings.MusicSlider.Value, 0.2f, 0.3f);
        Assert.Equal(Settings.MusicSlider.Value, MixerMusic);
        // The loudness falls faster than the slider: a straight scale at about 0.25 would leave a
        // quarter of the loudness, which is above this limit of a fifth.
        Assert.True(_sfx.BGAudioSource.EffectiveVolume < loud * 0.2f);
        // The move is heard but not yet stored, which is what lets the discard find the old
        // volume.
        Assert.Equal(1f, Save.MusicVolume);

        UiPointer.Click(Host, _parts.Discard);
        Assert.Equal(1f, Settings.MusicSlider.Value);
        Assert.Equal(1f, MixerMusic);
        Assert.Equal(loud, _sfx.BGAudioSource.EffectiveVolume, 4);
        Assert.False(Settings.IsOpen);
    }

    [Fact]
    public void Discarding_restores_the_effects_volume_and_the_quality()
    {
        Settings.SFXSlider!.Value = 0.3f;
        Settings.GraphicsDropdown!.Value = 0;
        // Assigning the dropdown's value applies the quality immediately, before anything is
        // confirmed.
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Settings.DiscardSettings();
        Assert.Equal(1f, Settings.SFXSlider.Value);
        Assert.True(_sfx.SoundMixer!.GetFloat(BRX_SFXController.SFXVolumeParameter, out var sfx));
        Assert.Equal(1f, sfx);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(2, Settings.GraphicsDropdown.Value);
    }

    [Fact]
    public void A_quality_given_at_start_outlasts_loading_the_stored_settings_and_a_discard()
    {
        QualitySettings.SetQualityLevel(0);
        // The start level takes precedence over the stored quality: the save says 2, yet
        // Initialize ends on 0.
        QualitySettings.StartLevel = 0;
        Settings.Initialize();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(0, Settings.GraphicsDropdown!.Value);

        Settings.GraphicsDropdown.Value = 1;
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        // The discard returns to the start level 0, not to the stored 2, and the start level is
        // not written into the save.
        Settings.DiscardSettings();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(2, Save.GraphicsQuality);
    }

    [Fact]
    public void A_sensitivity_change_is_kept_in_memory_after_a_discard()
    {
        Settings.SensitivitySlider!.Value = 6f;
        // Unlike the volumes, sensitivity goes into SaveData as the slider moves, so the discard
        // has no older value to restore.
        Assert.Equal(6f, Save.Sensitivity);
        Settings.DiscardSettings();
        Assert.Equal(6f, Save.Sensitivity);
        Assert.Equal(6f, Settings.SensitivitySlider.Value);
    }

    [Fact]
    public void Confirming_saves_the_values_to_a_file_that_passes_its_check_and_the_next_start_applies_them()
    {
        Settings.OpenSettings(true);
        Settings.MusicSlider!.Value = 0.4f;
        Settings.SFXSlider!.Value = 0.6f;
        Settings.SensitivitySlider!.Value = 7f;
        Settings.GraphicsDropdown!.Value = 0;
        UiPointer.Click(Host, _parts.Confirm);
        Assert.False(Settings.IsOpen);
        Assert.Equal((0.4f, 0.6f, 7f, 0), (Save.MusicVolume, Save.SFXVolume, Save.Sensitivity, Save.GraphicsQuality));
        Assert.Equal(0, QualitySettings.GetQualityLevel());

        // Read back as the next start would: the hash still matches.
        SaveData.Instance = new SaveData();
        // The instance was just replaced by a blank one, so the four values compared below can
        // only come from the file.
        BRX_SaveSystem.LoadProgress();
        Assert.False(Log.Contains("Save file modification detected", LogLevel.Warning));
        Assert.Equal((0.4f, 0.6f, 7f, 0), (Save.MusicVolume, Save.SFXVolume, Save.Sensitivity, Save.GraphicsQuality));

        // Moved away from the saved 0 first; otherwise the check after Initialize would pass even
        // if the stored quality were ignored.
        QualitySettings.SetQualityLevel(2);
        Settings.Initialize();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(0.4f, MixerMusic);
        Assert.Equal(0.4f, Settings.MusicSlider.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_always_leaves_the_default_time_scale(bool stopTime)
    {
        Settings.OpenSettings(stopTime);
        // Only opening with stopTime changes the scale; closing must end at 1 in both cases.
        Assert.Equal(stopTime ? BRXSettings.GetPauseTimeScale() : 1f, Time.TimeScale);
        Assert.True(Settings.IsOpen);
        UiPointer.Click(Host, _parts.Close);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Settings.IsOpen);
    }

    [Fact]
    public void Closing_tells_the_subscribers_and_sounds_the_button()
    {
        var closed = 0;
        BRX_GameSettings.OnGameSettingsClosed += () => closed++;
        Settings.OpenSettings(false);
        Settings.CloseSettings();
        Assert.Equal(1, closed);
        // The clip left on the effects source shows which sound was played last.
        Assert.Equal(GameSounds.ButtonPress, _sfx.SFXAudioSource!.Clip!.Name);
    }

    [Fact]
    public void One_panel_lives_across_scenes_and_a_second_destroys_itself()
    {
        // The second panel gives way during its creation, so the instance and its subscribers stay
        // with the first.
        var second = SettingsPanelBuilder.Create();
        Assert.False(second.Settings.IsAlive());
        // The scene is registered empty, so a panel found after loading it must be the one that
        // survived.
        SceneManager.Register("Other", () => { });
        SceneManager.LoadScene("Other");
        Step();
        Assert.Same(Settings, BRX_GameSettings.Instance);
        Assert.Same(Settings, SettingsPanelBuilder.Ensure());
    }

    [Fact]
    public void Without_a_sound_controller_the_volume_sliders_do_nothing_and_nothing_breaks()
    {
        // Destroyed immediately, so the controller is already gone when the sliders move on the
        // next lines.
        EngineObject.DestroyImmediate(_sfx.GameObject);
        Settings.MusicSlider!.Value = 0.1f;
        Settings.SFXSlider!.Value = 0.1f;
        Settings.DiscardSettings();
        Settings.SaveSettings();
        // Moving, discarding and saving together leave the stored volume at its initial 1, not at
        // the 0.1 set above.
        Assert.Equal(1f, Save.MusicVolume);
        Assert.False(Log.Contains("Exception", LogLevel.Error));
    }
}
