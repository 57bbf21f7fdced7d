namespace Hookline.Engine;

/// <summary>Plays clips: one main clip (play, pause, resume, stop, loop) and overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    private static readonly List<AudioSource> Registry = [];
    private readonly List<AudioVoice> _voices = [];
    private AudioVoice? _main;
    private float _volume = 1f;
    private float _pitch = 1f;

    static AudioSource() => StaticState.Register(() => Registry.Clear());

    /// <summary>Enabled sources on active objects, for the backend.</summary>
    public static IReadOnlyList<AudioSource> All => Registry;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed (and pitch) multiplier.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1f;
            foreach (var voice in _voices)
            {
                voice.Rebase();
            }

            _pitch = v;
        }
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; }

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>The main clip is playing (not paused, not ended). One-shots do not count.</summary>
    public bool IsPlaying => _main is not null && !_main.IsPaused && !_main.Finished;

    /// <summary>Seconds into the main clip.</summary>
    public float Time => _main?.Position ?? 0f;

    /// <summary>Sounds playing or paused now (finished one-shots are dropped).</summary>
    public IReadOnlyList<AudioVoice> Voices
    {
        get
        {
            Prune();
            return _voices;
        }
    }

    /// <summary>Gain of this source on the device: volume, mixer group, listener volume, and silence without an active listener.</summary>
    public float EffectiveVolume
    {
        get
        {
            if (Mute || !AudioListener.AnyActive)
            {
                return 0f;
            }

            return _volume * (OutputAudioMixerGroup?.Gain ?? 1f) * AudioListener.Volume;
        }
    }

    /// <summary>Starts the main clip from the beginning (restarting it if playing).</summary>
    public void Play()
    {
        RemoveMain();
        if (Clip is null)
        {
            return;
        }

        _main = new AudioVoice(this, Clip, 1f, oneShot: false);
        _voices.Add(_main);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays; the main clip is untouched.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            return;
        }

        Prune();
        _voices.Add(new AudioVoice(this, clip, float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 0f, oneShot: true));
    }

    /// <summary>Pauses the main clip and the one-shots.</summary>
    public void Pause()
    {
        foreach (var v in _voices)
        {
            v.SetPaused(true);
        }
    }

    public void UnPause()
    {
        foreach (var v in _voices)
        {
            v.SetPaused(false);
        }
    }

    /// <summary>Stops everything on this source.</summary>
    public void Stop()
    {
        _voices.Clear();
        _main = null;
    }

    protected override void OnEnable()
    {
        if (!Registry.Contains(this))
        {
            Registry.Add(this);
        }
    }

    protected override void Start()
    {
        if (PlayOnAwake && Clip is not null && _main is null)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        Stop();
        Registry.Remove(this);
    }

    internal void SetGlobalPause(bool paused)
    {
        foreach (var v in _voices)
        {
            v.SetGlobalPause(paused);
        }
    }

    private void RemoveMain()
    {
        if (_main is not null)
        {
            _voices.Remove(_main);
            _main = null;
        }
    }

    private void Prune()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.IsOneShot && v.Finished)
            {
                _voices.RemoveAt(i);
            }
        }
    }
}
