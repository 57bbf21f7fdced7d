namespace Hookline.Engine;

/// <summary>A route of sources through a mixer; its loudness comes from one exposed parameter.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, string? volumeParameter)
    {
        Mixer = mixer;
        Name = name;
        VolumeParameter = volumeParameter;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public string? VolumeParameter { get; }

    /// <summary>0..1 multiplier on every source routed here.</summary>
    public float Gain
    {
        get
        {
            if (VolumeParameter is null || !Mixer.GetFloat(VolumeParameter, out var v))
            {
                return 1f;
            }

            var g = Mixer.ParameterToGain(v);
            return float.IsFinite(g) ? Math.Clamp(g, 0f, 1f) : 0f;
        }
    }
}
