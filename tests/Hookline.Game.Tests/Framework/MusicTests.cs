/*
 * Checks the sound controller: looping menu and gameplay music, the cross-fade between them,
 * single effects and stored volumes. The constructor builds a new controller for each test after
 * the game is initialized, and the tests read its two audio sources, one for music and one for
 * effects. Voice ids tell a continued sound from a restarted one, and the position in the clip
 * shows when it began. MenuMusicRequester stands for a menu scene that asks for its music on
 * start.
 */
using Hookline.Content.Audio;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Core;
using Hookline.Game.Framework;

namespace Hookline.Game.Tests.Framework;

/// <summary>A menu scene's controller: asks for the menu music when it starts.</summary>
public sealed class MenuMusicRequester : Component
{
    /// <summary>
    /// Without a controller the request is simply dropped.
    /// </summary>
    protected override void Start() => BRX_SFXController.Instance?.PlayMusicLoop(SoundType.MenusMusic);
}

public class MusicTests : EngineTestBase
{
    private readonly BRX_SFXController _sfx;

    /// <summary>
    /// The game is initialized first, so SaveData.Instance exists by the time the controller is
    /// created and the tests change its volumes.
    /// </summary>
    public MusicTests()
    {
        GameManager.Instance.InitializeGame();
        new GameObject("Ears").AddComponent<AudioListener>();
        _sfx = FrameworkAudio.CreateSFXController();
    }

    private AudioSource Music => _sfx.BGAudioSource!;

    private AudioSource Effects => _sfx.SFXAudioSource!;

    [Fact]
    public void Three_menu_scenes_in_turn_start_the_menu_music_once()
    {
        string[] menus = ["MainMenu", "LevelSelection", "PlayerSelection"];
        foreach (var name in menus)
        {
            SceneManager.Register(name, () => new GameObject(name).AddComponent<MenuMusicRequester>());
        }

        // Collects the voice id seen in each scene. A restart would create a new voice, so one id
        // in the end means the music was never started again.
        var starts = new HashSet<long>();
        foreach (var name in menus)
        {
            SceneManager.LoadScene(name);
            StepSeconds(0.5f);
            Assert.Same(_sfx.MenusMusic, Music.Clip);
            starts.Add(Music.Voices.Single().Id);
        }

        Assert.Single(starts);
        Assert.True(Music.IsPlaying);
        // Three scenes of half a second add up to about 1.5 seconds of uninterrupted play; a
        // restart in the last scene would leave about 0.5.
        Assert.InRange(Music.Time, 1.4f, 1.6f);
    }

