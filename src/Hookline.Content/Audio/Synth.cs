namespace Hookline.Content.Audio;

/// <summary>
/// The timbre of a synthesised voice: weighted harmonic partials under an attack, decay, sustain,
/// release envelope. Higher partials die away faster (<see cref="Brightness"/>), which is what
/// makes plucks and bells sound natural rather than like an organ held down.
/// </summary>
public sealed record Instrument(
    float[] Partials,
    float Attack,
    float Decay,
    float Sustain,
    float Release,
    float Brightness = 0f,
    float VibratoDepth = 0f,
    float VibratoRate = 5.5f,
    float PitchDrop = 0f,
    float PitchDropTime = 0.05f,
    float[]? Ratios = null,
    float Noise = 0f)
{
    /// <summary>Soft, round pluck for arpeggios.</summary>
    public static readonly Instrument Pluck = new([1f, 0.45f, 0.25f, 0.12f, 0.06f], 0.004f, 0.35f, 0f, 0.08f, Brightness: 3f);

    /// <summary>Bell with slightly stretched partials.</summary>
    public static readonly Instrument Bell = new([1f, 0.5f, 0.35f, 0.2f], 0.002f, 0.9f, 0f, 0.2f, Brightness: 2f, Ratios: [1f, 2f, 3.01f, 4.17f]);

    /// <summary>Warm held chord tone.</summary>
    public static readonly Instrument Pad = new([1f, 0.3f, 0.15f, 0.05f], 0.12f, 0.6f, 0.6f, 0.35f, VibratoDepth: 0.002f, VibratoRate: 4f);

    public static readonly Instrument Bass = new([1f, 0.55f, 0.25f, 0.1f], 0.006f, 0.3f, 0.45f, 0.06f, Brightness: 2f);

    /// <summary>Hollow, clarinet-like melody voice (odd harmonics).</summary>
    public static readonly Instrument Lead = new([1f, 0.05f, 0.32f, 0.03f, 0.16f, 0.02f, 0.08f], 0.02f, 0.4f, 0.55f, 0.1f, Brightness: 0.8f, VibratoDepth: 0.004f);

    /// <summary>Bright brass-like voice for fanfares.</summary>
    public static readonly Instrument Brass = new([1f, 0.7f, 0.5f, 0.33f, 0.2f, 0.1f], 0.025f, 0.5f, 0.7f, 0.15f, Brightness: 0.6f, VibratoDepth: 0.003f);

    public static readonly Instrument Kick = new([1f, 0.2f], 0.002f, 0.16f, 0f, 0.05f, Brightness: 6f, PitchDrop: 15f, PitchDropTime: 0.04f);

    /// <summary>Short tone burst with a little hiss: a soft snare or clap.</summary>
    public static readonly Instrument Snare = new([1f, 0.4f], 0.001f, 0.07f, 0f, 0.04f, Brightness: 4f, PitchDrop: 5f, PitchDropTime: 0.02f, Noise: 0.35f);
}

/// <summary>
/// Mixes notes into a mono sample buffer. A looping buffer wraps the tails of its last notes round
/// to the start, so the loop seam has no gap and no click.
/// </summary>
public sealed class Synth
{
    public const int DefaultSampleRate = 44100;

    private readonly float[] _mix;
    private uint _noiseState = 0x9E3779B9u;

    public Synth(float seconds, bool loop, int sampleRate = DefaultSampleRate)
    {
        SampleRate = sampleRate;
        Loop = loop;
        _mix = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
    }

    public int SampleRate { get; }

    public bool Loop { get; }

    public float Seconds => _mix.Length / (float)SampleRate;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Adds one note: <paramref name="start"/> and <paramref name="length"/> in seconds (held time, before the release).</summary>
    public void Note(Instrument voice, double start, double length, int midi, float gain) =>
        Tone(voice, start, length, Hz(midi), gain);

    public void Chord(Instrument voice, double start, double length, int[] midis, float gain)
    {
        foreach (var m in midis)
        {
            Note(voice, start, length, m, gain / MathF.Sqrt(midis.Length));
        }
    }

