using Hookline.Engine;

namespace Hookline.Content.Audio;

/// <summary>
/// The vehicles' own sounds, synthesised once per process: seamless loops for the engine, the
/// reverse beeper, the horn, the tyres and the crane motor (each a whole number of periods, so
/// the loop point never clicks), one-shots for the hook, impacts and footsteps.
/// </summary>
public static class VehicleSounds
{
    public const int SampleRate = 22050;

    /// <summary>The engine loop's firing frequency at idle (played at pitch 1).</summary>
    public const float EngineIdleHz = 50f;

    public const float BeeperHz = 1250f;

    public const float HornLowHz = 420f;

    public const float HornHighHz = 525f;

    private static readonly Dictionary<string, AudioClip> Made = new(StringComparer.Ordinal);

    public static AudioClip Engine => Get("Engine", () => EngineLoop(EngineIdleHz, 1f));

    /// <summary>The customer's car: a smaller engine, a tone higher and smoother.</summary>
    public static AudioClip CarEngine => Get("Car Engine", () => EngineLoop(EngineIdleHz * 1.5f, 0.6f));

    public static AudioClip Beeper => Get("Reverse Beeper", ReverseBeeper);

    public static AudioClip Horn => Get("Horn", HornLoop);

    public static AudioClip Squeal => Get("Tyre Squeal", SquealLoop);

    public static AudioClip Crane => Get("Crane Motor", CraneLoop);

    public static AudioClip Clank => Get("Hook Clank", HookClank);

    public static AudioClip Thump => Get("Impact", ImpactThump);

    public static AudioClip Footstep => Get("Footstep", Step);

    private static AudioClip Get(string name, Func<float[]> make)
    {
        lock (Made)
        {
            if (Made.TryGetValue(name, out var clip) && clip.IsAlive())
            {
                return clip;
            }

            clip = AudioClip.Create("Vehicle " + name, make(), 1, SampleRate);
            Made[name] = clip;
            return clip;
        }
    }

    private static float[] Buffer(float seconds) => new float[(int)MathF.Round(seconds * SampleRate)];

    private static float Sine(float hz, int n) => MathF.Sin(2f * MathF.PI * hz * n / SampleRate);

    /// <summary>
    /// Firing pulses: a strong fundamental and its low harmonics, each cycle a little rough, and
    /// a puff of noise per firing. Half a second holds a whole number of cycles.
    /// </summary>
    private static float[] EngineLoop(float hz, float roughness)
    {
        var data = Buffer(0.5f);
        var rng = new Random(7);
        var cycle = SampleRate / hz;
        for (var n = 0; n < data.Length; n++)
        {
            var tone = Sine(hz, n) + (0.7f * Sine(hz * 2f, n)) + (0.45f * Sine(hz * 3f, n)) + (0.2f * Sine(hz * 4f, n));
            var phase = n % cycle / cycle;
            var puff = MathF.Exp(-phase * 9f) * (((float)rng.NextDouble() * 2f) - 1f);
            data[n] = (0.32f * tone) + (0.25f * roughness * puff);
        }

        return Normalise(data, 0.8f);
    }

    /// <summary>Half a second of beep, half of silence.</summary>
    private static float[] ReverseBeeper()
    {
        var data = Buffer(1f);
        var on = data.Length / 2;
        for (var n = 0; n < on; n++)
        {
            var edge = MathF.Min(1f, MathF.Min(n, on - n) / 200f);
            data[n] = edge * (Sine(BeeperHz, n) + (0.25f * Sine(BeeperHz * 3f, n)));
        }

        return Normalise(data, 0.7f);
    }

    /// <summary>Two reedy notes a major third apart.</summary>
    private static float[] HornLoop()
    {
        var data = Buffer(0.4f);
        for (var n = 0; n < data.Length; n++)
        {
            var s = 0f;
            for (var k = 1; k <= 5; k++)
            {
                s += (Sine(HornLowHz * k, n) + Sine(HornHighHz * k, n)) / k;
            }

            data[n] = s;
        }

        return Normalise(data, 0.75f);
    }

    /// <summary>A high, wavering whine over hiss.</summary>
    private static float[] SquealLoop()
    {
        var data = Buffer(0.5f);
        var rng = new Random(11);
        for (var n = 0; n < data.Length; n++)
        {
            var wobble = 1f + (0.02f * Sine(8f, n));
            data[n] = (0.6f * Sine(1600f * wobble, n)) + (0.3f * Sine(2400f, n)) + (0.25f * (((float)rng.NextDouble() * 2f) - 1f));
        }

        return Fade(Normalise(data, 0.6f), 0.01f);
    }

    /// <summary>A geared electric motor: a hum and a whine.</summary>
    private static float[] CraneLoop()
    {
        var data = Buffer(0.5f);
        for (var n = 0; n < data.Length; n++)
        {
            data[n] = (0.6f * Sine(120f, n)) + (0.3f * Sine(240f, n)) + (0.35f * Sine(760f, n)) + (0.1f * Sine(1520f, n));
        }

        return Normalise(data, 0.6f);
    }

    /// <summary>Struck steel: inharmonic partials that ring out quickly.</summary>
    private static float[] HookClank()
    {
        var data = Buffer(0.45f);
        float[] partials = [620f, 1130f, 1710f, 2490f];
        for (var n = 0; n < data.Length; n++)
        {
            var t = n / (float)SampleRate;
            var s = 0f;
            for (var k = 0; k < partials.Length; k++)
            {
                s += MathF.Sin(2f * MathF.PI * partials[k] * t) * MathF.Exp(-t * (9f + (k * 5f))) / (k + 1);
            }

            data[n] = s;
        }

        return Normalise(data, 0.8f);
    }

    /// <summary>A dull body blow: a falling low tone and a burst of noise.</summary>
    private static float[] ImpactThump()
    {
        var data = Buffer(0.35f);
        var rng = new Random(3);
        var phase = 0f;
        for (var n = 0; n < data.Length; n++)
        {
            var t = n / (float)SampleRate;
            phase += 2f * MathF.PI * (50f + (90f * MathF.Exp(-t * 30f))) / SampleRate;
            data[n] = (MathF.Sin(phase) * MathF.Exp(-t * 12f)) + (0.5f * (((float)rng.NextDouble() * 2f) - 1f) * MathF.Exp(-t * 40f));
        }

        return Normalise(data, 0.9f);
    }

    /// <summary>A soft scuff: low-passed noise with a quick decay.</summary>
    private static float[] Step()
    {
        var data = Buffer(0.12f);
        var rng = new Random(5);
        var low = 0f;
        for (var n = 0; n < data.Length; n++)
        {
            var t = n / (float)SampleRate;
            low += (((float)rng.NextDouble() * 2f) - 1f - low) * 0.15f;
            data[n] = low * MathF.Exp(-t * 35f);
        }

        return Normalise(data, 0.6f);
    }

    private static float[] Normalise(float[] data, float peak)
    {
        var max = 0f;
        foreach (var s in data)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max > 0f)
        {
            var k = peak / max;
            for (var n = 0; n < data.Length; n++)
            {
                data[n] *= k;
            }
        }

        return data;
    }

    /// <summary>Noise does not loop by itself: the ends fade into each other over <paramref name="seconds"/>.</summary>
    private static float[] Fade(float[] data, float seconds)
    {
        var m = Math.Min(data.Length / 2, (int)(seconds * SampleRate));
        for (var n = 0; n < m; n++)
        {
            var w = n / (float)m;
            data[n] = (data[n] * w) + (data[data.Length - m + n] * (1f - w));
        }

        return data[..^m];
    }
}
