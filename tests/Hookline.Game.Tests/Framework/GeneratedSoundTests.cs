/*
 * Judges the generated clips by figures taken from their samples. GameSounds.Get supplies the
 * samples, and the helpers at the end turn them into loudness, spectral flatness and strongest
 * frequency. The spectrum helpers are given blocks whose length is a power of two, cut with
 * HighestPowerOfTwo. One test tries the flatness measure on known noise and a known note, which
 * gives the limit used for the clips its meaning.
 */
using Hookline.Content.Audio;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.Framework;

/// <summary>The generated clips are short, clean and tonal: notes, not noise, and no clicks.</summary>
public class GeneratedSoundTests : EngineTestBase
{
    /// <summary>
    /// Name, shortest and longest length in seconds. The InlineData lists below are written out
    /// separately, so a new sound needs a row in those that apply as well as here.
    /// </summary>
    public static TheoryData<string, float, float> Lengths => new()
    {
        { GameSounds.MenusMusic, 6f, 12f },
        { GameSounds.GamePlayMusic, 6f, 12f },
        { GameSounds.SplashScreen, 1.5f, 3.5f },
        { GameSounds.LevelComplete, 1.5f, 3.5f },
        { GameSounds.LevelFailed, 1.5f, 3.5f },
        { GameSounds.ButtonPress, 0.03f, 0.3f },
        { GameSounds.CountDown, 0.05f, 0.4f },
        { GameSounds.VirtualItemPurchase, 0.2f, 1f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Each_sound_lasts_a_few_seconds_at_most_and_is_clearly_audible_without_clipping(string name, float min, float max)
    {
        var sound = GameSounds.Get(name)!;
        Assert.InRange(sound.Seconds, min, max);
        // Takes absolute values, so a deep trough counts like a high crest.
        var peak = sound.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.5f, 0.95f);
        // A single spike could satisfy the peak check in a nearly silent clip; the RMS over the
        // whole clip rules that out.
        Assert.True(Rms(sound.Samples) > 0.05f, "too quiet");
    }

    [Theory]
    [InlineData(GameSounds.SplashScreen)]
    [InlineData(GameSounds.LevelComplete)]
    [InlineData(GameSounds.LevelFailed)]
    [InlineData(GameSounds.ButtonPress)]
    [InlineData(GameSounds.CountDown)]
    [InlineData(GameSounds.VirtualItemPurchase)]
    public void A_one_shot_starts_and_ends_in_silence(string name)
    {
        var s = GameSounds.Get(name)!;
        Assert.False(s.Loop);
        Assert.True(MathF.Abs(s.Samples[0]) < 1e-3f);
        // The last 1/200 of a second, 5 ms: at a rate of 44100 the integer division gives 220
        // samples.
        var tail = s.Samples.AsSpan(s.Samples.Length - (s.SampleRate / 200));
        foreach (var v in tail)
        {
            Assert.True(MathF.Abs(v) < 0.02f, $"the end is cut off at {v}");
        }
    }

    /// <summary>
    /// On looping, the last sample is followed by the first, so the seam is one more step between
    /// neighbours. If the largest step inside is 0.1, an end at 0.3 and a start at 0.25 pass with a
    /// step of 0.05.
    /// </summary>
    [Theory]
    [InlineData(GameSounds.MenusMusic)]
    [InlineData(GameSounds.GamePlayMusic)]
    public void A_music_loop_joins_its_end_to_its_start_without_a_jump(string name)
    {
        var s = GameSounds.Get(name)!.Samples;
        var largestStep = 0f;
        for (var i = 1; i < s.Length; i++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        }

        Assert.True(GameSounds.Get(name)!.Loop);
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, "the seam jumps further than any step inside the loop");
    }

