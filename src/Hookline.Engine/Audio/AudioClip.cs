namespace Hookline.Engine;

/// <summary>A sound made of PCM samples: interleaved floats −1..1, a channel count and a sample rate.</summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public int Channels { get; }

    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => _samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => Frames / (float)Frequency;

    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Makes a clip from interleaved samples (copied; values outside −1..1 are clamped).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        if (channels is < 1 or > 8)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "A clip has 1 to 8 channels.");
        }

        if (frequency is < 1000 or > 192000)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), "A clip's rate is 1000 to 192000 samples per second.");
        }

        var frames = samples.Length / channels;
        var copy = new float[frames * channels];
        for (var i = 0; i < copy.Length; i++)
        {
            var v = samples[i];
            copy[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }

        return new AudioClip(name, copy, channels, frequency);
    }
}
