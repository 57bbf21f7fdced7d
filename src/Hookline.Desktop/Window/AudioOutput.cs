/*
 * Keeps the Raylib audio device in step with the voices of the engine's audio sources. Open gives
 * null when no device is ready, so a caller has to cope with having no output. Sync compares the
 * current voices with _playing, keyed by voice id: it starts new ones, updates volume, pitch and
 * pause on known ones, and stops those that are gone. GetSound loads a clip once into _clips, and
 * voices play aliases that share its samples, so Dispose frees aliases before base sounds and
 * closes the device last.
 */
using Hookline.Engine;
using Raylib_cs;

namespace Hookline.Desktop.Window;

/// <summary>Mirrors the engine's audio voices onto the Raylib audio device, when there is one.</summary>
internal sealed class AudioOutput : IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clips = [];
    private readonly Dictionary<long, Playing> _playing = [];
    /// <summary>
    /// Cleared and refilled by Sync; kept as fields so that a call needs no new collections.
    /// </summary>
    private readonly HashSet<long> _seen = [];
    private readonly List<long> _ended = [];
    private bool _warned;

    public const string NoDeviceLine = "No audio device: ";

    /// <summary>
    /// Private so that Open, which first checks that the device is ready, is the way to get an
    /// instance.
    /// </summary>
    private AudioOutput()
    {
    }

    /// <summary>Opens the device; none (and silence) when it cannot be opened.</summary>
    public static AudioOutput? Open()
    {
        try
        {
            // Raylib's own warnings about the missing device would say the same again, less plainly.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning(NoDeviceLine + "no playback device could be opened; the game runs silently.");
                return null;
            }

            return new AudioOutput();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning(NoDeviceLine + $"the sound library is missing ({ex.Message}); the game runs silently.");
            return null;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public int PlayingCount => _playing.Count;

    public void Sync()
    {
        _seen.Clear();
        var sources = AudioSource.All;
        WarnWhenUnheard(sources);
        for (var i = 0; i < sources.Count; i++)
        {
            var voices = sources[i].Voices;
            for (var k = 0; k < voices.Count; k++)
            {
                var v = voices[k];
                // A skipped voice is not marked as seen, so if it was playing, the last loop of
                // this same call stops and unloads it.
                if (v.Finished || !v.Clip.IsAlive())
                {
                    continue;
                }

                _seen.Add(v.Id);
                if (!_playing.TryGetValue(v.Id, out var p))
                {
                    // An alias has its own playback state over the clip's shared samples, so two
                    // voices can play one clip at different volumes and positions.
                    var baseSound = GetSound(v.Clip);
                    p = new Playing(Raylib.LoadSoundAlias(baseSound), false);
                    Raylib.SetSoundVolume(p.Sound, v.EffectiveVolume);
                    Raylib.SetSoundPitch(p.Sound, v.Source.Pitch);
                    Raylib.PlaySound(p.Sound);
                    // A voice first met while paused is still started and then paused, which gives
                    // a later ResumeSound something to resume.
                    if (v.IsPaused)
                    {
                        Raylib.PauseSound(p.Sound);
                    }

                    p = p with { Paused = v.IsPaused };
                    _playing[v.Id] = p;
                    continue;
                }

                Raylib.SetSoundVolume(p.Sound, v.EffectiveVolume);
                Raylib.SetSoundPitch(p.Sound, v.Source.Pitch);
                if (v.IsPaused != p.Paused)
                {
                    if (v.IsPaused)
                    {
                        Raylib.PauseSound(p.Sound);
                    }
                    else
                    {
                        Raylib.ResumeSound(p.Sound);
                    }

                    _playing[v.Id] = p with { Paused = v.IsPaused };
                }
                else if (!v.IsPaused && v.Loops && !Raylib.IsSoundPlaying(p.Sound))
                {
                    // A Raylib sound ends after one pass, so a looping voice whose sound has run
                    // out is started again here; the restart waits for the next Sync after the
                    // end.
                    Raylib.PlaySound(p.Sound);
                }
            }
        }

        // Ended ids are gathered first and removed in a second pass, so _playing is not changed
        // while its keys are enumerated.
        _ended.Clear();
        foreach (var id in _playing.Keys)
        {
            if (!_seen.Contains(id))
            {
                _ended.Add(id);
            }
        }

        foreach (var id in _ended)
        {
            var p = _playing[id];
            Raylib.StopSound(p.Sound);
            Raylib.UnloadSoundAlias(p.Sound);
            _playing.Remove(id);
        }
    }

    /// <summary>Sounds playing with no listener to hear them are silent: say so, once until a listener is back.</summary>
    private void WarnWhenUnheard(IReadOnlyList<AudioSource> sources)
    {
        if (AudioListener.AnyActive)
        {
            _warned = false;
            return;
        }

        if (_warned)
        {
            return;
        }

        // A source counts here when it has a voice and is not muted. One is enough to warn, and
        // _warned then holds further warnings back until a listener is active again.
        for (var i = 0; i < sources.Count; i++)
        {
            if (sources[i].Voices.Count > 0 && !sources[i].Mute)
            {
                _warned = true;
                Log.Warning($"Scene {SceneManager.ActiveScene.Name} has no active audio listener: its sounds are not heard.");
                return;
            }
        }
    }

    public void Dispose()
    {
        foreach (var p in _playing.Values)
        {
            Raylib.StopSound(p.Sound);
            Raylib.UnloadSoundAlias(p.Sound);
        }

        foreach (var s in _clips.Values)
        {
            Raylib.UnloadSound(s);
        }

        _playing.Clear();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private unsafe Sound GetSound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s))
        {
            return s;
        }

        var samples = clip.Samples;
        // The samples need to stay pinned just for the load, because Raylib copies them into its
        // own buffer. They are 32-bit floats, and the length is given in frames, not in single
        // channel values.
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            s = Raylib.LoadSoundFromWave(wave);
        }

        _clips[clip] = s;
        return s;
    }

    /// <summary>
    /// Paused is the state last sent to the device, so Sync calls pause or resume on a change and
    /// not on each pass.
    /// </summary>
    private readonly record struct Playing(Sound Sound, bool Paused);
}