    // Every note of a start-up sound passes through here: compiled optimised at once, not after
    // thousands of slow first iterations.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Tone(Instrument voice, double start, double length, float frequency, float gain)
    {
        const int block = 32;
        var sr = SampleRate;
        var first = (long)Math.Round(start * sr);
        var total = (int)Math.Ceiling((length + voice.Release) * sr);
        var ratios = voice.Ratios;
        var partials = voice.Partials;
        var count = partials.Length;

        // Each partial is a rotating phasor (x, y) and a decaying weight: a few multiplies per
        // sample instead of a sine and an exponential, re-normalised once per block.
        var x = new double[count];
        var y = new double[count];
        var weight = new double[count];
        var decay = new double[count];
        var cos = new double[count];
        var sin = new double[count];
        var norm = 0.0;
        for (var k = 0; k < count; k++)
        {
            x[k] = 1.0;
            weight[k] = partials[k];
            decay[k] = voice.Brightness > 0f ? Math.Exp(-voice.Brightness * k / (double)sr) : 1.0;
            norm += partials[k];
        }

        norm = norm > 0 ? 1.0 / norm : 0.0;
        for (var n0 = 0; n0 < total; n0 += block)
        {
            var t0 = n0 / (double)sr;
            if (t0 > length && Envelope(voice, t0, length) <= 0f)
            {
                break;
            }

            var pitch = 1.0;
            if (voice.PitchDrop != 0f)
            {
                pitch *= Math.Pow(2.0, voice.PitchDrop * Math.Exp(-t0 / voice.PitchDropTime) / 12.0);
            }

            if (voice.VibratoDepth != 0f && t0 > 0.08)
            {
                pitch *= 1.0 + (voice.VibratoDepth * Math.Sin(2.0 * Math.PI * voice.VibratoRate * t0));
            }

            for (var k = 0; k < count; k++)
            {
                var ratio = ratios is not null && k < ratios.Length ? ratios[k] : k + 1;
                var f = frequency * ratio * pitch;
                var w = f < sr * 0.45 ? 2.0 * Math.PI * f / sr : 0.0;
                cos[k] = Math.Cos(w);
                sin[k] = f < sr * 0.45 ? Math.Sin(w) : 0.0;
                var len = Math.Sqrt((x[k] * x[k]) + (y[k] * y[k]));
                if (len > 0)
                {
                    x[k] /= len;
                    y[k] /= len;
                }

                if (f >= sr * 0.45)
                {
                    weight[k] = 0.0;
                }
            }

            var end = Math.Min(total, n0 + block);
            for (var n = n0; n < end; n++)
            {
                var env = Envelope(voice, n / (double)sr, length);
                var sample = 0.0;
                for (var k = 0; k < count; k++)
                {
                    var nx = (x[k] * cos[k]) - (y[k] * sin[k]);
                    y[k] = (x[k] * sin[k]) + (y[k] * cos[k]);
                    x[k] = nx;
                    sample += weight[k] * y[k];
                    weight[k] *= decay[k];
                }

                sample *= norm;
                if (voice.Noise > 0f)
                {
                    sample = (sample * (1f - voice.Noise)) + (NextNoise() * voice.Noise);
                }

                Add(first + n, (float)(sample * env * gain));
            }
        }
    }

    /// <summary>The finished buffer, scaled so its loudest sample sits at <paramref name="peak"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public float[] Render(float peak = 0.8f)
    {
        var max = 0f;
        foreach (var s in _mix)
        {
            max = Math.Max(max, MathF.Abs(s));
        }

        var result = new float[_mix.Length];
        var scale = max > 0f ? peak / max : 0f;
        for (var i = 0; i < _mix.Length; i++)
        {
            result[i] = _mix[i] * scale;
        }

        return result;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Envelope(Instrument v, double t, double held)
    {
        double level;
        if (t < v.Attack)
        {
            level = t / v.Attack;
        }
        else
        {
            level = v.Sustain + ((1.0 - v.Sustain) * Math.Exp(-(t - v.Attack) / v.Decay));
        }

        if (t > held)
        {
            // The release starts from wherever the note got to, so it never jumps.
            var atRelease = held < v.Attack ? held / v.Attack : v.Sustain + ((1.0 - v.Sustain) * Math.Exp(-(held - v.Attack) / v.Decay));
            var r = 1.0 - ((t - held) / v.Release);
            level = Math.Min(level, atRelease) * Math.Max(0.0, r);
        }

        return (float)level;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Add(long index, float value)
    {
        if (Loop)
        {
            index %= _mix.Length;
            if (index < 0)
            {
                index += _mix.Length;
            }
        }
        else if (index < 0 || index >= _mix.Length)
        {
            return;
        }

        _mix[index] += value;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private float NextNoise()
    {
        // A fixed-seed generator: the same clip on every start.
        _noiseState ^= _noiseState << 13;
        _noiseState ^= _noiseState >> 17;
        _noiseState ^= _noiseState << 5;
        return (_noiseState / (float)uint.MaxValue * 2f) - 1f;
    }
}