    [Fact]
    public void Stopped_menu_music_restarts_from_the_beginning_at_the_menu_volume()
    {
        _sfx.PlayMusicLoop(SoundType.MenusMusic);
        StepSeconds(1f);
        // An odd volume is set so that the check below proves that starting again restores the
        // menu volume.
        Music.Volume = 0.2f;
        _sfx.StopMusicLoop();
        Assert.False(_sfx.Initialized);
        _sfx.PlayMusicLoop(SoundType.MenusMusic);
        Assert.Equal(0f, Music.Time);
        Assert.Equal(FrameworkAudio.MenusMusicVolume, Music.Volume);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void A_cross_fade_to_gameplay_music_runs_on_real_time_even_at_a_hundredth_of_game_speed()
    {
        // At this scale half a second of game time would take 50 real seconds, so a fade tied to
        // game time would miss the range below by far.
        Time.TimeScale = 0.01f;
        _sfx.PlayMusicLoop(SoundType.MenusMusic);
        Step();
        _sfx.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        Assert.False(_sfx.Initialized);
        var start = Time.RealTime;

        var volumes = new List<float>();
        StepUntil(() =>
        {
            // The volume is noted before the clip is checked, so the last entry already belongs to
            // the gameplay clip.
            volumes.Add(Music.Volume);
            return Music.Clip == _sfx.GamePlayMusic;
        }, "the gameplay clip to start");
        var switchedAfter = Time.RealTime - start;
        Assert.InRange(switchedAfter, 0.48, 0.55);

        // The out half starts from the menu music's volume (no jump to full first) and only ever
        // gets quieter, down to silence (the last frame is the in half's first).
        Assert.InRange(volumes[0], 0.8f * FrameworkAudio.MenusMusicVolume, FrameworkAudio.MenusMusicVolume);
        for (var i = 1; i < volumes.Count - 1; i++)
        {
            Assert.True(volumes[i] <= volumes[i - 1] + 1e-6f, $"volume rose at frame {i}");
        }

        // The second entry from the end is therefore the last one of the fade-out, and it must be
        // close to silence.
        Assert.InRange(volumes[^2], 0f, 0.05f);
        Assert.InRange(Music.Volume, 0f, 0.1f * _sfx.GamePlayVolume);
        Assert.Equal(0f, Music.Time, 3);

        // A quarter of a second is about the middle of the fade-in, so the volume is near half.
        // After 0.55 seconds it must have reached the full gameplay volume.
        StepSeconds(0.25f);
        Assert.InRange(Music.Volume, 0.3f * _sfx.GamePlayVolume, 0.7f * _sfx.GamePlayVolume);
        StepSeconds(0.3f);
        Assert.Equal(_sfx.GamePlayVolume, Music.Volume, 4);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void After_a_cross_fade_to_gameplay_a_menu_scene_switches_back_to_the_menu_music()
    {
        _sfx.PlayMusicLoop(SoundType.MenusMusic);
        _sfx.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        // Longer than both halves of the fade together, which take about half a second each.
        StepSeconds(1.2f);
        Assert.Same(_sfx.GamePlayMusic, Music.Clip);

        // No frame is stepped before the checks: a plain request for other music switches clip and
        // volume at once, without a fade.
        _sfx.PlayMusicLoop(SoundType.MenusMusic);
        Assert.Same(_sfx.MenusMusic, Music.Clip);
        Assert.Equal(FrameworkAudio.MenusMusicVolume, Music.Volume);
        Assert.True(_sfx.Initialized);
    }

    /// <summary>
    /// ButtonPressed has no music clip, so the fade-out runs as usual and there is nothing to fade
    /// in.
    /// </summary>
    [Fact]
    public void A_cross_fade_to_a_type_without_music_falls_silent_after_the_first_half()
    {
        _sfx.PlayMusicLoop(SoundType.MenusMusic);
        _sfx.CrossFadeMusicLoop(SoundType.ButtonPressed);
        StepSeconds(1.2f);
        Assert.Null(Music.Clip);
        Assert.False(Music.IsPlaying);
    }

    [Fact]
    public void An_effect_cuts_off_the_one_playing_before()
    {
        _sfx.PlaySingleSFX(SoundType.LevelComplete);
        StepSeconds(0.2f);
        _sfx.PlaySingleSFX(SoundType.ButtonPressed);
        // Single fails if the earlier effect still has a voice, so the new one must have replaced
        // it rather than been mixed with it.
        var voice = Effects.Voices.Single();
        Assert.Same(_sfx.ButtonPress, voice.Clip);
        Assert.Equal(0f, voice.Position, 3);
    }

    [Theory]
    [InlineData(SoundType.GameSplash, GameSounds.SplashScreen)]
    [InlineData(SoundType.LevelComplete, GameSounds.LevelComplete)]
    [InlineData(SoundType.LevelFailed, GameSounds.LevelFailed)]
    [InlineData(SoundType.ButtonPressed, GameSounds.ButtonPress)]
    [InlineData(SoundType.CountDown, GameSounds.CountDown)]
    [InlineData(SoundType.VirtualItemPurchased, GameSounds.VirtualItemPurchase)]
    public void Each_effect_type_plays_its_own_clip(SoundType type, string clip)
    {
        _sfx.PlaySingleSFX(type);
        Assert.Equal(clip, Effects.Clip!.Name);
        Assert.True(Effects.IsPlaying);
    }

    /// <summary>
    /// A music type selects no effect clip: the source keeps the countdown and plays it again from
    /// the start, so the 0.05 seconds already played are gone.
    /// </summary>
    [Theory]
    [InlineData(SoundType.MenusMusic)]
    [InlineData(SoundType.GamePlayMusic)]
    public void A_music_type_as_an_effect_replays_the_clip_the_effects_source_holds(SoundType type)
    {
        _sfx.PlaySingleSFX(SoundType.CountDown);
        StepSeconds(0.05f);
        _sfx.PlaySingleSFX(type);
        Assert.Same(_sfx.CountDown, Effects.Clip);
        Assert.Equal(0f, Effects.Time, 3);
    }

    [Fact]
    public void Stored_volumes_reach_the_mixer_and_the_loudness_of_the_sources()
    {
        SaveData.Instance!.MusicVolume = 0.5f;
        SaveData.Instance.SFXVolume = 0f;
        // The controller was created before these volumes were set, so it is initialized again to
        // read them.
        _sfx.Initialize();
        Assert.True(_sfx.SoundMixer!.GetFloat(BRX_SFXController.MusicVolumeParameter, out var music));
        Assert.Equal(0.5f, music);
        _sfx.PlayMusicLoop(SoundType.MenusMusic);
        _sfx.PlaySingleSFX(SoundType.ButtonPressed);
        // The mixer holds the stored 0.5 as it is, but the loudness falls to a quarter, 0.5 × 0.5,
        // on top of the source's own volume.
        Assert.Equal(FrameworkAudio.MenusMusicVolume * 0.25f, Music.EffectiveVolume, 4);
        Assert.Equal(0f, Effects.EffectiveVolume);

        // A new volume reaches the effects source at once, without playing the effect again.
        _sfx.SetSFXVolume(1f);
        Assert.Equal(1f, Effects.EffectiveVolume);
    }

    [Fact]
    public void A_second_controller_destroys_itself_and_the_first_survives_scene_changes()
    {
        var second = FrameworkAudio.CreateSFXController("Second");
        // The duplicate is already gone when the creating call returns, with no frame stepped.
        Assert.False(second.IsAlive());
        SceneManager.Register("Other", () => { });
        SceneManager.LoadScene("Other");
        Step();
        Assert.Same(_sfx, BRX_SFXController.Instance);
        Assert.True(GameManager.IsSFXControllerAvailable());
    }
}
