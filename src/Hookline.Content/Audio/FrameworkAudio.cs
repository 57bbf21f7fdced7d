using Hookline.Engine;
using Hookline.Game.Framework;

namespace Hookline.Content.Audio;

/// <summary>
/// Builds the framework's persistent sound controller: a looping music source and an effects
/// source, each routed through its group of one mixer, and the generated clips.
/// </summary>
public static class FrameworkAudio
{
    public const float MenusMusicVolume = 0.7f;
    public const float GamePlayVolume = 0.55f;

    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);

    /// <summary>
    /// A clip of the generated sound <paramref name="name"/> (one of <see cref="GameSounds.All"/>).
    /// Clips are shared by every scene and every engine reset: they hold samples only.
    /// </summary>
    public static AudioClip? Clip(string name)
    {
        lock (Clips)
        {
            if (Clips.TryGetValue(name, out var cached) && cached.IsAlive())
            {
                return cached;
            }

            var data = GameSounds.Get(name);
            if (data is null)
            {
                Log.Warning($"There is no generated sound '{name}'.");
                return null;
            }

            var clip = AudioClip.Create(data.Name, data.Samples, 1, data.SampleRate);
            Clips[name] = clip;
            return clip;
        }
    }

    /// <summary>
    /// Renders every framework sound, the two long music loops first, so the first scenes find them
    /// made instead of rendering them on the main thread. A few at a time: the start has other work
    /// on the cores.
    /// </summary>
    public static void RenderAll() =>
        Parallel.ForEach(
            GameSounds.All.OrderBy(n => n is GameSounds.MenusMusic or GameSounds.GamePlayMusic ? 0 : 1),
            new ParallelOptions { MaxDegreeOfParallelism = 4 },
            name => Clip(name));

    /// <summary>
    /// The mixer with the "MusicVolume" and "SFXVolume" parameters the settings panel sets. They
    /// arrive as slider values 0..1 and are heard on a squared curve, which sounds even to the ear.
    /// </summary>
    public static AudioMixer CreateMixer()
    {
        var mixer = new AudioMixer("FrameworkMixer")
        {
            ParameterToGain = v => Math.Clamp(v, 0f, 1f) * Math.Clamp(v, 0f, 1f),
        };
        mixer.ExposeParameter(BRX_SFXController.MusicVolumeParameter, 1f);
        mixer.ExposeParameter(BRX_SFXController.SFXVolumeParameter, 1f);
        mixer.CreateGroup("Music", BRX_SFXController.MusicVolumeParameter);
        mixer.CreateGroup("SFX", BRX_SFXController.SFXVolumeParameter);
        return mixer;
    }

    /// <summary>
    /// The ears of a scene without a camera of its own (the menus are screens only): sound is
    /// heard only while some listener is active, and the persistent controller plays in every scene.
    /// </summary>
    public static AudioListener SceneListener() => new GameObject("Audio Listener").AddComponent<AudioListener>();

    /// <summary>Creates the controller's object with its sources, mixer and clips (fields set before it wakes).</summary>
    public static BRX_SFXController CreateSFXController(string name = "SFXController")
    {
        using var _ = EngineCore.DeferAwake();
        var go = new GameObject(name);
        var mixer = CreateMixer();
        var music = new GameObject("Music", go.Transform).AddComponent<AudioSource>();
        music.Loop = true;

        // A level started without the menus' cross-fade plays at the level's volume from the start.
        music.Volume = GamePlayVolume;
        music.OutputAudioMixerGroup = mixer.FindGroup("Music");
        var effects = new GameObject("Effects", go.Transform).AddComponent<AudioSource>();
        effects.OutputAudioMixerGroup = mixer.FindGroup("SFX");

        var sfx = go.AddComponent<BRX_SFXController>();
        sfx.BGAudioSource = music;
        sfx.SFXAudioSource = effects;
        sfx.SoundMixer = mixer;
        sfx.MenusMusicVolume = MenusMusicVolume;
        sfx.GamePlayVolume = GamePlayVolume;
        sfx.SplashScreen = Clip(GameSounds.SplashScreen);
        sfx.MenusMusic = Clip(GameSounds.MenusMusic);
        sfx.GamePlayMusic = Clip(GameSounds.GamePlayMusic);
        sfx.LevelComplete = Clip(GameSounds.LevelComplete);
        sfx.LevelFailed = Clip(GameSounds.LevelFailed);
        sfx.CountDown = Clip(GameSounds.CountDown);
        sfx.ButtonPress = Clip(GameSounds.ButtonPress);
        sfx.VirtualItemPurchase = Clip(GameSounds.VirtualItemPurchase);
        return sfx;
    }
}