    [Theory]
    [InlineData(GameSounds.MenusMusic)]
    [InlineData(GameSounds.GamePlayMusic)]
    [InlineData(GameSounds.SplashScreen)]
    [InlineData(GameSounds.LevelComplete)]
    [InlineData(GameSounds.LevelFailed)]
    [InlineData(GameSounds.ButtonPress)]
    [InlineData(GameSounds.CountDown)]
    [InlineData(GameSounds.VirtualItemPurchase)]
    public void Every_sound_is_made_of_tones_not_noise(string name)
    {
        var s = GameSounds.Get(name)!;
        var n = Math.Min(4096, HighestPowerOfTwo(s.Samples.Length));
        // Centres the block a quarter of the way into the clip: 40000 samples and a block of 4096
        // start at 10000 - 2048 = 7952. For short clips the result can be negative and is raised
        // to 0.
        var start = Math.Max(0, (s.Samples.Length / 4) - (n / 2));
        Assert.True(Flatness(s.Samples.AsSpan(start, n)) < 0.1f);
    }

    [Fact]
    public void The_tone_measure_tells_noise_from_a_note()
    {
        // The fixed seed makes the noise the same on repeated runs, so the limit is not met or
        // missed by chance.
        var random = new Random(7);
        var noise = Enumerable.Range(0, 4096).Select(_ => (float)((random.NextDouble() * 2) - 1)).ToArray();
        var note = Enumerable.Range(0, 4096).Select(i => MathF.Sin(2 * MathF.PI * 440f * i / 44100f)).ToArray();
        Assert.True(Flatness(noise) > 0.4f);
        Assert.True(Flatness(note) < 0.05f);
    }

    [Theory]
    [InlineData(GameSounds.ButtonPress, 84)]
    [InlineData(GameSounds.CountDown, 91)]
    [InlineData(GameSounds.VirtualItemPurchase, 83)]
    public void A_short_effect_sounds_its_note(string name, int midi)
    {
        var s = GameSounds.Get(name)!;
        var n = Math.Min(4096, HighestPowerOfTwo(s.Samples.Length));
        var hz = DominantFrequency(s.Samples.AsSpan(0, n), s.SampleRate);
        var expected = Synth.Hz(midi);
        // Three percent is about half a semitone, so the neighbouring notes, some 6% away, fall
        // outside the range.
        Assert.InRange(hz, expected * 0.97f, expected * 1.03f);
    }

    [Fact]
    public void Clips_are_made_once_and_shared_and_an_unknown_name_is_reported()
    {
        var a = FrameworkAudio.Clip(GameSounds.CountDown)!;
        // The reset between the two calls shows that the shared clip outlives the engine's state.
        EngineCore.Reset();
        var b = FrameworkAudio.Clip(GameSounds.CountDown)!;
        Assert.Same(a, b);
        Assert.Equal(1, a.Channels);
        Assert.Equal(GameSounds.Get(GameSounds.CountDown)!.Samples.Length, a.Frames);
        Assert.Null(FrameworkAudio.Clip("Honk"));
        Assert.True(Log.Contains("There is no generated sound 'Honk'", LogLevel.Warning));
    }

    private static float Rms(ReadOnlySpan<float> s) => SoundAnalysis.Rms(s);

    /// <summary>
    /// Keeps the highest set bit: 3000 has 20 leading zeros, so the shift is 11 and the result
    /// 2048. It needs n of at least 1.
    /// </summary>
    private static int HighestPowerOfTwo(int n) => 1 << (31 - int.LeadingZeroCount(n));

    /// <summary>Geometric over arithmetic mean of the power spectrum: near 0 for tones, near 1 for white noise.</summary>
    private static float Flatness(ReadOnlySpan<float> block)
    {
        var p = SoundAnalysis.PowerSpectrum(block);
        // The geometric mean is taken through logarithms, because a product of thousands of powers
        // would overflow or underflow. Bin 0 is skipped, as it holds the constant offset and no
        // tone. Powers of 1 and 100 give 10 / 50.5, about 0.2, while equal powers give 1.
        var logSum = p.Skip(1).Sum(Math.Log);
        var count = p.Length - 1;
        return (float)(Math.Exp(logSum / count) / (p.Skip(1).Sum() / count));
    }

    /// <summary>
    /// The search stops at half the sample rate, the highest frequency that samples can represent.
    /// </summary>
    private static float DominantFrequency(ReadOnlySpan<float> block, int rate) =>
        SoundAnalysis.DominantFrequency(block, minHz: 0f, maxHz: rate / 2f, rate: rate);
}
