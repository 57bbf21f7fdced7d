namespace Hookline.Engine;

/// <summary>
/// One sound playing on a source: its main clip or a one-shot. Playback runs on real time; the
/// backend mirrors voices onto the audio device and stays silent (with the same state) without one.
/// </summary>
public sealed class AudioVoice
{
    private static long _ids;

    private double _baseTime;
    private float _basePosition;
    private bool _paused;
    private bool _globallyPaused;

    internal AudioVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        IsOneShot = oneShot;
        Id = ++_ids;
        _baseTime = Time.RealTime;
        _globallyPaused = AudioListener.Pause;
    }

    /// <summary>Unique per start, so the backend can tell a restart from the same sound going on.</summary>
    public long Id { get; }

    public AudioSource Source { get; }

    public AudioClip Clip { get; }

    public float VolumeScale { get; }

    public bool IsOneShot { get; }

    public bool Loops => !IsOneShot && Source.Loop;

    public bool IsPaused => _paused || _globallyPaused;

    /// <summary>Seconds into the clip.</summary>
    public float Position
    {
        get
        {
            var pos = Raw();
            var len = Clip.Length;
            if (len <= 0f)
            {
                return 0f;
            }

            return Loops ? pos % len : MathF.Min(pos, len);
        }
    }

    public bool Finished => !Loops && Raw() >= Clip.Length;

    /// <summary>The gain the device should play this voice at now.</summary>
    public float EffectiveVolume => Source.EffectiveVolume * VolumeScale;

    internal void SetPaused(bool paused)
    {
        if (paused == _paused)
        {
            return;
        }

        Rebase();
        _paused = paused;
    }

    internal void SetGlobalPause(bool paused)
    {
        if (paused == _globallyPaused)
        {
            return;
        }

        Rebase();
        _globallyPaused = paused;
    }

    internal void Rebase()
    {
        _basePosition = Raw();
        _baseTime = Time.RealTime;
    }

    private float Raw() =>
        IsPaused ? _basePosition : _basePosition + (float)((Time.RealTime - _baseTime) * Source.Pitch);
}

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

/// <summary>The ears of the scene. Sound is heard only while some listener is active and enabled.</summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> Registry = [];
    private static float _volume = 1f;
    private static bool _pause;

    static AudioListener() => StaticState.Register(() =>
    {
        Registry.Clear();
        _volume = 1f;
        _pause = false;
    });

    /// <summary>Master volume 0..1.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Pauses every source (and resumes them when set back).</summary>
    public static bool Pause
    {
        get => _pause;
        set
        {
            if (_pause == value)
            {
                return;
            }

            _pause = value;
            foreach (var s in AudioSource.All)
            {
                s.SetGlobalPause(value);
            }
        }
    }

    public static bool AnyActive => Registry.Count > 0;

    protected override void OnEnable()
    {
        if (!Registry.Contains(this))
        {
            Registry.Add(this);
        }
    }

    protected override void OnDisable() => Registry.Remove(this);
}
