namespace Hookline.Engine;

/// <summary>
/// Named exposed parameters and the groups whose loudness they set. By default a group's volume
/// parameter is in decibels (0 full, −80 silent); <see cref="ParameterToGain"/> can map differently.
/// </summary>
public sealed class AudioMixer : EngineObject
{
    private readonly Dictionary<string, (float Default, float Value)> _parameters = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> _groups = [];

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
    }

    /// <summary>Turns a group's volume parameter into a gain 0..1.</summary>
    public Func<float, float> ParameterToGain { get; set; } = DecibelsToGain;

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IEnumerable<string> ExposedParameters => _parameters.Keys;

    public void ExposeParameter(string name, float defaultValue)
    {
        _parameters[name] = (defaultValue, defaultValue);
    }

    /// <summary>Sets an exposed parameter; false (with a warning) when there is no such parameter or the value is not a number.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_parameters.TryGetValue(name, out var p))
        {
            Log.Warning($"Audio mixer {Name} has no exposed parameter '{name}'.");
            return false;
        }

        if (!float.IsFinite(value))
        {
            Log.Warning($"Audio mixer {Name}: '{name}' cannot be set to {value}.");
            return false;
        }

        _parameters[name] = (p.Default, value);
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        if (_parameters.TryGetValue(name, out var p))
        {
            value = p.Value;
            return true;
        }

        value = 0f;
        return false;
    }

    /// <summary>Puts a parameter back to its default.</summary>
    public bool ClearFloat(string name)
    {
        if (!_parameters.TryGetValue(name, out var p))
        {
            return false;
        }

        _parameters[name] = (p.Default, p.Default);
        return true;
    }

    /// <summary>A group whose loudness follows <paramref name="volumeParameter"/> (exposed with 0 if new).</summary>
    public AudioMixerGroup CreateGroup(string name, string? volumeParameter = null)
    {
        if (volumeParameter is not null && !_parameters.ContainsKey(volumeParameter))
        {
            ExposeParameter(volumeParameter, 0f);
        }

        var g = new AudioMixerGroup(this, name, volumeParameter);
        _groups.Add(g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.Find(g => g.Name == name);

    public static float DecibelsToGain(float db) => db <= -80f ? 0f : MathF.Min(1f, MathF.Pow(10f, db / 20f));

    public static float GainToDecibels(float gain) => gain <= 0.0001f ? -80f : 20f * MathF.Log10(gain);
}
