/*
 * Exercises clips, sources, mixer groups and the listener by stepping time and reading their
 * state; nothing here listens to actual output. Tone makes a clip of known length and Source makes
 * a speaker object that has its own listener, so a source is audible unless a test changes that. A
 * playing source holds one voice for its main clip and one for each running one-shot, and its
 * effective volume combines source, group and listener. Playback positions are checked as ranges
 * because time advances in whole frames.
 */
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests.Media;

public class AudioTests : EngineTestBase
{
    private static AudioClip Tone(string name, float seconds, int rate = 8000)
    {
        // Mono, so one sample is one frame: 0.5 s at 8000 Hz gives 4000 samples. The cast drops
        // any fraction.
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.5f * MathF.Sin(i * 0.2f);
        }

        return AudioClip.Create(name, samples, 1, rate);
    }

    private static AudioSource Source()
    {
        var go = new GameObject("speaker");
        // Without an enabled listener the effective volume would be 0, so the volume checks depend
        // on this component.
        go.AddComponent<AudioListener>();
        return go.AddComponent<AudioSource>();
    }

    [Fact]
    public void A_clip_knows_its_length_and_keeps_samples_in_range()
    {
        // Four samples over two channels make two frames. Values outside -1 to 1 are clamped and
        // NaN becomes 0.
        var clip = AudioClip.Create("beep", [2f, -3f, 0.25f, float.NaN], 2, 8000);
        Assert.Equal(2, clip.Frames);
        Assert.Equal(2f / 8000f, clip.Length, 6);
        Assert.Equal([1f, -1f, 0.25f, 0f], clip.Samples.ToArray());
    }

    [Fact]
    public void Play_runs_the_clip_to_its_end_unless_it_loops()
    {
        var s = Source();
        s.Clip = Tone("music", 0.5f);
        s.Play();
        Assert.True(s.IsPlaying);
        StepSeconds(0.25f);
        Assert.InRange(s.Time, 0.2f, 0.3f);
        StepSeconds(0.3f);
        Assert.False(s.IsPlaying);

        s.Loop = true;
        s.Play();
        // 1.2 s through a looping 0.5 s clip wraps twice and leaves the position near 0.2 s.
        StepSeconds(1.2f);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.15f, 0.25f);
    }

    [Fact]
    public void Playback_follows_real_time_not_the_game_time_scale()
    {
        var s = Source();
        s.Clip = Tone("music", 1f);
        // If playback followed scaled time, half a second would move the position by only 0.005 s.
        Time.TimeScale = 0.01f;
        s.Play();
        StepSeconds(0.5f);
        Assert.InRange(s.Time, 0.45f, 0.55f);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on_from_there()
    {
        var s = Source();
        s.Clip = Tone("music", 2f);
        s.Play();
        StepSeconds(0.5f);
        s.Pause();
        Assert.False(s.IsPlaying);
        var at = s.Time;
        StepSeconds(1f);
        Assert.Equal(at, s.Time);
        s.UnPause();
        Assert.True(s.IsPlaying);
        StepSeconds(0.25f);
        Assert.InRange(s.Time, at + 0.2f, at + 0.3f);

        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Empty(s.Voices);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_leave_the_main_clip_alone()
    {
        var s = Source();
        s.Clip = Tone("music", 5f);
        s.Play();
        var click = Tone("click", 0.1f);
        s.PlayOneShot(click);
        s.PlayOneShot(click, 0.5f);
        // One main voice plus two one-shots of the same clip: a second one-shot does not replace
        // the first.
        Assert.Equal(3, s.Voices.Count);
        Assert.Equal(2, s.Voices.Count(v => v.IsOneShot));
        Assert.Equal(0.5f, s.Voices[^1].EffectiveVolume, 4);
        // Longer than the 0.1 s click, so both one-shots end and their voices are removed, while
        // the 5 s main clip plays on.
        StepSeconds(0.2f);
        Assert.Single(s.Voices);
        Assert.True(s.IsPlaying);

        // Play restarts the main clip: a new voice from the start.
        var first = s.Voices[0].Id;
        s.Play();
        Assert.NotEqual(first, s.Voices[0].Id);
        Assert.Equal(0f, s.Time, 3);
    }

    [Fact]
    public void A_missing_clip_plays_nothing_and_does_not_fail()
    {
        var s = Source();
        s.Play();
        s.PlayOneShot(null);
        Assert.False(s.IsPlaying);
        Assert.Empty(s.Voices);
    }

    [Fact]
    public void Mixer_parameters_are_exposed_by_name_and_set_group_loudness()
    {
        var mixer = new AudioMixer("Main");
        var music = mixer.CreateGroup("Music", "MusicVolume");
        mixer.ExposeParameter("SFXVolume", 0f);
        Assert.True(mixer.SetFloat("MusicVolume", -6.0206f));
        Assert.True(mixer.GetFloat("MusicVolume", out var v));
        Assert.Equal(-6.0206f, v, 4);
        // The default mapping reads the value as decibels: 10^(-6.0206 / 20) is about 0.5. At -80
        // the gain is exactly 0, not the 0.0001 that the formula alone would give.
        Assert.Equal(0.5f, music.Gain, 3);
        Assert.True(mixer.SetFloat("MusicVolume", -80f));
        Assert.Equal(0f, music.Gain);

        // Names must match in full, so "Volume" does not reach "MusicVolume"; the call returns
        // false and logs a warning.
        Assert.False(mixer.SetFloat("Volume", 1f));
        Assert.False(mixer.GetFloat("Volume", out _));
        Assert.True(Log.Contains("Volume", LogLevel.Warning));

        // Content may store volumes 0..1 and map them straight to gain.
        mixer.ParameterToGain = x => x;
        mixer.SetFloat("MusicVolume", 0.25f);
        var s = Source();
        s.OutputAudioMixerGroup = music;
        s.Volume = 0.8f;
        // Group gain 0.25 times source volume 0.8 gives 0.2.
        Assert.Equal(0.2f, s.EffectiveVolume, 4);
        Assert.True(mixer.ClearFloat("MusicVolume"));
        // Clearing puts the parameter back to 0, which the mapping set above turns into a gain of
        // 0.
        Assert.Equal(0f, music.Gain);
    }

    [Fact]
    public void Without_an_active_listener_sources_keep_their_state_but_are_silent()
    {
        var s = Source();
        var listener = s.GetComponent<AudioListener>()!;
        s.Clip = Tone("music", 2f);
        s.Play();
        Assert.Equal(1f, s.EffectiveVolume);
        listener.Enabled = false;
        // Silence comes from the volume alone; the voice keeps running, so the position is right
        // when the listener returns.
        Assert.Equal(0f, s.EffectiveVolume);
        StepSeconds(0.5f);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.45f, 0.55f);
        listener.Enabled = true;
        Assert.Equal(1f, s.EffectiveVolume);
    }

    [Fact]
    public void Listener_pause_pauses_every_source()
    {
        var s = Source();
        s.Clip = Tone("music", 2f);
        s.Play();
        StepSeconds(0.5f);
        AudioListener.Pause = true;
        var at = s.Time;
        StepSeconds(0.5f);
        Assert.Equal(at, s.Time);
        // The source reports that it is not playing although its own Pause was never called, and
        // it resumes without UnPause.
        Assert.False(s.IsPlaying);
        AudioListener.Pause = false;
        Assert.True(s.IsPlaying);
    }
}
