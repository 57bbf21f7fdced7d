/*
 * Loads real scenes, steps them and reads back from the sound controller which clip is playing and
 * how loud. The tests share the global controller, the save data and the quality level, so each
 * sets what it needs before loading a scene. One walks from the splash to gameplay by clicking,
 * one loads gameplay directly, and one stores settings, restarts and checks that a directly loaded
 * scene applies them. AssertHeard and MusicGain both go through Playing, which picks the voice to
 * judge.
 */
using Hookline.Content.Audio;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Framework;

/// <summary>
/// What the device is told to play in the real scenes: the gain of each voice, which is what the
/// player hears (the window tests capture the sound itself).
/// </summary>
public class SceneSoundTests : ContentTestBase
{
    private static BRX_SFXController Sfx => BRX_SFXController.Instance ?? throw new InvalidOperationException("no sound controller");

    /// <summary>
    /// The first voice that is neither finished nor paused; a missing source gives null, the same
    /// as a silent one.
    /// </summary>
    private static AudioVoice? Playing(AudioSource? source) => source?.Voices.FirstOrDefault(v => !v.Finished && !v.IsPaused);

    /// <summary>
    /// Reads 0 both for a muted voice and for no voice at all, so a test for silence must also
    /// check that Playing finds one.
    /// </summary>
    private static float MusicGain => Playing(Sfx.BGAudioSource)?.EffectiveVolume ?? 0f;

    /// <summary>
    /// Three checks in order: a voice exists, it holds this very clip object, and its gain is above
    /// 0.05, so a clip running at zero volume does not count as heard.
    /// </summary>
    private static void AssertHeard(AudioSource? source, AudioClip? clip, string where)
    {
        var voice = Playing(source);
        Assert.True(voice is not null, $"nothing plays in {where}");
        Assert.Same(clip, voice.Clip);
        Assert.True(voice.EffectiveVolume > 0.05f, $"{clip?.Name} in {where} plays at gain {voice.EffectiveVolume}");
    }

    [Fact]
    public void Every_scene_from_the_splash_to_the_gameplay_is_heard_and_the_level_keeps_the_gameplay_loop()
    {
        SceneManager.LoadScene(SplashScene.Name);
        Step();
        AssertHeard(Sfx.SFXAudioSource, Sfx.SplashScreen, "the splash");

        StepUntilSceneShown(MainMenuScene.Name, 60 * 10);
        ClickDialog(NativeNotifications.Allow);
        AssertHeard(Sfx.BGAudioSource, Sfx.MenusMusic, "the main menu");
        // The condition already holds when the button's edge enters the screen, so another 0.6
        // seconds pass before the click.
        StepUntil(() => ButtonNamed("Play").RectTransform.GetScreenRect().Y < Screen.Height, "the lower panel to slide in", 60 * 4);
        StepSeconds(0.6f);
        Click("Play");
        Step();
        AssertHeard(Sfx.SFXAudioSource, Sfx.ButtonPress, "the main menu's button");

        StepUntilSceneShown(LevelSelectionScene.Name);
        AssertHeard(Sfx.BGAudioSource, Sfx.MenusMusic, "level selection");
        Click("Next");
        StepUntilSceneShown(PlayerSelectionScene.Name);
        AssertHeard(Sfx.BGAudioSource, Sfx.MenusMusic, "player selection");
        Click("Play");
        StepUntilScene(LoadingScene.Name);
        Step();
        AssertHeard(Sfx.BGAudioSource, Sfx.MenusMusic, "the loading screen");

        StepUntilSceneShown(GamePlayScene.Name, 60 * 20);
        StepSeconds(1.5f);
        AssertHeard(Sfx.BGAudioSource, Sfx.GamePlayMusic, "the gameplay scene");
        Assert.Equal(FrameworkAudio.GamePlayVolume, Sfx.BGAudioSource!.Volume, 3);
        Assert.True(Sfx.IsMusicLoop(SoundType.GamePlayMusic));
    }

    [Fact]
    public void A_level_started_without_the_loading_screen_plays_the_gameplay_loop_at_its_volume()
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Tutorial = false;
        SceneManager.LoadScene(GamePlayScene.Name);
        StepSeconds(1.5f);
        AssertHeard(Sfx.BGAudioSource, Sfx.GamePlayMusic, "a level started straight away");
        Assert.Equal(FrameworkAudio.GamePlayVolume, Sfx.BGAudioSource!.Volume, 3);
    }

    [Theory]
    [InlineData(nameof(Scenes.GamePlay))]
    [InlineData(nameof(Scenes.MainMenu))]
    [InlineData(nameof(Scenes.LevelSelection))]
    public void A_scene_started_directly_applies_the_saved_volumes_and_quality(string scene)
    {
        GameManager.Instance.InitializeGame();
        var save = SaveData.Instance!;
        save.MusicVolume = 0f;
        save.SFXVolume = 0.5f;
        save.GraphicsQuality = 0;
        save.Tutorial = false;
        BRX_SaveSystem.SaveProgress();
        RestartGame();
        // Moves the quality away from the saved 0, so that reading 0 after the load shows the
        // scene applied the save.
        QualitySettings.SetQualityLevel(2);

        SceneManager.LoadScene(scene);
        StepSeconds(1.5f);
        Assert.True(Sfx.SoundMixer!.GetFloat(BRX_SFXController.MusicVolumeParameter, out var music));
        Assert.True(Sfx.SoundMixer.GetFloat(BRX_SFXController.SFXVolumeParameter, out var effects));
        Assert.Equal((0f, 0.5f), (music, effects));
        // A live voice is required first, because MusicGain would be 0 with no music playing too.
        Assert.NotNull(Playing(Sfx.BGAudioSource));
        Assert.Equal(0f, MusicGain);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(0, BRX_GameSettings.Instance!.GraphicsDropdown!.Value);

        // The effects are heard at the stored level.
        Sfx.PlaySingleSFX(SoundType.ButtonPressed);
        // The accepted range is centred on 0.25, so a gain equal to the stored 0.5 would fail.
        Assert.InRange(Playing(Sfx.SFXAudioSource)!.EffectiveVolume, 0.2f, 0.3f);
    }
}
