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
