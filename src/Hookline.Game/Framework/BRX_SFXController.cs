using System.Collections;
using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Game.Framework;

/// <summary>Direction of a music fade.</summary>
public enum FadeType
{
    In = 0,
    Out = 1,
}

/// <summary>
/// The background music and the one-shot effects of the framework: one persistent controller with
/// a music source and an effects source, both routed through a mixer whose "MusicVolume" and
/// "SFXVolume" parameters the settings panel sets. Callers ask for sounds by <see cref="SoundType"/>
/// after checking <see cref="GameManager.IsSFXControllerAvailable"/>.
/// </summary>
public class BRX_SFXController : Component
{
    public const string MusicVolumeParameter = "MusicVolume";
    public const string SFXVolumeParameter = "SFXVolume";

    private static BRX_SFXController? _instance;

    static BRX_SFXController() => StaticState.Register(() => _instance = null);

    /// <summary>Length of each half of a music cross-fade, in real seconds.</summary>
    public float SoundFadeDuration = 0.5f;

    public AudioClip? SplashScreen;
    public AudioClip? MenusMusic;
    public AudioClip? GamePlayMusic;

    /// <summary>Music volume set when the menu music starts.</summary>
    public float MenusMusicVolume = 1f;

    /// <summary>End volume of every music fade.</summary>
    public float GamePlayVolume = 1f;

    public AudioClip? LevelComplete;
    public AudioClip? LevelFailed;
    public AudioClip? CountDown;
    public AudioClip? ButtonPress;
    public AudioClip? VirtualItemPurchase;
    public AudioSource? BGAudioSource;
    public AudioSource? SFXAudioSource;
    public AudioMixer? SoundMixer;

    /// <summary>The menu music has been started and not stopped since; further requests leave it playing.</summary>
    public bool Initialized;

    /// <summary>The clip the newest cross-fade brings in, until its fade-in ends.</summary>
    private AudioClip? _fadingTo;

    public static BRX_SFXController? Instance => Singleton.Live(_instance);

    protected override void Awake()
    {
        if (Singleton.Claim(ref _instance, this))
        {
            EngineObject.DontDestroyOnLoad(GameObject);
        }
    }

    public void Initialize() => LoadDefaultVolumes();

    /// <summary>Gives the mixer the stored volumes, as stored.</summary>
    public void LoadDefaultVolumes()
    {
        var save = SaveData.Instance;
        if (save is null)
        {
            Log.Warning("BRX_SFXController.LoadDefaultVolumes: the game has not been initialised; the volumes stay as they are.");
            return;
        }

        SetMixer(MusicVolumeParameter, save.MusicVolume);
        SetMixer(SFXVolumeParameter, save.SFXVolume);
    }

    public void PlayMusicLoop(SoundType audioType)
    {
        var music = BGAudioSource;
        if (!music.IsAlive())
        {
            return;
        }

        switch (audioType)
        {
            case SoundType.GamePlayMusic:
                music.Clip = GamePlayMusic;
                music.Play();
                break;
            case SoundType.MenusMusic when !Initialized:
                Initialized = true;
                music.Volume = MenusMusicVolume;
                music.Clip = MenusMusic;
                music.Play();
                break;
        }
    }

    public void PauseMusicLoop()
    {
        if (BGAudioSource.IsAlive())
        {
            BGAudioSource.Pause();
        }
    }

    public void ResumMusicLoop()
    {
        if (BGAudioSource.IsAlive())
        {
            BGAudioSource.UnPause();
        }
    }

    public void StopMusicLoop()
    {
        Initialized = false;
        if (BGAudioSource.IsAlive())
        {
            BGAudioSource.Stop();
        }
    }

    /// <summary>Whether the music is the loop of <paramref name="audioType"/>: playing it now, or cross-fading into it.</summary>
    public bool IsMusicLoop(SoundType audioType)
    {
        var clip = audioType switch
        {
            SoundType.GamePlayMusic => GamePlayMusic,
            SoundType.MenusMusic => MenusMusic,
            _ => null,
        };
        if (clip is null)
        {
            return false;
        }

        var music = BGAudioSource;
        return ReferenceEquals(_fadingTo, clip) || (music.IsAlive() && ReferenceEquals(music.Clip, clip) && music.IsPlaying);
    }

    /// <summary>Fades the music out, switches to the clip of <paramref name="audioType"/> and fades it in, on real time.</summary>
    public void CrossFadeMusicLoop(SoundType audioType)
    {
        AudioClip? clip = null;
        switch (audioType)
        {
            case SoundType.GamePlayMusic:
                Initialized = false;
                clip = GamePlayMusic;
                break;
            case SoundType.MenusMusic:
                clip = MenusMusic;
                break;
        }

        _fadingTo = clip;
        StartCoroutine(FadeSwitchAudio(SoundFadeDuration, FadeType.Out, clip));
    }

    /// <summary>Plays one effect on the effects source, cutting off the one before.</summary>
    public void PlaySingleSFX(SoundType audioType)
    {
        var effects = SFXAudioSource;
        if (!effects.IsAlive())
        {
            return;
        }

        var clip = audioType switch
        {
            SoundType.GameSplash => SplashScreen,
            SoundType.LevelComplete => LevelComplete,
            SoundType.LevelFailed => LevelFailed,
            SoundType.ButtonPressed => ButtonPress,
            SoundType.CountDown => CountDown,
            SoundType.VirtualItemPurchased => VirtualItemPurchase,
            _ => effects.Clip,
        };
        effects.Clip = clip;
        effects.Play();
    }

    public void SetMusicVolume(float volume) => SetMixer(MusicVolumeParameter, volume);

    public void SetSFXVolume(float volume) => SetMixer(SFXVolumeParameter, volume);

    /// <summary>
    /// One half of a cross-fade, paced by the real frame time so it also runs while the game is
    /// paused. The out half goes from the music's volume now down to silence (starting at full
    /// volume or ending at the gameplay volume would jump); the in half rises from 0 to
    /// <see cref="GamePlayVolume"/>.
    /// </summary>
    private IEnumerator FadeSwitchAudio(float timer, FadeType fadeType, AudioClip? clip)
    {
        var music = BGAudioSource;
        if (!music.IsAlive())
        {
            yield break;
        }

        var from = fadeType == FadeType.In ? 0f : music.Volume;
        var to = fadeType == FadeType.In ? GamePlayVolume : 0f;
        var i = 0f;
        do
        {
            // A fade of no length is over at once.
            i += timer > 0f ? Time.UnscaledDeltaTime / timer : 2f;
            if (!music.IsAlive())
            {
                yield break;
            }

            music.Volume = MathUtil.Lerp(from, to, Math.Clamp(i, 0f, 1f));

            // The next frame: each pass adds one frame's share of the fade.
            yield return null;
        }
        while (i <= 1f);

        if (fadeType == FadeType.In && ReferenceEquals(_fadingTo, clip))
        {
            _fadingTo = null;
        }

        if (fadeType == FadeType.Out && music.IsAlive())
        {
            music.Clip = clip;
            music.Play();
            StartCoroutine(FadeSwitchAudio(SoundFadeDuration, FadeType.In, clip));
        }
    }

    private void SetMixer(string parameter, float value)
    {
        if (SoundMixer is not null)
        {
            SoundMixer.SetFloat(parameter, value);
        }
    }
}
